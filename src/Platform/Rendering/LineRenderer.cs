using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Shared part of line and trail renderers: a strip through points, turned to face the camera
/// that draws it, with width and colour running from start to end and u running 0..1 along it.
/// </summary>
public abstract class StripRenderer : Renderer
{
    [Setting]
    private float _startWidth = 1f;

    [Setting]
    private float _endWidth = 1f;

    [Setting]
    private Color _startColor = Color.white;

    [Setting]
    private Color _endColor = Color.white;

    private Mesh? _strip;

    public float StartWidth
    {
        get => Get(_startWidth);
        set => Set(ref _startWidth, value);
    }

    public float EndWidth
    {
        get => Get(_endWidth);
        set => Set(ref _endWidth, value);
    }

    public Color StartColor
    {
        get => Get(_startColor);
        set => Set(ref _startColor, value);
    }

    public Color EndColor
    {
        get => Get(_endColor);
        set => Set(ref _endColor, value);
    }

    /// <summary>The points of the strip in world space, first to last.</summary>
    internal abstract ReadOnlySpan<Vector3> WorldPoints();

    internal override Mesh? DrawnMesh() => _strip;

    internal override Matrix4x4 DrawnMatrix() => Matrix4x4.identity;

    private Vector3[] _stripVertices = [];
    private Vector2[] _stripUvs = [];
    private Color[] _stripColors = [];
    private int[] _stripTriangles = [];

    internal override Mesh? MeshForCamera(Camera camera, out Matrix4x4 objectToWorld)
    {
        objectToWorld = Matrix4x4.identity;
        var points = WorldPoints();
        if (points.Length < 2)
        {
            return null;
        }

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        bool orthographic = camera.Orthographic;
        int n = points.Length;

        // The strip has room for a number of points that doubles as the line outgrows it, and the
        // mesh copies it into arrays of that length, so a trail whose points come and go makes
        // nothing once it has grown: the room past the last point repeats the last pair of vertices
        // and its triangles have no area, which draws nothing and leaves the bounds as they are.
        int room = _stripVertices.Length / 2;
        if (room < n)
        {
            room = Math.Max(n, room * 2);
            _stripVertices = new Vector3[room * 2];
            _stripUvs = new Vector2[room * 2];
            _stripColors = new Color[room * 2];
            _stripTriangles = new int[(room - 1) * 6];
        }

        var vertices = _stripVertices;
        var uvs = _stripUvs;
        var colors = _stripColors;
        var triangles = _stripTriangles;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var toEye = orthographic ? -forward : eye - points[i];
            var side = Vector3.Cross(tangent, toEye).normalized * (FloatMath.Lerp(_startWidth, _endWidth, t) * 0.5f);
            vertices[2 * i] = points[i] - side;
            vertices[2 * i + 1] = points[i] + side;
            uvs[2 * i] = new Vector2(t, 0f);
            uvs[2 * i + 1] = new Vector2(t, 1f);
            colors[2 * i] = colors[2 * i + 1] = Color.Lerp(_startColor, _endColor, t);
        }

        for (int i = 0; i < n - 1; i++)
        {
            int v = 2 * i;
            triangles[6 * i] = v;
            triangles[6 * i + 1] = v + 1;
            triangles[6 * i + 2] = v + 2;
            triangles[6 * i + 3] = v + 2;
            triangles[6 * i + 4] = v + 1;
            triangles[6 * i + 5] = v + 3;
        }

        int last = 2 * (n - 1);
        for (int i = n; i < room; i++)
        {
            vertices[2 * i] = vertices[last];
            vertices[2 * i + 1] = vertices[last + 1];
            uvs[2 * i] = uvs[last];
            uvs[2 * i + 1] = uvs[last + 1];
            colors[2 * i] = colors[2 * i + 1] = colors[last];
        }

        triangles.AsSpan(6 * (n - 1)).Fill(last);

