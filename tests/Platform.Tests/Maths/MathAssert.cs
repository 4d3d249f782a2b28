/*
 * Gives the maths tests assertions that allow for float rounding, and prints both values on
 * failure. The float overload compares the absolute difference, the vector and matrix overloads
 * rely on ApproximatelyEqual, and rotations are compared by the angle between them.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

internal static class MathAssert
{
    /// <summary>
    /// The tolerance is absolute and inclusive, so large values may need a wider one. A NaN fails,
    /// because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(expected.ApproximatelyEqual(actual, tolerance), $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(expected.ApproximatelyEqual(actual, tolerance), $"expected {expected}, got {actual}");

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True(expected.ApproximatelyEqual(actual, tolerance), $"expected {expected}, got {actual}");

    /// <summary>
    /// Measuring the angle lets q and -q pass as equal, since both describe one rotation.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f) =>
        Assert.True(Quaternion.Angle(expected, actual) <= toleranceDegrees,
            $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)} degrees apart)");

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f) =>
        Assert.True(expected.ApproximatelyEqual(actual, tolerance), $"expected\n{expected}\ngot\n{actual}");
}
