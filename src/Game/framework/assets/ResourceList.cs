using Platform.Device;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The assets a scene carries: registered with the asset registry when the list is created, taken
/// back when it is destroyed. A <see cref="NameFix"/> beside it cleans the names first.
/// </summary>
public class ResourceList : Behaviour
{
    /// <summary>Project folder used only by editor tooling; at run time it is only cleared.</summary>
    public static string[] m_BasePaths = [DEFAULT_BASE_PATH];

    public const string DEFAULT_BASE_PATH = "Assets/ArtExport/UI";

    /// <summary>The listed assets; slots may be empty.</summary>
    public EngineObject?[] resourceList = [];

    /// <summary>Editor-time folder references.</summary>
    public string[] folderList = [];

    public bool m_Registered;

    // The name each asset was registered under, so it is taken back from there even when renamed or destroyed since.
    private readonly List<(EngineObject Asset, string Name)> _registeredAs = new();

    static ResourceList()
    {
        GameStatics.RegisterReset(() => m_BasePaths = [DEFAULT_BASE_PATH]);
    }

    /// <summary>Loads the asset scene "Assets_" + screen class + "_" + base name and calls back with its root.</summary>
    public static Routine LoadAssets(string basename, LoadFromScene.OnLoad? callback, bool loadAssetBundlesOnly, bool loadSceneOnly)
    {
        var name = GameManager.GetAssetName(basename);
        return LoadFromScene.Request(name, name, callback, loadAssetBundlesOnly, loadSceneOnly);
    }

    /// <summary>Editor tooling; nothing at run time.</summary>
    public static void RebuildAllResourceLists()
    {
    }

    public bool HasResources() => resourceList.Length > 0;

    /// <summary>Registers every listed asset, once per list.</summary>
    public void Register()
    {
        if (m_Registered)
        {
            return;
        }

        // The registry expects cleaned names, whichever component the scene created first.
        GetComponent<NameFix>()?.FixNames();
        foreach (var asset in resourceList)
        {
            if (asset.IsAlive())
            {
                ResourceManager.register(asset);
                _registeredAs.Add((asset, asset.Name));
            }
        }

        m_Registered = true;
    }

    /// <summary>Takes back the registrations of <see cref="Register"/>.</summary>
    public void Unregister()
    {
        if (!m_Registered)
        {
            return;
        }

        foreach (var (asset, name) in _registeredAs)
        {
            ResourceManager.unregister(asset, name);
        }

        _registeredAs.Clear();
        m_Registered = false;
    }

    protected override void OnCreate()
    {
        if (App.IsPlaying)
        {
            Register();
        }
    }

    protected override void OnDestroy()
    {
        if (!App.IsPlaying)
        {
            return;
        }

        Unregister();
        m_BasePaths = [];
        resourceList = [];
        folderList = [];
    }
}

/// <summary>A list whose assets ship with the game rather than in a content bundle.</summary>
public sealed class NonAssetBundleResourceList : ResourceList
{
}

/// <summary>Cleans the bracketed export prefix off the names of the assets of the list beside it.</summary>
public sealed class NameFix : Behaviour
{
    private bool _fixed;

    /// <summary>The text after the first "]"; the text itself when it holds none.</summary>
    public static string CleanName(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var end = str.IndexOf(']', StringComparison.Ordinal);
        return end < 0 ? str : str[(end + 1)..];
    }

    /// <summary>Renames the listed assets once; a second call would strip a second prefix.</summary>
    internal void FixNames()
    {
        if (_fixed)
        {
            return;
        }

        _fixed = true;
        foreach (var list in GetComponents<ResourceList>())
        {
            // A list that already registered keeps the names it registered under.
            if (list.m_Registered)
            {
                continue;
            }

            foreach (var asset in list.resourceList)
            {
                if (asset.IsAlive())
                {
                    asset.Name = CleanName(asset.Name);
                }
            }
        }
    }

    protected override void OnCreate() => FixNames();
}
