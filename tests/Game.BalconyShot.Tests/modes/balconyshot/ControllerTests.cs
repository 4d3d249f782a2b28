/*
 * Plays balcony shot levels in a GameWorld and checks what the BalconyShot controller does to its
 * states, clock, score, launcher, HUD, stored preferences, achievements, analytics and audio log.
 * A test starts a level through ScenarioSteps, then moves the world on with RunUntil, which takes
 * a condition, a limit and a text naming what is awaited, or with Step for a fixed count. Playing
 * brings a game to the point where it can be scored and its HUD read, and FromThePauseMenu sends
 * an exit or retry down to it. The state stack, the HUD and the target list are reached through
 * static members, while the world itself belongs to the test and is disposed with it.
 */
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.modes.balconyshot;

/// <summary>The controller on a loaded level: its states and clock, leaving and retrying, and its scoring.</summary>
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the score,
    /// preferences or log entries that another left in its world.
    /// </summary>
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    private AudioLog Audio => _w.World.RequireService<AudioLog>();

    private BalconyShot Playing(string level = "Brazil")
    {
        var game = ScenarioSteps.StartLevel(_w, level);
        // The Playing state alone is not enough, because callers read UIBalconyShotHUD.Instance
        // straight after this returns.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIBalconyShotHUD.IsReady, 900, "the game plays with its HUD up");
        return game;
    }

    /// <summary>The pause menu is opened, closed, and its message goes down to the mode.</summary>
    private void FromThePauseMenu(string message)
    {
        // The wait lets the push take effect before the menu is hidden and the message is sent
        // down to the state beneath it.
        PauseState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu covers the mode");
        PauseState.Instance.hide();
        PauseState.Instance.sendGameMessageDown(message);
    }

    /// <summary>
    /// 75 seconds split into 1 minute and 15 seconds. Below a minute the minute digit is left out
    /// but the colon stays, and a negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(75, " 1:15")]
    [InlineData(60, " 1:00")]
    [InlineData(59, " :59")]
    [InlineData(45, " :45")]
    [InlineData(9, " :09")]
    [InlineData(7, " :07")]
    [InlineData(0, " :00")]
    [InlineData(-4, " :00")]
    public void TheClockTextHasALeadingBlankAndTwoDigitSeconds(int seconds, string text) => Assert.Equal(text, BalconyShot.TimerText(seconds));

    /// <summary>
    /// The game lasts 60 seconds without bonuses, so the warning is due at a state time of 50 and
    /// the end at 60.
    /// </summary>
    [Fact]
    public void TheGameRunsLoadingToSummaryWarnsAtTenSecondsAndWaitsForTheLastBall()
    {
        var game = ScenarioSteps.StartLevel(_w, "Sydney");
        var states = new List<KSStateBasedGame.State>();
        // Adds a state only when it differs from the last one, so the list holds the order of
        // changes and not one entry per step. A state is seen only if it is current when this is
        // called, which is why the waits below call it inside their conditions.
        void Record()
        {
            if (states.Count == 0 || states[^1] != game.GetState())
            {
                states.Add(game.GetState());
            }
        }

        _w.RunUntil(() =>
        {
            Record();
            return game.GetState() == KSStateBasedGame.State.Playing && game.stateTime > 49.5f;
        }, 60 * 60, "fifty seconds of play");
        // Just after 49.5 seconds a little under 10.5 remain, which the clock rounds up to 11, and
        // the warning is still half a second away.
        Assert.False(game.m_bTenSecondWarning);
        Assert.Equal(" :11", UIBalconyShotHUD.Instance!.TimeTxt!.uitextI!.text);
        _w.RunUntil(() => game.m_bTenSecondWarning, 60, "the warning");
        Assert.InRange(game.stateTime, 50f, 50.1f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), UIBalconyShotHUD.Instance.TimeFace!.texture!.color);
        // The tick must be logged as a clip that is not a one-shot, unlike a single sound effect.
        Assert.Contains(Audio.Entries, e => e.ClipName == "bs_clock_tick" && !e.OneShot);

        // A ball in the air when time runs out holds the end until it has come down; no kick is taken meanwhile.
        _w.RunUntil(() => game.stateTime > 59.4f, 60 * 10, "the last second");
        // Fired at about 59.4 seconds at a target on floor 5, the ball is still up when the clock
        // passes 60.
        var target = TargetUtility.s_Targetables.OfType<TargetLocation>().First(t => t.m_Floor == 5);
        var ball = game.GetLauncher()!.FireAt(target)!;
        _w.RunUntil(() => game.stateTime > 60.05f, 60, "time is up");
        // Past the time limit FireAt returns null instead of a ball, while the state stays Playing
        // for the sake of the ball already kicked.
        Assert.Null(game.GetLauncher()!.FireAt(target));
        Assert.Equal(KSStateBasedGame.State.Playing, game.GetState());
        Assert.True(ball.SceneObject.ActiveInHierarchy);
        // Record runs before the state is tested, so the first state after Playing is noted even
        // though the wait ends on it.
        _w.RunUntil(() => { Record(); return game.GetState() != KSStateBasedGame.State.Playing; }, 600, "the game ends once the ball has gone");
        Assert.False(ball.SceneObject.ActiveInHierarchy);

        // Either of two stack states may cover the mode at the summary, so the wait accepts both.
        _w.RunUntil(() => { Record(); return Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance); }, 900, "the summary");
        // Tutorial is missing from the order because StartLevel is called here without
        // tutorialSeen: false.
        Assert.Equal(
            [KSStateBasedGame.State.Idle, KSStateBasedGame.State.Intro, KSStateBasedGame.State.Playing, KSStateBasedGame.State.Outro, KSStateBasedGame.State.SummaryScreen],
            states);
        // The key is made of the mode's name, the level's name and a suffix, and is written only
        // for a game that has run to its end, as the tests for leaving and retrying show.
        Assert.Equal("1", _w.Prefs.GetString("Balcony Shot Sydney_Played", "none"));
        Assert.Contains(Audio.Entries, e => e.ClipName == "bs_whistle_end");
    }

    [Fact]
    public void LeavingDuringPlayAbortsTheGamePassesThroughTheResetAndBringsTheMenuBack()
    {
        var game = Playing();
        game.AddPoints(500);
        _w.Step(30);
        var states = new List<KSStateBasedGame.State>();

        FromThePauseMenu(SceneBasedState.EXIT_GAME);
        _w.RunUntil(() =>
        {
            // The game object goes away before the menu is back, so its state is read only while
            // it is alive.
            if (game.IsAlive() && (states.Count == 0 || states[^1] != game.GetState()))
            {
                states.Add(game.GetState());
            }

            return _w.World.FindObjectOfType<MainMenuState>() is { isActive: true };
        }, 600, "the main menu is back");

        // The exit resets the game as a retry does, into the intro (whose start of a game is never ended), under the loading view.
        Assert.Equal([KSStateBasedGame.State.Playing, KSStateBasedGame.State.Intro], states);
        Assert.False(game.IsAlive());
        // An aborted game leaves no played mark and no end event. The start event is counted
        // twice, once for the real start and once for the intro that the reset enters.
        Assert.Equal("none", _w.Prefs.GetString("Balcony Shot Brazil_Played", "none"));
        Assert.Empty(_w.Analytics.Named("BalconyShot End "));
        Assert.Equal(2, _w.Analytics.Named("Balcony Shot Start").Count());
        Assert.Null(UIBalconyShotHUD.Instance);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ARetryDuringPlayStartsTheSameLevelAgainWithoutEndingTheFirstGame()
    {
        var game = Playing("Tokyo");
        game.AddPoints(700);
        _w.Step(30);

        FromThePauseMenu(SceneBasedState.RETRY_GAME);
        // No step lies between the message and this check, so the reset to the intro has to happen
        // while the message is handled.
        Assert.Equal(KSStateBasedGame.State.Intro, game.GetState());
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the second game plays");

        Assert.Equal("Tokyo", game.GetLevelName());
        // The 700 points of the first game must not carry over into the second.
        Assert.Equal(0, game.GetPoints());
        Assert.Equal(2, _w.Analytics.Named("Balcony Shot Start").Count());
        Assert.Equal("none", _w.Prefs.GetString("Balcony Shot Tokyo_Played", "none"));
    }

    [Fact]
    public void AnUnknownLevelIsNotPlayedAndTheModeIsLeft()
    {
        // No level matches this name, so the mode logs a single error and returns to the main menu
        // before any start event is sent.
        var game = ScenarioSteps.StartLevel(_w, "../../Atlantis");
        _w.RunUntil(() => _w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is back");

        Assert.False(game.IsAlive());
        Assert.Empty(_w.Analytics.Named("Balcony Shot Start"));
        Assert.Single(_w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("names no level", StringComparison.Ordinal));
    }

    [Fact]
    public void AFirstPlayOpensTheTutorialAndPlayStartsWhenItCloses()
    {
        // With the tutorial not yet seen, the mode stops in the Tutorial state and puts
        // HowToPlayState on top of itself.
        var game = ScenarioSteps.StartLevel(_w, "Brazil", tutorialSeen: false);
        _w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 900, "the how-to-play pages are up");
        Assert.Equal(KSStateBasedGame.State.Tutorial, game.GetState());
        Assert.True(game.m_bTutorialOnTop);
        // One localised string holds the titles, parted by line breaks, and each line becomes an
        // entry of the list.
        Assert.Equal(StringManager.Get("BALCONYSHOT_HOWTOPLAY_TITLE").Split('\n'), HowToPlayState.Instance._TitleList);
        // Thirty more steps change nothing: closing the pages is what starts play, not the passing
        // of time.
        _w.Step(30);
        Assert.Equal(KSStateBasedGame.State.Tutorial, game.GetState());

        HowToPlayState.PopMe(null);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 120, "play starts once the pages are closed");
    }

    [Fact]
    public void TheBackKeyPausesAndTheHudComesBackAsItWas()
    {
        var game = Playing();
        var clock = UIBalconyShotHUD.Instance!.TimeFace!.texture!;
        // A pop-up is put up first so that the pause has something to hide besides the clock.
        game.ShowPointPopUp(10, 0, null, new Vector3(0f, 10f, 21f));
        var popUp = game.m_PopUps.Single();

        _w.Harness.TapKey(Platform.Input.KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the back key opens the pause menu");
        Assert.True(clock.hidden);
        // Hiding shows in two places, the flag and the splat's alpha of 0. After the pause the
        // same pop-up object must be visible again, not a new one.
        Assert.False(popUp.m_Visible);
        Assert.Equal(0f, popUp.m_Splat!.color.a);
        var paused = game.stateTime;

        PauseState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance), 120, "the mode is uncovered");
        Assert.False(clock.hidden);
        Assert.True(popUp.m_Visible);
        Assert.True(game.stateTime >= paused);
    }

    [Fact]
    public void TheHudIsLoadedOnceHoweverOftenItIsAskedFor()
    {
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Intro, 600, "the intro");
        // Two loads are asked for on top of the one the mode makes for itself, and all of them
        // must end in a single HUD object.
        game.StartRoutine(UIBalconyShotHUD.Load());
        game.StartRoutine(UIBalconyShotHUD.Load());
        _w.RunUntil(() => UIBalconyShotHUD.IsReady, 120, "the HUD is up");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play");

        Assert.Single(_w.World.FindObjectsOfType<UIBalconyShotHUD>());
    }

    [Fact]
    public void ALevelNameThatIsMoreThanALevelLoadsOnlyThatLevelsOwnScene()
    {
        // The path parts around the name are dropped and only the known level in it counts, so
        // both the level name and the loaded scene are Munich's.
        var game = ScenarioSteps.StartLevel(_w, "../../BS_Munich/../evil");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the level plays");

        Assert.Equal("Munich", game.GetLevelName());
        Assert.Equal("BS_Munich", game.environment!.Name);
    }

    [Fact]
    public void PointsAreMultipliedOnceTimeBonusesExtendTheGameAndTheMultiplierStopsAtFive()
    {
        var game = Playing();
        // 30 points times 3 give 90, and the bonus of 3 seconds takes the length from 60 to 63.
        // The pop-up holds the 90 as well, since multiplying it again would show 270.
        game.m_Multiplier = 3;
        game.ShowPointPopUp(30, 3, null, new Vector3(0f, 10f, 21f));
        Assert.Equal(90, game.GetPoints());
        Assert.Equal(63f, game.m_CurrentGameLength);
        Assert.Equal(90, game.m_PopUps.Single().m_Points);

        // Starting from 3, the four raises give 4, 5, 5 and 5.
        for (var i = 0; i < 4; i++)
        {
            game.RaiseMultiplier();
        }

        Assert.Equal(5, game.m_Multiplier);
        Assert.Equal("5", game.scoreManager.GetStatString("Multiplier"));
        var badge = game.m_MultiPopUp;
        Assert.Equal("X5", badge!.m_Comment);
        // A raise at the limit must leave even the badge alone, so the same object is expected and
        // not an equal new one.
        game.RaiseMultiplier();
        Assert.Same(badge, game.m_MultiPopUp);
        Assert.Equal(5, game.m_Multiplier);
    }

    [Fact]
    public void TheStreakPaysItsBonusFillsTheGaugeAndALostStreakOfThreeSoundsItsFail()
    {
        var game = Playing();
        var gauge = UIBalconyShotHUD.Instance!.ballFlap!;
        // The ball comes straight from the pool and is never kicked, so only the calls below
        // change the streak.
        var ball = (SoccerBall)game.spawnPool!.Fetch(BallLauncher.BALL_TEMPLATE)!;

        // Out of play already, so its landing ends nothing.
        ball.m_bEligible = false;
        // The first hit starts the streak and pays nothing. The bonus stops growing at 100, and
        // with a multiplier of 1 the ball's own total equals the game's points.
        for (var i = 0; i < 12; i++)
        {
            game.IncrementStreak(ball);
        }

        // 1 + 2 + 3 + 5 + 8 + 13 + 21 + 34 + 55 + 100 + 100 for the second to the twelfth hit.
        Assert.Equal(342, ball.m_LifetimePoints);
        Assert.Equal(342, game.GetPoints());
        Assert.Equal(0.93f, gauge.m_DesiredHeight, 4);

        // The ball flies up to its target and the bar follows it.
        _w.RunUntil(() => gauge.m_CurrentAction == BallFlapControl.Action.Flapping, 300, "the gauge climbs to the top and flaps there");
        // The gauge's height and the bar's fill are compared after two more steps, once the climb
        // is over.
        _w.Step(2);
        Assert.Equal(0.93f, gauge.GetCurrentHeight(), 4);
        Assert.Equal(gauge.GetCurrentHeight(), UIBalconyShotHUD.Instance!.StreakBar!.fillValue, 3);

        // ResetStreak returns true when the lost streak was long enough for the fail sound. The
        // best streak of 12 is kept and the gauge is sent back to its low mark of 0.07.
        Assert.True(game.ResetStreak(false));
        Assert.Equal(12, game.scoreManager.GetStatInt("Best Streak"));
        Assert.Equal(0.07f, gauge.m_DesiredHeight, 4);
        Assert.Single(Audio.Entries, e => e.ClipName == "bs_streak_fail");

        // A streak of two is below the limit of three, so its loss returns false, adds no second
        // sound and leaves the best streak at 12.
        game.IncrementStreak(ball);
        game.IncrementStreak(ball);
        Assert.False(game.ResetStreak(false));
        Assert.Single(Audio.Entries, e => e.ClipName == "bs_streak_fail");
        Assert.Equal(12, game.m_BestStreak);
    }

    [Fact]
    public void RewardsActOnTheLauncherAndSpecialsAreCommentedAndCounted()
    {
        var game = Playing();
        // The returned string is a comment key and not the shown text: a pop-up given "MultiShot"
        // reads "TRIPLE SHOT!". The reward itself has already been applied to the launcher when
        // the call returns.
        Assert.Equal("MultiShot", game.GetReward(BalconyShot.Reward.TripleShot));
        Assert.Equal(BallLauncher.ShotType.Triple, game.GetLauncher()!.m_ShotType);
        Assert.Equal("RapidFire", game.GetReward(BalconyShot.Reward.RapidFire));
        Assert.Equal(10, game.GetLauncher()!.m_Ammo);
        Assert.Null(game.GetReward(BalconyShot.Reward.TimeBonus));

        game.OnSpecialHit(BalconyShot.SpecialType.Bird, null, new Vector3(-6f, 8f, 21f));
        Assert.Equal(2, game.m_Multiplier);
        Assert.Equal(100, game.GetPoints());
        Assert.Equal("CROW!", game.m_PopUps[^1].m_Comment);

        // The loop counts from 1 so that i is the number of balloons hit so far. The three
        // achievements come at 4, 6 and 8, so after the fifth hit one is unlocked and after the
        // seventh two.
        for (var i = 1; i <= 8; i++)
        {
            game.OnSpecialHit(BalconyShot.SpecialType.Balloon, null, new Vector3(-6f, 8f, 21f));
            var unlocked = new[] { 6, 7, 8 }.Count(id => game.scoreManager.IsAchievementUnlocked((PluginManager.eAchievement)id));
            Assert.Equal(i >= 8 ? 3 : i >= 6 ? 2 : i >= 4 ? 1 : 0, unlocked);
        }

        // Without a launcher a shot reward does nothing and has no comment.
        game.DestroyBallLauncher();
        Assert.Null(game.GetReward(BalconyShot.Reward.FireShot));
    }

    [Fact]
    public void PopUpsStepThroughTheirColoursMergeWhenTheyLandTogetherAndAStreakPopUpOnTopIsDropped()
    {
        var game = Playing();
        var at = new Vector3(6f, 12f, 21f);
        game.ShowPointPopUp(10, 0, null, at);
        Assert.Equal(game.m_PopUpBckgndColors[1], game.m_PopUps[0].m_Color);

        // Twelve steps later the first pop-up is still young, so a second one at the same place is
        // merged into it: 10 and 20 make 30, and the colour moves on by one.
        _w.Step(12);
        game.ShowPointPopUp(20, 0, "MultiShot", at);
        var merged = Assert.Single(game.m_PopUps);
        Assert.Equal(30, merged.m_Points);
        Assert.Equal("TRIPLE SHOT!", merged.m_Comment);
        Assert.Equal(game.m_PopUpBckgndColors[2], merged.m_Color);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), merged.m_Splat!.scale);

        // Past half its life the shown one keeps only the newer points.
        _w.Step(30);
        // The result is 15 and not 30 + 15 = 45.
        game.ShowPointPopUp(15, 0, null, at);
        Assert.Equal(15, Assert.Single(game.m_PopUps).m_Points);

        // This position is far from the first, so the pop-up stands on its own instead of merging.
        game.ShowPointPopUp(5, 0, null, new Vector3(-9f, 4f, 21f));
        Assert.Equal(2, game.m_PopUps.Count);
        Assert.Equal(game.m_PopUpBckgndColors[0], game.m_PopUps[1].m_Color);

        var before = game.GetPoints();
        var place = game.m_PopUps[0];
        // The first pop-up is moved by hand to where the streak pop-up would appear. The streak's
        // pop-up is then dropped, but its 8 points still count.
        place.m_SpecialPositioning = true;
        place.m_SpecialPosition = new Vector2(0.84f, 0.9f);
        place.Show();
        game.ShowStreakPointPopUp(8, 4);
        Assert.Equal(2, game.m_PopUps.Count);
        Assert.Equal(before + 8, game.GetPoints());

        _w.Step(60);
        Assert.Empty(game.m_PopUps);
    }

    /// <summary>
    /// The columns are shots, hits, penthouse hits, points, seconds of extension and the
    /// achievement ids expected in rising order. At 5000 points id 0 is among them, at 4999 it is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, 15000, 20, new[] { 0, 1, 2, 3, 9, 10, 15 })]
    [InlineData(10, 12, 0, 10000, 15, new[] { 0, 1, 9, 14 })]
    [InlineData(5, 4, 0, 5000, 0, new[] { 0, 13 })]
    [InlineData(6, 0, 0, 4999, 14, new[] { 4 })]
    [InlineData(0, 0, 0, 0, 0, new int[0])]
    public void TheEndOfAGameAwardsByShotsPointsAndExtension(int shots, int hits, int penthouse, int points, int extension, int[] awarded)
    {
        var game = Playing();
        game.m_ShotsTaken = shots;
        game.m_ShotsHit = hits;
        game.m_PenthouseHits = penthouse;
        game.AddPoints(points);
        game.m_CurrentGameLength = 60f + extension;
        // Only the first row comes here. One penthouse hit is taken back and a hit on the highest
        // floor is reported through OnShotHit, so that what the controller does on such a hit also
        // takes place before the end.
        if (penthouse > 7 && shots > 9)
        {
            game.m_PenthouseHits--;
            game.OnShotHit(game.GetSpawner()!.HighestFloor, 1);
        }

        game.AwardEndOfGame();

        // Ids 0 to 17 are all looked at, so an award that was not earned fails the test just as a
        // missing one does.
        var unlocked = Enumerable.Range(0, 18).Where(id => game.scoreManager.IsAchievementUnlocked((PluginManager.eAchievement)id)).ToArray();
        Assert.Equal(awarded, unlocked);
        Assert.Equal("1", _w.Prefs.GetString("Balcony Shot Brazil_Played", "none"));
        // Only the row with 0 points falls below 1000 and gets the quiet cheer.
        Assert.Contains(Audio.Entries, e => e.ClipName == (points < 1000 ? "bs_cheer_quiet" : "bs_cheer_loud"));
    }

    [Fact]
    public void TheFifthSilverMedalOfTheModeEarnsTheSilverStandard()
    {
        var game = Playing();
        // Four medals are stored beforehand as text, so this game, at exactly the lowest silver
        // score, brings the fifth. Id 17 must stay locked.
        _w.Prefs.SetString("Balcony Shot SILVER", "4");
        game.AddPoints(game.silverMinScore);

        game.AwardEndOfGame();

        Assert.Equal("5", _w.Prefs.GetString("Balcony Shot SILVER", "none"));
        Assert.True(game.scoreManager.IsAchievementUnlocked((PluginManager.eAchievement)16));
        Assert.False(game.scoreManager.IsAchievementUnlocked((PluginManager.eAchievement)17));
    }
}
