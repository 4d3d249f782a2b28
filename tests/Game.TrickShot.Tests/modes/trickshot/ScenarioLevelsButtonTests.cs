/*
 * The same level select is reached by touch from a running London game in two ways: through the
 * pause menu, or through the level complete once the game is put into its outro. Both branches
 * join at one wait, after which the state stack and the cleared TrickShot.Instance show that the
 * old game is gone. Only then can a non-null instance prove that the tapped tile started a new
 * one.
 */
using Platform.Scene;

namespace Game.Tests.modes.trickshot;

/// <summary>"Levels" in a Trick Shot game, from the pause menu or the level complete: back to Trick Shot's level select.</summary>
public sealed class ScenarioLevelsButtonTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelsReopensTrickShotsLevelSelectAndItsTileStartsTheMode(bool fromPause)
    {
        using var f = new TrickShotFixture("London");
        var w = f.W;
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING, 900);
        if (fromPause)
        {
            PauseState.PushMe(null);
            w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
            w.Step(30);
            ScenarioSteps.TapOn(w, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/LvlSelectBtn"));
        }
        else
        {
            f.Game.SetState((int)KSStateBasedGame.State.Outro);
            w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 600, "the level complete is up");
            w.Step(120);
            ScenarioSteps.TapOn(w, ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.LEVEL_SELECT_BTN));
        }

        // Being on top of the stack is not enough to read the screen: IsInited must hold as well
        // before its game type and tiles are used.
        w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited, 1500, "a level select is up");
        Assert.Equal(PluginManager.eGameType.TRICK_SHOT, LvlSelectState.gameType);
        Assert.Equal([typeof(MainMenuState), typeof(LvlSelectState)], Stack.gameStateList.Select(s => s.GetType()));
        Assert.Null(TrickShot.Instance);

        w.Step(30);
        ScenarioSteps.TapOn(w, ScenarioSteps.Part(ScenarioSteps.Tile(1), UILvlSelectItem.LVL_BTN));
        w.RunUntil(() => TrickShot.Instance is { } g && g.GetState() == KSStateBasedGame.State.Playing, 3000, "the chosen level is played");
        // Tile and level share an index, so tile 1 must load Levels[1].
        Assert.Equal(TrickShot.Levels[1], TrickShot.Instance!.environment!.Name);
    }
}
