/*
 * Shows one game mode's awards three at a time, with tabs to change mode and buttons to turn
 * pages. The state loads the screen when added and waits for it to be alive before fading it in;
 * resuming forces a fresh read of the list. Tabs, paging buttons and resuming all end in
 * UpdatePage, which takes its entries from the achievements getter and writes them into the row
 * items. That getter reloads the list and returns to page 0 when gameType differs from
 * _cachedGameType, so a mode change only sets gameType and calls UpdatePage.
 */
using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The achievements page: one mode's awards, three to a page, the won ones first.</summary>
public sealed class AchievementPageState : MenuState<AchievementPageState, UIAchievements>, IMenuStateNames
{
    public const string OBJECT_NAME = "AchievementPageState";
    public const string uiScreenName = "Achievements";
    public const string PANEL = "AchievementsPanel";
    public const string ACCESSED_EVENT = "Achievements accessed";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    public static UIAchievements? AchievementScreen => UIScreen;

    /// <summary>Makes sure the screen is there, then makes it ready to fade in.</summary>
    public static IEnumerator LoadAchievementPage()
    {
        yield return Load();
        while (!UIScreen.IsAlive())
        {
            yield return null;
        }

        // The loop above ends only once the screen is alive, which is why the null-forgiving mark
        // holds here.
        OnLoadAchievementPage(UIScreen!);
    }

    /// <summary>The screen's active parts but its panel go transparent, then fade in.</summary>
    public static void OnLoadAchievementPage(UIAchievements screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ClearForFadeIn(screen.SceneObject, PANEL);
        screen.RequestAnimateIn();
    }

    public override object? OnAdd()
    {
        PluginManager.logEvent(ACCESSED_EVENT, PluginManager.TIMESTAMP_PROPERTY, WallClock.Today.ToString(WallClock.Culture));
        StartRoutine(LoadAchievementPage());
        return null;
    }

    public override object? OnResume()
    {
        if (UIScreen.OrNull() is { } screen)
        {
            // Awards won since the last visit show: the list is read again, from its first page.
            screen._cachedGameType = ScoreManager.GameType.None;
            screen.UpdatePage();
            screen.RequestAnimateIn();
        }

        return null;
    }

    public override object? OnSuspend()
    {
        UIScreen.OrNull()?.RequestAnimateOut();
        return null;
    }
}

/// <summary>The achievements screen: the mode tabs, three award rows and the two paging buttons.</summary>
public class UIAchievements : UISubscreen
{
    public const int PER_PAGE = 3;
    public const string ACHIEVEMENTS_LIST = "AchievementsList";
    public const string GAMEMODE_SELECTION = UILeaderboard.GAMEMODE_SELECTION;
    public const string PAGE_DOWN = "PageDown";
    public const string PAGE_UP = "PageUp";

    [NonSerialized]
    public ScoreManager.GameType gameType = ScoreManager.GameType.BalconyShot;

    /// <summary>
    /// The mode _achievements was read for. None matches neither tab's mode, so the first read
    /// loads the list, and setting None again forces a reload.
    /// </summary>
    [NonSerialized]
    public ScoreManager.GameType _cachedGameType = ScoreManager.GameType.None;

    [NonSerialized]
    public List<ScoreManager.AchievementInfo> _achievements = [];

    [NonSerialized]
    public int page;

    [NonSerialized]
    public List<ScoreManager.AchievementInfo> _achievementpage = [];

    [NonSerialized]
    public bool achievementsList_inited;

    [NonSerialized]
    private bool _modesDone;

    public UIArray? AchievementsList => GetUIGOByName<UIArray>(ACHIEVEMENTS_LIST);

    public UIArray? GameModeArray => SceneObject.FindChildByName(GAMEMODE_SELECTION).OrNull()?.GetComponent<UIArray>();

    /// <summary>
    /// The radio panel sits on the parent of the first tab, so it can be found only once the array
    /// holds at least one item.
    /// </summary>
    public UIRadioPanel? GameModes =>
        GameModeArray.OrNull()?.items is { Length: > 0 } items && items[0].Transform.Parent.OrNull() is { } parent ? parent.SceneObject.GetComponent<UIRadioPanel>() : null;

    public UIElement? PageDownElement => ListChild(PAGE_DOWN);

    public UIElement? PageUpElement => ListChild(PAGE_UP);

    /// <summary>
    /// Rounds up: 7 awards give (7 + 2) / 3 = 3 pages, 6 give 2 and none give 0. The 2 is PER_PAGE
    /// - 1 and must change with it.
    /// </summary>
    public int pageCount => (_achievements.Count + 2) / PER_PAGE;

    public bool canPageDown => page < pageCount - 1;

    public bool canPageUp => page > 0;

