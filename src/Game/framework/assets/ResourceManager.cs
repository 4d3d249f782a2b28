using System.Collections;
using Platform.Content;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The asset registry (name and exact type to asset, counted per registration) that scene asset
/// lists fill while they exist, and the scene loader that may first wait for content bundles. The
/// registry is static and lives for the run; the component lives across scene changes and holds
/// the content-bundle state.
/// </summary>
public sealed partial class ResourceManager : Behaviour
{
    public const string OBJECT_NAME = "ResourceManager";
    public const string LOGOS_SCENE_PREFIX = "Logos_";
    public const string LOADING_SCENE_PREFIX = "loading_";
    public const string MAIN_LOADER_SCENE = "MainLoader";

    /// <summary>Seconds between the scene loader's looks at bundles and at the scene load.</summary>
    public const float POLL_SECONDS = 0.25f;

    /// <summary>Seconds the scene loader waits after the scene is there.</summary>
    public const float AFTER_LOAD_SECONDS = 0.1f;

    private static ResourceManager? instance;
    private static SceneObject? obj;
    private static Dictionary<string, ResourceItem> resPool = new(StringComparer.Ordinal);

    static ResourceManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static ResourceManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    // ---- registry -----------------------------------------------------------------------

    /// <summary>Registers the asset under its name now; true when it is the one lookups answer.</summary>
    public static bool register(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!resPool.TryGetValue(asset.Name, out var item))
        {
            item = new ResourceItem();
            resPool[asset.Name] = item;
        }

