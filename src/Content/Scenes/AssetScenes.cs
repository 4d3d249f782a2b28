using Content.Audio;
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

    /// <summary>The front end's music and touch sounds, from the content's sound library.</summary>
    public static readonly string[] Sounds =
    [
        MainMenuState.MENU_MUSIC,
        MainMenuState.PAVEX_ANTHEM,
        "ButtonOK",
        "BackButton",

        // the summary screens'
        "TitleSlam",
        "Swoosh",
        "ImpactSmash",
        "TaDahHorn",
        "Rollup",
        "Puff",
        "TransitionSwish",
    ];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var screenClass in ScreenClasses)
        {
            scenes.Register(Name(screenClass, Common), BuildCommon);
            scenes.Register(Name(screenClass, MainMenu), BuildMainMenu);
        }
    }

    // The front end's shared atlases beside "fe" (which the loading scene brings): they stay for the run.
    private static void BuildCommon(SceneBuildContext scene)
    {
        AddList(scene, FontTable.Create(scene.World, "[UI]" + FontManager.ASSET_NAME));
        AddList(scene, [.. Sounds.Select(s => (EngineObject)SoundLibrary.Clip(scene.World, s))]);
        UIAssets.AddAtlas(scene, "panel", FrontEndArt.PanelFrames);
        UIAssets.AddAtlas(scene, "splashes", FrontEndArt.Splashes);
        UIAssets.AddAtlas(scene, "achievements", FrontEndArt.Achievements);

        // The modes' presenters and tutorial pictures show only once a mode is chosen.
        UIAssets.AddAtlasPaintedWhenShown(scene, "balconyshotfe", FrontEndArt.ModeFrames(true));
        UIAssets.AddAtlasPaintedWhenShown(scene, "pavexfe", FrontEndArt.ModeFrames(false));
        UIAssets.AddAtlasPaintedWhenShown(scene, "trickshotfe", FrontEndArt.TutorialFrames(Game.PluginManager.eGameType.TRICK_SHOT));
    }

    // The main menu's own backdrop, unloaded with the menu.
    private static void BuildMainMenu(SceneBuildContext scene)
    {
        AddList(scene);
        UIAssets.AddAtlas(scene, "FrontendBackground", FrontEndArt.Background);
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
