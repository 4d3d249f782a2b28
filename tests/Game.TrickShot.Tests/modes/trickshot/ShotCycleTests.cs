using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using S = Game.TrickShot.TSGamePlayState;

namespace Game.Tests.modes.trickshot;

/// <summary>The shot cycle played on the shipped playfields: aim by dragging, kick, fly, stop, score.</summary>
public sealed class ShotCycleTests
{
    [Fact]
    public void ALevelChosenBeforeTheModeIsShownIsLoadedAndPlayed()
    {
        using var f = new TrickShotFixture("London");
        f.RunUntilState(S.AIMING);
        Assert.Equal("London", f.Game.GetLevelName());
        Assert.Equal("London", f.Game.environment!.Name);
        Assert.Null(KSGame.levelOverride);
        Assert.Single(f.W.Analytics.Named("EnteredLevel"), e => e.Properties["Level"] == "London");
        Assert.Single(f.W.Analytics.Named("StartedPlaying"), e => e.Properties["RetryCount"] == "0");

        // The mid-air start holds: the ball waits on its pillar where the level put it.
        Assert.Equal(f.Game.m_BallStartPoint, f.Ball.Transform.Position);
        Assert.DoesNotContain(f.W.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ADragFromTheBallAimsTheReleaseKicksAMomentLaterWithTheLastProcessedSample()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.W.Step(40);
        f.DragFromBall(new Vector2(200f, 100f));
        var ball = f.Ball;

        // The force is the drag between the first and last processed samples, a twentieth of its pixels.
        var force = ball.GetForce();
        Assert.Equal((ball.mousePos - ball.startPoint) * 0.05f, force);
        Assert.InRange(force.x, 8f, 10.1f);
        Assert.InRange(force.y / force.x, 0.45f, 0.55f);
        Assert.Equal((int)(MathF.Atan2(force.y, force.x) * 180f / MathF.PI), ball.GetForceAngle());
        Assert.True(f.Game.HasUIControl("Arrow"));
        Assert.Contains(f.Game.trajectoryPoints!, d => d.ActiveSelf);

        f.Release();
        f.W.RunUntil(() => ball.FireTime > 0f, 10, "the release is taken");
        Assert.Equal(S.AIMING, f.Game.m_GamePlayState);
        Assert.Equal(force, ball.FiringVelocity);
        f.RunUntilState(S.BALLFLYING, 30);
        Assert.Equal(1, f.Game.m_BallCount);
        Assert.False(f.Game.HasUIControl("Arrow"));
        Assert.DoesNotContain(f.Game.trajectoryPoints!, d => d.ActiveSelf);
        Assert.True(f.Game.IsUIControlShown("NextShot"));

        // A second release before the next reset fires nothing.
        ball.onEndFiring();
        Assert.Equal(-1f, ball.FireTime);
    }

    [Fact]
    public void ThePredictedPathAgreesWithTheBallsFlightUntilTheFirstBounce()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.W.Step(40);
        f.DragFromBall(new Vector2(160f, 220f));
        var ball = f.Ball;
        var p0 = ball.Transform.Position;
        var w = ball.GetForce();
        var g = PhysicsWorld.Gravity.y * TSSoccerBall.GravityMultiplier;
        var dots = f.Game.trajectoryPoints!.Where(d => d.ActiveSelf).Select(d => d.Transform.Position).ToList();
        Assert.True(dots.Count > 10);

        // Every dot before the bend lies on the kick's parabola.
        foreach (var d in dots.Take(8))
        {
            var t = (d.x - p0.x) / w.x;
            Assert.Equal(p0.y + (w.y * t) + (0.5f * g * t * t), d.y, 3);
        }

        f.Release();
        f.RunUntilState(S.BALLFLYING, 30);
        var compared = 0;
        var net = f.W.World.FindObjectOfType<SoccerNet>()!;
        while (ball.bounceCount == 0 && compared < 200)
        {
            f.W.Step();

            // A bounce or the net's pull ends the free flight.
            if (ball.bounceCount > 0 || net.ballHitStartTime >= 0f)
            {
                break;
            }

            // The solver steps velocity before position, so it falls behind the exact parabola by
            // half g times the step times the flight time; twice that, and a little, is the tolerance.
            var p = ball.Transform.Position;
            var t = (p.x - p0.x) / w.x;
            var tolerance = 0.02f + (MathF.Abs(g) * 0.02f * t);
            Assert.InRange(p.y - (p0.y + (w.y * t) + (0.5f * g * t * t)), -tolerance, tolerance);
            Assert.Equal(0f, p.z);
            compared++;
        }

        Assert.True(compared > 20, $"only {compared} frames of flight compared");
    }

