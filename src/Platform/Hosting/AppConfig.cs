using Platform.Scene;

namespace Platform.Hosting;

/// <summary>
/// Named texts the host hands the game: server addresses, publisher identifiers, keys, scripted data.
/// Values may be secret: nothing here logs them, and callers must not either.
/// </summary>
public sealed class AppConfig
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public AppConfig()
    {
    }

    public AppConfig(IEnumerable<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            Set(key, value);
        }
    }

    public IEnumerable<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The value, or null when the key is not set.</summary>
    public string? Get(string key) => _values.GetValueOrDefault(key);

    public string Get(string key, string fallback) => _values.GetValueOrDefault(key) ?? fallback;

    /// <summary>Sets the value; null removes the key.</summary>
    public AppConfig Set(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (value is null)
        {
            _values.Remove(key);
        }
        else
        {
            _values[key] = value;
        }

        return this;
    }

    /// <summary>Reads "key=value" (the first "=" splits); false for text without one or with an empty key.</summary>
    public bool TrySetPair(string pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return false;
        }

        Set(pair[..eq], pair[(eq + 1)..]);
        return true;
    }
}

/// <summary>The current world's <see cref="AppConfig"/>; a world without one has no values.</summary>
public static class Config
{
    private static readonly AppConfig Empty = new();

    public static AppConfig Current => World.CurrentOrNull?.GetService<AppConfig>() ?? Empty;

    public static string? Get(string key) => Current.Get(key);

    public static string Get(string key, string fallback) => Current.Get(key, fallback);

    public static bool Has(string key) => Current.Has(key);
}
