using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace TestPeers;

/// <summary>
/// Replies a hostile peer sends: small on the wire, costly to whoever parses, decodes or inflates
/// them on the frame. Each is made once per process and shared.
/// </summary>
public static class HostileReplies
{
    private static readonly ConcurrentDictionary<(int, int), byte[]> Pngs = new();
    private static readonly ConcurrentDictionary<int, string> Feeds = new();
    private static readonly ConcurrentDictionary<int, string> Pages = new();

    /// <summary>A valid PNG of one transparent colour: 8192 x 8192 is about 260 KB and 256 MB of pixels.</summary>
    public static byte[] HugePng(int width, int height) => Pngs.GetOrAdd((width, height), static size => MakePng(size.Item1, size.Item2));

    /// <summary>"&lt;item&gt;&lt;title&gt;" again and again up to <paramref name="bytes"/>, nothing ever closed.</summary>
    public static string UnclosedFeed(int bytes) => Feeds.GetOrAdd(bytes, static n =>
    {
        const string unit = "<item><title>";
        return new StringBuilder(n + unit.Length).Insert(0, unit, (n / unit.Length) + 1).ToString(0, n);
    });

    /// <summary>A leaderboard page of <paramref name="rows"/> rows (300,000 rows are about 22 MB).</summary>
    public static string LeaderboardPage(int rows) => Pages.GetOrAdd(rows, static n =>
    {
        var text = new StringBuilder(n * 60).Append("{\"size\":\"").Append(n).Append("\",\"data\":[");
        for (var i = 0; i < n; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("{\"position\":\"").Append(i + 1).Append("\",\"alias\":\"player").Append(i)
                .Append("\",\"score\":\"").Append(n - i).Append("\",\"xp\":\"").Append(i).Append("\"}");
        }

        return text.Append("]}").ToString();
    });

    /// <summary>zlib ("deflate" in HTTP) of the bytes.</summary>
    public static byte[] Deflate(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(bytes);
        }

        return output.ToArray();
    }

    private static byte[] MakePng(int width, int height)
    {
        using var idat = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            // filter byte 0, then RGBA zeros
            var row = new byte[1 + ((long)width * 4)];
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, typeBytes), data));
        png.Write(word);
    }

    // The CRC-32 PNG chunks carry (reflected polynomial 0xEDB88320), bit by bit: the data is small.
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return crc;
    }
}