    /// <summary>The current page's entries; a mode other than the one held is read again, from page 0.</summary>
    public List<ScoreManager.AchievementInfo> achievements
    {
        // Reading this can change state: a mode change replaces _achievements and resets page, so
        // read it before using page or pageCount.
        get
        {
            if (gameType != _cachedGameType)
            {
                _achievements = ScoreManager.Instance.GetAchievements(gameType, false);
                page = 0;
                _cachedGameType = gameType;
            }

            var from = page * PER_PAGE;
            // Index of the last entry, inclusive. With 7 awards, page 2 runs from 6 to 6 and holds
            // one entry; an empty list gives 0 to -1, hence the empty result below.
            var to = Math.Min((page * PER_PAGE) + PER_PAGE - 1, _achievements.Count - 1);
            _achievementpage = from <= to ? _achievements.GetRange(from, to - from + 1) : [];
            return _achievementpage;
        }
    }

    public UIAchievementItem? GetRow(int i) =>
        AchievementsList.OrNull()?.items is { } items && i >= 0 && i < items.Length && items[i].IsAlive() ? items[i].GetComponent<UIAchievementItem>() : null;

    /// <summary>
    /// Works in stages, each returning early while its array is not ready. The two flags keep
    /// finished stages from running again on a later call, and base.Init is reached only when both
    /// are done.
    /// </summary>
    public override void Init()
    {
        if (!achievementsList_inited)
        {
            if (AchievementsList.OrNull() is not { arrayInited: true, items: not null } list)
            {
                return;
            }

            // Resetting the list after changing its count ends this call; rows are filled only by
            // a call that finds the count already right and the array inited.
            if (list.itemCount != PER_PAGE)
            {
                list.itemCount = PER_PAGE;
                list.Reset();
                return;
            }

            Utility.UpdateTransformInChildren(SceneObject, true);
            UpdatePage();
            achievementsList_inited = true;
        }

        if (!_modesDone)
        {
            // Only an array that exists but is not inited holds Init back; a missing one passes,
            // and the steps below then skip their work.
            if (GameModeArray.OrNull() is { arrayInited: false })
            {
                return;
            }

            Title(0, "[Balcony Shot]");
            Title(1, "[Pavex]");
            if (GameModes.OrNull() is { } modes)
            {
                if (!modes.IsCreated)
                {
                    modes.Create();
                }

                // The first tab is selected before the handler is attached, so this selection does
                // not reach OnGameModeChanged. The rows were already filled for gameType, which
                // starts as the same mode, Balcony Shot.
                modes.ChangeCurrentRadioBtn(0, true);
                modes.onRadioToggle += OnGameModeChanged;
            }

            _modesDone = true;
        }

        base.Init();

        // Hidden until the fade-in, which brings back what the page chose for them.
        foreach (var button in new[] { PageDownElement, PageUpElement })
        {
            if (button.OrNull() is { } b)
            {
                // The flag is saved before hiding and written back after, so the choice UpdatePage
                // made for this button survives the Hide call.
                var chosen = b.wasHidden;
                b.Hide(true);
                b.wasHidden = chosen;
            }
        }
    }

    /// <summary>Fills the three rows from the current page and shows the paging buttons that lead somewhere.</summary>
    public void UpdatePage()
    {
        // Must come first: the getter may reload the list and reset page, and the paging buttons
        // below depend on both.
        var entries = achievements;
        for (var i = 0; i < PER_PAGE; i++)
        {
            if (GetRow(i).OrNull() is not { } row)
            {
                continue;
            }

            if (i < entries.Count)
            {
                var e = entries[i];
                // The id's own name is the key for the title and description and also the icon's
                // file name, so renaming an id affects all three.
                var name = e.id.ToString();
                var scores = ScoreManager.Instance;
                row.SetPoints(e.points);
                row.SetText(scores.GetAchievementName(name) + "\n" + scores.GetAchievementDescription(name));
                row.SetIcon(name + ".png");
                // Comes after SetPoints because a locked award overwrites the number with "--".
                row.SetAchieved(e.achieved);
            }
            else
            {
                row.SetAchieved(false);
                // Comes after SetAchieved(false), which writes "--" into the points; blanking then
                // clears it, so a row without an entry shows no text.
                row.Blank();
            }
        }

        ShowPart(PageDownElement, page < pageCount - 1);
        ShowPart(PageUpElement, page > 0);
        Utility.UpdateTransformInChildren(SceneObject, true);
    }

    /// <summary>Button handler: the next page, when there is one.</summary>
    [UIHandler]
    public static void OnClickPageDown(object? sender)
    {
        if (AchievementPageState.UIScreen.OrNull() is { canPageDown: true } screen)
        {
            screen.page++;
            screen.UpdatePage();
        }
    }

