using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>The special event's frames: the text fields and the tick box.</summary>
public static partial class FrontEndArt
{
    public const string FieldBox = "fieldBox.png";
    public const string CheckBox = "checkBox.png";
    public const string CheckBoxOn = "checkBoxOn.png";
    public const string CheckBoxDown = "checkBoxDown.png";

    public static IEnumerable<AtlasFrame> SpecialEventFrames =>
    [
        new(FieldBox, 480, 52, PaintFieldBox),
        new(CheckBox, 44, 44, c => PaintCheckBox(c, false, false)),
        new(CheckBoxOn, 44, 44, c => PaintCheckBox(c, true, false)),
        new(CheckBoxDown, 44, 44, c => PaintCheckBox(c, false, true)),
    ];

    // White, so the screen's focus tint shows as the frame's colour; the ink inside stays dark.
    private static void PaintFieldBox(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height, 10, Palette.White);
        RoundRect(c, 4, 4, c.Width - 8, c.Height - 8, 7, Palette.Lerp(Palette.White, Palette.SkyBottom, 0.5f));
        c.Fill(12, c.Height - 10, c.Width - 24, 2, Palette.Lerp(Palette.White, Palette.MutedGrey, 0.5f));
    }

    private static void PaintCheckBox(PixelCanvas c, bool ticked, bool pressed)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height, 8, Palette.Shade(Palette.ChalkWhite, pressed ? 0.6f : 0.85f));
        RoundRect(c, 4, 4, c.Width - 8, c.Height - 8, 5, pressed ? Palette.MutedGrey : Palette.NightNavy);
        if (!ticked)
        {
            return;
        }

        // A tick: the short stroke down to the left, then the long one up to the right.
        for (var i = 0; i < 9; i++)
        {
            c.Fill(10 + i, 20 + i, 5, 5, Palette.AccentYellow);
        }

        for (var i = 0; i < 17; i++)
        {
            c.Fill(18 + i, 28 - i, 5, 5, Palette.AccentYellow);
        }
    }
}

/// <summary>The special event's three screens: terms, status and the registration form.</summary>
public static partial class FrontEndScenes
{
    // A property: field initialisers of partial classes run in no fixed order across files.
    public static string[] SpecialEventScreens =>
    [
        SpecialEventTermsState.uiScreenName, SpecialEventStatusState.uiScreenName, SpecialEventRegisterState.uiScreenName,
    ];

    private static void RegisterSpecialEventScenes(SceneRegistry scenes)
    {
        scenes.Register(SpecialEventTermsState.uiScreenName, BuildSpecialEventTerms);
        scenes.Register(SpecialEventStatusState.uiScreenName, BuildSpecialEventStatus);
        scenes.Register(SpecialEventRegisterState.uiScreenName, BuildSpecialEventRegister);
    }

    private static void BuildSpecialEventTerms(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UISpecialEventTermsScreen>();
        var panel = EventPanel(b, scene, "SpecialEventTermsMenuRoot", 600f);
        var (box, y) = (panel.Box, panel.Y);
        var rows = panel.Flows
            ? panel.Flow(InfoRows(b, 3), b.Line("MenuSmall") * (1f + (1.2f * (b.Lines("MenuSmall", b.Say("[SE_TERMS_INFO]"), TermsWidth) - 1))), b.Line("MenuMedium"), CheckBoxRow(b))
            : [y(76f), y(152f), y(228f), y(318f), y(380f), y(426f)];
        EventInfo(b, box, "When", rows, panel.Flows);

        var info = b.Child("TermsInfo", box, Texts);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Top, 0f, rows[3], parent: box, centred: false);
        var infoText = b.Text(info, "[SE_TERMS_INFO]", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        b.Wrap(infoText, TermsWidth);

        var read = b.Child("ReadTerms", box, Texts);
        b.Place(read, UIxAnchor.Center, UIyAnchor.Top, 0f, rows[4], parent: box, centred: false);
        read.AddComponent<UITouchableGO>().Callback = "SpecialEventTermsState.OnReadTerms";
        var readText = UiContent.Crisp(read.AddComponent<UITouchTextGO>());
        (readText.text, readText.fontID, readText.textAlignMode) = ("[SE_READ_TERMS]", "MenuMedium", UITextAlignMode.Center);
        (readText.ColorUp, readText.ColorDown) = (Palette.SkyTop, Palette.AccentYellow);

        CheckBoxWithLabel(b, box, "TermsAgreeCheckbox", "[SE_ACCEPT_TERMS]", rows[5]);

        var buttons = b.Child("Buttons", box, Items);
        CaptionButton(b, buttons, box, "CancelBtn", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "SpecialEventTermsState.OnCancelBtn", "[CANCEL]", -130f);
        CaptionButton(b, buttons, box, "OKBtn", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "SpecialEventTermsState.OnOKBtn", "[OK]", 130f);
    }

