using Platform.Scene;

namespace Game;

/// <summary>
/// One registry entry: the assets registered under one name, per exact type. Several lists may
/// register one asset, and two assets may share a name and type, so each type keeps its assets in
/// registration order with a count each; a lookup answers the earliest one still registered.
/// </summary>
public sealed class ResourceItem
{
    private readonly Dictionary<Type, List<Registration>> _objList = new();

    /// <summary>The name of the last asset stored.</summary>
    public string name { get; private set; } = string.Empty;

    /// <summary>Registrations minus successful unregistrations under this name.</summary>
    public int refCount { get; private set; }

    /// <summary>Counts the registration; true when the asset became the one a lookup of its type answers.</summary>
    public bool addObj(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        refCount++;
        var type = asset.GetType();
        if (!_objList.TryGetValue(type, out var held))
        {
            held = new List<Registration>();
            _objList[type] = held;
        }

        var found = held.FindIndex(r => ReferenceEquals(r.Asset, asset));
        if (found >= 0)
        {
            held[found].Count++;
            return false;
        }

        // The first stays: a second asset of this type waits behind it.
        var stored = held.Count == 0;
        held.Add(new Registration(asset));
        if (stored)
        {
            name = asset.Name;
        }

        return stored;
    }

    /// <summary>Removes one registration of that very asset; false when the entry holds none.</summary>
    public bool removeObj(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_objList.TryGetValue(asset.GetType(), out var held))
        {
            return false;
        }

        var found = held.FindIndex(r => ReferenceEquals(r.Asset, asset));
        if (found < 0)
        {
            return false;
        }

        refCount--;
        if (--held[found].Count <= 0)
        {
            held.RemoveAt(found);
            if (held.Count == 0)
            {
                _objList.Remove(asset.GetType());
            }
        }

        return true;
    }

    /// <summary>The earliest registered live asset of exactly that type, or null.</summary>
    public EngineObject? getObj(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_objList.TryGetValue(type, out var held))
        {
            return null;
        }

        foreach (var r in held)
        {
            if (r.Asset.IsAlive())
            {
                return r.Asset;
            }
        }

        return null;
    }

    public int getCount() => refCount;

    /// <summary>True when the entry holds a registration of that very asset.</summary>
    internal bool holds(EngineObject asset) =>
        _objList.TryGetValue(asset.GetType(), out var held) && held.Exists(r => ReferenceEquals(r.Asset, asset));

    /// <summary>True when no registration is left.</summary>
    internal bool IsEmpty => refCount <= 0 || _objList.Count == 0;

    private sealed class Registration(EngineObject asset)
    {
        public EngineObject Asset { get; } = asset;

        public int Count { get; set; } = 1;
    }
}
