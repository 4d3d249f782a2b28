using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Server.Verification;

/// <summary>
/// What the server reads of an uploaded replay before it is played: when its run started, how many
/// frames it holds, the games it says it finished, and the key of the game it plays. The file is the
/// game's host's replay file ("FFRP", a format byte, the body's length, the deflated body's length,
/// the deflated body, a SHA-256 of all before it); only the parts named here are kept.
/// </summary>
internal sealed record ReplayFacts(long StartUtcTicks, int Frames, IReadOnlyList<(int Score, int Frame)> Games, string Key)
{
    /// <summary>A file sealed as the game's replay whose body does not read as one (a count past its bytes, a text cut short): no game at all.</summary>
    public static readonly ReplayFacts Corrupt = new(0, 0, [], string.Empty);

    /// <summary>
    /// The most frames a replay may hold: 6 minutes at 60 frames a second. The longest level the game
    /// makes is a Pavex show, its 60 s clock lengthened by 5 s for every time bonus its play earns; the
    /// game's own perfect player comes to USA's level complete 11,239 frames after a fresh world starts
    /// (3.1 minutes, the boot and the menus included), the longest of the fifteen levels. Twice that
    /// leaves a player their own pace in the menus and a pause; a longer replay is no one level's game.
    /// </summary>
    public const int MaxFrames = 6 * 60 * 60;

    /// <summary>
    /// How long before its post a replay of so many frames may have begun: its frames at 5 a second (the
    /// real-time host runs behind on a slow or loaded machine, and a player there still played the game
    /// the replay proves), and a minute's grace.
    /// </summary>
    public static TimeSpan LongestSpan(int frames) => TimeSpan.FromSeconds((frames / 5.0) + 60.0);

    private const int Format = 1;
    private const int MaxBody = 64 << 20;
    private const int CheckLength = 32;
    private const int PrefixLength = 13;

