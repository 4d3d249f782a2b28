/*
 * Registers a scene whose builder puts one of each UI component on a single screen. Build adds the
 * assets and atlases, creates the UI root with its mosaics, hangs the components under the
 * SceneTestScreen object and hands that screen its list and score. At run time the screen waits
 * for its initialisation to finish, then asks to animate in and resets the list, whose icons place
 * themselves by index. Touches come back through callback strings that name the screen object and
 * one of its methods.
 */
using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// "SceneTest": a screen built from the scene UI components as an editor would place them: an image
/// sized by its resizer, texts with localised keys, a touch text, a button, a toggle, a radio group,
/// a touch area, a progress bar, a slider driving a second bar, a list of cloned icons and a score
/// that counts up once the screen has faded in. The host renders it with --scene SceneTest --shots DIR.
/// </summary>
public static class SceneTestScene
{
    public const string Name = "SceneTest";
    public const string Atlas = "SceneTest";
    public const string KnobAtlas = "SceneTestKnobs";
    /// <summary>
    /// This name is used twice: for the mosaics that draw the images and texts, and through
    /// NameToLayer for the objects themselves. The two must agree.
    /// </summary>
    public const string Layer = "UIMosaicLayer+2";
    public const string KnobLayer = "UIMosaicLayer+3";

    /// <summary>
    /// These names tie the atlas to the components: Frames packs art under them and Build sets them
    /// as file names, so use the constants in both places.
    /// </summary>
    public const string Panel = "scenePanel.png";
    public const string BtnUp = "btnUp.png";
    public const string BtnDown = "btnDown.png";
    public const string Checked = "checked.png";
    public const string Unchecked = "unchecked.png";
    public const string CheckDown = "checkDown.png";
    public const string Icon = "listIcon.png";
    public const string Bar = "fillBar.png";
    public const string Rail = "rail.png";
    public const string Knob = "knob.png";

    /// <summary>
    /// Each read draws the art anew, as nothing is cached here; Build reads it once. The two button
    /// states share one size, as do the three check box states, so a press does not change the
    /// control's extent.
    /// </summary>
    public static IEnumerable<AtlasFrame> Frames =>
    [
        new(Panel, 128, 96, FrameArt.Panel()),
        new(BtnUp, 120, 44, FrameArt.Button(Palette.ActionOrange, "PLAY")),
        new(BtnDown, 120, 44, FrameArt.Button(Palette.ActionOrange, "PLAY", FrameArt.ButtonLook.Down)),
        new(Checked, 40, 40, FrameArt.CheckBox(true)),
        new(Unchecked, 40, 40, FrameArt.CheckBox(false)),
        new(CheckDown, 40, 40, FrameArt.CheckBox(false, pressed: true)),
        new(Icon, 36, 36, FrameArt.Star(Palette.AccentYellow)),
        new(Bar, 240, 18, FrameArt.Fill(Palette.AccentYellow)),
        new(Rail, 240, 12, FrameArt.Track()),
    ];

