using Game;
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The front end's screen scenes: the main menu's root with the pitch and the logo (the news bar is a
/// scene of the news feed's own), the four sub-screens (the quick links with the mode cards and the page buttons), the level select with
/// its six tiles and the popup. They are drawn by the 3D UI camera on the front end's shared atlases.
/// </summary>
public static partial class FrontEndScenes
{
    public const string Back = "UIMosaic3DLayer";
    public const string Panels = "UIMosaic3DLayer+1";
    public const string Items = "UIMosaic3DLayer+2";
    public const string Texts = "UIMosaic3DLayer+3";
    public const string Badges = "UIMosaic3DLayer+4";
    public const string PopupItems = "UIMosaic3DLayer+5";
    public const string PopupTexts = "UIMosaic3DLayer+6";

    /// <summary>Every screen scene this builds, by name.</summary>
    public static readonly string[] Screens =
    [
        MainMenuState.MAIN_MENU_ROOT, MainMenuState.NEWS_FEED_BAR,
        "LeaderBoard", "Achievements", "UserAccount", "QuickLinks",
        LvlSelectState.uiScreenName, PopupState.uiScreenName, CreditsState.uiScreenName,
        LvlCompleteState.uiScreenName, TalkingHeadState.uiScreenName, PauseState.uiScreenName, HowToPlayState.uiScreenName,
        TweetState.uiScreenName,
        .. SpecialEventScreens,
    ];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(MainMenuState.MAIN_MENU_ROOT, BuildMainMenuRoot);
        scenes.Register(LeaderboardState.uiScreenName, BuildLeaderboard);
        scenes.Register(AchievementPageState.uiScreenName, BuildAchievements);
        scenes.Register(UserPageState.uiScreenName, BuildUserAccount);
        scenes.Register("QuickLinks", BuildQuickLinks);
        scenes.Register(LvlSelectState.uiScreenName, BuildLvlSelect);
        scenes.Register(PopupState.uiScreenName, BuildPopup);
        scenes.Register(CreditsState.uiScreenName, BuildCredits);
        RegisterInGameMenus(scenes);
        scenes.Register(TweetState.uiScreenName, BuildTweet);
        RegisterSpecialEventScenes(scenes);
    }

    // ---- scenes ------------------------------------------------------------------------------

    private static void BuildMainMenuRoot(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var background = b.Child(MainMenuState.BACKGROUND, scene.Root, Back);
        b.Place(background, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        b.Size(background, 1f, 1f);
        b.Image(background, FrontEndArt.Pitch);

        var logo = b.Child("Logo", scene.Root, Items);
        b.Place(logo, UIxAnchor.Center, UIyAnchor.Top, 0f, 36f, centred: false);
        b.Image(logo, FrontEndArt.Logo);

        b.Child(MainMenuState.SUBSCREEN_ROOT, scene.Root, Back);

        // The overlay main menu lives with the menu's root and goes with the menu's removal.
        OverlayScenes.AddMainMenuOverlay(scene);
    }

    // The quick links fill the space between the logo and the overlay's bar: the mode cards, the info and
    // the special event's entry, the page buttons at the bottom.
    private static void BuildQuickLinks(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var top = b.MenuTop;
        var room = b.Screen.DesignHeight - (OverlayScenes.BarTopPixels(b.Screen) * AtlasGenerator.DesignDensity / b.Screen.PixelsPerPoint) - 8f - top;
        var cardHeight = FrontEndArt.CardHeight(b.Screen);
        var height = MathF.Min(476f, room);
        var width = MathF.Min(922f, b.Screen.DesignWidth - 40f);
        var panel = b.Child("QuickLinksPanel", scene.Root, Panels);
        b.Place(panel, UIxAnchor.Center, UIyAnchor.Top, 0f, top + MathF.Max(0f, (room - height) / 2f), centred: false);
        b.Size(panel, width, height, UIPrecision.Pixel);
        b.Image(panel, FrontEndArt.Panel);

        // The heading clear of the panel's border (its frame's three pixels stretched with it) by the height
        // of an accent over its capitals.
        var headingTop = MathF.Max(8f, MathF.Ceiling(3f * height / 240f) + 6f);
        var heading = b.Child("Heading", panel, Texts);
        b.Place(heading, UIxAnchor.Center, UIyAnchor.Top, 0f, headingTop, parent: panel, centred: false);
        b.Text(heading, "[CHOOSE A GAME]", "MenuMedium", UITextAlignMode.Center, Palette.AccentYellow);

        // Three cards side by side, a card's width and a gap apart, under the heading.
        var step = MathF.Min(270f, (width - 24f) / 3f);
        var cards = new (string Name, string Up, string Down, string Handler, float X)[]
        {
            ("BalconyShotBtn", FrontEndArt.CardBalcony, FrontEndArt.CardBalconyDown, "MainMenuState.LaunchBalconyShot", -step),
            ("FreeStyleBtn", FrontEndArt.CardPavex, FrontEndArt.CardPavexDown, "MainMenuState.LaunchFreeStyle", 0f),
            ("TrickShotBtn", FrontEndArt.CardTrick, FrontEndArt.CardTrickDown, "MainMenuState.LaunchTrickShot", step),
        };

        // The cards under the heading's line, the info under them, closed up where the info's lines would reach
        // the page buttons; the special event's entry under the info where there is the room.
        var headingBottom = headingTop + b.Line("MenuMedium");
        var cardsTop = MathF.Max(height < 440f ? 34f : 56f, headingBottom + 4f);
        var infoGap = height < 440f ? 8f : 20f;
        var infoWidth = width - 80f;
        var infoLine = b.Line("MenuSmall");
        var infoLines = b.Lines("MenuSmall", b.Say("[QUICKLINKS_INFO]"), infoWidth);
        var infoHeight = infoLine * (1f + (1.2f * (infoLines - 1)));
        var captionBelow = b.Line("MenuSmall");
        var pagesBottom = MathF.Max(30f, captionBelow + 8f);
        var pagesTop = height - pagesBottom - PageButtonHeight;
        var over = cardsTop + cardHeight + infoGap + infoHeight + 4f - pagesTop;

        // Where the rows closed up would still leave the info's lines on the page buttons (a short panel), the
        // info takes the panel's width less a margin by its border, when a line less then does.
        if (over > cardsTop - (headingBottom + 2f) + (infoGap - 2f) && infoLines > 1)
        {
            var wider = width - 40f;
            var fewer = b.Lines("MenuSmall", b.Say("[QUICKLINKS_INFO]"), wider);
            if (fewer < infoLines)
            {
                var fewerHeight = infoLine * (1f + (1.2f * (fewer - 1)));
                over -= infoHeight - fewerHeight;
                (infoWidth, infoHeight) = (wider, fewerHeight);
            }
        }

        if (over > 0f)
        {
            var up = MathF.Min(over, cardsTop - (headingBottom + 2f));
            cardsTop -= up;
            infoGap = MathF.Max(2f, infoGap - (over - up));
        }

        foreach (var (name, up, down, handler, x) in cards)
        {
            var card = b.Child(name, panel, Items);
            b.Place(card, UIxAnchor.Center, UIyAnchor.Top, x, cardsTop, parent: panel, centred: false);
            b.Button(card, up, down, handler);
        }

        var badge = b.Child(MainMenuState.COMING_SOON_IMG, panel, Badges);
        b.Place(badge, UIxAnchor.Center, UIyAnchor.Top, step, cardsTop + 70f, parent: panel);
        b.Image(badge, FrontEndArt.Badge);
        var badgeText = b.Child("Txt", badge, PopupTexts);
        b.Place(badgeText, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: badge);
        b.Text(badgeText, "[COMING SOON]", "MenuMedium", UITextAlignMode.Center, Color.white);

        var infoTop = cardsTop + cardHeight + infoGap;
        var info = b.Child(MainMenuState.INFO_TXT, panel, Texts);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Top, 0f, infoTop, parent: panel, centred: false);
        b.Wrap(b.Text(info, "[QUICKLINKS_INFO]", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite), infoWidth);

        // Under the info where there is the room; a short panel (a phone's browser) has none above the page
        // buttons, so the entry goes to the end of the heading's strip.
        var special = b.Child(MainMenuState.PLAY_SPECIAL_EVENT, panel, Texts);
        var specialTop = MathF.Max(infoTop + 48f, infoTop + infoHeight + 8f);
        var strip = height < ShortQuickLinks || specialTop + b.Line("MenuMedium") + 4f > pagesTop;
        if (strip)
        {
            b.Place(special, UIxAnchor.Right, UIyAnchor.Top, 28f, headingTop, parent: panel, centred: false);
        }
        else
        {
            b.Place(special, UIxAnchor.Center, UIyAnchor.Top, 0f, specialTop, parent: panel, centred: false);
        }

        special.AddComponent<UITouchableGO>().Callback = "MainMenuState.LaunchSpecialEvent";
        var specialText = UiContent.Crisp(special.AddComponent<UITouchTextGO>());
        (specialText.text, specialText.fontID, specialText.textAlignMode) = ("[SPECIAL EVENT]", "MenuMedium", strip ? UITextAlignMode.Right : UITextAlignMode.Center);
        (specialText.ColorUp, specialText.ColorDown) = (Color.white, Palette.AccentYellow);

        // The page buttons along the bottom, their captions below them.
        var pages = new (string Name, string Up, string Down, string Handler, string Caption, float X)[]
        {
            ("UserPageBtn", FrontEndArt.IconUser, FrontEndArt.IconUserDown, "MainMenuState.GotoUserPage", "[MY PAGE]", -step * 0.62f),
            ("AchievementsBtn", FrontEndArt.IconTrophy, FrontEndArt.IconTrophyDown, "AchievementPageState.PushMe", "[ACHIEVEMENTS]", 0f),
            ("CreditsBtn", FrontEndArt.IconStar, FrontEndArt.IconStarDown, "CreditsState.PushMe", "[CREDITS]", step * 0.62f),
        };
        foreach (var (name, up, down, handler, caption, x) in pages)
        {
            var button = b.Child(name, panel, Items);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, pagesBottom, parent: panel, centred: false);
            b.Button(button, up, down, handler);
            var label = b.Child("Label", button, Texts);
            CaptionBelow(b, label, button, captionBelow);
            b.Text(label, caption, "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        }

        // Hidden for good by the menu; kept for the layout designers.
        foreach (var (name, frame, x) in new[] { (MainMenuState.GAME_CENTER, FrontEndArt.IconBoard, -step * 1.3f), (MainMenuState.ITUNES, FrontEndArt.IconStore, step * 1.3f) })
        {
            var icon = b.Child(name, panel, Items);
            b.Place(icon, UIxAnchor.Center, UIyAnchor.Bottom, x, pagesBottom, parent: panel, centred: false);
            b.Image(icon, frame);
        }
    }

    // The page buttons' icons, in design pixels.
    private const float PageButtonHeight = 64f;

    /// <summary>
    /// A caption under its button: its foot 20 design pixels under the button's where its line is no taller
    /// than that, else (kana and hangul at one pixel a point) its top at the button's foot.
    /// </summary>
    private static void CaptionBelow(Builder b, SceneObject label, SceneObject button, float line)
    {
        if (line <= 20f)
        {
            b.Place(label, UIxAnchor.Center, UIyAnchor.Bottom, 0f, -20f, parent: button, centred: false);
            return;
        }

        b.Place(label, UIxAnchor.Center, UIyAnchor.Top, 0f, 0f, parent: button, centred: false).ParentUIyAnchor = UIyAnchor.Bottom;
    }

    /// <summary>
    /// The level tiles' size in design pixels: three rows of them fill the page below its title strip, at most
    /// 150 tall; 400 wide, or wider where the page has the room and the score and rank need it in the language.
    /// </summary>
    public static (int Width, int Height) LevelTileSize(ScreenClass screen, SystemLanguage language)
    {
        var tile = TileLayout.Of(screen, language);
        return (tile.Width, tile.Height);
    }

    private const float LevelSelectHeight = 553f;

    /// <summary>
    /// Where a level tile's parts go: the level's name on the strip at its top, the flag and the score and rank
    /// below it (below the name's own line where the language's glyphs stand taller), the play button at the
    /// bottom right. The score and rank end before the button, on a wider tile where the page has the room,
    /// else the button sits lower, under their lines.
    /// </summary>
    private readonly record struct TileLayout(int Width, int Height, float BodyTop, float ButtonBottom, float InfoLineSpacing)
    {
        public const float InfoLeft = 122f;

        // The name's top: an accent over its capitals stays clear of the tile's border.
        public const float NameTop = 12f;
        private const float DesignLineSpacing = 1.3f;
        private const float ButtonWidth = 84f;
        private const float ButtonHeight = 52f;
        private const float Margin = 12f;

        public static TileLayout Of(ScreenClass screen, SystemLanguage language)
        {
            var panel = MathF.Min(LevelSelectHeight, MenuBottomOf(screen) - MenuTopDesign);
            var height = (int)Math.Clamp((panel - 80f) / UILvlSelectItem.ROW_MAX, 124f, 150f);
            var design = AtlasGenerator.DesignDensity / (float)screen.PixelsPerPoint;
            var name = NameTop + (UiContent.MenuLinePixels(screen, language, "MenuMedium") * design);

            // The shrunk score and rank of the screens about 480 pixels high are drawn in the small font as well.
            var line = UiContent.MenuLinePixels(screen, language, "MenuSmall") * design;
            var lines = new[] { TextKeys.SCORE + ": --", TextKeys.POSITION + ": -- / --" };
            var info = lines.Max(l => UiContent.MenuTextPixels(screen, language, "MenuSmall", Localised(language, l))) * design;
            var infoRight = InfoLeft + info + 8f;
            var room = MathF.Max(DesignTileWidth, MathF.Floor((screen.DesignWidth - 40f - 120f) / 2f));
            var width = (int)MathF.Min(room, MathF.Max(DesignTileWidth, infoRight + ButtonWidth + Margin));

            // The lines' depth: a line's step, then the second line's glyphs. Where the language's glyphs stand
            // tall (kana and hangul at one pixel a point) the lines close up, to keep as clear of the tile's foot
            // (its face ends 15 above its bottom) as of each other.
            var top = MathF.Max(36f, name + 4f);
            var spacing = Math.Clamp((height - 17f - top) / (2f * line), 1f, DesignLineSpacing);
            var inked = (spacing * line) + line + 4f;
            if (infoRight <= width - Margin - ButtonWidth || height - 18f - ButtonHeight >= top + inked)
            {
                return new TileLayout(width, height, top, 18f, spacing);
            }

            top = name + 4f;
            return new TileLayout(width, height, top, MathF.Max(4f, MathF.Min(18f, height - ButtonHeight - top - inked)), spacing);
        }

        private static string Localised(SystemLanguage language, string line)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            return TextContent.Text(language, line[..colon]) + line[colon..];
        }
    }

    // The design's tile width, and the least a tile takes.
    private const float DesignTileWidth = 400f;

    private static void BuildLvlSelect(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.Layer = scene.World.Layers.NameToLayer(Panels);
        scene.Root.AddComponent<UILvlSelectScreen>();

        var layout = TileLayout.Of(b.Screen, b.Language);
        var (tileWidth, tileHeight) = (layout.Width, layout.Height);
        var (panel, _, _) = PagePanel(b, scene.Root, "LvlSelectPanel", "[SELECT LEVEL]", "LvlSelectState.OnTouchBack", (2 * tileWidth) + 120f, LevelSelectHeight);

        // Two columns of three tiles either side of the middle; the tiles step down by a third of their area.
        var area = b.Child("TileArea", panel, Panels);
        b.Place(area, UIxAnchor.Center, UIyAnchor.Top, 0f, 74f, parent: panel, centred: false);
        b.Size(area, (2 * tileWidth) + 40f, UILvlSelectItem.ROW_MAX * tileHeight, UIPrecision.Pixel);
        b.Image(area, FrontEndArt.Blank);

        // The tiles' objects sit below the area they are placed in, so their depth follows it.
        var list = b.Child(UILvlSelectScreen.LEVEL_LIST, area, Panels);
        var tile = b.Child("LvlTile", list, Panels);
        var anchor = PercentPlace(b.Place(tile, UIxAnchor.Right, UIyAnchor.Top, 0f, 0f, parent: area, centred: false), 20f / ((2 * tileWidth) + 40f), 0f);
        anchor.ParentUIxAnchor = UIxAnchor.Center;
        b.Image(tile, FrontEndArt.Tile);
        tile.AddComponent<UILvlSelectItem>();

        var flag = b.Child(UILvlSelectItem.FLAG, tile, Items);
        b.Place(flag, UIxAnchor.Left, UIyAnchor.Top, 14f, layout.BodyTop, parent: tile, centred: false);
        b.Image(flag, BalconyShot.CountryFlags[0]);

        var name = b.Child(UILvlSelectItem.TITLE, tile, Texts);
        b.Place(name, UIxAnchor.Left, UIyAnchor.Top, 14f, TileLayout.NameTop, parent: tile, centred: false);
        b.Text(name, string.Empty, "MenuMedium", UITextAlignMode.Left, Palette.AccentYellow);

        // Screens about 480 pixels high draw the score and rank at 0.6 of their font: a larger font keeps them legible there.
        var info = b.Child(UILvlSelectItem.INFO, tile, Texts);
        b.Place(info, UIxAnchor.Left, UIyAnchor.Top, TileLayout.InfoLeft, layout.BodyTop, parent: tile, centred: false);
        var shrunk = Math.Abs(b.Screen.Height - 480) < 50;
        b.Text(info, string.Empty, shrunk ? "MenuLarge" : "MenuSmall", UITextAlignMode.Left, Palette.ChalkWhite).textLineSpacing = layout.InfoLineSpacing;

        var play = b.Child(UILvlSelectItem.LVL_BTN, tile, Items);
        b.Place(play, UIxAnchor.Right, UIyAnchor.Bottom, 12f, layout.ButtonBottom, parent: tile, centred: false);
        b.Button(play, FrontEndArt.BtnPlay, FrontEndArt.BtnPlayDown, "UILvlSelectItem.OnBtnClick");

        // The list clones its tiles when it comes up, so it is set up switched off.
        list.SetActive(false);
        var array = list.AddComponent<UIArray>();
        (array.itemTemplate, array.itemCount) = (tile, 6);
        list.SetActive(true);
    }

    private static void BuildPopup(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UIPopupScreen>();
        var box = b.Child("PopupMenuRoot", scene.Root, PopupItems);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, z: 1f);
        b.Size(box, 560f, 300f, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);

        var title = b.Child("Title", box, PopupTexts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 12f, parent: box, centred: false);
        b.Text(title, string.Empty, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        var text = b.Child("Text", box, PopupTexts);
        b.Place(text, UIxAnchor.Left, UIyAnchor.Top, 30f, 60f, parent: box, centred: false);
        b.Size(text, 500f, 150f, UIPrecision.Pixel);
        var body = b.Text(text, string.Empty, "MenuMedium", UITextAlignMode.Left, Color.white);
        body.textWrapMode = UITextLineWrapMode.MinimumLength;
        body.textLineSpacing = 1.5f;

        foreach (var (name, handler, frame, down, x) in new[]
        {
            ("Btn1", "PopupState.onTouchButton1", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, -130f),
            ("Btn2", "PopupState.onTouchButton2", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, 130f),
        })
        {
            var button = b.Child(name, box, PopupItems);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, 18f, parent: box, centred: false, z: -1f);
            b.Button(button, frame, down, handler);
            var caption = b.Child("Title", button, PopupTexts);
            b.Place(caption, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: button);
            b.Text(caption, string.Empty, "MenuMedium", UITextAlignMode.Center, Color.white);
        }
    }

    /// <summary>The studio's addresses behind the credits page's links.</summary>
    public static readonly (string Caption, string Url)[] CreditLinks =
    [
        ("[WEBSITE]", "https://kestova.example/"),
        ("[FOLLOW US]", "https://kestova.example/news"),
    ];

    private static readonly (string Role, string Names)[] CreditLines =
    [
        ("[CREDITS_DESIGN]", "MIRA KESTOVA"),
        ("[CREDITS_CODE]", "JONAS ALDER  -  PETRA VOSS"),
        ("[CREDITS_ART]", "LENA ORTIZ  -  SAMI HALE"),
        ("[CREDITS_SOUND]", "TOMAS REIN"),
        ("[CREDITS_THANKS]", "[CREDITS_THANKS_TO]"),
    ];

    private static void BuildCredits(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.Layer = scene.World.Layers.NameToLayer(Panels);
        scene.Root.AddComponent<UICreditsScreen>();

        var (panel, width, height) = PagePanel(b, scene.Root, "CreditsPanel", "[CREDITS]", "CreditsState.PopMe", 778f, 553f);

        // The roles and names share out the room between the title strip and the link buttons, a role over its
        // names; where the language's glyphs are too tall for that (kana and hangul at one pixel a point), a role
        // beside its names, and over them only where the names are too long to stand beside it.
        const float top = 80f;
        var room = height - top - 96f;
        var (roleLine, namesLine) = (b.Line("MenuSmall"), b.Line("MenuMedium"));
        var step = MathF.Min(66f, room / CreditLines.Length);
        var stacked = step * 0.4f >= roleLine + 2f && step >= (step * 0.4f) + namesLine + 4f;
        var half = (width / 2f) - 24f;
        var beside = CreditLines.Select(l => !stacked && b.Width("MenuMedium", l.Names.StartsWith('[') ? b.Say(l.Names) : l.Names) <= half - 8f).ToArray();
        var rows = CreditLines.Select((_, i) => beside[i] ? MathF.Max(roleLine, namesLine) : roleLine + 2f + namesLine).ToArray();
        var gap = stacked ? 0f : MathF.Max(4f, (room - rows.Sum()) / CreditLines.Length);
        var y = top;
        for (var i = 0; i < CreditLines.Length; i++)
        {
            var (role, names) = CreditLines[i];
            var roleText = b.Child("Role", panel, Texts);
            var namesText = b.Child("Names", panel, Texts);
            if (beside[i])
            {
                b.Beside(roleText, left: true, y, panel);
                b.Text(roleText, role, "MenuSmall", UITextAlignMode.Left, Palette.AccentYellow);
                b.Beside(namesText, left: false, y, panel);
                b.Text(namesText, names, "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
            }
            else
            {
                b.Place(roleText, UIxAnchor.Center, UIyAnchor.Top, 0f, y, parent: panel, centred: false);
                b.Text(roleText, role, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
                b.Place(namesText, UIxAnchor.Center, UIyAnchor.Top, 0f, y + (stacked ? step * 0.4f : roleLine + 2f), parent: panel, centred: false);
                b.Text(namesText, names, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
            }

            y += stacked ? step : rows[i] + gap;
        }

        var x = -130f * (CreditLinks.Length - 1);
        foreach (var (caption, url) in CreditLinks)
        {
            var button = b.Child("Link", panel, Items);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, 22f, parent: panel, centred: false);
            b.Button(button, FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, $"UICreditsScreen.OpenURL({url})");
            var label = b.Child("Title", button, Texts);
            b.Place(label, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: button);
            b.Text(label, caption, "MenuMedium", UITextAlignMode.Center, Color.white);
            x += 260f;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    private const float MenuTopDesign = 104f;

    // Quick links shorter than this (design pixels) leave no row for the special event's entry.
    private const float ShortQuickLinks = 370f;

    private static float MenuBottomOf(ScreenClass screen) => screen.DesignHeight - NewsFeedBarScene.BarHeight - 8f;

    /// <summary>Places objects of one scene as an editor would: named, on a layer, anchored, sized, dressed.</summary>
    private sealed class Builder(SceneBuildContext scene, SceneObject root)
    {
        private readonly SceneObject _root = root;

        /// <summary>The class the scene is built for: pixel sizes of the design count at its density.</summary>
        public ScreenClass Screen { get; } = ScreenClass.Of(scene.World);

        /// <summary>The device's language, whose texts the layout makes room for.</summary>
        public SystemLanguage Language { get; } = LanguageOf(scene.World);

        /// <summary>The design pixels a line of a text in the menu font takes on this screen in the device's language.</summary>
        public float Line(string font) => UiContent.MenuLinePixels(Screen, Language, font) * AtlasGenerator.DesignDensity / Screen.PixelsPerPoint;

        /// <summary>The design pixels a line of text takes across in the menu font on this screen.</summary>
        public float Width(string font, string text) => UiContent.MenuTextPixels(Screen, Language, font, text) * AtlasGenerator.DesignDensity / Screen.PixelsPerPoint;

        /// <summary>
        /// The lines a text takes wrapped at a width in the menu font, as the kit wraps it: a line breaks at a
        /// place the language allows once it is wider than the width, and a run that may not be split there
        /// moves whole to the next line, unless it began the line.
        /// </summary>
        public int Lines(string font, string text, float width)
        {
            text = text.ToUpperInvariant();
            width = WrapWidth(font, width);
            var (lines, run, line, start, written) = (1, -1, 0f, 0, false);
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    lines += run >= 0 && line >= width ? 2 : 1;
                    (run, line, start, written) = (-1, 0f, i + 1, true);
                    i++;
                    continue;
                }

                var breakable = i + 1 < text.Length ? UIText.canSplitBetween(c, text[i + 1], Language) : UIText.canSplitAt(c, Language);
                if (!breakable)
                {
                    run = run < 0 ? i : run;
                    line += Width(font, c.ToString());
                }
                else if (line <= width)
                {
                    (run, written) = (-1, true);
                    line += Width(font, c.ToString());
                }
                else if (run >= 0 && run != start)
                {
                    // the run is laid out afresh on a new line
                    (lines, start, line) = (lines + 1, run, 0f);
                    i = run + 1;
                    continue;
                }
                else
                {
                    written |= run >= 0 || c != ' ';
                    lines += written && i + 1 < text.Length ? 1 : 0;
                    (run, line, start) = (-1, 0f, i);
                }

                i++;
            }

            return run >= 0 && line > width && written ? lines + 1 : lines;
        }

        /// <summary>A key's text in the device's language, as the layout measures it.</summary>
        public string Say(string key) => TextContent.Text(Language, key.Trim('[', ']'));

        private static SystemLanguage LanguageOf(World world)
        {
            using var scope = world.MakeCurrent();
            return CurrentDevice.SystemLanguage;
        }

        /// <summary>Where the main menu's pages begin, in design pixels below the top: under the logo.</summary>
        public float MenuTop => MenuTopDesign;

        /// <summary>Where the main menu's pages end, in design pixels below the top: above the news bar.</summary>
        public float MenuBottom => MenuBottomOf(Screen);

        public SceneObject Child(string name, SceneObject parent, string layer)
        {
            var o = scene.Create(name, parent);
            o.Layer = scene.World.Layers.NameToLayer(layer) is var l and >= 0 ? l : throw new InvalidOperationException($"'{name}' asks for the layer '{layer}', which is not named");
            return o;
        }

        /// <summary>
        /// An anchor against the screen (or a parent element), in pixels of a 1024 x 768 screen (the kit
        /// doubles pixel offsets on such a screen), at the back of the 3D UI camera's range.
        /// </summary>
        public UIAnchor Place(SceneObject o, UIxAnchor x, UIyAnchor y, float dx, float dy, SceneObject? parent = null, bool centred = true, float z = 0f)
        {
            var a = o.AddComponent<UIAnchor>();
            a.UIxAnchor = x;
            a.UIyAnchor = y;
            a.ParentUIxAnchor = x;
            a.ParentUIyAnchor = y;
            a.OriginUIxAnchor = centred ? UIxAnchor.Center : x;
            a.OriginUIyAnchor = centred ? UIyAnchor.Center : y;
            a.UIzAnchor = UIzAnchor.Back;
            a.ParentUIObject = parent;
            a.AnchorOffset = new Vector3(Screen.Offset(dx), Screen.Offset(dy), parent is null ? z - 4f : z);
            _ = _root;
            return a;
        }

        /// <summary>A text ending 8 design pixels left of its parent's middle, or starting 8 right of it: a caption beside its value.</summary>
        public UIAnchor Beside(SceneObject o, bool left, float dy, SceneObject parent)
        {
            var a = Place(o, left ? UIxAnchor.Right : UIxAnchor.Left, UIyAnchor.Top, 8f, dy, parent: parent, centred: false);
            a.ParentUIxAnchor = UIxAnchor.Center;
            return a;
        }

        /// <summary>A size: shares of the screen, or pixels of a 1024 x 768 screen, drawn at the class's density.</summary>
        public UIResizer Size(SceneObject o, float w, float h, UIPrecision precision = UIPrecision.Percentage)
        {
            if (precision == UIPrecision.Pixel)
            {
                (w, h) = (Screen.Pixels(w), Screen.Pixels(h));
            }

            var r = o.AddComponent<UIResizer>();
            r.precision = precision;
            r.relativeToParent = false;
            r.relativeToScreen = precision == UIPrecision.Percentage;
            r.widthEditor = w;
            r.heightEditor = h;
            return r;
        }

        public UITextureGO Image(SceneObject o, string frame)
        {
            var t = o.AddComponent<UITextureGO>();
            t.filename = frame;
            return t;
        }

        public UITextGO Text(SceneObject o, string text, string font, UITextAlignMode align, Color color)
        {
            var t = UiContent.Crisp(o.AddComponent<UITextGO>());
            t.fontID = font;
            t.text = text;
            t.textAlignMode = align;
            t.textVerticalAlignMode = UITextVerticalAlignMode.Top;
            t.textColor = color;
            return t;
        }

        /// <summary>Wraps a text so that its lines end within a width in pixels of a 1024 x 768 screen.</summary>
        public UITextGO Wrap(UITextGO text, float width)
        {
            text.textWrapMode = UITextLineWrapMode.MinimumLength;
            text.textLineWrapWidth = Screen.Pixels(WrapWidth(text.fontID, width));
            return text;
        }

        // A line breaks once it is wider than the wrap width, at the next place the language lets it: past the
        // word in the languages that break at blanks (their layouts leave that room), up to two glyphs on in
        // Japanese and Korean, which are wrapped that much narrower so that their lines end within the width.
        private float WrapWidth(string font, float width) => Language switch
        {
            SystemLanguage.Japanese => width - (2f * Width(font, "\u3042")),
            SystemLanguage.Korean => width - (2f * Width(font, "\uAC00")),
            _ => width,
        };

        public UIButtonGO Button(SceneObject o, string up, string down, string handler)
        {
            o.AddComponent<UITouchableGO>().Callback = handler;
            var button = o.AddComponent<UIButtonGO>();
            button.BtnUp = up;
            button.BtnDown = down;
            button.ColorDown = Color.white;
            return button;
        }
    }
}