    private const float TermsWidth = 560f;

    private static void BuildSpecialEventStatus(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UISpecialEventStatusScreen>();
        var panel = EventPanel(b, scene, "SpecialEventStatusMenuRoot", 560f);
        var (box, y) = (panel.Box, panel.Y);
        var entryGap = MathF.Max(28f, b.Line("MenuSmall") + 2f);
        var rows = panel.Flows
            ? panel.Flow(InfoRows(b, 3), entryGap + b.Line("MenuLarge"))
            : [y(76f), y(152f), y(228f), y(318f)];
        EventInfo(b, box, "Dates", rows, panel.Flows);

        foreach (var (name, caption, x) in new[] { ("BestAttempt", "[SE_BEST_ENTRY]", -150f), ("LastAttempt", "[SE_LAST_ENTRY]", 150f) })
        {
            var label = b.Child(name + "Label", box, Texts);
            b.Place(label, UIxAnchor.Center, UIyAnchor.Top, x, rows[3], parent: box, centred: false);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
            var value = b.Child(name, box, Texts);
            b.Place(value, UIxAnchor.Center, UIyAnchor.Top, x, rows[3] + entryGap, parent: box, centred: false);
            b.Text(value, SpecialEventStatusState.NO_ENTRY, "MenuLarge", UITextAlignMode.Center, Palette.ChalkWhite);
        }

        CaptionButton(b, box, box, "RegisterStatus", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "SpecialEventStatusState.OnRegisterStateBtn", "[SE_REGISTER]", -130f);
        CaptionButton(b, box, box, "PlayAgain", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "SpecialEventStatusState.OnPlayAgainBtn", "[SE_PLAY_AGAIN]", 130f);
    }