    /// <summary>
    /// The facts of a replay the server can read; <see cref="Corrupt"/> for a file sealed as one whose
    /// body does not read; null for anything else (not sealed as the game's replay: left to the judge,
    /// who names the fault).
    /// </summary>
    public static ReplayFacts? Read(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < PrefixLength + CheckLength || !file.AsSpan(0, 4).SequenceEqual("FFRP"u8) || file[4] != Format)
        {
            return null;
        }

        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(5));
        var packedLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(9));
        if (bodyLength is < 0 or > MaxBody || packedLength < 0 || (long)PrefixLength + packedLength + CheckLength != file.Length
            || !SHA256.HashData(file.AsSpan(0, file.Length - CheckLength)).AsSpan().SequenceEqual(file.AsSpan(file.Length - CheckLength)))
        {
            return null;
        }

        try
        {
            using var inflate = new DeflateStream(new MemoryStream(file, PrefixLength, packedLength, writable: false), CompressionMode.Decompress);
            using var r = new BinaryReader(new Bounded(inflate, bodyLength), Encoding.UTF8);
            return ReadBody(r);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or OverflowException or IOException or DecoderFallbackException)
        {
            return Corrupt;
        }
    }

    private static ReplayFacts? ReadBody(BinaryReader r)
    {
        // the header: game, version, content, seed, screen, class, language, device, scene, settings, preferences, calendar, pace
        SkipText(r);
        SkipText(r);
        SkipText(r);
        var seed = r.ReadInt32();
        r.Read7BitEncodedInt();
        r.Read7BitEncodedInt();
        SkipText(r);
        r.Read7BitEncodedInt();
        SkipText(r);
        SkipText(r);
        SkipText(r);
        r.Read7BitEncodedInt();
        SkipText(r);
        for (var n = Count(r); n > 0; n--)
        {
            SkipText(r);
            SkipText(r);
        }

        Skip(r, Count(r));
        var start = r.ReadInt64();
        r.ReadInt64();
        SkipText(r);
        SkipText(r);
        SkipText(r);

        // what the replay plays: each frame's time step and the state it ended in, from its seed on
        var frames = Count(r);
        if (frames > MaxFrames)
        {
            return new ReplayFacts(start, frames, [], string.Empty);
        }

        var steps = new (int Delta, uint Hash)[frames];
        var delta = float.NaN;
        for (var i = 0; i < frames; i++)
        {
            var flags = r.ReadByte();
            delta = (flags & 1) != 0 ? r.ReadSingle() : delta;
            if ((flags & 2) != 0)
            {
                r.Read7BitEncodedInt64();
            }

            if ((flags & 4) != 0)
            {
                r.Read7BitEncodedInt64();
            }

            Skip(r, ((flags & 8) != 0 ? 8 : 0) + ((flags & 16) != 0 ? 12 : 0) + ((flags & 32) != 0 ? 1 : 0));
            if ((flags & 64) != 0)
            {
                for (var n = Count(r); n > 0; n--)
                {
                    // a press, move or release carries its position
                    var kind = r.ReadByte();
                    r.Read7BitEncodedInt();
                    Skip(r, kind <= 2 ? 8 : 0);
                }
            }

            if ((flags & 128) != 0)
            {
                SkipAsync(r);
            }

            steps[i] = (BitConverter.SingleToInt32Bits(delta), r.ReadUInt32());
        }

        var games = new (int Score, int Frame)[Count(r)];
        for (var i = 0; i < games.Length; i++)
        {
            SkipText(r);
            SkipText(r);
            var score = UnZigZag(r.Read7BitEncodedInt64());
            SkipText(r);
            games[i] = ((int)Math.Clamp(score, int.MinValue, int.MaxValue), r.Read7BitEncodedInt());
        }

        return new ReplayFacts(start, frames, games, KeyOf(seed, steps, games.Length == 0 ? frames : Math.Clamp(games[^1].Frame, 0, frames)));
    }

    /// <summary>
    /// The game a replay plays, up to its last game's end: its seed and every frame's time step and
    /// end state. Nothing a player may edit without changing the game (the device, the name, the
    /// settings, the calendar, an input the game never felt) changes it.
    /// </summary>
    private static string KeyOf(int seed, (int Delta, uint Hash)[] steps, int upTo)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, seed);
        hash.AppendData(bytes[..4]);
        for (var i = 0; i < upTo; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes, steps[i].Delta);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes[4..], steps[i].Hash);
            hash.AppendData(bytes);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The key of an upload the server cannot read (another program's replay, for a command that plays it): its bytes.</summary>
    public static string KeyOfBytes(byte[] file) => "file:" + Convert.ToHexStringLower(SHA256.HashData(file));

    private static void SkipAsync(BinaryReader r)
    {
        for (var n = Count(r); n > 0; n--)
        {
            SkipText(r);
            SkipText(r);
        }

        for (var n = Count(r); n > 0; n--)
        {
            r.Read7BitEncodedInt64();
        }

        for (var n = Count(r); n > 0; n--)
        {
            r.Read7BitEncodedInt64();
            if (r.ReadBoolean())
            {
                SkipText(r);
            }

            if (r.ReadBoolean())
            {
                r.Read7BitEncodedInt();
                SkipText(r);
                for (var h = Count(r); h > 0; h--)
                {
                    SkipText(r);
                    SkipText(r);
                }

                Skip(r, Count(r));
            }
        }

        for (var n = Count(r); n > 0; n--)
        {
            r.Read7BitEncodedInt64();
            r.ReadSingle();
        }
    }

    /// <summary>A count of things that follow: each takes a byte at least, so a count past the bytes left is a lie, and never allocated.</summary>
    private static int Count(BinaryReader r)
    {
        var n = r.Read7BitEncodedInt();
        return n < 0 || n > ((Bounded)r.BaseStream).Left ? throw new FormatException("a count past the bytes left") : n;
    }

    /// <summary>Passes over a text (its byte length, then its bytes) without making it.</summary>
    private static void SkipText(BinaryReader r) => Skip(r, Count(r));

    private static void Skip(BinaryReader r, int bytes)
    {
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            var read = r.Read(sink[..Math.Min(bytes, sink.Length)]);
            if (read == 0)
            {
                throw new EndOfStreamException();
            }

            bytes -= read;
        }
    }

    private static long UnZigZag(long n) => (long)((ulong)n >> 1) ^ -(n & 1);

    /// <summary>The inflated body, never read past the length it claims (so a small file cannot unpack without end).</summary>
    private sealed class Bounded(Stream inner, long length) : Stream
    {
        private long _left = length;

        /// <summary>The bytes the body says are still to come.</summary>
        public long Left => _left;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left <= 0)
            {
                return 0;
            }

            var read = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
