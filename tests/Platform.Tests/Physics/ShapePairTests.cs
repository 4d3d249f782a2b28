/*
 * Checks the stateless contact, cast, combine and mesh-building code directly, with no simulation
 * in between. Make turns a shape name from the test data into a shape of known size, and the tests
 * place it so that the right answer follows from simple arithmetic. Contacts go through
 * Narrowphase.Collide in both argument orders, and casts through ShapeQueries.Cast. The shape
 * sizes, the heights in Below and the expected values in the data must change together.
 */
using Platform.Maths;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>The pure contact and cast functions, shape by shape.</summary>
public class ShapePairTests
{
    /// <summary>
    /// A name that matches no arm falls through to the mesh floor, so a misspelt kind gives a floor
    /// and no error.
    /// </summary>
    private static Shape Make(string kind) => kind switch
    {
        "sphere" => new SphereShape(0.5f),
        "capsule" => new CapsuleShape(0.5f, 0.5f),
        "box" => new BoxShape(new Vector3(0.5f, 0.5f, 0.5f)),
        "plane" => new PlaneShape(),
        // A 4 x 4 floor of eight triangles in the y = 0 plane.
        _ => Floor(),
    };

    /// <summary>
    /// Nine vertices at -2, 0 and 2 along x and z make four cells of two triangles.
    /// </summary>
    private static MeshShape Floor()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= 2; z++)
        {
            for (int x = 0; x <= 2; x++)
            {
                vertices.Add(new Vector3(-2f + 2f * x, 0f, -2f + 2f * z));
            }
        }
        for (int z = 0; z < 2; z++)
        {
            for (int x = 0; x < 2; x++)
            {
                // Vertices lie in rows of three, so i + 1 is the next along x and i + 3 the next
                // along z. Both triangles are wound so that the cross product of their edges
                // points to +y: for 0, 3, 1 it is (0, 0, 2) x (2, 0, 0) = (0, 4, 0).
                int i = z * 3 + x;
                triangles.AddRange([i, i + 3, i + 1, i + 1, i + 3, i + 4]);
            }
        }
        return new MeshShape(vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>Extent below the centre of the upper shape, as placed (capsules lie along y).</summary>
    private static float Below(string kind) => kind switch
    {
        "capsule" => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// The first shape hovers over or sinks into the second, which stays at the origin, so the
    /// expected normal is straight down.
    /// </summary>
    [Theory]
    [InlineData("sphere", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("sphere", "box")]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("box", "box")]
    [InlineData("sphere", "plane")]
    [InlineData("capsule", "plane")]
    [InlineData("box", "plane")]
    [InlineData("sphere", "mesh")]
    [InlineData("capsule", "mesh")]
    [InlineData("box", "mesh")]
    public void PairsReportGapAndNormalFromFirstToSecond(string upper, string lower)
    {
        Shape a = Make(upper);
        Shape b = Make(lower);
        // Height of the lower shape's top: a standing capsule reaches 1, its half length plus its
        // radius.
        float top = lower is "plane" or "mesh" ? 0f : lower == "capsule" ? 1f : 0.5f;
        // One overlap of 5 cm and one open gap of 5 mm. The gap is inside the 0.01 margin, so it
        // must be reported too, with a positive separation.
        foreach (float gap in new[] { -0.05f, 0.005f })
        {
            // Off centre where the lower shape is flat on top, to catch contacts from the wrong feature.
            Vector3 offset = lower is "sphere" or "capsule" ? Vector3.zero : new Vector3(0.1f, 0f, 0.05f);
            // A capsule sunk into a box has its centre at 0.5 + 1 - 0.05 = 1.45.
            var pa = new Pose(offset + new Vector3(0f, top + Below(upper) + gap, 0f), Quaternion.identity);
            var pb = Pose.Identity;
            var points = new List<ManifoldPoint>();
            int count = Narrowphase.Collide(a, pa, b, pb, 0.01f, points, new List<int>());
            Assert.InRange(count, 1, Narrowphase.MaxPointsPerPair);
            foreach (ManifoldPoint p in points)
            {
                // Negative separation means overlap, so the placed gap comes back with its sign.
                Assert.Equal(gap, p.Separation, 3);
                Assert.True(p.Normal.ApproximatelyEqual(Vector3.down, 1e-3f), $"{upper}-{lower}: normal {p.Normal}");
            }
            // Swapped, the normal turns round.
            points.Clear();
            Narrowphase.Collide(b, pb, a, pa, 0.01f, points, new List<int>());
            Assert.All(points, p => Assert.True(p.Normal.ApproximatelyEqual(Vector3.up, 1e-3f)));
        }
        // Beyond the margin nothing is reported.
        var far = new Pose(new Vector3(0f, top + Below(upper) + 0.02f, 0f), Quaternion.identity);
        // The gap of 0.02 is twice the margin.
        Assert.Equal(0, Narrowphase.Collide(a, far, b, Pose.Identity, 0.01f, new List<ManifoldPoint>(), new List<int>()));
    }

    [Fact]
    public void ResolvesTiltedBoxesAndDeepSpheres()
    {
        var box = new BoxShape(new Vector3(0.5f, 0.5f, 0.5f));
        var points = new List<ManifoldPoint>();
        // A box standing on its edge on another box: one edge line of contact, two points.
        var tilted = new Pose(new Vector3(0f, 0.5f + MathF.Sqrt(0.5f) - 0.01f, 0f), Quaternion.Euler(0f, 0f, 45f));
        // The half diagonal is 0.707, so the centre at 1.197 puts the lowest edge at y = 0.49, 1
        // cm inside the lower box.
        int count = Narrowphase.Collide(box, tilted, box, Pose.Identity, 0.01f, points, new List<int>());
        Assert.Equal(2, count);
        Assert.All(points, p => Assert.Equal(-0.01f, p.Separation, 3));
        // A sphere whose centre is inside a box leaves through the nearest face.
        points.Clear();
        // The centre is 0.1 from the +x face, and the sphere must clear its radius as well: -(0.1
        // + 0.2) = -0.3. The sphere leaves towards +x, so the normal from sphere to box points
        // left.
        Narrowphase.Collide(new SphereShape(0.2f), new Pose(new Vector3(0.4f, 0f, 0f), Quaternion.identity), box, Pose.Identity, 0.01f, points, new List<int>());
        Assert.Single(points);
        Assert.Equal(-0.3f, points[0].Separation, 4);
        Assert.True(points[0].Normal.ApproximatelyEqual(Vector3.left, 1e-4f));
    }

    /// <summary>
    /// A radius of 0 is a plain ray. The distance is what the centre travels before the surface
    /// touches, so a radius of 0.25 over a top at 0.5 gives 3 - 0.5 - 0.25 = 2.25.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 2.5f)]
    [InlineData("sphere", 0.25f, 2.25f)]
    [InlineData("capsule", 0.25f, 2.25f)]
    [InlineData("box", 0f, 2.5f)]
    [InlineData("box", 0.25f, 2.25f)]
    [InlineData("plane", 0.25f, 2.75f)]
    [InlineData("mesh", 0.25f, 2.75f)]
    public void CastsMeetEachShapeAtTheRightDistance(string kind, float radius, float expected)
    {
        Shape shape = Make(kind);
        // Shapes sit with their top face at y = 0.5 (plane and mesh at y = 0, reached from 3 up).
        Vector3 origin = kind is "plane" or "mesh" ? new Vector3(0.3f, 3f, 0.2f) : new Vector3(0f, 3f, 0f);
        // Laid along x, the capsule has its top at its radius, 0.5, instead of 1.
        Pose pose = kind == "capsule" ? new Pose(Vector3.zero, Quaternion.Euler(0f, 0f, 90f)) : Pose.Identity;
        Assert.True(ShapeQueries.Cast(shape, pose, origin, Vector3.down, radius, 10f, new List<int>(), out float t, out Vector3 point, out Vector3 normal));
        Assert.Equal(expected, t, 4);
        Assert.True(normal.ApproximatelyEqual(Vector3.up, 1e-4f), $"normal {normal}");
        // The point lies on the surface, not at the sphere's centre: 3 - 2.25 - 0.25 = 0.5.
        Assert.Equal(origin.y - expected - radius, point.y, 4);
        // A maximum distance 1 cm short of the surface must miss, and so must a cast pointing away
        // from it.
        Assert.False(ShapeQueries.Cast(shape, pose, origin, Vector3.down, radius, expected - 0.01f, new List<int>(), out _, out _, out _));
        Assert.False(ShapeQueries.Cast(shape, pose, origin, Vector3.up, radius, 10f, new List<int>(), out _, out _, out _));
    }

    /// <summary>
    /// The results for 0.2 and 0.8 differ by rule (average 0.5, minimum 0.2, multiply 0.16, maximum
    /// 0.8), so the value shows which rule won. The winner stands first in some rows and second in
    /// others, so argument order must not decide.
    /// </summary>
    [Theory]
    [InlineData(MaterialCombine.Average, MaterialCombine.Average, 0.5f)]
    [InlineData(MaterialCombine.Minimum, MaterialCombine.Average, 0.2f)]
    [InlineData(MaterialCombine.Average, MaterialCombine.Multiply, 0.16f)]
    [InlineData(MaterialCombine.Maximum, MaterialCombine.Minimum, 0.8f)]
    [InlineData(MaterialCombine.Multiply, MaterialCombine.Maximum, 0.8f)]
    public void CombineRulesTakeTheStrongerRule(MaterialCombine a, MaterialCombine b, float expected) =>
        Assert.Equal(expected, PhysicsMaterial.Combine(0.2f, a, 0.8f, b), 5);

    [Fact]
    public void MeshRejectsBadIndices()
    {
        // Two indices do not make a whole triangle; below, index 3 is past the last of three
        // vertices. Assert.Throws wants exactly ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => new MeshShape([Vector3.zero, Vector3.one], [0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshShape([Vector3.zero, Vector3.one, Vector3.up], [0, 1, 3]));
    }
}
