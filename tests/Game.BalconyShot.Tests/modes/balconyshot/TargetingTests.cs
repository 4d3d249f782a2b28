/*
 * Checks how a target is chosen and how shots are computed, mostly with plain numbers in place of
 * a running street. The registry tests fill TargetUtility with Fake targets whose answers are
 * fixed in advance, so the outcome rests on the choice alone. The hit box, time window and
 * identity tests use real Targetable components in an empty world, and the ballistic tests call
 * PhysicsHelper directly. The registry and gravity are static state, so they do not belong to one
 * test instance.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.modes.balconyshot;

/// <summary>The aiming registry's choice, the hit box and time window, and the ballistic formulas.</summary>
public sealed class TargetingTests : IDisposable
{
    private readonly GameWorld _w = new();

    /// <summary>
    /// Field initialisers run before this body, so gravity is set after the world is built. The
    /// speeds and angles expected below are worked out with 9.81.
    /// </summary>
    public TargetingTests() => PhysicsWorld.Gravity = new Vector3(0f, -9.81f, 0f);

    public void Dispose() => _w.Dispose();

    /// <summary>An aimable that answers what it is told to.</summary>
    private sealed class Fake(string name, bool hit, float layer, float z, bool gauge = false) : ITargetable
    {
        /// <summary>
        /// Starts at 1000 to keep the fakes apart from the identities real targets hand out from 1.
        /// </summary>
        private static int s_Next = 1000;
        private readonly int _id = s_Next++;

        public string Name { get; } = name;

        /// <summary>
        /// Fakes lie on the z axis, so z alone sets their distance, and a NaN z makes the distance
        /// NaN.
        /// </summary>
        public Vector3 AimPosition => new(0f, 0f, z);

        public bool AllowedTarget() => true;

        /// <summary>
        /// Throws so that a search which reaches for the scene object fails the test.
        /// </summary>
        public SceneObject GetSceneObject() => throw new NotSupportedException();

        public int GetID() => _id;

        public float GetLayer() => layer;

        public float GetMaxBend() => 0f;

        public void NotifyBadAim()
        {
        }

        public void NotifyGoodAim()
        {
        }

        public float TimeError(float time) => 0f;

        public bool TimingGauge() => gauge;

        public bool WithinHitbox(Ray ray) => hit;

        public bool WithinTime(float time) => true;
    }

    private static readonly Ray AnyRay = new(Vector3.zero, Vector3.forward);

    /// <summary>
    /// A hit beats a miss, then the higher layer wins, so the balloon at 10 beats the slot at 30.
    /// With nothing hit the farthest wins, and a full tie goes to the first registered. A NaN
    /// distance loses to a real one of equal rank, but a hit with NaN still outranks a miss, so
    /// "hitnan" ahead of "missed" yields no target.
    /// </summary>
    public static TheoryData<string, string?> BestTargetCases => new()
    {
        // name:hit:layer:z entries; the expected winner.
        { "slot:1:0:30 balloon:1:1:10", "balloon" },
        { "slot:0:0:30 near:0:0:10 far:0:0:40", "far" },
        { "a:1:0:20 b:1:0:20", "a" },
        { "nan:0:0:NaN low:0:0:5", "low" },
        { "nan:0:0:NaN", null },
        { "hitnan:1:0:NaN missed:0:0:50", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(BestTargetCases))]
    public void TheBestTargetIsTheHitBoxHitAtTheHighestLayerThenTheFarthest(string entries, string? expected)
    {
        // Removing empty entries makes the empty string register nothing, which is the case of an
        // empty registry.
        foreach (var e in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            TargetUtility.Register(new Fake(p[0], p[1] == "1", float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(expected, (TargetUtility.FindBestTarget(AnyRay) as Fake)?.Name);
    }

    [Fact]
    public void TheSearchReordersTheRegistryHitsFirstAndRemovalTakesEveryCopy()
    {
        // The miss has the highest layer, 5, and still ends up last, which shows that the hit is
        // compared before the layer.
        var miss = new Fake("miss", false, 5, 1);
        var low = new Fake("low", true, 0, 1);
        var high = new Fake("high", true, 1, 1);
        TargetUtility.Register(miss);
        TargetUtility.Register(low);
        TargetUtility.Register(high);
        // Registering twice keeps two entries; the search sorts them side by side and one
        // Unregister removes both.
        TargetUtility.Register(high);
        Assert.Same(high, TargetUtility.FindBestTarget(AnyRay));
        Assert.Equal(["high", "high", "low", "miss"], TargetUtility.s_Targetables.Cast<Fake>().Select(f => f.Name));

        TargetUtility.Unregister(high);
        Assert.Equal(["low", "miss"], TargetUtility.s_Targetables.Cast<Fake>().Select(f => f.Name));
        // The fakes left in the registry answer false to TimingGauge, so the lookup finds nothing.
        Assert.Null(TargetUtility.FindTimingGauge(Vector3.zero));
    }

    [Fact]
    public void UnregisterAllEmptiesTheRegistryAndKeepsTheOrigin()
    {
        var origin = _w.Spawn("Launcher");
        origin.Transform.Position = new Vector3(1f, 2f, 3f);
        TargetUtility.SetOriginPoint(origin.Transform);
        TargetUtility.Register(new Fake("a", true, 0, 0));
        TargetUtility.UnregisterAll();
        Assert.Empty(TargetUtility.s_Targetables);
        Assert.Equal(new Vector3(1f, 2f, 3f), TargetUtility.GetOriginPoint());
    }

    [Theory]
    [InlineData(1.99f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(0f, 0.99f, true)]
    [InlineData(0f, -1f, false)]
    public void TheHitBoxIsStrictAtItsEdges(float dx, float dy, bool inside)
    {
        // A new target's box reaches 2 units to each side and 1 up and down, edges excluded: an
        // offset of 1.99 is inside and 2 is not.
        var t = _w.Spawn("Aim").AddComponent<Targetable>();
        t.Transform.Position = new Vector3(5f, 5f, 20f);
        var ray = new Ray(new Vector3(5f + dx, 5f + dy, 0f), Vector3.forward);
        Assert.Equal(inside, t.WithinHitbox(ray));
        // This ray runs parallel to the target's plane and never meets it.
        Assert.False(t.WithinHitbox(new Ray(new Vector3(5f, 5f, 0f), Vector3.right)));
    }

    [Theory]
    [InlineData(0.2f, true, 0f)]
    [InlineData(0.6f, true, 0f)]
    [InlineData(0.1f, false, -0.1f)]
    [InlineData(0.9f, false, 0.3f)]
    public void TheTimeWindowIncludesItsEndsAndItsErrorIsSigned(float time, bool within, float error)
    {
        var t = _w.Spawn("Aim").AddComponent<Targetable>();
        // Both ends of the window count as inside. Before it the error is negative, 0.1 - 0.2 =
        // -0.1; after it positive, 0.9 - 0.6 = 0.3.
        t.MinTime = 0.2f;
        t.MaxTime = 0.6f;
        Assert.Equal(within, t.WithinTime(time));
        Assert.Equal(error, t.TimeError(time), 4);
    }

    [Fact]
    public void IdentitiesAreHandedOutOnFirstAskFromOne()
    {
        var a = _w.Spawn("A").AddComponent<Targetable>();
        var b = _w.Spawn("B").AddComponent<Targetable>();
        // Numbers follow the order of asking, not of creation: b is created second but asked
        // first. A repeated ask returns the same number.
        Assert.Equal(1, b.GetID());
        Assert.Equal(2, a.GetID());
        Assert.Equal(1, b.GetID());
    }

    /// <summary>
    /// The first two rows have no horizontal distance. In the third, a speed of 5 carries at most
    /// 25 / 9.81, about 2.5 units, far short of 100. The result is in radians.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 10f, true, 45f)]
    [InlineData(0f, -5f, 0f, 10f, false, 45f)]
    [InlineData(100f, 0f, 0f, 5f, true, 45f)]
    public void AnUnreachableOrVerticalTargetGivesTheFortyFiveDegreeAngle(float x, float y, float z, float speed, bool low, float degrees) =>
        Assert.Equal(degrees * MathF.PI / 180f, PhysicsHelper.calculateFireAngle(new Vector3(x, y, z), speed, low), 5);

    [Fact]
    public void TheLowAndHighArcsOverLevelGroundAreThirtyAndSixtyDegrees()
    {
        // Level range h = v^2 sin(2θ) / g: at sin(2θ) = √3/2 the arcs are 30° and 60°.
        var h = 10f;
        var speed = MathF.Sqrt(9.81f * h / (MathF.Sqrt(3f) / 2f));
        // A 6-8-10 triangle, so the horizontal distance equals h; the speed comes to about 10.64.
        var d = new Vector3(6f, 0f, 8f);
        Assert.Equal(30f, PhysicsHelper.calculateFireAngle(d, speed, true) * 180f / MathF.PI, 2);
        Assert.Equal(60f, PhysicsHelper.calculateFireAngle(d, speed, false) * 180f / MathF.PI, 2);
        var v = PhysicsHelper.calculateFireDirection(d, speed, true);
        // The horizontal unit vector (0.6, 0.8) is scaled by cos 30°, and the upward part is sin
        // 30° = 0.5.
        Assert.Equal(new Vector3(0.6f * MathF.Cos(MathF.PI / 6f), 0.5f, 0.8f * MathF.Cos(MathF.PI / 6f)), v);
    }

    [Fact]
    public void TheApogeeSolutionTopsOutAtThePointAndIsNotANumberBelowTheOrigin()
    {
        // Height 5 and horizontal distance 5. Rising to 5 needs an upward speed of about 9.9 and
        // takes about 1.01 seconds, in which the horizontal part must also cover 5.
        var d = new Vector3(3f, 5f, 4f);
        PhysicsHelper.calculateSolutionForApogee(d, out var direction, out var speed);
        var v = direction * speed;
        var t = v.y / 9.81f;
        Assert.Equal(5f, v.y * t / 2f, 3);
        Assert.Equal(5f, new Vector3(v.x, 0f, v.z).magnitude * t, 3);

        PhysicsHelper.calculateSolutionForApogee(new Vector3(0f, 4f, 0f), out direction, out _);
        Assert.Equal(Vector3.up, direction);

        // No arc from the origin can top out below it, so the solution is NaN. NaN compares
        // unequal even to itself, hence the IsNaN checks.
        PhysicsHelper.calculateSolutionForApogee(new Vector3(3f, -1f, 0f), out direction, out speed);
        Assert.True(float.IsNaN(speed) && float.IsNaN(direction.y));
        Assert.True(float.IsNaN(TargetUtility.GetTimeToPoint(new Vector3(3f, 0f, 0f))));
    }
}