        return item.addObj(asset);
    }

    /// <summary>
    /// Takes back one registration of that very asset, under its name now; false when that name
    /// holds none. A destroyed asset is looked for under every name.
    /// </summary>
    public static bool unregister(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.IsAlive())
        {
            return unregister(asset, asset.Name);
        }

        foreach (var (name, item) in resPool)
        {
            if (item.holds(asset))
            {
                return unregister(asset, name);
            }
        }

        return false;
    }

    /// <summary>Takes back one registration of the asset made under <paramref name="name"/>.</summary>
    internal static bool unregister(EngineObject asset, string name)
    {
        if (!resPool.TryGetValue(name, out var item))
        {
            return false;
        }

        var removed = item.removeObj(asset);
        if (item.IsEmpty)
        {
            resPool.Remove(name);
        }

        return removed;
    }

    /// <summary>The asset registered under that name with exactly that type (never a base type), or null.</summary>
    public static EngineObject? load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return resPool.TryGetValue(name, out var item) ? item.getObj(type) : null;
    }

    public static T? load<T>(string name)
        where T : EngineObject => (T?)load(name, typeof(T));

    /// <summary>The registry entry of a name, for inspection; null when nothing is registered under it.</summary>
    public static ResourceItem? getItem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return resPool.GetValueOrDefault(name);
    }

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>Asks, one after the other and without waiting, for the logo scene, the loading scene and the main loader.</summary>
    public static void loadBootstrapScene()
    {
        var screenClass = GameManager.GetDeviceUIIdentifierWithIPhone4().ToString().ToLowerInvariant();
        Scenes.LoadSceneAsync(LOGOS_SCENE_PREFIX + screenClass, additive: true);
        Scenes.LoadSceneAsync(LOADING_SCENE_PREFIX + screenClass, additive: true);
        Scenes.LoadSceneAsync(MAIN_LOADER_SCENE, additive: true);
    }

    /// <summary>
    /// The scene-load routine: holds touch off while it runs; for a content-bundle scene first
    /// waits for the required bundles to be cached and loaded; then loads the scene additively and
    /// lets its bundle go. Run it through <see cref="LoadFromScene"/>.
    /// </summary>
    public IEnumerator loadScene(string bundleName, string levelName, bool assetBundleInstantiateOnly, bool levelLoadOnly)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(levelName);
        InputManager.isTouchEnabled = false;
        try
        {
            if (!levelLoadOnly && isDLCScene(bundleName))
            {
                while (!allRequiredBundlesDownloaded && getDownloadProgress() >= 0f && !DownloadsDone(bundleName))
                {
                    yield return new WaitSeconds(POLL_SECONDS);
                }

                var required = bundlesRequiringDownloadAndInstantiation;
                if (required.Count > 0 && string.Equals(required[0], bundleName, StringComparison.Ordinal))
                {
                    // The list may change while we wait, so walk a copy, last name first.
                    var names = required.ToArray();
                    for (var i = names.Length - 1; i >= 0; i--)
                    {
                        yield return downloadDLC(names[i], false);
                    }
                }
            }

            if (assetBundleInstantiateOnly)
            {
                yield break;
            }

            while (!allRequiredBundlesInstantiated && !BundlesLoaded(levelName))
            {
                yield return new WaitSeconds(POLL_SECONDS);
            }

            var load = Scenes.LoadSceneAsync(levelName, additive: true);
            while (!load.IsDone)
            {
                yield return new WaitSeconds(POLL_SECONDS);
            }

            yield return new WaitSeconds(AFTER_LOAD_SECONDS);

            if (file.Remove(bundleName, out var download))
            {
                download.Dispose();
            }

            // The assets already taken from the bundle stay where they were registered.
            bundle.Remove(bundleName);
        }
        finally
        {
            // Also when the routine is stopped, so a load never leaves touch off for good.
            InputManager.isTouchEnabled = true;
        }
    }

    protected override void OnCreate() => SceneObject.KeepAcrossSceneChanges = true;

    // A required bundle that the table does not list is never downloaded: it fails now, logged,
    // instead of being waited for with touch off.
    private void FailUnlistedBundles(IEnumerable<string> missing)
    {
        foreach (var name in missing)
        {
            if (!failedBundles.Contains(name) && !IsCached(name) && !isDLCScene(name))
            {
                failedBundles.Add(name);
                Engine.Log.Error($"ResourceManager: the required bundle '{name}' is not listed in {GameManager.DLC_FILE} and is not cached; it cannot be loaded");
            }
        }
    }

    // A cache entry under a required bundle's name that is no bundle to read (empty, a folder, over the
    // size limit) and that no download is replacing fails now, logged, and goes (a folder only when
    // empty), so the next download screen fetches it, instead of being waited for with touch off.
    private void FailUnusableCaches(IEnumerable<string> missing)
    {
        foreach (var name in missing)
        {
            if (failedBundles.Contains(name) || file.ContainsKey(name) || getCachePath(name) is not { } path
                || (!File.Exists(path) && !Directory.Exists(path)))
            {
                continue;
            }

            failedBundles.Add(name);
            Engine.Log.Error($"ResourceManager: the cached bundle '{name}' is empty, a folder or too large to read; it is downloaded again when needed");
            try
            {
                if (Directory.Exists(path))
                {
                    if (!Directory.EnumerateFileSystemEntries(path).Any())
                    {
                        Directory.Delete(path);
                    }
                }
                else
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"ResourceManager: '{path}' could not be removed: {e.Message}");
            }
        }
    }

    // Sets the shared flag once every required bundle is cached; also true (logged) when the
    // bundles still missing all failed, so the load goes on instead of holding touch off for good.
    private bool DownloadsDone(string bundleName)
    {
        var missing = bundlesRequiringDownloadAndInstantiation.Where(n => !IsCached(n)).ToArray();
        if (missing.Length == 0)
        {
            allRequiredBundlesDownloaded = true;
            return true;
        }

        FailUnlistedBundles(missing);
        FailUnusableCaches(missing);
        if (missing.All(failedBundles.Contains))
        {
            Engine.Log.Error($"ResourceManager: loading '{bundleName}' without the bundles {Quote(missing)}, whose download failed");
            return true;
        }

        return false;
    }

    // The same for the bundles loaded from the cache.
    private bool BundlesLoaded(string levelName)
    {
        var missing = bundlesRequiringDownloadAndInstantiation.Where(n => !bundle.ContainsKey(n)).ToArray();
        if (missing.Length == 0)
        {
            allRequiredBundlesInstantiated = true;
            return true;
        }

        FailUnlistedBundles(missing);
        if (missing.All(failedBundles.Contains))
        {
            Engine.Log.Error($"ResourceManager: loading scene '{levelName}' without the bundles {Quote(missing)}, which could not be downloaded or loaded");
            return true;
        }

        return false;
    }

    private static string Quote(IEnumerable<string> names) => string.Join(", ", names.Select(n => "'" + n + "'"));

    private static void ResetStatics()
    {
        instance = null;
        obj = null;
        resPool = new Dictionary<string, ResourceItem>(StringComparer.Ordinal);
    }
}
