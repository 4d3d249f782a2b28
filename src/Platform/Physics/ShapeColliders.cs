using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>A ball: centre in the object's frame and radius, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Setting]
    private Vector3 _center;

    [Setting]
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            ThrowIfDestroyed();
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            ThrowIfDestroyed();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Sphere collider radius of '{Name}' must be zero or more.");
            }
            _radius = value;
            ShapeChanged();
        }
    }

    internal override bool HasShape => true;

    internal override Shape CreateShape() => new SphereShape(_radius);

    internal override Vector3 ShapeCenter => _center;

    internal override void UpdateShape(Shape shape, Vector3 lossyScale) =>
        ((SphereShape)shape).Radius = _radius * MaxAbs(lossyScale.x, lossyScale.y, lossyScale.z);

    internal static float MaxAbs(float a, float b, float c) => MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));
}

/// <summary>A box: centre and full size in the object's frame, scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    [Setting]
    private Vector3 _center;

    [Setting]
    private Vector3 _size = Vector3.one;

    public Vector3 Center
    {
        get => _center;
        set
        {
            ThrowIfDestroyed();
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            ThrowIfDestroyed();
            if (!(value.x >= 0f && value.y >= 0f && value.z >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Box collider size of '{Name}' must not be negative.");
            }
            _size = value;
            ShapeChanged();
        }
    }

    internal override bool HasShape => true;

    internal override Shape CreateShape() => new BoxShape(_size * 0.5f);

    internal override Vector3 ShapeCenter => _center;

    internal override void UpdateShape(Shape shape, Vector3 lossyScale) =>
        ((BoxShape)shape).HalfExtents = new Vector3(
            _size.x * 0.5f * MathF.Abs(lossyScale.x),
            _size.y * 0.5f * MathF.Abs(lossyScale.y),
            _size.z * 0.5f * MathF.Abs(lossyScale.z));
}

/// <summary>
/// A capsule: a segment with rounded ends along one of the object's axes (0 x, 1 y, 2 z).
/// Height is the full length, caps included; it is never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Setting]
    private Vector3 _center;

    [Setting]
    private float _radius = 0.5f;

    [Setting]
    private float _height = 2f;

    [Setting]
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            ThrowIfDestroyed();
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            ThrowIfDestroyed();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Capsule collider radius of '{Name}' must be zero or more.");
            }
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            ThrowIfDestroyed();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Capsule collider height of '{Name}' must be zero or more.");
            }
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            ThrowIfDestroyed();
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Capsule collider direction of '{Name}' is 0 (x), 1 (y) or 2 (z).");
            }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override bool HasShape => true;

    internal override Shape CreateShape() => new CapsuleShape(_radius, MathF.Max(0f, _height * 0.5f - _radius));

    internal override Vector3 ShapeCenter => _center;

    // The simulation's capsules run along y; turn the others onto their axis.
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.AngleAxis(90f, Vector3.forward),
        2 => Quaternion.AngleAxis(90f, Vector3.right),
        _ => Quaternion.identity,
    };

    internal override void UpdateShape(Shape shape, Vector3 lossyScale)
    {
        var s = new Vector3(MathF.Abs(lossyScale.x), MathF.Abs(lossyScale.y), MathF.Abs(lossyScale.z));
        float along = s[_direction];
        float across = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = _radius * across;
        capsule.HalfHeight = MathF.Max(0f, _height * along * 0.5f - capsule.Radius);
    }
}

/// <summary>
/// An endless flat ground through the object's position (plus centre), facing the object's up
/// axis; everything below it is solid, so nothing falls through however fast it comes.
/// </summary>
public sealed class PlaneCollider : Collider
{
    [Setting]
    private Vector3 _center;

    public Vector3 Center
    {
        get => _center;
        set
        {
            ThrowIfDestroyed();
            _center = value;
            ShapeChanged();
        }
    }

    internal override bool HasShape => true;

    internal override Shape CreateShape() => new PlaneShape();

    internal override Vector3 ShapeCenter => _center;
}

/// <summary>
/// A fixed triangle mesh in the object's frame, scaled with it. Meant for static scenery or
/// kinematic bodies: on a dynamic body it adds no mass and never meets planes or other meshes.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Setting]
    private Vector3[] _vertices = [];

    [Setting]
    private int[] _triangles = [];

    [Setting]
    private bool _convex;

    private Vector3 _builtScale = new(float.NaN, float.NaN, float.NaN);

    /// <summary>
    /// Whether the mesh is meant as its convex hull. Kept with the collider (and its clones) only:
    /// the simulation always collides against the triangles as given.
    /// </summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            ThrowIfDestroyed();
            _convex = value;
        }
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Sets the mesh (copied); triangles index the vertices three at a time.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ThrowIfDestroyed();
        _ = new MeshShape(vertices, triangles); // validates before anything changes
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        _builtScale = new Vector3(float.NaN, float.NaN, float.NaN);
        ShapeChanged();
    }

    internal override bool HasShape => true;

    internal override Shape CreateShape() => new MeshShape(_vertices, _triangles);

    internal override Shape? RebuildShape(Shape current, Vector3 lossyScale)
    {
        if (lossyScale == _builtScale && current is MeshShape)
        {
            return null;
        }
        _builtScale = lossyScale;
        var scaled = new Vector3[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++)
        {
            scaled[i] = Vector3.Scale(_vertices[i], lossyScale);
        }
        return new MeshShape(scaled, _triangles);
    }
}
