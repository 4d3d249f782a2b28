/*
 * Builds packed text tables in memory and checks how the game unmasks, unzips, parses and looks
 * them up, including damaged, duplicate and missing entries. MakeLocTable packs the text, Read
 * runs it through the game's reader, and the tests query the storage that comes back. The language
 * tests instead register a table as a resource and let the manager pick it by the device language.
 * Reading also replaces the shared storage instance, so all of it runs inside a current world.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Game.g.txt;
using Platform.Content;
using Platform.Device;

namespace Game.Tests.promo;

public sealed class TextTableTests : IDisposable
{
    private readonly GameWorld _game = new();
    private readonly Platform.Scene.CurrentWorldScope _scope;

    public TextTableTests()
    {
        // The static lookups, the log and the registered resources belong to the current world, so
        // it is made current before a test runs.
        _scope = _game.World.MakeCurrent();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    // The recipe the table files are made by, written out independently of the game's packer.
    private static byte[] MakeLocTable(string text, sbyte k1, sbyte k2)
    {
        var ms = new MemoryStream();
        // The gzip stream has to be closed before the bytes are taken, because it writes its
        // trailer on closing; leaveOpen keeps the memory stream usable after that.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            var raw = Encoding.UTF8.GetBytes(text);
            gz.Write(raw, 0, raw.Length);
        }

        var body = ms.ToArray();
        int m = body.Length;
        uint x = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(0, 4)), y = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(m - 4, 4));
        // The signed key is widened to 32 bits with its sign, then XORed in. A key of -1 flips all
        // four bytes, 5 changes only the last one, and 0 leaves the word alone.
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(0, 4), x ^ unchecked((uint)(int)k1));
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(m - 4, 4), y ^ unchecked((uint)(int)k2));
        // The keys go in front as two plain bytes, so the reader can undo the mask before it
        // unzips.
        var file = new byte[body.Length + 2];
        file[0] = unchecked((byte)k1);
        file[1] = unchecked((byte)k2);
        Buffer.BlockCopy(body, 0, file, 2, body.Length);
        return file;
    }

    /// <summary>
    /// The storage is returned even when the table cannot be read, which lets the damage tests look
    /// at what is left in it.
    /// </summary>
    private static GTXTStorageLoc Read(byte[] file)
    {
        var storage = new GTXTStorageLoc();
        GTXTStorage.ReadTXT(file, storage, new TXTFactory.TXTloc(), TXTFactory.ReadLoc);
        return storage;
    }

    [Theory]
    [InlineData(0, 0, "\n", true)]
    [InlineData(-1, -1, "\n", false)]
    [InlineData(5, 5, "\n", true)]
    [InlineData(-128, 127, "\r\n", true)]
    public void TablesReadWithAnyKeysAndLineEnds(int k1, int k2, string end, bool finalLineFeed)
    {
        // The rows cover a third column that is ignored, a written \n that becomes a line break,
        // and doubled braces that formatting turns into single ones. The first line names the
        // columns and is not an entry.
        string[] lines = ["id\tval\tnote", "loading\tLoading...\tignored", "two\ta\\nb", "braces\t{{x}}", "share_desc\tBest {0} in {1}"];
        var text = string.Join(end, lines) + (finalLineFeed ? end : "");
        var storage = Read(MakeLocTable(text, (sbyte)k1, (sbyte)k2));

        // a carriage return stays in the line's last cell
        var cr = end == "\r\n" ? "\r" : "";
        Assert.Equal("Loading...", storage.Get("loading"));
        Assert.Equal("a\nb" + cr, storage.Get("two"));
        Assert.Equal("{x}" + cr, storage.Get("braces"));
        // The last line carries a carriage return only if a line end follows it. "loading" has
        // none in either case, because its return lands in the ignored third cell.
        Assert.Equal("Best 1 500 in Ovalwick" + (finalLineFeed ? cr : ""), storage.Get("share_desc", "1 500", "Ovalwick"));
        Assert.Equal(4, storage.mDataDic.Count);
        Assert.Same(storage, GTXTStorageLoc.Instance);
    }

    [Fact]
    public void MaskFlipsOnlyTheWordsTheKeysName()
    {
        byte[] head = [0x1F, 0x8B, 0x08, 0x00, 0, 0, 0, 0, 0x14, 0x00, 0x00, 0x00];
        // Mask changes the array in place, so each call gets its own copy of the head bytes.
        var a = (byte[])head.Clone();
        GTXTStorage.Mask(a, -1, 5);
        // The first key masks the first word: 1F 8B 08 00 with all bits flipped is E0 74 F7 FF.
        // The second key masks the last word, where 5 turns 14 00 00 00 into 14 00 00 05.
        Assert.Equal(new byte[] { 0xE0, 0x74, 0xF7, 0xFF }, a[..4]);
        Assert.Equal(new byte[] { 0x14, 0x00, 0x00, 0x05 }, a[^4..]);
        var b = (byte[])head.Clone();
        GTXTStorage.Mask(b, 5, -1);
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08, 0x05 }, b[..4]);
        Assert.Equal(new byte[] { 0xEB, 0xFF, 0xFF, 0xFF }, b[^4..]);
    }

    [Fact]
    public void DuplicatesMissingIdsAndUnformattableTextsFallBackWithALogLine()
    {
        var storage = Read(MakeLocTable("id\tval\ndup\tfirst\ndup\tsecond\n\nshort\nlabel\tScore {0}\nbrace\tone { brace\n", 3, -7));

        Assert.Equal("first", storage.Get("dup"));
        Assert.Contains(_game.Log.Entries, e => e.Message == "Found DUPLICATE id: dup");
        Assert.Equal("nope", storage.Get("nope"));
        Assert.Contains(_game.Log.Entries, e => e.Message == "Not found loc string for id = nope");

        // labels pass no arguments: a placeholder or a lone brace shows as written
        Assert.Equal("Score {0}", storage.Get("label", []));
        Assert.Equal("one { brace", storage.Get("brace", []));
        // Only dup, label and brace are stored: the second dup, the blank line and the line with a
        // single cell add nothing.
        Assert.Equal(3, storage.mDataDic.Count);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("short")]
    [InlineData("not gzip")]
    [InlineData("cut short")]
    public void DamagedTablesLeaveAnEmptyTable(string damage)
    {
        var good = MakeLocTable("id\tval\na\tb\n", 1, 2);
        byte[] file = damage switch
        {
            "empty" => [],
            "short" => good[..10],
            "not gzip" => Encoding.ASCII.GetBytes("this is plainly not a gzip stream at all"),
            _ => good[..^6],
        };

        var storage = Read(file);

        // A damaged table neither throws nor leaves half of its entries behind, and lookups then
        // give the id itself.
        Assert.Empty(storage.mDataDic);
        Assert.Equal("a", storage.Get("a"));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh_tw", false)]
    [InlineData(SystemLanguage.ChineseSimplified, "zh", true)]
    [InlineData(SystemLanguage.Japanese, "jp", false)]
    [InlineData(SystemLanguage.Italian, "en", false)]
    public void InitLoadsTheDeviceLanguagesResourceOnce(SystemLanguage language, string suffix, bool chinese)
    {
        _game.Device.SystemLanguage = language;
        // Only the expected resource is registered, so picking another language would find no
        // table. Italian has none of its own and falls back to English.
        Assets.Register(new TextAsset("loc/loc_" + suffix, MakeLocTable("id\tval\ntitle\tT-" + suffix + "\n", -3, 9)));

        GTXTManager.GetInstance().Init();
        // The second call must not load the table again; the manager still holds a single entry
        // below.
        GTXTManager.GetInstance().Init();

        Assert.Equal("T-" + suffix, GTXTStorageLoc.Lookup("title"));
        Assert.Equal(chinese, GTXTStorageLoc.IsChinese());
        Assert.Single(GTXTManager.GetInstance().mDataDic!);
    }

    [Fact]
    public void WithoutATableLookupsGiveTheId()
    {
        Assert.Equal("title", GTXTStorageLoc.Lookup("title"));
        // A missing resource is logged and does not throw, so the game can run on with ids in
        // place of texts.
        GTXTManager.GetInstance().Init();
        Assert.Contains(_game.Log.Entries, e => e.Message == "Text table resource 'loc/loc_en' is missing");
        Assert.Equal("title", GTXTStorageLoc.Lookup("title"));
    }
}