    // The HUD's messages are made once and kept between shows: after a retry the same controls show the new game's numbers.
    [Fact]
    public void ARetryShowsItsOwnTriesAndPointsInTheHudKeptFromTheFirstGame()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.Ball.Fire(new Vector3(12f, 7f, 0f));
        f.RunUntilState(S.BALLSTOP, 300);
        var message = f.Game.AsTextInstance("SuccessPointsTxt");
        var tries = f.Game.AsTextInstance("BallCountLabel");
        Assert.Equal("1870 " + StringManager.Get("POINTS") + ".", message!.text);

        f.Game.RetryGame();
        f.W.RunUntil(() => f.Game.GetState() == KSStateBasedGame.State.Intro, 120, "the retry's intro");
        Assert.True(f.Game.HasUIControl("StartHUDText"));
        Assert.False(f.Game.HasUIControl("SuccessPointsTxt"));
        f.RunUntilState(S.AIMING, 1200);
        Assert.Equal("0/3", f.Game.AsTextInstance("BallCountLabel")!.text);
        Assert.Equal("0", f.Game.AsTextInstance("PointsLabel")!.text);
        Assert.False(f.Game.HasUIControl("StartHUDText"));

        f.Game.IncreaseEndMultiplier();
        f.Ball.Fire(new Vector3(12f, 7f, 0f));
        f.RunUntilState(S.BALLSTOP, 300);
        Assert.Same(message, f.Game.AsTextInstance("SuccessPointsTxt"));
        Assert.Same(tries, f.Game.AsTextInstance("BallCountLabel"));
        Assert.Equal((2 * 1870) + " " + StringManager.Get("POINTS") + ".", message.text);
        Assert.Equal("1/3", tries!.text);
        Assert.Equal(StringManager.Get("TS_Description1"), f.Game.AsTextInstance("GoodShotTxt")!.text);
    }

    [Fact]
    public void AKickIntoTheGoalScoresTheNetTheOneKickAwardAndTheNextTryStartsAtTheStart()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        var ball = f.Ball;
        ball.Fire(new Vector3(12f, 7f, 0f));
        Assert.Equal(S.BALLFLYING, f.Game.m_GamePlayState);
        f.RunUntilState(S.BALLSTOP, 300);

        // Both goal layers on the way in (600 and 1200 for the first try), the net's hit and its 600,
        // and the three coins hung on the kick's arc (20 each).
        Assert.True(f.Game.m_Success);
        Assert.Equal(600 + 1200 + 10 + 600 + 60, f.Game.m_ShotPoints);
        Assert.Equal(2470, f.Game.GetPoints());
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(PluginManager.eAchievement.TRICK_1));
        Assert.Equal(StringManager.Get("TS_Description1"), f.Game.AsTextInstance("GoodShotTxt")!.text);

        // The message is written as the net reports the success, before it adds its own 600.
        Assert.Equal("1870 " + StringManager.Get("POINTS") + ".", f.Game.AsTextInstance("SuccessPointsTxt")!.text);
        Assert.True(f.Game.HasUIControl("AchievementTxt0"));

        // The net's own pay-out is the latest score pop-up; the coins' ones have played out.
        Assert.True(f.Game.HasUIControl("scoreAnim" + (f.Game._ScoreAnimCounter - 1)));

        // 2.5 s of success, then the next aim from the level's start.
        f.RunUntilState(S.ENDOFSHOT, 200);
        f.RunUntilState(S.AIMING, 300);
        Assert.Equal(f.Game.m_BallStartPoint, ball.Transform.Position);
        Assert.False(f.Game.HasUIControl("GoodShotTxt"));
        Assert.Equal("1/3", f.Game.AsTextInstance("BallCountLabel")!.text);
        Assert.Equal("2470", f.Game.AsTextInstance("PointsLabel")!.text);
    }

    [Fact]
    public void ThreeMissedTriesWaitForATapThenTheGameEndsInTheSummary()
    {
        using var f = new TrickShotFixture("MexicoCity");
        var seen = new List<S>();
        for (var shot = 0; shot < 3; shot++)
        {
            f.RunUntilState(S.AIMING, 900);
            seen.Add(S.AIMING);

            // A soft kick into the middle wall: the ball comes to rest and the shot fails.
            f.Ball.Fire(new Vector3(3f, 1f, 0f));
            f.RunUntilState(S.BALLSTOP, 1200);
            seen.Add(S.BALLSTOP);
            Assert.False(f.Game.m_Success);
            Assert.True(f.Game.HasUIControl("FailureTxt"));
        }

        Assert.Equal(3, f.Game.m_BallCount);
        Assert.True(f.Game.HasUIControl("PleaseTouchTxt"));
        f.RunUntilState(S.ENDOFSHOT, 200);
        f.W.Step(30);
        Assert.Equal(S.ENDOFSHOT, f.Game.m_GamePlayState);
        Assert.Equal(KSStateBasedGame.State.Playing, f.Game.GetState());

        f.Game.OnScreenTapped();
        f.W.Step();
        Assert.Equal(KSStateBasedGame.State.Outro, f.Game.GetState());
        Assert.False(f.Game.HasUIControl("PleaseTouchTxt"));
        f.W.RunUntil(() => f.Game.GetState() == KSStateBasedGame.State.SummaryScreen, 200, "the summary follows the outro");
        Assert.Equal("MexicoCity", LvlCompleteState.levelName);
        Assert.Equal(["[MULTIPLIER]", "[TOTAL POINTS]"], LvlCompleteState.statKeys);
        Assert.Equal([1f, 0f], LvlCompleteState.statVals);
        Assert.Equal([S.AIMING, S.BALLSTOP, S.AIMING, S.BALLSTOP, S.AIMING, S.BALLSTOP], seen);
    }
}

