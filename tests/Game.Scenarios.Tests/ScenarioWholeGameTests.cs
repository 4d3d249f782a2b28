using System.Globalization;
using Platform.Content;
using Platform.Scene;
using Players;

namespace Game.Tests;

/// <summary>
/// Every level of every mode played as a player plays it, by touch on the default content: the main
/// menu, the level select, the level to gold with the mode's scripted player, the talking head and the
/// level complete, the progression store's records; then the game started again on the same data folder
/// shows the records on the level tiles.
/// </summary>
public sealed class ScenarioWholeGameTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<PluginManager.eGameType, string> EveryLevel()
    {
        var data = new TheoryData<PluginManager.eGameType, string>();
        foreach (var mode in GameRoad.Modes)
        {
            foreach (var level in GameRoad.LevelsOf(mode))
            {
                data.Add(mode, level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void ALevelPlayedToGoldFromTheMainMenuIsRecordedAndItsTileShowsItAfterARestart(PluginManager.eGameType mode, string level)
    {
        var data = Directory.CreateTempSubdirectory("whole-game-").FullName;
        try
        {
            var index = IndexOf(mode, level);
            var scoreMode = (PluginManager.eScoreMode)(TileModeBase(mode) + index);
            string game;
            int score;
            using (var w = GameWorld.WithDefaultContent(dataFolder: data))
            {
                Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
                var road = new GameRoad(w.Fingers);
                var menu = road.ToMainMenu();
                road.OpenLevelSelect(mode);
                Assert.Equal([menu, LvlSelectState.Instance], Stack.gameStateList);
                var played = road.EnterLevel(mode, level);
                game = played.GetGameName();
                road.Play(played);
                var (medal, points, announced) = road.ThroughSummary();
                score = points;

                // Gold, and the awards of a first gold game told by the talking head before the level complete.
                Assert.Equal(KSGame.MedalLevel.GOLD, medal);
                Assert.Equal(played.GetPoints(), score);
                Assert.True(score >= played.goldMinScore, $"{score} points against gold at {played.goldMinScore}");
                Assert.NotEmpty(announced);
                Assert.DoesNotContain(TalkingHeadState.Context.NONE, announced);
                Assert.Equal(announced.OrderBy(c => c switch { TalkingHeadState.Context.ACHIEVEMENT => 0, TalkingHeadState.Context.HIGHSCORE => 1, _ => 2 }), announced);
                Assert.Equal(game, LvlCompleteState.gameName);

                // The progression store: one play, the best score, the medal where the mode records one, the experience.
                var store = ScoreManager.Instance;
                Assert.Equal("1", w.Prefs.GetString(game + " " + level + "_Played", "none"));
                Assert.Equal(score, store.GetHighScore(scoreMode));
                Assert.Equal(RecordedMedal(mode), store.GetMedalFor(scoreMode));
                Assert.True(store.GetXP() > 1, $"{store.GetXP()} XP");

                road.ExitToMainMenu();
                Assert.Equal([typeof(MainMenuState)], Stack.gameStateList.Select(s => s.GetType()));
                Assert.Equal(
                    ["MainMenuState", "LvlSelectState", mode switch { PluginManager.eGameType.BALCONY_SHOT => "BalconyShotState", PluginManager.eGameType.PAVEX => "PavexState", _ => "TrickShotState" }],
                    w.Analytics.Named("Screen View").Select(e => e.Properties["ScreenName"]).Take(3));
                Assert.Contains(w.Analytics.Named("Screen View"), e => e.Properties["ScreenName"] == "LvlCompleteState");
                AssertCleanLog(w);
            }

            // The game again on the same data folder: the level's tile shows the best, the store the same medal.
            using (var w = GameWorld.WithDefaultContent(dataFolder: data))
            {
                Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
                var road = new GameRoad(w.Fingers);
                road.ToMainMenu();
                road.OpenLevelSelect(mode);
                var tile = GameRoad.Tile(index);
                Assert.Equal(scoreMode, tile._type._mode);
                var info = tile.SceneObject.FindChildByName(UILvlSelectItem.INFO)!.GetComponent<UITextGO>()!.text;
                Assert.StartsWith("SCORE: " + score.ToString(CultureInfo.InvariantCulture) + "\n", info, StringComparison.Ordinal);
                Assert.Equal(RecordedMedal(mode), ScoreManager.Instance.GetMedalFor(tile._type._mode));
                Assert.Equal(score, ScoreManager.Instance.GetHighScore(tile._type._mode));
                Assert.Equal("1", w.Prefs.GetString(game + " " + level + "_Played", "none"));
                Assert.Empty(w.Analytics.Named("Install"));
                AssertCleanLog(w);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Balcony Shot and Pavex award their medal to the store; Trick Shot shows its medal on the level complete only.
    private static KSGame.MedalLevel RecordedMedal(PluginManager.eGameType mode) =>
        mode == PluginManager.eGameType.TRICK_SHOT ? KSGame.MedalLevel.NONE : KSGame.MedalLevel.GOLD;

    private static int TileModeBase(PluginManager.eGameType mode) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => 0,
        PluginManager.eGameType.TRICK_SHOT => 50,
        _ => 100,
    };

    private static int IndexOf(PluginManager.eGameType mode, string level) => GameRoad.LevelsOf(mode).ToList().IndexOf(level);

    private static void AssertCleanLog(GameWorld w) =>
        Assert.DoesNotContain(w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
}
