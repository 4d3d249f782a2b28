using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// A state's table of atlases: loading makes or finds a live atlas for every entry, unloading takes away
/// what the loader made. Atlases another loader or a scene already provides are found by object name
/// and shared, not made twice. An atlas made by a loader lives while any loader that listed it is
/// loaded, and goes with the last one's unload.
/// </summary>
public sealed class UIMosaicLoader
{
    /// <summary>The kit root's object, which new atlas objects go under.</summary>
    public const string UI_OBJECT = UI.OBJECT_NAME;

    // Atlases made by loaders, with how many loaded loaders list them and what the maker added.
    private static Dictionary<UIMosaic, Share> shares = new();

    /// <summary>The atlases this loader added; null while not loaded (its being set means loaded).</summary>
    public List<UIMosaic>? m_OwnedMosaics;

    /// <summary>The atlases of the whole table in table order, made or found; null while not loaded.</summary>
    public List<UIMosaic>? m_Mosaics;

    public MosaicInfo[]? m_MosaicsToLoad;

    // Every atlas this loader holds a share of, once per entry that listed it.
    private List<UIMosaic>? _held;

    static UIMosaicLoader()
    {
        GameStatics.RegisterReset(() => shares = new Dictionary<UIMosaic, Share>());
    }

    /// <summary>A loader without a table; it is never loaded.</summary>
    public UIMosaicLoader()
    {
    }

    public UIMosaicLoader(MosaicInfo[] mosaicsToLoad)
    {
        ArgumentNullException.ThrowIfNull(mosaicsToLoad);
        m_MosaicsToLoad = mosaicsToLoad;
    }

    /// <summary>The atlases of the table in table order; null while not loaded.</summary>
    public List<UIMosaic>? GetMosaics() => m_Mosaics;

    /// <summary>The object name of table entry <paramref name="i"/>.</summary>
    public string? getNameOfMosaicToLoad(int i)
    {
        var table = m_MosaicsToLoad ?? throw new InvalidOperationException("UIMosaicLoader: this loader has no table");
        return table[i].m_Name;
    }

    /// <summary>
    /// Makes or finds the atlas of every entry, in table order; nothing when already loaded. A new atlas
    /// gets its name, material and layer while its object is switched off, so the atlas's own set-up sees
    /// them when the object comes up.
    /// </summary>
    public void LoadMosaics()
    {
        if (m_OwnedMosaics is not null || m_MosaicsToLoad is null)
        {
            return;
        }

        m_OwnedMosaics = new List<UIMosaic>();
        m_Mosaics = new List<UIMosaic>();
        _held = new List<UIMosaic>();
        for (var i = 0; i < m_MosaicsToLoad.Length; i++)
        {
            var entry = m_MosaicsToLoad[i];
            var (objectName, atlasName, alpha) = Resolve(entry, i);
            var o = SceneObject.Find(objectName);
            var existing = o.OrNull()?.GetComponent<UIMosaic>();
            if (existing is not null)
            {
                WarnOnDifference(entry, objectName, atlasName, existing);
                if (shares.TryGetValue(existing, out var share))
                {
                    share.Loaders++;
                    _held.Add(existing);
                }

                m_Mosaics.Add(existing);
                continue;
            }

            var made = Make(o, objectName, atlasName, alpha, entry.m_Layer);
            m_OwnedMosaics.Add(made);
            _held.Add(made);
            m_Mosaics.Add(made);
        }
    }

    /// <summary>
    /// Lets go of every atlas the loader listed; an atlas a loader made is taken away with the last such
    /// unload: its object when the loader made the object, else only what the loader added to it. Atlases
    /// already destroyed (with their scene) are skipped. Nothing when not loaded.
    /// </summary>
    public void UnloadMosaics()
    {
        if (m_OwnedMosaics is null)
        {
            return;
        }

        foreach (var mosaic in _held!)
        {
            Release(mosaic);
        }

        m_OwnedMosaics = null;
        m_Mosaics = null;
        _held = null;
    }

    // A font entry stands for its font's sheet: the sheet is the atlas name (and the object name when
    // none is given), always with alpha.
    private static (string ObjectName, string AtlasName, bool Alpha) Resolve(MosaicInfo entry, int index)
    {
        if (entry.m_FontName is not null)
        {
            var fonts = FontManager.Instance.OrNull()
                ?? throw new InvalidOperationException($"UIMosaicLoader: entry {index} names the font '{entry.m_FontName}', and no font table is registered");
            var sheet = fonts.GetTextureSheetFilename(entry.m_FontName);
            return (entry.m_Name ?? sheet, sheet, true);
        }

        if (entry.m_Name is null || entry.m_Filename is null)
        {
            throw new ArgumentException($"UIMosaicLoader: entry {index} needs an object name and an atlas name, or a font id", nameof(entry));
        }

        return (entry.m_Name, entry.m_Filename, entry.m_Alpha);
    }

