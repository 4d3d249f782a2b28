/*
 * Plays Pavex levels in one simulated world, from the main menu through intro, launch trace, show
 * and summary, by stepping frames and reading the game's singletons. Most tests enter through
 * StartLevel; the rank test repeats its steps so that it can set the experience points in between.
 * Control then passes from wait to wait: RunUntil steps the world until a game state or screen is
 * reached, and fingers are put down through PavexTracer, PavexPlayer or the harness. Limits are in
 * frames at 60 to the second, so 60 * 10 is ten seconds. WriteShot saves rendered frames on the
 * way.
 */
using System.Globalization;
using Platform.Content;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.pavex;

/// <summary>A Pavex level started as the level select starts it, its show run to the end with no input.</summary>
public sealed class ScenarioPavexTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case, theory rows
    /// included, gets its own world and disposes it afterwards.
    /// </summary>
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>Boots to the main menu, then enters the level as a level tile does.</summary>
    public static Pavex StartLevel(GameWorld w, string level, bool tutorialSeen = true)
    {
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        LvlSelectState.gameType = PluginManager.eGameType.PAVEX;
        // The mark has to be set before startGame. A caller that passes false leaves the
        // tutorial's state as the world has it.
        if (tutorialSeen)
        {
            HowToPlayState.TutorialHasBeenShown();
        }

        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(PavexState.Instance, level);
        // The game object appears only once its scene has loaded. The type test is false for null,
        // so the cast and the null-forgiving mark on the return hold once this wait is over.
        w.RunUntil(() => PavexState.Instance.GetGameInstance() is Pavex, 600, "the game scene is loaded");
        return (Pavex)PavexState.Instance.GetGameInstance()!;
    }

    [Fact]
    public void ALevelRunsItsTrackToTheEndWithNoInputEndsOnTimeAndItsScoreIsStored()
    {
        var game = StartLevel(_w, "Turkey");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Intro, 600, "the level has loaded");
        // The level index counts from zero: index 2 here is the level the summary names "Pavex 3"
        // further down.
        Assert.Equal(("Turkey", 2), (game.GetLevelName(), game.m_CurrentLevel));
        Assert.Equal(40f, Camera.Main!.FieldOfView);
        Assert.NotNull(_w.World.FindObjectOfType<EnvironmentManager>()!.GetCurrentEnvironment());
        Assert.Single(_w.Analytics.Named("Pavex Start"));
        _w.Step(90);
        WriteShot("pavex_turkey_intro");

        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 10, "the intro has flown in");
        var player = game.m_TrackControl!;
        _w.Step(60);
        WriteShot("pavex_turkey_show");

        // The launch trace holds the clock at the full length until it is taken.
        Assert.Equal(60, player.GetTimeRemaining());
        // The pattern is false both while no spline renderer exists and while it is in another
        // trace state, so the wait covers the renderer's creation too.
        _w.RunUntil(() => _w.World.FindObjectOfType<SplineRenderer>() is { m_TraceState: SplineRenderer.TraceState.WAIT_FOR_INPUT }, 60 * 6, "the launch trace waits for the finger");
        _w.Step(10);
        WriteShot("pavex_turkey_trace");
        PavexTracer.TakeLaunch(_w.Fingers, game);
        // Taken only after the launch trace, because the clock stands still until then; measured
        // from the start of Playing, the time would include the wait for the finger.
        var started = _w.World.Time.Time;
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, 60 * 75, "the show ends on time");
        var showSeconds = _w.World.Time.Time - started;
        // A 60-second show is expected: one second of slack below, and four above for the show to
        // wind up before the summary state.
        Assert.InRange(showSeconds, 59f, 64f);

        Assert.Equal(PXTrackPlayer.Phase.Replay, player.m_Player!.m_Phase);
        Assert.Same(game, LvlCompleteState.game);
        Assert.Equal(("Pavex", "Pavex 3"), (LvlCompleteState.gameName, LvlCompleteState.levelName));
        Assert.Equal(["[BEST STREAK]", "[TOTAL POINTS]"], LvlCompleteState.statKeys);
        // The fallback "none" makes a key that was never written fail the comparison with a
        // readable value.
        Assert.Equal("1", _w.Prefs.GetString("Pavex Turkey_Played", "none"));
        // Formatted with the invariant culture so that the expected text does not depend on the
        // machine's regional settings.
        Assert.Equal(game.GetPoints().ToString(CultureInfo.InvariantCulture), _w.Prefs.GetString("Pavex Turkey_Score", "none"));
        Assert.Single(_w.Analytics.Named("Pavex End"));
        // Either screen counts, since a talking head can come up before the level complete screen.
        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance), 120, "the summary is shown");

        // Three more seconds show that the summary state holds by itself and that nothing logs an
        // error behind it.
        _w.Step(180);
        Assert.Equal(KSStateBasedGame.State.SummaryScreen, game.GetState());
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);

        // The ten-second warning loops once, the launch and the anthem were heard, and Turkey has its crows.
        var audio = _w.World.RequireService<Platform.Audio.AudioLog>();
        // The filter leaves out one-shot plays, and Single fails if the looping tick was started
        // again, for instance once per frame.
        Assert.Single(audio.Entries, e => e.ClipName == "px_clock_tick" && !e.OneShot);
        Assert.Contains(audio.Entries, e => e.ClipName == "px_launch");
        Assert.Contains(audio.Entries, e => e.ClipName == "px_caw");
        Assert.Contains(audio.Entries, e => e.ClipName == global::Content.PavexScenes.Anthem);
        Assert.Contains(audio.Entries, e => e.ClipName == "px_cheer_quiet");
        WriteShot("pavex_turkey_summary");
    }

    /// <summary>
    /// The steps of StartLevel are written out here because the experience points must be set after
    /// the menu is up and before startGame grants its own point.
    /// </summary>
    [Fact]
    public void ARankReachedAsTheGameStartsIsToldOnceTheHudIsUp()
    {
        // The game's start grants one experience point: from 24 it reaches the second rank before the HUD is up.
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        _w.RunUntil(() => _w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        LvlSelectState.gameType = PluginManager.eGameType.PAVEX;
        HowToPlayState.TutorialHasBeenShown();
        var scores = ScoreManager.Instance;
        // Grants the difference, so the total is exactly 24 whatever the world began with: from 10
        // it would grant 14.
        scores.GrantXP(24 - scores.GetXP(), "test");
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(PavexState.Instance, "Argentina");
        _w.RunUntil(() => PavexState.Instance.GetGameInstance() is Pavex, 600, "the game scene is loaded");
        var game = (Pavex)PavexState.Instance.GetGameInstance()!;

        var rank = StringManager.Get(scores.m_Ranks[1].Name);
        // True only when the text and the image are both present and unhidden and the text holds
        // the rank's name. TryGetValue lets it be polled before the HUD has made its controls.
        bool Told() => game.controls.TryGetValue(KSGame.ACH_POPUP_TXT, out var c) && c is UITextInstance { hidden: false } t && t.text.Contains(rank, StringComparison.Ordinal)
            && game.controls.TryGetValue(KSGame.ACH_POPUP_IMG, out var i) && i is UITexture { hidden: false };
        _w.RunUntil(Told, 60 * 10, "the rank's pop-up is up");
        // 24 plus the single point from the start; a second grant would give 26.
        Assert.Equal(25, scores.GetXP());
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 10, "the show plays");
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AfterTheTimeIsOverTheComboSparklesAreDrawnFromTheFirstTouchUntilTheShowIsTornDown()
    {
        var game = StartLevel(_w, "Argentina");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        PavexTracer.TakeLaunch(_w.Fingers, game);
        // Shortens the running show to three seconds, so the end of its time comes without a full
        // minute of frames. The launch is taken first, as the clock does not run before it.
        game.m_TrackControl!.m_Player!.m_Instance!.m_Length = 3;
        // Looks at the existing camera object instead of GestureCam, because reading GestureCam
        // makes a camera when there is none and would undo what is being waited for.
        _w.RunUntil(() => !PXGestureManager.ExistingGestureCameraObject.IsAlive(), 60 * 10, "the time is over and the show's gesture camera gone");
        Assert.True(PavexState.IsStateActive());

        var emitter = _w.World.FindObjectOfType<ComboEmitter>()!;
        var sparkles = emitter.SceneObject.GetComponent<Platform.Particles.ParticleRenderer>()!;
        var (width, height) = (_w.Device.ScreenWidth, _w.Device.ScreenHeight);

        // Where the shot with the sparkles differs from the shot without them.
        Vector2? Drawn()
        {
            var with = new SoftwareRenderer().Render(_w.World);
            // No frame is stepped between the two renders, so the sparkles' renderer is the one
            // thing that changes. It is switched on again before the pixels are compared, leaving
            // the world as it was found.
            sparkles.Enabled = false;
            var without = new SoftwareRenderer().Render(_w.World);
            sparkles.Enabled = true;
            var (sx, sy, n) = (0f, 0f, 0);
            for (var y = 0; y < with.Height; y++)
            {
                for (var x = 0; x < with.Width; x++)
                {
                    if (!with.GetPixel(x, y).Equals(without.GetPixel(x, y)))
                    {
                        (sx, sy, n) = (sx + x, sy + y, n + 1);
                    }
                }
            }

            // The mean position of the differing pixels, or null when the two images are equal.
            // Differences at (10, 20) and (14, 22) give (12, 21).
            return n == 0 ? null : new Vector2(sx / n, sy / n);
        }

        // Compares image pixels with touch coordinates directly, so both must share origin and
        // scale. The allowed distance is 15% of the screen height, 108 pixels on a screen 720
        // high; a null position fails the pattern and is reported as "nowhere".
        void AssertUnder(Vector2 finger)
        {
            var drawn = Drawn();
            Assert.True(drawn is { } d && (d - finger).magnitude < height * 0.15f, $"the sparkles are drawn at {drawn?.ToString() ?? "nowhere"}, the finger is at {finger}");
        }

        // With the show's camera gone nothing draws them, until a touch (what is left of the show is short).
        _w.Step(10);
        // Live particles together with an empty difference show that the camera is what is
        // missing, not the emission.
        Assert.True(emitter.particles!.ParticleCount > 0);
        Assert.Null(Drawn());
        Assert.False(emitter.m_OwnCamera!.IsActiveAndEnabled);

        // A touch brings them back, under the finger; they stay where a lifted finger left them, and no gesture
        // camera is made again.
        var left = new Vector2(width * 0.3f, height * 0.6f);
        _w.Harness.Begin(0, left);
        // The emitter eases towards the finger over several frames, so it gets 40 of them before
        // its position is judged.
        _w.Step(40);
        // Checked before the position, so that a show that has already ended is reported as such
        // and not as misplaced sparkles.
        Assert.Equal(KSStateBasedGame.State.Playing, game.GetState());
        AssertUnder(left);
        WriteShot("pavex_sparkles_after_time_left");
        _w.Harness.End(0);
        _w.Step(5);
        AssertUnder(left);
        // The second touch is on the other side of the screen, well beyond the tolerance from the
        // first, so sparkles left at the old place would fail.
        var right = new Vector2(width * 0.7f, height * 0.3f);
        _w.Harness.Begin(0, right);
        _w.Step(40);
        Assert.Equal(KSStateBasedGame.State.Playing, game.GetState());
        AssertUnder(right);
        WriteShot("pavex_sparkles_after_time_right");
        _w.Harness.End(0);
        Assert.Null(SceneObject.Find(PXGestureManager.GESTURE_CAMERA_NAME));

        // The summary over the show: they are emitted no more, and a touch brings none.
        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance), 60 * 10, "the summary is shown");
        _w.Harness.Begin(0, new Vector2(width * 0.5f, height * 0.5f));
        _w.Step(40);
        Assert.Null(Drawn());
        _w.Harness.End(0);
        // The talking head does not come up in every run. When it does, it has to be dismissed
        // through whichever of its two buttons is visible before the level complete screen can be
        // used.
        if (Stack.isStateActive(TalkingHeadState.Instance))
        {
            _w.Step(30);
            var skip = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN1);
            ScenarioSteps.TapOn(_w, UIElementGO.GO2UIElementGO(skip).hidden ? ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2) : skip);
            _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 300, "the level complete follows the talking head");
        }

        // The retry tears the show down, their camera with it: the new intro draws none until a touch.
        _w.Step(60 * 4);
        ScenarioSteps.TapOn(_w, ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        // The retry reuses the same game object, so its state can be polled through the old
        // reference. The loading view must be gone too, or it could cover the picture that Drawn
        // compares.
        _w.RunUntil(() => Stack.isStateActive(PavexState.Instance) && game.GetState() == KSStateBasedGame.State.Intro && !LoadingView.Instance.showingView, 60 * 15, "the retry's intro is up");
        _w.Step(30);
        Assert.False(PXGestureManager.ExistingGestureCameraObject.IsAlive());
        Assert.Null(Drawn());
        var again = new Vector2(width * 0.4f, height * 0.5f);
        _w.Harness.Begin(0, again);
        _w.Step(40);
        AssertUnder(again);
        _w.Harness.End(0);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheShowsReplayGoesOnBehindTheLevelComplete()
    {
        var game = StartLevel(_w, "USA");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var control = game.m_TrackControl!;

        // Played well for 20 s, then the clock runs out.
        var frames = 0;
        new PavexPlayer(_w.Fingers, game)
        {
            // The counter equals 60 * 20 on one call only, so the start time is moved back once.
            // With 20 seconds played and 60 added, the elapsed time is past the show's 60-second
            // length.
            EachFrame = () =>
            {
                if (++frames == 60 * 20)
                {
                    control.m_Player!.m_StartTime -= 60f;
                }
            },
        }.PlayToSummary();
        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance), 60 * 10, "the summary is shown");
        if (Stack.isStateActive(TalkingHeadState.Instance))
        {
            _w.Step(30);
            var skip = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN1);
            ScenarioSteps.TapOn(_w, UIElementGO.GO2UIElementGO(skip).hidden ? ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2) : skip);
            _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 300, "the level complete follows the talking head");
        }

        var replay = control.m_Player!.m_ComboSequencePlayer!;
        Assert.Equal(PXTrackPlayer.Phase.Replay, control.m_Player!.m_Phase);
        // With fewer than two recorded clips the replay index could not change, and the loop below
        // would fail for the wrong reason.
        Assert.True(replay.m_AnimationHistory.Count >= 2, $"the show played {replay.m_AnimationHistory.Count} clips");
        var indices = new HashSet<int>();
        // Stops as soon as two different clip indices have been seen, or after twelve seconds of
        // frames.
        for (var frame = 0; frame < 60 * 12 && indices.Count < 2; frame++)
        {
            _w.Step();
            indices.Add(replay.m_ReplayIndex);
        }

        Assert.True(indices.Count >= 2, $"the replay stayed at clip {string.Join(", ", indices)}");
        Assert.True(control.SceneObject.ActiveInHierarchy && Stack.isStateActive(LvlCompleteState.Instance));
        // The game is paused under the level complete screen, so the index changes seen above
        // happened in spite of the pause.
        Assert.True(game.m_bPaused);

        // Retry: the mode comes back from under the screen and plays again.
        ScenarioSteps.TapOn(_w, ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        _w.RunUntil(() => Stack.isStateActive(PavexState.Instance) && game.GetState() == KSStateBasedGame.State.Playing, 60 * 15, "the retry plays");
        Assert.False(game.m_bPaused);
    }

    /// <summary>
    /// The last column has one character per difficulty list, lowest first: G where ground tricks
    /// are enabled and a dash where not, so "--G" stands for false, false, true.
    /// </summary>
    [Theory]
    [InlineData("Argentina", "PX_Argentina", "---")]
    [InlineData("USA", "PX_USA", "--G")]
    [InlineData("Germany", "PX_Germany", "--G")]
    [InlineData("China", "PX_China", "GGG")]
    public void EveryStageLoadsAndItsShowLaunches(string level, string stage, string groundTricks)
    {
        var game = StartLevel(_w, level);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");

        Assert.Equal(stage, game.environment!.Name);
        PavexTracer.TakeLaunch(_w.Fingers, game);
        // Once the launch trace is taken the player must already be charging the next combo, with
        // the figure standing.
        Assert.Equal(PXTrackPlayer.Phase.ChargingCombo, game.m_TrackControl!.m_Player!.m_Phase);
        Assert.Equal(PXComboSequence.ComboPosture.Standing, PXGestureManager.Instance.m_CurrentPosture);
        // The track's ground combos open the sitting tricks at the top list, and at every list in China.
        Assert.Equal(groundTricks, string.Concat(PXGestureManager.Instance.m_bGroundTricksEnabledAtDifficulty.Select(on => on ? 'G' : '-')));
        WriteShot("pavex_" + level.ToLowerInvariant());
    }

    /// <summary>
    /// Renders the world as it stands without stepping it, and writes a PNG to the "shots" folder
    /// beside the test binaries. A file of the same name is overwritten, so each shot needs a name
    /// of its own.
    /// </summary>
    private void WriteShot(string name)
    {
        var frame = new SoftwareRenderer().Render(_w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}
