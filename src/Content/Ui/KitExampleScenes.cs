using Game;
using Platform.Content;
using Platform.Scene;

namespace Content;

/// <summary>
/// The sprite kit's example scenes, one per example script, all on one atlas of plain frames.
/// Each is registered as "Example." + its name; the host starts one with --example NAME.
/// </summary>
public static class KitExampleScenes
{
    public const string Prefix = "Example.";
    public const string Atlas = "KitExamples";
    public const string Layer = "UIMosaicLayer+2";

    /// <summary>The example names and the script each scene runs.</summary>
    public static readonly IReadOnlyDictionary<string, Action<SceneObject>> Examples = new Dictionary<string, Action<SceneObject>>
    {
        ["Swipe"] = o => o.AddComponent<SwipeManager>(),
        ["StateButton"] = o => o.AddComponent<StateButtonManager>(),
        ["Joystick"] = o => o.AddComponent<JoystickManager>(),
        ["ScrollableContainer"] = o => o.AddComponent<ScrollableContainerManager>(),
        ["LayoutContainer"] = o => o.AddComponent<LayoutContainerManager>(),
        ["Panel"] = o => o.AddComponent<PanelManager>(),
    };

    public static IEnumerable<AtlasFrame> Frames =>
    [
        new("playUp.png", 96, 40), new("playDown.png", 96, 40),
        new("scoresUp.png", 96, 40), new("scoresDown.png", 96, 40),
        new("optionsUp.png", 96, 40), new("optionsDown.png", 96, 40),
        new("cbUnchecked.png", 40, 40), new("cbChecked.png", 40, 40), new("cbDown.png", 40, 40),
        new("emptyUp.png", 96, 40), new("emptyDown.png", 96, 40),
        new("knobUp.png", 64, 64), new("knobDown.png", 64, 64),
        new("vertPanelTop.png", 140, 24), new("vertPanelMiddle.png", 140, 8), new("vertPanelBottom.png", 140, 20),
        new("joystickUp.png", 48, 48), new("joystickDown.png", 48, 48), new("joystickTrack.png", 96, 96),
    ];

    public static string SceneName(string example) => Prefix + example;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var (name, script) in Examples)
        {
            scenes.Register(SceneName(name), scene =>
            {
                UIAssets.AddAtlas(scene, Atlas, Frames);
                var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
                UIAssets.AddMosaic(root, Atlas, Layer);
                script(scene.Create(name));
            });
        }
    }
}
