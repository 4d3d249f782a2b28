/*
 * Plays the balcony-shot mode in a game world of its own for each test and steps it until the
 * outcome can be read. The flight tests call Ready for a running level with a ball to shoot, then
 * either swipe through BalconyShotPlayer or put a ball in motion with Loose. The spawner tests
 * empty and drape slots, or call its static grouping and numbering on objects they place
 * themselves. Slot reads a static list of targets, so it is of use only once a level has filled
 * it.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>The ball in flight against balconies, walls and wires, and the spawner keeping the slots filled.</summary>
public sealed class BallAndBalconyTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    // Brazil: nothing stands between the ball and its balconies.
    private (BalconyShot Game, BallLauncher Launcher) Ready(string level = "Brazil")
    {
        var game = ScenarioSteps.StartLevel(_w, level);
        // All three must hold at once. The pattern also covers a launcher that is still null,
        // which is why the return below can use the null-forgiving operator.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && game.GetLauncher() is { m_ShotState: BallLauncher.State.ShotReady } && InputManager.isTouchEnabled, 900, "the ball is ready and touch is on");
        _w.Step(2);
        return (game, game.GetLauncher()!);
    }

    /// <summary>
    /// First throws when the slot is missing or empty, so callers can take its target as present.
    /// </summary>
    private static TargetLocation Slot(int floor, int column) =>
        TargetUtility.s_Targetables.OfType<TargetLocation>().First(t => t.m_Floor == floor && t.m_Column == column && t.HasTarget());

    /// <summary>
    /// Takes a ball from the launcher's pool and sets its velocity outright, so a test fixes start
    /// and speed without a swipe.
    /// </summary>
    private static SoccerBall Loose(BallLauncher launcher, Vector3 at, Vector3 velocity)
    {
        var ball = (SoccerBall)launcher.spawnPool!.Fetch(BallLauncher.BALL_TEMPLATE, at)!;
        ball.rigidbody!.Velocity = velocity;
        return ball;
    }

    [Fact]
    public void AMissLandsInTheStreetAndEndsTheStreak()
    {
        var (game, launcher) = Ready();
        // Starts above zero so that the zero at the end shows a reset.
        game.m_Streak = 2;
        // Released just above the ball: the facade under the finger lies below the street.
        var slot = Slot(0, 0);
        var at = Platform.Rendering.Camera.Main!.WorldToScreenPoint(slot.HitboxCenter);
        // Taking at.y away cancels the slot's own height on the screen: for at.y = 300 the offset
        // is -255, and added to that point it gives 45 for whichever slot.
        var player = new BalconyShotPlayer(_w.Fingers, game) { ReleaseOffset = new Vector2(40f, 45f - at.y) };
        // Kept before the swipe, as the launcher's field need not name this ball afterwards.
        var ball = launcher.m_SoccerBall!;
        player.Swipe(launcher, slot);
        Assert.Equal(1, game.m_ShotsTaken);
        _w.RunUntil(() => !ball.SceneObject.ActiveSelf, 60 * 5, "the missed ball has gone");
        Assert.False(ball.m_bEligible);
        Assert.Equal((0, 0, 0), (game.m_ShotsHit, game.m_Streak, game.GetPoints()));
    }

    [Fact]
    public void ABallBouncingOffALedgeIntoABalconyPaysTheBounceBonus()
    {
        var (game, launcher) = Ready();
        var slot = Slot(0, 0);
        var p = slot.GetTarget()!.Transform.Position;
        var ledge = _w.Spawn("Ledge").AddComponent<BoxCollider>();
        // Measured from the balcony, the ledge spans x from 2.8 - 1.2 = 1.6 to 4.0 and its top is
        // at 0.3 + 0.1 = 0.4. The ball starts above it at x = 3.6 and drifts left, so it comes
        // down on the ledge and bounces on towards the balcony.
        ledge.Transform.Position = p + new Vector3(2.8f, 0.3f, 0f);
        ledge.Size = new Vector3(2.4f, 0.2f, 1.8f);
        var ball = Loose(launcher, p + new Vector3(3.6f, 1f, 0f), new Vector3(-2.5f, 0f, 0f));
        _w.RunUntil(() => !ball.SceneObject.ActiveSelf, 120, "the ball lands in the balcony");
        Assert.True(ball.m_HitRailing);
        Assert.Equal(1, game.m_ShotsHit);
        // Ten points for the balcony and five for the bounce.
        Assert.Equal(10 + 5, ball.m_LifetimePoints);
        Assert.Equal(15, game.GetPoints());
    }

    /// <summary>A wire two centimetres thick that counts the balls passing through it.</summary>
    private sealed class Wire : Behaviour
    {
        public int Entered { get; private set; }

        /// <summary>
        /// Only an object that carries a SoccerBall counts; other colliders add 0.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Entered += other.GetComponent<SoccerBall>() is null ? 0 : 1;
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(40f)]
    public void AKickedBallCannotPassAThinWireUnseen(float speed)
    {
        var (_, launcher) = Ready();
        // The physics steps at 50 Hz: a 25 m/s ball moves half a metre a step, twice its radius.
        Assert.Equal(0.02f, Platform.Timing.Clock.FixedDeltaTime, 5);
        var wireObject = _w.Spawn("Wire");
        wireObject.Transform.Position = new Vector3(0f, 30f, 10f);
        var box = wireObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 0.02f, 0.02f);
        var wire = wireObject.AddComponent<Wire>();
        // The ball starts 3.87 m short of the wire and at its height. At 40 m/s it covers 0.8 m in
        // a physics step, forty times the wire's thickness, so looking only at where each step
        // ends could miss it.
        var ball = Loose(launcher, new Vector3(0f, 30f, 6.13f), new Vector3(0f, 0f, speed));
        // Without gravity the ball stays level with a wire that is just 2 cm high.
        ball.gravityMultiplier = 0f;
        _w.Step(20);
        Assert.Equal(1, wire.Entered);
        // Being beyond z = 10 shows that the ball went through and did not bounce back off the
        // wire.
        Assert.True(ball.Transform.Position.z > 10f);
    }

    /// <summary>An object with two colliders near the blast.</summary>
    private sealed class TwoColliders : KSObject
    {
        public int Hits { get; private set; }

        /// <summary>
        /// Counts calls, so a blast that handled each collider by itself would leave 2 here.
        /// </summary>
        public override void RegisterHit(SoccerBall ball) => Hits++;
    }

    [Fact]
    public void AFireBallExplodesOnItsFirstContactAndScoresEachObjectInReachOnce()
    {
        var (game, launcher) = Ready();
        var two = Probe();
        // The ball drops at z = 7 while the probe stands at z = 5, so a hit on the probe comes
        // from the blast's reach and not from touch.
        var ball = Loose(launcher, new Vector3(0f, 1.5f, 7f), new Vector3(0f, -10f, 0f));
        ball.SetType(BallLauncher.ShotType.Fire);
        // A sideways part of only 0.01 is enough for the explosion; the next test gives zero and
        // the ball just bounces.
        ball.SetEnglish(new Vector3(0.01f, 0f, 0f), 0f);
        _w.RunUntil(() => !ball.SceneObject.ActiveSelf, 60, "the fire ball has gone");
        Assert.Equal(1, two.Hits);
        Assert.True(ball.m_bShotActive && ball.m_bUseful);
    }

    [Fact]
    public void AFireBallKickedStraightBouncesLikeANormalBall()
    {
        var (game, launcher) = Ready();
        var two = Probe();
        var ball = Loose(launcher, new Vector3(0f, 1.5f, 7f), new Vector3(0f, -10f, 0f));
        ball.SetType(BallLauncher.ShotType.Fire);
        ball.SetEnglish(Vector3.zero, float.NaN);
        _w.RunUntil(() => !ball.InAir(), 60, "the ball has touched something");
        // Goes on a little past the contact, so that an explosion would have shown and the rebound
        // can be read from the velocity.
        _w.Step(5);

        Assert.True(ball.SceneObject.ActiveSelf);
        Assert.Equal(0, two.Hits);
        Assert.False(ball.m_bShotActive || ball.m_bLaunched);
        Assert.True(ball.rigidbody!.Velocity.y > 0f, $"the ball bounces back up: {ball.rigidbody.Velocity}");
    }

    private TwoColliders Probe()
    {
        var probe = _w.Spawn("Probe");
        probe.Transform.Position = new Vector3(0f, 1f, 5f);
        probe.AddComponent<SphereCollider>().Radius = 0.3f;
        // A solid sphere and a trigger box on one object let a blast meet the same object twice.
        probe.AddComponent<BoxCollider>().IsTrigger = true;
        return probe.AddComponent<TwoColliders>();
    }

    [Fact]
    public void ASplitShotFansIntoFiveBallsASecondAfterTheKick()
    {
        var (game, launcher) = Ready();
        // Switched on before the swipe, so that it applies to this kick.
        launcher.ActivateSplitShot();
        var ball = launcher.m_SoccerBall!;
        new BalconyShotPlayer(_w.Fingers, game) { Bend = 0.25f }.Swipe(launcher, Slot(5, 0));
        var v = ball.rigidbody!.Velocity;
        _w.RunUntil(() => ball.m_Siblings is not null, 80, "the split");
        Assert.Equal(5, ball.m_Siblings!.Length);
        Assert.All(ball.m_Siblings, b => Assert.True(b!.m_bShotActive && b.SceneObject.ActiveSelf));
        // Up crossed with the velocity gives the level direction at right angles to the flight,
        // along which the fan spreads.
        var across = Vector3.Cross(Vector3.up, ball.rigidbody.Velocity).normalized;
        // Each ball's sideways speed relative to the kicked one, rounded to the nearest half to
        // absorb small drift: 1.46 doubles to 2.92, rounds to 3 and halves to 1.5.
        var sideways = ball.m_Siblings.Select(b => MathF.Round(Vector3.Dot(b!.rigidbody!.Velocity - ball.rigidbody.Velocity, across) * 2f) / 2f).ToArray();
        Assert.Equal([0f, -3f, -1.5f, 1.5f, 3f], sideways);
        // Five balls in the air still count as one shot.
        Assert.Equal(1, game.m_ShotsTaken);
    }

    [Fact]
    public void TheWalksFindTheOneWantedBalconyFromAnyStartAndTheLauncherTheNearestBall()
    {
        var (game, launcher) = Ready();
        var spawner = game.GetSpawner()!;
        var slots = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).ToList();
        var open = Slot(1, 0);
        // Drapes each filled slot but one, which leaves a single right answer for the search.
        foreach (var slot in slots.Where(s => s != open))
        {
            slot.GetTarget()!.SetDrape(BalconyShot.DrapeType.Low);
        }

        // Asked repeatedly, because one lucky starting point would prove little.
        for (var i = 0; i < 12; i++)
        {
            Assert.Same(open, spawner.GetAnyUndrapedTargetLocation());
        }

        open.GetTarget()!.Despawn();
        // With the open balcony gone only draped ones remain: the undraped search gives null while
        // the active search still finds one. No step is run in between, since a step refills empty
        // slots.
        Assert.Null(spawner.GetAnyUndrapedTargetLocation());
        Assert.True(spawner.GetAnyActiveTargetLocation()!.IsDraped);
        foreach (var slot in slots.Where(s => s.HasTarget()))
        {
            slot.GetTarget()!.Despawn();
        }

        Assert.Null(spawner.GetAnyActiveTargetLocation());

        var far = Loose(launcher, new Vector3(0f, 40f, 60f), Vector3.zero);
        var near = Loose(launcher, new Vector3(0f, 40f, 20f), Vector3.zero);
        // From z = 25 the near ball is 5 m away and the far one 35 m; from z = 55 it is the other
        // way round.
        Assert.Same(near, launcher.FindClosestSpawnable(new Vector3(0f, 40f, 25f), BallLauncher.BALL_TEMPLATE));
        Assert.Same(far, launcher.FindClosestSpawnable(new Vector3(0f, 40f, 55f), BallLauncher.BALL_TEMPLATE));
        Assert.Null(launcher.FindClosestSpawnable(Vector3.zero, "NoSuchTemplate"));
    }

    [Fact]
    public void AnEmptiedSlotIsRefilledUndrapedAndPushesTheNextDrapeBack()
    {
        var (game, _) = Ready();
        var spawner = game.GetSpawner()!;
        var slot = Slot(2, 1);
        var old = slot.GetTarget()!;
        old.Despawn();
        Assert.False(slot.HasTarget());
        // The despawn empties the slot at once, and a single step is enough to fill it again.
        _w.Step();
        Assert.True(slot.HasTarget());
        Assert.Equal(BalconyShot.DrapeType.None, slot.GetTarget()!.m_Drape);
        Assert.Equal((2, 1), (slot.GetTarget()!.m_Floor, slot.GetTarget()!.m_Column));
        // The refill counts as a spawn: the next forced one moves to a full interval from now.
        Assert.Equal(_w.World.Time.Time + TargetSpawner.SPAWN_INTERVAL, spawner.m_NextForcedSpawnTime, 3);
        var layout = global::Content.BalconyShotLevels.Layouts.First(l => l.Level == game.GetLevelName());
        Assert.Equal(layout.Floors * layout.Columns, spawner.NumberOfLocations());
    }

    /// <summary>
    /// The columns on either side of the player are both 0 and the count grows outwards: with the
    /// player at 2, columns at -10, -5, 0, 5 and 10 get 2, 1, 0, 0, 1. A player level with a column
    /// makes that one alone 0, and one beyond the end makes the end column 0. A lone column keeps
    /// the number it had.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4f }, 5f, new[] { 7 })]
    [InlineData(new[] { -6f, 0f, 6f }, 0f, new[] { 1, 0, 1 })]
    [InlineData(new[] { -3f, 3f }, 0f, new[] { 0, 0 })]
    [InlineData(new[] { -10f, -5f, 0f, 5f, 10f }, 2f, new[] { 2, 1, 0, 0, 1 })]
    [InlineData(new[] { 0f, 10f }, 7f, new[] { 0, 0 })]
    [InlineData(new[] { 0f, 10f }, 12.5f, new[] { 1, 0 })]
    public void ColumnsCountOutwardsFromThePlayerBySection(float[] xs, float playerX, int[] columns)
    {
        // Two floors of slots, as on a street: the sections are the columns.
        var slots = xs.SelectMany((x, i) => new[] { 3f, 6f }.Select(y =>
        {
            var s = _w.Spawn("Slot" + i).AddComponent<TargetLocation>();
            s.Transform.Position = new Vector3(x, y, 20f);
            // A number the cases would not otherwise give, so a slot left untouched can be told
            // apart.
            s.m_Column = 7;
            return s;
        })).ToList();
        TargetSpawner.NumberColumns(slots.Select(s => s.SceneObject).ToList(), playerX);
        // Each x made two slots, one per floor, so each expected number is doubled.
        Assert.Equal(columns.SelectMany(c => new[] { c, c }), slots.Select(s => s.m_Column));
    }

    [Fact]
    public void FloorsSplitWhereTheGapExceedsTheMeanSpacing()
    {
        // Sorted, the gaps are 0.2, 3.2, 0.1, 3.4 and 0.1 with a mean of 1.4; only 3.2 and 3.4
        // exceed it, which gives three floors. The mixed order shows that the input need not be
        // sorted.
        var ys = new[] { 9.9f, 3f, 3.2f, 10f, 6.5f, 6.4f };
        var objects = ys.Select((y, i) =>
        {
            var o = _w.Spawn("B" + i);
            o.Transform.Position = new Vector3(i, y, 0f);
            return o;
        }).ToList();
        var floors = TargetSpawner.SplitBySection(objects, TargetSpawner.Axis.Y);
        Assert.Equal([[3f, 3.2f], [6.4f, 6.5f], [9.9f, 10f]], floors.Select(f => f.Select(o => o.Transform.Position.y).ToArray()));
        // One object has no gap to measure and forms one section; an empty list gives no sections.
        Assert.Single(TargetSpawner.SplitBySection([objects[0]], TargetSpawner.Axis.X));
        Assert.Empty(TargetSpawner.SplitBySection([], TargetSpawner.Axis.X));
    }

    /// <summary>
    /// The values follow 2^((streak - 5) / 12) with the streak held at 10: streak 1 gives 2^(-4/12)
    /// = 0.7937, streak 5 gives 1, and both 10 and 30 give 2^(5/12) = 1.3348.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7937f)]
    [InlineData(5, 1f)]
    [InlineData(10, 1.3348f)]
    [InlineData(30, 1.3348f)]
    public void TheBalconySoundRisesASemitonePerStreakStepUpToTen(int streak, float pitch) =>
        Assert.Equal(pitch, Target.BalconyGotPitch(streak), 3);
}
