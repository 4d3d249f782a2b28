using Content.Audio;
using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The sprite kit's example scenes, one per example script, all on one atlas of plain frames.
/// Each is registered as "Example." + its name; the host starts one with --example NAME.
/// </summary>
public static class KitExampleScenes
{
    public const string Prefix = "Example.";
    public const string Atlas = "KitExamples";
    public const string Layer = "UIMosaicLayer+2";
    public const string TextAtlas = "KitExamplesText";
    public const string TextLayer = "UIMosaicLayer+3";

    /// <summary>The example names and the script each scene runs.</summary>
    public static readonly IReadOnlyDictionary<string, Action<SceneObject>> Examples = new Dictionary<string, Action<SceneObject>>
    {
        ["KitchenSink"] = o =>
        {
            var manager = o.AddComponent<KitchenSinkManager>();
            (manager.scoresSound, manager.optionsSound) = (Click(o, "scoresClick"), Click(o, "optionsClick"));
        },
        ["Swipe"] = o => o.AddComponent<SwipeManager>(),
        ["Text"] = o => o.AddComponent<TextManager>(),
        ["StateButton"] = o => o.AddComponent<StateButtonManager>(),
        ["Joystick"] = o =>
        {
            var manager = o.AddComponent<JoystickManager>();
            manager.leftText = Label(o, "LeftText");
            manager.rightText = Label(o, "RightText");
        },
        ["ScrollableContainer"] = o => o.AddComponent<ScrollableContainerManager>().textManager = UI.instance!.firstMosaic,
        ["LayoutContainer"] = o =>
        {
            var manager = o.AddComponent<LayoutContainerManager>();
            (manager.scoresSound, manager.optionsSound) = (Click(o, "scoresClick"), Click(o, "optionsClick"));
        },
        ["Panel"] = o => o.AddComponent<PanelManager>(),
        ["ScrollableHorizontalContainer"] = o => o.AddComponent<ScrollableHorizontalContainerManager>().textManager = UI.instance!.firstMosaic,
        ["ColorPicker"] = o => o.AddComponent<ColorPickerManager>(),
        ["ExtendedText"] = o => o.AddComponent<ExtendedTextManager>(),
        ["MultipleAtlas"] = o =>
        {
            var manager = o.AddComponent<MultipleAtlasManager>();
            var root = UI.instance!;
            manager.buttonMosaic = root.firstMosaic;
            manager.textMosaic = UIAssets.AddMosaic(root, TextAtlas, TextLayer);
        },
    };

    // A short silent click, as the example's sound clips are.
    private static Platform.Audio.AudioClip Click(SceneObject o, string name) => SoundLibrary.Clip(o.World, name);

    private static DebugLabel Label(SceneObject o, string name)
    {
        var label = new SceneObject(o.World, name);
        label.Transform.SetParent(o.Transform, worldPositionStays: false);
        return label.AddComponent<DebugLabel>();
    }

    public const string Backdrop = "backdrop.png";
    public const int BackdropDepth = 9;

