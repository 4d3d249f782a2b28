/*
 * Renders frames in software during scene changes and fails when all pixels of one are equal, the
 * sign of an empty screen between two scenes. For the level changes, a ChangeWatcher in the world
 * samples frames by itself while the test taps its way into each mode and back. For the boot, the
 * test's own loop steps and renders. The watcher stays idle until Watching is set after the boot,
 * and its counts are read once the last mode has been left.
 */
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>Scene changes happen behind the loading view: from the main menu into a level of each mode and back, no frame is a single colour.</summary>
public sealed class ScenarioSceneChangeTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void NoFrameOfASceneChangeIsASingleColour()
    {
        using var w = GameWorld.WithDefaultContent();
        // The watcher is created before the boot and has to outlive the very scene loads it
        // observes, hence KeepAcrossSceneChanges.
        var watcher = new SceneObject("ChangeWatcher") { KeepAcrossSceneChanges = true }.AddComponent<ChangeWatcher>();
        var menu = Boot(w);
        foreach (var suffix in HowToPlayState.TUTS_SHOWN_KEY_PER_GAME_SUFFIXES)
        {
            // With the tutorials marked as seen, hide() below leaves the game itself and not a
            // tutorial on top of it.
            w.Prefs.SetString(HowToPlayState.TUTS_SHOWN_KEY_BASE + suffix, HowToPlayState.TUTS_SHOWN_VALUE);
        }

        watcher.Watching = true;
        foreach (var (button, type, state) in new (string, PluginManager.eGameType, Func<SceneBasedState>)[]
        {
            ("BalconyShotBtn", PluginManager.eGameType.BALCONY_SHOT, () => BalconyShotState.Instance),
            ("FreeStyleBtn", PluginManager.eGameType.PAVEX, () => PavexState.Instance),
            (string.Empty, PluginManager.eGameType.TRICK_SHOT, () => TrickShotState.Instance),
        })
        {
            // An empty button name marks the mode whose level select is pushed directly, with its
            // game type set by hand first.
            if (button.Length > 0)
            {
                OpenLevelSelect(w, button);
            }
            else
            {
                LvlSelectState.gameType = type;
                LvlSelectState.PushMe(null);
                w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited, 300, "the level select is up");
                w.Step(30);
            }

            TapOn(w, Part(Tile(0), UILvlSelectItem.LVL_BTN));
            var game = state();
            w.RunUntil(() => Stack.isStateActive(game) && InputManager.touchEnabled && !LoadingView.Instance.showingView, 900, $"the {type} game is up");
            w.Step(30);
            game.hide();
            w.RunUntil(() => Stack.isStateActive(menu) && !LoadingView.Instance.showingView, 900, "the main menu is back");
            w.Step(30);
        }

        // Guards against an empty pass: if few frames were sampled, an empty Flat list would prove
        // little.
        Assert.True(watcher.Watched > 50, $"{watcher.Watched} frames of scene changes were seen");
        Assert.True(watcher.Flat.Count == 0, $"{watcher.Flat.Count} of {watcher.Watched} frames are one colour: {string.Join("; ", watcher.Flat.Take(8))}");
    }

    [Fact]
    public void NoFrameOfTheBootIsASingleColour()
    {
        using var w = GameWorld.WithDefaultContent();
        var renderer = new SoftwareRenderer();
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var flat = new List<int>();
        for (var frame = 1; frame <= 900 && w.World.FindObjectOfType<MainMenuState>() is not { isActive: true }; frame++)
        {
            w.Step();

            // Every one of the first frames, where a missing scene shows at once; later every fifth.
            if (frame <= 10 || frame % 5 == 0)
            {
                var pixels = renderer.Render(w.World).GetPixels32();
                // Comparing with the first pixel is enough, since pixels that all equal it also
                // equal each other. One differing pixel lets the frame pass.
                if (Array.TrueForAll(pixels, p => p.Equals(pixels[0])))
                {
                    flat.Add(frame);
                }
            }
        }

        // The loop also ends after 900 frames without a menu, so this separates a stuck boot from
        // a finished one.
        Assert.True(w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, "the main menu came up");
        Assert.True(flat.Count == 0, $"boot frames of one colour: {string.Join(", ", flat)}");
    }

    // Draws every third frame while a change is under way (the loading view up or fading, or a state on
    // its way in or out): an empty screen between two scenes lasts many frames.
    private sealed class ChangeWatcher : Behaviour
    {
        private readonly SoftwareRenderer _renderer = new();

        public bool Watching;
        public int Watched;
        public List<string> Flat = [];

        protected override void OnLateUpdate()
        {
            // An empty stack counts as a change too. ACTIVE and INACTIVE are the resting statuses;
            // another one, such as STATE_ADDING, means a state is on its way.
            var changing = LoadingView.Instance.showingView || Stack.gameStateList.Count == 0
                || Stack.gameStateList.Any(s => s.gameStateStatus != GameState.eGameStateStatus.STATE_ACTIVE && s.gameStateStatus != GameState.eGameStateStatus.STATE_INACTIVE);
            // The sampling follows the world's frame count, not the start of the change: one
            // lasting from frame 100 to 110 is drawn at 102, 105 and 108.
            if (!Watching || !changing || World.Time.FrameCount % 3 != 0)
            {
                return;
            }

            // Counted after the filter, so Watched is the number of frames drawn and the right
            // total to set Flat against.
            Watched++;
            var pixels = _renderer.Render(World).GetPixels32();
            var first = pixels[0];
            if (Array.TrueForAll(pixels, p => p.Equals(first)))
            {
                // Written down at once, because the states and the view will have moved on by the
                // time the test reports.
                Flat.Add($"frame {World.Time.FrameCount} {first}, states {string.Join(",", Stack.gameStateList.Select(s => s.GetType().Name + " " + s.gameStateStatus))}, view {LoadingView.Instance.showingView}");
            }
        }
    }
}
