using Game;
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The leaderboard and achievements pages: a panel with a back button and the two-mode tabs; the
/// leaderboard's pickers slide their panels in over its rows, the achievements list three awards a page.
/// </summary>
public static partial class FrontEndScenes
{
    /// <summary>Rows of the leaderboard's list where the page has the room.</summary>
    public const int LeaderboardRows = 6;

    private const float ListWidth = 640f;
    private const float RowStep = 50f;
    private const float AwardListHeight = 330f;

    // Where the pages' parts sit below the panel's top, in design pixels: the title strip with the back
    // button, the mode tabs, then the page's own parts.
    private const float TabsTop = 72f;

    // Where a page's title starts below its panel's top.
    private const float PanelTitleTop = 20f;
    private const float BelowTabs = 130f;

    // Between a sliding panel's frame and the first and last items of its list, and the least between two items.
    private const float PickListMargin = 14f;
    private const float PickListGap = 6f;

    // The least room between two of the leaderboard's pickers, and between a picker and the panel's edge.
    private const float PickerGap = 8f;

    private static void BuildLeaderboard(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var root = scene.Root;
        root.Layer = scene.World.Layers.NameToLayer(Panels);
        root.AddComponent<UILeaderboard>();
        root.AddComponent<UIElementGO>();

        var (panel, width, height) = PagePanel(b, root, LeaderboardState.PANEL, "[LEADERBOARDS]", "LeaderboardState.PopMe");
        ModeTabs(b, root, panel, width);

        // The pickers, the column heads, then as many rows as the page has room for above the paging buttons.
        // Three pickers across, the outer ones nearer the edges where the language's names make them wider.
        var (_, picker) = PickWidths(b.Screen, b.Language);
        var side = MathF.Min(40f, MathF.Floor((width - (3f * picker)) / 4f));
        Picker(b, panel, UILeaderboard.SELECTION_BTN, UIxAnchor.Left, side, "UILeaderboard.MoveInSelection");
        Picker(b, panel, UILeaderboard.LEFT_FILTER_BTN, UIxAnchor.Center, 0f, "UILeaderboard.MoveInFilters");
        Picker(b, panel, UILeaderboard.RIGHT_FILTER_BTN, UIxAnchor.Right, side, "UILeaderboard.MoveInFilters");
        var listWidth = MathF.Min(ListWidth, width - 60f);
        foreach (var (key, x, align) in new[] { ("[POSITION]", -listWidth / 2f, UITextAlignMode.Left), ("[SCORE]", listWidth / 2f, UITextAlignMode.Right) })
        {
            var header = b.Child("Header", panel, Texts);
            b.Place(header, UIxAnchor.Center, UIyAnchor.Top, x + (align == UITextAlignMode.Left ? 16f : -16f), BelowTabs + 56f, parent: panel, centred: false);
            b.Text(header, key, "MenuSmall", align, Palette.AccentYellow);
        }

        const float listTop = BelowTabs + 76f;
        var rows = Math.Clamp((int)((height - listTop - 70f) / RowStep), 3, LeaderboardRows);
        var area = b.Child("ListArea", panel, Panels);
        b.Place(area, UIxAnchor.Center, UIyAnchor.Top, 0f, listTop, parent: panel, centred: false);
        b.Size(area, listWidth, rows * RowStep, UIPrecision.Pixel);
        area.AddComponent<UIElementGO>();

        // The rows' objects sit below the area they are placed in, so their depth follows it.
        var list = b.Child(UILeaderboard.LEADERBOARD_LIST, area, Panels);
        var row = b.Child("Row", list, Panels);
        PercentPlace(b.Place(row, UIxAnchor.Center, UIyAnchor.Top, 0f, 0f, parent: area, centred: false), 0f, 0f);
        b.Image(row, FrontEndArt.Row);
        var item = row.AddComponent<UILeaderboardItem>();
        item.highlightedColor = Palette.AccentYellow;
        item.normalColor = Palette.ChalkWhite;
        RowText(b, row, UILeaderboardItem.POSITION, UIxAnchor.Left, 16f, UITextAlignMode.Left);
        RowText(b, row, UILeaderboardItem.NAME, UIxAnchor.Left, 150f, UITextAlignMode.Left);
        RowText(b, row, UILeaderboardItem.SCORE, UIxAnchor.Right, 16f, UITextAlignMode.Right);
        var rank = b.Child(UILeaderboardItem.RANK, row, Items);
        b.Place(rank, UIxAnchor.Left, UIyAnchor.Top, 96f, 3f, parent: row, centred: false);
        b.Image(rank, FrontEndArt.RankTitles[0] + ".png");
        Clones(list, row, rows);

        var messageTop = listTop + (rows * RowStep / 2f);
        var loading = b.Child(UISubscreen.LOADING_TXT, panel, Texts);
        b.Place(loading, UIxAnchor.Center, UIyAnchor.Top, 0f, messageTop, parent: panel);
        b.Text(loading, "[LOADING]", "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
        foreach (var (name, key) in new[] { (UILeaderboard.NO_NETWORK, "[NO NETWORK]"), (UILeaderboard.EMPTY_MSG, "[LEADERBOARD EMPTY]") })
        {
            var message = b.Child(name, panel, Texts);
            b.Place(message, UIxAnchor.Center, UIyAnchor.Top, 0f, messageTop, parent: panel);
            var text = b.Text(message, key, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);

            // a message longer than the list is (Japanese's on a narrow screen) takes two lines within it
            if (b.Width("MenuMedium", b.Say(key)) > listWidth)
            {
                b.Wrap(text, listWidth);
            }
        }

        var paging = new (string Name, string Frame, string Handler, float X)[]
        {
            (UILeaderboard.TOP_PAGE, FrontEndArt.PageTop, "UILeaderboard.OnClickTopPage", -160f),
            (UILeaderboard.PAGE_UP, FrontEndArt.PageUp, "UILeaderboard.OnClickPageUp", -80f),
            (UILeaderboard.MID_PAGE, FrontEndArt.PageMid, "UILeaderboard.OnClickMidPage", 0f),
            (UILeaderboard.PAGE_DOWN, FrontEndArt.PageDown, "UILeaderboard.OnClickPageDown", 80f),
            (UILeaderboard.BTM_PAGE, FrontEndArt.PageBottom, "UILeaderboard.OnClickBtmPage", 160f),
        };
        foreach (var (name, frame, handler, x) in paging)
        {
            var button = b.Child(name, panel, Items);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, 14f, parent: panel, centred: false);
            b.Button(button, frame, frame.Replace(".png", "Down.png", StringComparison.Ordinal), handler);
        }

        // The time and scope filters slide in from the right over the rows, the levels from the left; each panel
        // is as wide as its items need, which are as wide as the language's longest name.
        var below = height - BelowTabs - 66f - 12f;
        var (pick, _) = PickWidths(b.Screen, b.Language);
        var filters = SlidingPanel(b, panel, UILeaderboard.FILTERS, 0f, BelowTabs + 66f, MathF.Max(480f, MathF.Ceiling(pick / 0.42f)), MathF.Min(260f, below), UIxAnchor.Center);
        FilterColumn(b, filters, UILeaderboard.LEFT_FILTERS, 0.06f);
        FilterColumn(b, filters, UILeaderboard.RIGHT_FILTERS, 0.52f);

        // The levels step by a fifth of an area inside the panel's frame, sized so the last one ends as far
        // above the frame's bottom as the first starts below its top (a fifth of the panel itself put the
        // last on its bottom edge). A page too short for them below the pickers has the panel open over its
        // own picker, which is off while it is in.
        var levelsRoom = below + 10f;
        var levelsNeed = (UILeaderboard.LEVEL_ITEMS * FrontEndArt.PickHeight(b.Screen, b.Language)) + ((UILeaderboard.LEVEL_ITEMS - 1) * PickListGap) + (2f * PickListMargin);
        var levelsTop = levelsRoom < levelsNeed ? BelowTabs : BelowTabs + 56f;
        var levelsHeight = MathF.Min(320f, levelsRoom + (BelowTabs + 56f - levelsTop));
        var levelsWidth = MathF.Max(260f, MathF.Ceiling(pick / 0.77f));
        var levels = SlidingPanel(b, panel, UILeaderboard.LEADERBOARD_SELECTION, side, levelsTop, levelsWidth, levelsHeight, UIxAnchor.Left);
        var levelArea = b.Child("LevelArea", levels, Badges);
        var areaHeight = (levelsHeight - (2f * PickListMargin) - FrontEndArt.PickHeight(b.Screen, b.Language)) * UILeaderboard.LEVEL_ITEMS / (UILeaderboard.LEVEL_ITEMS - 1f);
        b.Place(levelArea, UIxAnchor.Left, UIyAnchor.Top, 0f, PickListMargin, parent: levels, centred: false);
        b.Size(levelArea, levelsWidth, areaHeight, UIPrecision.Pixel);
        b.Image(levelArea, FrontEndArt.Blank);
        var level = PickItem(b, levels, "Level", 0.115f, 0f, levelArea);
        level.AddComponent<UILeaderboardSelection>();
        Clones(levels, level, UILeaderboard.LEVEL_ITEMS);
    }