    public static IEnumerable<AtlasFrame> Frames =>
    [
        new(Backdrop, 16, 16, c =>
        {
            for (var y = 0; y < c.Height; y++)
            {
                c.Fill(0, y, c.Width, 1, Palette.Mix(Palette.NightNavy, Palette.PanelNavy, (float)y / c.Height));
            }
        }),
        new("playUp.png", 96, 40, FrameArt.Button(Palette.ActionOrange, "PLAY")),
        new("playDown.png", 96, 40, FrameArt.Button(Palette.ActionOrange, "PLAY", FrameArt.ButtonLook.Down)),
        new("scoresUp.png", 96, 40, FrameArt.Button(Palette.CalmBlue, "SCORES")),
        new("scoresDown.png", 96, 40, FrameArt.Button(Palette.CalmBlue, "SCORES", FrameArt.ButtonLook.Down)),
        new("optionsUp.png", 96, 40, FrameArt.Button(Palette.PitchGreen, "OPTIONS")),
        new("optionsDown.png", 96, 40, FrameArt.Button(Palette.PitchGreen, "OPTIONS", FrameArt.ButtonLook.Down)),
        new("cbUnchecked.png", 40, 40, FrameArt.CheckBox(false)),
        new("cbChecked.png", 40, 40, FrameArt.CheckBox(true)),
        new("cbDown.png", 40, 40, FrameArt.CheckBox(false, pressed: true)),
        // Wide enough for the scrolling examples' "Child Text" and its nested toggle.
        new("emptyUp.png", 150, 40, FrameArt.Button(Palette.Silver, string.Empty)),
        new("emptyDown.png", 150, 40, FrameArt.Button(Palette.Silver, string.Empty, FrameArt.ButtonLook.Down)),
        new("knobUp.png", 64, 64, FrameArt.Knob(Palette.ActionOrange, pointer: true)),
        new("knobDown.png", 64, 64, FrameArt.Knob(Palette.Shade(Palette.ActionOrange, 0.82f), pointer: true)),
        new("vertPanelTop.png", 140, 24, FrameArt.PanelPiece(0)),
        new("vertPanelMiddle.png", 140, 8, FrameArt.PanelPiece(1)),
        new("vertPanelBottom.png", 140, 20, FrameArt.PanelPiece(2)),
        new("joystickUp.png", 48, 48, FrameArt.Knob(Palette.ActionOrange)),
        new("joystickDown.png", 48, 48, FrameArt.Knob(Palette.AccentYellow)),
        new("joystickTrack.png", 96, 96, FrameArt.Pad()),
        new("pagePanel.png", 250, 250, PaintPage),
        new("sliderKnob.png", 20, 20, FrameArt.Knob(Palette.ChalkWhite)),
        new("hTrack.png", 200, 20, FrameArt.Track()),
        new("vTrack.png", 20, 200, FrameArt.Track()),
        new("progressBar.png", 200, 16, FrameArt.Fill(Palette.AccentYellow)),
        new("ColorPalette.png", 180, 120, PaintPalette),
        new("ColorButtonUp.png", 40, 40, PaintColourButton(Palette.White)),
        new("ColorButtonDown.png", 40, 40, PaintColourButton(Palette.Silver)),
        // The kitchen sink's twelve-frame animation: a football turning.
        .. KitchenSinkManager.ANIMATION_FRAMES.Select((name, k) => new AtlasFrame(name, 40, 40, FrameArt.Ball(k / 60f))),
    ];

    // A page of the paged row: a panel with its title strip and a star.
    private static void PaintPage(PixelCanvas canvas)
    {
        FrameArt.Panel(titleStrip: 36)(canvas);
        FrameArt.Label(canvas, "PAGE", canvas.Width / 2, 20, Palette.AccentYellow);
        FrameArt.Star(Palette.AccentYellow)(new PixelCanvas(canvas, 65, 80, 120, 120));
    }

    // White, so the picked colour tints it true; a dark border so it reads on any background.
    private static Action<PixelCanvas> PaintColourButton(Color32 face) => canvas =>
    {
        FrameArt.RoundedRect(canvas, 0, 0, canvas.Width, canvas.Height, 8, Palette.NightNavy);
        FrameArt.RoundedRect(canvas, 2, 2, canvas.Width - 4, canvas.Height - 4, 6, face);
    };

    // Hue along x, from full colour at the top to black at the bottom.
    private static void PaintPalette(PixelCanvas canvas)
    {
        for (var y = 0; y < canvas.Height; y++)
        {
            var shade = 1f - ((float)y / canvas.Height);
            for (var x = 0; x < canvas.Width; x++)
            {
                var c = Color.HSVToRGB((float)x / canvas.Width, 1f, shade);
                canvas.Set(x, y, c);
            }
        }
    }

    // The examples draw this font down to a third of its size, so its pixels are four wide: at that
    // scale every stroke still covers a screen pixel.
    public static FontGenerator ExampleFont => new(ExtendedTextManager.FontName, ExtendedTextManager.FontSheet, 4);

    public static string SceneName(string example) => Prefix + example;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var (name, script) in Examples)
        {
            scenes.Register(SceneName(name), scene =>
            {
                UIAssets.AddAtlas(scene, Atlas, Frames, ExampleFont);
                var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
                var atlas = UIAssets.AddMosaic(root, Atlas, Layer);

                // A night-navy backdrop over the whole screen, behind everything the example makes.
                atlas.addSprite(new Rect(0f, 0f, UI.Screen_width, UI.Screen_height), atlas.uvRectForFilename(Backdrop), BackdropDepth, false);
                if (name == "MultipleAtlas")
                {
                    UIAssets.AddAtlas(scene, TextAtlas, [], ExampleFont);
                }

                script(scene.Create(name));
            });
        }
    }
}
