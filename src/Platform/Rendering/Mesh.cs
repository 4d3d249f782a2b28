using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>The vertex channels of a mesh, each uploaded on its own.</summary>
public enum MeshChannel
{
    Vertices,
    Normals,
    Uv,
    Colors,
    Triangles,
}

/// <summary>
/// Geometry built in code. The array properties copy in and copy out, as a real upload would; an
/// upload copies into the channel's own array, or into one a clear let go of, when the lengths
/// match, so rebuilding a mesh of a steady size allocates nothing;
/// every write to a channel counts as one upload of that channel (see <see cref="GetUploadCount"/>),
/// so callers can check that they only re-send what changed.
/// </summary>
public sealed class Mesh : EngineObject
{
    private static readonly int ChannelCount = Enum.GetValues<MeshChannel>().Length;

    private Vector3[] _vertices = [];
    private int _drawnBoxUploads = -1;
    private bool _drawnBoxValid;
    private Vector3 _drawnMin, _drawnMax;
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[][] _subMeshes = [[]];

    // Arrays let go of by a clear or a change of length, kept for the next upload of their length.
    private Vector3[] _spareVertices = [];
    private Vector3[] _spareNormals = [];
    private Vector2[] _spareUv = [];
    private Color[] _spareColors = [];
    private int[] _spareTriangles = [];
    private readonly int[] _uploads = new int[ChannelCount];

    /// <summary>An empty mesh of the current world.</summary>
    public Mesh()
        : base(string.Empty)
    {
    }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices
    {
        get => Live((Vector3[])_vertices.Clone());
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => Live((Vector3[])_normals.Clone());
        set => CopyChannel(ref _normals, ref _spareNormals, value, MeshChannel.Normals);
    }

    public Vector2[] Uv
    {
        get => Live((Vector2[])_uv.Clone());
        set => CopyChannel(ref _uv, ref _spareUv, value, MeshChannel.Uv);
    }

    public Color[] Colors
    {
        get => Live((Color[])_colors.Clone());
        set => CopyChannel(ref _colors, ref _spareColors, value, MeshChannel.Colors);
    }

    /// <summary>All sub-meshes' triangles, concatenated; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Length == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            CheckedTriangles(value, 0);
            if (_subMeshes.Length == 1)
            {
                Upload(ref _subMeshes[0], ref _spareTriangles, value);
            }
            else
            {
                int[] single = [];
                Upload(ref single, ref _spareTriangles, value);
                _subMeshes = [single];
            }

