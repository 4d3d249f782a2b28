using System.Buffers.Binary;

namespace Web;

/// <summary>
/// A clip's samples made when the web build is published, so the page takes them ready instead of making
/// them in its interpreter (the main menu's music held the frame after the logos for two seconds there).
/// A file is "FFPS", the format (1), the channels and the sample frames (32-bit little-endian each), then
/// the samples as 16-bit, interleaved: what the page plays in the end. The page reads it (main.js).
/// </summary>
public static class PremadeSound
{
    /// <summary>The folder beside the page's files that holds them, one file a clip named after it.</summary>
    public const string Folder = "premade";

    /// <summary>A type every static server knows (an octet stream).</summary>
    public const string Extension = ".bin";

    private const int Format = 1;
    private const int HeaderBytes = 16;
    private static readonly byte[] Magic = "FFPS"u8.ToArray();

    /// <summary>The clips made at publish: the ones the way to the main menu plays.</summary>
    public static IReadOnlyList<string> Clips { get; } = ["MainMenu"];

    public static byte[] Write(ReadOnlySpan<float> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var bytes = new byte[HeaderBytes + (samples.Length * 2)];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Format);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), samples.Length / channels);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderBytes + (i * 2)), value);
        }

        return bytes;
    }
}
