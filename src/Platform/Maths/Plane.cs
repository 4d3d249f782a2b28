using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// A plane by unit normal and distance: a point p lies on it when Dot(normal, p) + distance == 0,
/// and on its positive side when that sum is above 0.
/// </summary>
public struct Plane : IEquatable<Plane>
{
    public Vector3 normal;
    public float distance;

    /// <summary>The plane with the given normal through the given point.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>The plane through three points, its normal Cross(b - a, c - a) normalised.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when the point is strictly on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. False when the ray is parallel (enter 0) or the plane is
    /// behind the origin (enter is then the negative distance back along the ray).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, normal);
        float toPlane = -GetDistanceToPoint(ray.origin);
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public static bool operator ==(Plane a, Plane b) => a.normal == b.normal && a.distance == b.distance;

    public static bool operator !=(Plane a, Plane b) => !(a == b);

    public readonly bool Equals(Plane other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    public override readonly string ToString() => $"(normal: {normal}, distance: {distance.ToString(CultureInfo.InvariantCulture)})";
}