    /// <summary>
    /// The knob sits in an atlas of its own so that it can have a mosaic on KnobLayer, apart from
    /// its rail.
    /// </summary>
    public static IEnumerable<AtlasFrame> KnobFrames => [new(Knob, 24, 24, FrameArt.Knob(Palette.ChalkWhite))];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    /// <summary>
    /// Order matters here: atlases come before the mosaics that name them, the screen before its
    /// children, and the volume bar before the slider that drives it.
    /// </summary>
    private static void Build(SceneBuildContext scene)
    {
        UiContent.AddFrontEndAssets(scene);
        TextContent.AddStringManager(scene);
        UIAssets.AddAtlas(scene, Atlas, Frames);
        UIAssets.AddAtlas(scene, KnobAtlas, KnobFrames);
        var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
        UIAssets.AddMosaic(root, Atlas, Layer);

        // After the image atlas, so the texts draw over the backdrop.
        UIAssets.AddMosaic(root, FontTable.MenuSheetFor(Platform.Device.CurrentDevice.SystemLanguage), Layer);
        UIAssets.AddMosaic(root, KnobAtlas, KnobLayer);
        var layer = scene.World.Layers.NameToLayer(Layer);

        var screenObj = scene.Create(SceneTestScreen.OBJECT_NAME);
        screenObj.Layer = layer;
        var screen = screenObj.AddComponent<SceneTestScreen>();

        // Makes a direct child of the screen on the UI layer. Objects nested deeper, the radio
        // members and the icon template, are created by hand and must set their layer themselves.
        SceneObject Child(string name)
        {
            var o = scene.Create(name, screenObj);
            o.Layer = layer;
            return o;
        }

        static UIAnchor Place(SceneObject o, UIxAnchor x, UIyAnchor y, float dx, float dy, bool centred = true) =>
            BalconyShotScenes.Place(o, x, y, dx, dy, centred);

        // With Pixel, w and h are plain pixels, as in 120 x 44 for the touch area; with Percentage
        // they are fractions of the screen, so the backdrop's 0.92 and 0.88 cover 92% by 88% of
        // it.
        static UIResizer Size(SceneObject o, float w, float h, UIPrecision precision = UIPrecision.Pixel)
        {
            var r = o.AddComponent<UIResizer>();
            r.precision = precision;
            r.relativeToParent = false;
            r.relativeToScreen = precision == UIPrecision.Percentage;
            r.widthEditor = w;
            r.heightEditor = h;
            return r;
        }

        var backdrop = Child("Backdrop");
        Place(backdrop, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        Size(backdrop, 0.92f, 0.88f, UIPrecision.Percentage);
        backdrop.AddComponent<UITextureGO>().filename = Panel;

        var title = Child("Title");
        Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 70f);
        var titleText = title.AddComponent<UITextGO>();
        titleText.fontID = "MenuLarge";
        // The bracketed part is a localised key; the rest is literal text, so one string can mix
        // both.
        titleText.text = "SCENE UI - [RANK_FOOTBALLER]";
        titleText.textAlignMode = UITextAlignMode.Center;
        titleText.textVerticalAlignMode = UITextVerticalAlignMode.Middle;

        // The name is a constant of UISubscreen, the base class of the screen, so keep it rather
        // than a literal of your own.
        var loading = Child(UISubscreen.LOADING_TXT);
        Place(loading, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        loading.AddComponent<UITextGO>().text = "LOADING";

        var play = Child("PlayButton");
        Place(play, UIxAnchor.Left, UIyAnchor.Top, 150f, 150f);
        // The callback is text, object name, dot, method name: "SceneTestScreen.OnPlay". The
        // compiler does not check it, so renaming the method means changing this string too.
        play.AddComponent<UITouchableGO>().Callback = SceneTestScreen.OBJECT_NAME + ".OnPlay";
        var button = play.AddComponent<UIButtonGO>();
        button.BtnUp = BtnUp;
        button.BtnDown = BtnDown;

        var more = Child("MoreText");
        Place(more, UIxAnchor.Left, UIyAnchor.Top, 150f, 210f);
        more.AddComponent<UITouchableGO>().Callback = SceneTestScreen.OBJECT_NAME + ".OnMore";
        var moreText = more.AddComponent<UITouchTextGO>();
        moreText.text = "[OK] / [RETRY]";
        moreText.textAlignMode = UITextAlignMode.Center;
        moreText.textVerticalAlignMode = UITextVerticalAlignMode.Middle;

        var toggle = Child("SoundToggle");
        Place(toggle, UIxAnchor.Left, UIyAnchor.Top, 270f, 150f);
        toggle.AddComponent<UITouchableGO>();
        var toggleButton = toggle.AddComponent<UIToggleButtonGO>();
        (toggleButton.btnUpChecked, toggleButton.btnUpUnchecked, toggleButton.btnDown, toggleButton.selected) = (Checked, Unchecked, CheckDown, true);

        var modes = Child("Modes");
        Place(modes, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, false);
        modes.AddComponent<UIRadioPanel>();
        // The members stand 50 apart, at 330, 380 and 430, and only the middle one (i == 1) starts
        // selected, so the group opens with a single choice.
        for (var i = 0; i < 3; i++)
        {
            var member = scene.Create("Mode" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), modes);
            member.Layer = layer;
            Place(member, UIxAnchor.Left, UIyAnchor.Top, 330f + (50f * i), 150f);
            member.AddComponent<UITouchableGO>();
            var radio = member.AddComponent<UIToggleButtonGO>();
            (radio.btnUpChecked, radio.btnUpUnchecked, radio.btnDown, radio.selected) = (Checked, Unchecked, CheckDown, i == 1);
        }

        var area = Child("TouchArea");
        Place(area, UIxAnchor.Right, UIyAnchor.Top, 160f, 150f);
        Size(area, 120f, 44f);
        area.AddComponent<UITouchableGO>().Callback = SceneTestScreen.OBJECT_NAME + ".OnArea";
        // The area has no image or text to give it an extent; the resizer above supplies it, and
        // this plain element makes it touchable.
        area.AddComponent<UIElementGO>().isTouchable = true;

        var score = Child("ScoreText");
        Place(score, UIxAnchor.Right, UIyAnchor.Top, 100f, 210f);
        var scoreText = score.AddComponent<UITextGO>();
        // Matches the first value of the count in DoAnimateIn, so the text does not jump when
        // counting starts.
        scoreText.text = "SCORE 0";
        scoreText.textAlignMode = UITextAlignMode.Right;
        scoreText.textVerticalAlignMode = UITextVerticalAlignMode.Middle;
        scoreText.textColor = Color.yellow;

        var progress = Child("Progress");
        // The offset of -120 is half the 240 width of the Bar frame and goes with centred being
        // false; a new bar width needs a new offset here and for the volume bar.
        Place(progress, UIxAnchor.Center, UIyAnchor.Center, -120f, 40f, false);
        var bar = progress.AddComponent<UIProgressBarGO>();
        (bar.filename, bar.fillValue, bar.fillSpeed) = (Bar, 0.65f, 0.05f);

        var volume = Child("Volume");
        Place(volume, UIxAnchor.Center, UIyAnchor.Center, -120f, 90f, false);
        // Gets no fill value of its own, because the slider below holds this bar and starts at
        // 0.4.
        var volumeBar = volume.AddComponent<UIProgressBarGO>();
        (volumeBar.filename, volumeBar.fillSpeed) = (Bar, 0.02f);

        var slider = Child("MusicSlider");
        Place(slider, UIxAnchor.Center, UIyAnchor.Center, 0f, 130f);
        slider.AddComponent<UITouchableGO>();
        var sliderGO = slider.AddComponent<UISliderGO>();
        (sliderGO.railTexFilename, sliderGO.knobTexFilename, sliderGO.sliderValue, sliderGO.progressBar) = (Rail, Knob, 0.4f, volumeBar);

        var caption = Child("Caption");
        Place(caption, UIxAnchor.Center, UIyAnchor.Center, 0f, 170f);
        var captionText = caption.AddComponent<UITextGO>();
        captionText.fontID = "MenuSmall";
        captionText.text = "DRAG THE KNOB: THE SECOND BAR FOLLOWS";
        captionText.textAlignMode = UITextAlignMode.Center;

        var icons = Child("Icons");
        var template = scene.Create("IconTemplate", icons);
        template.Layer = layer;
        Place(template, UIxAnchor.Left, UIyAnchor.Bottom, 110f, 130f);
        template.AddComponent<UITextureGO>().filename = Icon;
        // Sits on the template so that the clones carry it and can place themselves.
        template.AddComponent<SceneTestListItem>();
        var list = icons.AddComponent<UIArray>();
        (list.itemTemplate, list.itemCount) = (template, 5);
        screen.list = list;
        screen.score = scoreText;
    }
}

