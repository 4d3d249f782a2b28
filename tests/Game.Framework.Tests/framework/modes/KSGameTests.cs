/*
 * Tests the game mode's rules apart from its controls: points and medals, the summary screen, the
 * order of its hooks, pausing, destruction and where it finds its pools. The private Mode writes
 * its hook calls to Log, so a test can compare a whole sequence and thereby also catch calls that
 * should not happen. NewMode only attaches the mode, and a later step starts it. Tests that score
 * first call StartGame on the score manager, with the names that Mode itself returns. Several
 * results are read from static members of the state classes rather than from the mode.
 */
using Platform.Input;
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class KSGameTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Mode : KSGame
    {
        public List<string> Log { get; } = new();

        public override string GetGameName() => "Pavex";

        public override string GetLevelName() => "China";

        public override void OnStart() => Log.Add("start");

        public override void OnUpdate() => Log.Add("update");

        public override void OnResetGame() => Log.Add("reset");

        public override void OnPause() => Log.Add("pause");

        public override void OnUnpause() => Log.Add("unpause");

        public override void OnStop() => Log.Add("stop");
    }

    /// <summary>
    /// The mode has not started when this returns: its start hook waits for the first step,
    /// OnLoadFinished or Init, whichever comes first.
    /// </summary>
    private Mode NewMode() => _w.Spawn("Mode").AddComponent<Mode>();

    /// <summary>
    /// The pairs straddle the default limits of 1000, 2000 and 3000: one point less gives the lower
    /// medal, the exact score the higher one.
    /// </summary>
    [Theory]
    [InlineData(0, KSGame.MedalLevel.NONE)]
    [InlineData(999, KSGame.MedalLevel.NONE)]
    [InlineData(1000, KSGame.MedalLevel.BRONZE)]
    [InlineData(1999, KSGame.MedalLevel.BRONZE)]
    [InlineData(2000, KSGame.MedalLevel.SILVER)]
    [InlineData(2999, KSGame.MedalLevel.SILVER)]
    [InlineData(3000, KSGame.MedalLevel.GOLD)]
    public void MedalThresholdsAreReachedByAnEqualScore(int points, KSGame.MedalLevel medal)
    {
        var mode = NewMode();
        mode.scoreManager.StartGame("Pavex", "China");
        mode.AddPoints(points);
        Assert.Equal(medal, mode.GetMedal());
        Assert.Equal(points, mode.GetPoints());
    }

    [Fact]
    public void ThresholdsSetByAModeAreTheOnesThatCount()
    {
        var mode = NewMode();
        mode.bronzeMinScore = 10;
        mode.silverMinScore = 20;
        mode.goldMinScore = 30;
        mode.scoreManager.StartGame("Pavex", "China");
        // The score equals the new silver limit. Under the default limits 20 points would earn
        // nothing, so SILVER can only come from the mode's own values.
        mode.AddPoints(20);
        Assert.Equal(KSGame.MedalLevel.SILVER, mode.GetMedal());
    }

    /// <summary>
    /// One kind of news is enough to put the talking head first; without any, the level complete
    /// state is pushed directly.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, typeof(LvlCompleteState))]
    [InlineData(true, false, false, typeof(TalkingHeadState))]
    [InlineData(false, true, false, typeof(TalkingHeadState))]
    [InlineData(false, false, true, typeof(TalkingHeadState))]
    [InlineData(true, true, true, typeof(TalkingHeadState))]
    public void TheSummaryFillsTheLevelCompleteValuesAndShowsTheTalkingHeadOnlyWithNews(bool achievement, bool highScore, bool rank, Type shown)
    {
        var mode = NewMode();
        var store = mode.scoreManager;
        store.StartGame("Pavex", "China");
        mode.AddPoints(2500);
        if (achievement)
        {
            store.m_NewAchievements.Add("PAVEX_1");
        }

        store.m_bNewHighScore = highScore;
        store.m_bNewRank = rank;
        // Makes the later check meaningful: the banner is off until the summary turns it on.
        Assert.False(AdmobScript.bannerShown);

        mode.ShowSummaryScreen("Pavex 5", ["[TOTAL POINTS]"], [2500f]);

        // 2500 lies between the silver limit of 2000 and the gold limit of 3000. The level name is
        // the one passed in, not the "China" from GetLevelName.
        Assert.Equal(("Pavex", "Pavex 5", 2500, KSGame.MedalLevel.SILVER), (LvlCompleteState.gameName, LvlCompleteState.levelName, LvlCompleteState.score, LvlCompleteState.medal));
        Assert.Equal(["[TOTAL POINTS]"], LvlCompleteState.statKeys);
        Assert.Equal([2500f], LvlCompleteState.statVals);
        Assert.Null(LvlCompleteState.game);
        Assert.True(AdmobScript.bannerShown);
        // No frame has run since the call, so the state is still waiting in the push list.
        Assert.Equal([shown], GameStateManager.Instance.gameStatePushList.Select(s => s.GetType()));
        // The talking head is given the mode only when it is the state shown; otherwise its Game
        // stays null.
        Assert.Equal(shown == typeof(TalkingHeadState) ? mode : null, TalkingHeadState.Game);
        if (shown == typeof(TalkingHeadState))
        {
            Assert.Same(store, TalkingHeadState.scoreManager);
        }
    }

    [Fact]
    public void PointsArePassedOnUnchangedAndStatsReachTheStore()
    {
        var mode = NewMode();
        mode.scoreManager.StartGame("Pavex", "China");
        mode.AddPoints(7);
        mode.AddPoints(5);
        mode.AddToStat("Best Streak", 3);

        Assert.Equal(12, mode.scoreManager.GetPoints());
        Assert.Equal(3, mode.scoreManager.GetStatInt("Best Streak"));
    }

    [Fact]
    public void InitRunsOnceFromWhicheverComesFirstAndTheModeWatchesTheStore()
    {
        var mode = NewMode();
        // Three occasions to start follow each other here. A single "start" shows that only the
        // first one counted, and the one "update" belongs to the step.
        mode.OnLoadFinished();
        _w.Step();
        mode.Init();

        Assert.Equal(["start", "update"], mode.Log);
        Assert.Contains(mode, mode.scoreManager.m_ScoreWatchers);
    }

    [Fact]
    public void TheRKeyResetsOnlyADevelopmentBuildAndBeforeTheUpdate()
    {
        var mode = NewMode();
        _w.Step();
        _w.Harness.TapKey(KeyCode.R);
        _w.Step(2);
        // One update comes from the first step and two from the next two; the key press adds
        // nothing while the development flag is off.
        Assert.Equal(["start", "update", "update", "update"], mode.Log);

        // The flag is static, so it applies to the class and not just to this mode.
        KSGame.isDevelopmentBuild = true;
        _w.Harness.TapKey(KeyCode.R);
        _w.Step();
        // Skips the four entries checked above. The reset comes before the update of the same
        // frame, so that update already sees the reset game.
        Assert.Equal(["reset", "update"], mode.Log.Skip(4));
    }

    [Fact]
    public void PauseAndUnpauseRunTheirHooksOnlyOnAChange()
    {
        var mode = NewMode();
        // The hooks run inside the calls, without a step, and a repeated call changes nothing:
        // four calls leave two entries.
        mode.Pause();
        mode.Pause();
        mode.Unpause();
        mode.Unpause();
        Assert.Equal(["pause", "unpause"], mode.Log);
    }

    [Fact]
    public void DestructionUnhooksTheModeStopsItAndUnpausesIt()
    {
        var mode = NewMode();
        _w.Step();
        mode.Pause();
        // Taken before the destruction, so that its watchers can still be looked at when the mode
        // is gone.
        var store = mode.scoreManager;

        EngineObject.Destroy(mode.SceneObject);
        _w.Step();

        Assert.DoesNotContain(mode, store.m_ScoreWatchers);
        // The skipped entries are start, update and pause. The mode still gets the update of the
        // frame it is destroyed in, paused or not, then stops, and is unpaused last.
        Assert.Equal(["update", "stop", "unpause"], mode.Log.Skip(3));
    }

    [Fact]
    public void ExitPopsOneStateAndTheGameEndCommitsTheStore()
    {
        var mode = NewMode();
        var bottom = _w.Spawn("Bottom").AddComponent<PlainState>();
        GameStateManager.Instance.pushState([bottom]);
        // The push is carried out over the following frames, so the stack is given time to settle
        // before the exit.
        _w.Step(3);

        mode.ExitGame();
        // The exit only asks for the pop; the count is read before a frame carries it out.
        Assert.Equal(1, GameStateManager.Instance.popCount);

        mode.scoreManager.StartGame("Pavex", "China");
        mode.AddPoints(40);
        mode.OnGameEnd();
        // The key is made of game name, space, level name and "_Score", and the value is kept as
        // text. The default "none" would show that nothing was written.
        Assert.Equal("40", _w.Prefs.GetString("Pavex China_Score", "none"));
    }

    /// <summary>
    /// Null and empty keys give a single space, while an unknown key comes back between asterisks,
    /// which makes a missing text visible.
    /// </summary>
    [Theory]
    [InlineData(null, " ")]
    [InlineData("", " ")]
    [InlineData("NoSuchKey", "*NoSuchKey*")]
    public void TranslateGivesABlankForNoKey(string? key, string text)
    {
        var mode = NewMode();
        Assert.Equal(text, mode.Translate(key));
    }

    [Fact]
    public void PoolsAreTheModesOwnElseTheScenesAndAnAnchorManagerIsAddedWhenMissing()
    {
        var elsewhere = _w.Spawn("Pools").AddComponent<SpawnManager>();
        var mode = NewMode();
        // The mode's own object has no SpawnManager, so the lookup falls back to the one elsewhere
        // in the scene.
        Assert.Same(elsewhere, mode.spawnPool);
        Assert.Null(mode.environment);
        Assert.Null(mode.environmentSpawnPool);

        // Reading this property has a side effect: the first read adds the component to the mode's
        // object, and later reads return that one.
        var locators = mode.locatorManager;
        Assert.Same(mode.SceneObject, locators.SceneObject);
        Assert.Same(locators, mode.locatorManager);

        var state = _w.Spawn("ModeState").AddComponent<LinkOnlyModeState>();
        var environment = _w.Spawn("Env");
        var envPools = environment.AddComponent<SpawnManager>();
        state.environmentManager.OnLoadComplete(environment);
        // The environment is reached through the game state, so both lookups that gave null above
        // succeed once this link is set.
        mode.gamestate = state;
        Assert.Same(environment, mode.environment);
        Assert.Same(envPools, mode.environmentSpawnPool);
    }

    /// <summary>
    /// Fills a place on the state stack and does nothing else.
    /// </summary>
    private sealed class PlainState : GameState
    {
        public override object? OnAdd() => null;

        public override object? OnRemove() => null;

        public override object? OnResume() => null;

        public override object? OnSuspend() => null;
    }
}
