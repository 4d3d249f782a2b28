using Game;
using Platform.Content;

namespace Content;

/// <summary>
/// What a mode's visit loads besides its game scene: the test mode's resource scenes and bare
/// stand-ins for the in-game menu screens, for menus whose real screen is not built yet.
/// </summary>
public static class ModeScenes
{
    /// <summary>The test mode's resource base name: "Assets_" + screen class + "_testmode".</summary>
    public const string TestModeResource = "testmode";

    public static readonly string[] MenuScreens =
    [
        LvlSelectState.uiScreenName,
        LvlCompleteState.uiScreenName,
        TalkingHeadState.uiScreenName,
        PauseState.uiScreenName,
        HowToPlayState.uiScreenName,
        PopupState.uiScreenName,
    ];

    /// <summary>The three modes' resource base names and game scenes, for the modes whose own content is not in yet.</summary>
    public static readonly (string Resource, string GameScene)[] Modes =
    [
        (PavexState.RESOURCE_NAME, PavexState.GAME_SCENE),
        (BalconyShotState.RESOURCE_NAME, BalconyShotState.GAME_SCENE),
        ("trickshot", "TrickShot"),
    ];

    /// <summary>Registers what is still missing; a real screen registered earlier is kept.</summary>
    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var screenClass in AssetScenes.ScreenClasses)
        {
            var name = AssetScenes.Name(screenClass, TestModeResource);
            if (!scenes.Contains(name))
            {
                scenes.Register(name, scene => AssetScenes.AddList(scene));
            }
        }

        foreach (var (resource, game) in Modes)
        {
            foreach (var screenClass in AssetScenes.ScreenClasses)
            {
                var name = AssetScenes.Name(screenClass, resource);
                if (!scenes.Contains(name))
                {
                    scenes.Register(name, scene => AssetScenes.AddList(scene));
                }
            }

            if (!scenes.Contains(game))
            {
                scenes.Register(game, _ => { });
            }
        }

        foreach (var screen in MenuScreens)
        {
            if (!scenes.Contains(screen))
            {
                scenes.Register(screen, _ => { });
            }
        }
    }
}
