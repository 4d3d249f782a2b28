using Platform.Content;

namespace Game;

/// <summary>The asset registry and scene loading. For now: the boot scenes.</summary>
public partial class ResourceManager
{
    public const string LOGOS_SCENE_PREFIX = "Logos_";
    public const string LOADING_SCENE_PREFIX = "loading_";
    public const string MAIN_LOADER_SCENE = "MainLoader";

    /// <summary>Asks, one after the other and without waiting, for the logo scene, the loading scene and the main loader.</summary>
    public static void loadBootstrapScene()
    {
        var screenClass = GameManager.GetDeviceUIIdentifierWithIPhone4().ToString().ToLowerInvariant();
        Scenes.LoadSceneAsync(LOGOS_SCENE_PREFIX + screenClass, additive: true);
        Scenes.LoadSceneAsync(LOADING_SCENE_PREFIX + screenClass, additive: true);
        Scenes.LoadSceneAsync(MAIN_LOADER_SCENE, additive: true);
    }
}