    /// <summary>Button handler: the previous page, when there is one.</summary>
    [UIHandler]
    public static void OnClickPageUp(object? sender)
    {
        if (AchievementPageState.UIScreen.OrNull() is { canPageUp: true } screen)
        {
            screen.page--;
            screen.UpdatePage();
        }
    }

    public void OnGameModeChanged(UIRadioPanel panel, int selected)
    {
        // An index other than 0 or 1 keeps the mode, and UpdatePage then redraws the page already
        // shown. A real change makes the getter start the new mode at page 0.
        gameType = selected switch
        {
            0 => ScoreManager.GameType.BalconyShot,
            1 => ScoreManager.GameType.Pavex,
            _ => gameType,
        };
        UpdatePage();
    }

    private void Title(int i, string text)
    {
        if (GameModeArray.OrNull()?.items is { } items && i < items.Length && items[i].IsAlive())
        {
            items[i].GetComponent<UIGameModeSelection>().OrNull()?.SetTitle(text);
        }
    }

    private UIElement? ListChild(string name) =>
        AchievementsList.OrNull()?.Transform.Find(name)?.SceneObject.GetComponent<UIElement>();

    private static void ShowPart(UIElement? part, bool show)
    {
        if (part.OrNull() is { } p)
        {
            // The helper takes a hide flag, so show is inverted.
            Utility.HideNDisableUIElementInChildren(AchievementPageState.Instance, p.SceneObject, !show);
        }
    }
}

/// <summary>One award row: its icon, title and description, and its points ("--" while locked).</summary>
public class UIAchievementItem : UIAccessors
{
    public const string POINTS = "Points";
    public const string TEXT = "Text";
    public const string ICON = "Icon";
    public const string LOCKED_POINTS = "--";

    public static readonly Color grey = new(0.75f, 0.75f, 0.75f, 1f);

    [NonSerialized]
    private UITextGO? _points;

    [NonSerialized]
    private UITextGO? _text;

    [NonSerialized]
    private UITextureGO? _icon;

    /// <summary>
    /// The found part is kept and looked up again only when the held one is no longer alive; Text
    /// and Icon work the same way.
    /// </summary>
    public UITextGO? Points => _points.IsAlive() ? _points : _points = GetUIGOByName<UITextGO>(POINTS);

    public UITextGO? Text => _text.IsAlive() ? _text : _text = GetUIGOByName<UITextGO>(TEXT);

    public UITextureGO? Icon => _icon.IsAlive() ? _icon : _icon = GetUIGOByName<UITextureGO>(ICON);

    public void SetPoints(int points) => Write(Points, points.ToString(CultureInfo.InvariantCulture));

    public void SetText(string text) => Write(Text, text);

    public void SetIcon(string name)
    {
        if (Icon.OrNull() is not { } icon)
        {
            return;
        }

        icon.setImage(name);
        // Shows the icon again, since Blank hides it when the row had no entry on an earlier page.
        Utility.HideNDisableUIElementInChildren(AchievementPageState.Instance, icon.SceneObject, false);
        icon.GetComponent<UIAnchor>().OrNull()?.resetAnchor();
    }

    /// <summary>
    /// Tints icon and texts white when won, grey when locked. Locking also replaces the points, so
    /// the number is lost until SetPoints is called again.
    /// </summary>
    public void SetAchieved(bool achieved)
    {
        var c = achieved ? Color.white : grey;
        if (Icon.OrNull() is { } icon)
        {
            icon.color = c;
            if (icon.texture is not null)
            {
                icon.texture.color = c;
            }
        }

        foreach (var text in new[] { Points, Text })
        {
            if (text.OrNull() is { } t)
            {
                t.textColor = c;
                t.resetText();
            }
        }

        if (!achieved)
        {
            Write(Points, LOCKED_POINTS);
        }
    }

    /// <summary>
    /// Writes single spaces and hides the icon. Filling the row later restores it, as SetText and
    /// SetPoints overwrite the spaces and SetIcon unhides the icon.
    /// </summary>
    public void Blank()
    {
        Write(Points, " ");
        Write(Text, " ");
        if (Icon.OrNull() is { } icon)
        {
            Utility.HideNDisableUIElementInChildren(AchievementPageState.Instance, icon.SceneObject, true);
        }
    }

    public void InitArrayItem(UIArray.UIItem item) => UILeaderboardFilter.OffsetVertically(GetComponent<UIAnchor>(), item);

    protected override void OnDestroy()
    {
        (_points, _text, _icon) = (null, null, null);
        base.OnDestroy();
    }

    private static void Write(UITextGO? text, string value)
    {
        if (text.OrNull() is { } t)
        {
            t.text = value;
            t.resetText();
        }
    }
}
