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
        ["KitchenSink"] = o => o.AddComponent<KitchenSinkManager>(),
        ["Swipe"] = o => o.AddComponent<SwipeManager>(),
        ["Text"] = o => o.AddComponent<TextManager>(),
        ["StateButton"] = o => o.AddComponent<StateButtonManager>(),
        ["Joystick"] = o => o.AddComponent<JoystickManager>(),
        ["ScrollableContainer"] = o => o.AddComponent<ScrollableContainerManager>(),
        ["LayoutContainer"] = o => o.AddComponent<LayoutContainerManager>(),
        ["Panel"] = o => o.AddComponent<PanelManager>(),
        ["ScrollableHorizontalContainer"] = o => o.AddComponent<ScrollableHorizontalContainerManager>(),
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

    public static IEnumerable<AtlasFrame> Frames =>
    [
        new("playUp.png", 96, 40), new("playDown.png", 96, 40),
        new("scoresUp.png", 96, 40), new("scoresDown.png", 96, 40),
        new("optionsUp.png", 96, 40), new("optionsDown.png", 96, 40),
        new("cbUnchecked.png", 40, 40), new("cbChecked.png", 40, 40), new("cbDown.png", 40, 40),
        new("emptyUp.png", 96, 40), new("emptyDown.png", 96, 40),
        new("knobUp.png", 64, 64), new("knobDown.png", 64, 64),
        new("vertPanelTop.png", 140, 24), new("vertPanelMiddle.png", 140, 8), new("vertPanelBottom.png", 140, 20),
        new("joystickUp.png", 48, 48), new("joystickDown.png", 48, 48), new("joystickTrack.png", 96, 96),
        new("pagePanel.png", 250, 250),
        new("sliderKnob.png", 20, 20), new("hTrack.png", 200, 20), new("vTrack.png", 20, 200), new("progressBar.png", 200, 16),
        new("ColorPalette.png", 180, 120, PaintPalette),
        new("ColorButtonUp.png", 40, 40, PaintWhite), new("ColorButtonDown.png", 40, 40, PaintWhite),
    ];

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

    private static void PaintWhite(PixelCanvas canvas)
    {
        for (var y = 0; y < canvas.Height; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                canvas.Set(x, y, new Color32(255, 255, 255, 255));
            }
        }
    }

    public static string SceneName(string example) => Prefix + example;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var (name, script) in Examples)
        {
            scenes.Register(SceneName(name), scene =>
            {
                UIAssets.AddAtlas(scene, Atlas, Frames, new FontGenerator(ExtendedTextManager.FontName, ExtendedTextManager.FontSheet, 2));
                var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
                UIAssets.AddMosaic(root, Atlas, Layer);
                if (name == "MultipleAtlas")
                {
                    UIAssets.AddAtlas(scene, TextAtlas, [], new FontGenerator(ExtendedTextManager.FontName, ExtendedTextManager.FontSheet, 2));
                }

                script(scene.Create(name));
            });
        }
    }
}
