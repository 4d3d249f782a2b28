using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>The sprite kit's helpers of <see cref="Utility"/>: identity poses around rebuilds, and the shared font cache.</summary>
public partial class Utility
{
    /// <summary>Cache key to the font shared by the texts of one font on one layer; never emptied.</summary>
    public static Dictionary<string, UIText> UITextHashTable => UITextCache.Table;

    /// <summary>
    /// The font cached under <paramref name="hashKey"/>, else a new one on the atlas of
    /// <paramref name="layer"/> that holds the font's image. A cached font whose atlas has been
    /// unloaded is made again on the atlas that holds the image now.
    /// </summary>
    public static UIText GetUIText(string fontID, int layer, string hashKey)
    {
        ArgumentNullException.ThrowIfNull(fontID);
        ArgumentNullException.ThrowIfNull(hashKey);
        var table = UITextHashTable;
        var ui = UI.instance;
        if (table.TryGetValue(hashKey, out var cached)
            && cached.manager.IsAlive()
            && (!ui.IsAlive() || ui.mosaicInstances.Contains(cached.manager)))
        {
            return cached;
        }

        var fonts = FontManager.Instance.OrNull() ?? throw new InvalidOperationException($"Utility.GetUIText: no font table is registered (font '{fontID}')");
        var textureName = fonts.GetTextureFileName(fontID);
        var fontName = fonts.GetFontFileName(fontID);
        if (!ui.IsAlive())
        {
            throw new InvalidOperationException($"Utility.GetUIText: font '{fontID}' needs the kit root, which does not exist");
        }

        var atlas = ui.getMosaic(textureName, layer).OrNull()
            ?? throw new InvalidOperationException($"Utility.GetUIText: no atlas on layer {layer} or above holds '{textureName}' (font '{fontID}')");
        var text = new UIText(atlas, fontName, textureName);
        table[hashKey] = text;
        return text;
    }

    /// <summary>Remembers the transform's parent and local pose, then puts it at the roots with an identity pose.</summary>
    public static TransformBackup StartUIMosaicTransformChange(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var backup = new TransformBackup
        {
            parent = t.Parent,
            position = t.LocalPosition,
            rotation = t.LocalEulerAngles,
            localScale = t.LocalScale,
        };
        t.SetParent(null, worldPositionStays: true);
        transformZeroing(t);
        return backup;
    }

    /// <summary>Puts the transform back under its parent with its remembered local pose.</summary>
    public static void StopUIMosaicTransformChange(Transform t, TransformBackup backup)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SetParent(backup.parent.IsAlive() ? backup.parent : null, worldPositionStays: true);
        t.LocalPosition = backup.position;
        t.LocalEulerAngles = backup.rotation;
        t.LocalScale = backup.localScale;
    }

    /// <summary>Local position zero, local angles zero, local scale one; the parent stays.</summary>
    public static void transformZeroing(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.LocalPosition = Vector3.zero;
        t.LocalEulerAngles = Vector3.zero;
        t.LocalScale = Vector3.one;
    }

    /// <summary>A transform's parent and local pose, kept while the kit rebuilds an object at an identity pose.</summary>
    public struct TransformBackup
    {
        public Transform? parent;
        public Vector3 position;

        /// <summary>Local Euler angles in degrees.</summary>
        public Vector3 rotation;
        public Vector3 localScale;
    }
}

/// <summary>The table behind <see cref="Utility.UITextHashTable"/>, made on first use.</summary>
internal static class UITextCache
{
    private static Dictionary<string, UIText>? _table;

    static UITextCache()
    {
        GameStatics.RegisterReset(() => _table = null);
    }

    public static Dictionary<string, UIText> Table => _table ??= new Dictionary<string, UIText>(StringComparer.Ordinal);
}
