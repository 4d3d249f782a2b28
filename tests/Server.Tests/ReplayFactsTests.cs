using Host.Replay;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Net;
using Server.Verification;

namespace Server.Tests;

/// <summary>What the server reads of a replay before it plays it, against replays the game's own replay file writes.</summary>
public sealed class ReplayFactsTests
{
    /// <summary>A replay of <paramref name="frames"/> frames that says it finished one game of <paramref name="score"/> at its last frame.</summary>
    internal static ReplayFile Replay(DateTimeOffset start, int frames, int score, int seed = 7) => new()
    {
        Header = new ReplayHeader
        {
            GameName = Game.GameInfo.Name,
            GameVersion = Game.GameInfo.Version,
            ContentVersion = global::Content.DefaultContent.Version,
            Seed = seed,
            Width = 1024,
            Height = 768,
            FirstScene = global::Content.DefaultContent.FirstScene,
            StartUtcTicks = start.UtcTicks,
        },
        Frames = [.. Enumerable.Range(0, frames).Select(i => new ReplayFrame { Delta = 1 / 60f, UtcTicks = start.UtcTicks + ((i + 1) * TimeSpan.TicksPerSecond / 60), Hash = (uint)(i * 2654435761u) })],
        Games = [new ReplayGame("Pavex", "Argentina", score, "GOLD", frames)],
        Points = score,
    };

    /// <summary>Every part a frame may carry, so the reader walks each of them.</summary>
    private static ReplayFile Busy()
    {
        var start = new DateTimeOffset(2025, 3, 14, 11, 58, 0, TimeSpan.Zero);
        var plain = Replay(start, 40, 1234);
        var reply = new HttpTransportResponse(200, "OK", new Dictionary<string, string> { ["Content-Type"] = "text/plain", ["X-Other"] = "é" }, "reply body"u8.ToArray());
        return new ReplayFile
        {
            Header = plain.Header with
            {
                Settings = [new("score_server.url", "http://127.0.0.1:9"), new("name", "ünïcode")],
                Preferences = [1, 2, 3, 4, 5],
                TimeZone = TimeZoneInfo.Utc.ToSerializedString(),
                Culture = "en-GB",
                DeviceId = "device-1",
            },
            Frames = [.. plain.Frames.Select((f, i) => i switch
            {
                3 => f with { Delta = 1 / 30f, MousePosition = new Vector2(3, 4), Acceleration = new Vector3(0, -1, 0), Orientation = DeviceOrientation.LandscapeRight },
                4 => f with { UtcTicks = f.UtcTicks + TimeSpan.TicksPerHour, OffsetTicks = TimeSpan.TicksPerHour },
                5 => f with { Events = [.. Enum.GetValues<InputEventKind>().Select(k => new InputEvent(k, (int)k, new Vector2(10, 20)))] },
                6 => f with { Actions = [("mode", "pavex")], WorkDone = [1, 2], HttpDone = [new HttpOutcome(1, reply, null), new HttpOutcome(2, null, "refused")], HttpProgress = [(3, 0.5f)] },
                _ => f,
            })],
            Games = [new ReplayGame("Balcony Shot", "Brazil", 900, "BRONZE", 20), new ReplayGame("Pavex", "Argentina", 1234, "GOLD", 38)],
            Points = 1234,
        };
    }

    [Fact]
    public void TheServerReadsAReplayAsTheGameWroteIt()
    {
        var replay = Busy();
        var facts = ReplayFacts.Read(replay.ToBytes())!;

        Assert.Equal((replay.Header.StartUtcTicks, replay.Frames.Count), (facts.StartUtcTicks, facts.Frames));
        Assert.Equal(replay.Games.Select(g => (g.Score, g.Frame)), facts.Games);
    }

    [Fact]
    public void AReplaysKeyIsTheGameItPlaysNotWhatItSaysOfItsPlayer()
    {
        var replay = Busy();
        string Key(ReplayFile file) => ReplayFacts.Read(file.ToBytes())!.Key;
        ReplayFile With(ReplayHeader header) => new() { Header = header, Frames = replay.Frames, Games = replay.Games, Points = replay.Points };

        // the device, the settings, the preferences and the calendar are the player's to write; an input the game never felt changes nothing it plays
        Assert.Equal(Key(replay), Key(With(replay.Header with { DeviceId = "mallory-device-" })));
        Assert.Equal(Key(replay), Key(With(replay.Header with { Settings = [], Preferences = [9], StartUtcTicks = replay.Header.StartUtcTicks - TimeSpan.TicksPerDay })));
        Assert.Equal(Key(replay), Key(new ReplayFile { Header = replay.Header, Frames = [.. replay.Frames.Select(f => f with { MousePosition = new Vector2(99, 99) })], Games = replay.Games }));

        // another seed, another state in a frame of the game, another game kept: another key
        Assert.NotEqual(Key(replay), Key(With(replay.Header with { Seed = 8 })));
        Assert.NotEqual(Key(replay), Key(new ReplayFile { Header = replay.Header, Frames = [.. replay.Frames.Select((f, i) => i == 30 ? f with { Hash = f.Hash + 1 } : f)], Games = replay.Games }));
        Assert.NotEqual(Key(replay), Key(new ReplayFile { Header = replay.Header, Frames = replay.Frames, Games = replay.Games.Take(1).ToArray() }));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a replay at all")]
    [InlineData("FFRP\u0001")]
    public void WhatIsNoReplayOfTheGameIsLeftToItsJudge(string text) =>
        Assert.Null(ReplayFacts.Read(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void ABrokenOrCutReplayIsLeftToItsJudge()
    {
        var bytes = Busy().ToBytes();
        var broken = (byte[])bytes.Clone();
        broken[bytes.Length / 2] ^= 0x5a;

        Assert.Null(ReplayFacts.Read(broken));
        Assert.Null(ReplayFacts.Read(bytes[..^1]));
    }
}
