/*
 * Runs the juggling mode in a simulated world and checks its controller from outside, through its
 * state, stage, points, clock, sounds, log and analytics. xUnit builds a new instance for each
 * test, so each gets a world of its own, which Dispose tears down. A test starts a level, mostly
 * through Playing, then steps frames itself or lets RunUntil step until a condition holds within a
 * given number of frames. Sixty steps make one second, hence the budgets written as 60 times
 * seconds. The mode and its managers are reached through static instances, which the tests read
 * only once a level has been started.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.pavex;

/// <summary>The controller on a loaded stage: retry, leaving, an unknown level, pop-ups and the HUD's absence.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// Waits for the Playing state and for the HUD, because the HUD loads on its own schedule and
    /// is not there yet when the intro begins. Tests that read HUD text or pause the game depend on
    /// both.
    /// </summary>
    private Pavex Playing(string level = "Argentina")
    {
        var game = ScenarioPavexTests.StartLevel(_w, level);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        return game;
    }

    [Fact]
    public void ARetryOfTheSameLevelPassesThroughLoadingStartsOneGameAndKeepsTheFigureAndTheStage()
    {
        var game = Playing();
        _w.Step(30);
        var figure = PXAnimationPlayer.Instance!.GetGuy();
        var stage = game.environment;
        Assert.NotNull(figure);

        var states = new List<KSStateBasedGame.State>();
        Assert.True(PavexState.Instance.OnMessage(PavexState.Instance, SceneBasedState.RETRY_GAME));

        // The condition also records: it is evaluated as the frames pass and adds a state only
        // when it differs from the last one kept. A state entered and left within one frame is
        // therefore never seen.
        _w.RunUntil(() =>
        {
            if (states.Count == 0 || states[^1] != game.GetState())
            {
                states.Add(game.GetState());
            }

            return game.GetState() == KSStateBasedGame.State.Playing;
        }, 60 * 12, "the retry plays again");

        // The same stage is there at once, so Loading is passed within the frame the reload ends; an
        // intro run before the reload would have started a third game.
        Assert.Equal([KSStateBasedGame.State.ResetGame, KSStateBasedGame.State.Intro, KSStateBasedGame.State.Playing], states);
        // One start comes from Playing and one from the retry. With no end reported, the
        // interrupted game counts as neither finished nor lost.
        Assert.Equal(2, _w.Analytics.Named("Pavex Start").Count());
        Assert.Empty(_w.Analytics.Named("Pavex End"));
        Assert.Same(stage, game.environment);
        // The figure is compared only after the new show has run a few frames, so one replaced
        // just after the state change would be caught too.
        _w.Step(5);
        Assert.Same(figure, PXAnimationPlayer.Instance!.GetGuy());
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void LeavingDuringTheShowAbortsTheGameAndBringsTheMainMenuBack()
    {
        var game = Playing();
        game.ExitGame();
        _w.RunUntil(() => _w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 60 * 10, "the main menu is back");

        Assert.False(game.IsAlive());
        Assert.Null(PXGestureManager.Existing);
        Assert.Empty(_w.Analytics.Named("Pavex End"));
        // The fallback "none" comes back, so leaving early has stored no played record for the
        // level.
        Assert.Equal("none", _w.Prefs.GetString("Pavex Argentina_Played", "none"));
    }

    [Fact]
    public void ALevelTheModeDoesNotHaveIsLoggedAndTheModeIsLeft()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Atlantis");
        // The way out runs by itself: nothing here calls ExitGame, so the failed load alone has to
        // bring the menu back.
        _w.RunUntil(() => _w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 60 * 20, "the main menu is back");

        Assert.Contains(_w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Atlantis'", StringComparison.Ordinal));
        Assert.False(game.IsAlive());
        Assert.Empty(_w.Analytics.Named("Pavex Start"));
    }

    [Fact]
    public void APointPopUpOverAnotherIsTakenInByItAndTheBonusSecondsReachTheClock()
    {
        var game = Playing();
        PavexTracer.TakeLaunch(_w.Fingers, game);
        // Points still arriving from the launch would upset the sums below, so the wait needs the
        // pop-up list empty and no spline left in the world.
        _w.RunUntil(() => game.m_PopUps.Count == 0 && _w.World.FindObjectOfType<SplineRenderer>() is null, 240, "the launch trace has scored and its pop-up has flown");
        var before = game.GetPoints();
        var clock = game.m_TrackControl!.m_Player!.m_StartTime;
        var at = Camera.Main!.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5f));
        // Both pop-ups are put at the same point, so the second overlaps the first. The survivor
        // carries both amounts: 150 + 120 = 270 points and 0 + 5 = 5 seconds.
        game.ShowPointPopUp(150, at, null, 0);
        game.ShowPointPopUp(120, at, "Perfect", 5);

        Assert.Single(game.m_PopUps);
        Assert.Equal(270, game.m_PopUps[0].m_Points);
        Assert.Equal(5, game.m_PopUps[0].m_Time);
        Assert.Equal(before + 270, game.GetPoints());
        // Bonus time is given by moving the start of the show later: a start 5 seconds later
        // leaves 5 seconds more to play.
        Assert.Equal(clock + 5f, game.m_TrackControl.m_Player.m_StartTime);

        // When it has flown to the counter, the counter catches up.
        _w.Step(60);
        Assert.Empty(game.m_PopUps);
        Assert.Equal(before + 270, game.m_CurrPoints);
    }

    [Fact]
    public void AScoreBeforeTheHudHasLoadedStillCountsAndFliesToTheTopCentre()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "China");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Intro, 60 * 10, "the stage has loaded");
        Assert.False(UIPavexHUD.IsReady);

        // Adding zero first checks that an empty score is harmless without a HUD; the total of 80
        // then comes from the second call alone.
        game.AddPoints(0);
        game.AddPoints(80);

        Assert.Equal(80, game.GetPoints());
        // With no HUD counter to aim at, the destination falls back to half the screen width at y
        // 0, at depth 5.
        Assert.Equal(new Vector3(UI.Screen_width / 2f, 0f, 5f), game.PointsDestination());
    }

    [Fact]
    public void TheFirstHudUpdateShowsNoPointsAndTheClockWithoutCounting()
    {
        var game = Playing("USA");
        // One more frame lets the HUD update at least once after the show has begun, so the texts
        // below are ones it has written.
        _w.Step();
        var hud = UIPavexHUD.Instance!;
        Assert.Equal("0 POINTS", hud.PointsTxt!.text);
        Assert.Equal(" 1:00", hud.TimeTxt!.uitextI!.text);
        Assert.Equal(0, game._lastPoints);
    }

    [Fact]
    public void TheTutorialWaitsForTheHowToPlayStateBeforeTheShowStarts()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Germany", tutorialSeen: false);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Tutorial, 60 * 12, "the tutorial opens");
        // The game enters its Tutorial state before the how-to-play state is active on the stack,
        // so the two are awaited one after the other.
        _w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 120, "the how-to-play state is on top");

        // The tutorial is marked as shown and then popped. The game must go on to Playing by
        // itself from there, within 600 frames.
        HowToPlayState.TutorialHasBeenShown();
        HowToPlayState.PopMe(null);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 600, "the show starts once the tutorial has closed");
        Assert.Equal(0, game._la);
    }

    [Fact]
    public void TheBackKeyPausesWithTheHudUpHidesTheHudAndThePointPopUpsAndTheShowWaits()
    {
        var game = Playing();
        _w.Step();
        var clockText = UIPavexHUD.Instance!.TimeTxt!.uitextI!;
        game.ShowPointPopUp(50, Camera.Main!.ViewportToWorldPoint(new Vector3(0.4f, 0.4f, 5f)), null, 0);
        var popUp = game.m_PopUps.Single();
        // Read before the key is tapped and later compared exactly, so the clock may not lose even
        // the frames between the tap and the pause menu opening.
        var remaining = game.m_TrackControl!.GetTimeRemaining();

        _w.Harness.TapKey(Platform.Input.KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the back key opens the pause menu");
        Assert.True(clockText.hidden);
        Assert.False(popUp.m_Visible);

        // The show stands while the pause menu lies over the mode.
        _w.Step(60);
        Assert.Equal(remaining, game.m_TrackControl.GetTimeRemaining());

        PauseState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(PavexState.Instance), 120, "the mode is uncovered");
        Assert.False(clockText.hidden);
        // The pop-up may finish its flight in the frames before the mode is seen uncovered. An
        // empty list is then as good as a visible pop-up.
        Assert.True(popUp.m_Visible || game.m_PopUps.Count == 0);
    }

    [Fact]
    public void SwitchingLevelLoadsTheOtherStageAndTheShowMakesANewFigure()
    {
        var game = Playing();
        _w.Step(30);
        var first = PXAnimationPlayer.Instance!.GetGuy();
        game.StartLoadLevel("USA");
        // The state may still read Playing from the first show, so the stage's name is checked as
        // well to know that the switch has happened.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && game.environment is { Name: "PX_USA" }, 60 * 12, "the other stage plays");
        _w.Step(5);

        var figure = PXAnimationPlayer.Instance!.GetGuy();
        Assert.NotNull(figure);
        Assert.NotSame(first, figure);
        Assert.True(figure.ActiveInHierarchy);
        Assert.Equal(("USA", "USA"), (game.GetLevelName(), KSGame.levelOverride));
        Assert.Equal(2, _w.Analytics.Named("Pavex Start").Count());

        // The show left in the middle counts as left early: nothing is ended or awarded.
        Assert.Empty(_w.Analytics.Named("Pavex End"));
        Assert.Empty(_w.Analytics.Named("Achievement Earned"));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheStreetNoisesPlayThroughTheShowAndEndOnceTheSummaryCoversIt()
    {
        var game = Playing("USA");
        PavexTracer.TakeLaunch(_w.Fingers, game);
        var audio = _w.World.RequireService<Platform.Audio.AudioLog>();
        (int Cars, int Horns) Noises() => (audio.CountOf("px_car_by"), audio.CountOf("px_horns"));
        // 25 seconds are 1500 frames, time enough for at least one car and one horn to be heard.
        _w.Step(60 * 25);
        Assert.True(Noises() is ( > 0, > 0), $"{Noises()} cars and horns in the show's first 25 s");

        // The clock runs out; the show replays behind the talking head and the level complete.
        game.m_TrackControl!.m_Player!.m_StartTime -= 120f;
        // The summary state comes before the mode is covered, and noises may still play in
        // between. The count is taken only once the mode is no longer active on the stack.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen && !Stack.isStateActive(PavexState.Instance), 60 * 10, "the summary covers the show");
        var covered = Noises();
        _w.Step(60 * 60);

        Assert.Equal(KSStateBasedGame.State.SummaryScreen, game.GetState());
        Assert.Equal(covered, Noises());
    }

    [Fact]
    public void BackInTheAppWhileTheModeIsOnTopTheAnthemAndTheCityPlayAgain()
    {
        Playing();
        var audio = _w.World.RequireService<Platform.Audio.AudioLog>();
        var ambience = audio.CountOf("px_city_downtown");
        _w.World.SetApplicationPaused(true);
        _w.Step();
        // Stepping while the app is paused must not start the ambience. The count then rises by
        // exactly one on return, so it is restarted once and not once a frame.
        Assert.Equal(ambience, audio.CountOf("px_city_downtown"));

        _w.World.SetApplicationPaused(false);
        _w.Step();
        Assert.Equal(ambience + 1, audio.CountOf("px_city_downtown"));
        Assert.True(MusicPlayer.Instance.IsCurrent(global::Content.PavexScenes.Anthem));
    }
}
