using Platform.Input;
using Platform.Rendering;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.modes.trickshot;

/// <summary>
/// A Trick Shot game played again (the level complete's Retry, the pause menu's Restart) opens the mode's
/// level select; left without a choice, by the back key or its arrow, it ends on the main menu, which
/// is drawn and answers a finger and the back key, as Exit does.
/// </summary>
public sealed class ScenarioRetryLevelSelectTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData("retry", "key")]
    [InlineData("retry", "arrow")]
    [InlineData("restart", "key")]
    public void TheLevelSelectOfAGameAgainLeftWithoutAChoiceEndsOnTheMainMenu(string again, string back)
    {
        using var f = new TrickShotFixture("CapeTown");
        var w = f.W;
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING, 900);
        if (again == "retry")
        {
            f.Game.SetState((int)KSStateBasedGame.State.Outro);
            w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 600, "the level complete is up");
            w.Step(120);
            TapOn(w, Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        }
        else
        {
            PauseState.PushMe(null);
            w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
            w.Step(30);
            TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/RestartBtn"));
        }

        w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited && !LoadingView.Instance.showingView, 900, "the mode's level select is up");
        Assert.Equal([typeof(TrickShotState), typeof(LvlSelectState)], Stack.gameStateList.Select(s => s.GetType()));
        w.Step(30);
        if (back == "key")
        {
            w.Harness.TapKey(KeyCode.Escape);
        }
        else
        {
            TapOn(w, Part(LvlSelectState.ScreenObj!, "LvlSelectPanel/" + UIButtonGO.BACK_BUTTON));
        }

        w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance) && !LoadingView.Instance.showingView && InputManager.touchEnabled, 1800, "the main menu after the level select's back");
        w.Step(30);
        Assert.Equal([typeof(MainMenuState)], Stack.gameStateList.Select(s => s.GetType()));
        Assert.Null(TrickShot.Instance);

        // Its cards are drawn where a finger reaches them, and the back key quits the game from it.
        var drawing = ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World));
        var card = Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/BalconyShotBtn");
        Assert.Contains(drawing, p => p.Drawn && p.Below(card));
        Assert.Contains(AnswerWalk.Buttons(w.World), b => b.Name.Contains("BalconyShotBtn", StringComparison.Ordinal));
        w.Harness.TapKey(KeyCode.Escape);
        w.Step(5);
        Assert.True(w.World.HasQuit, "the main menu's back key quits the game");
    }
}
