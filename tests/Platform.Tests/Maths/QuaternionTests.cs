using Platform.Maths;

namespace Platform.Tests.Maths;

public class QuaternionTests
{
    public static TheoryData<float, float, float, Vector3, Vector3> AxisConventions => new()
    {
        // Yaw turns forward to the right, pitch turns it down, roll turns right to up.
        { 0f, 90f, 0f, Vector3.forward, Vector3.right },
        { 90f, 0f, 0f, Vector3.forward, Vector3.down },
        { 0f, 0f, 90f, Vector3.right, Vector3.up },
        { 0f, 90f, 0f, Vector3.right, Vector3.back },
        { 90f, 0f, 0f, Vector3.up, Vector3.forward },
        { 0f, 0f, 90f, Vector3.up, Vector3.left },
        { 0f, 180f, 0f, Vector3.forward, Vector3.back },
        // Roll first, then pitch, then yaw: right rolls to up, pitches to forward, yaws to right.
        { 90f, 90f, 90f, Vector3.right, Vector3.right },
        { 90f, 90f, 0f, Vector3.forward, Vector3.down },
        { 0f, 90f, 90f, Vector3.right, Vector3.up },
    };

    [Theory]
    [MemberData(nameof(AxisConventions))]
    public void EulerRotatesAlongTheAxisConventions(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(x, y, z) * input);
        MathAssert.Near(expected, Matrix4x4.Rotate(Quaternion.Euler(x, y, z)).MultiplyVector(input));
    }

    [Fact]
    public void EulerIsYawTimesPitchTimesRoll()
    {
        Quaternion composed = Quaternion.AngleAxis(30f, Vector3.up) * Quaternion.AngleAxis(-20f, Vector3.right) * Quaternion.AngleAxis(75f, Vector3.forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(-20f, 30f, 75f));
    }
}
