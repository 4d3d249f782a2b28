using Platform.Content;
using Platform.Device;
using Players;

namespace Game.Tests;

/// <summary>
/// The whole road at every screen size the layout test knows: from the boot to the main menu, then the
/// first level of each mode by touch (its card, its tile, the tutorial read page by page, the level
/// played to its end, the talking head and the level complete) and "Exit" back to the main menu, with
/// a medal from each game. The screens on the way are looked at as the layout test looks at its own.
/// </summary>
public sealed class ScenarioEveryScreenSizeTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ALevelOfEachModeIsPlayedFromTheMenuToItsLevelCompleteAndBackWithAMedal(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var walk = new LayoutWalk(w, width, height);
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();

        var medals = new List<KSGame.MedalLevel>();
        foreach (var mode in GameRoad.Modes)
        {
            var name = mode.ToString().ToLowerInvariant();
            road.OpenLevelSelect(mode);
            var game = road.EnterLevel(mode, GameRoad.LevelsOf(mode)[0]);
            w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing || Stack.isStateActive(HowToPlayState.Instance), 1800, "play or its tutorial");
            road.ReadTutorial(page =>
            {
                if (page == 0)
                {
                    walk.Look("howtoplay-" + name);
                }
            });
            w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 1800, "play");
            w.Step(30);
            walk.Look("hud-" + name);

            road.Play(game);
            var first = true;
            var (medal, score, _) = road.ThroughSummary(_ =>
            {
                if (first)
                {
                    // Looked at once its title has landed and its description has bounced into place.
                    w.Step(90);
                    walk.Look("talkinghead-" + name);
                    first = false;
                }
            });
            walk.Look("levelcomplete-" + name);
            Assert.True(score > 0, $"{mode} scored {score}");
            medals.Add(medal);

            road.ExitToMainMenu();
            Assert.Equal([typeof(MainMenuState)], Stack.gameStateList.Select(s => s.GetType()));
        }

        Assert.DoesNotContain(KSGame.MedalLevel.NONE, medals);
        var faults = walk.Finish();
        Assert.True(walk.Faults.Count == 0, faults);
    }
}