/// <summary>A try ends by itself wherever the ball goes: into a goal, to rest, or out of the playfield.</summary>
public sealed class PlayfieldExitTests
{
    // A hard high kick: over a side wall where the wall is open above, off the roof in Mexico City,
    // and back off the ramp's wall in Vancouver.
    [Theory]
    [InlineData("CapeTown", true)]
    [InlineData("MexicoCity", false)]
    [InlineData("London", true)]
    [InlineData("NewYork", true)]
    [InlineData("Vancouver", false)]
    public void AHardHighKickEndsItsTryByItselfAndABallThatLeftThePlayfieldIsAMiss(string level, bool leaves)
    {
        using var f = new TrickShotFixture(level);
        f.RunUntilState(S.AIMING, 900);
        var start = f.Game.m_BallLastLegitimatePoint;
        f.Ball.Fire(new Vector3(10f, 28f, 0f));
        f.RunUntilState(S.BALLSTOP, 60 * 20);

        var p = f.Ball.Transform.Position;
        var outside = p.x < f.Game.m_LeftBound.x || p.x > f.Game.m_RightBound.x || p.y < f.Game.m_BottomBound.y;
        Assert.Equal(leaves, outside);
        if (!leaves)
        {
            return;
        }

        // A miss, told as one; the next try starts where the last one did, not out where the ball went.
        Assert.False(f.Game.m_Success);
        Assert.True(f.Game.HasUIControl("FailureTxt"));
        var past = MathF.Max(MathF.Max(f.Game.m_LeftBound.x - p.x, p.x - f.Game.m_RightBound.x), f.Game.m_BottomBound.y - p.y);
        Assert.InRange(past, 0f, 2f);
        f.RunUntilState(S.AIMING, 300);
        Assert.Equal(start, f.Ball.Transform.Position);
        Assert.Equal("1/3", f.Game.AsTextInstance("BallCountLabel")!.text);
    }
}

