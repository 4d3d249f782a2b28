using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Game.Tests;

/// <summary>The steps that many roads through the game begin with: boot to the main menu, tap a part of a screen, enter a level.</summary>
public static class ScenarioSteps
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static MainMenuState Boot(GameWorld w)
    {
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        return w.World.FindObjectOfType<MainMenuState>()!;
    }

    /// <summary>
    /// Taps a UI part as a finger on the screen would (screen pixels from the bottom-left): at its place, and a
    /// touchable text over the middle of its letters, where a finger finds it (drawn a frame on, so a text just
    /// laid out again is tapped where it now stands).
    /// </summary>
    public static void TapOn(GameWorld w, SceneObject part)
    {
        var ui = part.GetComponent<UIElement>()?.uiObject ?? throw new InvalidOperationException($"'{part.Name}' has no UI object");
        ScreenPart? letters = null;
        if (part.GetComponent<UITouchTextGO>() is not null)
        {
            w.Step();
            letters = ScreenLayout.Parts(w.World).FirstOrDefault(p => p.Text && p.Client?.Transform.Parent?.SceneObject == part);
        }

        w.Harness.Tap(letters?.Rect.center ?? new Vector2(ui.position.x, UI.Screen_height + ui.position.y));
        w.Step(2);
    }

    public static SceneObject Part(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{root.Name}' has no '{path}'");

    public static SceneObject Tile(int index) => LvlSelectState.UIScreen!.Level_list!.items![index];

    public static void OpenLevelSelect(GameWorld w, string button)
    {
        var quickLinks = MainMenuState.Quicklinks!.SceneObject;
        TapOn(w, Part(quickLinks, "QuickLinksPanel/" + button));
        w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited, 300, "the level select is up");
        w.Step(30);
    }

    /// <summary>Boots to the main menu, then enters the level as a level tile does.</summary>
    public static BalconyShot StartLevel(GameWorld w, string level, bool tutorialSeen = true)
    {
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        if (tutorialSeen)
        {
            HowToPlayState.TutorialHasBeenShown();
        }

        LvlSelectState.gameType = PluginManager.eGameType.BALCONY_SHOT;
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(BalconyShotState.Instance, level);
        w.RunUntil(() => BalconyShotState.Instance.GetGameInstance() is BalconyShot, 600, "the game scene is loaded");
        return (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
    }

    /// <summary>Kicks at a live balcony every <paramref name="every"/> frames until the condition holds.</summary>
    public static int KickUntil(GameWorld w, BalconyShot game, Func<bool> done, int maxFrames, int every = 30)
    {
        var kicks = 0;
        var next = 0;
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            if (frame >= next && game.GetLauncher() is { } launcher)
            {
                var targets = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.m_Target.IsAlive()).ToList();
                if (targets.Count > 0 && launcher.FireAt(targets[kicks % targets.Count]) is not null)
                {
                    kicks++;
                }

                next = frame + every;
            }

            w.Step();
        }

        Assert.True(done(), $"the condition held within {maxFrames} frames of kicking");
        return kicks;
    }

    /// <summary>Draws the world and writes it as a PNG into the test output's "shots" folder.</summary>
    public static void WriteShot(GameWorld w, string name)
    {
        var frame = new SoftwareRenderer().Render(w.World);
        var path = Path.Combine(AppContext.BaseDirectory, "shots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, frame.EncodeToPng());
    }
}
