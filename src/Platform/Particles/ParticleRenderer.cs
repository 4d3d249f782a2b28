using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Particles;

/// <summary>
/// Draws the particles of its object's particle system or emitter as squares of the particle's size and
/// colour, turned to face the camera, after the camera's meshes. It is not a <see cref="Renderer"/>, so
/// looking up an object's renderer never finds it. The material is the rendering system's
/// <see cref="Rendering.Material"/>; any other value (or none) draws with plain blended colour.
/// </summary>
public sealed class ParticleRenderer : Component
{
    [Setting]
    private bool _enabled = true;

    [Setting]
    private object? _material;

    private Graphics? _graphics;
    private Material? _fallback;

    // grown by doubling and reused, so a steady effect draws without allocating
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            ThrowIfDestroyed();
            _enabled = value;
        }
    }

    /// <summary>The material to draw with (the rendering system's material type), or null.</summary>
    public object? Material
    {
        get
        {
            ThrowIfDestroyed();
            return _material;
        }
        set
        {
            ThrowIfDestroyed();
            _material = value;
        }
    }

    internal bool EnabledFlag => _enabled;

    internal override void OnComponentAttached() => (_graphics = Graphics.Of(World)).Add(this);

    internal override void OnComponentRemoved() => _graphics?.Remove(this);

    /// <summary>Draws the live particles for the camera, when there are any.</summary>
    internal void Draw(Rasterizer rasterizer, Camera camera, in Matrix4x4 worldToClip)
    {
        var particles = SceneObject.GetComponent<ParticleSystem>()?.Particles ?? SceneObject.GetComponent<ParticleEmitter>()?.Particles;
        int count = particles?.Count ?? 0;
        if (count == 0)
        {
            return;
        }

        EnsureCapacity(count);
        var right = camera.Transform.Right * 0.5f;
        var up = camera.Transform.Up * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var p = particles![i];
            var r = right * p.Size;
            var u = up * p.Size;
            int v = 4 * i;
            _positions[v] = p.Position - r - u;
            _positions[v + 1] = p.Position + r - u;
            _positions[v + 2] = p.Position + r + u;
            _positions[v + 3] = p.Position - r + u;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = p.Color;
        }

        var material = _material as Material;
        if (!material.IsAlive())
        {
            material = _fallback.IsAlive() ? _fallback : _fallback = new Material(_graphics!.Shaders.Find(ShaderRegistry.UnlitBlended)!) { Name = Name + " particles" };
        }

        rasterizer.Draw(worldToClip, _positions.AsSpan(0, 4 * count), _uvs.AsSpan(0, 4 * count), _colors.AsSpan(0, 4 * count), _triangles.AsSpan(0, 6 * count), material);
    }

    private void EnsureCapacity(int count)
    {
        if (_triangles.Length >= 6 * count)
        {
            return;
        }

        int capacity = Math.Max(count, _triangles.Length / 3);
        _positions = new Vector3[4 * capacity];
        _colors = new Color[4 * capacity];
        _uvs = new Vector2[4 * capacity];
        _triangles = new int[6 * capacity];
        for (int i = 0; i < capacity; i++)
        {
            int v = 4 * i;
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(1f, 0f);
            _uvs[v + 2] = new Vector2(1f, 1f);
            _uvs[v + 3] = new Vector2(0f, 1f);
            int t = 6 * i;
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 2;
            _triangles[t + 5] = v + 3;
        }
    }
}