    private static void BuildSpecialEventRegister(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var screen = scene.Root.AddComponent<UISpecialEventRegisterScreen>();
        (screen.unfocusedColor, screen.focusedColor) = (Palette.Silver, Palette.AccentYellow);
        var panel = EventPanel(b, scene, "SpecialEventRegisterMenuRoot", 580f, "[SE_REGISTER_TITLE]");
        var (box, y) = (panel.Box, panel.Y);

        // On a short screen the rows close up: the fields keep their height, the gaps between them shrink. Where
        // the language's glyphs are too tall for a caption over each field, the captions stand beside them.
        var tight = y(100f) < 100f;
        var infoWidth = panel.Flows ? panel.Width - 60f : 560f;
        var (infoTop, nameTop, emailTop, errorTop, checkTop) = tight ? (66f, 116f, 196f, 272f, 292f) : (84f, 150f, 246f, 330f, 360f);
        if (panel.Flows)
        {
            var rows = panel.Flow(
                b.Line("MenuSmall") * (1f + (1.2f * (b.Lines("MenuSmall", b.Say("[SE_REGISTER_INFO]"), infoWidth) - 1))),
                FieldHeight,
                FieldHeight,
                b.Line("MenuSmall"),
                CheckBoxRow(b));
            (infoTop, nameTop, emailTop, errorTop, checkTop) = (rows[0], rows[1] - 22f, rows[2] - 22f, rows[3], rows[4]);
        }

        var info = b.Child("RegisterInfo", box, Texts);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Top, 0f, infoTop, parent: box, centred: false);
        var infoText = b.Text(info, "[SE_REGISTER_INFO]", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        b.Wrap(infoText, infoWidth);

        var fields = b.Child("Fields", box, Items);
        var captions = new[] { "[SE_NAME]", "[SE_EMAIL]" }.Max(c => b.Width("MenuSmall", b.Say(c)));
        foreach (var (name, caption, handler, top) in new[]
        {
            ("NameField", "[SE_NAME]", "SpecialEventRegisterState.OnNameFieldTouched", nameTop),
            ("EmailField", "[SE_EMAIL]", "SpecialEventRegisterState.OnEmailFieldTouched", emailTop),
        })
        {
            var label = b.Child(name + "Label", box, Texts);
            var field = b.Child(name, fields, Items);
            if (panel.Flows)
            {
                b.Place(label, UIxAnchor.Left, UIyAnchor.Top, 30f, top + 22f + ((FieldHeight - b.Line("MenuSmall")) / 2f), parent: box, centred: false);
                b.Place(field, UIxAnchor.Right, UIyAnchor.Top, 30f, top + 22f, parent: box, centred: false);
                b.Size(field, MathF.Min(480f, panel.Width - 60f - captions - 16f), FieldHeight, UIPrecision.Pixel);
            }
            else
            {
                b.Place(label, UIxAnchor.Left, UIyAnchor.Top, 80f, top, parent: box, centred: false);
                b.Place(field, UIxAnchor.Center, UIyAnchor.Top, 0f, top + 22f, parent: box, centred: false);
            }

            b.Text(label, caption, "MenuSmall", UITextAlignMode.Left, Palette.AccentYellow);
            b.Button(field, FrontEndArt.FieldBox, FrontEndArt.FieldBox, handler);
            var text = b.Child("Txt", field, Texts);
            b.Place(text, UIxAnchor.Left, UIyAnchor.Center, 18f, 0f, parent: field, centred: false);
            b.Text(text, SpecialEventRegisterState.EMPTY_FILLER, "MenuMedium", UITextAlignMode.Left, Palette.NightNavy).textVerticalAlignMode = UITextVerticalAlignMode.Middle;
        }

        // Under the address field; the form shows it while the typed address is refused.
        var emailError = b.Child("EmailError", box, Texts);
        b.Place(emailError, UIxAnchor.Center, UIyAnchor.Top, 0f, errorTop, parent: box, centred: false);
        b.Text(emailError, "[SE_EMAIL_INVALID]", "MenuSmall", UITextAlignMode.Center, Palette.AlertRed);

        CheckBoxWithLabel(b, box, "ContactAgreeCheckbox", "[SE_CONTACT_AGREE]", checkTop);

        var link = b.Child("FacebookLink", box, Items);
        b.Place(link, UIxAnchor.Right, UIyAnchor.Top, 36f, 18f, parent: box, centred: false);
        b.Button(link, FrontEndArt.BtnShareF, FrontEndArt.BtnShareF, "SpecialEventRegisterState.OnFBBtn").ColorDown = Palette.MutedGrey;

        var buttons = b.Child("Buttons", box, Items);
        CaptionButton(b, buttons, box, "LaterBtn", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "SpecialEventRegisterState.OnLaterBtn", "[Maybe Later]", -130f);
        CaptionButton(b, buttons, box, "OKBtn", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "SpecialEventRegisterState.OnOKBtn", "[SE_REGISTER]", 130f);
    }

    // The text fields' height, as the frame is drawn.
    private const float FieldHeight = 52f;

    /// <summary>
    /// The panel of an event screen under the logo, with the title ("PanelTitle", found by name) at its top;
    /// as tall as its design where there is the room, else as the room, its rows spaced out by <see cref="EventBox.Y"/>.
    /// Where the language's glyphs stand too tall for those rows (kana and hangul at one pixel a point), the
    /// rows flow down from the title by their own heights instead (<see cref="EventBox.Flow"/>).
    /// </summary>
    private static EventBox EventPanel(Builder b, SceneBuildContext scene, string name, float height, string title = "[SPECIAL EVENT]")
    {
        // The buttons along the bottom keep their place; the rows above them close up.
        const float buttons = 96f;
        var room = b.MenuBottom - b.MenuTop;
        var shown = MathF.Min(height, room);
        var k = (shown - buttons) / (height - buttons);
        var width = MathF.Min(660f, b.Screen.DesignWidth - 40f);
        var box = b.Child(name, scene.Root, Panels);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop + MathF.Max(0f, (room - shown) / 2f), centred: false);
        b.Size(box, width, shown, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);
        var caption = b.Child("PanelTitle", box, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Top, 0f, 18f, parent: box, centred: false);
        b.Text(caption, title, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        // The design's rows hold a caption over its value, a row 76 apart (closed up by k).
        var (label, value) = (b.Line("MenuSmall"), b.Line("MenuMedium"));
        var flows = 22f < label + 2f || 76f * k < label + 2f + value + 4f;
        return new EventBox(box, width, y => y * k, flows, 18f + b.Line("MenuLarge") + 8f, shown - 26f - 56f - 8f);
    }