    private static void BuildAchievements(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var root = scene.Root;
        root.Layer = scene.World.Layers.NameToLayer(Panels);
        root.AddComponent<UIAchievements>();

        var (panel, width, height) = PagePanel(b, root, AchievementPageState.PANEL, "[ACHIEVEMENTS]", "AchievementPageState.PopMe");
        ModeTabs(b, root, panel, width);

        // Three awards a page in the room below the tabs, the paging buttons on the list's right.
        var listHeight = MathF.Min(AwardListHeight, height - BelowTabs - 12f);
        var list = b.Child(UIAchievements.ACHIEVEMENTS_LIST, panel, Panels);
        b.Place(list, UIxAnchor.Center, UIyAnchor.Top, -30f, BelowTabs + 4f, parent: panel, centred: false);
        b.Size(list, FrontEndArt.AwardRowWidth, listHeight, UIPrecision.Pixel);
        list.AddComponent<UIElementGO>();

        var row = b.Child("Award", list, Panels);
        PercentPlace(b.Place(row, UIxAnchor.Center, UIyAnchor.Top, 0f, 0f, parent: list, centred: false), 0f, 0f);
        b.Image(row, FrontEndArt.AwardRow);
        row.AddComponent<UIAchievementItem>();
        var icon = b.Child(UIAchievementItem.ICON, row, Items);
        b.Place(icon, UIxAnchor.Left, UIyAnchor.Top, 16f, 16f, parent: row, centred: false);
        b.Image(icon, "BALCONY_1.png");
        var text = b.Child(UIAchievementItem.TEXT, row, Texts);
        var body = b.Text(text, " ", "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
        var top = AwardTextBesidePoints(b, body);
        b.Place(text, UIxAnchor.Left, UIyAnchor.Top, AwardTextLeft, top, parent: row, centred: false);
        var points = b.Child(UIAchievementItem.POINTS, row, Texts);
        b.Place(points, UIxAnchor.Right, UIyAnchor.Top, AwardPointsRight, 34f, parent: row, centred: false);
        b.Text(points, " ", "MenuLarge", UITextAlignMode.Right, Palette.AccentYellow);

        foreach (var (name, frame, handler, y) in new[]
        {
            (UIAchievements.PAGE_UP, FrontEndArt.PageUp, "UIAchievements.OnClickPageUp", 40f),
            (UIAchievements.PAGE_DOWN, FrontEndArt.PageDown, "UIAchievements.OnClickPageDown", listHeight - 90f),
        })
        {
            var button = b.Child(name, list, Items);
            b.Place(button, UIxAnchor.Right, UIyAnchor.Top, -84f, y, parent: list, centred: false);
            b.Button(button, frame, frame.Replace(".png", "Down.png", StringComparison.Ordinal), handler);
        }

        Clones(list, row, UIAchievements.PER_PAGE);
    }

    // The names the leaderboard's pickers and their items show: its two modes' levels and the filters.
    private static readonly string[] PickNames =
    [
        .. Enumerable.Range(1, 5).Select(i => "Balcony " + i), .. Enumerable.Range(1, 5).Select(i => "Pavex " + i),
        "All Time", "This Month", "This Week", "World", "Country", "Friends",
    ];

    /// <summary>
    /// The design widths of the leaderboard's picker items (200 in the design) and of its pickers (220, with
    /// their arrow), or wider where a level or filter name of the language needs it on the screen.
    /// </summary>
    public static (int Item, int Picker) PickWidths(ScreenClass screen, SystemLanguage language)
    {
        var design = AtlasGenerator.DesignDensity / (float)screen.PixelsPerPoint;
        var widest = PickNames.Max(key => UiContent.MenuTextPixels(screen, language, "MenuSmall", TextContent.Text(language, key))) * design;

        // Three across the leaderboard's panel with a little room between: where the panel is too narrow for
        // that, the name keeps less margin, but still clears the arrow at the picker's right end.
        var room = MathF.Floor((MathF.Min(922f, screen.DesignWidth - 40f) - (4f * PickerGap)) / 3f);
        var picker = MathF.Min(MathF.Ceiling(widest + 56f), MathF.Max(room, MathF.Ceiling(widest + 40f)));
        return ((int)MathF.Max(200f, MathF.Ceiling(widest + 24f)), (int)MathF.Max(220f, picker));
    }

    private const float AwardTextLeft = 96f;
    private const float AwardPointsRight = 24f;
    private const float AwardLineSpacing = 1.5f;
    private const float AwardRowHeight = 100f;

    // The award row's face ends above the light line along its foot.
    private const float AwardFace = AwardRowHeight - 3f;

    /// <summary>
    /// An award's title and description end before its points: where a description of the language is longer
    /// than the room beside them, the text wraps there, so a description of two lines stays in the row. The
    /// lines share out the row's face with the room between them (at most the design's spacing) and half as
    /// much again above and below them, so tall kana and the accents over capitals keep clear of the row's
    /// edges, whether a description takes its two lines or one. Gives the text's top in the row.
    /// </summary>
    private static float AwardTextBesidePoints(Builder b, UITextGO text)
    {
        var beside = FrontEndArt.AwardRowWidth - AwardTextLeft - AwardPointsRight - b.Width("MenuLarge", "88") - 8f;
        var shown = Enum.GetValues<PluginManager.eAchievement>().Where(a => a.ToString().StartsWith("BALCONY", StringComparison.Ordinal) || a.ToString().StartsWith("PAVEX", StringComparison.Ordinal));
        var lines = 2;
        if (shown.Max(a => b.Width("MenuMedium", b.Say(TextKeys.AchievementDescription(a)))) > beside)
        {
            b.Wrap(text, beside);
            lines = 3;
        }

        var line = b.Line("MenuMedium");
        var gap = MathF.Min((AwardFace - (lines * line)) / (lines + 2), (AwardLineSpacing - 1f) * line);
        text.textLineSpacing = MathF.Max(1.1f, 1f + (gap / line));
        return MathF.Max(2f, (AwardFace - (line * (1f + ((lines - 1) * text.textLineSpacing)))) / 2f);
    }

    // ---- parts of the pages ------------------------------------------------------------------

    /// <summary>A page of the main menu under the logo: its panel with the title and the back button, as large as its design where there is the room.</summary>
    private static (SceneObject Panel, float Width, float Height) PagePanel(Builder b, SceneObject root, string name, string title, string back, float width = 922f, float height = 584f)
    {
        (width, height) = (MathF.Min(width, b.Screen.DesignWidth - 40f), MathF.Min(height, b.MenuBottom - b.MenuTop));
        var panel = b.Child(name, root, Panels);
        b.Place(panel, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop, centred: false);
        b.Size(panel, width, height, UIPrecision.Pixel);
        b.Image(panel, FrontEndArt.Panel);

        // The title clear of the panel's border by the height of an accent over its capitals.
        var caption = b.Child("PanelTitle", panel, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Top, 0f, PanelTitleTop, parent: panel, centred: false);
        b.Text(caption, title, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        var button = b.Child(UIButtonGO.BACK_BUTTON, panel, Items);
        b.Place(button, UIxAnchor.Left, UIyAnchor.Top, 14f, 10f, parent: panel, centred: false);
        b.Button(button, FrontEndArt.BtnBack, FrontEndArt.BtnBackDown, back);
        return (panel, width, height);
    }

    // Two tabs below the title strip, each centred in its half of the panel (the array steps them by half its width).
    private static void ModeTabs(Builder b, SceneObject root, SceneObject panel, float width)
    {
        var strip = b.Child("ModeTabs", panel, Items);
        var stripWidth = MathF.Min(width - 40f, 620f);
        b.Place(strip, UIxAnchor.Center, UIyAnchor.Top, 0f, TabsTop, parent: panel, centred: false);
        b.Size(strip, stripWidth, 52f, UIPrecision.Pixel);
        b.Image(strip, FrontEndArt.Blank);

        // The tabs' holder is found by its path below the page's root; anchored to the screen, it carries the
        // depth of the page for the tabs, which are placed on the strip.
        var modes = b.Child(UILeaderboard.GAMEMODE_SELECTION, root, Items);
        b.Place(modes, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop + TabsTop, z: -1f);
        var tab = b.Child("Mode", modes, Items);
        PercentPlace(b.Place(tab, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, parent: strip, centred: false), (0.25f * stripWidth - 110f) / stripWidth, 0f);
        Toggle(tab, FrontEndArt.TabOn, FrontEndArt.TabOff, FrontEndArt.TabDown);
        tab.AddComponent<UIGameModeSelection>();
        var title = b.Child("Title", tab, Texts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: tab);
        b.Text(title, " ", "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
        Clones(modes, tab, 2);
    }

    private static void Picker(Builder b, SceneObject panel, string name, UIxAnchor x, float dx, string handler)
    {
        var holder = b.Child(name, panel, Items);
        var button = b.Child("Btn", holder, Items);
        b.Place(button, x, UIyAnchor.Top, dx, BelowTabs, parent: panel, centred: false);
        b.Button(button, FrontEndArt.Picker, FrontEndArt.PickerDown, handler);
        var caption = b.Child("Title", button, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Center, -10f, 0f, parent: button);
        b.Text(caption, " ", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
    }

    private static void RowText(Builder b, SceneObject row, string name, UIxAnchor x, float dx, UITextAlignMode align)
    {
        var text = b.Child(name, row, Texts);
        b.Place(text, x, UIyAnchor.Top, dx, 12f, parent: row, centred: false);
        b.Text(text, " ", "MenuMedium", align, Palette.ChalkWhite);
    }

    /// <summary>A panel over the rows with its hidden place far off the screen's side (its alternate anchor).</summary>
    private static SceneObject SlidingPanel(Builder b, SceneObject panel, string name, float dx, float dy, float w, float h, UIxAnchor x)
    {
        // Both places hang below the page's panel, so their depth is the panel's.
        var slide = b.Child(name, panel, Badges);
        b.Place(slide, x, UIyAnchor.Top, dx, dy, parent: panel, centred: false);
        b.Size(slide, w, h, UIPrecision.Pixel);
        b.Image(slide, FrontEndArt.Panel);

        // Its hidden place lies a screen's width to the side, off any screen.
        var hidden = b.Child(name + "_out", panel, Badges);
        var away = b.Screen.DesignWidth + w;
        b.Place(hidden, x, UIyAnchor.Top, x == UIxAnchor.Left ? -away : away, dy, parent: panel, centred: false);
        b.Size(hidden, w, h, UIPrecision.Pixel);
        b.Image(hidden, FrontEndArt.Panel);
        slide.GetComponent<UIAnchor>()!.AlternateAnchor = hidden;
        return slide;
    }

    private static void FilterColumn(Builder b, SceneObject filters, string name, float x)
    {
        var column = b.Child(name, filters, PopupItems);
        var item = PickItem(b, column, "Filter", x, 0.1f, filters);
        item.AddComponent<UILeaderboardFilter>();
        Clones(column, item, UILeaderboard.FILTER_COUNT);
    }

    // A radio item of a sliding panel: a toggle with its title, placed in percentages of the panel.
    private static SceneObject PickItem(Builder b, SceneObject holder, string name, float x, float y, SceneObject? panel = null)
    {
        var item = b.Child(name, holder, PopupItems);
        PercentPlace(b.Place(item, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, parent: panel.OrNull() ?? holder, centred: false), x, y);
        Toggle(item, FrontEndArt.PickOn, FrontEndArt.PickOff, FrontEndArt.PickDown);
        var title = b.Child("Title", item, PopupTexts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: item);
        b.Text(title, " ", "MenuSmall", UITextAlignMode.Center, Palette.ChalkWhite);
        return item;
    }

    private static void Toggle(SceneObject o, string on, string off, string down)
    {
        o.AddComponent<UITouchableGO>();
        var toggle = o.AddComponent<UIToggleButtonGO>();
        (toggle.btnUpChecked, toggle.btnUpUnchecked, toggle.btnDown) = (on, off, down);
    }

    private static UIAnchor PercentPlace(UIAnchor anchor, float x, float y)
    {
        // A percentage anchor reads its depth as a share of the camera's range too.
        anchor.AnchorPrecision = UIPrecision.Percentage;
        anchor.AnchorOffset = new Vector3(x, y, anchor.ParentUIObject is null ? -0.002f : 0f);
        return anchor;
    }

    /// <summary>
    /// The list clones its template when it comes up; the template itself stays switched off (its
    /// components disabled), so it is neither drawn nor counted by a radio panel.
    /// </summary>
    private static void Clones(SceneObject list, SceneObject template, int count)
    {
        Utility.EnableComponentsInChildren(template, false);
        list.SetActive(false);
        var array = list.AddComponent<UIArray>();
        (array.itemTemplate, array.itemCount) = (template, count);
        list.SetActive(true);
    }
}
