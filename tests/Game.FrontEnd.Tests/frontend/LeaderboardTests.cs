/*
 * Drives the leaderboard screen through whole sessions against a loopback score server, then
 * checks its rows, paging offset, buttons and the queries that reached the server. Each test first
 * scripts the server with Serve, then opens the screen, acts on it and calls Settle, because pages
 * arrive over HTTP some frames after they are asked for. Rows are compared by name, and a served
 * name carries position and mode, so one array shows which page of which board is on screen. The
 * game's state stack, screen and settings are static, so a test sets them before the step that
 * reads them. The second class checks the level picker's items on their own, without a server.
 */
using System.Globalization;
using System.Text;
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using TestPeers;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>
/// The leaderboard on the default content, from the booted menu, with its pages served by the
/// loopback score server: the own row kept in view, paging, the pickers, the offline and failed
/// states and the cache.
/// </summary>
public sealed class LeaderboardTests : IDisposable
{
    private readonly ScoreServer _server = new();
    private readonly ScriptedNetworkStatus _network = new();
    /// <summary>
    /// The tests count on six rows to a page at this screen size.
    /// </summary>
    private readonly GameWorld _w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });

    /// <summary>
    /// Kept as a field so that a test can add a setting before it boots the game.
    /// </summary>
    private readonly AppConfig _config = new();

    /// <summary>
    /// The probe and the server address are registered before any test boots the game, so the first
    /// request already goes to the loopback server.
    /// </summary>
    public LeaderboardTests()
    {
        _w.World.SetService<INetworkStatusProbe>(_network);
        _w.World.SetService(_config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl));
    }

    /// <summary>
    /// The world goes first, so it is gone before the server that its requests go to is closed.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        _server.Dispose();
    }

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// Null until a screen has been created, so it is read only after a wait that has seen the
    /// state or the screen come up.
    /// </summary>
    private static UILeaderboard Screen => LeaderboardState.UIScreen!;

    /// <summary>A server of <paramref name="size"/> players where the player stands at <paramref name="myPosition"/> (0: not ranked).</summary>
    private void Serve(int size, int myPosition, int myScore = 777)
    {
        // The reply is worked out per request, so a later page, mode or filter needs no new call.
        // Serve has to run before the leaderboard opens, since opening it already asks for the
        // first page.
        _server.LeaderboardReply = form =>
        {
            // A start below 0 is answered from the top, as the score server does.
            var start = Math.Max(0, int.Parse(form["start"], CultureInfo.InvariantCulture));
            // The count is not shortened when the start is raised to 0: start -4 with count 6
            // gives rows 1 to 6, not just 1 and 2.
            var count = int.Parse(form["count"], CultureInfo.InvariantCulture);
            var mode = form["mode"];
            var data = new StringBuilder();
            for (var p = start + 1; p <= Math.Min(size, start + count); p++)
            {
                // The player's own position is served under its P name too, so a row reading ME
                // can only come from the screen putting the own entry there.
                data.Append(data.Length > 0 ? ", " : string.Empty)
                    .Append(CultureInfo.InvariantCulture, $$"""{"position":"{{p}}", "alias":"P{{p}}-M{{mode}}", "score":"{{100000 - p}}", "xp":"{{p * 10}}"}""");
            }

            // The own entry travels beside the rows, with a score unlike theirs: 777, where row 5
            // has 99995. At position 0 both fields are left out, which is how the reply says that
            // the player is not ranked.
            var mine = myPosition > 0 ? $$""", "position":"{{myPosition}}", "score":"{{myScore}}" """ : string.Empty;
            return PeerReply.Json($$"""{"data":[{{data}}], "size":"{{size}}"{{mine}}}""");
        };
    }

    /// <summary>
    /// Boots to the menu, opens the leaderboard and waits for its first page. The menu is returned
    /// so that a test can check that closing leads back to it.
    /// </summary>
    private MainMenuState OpenLeaderboard()
    {
        var menu = ScenarioSteps.Boot(_w);
        PluginManager.myUserInfo.name = "ME";
        LeaderboardState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance) && Screen.IsInited, 300, "the leaderboard is up");
        Settle();
        return menu;
    }

    /// <summary>Steps until the page requests are answered and the screen has taken the last one.</summary>
    private void Settle(int frames = 40)
    {
        // The answers are waited for before each step, so the frame that follows can take them.
        // Repeating this also covers a request that is sent only in a later frame.
        for (var i = 0; i < frames; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }
    }

    private static UILeaderboardItem Row(int i) => Screen.GetRow(i)!;

    private static bool Shown(UILeaderboardItem row) => !row.GetComponent<UIElement>()!.hidden;

    private static string Text(UILeaderboardItem row, string part) => row.Transform.Find(part)!.SceneObject.GetComponent<UITextGO>()!.text!;

    /// <summary>
    /// A hidden row reads as a dash whatever text it holds, so one comparison checks both the names
    /// and which rows show.
    /// </summary>
    private static string[] Names() =>
        [.. Enumerable.Range(0, Screen.RowCount).Select(i => Row(i)).Select(r => Shown(r) ? Text(r, UILeaderboardItem.NAME) : "-")];

    /// <summary>
    /// A name that is not found under the screen counts as not visible.
    /// </summary>
    private static bool Visible(string name) => Screen.SceneObject.FindChildByName(name)?.GetComponent<UIElement>() is { } e && !e.hidden;

    /// <summary>
    /// Position 5 lies within the first six, so the own entry takes the fifth row, index 4, and
    /// nothing is pinned.
    /// </summary>
    [Fact]
    public void FromTheMenuTheFirstPageKeepsTheOwnRowInItsPlaceAndTheBackKeyReturns()
    {
        Serve(size: 57, myPosition: 5);
        var menu = OpenLeaderboard();
        ScenarioSteps.WriteShot(_w, "leaderboard");

        Assert.Equal(6, Screen.RowCount);
        Assert.Equal(["P1-M0", "P2-M0", "P3-M0", "P4-M0", "ME", "P6-M0"], Names());
        Assert.True(Row(4).highlighted);
        Assert.Equal("5", Text(Row(4), UILeaderboardItem.POSITION));
        // 777 is the score from the own entry; the served row at this position has 99995.
        Assert.Equal("777", Text(Row(4), UILeaderboardItem.SCORE));
        Assert.False(Row(3).highlighted);
        Assert.Equal(UILeaderboard.PlayerEntryPos.ON_SCREEN, Screen.playerEntryPosition);
        Assert.False(Visible(UILeaderboard.NO_NETWORK) || Visible(UILeaderboard.EMPTY_MSG) || Visible(UISubscreen.LOADING_TXT));
        // At the top of 57 players with the own row in view, only the two buttons leading down are
        // offered.
        Assert.True(Visible(UILeaderboard.PAGE_DOWN) && Visible(UILeaderboard.BTM_PAGE));
        Assert.False(Visible(UILeaderboard.PAGE_UP) || Visible(UILeaderboard.TOP_PAGE) || Visible(UILeaderboard.MID_PAGE));

        // Opening asks once, with no filter set and a count equal to the number of rows.
        var query = Assert.Single(_server.LeaderboardQueries);
        Assert.Equal(("0", "0", "0", "0", "0", "6"), (query["mode"], query["time"], query["country"], query["social"], query["start"], query["count"]));
        Assert.Contains(_w.Analytics.Events, e => e.Name == LeaderboardState.ACCESSED_EVENT && e.Properties["Rank"] == "RANK_COUCHPOTATO");

        _w.Harness.TapKey(KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        // The leaderboard has to be popped, not left below or above the menu.
        Assert.Equal([menu], Stack.gameStateList);
        _w.Step(30);
        ScenarioSteps.WriteShot(_w, "leaderboard_back");
    }

    /// <summary>
    /// Boots by itself instead of through OpenLeaderboard, because the player name is set between
    /// boot and push and the ME name must stay out of it. The row shows the plain name, while the
    /// query joins name and device identifier with an @.
    /// </summary>
    [Fact]
    public void WithEveryGamePostedTheOwnRowCarriesTheBoardsPlayerNameAndThePageAsksUnderThePostName()
    {
        _config.Set(PluginManager.POST_EVERY_GAME_SETTING, "true");
        _w.Device.DeviceUniqueIdentifier = "device-1";
        Serve(size: 57, myPosition: 2);
        ScenarioSteps.Boot(_w);
        TyGlobals.playerName = "Ann";
        LeaderboardState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance) && Screen.IsInited, 300, "the leaderboard is up");
        Settle();

        Assert.Equal(["P1-M0", "Ann", "P3-M0", "P4-M0", "P5-M0", "P6-M0"], Names());
        Assert.True(Row(1).highlighted);
        Assert.All(_server.LeaderboardQueries, q => Assert.Equal("Ann@device-1", q["name"]));
    }

    /// <summary>
    /// A pinned own row takes one of the six places, so paging down advances by the five others.
    /// From start 0 with position 40, P1 to P5 are shown and the next page starts at 5, so P6 is
    /// not skipped; from 18 with position 3, P19 to P23 follow the pinned row and the next start is
    /// 23. With four players the list has ended and the start stays at 0, which the -1 stands for.
    /// </summary>
    [Theory]
    [InlineData(57, 40, 0, new[] { "P1-M0", "P2-M0", "P3-M0", "P4-M0", "P5-M0", "ME" }, 5)]
    [InlineData(57, 3, 18, new[] { "ME", "P19-M0", "P20-M0", "P21-M0", "P22-M0", "P23-M0" }, 23)]
    [InlineData(4, 0, 0, new[] { "P1-M0", "P2-M0", "P3-M0", "P4-M0", "-", "-" }, -1)]
    public void AnOwnRowBelowOrAboveThePageIsPinnedAndPagingMovesPastIt(int size, int myPosition, int start, string[] expected, int nextStart)
    {
        Serve(size, myPosition);
        OpenLeaderboard();
        if (start > 0)
        {
            // Sets the offset and loads directly, to reach the page without depending on the
            // paging under test.
            Screen.m_StartOffset = start;
            Screen.loadLeaderboard();
            Settle();
        }

        Assert.Equal(expected, Names());
        Screen.LeaderboardPageDown();
        Settle();
        if (nextStart < 0)
        {
            Assert.True(Screen.m_EndOfList);
            Assert.Equal(0, Screen.m_StartOffset);
        }
        else
        {
            Assert.Equal(nextStart, Screen.m_StartOffset);
        }
    }

    /// <summary>
    /// Up from 12 goes back six, to 6, when the own row is unranked or lies on the new page, as
    /// position 8 does among 7 to 12. With the own row outside that page it is pinned, so five rows
    /// are left and the start is 7: rows 8 to 12, ending just before row 13. The centre step for
    /// position 40 starts at 35, which puts it fifth among rows 36 to 41.
    /// </summary>
    [Theory]
    [InlineData("up", 0, 12, 6)]
    [InlineData("up", 0, 3, -3)]
    [InlineData("up", 15, 12, 7)]
    [InlineData("up", 40, 12, 7)]
    [InlineData("up", 3, 12, 7)]
    [InlineData("up", 8, 12, 6)]
    [InlineData("bottom", 40, 0, 56)]
    [InlineData("bottom", 57, 0, 55)]
    [InlineData("center", 40, 0, 35)]
    public void EachPagingStepStartsWhereTheOwnRowKeepsItsPlace(string step, int myPosition, int start, int expected)
    {
        Serve(size: 57, myPosition);
        OpenLeaderboard();
        Screen.m_StartOffset = start;
        Screen.loadLeaderboard();
        Settle();

        Action page = step switch
        {
            "up" => Screen.LeaderboardPageUp,
            "bottom" => Screen.LeaderboardPageBtm,
            _ => Screen.LeaderboardPageCenter,
        };
        page();
        Settle();
        Assert.Equal(expected, Screen.m_StartOffset);
        // The offset is sent as it stands, also below zero, as with -3.
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), _server.LeaderboardQueries[^1]["start"]);
        // Looks for the page's first served row anywhere, because a pinned own row may stand above
        // it: with position 3 and start 7, ME comes first and P8 second. A start below zero is
        // answered from P1.
        Assert.Contains(Names(), n => n == "P" + (Math.Max(expected, 0) + 1).ToString(CultureInfo.InvariantCulture) + "-M0");
    }

    /// <summary>
    /// Mode 103 is the fourth Pavex level, chosen from the static game and level names that are set
    /// before the leaderboard is shown.
    /// </summary>
    [Fact]
    public void TheSummaryPreselectsTheGamesModeAndLevelAndShowsTheBackdrop()
    {
        Serve(size: 57, myPosition: 0);
        var menu = ScenarioSteps.Boot(_w);
        (LvlCompleteState.gameName, LvlCompleteState.levelName) = (LvlCompleteState.PAVEX, "Pavex 4");
        LvlCompleteState.ShowLeaderboard();
        _w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        Settle();

        Assert.Equal(LeaderboardState.Source.SUMMARY_SCREEN, LeaderboardState.source);
        Assert.Equal(PluginManager.eScoreMode.PAVEX_STAGE_4, Screen.GetScoreMode());
        Assert.Equal("P1-M103", Names()[0]);
        Assert.False(Screen.GetComponent<UIElementGO>()!.wasHidden);
        // One distinct mode over all queries means that the default board was not fetched before
        // the preselected one.
        Assert.Equal(["P1-M103"], _server.LeaderboardQueries.Select(q => "P1-M" + q["mode"]).Distinct());

        LeaderboardState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
    }

    /// <summary>
    /// Within a level the screen is the game's own, and the menu's reference to one is null. Munich
    /// is the third balcony level, and its board is mode 2.
    /// </summary>
    [Fact]
    public void AGamesOwnCopyOpensOnTheGamesLevelAndClosesBackToTheGame()
    {
        Serve(size: 57, myPosition: 0);
        ScenarioSteps.StartLevel(_w, "Munich");
        // The game's copy gets ready while the level runs, so the test waits for it before showing
        // it.
        _w.RunUntil(() => LeaderboardState.UIScreen is { IsInited: true }, 600, "the game's leaderboard is ready");
        Assert.Null(MainMenuState.Leaderboard);

        (LvlCompleteState.gameName, LvlCompleteState.levelName) = (LvlCompleteState.BALCONY_SHOT, "Munich");
        LvlCompleteState.ShowLeaderboard();
        _w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        Settle();
        ScenarioSteps.WriteShot(_w, "leaderboard_ingame");

        Assert.Equal(PluginManager.eScoreMode.BALCONY_SHOT_STAGE_3, Screen.GetScoreMode());
        Assert.Equal("P1-M2", Names()[0]);
        LeaderboardState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance), 120, "back in the game");
    }

    /// <summary>
    /// Walks from the last page to an offset below zero and back down. The player is unranked, so
    /// each step is a full six rows.
    /// </summary>
    [Fact]
    public void PagingUpFromNearTheTopAsksFromBelowZeroAndShowsTheTopRows()
    {
        Serve(size: 57, myPosition: 0);
        OpenLeaderboard();

        Screen.LeaderboardPageBtm();
        Settle();
        // 57 players fill nine pages of six, so the last page starts at 54 and holds three rows.
        Assert.Equal(54, Screen.m_StartOffset);
        Assert.True(Screen.m_EndOfList);
        Assert.Equal(["P55-M0", "P56-M0", "P57-M0", "-", "-", "-"], Names());
        Assert.False(Visible(UILeaderboard.PAGE_DOWN));
        Assert.True(Visible(UILeaderboard.PAGE_UP) && Visible(UILeaderboard.TOP_PAGE));

        Screen.m_StartOffset = 2;
        Screen.loadLeaderboard();
        Settle();
        Screen.LeaderboardPageUp();
        Settle();
        // The offset is not clamped: 2 less 6 is -4, and the later step down relies on that, since
        // -4 plus 6 is 2 again.
        Assert.Equal(-4, Screen.m_StartOffset);
        Assert.Equal("-4", _server.LeaderboardQueries[^1]["start"]);
        Assert.Equal(["P1-M0", "P2-M0", "P3-M0", "P4-M0", "P5-M0", "P6-M0"], Names());

        // Above the top there is no page up nor a top page to go to; down goes on from where it stands.
        Assert.False(Visible(UILeaderboard.PAGE_UP) || Visible(UILeaderboard.TOP_PAGE));
        // Neither call may move the offset, so there is no page to wait for before the check.
        Screen.LeaderboardPageTop();
        Screen.LeaderboardPageUp();
        Assert.Equal(-4, Screen.m_StartOffset);
        Screen.LeaderboardPageDown();
        Settle();
        Assert.Equal(2, Screen.m_StartOffset);
        Assert.Equal("P3-M0", Names()[0]);
    }

    /// <summary>
    /// From start 3 the own position 2 is above the page and pinned on top. A step up gives -3,
    /// answered with rows 1 to 6, so position 2 is now among the served rows and must show there
    /// only, not pinned as well. Two of the eight players are still below, so the list has not
    /// ended.
    /// </summary>
    [Fact]
    public void PagingUpToBelowZeroAnsweredFromTheTopShowsTheOwnRowOnceInItsPlace()
    {
        Serve(size: 8, myPosition: 2);
        OpenLeaderboard();
        Screen.m_StartOffset = 3;
        Screen.loadLeaderboard();
        Settle();
        Assert.Equal("ME", Names()[0]);

        Screen.LeaderboardPageUp();
        Settle();
        Assert.Equal(-3, Screen.m_StartOffset);
        Assert.Equal(["P1-M0", "ME", "P3-M0", "P4-M0", "P5-M0", "P6-M0"], Names());
        Assert.Equal(UILeaderboard.PlayerEntryPos.ON_SCREEN, Screen.playerEntryPosition);
        Assert.False(Screen.m_EndOfList);
    }

    /// <summary>
    /// The choices add up: each tap changes its own part of the query and keeps the others, ending
    /// in mode 102, time 2 and country 1.
    /// </summary>
    [Fact]
    public void ThePickersBuildTheQueryAndSlideTheirPanelsOut()
    {
        Serve(size: 57, myPosition: 0);
        OpenLeaderboard();

        // The second game mode opens on its first level, mode 100; the third level picked below is
        // then 102.
        TapOn(_w, Part(Screen.SceneObject, "Gamemode_Selection").GetComponent<UIArray>()!.items![1]);
        Settle();
        Assert.Equal(1, Screen.m_Mode);
        Assert.Equal("P1-M100", Names()[0]);

        Screen.MoveInSelection();
        // The panel needs time to slide in before its items can be tapped where they are meant to
        // be.
        _w.Step(60);
        ScenarioSteps.WriteShot(_w, "leaderboard_levels");
        TapOn(_w, Screen.GetLeaderboardSelectionItem(2)!.SceneObject);
        Settle();
        Assert.Equal(PluginManager.eScoreMode.PAVEX_STAGE_3, Screen.GetScoreMode());
        Assert.Equal("P1-M102", Names()[0]);

        Screen.MoveInFilters();
        _w.Step(60);
        ScenarioSteps.WriteShot(_w, "leaderboard_filters");
        TapOn(_w, Screen.GetLeftFilter(2)!.SceneObject);
        Settle();
        // The filter panel is brought in again for each choice.
        Screen.MoveInFilters();
        _w.Step(60);
        TapOn(_w, Screen.GetRightFilter(1)!.SceneObject);
        Settle();
        var last = _server.LeaderboardQueries[^1];
        Assert.Equal(("102", "2", "1"), (last["mode"], last["time"], last["country"]));

        // Choosing the filter already chosen loads the first page again.
        Screen.LeaderboardPageDown();
        Settle();
        Assert.Equal(6, Screen.m_StartOffset);
        Screen.MoveInFilters();
        _w.Step(60);
        TapOn(_w, Screen.GetRightFilter(1)!.SceneObject);
        Settle();
        Assert.Equal(0, Screen.m_StartOffset);
        Assert.Equal("P1-M102", Names()[0]);
    }

    /// <summary>
    /// Goes through three sources of a page in turn: the cache while offline, no cache while
    /// offline, and a server that answers with an error.
    /// </summary>
    [Fact]
    public void OfflineOrAFailedPageShowsNoNetworkAndACachedPageStillShowsOffline()
    {
        Serve(size: 57, myPosition: 5);
        var menu = OpenLeaderboard();
        Assert.Equal("P1-M0", Names()[0]);

        // Back again offline: the cached first page comes without asking the network.
        _w.Harness.TapKey(KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        _network.Current = NetworkReachability.Offline;
        // Counted before the screen opens again, so an equal count afterwards shows that the page
        // came without a request.
        var asked = _server.LeaderboardQueries.Count;
        LeaderboardState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 120, "the leaderboard again");
        Settle();
        Assert.Equal("P1-M0", Names()[0]);
        Assert.Equal(asked, _server.LeaderboardQueries.Count);
        Assert.False(Visible(UILeaderboard.NO_NETWORK));

        // Another page is not cached: offline shows the message and no rows.
        Screen.LeaderboardPageDown();
        Settle();
        Assert.True(Visible(UILeaderboard.NO_NETWORK));
        Assert.False(Visible(UISubscreen.LOADING_TXT));
        Assert.All(Names(), n => Assert.Equal("-", n));

        // Online with a failing server: the null page shows the message and no paging.
        _network.Current = NetworkReachability.Online;
        _server.LeaderboardReply = _ => PeerReply.WithStatus(500);
        Screen.LeaderboardPageTop();
        // Start 12 has not been loaded in this test, so the cache cannot answer it and the request
        // meets the 500.
        Screen.m_StartOffset = 12;
        Screen.loadLeaderboard();
        Settle();
        Assert.True(Visible(UILeaderboard.NO_NETWORK));
        Assert.True(Screen.m_EndOfList);
        Assert.All(UILeaderboard.PagingButtons, b => Assert.False(Visible(b)));
        ScenarioSteps.WriteShot(_w, "leaderboard_nonetwork");
    }

    /// <summary>
    /// With no players, no row and no paging button shows.
    /// </summary>
    [Fact]
    public void AnEmptyRankingShowsTheEmptyMessageAndAStaleReplyIsDropped()
    {
        Serve(size: 0, myPosition: 0);
        OpenLeaderboard();
        Assert.True(Visible(UILeaderboard.EMPTY_MSG));
        Assert.All(Names(), n => Assert.Equal("-", n));
        Assert.All(UILeaderboard.PagingButtons, b => Assert.False(Visible(b)));

        // Built for another mode than the one the screen is showing and handed over directly, as a
        // reply would be that arrives after the player has switched boards. Its row OLD must not
        // appear.
        var stale = new PluginManager.Scores(new PluginManager.LeaderboardType { _mode = PluginManager.eScoreMode.PAVEX_STAGE_1 }, [new(1, "OLD", 5, 0)], 1, 0, -1);
        Screen.refreshLeaderboard(stale);
        Assert.Null(Screen.latestScores);
        Assert.All(Names(), n => Assert.Equal("-", n));
    }
}

