/*
 * Plays a street from start to summary through touch input and returns the score, medal, shots and
 * hits as one tuple. One test holds these to gold and an accuracy floor, the other compares two
 * runs in separate worlds.
 */
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>Each street played by touch from start to summary by the scripted player.</summary>
public sealed class ScenarioScriptedPlayerTests
{
    private static (int Points, KSGame.MedalLevel Medal, int Shots, int Hits) Play(string level)
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioSteps.StartLevel(w, level);
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the intro has flown in");
        var player = new BalconyShotPlayer(w.Fingers, game);
        player.PlayUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, 60 * 90);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
        // The static summary values are read into the tuple before the using disposes the world.
        return (LvlCompleteState.score, LvlCompleteState.medal, game.m_ShotsTaken, game.m_ShotsHit);
    }

    [Theory]
    [InlineData("Brazil")]
    [InlineData("Amsterdam")]
    [InlineData("Munich")]
    [InlineData("Sydney")]
    [InlineData("Tokyo")]
    public void TheScriptedPlayerReachesGoldOnEveryStreet(string level)
    {
        var result = Play(level);
        // The accuracy bound uses integer division, so 31 shots need 31 * 9 / 10 = 27 hits.
        Assert.True(result.Medal == KSGame.MedalLevel.GOLD && result.Shots > 30 && result.Hits >= result.Shots * 9 / 10, $"{level}: {result}");
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame() => Assert.Equal(Play("Tokyo"), Play("Tokyo"));
}
