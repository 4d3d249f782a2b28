using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// The one ear of the world: a master volume over every source, a pause of all sound, and where it
/// hears from (for 3D sources): the anchor's transform, else the main camera's, else the world origin
/// facing +z.
/// </summary>
public sealed class AudioListener
{
    private float _volume = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, no source's play time moves and the mix is silent.</summary>
    public bool Paused { get; set; }

    /// <summary>The object the ear sits on; none (or a destroyed one) means the main camera.</summary>
    public SceneObject? Anchor { get; set; }
}
