using Platform.Maths;

namespace Platform.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>
/// The scene's fog and ambient light. Kept as state for the game to set and read back;
/// the software renderer draws unlit and does not apply them.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The current world's settings.</summary>
    public static RenderSettings Current => Graphics.Current.RenderSettings;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
}
