namespace Platform.Scene;

/// <summary>The world's 32 named layers. Layer 0 is "Default"; content names the others.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const string DefaultLayerName = "Default";

    private readonly string[] _names = new string[Count];

    internal LayerTable()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = DefaultLayerName;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : string.Empty;

    /// <summary>The layer with that exact name, or -1.</summary>
    public int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return -1;
        }

        return Array.IndexOf(_names, name);
    }

    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length > 0)
        {
            var existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
            {
                throw new ArgumentException($"The layer name '{name}' is already used by layer {existing}.", nameof(name));
            }
        }

        _names[layer] = name;
    }

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }
}