/// <summary>The level choice inside a visit: a retry opens the level select again, and its tile loads the level.</summary>
/// <summary>The in-play camera against the level's bounds, on a screen whose view is wider than the level.</summary>
public sealed class CameraBoundsTests
{
    // At 2.2:1 the aiming view takes in more than the bounds: wherever the ball stands, the camera centres
    // on them (corrected from one side, then the other, it was thrown past the middle: a ball on the left
    // put the camera on the right, and the view jumped as the aim began).
    [Theory]
    [InlineData("CapeTown")]
    [InlineData("London")]
    public void AViewWiderThanTheBoundsIsCentredOnThemWhereverTheBallIs(string level)
    {
        using var f = new TrickShotFixture(level, device: new Platform.Device.DeviceInfo { ScreenWidth = 1314, ScreenHeight = 596 });
        f.RunUntilState(S.AIMING);
        f.W.Step(30);
        var g = f.Game;
        var z = f.Camera.Transform.Position.z;
        var left = g.KeepCameraInBound(new Vector3(g.m_LeftBound.x, 3f, z));
        var right = g.KeepCameraInBound(new Vector3(g.m_RightBound.x, 3f, z));
        var saved = f.Camera.Transform.Position;
        f.Camera.Transform.Position = left;
        var l = f.Camera.WorldToViewportPoint(g.m_LeftBound).x;
        var rt = f.Camera.WorldToViewportPoint(g.m_RightBound).x;
        f.Camera.Transform.Position = saved;

        Assert.True(rt - l < 1f, $"the view at {level} on a wide screen is wider than its bounds ({l:0.00} to {rt:0.00})");
        // the view turns towards the ball, so the centring is a near one (the old camera stood 15 units apart, mirrored)
        Assert.True(MathF.Abs(left.x - right.x) < 1f, $"the camera at {left.x:0.00} for a ball on the left and {right.x:0.00} for one on the right");
        Assert.True(MathF.Abs(((l + rt) / 2f) - 0.5f) < 0.05f, $"the bounds stand at {l:0.00} and {rt:0.00} of the view");
    }
}

public sealed class LevelChoiceTests
{
    [Fact]
    public void ARetryOpensTheLevelSelectWhoseTileLoadsTheChosenLevelIntoTheRunningMode()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.Game._SkipIntro = true;
        f.Game.ResetGame();
        Assert.Equal((int)TrickShot.TrickShotState.SelectLevel, (int)f.Game.GetState());
        f.W.RunUntil(() => GameStateManager.Instance.isStateActive(LvlSelectState.Instance), 60, "the level select is up");
        Assert.Equal(PluginManager.eGameType.TRICK_SHOT, LvlSelectState.gameType);

        LvlSelectState.Instance.startGame(TrickShotState.Instance, "Vancouver");
        f.W.RunUntil(() => f.Game.GetState() == KSStateBasedGame.State.Intro, 900, "the chosen level is set up");

        // A skip of the earlier intro does not carry over into this one.
        Assert.False(f.Game._SkipIntro);
        f.W.RunUntil(() => f.Game.m_GamePlayState == S.AIMING, 900, "the chosen level is played");
        Assert.Equal("Vancouver", f.Game.GetLevelName());
        Assert.Equal("Vancouver", f.Game.environment!.Name);
        Assert.Equal(new Vector3(8f, 0.25f, 0f), f.Game.m_BallStartPoint);
        Assert.True(GameStateManager.Instance.isStateActive(TrickShotState.Instance));
        Assert.Equal(2, f.W.Analytics.Named("EnteredGame").Count());
    }
}

