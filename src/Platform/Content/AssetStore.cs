using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// The assets of a world by name and exact type. One name may carry assets of several types (a
/// texture and a text asset of the same name); a lookup matches the type exactly, never a base type.
/// An asset is keyed by its name at the time it is registered. A second asset of a name and type
/// that is already taken is not stored: the first stays. Destroyed assets are never found.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<(string Name, Type Type), Entry> _entries = new();
    private long _sequence;

    private readonly record struct Entry(EngineObject Asset, long Sequence);

    /// <summary>Live registered assets.</summary>
    public int Count
    {
        get
        {
            Prune();
            return _entries.Count;
        }
    }

    /// <summary>Adds the asset under its name and type; false when that slot already holds a live asset.</summary>
    public bool Register(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.IsDestroyed)
        {
            throw new ArgumentException($"The {asset.GetType().Name} '{asset}' is destroyed and cannot be registered as an asset.", nameof(asset));
        }

        var key = (asset.Name, asset.GetType());
        if (_entries.TryGetValue(key, out var held) && !held.Asset.IsDestroyed)
        {
            return false;
        }

        _entries[key] = new Entry(asset, _sequence++);
        return true;
    }

    /// <summary>Removes the asset when it is the one registered under its name and type.</summary>
    public bool Unregister(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        foreach (var (key, entry) in _entries)
        {
            if (ReferenceEquals(entry.Asset, asset))
            {
                _entries.Remove(key);
                return true;
            }
        }

        return false;
    }

    /// <summary>The live asset of that name and exactly that type, or null.</summary>
    public T? Find<T>(string name)
        where T : EngineObject => (T?)Find(name, typeof(T));

    public EngineObject? Find(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!_entries.TryGetValue((name, type), out var entry))
        {
            return null;
        }

        if (entry.Asset.IsDestroyed)
        {
            _entries.Remove((name, type));
            return null;
        }

        return entry.Asset;
    }

    /// <summary>Every live asset of exactly that type, in the order they were registered.</summary>
    public IReadOnlyList<T> FindAll<T>()
        where T : EngineObject
    {
        Prune();
        return _entries.Values
            .Where(e => e.Asset.GetType() == typeof(T))
            .OrderBy(e => e.Sequence)
            .Select(e => (T)e.Asset)
            .ToArray();
    }

    private void Prune()
    {
        foreach (var (key, entry) in _entries)
        {
            if (entry.Asset.IsDestroyed)
            {
                _entries.Remove(key);
            }
        }
    }
}

/// <summary>The assets of the current world (its <see cref="AssetStore"/> service).</summary>
public static class Assets
{
    public static AssetStore Store => World.Current.RequireService<AssetStore>();

    public static bool Register(EngineObject asset) => Store.Register(asset);

    public static bool Unregister(EngineObject asset) => Store.Unregister(asset);

    public static T? Find<T>(string name)
        where T : EngineObject => Store.Find<T>(name);

    public static EngineObject? Find(string name, Type type) => Store.Find(name, type);

    public static IReadOnlyList<T> FindAll<T>()
        where T : EngineObject => Store.FindAll<T>();
}
