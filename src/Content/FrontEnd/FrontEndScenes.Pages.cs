using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The leaderboard and achievements pages: a panel with a back button and the two-mode tabs; the
/// leaderboard's pickers slide their panels in over its rows, the achievements list three awards a page.
/// </summary>
public static partial class FrontEndScenes
{
    /// <summary>Rows of the leaderboard's list.</summary>
    public const int LeaderboardRows = 6;

    private const float ListWidth = 640f;
    private const float ListHeight = 300f;
    private const float AwardListHeight = 330f;

    private static void BuildLeaderboard(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var root = scene.Root;
        root.Layer = scene.World.Layers.NameToLayer(Panels);
        root.AddComponent<UILeaderboard>();
        root.AddComponent<UIElementGO>();

        var panel = PagePanel(b, root, LeaderboardState.PANEL, "[LEADERBOARDS]", "LeaderboardState.PopMe");
        var loading = b.Child(UISubscreen.LOADING_TXT, panel, Texts);
        b.Place(loading, UIxAnchor.Center, UIyAnchor.Top, 0f, 330f, parent: panel);
        b.Text(loading, "[LOADING]", "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);

        ModeTabs(b, root);

        Picker(b, panel, UILeaderboard.SELECTION_BTN, UIxAnchor.Left, 40f, "UILeaderboard.MoveInSelection");
        Picker(b, panel, UILeaderboard.LEFT_FILTER_BTN, UIxAnchor.Center, 0f, "UILeaderboard.MoveInFilters");
        Picker(b, panel, UILeaderboard.RIGHT_FILTER_BTN, UIxAnchor.Right, 40f, "UILeaderboard.MoveInFilters");

        foreach (var (key, x, align) in new[] { ("[POSITION]", -ListWidth / 2f, UITextAlignMode.Left), ("[SCORE]", ListWidth / 2f, UITextAlignMode.Right) })
        {
            var header = b.Child("Header", panel, Texts);
            b.Place(header, UIxAnchor.Center, UIyAnchor.Top, x + (align == UITextAlignMode.Left ? 16f : -16f), 186f, parent: panel, centred: false);
            b.Text(header, key, "MenuSmall", align, Palette.AccentYellow);
        }

        var area = b.Child("ListArea", panel, Panels);
        b.Place(area, UIxAnchor.Center, UIyAnchor.Top, 0f, 206f, parent: panel, centred: false);
        b.Size(area, ListWidth, ListHeight, UIPrecision.Pixel);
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
        Clones(list, row, LeaderboardRows);

        foreach (var (name, key) in new[] { (UILeaderboard.NO_NETWORK, "[NO NETWORK]"), (UILeaderboard.EMPTY_MSG, "[LEADERBOARD EMPTY]") })
        {
            var message = b.Child(name, panel, Texts);
            b.Place(message, UIxAnchor.Center, UIyAnchor.Top, 0f, 330f, parent: panel);
            b.Text(message, key, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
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

        // The time and scope filters slide in from the right over the rows.
        var filters = SlidingPanel(b, panel, UILeaderboard.FILTERS, 0f, 196f, 480f, 260f, UIxAnchor.Center);
        FilterColumn(b, filters, UILeaderboard.LEFT_FILTERS, 0.06f);
        FilterColumn(b, filters, UILeaderboard.RIGHT_FILTERS, 0.52f);

        // The levels slide in from the left.
        var levels = SlidingPanel(b, panel, UILeaderboard.LEADERBOARD_SELECTION, 40f, 176f, 260f, 320f, UIxAnchor.Left);
        var level = PickItem(b, levels, "Level", 0.115f, 0.05f);
        level.AddComponent<UILeaderboardSelection>();
        Clones(levels, level, UILeaderboard.LEVEL_ITEMS);
    }

    private static void BuildAchievements(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var root = scene.Root;
        root.Layer = scene.World.Layers.NameToLayer(Panels);
        root.AddComponent<UIAchievements>();

        var panel = PagePanel(b, root, AchievementPageState.PANEL, "[ACHIEVEMENTS]", "AchievementPageState.PopMe");
        ModeTabs(b, root);

        var list = b.Child(UIAchievements.ACHIEVEMENTS_LIST, panel, Panels);
        b.Place(list, UIxAnchor.Center, UIyAnchor.Top, -30f, 150f, parent: panel, centred: false);
        b.Size(list, 680f, AwardListHeight, UIPrecision.Pixel);
        list.AddComponent<UIElementGO>();

        var row = b.Child("Award", list, Panels);
        PercentPlace(b.Place(row, UIxAnchor.Center, UIyAnchor.Top, 0f, 0f, parent: list, centred: false), 0f, 0f);
        b.Image(row, FrontEndArt.AwardRow);
        row.AddComponent<UIAchievementItem>();
        var icon = b.Child(UIAchievementItem.ICON, row, Items);
        b.Place(icon, UIxAnchor.Left, UIyAnchor.Top, 16f, 16f, parent: row, centred: false);
        b.Image(icon, "BALCONY_1.png");
        var text = b.Child(UIAchievementItem.TEXT, row, Texts);
        b.Place(text, UIxAnchor.Left, UIyAnchor.Top, 96f, 18f, parent: row, centred: false);
        var body = b.Text(text, " ", "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
        body.textLineSpacing = 1.5f;
        var points = b.Child(UIAchievementItem.POINTS, row, Texts);
        b.Place(points, UIxAnchor.Right, UIyAnchor.Top, 24f, 34f, parent: row, centred: false);
        b.Text(points, " ", "MenuLarge", UITextAlignMode.Right, Palette.AccentYellow);

        foreach (var (name, frame, handler, y) in new[]
        {
            (UIAchievements.PAGE_UP, FrontEndArt.PageUp, "UIAchievements.OnClickPageUp", 40f),
            (UIAchievements.PAGE_DOWN, FrontEndArt.PageDown, "UIAchievements.OnClickPageDown", 240f),
        })
        {
            var button = b.Child(name, list, Items);
            b.Place(button, UIxAnchor.Right, UIyAnchor.Top, -84f, y, parent: list, centred: false);
            b.Button(button, frame, frame.Replace(".png", "Down.png", StringComparison.Ordinal), handler);
        }

        Clones(list, row, UIAchievements.PER_PAGE);
    }

    // ---- parts of the two pages --------------------------------------------------------------

    private static SceneObject PagePanel(Builder b, SceneObject root, string name, string title, string back)
    {
        var panel = b.Child(name, root, Panels);
        b.Place(panel, UIxAnchor.Center, UIyAnchor.Top, 0f, 96f, centred: false);
        b.Size(panel, 0.9f, 0.76f);
        b.Image(panel, FrontEndArt.Panel);

        var caption = b.Child("PanelTitle", panel, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Top, 0f, 14f, parent: panel, centred: false);
        b.Text(caption, title, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        var button = b.Child(UIButtonGO.BACK_BUTTON, panel, Items);
        b.Place(button, UIxAnchor.Left, UIyAnchor.Top, 14f, 10f, parent: panel, centred: false);
        b.Button(button, FrontEndArt.BtnBack, FrontEndArt.BtnBackDown, back);
        return panel;
    }

    // Two tabs below the title, a quarter and three quarters across the screen.
    private static void ModeTabs(Builder b, SceneObject root)
    {
        var modes = b.Child(UILeaderboard.GAMEMODE_SELECTION, root, Items);
        var tab = b.Child("Mode", modes, Items);
        PercentPlace(b.Place(tab, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, centred: false), 0.143f, 0.2f);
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
        b.Place(button, x, UIyAnchor.Top, dx, 126f, parent: panel, centred: false);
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

        var hidden = b.Child(name + "_out", panel, Badges);
        b.Place(hidden, x, UIyAnchor.Top, x == UIxAnchor.Left ? -1400f : 1400f, dy, parent: panel, centred: false);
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
