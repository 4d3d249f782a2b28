using System.Collections;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// Loads a scene (or a content bundle and its scene) by name and calls back with the scene's root,
/// the root object named like the scene. Each request runs as a routine of this object.
/// </summary>
public sealed class LoadFromScene : Behaviour
{
    public const string OBJECT_NAME = "LoadFromSceneManager";

    private static LoadFromScene? _instance;

    public delegate void OnLoad(SceneObject root);

    static LoadFromScene()
    {
        GameStatics.RegisterReset(() => (_instance, requestsRunning) = (null, 0));
    }

    /// <summary>How many requests are loading their scene or calling back now.</summary>
    public static int requestsRunning { get; private set; }

    /// <summary>The loader; a new object "LoadFromSceneManager" when there is none.</summary>
    public static LoadFromScene instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            // Not kept across scene changes: after a single load the next request makes a new one.
            _instance = new SceneObject(OBJECT_NAME).AddComponent<LoadFromScene>();
            return _instance;
        }
    }

    /// <summary>Starts the request; its handle completes after the callback has run or was skipped.</summary>
    public static Routine Request(string bundleName, string sceneName, OnLoad? onLoadDelegate, bool assetBundleInstantiateOnly, bool levelLoadOnly)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(sceneName);
        var loader = instance;
        return loader.StartRoutine(loader.RequestInternal(bundleName, sceneName, onLoadDelegate, assetBundleInstantiateOnly, levelLoadOnly));
    }

    private IEnumerator RequestInternal(string bundleName, string sceneName, OnLoad? onLoadDelegate, bool assetBundleInstantiateOnly, bool levelLoadOnly)
    {
        requestsRunning++;
        try
        {
            yield return StartRoutine(ResourceManager.Instance.loadScene(bundleName, sceneName, assetBundleInstantiateOnly, levelLoadOnly));
            if (onLoadDelegate is not null)
            {
                CallBack(sceneName, onLoadDelegate, assetBundleInstantiateOnly);
            }
        }
        finally
        {
            requestsRunning--;
        }
    }

    private static void CallBack(string sceneName, OnLoad onLoadDelegate, bool assetBundleInstantiateOnly)
    {
        var root = SceneObject.Find("/" + sceneName);
        if (root is null)
        {
            // The caller hears nothing, as with any missing scene root; the log says which.
            if (!assetBundleInstantiateOnly)
            {
                Engine.Log.Warning($"LoadFromScene: scene '{sceneName}' has no root object '/{sceneName}'; nothing is called back");
            }

            return;
        }

        onLoadDelegate(root);
    }
}
