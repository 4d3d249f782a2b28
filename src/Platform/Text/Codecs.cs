/*
 * Turns text and bytes into MD5 hex, base64 and gzip, and back again for the last two. The text
 * overloads encode as UTF-8 and end in the byte overloads, so each format has one place where the
 * work is done. Decoding comes in two styles, one that throws and one that returns false with an
 * empty array. The classes hold no state between calls; the two-part digest only borrows pooled
 * buffers and hands them back before it returns.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Text;

/// <summary>Digests for check values and request tokens.</summary>
public static class Digest
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Md5Hex(Encoding.UTF8.GetBytes(text));
    }

    public static string Md5Hex(ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsBrowser())
        {
            // The platform's MD5 is not supported in the browser, so the hash comes from Md5
            // there.
            return Convert.ToHexStringLower(Md5.Hash(bytes));
        }

        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>As <see cref="Md5Hex(string)"/> of <paramref name="first"/> followed by <paramref name="second"/>, without joining them.</summary>
    public static string Md5Hex(string first, string second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var chars = System.Buffers.ArrayPool<char>.Shared.Rent(first.Length + second.Length);
        // Sized for the worst case, so encoding cannot run out of room. Rented arrays may be
        // longer than asked for, hence the slices by exact length below.
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(first.Length + second.Length));
        try
        {
            first.CopyTo(chars);
            second.CopyTo(chars.AsSpan(first.Length));
            // Encoding both parts in one pass keeps a surrogate pair split between them whole;
            // encoding each part alone would give other bytes and another digest.
            var count = Encoding.UTF8.GetBytes(chars.AsSpan(0, first.Length + second.Length), bytes);
            return Md5Hex(bytes.AsSpan(0, count));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            System.Buffers.ArrayPool<char>.Shared.Return(chars);
        }
    }
}

public static class Base64Text
{
    public static string Encode(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes);

    public static string EncodeText(string text) => Encode(Encoding.UTF8.GetBytes(text));

    /// <summary>The bytes, or a <see cref="FormatException"/> naming the problem.</summary>
    public static byte[] Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryDecode(text, out var bytes) ? bytes : throw new FormatException($"'{Shorten(text)}' is not base64");
    }

    public static bool TryDecode(string? text, out byte[] bytes)
    {
        bytes = [];
        if (text is null)
        {
            return false;
        }

        // Four characters give at most three bytes, and the 3 spare cover the rounding. "QUI="
        // gets a buffer of 6 and fills 2, so the result is cut to the written count.
        var buffer = new byte[(text.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written))
        {
            return false;
        }

        bytes = buffer[..written];
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>gzip bodies in memory, and gzip streams over other streams.</summary>
public static class Gzip
{
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    public static byte[] Compress(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        // Disposing the gzip stream writes the last block and the trailer, so this block must
        // close before the output is copied.
        using (var zip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>
    /// The unpacked bytes of a single-member gzip body (what every gzip writer makes). Malformed or
    /// cut-short input, or more than <paramref name="maxBytes"/> of output,
    /// throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Decompress(byte[] bytes, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            using var zip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = zip.Read(chunk)) > 0)
            {
                // Checked before the chunk is stored, so the output never grows past the limit;
                // exactly maxBytes still passes.
                if (output.Length + read > maxBytes)
                {
                    throw new InvalidDataException($"gzip body unpacks to more than {maxBytes} bytes");
                }

                output.Write(chunk, 0, read);
            }

            // The stream does not notice a body cut short; its trailer holds the unpacked length.
            if (bytes.Length < 18 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) != (uint)output.Length)
            {
                throw new InvalidDataException("gzip body is cut short or damaged: its length check fails");
            }

            return output.ToArray();
        }
        catch (Exception e) when (e is not InvalidDataException and (IOException or ArgumentException))
        {
            // Gives callers, TryDecompress among them, a single exception type for bad input.
            throw new InvalidDataException("Not a gzip body: " + e.Message, e);
        }
    }

    /// <summary>
    /// Only bad data gives false; null bytes still throw, as Decompress checks them outside its
    /// try.
    /// </summary>
    public static bool TryDecompress(byte[] bytes, out byte[] result, int maxBytes = DefaultMaxBytes)
    {
        try
        {
            result = Decompress(bytes, maxBytes);
            return true;
        }
        catch (InvalidDataException)
        {
            result = [];
            return false;
        }
    }

    /// <summary>
    /// The caller must dispose the result to complete the gzip data, which also closes the output
    /// unless leaveOpen is set.
    /// </summary>
    public static Stream CompressStream(Stream output, bool leaveOpen = false) => new GZipStream(output, CompressionLevel.Optimal, leaveOpen);

    /// <summary>
    /// Unpacks as the caller reads; the size limit and length check belong to Decompress alone.
    /// </summary>
    public static Stream DecompressStream(Stream input, bool leaveOpen = false) => new GZipStream(input, CompressionMode.Decompress, leaveOpen);
}
