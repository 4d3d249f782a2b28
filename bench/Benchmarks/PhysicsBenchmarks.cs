/*
 * Builds two physics scenes and times one 0.02 s step of each with BenchmarkDotNet. Setup must run
 * first: it fills the fields and steps the scene until it is warm, 500 times for the closed room
 * and 200 for the open floor. Each measured step then advances that same simulation, so later
 * calls time later states. The room class also keeps plain arrays of its boxes and starting ball
 * centres, which its baseline loops over without touching the simulation.
 */
using BenchmarkDotNet.Attributes;
using Platform.Maths;
using Platform.Physics;

namespace Benchmarks;

/// <summary>
/// One physics step of 50 moving balls among 200 static boxes, against the plain cost of testing
/// every ball against every box once. The step should allocate nothing once warmed up.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int BallCount = 50;
    private const int BoxCount = 200;

    private PhysicsSimulation _sim = null!;
    /// <summary>
    /// Written once in Setup, before any step, so the baseline tests the balls where they started
    /// and its work stays the same on each call.
    /// </summary>
    private Vector3[] _ballCentres = null!;
    private Pose[] _boxPoses = null!;
    private Vector3[] _boxHalves = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same scene on each run only while the draws below keep their
        // number and order.
        var random = new RandomSource(7);
        _sim = new PhysicsSimulation { Gravity = Vector3.zero };
        var wall = new PhysicsMaterial { Bounciness = 1f, DynamicFriction = 0f, StaticFriction = 0f };
        int id = 1;
        _boxPoses = new Pose[BoxCount];
        _boxHalves = new Vector3[BoxCount];
        // A closed room (six boxes) with obstacles scattered inside.
        var room = new (Vector3 Centre, Vector3 Half)[]
        {
            (new Vector3(0f, -0.5f, 0f), new Vector3(11f, 0.5f, 11f)),
            (new Vector3(0f, 10.5f, 0f), new Vector3(11f, 0.5f, 11f)),
            (new Vector3(-10.5f, 5f, 0f), new Vector3(0.5f, 6f, 11f)),
            (new Vector3(10.5f, 5f, 0f), new Vector3(0.5f, 6f, 11f)),
            (new Vector3(0f, 5f, -10.5f), new Vector3(11f, 6f, 0.5f)),
            (new Vector3(0f, 5f, 10.5f), new Vector3(11f, 6f, 0.5f)),
        };
        for (int i = 0; i < BoxCount; i++)
        {
            Vector3 centre, half;
            Quaternion rotation = Quaternion.identity;
            // The first 6 indices take the unrotated room sides, leaving 194 tilted obstacles.
            if (i < room.Length)
            {
                (centre, half) = room[i];
            }
            else
            {
                centre = new Vector3(random.Range(-9f, 9f), random.Range(0.5f, 9.5f), random.Range(-9f, 9f));
                half = new Vector3(random.Range(0.1f, 0.4f), random.Range(0.1f, 0.4f), random.Range(0.1f, 0.4f));
                rotation = Quaternion.Euler(random.Range(0f, 90f), random.Range(0f, 90f), 0f);
            }
            var box = new SimCollider(id++, new BoxShape(half)) { Material = wall };
            box.SetLocalPose(new Pose(centre, rotation));
            _sim.AddCollider(box, null);
            _boxPoses[i] = new Pose(centre, rotation);
            _boxHalves[i] = half;
        }
        _ballCentres = new Vector3[BallCount];
        for (int i = 0; i < BallCount; i++)
        {
            // Boxes, bodies and ball colliders draw on one id counter: boxes take 1 to 200, then
            // the first ball's body is 201 and its collider 202.
            var body = new SimBody(id++) { SleepThreshold = 0f };
            body.Position = new Vector3(random.Range(-9f, 9f), random.Range(1f, 9f), random.Range(-9f, 9f));
            // At speed 4 a ball covers 4 * 0.02 = 0.08 units a step, under half its 0.2 radius.
            body.Velocity = random.onUnitSphere * 4f;
            _sim.AddBody(body);
            _sim.AddCollider(new SimCollider(id++, new SphereShape(0.2f)) { Material = wall }, body);
            _ballCentres[i] = body.Position;
        }
        // Settle the pair lists and buffers into their steady size.
        for (int i = 0; i < 500; i++)
        {
            _sim.Step(0.02f);
        }
    }

    internal int Awake => _sim.Bodies.Count(b => !b.IsSleeping);

    internal PhysicsSimulation Simulation => _sim;

    [Benchmark]
    public int Step()
    {
        _sim.Step(0.02f);
        return _sim.PairCount;
    }

    [Benchmark(Baseline = true)]
    public float SphereBoxDistances()
    {
        float sum = 0f;
        Vector3[] balls = _ballCentres;
        Pose[] poses = _boxPoses;
        Vector3[] halves = _boxHalves;
        for (int i = 0; i < balls.Length; i++)
        {
            Vector3 c = balls[i];
            for (int j = 0; j < poses.Length; j++)
            {
                // In the box's own frame a tilted box is centred on the origin with its sides
                // along the axes, so clamping each coordinate gives its nearest point.
                Vector3 local = poses[j].InverseTransformPoint(c);
                Vector3 h = halves[j];
                var q = new Vector3(
                    FloatMath.Clamp(local.x, -h.x, h.x),
                    FloatMath.Clamp(local.y, -h.y, h.y),
                    FloatMath.Clamp(local.z, -h.z, h.z));
                // Gap from ball surface to box; 0.2 must match the SphereShape radius in Setup.
                // With local (1, 0, 0) and h.x 0.3, q.x is 0.3 and the gap 0.7 - 0.2 = 0.5. A
                // centre inside the box equals q and adds -0.2.
                sum += (local - q).magnitude - 0.2f;
            }
        }
        // Returning the sum keeps the loops from being dropped as dead code.
        return sum;
    }
}

