using System.Buffers.Binary;
using System.Text;
using Platform.Content;

namespace Game.g.txt;

/// <summary>Base of the row types a text table fills.</summary>
public class GTXT
{
    public virtual GTXT Clone() => (GTXT)MemberwiseClone();
}

/// <summary>Fills one cloned row from the cells of one line.</summary>
public delegate void ReadRowExecuter(GTXT row, string[] fieldNames, string[] cells);

/// <summary>
/// Base of the storages a table is read into. A table file is two mask bytes and a gzip body whose first
/// and last four bytes are masked with them; the body is tab-separated UTF-8 lines, the first naming the fields.
/// </summary>
public abstract class GTXTStorage
{
    /// <summary>Cap on a table's unpacked size: tables are small, and a damaged one must not eat the memory.</summary>
    public const int MaxTableBytes = 4 * 1024 * 1024;

    public abstract void TxtComplete(List<GTXT> rows);

    public static void ReadTXT(string path, GTXTStorage storage, GTXT prototype, ReadRowExecuter reader)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error($"Text table '{path}' cannot be read: {e.Message}");
            storage.TxtComplete(new List<GTXT>());
            return;
        }

        ReadTXT(bytes, storage, prototype, reader);
    }

    /// <summary>
    /// Unmasks, unpacks and splits the file; a file that is not a table hands over no rows, and a data
    /// line with fewer than two cells is skipped, each with a log line.
    /// </summary>
    public static void ReadTXT(byte[] fileData, GTXTStorage storage, GTXT prototype, ReadRowExecuter reader)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(prototype);
        ArgumentNullException.ThrowIfNull(reader);
        var rows = new List<GTXT>();
        var text = Unpack(fileData);
        if (text is null)
        {
            storage.TxtComplete(rows);
            return;
        }

        var lines = text.Split('\n');
        string[] fieldNames = [];
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0 && i == lines.Length - 1)
            {
                break;
            }

            var cells = lines[i].Split('\t');
            if (i == 0)
            {
                fieldNames = cells;
                continue;
            }

            if (cells.Length < 2)
            {
                Engine.Log.Warning($"Text table line {i + 1} has fewer than two cells and is skipped");
                continue;
            }

            var row = prototype.Clone();
            reader(row, fieldNames, cells);
            rows.Add(row);
        }

        storage.TxtComplete(rows);
    }

    /// <summary>The same operation masks and unmasks: XOR the first and last big-endian words with the sign-extended keys.</summary>
    public static void Mask(byte[] body, sbyte k1, sbyte k2)
    {
        ArgumentNullException.ThrowIfNull(body);
        var m = body.Length;
        if (m < 4)
        {
            return;
        }

        uint x = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(0, 4)), y = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(m - 4, 4));
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(0, 4), x ^ unchecked((uint)(int)k1));
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(m - 4, 4), y ^ unchecked((uint)(int)k2));
    }

    /// <summary>A table file of that text with those keys (the content's packer; the game only reads).</summary>
    public static byte[] Pack(string text, sbyte k1, sbyte k2)
    {
        ArgumentNullException.ThrowIfNull(text);
        var body = GCompressUtil.Compress(Encoding.UTF8.GetBytes(text));
        Mask(body, k1, k2);
        var file = new byte[body.Length + 2];
        file[0] = unchecked((byte)k1);
        file[1] = unchecked((byte)k2);
        Buffer.BlockCopy(body, 0, file, 2, body.Length);
        return file;
    }

    private static string? Unpack(byte[] fileData)
    {
        // the smallest gzip stream is 18 bytes
        if (fileData.Length < 2 + 18)
        {
            Engine.Log.Error($"Text table of {fileData.Length} bytes is too short to hold a gzip body");
            return null;
        }

        var k1 = unchecked((sbyte)fileData[0]);
        var k2 = unchecked((sbyte)fileData[1]);
        var body = fileData.AsSpan(2).ToArray();
        Mask(body, k1, k2);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(GCompressUtil.DecompressBytes(body, MaxTableBytes));
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            Engine.Log.Error("Text table body is not a valid table: " + e.Message);
            return null;
        }
    }
}

/// <summary>The loaders and row types of the table framework.</summary>
public static class TXTFactory
{
    /// <summary>An id-to-text row.</summary>
    public class TXTloc : GTXT
    {
        public string id { get; set; } = "";

        public string val { get; set; } = "";
    }

    public static void Load(string path, GTXTStorage storage, GTXT prototype) =>
        GTXTStorage.ReadTXT(path, storage, prototype, ReadLoc);

    /// <summary>Reads the packaged resource of that name; a missing one leaves the storage empty, with a log line.</summary>
    public static void ResourcesLoad(string resourcePath, GTXTStorage storage, GTXT prototype)
    {
        var asset = Assets.Find<TextAsset>(resourcePath);
        if (asset is null)
        {
            Engine.Log.Error($"Text table resource '{resourcePath}' is missing");
            storage.TxtComplete(new List<GTXT>());
            return;
        }

        var bytes = asset.Bytes;
        GTXTStorage.ReadTXT(bytes, storage, prototype, ReadLoc);
    }

    internal static void ReadLoc(GTXT row, string[] fieldNames, string[] cells)
    {
        if (row is TXTloc loc)
        {
            loc.id = cells[0];
            loc.val = cells[1];
        }
    }
}

/// <summary>gzip conversions of the table framework.</summary>
public static class GCompressUtil
{
    public static byte[] DecompressBytes(byte[] bytes) => DecompressBytes(bytes, Platform.Text.Gzip.DefaultMaxBytes);

    public static byte[] DecompressBytes(byte[] bytes, int offset, int count) =>
        DecompressBytes(bytes.AsSpan(offset, count).ToArray());

    internal static byte[] DecompressBytes(byte[] bytes, int maxBytes) => Platform.Text.Gzip.Decompress(bytes, maxBytes);

    public static byte[] Compress(byte[] bytes) => Platform.Text.Gzip.Compress(bytes);

    public static byte[] Compress(byte[] bytes, int offset, int count) => Platform.Text.Gzip.Compress(bytes.AsSpan(offset, count));
}