/// <summary>The intro's fly-over, extra balls holding a shot open, and leaving the mode.</summary>
public sealed class VisitTests
{
    [Fact]
    public void TheIntroFliesToTheBallCameraThenToTheNetAndHoldsBeforePlay()
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Intro);
        var start = f.W.World.Time.Time;
        var net = f.W.World.FindObjectOfType<SoccerNet>()!;
        var locator = net.SceneObject.FindImmediateChildByName("Locator_SoccerNet0")!;
        // Held inside the field's bounds: at the aiming distance the view is nearly as wide as the field.
        Assert.InRange(locator.Transform.Position.x, 0f, 1.1f);
        Assert.Equal(-30f, locator.Transform.Position.z, 3);
        f.W.RunUntil(() => f.Game.GetState() == KSStateBasedGame.State.Playing, 900, "the intro ends");
        var took = f.W.World.Time.Time - start;
        Assert.InRange(took, 3f + 1.5f + 0.4f, 3f + 1.5f + 0.4f + 0.2f);
        Assert.False(f.Game.HasUIControl("StartHUDText"));
        Assert.False(f.Game.HasUIControl("SkipIntro"));
    }

    [Fact]
    public void WithAnExtraBallInPlayTheMainBallsFailureWaitsForItsEnd()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.Ball.Fire(new Vector3(0f, 3f, 0f));
        var extra = f.Game.SpawnSoccerBall(new Vector3(0f, 5f, 0f))!;
        Assert.Single(f.Game.m_ExtraBalls);
        Assert.False(extra.IsMainBall());

        f.Game.OnBallFail(f.Ball, EventArgs.Empty);
        Assert.True(f.Ball.m_Dead);
        Assert.Equal(S.BALLFLYING, f.Game.m_GamePlayState);

        extra.Die();
        Assert.Empty(f.Game.m_ExtraBalls);
        Assert.Equal(S.BALLSTOP, f.Game.m_GamePlayState);

        // Outside the flight a failure changes nothing.
        f.Game.OnBallFail(null, EventArgs.Empty);
        Assert.Equal(S.BALLSTOP, f.Game.m_GamePlayState);
    }

    [Fact]
    public void LeavingTheModeTearsItDownAndBringsTheMainMenuBack()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        f.Ball.Fire(new Vector3(2f, 3f, 0f));
        f.Game.ExitGame();
        Assert.Equal(1f / 30f, Platform.Timing.Clock.FixedDeltaTime, 5);
        f.W.RunUntil(() => f.W.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 600, "the main menu is back");
        Assert.Null(TrickShot.Instance);
        Assert.False(GameStateManager.Instance.doesStateExistOnStack(TrickShotState.Instance));
        Assert.Null(f.W.World.Find("ShootingLocation"));
        Assert.DoesNotContain(f.W.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>The ball's speed cap and the damping of a speed above it.</summary>
public sealed class BallSpeedTests
{
    [Fact]
    public void ASetSpeedIsCutToThirtyAndAFasterBallIsDampedHardJustAfterTheKick()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        var ball = f.Ball;
        ball.Fire(new Vector3(40f, 30f, 0f));
        var body = ball.rigidbody!;
        Assert.Equal(30f, body.Velocity.magnitude, 3);
        Assert.Equal(0.8f, body.Velocity.x / body.Velocity.magnitude, 3);

        // Pushed past the cap by something else, it sheds 30% of the excess a step in the first seconds.
        f.W.Step();
        body.Velocity = new Vector3(40f, 0f, 0f);
        f.W.RunUntil(() => body.Velocity.x != 40f, 3, "a physics step runs");
        Assert.Equal(40f - (10f * 0.3f), body.Velocity.x, 2);
    }
}