/// <summary>
/// One step of a scene spread over a floor at the same density, at 1,000 and 5,000 bodies (balls
/// and boxes, some resting, some rolling). The step should grow close to linearly with the count.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScaleBenchmarks
{
    private PhysicsSimulation _sim = null!;

    /// <summary>
    /// Setup reads this, so it must be set first; PhysicsScaleRun does so by hand, also with sizes
    /// not listed here.
    /// </summary>
    [Params(1000, 5000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new RandomSource(11);
        _sim = new PhysicsSimulation();
        // The spawn square has side 3 * sqrt(Bodies), so each body has 9 square units at any size:
        // half is about 47.4 for 1000 and 106.1 for 5000.
        float half = MathF.Sqrt(Bodies) * 1.5f;
        int id = 1;
        var floor = new SimCollider(id++, new BoxShape(new Vector3(half + 1f, 0.5f, half + 1f)));
        floor.SetLocalPose(new Pose(new Vector3(0f, -0.5f, 0f), Quaternion.identity));
        _sim.AddCollider(floor, null);
        for (int i = 0; i < Bodies; i++)
        {
            // Indices 0, 4, 8 and so on get a sleep threshold of 0. Even indices are balls, so
            // this covers half the balls and no box.
            var body = new SimBody(id++)
            {
                Position = new Vector3(random.Range(-half, half), random.Range(0.3f, 2f), random.Range(-half, half)),
                Velocity = new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)),
                SleepThreshold = i % 4 == 0 ? 0f : 0.005f,
            };
            _sim.AddBody(body);
            Shape shape = i % 2 == 0 ? new SphereShape(0.25f) : new BoxShape(new Vector3(0.25f, 0.25f, 0.25f));
            _sim.AddCollider(new SimCollider(id++, shape), body);
        }

        for (int i = 0; i < 200; i++)
        {
            _sim.Step(0.02f);
        }
    }

    internal int Awake => _sim.Bodies.Count(b => !b.IsSleeping);

    /// <summary>
    /// PhysicsScaleRun hashes the poses and velocities of these bodies after its rounds, in list
    /// order, so the order of adding bodies affects its checksum.
    /// </summary>
    internal PhysicsSimulation Simulation => _sim;

    [Benchmark]
    public int Step()
    {
        _sim.Step(0.02f);
        return _sim.PairCount;
    }
}
