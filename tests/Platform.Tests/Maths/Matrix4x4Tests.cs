/*
 * Checks Matrix4x4 as a transform, as a general matrix and as a camera projection. Most tests
 * build a matrix from known parts and compare it with an independent calculation or with its own
 * inverse. The Transforms rows feed the three tests on composing, inverting and decomposing a TRS
 * matrix. Together the projection tests fix the conventions: the camera looks along +z, and
 * visible depth maps to -1 at the near plane and 1 at the far plane.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class Matrix4x4Tests
{
    /// <summary>
    /// Each row holds position, Euler angles in degrees and scale. The last row has a negative x
    /// scale, which mirrors the space and needs special care in the decomposition test.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { Vector3.zero, Vector3.zero, Vector3.one },
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), Vector3.one },
        { new Vector3(-4f, 0.5f, 10f), new Vector3(30f, 45f, 60f), new Vector3(2f, 3f, 0.5f) },
        { new Vector3(0f, 0f, -7f), new Vector3(300f, 10f, 170f), new Vector3(-1f, 2f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TrsScalesThenRotatesThenMoves(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Quaternion rotation = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(position, rotation, scale);
        Vector3 p = new(0.3f, -1.2f, 2f);
        // The expected point is worked out without a matrix: scale, then rotate, then move. Any
        // other order gives a different point once scale is uneven or rotation is present.
        Vector3 expected = rotation * Vector3.Scale(p, scale) + position;
        MathAssert.Near(expected, m.MultiplyPoint(p));
        MathAssert.Near(expected, m.MultiplyPoint3x4(p));
        // Directions ignore the translation, so position is left out here.
        MathAssert.Near(rotation * Vector3.Scale(p, scale), m.MultiplyVector(p));
        // Products apply from right to left, so Scale stands last to act first.
        MathAssert.Near(m, Matrix4x4.Translate(position) * Matrix4x4.Rotate(rotation) * Matrix4x4.Scale(scale));
    }

    [Theory]
    [MemberData(nameof(Transforms))]
    public void InverseUndoesTheTransform(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        Vector3 p = new(5f, -2f, 1f);
        MathAssert.Near(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        // A rotation has determinant 1, so only the scales remain: 2 * 3 * 0.5 = 3 for the third
        // row, and -4 for the mirrored one.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant);
    }

    [Theory]
    [MemberData(nameof(Transforms))]
    public void DecompositionRebuildsTheTrs(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        Assert.True(m.ValidTRS());
        Assert.Equal(position, m.GetPosition());
        MathAssert.Near(m, Matrix4x4.TRS(m.GetPosition(), m.GetRotation(), m.GetScale()));
        // A mirrored matrix has no single decomposition, because flipping another axis with a
        // different rotation gives the same matrix. For a negative scale only the rebuilt matrix
        // is compared, not the parts.
        if (scale.x > 0f)
        {
            MathAssert.Near(scale, m.GetScale());
            MathAssert.SameRotation(Quaternion.Euler(euler), m.GetRotation());
        }
    }

    [Fact]
    public void GeneralInverseAndSingularMatrices()
    {
        // This matrix is not affine, so a shortcut that inverts only rotation, scale and
        // translation would fail here.
        var m = new Matrix4x4(
            new Vector4(2f, 0f, 1f, 0.5f),
            new Vector4(1f, 3f, 0f, 0f),
            new Vector4(0f, 1f, 4f, 1f),
            new Vector4(1f, 2f, 3f, 1f));
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(m.transpose.determinant, m.determinant);
        MathAssert.Near(1f / m.determinant, m.inverse.determinant);

        // Flattening y makes the determinant 0. TryInvert then reports false and hands back the
        // zero matrix, and the inverse property returns the same zero matrix instead of throwing.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.False(flat.TryInvert(out Matrix4x4 result));
        Assert.Equal(Matrix4x4.zero, result);
        Assert.Equal(Matrix4x4.zero, flat.inverse);
        Assert.False(flat.ValidTRS());
    }

    [Fact]
    public void ValidTrsRejectsShearAndProjection()
    {
        Matrix4x4 shear = Matrix4x4.identity;
        // One off-diagonal term tilts an axis so that the axes are no longer perpendicular, which
        // no rotation and scale can produce.
        shear.m01 = 0.5f;
        Assert.False(shear.ValidTRS());
        Assert.False(Matrix4x4.Perspective(60f, 1f, 0.1f, 10f).ValidTRS());
        Assert.True(Matrix4x4.identity.ValidTRS());
    }

    [Fact]
    public void RowsColumnsAndIndexerAgree()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(7f, 8f, 9f), Quaternion.Euler(10f, 20f, 30f), Vector3.one);
        Assert.Equal(new Vector4(7f, 8f, 9f, 1f), m.GetColumn(3));
        Assert.Equal(m.m12, m[1, 2]);
        Assert.Equal(m.GetRow(2), m.transpose.GetColumn(2));
        m.SetColumn(0, new Vector4(1f, 2f, 3f, 4f));
        // Column 0 and row 3 share one cell. The row is written last, so its 0 replaces the 4 from
        // the column, as the next assertion expects.
        m.SetRow(3, new Vector4(0f, 0f, 0f, 1f));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), m.GetColumn(0));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetRow(3));
        m[2, 3] = -1f;
        Assert.Equal(-1f, m.m23);
        Assert.Throws<ArgumentOutOfRangeException>(() => m[4, 0]);
        Assert.True(Matrix4x4.identity.isIdentity);
    }

    /// <summary>
    /// The w after projection equals the depth z, and dividing by it turns the near distance 0.3
    /// into -1 and the far distance 100 into 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.3f, -1f)]
    [InlineData(0f, 0f, 100f, 1f)]
    public void PerspectiveMapsNearAndFarToMinusOneAndOne(float x, float y, float z, float expectedNdcZ)
    {
        Matrix4x4 p = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 100f);
        Vector4 clip = p * new Vector4(x, y, z, 1f);
        MathAssert.Near(z, clip.w);
        MathAssert.Near(expectedNdcZ, clip.z / clip.w);
    }

    [Fact]
    public void PerspectiveFrustumEdgesLandOnTheClipBorders()
    {
        const float aspect = 2f;
        Matrix4x4 p = Matrix4x4.Perspective(90f, aspect, 1f, 50f);
        // At depth 10 a 90 degree vertical view spans y -10..10 and x -20..20.
        MathAssert.Near(new Vector3(1f, 1f, p.MultiplyPoint(new Vector3(0f, 0f, 10f)).z), p.MultiplyPoint(new Vector3(20f, 10f, 10f)));
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(-20f, 0f, 10f)).x);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1.5f, -2f, 0.5f)]
    [InlineData(-30f, 12f, 80f)]
    public void ProjectThenUnprojectGivesThePointBack(float x, float y, float z)
    {
        // LookAt returns camera-to-world, so its inverse is the view matrix that the projection is
        // multiplied with.
        Matrix4x4 camera = Matrix4x4.LookAt(new Vector3(3f, 4f, -10f), new Vector3(0f, 1f, 0f), Vector3.up);
        Matrix4x4 viewProjection = Matrix4x4.Perspective(50f, 1.5f, 0.3f, 200f) * camera.inverse;
        Vector3 world = camera.MultiplyPoint3x4(new Vector3(x, y, z));
        Vector3 ndc = viewProjection.MultiplyPoint(world);
        // Far depths are squeezed together after the divide, so rounding error grows with
        // distance. The tolerance follows: 0.001 up to depth 1, then 0.08 at depth 80.
        MathAssert.Near(world, viewProjection.inverse.MultiplyPoint(ndc), 1e-3f * MathF.Max(1f, z));
    }

    [Fact]
    public void OrthoMapsTheBoxOntoTheClipCube()
    {
        Matrix4x4 o = Matrix4x4.Ortho(-4f, 4f, -3f, 3f, 1f, 21f);
        MathAssert.Near(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(-4f, -3f, 1f)));
        MathAssert.Near(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(4f, 3f, 21f)));
        // The point is halfway between the centre and the right edge, and z = 11 is the middle of
        // 1 to 21, hence (0.5, 0, 0).
        MathAssert.Near(new Vector3(0.5f, 0f, 0f), o.MultiplyPoint(new Vector3(2f, 0f, 11f)));
        // Equal left and right edges leave no width to divide by. Assert.Throws wants the exact
        // exception type, so a derived one would not pass.
        Assert.Throws<ArgumentException>(() => Matrix4x4.Ortho(1f, 1f, 0f, 1f, 0f, 1f));
    }

    [Fact]
    public void LookAtGivesACameraToWorldMatrixLookingAlongPlusZ()
    {
        Vector3 eye = new(0f, 2f, -5f);
        // The target lies 5 units along +x from the eye, so camera forward becomes world right,
        // and the target seen from the camera is (0, 0, 5).
        Matrix4x4 m = Matrix4x4.LookAt(eye, new Vector3(5f, 2f, -5f), Vector3.up);
        Assert.Equal(eye, m.GetPosition());
        MathAssert.Near(Vector3.right, m.MultiplyVector(Vector3.forward));
        MathAssert.Near(Vector3.up, m.MultiplyVector(Vector3.up));
        MathAssert.Near(new Vector3(0f, 0f, 5f), m.inverse.MultiplyPoint3x4(new Vector3(5f, 2f, -5f)));
    }

    [Fact]
    public void ProjectionsRejectImpossibleArguments()
    {
        // The four calls cover a near distance of zero, near equal to far, a zero field of view
        // and a zero aspect ratio.
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(60f, 1f, 0f, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(60f, 1f, 5f, 5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(0f, 1f, 1f, 5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(60f, 0f, 1f, 5f));
    }
}
