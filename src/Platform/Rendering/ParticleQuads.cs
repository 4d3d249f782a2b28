using Platform.Maths;
using Platform.Particles;

namespace Platform.Rendering;

/// <summary>Where particle quads are drawn: the software rasteriser, or another renderer.</summary>
internal interface IParticleTarget
{
    void DrawParticles(in Matrix4x4 m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Material? material, Color32[] fallback, int fallbackSize);
}

/// <summary>
/// Turns the live particles of a group of particle renderers into quads facing a camera and draws them
/// all farthest first, so particles of different effects cross over each other correctly. The buffers grow to the largest batch seen and are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class ParticleQuads
{
    /// <summary>Texels across the soft round dot drawn when a renderer has no texture.</summary>
    public const int DotSize = 32;

    private readonly Color32[] _dot = MakeDot(DotSize);
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Particle[] _particles = [];
    private SortKey[] _keys = [];

    private Material?[] _sourceMaterials = new Material?[4];
    private int[] _particleSource = [];
    private int _count;
    private int _sources;

    /// <summary>Quads drawn so far; for tests and stats.</summary>
    public long QuadsDrawn { get; private set; }

    /// <summary>Starts a group of renderers whose particles are sorted together.</summary>
    public void Begin()
    {
        _count = 0;
        _sources = 0;
    }

    /// <summary>Takes in the live particles of a renderer, to be drawn with its material (null: the soft dot).</summary>
    public void Add(ParticleRenderer renderer, Material? material)
    {
        var fromSystem = renderer.SystemParticles();
        var fromEmitter = renderer.EmitterParticles();
        int added = fromSystem.Length + fromEmitter.Length;
        if (added == 0)
        {
            return;
        }

        Reserve(_count + added);
        if (_sources == _sourceMaterials.Length)
        {
            Array.Resize(ref _sourceMaterials, _sources * 2);
        }

        _sourceMaterials[_sources] = material;
        fromSystem.CopyTo(_particles.AsSpan(_count));
        fromEmitter.CopyTo(_particles.AsSpan(_count + fromSystem.Length));
        _particleSource.AsSpan(_count, added).Fill(_sources);
        _count += added;
        _sources++;
    }

    /// <summary>Draws every particle taken in since <see cref="Begin"/>, farthest first, each with its renderer's material.</summary>
    public void Draw(IParticleTarget rasterizer, Camera camera, in Matrix4x4 worldToClip)
    {
        int count = _count;
        if (count == 0)
        {
            return;
        }

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (int i = 0; i < count; i++)
        {
            _keys[i] = new SortKey(Vector3.Dot(_particles[i].Position - eye, forward), i);
        }

        // farthest first; equal depths keep the order taken in, so the result does not depend on the sort
        _keys.AsSpan(0, count).Sort(static (a, b) =>
        {
            int c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        for (int q = 0; q < count; q++)
        {
            ref readonly var p = ref _particles[_keys[q].Index];
            float half = p.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            int v = q * 4;
            _positions[v] = p.Position - r - u;
            _positions[v + 1] = p.Position + r - u;
            _positions[v + 2] = p.Position + r + u;
            _positions[v + 3] = p.Position - r + u;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = p.Color;
        }

        // one draw per run of quads that share a material
        int from = 0;
        while (from < count)
        {
            var material = _sourceMaterials[_particleSource[_keys[from].Index]];
            int to = from + 1;
            while (to < count && ReferenceEquals(_sourceMaterials[_particleSource[_keys[to].Index]], material))
            {
                to++;
            }

            rasterizer.DrawParticles(
                worldToClip,
                _positions.AsSpan(from * 4, (to - from) * 4),
                _uvs.AsSpan(from * 4, (to - from) * 4),
                _colors.AsSpan(from * 4, (to - from) * 4),
                _triangles.AsSpan(0, (to - from) * 6),
                material,
                _dot,
                DotSize);
            from = to;
        }

        QuadsDrawn += count;
        Array.Clear(_sourceMaterials, 0, _sources);
    }

    private void Reserve(int count)
    {
        if (_particles.Length >= count)
        {
            return;
        }

        int size = Math.Max(count, _particles.Length * 2);
        Array.Resize(ref _particles, size);
        Array.Resize(ref _particleSource, size);
        _keys = new SortKey[size];
        _positions = new Vector3[size * 4];
        _colors = new Color[size * 4];
        _uvs = new Vector2[size * 4];
        _triangles = new int[size * 6];
        for (int q = 0; q < size; q++)
        {
            int v = q * 4;
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(1f, 0f);
            _uvs[v + 2] = new Vector2(1f, 1f);
            _uvs[v + 3] = new Vector2(0f, 1f);
            int t = q * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 2;
            _triangles[t + 5] = v + 3;
        }
    }

    /// <summary>White, opaque in the middle and fading smoothly to nothing at the rim.</summary>
    private static Color32[] MakeDot(int size)
    {
        var pixels = new Color32[size * size];
        float centre = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - centre) / centre, dy = (y + 0.5f - centre) / centre;
                float d = MathF.Min(1f, MathF.Sqrt((dx * dx) + (dy * dy)));
                float a = 1f - (d * d);
                a *= a;
                pixels[(y * size) + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }

        return pixels;
    }

    private readonly record struct SortKey(float Depth, int Index);
}
