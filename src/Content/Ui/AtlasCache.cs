using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// Painted atlases kept on disk between runs, so a start loads the front end's pixels instead of painting
/// them again (painting was the largest share of the way to the main menu). A world uses the cache once the
/// host gives it one (<see cref="Use"/>); without it every atlas is painted, as the tests do.
/// One file an atlas and density, named after them; inside, a header, the key (a text of everything the
/// pixels come from: the content, game and platform builds, the screen, the language, the packed frame
/// table and each frame's own key, compared whole), the size, a checksum of the pixels and the pixels,
/// rows from the bottom.
/// A missing file, another key, a wrong size, a short file or a checksum that does not match is a miss: the
/// atlas is painted and the file written again (to a temporary name, then moved over the old one, so a
/// run stopped while writing leaves the old file or none).
/// </summary>
public sealed class AtlasCache
{
    public const string FileExtension = ".atlas";

    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 4 + 4 + 4 + 8;
    private static readonly byte[] Magic = "FFAC"u8.ToArray();

    public AtlasCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>Atlases painted because their file was missing or did not match, since the cache was made.</summary>
    public int Painted { get; private set; }

    /// <summary>Atlases read from their file.</summary>
    public int Loaded { get; private set; }

    /// <summary>Gives the world a cache in <paramref name="folder"/> (made when first written).</summary>
    public static AtlasCache Use(World world, string folder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cache = new AtlasCache(folder);
        world.SetService(cache);
        return cache;
    }

    /// <summary>The file of an atlas at a density: its name with anything a file name may not hold replaced, and a hash of the exact name.</summary>
    public string PathFor(string atlasName, int pixelsPerPoint)
    {
        ArgumentException.ThrowIfNullOrEmpty(atlasName);
        var safe = new StringBuilder(atlasName.Length);
        foreach (var c in atlasName)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        }

        var exact = Checksum(MemoryMarshal.AsBytes(atlasName.AsSpan())) & 0xFFFFFFFF;
        return Path.Combine(Folder, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{safe}-{exact:x8}.{pixelsPerPoint}x{FileExtension}"));
    }

    /// <summary>The key of an atlas: what its pixels are painted from, as UTF-8 text.</summary>
    internal static byte[] KeyOf(World world, string atlasName, int pixelsPerPoint, IReadOnlyList<AtlasFrame> frames, string frameTable)
    {
        var key = new StringBuilder(frameTable.Length + 256);
        key.Append(FormatVersion).Append('\n');
        foreach (var assembly in new[] { typeof(AtlasCache).Assembly, typeof(Game.GameManager).Assembly, typeof(World).Assembly })
        {
            key.Append(assembly.ManifestModule.ModuleVersionId.ToString()).Append('\n');
        }

        key.Append(atlasName).Append('\n').Append(pixelsPerPoint).Append('\n').Append(ScreenClass.Of(world).ToString()).Append('\n');
        key.Append(world.TryGetService<Platform.Device.DeviceInfo>(out var device) ? device.SystemLanguage.ToString() : "-").Append('\n');
        key.Append(frameTable).Append('\n');
        foreach (var frame in frames)
        {
            key.Append(frame.Native ? "native " : "design ").Append(frame.Key ?? "-").Append('\n');
        }

        return Encoding.UTF8.GetBytes(key.ToString());
    }

    /// <summary>The cached pixels of an atlas with this key and size, or null on any miss.</summary>
    internal Color32[]? TryRead(string path, byte[] key, int width, int height)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length != HeaderBytes + key.Length + (4L * width * height))
            {
                return null;
            }

            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != key.Length
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != height)
            {
                return null;
            }

            var kept = new byte[key.Length];
            file.ReadExactly(kept);
            if (!kept.AsSpan().SequenceEqual(key))
            {
                return null;
            }

            // every byte is read over, so the array need not be cleared first
            var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
            var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
            file.ReadExactly(bytes);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[20..]) != Checksum(bytes))
            {
                return null;
            }

            Loaded++;
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes an atlas's file; a failure leaves the cache without it (the next start paints again).</summary>
    internal void Write(string path, byte[] key, int width, int height, Color32[] pixels, WorldLog log)
    {
        Painted++;
        var temp = path + ".temp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], key.Length);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], width);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], height);
            BinaryPrimitives.WriteUInt64LittleEndian(header[20..], Checksum(bytes));
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                file.Write(key);
                file.Write(bytes);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Content: the atlas cache could not keep '{Path.GetFileName(path)}' ({e.Message}); it is painted again next time");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // nothing more to do: a leftover temporary file is never read
            }
        }
    }

    // Four multiply-rotate lanes over the bytes as 64-bit words: fast, and any changed, moved or lost word shows.
    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        const ulong Prime = 0x9E3779B97F4A7C15;
        ulong a = 1, b = 2, c = 3, d = 4;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = BitOperations.RotateLeft((a ^ words[i]) * Prime, 31);
            b = BitOperations.RotateLeft((b ^ words[i + 1]) * Prime, 31);
            c = BitOperations.RotateLeft((c ^ words[i + 2]) * Prime, 31);
            d = BitOperations.RotateLeft((d ^ words[i + 3]) * Prime, 31);
        }

        for (; i < words.Length; i++)
        {
            a = BitOperations.RotateLeft((a ^ words[i]) * Prime, 31);
        }

        for (var j = words.Length * 8; j < bytes.Length; j++)
        {
            b = BitOperations.RotateLeft((b ^ bytes[j]) * Prime, 31);
        }

        var h = (ulong)bytes.Length;
        foreach (var lane in (ReadOnlySpan<ulong>)[a, b, c, d])
        {
            h = BitOperations.RotateLeft((h ^ lane) * Prime, 27);
        }

        return h;
    }
}
