using Game;
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>The first scene and the boot scenes it asks for.</summary>
public static class BootScenes
{
    public const string Boot = "Boot";
    public const string MainLoader = ResourceManager.MAIN_LOADER_SCENE;

    public static readonly string[] ScreenClasses = ["ipad", "iphone"];

    /// <summary>Our choice: the loading camera draws after the game's cameras and before the UI's.</summary>
    public const float LoadingCameraDepth = 70f;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Boot, BuildBoot);
        foreach (var screenClass in ScreenClasses)
        {
            scenes.Register(ResourceManager.LOGOS_SCENE_PREFIX + screenClass, BuildLogos);
            scenes.Register(ResourceManager.LOADING_SCENE_PREFIX + screenClass, BuildLoading);
        }

        scenes.Register(MainLoader, BuildMainLoader);
    }

    // The start-up component, and the application manager as a root of its own so it can outlive the scene.
    private static void BuildBoot(SceneBuildContext scene)
    {
        scene.Create("BootStrapLoader").AddComponent<BootStrapLoader>();
        new SceneObject(scene.World, GameManager.OBJECT_NAME).AddComponent<GameManager>();
    }

    private static void BuildLogos(SceneBuildContext scene) => scene.Create("Logo");

    // The loading view's objects: the cover's root with its camera, the kit root with the atlases the cover
    // and the tip are drawn from (registered by the scene's own list), and the view itself, so the screen
    // is covered from the boot on.
    private static void BuildLoading(SceneBuildContext scene)
    {
        UiContent.AddFrontEndAssets(scene);

        var loading = scene.Create(LoadingView.LOADING_SCENE);
        var camera = scene.Create(LoadingView.LOADING_CAMERA, loading).AddComponent<Camera>();

        // It only clears the screen; below the 2D UI camera, above the game's cameras.
        camera.CullingMask = 0;
        camera.Depth = LoadingCameraDepth;

        UiContent.AddRoot(
            scene,
            (LoadingView.TEXT_MOSAIC, FontTable.MenuSheetFor(Platform.Device.CurrentDevice.SystemLanguage), "UIMosaicLayer+4"),
            (LoadingView.COMMON_MOSAIC, UiContent.CommonAtlas, "UIMosaicLayer+3"));
        _ = LoadingView.Instance;
    }

    // Brings up the main menu's state as the root "/MainMenuState" (the stack adopts it once activated),
    // the services facade, which draws the run id when it starts, the ad manager and the string tables.
    private static void BuildMainLoader(SceneBuildContext scene)
    {
        TextContent.AddStringManager(scene);
        new SceneObject(scene.World, MainMenuState.OBJECT_NAME).AddComponent<MainMenuState>();
        new SceneObject(scene.World, PluginManager.OBJECT_NAME).AddComponent<PluginManager>();
        new SceneObject(scene.World, AdmobScript.OBJECT_NAME).AddComponent<AdmobScript>();
    }
}