    /// <summary>An event screen's panel: its width, the design's rows, and the flow of rows between the title and the buttons.</summary>
    private sealed record EventBox(SceneObject Box, float Width, Func<float, float> Y, bool Flows, float Top, float Bottom)
    {
        /// <summary>The tops of rows of these heights, the room left over shared out between them.</summary>
        public float[] Flow(params float[] heights) => Flow((IEnumerable<float>)heights);

        public float[] Flow(IEnumerable<float> heights, params float[] more)
        {
            var all = heights.Concat(more).ToArray();
            var gap = all.Length < 2 ? 0f : MathF.Max(2f, (Bottom - Top - all.Sum()) / (all.Length - 1));
            var tops = new float[all.Length];
            var y = Top;
            for (var i = 0; i < all.Length; i++)
            {
                tops[i] = y;
                y += all[i] + gap;
            }

            return tops;
        }
    }

    // The event's game, level and dates, each a caption beside its value where the rows flow.
    private static IEnumerable<float> InfoRows(Builder b, int count) =>
        Enumerable.Repeat(MathF.Max(b.Line("MenuSmall"), b.Line("MenuMedium")), count);

    // A tick box and its caption.
    private static float CheckBoxRow(Builder b) => MathF.Max(44f, b.Line("MenuMedium"));

    // The event's game, level and dates under their captions (beside them where the rows flow); the scene's
    // texts show while no event is on.
    private static void EventInfo(Builder b, SceneObject box, string datesName, float[] rows, bool beside)
    {
        var section = b.Child("InfoSection", box, Texts);
        var i = 0;
        foreach (var (name, caption) in new[] { ("What", "[SE_GAME]"), ("Where", "[SE_LEVEL]"), (datesName, "[SE_DATES]") })
        {
            var y = rows[i++];
            var label = b.Child(name + "Label", box, Texts);
            var value = b.Child(name, section, Texts);
            if (beside)
            {
                b.Beside(label, left: true, y, box);
                b.Text(label, caption, "MenuSmall", UITextAlignMode.Left, Palette.AccentYellow);
                b.Beside(value, left: false, y, box);
                b.Text(value, SpecialEventRegisterState.EMPTY_FILLER, "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
                continue;
            }

            b.Place(label, UIxAnchor.Center, UIyAnchor.Top, 0f, y, parent: box, centred: false);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
            b.Place(value, UIxAnchor.Center, UIyAnchor.Top, 0f, y + 22f, parent: box, centred: false);
            b.Text(value, SpecialEventRegisterState.EMPTY_FILLER, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
        }
    }

    private static void CheckBoxWithLabel(Builder b, SceneObject box, string name, string caption, float y)
    {
        var check = b.Child(name, box, Items);
        b.Place(check, UIxAnchor.Left, UIyAnchor.Top, 80f, y, parent: box, centred: false);
        check.AddComponent<UITouchableGO>();
        var toggle = check.AddComponent<UIToggleButtonGO>();
        (toggle.btnUpUnchecked, toggle.btnUpChecked, toggle.btnDown) = (FrontEndArt.CheckBox, FrontEndArt.CheckBoxOn, FrontEndArt.CheckBoxDown);
        var label = b.Child(name + "Label", box, Texts);
        b.Place(label, UIxAnchor.Left, UIyAnchor.Top, 144f, y + MathF.Min(8f, (44f - b.Line("MenuMedium")) / 2f), parent: box, centred: false);
        b.Text(label, caption, "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
    }

    // A button with its caption centred on it, as "Txt".
    private static void CaptionButton(Builder b, SceneObject parent, SceneObject box, string name, string up, string down, string handler, string caption, float x)
    {
        var button = b.Child(name, parent, Items);
        b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, 26f, parent: box, centred: false);
        b.Button(button, up, down, handler);
        var text = b.Child("Txt", button, Texts);
        b.Place(text, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: button);
        b.Text(text, caption, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
    }
}
