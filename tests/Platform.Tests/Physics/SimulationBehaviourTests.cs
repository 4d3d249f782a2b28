/*
 * Runs whole scenes through SimFixture and compares the motion with what simple mechanics
 * predicts. Each test builds a small world, steps it a fixed number of times or until something
 * happens, then checks positions, velocities, sleep state or the logged events. The step is 0.02 s
 * unless a test sets Dt, so step counts stand for time: 50 steps are one second. Tolerances leave
 * room for the error of finite steps, so a change to the solver, the step length or the sleep
 * rules can move results across them.
 */
using Platform.Maths;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>
/// Each test makes its own fixture, so no simulation state passes from one test to another.
/// </summary>
public class SimulationBehaviourTests
{
    [Theory]
    [InlineData("plane")]
    [InlineData("box")]
    public void DroppedBallComesToRestOnTheGroundAtItsRadius(string ground)
    {
        var f = new SimFixture();
        if (ground == "plane")
        {
            f.Ground();
        }
        else
        {
            // The box's top face is at -0.5 + 0.5 = 0, level with the plane, so both cases expect
            // the same resting height.
            f.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(5f, 0.5f, 5f));
        }
        SimBody ball = f.Ball(new Vector3(0f, 2f, 0f), radius: 0.25f);
        // Four seconds, enough for the fall, any bounces and falling asleep.
        f.Step(200);
        Assert.InRange(ball.Position.y, 0.25f - 0.005f, 0.25f + 0.005f);
        Assert.True(ball.Velocity.magnitude < 0.01f, $"still moving at {ball.Velocity}");
        Assert.True(ball.IsSleeping);
    }

    /// <summary>
    /// An impact keeps 0.8 of the speed, and height goes with the square of speed, so each peak
    /// should be 0.64 of the one before.
    /// </summary>
    [Fact]
    public void BounceHeightsFallByTheRestitutionSquared()
    {
        // The finer step samples the peaks more closely and reduces the error at impact.
        var f = new SimFixture { Dt = 0.005f };
        PhysicsMaterial bouncy = SimFixture.Surface(bounciness: 0.8f, friction: 0f);
        f.Ground(material: bouncy);
        SimBody ball = f.Ball(new Vector3(0f, 2f, 0f), radius: 0.1f, material: bouncy);
        var peaks = new List<float>();
        float last = ball.Position.y;
        bool rising = false;
        // Stops at the fourth peak; the cap of 2400 steps, 12 s, ends the loop if the ball settles
        // early.
        for (int i = 0; i < 2400 && peaks.Count < 4; i++)
        {
            f.Step();
            float y = ball.Position.y;
            // The first lower sample after a rise means the previous one was the top. The radius
            // is taken off to give the height of the ball's underside.
            if (rising && y < last)
            {
                peaks.Add(last - 0.1f);
            }
            rising = y >= last;
            last = y;
        }
        Assert.Equal(4, peaks.Count);
        // The drop height counts as the peak before the first: 1.9 m should lead to about 1.22 m.
        float previous = 2f - 0.1f;
        foreach (float peak in peaks)
        {
            Assert.InRange(peak / previous, 0.64f - 0.04f, 0.64f + 0.04f);
            previous = peak;
        }
    }

    /// <summary>
    /// A ball that regains speed from gravity or from push-out at each contact would hop on for
    /// ever and never sleep.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void ABouncyBallOnTheGroundComesToRest(float bounciness)
    {
        var f = new SimFixture();
        PhysicsMaterial bouncy = SimFixture.Surface(bounciness: bounciness);
        f.Ground(material: bouncy);
        SimBody ball = f.Ball(new Vector3(0f, 1f, 0f), radius: 0.1f, material: bouncy);

        // About 900 steps for the bounces to die out; the 100 steps after them, 2 s, are the ones
        // measured.
        f.Step((int)(18f / f.Dt));
        float highest = 0f;
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            // The maximum over the whole window is kept, because a single look at the end could
            // catch a hopping ball on the ground.
            highest = MathF.Max(highest, ball.Position.y - 0.1f);
            fastest = MathF.Max(fastest, MathF.Abs(ball.Velocity.y));
        }

        Assert.True(highest < 0.005f && fastest < 0.05f, $"still hopping after 18 s: {highest} m up, {fastest} m/s");
        Assert.True(ball.IsSleeping);
    }

    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.03f, true)]
    public void OnlyAnImpactFasterThanTheBounceThresholdBounces(float drop, bool bounces)
    {
        // Dropped 5 mm a ball meets the ground at 0.31 m/s, below the 0.5 m/s threshold; dropped 3 cm, at 0.77 m/s.
        var f = new SimFixture();
        PhysicsMaterial bouncy = SimFixture.Surface(bounciness: 1f);
        f.Ground(material: bouncy);
        SimBody ball = f.Ball(new Vector3(0f, 0.1f + drop, 0f), radius: 0.1f, material: bouncy);
        // Runs until the ball first moves upwards. A ball that does not bounce uses up the 100
        // steps and is then measured at rest.
        for (int i = 0; i < 100 && ball.Velocity.y <= 0f; i++)
        {
            f.Step();
        }

        float highest = 0f;
        for (int i = 0; i < 30; i++)
        {
            // The 30 steps, 0.6 s, are far longer than the 0.08 s a ball takes to rise 3 cm.
            f.Step();
            highest = MathF.Max(highest, ball.Position.y - 0.1f);
        }

        if (bounces)
        {
            // With a bounciness of 1 on both sides nearly the full drop should come back: 2.4 to
            // 3.15 cm for a 3 cm drop.
            Assert.InRange(highest, drop * 0.8f, drop * 1.05f);
        }
        else
        {
            Assert.True(highest < 0.001f, $"bounced {highest} m up");
        }
    }

    /// <summary>
    /// Friction slows the box at mu times g, so it travels v squared / (2 mu g): 16 / 5.886 = 2.72
    /// m in the first case and 36 / 11.772 = 3.06 m in the second.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4f)]
    [InlineData(0.6f, 6f)]
    public void SlidingBoxStopsAtMuG(float mu, float speed)
    {
        var f = new SimFixture();
        // Box and ground share the surface, so averaging the two frictions gives mu again.
        PhysicsMaterial surface = SimFixture.Surface(friction: mu);
        f.Ground(material: surface);
        SimBody box = f.Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.25f, 0.25f, 0.25f), material: surface);
        // Lets the contact with the ground settle before the box gets its speed and the start is
        // noted.
        f.Step(10);
        box.Velocity = new Vector3(speed, 0f, 0f);
        float start = box.Position.x;
        // Six seconds, while the box needs about 1.4 s at most to stop.
        f.Step(300);
        float expected = speed * speed / (2f * mu * 9.81f);
        float travelled = box.Position.x - start;
        Assert.InRange(travelled, expected * 0.9f, expected * 1.1f);
        Assert.True(box.Velocity.magnitude < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, box.Rotation) < 1f, "the box tipped over");
    }

    /// <summary>
    /// At 40 m/s the ball moves 0.8 m a step, far more than its own width of 0.1 m. Going out it
    /// stands at 0.8 and then 1.6, touching the trigger at neither place, so checking overlap at
    /// the end of steps alone would miss it.
    /// </summary>
    [Fact]
    public void FastSmallBallNeitherPassesAThinWallNorSkipsAThinTrigger()
    {
        var f = new SimFixture();
        f.Sim.Gravity = Vector3.zero;
        SimCollider trigger = f.StaticBox(new Vector3(1.013f, 0f, 0f), new Vector3(0.005f, 1f, 1f), trigger: true);
        // The near face is at x = 2, so the ball's centre may get no further than 1.95; the check
        // below allows 2 mm more.
        f.StaticBox(new Vector3(2.025f, 0f, 0f), new Vector3(0.025f, 1f, 1f));
        SimBody ball = f.Ball(Vector3.zero, radius: 0.05f, material: SimFixture.Surface(bounciness: 0.5f));
        ball.Velocity = new Vector3(40f, 0f, 0f);
        SimCollider ballCollider = ball.Colliders[0];
        float furthest = 0f;
        for (int i = 0; i < 25; i++)
        {
            f.Step();
            furthest = MathF.Max(furthest, ball.Position.x);
        }
        Assert.True(furthest <= 2f - 0.05f + 0.002f, $"ball reached x = {furthest}");
        Assert.True(ball.Velocity.x < 0f, "ball should have bounced back off the wall");
        Assert.True(ball.Position.x < 2f);
        // Two enters and two exits: once on the way out and once on the way back from the wall.
        Assert.Equal(2, f.Count(PairEventKind.TriggerEnter, trigger, ballCollider));
        Assert.Equal(2, f.Count(PairEventKind.TriggerExit, trigger, ballCollider));
    }

    /// <summary>
    /// The ball overlaps the trigger while its centre is between 0.6 and 1.4. At 0.06 m a step that
    /// takes about 13 steps, which leaves plenty for more than five stay events.
    /// </summary>
    [Fact]
    public void BallPassingThroughATriggerEntersAndExitsOnce()
    {
        var f = new SimFixture();
        f.Sim.Gravity = Vector3.zero;
        SimCollider trigger = f.StaticBox(new Vector3(1f, 0f, 0f), new Vector3(0.3f, 1f, 1f), trigger: true);
        SimBody ball = f.Ball(Vector3.zero, radius: 0.1f);
        ball.Velocity = new Vector3(3f, 0f, 0f);
        f.Step(100);
        SimCollider c = ball.Colliders[0];
        Assert.Equal(1, f.Count(PairEventKind.TriggerEnter, trigger, c));
        Assert.Equal(1, f.Count(PairEventKind.TriggerExit, trigger, c));
        Assert.True(f.Count(PairEventKind.TriggerStay, trigger, c) > 5);
        // A trigger reports but does not push, so the speed must come through unchanged.
        Assert.Equal(3f, ball.Velocity.x, 3);
        int enter = f.Log.FindIndex(e => e.Kind == PairEventKind.TriggerEnter);
        int exit = f.Log.FindIndex(e => e.Kind == PairEventKind.TriggerExit);
        Assert.True(enter < exit);
    }

    [Fact]
    public void TeleportAddsNoVelocityEvenIntoOverlap()
    {
        var f = new SimFixture();
        f.Ground();
        SimBody ball = f.Ball(new Vector3(0f, 0.1f, 0f), radius: 0.1f);
        f.Step(20);
        // The new place is 5 cm deep in the ground. Turning that push-out into velocity over one
        // step would give 0.05 / 0.02 = 2.5 m/s.
        ball.Teleport(new Vector3(3f, 0.05f, 1f), Quaternion.identity);
        f.Step();
        Assert.True(ball.Velocity.magnitude < 0.05f, $"teleport gave {ball.Velocity}");
        f.Step(30);
        // The overlap must still be resolved, bringing the centre back to its radius.
        Assert.InRange(ball.Position.y, 0.095f, 0.105f);
        Assert.Equal(3f, ball.Position.x, 3);
        Assert.True(ball.Velocity.magnitude < 0.05f);
    }

    /// <summary>
    /// The pusher takes the same path in both cases, 4 cm a step. MoveTo must act as motion at 2
    /// m/s and pass that speed on, while Teleport just appears in the new place and may push the
    /// ball out of overlap without driving it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicPushGivesARestingBallThePushersVelocityOnlyThroughMoves(bool moveCall)
    {
        var f = new SimFixture();
        // With no friction between ball and ground, the push alone decides the ball's speed.
        f.Ground(material: SimFixture.Surface(friction: 0f));
        // The ball starts 5 cm ahead of the pusher's face, so contact begins in the second step.
        SimBody ball = f.Ball(new Vector3(0.5f, 0.2f, 0f), radius: 0.2f, material: SimFixture.Surface(friction: 0f));
        SimBody pusher = f.Body(new Vector3(0f, 0.25f, 0f), kinematic: true);
        f.Attach(pusher, new BoxShape(new Vector3(0.25f, 0.25f, 0.5f)));
        f.Step(5);
        var push = new Vector3(2f, 0f, 0f);
        for (int i = 0; i < 10; i++)
        {
            Vector3 next = pusher.Position + push * f.Dt;
            if (moveCall)
            {
                pusher.MoveTo(next, Quaternion.identity);
            }
            else
            {
                pusher.Teleport(next, Quaternion.identity);
            }
            f.Step();
        }
        if (moveCall)
        {
            Assert.InRange(ball.Velocity.x, 1.9f, 2.1f);
        }
        else
        {
            // Only pushed out of the overlap: no velocity of its own.
            Assert.True(ball.Velocity.x < 0.5f, $"ball moves at {ball.Velocity}");
            Assert.True(ball.Position.x > 0.7f, $"ball left at {ball.Position}");
        }
    }

    [Fact]
    public void FrozenDepthKeepsABallInItsPlaneWhileItBounces()
    {
        var f = new SimFixture();
        PhysicsMaterial bouncy = SimFixture.Surface(bounciness: 0.7f);
        // A floor tilted so its normal leans towards +z, and a wall whose normal has a z part.
        f.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(5f, 0.5f, 5f), Quaternion.Euler(20f, 0f, 0f), material: bouncy);
        f.StaticBox(new Vector3(1.5f, 0.5f, 0f), new Vector3(0.1f, 2f, 2f), Quaternion.Euler(0f, 30f, 0f), material: bouncy);
        SimBody ball = f.Ball(new Vector3(0f, 1.5f, 0.3f), radius: 0.1f, material: bouncy);
        // Both surfaces would push the ball along z, so the freeze has to hold inside contact
        // solving as well as in free flight.
        ball.Freeze = FreezeAxes.PositionZ;
        ball.Velocity = new Vector3(3f, 0f, 0f);
        float minY = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            // Compared exactly, with no tolerance: a frozen axis must not pick up even rounding
            // error.
            Assert.Equal(0.3f, ball.Position.z);
            Assert.Equal(0f, ball.Velocity.z);
            minY = MathF.Min(minY, ball.Position.y);
        }
        Assert.True(f.Log.Any(e => e.Kind == PairEventKind.ContactBegin), "the ball should have bounced");
        // At z = 0.3 the tilted floor lies a little below y = 0, so a centre under -0.2 has gone
        // through it.
        Assert.True(minY > -0.2f, "the ball fell through");

        // Once released the ball must leave the plane, which shows that the freeze was what held
        // it there.
        ball.Freeze = FreezeAxes.None;
        f.Step(50);
        Assert.NotEqual(0.3f, ball.Position.z);
    }

    [Fact]
    public void StackOfBoxesSettlesAndSleeps()
    {
        var f = new SimFixture();
        f.Ground();
        var boxes = new List<SimBody>();
        for (int i = 0; i < 3; i++)
        {
            // Boxes 0.5 high are spaced 0.52 apart, so the upper two start with gaps of 2 cm and
            // drop into place. The sideways shift of 2 cm a box makes the stack slightly uneven.
            boxes.Add(f.Box(new Vector3(0.02f * i, 0.25f + 0.52f * i, 0f), new Vector3(0.25f, 0.25f, 0.25f)));
        }
        f.Step(300);
        for (int i = 0; i < 3; i++)
        {
            // Settled centres are 0.25, 0.75 and 1.25.
            Assert.InRange(boxes[i].Position.y, 0.25f + 0.5f * i - 0.01f, 0.25f + 0.5f * i + 0.01f);
            Assert.True(boxes[i].IsSleeping, $"box {i} is still awake at {boxes[i].Velocity}");
        }
    }

    [Theory]
    [InlineData("a ball lands on the top box")]
    [InlineData("the top box is moved")]
    [InlineData("a force is added to the top box")]
    public void ASleepingStackWakesWholeWhenOneOfItsBoxesIsDisturbed(string disturbance)
    {
        var f = new SimFixture();
        f.Ground();
        var boxes = new List<SimBody>();
        for (int i = 0; i < 3; i++)
        {
            boxes.Add(f.Box(new Vector3(0f, 0.25f + 0.52f * i, 0f), new Vector3(0.25f, 0.25f, 0.25f)));
        }
        // The ball is there from the start, 5 m away, so that it can come to rest without touching
        // the stack. The other cases have none.
        SimBody? ball = disturbance.StartsWith("a ball", StringComparison.Ordinal) ? f.Ball(new Vector3(5f, 0.1f, 0f)) : null;
        f.Step(300);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));

        SimBody top = boxes[2];
        if (ball is not null)
        {
            // The ball's underside starts 0.65 m above the top box, so it lands after about 0.36
            // s, or 18 steps, well inside the 60 allowed below.
            ball.Teleport(top.Position + new Vector3(0.05f, 1f, 0f), Quaternion.identity);
        }
        else if (disturbance.Contains("moved", StringComparison.Ordinal))
        {
            top.Teleport(top.Position + new Vector3(0.01f, 0f, 0f), top.Rotation);
        }
        else
        {
            top.AddForce(new Vector3(0.5f, 0f, 0f), ForceMode.VelocityChange);
        }

        // the bottom box touches only sleeping boxes, yet wakes in the very step the top one does
        bool woke = false;
        for (int step = 0; step < 60 && !woke; step++)
        {
            f.Step();
            woke = !boxes[2].IsSleeping;
            // Checked at each step, so the stack must sleep on while the ball is still falling,
            // and no box may wake before or after the others.
            Assert.All(boxes, b => Assert.Equal(!woke, b.IsSleeping));
        }
        Assert.True(woke, $"the stack slept on after {disturbance}");
    }

    [Fact]
    public void SleepingBodiesWakeWhenPushedOrWhenTheirSupportGoes()
    {
        var f = new SimFixture();
        f.Ground();
        // The shelf's top is at y = 1, so the ball of radius 0.1 rests on it at 1.1.
        SimCollider shelf = f.StaticBox(new Vector3(3f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        SimBody pushed = f.Ball(new Vector3(0f, 0.1f, 0f));
        SimBody resting = f.Ball(new Vector3(3f, 1.1f, 0f));
        f.Step(60);
        Assert.True(pushed.IsSleeping && resting.IsSleeping);
        pushed.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        // Removing a support applies no force to the ball, so the simulation has to wake it by
        // itself.
        f.Sim.RemoveCollider(shelf);
        f.Step();
        Assert.False(pushed.IsSleeping);
        // Half of the added 1 m/s is enough, since friction may already have taken some in this
        // step.
        Assert.True(pushed.Velocity.x > 0.5f);
        f.Step(20);
        // In 21 steps, 0.42 s, free fall covers about 0.87 m, far more than the 0.1 m needed to
        // pass y = 1.
        Assert.True(resting.Position.y < 1f, "the ball on the removed shelf should fall");
    }

    [Fact]
    public void BallRollsStraightAcrossAMeshFloor()
    {
        var f = new SimFixture();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= 4; z++)
        {
            for (int x = 0; x <= 4; x++)
            {
                vertices.Add(new Vector3(-2f + x, 0f, -2f + z));
            }
        }
        for (int z = 0; z < 4; z++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Rows hold five vertices, so i + 5 is the next along z. The winding makes the
                // edge cross products point up.
                int i = z * 5 + x;
                triangles.AddRange([i, i + 5, i + 1, i + 1, i + 5, i + 6]);
            }
        }
        // The collider is built by hand, so its id is chosen clear of the fixture's counter, which
        // starts at 1.
        var floor = new SimCollider(100, new MeshShape(vertices.ToArray(), triangles.ToArray()));
        f.Sim.AddCollider(floor, null);
        // Rolling along a line of vertices and edges, where neighbouring triangles all report contacts.
        SimBody ball = f.Ball(new Vector3(-1.5f, 0.25f, 0f), radius: 0.25f);
        // The ball starts sliding without spin, so friction has to set it turning.
        ball.Velocity = new Vector3(2f, 0f, 0f);
        f.Step(60);
        Assert.True(ball.Position.x > 0f);
        // Friction turns sliding into rolling at five sevenths of the speed (a solid ball).
        Assert.InRange(ball.Velocity.x, 2f * 5f / 7f - 0.05f, 2f * 5f / 7f + 0.05f);
        // A sideways push from a triangle's inner edge would show up as drift in z, and a snag on
        // an edge as lost speed or a hop in y.
        Assert.True(MathF.Abs(ball.Position.z) < 1e-3f, $"drifted to z = {ball.Position.z}");
        Assert.InRange(ball.Position.y, 0.245f, 0.255f);
    }
}
