using System.Buffers.Binary;
using Platform.Maths;
using StbImageWriteSharp;

namespace Platform.Rendering;

/// <summary>
/// A structural check of PNG and JPEG bytes before they reach the decoder. The decoder loops
/// forever on a chunk or segment whose length runs past the end of the data, and it would
/// allocate whatever size a header claims; image bytes come from the network, so both are
/// refused here first.
/// </summary>
internal static class ImageBytes
{
    /// <summary>Largest accepted side, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>PNG of RGBA pixels stored bottom row first (the file's rows run top first).</summary>
    public static byte[] EncodePng(Color32[] pixels, int width, int height, bool opaque)
    {
        var data = new byte[checked(width * height * 4)];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width;
            int dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[src + x];
                data[dst++] = p.r;
                data[dst++] = p.g;
                data[dst++] = p.b;
                data[dst++] = opaque ? (byte)255 : p.a;
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Null when the bytes may be decoded, otherwise what is wrong with them.</summary>
    public static string? Problem(ReadOnlySpan<byte> data) => Problem(data, out _, out _);

    /// <summary>
    /// As <see cref="Problem(ReadOnlySpan{byte})"/>, with the size the header gives (0 x 0 when there
    /// is a problem): read from the header alone, before anything is decoded.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        string? problem;
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            problem = PngProblem(data, ref width, ref height);
        }
        else if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            problem = JpegProblem(data, ref width, ref height);
        }
        else
        {
            problem = "neither PNG nor JPEG";
        }

        if (problem is not null)
        {
            width = height = 0;
        }

        return problem;
    }

    private static string? PngProblem(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        int pos = 8;
        bool first = true;
        while (pos < data.Length)
        {
            if (data.Length - pos < 12)
            {
                return $"PNG chunk header cut short at byte {pos}";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (length > (uint)(data.Length - pos - 12))
            {
                return $"PNG chunk at byte {pos} runs past the end";
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "PNG does not start with a header chunk";
                }

                width = BinaryPrimitives.ReadInt32BigEndian(data[(pos + 8)..]);
                height = BinaryPrimitives.ReadInt32BigEndian(data[(pos + 12)..]);
                var size = SizeProblem(width, height);
                if (size is not null)
                {
                    return size;
                }

                first = false;
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            pos += 12 + (int)length;
        }

        return first ? "PNG has no header chunk" : null;
    }

    private static string? JpegProblem(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        int pos = 2;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF)
            {
                return $"JPEG marker expected at byte {pos}";
            }

            while (pos < data.Length && data[pos] == 0xFF)
            {
                pos++;
            }

            if (pos >= data.Length)
            {
                return "JPEG ends inside a marker";
            }

            byte marker = data[pos++];
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8))
            {
                continue;
            }

            if (marker == 0xD9)
            {
                return "JPEG ends before its image data";
            }

            if (data.Length - pos < 2)
            {
                return $"JPEG segment length cut short at byte {pos}";
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos)
            {
                return $"JPEG segment at byte {pos - 2} runs past the end";
            }

            bool frameHeader = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frameHeader)
            {
                if (length < 7)
                {
                    return "JPEG frame header too short";
                }

                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                var size = SizeProblem(width, height);
                if (size is not null)
                {
                    return size;
                }
            }

            if (marker == 0xDA)
            {
                // entropy-coded data follows; the decoder copes with it being cut short
                return null;
            }

            pos += length;
        }
    }

    private static string? SizeProblem(int width, int height) =>
        width <= 0 || height <= 0 || width > MaxSide || height > MaxSide
            ? $"image size {width}x{height} outside 1..{MaxSide}"
            : null;
}