            _uploads[(int)MeshChannel.Triangles]++;
        }
    }

    /// <summary>Growing adds empty sub-meshes; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{LastName}': sub-mesh count {value} must be at least 1.");
            }

            if (value == _subMeshes.Length)
            {
                return;
            }

            var resized = new int[value][];
            for (int i = 0; i < value; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            _uploads[(int)MeshChannel.Triangles]++;
        }
    }

    // Read-only views for the renderer, so a draw copies nothing.
    internal ReadOnlySpan<Vector3> VertexData => _vertices;

    internal ReadOnlySpan<Vector3> NormalData => _normals;

    internal ReadOnlySpan<Vector2> UvData => _uv;

    internal ReadOnlySpan<Color> ColorData => _colors;

    internal ReadOnlySpan<int> TriangleData(int subMesh) => _subMeshes[subMesh];

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[CheckSubMesh(subMesh)].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        CheckSubMesh(subMesh);
        CheckedTriangles(triangles, subMesh);
        Upload(ref _subMeshes[subMesh], ref _spareTriangles, triangles);
        _uploads[(int)MeshChannel.Triangles]++;
    }

    /// <summary>A new mesh of the current world with the same channels, sub-meshes and bounds.</summary>
    public Mesh Copy()
    {
        ThrowIfDestroyed();
        var copy = new Mesh { Name = Name };
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._colors = (Color[])_colors.Clone();
        copy._subMeshes = _subMeshes.Select(t => (int[])t.Clone()).ToArray();
        copy.Bounds = Bounds;
        return copy;
    }

    /// <summary>How many times a channel has been written since the mesh was made.</summary>
    public int GetUploadCount(MeshChannel channel) => _uploads[(int)channel];

    /// <summary>Empties every channel and leaves one empty sub-mesh.</summary>
    public void Clear()
    {
        ThrowIfDestroyed();
        Release(ref _vertices, ref _spareVertices);
        Release(ref _normals, ref _spareNormals);
        Release(ref _uv, ref _spareUv);
        Release(ref _colors, ref _spareColors);
        if (_subMeshes.Length == 1)
        {
            Release(ref _subMeshes[0], ref _spareTriangles);
        }
        else
        {
            _subMeshes = [[]];
        }

        Bounds = default;
        for (int i = 0; i < _uploads.Length; i++)
        {
            _uploads[i]++;
        }
    }

    /// <summary>
    /// The box of the positions as they are drawn, kept until they change (<see cref="Bounds"/> may be
    /// set to anything); false without vertices or with one that is not finite.
    /// </summary>
    internal bool DrawnBox(out Vector3 min, out Vector3 max)
    {
        int uploads = _uploads[(int)MeshChannel.Vertices];
        if (uploads != _drawnBoxUploads)
        {
            _drawnBoxUploads = uploads;
            _drawnBoxValid = _vertices.Length > 0;
            var lo = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
            foreach (var v in _vertices)
            {
                if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                {
                    _drawnBoxValid = false;
                    break;
                }

                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }

            (_drawnMin, _drawnMax) = (lo, hi);
        }

        min = _drawnMin;
        max = _drawnMax;
        return _drawnBoxValid;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// Sets positions. A change of vertex count drops the other channels whose length no longer
    /// matches, and fails while triangles still point past the new count.
    /// </summary>
    private void SetVertices(Vector3[] value)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != _vertices.Length)
        {
            int highest = HighestIndex();
            if (highest >= value.Length)
            {
                throw new InvalidOperationException($"Mesh '{LastName}': {value.Length} vertices are too few for triangles that use vertex {highest}; clear the mesh first.");
            }

            Release(ref _normals, ref _spareNormals);
            Release(ref _uv, ref _spareUv);
            Release(ref _colors, ref _spareColors);
        }

        Upload(ref _vertices, ref _spareVertices, value);

        _uploads[(int)MeshChannel.Vertices]++;
        RecalculateBounds();
    }

    private int HighestIndex()
    {
        int highest = -1;
        foreach (int[] triangles in _subMeshes)
        {
            foreach (int index in triangles)
            {
                highest = Math.Max(highest, index);
            }
        }

        return highest;
    }

    private T Live<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }

    private void CopyChannel<T>(ref T[] current, ref T[] spare, T[] value, MeshChannel channel)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{LastName}': {channel} has {value.Length} entries but the mesh has {_vertices.Length} vertices.");
        }

        _uploads[(int)channel]++;
        Upload(ref current, ref spare, value);
    }

    /// <summary>Copies into the channel's array or the spare one when a length matches; a new array only when neither does.</summary>
    private static void Upload<T>(ref T[] current, ref T[] spare, T[] value)
    {
        if (current.Length != value.Length)
        {
            var previous = current;
            if (spare.Length == value.Length)
            {
                current = spare;
                spare = previous.Length > 0 ? previous : [];
            }
            else
            {
                current = value.Length == 0 ? [] : new T[value.Length];
                spare = previous.Length > 0 ? previous : spare;
            }
        }

        Array.Copy(value, current, value.Length);
    }

    /// <summary>Empties the channel, keeping its array as the spare.</summary>
    private static void Release<T>(ref T[] current, ref T[] spare)
    {
        if (current.Length > 0)
        {
            spare = current;
            current = [];
        }
    }

    private void CheckedTriangles(int[] triangles, int subMesh)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{LastName}': sub-mesh {subMesh} has {triangles.Length} indices, not a multiple of 3.");
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Mesh '{LastName}': sub-mesh {subMesh} uses vertex {index} but the mesh has {_vertices.Length} vertices.");
            }
        }
    }

    private int CheckSubMesh(int subMesh)
    {
        ThrowIfDestroyed();
        if ((uint)subMesh >= (uint)_subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{LastName}': sub-mesh {subMesh} does not exist ({_subMeshes.Length} sub-meshes).");
        }

        return subMesh;
    }
}
