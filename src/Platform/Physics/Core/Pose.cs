using Platform.Maths;

namespace Platform.Physics;

/// <summary>A rigid placement: rotation then translation, no scale.</summary>
internal struct Pose
{
    public Vector3 Position;
    public Quaternion Rotation;

    public Pose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public static Pose Identity => new(Vector3.zero, Quaternion.identity);

    public readonly Vector3 TransformPoint(Vector3 p) => Position + Rotation * p;

    public readonly Vector3 TransformDirection(Vector3 d) => Rotation * d;

    public readonly Vector3 InverseTransformPoint(Vector3 p) => Conjugate(Rotation) * (p - Position);

    public readonly Vector3 InverseTransformDirection(Vector3 d) => Conjugate(Rotation) * d;

    /// <summary>Applies b first, then a.</summary>
    public static Pose Multiply(in Pose a, in Pose b) => new(a.Position + a.Rotation * b.Position, a.Rotation * b.Rotation);

    public readonly Pose Inverse()
    {
        Quaternion inv = Conjugate(Rotation);
        return new Pose(inv * -Position, inv);
    }

    /// <summary>The inverse of a unit rotation, without the normalisation Quaternion.Inverse pays for.</summary>
    public static Quaternion Conjugate(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);
}
