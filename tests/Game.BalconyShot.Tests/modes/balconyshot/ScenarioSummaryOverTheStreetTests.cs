using Platform.Device;
using Platform.Input;
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>
/// The summary's screens over a finished street, after a game that ended on a long streak (the winged ball
/// flapping in its glow): the presenter, the HUD and the street draw nothing over the talking head's and the
/// level complete's buttons, read from the shot, at every size; each screen answers a finger over its
/// buttons' ink and stays up under the back key.
/// </summary>
public sealed class ScenarioSummaryOverTheStreetTests
{
    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NothingIsDrawnOverTheTalkingHeadsOrTheLevelCompletesButtons(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        Platform.Content.Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        HowToPlayState.TutorialHasBeenShown();
        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        var game = (BalconyShot)road.EnterLevel(PluginManager.eGameType.BALCONY_SHOT, "Brazil");
        road.Play(game, _ =>
        {
            // A game that ends on a full streak: the gauge flies at its top, glowing, as the summary comes;
            // two awards, so the first announcement shows SKIP beside NEXT.
            game.scoreManager.m_NewAchievements.Add(nameof(PluginManager.eAchievement.BALCONY_17));
            game.scoreManager.m_NewAchievements.Add(nameof(PluginManager.eAchievement.BALCONY_18));
            UIBalconyShotHUD.Instance!.SetStreakBar(1f);
            w.Harness.StepSeconds(3f);
            game.m_CurrentGameLength = game.stateTime + 1f;
            w.RunUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, 60 * 20, "the game's summary");
        });
        var faults = new List<string>();

        w.RunUntil(() => Stack.isStateActive(TalkingHeadState.Instance), 600, "the talking head announces the award");
        w.Step(120);
        var skip = Look(w, "the talking head", faults, UITalkingHeadScreen.BTN1, UITalkingHeadScreen.BTN2)[0];
        Back(w);
        Assert.True(Stack.isStateOnTop(TalkingHeadState.Instance), "the talking head stays up under the back key");
        w.Harness.Tap(skip);

        w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 300, "the level complete follows the skip");
        w.Step(300);
        Look(w, "the level complete", faults, UILvlCompleteScreen.RETRY_BTN, UILvlCompleteScreen.EXIT_BTN, UILvlCompleteScreen.LEVEL_SELECT_BTN);
        Back(w);
        Assert.True(Stack.isStateOnTop(LvlCompleteState.Instance), "the level complete stays up under the back key");

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
        road.ExitToMainMenu();
    }

    // Nothing over a button, every button taking a tap over its ink; where a finger taps each.
    private static List<Platform.Maths.Vector2> Look(GameWorld w, string screen, List<string> faults, params string[] buttons)
    {
        faults.AddRange(AnswerWalk.DrawnOver(w.World).Concat(AnswerWalk.OffTheirInk(w.World)).Select(f => $"{screen}: {f}"));
        var answering = AnswerWalk.Buttons(w.World);
        var at = new List<Platform.Maths.Vector2>();
        foreach (var button in buttons)
        {
            var found = answering.Where(b => b.Name.EndsWith(button + "'", StringComparison.Ordinal)).ToList();
            if (found.Count == 0)
            {
                faults.Add($"{screen}: {button} takes no finger");
            }

            at.Add(found.Count > 0 ? found[0].At : default);
        }

        ScenarioSteps.WriteShot(w, $"summary-{w.Device.ScreenWidth}x{w.Device.ScreenHeight}-{screen.Replace(' ', '-')}");
        return at;
    }

    private static void Back(GameWorld w)
    {
        w.Harness.TapKey(KeyCode.Escape);
        w.Step(60);
    }
}
