/*
 * Runs the online score tables from three pieces of state: the query, the page offset and the last
 * answer. The pickers' change events lead to UpdateLeaderboard, which turns the radio indexes into
 * a query; loadLeaderboard clears the rows and asks PluginManager for the page, and
 * refreshLeaderboard receives it, fills the rows and sets the fields from which the paging methods
 * compute the next offset. Init may return early and continue on a later call until the arrays
 * have their items. An answer is dropped when the leaderboard is not the top state or its query is
 * no longer the current one.
 */
using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>
/// The leaderboard screen: the game mode, level, time and scope pickers build a query; its pages come
/// from the services facade with the player's own row kept in view (in place, pinned first or last).
/// </summary>
public class UILeaderboard : UISubscreen
{
    public const string GAMEMODE_SELECTION = "Gamemode_Selection";
    public const string LEADERBOARD_SELECTION = "LeaderBoard_Selection";
    public const string LEADERBOARD_LIST = "LeaderBoard_list";
    public const string LEFT_FILTERS = "LeaderBoard_left_filters";
    public const string RIGHT_FILTERS = "LeaderBoard_right_filters";
    public const string FILTERS = "LeaderBoard_filters";
    public const string LEFT_FILTER_BTN = "LeaderBoard_LeftFilterBtn";
    public const string RIGHT_FILTER_BTN = "LeaderBoard_RightFilterBtn";
    public const string SELECTION_BTN = "LeaderBoard_SelectionBtn";
    public const string NO_NETWORK = "NoNetwork";
    public const string EMPTY_MSG = "EmptyMsg";
    public const string LOADING_PATH = LeaderboardState.PANEL + "/" + LOADING_TXT;
    public const string PAGE_UP = "PageUp";
    public const string PAGE_DOWN = "PageDown";
    public const string TOP_PAGE = "TopPage";
    public const string BTM_PAGE = "BtmPage";
    public const string MID_PAGE = "MidPage";
    /// <summary>
    /// Both filter columns are brought to this count by ArrayReady. The item indexes 0 to 2 are
    /// cast straight to the filter enums, so the enums' order decides which item means what.
    /// </summary>
    public const int FILTER_COUNT = 3;
    /// <summary>
    /// The level array keeps this size for every mode; items beyond the mode's level count get a
    /// blank title.
    /// </summary>
    public const int LEVEL_ITEMS = 5;

    public static readonly string[] PagingButtons = [PAGE_UP, PAGE_DOWN, TOP_PAGE, BTM_PAGE, MID_PAGE];

    /// <summary>
    /// Where the player's own position lies relative to the rows of the page. ABOVE takes the first
    /// row for the player and BELOW the last, which leaves one row less for the page's entries;
    /// ON_SCREEN uses the row the player has anyway.
    /// </summary>
    public enum PlayerEntryPos
    {
        NO_ENTRY = 0,
        ABOVE = 1,
        ON_SCREEN = 2,
        BELOW = 3,
    }

    public float FilterAnimDuration = 0.5f;
    public Utility.EasingFunc FilterAnimEasingFunc = Easing.Exponential.easeOut;

    [NonSerialized]
    public int m_Mode;

    [NonSerialized]
    public PluginManager.eScoreMode m_Leaderboard;

    /// <summary>
    /// The current query, null until the first one is built. Answers are compared with it to
    /// recognise stale ones.
    /// </summary>
    [NonSerialized]
    public PluginManager.LeaderboardType? m_Type;

    /// <summary>
    /// Zero-based offset of the first entry asked for: position 1 lies at offset 0. It may fall
    /// below 0 after paging up near the top, so code that needs the real start takes it from the
    /// answer.
    /// </summary>
    [NonSerialized]
    public int m_StartOffset;

    [NonSerialized]
    public bool m_EndOfList;

    /// <summary>
    /// The last accepted answer. Null after a failed or stale one, which blocks paging and hides
    /// its buttons.
    /// </summary>
    [NonSerialized]
    public PluginManager.Scores? latestScores;

    /// <summary>
    /// Set when a request goes out after the network check and cleared by a matching answer. A
    /// missing answer shows the no-network message only while this is set.
    /// </summary>
    [NonSerialized]
    public bool currentlyLoading;

    /// <summary>
    /// The player's one-based position from the last answer that had one. Later answers without a
    /// position leave it alone, so read it together with playerEntryPosition.
    /// </summary>
    [NonSerialized]
    public int positionRank = -1;

    [NonSerialized]
    public PlayerEntryPos playerEntryPosition = PlayerEntryPos.NO_ENTRY;

    [NonSerialized]
    public bool leaderBoard_left_filter_inited;

