namespace Platform.Rendering;

/// <summary>Named quality levels and the one in use; the host may supply its own names.</summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<string> DefaultNames = Array.AsReadOnly(new[] { "Low", "Medium", "High" });

    private readonly string[] _names;

    /// <summary>The current world's quality levels.</summary>
    public static QualitySettings Current => Graphics.Current.Quality;
    private int _level;

    public QualitySettings()
        : this(DefaultNames)
    {
    }

    /// <summary>Starts at the highest level.</summary>
    public QualitySettings(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _names = names.ToArray();
        if (_names.Length == 0)
        {
            throw new ArgumentException("Quality settings need at least one level name.", nameof(names));
        }

        _level = _names.Length - 1;
    }

    public IReadOnlyList<string> Names => _names;

    /// <summary>Index into <see cref="Names"/>; values outside the range are clamped to it.</summary>
    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, _names.Length - 1);
    }

    public string LevelName => _names[_level];

    /// <summary>Selects the level of that exact name; false when there is none.</summary>
    public bool TrySetLevel(string name)
    {
        int index = Array.IndexOf(_names, name);
        if (index < 0)
        {
            return false;
        }

        _level = index;
        return true;
    }
}
