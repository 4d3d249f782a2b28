using Platform.Content;

namespace Content;

/// <summary>The default content the game ships with: scenes, atlases, fonts, tables and tuning.</summary>
public static class DefaultContent
{
    public const string Version = "1";

    /// <summary>The scene the host loads first.</summary>
    public const string FirstScene = BootScenes.Boot;

    /// <summary>The shipped streaming-assets folder beside the executable (build_DLC.txt).</summary>
    public static string StreamingAssetsFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Registers the shipped scenes and assets, and what content bundles may bring.</summary>
    public static void Install(ContentSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        DefaultSettings.Install(setup.World);
        UILayerTable.Install(setup.World);
        UIShaders.Install(setup.World);
        TextContent.Register(setup);
        BootScenes.Register(setup.Scenes);
        AssetScenes.Register(setup.Scenes);
        KitTestScene.Register(setup.Scenes);
        SceneTestScene.Register(setup.Scenes);
        KitExampleScenes.Register(setup.Scenes);
        OverlayScenes.Register(setup);
        DeveloperAidsScene.Register(setup.Scenes);
        BalconyShotScenes.Register(setup.Scenes);
        FrontEndScenes.Register(setup.Scenes);
        TrickShotScenes.Register(setup.Scenes);
        PavexScenes.Register(setup.Scenes);

        NewsFeedBarScene.Register(setup.Scenes);

        // fills in only the menu screens nothing else registered, so it stays last
        ModeScenes.Register(setup.Scenes);
    }
}