/// <summary>The level picker's items: column, row step and title by the level select's game type.</summary>
public sealed class LeaderboardSelectItemTests
{
    /// <summary>
    /// The expected places fit three rows to a column: indices 0 to 2 stand right and 3 to 4 left,
    /// each at row index modulo 3, so 4 is left in row 1. Pavex gives empty brackets but still has
    /// a flag, while the undefined type 7 gives neither title nor flag.
    /// </summary>
    [Theory]
    [InlineData(PluginManager.eGameType.BALCONY_SHOT, 1, "[Amsterdam]", UIxAnchor.Right, 1)]
    [InlineData(PluginManager.eGameType.TRICK_SHOT, 4, "[Vancouver]", UIxAnchor.Left, 1)]
    [InlineData(PluginManager.eGameType.PAVEX, 3, "[]", UIxAnchor.Left, 0)]
    [InlineData((PluginManager.eGameType)7, 2, "[]", UIxAnchor.Right, 2)]
    public void EachItemTakesItsColumnRowLevelAndItsOwnCountrysFlag(PluginManager.eGameType type, int index, string title, UIxAnchor column, int row)
    {
        using var w = new GameWorld();
        // Static, and read while the item is set up, so it is assigned before InitArrayItem.
        LvlSelectState.gameType = type;
        var item = w.Spawn("Item");
        var anchor = item.AddComponent<UIAnchor>();
        anchor.AnchorPrecision = UIPrecision.Percentage;
        // Builds the item, button and title nesting by hand, as there is no default content here
        // to supply it.
        var text = w.Spawn("Title", w.Spawn("LvlBtn", item)).AddComponent<UITextGO>();
        var picker = item.AddComponent<UILeaderboardSelectItem>();

        // Called directly with an index and count, so no UIArray is needed.
        picker.InitArrayItem(new UIArray.UIItem { index = index, count = 5 });

        Assert.Equal(title, text.text);
        Assert.Equal(column, anchor.UIxAnchor);
        // One row is a third of the height, as a share because the anchor's precision is a
        // percentage.
        Assert.Equal(row * 0.33333331f, anchor.AnchorOffset.y, 5);
        var flags = type switch
        {
            PluginManager.eGameType.BALCONY_SHOT => BalconyShot.CountryFlags,
            PluginManager.eGameType.TRICK_SHOT => TrickShot.CountryFlags,
            PluginManager.eGameType.PAVEX => Pavex.CountryFlags,
            _ => null,
        };
        Assert.Equal(flags is null ? string.Empty : flags[index], UILeaderboardSelectItem.TitleAndFlag(type, index).Flag);
    }
}
