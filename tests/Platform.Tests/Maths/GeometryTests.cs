/*
 * Pins the behaviour of Rect, Ray, Plane and Bounds with hand-computed numbers. Each test builds
 * its own shapes, so nothing is shared and the tests can run in any order. Within a test that
 * edits a shape, though, each assertion depends on the edits before it, so moving a line changes
 * the expected values below it. Exact results go through Assert.Equal, while values that pass
 * through a square root or a division mostly go through MathAssert.Near.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class GeometryTests
{
    /// <summary>
    /// The rectangle spans x 10 to 15 and y 20 to 30. The minimum corner counts as inside, while x
    /// = 15 or y = 30 already lies outside.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, true)]
    [InlineData(14.99f, 29.99f, true)]
    [InlineData(15f, 25f, false)]
    [InlineData(12f, 30f, false)]
    [InlineData(9.99f, 25f, false)]
    [InlineData(12f, 19.99f, false)]
    public void RectContainsIsHalfOpen(float px, float py, bool inside)
    {
        var r = new Rect(10f, 20f, 5f, 10f);
        Assert.Equal(inside, r.Contains(new Vector2(px, py)));
        // The Vector3 overload looks at x and y only, so a z of -50 must not change the answer.
        Assert.Equal(inside, r.Contains(new Vector3(px, py, -50f)));
    }

    [Fact]
    public void TiledRectsNeverBothClaimAPoint()
    {
        var left = new Rect(0f, 0f, 1f, 1f);
        var right = new Rect(1f, 0f, 1f, 1f);
        // The point lies on the border x = 1 that both squares share, so only the square that
        // starts there may claim it.
        Vector2 edge = new(1f, 0.5f);
        Assert.False(left.Contains(edge));
        Assert.True(right.Contains(edge));
        Assert.False(left.Overlaps(right));
    }

    /// <summary>
    /// A negative size puts the far edge before the origin: x = 20 with width -15 covers 5 to 20
    /// and meets 0 to 10, but only counts when allowInverse is true. With -5 it covers 15 to 20 and
    /// misses either way. The second and third rows touch along an edge or corner, which is no
    /// overlap.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 10f, 10f, false, true)]
    [InlineData(10f, 0f, 10f, 10f, false, false)]
    [InlineData(-3f, -3f, 3f, 3f, false, false)]
    [InlineData(20f, 20f, -15f, -15f, false, false)]
    [InlineData(20f, 20f, -15f, -15f, true, true)]
    [InlineData(20f, 20f, -5f, -5f, true, false)]
    public void RectOverlaps(float x, float y, float w, float h, bool allowInverse, bool expected)
    {
        var r = new Rect(0f, 0f, 10f, 10f);
        var other = new Rect(x, y, w, h);
        Assert.Equal(expected, r.Overlaps(other, allowInverse));
        Assert.Equal(expected, other.Overlaps(r, allowInverse));
    }

    [Fact]
    public void RectEdgesMoveIndependently()
    {
        Rect r = Rect.MinMaxRect(1f, 2f, 5f, 8f);
        Assert.Equal(new Rect(1f, 2f, 4f, 6f), r);
        // Setting xMin moves only the left edge, so the width grows from 4 to 5 and xMax stays at
        // 5. Setting yMax likewise leaves yMin alone.
        r.xMin = 0f;
        Assert.Equal(5f, r.xMax);
        r.yMax = 10f;
        Assert.Equal(2f, r.yMin);
        // Setting the centre shifts the rectangle without resizing it: the size is 5 by 8 by now,
        // so the minimum corner lands on (-2.5, -4).
        r.center = Vector2.zero;
        Assert.Equal(new Rect(-2.5f, -4f, 5f, 8f), r);
        r.min = new Vector2(-3f, -5f);
        Assert.Equal(new Vector2(2.5f, 4f), r.max);
        Assert.Equal(new Vector2(5.5f, 9f), r.size);
    }

    [Fact]
    public void RectNormalizedCoordinates()
    {
        var r = new Rect(10f, 20f, 100f, 50f);
        Assert.Equal(new Vector2(35f, 45f), Rect.NormalizedToPoint(r, new Vector2(0.25f, 0.5f)));
        // Inputs outside 0 to 1 are clamped first: 3 becomes 1 and -1 becomes 0, which gives the
        // corner (110, 20).
        Assert.Equal(new Vector2(110f, 20f), Rect.NormalizedToPoint(r, new Vector2(3f, -1f)));
        Assert.Equal(new Vector2(0.25f, 0.5f), Rect.PointToNormalized(r, new Vector2(35f, 45f)));
        Assert.Equal(new Vector2(0f, 1f), Rect.PointToNormalized(r, new Vector2(-100f, 500f)));
    }

    [Fact]
    public void RayKeepsAUnitDirection()
    {
        var ray = new Ray(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 5f));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1f, 0f, 3f), ray.GetPoint(3f));
        // The setter must normalise just as the constructor does, or GetPoint would stop measuring
        // in world units.
        ray.direction = new Vector3(0f, -2f, 0f);
        Assert.Equal(Vector3.down, ray.direction);
    }

    /// <summary>
    /// A miss still sets the out value: a plane behind the origin gives a negative distance (-5), a
    /// parallel ray gives 0. The last ray falls from height 2 along (1, -1, 0), so its normalised
    /// path is 2 times the square root of 2, or 2.828427.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f, true, 3f)]
    [InlineData(0f, 2f, 0f, 1f, -1f, 0f, true, 2.828427f)]
    public void PlaneRaycastFrontBehindAndParallel(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var plane = new Plane(Vector3.up, Vector3.zero);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, plane.Raycast(ray, out float outEnter));
        MathAssert.Near(enter, outEnter);
        if (hit)
        {
            MathAssert.Near(0f, plane.GetDistanceToPoint(ray.GetPoint(outEnter)));
        }
    }

    [Fact]
    public void PlaneConstructionsAndQueries()
    {
        // The normal of length 3 is scaled to unit length, and the distance is minus the dot
        // product of normal and point: -(1 * 2) = -2.
        var fromPoint = new Plane(new Vector3(0f, 3f, 0f), new Vector3(7f, 2f, -1f));
        Assert.Equal(Vector3.up, fromPoint.normal);
        Assert.Equal(-2f, fromPoint.distance);
        Assert.Equal(fromPoint, new Plane(Vector3.up, -2f));
        // The order of the points decides the side: (0, 0, 1) cross (1, 0, 0) is up, and swapping
        // the last two points would turn the normal down.
        var fromThree = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 1f), new Vector3(1f, 2f, 0f));
        MathAssert.Near(Vector3.up, fromThree.normal);
        MathAssert.Near(-2f, fromThree.distance);

        Assert.Equal(3f, fromPoint.GetDistanceToPoint(new Vector3(4f, 5f, 4f)));
        Assert.True(fromPoint.GetSide(new Vector3(0f, 2.5f, 0f)));
        // A point exactly on the plane is not on the positive side.
        Assert.False(fromPoint.GetSide(new Vector3(0f, 2f, 0f)));
        Assert.True(fromPoint.SameSide(new Vector3(0f, 5f, 0f), new Vector3(9f, 3f, 9f)));
        Assert.Equal(new Vector3(4f, 2f, 4f), fromPoint.ClosestPointOnPlane(new Vector3(4f, -6f, 4f)));

        // This is read before Flip changes the plane in place. Both negate normal and distance, so
        // the earlier signed distance of 3 becomes -3.
        Plane flipped = fromPoint.flipped;
        fromPoint.Flip();
        Assert.Equal(flipped, fromPoint);
        Assert.Equal(-3f, fromPoint.GetDistanceToPoint(new Vector3(4f, 5f, 4f)));
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis, so a ray from x = -10 enters after 9 units.
    /// Starting inside gives a hit at 0, a miss reports 0, and a ray sliding along the face y = 1
    /// counts as a hit. The diagonal ray travels from (-5, -5) to (-1, -1), 4 times the square root
    /// of 2.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 0f, 1f, 0f, 0f, true, 9f)]
    [InlineData(10f, 0.5f, -0.5f, -1f, 0f, 0f, true, 9f)]
    [InlineData(-10f, 0f, 0f, -1f, 0f, 0f, false, 0f)]
    [InlineData(-10f, 2f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, true, 0f)]
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.656854f)]
    [InlineData(-10f, 1f, 0f, 1f, 0f, 0f, true, 9f)]
    public void BoundsRayHit(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        MathAssert.Near(distance, d);
    }

    [Fact]
    public void BoundsGrowAndAnswerQueries()
    {
        var b = new Bounds(new Vector3(1f, 1f, 1f), Vector3.zero);
        b.Encapsulate(new Vector3(3f, -1f, 1f));
        Assert.Equal(new Vector3(1f, -1f, 1f), b.min);
        Assert.Equal(new Vector3(3f, 1f, 1f), b.max);
        b.Encapsulate(new Bounds(new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-1f, -1f, 1f), b.min);
        Assert.Equal(new Vector3(3f, 1f, 6f), b.max);
        // Expand adds its amount to the whole size, so each face moves out by 1, not 2.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2f, -2f, 0f), b.min);
        Assert.Equal(new Vector3(6f, 4f, 7f), b.size);

        Assert.True(b.Contains(new Vector3(4f, 2f, 6f)));
        // Unlike Rect, Bounds includes its maximum faces.
        Assert.True(b.Contains(b.max));
        Assert.False(b.Contains(new Vector3(4f, 2.01f, 6f)));
        Assert.Equal(new Vector3(4f, -2f, 6f), b.ClosestPoint(new Vector3(4f, -10f, 6f)));
        // The nearest point has y = -2, so the gap is 8 and its square is 64.
        Assert.Equal(64f, b.SqrDistance(new Vector3(4f, -10f, 6f)));
        Assert.Equal(0f, b.SqrDistance(b.center));

        // This box begins at x = 4, exactly on the maximum face of b, and touching counts as
        // intersecting. The next one begins at 4.5 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5.5f, 0f, 0f), new Vector3(2f, 2f, 2f))));

        // Setting min keeps max where it was, so the size changes and the centre moves.
        b.min = new Vector3(0f, 0f, 0f);
        Assert.Equal(new Vector3(4f, 2f, 7f), b.max);
        b.SetMinMax(Vector3.zero, Vector3.one);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), b.center);
    }
}
