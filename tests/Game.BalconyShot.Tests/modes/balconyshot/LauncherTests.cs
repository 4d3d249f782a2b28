/*
 * Checks BallLauncher and its swipe part BLDrag, from the plain arithmetic of power and bend up to
 * kicks made by touch in a running level. Ready brings a level to the point where a ball waits and
 * touch is on, and Top picks the balcony to aim at. The touch tests either let a BalconyShotPlayer
 * make a whole swipe or begin, move and end a finger through the harness, to catch the launcher in
 * the middle of one. A kick passes from ShotReady through Shooting to Reloading, and back to
 * ShotReady with a new ball.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>The launcher on a played street: swipe analysis, power, kicks, power-ups and its state cycle by touch.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    // Amsterdam: its middle column stands straight ahead of the ball, with nothing in between.
    private (BalconyShot Game, BallLauncher Launcher) Ready(string level = "Amsterdam")
    {
        var game = ScenarioSteps.StartLevel(_w, level);
        // All three conditions are needed, since a swipe made before the ball is ready or touch is
        // enabled would kick nothing.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && game.GetLauncher() is { m_ShotState: BallLauncher.State.ShotReady } && InputManager.isTouchEnabled, 900, "the ball is ready and touch is on");
        _w.Step(2);
        return (game, game.GetLauncher()!);
    }

    /// <summary>
    /// Takes the highest floor in the column whose slot is occupied, and throws if the column has
    /// none.
    /// </summary>
    private static TargetLocation Top(int column = 0) =>
        TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).OrderByDescending(t => t.m_Floor).First(t => t.m_Column == column);

    /// <summary>
    /// Half of the under margin, -0.1 of 0.2, gives half of the way from 1 down to 0.8, so 0.9.
    /// Half of the over margin, 0.25 of 0.5, gives 1.15 on the way to 1.3. Beyond the margin the
    /// limit holds, and a margin of zero or less jumps to the limit at once.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.2f, 0.5f, 0.9f)]
    [InlineData(-0.2f, 0.2f, 0.5f, 0.8f)]
    [InlineData(-0.7f, 0.2f, 0.5f, 0.8f)]
    [InlineData(0.25f, 0.2f, 0.5f, 1.15f)]
    [InlineData(0.5f, 0.2f, 0.5f, 1.3f)]
    [InlineData(2f, 0.2f, 0.5f, 1.3f)]
    [InlineData(0f, 0.2f, 0.5f, 1f)]
    [InlineData(-0.01f, 0f, 0.5f, 0.8f)]
    [InlineData(0.01f, 0.2f, -1f, 1.3f)]
    public void APowerOutsideTheWindowRampsToItsLimitOverTheMargin(float error, float underMargin, float overMargin, float power) =>
        Assert.Equal(power, BLDrag.KickPower(error, 0.8f, 1.3f, underMargin, overMargin), 4);

    /// <summary>
    /// Each array holds x and y in turn, from touch to release. A bulge of 5 over a chord of 100
    /// gives 0.05, and of several bulges the largest counts, here 20 to the left. A swipe that ends
    /// where it began has no chord and gives 0. The last one ends 60 to the left, so its right-hand
    /// side is up and the bulge of 60 gives 1.
    /// </summary>
    public static TheoryData<float[], float> Swipes => new()
    {
        { [0, 0, 0, 100], 0f },
        { [0, 0, 5, 50, 0, 100], 0.05f },
        { [0, 0, 10, 50, 0, 100], 0.1f },
        { [0, 0, -20, 30, -5, 60, 0, 100], -0.2f },
        { [0, 0, 30, 30, 0, 0], 0f },
        { [0, 0, 0, 50, 0, 100], 0f },
        { [0, 0, 0, 60, -60, 0], 1f },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void TheSwipesBendIsItsLargestBulgeOverItsChordPositiveToTheRight(float[] xy, float expected)
    {
        // The bend depends only on the recorded points, so a bare object without a level is
        // enough.
        var launcher = _w.Spawn("L").AddComponent<BLDrag>();
        launcher.ClearSwipe();
        for (var i = 0; i < xy.Length; i += 2)
        {
            launcher.RecordSwipe(new Vector2(xy[i], xy[i + 1]));
        }

        Assert.Equal(expected, launcher.FindRelativeError(), 4);
    }

    [Fact]
    public void ASwipeFromTheBallKicksAtTheBalconyUnderTheReleaseAndReloads()
    {
        var (game, launcher) = Ready();
        var target = Top();
        var player = new BalconyShotPlayer(_w.Fingers, game);
        // The ball is kept before the swipe, because the launcher holds a different one as soon as
        // it reloads.
        var ball = launcher.m_SoccerBall!;
        player.Swipe(launcher, target);
        Assert.Equal(BallLauncher.State.Reloading, launcher.m_ShotState);
        Assert.Equal(1, game.m_ShotsTaken);
        // The first kick carries id 100, and the landing below leaves the same id in
        // Target.m_LastBallID.
        Assert.Equal(100, ball.m_BallID);
        Assert.Equal(1f, ball.gravityMultiplier);
        Assert.NotSame(ball, launcher.m_SoccerBall);
        Assert.Equal(_w.World.Time.Time, target.m_LastAimTime, 3);

        _w.RunUntil(() => game.m_ShotsHit == 1, 240, "the ball lands in the balcony");
        Assert.False(ball.SceneObject.ActiveSelf);
        Assert.Equal(100, Target.m_LastBallID);
        _w.RunUntil(() => launcher.m_ShotState == BallLauncher.State.ShotReady, 60, "the next ball is ready");
    }

    [Fact]
    public void ATouchAwayFromTheBallStartsNothingAndASwipeLetGoBeforeTheReloadKicksNothing()
    {
        var (game, launcher) = Ready();
        var camera = Camera.Main!;
        var at = camera.WorldToScreenPoint(launcher.Transform.Position);
        // A distance of 0.41 of the screen's height lies outside the reach within which a touch
        // takes hold of the ball.
        var far = new Vector2(at.x + (0.41f * camera.PixelHeight), at.y);
        _w.Harness.Begin(1, far);
        _w.Step(5);
        Assert.Equal(BallLauncher.State.ShotReady, launcher.m_ShotState);
        _w.Harness.End(1);
        _w.Step(3);

        new BalconyShotPlayer(_w.Fingers, game).Swipe(launcher, Top());
        Assert.Equal(BallLauncher.State.Reloading, launcher.m_ShotState);
        // This finger goes down and up while the launcher is still reloading. Once the ball is
        // ready the swipe must not be made up for, so the count stays at 1.
        _w.Harness.Begin(1, new Vector2(at.x, at.y));
        _w.Step(3);
        _w.Harness.Move(1, new Vector2(at.x, at.y + 200f));
        _w.Step();
        _w.Harness.End(1);
        _w.Step(60);
        Assert.Equal(BallLauncher.State.ShotReady, launcher.m_ShotState);
        Assert.Equal(1, game.m_ShotsTaken);
    }

    [Fact]
    public void AFingerHeldAcrossTheEndLetsTheBallGoWithoutBreakingTheStreakAndKicksNothing()
    {
        var (game, launcher) = Ready();
        game.m_Streak = 4;
        var at = Camera.Main!.WorldToScreenPoint(launcher.Transform.Position);
        // The finger has to go down before time runs out and still be held afterwards, so the
        // touch starts 0.3 seconds before the end.
        _w.RunUntil(() => game.stateTime > game.m_CurrentGameLength - 0.3f, 60 * 70, "the last moment");
        var ball = launcher.m_SoccerBall!;
        _w.Harness.Begin(1, new Vector2(at.x, at.y));
        _w.Step();
        Assert.Equal(BallLauncher.State.Shooting, launcher.m_ShotState);
        _w.RunUntil(() => !game.CanTakeShot(), 60, "time is up");
        _w.Step();
        // When time is up the launcher itself lets go of the ball, so the later release finds
        // nothing to kick. The streak of 4 set above survives, because a ball never kicked is no
        // miss.
        Assert.Equal(BallLauncher.State.Idle, launcher.m_ShotState);
        Assert.False(ball.SceneObject.ActiveSelf);
        _w.Harness.End(1, new Vector2(at.x, at.y + 300f));
        _w.Step(3);
        Assert.Equal(0, game.m_ShotsTaken);
        Assert.Equal(4, game.m_Streak);
    }

    [Fact]
    public void ATripleSendsThreeBallsCountsThreeShotsAndSpendsOneUnit()
    {
        var (game, launcher) = Ready();
        launcher.ActivateTripleShot();
        // The power-up also changes the ball already waiting, not only the next one.
        Assert.Equal(BallLauncher.ShotType.Triple, launcher.m_SoccerBall!.m_ShotType);
        var held = launcher.m_SoccerBall;
        new BalconyShotPlayer(_w.Fingers, game).Swipe(launcher, Top());
        Assert.Equal(3, game.m_ShotsTaken);
        Assert.Equal(3, held.m_Siblings!.Length);
        // The three balls share one array object, so a change made through one is seen by the
        // others.
        Assert.All(held.m_Siblings, b => Assert.Same(held.m_Siblings, b!.m_Siblings));
        // Three shots are counted but a single unit of ammunition is spent, which returns the
        // launcher to normal shots.
        Assert.Equal((BallLauncher.ShotType.Normal, 0), (launcher.m_ShotType, launcher.m_Ammo));
        _w.RunUntil(() => launcher.m_ShotState == BallLauncher.State.ShotReady, 120, "reloaded");
        Assert.Equal(BallLauncher.ShotType.Normal, launcher.m_SoccerBall!.m_ShotType);
    }

    [Fact]
    public void ABallLeadsItsNextGroupInItsOldArrayOnlyOnceNoOtherBallOfThatGroupHoldsIt()
    {
        var (_, launcher) = Ready();
        var leader = launcher.m_SoccerBall!;
        var brother = (SoccerBall)launcher.spawnPool!.Fetch(BallLauncher.BALL_TEMPLATE, launcher.Transform)!;
        // Two of the three places are filled and both balls hold the array, so the last place
        // stays null.
        var first = leader.NewGroup(3);
        (first[0], first[1]) = (leader, brother);
        leader.MakeSiblings(first);
        brother.MakeSiblings(first);

        // The brother still flies with the first group: the next one is a new array, the first one stays whole.
        var second = leader.NewGroup(3);
        Assert.NotSame(first, second);
        Assert.Equal([leader, brother, null], first);
        Assert.Same(first, brother.m_Siblings);

        brother.Despawn();
        second[0] = leader;
        leader.MakeSiblings(second);
        // No other ball holds the second array, so it is emptied and handed out again. A group of
        // another size gets an array of its own length.
        var third = leader.NewGroup(3);
        Assert.Same(second, third);
        Assert.All(third, Assert.Null);
        Assert.Equal(5, leader.NewGroup(5).Length);
    }

    [Fact]
    public void AStraightSwipeKicksWithoutSpinAndABentOneCurvesBackToTheAimPoint()
    {
        var (game, launcher) = Ready();
        var target = Top();
        var ball = launcher.m_SoccerBall!;
        // Without a sideways pull there is nothing to make up for, and the result is NaN, not 0.
        Assert.True(float.IsNaN(launcher.CalculateRequiredCompensation(ball, target.AimPosition, Vector3.zero)));
        var t = launcher.CalculateTimeToTarget(ball, target.AimPosition);
        // A pull a over a flight of t seconds shifts the ball by a·t²/2, which a starting speed of
        // a·t/2 cancels. The factor is therefore t/2, whatever the size of the pull.
        Assert.Equal(t / 2f, launcher.CalculateRequiredCompensation(ball, target.AimPosition, new Vector3(3f, 0f, 0f)), 4);

        var player = new BalconyShotPlayer(_w.Fingers, game);
        player.Swipe(launcher, target);
        Assert.False(ball.m_bLaunched || ball.m_bEnglish);

        _w.RunUntil(() => launcher.m_ShotState == BallLauncher.State.ShotReady, 120, "reloaded");
        var bent = launcher.m_SoccerBall!;
        player.Bend = 0.25f;
        player.Swipe(launcher, target);
        Assert.True(bent.m_bEnglish);
        // The swipe bulges right, so the ball sets out to the right and the spin has to bring it
        // back left to the aim point.
        Assert.True(bent.m_English.x < 0f, $"a swipe bulging right spins left: {bent.m_English}");
        // The wait also ends when the ball is gone, so a miss shows up in the count below and not
        // as a timeout.
        _w.RunUntil(() => game.m_ShotsHit == 2 || !bent.SceneObject.ActiveSelf, 240, "the bent ball arrives");
        Assert.Equal(2, game.m_ShotsHit);
    }

    [Fact]
    public void ASwipeInterruptedByAPauseIsDroppedAndTheBallWaitsForANewOne()
    {
        var (game, launcher) = Ready();
        var at = Camera.Main!.WorldToScreenPoint(launcher.Transform.Position);
        _w.Harness.Begin(1, new Vector2(at.x, at.y));
        _w.Step(3);
        Assert.Equal(BallLauncher.State.Shooting, launcher.m_ShotState);
        // The flag is set directly, without the pause menu, while the finger stays down. The swipe
        // is dropped on the next step, and the movement and release made during the pause must not
        // count as a kick later.
        game.m_bPaused = true;
        _w.Step();
        Assert.Equal(BallLauncher.State.ShotReady, launcher.m_ShotState);
        Assert.False(launcher.m_bTrackingShot);
        _w.Harness.Move(1, new Vector2(at.x, at.y + 300f));
        _w.Step();
        _w.Harness.End(1);
        _w.Step(3);
        game.m_bPaused = false;
        _w.Step(3);
        Assert.Equal(0, game.m_ShotsTaken);

        new BalconyShotPlayer(_w.Fingers, game).Swipe(launcher, Top());
        Assert.Equal(1, game.m_ShotsTaken);
    }

    [Fact]
    public void RapidFirePlacesTheCrosshairAndStreamsItsTenBallsWhileTheFingerIsUp()
    {
        var (game, launcher) = Ready();
        launcher.ActivateRapidFire();
        Assert.Equal(10, launcher.m_Ammo);
        // In rapid fire the swipe places the crosshair, and the balls then follow without further
        // touches.
        new BalconyShotPlayer(_w.Fingers, game).Swipe(launcher, Top(1));
        Assert.True(launcher.m_Crosshair!.IsVisible());
        Assert.Equal(BallLauncher.RapidFireState.Firing, launcher.m_RapidFireState);
        // The crosshair lies at the depth of the aimed balcony.
        Assert.Equal(Top(1).Transform.Position.z, launcher.m_Crosshair.GetPosition().z, 3);

        _w.RunUntil(() => launcher.m_ShotType == BallLauncher.ShotType.Normal, 60 * 5, "the ten balls are fired");
        Assert.Equal(10, game.m_ShotsTaken);
        Assert.False(launcher.m_Crosshair.IsVisible());
        // Waiting on shows that the stream has really stopped at ten.
        _w.Step(120);
        Assert.Equal(10, game.m_ShotsTaken);
    }
}