    [NonSerialized]
    public bool leaderBoard_right_filter_inited;

    [NonSerialized]
    public bool leaderBoard_List_inited;

    [NonSerialized]
    public bool leaderBoard_SelectionArray_inited;

    [NonSerialized]
    private bool _levelPanelSubscribed;

    /// <summary>
    /// Guards the one-time part of Init, so that the mode handler is not attached twice if Init
    /// runs again.
    /// </summary>
    [NonSerialized]
    private bool _finalPartDone;

    // Kept, so taking the handler off again makes no delegate.
    [NonSerialized]
    private Action<UISubscreen>? _onLeaderboardInitDone;

    // ---- parts -------------------------------------------------------------------------------

    public UIArray? List => GetUIGOByName<UIArray>(LEADERBOARD_LIST);

    public UIArray? LeftFilters => GetUIGOByName<UIArray>(LEFT_FILTERS);

    public UIArray? RightFilters => GetUIGOByName<UIArray>(RIGHT_FILTERS);

    public UIArray? LevelArray => GetUIGOByName<UIArray>(LEADERBOARD_SELECTION);

    public UIArray? GameModeArray => GetUIGO<UIArray>(GAMEMODE_SELECTION);

    public UIAnchor? FiltersAnchor => GetUIGOByName<UIAnchor>(FILTERS);

    public UIAnchor? SelectionAnchor => GetUIGOByName<UIAnchor>(LEADERBOARD_SELECTION);

    /// <summary>The radio panel of the game-mode array.</summary>
    public UIRadioPanel? GameModes => PanelOf(GameModeArray, true);

    /// <summary>The radio panel of the level items.</summary>
    public UIRadioPanel? LeaderboardSelectionRadioPanel => PanelOf(LevelArray, false);

    /// <summary>
    /// Reading this, like the other radio panel properties, can add and build the panel when the
    /// array has items but no panel yet. It gives null while there are no items.
    /// </summary>
    public UIRadioPanel? LeftFilterRadioPanel => PanelOf(LeftFilters, false);

    public UIRadioPanel? RightFilterRadioPanel => PanelOf(RightFilters, false);

    public UIElementGO? NoNetwork => GetUIGOByName<UIElementGO>(NO_NETWORK);

    public UIElementGO? EmptyMsg => GetUIGOByName<UIElementGO>(EMPTY_MSG);

    public UIElementGO? LoadingText => GetUIGO<UIElementGO>(LOADING_PATH);

    public int RowCount => List.OrNull()?.items?.Length ?? 0;

    public UILeaderboardItem? GetRow(int i) => Item<UILeaderboardItem>(List, i);

    public UILeaderboardFilter? GetLeftFilter(int i) => Item<UILeaderboardFilter>(LeftFilters, i);

    public UILeaderboardFilter? GetRightFilter(int i) => Item<UILeaderboardFilter>(RightFilters, i);

    public UILeaderboardSelection? GetLeaderboardSelectionItem(int i) => Item<UILeaderboardSelection>(LevelArray, i);

    public UIGameModeSelection? GetGameModeItem(int i) => Item<UIGameModeSelection>(GameModeArray, i);

    public bool canLeaderboardPageUp => latestScores is not null && m_StartOffset > 0;

    public bool canLeaderboardPageDown => latestScores is not null && !m_EndOfList;

