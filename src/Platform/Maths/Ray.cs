namespace Platform.Maths;

/// <summary>A half-line from origin along a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin;
    private Vector3 _direction;

    /// <summary>The direction is normalised here (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>Always unit length (or zero): assigning normalises.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public static bool operator ==(Ray a, Ray b) => a.origin == b.origin && a._direction == b._direction;

    public static bool operator !=(Ray a, Ray b) => !(a == b);

    public readonly bool Equals(Ray other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