/// <summary>The test screen: initialises, fades in, fills its list and counts its score up.</summary>
public sealed class SceneTestScreen : UISubscreen
{
    public const string OBJECT_NAME = "SceneTestScreen";

    /// <summary>
    /// Set by Build. The screen also works without it: OnStart skips the reset when the list is
    /// missing.
    /// </summary>
    public UIArray? list;

    public UITextGO? score;

    /// <summary>
    /// One counter for the three callbacks, so it shows that a touch arrived but not which control
    /// sent it.
    /// </summary>
    [NonSerialized]
    public int touches;

    public void OnPlay(object? sender) => touches++;

    public void OnMore(object? sender) => touches++;

    public void OnArea(object? sender) => touches++;

    protected override void OnStart()
    {
        // Subscribed before InitRoutine is called, so the handler is in place even if
        // initialisation ends at once.
        onInitDone += _ =>
        {
            RequestAnimateIn();
            list.OrNull()?.Reset();
        };
        InitRoutine(false);
    }

    /// <summary>
    /// The count starts as soon as the base call returns; nothing here waits for the fade, which is
    /// handed back for the caller to use. A missing or destroyed score only skips the count.
    /// </summary>
    public override object? DoAnimateIn()
    {
        var fade = base.DoAnimateIn();
        if (score.IsAlive())
        {
            // Counts from 0 to 1250; "F0" drops the decimals, so the text ends at "SCORE 1250".
            // The easing runs fast at first and slows towards the end.
            Utility.CountUpText(score, "SCORE {0}", this, new Utility.CountUpParams(0f, 1250f, 0.5f, "F0", Easing.Quartic.easeOut));
        }

        return fade;
    }
}

/// <summary>A cloned list icon: steps right by its index and shows itself.</summary>
public sealed class SceneTestListItem : Behaviour
{
    public void InitArrayItem(UIArray.UIItem item)
    {
        var anchor = GetComponent<UIAnchor>();
        if (anchor is not null)
        {
            // Adds to the offset already there, so it should run once per clone. Index 0 stays put
            // and index 4 moves 192; with icons 36 wide, a step of 48 leaves gaps of 12. The
            // anchor is reset afterwards so that it works from the new offset.
            anchor.AnchorOffset += new Vector3(48f * item.index, 0f, 0f);
            anchor.resetAnchor();
        }

        var element = GetComponent<UIElementGO>();
        if (element is not null)
        {
            // Comes after the move, so the icon is not shown at the template's place first.
            element.Hide(false);
        }
    }
}