    private static UIMosaic Make(SceneObject? o, string objectName, string atlasName, bool alpha, string? layerName)
    {
        var root = UI.instance;
        if (!root.IsAlive())
        {
            throw new InvalidOperationException($"UIMosaicLoader: the atlas '{atlasName}' of '{objectName}' needs the kit root, which does not exist");
        }

        var madeObject = o is null;
        if (o is null)
        {
            var parent = SceneObject.Find(UI_OBJECT)
                ?? throw new InvalidOperationException($"UIMosaicLoader: the atlas object '{objectName}' goes under the object '{UI_OBJECT}', which is not there");
            o = new SceneObject(objectName);
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        var share = new Share
        {
            MadeObject = madeObject,
            HadFilter = o.GetComponent<MeshFilter>() is not null,
            HadRenderer = o.GetComponent<MeshRenderer>() is not null,
        };
        o.SetActive(false);
        UIMosaic? mosaic = null;
        try
        {
            mosaic = o.AddComponent<UIMosaic>();
            mosaic.texturePackerConfigName = atlasName;
            mosaic.material = UISpriteManager.NewMaterial(alpha);
            root.addMosaic(mosaic, layerName);
        }
        catch
        {
            // Leave the scene as it was: the object we made goes, a found one loses what we added.
            if (madeObject)
            {
                EngineObject.DestroyImmediate(o);
            }
            else
            {
                RemoveAdded(o, mosaic, share);
                o.SetActive(true);
            }

            throw;
        }

        o.SetActive(true);
        share.Loaders = 1;
        shares[mosaic] = share;
        return mosaic;
    }

    private static void Release(UIMosaic mosaic)
    {
        if (!shares.TryGetValue(mosaic, out var share) || --share.Loaders > 0)
        {
            return;
        }

        shares.Remove(mosaic);
        if (!mosaic.IsAlive())
        {
            return;
        }

        var ui = UI.instance;
        if (ui.IsAlive())
        {
            ui.removeMosaic(mosaic);
        }

        var o = mosaic.SceneObject;
        if (share.MadeObject)
        {
            // Switched off first, so nothing finds it by name before it is gone at the end of the frame.
            o.SetActive(false);
            EngineObject.Destroy(o);
        }
        else
        {
            // Someone else's object: only what the atlas brought goes, at once.
            RemoveAdded(o, mosaic, share);
        }
    }

    private static void RemoveAdded(SceneObject o, UIMosaic? mosaic, Share share)
    {
        EngineObject.DestroyImmediate(mosaic);
        if (!share.HadFilter)
        {
            EngineObject.DestroyImmediate(o.GetComponent<MeshFilter>());
        }

        if (!share.HadRenderer)
        {
            EngineObject.DestroyImmediate(o.GetComponent<MeshRenderer>());
        }
    }

    // The found atlas is taken as it is; a table that expects another atlas or layer is told so.
    private static void WarnOnDifference(MosaicInfo entry, string objectName, string atlasName, UIMosaic existing)
    {
        var layers = existing.World.Layers;
        var layer = existing.SceneObject.Layer;
        var layerDiffers = entry.m_Layer is not null && layers.NameToLayer(entry.m_Layer) != layer;
        if (!layerDiffers && string.Equals(existing.texturePackerConfigName, atlasName, StringComparison.Ordinal))
        {
            return;
        }

        existing.World.Log.Warning(
            $"UIMosaicLoader: the entry '{objectName}' asks for the atlas '{atlasName}' on the layer '{entry.m_Layer}' and shares the atlas '{existing.texturePackerConfigName}' on the layer '{layers.LayerToName(layer)}' found there");
    }

    /// <summary>One entry of a table.</summary>
    public struct MosaicInfo
    {
        /// <summary>The atlas's object name; may be null when <see cref="m_FontName"/> is set.</summary>
        public string? m_Name;

        /// <summary>A font id: the entry then stands for that font's sheet.</summary>
        public string? m_FontName;

        /// <summary>The atlas name (texture and frame table); not read for a font entry.</summary>
        public string? m_Filename;

        /// <summary>Drawn blended; not read for a font entry (font sheets always are).</summary>
        public bool m_Alpha;

        /// <summary>The kit root's render layer, such as "UIMosaicLayer+2"; null for the default layer.</summary>
        public string? m_Layer;

        public MosaicInfo(string? name, string? fontName, string? filename, bool alpha, string? layer)
        {
            m_Name = name;
            m_FontName = fontName;
            m_Filename = filename;
            m_Alpha = alpha;
            m_Layer = layer;
        }
    }

    private sealed class Share
    {
        public int Loaders;

        public bool MadeObject;

        public bool HadFilter;

        public bool HadRenderer;
    }
}
