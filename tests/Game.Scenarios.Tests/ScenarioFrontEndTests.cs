using Platform.Maths;
using Platform.Scene;
using Platform.Timing;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// The road from the boot to a game and back on the default content: main menu, its mode buttons, the
/// level select, a level of each mode entered through its tile, and the main menu again.
/// </summary>
public sealed class ScenarioFrontEndTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void FromTheBootIntoALevelOfEachModeAndBackToTheMainMenu()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        Assert.False(LoadingView.Instance.showingView);

        // Every mode's tutorial was seen before: leaving a game pops the game itself.
        foreach (var suffix in HowToPlayState.TUTS_SHOWN_KEY_PER_GAME_SUFFIXES)
        {
            w.Prefs.SetString(HowToPlayState.TUTS_SHOWN_KEY_BASE + suffix, HowToPlayState.TUTS_SHOWN_VALUE);
        }

        // The quick links show; the three other sub-screens are loaded and initialised but hidden.
        Assert.True(menu.m_SubscreensLoaded);
        Assert.Equal([true, true, true, false], menu.m_SubscreenHidden);
        Assert.All(MainMenuState.m_Subscreens, s => Assert.True(s!.IsInited));

        var modes = new (string Button, PluginManager.eGameType Type, int Tile, Func<SceneBasedState> State, string Level)[]
        {
            ("BalconyShotBtn", PluginManager.eGameType.BALCONY_SHOT, 0, () => BalconyShotState.Instance, "Brazil"),
            ("FreeStyleBtn", PluginManager.eGameType.PAVEX, 3, () => PavexState.Instance, "Germany"),
            (string.Empty, PluginManager.eGameType.TRICK_SHOT, 4, () => TrickShotState.Instance, "Vancouver"),
        };
        var entries = new List<int>();
        foreach (var (button, type, tile, state, level) in modes)
        {
            if (button.Length > 0)
            {
                OpenLevelSelect(w, button);
            }
            else
            {
                // The Trick Shot mode opens its level select itself.
                LvlSelectState.gameType = type;
                LvlSelectState.PushMe(null);
                w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited, 300, "the level select is up");
                w.Step(30);
            }

            Assert.Equal(type, LvlSelectState.gameType);
            Assert.Equal([menu, LvlSelectState.Instance], Stack.gameStateList);

            TapOn(w, Part(Tile(tile), UILvlSelectItem.LVL_BTN));
            entries.Add(w.Prefs.GetInt(UILvlSelectItem.ENTER_LEVEL_TIMES_KEY, -1));
            var game = state();
            w.RunUntil(() => Stack.isStateActive(game), 900, $"the {type} state is up");
            Assert.Equal([game], Stack.gameStateList);
            // The mode has the level: still handed over, or already taken by its controller.
            Assert.Equal(level, KSGame.levelOverride ?? game.GetGameInstance().OrNull()?.GetLevelName());
            Assert.NotNull(game.m_GameInstance);
            Assert.Null(MainMenuState.m_MainMenuRoot);
            w.RunUntil(() => InputManager.touchEnabled && !LoadingView.Instance.showingView, 120, $"touch is back in the {type} game");

            // Leaving the game brings the whole main menu back.
            game.hide();
            w.RunUntil(() => Stack.isStateActive(menu) && !LoadingView.Instance.showingView, 900, "the main menu is back");
            Assert.Equal([menu], Stack.gameStateList);
            Assert.Null(game.m_GameInstance);
            Assert.True(MainMenuState.m_MainMenuRoot.IsAlive());
            Assert.Equal(1f, Clock.TimeScale);
        }

        // Every third entry goes through an interstitial; the count goes on across visits.
        Assert.Equal([1, 2, 0], entries);
        Assert.Single(w.Analytics.Named("Install"));
        Assert.Equal(
            ["MainMenuState", "LvlSelectState", "BalconyShotState", "MainMenuState", "LvlSelectState", "PavexState", "MainMenuState", "LvlSelectState", "TrickShotState", "MainMenuState"],
            w.Analytics.Named("Screen View").Select(e => e.Properties["ScreenName"]));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }
}
