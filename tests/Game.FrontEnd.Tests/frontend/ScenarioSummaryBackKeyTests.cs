using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Players;

namespace Game.Tests.frontend;

/// <summary>
/// The back key on the summary's screens: the talking head and the level complete stay up over the
/// finished game, drawn and answering their buttons, in each mode.
/// </summary>
public sealed class ScenarioSummaryBackKeyTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(PluginManager.eGameType.BALCONY_SHOT, "Munich")]
    [InlineData(PluginManager.eGameType.TRICK_SHOT, "London")]
    [InlineData(PluginManager.eGameType.PAVEX, "USA")]
    public void TheBackKeyLeavesTheTalkingHeadAndTheLevelCompleteUpAndTheirButtonsStillAnswer(PluginManager.eGameType mode, string level)
    {
        Platform.Content.Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(_w.Fingers);
        road.ToMainMenu();
        HowToPlayState.TutorialHasBeenShown();
        road.OpenLevelSelect(mode);
        var game = road.EnterLevel(mode, level);
        road.Play(game, EndSoon);

        // An award waits, so the talking head comes first.
        _w.RunUntil(() => Stack.isStateActive(TalkingHeadState.Instance), 600, "the talking head announces the award");
        _w.Step(80);
        Back();
        Assert.True(Stack.isStateOnTop(TalkingHeadState.Instance), "the talking head stays on top");
        var next = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2);
        Assert.True(Drawn(next), "the talking head's next button is drawn");
        while (Stack.isStateActive(TalkingHeadState.Instance))
        {
            ScenarioSteps.TapOn(_w, next);
            _w.Step(80);
        }

        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 300, "the level complete follows the talking head");
        _w.Step(240);
        Back();
        Assert.True(Stack.isStateOnTop(LvlCompleteState.Instance), "the level complete stays on top");
        Assert.Equal(KSStateBasedGame.State.SummaryScreen, game.GetState());
        var exit = ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN);
        Assert.True(Drawn(exit), "the level complete's exit button is drawn");

        road.ExitToMainMenu();
        Assert.False(Stack.gameStateList.OfType<SceneBasedState>().Any(), "the mode is gone");
    }

    private void Back()
    {
        _w.Harness.TapKey(KeyCode.Escape);
        _w.Step(60);
    }

    // Drawn where a finger finds it: a shown, touchable part of the screen.
    private bool Drawn(SceneObject part) =>
        ScreenLayout.Parts(_w.World).Any(p => p.Touchable && p.Client == part && p.Rect.width > 0f);

    // Each mode's game brought to its end in a few seconds, with an award queued for the summary.
    private void EndSoon(KSStateBasedGame game)
    {
        var award = nameof(PluginManager.eAchievement.SOCIAL_1);
        switch (game)
        {
            case BalconyShot balconyShot:
                balconyShot.scoreManager.m_NewAchievements.Add(award);
                balconyShot.m_CurrentGameLength = balconyShot.stateTime + 2f;
                break;
            case TrickShot trickShot:
                for (var shot = 0; shot < TrickShot.m_StartBallCount; shot++)
                {
                    _w.RunUntil(() => trickShot.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, 900, "the aim");
                    trickShot.SoccerBall!.Fire(Vector3.zero);
                    trickShot.NextShotButton();
                }

                // The shots' own ends take the awards they find: this one waits for the summary.
                _w.RunUntil(() => trickShot.m_GamePlayState == TrickShot.TSGamePlayState.ENDOFSHOT, 300, "the last try's end");
                trickShot.scoreManager.m_NewAchievements.Add(award);
                _w.Harness.Tap(new Vector2(UI.Screen_width / 2f, UI.Screen_height / 2f));
                break;
            case Pavex pavex:
                pavex.scoreManager.m_NewAchievements.Add(award);
                PavexTracer.TakeLaunch(_w.Fingers, pavex);
                pavex.m_TrackControl!.m_Player!.m_StartTime -= 60f;
                break;
        }

        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, 60 * 20, "the game's summary");
    }
}
