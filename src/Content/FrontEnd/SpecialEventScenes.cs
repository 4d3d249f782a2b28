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
        var (box, y) = EventPanel(b, scene, "SpecialEventTermsMenuRoot", 600f);
        EventInfo(b, box, "When", y);

        var info = b.Child("TermsInfo", box, Texts);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Top, 0f, y(318f), parent: box, centred: false);
        var infoText = b.Text(info, "[SE_TERMS_INFO]", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        b.Wrap(infoText, 560f);

        var read = b.Child("ReadTerms", box, Texts);
        b.Place(read, UIxAnchor.Center, UIyAnchor.Top, 0f, y(380f), parent: box, centred: false);
        read.AddComponent<UITouchableGO>().Callback = "SpecialEventTermsState.OnReadTerms";
        var readText = UiContent.Crisp(read.AddComponent<UITouchTextGO>());
        (readText.text, readText.fontID, readText.textAlignMode) = ("[SE_READ_TERMS]", "MenuMedium", UITextAlignMode.Center);
        (readText.ColorUp, readText.ColorDown) = (Palette.SkyTop, Palette.AccentYellow);

        CheckBoxWithLabel(b, box, "TermsAgreeCheckbox", "[SE_ACCEPT_TERMS]", y(426f));

        var buttons = b.Child("Buttons", box, Items);
        CaptionButton(b, buttons, box, "CancelBtn", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "SpecialEventTermsState.OnCancelBtn", "[CANCEL]", -130f);
        CaptionButton(b, buttons, box, "OKBtn", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "SpecialEventTermsState.OnOKBtn", "[OK]", 130f);
    }

    private static void BuildSpecialEventStatus(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UISpecialEventStatusScreen>();
        var (box, y) = EventPanel(b, scene, "SpecialEventStatusMenuRoot", 560f);
        EventInfo(b, box, "Dates", y);

        foreach (var (name, caption, x) in new[] { ("BestAttempt", "[SE_BEST_ENTRY]", -150f), ("LastAttempt", "[SE_LAST_ENTRY]", 150f) })
        {
            var label = b.Child(name + "Label", box, Texts);
            b.Place(label, UIxAnchor.Center, UIyAnchor.Top, x, y(318f), parent: box, centred: false);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
            var value = b.Child(name, box, Texts);
            b.Place(value, UIxAnchor.Center, UIyAnchor.Top, x, y(318f) + 28f, parent: box, centred: false);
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
        var (box, y) = EventPanel(b, scene, "SpecialEventRegisterMenuRoot", 580f, "[SE_REGISTER_TITLE]");

        // On a short screen the rows close up: the fields keep their height, the gaps between them shrink.
        var tight = y(100f) < 100f;
        var (infoTop, nameTop, emailTop, errorTop, checkTop) = tight ? (66f, 116f, 196f, 272f, 292f) : (84f, 150f, 246f, 330f, 360f);
        var info = b.Child("RegisterInfo", box, Texts);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Top, 0f, infoTop, parent: box, centred: false);
        var infoText = b.Text(info, "[SE_REGISTER_INFO]", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        b.Wrap(infoText, 560f);

        var fields = b.Child("Fields", box, Items);
        foreach (var (name, caption, handler, top) in new[]
        {
            ("NameField", "[SE_NAME]", "SpecialEventRegisterState.OnNameFieldTouched", nameTop),
            ("EmailField", "[SE_EMAIL]", "SpecialEventRegisterState.OnEmailFieldTouched", emailTop),
        })
        {
            var label = b.Child(name + "Label", box, Texts);
            b.Place(label, UIxAnchor.Left, UIyAnchor.Top, 80f, top, parent: box, centred: false);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Left, Palette.AccentYellow);
            var field = b.Child(name, fields, Items);
            b.Place(field, UIxAnchor.Center, UIyAnchor.Top, 0f, top + 22f, parent: box, centred: false);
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

    /// <summary>
    /// The panel of an event screen under the logo, with the title ("PanelTitle", found by name) at its top;
    /// as tall as its design where there is the room, else as the room, its rows spaced out by the map it returns.
    /// </summary>
    private static (SceneObject Box, Func<float, float> Y) EventPanel(Builder b, SceneBuildContext scene, string name, float height, string title = "[SPECIAL EVENT]")
    {
        // The buttons along the bottom keep their place; the rows above them close up.
        const float buttons = 96f;
        var room = b.MenuBottom - b.MenuTop;
        var shown = MathF.Min(height, room);
        var k = (shown - buttons) / (height - buttons);
        var box = b.Child(name, scene.Root, Panels);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop + MathF.Max(0f, (room - shown) / 2f), centred: false);
        b.Size(box, MathF.Min(660f, b.Screen.DesignWidth - 40f), shown, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);
        var caption = b.Child("PanelTitle", box, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Top, 0f, 18f, parent: box, centred: false);
        b.Text(caption, title, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);
        return (box, y => y * k);
    }

    // The event's game, level and dates under their captions; the scene's texts show while no event is on.
    private static void EventInfo(Builder b, SceneObject box, string datesName, Func<float, float> row)
    {
        var section = b.Child("InfoSection", box, Texts);
        var y = 76f;
        foreach (var (name, caption) in new[] { ("What", "[SE_GAME]"), ("Where", "[SE_LEVEL]"), (datesName, "[SE_DATES]") })
        {
            var label = b.Child(name + "Label", box, Texts);
            b.Place(label, UIxAnchor.Center, UIyAnchor.Top, 0f, row(y), parent: box, centred: false);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
            var value = b.Child(name, section, Texts);
            b.Place(value, UIxAnchor.Center, UIyAnchor.Top, 0f, row(y) + 22f, parent: box, centred: false);
            b.Text(value, SpecialEventRegisterState.EMPTY_FILLER, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
            y += 76f;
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
        b.Place(label, UIxAnchor.Left, UIyAnchor.Top, 144f, y + 8f, parent: box, centred: false);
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
