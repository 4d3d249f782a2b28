/*
 * Turns a recorded run into the bytes of a replay file and back. ToBytes writes a body (header,
 * frames, games, points), deflates it, and wraps it in a fixed prefix and a trailing SHA-256. Read
 * undoes this from the outside in: the prefix, the lengths and the hash are checked before
 * anything is unpacked, and only then is the body parsed. The body carries no field names or tags,
 * so the write and read methods must visit the same fields in the same order. Frames are stored as
 * changes from the frame before, so both sides must start from the same baseline frame and can
 * only work through the list from its beginning.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Platform.Device;
using Platform.Input;
using Platform.Maths;

namespace Host.Replay;

/// <summary>A replay that cannot be played: the one line says what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>What a run starts from: the game that made it, the device, the settings, the preferences and the calendar.</summary>
public sealed record ReplayHeader
{
    /// <summary>
    /// ReadHeader refuses a file unless this, the game version and the content version all equal
    /// the running game's own.
    /// </summary>
    public required string GameName { get; init; }

    public required string GameVersion { get; init; }

    public required string ContentVersion { get; init; }

    public required int Seed { get; init; }

    /// <summary>
    /// Read accepts 1 up to FrameBuffer.MaxSide, both ends included, for the width as for the
    /// height.
    /// </summary>
    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>The screen class the game chose for the size (informative: the game derives it again).</summary>
    public string ScreenClass { get; init; } = string.Empty;

    /// <summary>
    /// Stored as the enum's number, so renumbering SystemLanguage would change what an existing
    /// file means.
    /// </summary>
    public SystemLanguage Language { get; init; } = SystemLanguage.English;

    public string DeviceModel { get; init; } = "Headless";

    public string OperatingSystem { get; init; } = "Headless";

    public string DeviceId { get; init; } = "headless-device";

    public int ProcessorCount { get; init; } = 4;

    public required string FirstScene { get; init; }

    /// <summary>The settings the game read, less the secret ones (a replay plays with the defaults of those).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>The preferences file the game started from, as its own bytes; empty for none.</summary>
    public byte[] Preferences { get; init; } = [];

    /// <summary>
    /// Also the baseline for the frames: the first frame's clock is stored as its distance from
    /// this time moved on by that frame's delta.
    /// </summary>
    public long StartUtcTicks { get; init; }

    /// <summary>
    /// The first frame stores an offset of its own only if it differs from this one. Read allows up
    /// to a day either way.
    /// </summary>
    public long StartOffsetTicks { get; init; }

    /// <summary>The device's time zone in its serialized form.</summary>
    public string TimeZone { get; init; } = string.Empty;

    public string Culture { get; init; } = string.Empty;

    /// <summary>"headless" or "served": how the recorded run was paced.</summary>
    public string Pace { get; init; } = "headless";
}

/// <summary>One frame as the game saw it from outside: its delta, the calendar, the input, and the state it ended in.</summary>
public sealed record ReplayFrame
{
    /// <summary>
    /// In seconds. Read refuses a frame whose delta is negative, infinite or NaN.
    /// </summary>
    public float Delta { get; init; }

    /// <summary>
    /// Absolute here, but on disk only its difference from ExpectedTicks is kept, and nothing at
    /// all when the two agree.
    /// </summary>
    public long UtcTicks { get; init; }

    public long OffsetTicks { get; init; }

    public Vector2 MousePosition { get; init; }

    public Vector3 Acceleration { get; init; }

    /// <summary>
    /// The baseline frame in WriteFrames and ReadFrames takes this default, and a frame that
    /// matches its predecessor stores no orientation. Changing the default would therefore change
    /// how existing files read, and needs a new FormatVersion.
    /// </summary>
    public DeviceOrientation Orientation { get; init; } = DeviceOrientation.LandscapeLeft;

    /// <summary>
    /// Only press, move and release events store a position; an event of another kind is read back
    /// with the default one.
    /// </summary>
    public IReadOnlyList<InputEvent> Events { get; init; } = [];

    /// <summary>What the player did before the frame other than by touch (<see cref="Players.PlayerActions"/>): name and argument.</summary>
    public IReadOnlyList<(string Action, string Argument)> Actions { get; init; } = [];

    /// <summary>The background work that turned done in the frame, by number.</summary>
    public IReadOnlyList<long> WorkDone { get; init; } = [];

    /// <summary>The HTTP requests that finished in the frame, with what they got.</summary>
    public IReadOnlyList<HttpOutcome> HttpDone { get; init; } = [];

    /// <summary>The HTTP requests whose download progress moved in the frame.</summary>
    public IReadOnlyList<(long Sequence, float Progress)> HttpProgress { get; init; } = [];

    /// <summary>The state hash at the end of the frame.</summary>
    public uint Hash { get; init; }
}

/// <summary>What an HTTP request got: a reply (status, reason, headers, body) or an error without one.</summary>
public sealed record HttpOutcome(long Sequence, Platform.Net.HttpTransportResponse? Response, string? Error);

/// <summary>A game finished in the run: the level complete's names, points and medal, and the frame it came up.</summary>
public sealed record ReplayGame(string Game, string Level, int Score, string Medal, int Frame);

/// <summary>
/// A recorded run: header, frames, games. On disk: the magic "FFRP", a format byte, the body's
/// length, the deflated body's length, the deflated body, and a SHA-256 of all before it.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Read accepts exactly this number, so any change to the order, width or meaning of a stored
    /// field must raise it.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".replay";

    /// <summary>Bounds a reader holds any file to, so a hostile one cannot make it allocate without end.</summary>
    public const int MaxBodyBytes = 64 << 20;
    /// <summary>
    /// At 60 frames a second this is about 23 hours. A frame takes at least 5 bytes (flags and
    /// hash), so this many take at least 25,000,000 bytes, which fits in MaxBodyBytes.
    /// </summary>
    public const int MaxFrames = 5_000_000;
    /// <summary>
    /// Applied separately to a frame's input events, actions, finished work, replies and progress
    /// notes, not to their sum.
    /// </summary>
    public const int MaxEventsPerFrame = 4096;
    /// <summary>
    /// Counted in UTF-16 characters of the decoded text, not in the bytes it takes in the file.
    /// </summary>
    public const int MaxText = 1 << 16;
    /// <summary>
    /// Limits the games, the settings and the headers of one reply.
    /// </summary>
    public const int MaxEntries = 4096;

    private static readonly byte[] Magic = "FFRP"u8.ToArray();
    /// <summary>
    /// Magic at 0, format byte at 4, body length at 5, deflated length at 9, so the deflated body
    /// starts at 13. ToBytes and Read use these offsets as plain numbers and must change along with
    /// this sum.
    /// </summary>
    private const int PrefixLength = 4 + 1 + 4 + 4;
    /// <summary>
    /// The size of a SHA-256 hash in bytes.
    /// </summary>
    private const int CheckLength = 32;

    // what a frame's flag byte says follows it
    private const byte DeltaFollows = 1;
    /// <summary>
    /// The parts that are present follow the flag byte in ascending order of their bits, from the
    /// delta to the async lists. The clock part is a zigzag difference from the expected time, not
    /// a time.
    /// </summary>
    private const byte ClockFollows = 2;
    private const byte OffsetFollows = 4;
    private const byte MouseFollows = 8;
    private const byte AccelerationFollows = 16;
    private const byte OrientationFollows = 32;
    private const byte EventsFollow = 64;
    /// <summary>
    /// One bit for four lists: when any of them has an item, all four counts are written, zeros
    /// included. It is the last free bit of the byte, so a further flag would need a wider field
    /// and a new format.
    /// </summary>
    private const byte AsyncFollows = 128;

    public required ReplayHeader Header { get; init; }

    public IReadOnlyList<ReplayFrame> Frames { get; init; } = [];

    public IReadOnlyList<ReplayGame> Games { get; init; } = [];

    /// <summary>The points of the game in play after the last frame (0 for none).</summary>
    public int Points { get; init; }

    /// <summary>
    /// Builds the body first and packs it second, because the prefix needs both lengths and the
    /// hash needs all the bytes before it.
    /// </summary>
    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        // Closing the writer flushes it, while leaveOpen keeps the stream usable for the packing
        // below.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            WriteHeader(w, Header);
            // The header goes along because its start time and offset are the baseline for the
            // first frame.
            WriteFrames(w, Header, Frames);
            w.Write7BitEncodedInt(Games.Count);
            foreach (var g in Games)
            {
                w.Write(g.Game);
                w.Write(g.Level);
                w.Write7BitEncodedInt64(ZigZag(g.Score));
                w.Write(g.Medal);
                w.Write7BitEncodedInt(g.Frame);
            }

            w.Write7BitEncodedInt64(ZigZag(Points));
        }

        using var packed = new MemoryStream();
        // DeflateStream writes its last bytes when it is disposed, so packed.Length is only right
        // after this block has ended.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Writing left the position at the end; without the rewind CopyTo would copy nothing.
            body.Position = 0;
            body.CopyTo(deflate);
        }

        // With 100 deflated bytes, for example, the file is 13 + 100 + 32 = 145 bytes.
        var file = new byte[PrefixLength + packed.Length + CheckLength];
        Magic.CopyTo(file, 0);
        file[4] = FormatVersion;
        // The checked cast makes a length too large for the field throw instead of being stored as
        // a wrong number.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), checked((int)body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(9), checked((int)packed.Length));
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so it is cut to Length.
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(PrefixLength));
        // Must come last: the hash covers the prefix and the deflated body as they stand in the
        // finished array.
        SHA256.HashData(file.AsSpan(0, file.Length - CheckLength), file.AsSpan(file.Length - CheckLength));
        return file;
    }

    /// <summary>Reads a replay, or throws <see cref="ReplayFormatException"/> naming the fault in one line.</summary>
    public static ReplayFile Read(ReadOnlySpan<byte> file)
    {
        // A file shorter than the magic, such as one of 3 bytes, counts as no replay; truncation
        // is reported only once the magic has matched.
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFormatException(file.Length == 0 ? "the file is empty" : "it is not a replay (it does not start as one)");
        }

        if (file.Length < PrefixLength)
        {
            throw new ReplayFormatException("it is truncated (it ends inside its header)");
        }

        // Checked ahead of the lengths and the hash, since another format may lay those out
        // differently; the user then hears of the format and not of corruption.
        if (file[4] != FormatVersion)
        {
            throw new ReplayFormatException($"it is in replay format {file[4]}; this game reads format {FormatVersion}");
        }

        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[5..]);
        var packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[9..]);
        // The lengths are read as signed numbers, so a set top bit shows as negative. Bounding
        // them here also limits what Inflate allocates.
        if (bodyLength < 0 || bodyLength > MaxBodyBytes || packedLength < 0 || packedLength > MaxBodyBytes)
        {
            throw new ReplayFormatException("it is corrupt (its lengths are out of bounds)");
        }

        // The exact size the file must have. A shorter or longer file is refused with its own
        // message, and the slices below then fit exactly.
        var expected = (long)PrefixLength + packedLength + CheckLength;
        if (file.Length < expected)
        {
            throw new ReplayFormatException($"it is truncated ({file.Length} of {expected} bytes)");
        }

        if (file.Length > expected)
        {
            throw new ReplayFormatException($"it has {file.Length - expected} bytes past its end");
        }

        Span<byte> check = stackalloc byte[CheckLength];
        // Hashes everything but the last 32 bytes, the same range ToBytes covered.
        SHA256.HashData(file[..^CheckLength], check);
        if (!CryptographicOperations.FixedTimeEquals(check, file[^CheckLength..]))
        {
            throw new ReplayFormatException("it is corrupt (its check value does not match)");
        }

        // A matching hash shows only that the bytes agree with their check value, not that the
        // body is well formed, so unpacking and parsing keep their own bounds.
        var body = Inflate(file.Slice(PrefixLength, packedLength), bodyLength);
        try
        {
            using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
            var header = ReadHeader(r);
            // Needs the header just read, for the baseline of the first frame.
            var frames = ReadFrames(r, header);
            var games = new ReplayGame[Count(r, MaxEntries, "games")];
            for (var i = 0; i < games.Length; i++)
            {
                // C# evaluates arguments from left to right, so these reads follow the order
                // ToBytes wrote: game, level, score, medal, frame. A score that does not fit an
                // int throws OverflowException, which is caught below.
                games[i] = new ReplayGame(Text(r), Text(r), checked((int)UnZigZag(r.Read7BitEncodedInt64())), Text(r), r.Read7BitEncodedInt());
            }

            var points = checked((int)UnZigZag(r.Read7BitEncodedInt64()));
            // Bytes left over mean that the reads and the stored layout disagree, even though each
            // field read well on its own.
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                throw new ReplayFormatException("it is corrupt (its body has bytes past its end)");
            }

            return new ReplayFile { Header = header, Frames = frames, Games = games, Points = points };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or OverflowException or ArgumentException or DecoderFallbackException)
        {
            // Reached for the exceptions in the filter, such as a read past the end or an
            // overflowing number. ReplayFormatException is not among them, so the more precise
            // messages thrown while parsing pass through unchanged.
            throw new ReplayFormatException("it is corrupt (its body does not read as a replay)");
        }
    }

    /// <summary>
    /// Unpacks to exactly the declared length, which Read has already held to MaxBodyBytes; a body
    /// that unpacks to less or more is refused.
    /// </summary>
    private static byte[] Inflate(ReadOnlySpan<byte> packed, int length)
    {
        var body = new byte[length];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
            inflate.ReadExactly(body);
            // Asking for one more byte is enough to tell that the data goes on, without unpacking
            // the rest of it.
            if (inflate.Read(new byte[1]) != 0)
            {
                throw new ReplayFormatException("it is corrupt (its body is longer than it says)");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ReplayFormatException("it is corrupt (its body does not unpack)");
        }

        return body;
    }

    /// <summary>
    /// The order of these writes is the file layout, and ReadHeader must mirror it. The two
    /// versions follow the name directly so that a reader can judge them before it meets anything
    /// else.
    /// </summary>
    private static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(h.GameName);
        w.Write(h.GameVersion);
        w.Write(h.ContentVersion);
        w.Write(h.Seed);
        w.Write7BitEncodedInt(h.Width);
        w.Write7BitEncodedInt(h.Height);
        w.Write(h.ScreenClass);
        w.Write7BitEncodedInt((int)h.Language);
        w.Write(h.DeviceModel);
        w.Write(h.OperatingSystem);
        w.Write(h.DeviceId);
        w.Write7BitEncodedInt(h.ProcessorCount);
        w.Write(h.FirstScene);
        w.Write7BitEncodedInt(h.Settings.Count);
        foreach (var (key, value) in h.Settings)
        {
            w.Write(key);
            w.Write(value);
        }

        // Writing a byte array stores no length, so the count goes first for ReadHeader to use.
        w.Write7BitEncodedInt(h.Preferences.Length);
        w.Write(h.Preferences);
        w.Write(h.StartUtcTicks);
        w.Write(h.StartOffsetTicks);
        w.Write(h.TimeZone);
        w.Write(h.Culture);
        w.Write(h.Pace);
    }

    private static ReplayHeader ReadHeader(BinaryReader r)
    {
        var name = Text(r);
        var version = Text(r);
        var content = Text(r);
        // The three identity checks run before the other fields are read, so a replay from another
        // game or version is named as such, not reported as corrupt.
        if (name != Game.GameInfo.Name)
        {
            throw new ReplayFormatException($"it was made by another game ('{Clip(name)}')");
        }

        if (version != Game.GameInfo.Version)
        {
            throw new ReplayFormatException($"it was made by {Game.GameInfo.Name} {Clip(version)}; this is {Game.GameInfo.Name} {Game.GameInfo.Version}");
        }

        const string ours = global::Content.DefaultContent.Version;
        if (content != ours)
        {
            throw new ReplayFormatException($"it was made with content version {Clip(content)}; this game has content version {ours}");
        }

        // The initializers run in the order they are written, and each one reads from the stream.
        // Moving a line here changes which bytes it gets, so the order must stay that of
        // WriteHeader.
        var header = new ReplayHeader
        {
            GameName = name,
            GameVersion = version,
            ContentVersion = content,
            Seed = r.ReadInt32(),
            Width = Bounded(r.Read7BitEncodedInt(), 1, Platform.Rendering.FrameBuffer.MaxSide, "screen width"),
            Height = Bounded(r.Read7BitEncodedInt(), 1, Platform.Rendering.FrameBuffer.MaxSide, "screen height"),
            ScreenClass = Text(r),
            Language = (SystemLanguage)Bounded(r.Read7BitEncodedInt(), 0, 1000, "language"),
            DeviceModel = Text(r),
            OperatingSystem = Text(r),
            DeviceId = Text(r),
            ProcessorCount = Bounded(r.Read7BitEncodedInt(), 1, 4096, "processor count"),
            FirstScene = Text(r),
            Settings = ReadPairs(r),
            Preferences = r.ReadBytes(Count(r, MaxBodyBytes, "preferences")),
            StartUtcTicks = Bounded(r.ReadInt64(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks, "start time"),
            StartOffsetTicks = Bounded(r.ReadInt64(), -TimeSpan.TicksPerDay, TimeSpan.TicksPerDay, "time zone offset"),
            TimeZone = Text(r),
            Culture = Text(r),
            Pace = Text(r),
        };
        // The range check above only limits the number; this refuses the gaps between the defined
        // languages.
        if (!Enum.IsDefined(header.Language))
        {
            throw new ReplayFormatException("it is corrupt (its language is not one this game knows)");
        }

        return header;
    }

    /// <summary>
    /// Serves the settings and the reply headers alike. Order and repeated keys are kept; what a
    /// duplicate means is left to the caller.
    /// </summary>
    private static IReadOnlyList<KeyValuePair<string, string>> ReadPairs(BinaryReader r)
    {
        var pairs = new KeyValuePair<string, string>[Count(r, MaxEntries, "settings")];
        for (var i = 0; i < pairs.Length; i++)
        {
            pairs[i] = new(Text(r), Text(r));
        }

        return pairs;
    }

    /// <summary>
    /// Stores for each frame a flag byte, the parts that differ from the previous frame, and the
    /// state hash. A frame in which nothing moved and the clock ran as expected takes 5 bytes.
    /// </summary>
    private static void WriteFrames(BinaryWriter w, ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        w.Write7BitEncodedInt(frames.Count);
        // ReadFrames starts from an identical frame, and the two must stay alike. The NaN delta
        // differs in bits from any real delta, so the first frame stores its own.
        var previous = new ReplayFrame { UtcTicks = header.StartUtcTicks, OffsetTicks = header.StartOffsetTicks, Delta = float.NaN };
        foreach (var f in frames)
        {
            // Uses this frame's delta and the previous frame's clock; the reader has both before
            // it needs the clock part.
            var expected = ExpectedTicks(previous, f.Delta);
            var flags = 0;
            flags |= BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(previous.Delta) ? DeltaFollows : 0;
            flags |= f.UtcTicks != expected ? ClockFollows : 0;
            flags |= f.OffsetTicks != previous.OffsetTicks ? OffsetFollows : 0;
            flags |= !Same(f.MousePosition, previous.MousePosition) ? MouseFollows : 0;
            flags |= !Same(f.Acceleration, previous.Acceleration) ? AccelerationFollows : 0;
            flags |= f.Orientation != previous.Orientation ? OrientationFollows : 0;
            flags |= f.Events.Count > 0 ? EventsFollow : 0;
            flags |= f.Actions.Count + f.WorkDone.Count + f.HttpDone.Count + f.HttpProgress.Count > 0 ? AsyncFollows : 0;
            w.Write((byte)flags);
            if ((flags & DeltaFollows) != 0)
            {
                w.Write(f.Delta);
            }

            if ((flags & ClockFollows) != 0)
            {
                // A clock 3 ticks behind the expected one gives -3, which zigzags to 5 and takes a
                // single byte.
                w.Write7BitEncodedInt64(ZigZag(f.UtcTicks - expected));
            }

            if ((flags & OffsetFollows) != 0)
            {
                // The whole offset, not its difference from the previous one as with the clock.
                w.Write7BitEncodedInt64(ZigZag(f.OffsetTicks));
            }

            if ((flags & MouseFollows) != 0)
            {
                w.Write(f.MousePosition.x);
                w.Write(f.MousePosition.y);
            }

            if ((flags & AccelerationFollows) != 0)
            {
                w.Write(f.Acceleration.x);
                w.Write(f.Acceleration.y);
                w.Write(f.Acceleration.z);
            }

            if ((flags & OrientationFollows) != 0)
            {
                w.Write((byte)f.Orientation);
            }

            if ((flags & EventsFollow) != 0)
            {
                w.Write7BitEncodedInt(f.Events.Count);
                foreach (var e in f.Events)
                {
                    w.Write((byte)e.Kind);
                    w.Write7BitEncodedInt(e.Id);
                    // ReadFrames tests the same three kinds to decide whether a position follows,
                    // so a new kind that has a position must be added in both places.
                    if (e.Kind is InputEventKind.Press or InputEventKind.Move or InputEventKind.Release)
                    {
                        w.Write(e.Position.x);
                        w.Write(e.Position.y);
                    }
                }
            }

            if ((flags & AsyncFollows) != 0)
            {
                WriteAsync(w, f);
            }

            // Written for every frame without a flag, so it closes each frame's record.
            w.Write(f.Hash);
            previous = f;
        }
    }

    /// <summary>
    /// Rebuilds full frames from the stored changes: a part whose flag is clear is taken from the
    /// previous frame, except the events and async lists, which are then empty.
    /// </summary>
    private static ReplayFrame[] ReadFrames(BinaryReader r, ReplayHeader header)
    {
        var frames = new ReplayFrame[Count(r, MaxFrames, "frames")];
        var previous = new ReplayFrame { UtcTicks = header.StartUtcTicks, OffsetTicks = header.StartOffsetTicks, Delta = float.NaN };
        for (var i = 0; i < frames.Length; i++)
        {
            var flags = r.ReadByte();

            var delta = (flags & DeltaFollows) != 0 ? r.ReadSingle() : previous.Delta;
            // Also catches a first frame without a stored delta, since it would inherit the
            // baseline's NaN.
            if (!float.IsFinite(delta) || delta < 0f)
            {
                throw new ReplayFormatException($"it is corrupt (frame {i + 1} has no delta time)");
            }

            var expected = ExpectedTicks(previous, delta);
            // A difference that overflows throws here, and Read reports it as corruption instead
            // of letting the clock wrap round.
            var utc = (flags & ClockFollows) != 0 ? checked(expected + UnZigZag(r.Read7BitEncodedInt64())) : expected;
            var offset = (flags & OffsetFollows) != 0 ? UnZigZag(r.Read7BitEncodedInt64()) : previous.OffsetTicks;
            var mouse = (flags & MouseFollows) != 0 ? new Vector2(r.ReadSingle(), r.ReadSingle()) : previous.MousePosition;
            var acceleration = (flags & AccelerationFollows) != 0 ? new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()) : previous.Acceleration;
            var orientation = (flags & OrientationFollows) != 0 ? (DeviceOrientation)r.ReadByte() : previous.Orientation;
            // Checked on the rebuilt values, so an out-of-range sum is found as well. Math.Abs
            // throws OverflowException for long.MinValue, which Read also reports as corruption.
            if (utc < DateTime.MinValue.Ticks || utc > DateTime.MaxValue.Ticks || Math.Abs(offset) > TimeSpan.TicksPerDay || !Enum.IsDefined(orientation))
            {
                throw new ReplayFormatException($"it is corrupt (frame {i + 1} has a calendar or device out of bounds)");
            }

            IReadOnlyList<InputEvent> events = [];
            if ((flags & EventsFollow) != 0)
            {
                var list = new InputEvent[Count(r, MaxEventsPerFrame, "input events")];
                for (var k = 0; k < list.Length; k++)
                {
                    var kind = (InputEventKind)r.ReadByte();
                    if (!Enum.IsDefined(kind))
                    {
                        throw new ReplayFormatException($"it is corrupt (frame {i + 1} has an input event of no kind)");
                    }

                    var id = r.Read7BitEncodedInt();
                    var position = kind is InputEventKind.Press or InputEventKind.Move or InputEventKind.Release
                        ? new Vector2(r.ReadSingle(), r.ReadSingle())
                        : default;
                    list[k] = new InputEvent(kind, id, position);
                }

                events = list;
            }

            // Frames are numbered from 1 in messages. The lists have to be read before the frame
            // is built, because the hash read in the initializer below comes after them in the
            // file.
            var (actions, work, http, progress) = (flags & AsyncFollows) != 0 ? ReadAsync(r, i + 1) : ([], [], [], []);
            // Becomes the base for the next frame, as WriteFrames does with the frame it has just
            // written.
            previous = frames[i] = new ReplayFrame
            {
                Actions = actions,
                WorkDone = work,
                HttpDone = http,
                HttpProgress = progress,
                Delta = delta,
                UtcTicks = utc,
                OffsetTicks = offset,
                MousePosition = mouse,
                Acceleration = acceleration,
                Orientation = orientation,
                Events = events,
                Hash = r.ReadUInt32(),
            };
        }

        return frames;
    }

    /// <summary>
    /// Writes the four lists one after another, each behind its count. It is called only when at
    /// least one has an item, and ReadAsync reads them in the same order.
    /// </summary>
    private static void WriteAsync(BinaryWriter w, ReplayFrame f)
    {
        w.Write7BitEncodedInt(f.Actions.Count);
        foreach (var (action, argument) in f.Actions)
        {
            w.Write(action);
            w.Write(argument);
        }

        w.Write7BitEncodedInt(f.WorkDone.Count);
        foreach (var n in f.WorkDone)
        {
            w.Write7BitEncodedInt64(n);
        }

        w.Write7BitEncodedInt(f.HttpDone.Count);
        foreach (var h in f.HttpDone)
        {
            w.Write7BitEncodedInt64(h.Sequence);
            // The error and the response each have a presence byte of their own, so an outcome
            // holding both keeps both.
            w.Write(h.Error is not null);
            if (h.Error is not null)
            {
                w.Write(h.Error);
            }

            w.Write(h.Response is not null);
            if (h.Response is { } response)
            {
                w.Write7BitEncodedInt(response.StatusCode);
                w.Write(response.ReasonPhrase);
                w.Write7BitEncodedInt(response.Headers.Count);
                // Sorted by ordinal key so that the same headers give the same bytes, whatever
                // order the collection lists them in.
                foreach (var (key, value) in response.Headers.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.Write(key);
                    w.Write(value);
                }

                w.Write7BitEncodedInt(response.Body.Length);
                w.Write(response.Body);
            }
        }

        w.Write7BitEncodedInt(f.HttpProgress.Count);
        foreach (var (n, progress) in f.HttpProgress)
        {
            w.Write7BitEncodedInt64(n);
            w.Write(progress);
        }
    }

    private static ((string, string)[] Actions, long[] Work, HttpOutcome[] Http, (long, float)[] Progress) ReadAsync(BinaryReader r, int frame)
    {
        var actions = new (string, string)[Count(r, MaxEventsPerFrame, "actions")];
        for (var k = 0; k < actions.Length; k++)
        {
            actions[k] = (Text(r), Text(r));
        }

        var work = new long[Count(r, MaxEventsPerFrame, "pieces of work")];
        for (var k = 0; k < work.Length; k++)
        {
            work[k] = Sequence(r, frame);
        }

        var http = new HttpOutcome[Count(r, MaxEventsPerFrame, "replies")];
        for (var k = 0; k < http.Length; k++)
        {
            var n = Sequence(r, frame);
            var error = r.ReadBoolean() ? Text(r) : null;
            Platform.Net.HttpTransportResponse? response = null;
            if (r.ReadBoolean())
            {
                var status = Bounded(r.Read7BitEncodedInt(), 0, 999, "reply status");
                var reason = Text(r);
                // Header names match without regard to case, so 'Content-Type' and 'content-type'
                // share one entry.
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var (key, value) in ReadPairs(r))
                {
                    // The indexer lets a later duplicate replace the earlier value, where Add
                    // would throw.
                    headers[key] = value;
                }

                response = new Platform.Net.HttpTransportResponse(status, reason, headers, r.ReadBytes(Count(r, MaxBodyBytes, "reply bytes")));
            }

            // The two presence bytes allow a fourth combination, neither error nor response, which
            // stands for no outcome and is refused.
            if (error is null && response is null)
            {
                throw new ReplayFormatException($"it is corrupt (frame {frame} has a reply of nothing)");
            }

            http[k] = new HttpOutcome(n, response, error);
        }

        var progress = new (long, float)[Count(r, MaxEventsPerFrame, "progress notes")];
        for (var k = 0; k < progress.Length; k++)
        {
            var n = Sequence(r, frame);
            var value = r.ReadSingle();
            progress[k] = (n, float.IsFinite(value) ? value : throw new ReplayFormatException($"it is corrupt (frame {frame} has a progress of no number)"));
        }

        return (actions, work, http, progress);
    }

    /// <summary>
    /// Reads the number of a piece of work or a request; valid ones start at 1, so zero and
    /// negative ones are refused.
    /// </summary>
    private static long Sequence(BinaryReader r, int frame)
    {
        var n = r.Read7BitEncodedInt64();
        return n < 1 ? throw new ReplayFormatException($"it is corrupt (frame {frame} names work numbered {n})") : n;
    }

    /// <summary>The calendar a frame is expected at: the previous one's moved on by the frame's delta.</summary>
    private static long ExpectedTicks(ReplayFrame previous, float delta) =>
        previous.UtcTicks + (float.IsFinite(delta) ? (long)Math.Round(delta * (double)TimeSpan.TicksPerSecond) : 0L);

    /// <summary>
    /// Reads a count and refuses it before the caller allocates. For raw bytes this matters twice:
    /// ReadBytes returns a shorter array at the end of the stream instead of throwing, and a count
    /// within the bytes left rules that out.
    /// </summary>
    private static int Count(BinaryReader r, int most, string what)
    {
        // every item takes a byte at least, so a count past the bytes left is a lie (and never allocated)
        var n = r.Read7BitEncodedInt();
        // Taken after the count itself was read, so its own bytes do not add to what is left.
        var left = r.BaseStream.Length - r.BaseStream.Position;
        return n < 0 || n > most || n > left ? throw new ReplayFormatException($"it is corrupt (it counts {n} {what})") : n;
    }

    /// <summary>
    /// Reads a length-prefixed UTF-8 string, as BinaryWriter.Write stores one, and measures it
    /// after decoding.
    /// </summary>
    private static string Text(BinaryReader r)
    {
        var text = r.ReadString();
        return text.Length > MaxText ? throw new ReplayFormatException("it is corrupt (a text is too long)") : text;
    }

    /// <summary>
    /// Returns the value unchanged when it lies within the limits, both included, so it can wrap a
    /// read in place.
    /// </summary>
    private static T Bounded<T>(T value, T least, T most, string what)
        where T : IComparable<T> =>
        value.CompareTo(least) < 0 || value.CompareTo(most) > 0 ? throw new ReplayFormatException($"it is corrupt (its {what} is out of bounds)") : value;

    /// <summary>A text of the file as a message may show it: its start, on one line.</summary>
    internal static string Clip(string text) => PrintableLines.Of(text.Length > 40 ? text[..40] + "..." : text);

    // bit for bit, so a -0 or a NaN comes back as it went
    private static bool Same(Vector2 a, Vector2 b) => Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y);

    private static bool Same(Vector3 a, Vector3 b) => Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y) && Bits(a.z) == Bits(b.z);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Folds the sign into the lowest bit so that small negative numbers stay small: 0, -1, 1, -2
    /// become 0, 1, 2, 3. Without it a negative number would take the full length of the 7-bit
    /// encoding.
    /// </summary>
    private static long ZigZag(long n) => (n << 1) ^ (n >> 63);

    /// <summary>
    /// The inverse of ZigZag: 3 shifts to 1, its low bit gives a mask of -1, and 1 ^ -1 is -2. The
    /// shift is unsigned so that the top bit is not taken for a sign.
    /// </summary>
    private static long UnZigZag(long n) => (long)((ulong)n >> 1) ^ -(n & 1);
}
