using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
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

    /// <summary>The file of <paramref name="replay"/> with its games count (the count after its last frame) set to <paramref name="games"/>, sealed again.</summary>
    internal static byte[] WithGamesCount(ReplayFile replay, int games)
    {
        // the body is the same up to the games; without any, the count is one byte and the points follow
        var body = Body(replay.ToBytes());
        var gameless = Body(new ReplayFile { Header = replay.Header, Frames = replay.Frames, Points = replay.Points }.ToBytes());
        using var points = new MemoryStream();
        using (var w = new BinaryWriter(points, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt64((replay.Points << 1) ^ (replay.Points >> 63));
        }

        var before = gameless.Length - 1 - (int)points.Length;
        using var spoilt = new MemoryStream();
        using (var w = new BinaryWriter(spoilt))
        {
            w.Write(body.AsSpan(0, before));
            w.Write7BitEncodedInt(games);
            w.Write(body.AsSpan(before + 1));
        }

        return Sealed(spoilt.ToArray());
    }

    private static byte[] Body(byte[] file)
    {
        using var inflate = new DeflateStream(new MemoryStream(file, 13, file.Length - 13 - 32), CompressionMode.Decompress);
        using var body = new MemoryStream();
        inflate.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>A body as the game's replay file holds it: the prefix, the body deflated, the check value of all before it.</summary>
    private static byte[] Sealed(byte[] body)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(body);
        }

        var file = new byte[13 + packed.Length + 32];
        "FFRP"u8.CopyTo(file);
        file[4] = ReplayFile.FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(9), (int)packed.Length);
        packed.ToArray().CopyTo(file, 13);
        SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
        return file;
    }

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

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(3)]
    public void ASealedReplayWhoseGamesCountLiesReadsAsCorrupt(int games) =>
        Assert.Same(ReplayFacts.Corrupt, ReplayFacts.Read(WithGamesCount(Replay(ServerFixture.Start, 60, 1500), games)));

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
