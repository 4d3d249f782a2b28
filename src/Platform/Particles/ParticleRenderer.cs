using Platform.Scene;

namespace Platform.Particles;

/// <summary>
/// Draws the particles of its object's particle system or emitter. It only holds what a renderer needs (an
/// enabled flag and a material, kept as an opaque reference); the rendering system can draw from it later.
/// </summary>
public sealed class ParticleRenderer : Component
{
    [Setting]
    private bool _enabled = true;

    [Setting]
    private object? _material;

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
}
