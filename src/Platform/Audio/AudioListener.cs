namespace Platform.Audio;

/// <summary>The one ear of the world: a master volume over every source, and a pause of all sound.</summary>
public sealed class AudioListener
{
    private float _volume = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, no source's play time moves.</summary>
    public bool Paused { get; set; }
}