    /// <summary>
    /// The jump to the own row makes sense when that row is pinned at an edge; with the player
    /// already in place there is nowhere to go.
    /// </summary>
    public bool canLeaderboardPageCenter =>
        latestScores is not null
        && PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK)
        && playerEntryPosition is PlayerEntryPos.ABOVE or PlayerEntryPos.BELOW;

    private bool LoadingShown => LoadingText.OrNull() is { } t && !t.hidden;

    // ---- modes and levels --------------------------------------------------------------------

    public static int GetLevelCount(int mode) => mode is >= 0 and <= 2 ? 5 : 0;

    /// <summary>
    /// The first score mode value of a game mode; levels follow one by one. Mode 1 with its third
    /// level, index 2, is 100 + 2 = 102.
    /// </summary>
    public static int GetLevelOffsetStart(int mode) => mode switch
    {
        1 => 100,
        2 => 50,
        _ => 0,
    };

    /// <summary>
    /// Before the first query there is no type, and the plain field answers instead.
    /// </summary>
    public PluginManager.eScoreMode GetScoreMode() => m_Type?._mode ?? m_Leaderboard;

    // ---- first-time set-up -------------------------------------------------------------------

    public override void Init()
    {
        // Each step below has its own flag, set once the step is complete. A return leaves
        // base.Init() uncalled, and the next call goes on with the first unfinished step instead
        // of repeating the finished ones.
        if (!leaderBoard_left_filter_inited && LeftFilters.OrNull() is { } left)
        {
            if (!InitFilterColumn(left, LEFT_FILTER_BTN, static i => PluginManager.getLeftFilterTitle((PluginManager.eLeftFilter)i)))
            {
                return;
            }

            leaderBoard_left_filter_inited = true;
        }

        // The scope items add their radio panel as they come up, so their array is waited for as well.
        if (!leaderBoard_right_filter_inited && RightFilters.OrNull() is { } right)
        {
            if (!InitFilterColumn(right, RIGHT_FILTER_BTN, static i => PluginManager.getRightFilterTitle((PluginManager.eRightFilter)i)))
            {
                return;
            }

            leaderBoard_right_filter_inited = true;
        }

        if (!leaderBoard_List_inited && List is not null)
        {
            if (LeaderboardSelectionRadioPanel.OrNull() is { } levels && levels.GetCurrentRadioBtnIndex() - 1 > GetLevelCount(m_Mode))
            {
                levels.ChangeCurrentRadioBtn(0, true);
            }

            leaderBoard_List_inited = true;
        }

        if (!leaderBoard_SelectionArray_inited && LevelArray.OrNull() is { } levelArray)
        {
            if (!ArrayReady(levelArray, LEVEL_ITEMS))
            {
                return;
            }

            UpdateLevelSelectPanel();
            // Attached after UpdateLevelSelectPanel has selected level 0, so that first selection
            // does not start a query.
            if (!_levelPanelSubscribed && LeaderboardSelectionRadioPanel.OrNull() is { } panel)
            {
                panel.onRadioToggle += OnRadioButtonChanged;
                _levelPanelSubscribed = true;
            }

            SetButtonText(SELECTION_BTN, PluginManager.getScoreModeName(PluginManager.eScoreMode.BALCONY_SHOT_STAGE_1));
            leaderBoard_SelectionArray_inited = true;
        }

        // A part that was not found leaves its flag false without returning above, so this check
        // catches that case too.
        if (!(leaderBoard_left_filter_inited && leaderBoard_right_filter_inited && leaderBoard_List_inited && leaderBoard_SelectionArray_inited))
        {
            return;
        }

        if (!_finalPartDone)
        {
            if (GameModeArray.OrNull() is { } modes && !modes.arrayInited)
            {
                return;
            }

            // Attached while base.Init() has still to run, so that it is in place when the
            // initialisation is reported as done.
            _onLeaderboardInitDone ??= OnLeaderboardInitDone;
            onInitDone += _onLeaderboardInitDone;

            // The anchors the init-done callback slides out are found now, with the parts: a first lookup
            // writes its cache key.
            _ = FiltersAnchor;
            _ = SelectionAnchor;
            GetGameModeItem(0).OrNull()?.SetTitle("[Balcony Shot]");
            GetGameModeItem(1).OrNull()?.SetTitle("[Pavex]");
            if (GameModes.OrNull() is { } modePanel)
            {
                // As with the filters, the first mode is chosen before the handler is attached, so
                // setting up does not load a page.
                modePanel.ChangeCurrentRadioBtn(0, true);
                modePanel.onRadioToggle += OnGameModeChanged;
            }

            _finalPartDone = true;
        }

        // A game's copy stays hidden until its state shows it (the fade-in shows what each part
        // remembers); the main menu hides its own sub-screen.
        if (!ReferenceEquals(MainMenuState.m_Subscreens[(int)MainMenuState.eUISubscreen.LEADERBOARD], this))
        {
            Utility.HideUIElementInChildren(SceneObject, true);
            Utility.WasHideUIElementInChildren(SceneObject, false);
        }

        base.Init();
        if (NoNetwork.OrNull() is { } noNetwork)
        {
            Hide(noNetwork.SceneObject, true);
        }

        HidePagingButtons();
    }

    // A filter column's titles, its first filter chosen and named on its picker; false while its items still come up.
    private bool InitFilterColumn(UIArray column, string pickerName, Func<int, string> title)
    {
        // False means the items are still coming up or the array was just rebuilt. Nothing has
        // been attached by then, so the caller can try again without doubling a handler.
        if (!ArrayReady(column, FILTER_COUNT))
        {
            return false;
        }

        for (var i = 0; i < FILTER_COUNT; i++)
        {
            Item<UILeaderboardFilter>(column, i).OrNull()?.SetTitle(title(i));
        }

        if (PanelOf(column, false).OrNull() is { } panel)
        {
            panel.ChangeCurrentRadioBtn(0, true);
            panel.onRadioToggle += OnRadioButtonChanged;
        }

        SetButtonText(pickerName, title(0));
        return true;
    }

    /// <summary>
    /// Runs once: it takes itself off, then puts both panels at their outside position without a
    /// slide, so they are not seen leaving when the screen first appears.
    /// </summary>
    private void OnLeaderboardInitDone(UISubscreen screen)
    {
        onInitDone -= _onLeaderboardInitDone;
        MoveOutFilters(true);
        MoveOutSelection(true);
    }

    /// <summary>The level items' titles for the selected mode; level 0 is selected again.</summary>
    public void UpdateLevelSelectPanel()
    {
        // Mode 2 starts at 50 and has five levels, so its items are named after the values 50 to
        // 54. The picker button gets the name of the first one, matching the selection of level 0
        // below.
        var offset = GetLevelOffsetStart(m_Mode);
        var count = GetLevelCount(m_Mode);
        for (var i = 0; i < LEVEL_ITEMS; i++)
        {
            GetLeaderboardSelectionItem(i).OrNull()?.SetTitle(i < count ? PluginManager.getScoreModeName((PluginManager.eScoreMode)(offset + i)) : " ");
        }

        SetButtonText(SELECTION_BTN, PluginManager.getScoreModeName((PluginManager.eScoreMode)offset));
        LeaderboardSelectionRadioPanel.OrNull()?.ChangeCurrentRadioBtn(0, true);
    }

    // ---- queries and pages -------------------------------------------------------------------

    /// <summary>The query the pickers show, from its first page.</summary>
    public void UpdateLeaderboard()
    {
        // GetCurrentRadioBtnIndex counts from 1, so a missing panel is treated as its first
        // button. The values passed on are therefore reduced by one.
        var idx = LeaderboardSelectionRadioPanel.OrNull()?.GetCurrentRadioBtnIndex() ?? 1;
        if (idx - 1 > GetLevelCount(m_Mode))
        {
            LeaderboardSelectionRadioPanel.OrNull()?.ChangeCurrentRadioBtn(0, true);
            return;
        }

        var left = LeftFilterRadioPanel.OrNull()?.GetCurrentRadioBtnIndex() ?? 1;
        var right = RightFilterRadioPanel.OrNull()?.GetCurrentRadioBtnIndex() ?? 1;
        // Mode 1 with the second level selected gives 100 + 2 - 1 = 101. The scope goes in as its
        // zero-based index, and the last argument is 0 for every query built here.
        loadLeaderboard(
            (PluginManager.eScoreMode)(GetLevelOffsetStart(m_Mode) + idx - 1),
            PluginManager.getScoreloopTimeType((PluginManager.eLeftFilter)(left - 1)),
            right - 1,
            0);
        Utility.UpdateTransformInChildren(SceneObject, true);
    }

    /// <summary>
    /// A new query starts at its first page, so the offset of the old one is reset before loading.
    /// The parameterless overload keeps query and offset, which is what paging and refreshing use.
    /// </summary>
    public void loadLeaderboard(PluginManager.eScoreMode leaderboard, int time, int country, int social)
    {
        m_Leaderboard = leaderboard;
        m_StartOffset = 0;
        m_Type = new PluginManager.LeaderboardType { _mode = leaderboard, _time = time, _country = country, _social = social };
        loadLeaderboard();
    }

    /// <summary>(Re)loads the page at <see cref="m_StartOffset"/>: from the cache when it holds it, else once the network is known.</summary>
    public void loadLeaderboard()
    {
        // The old rows and paging buttons go at once, so no player sees entries of another query
        // or page while the answer is on its way.
        for (var i = 0; i < RowCount; i++)
        {
            if (GetRow(i).OrNull() is { } row)
            {
                Hide(row.SceneObject, true);
            }
        }

        HidePagingButtons();
        LoadingText.OrNull()?.Hide(false);
        HidePart(NoNetwork, true);
        HidePart(EmptyMsg, true);

        // Taken now, because the network check answers later and the paging fields may have moved
        // on by then.
        var offset = m_StartOffset;
        var count = RowCount;
        // A cached page is delivered without asking for the network first, so pages seen before
        // still open when it is gone.
        if (m_Type is { } cachedType && PluginManager.haveCached(cachedType, offset))
        {
            PluginManager.Instance.loadLeaderboard(cachedType, offset, count, refreshLeaderboard);
            HidePart(NoNetwork, true);
            return;
        }

        PluginManager.checkNetworkStatus(
            () =>
            {
                // The check can come back after the screen was destroyed, or with no query set;
                // then nothing is requested.
                if (!this.IsAlive() || m_Type is not { } type)
                {
                    return;
                }

                PluginManager.Instance.loadLeaderboard(type, offset, count, refreshLeaderboard);
                HidePart(NoNetwork, true);
                currentlyLoading = true;
            },
            () =>
            {
                if (!this.IsAlive() || NoNetwork.OrNull() is not { } noNetwork)
                {
                    return;
                }

                // The loading text is taken away just while the leaderboard is on top, whereas the
                // no-network message is put up in either case.
                if (GameStateManager.Instance.isStateOnTop(LeaderboardState.Instance))
                {
                    LoadingText.OrNull()?.Hide(true);
                }

                Hide(noNetwork.SceneObject, false);
            });
    }

    /// <summary>The facade's answer: a page of the current query while the leaderboard is on top, else nothing.</summary>
    public void refreshLeaderboard(PluginManager.Scores? scores)
    {
        // Requests are not cancelled when the player leaves, so an answer that comes too late is
        // dropped here before it changes any field.
        if (!this.IsAlive() || !GameStateManager.Instance.isStateOnTop(LeaderboardState.Instance))
        {
            return;
        }

        latestScores = scores;

        // No reply is told apart from a stale one first: a missing page has no query to compare.
        if (scores is null)
        {
            if (currentlyLoading)
            {
                LoadingText.OrNull()?.Hide(true);
                HidePart(NoNetwork, false);
                HidePart(EmptyMsg, true);
            }

            // With no answer there is no next page either. Together with the null latestScores
            // this makes UpdatePagingButtons hide all the paging buttons.
            m_EndOfList = true;
            UpdatePagingButtons();
            return;
        }

        // The pickers changed while this answer was under way. It is discarded, and the answer to
        // the newer query fills the rows.
        if (scores.queryType != m_Type)
        {
            latestScores = null;
            return;
        }

        currentlyLoading = false;
        LoadingText.OrNull()?.Hide(true);
        HidePart(NoNetwork, true);
        HidePart(EmptyMsg, scores.size != 0);
        var n = RowCount;

        // Where the reply's page really starts: a start asked below 0 (paging up near the top) is answered
        // from the top, and the own row and the list's end follow the rows as they came.
        var pageStart = scores.entries.Count > 0 ? scores.entries[0].position - 1 : m_StartOffset;
        // With 25 entries and 10 rows, a page starting at 9 reaches 19 and is not the last; one
        // starting at 18 reaches 28 and is.
        m_EndOfList = scores.size <= 0 || scores.size <= pageStart + n;

        var ownRow = -1;
        var p = scores.myPosition;
        // A position of 0 or less means the player has no entry in this table. Without rows there
        // is no place to pin one.
        if (p <= 0 || n == 0)
        {
            playerEntryPosition = PlayerEntryPos.NO_ENTRY;
        }
        else
        {
            positionRank = p;

            // The one-based position of the page's first entry. With a page start of 9 and 10
            // rows, f is 10: position 3 is pinned in row 0, position 14 lies in row 4, and
            // position 40 is pinned in row 9.
            var f = pageStart + 1;
            if (p < f)
            {
                (playerEntryPosition, ownRow) = (PlayerEntryPos.ABOVE, 0);
            }
            else if (p < f + n)
            {
                (playerEntryPosition, ownRow) = (PlayerEntryPos.ON_SCREEN, p - f);
            }
            else
            {
                (playerEntryPosition, ownRow) = (PlayerEntryPos.BELOW, n - 1);
            }

            // The own row is filled from the answer's own score and the local name and rank, not
            // from the entries, since a pinned player is not among the entries of this page.
            if (GetRow(ownRow).OrNull() is { } own)
            {
                Hide(own.SceneObject, false);
                own.SetPlayerPos(p);
                own.SetScore(scores.myScore);
                own.SetPlayerName(PluginManager.OwnBoardName());
                own.SetPlayerRank(ScoreManager.Instance.GetRankTitle());
                own.highlighted = true;
            }
        }

        // Leaves out the pinned row, so the entries use rows 1 to n - 1 or 0 to n - 2. The last
        // entry of a full page then finds no row, which is why paging down moves by n - 1 in that
        // case.
        var first = playerEntryPosition == PlayerEntryPos.ABOVE ? 1 : 0;
        var last = playerEntryPosition == PlayerEntryPos.BELOW ? n - 2 : n - 1;
        var e = 0;
        for (var r = first; r <= last; r++)
        {
            // Happens when the player is on the page: the entry at this index is the player's own,
            // already shown, so it is passed over to keep rows and entries in step.
            if (r == ownRow)
            {
                e++;
                continue;
            }

            if (GetRow(r).OrNull() is not { } row)
            {
                continue;
            }

            // A short last page leaves rows over: with 5 entries and 10 rows, rows 5 to 9 are
            // hidden.
            if (r < first + scores.entries.Count && e < scores.entries.Count)
            {
                var entry = scores.entries[e];
                Hide(row.SceneObject, false);
                row.SetPlayerPos(entry.position);
                row.SetScore(entry.score);
                row.SetPlayerName(entry.name);
                row.SetPlayerRank(ScoreManager.Instance.GetRankTitle(entry.xp));
                row.highlighted = false;
            }
            else
            {
                Hide(row.SceneObject, true);
            }

            e++;
        }

        UpdatePagingButtons();
    }

    private void UpdatePagingButtons()
    {
        // An offset below 1 counts as the top, which covers the negative ones that paging up can
        // leave.
        var upHidden = latestScores is null || m_StartOffset < 1;
        var downHidden = latestScores is null || m_EndOfList;
        HideButton(PAGE_UP, upHidden);
        HideButton(TOP_PAGE, upHidden);
        HideButton(PAGE_DOWN, downHidden);
        HideButton(BTM_PAGE, downHidden);
        HideButton(MID_PAGE, !canLeaderboardPageCenter);
        // Done after the buttons have been shown or hidden, once for the whole list, instead of
        // per row.
        if (List.OrNull() is { } list)
        {
            Utility.UpdateTransformInChildren(list.SceneObject, true);
        }
    }

    // ---- paging ------------------------------------------------------------------------------

    // The buttons' handlers are static: the one leaderboard screen there is serves them.

    [UIHandler]
    public static void OnClickPageUp(object? sender) => LeaderboardState.UIScreen.OrNull()?.LeaderboardPageUp();

    [UIHandler]
    public static void OnClickPageDown(object? sender) => LeaderboardState.UIScreen.OrNull()?.LeaderboardPageDown();

    [UIHandler]
    public static void OnClickTopPage(object? sender) => LeaderboardState.UIScreen.OrNull()?.LeaderboardPageTop();

    [UIHandler]
    public static void OnClickBtmPage(object? sender) => LeaderboardState.UIScreen.OrNull()?.LeaderboardPageBtm();

    [UIHandler]
    public static void OnClickMidPage(object? sender) => LeaderboardState.UIScreen.OrNull()?.LeaderboardPageCenter();

    /// <summary>
    /// While the loading text is shown the stored answer still describes the previous page, so a
    /// new offset computed from it would be wrong; presses are ignored until then.
    /// </summary>
    private bool CanPage => latestScores is not null && !LoadingShown;

    private bool OwnRowPinned => playerEntryPosition is PlayerEntryPos.ABOVE or PlayerEntryPos.BELOW;

    public void LeaderboardPageTop()
    {
        if (CanPage && m_StartOffset > 0)
        {
            PageTo(0);
        }
    }

    public void LeaderboardPageDown()
    {
        if (CanPage && !m_EndOfList)
        {
            var n = RowCount;
            // With 10 rows and the player pinned, a page at 0 shows positions 1 to 9, so the next
            // one starts at 9, which is position 10. Without a pinned row all 10 are shown and the
            // step is 10.
            PageTo(m_StartOffset + (OwnRowPinned ? n - 1 : n));
        }
    }

    public void LeaderboardPageUp()
    {
        if (!CanPage || m_StartOffset <= 0)
        {
            return;
        }

        var n = RowCount;
        var start = m_StartOffset;
        // With 10 rows and a start of 18, a player on this page or below will be pinned or sit at
        // the end of the page above, so it starts at 9. For a player above, position 3 stays
        // pinned there and also gives 9, while position 12 will be on that page, so all rows serve
        // and it starts at 8.
        PageTo(playerEntryPosition switch
        {
            PlayerEntryPos.ON_SCREEN or PlayerEntryPos.BELOW => start - n + 1,
            PlayerEntryPos.ABOVE => positionRank < start - n ? start - n + 1 : start - n,
            _ => start - n,
        });
    }

    public void LeaderboardPageBtm()
    {
        if (!CanPage || m_EndOfList)
        {
            return;
        }

        var n = RowCount;
        var size = latestScores!.size;
        var p = latestScores.myPosition;

        // One row has no room for an own row beside the entries: it pages like a list without one.
        if (playerEntryPosition != PlayerEntryPos.NO_ENTRY && n > 1)
        {
            // With 25 entries and 10 rows, 23 / 9 is 2 in whole numbers, so s is 2 * 9 + 1 = 19. A
            // player at position 22 belongs to the last page, which then starts at 18 and shows 19
            // to 25; a player at position 3 is pinned above, and the page starts at 19.
            var s = Math.Max(0, ((size - 2) / (n - 1) * (n - 1)) + 1);
            PageTo(p <= size && p >= s ? s - 1 : s);
        }
        else
        {
            // Reducing the size by one keeps an exact multiple from giving an empty page: 20
            // entries with 10 rows start at 10, 25 at 20. The inner Max prevents a division by
            // zero when there are no rows.
            PageTo(Math.Max(0, (size - 1) / Math.Max(n, 1) * Math.Max(n, 1)));
        }
    }

    public void LeaderboardPageCenter()
    {
        // Pages are aligned to the step used with a pinned row. With 10 rows the step is 9:
        // position 14 gives 12 / 9 * 9 = 9, a page of positions 10 to 19, and position 10 gives 0,
        // where it is in the last row.
        var step = Math.Max(RowCount - 1, 1);
        PageTo(Math.Max(0, (positionRank - 2) / step * step));
    }

    // Paging up from near the top asks from below 0 as it stands: the server answers it from the top.
    private void PageTo(int start)
    {
        m_StartOffset = start;
        loadLeaderboard();
    }

    // ---- selectors and panels ----------------------------------------------------------------

    public void OnGameModeChanged(UIRadioPanel panel, int selected)
    {
        // Set first, because both calls below read it: the level items are renamed and set back to
        // level 0, and then the query is built for the new mode.
        m_Mode = selected;
        UpdateLevelSelectPanel();
        UpdateLeaderboard();
    }

    /// <summary>
    /// The query is read from all the radio panels, not from the argument, which just names the
    /// picker's button. Unlike GetCurrentRadioBtnIndex, the argument counts from 0. The panel that
    /// raised the event decides which slide-in panel is put away.
    /// </summary>
    public void OnRadioButtonChanged(UIRadioPanel panel, int selected)
    {
        UpdateLeaderboard();
        if (ReferenceEquals(panel, LeaderboardSelectionRadioPanel))
        {
            MoveOutSelection(false);
            SetButtonText(SELECTION_BTN, PluginManager.getScoreModeName((PluginManager.eScoreMode)(GetLevelOffsetStart(m_Mode) + selected)));
        }
        else if (ReferenceEquals(panel, LeftFilterRadioPanel))
        {
            MoveOutFilters(false);
            SetButtonText(LEFT_FILTER_BTN, PluginManager.getLeftFilterTitle((PluginManager.eLeftFilter)selected));
        }
        else if (ReferenceEquals(panel, RightFilterRadioPanel))
        {
            MoveOutFilters(false);
            SetButtonText(RIGHT_FILTER_BTN, PluginManager.getRightFilterTitle((PluginManager.eRightFilter)selected));
        }
    }

    /// <summary>Button handler: slides the filter panel in.</summary>
    [UIHandler]
    public static void MoveInFilters(object? sender) => LeaderboardState.UIScreen.OrNull()?.MoveInFilters();

    /// <summary>Button handler: slides the level panel in.</summary>
    [UIHandler]
    public static void MoveInSelection(object? sender) => LeaderboardState.UIScreen.OrNull()?.MoveInSelection();

    /// <summary>
    /// The picker buttons are disabled while the panel is in, so they cannot start the slide again;
    /// MoveOutFilters enables them.
    /// </summary>
    public void MoveInFilters()
    {
        EnableButton(LEFT_FILTER_BTN, false);
        EnableButton(RIGHT_FILTER_BTN, false);
        FiltersAnchor.OrNull()?.animatePosition(FilterAnimDuration, FilterAnimEasingFunc, false);
    }

    public void MoveInSelection()
    {
        EnableButton(SELECTION_BTN, false);
        SelectionAnchor.OrNull()?.animatePosition(FilterAnimDuration, FilterAnimEasingFunc, false);
    }

    /// <summary>
    /// The buttons are enabled at the start of the slide, not at its end. Without the anchor
    /// nothing moves and they stay as they are.
    /// </summary>
    public void MoveOutFilters(bool skipAnim)
    {
        if (FiltersAnchor.OrNull() is not { } anchor)
        {
            return;
        }

        EnableButton(LEFT_FILTER_BTN, true);
        EnableButton(RIGHT_FILTER_BTN, true);
        MoveOut(anchor, skipAnim);
    }

    public void MoveOutSelection(bool skipAnim)
    {
        if (SelectionAnchor.OrNull() is not { } anchor)
        {
            return;
        }

        EnableButton(SELECTION_BTN, true);
        MoveOut(anchor, skipAnim);
    }

    /// <summary>
    /// Called by LeaderboardState.OnSuspend. Putting both panels away without a slide means the
    /// next showing begins with closed panels and working picker buttons.
    /// </summary>
    public override void Shutdown()
    {
        MoveOutFilters(true);
        MoveOutSelection(true);
    }

    /// <summary>
    /// The page is requested after the base fade-in has finished, so hiding and showing rows does
    /// not interfere with the parts being faded.
    /// </summary>
    public override object? DoAnimateIn() => StartRoutine(FadeInThenRefresh());

    private IEnumerator FadeInThenRefresh()
    {
        yield return base.DoAnimateIn();
        // The friends filter needs a login, which may have changed since the last showing, so it
        // is hidden or shown again each time.
        if (GetRightFilter((int)PluginManager.eRightFilter.FRIENDS).OrNull() is { } friends)
        {
            Utility.HideNDisableUIElementInChildren(friends.SceneObject, !PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK));
        }

        UpdateLeaderboard();
    }

    // ---- helpers -----------------------------------------------------------------------------

    private void MoveOut(UIAnchor anchor, bool skipAnim)
    {
        if (!skipAnim)
        {
            anchor.animatePosition(FilterAnimDuration, FilterAnimEasingFunc, true);
            return;
        }

        // At once: the slide's last step.
        anchor.interpolation = true;
        // The alternate position is the outside one; the slides in pass false to animatePosition
        // and head for the normal position.
        anchor.toAlternate = true;
        anchor.interpolatePosition(1f);
    }

    private static void Hide(SceneObject part, bool value) =>
        Utility.HideNDisableUIElementInChildren(LeaderboardState.Instance, part, value);

    private static void HidePart(UIElementGO? part, bool value)
    {
        if (part is not null)
        {
            Hide(part.SceneObject, value);
        }
    }

    private void HidePagingButtons()
    {
        foreach (var name in PagingButtons)
        {
            HideButton(name, true);
        }
    }

    private void HideButton(string name, bool hide)
    {
        if (GetUIGOByName<UIButtonGO>(name).OrNull() is { } button)
        {
            Hide(button.SceneObject, hide);
        }
    }

    /// <summary>
    /// The name belongs to an object that holds the button somewhere below it, so the button is
    /// searched for among its children. Null when either is missing, and the callers then do
    /// nothing.
    /// </summary>
    private UIButtonGO? ButtonBelow(string name) =>
        SceneObject.FindChildByName(name).OrNull()?.GetComponentInChildren<UIButtonGO>();

    private void EnableButton(string name, bool enable)
    {
        if (ButtonBelow(name).OrNull() is { } button)
        {
            Utility.DisableUIElementInChildren(button.SceneObject, !enable, false);
        }
    }

    private void SetButtonText(string name, string text)
    {
        if (ButtonBelow(name).OrNull()?.SceneObject.GetComponentInChildren<UITextGO>() is { } caption)
        {
            caption.text = text;
            caption.resetText();
        }
    }

    // The list holds exactly this many initialised items; otherwise it is rebuilt with that many.
    private static bool ArrayReady(UIArray array, int count)
    {
        // Setting the count alone does not build the items, so the array is reset, and this call
        // reports not ready. A later call finds the count right and waits for arrayInited.
        if (array.itemCount != count)
        {
            array.itemCount = count;
            array.Reset();
            return false;
        }

        return array.arrayInited && array.items is not null;
    }

    /// <summary>
    /// Gives null for a missing array, an index outside it, a destroyed item or an item without the
    /// component, so callers can loop over fixed counts without checking the array.
    /// </summary>
    private static T? Item<T>(UIArray? array, int i)
        where T : Component =>
        array.OrNull()?.items is { } items && i >= 0 && i < items.Length && items[i].IsAlive() ? items[i].GetComponent<T>() : null;

    // The items' panel, on the array's object; added when missing (and built over the items there).
    private static UIRadioPanel? PanelOf(UIArray? array, bool defaults)
    {
        if (array is null || array.items is not { Length: > 0 })
        {
            return null;
        }

        // The panel is looked for on the parent of the first item, with the array's own object as
        // the fallback when there is no parent.
        var o = array.items[0].Transform.Parent.OrNull()?.SceneObject.OrNull() ?? array.SceneObject;
        var panel = o.GetComponent<UIRadioPanel>();
        if (panel is null)
        {
            panel = o.AddComponent<UIRadioPanel>();
            // Applied just to a panel added here; one that already exists, for example added by
            // the items themselves, keeps its own setting.
            panel.ignoreSameSelection = defaults;
        }

        if (!panel.IsCreated)
        {
            panel.Create();
        }

        return panel;
    }
}
