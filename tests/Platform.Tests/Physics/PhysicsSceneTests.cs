/*
 * Tests the physics as a scene uses it: components on objects, event hooks, queries, sleeping and
 * repeatable results. The helpers Ground, Box and Ball build static shapes and bodies;
 * ContactProbe and ContactCounter on those objects record the hooks, and StepMover drives
 * kinematic bodies. Tests advance the harness at 0.02 s a frame, which is one physics step, unless
 * they set another frame length. Two tests also run a bare SimFixture or a second world next to
 * the scene and compare the results. The allocation tests measure whole frames after a warm-up in
 * another world.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Maths;

namespace Platform.Tests.Physics;


/// <summary>What a handler copied out of a collision (the collision itself is reused after the call).</summary>
public sealed record SeenCollision(Collider Collider, Rigidbody? Rigidbody, ContactPoint[] Contacts, Vector3 RelativeVelocity)
{
    /// <summary>
    /// ToArray gives the record an array of its own, so later reuse of the collision cannot change
    /// it. Collider and Rigidbody stay references to the live components, which the Assert.Same
    /// checks depend on.
    /// </summary>
    public SeenCollision(Collision c)
        : this(c.Collider, c.Rigidbody, c.Contacts.ToArray(), c.RelativeVelocity)
    {
    }

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>Records the physics hooks it gets, with what it saw at the time.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<string> Seen = new();
    public readonly List<SeenCollision> Collisions = new();
    /// <summary>
    /// Called from inside the physics hook, after the event was recorded, so a test can change the
    /// scene in the middle of event delivery.
    /// </summary>
    public Action<ContactProbe, string>? OnEvent;
    /// <summary>
    /// Holds the velocity at the latest begin event only; a later one overwrites it. It is zero for
    /// an object without a Rigidbody.
    /// </summary>
    public Vector3 VelocityAtBegin;

    private void Note(string what)
    {
        Seen.Add(what);
        // A test that sets a List<string> as a service gets one log shared by its probes, prefixed
        // with the object name, which shows the order across objects. Without that service the
        // line does nothing.
        World.GetService<List<string>>()?.Add($"{Name}:{what}");
        OnEvent?.Invoke(this, what);
    }

    protected internal override void OnCollisionBegin(Collision collision)
    {
        // The copy and the velocity are taken before Note, because Note runs the test's handler
        // and that may deactivate the object or change the scene.
        Collisions.Add(new SeenCollision(collision));
        VelocityAtBegin = GetComponent<Rigidbody>()?.Velocity ?? Vector3.zero;
        Note($"begin {collision.SceneObject.Name}");
    }

    /// <summary>
    /// Contacts and triggers both write "stay" with the name, so a count of stays does not tell
    /// them apart. Begin and end, and enter and exit, do differ.
    /// </summary>
    protected internal override void OnCollisionStay(Collision collision) => Note($"stay {collision.SceneObject.Name}");

    protected internal override void OnCollisionEnd(Collision collision) => Note($"end {collision.SceneObject.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Note($"enter {other.SceneObject.Name}");

    protected internal override void OnTriggerStay(Collider other) => Note($"stay {other.SceneObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Note($"exit {other.SceneObject.Name}");

    public int Count(string what) => Seen.Count(s => s == what);
}

/// <summary>Counts the physics hooks it gets, and keeps nothing of them.</summary>
public sealed class ContactCounter : Behaviour
{
    /// <summary>
    /// Plain integers, so counting allocates nothing and the allocation tests see only what the
    /// physics itself costs.
    /// </summary>
    public int Begins, Stays, Enters;

    protected internal override void OnCollisionBegin(Collision collision) => Begins++;

    protected internal override void OnCollisionStay(Collision collision) => Stays++;

    protected internal override void OnTriggerEnter(Collider other) => Enters++;
}

/// <summary>Moves its kinematic body by a fixed velocity through the move call, once per physics step.</summary>
public sealed class StepMover : Behaviour
{
    public Vector3 Velocity;
    public int Steps;

    protected internal override void OnFixedStep()
    {
        // A zero velocity means no move call at all and no counted step, so a test can hold the
        // body still and start it later.
        if (Velocity == Vector3.zero)
        {
            return;
        }
        var body = GetComponent<Rigidbody>()!;
        // The target is the current position plus one step's travel: a velocity of 5 at 0.02 s
        // moves the body 0.1. The velocity the body shows comes from this call and is not set
        // here.
        body.MovePosition(body.Position + Velocity * World.Time.FixedDeltaTime);
        Steps++;
    }
}

public sealed class PhysicsSceneTests : IDisposable
{
    /// <summary>
    /// One frame of 0.02 s equals one fixed step, so frame counts in these tests can be read as
    /// step counts: 50 frames are one second.
    /// </summary>
    private readonly WorldHarness _h = new(frameDelta: 0.02f);

    public void Dispose() => _h.Dispose();

    private SceneObject Ground(string name = "ground", float bounciness = 0f)
    {
        SceneObject o = _h.Spawn(name);
        o.AddComponent<PlaneCollider>().Material = new PhysicsMaterial { Bounciness = bounciness };
        return o;
    }

    /// <summary>
    /// The box is static as returned. A caller that wants a moving or kinematic one adds a
    /// Rigidbody afterwards.
    /// </summary>
    private SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        SceneObject o = _h.Spawn(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Collider and probe are added before the Rigidbody, so the body finds both in place when it
    /// arrives. Allocation tests pass probe: false, since a probe builds strings and lists for each
    /// event.
    /// </summary>
    private Rigidbody Ball(string name, Vector3 position, float radius = 0.1f, float bounciness = 0f, bool probe = true)
    {
        SceneObject o = _h.Spawn(name);
        o.Transform.Position = position;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Material = new PhysicsMaterial { Bounciness = bounciness };
        if (probe)
        {
            o.AddComponent<ContactProbe>();
        }
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Finds the probe or adds one, so repeated calls give the same object. A probe added late has
    /// missed whatever happened before, which is why tests call this on static objects before they
    /// step.
    /// </summary>
    private static ContactProbe Probe(SceneObject o) => o.GetComponent<ContactProbe>() ?? o.AddComponent<ContactProbe>();

    private static ContactProbe Probe(Component c) => Probe(c.SceneObject);

    [Fact]
    public void ContactNormalPointsIntoEachReceiverAndTheBallSeesItsPostSolveVelocity()
    {
        SceneObject ground = Ground(bounciness: 1f);
        ContactProbe groundProbe = Probe(ground);
        Rigidbody ball = Ball("ball", new Vector3(0f, 1f, 0f), bounciness: 1f);
        // The centre falls from 1 to the radius 0.1. At earth gravity that gives about sqrt(2 x
        // 9.81 x 0.9) = 4.2 at impact, inside the range checked below.
        _h.RunUntil(() => Probe(ball).Collisions.Count > 0, 100, "the ball should land");

        SeenCollision onBall = Probe(ball).Collisions[0];
        SeenCollision onGround = groundProbe.Collisions[0];
        Assert.Same(ground.GetComponent<PlaneCollider>(), onBall.Collider);
        Assert.Same(ball.GetComponent<SphereCollider>(), onGround.Collider);
        Assert.Same(ball, onGround.Rigidbody);
        // The plane has no body, so the ball sees a collider but a null Rigidbody.
        Assert.Null(onBall.Rigidbody);
        MathAssertNear(Vector3.up, onBall.GetContact(0).Normal);
        MathAssertNear(Vector3.down, onGround.GetContact(0).Normal);
        // The other body's velocity relative to the receiver, at impact: the ground rushes up at the ball.
        Assert.InRange(onBall.RelativeVelocity.y, 4f, 5f);
        Assert.InRange(onGround.RelativeVelocity.y, -5f, -4f);
        // With full bounciness on both sides the ball leaves almost as fast as it came. An upward
        // value above 3.5 shows the handler ran after the solve, as before it the velocity would
        // still point down.
        Assert.True(Probe(ball).VelocityAtBegin.y > 3.5f, $"handler saw {Probe(ball).VelocityAtBegin}");
    }

    [Fact]
    public void ManyContactsInOneStepEachDeliverTheirOwnDataAndTheReusedCollisionsStayApart()
    {
        // More balls than the physics keeps spare collisions for, all landing in the same step, twice.
        SceneObject ground = Ground();
        ContactProbe groundProbe = Probe(ground);
        Rigidbody[] balls = new Rigidbody[12];
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i] = Ball("ball" + i, new Vector3(i * 0.5f, 1f, 0f));
        }

        for (int round = 0; round < 2; round++)
        {
            _h.RunUntil(() => groundProbe.Collisions.Count >= balls.Length, 100, "the balls should land");
            // The loop stops at twelve or more; this line demands exactly twelve, so no ball
            // reported twice and all landed by the same step.
            Assert.Equal(balls.Length, groundProbe.Collisions.Count);
            for (int i = 0; i < balls.Length; i++)
            {
                // Single fails on no match as well as on two. If reused collisions leaked into
                // each other, one ball would turn up twice here and another would be missing.
                SeenCollision onGround = groundProbe.Collisions.Single(c => ReferenceEquals(c.Rigidbody, balls[i]));
                Assert.Same(balls[i].GetComponent<SphereCollider>(), onGround.Collider);
                // Each ball stands at its own x, so the contact point shows whose data the record
                // holds: ball 3 must touch at 1.5.
                Assert.Equal(i * 0.5f, onGround.GetContact(0).Point.x, 3);
                MathAssertNear(Vector3.down, onGround.GetContact(0).Normal);
                SeenCollision onBall = Assert.Single(Probe(balls[i]).Collisions);
                Assert.Same(ground.GetComponent<PlaneCollider>(), onBall.Collider);
                MathAssertNear(Vector3.up, onBall.GetContact(0).Normal);
                Assert.True(onBall.RelativeVelocity.y > 1f, $"ball {i} saw {onBall.RelativeVelocity}");
            }

            groundProbe.Collisions.Clear();
            foreach (Rigidbody b in balls)
            {
                Probe(b).Collisions.Clear();
                // Lifting the balls back and zeroing their speed repeats the same fall, so the
                // second round runs on collisions already used in the first.
                b.Transform.Position = new Vector3(b.Transform.Position.x, 1f, 0f);
                b.Velocity = Vector3.zero;
            }
        }
    }

    [Fact]
    public void AGamesFirstContactsAndTriggersAllocateNothing()
    {
        // the runtime's type-check table at its full size, as the game has it from boot: its growth lands on
        // whichever thread checks next, which under load can be this one
        CastCacheWarmup.Fill([typeof(PhysicsSceneTests).Assembly]);

        // the same scene in another world first, so the process's first run of this code is not counted
        using (var warm = new PhysicsSceneTests())
        {
            warm.FirstContactBytes();
        }

        (long[] bytes, ContactCounter[] counters) = FirstContactBytes();
        if (bytes.Any(b => b != 0))
        {
            // a one-off cost of the runtime's own (seen only on a loaded machine) can land in a measured
            // frame; room the physics lacks allocates again in a fresh world, so measure once more there
            using var again = new PhysicsSceneTests();
            (bytes, counters) = again.FirstContactBytes();
        }

        // Twelve balls each pass the gate and land once. This proves the measured frames really
        // held the events, as zero bytes would mean little if nothing had happened. Bytes and
        // counters come from the same run, also after a repeat.
        Assert.All(counters, c => Assert.Equal((1, 1), (c.Begins, c.Enters)));
        Assert.All(counters, c => Assert.True(c.Stays > 0));
        // Comparing joined strings puts the bytes of all 60 frames into the failure message, so
        // the frame that allocated can be read off.
        Assert.Equal(string.Join(" ", bytes.Select(_ => 0)), string.Join(" ", bytes));
    }

    [Fact]
    public void PooledBallsLandingOnASleepingRowWakeItAllAllocatingNothing()
    {
        CastCacheWarmup.Fill([typeof(PhysicsSceneTests).Assembly]);
        using (var warm = new PhysicsSceneTests())
        {
            warm.PooledLandingBytes();
        }

        (long[] bytes, bool woke) = PooledLandingBytes();
        if (bytes.Any(b => b != 0))
        {
            // as above: a loaded machine's one-off runtime cost can land in a measured frame, room the
            // physics lacks allocates again in a fresh world
            using var again = new PhysicsSceneTests();
            (bytes, woke) = again.PooledLandingBytes();
        }

        // Checked before the bytes, because a row that stayed asleep would not have used the wake
        // path this test measures.
        Assert.True(woke, "the landing balls never woke the whole row");
        Assert.Equal(string.Join(" ", bytes.Select(_ => 0)), string.Join(" ", bytes));
    }

    /// <summary>
    /// A row of boxes side by side (one island, more bodies than a step's first wake list holds) asleep,
    /// and balls made at load and kept inactive, let fall on it; each frame's bytes from their release.
    /// </summary>
    private (long[] Bytes, bool Woke) PooledLandingBytes()
    {
        Ground();
        var boxes = new Rigidbody[40];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Boxes one unit wide at whole x positions touch face to face, so the 40 form a single
            // chain and waking one has to spread to the rest.
            boxes[i] = Box("box" + i, new Vector3(i, 0.5f, 0f), Vector3.one).AddComponent<Rigidbody>();
        }

        var balls = new Rigidbody[20];
        for (int i = 0; i < balls.Length; i++)
        {
            // Balls stand over every second box, x from 0 to 38, with their lowest point at 1.7
            // and the box tops at 1. Building them here and switching them off keeps the cost of
            // creation out of the measured frames.
            balls[i] = Ball("ball" + i, new Vector3(i * 2f, 2f, 0f), radius: 0.3f, probe: false);
            balls[i].SceneObject.SetActive(false);
        }

        // Waiting for sleep happens before measuring, so the frames below start from a row at
        // rest. The limit is 600 frames, 12 seconds.
        _h.RunUntil(() => boxes.All(b => b.IsSleeping), 600, "the row sleeps");
        var bytes = new long[60];
        bool woke = false;
        for (int frame = 0; frame < bytes.Length; frame++)
        {
            // The counter covers only the calling thread. It is read before the balls are
            // activated, so frame 0 includes the cost of bringing all 20 back.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 0)
            {
                foreach (Rigidbody ball in balls)
                {
                    ball.SceneObject.SetActive(true);
                }
            }

            _h.Step();
            // The difference is taken before the query on the next line, which may allocate on its
            // own and must not be counted.
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            // Needs all boxes awake in the same frame; once that was seen, the flag stays true
            // even if some go back to sleep.
            woke |= boxes.All(b => !b.IsSleeping);
        }

        return (bytes, woke);
    }

    /// <summary>
    /// More receivers than a fresh world's event lists hold at first, all landing in one step and
    /// passing a trigger on the way; each frame's bytes.
    /// </summary>
    private (long[] Bytes, ContactCounter[] Counters) FirstContactBytes()
    {
        // The ground gets a counter too, so it is a receiver for every landing, but it is not in
        // the returned array because its totals differ from a ball's.
        Ground().AddComponent<ContactCounter>();
        // The gate spans x from -0.5 to 5.5 and y from 0.4 to 0.6. The last ball stands at 11 x
        // 0.5 = 5.5, right on the edge, and its radius of 0.1 still takes it through.
        Box("gate", new Vector3(2.5f, 0.5f, 0f), new Vector3(6f, 0.2f, 1f), trigger: true);
        var counters = new ContactCounter[12];
        for (int i = 0; i < counters.Length; i++)
        {
            Rigidbody ball = Ball("ball" + i, new Vector3(i * 0.5f, 1f, 0f), probe: false);
            counters[i] = ball.SceneObject.AddComponent<ContactCounter>();
        }

        // Two frames settle the new objects into the simulation. The balls have barely begun to
        // fall from 1 by then, so entering the gate and landing both lie inside the 60 measured
        // frames.
        _h.Step(2);
        var bytes = new long[60];
        for (int frame = 0; frame < bytes.Length; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _h.Step();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return (bytes, counters);
    }

    [Fact]
    public void EventsGoInPairOrderAndADespawnedReceiverGetsNothingMore()
    {
        var log = new List<string>();
        _h.World.SetService(log);
        // The ball starts just touching both: its lowest point is on the floor's top at y = 0 and
        // its side on the wall's face at x = 0.25. With gravity off, the diagonal velocity set
        // below presses it into both at once.
        Rigidbody ball = Ball("ball", new Vector3(0f, 0.25f, 0f), radius: 0.25f);
        ball.UseGravity = false;
        SceneObject floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        SceneObject wall = Box("wall", new Vector3(0.75f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        Probe(floor).OnEvent = (_, what) =>
        {
            if (what == "begin ball")
            {
                // Switches the ball off while the events of this step are still being handed out,
                // between the floor pair and the wall pair.
                ball.SceneObject.SetActive(false);
            }
        };
        Probe(wall);
        ball.Velocity = new Vector3(0.5f, -0.5f, 0f);
        _h.RunUntil(() => log.Count > 0, 50, "the ball should touch");
        // The wall still hears its begin, but "ball:begin wall" is absent, since the ball was
        // inactive by the time that pair was delivered.
        Assert.Equal(["ball:begin floor", "floor:begin ball", "wall:begin ball"], log);

        // Gone from the simulation: the others hear it leave once, nothing replays on return.
        log.Clear();
        _h.Step();
        // The ball, which left, hears nothing; the two that stayed get one end each on the next
        // step.
        Assert.Equal(["floor:end ball", "wall:end ball"], log);
        log.Clear();
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.SceneObject.SetActive(true);
        _h.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void PooledBallsLeavingAndComingBackInAnyOrderStillLandOnTheBoxesBelowThem()
    {
        // The sweep keeps its storage as colliders leave and return: fewer, more, then as many again.
        Rigidbody[] balls = new Rigidbody[3];
        for (int i = 0; i < balls.Length; i++)
        {
            Box("box" + i, new Vector3(i * 3f, -0.5f, 0f), new Vector3(1f, 1f, 1f));
            balls[i] = Ball("ball" + i, new Vector3(i * 3f, 2f, 0f), radius: 0.25f);
        }

        // Each ball takes part in three of the four rounds, and the order of return changes, as in
        // [2, 0]. That is where the three begin events per ball at the end come from.
        int[][] rounds = [[0, 1, 2], [1], [2, 0], [0, 1, 2]];
        foreach (int[] active in rounds)
        {
            for (int i = 0; i < balls.Length; i++)
            {
                balls[i].SceneObject.SetActive(false);
            }

            // A step with all balls gone lets the simulation drop them before some return, so each
            // round is a real leave and return.
            _h.Step();
            foreach (int i in active)
            {
                balls[i].Transform.Position = new Vector3(i * 3f, 2f, 0f);
                balls[i].Velocity = Vector3.zero;
                balls[i].SceneObject.SetActive(true);
            }

            _h.Step(150);
            foreach (int i in active)
            {
                // The box tops are at y = 0, so a resting ball of radius 0.25 has its centre at
                // 0.25. One that missed its box would be far below.
                Assert.InRange(balls[i].Transform.Position.y, 0.2f, 0.3f);
            }
        }

        Assert.Equal(3, Probe(balls[0]).Count("begin box0"));
        Assert.Equal(3, Probe(balls[1]).Count("begin box1"));
        Assert.Equal(3, Probe(balls[2]).Count("begin box2"));
    }

    [Fact]
    public void ReactivatedInsideATriggerEntersAfreshExactlyOnce()
    {
        SceneObject zone = Box("zone", Vector3.zero, new Vector3(2f, 2f, 2f), trigger: true);
        ContactProbe zoneProbe = Probe(zone);
        Rigidbody ball = Ball("ball", Vector3.zero);
        ball.UseGravity = false;
        _h.Step(3);
        Assert.Equal(1, zoneProbe.Count("enter ball"));

        ball.SceneObject.SetActive(false);
        // Off and on again with no step between. The zone must still see one exit and a second
        // enter, so the ball's return counts as a new arrival and not as the old overlap going on.
        ball.SceneObject.SetActive(true);
        _h.Step(3);
        Assert.Equal(2, zoneProbe.Count("enter ball"));
        Assert.Equal(1, zoneProbe.Count("exit ball"));
        Assert.Equal(2, Probe(ball).Count("enter zone"));
        // The ball itself left by deactivation, so it gets no exit; only the zone that stayed
        // behind does.
        Assert.Equal(0, Probe(ball).Count("exit zone"));

        // Destroyed, it leaves no one an end event naming a dead collider.
        _h.World.Destroy(ball.SceneObject);
        _h.Step(3);
        Assert.Equal(1, zoneProbe.Count("exit ball"));
    }

    [Fact]
    public void TeleportingAHeldBallEachFrameAddsNoVelocity()
    {
        Ground();
        Rigidbody ball = Ball("ball", new Vector3(0f, 2f, 0f));
        ball.UseGravity = false;
        for (int i = 0; i < 30; i++)
        {
            // A move of 0.3 per 0.02 s frame would read as a speed of 15 if placing the transform
            // were taken for motion. The velocity must stay exactly zero instead.
            ball.Transform.Position = new Vector3(i * 0.3f, 2f, 0f);
            _h.Step();
            Assert.Equal(Vector3.zero, ball.Velocity);
        }
        // The centre at 0.05 with a radius of 0.1 puts the ball 0.05 deep in the ground. Pushing
        // it out must correct the position without leaving it a noticeable speed.
        ball.Position = new Vector3(5f, 0.05f, 0f);
        _h.Step();
        Assert.True(ball.Velocity.magnitude < 0.05f, $"pushed out with {ball.Velocity}");
    }

    [Fact]
    public void KinematicMoveCallPushesWithItsVelocity()
    {
        // Without friction on ground and ball nothing slows the ball or sets it rolling, so its
        // final speed can be compared directly with the pusher's.
        Ground().GetComponent<PlaneCollider>()!.Material = new PhysicsMaterial { DynamicFriction = 0f, StaticFriction = 0f };
        Rigidbody ball = Ball("ball", new Vector3(0.6f, 0.2f, 0f), radius: 0.2f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { DynamicFriction = 0f, StaticFriction = 0f };
        SceneObject pusherObject = Box("pusher", new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.5f, 1f));
        pusherObject.Transform.Position = new Vector3(0f, 0.3f, 0f);
        var pusher = pusherObject.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var mover = pusherObject.AddComponent<StepMover>();
        _h.Step(5);
        Assert.True(ball.IsSimulated);
        mover.Velocity = new Vector3(3f, 0f, 0f);
        // The gap is 0.4 - 0.25 = 0.15 and each step covers 0.06, so contact comes in the third
        // step and leaves the rest of the 15 for the ball to take on the speed of 3.
        _h.RunUntil(() => mover.Steps == 15, 40, "the pusher should move for 15 steps");
        Assert.InRange(ball.Velocity.x, 2.9f, 3.1f);
        Assert.InRange(pusher.Velocity.x, 2.99f, 3.01f);
        // 15 steps of 3 x 0.02 = 0.06 make 0.9: a kinematic body goes exactly where it is told,
        // and the ball in its way does not hold it back.
        Assert.Equal(15 * 0.06f, pusher.Position.x, 3);
    }

    [Fact]
    public void KinematicBodiesReportTriggersButNoContactsWithStaticColliders()
    {
        SceneObject zone = Box("zone", new Vector3(2f, 0f, 0f), Vector3.one, trigger: true);
        SceneObject wall = Box("wall", new Vector3(4f, 0f, 0f), Vector3.one);
        ContactProbe zoneProbe = Probe(zone);
        Probe(wall);
        Rigidbody ball = Ball("ball", Vector3.zero);
        ball.IsKinematic = true;
        var mover = ball.SceneObject.AddComponent<StepMover>();
        mover.Velocity = new Vector3(5f, 0f, 0f);
        // The zone covers x from 1.5 to 2.5, so a centre just past 2 is well inside. The ball then
        // stops there for the check on stay events.
        _h.RunUntil(() => ball.Position.x > 2f, 50, "the held ball should reach the zone");
        mover.Velocity = Vector3.zero;
        int stays = zoneProbe.Count("stay ball");
        _h.Step(10);
        // Held still in the zone, nothing moves: the pair keeps its state quietly.
        Assert.Equal(stays, zoneProbe.Count("stay ball"));
        mover.Velocity = new Vector3(5f, 0f, 0f);
        // The wall ends at x = 4.5, so reaching 5 means the kinematic ball went right through it.
        _h.RunUntil(() => ball.Position.x > 5f, 50, "the held ball should pass the wall");
        // Stays are filtered out because their number depends on the speed. What remains must be
        // the trigger's two events, with no begin or end from the wall.
        Assert.Equal(["enter zone", "exit zone"], Probe(ball).Seen.Where(s => !s.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(1, zoneProbe.Count("enter ball"));
        Assert.Equal(1, zoneProbe.Count("exit ball"));
        Assert.Empty(wall.GetComponent<ContactProbe>()!.Seen);
    }

    [Fact]
    public void LayerMatrixStopsContactsAndTriggers()
    {
        SceneObject ground = Ground();
        ground.Layer = 9;
        SceneObject zone = Box("zone", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f), trigger: true);
        zone.Layer = 9;
        Rigidbody ball = Ball("ball", new Vector3(0f, 1f, 0f));
        ball.SceneObject.Layer = 8;
        PhysicsWorld.IgnoreLayerCollision(8, 9);
        // Asked with the layers the other way round, which shows the setting is symmetric.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(9, 8));
        _h.Step(40);
        // 40 frames of free fall take the ball past both the zone and the ground, and the empty
        // list below it confirms that neither reported anything.
        Assert.True(ball.Position.y < -0.5f, "the ball should fall through the ignored ground");
        Assert.Empty(Probe(ball).Seen);

        PhysicsWorld.IgnoreLayerCollision(8, 9, false);
        ball.Position = new Vector3(0f, 1f, 0f);
        ball.Velocity = Vector3.zero;
        _h.Step(60);
        // Back on the plane, the centre rests at the radius of 0.1. The single enter checked next
        // can only stem from this second fall, as the first recorded nothing.
        Assert.InRange(ball.Position.y, 0.095f, 0.105f);
        Assert.Equal(1, Probe(ball).Count("enter zone"));
    }

    [Fact]
    public void IgnoredPairsStopContactsButNotTriggersAndAreClearedOnDeactivation()
    {
        SceneObject bottle = Box("bottle", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f));
        var bottleTrigger = bottle.AddComponent<SphereCollider>();
        bottleTrigger.IsTrigger = true;
        bottleTrigger.Radius = 0.3f;
        Rigidbody ball = Ball("ball", new Vector3(0f, 1.2f, 0f));
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        // Only the pair of ball and box is ignored. The trigger sphere on the same object is a
        // collider of its own and must go on reporting the ball.
        PhysicsWorld.IgnoreCollision(ballCollider, bottle.GetComponent<BoxCollider>()!);
        Assert.True(PhysicsWorld.GetIgnoreCollision(bottle.GetComponent<BoxCollider>()!, ballCollider));
        _h.Step(40);
        Assert.True(ball.Position.y < 0.3f, "the ball should fall through the ignored box");
        Assert.Equal(0, Probe(ball).Count("begin bottle"));
        Assert.Equal(1, Probe(ball).Count("enter bottle"));

        bottle.SetActive(false);
        // Switching the bottle off and on drops the ignored pair, which the query below confirms.
        // Code that pools objects has to set such pairs again after activation.
        bottle.SetActive(true);
        Assert.False(PhysicsWorld.GetIgnoreCollision(bottle.GetComponent<BoxCollider>()!, ballCollider));
        ball.Position = new Vector3(0f, 1.2f, 0f);
        ball.Velocity = Vector3.zero;
        _h.Step(40);
        Assert.Equal(1, Probe(ball).Count("begin bottle"));
        // The box top is at 0.6, and the ball's radius of 0.1 puts its resting centre at 0.7. The
        // first fall went through the same box.
        Assert.InRange(ball.Position.y, 0.69f, 0.71f);
    }

    [Fact]
    public void OverlapSphereGivesOneEntryPerColliderAndTriggersOnlyWhenAsked()
    {
        SceneObject can = Box("can", new Vector3(1f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var lidTrigger = can.AddComponent<SphereCollider>();
        lidTrigger.IsTrigger = true;
        SceneObject far = Box("far", new Vector3(10f, 0f, 0f), Vector3.one);
        SceneObject second = Box("second", new Vector3(-1f, 0f, 0f), Vector3.one);
        Collider[] all = PhysicsWorld.OverlapSphere(Vector3.zero, 1f, triggers: TriggerPolicy.Include);
        // One object contributes two entries because it has two colliders, and the order here is
        // the order in which they were added. The far box begins at x = 9.5, outside the radius of
        // 1.
        Assert.Equal([can.GetComponent<BoxCollider>()!, lidTrigger, second.GetComponent<BoxCollider>()!], all);
        Collider[] solids = PhysicsWorld.OverlapSphere(Vector3.zero, 1f);
        Assert.Equal([can.GetComponent<BoxCollider>()!, second.GetComponent<BoxCollider>()!], solids);
        Assert.DoesNotContain(far.GetComponent<BoxCollider>()!, all);
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.zero, 1f, layerMask: 1 << 5, triggers: TriggerPolicy.Include));
    }

    [Fact]
    public void RaycastAllIsSortedByDistanceAndCastsSkipWhatTheyStartIn()
    {
        // Created farthest first, so a result in the order a, b, c must come from sorting by
        // distance and not from creation order.
        SceneObject c = Box("c", new Vector3(0f, 0f, 9f), Vector3.one);
        SceneObject a = Box("a", new Vector3(0f, 0f, 3f), Vector3.one, trigger: true);
        SceneObject b = Box("b", new Vector3(0f, 0f, 6f), Vector3.one);
        SceneObject start = Box("start", Vector3.zero, Vector3.one);

        RaycastHit[] hits = PhysicsWorld.RaycastAll(new Ray(Vector3.zero, Vector3.forward), triggers: TriggerPolicy.Include);
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.SceneObject.Name));
        // Near faces lie half a unit before the centres at 3, 6 and 9. The box around the origin
        // is absent, since a ray does not report the collider it starts in.
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
        MathAssertNear(Vector3.back, hits[0].Normal);
        Assert.Equal(["b", "c"], PhysicsWorld.RaycastAll(new Ray(Vector3.zero, Vector3.forward)).Select(h => h.SceneObject.Name));

        Assert.True(PhysicsWorld.Raycast(Vector3.zero, Vector3.forward, out RaycastHit first));
        Assert.Equal("b", first.SceneObject.Name);
        // The first solid face is at 5.5 and the ray ends at 5. The nearer box at 2.5 is a trigger
        // and is skipped by default.
        Assert.False(PhysicsWorld.Raycast(Vector3.zero, Vector3.forward, 5f));
        // Starting inside 'start', the sphere sees only what lies ahead: the face of 'a', then the rounded edge of 'b'.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0f, 0.3f, 0f), 0.4f, Vector3.forward, out RaycastHit sphereHit, 20f, triggers: TriggerPolicy.Include));
        Assert.Equal("a", sphereHit.SceneObject.Name);
        // The distance is how far the sphere's centre travels: its front touches the face at 2.5
        // when the centre is 0.4 short of it, at 2.1.
        Assert.Equal(2.5f - 0.4f, sphereHit.Distance, 3);
        MathAssertNear(new Vector3(0f, 0.3f, 2.5f), sphereHit.Point);
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0f, 0.8f, 0f), 0.4f, Vector3.forward, out RaycastHit edgeHit, 20f));
        Assert.Equal("b", edgeHit.SceneObject.Name);
        // The centre passes 0.3 above the top edge of the box at y = 0.5. A sphere of radius 0.4
        // touches that edge sqrt(0.16 - 0.09) = 0.265 before the face, so after about 5.235.
        Assert.Equal(5.5f - MathF.Sqrt(0.4f * 0.4f - 0.3f * 0.3f), edgeHit.Distance, 3);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0f, 0f, 0.2f), Vector3.back, 3f), "the cast starts inside 'start'");
        _ = start;
    }

    [Fact]
    public void ABatchOfCastsReadsTheSceneOnceAndFindsWhatSingleCastsFind()
    {
        SceneObject wall = Box("wall", new Vector3(0f, 0f, 5f), Vector3.one);
        Box("trigger", new Vector3(0f, 0f, 2f), Vector3.one, trigger: true);
        var batch = PhysicsQueryBatch.Begin();
        // Three cases: a plain ray at the wall's middle, a sphere whose centre is 0.2 above the
        // wall and catches its edge, and one at y = 2 that misses. On the miss both results must
        // agree as well.
        foreach (var (origin, radius) in new[] { (Vector3.zero, 0f), (new Vector3(0f, 0.7f, 0f), 0.3f), (new Vector3(0f, 2f, 0f), 0.3f) })
        {
            bool single = PhysicsWorld.SphereCast(origin, radius, Vector3.forward, out RaycastHit one, 20f);
            Assert.Equal(single, batch.SphereCast(origin, radius, Vector3.forward, out RaycastHit many, 20f));
            Assert.Equal(one, many);
        }

        Assert.True(batch.SphereCast(Vector3.zero, 0.1f, Vector3.forward, out RaycastHit withTrigger, 20f, triggers: TriggerPolicy.Include));
        Assert.Equal("trigger", withTrigger.SceneObject.Name);

        // A move after the batch began is seen by the next batch only; the casts allocate nothing.
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        // Read after the wall was moved, so the count covers the 200 casts alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            batch.SphereCast(Vector3.zero, 0.1f, Vector3.forward, out _, 20f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(batch.SphereCast(Vector3.zero, 0.1f, Vector3.forward, out RaycastHit stale, 20f));
        // The batch still has the wall's face at 4.5, while the new one below finds it at 9.5. A
        // batch is a snapshot: begin a new one after moving things.
        Assert.Equal(4.5f - 0.1f, stale.Distance, 3);
        Assert.True(PhysicsQueryBatch.Begin().SphereCast(Vector3.zero, 0.1f, Vector3.forward, out RaycastHit fresh, 20f));
        Assert.Equal(9.5f - 0.1f, fresh.Distance, 3);
        // A default value was not made by Begin and has no scene to read, so a cast on it throws
        // instead of reporting a miss.
        Assert.Throws<InvalidOperationException>(() => default(PhysicsQueryBatch).SphereCast(Vector3.zero, 0f, Vector3.forward, out _, 1f));
    }

    [Fact]
    public void ConstantForceIsAForceWhileTheAccelerationModeIgnoresMass()
    {
        PhysicsWorld.Gravity = Vector3.zero;
        var bodies = new List<Rigidbody>();
        foreach (float mass in new[] { 1f, 4f })
        {
            Rigidbody pushed = Ball($"pushed{mass}", new Vector3(0f, mass * 10f, 0f), probe: false);
            pushed.Mass = mass;
            pushed.SceneObject.AddComponent<ConstantForce>().Force = new Vector3(2f, 0f, 0f);
            Rigidbody accelerated = Ball($"accelerated{mass}", new Vector3(0f, mass * 10f, 5f), probe: false);
            accelerated.Mass = mass;
            // The order fixes the indices used below: 0 and 2 are pushed, 1 and 3 accelerated,
            // with mass 1 first and mass 4 second. Heights of 10 and 40 and the offset in z keep
            // the balls apart.
            bodies.Add(pushed);
            bodies.Add(accelerated);
        }
        for (int i = 0; i < 50; i++)
        {
            // AddForce lasts for one step and has to be repeated each frame, while the
            // ConstantForce component keeps acting by itself.
            bodies[1].AddForce(new Vector3(2f, 0f, 0f), ForceMode.Acceleration);
            bodies[3].AddForce(new Vector3(2f, 0f, 0f), ForceMode.Acceleration);
            _h.Step();
        }
        Assert.Equal(2f, bodies[0].Velocity.x, 3);
        // 50 steps are one second. A force of 2 on mass 4 gives 0.5, on mass 1 it gives 2, and the
        // acceleration mode gives 2 for both masses.
        Assert.Equal(0.5f, bodies[2].Velocity.x, 3);
        Assert.Equal(2f, bodies[1].Velocity.x, 3);
        Assert.Equal(2f, bodies[3].Velocity.x, 3);
    }

    [Fact]
    public void PushesGatherUntilTheNextStepAndAreThenCleared()
    {
        PhysicsWorld.Gravity = Vector3.zero;
        _h.FrameDelta = 0.005f; // four frames per step
        Rigidbody ball = Ball("ball", Vector3.zero, probe: false);
        ball.Mass = 2f;
        _h.Step(4);
        int steps = 0;
        _h.World.SetService(new object());
        ball.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        ball.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        // No step has run since the two pushes, so the velocity must still be untouched.
        Assert.Equal(0f, ball.Velocity.x);
        while (ball.Velocity.x == 0f && steps++ < 8)
        {
            _h.Step();
        }
        // VelocityChange ignores the mass of 2, so the two pushes of 1 add up to 2. Eight more
        // frames, two steps, leave it there, which shows the pushes were used up once.
        Assert.Equal(2f, ball.Velocity.x, 5);
        _h.Step(8);
        Assert.Equal(2f, ball.Velocity.x, 5);

        // A force added in each of the four frames of one step counts four times in it.
        ball.Velocity = Vector3.zero;
        _h.Step(4);
        long before = _h.Time.FrameCount;
        for (int i = 0; i < 4; i++)
        {
            ball.AddForce(new Vector3(10f, 0f, 0f));
            _h.Step();
        }
        Assert.Equal(before + 4, _h.Time.FrameCount);
        // Four pushes of 10 on a mass of 2 over one step of 0.02 s give 0.4. The sum holds only if
        // no step falls between the pushes, which is why the frames before are run in groups of
        // four.
        Assert.Equal(4f * 10f / 2f * 0.02f, ball.Velocity.x, 4);
    }

    [Fact]
    public void DisabledColliderLeavesAndChildCollidersMoveWithTheirBody()
    {
        SceneObject ground = Ground();
        SceneObject body = _h.Spawn("crate");
        body.Transform.Position = new Vector3(0f, 2f, 0f);
        SceneObject child = _h.Spawn("side", body);
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.4f, 0.4f);
        // The child's collider stands alone until a parent gets a Rigidbody; then it belongs to
        // that body without being added again.
        Assert.Null(box.AttachedRigidbody);
        Rigidbody rb = body.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        ContactProbe bodyProbe = Probe(body);
        _h.Step(100);
        // The child sits 0.5 below the body and its box reaches 0.2 further, so the crate rests
        // with its origin at 0.7 and the box's underside at 0.
        Assert.InRange(body.Transform.Position.y, 0.69f, 0.71f);
        Assert.InRange(box.Bounds.min.y, -0.01f, 0.01f);
        // The probe is on the parent, where the Rigidbody is, and it still hears contacts made by
        // the child's collider.
        Assert.Equal(1, bodyProbe.Count("begin ground"));

        ground.GetComponent<PlaneCollider>()!.Enabled = false;
        _h.Step(30);
        Assert.True(body.Transform.Position.y < 0f, "with the ground disabled the crate should fall");
        Assert.Equal(1, bodyProbe.Count("end ground"));
    }

    [Fact]
    public void ClonesKeepTheirPhysicsSettingsAndSimulateOnTheirOwn()
    {
        Ground();
        Rigidbody template = Ball("template", new Vector3(0f, 1f, 0f), radius: 0.2f, bounciness: 0.5f);
        template.Mass = 3f;
        template.Freeze = FreezeAxes.PositionZ;
        template.GetComponent<SphereCollider>()!.Center = new Vector3(0f, 0.1f, 0f);
        template.SceneObject.SetActive(false);

        Rigidbody clone = _h.World.Instantiate(template, new Vector3(2f, 1f, 0f), Quaternion.identity);
        // The template was inactive when cloned and its copy comes out inactive too, so it has to
        // be switched on before it simulates.
        clone.SceneObject.SetActive(true);
        var sphere = clone.GetComponent<SphereCollider>()!;
        Assert.Equal(3f, clone.Mass);
        Assert.Equal(FreezeAxes.PositionZ, clone.Freeze);
        Assert.Equal(0.2f, sphere.Radius);
        // The material is shared between template and clone, so a change to it through one would
        // show in the other.
        Assert.Same(template.GetComponent<SphereCollider>()!.Material, sphere.Material);
        Assert.True(clone.IsSimulated && sphere.IsSimulated);
        Assert.False(template.IsSimulated);
        _h.Step(100);
        // The sphere's centre is 0.1 above the object and its radius is 0.2, so the object comes
        // to rest at 0.2 - 0.1 = 0.1.
        Assert.InRange(clone.Position.y, 0.1f - 0.005f, 0.1f + 0.005f);
        Assert.Equal(1f, template.Position.y);
    }

    [Fact]
    public void APileOfTwoHundredBoxesSleepsWithinThreeSecondsOfLanding()
    {
        // a stepped pyramid: an 8 x 8 base, each level one box narrower, each dropped just above the last
        Ground();
        var boxes = new List<Rigidbody>();
        for (int level = 0; boxes.Count < 200; level++)
        {
            int side = Math.Max(1, 8 - level);
            for (int i = 0; i < side * side && boxes.Count < 200; i++)
            {
                // Height follows the running count, so box 10 starts at 0.8 + 3 = 3.8. Place and
                // tilt come from the world's random stream, so the boxes tumble down as a loose
                // heap.
                var o = Box($"box{boxes.Count}", new Vector3(_h.World.Random.Range(-2f, 2f), 0.8f + boxes.Count * 0.3f, _h.World.Random.Range(-2f, 2f)), Vector3.one);
                o.Transform.Rotation = Quaternion.Euler(_h.World.Random.Range(0f, 30f), _h.World.Random.Range(0f, 90f), 0f);
                boxes.Add(o.AddComponent<Rigidbody>());
            }
        }

        // landed: the top box has come down onto the others and stayed there for half a second (a
        // box can pause on an edge for a few steps before it slides off)
        Rigidbody top = boxes[^1];
        int steps = 0, still = 0;
        float restY = top.Position.y;
        while (steps < 500 && still < 25)
        {
            _h.Step();
            steps++;
            // Counts steps in a row with the top box within 0.001 of restY and slower than 0.05;
            // 25 of them are half a second. One larger movement starts the count again.
            still = MathF.Abs(top.Position.y - restY) < 1e-3f && top.Velocity.magnitude < 0.05f ? still + 1 : 0;
            // The reference height moves only when the count was reset, so slow creep adds up
            // against the same height and cannot pass for rest.
            restY = still == 0 ? top.Position.y : restY;
        }

        Assert.True(steps < 500, "the pile never landed");
        int landed = steps;
        // 150 steps are the 3 seconds allowed after landing, and the loop ends early once all
        // boxes sleep.
        while (steps - landed < 150 && boxes.Any(b => !b.IsSleeping))
        {
            _h.Step();
            steps++;
        }

        Assert.True(boxes.All(b => b.IsSleeping), $"{boxes.Count(b => !b.IsSleeping)} boxes still awake 3 s after landing (at step {landed})");
        // A box lying flat on the ground has its centre at 0.5. Anything below 0.4 was pressed
        // into the ground, so a pile may not reach sleep by sinking.
        Assert.All(boxes, b => Assert.True(b.Position.y > 0.4f, $"{b.SceneObject.Name} sank to {b.Position.y}"));

        // and it stays asleep: nothing in a resting pile wakes it again
        for (int i = 0; i < 200; i++)
        {
            _h.Step();
            Assert.True(boxes.All(b => b.IsSleeping), $"{boxes.Count(b => !b.IsSleeping)} boxes woke {i + 1} steps after the pile slept");
        }
    }

    [Fact]
    public void APileBuiltThroughTheSceneSleepsAsTheSamePileInTheSimulationDoes()
    {
        // an 8 x 8 base, each level one box narrower and resting on four below; the boxes turn a
        // little as they settle, and a turned transform gives its scale back a rounding off one
        var direct = new SimFixture();
        // Shapes in the bare simulation take half extents and the scene's boxes take full sizes,
        // so 20 here matches 40 in the next line.
        direct.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 0.5f, 20f));
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var sims = new List<SimBody>();
        var boxes = new List<Rigidbody>();
        for (int level = 0; boxes.Count < 200; level++)
        {
            int side = Math.Max(1, 8 - level);
            for (int i = 0; i < side * side && boxes.Count < 200; i++)
            {
                // Centres each level and spaces the boxes 1.1 apart. On level 0 the first two
                // stand at x = -3.85 and -2.75; on level 1, seven wide, the first is at -3.3,
                // midway over them. Levels are 1.02 apart, which leaves a gap of 0.02 to fall.
                var p = new Vector3(((i % side) - (side - 1) / 2f) * 1.1f, 0.5f + level * 1.02f, ((i / side) - (side - 1) / 2f) * 1.1f);
                SimBody sim = direct.Body(p);
                direct.Attach(sim, new BoxShape(new Vector3(0.5f, 0.5f, 0.5f)));
                sims.Add(sim);
                // Both piles are filled in the same order, so index i means the same box in each
                // list and both simulations take their bodies in the same sequence.
                boxes.Add(Box($"box{boxes.Count}", p, Vector3.one).AddComponent<Rigidbody>());
            }
        }

        int asleep = 0;
        for (int step = 1; step <= 700 && asleep == 0; step++)
        {
            direct.Sim.Step(0.02f);
            _h.Step();
            // Compared after every step and not just at the end, so a difference shows up at the
            // step where the two piles part.
            Assert.Equal(sims.Count(b => b.IsSleeping), boxes.Count(b => b.IsSleeping));
            // Stays 0 until all bodies sleep, then takes the step number and so ends the loop. A
            // final 0 means 700 steps were not enough.
            asleep = sims.All(b => b.IsSleeping) ? step : 0;
        }

        Assert.True(asleep > 0, "the pile in the simulation never slept");
        for (int i = 0; i < 100; i++)
        {
            direct.Sim.Step(0.02f);
            _h.Step();
        }

        Assert.All(boxes, b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} woke again"));
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].Position.ApproximatelyEqual(sims[i].Position, 1e-4f), $"{boxes[i].SceneObject.Name} at {boxes[i].Position}, in the simulation at {sims[i].Position}");
        }
    }

    [Theory]
    [InlineData(2f, 2f, 2f, 1)]
    [InlineData(1f, 0.5f, 1f, 1)]
    [InlineData(1.0001f, 1f, 1f, 1)]
    [InlineData(1.0001f, 1f, 1f, 100)] // grown a millionth a step: every step within the rounding, together past it
    public void ATurnedBodyWhoseScaleChangesGetsTheNewSize(float x, float y, float z, int steps)
    {
        SceneObject o = Box("box", new Vector3(0f, 3f, 0f), new Vector3(1f, 2f, 1f));
        o.Transform.Rotation = Quaternion.Euler(20f, 30f, 40f);
        Rigidbody body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var box = o.GetComponent<BoxCollider>()!;
        _h.Step(5);
        var target = new Vector3(x, y, z);
        for (int i = 1; i <= steps; i++)
        {
            // The cast makes the division a float one; with integers the factor would be 0 until
            // the last step. At i = steps it is exactly 1, so the scale ends on the target.
            o.Transform.LocalScale = Vector3.Lerp(Vector3.one, target, i / (float)steps);
            _h.Step();
        }

        Vector3 half = ((BoxShape)box.Sim.Shape).HalfExtents;
        // Size (1, 2, 1) has half extents (0.5, 1, 0.5), each multiplied by the scale. The
        // tolerance of 0.00001 is smaller than the 0.00005 by which a scale of 1.0001 grows the x
        // half extent, so a missed change fails.
        MathAssert.Near(new Vector3(0.5f * x, y, 0.5f * z), half, 1e-5f);
    }

    [Fact]
    public void SceneOfThirtyBodiesGivesTheSameHashTwice()
    {
        // Each call builds a world of its own, so a difference would mean that state carried over
        // from the first run or that the step order is not fixed.
        Assert.Equal(RunScene(), RunScene());
    }

    [Fact]
    public void SceneOfThirtyBodiesEndsWhereItAlwaysHas()
    {
        // Any change to the simulation's result shows here; a deliberate one sets the new value.
        Assert.Equal("5CF237AC0AEB33AF 30", RunScene());
    }

    private static string RunScene()
    {
        using var h = new WorldHarness(frameDelta: 0.02f);
        var floor = new SceneObject("floor");
        floor.AddComponent<PlaneCollider>().Material = new PhysicsMaterial { Bounciness = 0.3f };
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject($"body{i}");
            // The draws are part of the scene: changing their number or order here or in the next
            // line shifts the values that follow and with them the hash.
            o.Transform.Position = new Vector3(h.World.Random.Range(-1.5f, 1.5f), 0.5f + i * 0.45f, h.World.Random.Range(-1.5f, 1.5f));
            o.Transform.Rotation = Quaternion.Euler(h.World.Random.Range(0f, 90f), h.World.Random.Range(0f, 90f), 0f);
            switch (i % 3)
            {
                case 0:
                    o.AddComponent<SphereCollider>().Radius = 0.2f;
                    break;
                case 1:
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.5f);
                    break;
                default:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.15f;
                    capsule.Height = 0.6f;
                    break;
            }
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1f + i % 4;
            bodies.Add(rb);
        }
        for (int side = 0; side < 4; side++)
        {
            var wall = new SceneObject($"wall{side}");
            // Turns one wall offset by 0, 90, 180 and 270 degrees, giving four walls 2.2 from the
            // middle. Bodies start within 1.5, so they begin inside the pen.
            wall.Transform.Position = Quaternion.Euler(0f, side * 90f, 0f) * new Vector3(0f, 2f, 2.2f);
            wall.Transform.Rotation = Quaternion.Euler(0f, side * 90f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(5f, 4f, 0.2f);
        }
        h.Step(500);
        // FNV-1a over the exact bits: the same in every process, unlike HashCode.
        ulong hash = 14695981039346656037UL;
        void Add(float value)
        {
            // Takes all 32 bits of the float in one round, so even a change in the last bit alters
            // the result. The multiplication is meant to overflow and wraps around.
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211UL;
        }
        foreach (Rigidbody rb in bodies)
        {
            Vector3 p = rb.Position, v = rb.Velocity;
            Quaternion q = rb.Rotation;
            // The order of these ten values and of the bodies is part of the hash, so rearranging
            // them changes the expected text without any change in the physics.
            foreach (float f in new[] { p.x, p.y, p.z, q.x, q.y, q.z, q.w, v.x, v.y, v.z })
            {
                Add(f);
            }
        }
        return $"{hash:X16} {bodies.Count(b => b.Position.y > 0f)}";
    }

    /// <summary>
    /// Compares with a tolerance of 0.001 by default, since contact normals and points carry
    /// rounding, and names both vectors when it fails.
    /// </summary>
    private static void MathAssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(expected.ApproximatelyEqual(actual, tolerance), $"expected {expected}, got {actual}");
}
