/*
 * Plays the small mode twice: the first game ends on the level-complete screen, and a retry with a
 * better score ends on the talking head. The test pushes the state and then requests the game
 * scene itself, with the state's OnLoadComplete as the callback that links the two. Results are
 * read from the static fields of LvlCompleteState, from the saved preferences and from the mode's
 * list of visited states. The second game builds on the first, whose score is the best it has to
 * beat.
 */
using Platform.Scene;

namespace Game.Tests;

/// <summary>A small mode played through the state stack, the shared state machine and the progression store.</summary>
public sealed class ScenarioModeTests : IDisposable
{
    private readonly GameWorld _w = new(content: c =>
    {
        TestMode.Register(c);

        // The two summary screens, bare: the front end builds them out.
        c.Scenes.Register(LvlCompleteState.uiScreenName, _ => { });
        c.Scenes.Register(TalkingHeadState.uiScreenName, _ => { });
    });

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void TheModePlaysFromLoadingToTheSummaryAndARetrySetsANewBest()
    {
        var state = new SceneObject("TestModeState").AddComponent<LinkOnlyModeState>();
        Stack.pushState([state]);
        _w.RunUntil(() => Stack.isStateActive(state), 10, "the mode state is on the stack");
        // Requested once the state is active; GetGameInstance stays null until the loaded scene
        // has been linked, which the next wait looks for.
        LoadFromScene.Request(TestMode.SCENE, TestMode.SCENE, state.OnLoadComplete, false, true);

        _w.RunUntil(() => state.GetGameInstance() is not null, 60, "the game scene is loaded and linked");
        var mode = (TestMode)state.GetGameInstance()!;
        Assert.Same(state, mode.gamestate);
        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 600, "the first game reaches the level-complete screen");

        Assert.Equal(["Loading", "Intro", "Playing", "Outro", "SummaryScreen"], mode.Visited);
        // Kept in a local because the retry overwrites the static field and the two scores are
        // compared afterwards.
        var score = LvlCompleteState.score;
        Assert.True(score > 1000);
        Assert.Equal(("TestMode", "Arena", KSGame.MedalLevel.BRONZE), (LvlCompleteState.gameName, LvlCompleteState.levelName, LvlCompleteState.medal));
        Assert.Equal([(float)score], LvlCompleteState.statVals);
        // Numbers are stored as text, and the fallback "none" tells a missing key from a saved
        // value.
        Assert.Equal("1", _w.Prefs.GetString("TestMode Arena_Played", "none"));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), _w.Prefs.GetString("TestMode Arena_Score", "none"));
        Assert.Equal("Got", _w.Prefs.GetString("TestMode Arena BRONZE", "none"));
        Assert.Equal("3", _w.Prefs.GetString("XP", "none"));
        Assert.Single(_w.Analytics.Named("TestMode Start"));
        Assert.Single(_w.Analytics.Named("TestMode End"));
        // More than three launched with at most three outstanding means balls went back to the
        // pool: 5 launched and 3 out leaves 2 returned.
        Assert.True(mode.BallsLaunched > 3);
        Assert.InRange(mode.spawnPool!.CountOutstanding(TestMode.BALL), 0, 3);

        // The mode was hidden under the level-complete screen; a retry brings it back into its intro.
        Assert.False(mode.SceneObject.ActiveInHierarchy);
        Assert.True(mode.m_bPaused);
        LvlCompleteState.Instance.hide();
        LvlCompleteState.Instance.sendGameMessageDown(SceneBasedState.RETRY_GAME);
        _w.RunUntil(() => Stack.isStateActive(TalkingHeadState.Instance), 600, "the second game announces its new best");

        // The second run has no Loading entry: ResetGame leads straight to Intro on the same
        // instance, so the list grows from five entries to ten.
        Assert.Equal(["Loading", "Intro", "Playing", "Outro", "SummaryScreen", "ResetGame", "Intro", "Playing", "Outro", "SummaryScreen"], mode.Visited);
        Assert.True(LvlCompleteState.score > score);
        Assert.Same(mode, TalkingHeadState.Game);
        Assert.True(mode.scoreManager.HasNewHighScore());
        Assert.Equal("2", _w.Prefs.GetString("TestMode Arena_Played", "none"));
        // The level-complete state has left the stack, yet its screen object is still there, as
        // the next check shows.
        Assert.Equal([typeof(LinkOnlyModeState), typeof(TalkingHeadState)], Stack.gameStateList.Select(s => s.GetType()));
        Assert.NotNull(LvlCompleteState.ScreenObj);
        Assert.NotNull(TalkingHeadState.ScreenObj);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level != Platform.Scene.LogLevel.Info);
    }
}
