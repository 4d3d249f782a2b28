using Game;
using Platform.Content;
using Platform.Maths;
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

    /// <summary>The logo scene's camera draws below the loading camera, which covers it until the cover exists.</summary>
    public const float LogoCameraDepth = 60f;

    /// <summary>The layer only the logo scene's camera sees.</summary>
    public const string SplashLayerName = "Splash";
    public const int SplashLayer = 28;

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

        // The logo scene arrives a frame later; until then the same splash stands in, so no boot frame is black.
        BuildSplash(scene, "BootSplash", LogoCameraDepth - 1).AddComponent<BootCover>();
    }

    // The splash under the transparent loading cover while the menu loads: the pitch, the title and the
    // studio, a ball turning in the corner, drawn in points at the screen's pixels a point.
    private static void BuildLogos(SceneBuildContext scene)
    {
        var world = scene.World;
        var root = BuildSplash(scene, "Logo", LogoCameraDepth);
        var splash = root.AddComponent<BootSplash>();
        var screen = ScreenClass.Of(world);
        var (width, height, ppp) = (Math.Max(1, screen.Width), Math.Max(1, screen.Height), screen.PixelsPerPoint);

        var ballSize = 24 * ppp;
        var ball = scene.Create("Ball", root);
        ball.Layer = world.Layers.NameToLayer(SplashLayerName);
        // Above the news bar, which the main menu brings up while the splash is still showing.
        var lift = screen.Pixels(NewsFeedBarScene.BarHeight);
        ball.Transform.LocalPosition = new Vector3((width / 2f) - ballSize, (-height / 2f) + ballSize + lift, -1f);
        BootArt.Quad(ball, ballSize, ballSize, BootArt.Texture(world, "splashBall", 24, 24, c => FrameArt.Ball(0f)(c)), blended: true);
        splash.m_Ball = ball.Transform;
    }

    // The splash picture under its own camera: the pitch, the title and the studio.
    private static SceneObject BuildSplash(SceneBuildContext scene, string rootName, float depth)
    {
        var world = scene.World;
        if (world.Layers.NameToLayer(SplashLayerName) < 0)
        {
            world.Layers.SetLayerName(SplashLayer, SplashLayerName);
        }

        var layer = world.Layers.NameToLayer(SplashLayerName);
        var screen = ScreenClass.Of(world);
        var (width, height, ppp) = (Math.Max(1, screen.Width), Math.Max(1, screen.Height), screen.PixelsPerPoint);
        var root = scene.Create(rootName);

        var eye = scene.Create(rootName + "Camera", root);
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = height / 2f;
        camera.Depth = depth;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;
        camera.CullingMask = 1 << layer;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;

        var picture = scene.Create("Splash", root);
        picture.Layer = layer;
        BootArt.Quad(picture, width, height, BootArt.Texture(world, "splash", width / ppp, height / ppp, BootArt.PaintSplash), blended: false);
        return root;
    }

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

        // A ball turning in the corner while the cover is up, so a loading screen is never one flat colour.
        var mark = scene.Create("LoadingMark", loading).AddComponent<LoadingMark>();
        var screen = ScreenClass.Of(scene.World);
        (mark.m_Margin, mark.m_BottomMargin) = ((int)screen.Offset(32f), (int)screen.Offset(NewsFeedBarScene.BarHeight + 16f));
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
