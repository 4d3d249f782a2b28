using Game;
using Platform.Content;
using Platform.Scene;

namespace Content;

/// <summary>
/// The asset scenes "Assets_" + screen class + "_" + base name: each carries an asset list that
/// registers its assets while the scene exists. Assets keep the bracketed export prefix the
/// list's name fix strips.
/// </summary>
public static class AssetScenes
{
    public const string Common = "common";
    public const string MainMenu = "mainmenu";
    public const string ListObject = "Resources";

    public static readonly string[] ScreenClasses = ["ipad", "iphone"];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var screenClass in ScreenClasses)
        {
            scenes.Register(Name(screenClass, Common), scene => AddList(scene, FontTable.Create(scene.World, "[UI]" + FontManager.ASSET_NAME)));
            scenes.Register(Name(screenClass, MainMenu), scene => AddList(scene));
        }
    }

    public static string Name(string screenClass, string basename) => "Assets_" + screenClass + "_" + basename;

    /// <summary>An asset list with its name fix, built switched off so both see the list when created.</summary>
    public static ResourceList AddList(SceneBuildContext scene, params EngineObject[] assets)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create(ListObject);
        o.SetActive(false);
        o.AddComponent<NameFix>();
        var list = o.AddComponent<NonAssetBundleResourceList>();
        list.resourceList = assets;
        o.SetActive(true);
        return list;
    }
}