        var strip = _strip.IsAlive() ? _strip : _strip = new Mesh { Name = Name + " strip" };
        strip.Clear();
        strip.Vertices = vertices;
        strip.Uv = uvs;
        strip.Colors = colors;
        strip.Triangles = triangles;
        return strip;
    }

    private protected T Get<T>(T field)
    {
        ThrowIfDestroyed();
        return field;
    }

    private protected void Set<T>(ref T field, T value)
    {
        ThrowIfDestroyed();
        field = value;
    }
}

/// <summary>A strip through points the game sets, in world space or in this object's space.</summary>
public sealed class LineRenderer : StripRenderer
{
    [Setting]
    private Vector3[] _positions = [];

    [Setting]
    private bool _useWorldSpace = true;

    private Vector3[] _world = [];

    /// <summary>Resizing keeps the first points; new ones are at the origin.</summary>
    public int PositionCount
    {
        get => Get(_positions.Length);
        set
        {
            ThrowIfDestroyed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    public bool UseWorldSpace
    {
        get => Get(_useWorldSpace);
        set => Set(ref _useWorldSpace, value);
    }

    public void SetPosition(int index, Vector3 position)
    {
        ThrowIfDestroyed();
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        ThrowIfDestroyed();
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Replaces all points (and the count).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(positions);
        if (_positions.Length == positions.Length && !ReferenceEquals(_positions, positions))
        {
            // copied into the line's own points when their number stays: a moving line allocates nothing
            positions.CopyTo(_positions, 0);
        }
        else
        {
            _positions = (Vector3[])positions.Clone();
        }
    }

    internal override ReadOnlySpan<Vector3> WorldPoints()
    {
        if (_useWorldSpace)
        {
            return _positions;
        }

        if (_world.Length < _positions.Length)
        {
            _world = new Vector3[Math.Max(_positions.Length, _world.Length * 2)];
        }

        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _positions.Length; i++)
        {
            _world[i] = m.MultiplyPoint3x4(_positions[i]);
        }

        return _world.AsSpan(0, _positions.Length);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line '{Name}' has {_positions.Length} points; there is no point {index}.");
        }
    }
}

/// <summary>
/// A strip behind a moving object: a point is added where the object has moved at least
/// <see cref="MinVertexDistance"/> from the last one, and points older than <see cref="Time"/>
/// game seconds fall away. Points are taken when a frame is drawn, so a run without a
/// renderer records none.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    [Setting]
    private float _time = 5f;

    [Setting]
    private float _minVertexDistance = 0.1f;

    [Setting]
    private bool _emitting = true;

    private readonly List<(Vector3 Position, float Time)> _points = new();
    private Vector3[] _scratch = [];

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => Get(_time);
        set => Set(ref _time, value);
    }

    public float MinVertexDistance
    {
        get => Get(_minVertexDistance);
        set => Set(ref _minVertexDistance, value);
    }

    public bool Emitting
    {
        get => Get(_emitting);
        set => Set(ref _emitting, value);
    }

    public int PositionCount => Get(_points.Count);

    public Vector3 GetPosition(int index)
    {
        ThrowIfDestroyed();
        return _points[index].Position;
    }

    public void Clear()
    {
        ThrowIfDestroyed();
        _points.Clear();
    }

    internal override ReadOnlySpan<Vector3> WorldPoints()
    {
        float now = World.Time.Time;
        int kept = 0;
        for (int i = 0; i < _points.Count; i++)
        {
            if (now - _points[i].Time <= _time)
            {
                _points[kept++] = _points[i];
            }
        }

        _points.RemoveRange(kept, _points.Count - kept);
        if (_emitting)
        {
            var here = Transform.Position;
            if (_points.Count == 0 || (here - _points[^1].Position).magnitude >= _minVertexDistance)
            {
                _points.Add((here, now));
            }
        }

        // room for the points that doubles as the trail outgrows it
        if (_scratch.Length < _points.Count)
        {
            _scratch = new Vector3[Math.Max(_points.Count, _scratch.Length * 2)];
        }

        // newest point first, so the strip starts at the object
        for (int i = 0; i < _points.Count; i++)
        {
            _scratch[i] = _points[_points.Count - 1 - i].Position;
        }

        return _scratch.AsSpan(0, _points.Count);
    }
}
