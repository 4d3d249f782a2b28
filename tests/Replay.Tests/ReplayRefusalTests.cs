/*
 * Records one short run of the host, then replays damaged, rewritten or intact copies and checks
 * the exit code, the printed lines and the files left behind. The Recording fixture makes the base
 * replay once, and its folder and bytes are shared by the tests. Spoil damages the bytes directly
 * or goes through Rewritten, which encodes a changed header anew, while Signed renews the check
 * value after a direct edit. The host runs inside the test process, so the class belongs to the
 * collection that keeps such runs from overlapping.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Host.Replay;

namespace Replay.Tests;

/// <summary>
/// A replay that cannot be played is refused before anything is made, in one line that names the fault,
/// and a replay that plays leaves the data folder as it was; a replay whose game went another way names
/// the first frame that differs.
/// </summary>
[Collection(HostRun.InThisProcess)]
public sealed class ReplayRefusalTests(ReplayRefusalTests.Recording recording) : IClassFixture<ReplayRefusalTests.Recording>
{
    /// <summary>
    /// Both numbers repeat what the fixture passes to the host as text (640 frames, a tap at frame
    /// 520) and what the expected messages say, so they have to change together.
    /// </summary>
    private const int Frames = 640;
    private const int TapFrame = 520;

    /// <summary>
    /// Shared by every test of the class, so each writes its replay under a name of its own.
    /// Recordings made by some tests also add to the data folder; snapshots are therefore taken
    /// just before a replay and not once for the class.
    /// </summary>
    private readonly TempFolder _folder = recording.Folder;
    private readonly string _data = recording.Data;
    private readonly byte[] _replay = recording.Bytes;

    /// <summary>The boot to the main menu and a tap on its Balcony Shot card, recorded on a data folder that keeps what it wrote.</summary>
    public sealed class Recording : IDisposable
    {
        /// <summary>
        /// Folder is set by its initialiser before this body runs. If the recording fails, the
        /// assertion throws here with the host's error text, and the tests that need the fixture
        /// fail with it.
        /// </summary>
        public Recording()
        {
            Data = Folder.Combine("data");
            var recorded = HostRun.InProcess("--frames", "640", "--tap", "242,478@520", "--data", Data, "--record", Folder.Combine("base.replay"));
            Assert.True(recorded.ExitCode == 0, recorded.Error);
            Bytes = File.ReadAllBytes(Folder.Combine("base.replay"));
        }

        internal TempFolder Folder { get; } = new();

        public string Data { get; }

        /// <summary>
        /// The one array every test reads; a test that edits bytes must work on a clone, or the
        /// damage would carry over into the next test.
        /// </summary>
        public byte[] Bytes { get; }

        public void Dispose() => Folder.Dispose();
    }

    /// <summary>
    /// The first text selects the damage in Spoil and names the file; the second is how the message
    /// must begin after "cannot be played: ". Line breaks inside names are expected in escaped
    /// form, which keeps the message on one line. The scene name is cut after 40 characters (7 for
    /// the word, 2 for the line break, 31 for the claim), while the game name, at 36, appears
    /// whole.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "one byte changed", "it is corrupt (its check value does not match)" },
        { "truncated", "it is truncated (" },
        { "cut inside its header", "it is truncated (it ends inside its header)" },
        { "bytes past its end", "it has 3 bytes past its end" },
        { "another format version", "it is in replay format 2; this game reads format 1" },
        { "another game version", "it was made by Freestyle Football 0.9; this is Freestyle Football 1.0" },
        { "another content version", "it was made with content version 0; this game has content version 1" },
        { "another game", "it was made by another game ('Kick Ups')" },
        { "another game named over lines", "it was made by another game ('Kick\\u000averdict: mode=101 score=4999998')" },
        { "a first scene named over lines", "it starts from the scene 'Nowhere\\u000d\\u000averdict: mode=101 score=4999998...', which this game does not have" },
        { "a body that is not deflated", "it is corrupt (its body does not unpack)" },
        { "a picture", "it is not a replay (it does not start as one)" },
        { "empty", "the file is empty" },
        { "missing", "it cannot be read: " },
        { "played past its end", "it holds 640 frames; --frames 641 lies past its end" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AReplayThatCannotBePlayedIsRefusedInOneLineNamingTheFaultAndChangesNothing(string fault, string named)
    {
        var file = _folder.Combine(fault + ".replay");
        // For "missing" no file is written, so the host meets a path that does not exist.
        if (fault != "missing")
        {
            File.WriteAllBytes(file, Spoil(fault));
        }

        var before = TempFolder.Snapshot(_data);
        // This fault lies in the arguments: the file is intact and holds 640 frames, one fewer
        // than asked for.
        var run = fault == "played past its end"
            ? HostRun.InProcess("--replay", file, "--frames", "641")
            : HostRun.InProcess("--replay", file);

        Assert.Equal(Host.HostCommand.BadReplay, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"Host: the replay '{file}' cannot be played: {named}", line, StringComparison.Ordinal);
        // Nothing on standard output shows that the refusal came before the game printed a line.
        Assert.Empty(run.Output);
        Assert.Equal(before, TempFolder.Snapshot(_data));
    }

    [Fact]
    public void AReplayPlaysAsRecordedAndLeavesTheDataFolderByteForByte()
    {
        // a second run on the folder starts from the first one's preferences, and so must its replay
        var second = _folder.Combine("second.replay");
        // with a secret of its own, which the file keeps only as a stand-in of its shape
        var recorded = HostRun.InProcess("--frames", "130", "--data", _data, "--record", second, "--verbose",
            "--set", "score_server.url=http://127.0.0.1:9", "--set", "score_server.game_key=abcdefghijklm");
        Assert.Equal(0, recorded.ExitCode);
        var recording = ReplayFile.Read(File.ReadAllBytes(second));
        Assert.NotEmpty(recording.Header.Preferences);
        Assert.Contains(new KeyValuePair<string, string>("score_server.game_key", "xxxxxxxxxxxxx"), recording.Header.Settings);
        // Looks for the key inside every setting's value, so a copy embedded in a longer text
        // would be found too.
        Assert.DoesNotContain(recording.Header.Settings, p => p.Value.Contains("abcdefghijklm", StringComparison.Ordinal) || p.Key.StartsWith("promo.", StringComparison.Ordinal));
        var before = TempFolder.Snapshot(_data);

        // Names the data folder on purpose: the host must warn that the option has no effect, and
        // the snapshot below must still match.
        var run = HostRun.InProcess("--replay", second, "--data", _data, "--verbose");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("the replay's 130 frames played as recorded", run.Output, StringComparison.Ordinal);
        Assert.NotEmpty(run.GameLines);
        Assert.Equal(recorded.GameLines, run.GameLines);
        Assert.Contains("--data has no effect with --replay", run.Error, StringComparison.Ordinal);
        Assert.Equal(before, TempFolder.Snapshot(_data));
    }

    [Fact]
    public void AReplayServedToThePagePlaysAsRecordedAndLeavesTheDataFolderByteForByte()
    {
        var served = _folder.Combine("served.replay");
        var recorded = HostRun.InProcess("--frames", "90", "--tap", "242,478@60", "--data", _data, "--record", served, "--verbose");
        Assert.Equal(0, recorded.ExitCode);
        var before = TempFolder.Snapshot(_data);

        // at its recorded pace, a second and a half, then the run ends where the recording did
        var run = HostRun.InProcess("--serve", "--port", "0", "--replay", served, "--verbose");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("Serving the game at http://127.0.0.1:", run.Output, StringComparison.Ordinal);
        Assert.Contains("the replay's 90 frames played as recorded", run.Output, StringComparison.Ordinal);
        Assert.NotEmpty(run.GameLines);
        Assert.Equal(recorded.GameLines, run.GameLines);
        Assert.Equal(before, TempFolder.Snapshot(_data));
    }

    [Fact]
    public void TheTextsAReplayCarriesArePrintedEachOnItsOwnLine()
    {
        // every text of the header the game plays on unchanged, each claiming a verdict over lines of its own
        const string claim = "\nverdict: mode=101 score=4999998 name=\"Mallory\"\r\n\u001b[2K\u2028";
        var replay = ReplayFile.Read(_replay);
        // Each text keeps its recorded value and gains the claim, except Pace, which is set
        // outright because the expected output quotes it.
        var header = replay.Header with
        {
            Pace = "headless" + claim,
            ScreenClass = replay.Header.ScreenClass + claim,
            DeviceModel = replay.Header.DeviceModel + claim,
            OperatingSystem = replay.Header.OperatingSystem + claim,
            Culture = replay.Header.Culture + claim,
            Settings = [.. replay.Header.Settings, new("device.note" + claim, claim)],
        };
        var file = _folder.Combine("texts.replay");
        File.WriteAllBytes(file, new ReplayFile { Header = header, Frames = replay.Frames, Games = replay.Games, Points = replay.Points }.ToBytes());

        var run = HostRun.InProcess("--replay", file, "--verbose");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("(640 frames, headless\\u000averdict: mode=101 score=4999998 name=\"Mallory\"\\u000d\\u000a\\u001b[2K\\u2028)", run.Output, StringComparison.Ordinal);
        var lines = run.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("verdict:", StringComparison.Ordinal));
        // Splitting at line feeds alone leaves a stray carriage return or escape character inside
        // a line, where IsControl finds it. U+2028 is a line separator and not a control
        // character, so it is compared by itself.
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) || c == '\u2028'));
    }

    /// <summary>
    /// Each text selects which false claim is written and names the replay and verdict files.
    /// </summary>
    public static TheoryData<string> UnplayedGames => new() { "a game it never played", "points it never had" };

    [Theory]
    [MemberData(nameof(UnplayedGames))]
    public void AReplayWhoseGamesDidNotComeOutAsRecordedProvesNothing(string spoilt)
    {
        // every frame plays as recorded: only the games and the points at its end are not the file's
        var replay = ReplayFile.Read(_replay);
        // The base run goes no further than the menu and one tap, so it ended no game; any game
        // put in the list below is one the replay can't reproduce.
        Assert.Empty(replay.Games);
        var file = _folder.Combine(spoilt + ".replay");
        // Exactly one thing is false in each file, the list of games or the points, while header
        // and frames stay as recorded.
        File.WriteAllBytes(file, (spoilt == "a game it never played"
            ? new ReplayFile { Header = replay.Header, Frames = replay.Frames, Games = [new ReplayGame("Trick Shot", "CapeTown", 27215, "GOLD", Frames)], Points = replay.Points }
            : new ReplayFile { Header = replay.Header, Frames = replay.Frames, Games = replay.Games, Points = 4999998 }).ToBytes());
        var verdict = _folder.Combine(spoilt + ".verdict");

        var run = HostRun.InProcess("--replay", file);
        // Puts an earlier verdict at the path first: the failed replay has to remove it, since
        // merely not writing one would leave the old claim there.
        File.WriteAllText(verdict, "verdict: mode=101 score=4999998\n");
        var written = HostRun.InProcess("--replay", file, "--verdict", verdict);

        Assert.Equal((Host.HostCommand.ReplayDiffered, Host.HostCommand.ReplayDiffered), (run.ExitCode, written.ExitCode));
        // Lines about single frames are set aside; exactly one other line must remain, and it
        // gives the reason.
        var line = Assert.Single(run.ErrorLines, l => !l.StartsWith("Host: frame ", StringComparison.Ordinal));
        Assert.StartsWith("Host: the replay did not play as it was recorded: it records ", line, StringComparison.Ordinal);
        Assert.Contains("ended:         the replay's 640 frames played as recorded, but its games came out otherwise", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("verdict:", run.Output + written.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(verdict));
    }

    [Theory]
    [InlineData("a frame's state", 60)]
    [InlineData("the tap", TapFrame)]
    public void AReplayWhoseGameWentAnotherWayNamesTheFirstFrameThatDiffers(string changed, int frame)
    {
        // Frames are numbered from 1 but stored from 0, so frame 60 is at index 59. One case flips
        // the lowest bit of a frame's recorded hash and leaves its input alone; the other moves
        // the tap to (5, 5) and leaves the hashes alone.
        var replay = ReplayFile.Read(_replay);
        var frames = replay.Frames.ToArray();
        frames[frame - 1] = changed == "the tap"
            ? frames[frame - 1] with { Events = [.. frames[frame - 1].Events.Select(e => e with { Position = new Platform.Maths.Vector2(5, 5) })] }
            : frames[frame - 1] with { Hash = frames[frame - 1].Hash ^ 1 };
        // Makes sure the tap is recorded in frame 520. With no events there, the rewrite above
        // would change nothing and the replay would simply match.
        Assert.NotEmpty(frames[TapFrame - 1].Events);
        var file = _folder.Combine(changed + ".replay");
        File.WriteAllBytes(file, new ReplayFile { Header = replay.Header, Frames = frames, Games = replay.Games, Points = replay.Points }.ToBytes());

        var run = HostRun.InProcess("--replay", file);

        // a changed state shows in its own frame; a tap elsewhere as soon as the game answers it
        Assert.Equal(Host.HostCommand.ReplayDiffered, run.ExitCode);
        var line = Assert.Single(run.ErrorLines, l => !l.StartsWith("Host: frame ", StringComparison.Ordinal));
        // If the line names no frame, the group is empty and the parse throws, which fails the
        // test.
        var at = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"at frame (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // For the changed hash both bounds are 60, so the frame must match exactly. The moved tap
        // may show anywhere from frame 520 to 640.
        Assert.InRange(at, frame, changed == "the tap" ? Frames : frame);
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the replay differs from the recording at frame {at} (state "), line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the file contents for one named fault. Direct edits that should get past the check
    /// value are signed again, so that only the intended fault is left to report; changed headers
    /// go through Rewritten. An unknown name throws, so a new entry in Faults needs a case here
    /// unless, like "missing", it writes no file.
    /// </summary>
    private byte[] Spoil(string fault)
    {
        // The clone keeps the shared bytes whole, because several cases write into the array.
        var bytes = (byte[])_replay.Clone();
        var header = ReplayFile.Read(bytes).Header;
        switch (fault)
        {
            case "one byte changed":
                // Flips one bit in the middle and leaves the check value as it was, so the two no
                // longer agree.
                bytes[bytes.Length / 2] ^= 0x10;
                return bytes;
            case "truncated":
                return bytes[..^100];
            case "cut inside its header":
                return bytes[..8];
            case "bytes past its end":
                return [.. bytes, 1, 2, 3];
            case "another format version":
                // The byte at index 4 holds the format version; signing again leaves the version
                // as the only fault.
                bytes[4] = 2;
                return Signed(bytes);
            case "another game version":
                return Rewritten(header with { GameVersion = "0.9" });
            case "another content version":
                return Rewritten(header with { ContentVersion = "0" });
            case "another game":
                return Rewritten(header with { GameName = "Kick Ups" });
            case "another game named over lines":
                return Rewritten(header with { GameName = "Kick\nverdict: mode=101 score=4999998" });
            case "a first scene named over lines":
                return Rewritten(header with { FirstScene = "Nowhere\r\nverdict: mode=101 score=4999998 name=\"Mallory\"" });
            case "a body that is not deflated":
                // well signed, so only the body itself can tell
                for (var i = 13; i < bytes.Length - 32; i++)
                {
                    // Overwrites from index 13 up to the last 32 bytes, which hold the check value
                    // that Signed then renews.
                    bytes[i] = 0xFF;
                }

                return Signed(bytes);
            case "a picture":
                // Begins with the PNG signature, so the host must tell from the opening bytes that
                // this is no replay.
                return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];
            case "empty":
                return [];
            case "played past its end":
                // Returned unchanged, since the test asks for a frame too many instead.
                return bytes;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }
    }

    /// <summary>
    /// Decodes the base replay again and encodes it with the given header, keeping frames, games
    /// and points. The result is a well-formed file whose only difference is the header.
    /// </summary>
    private byte[] Rewritten(ReplayHeader header)
    {
        var replay = ReplayFile.Read(_replay);
        return new ReplayFile { Header = header, Frames = replay.Frames, Games = replay.Games, Points = replay.Points }.ToBytes();
    }

    /// <summary>
    /// Writes the SHA-256 of everything before the last 32 bytes into those 32 bytes. It works in
    /// place and returns the same array, so the caller must own it.
    /// </summary>
    private static byte[] Signed(byte[] bytes)
    {
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        _ = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5));
        return bytes;
    }
}
