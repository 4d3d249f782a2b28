using Platform.Scene;

namespace Platform.Rendering;

/// <summary>One baked light map of the scene, by the names of its textures.</summary>
public sealed record LightmapEntry(string ColorMap, string? DirectionMap = null);

/// <summary>
/// The light maps of the loaded scenes. Headless nothing is lit by them; the list is kept so scenes can set
/// it and the game can empty it when it unloads an environment.
/// </summary>
public sealed class LightmapSettings
{
    private LightmapEntry[] _lightmaps = [];

    /// <summary>The light maps in order; assigning copies the given list (null means none).</summary>
    public IReadOnlyList<LightmapEntry> Lightmaps
    {
        get => _lightmaps;
        set
        {
            var copy = value?.ToArray() ?? [];
            if (Array.IndexOf(copy, null) >= 0)
            {
                throw new ArgumentException("A light-map list may not hold null entries.", nameof(value));
            }

            _lightmaps = copy;
        }
    }

    /// <summary>The world's light-map settings, made on first use.</summary>
    public static LightmapSettings Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<LightmapSettings>();
        if (existing is not null)
        {
            return existing;
        }

        var settings = new LightmapSettings();
        world.SetService(settings);
        return settings;
    }

    public void Clear() => _lightmaps = [];
}