/// <summary>One swipe in flight nudges the main ball; the cooldown holds off the next.</summary>
public sealed class SwipeTests
{
    [Fact]
    public void ASwipeInFlightPushesTheBallItsWayOnceUntilTheCooldownEnds()
    {
        using var f = new TrickShotFixture();
        f.RunUntilState(S.AIMING);
        var ball = f.Ball;
        var body = ball.rigidbody!;
        ball.Fire(new Vector3(6f, 12f, 0f));
        f.W.Step(3);

        // A quick swipe to the left, anywhere on the screen.
        var input = f.W.Input.Source;
        input.Press(0, new Vector2(600f, 300f));
        f.W.Step();
        Assert.True(ball.swipeStartTime >= 0f);
        input.Move(0, new Vector2(500f, 300f));
        f.W.Step();
        var before = body.Velocity;
        input.Release(0);
        f.W.RunUntil(() => ball.swipeCooldown > 0f, 5, "the swipe is taken");
        f.W.Step(2);

        // Force |v| / 30 x 75 on a 0.45 kg ball for one 0.02 s step: a tenth of the speed, leftwards.
        var expected = before.magnitude / 30f * 75f / 0.45f * 0.02f;
        Assert.InRange(before.x - body.Velocity.x, expected * 0.8f, expected * 1.2f);
        Assert.Equal(-1f, ball.swipeStartTime);

        // Within the cooldown a new touch opens no swipe.
        input.Press(0, new Vector2(600f, 300f));
        f.W.Step();
        Assert.Equal(-1f, ball.swipeStartTime);
        input.Release(0);
        f.W.Step(3);
    }
}

/// <summary>What counts as a swipe in flight: a squared move in pixels past a hundredth of the screen's width.</summary>
public sealed class SwipeLengthTests
{
    // The threshold is the square root of a hundredth of the width: 3.2 pixels at 1024, 5.03 at 2532.
    [Theory]
    [InlineData(1024, 768, 3f, false)]
    [InlineData(1024, 768, 3.5f, true)]
    [InlineData(2532, 1170, 5f, false)]
    [InlineData(2532, 1170, 5.2f, true)]
    [InlineData(2532, 1170, 26f, true)]
    public void AMoveInFlightNudgesTheBallOnlyPastItsLengthTest(int width, int height, float move, bool nudges)
    {
        using var f = new TrickShotFixture(device: new Platform.Device.DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        f.RunUntilState(S.AIMING);
        f.Ball.Fire(new Vector3(6f, 12f, 0f));
        f.W.Step(3);

        var input = f.W.Input.Source;
        var at = new Vector2(width * 0.6f, height * 0.4f);
        input.Press(0, at);
        f.W.Step();
        input.Move(0, at + new Vector2(move, 0f));
        f.W.Step();
        input.Release(0);
        f.W.Step(2);

        Assert.Equal(nudges, f.Ball.swipeCooldown > 0f);
        Assert.Equal(nudges, f.W.World.RequireService<Platform.Audio.AudioLog>().Entries.Any(e => e.ClipName.Contains("swipe", StringComparison.OrdinalIgnoreCase)));
    }
}

/// <summary>The goal awards by the try that scores.</summary>
public sealed class GoalAwardTests
{
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void AGoalWithTheFirstOrSecondTryEarnsItsAward(int scoringTry, bool oneKick, bool twoKick)
    {
        using var f = new TrickShotFixture();
        for (var t = 1; t < scoringTry; t++)
        {
            f.RunUntilState(S.AIMING, 900);
            // A try given up at once: the ball stays where it is and the next try starts there.
            f.Ball.Fire(Vector3.zero);
            f.Game.NextShotButton();
            Assert.False(f.Game.m_Success);
        }

        f.RunUntilState(S.AIMING, 900);
        f.Ball.Fire(new Vector3(12f, 7f, 0f));
        f.RunUntilState(S.BALLSTOP, 300);
        Assert.True(f.Game.m_Success);
        Assert.Equal(scoringTry, f.Game.m_BallCount);
        var score = f.Game.scoreManager;
        Assert.Equal(oneKick, score.IsAchievementUnlocked((PluginManager.eAchievement)(int)TrickShot.Achievements.OneKickGoal));
        Assert.Equal(twoKick, score.IsAchievementUnlocked((PluginManager.eAchievement)(int)TrickShot.Achievements.TwoKickGoal));

        // After the last try the messages wait for a tap; before that the next aim follows.
        f.RunUntilState(S.ENDOFSHOT, 300);
        f.W.Step(90);
        Assert.Equal(scoringTry < 3 ? S.AIMING : S.ENDOFSHOT, f.Game.m_GamePlayState);
        Assert.Equal(scoringTry == 3, f.Game.HasUIControl("PleaseTouchTxt") || f.Game.HasUIControl("GoodShotTxt"));
    }
}
