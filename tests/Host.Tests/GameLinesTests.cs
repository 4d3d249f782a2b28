using Players;

namespace Host.Tests;

/// <summary>The served game's line per game, watched for from outside the game as its levels end.</summary>
public sealed class GameLinesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void EachLevelsSummaryGivesOneLineWithItsScoreMedalAndBestAndTheNextGameAnother()
    {
        var settings = new HostSettings
        {
            Frames = 1,
            FramesGiven = false,
            Seed = 3,
            DataFolder = _temp.Combine("data"),
            Width = 1024,
            Height = 768,
            FirstScene = Content.DefaultContent.FirstScene,
        };
        using var session = new GameSession(settings, TextWriter.Null, renderer: null);
        session.LoadFirstScene(TextWriter.Null);
        var lines = new GameLines();
        var seen = new List<string>();
        var host = session.Host;
        var road = new GameRoad(new Fingers(host.World, host.Services.Input.Source, () =>
        {
            host.RunFrames(1);
            if (lines.Ended(host.World) is { } line)
            {
                seen.Add(line);
            }
        }));
        using var current = host.World.MakeCurrent();

        road.ToMainMenu();
        var first = road.PlayOne(Game.PluginManager.eGameType.TRICK_SHOT, "CapeTown");
        var second = road.PlayOne(Game.PluginManager.eGameType.TRICK_SHOT, "CapeTown");

        // the level complete stays up for many frames, and the talking head comes and goes: one line a game
        var best = Math.Max(first.Score, second.Score);
        Assert.Equal(
            [
                $"Trick Shot CapeTown: {first.Score} points, medal {first.Medal}, best {first.Score}",
                $"Trick Shot CapeTown: {second.Score} points, medal {second.Medal}, best {best}",
            ],
            seen);
    }
}
