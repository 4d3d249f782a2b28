/*
 * Checks the bundle format, the versioned cache folder and the loader that opens bundles from it.
 * Each test works in its own temporary folder, with one log shared by cache and loader so that
 * refusals can be matched by message. Files reach the cache either by a direct write or as a temp
 * file that is validated and then committed. The malformed, undecodable and truncated inputs must
 * end as format errors or refused loads, and the refused files checked here are removed so that a
 * download can replace them.
 */
using System.Text;
using Platform.Content;
using Platform.Scene;
using Platform.Storage;
using Platform.Tests.Storage;

namespace Platform.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private const int Version = 6628;
    private readonly TempFolder _folder = new();
    private readonly WorldLog _log = new();
    private readonly BundleCache _cache;
    private readonly BundleLoader _loader;

    public BundleTests()
    {
        _cache = new BundleCache(_folder.Path, _log);
        _loader = new BundleLoader(_cache, _log);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The name "crowd" appears under two kinds on purpose: assets must be unique by name and kind
    /// together, not by name alone.
    /// </summary>
    private static BundleFile Sample(string name = "PX_Argentina") => new(
        name,
        ["PX_Argentina", "PX_Argentina_low"],
        [new BundleAsset("crowd", BundleAssetKind.Texture), new BundleAsset("crowd", BundleAssetKind.AudioClip), new BundleAsset("anthem", BundleAssetKind.AudioClip), new BundleAsset("tuning", BundleAssetKind.Data)]);

    /// <summary>
    /// Compares member by member, so the lists are matched by content and order rather than by
    /// reference.
    /// </summary>
    private static void AssertSame(BundleFile expected, BundleFile? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Scenes, actual.Scenes);
        Assert.Equal(expected.Assets, actual.Assets);
    }

    [Fact]
    public void ABundleWrittenToTheCacheIsFoundAgainByAddressAndVersion()
    {
        var path = _cache.Write(Sample(), Version);
        // The version becomes a folder and the name a file in it, so versions of one bundle can
        // lie side by side.
        Assert.Equal(Path.Combine(_folder.Path, "6628", "PX_Argentina.bundle"), path);
        Assert.True(_cache.IsCached("PX_Argentina", Version));

        // On Unix the path already starts with a slash, so this form has four slashes and the next
        // has three; both must lead to the same file, as must the bare path and the bare name.
        AssertSame(Sample(), _loader.Open("file:///" + path, Version));
        AssertSame(Sample(), _loader.Open("file://" + path, Version));
        AssertSame(Sample(), _loader.Open(path, Version));
        AssertSame(Sample(), _loader.Open("PX_Argentina", Version));
        var request = _loader.Load("PX_Argentina", Version);
        Assert.True(request.IsDone);
        AssertSame(Sample(), request.Bundle);
        // Checked before the failing opens below, since those add entries to the same log.
        Assert.Empty(_log.Entries);

        Assert.Null(_loader.Open("PX_Argentina", 6629));
        Assert.True(_log.Contains("not cached", LogLevel.Error));
        // The file exists, but in the folder of version 6628; asking for 6629 must not accept a
        // path into another version's folder.
        Assert.Null(_loader.Open("file://" + path, 6629));
        Assert.True(_log.Contains("is not in the cache folder", LogLevel.Error));
    }

    [Fact]
    public void ADownloadIsCommittedFromItsTempFileOnlyWhenItIsAValidBundle()
    {
        var temp = _cache.TempPathFor("BS_Brazil", Version);
        Assert.Equal(Path.Combine(_folder.Path, "6628", "BS_Brazil.temp"), temp);
        FileStore.WriteBytes(temp, Sample("BS_Brazil").ToBytes());
        // A complete temp file does not count as cached until it is committed under its final
        // name.
        Assert.False(_cache.IsCached("BS_Brazil", Version));

        Assert.True(_cache.CommitDownload(temp, "BS_Brazil", Version));
        Assert.False(File.Exists(temp));
        // The folder holding just the final file shows that the commit left no temp or other
        // working file behind.
        Assert.Equal([_cache.PathFor("BS_Brazil", Version)], Directory.GetFiles(_cache.FolderFor(Version)));

        // A bundle is already committed at this point, so the failed download also tests that a
        // bad temp file cannot damage the good copy.
        File.WriteAllText(temp, "<html>502 Bad Gateway</html>");
        Assert.False(_cache.CommitDownload(temp, "BS_Brazil", Version));
        Assert.False(File.Exists(temp));
        Assert.True(_log.Contains("not a valid bundle", LogLevel.Error));
        AssertSame(Sample("BS_Brazil"), _loader.Open("BS_Brazil", Version));

        // This content is a valid bundle, but its inner name differs from the requested one, which
        // is checked separately from the format.
        File.WriteAllBytes(temp, Sample("Other").ToBytes());
        Assert.False(_cache.CommitDownload(temp, "BS_Brazil", Version));
        Assert.True(_log.Contains("holds bundle 'Other'", LogLevel.Error));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/PX_Argentina")]
    [InlineData("")]
    public void AddressesOutsideTheVersionFolderGiveNoBundle(string address)
    {
        // With a valid bundle in the cache, a null result comes from the address and not from an
        // empty folder.
        _cache.Write(Sample(), Version);
        Assert.Null(_loader.Open(address, Version));
        Assert.True(_log.Contains("Bundle load error", LogLevel.Error));
    }

    [Fact]
    public void AFileUnderTheWrongNameIsRefused()
    {
        var path = _cache.Write(Sample(), Version);
        // Copying gives valid bytes under a file name that disagrees with the name stored inside.
        File.Copy(path, _cache.PathFor("TS_London", Version));
        Assert.Null(_loader.Open("TS_London", Version));
        Assert.True(_log.Contains("holds bundle 'PX_Argentina', not 'TS_London'", LogLevel.Error));
        Assert.False(_cache.IsCached("TS_London", Version)); // deleted, so it is downloaded again
        Assert.True(_cache.IsCached("PX_Argentina", Version));
    }

    /// <summary>
    /// A correct format tag and version, left open as JSON, so that the cases built on it fail at a
    /// later check and not at the header.
    /// </summary>
    private const string Head = "{\"format\":\"football-bundle\",\"version\":1,";

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"version\":1,\"name\":\"X\",\"scenes\":[],\"assets\":[]}", "format tag")]
    [InlineData("{\"format\":\"football-bundle\",\"version\":9,\"name\":\"X\",\"scenes\":[],\"assets\":[]}", "version")]
    [InlineData(Head + "\"scenes\":[],\"assets\":[]}", "\"name\"")]
    [InlineData(Head + "\"name\":\"\",\"scenes\":[],\"assets\":[]}", "needs a name")]
    [InlineData(Head + "\"name\":\"X\",\"assets\":[]}", "\"scenes\"")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":\"PX\",\"assets\":[]}", "\"scenes\"")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[1],\"assets\":[]}", "scene 0")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[\"a\",\"a\"],\"assets\":[]}", "twice")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[\"\"],\"assets\":[]}", "empty")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[]}", "\"assets\"")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[\"tex\"]}", "asset 0")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[{\"kind\":\"texture\"}]}", "\"name\"")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[{\"name\":\"a\"}]}", "\"kind\"")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[{\"name\":\"a\",\"kind\":\"shader\"}]}", "unknown kind")]
    [InlineData(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[{\"name\":\"a\",\"kind\":\"mesh\"},{\"name\":\"a\",\"kind\":\"mesh\"}]}", "twice")]
    public void MalformedBundleFilesGiveAClearError(string content, string expected)
    {
        // The same bytes go through three routes: direct reading must throw, while committing and
        // opening must return failure and log the same cause.
        var bytes = Encoding.UTF8.GetBytes(content);
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Read(bytes));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);

        FileStore.WriteBytes(_cache.TempPathFor("X", Version), bytes);
        Assert.False(_cache.CommitDownload(_cache.TempPathFor("X", Version), "X", Version));
        // Written straight to the final path, bypassing the commit check, as if the cached file
        // had gone bad later.
        FileStore.WriteBytes(_cache.PathFor("X", Version), bytes);
        Assert.Null(_loader.Open("X", Version));
        Assert.True(_log.Contains(expected, LogLevel.Error));
    }

    [Fact]
    public void EveryTruncationOfABundleIsAnError()
    {
        var bytes = Sample().ToBytes();
        // Prefix lengths run from 0 to one byte short of the whole. The writer therefore cannot
        // end with optional whitespace, or the longest prefix would still parse.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.False(BundleFile.TryRead(bytes.AsSpan(0, length), out _, out var error));
            Assert.NotNull(error);
        }
    }
    /// <summary>
    /// Two cases escape half of a surrogate pair, which is valid JSON syntax but not valid text;
    /// the third holds a raw 0xFF byte, which never occurs in UTF-8.
    /// </summary>
    public static TheoryData<byte[]> UndecodableBundles => new()
    {
        Encoding.UTF8.GetBytes(Head + "\"name\":\"X\",\"scenes\":[\"\\ud83d\"],\"assets\":[]}"),
        Encoding.UTF8.GetBytes(Head + "\"name\":\"X\",\"scenes\":[],\"assets\":[{\"name\":\"a\\udc00\",\"kind\":\"mesh\"}]}"),
        Glue(Head + "\"name\":\"X\",\"scenes\":[\"PX_", 0xFF, "\"],\"assets\":[]}"),
    };

    /// <summary>
    /// Joins at byte level because a string passed through the UTF-8 encoder could not produce the
    /// lone bad byte.
    /// </summary>
    private static byte[] Glue(string before, byte bad, string after) => [.. Encoding.UTF8.GetBytes(before), bad, .. Encoding.UTF8.GetBytes(after)];

    [Theory]
    [MemberData(nameof(UndecodableBundles))]
    public void TextThatCannotBeDecodedIsABadBundleDownloadedOrCached(byte[] bytes)
    {
        Assert.Throws<BundleFormatException>(() => BundleFile.Read(bytes));

        var temp = _cache.TempPathFor("X", Version);
        FileStore.WriteBytes(temp, bytes);
        Assert.False(_cache.CommitDownload(temp, "X", Version));
        Assert.False(File.Exists(temp));

        FileStore.WriteBytes(_cache.PathFor("X", Version), bytes);
        // Being cached is judged without reading the content, so the bad file counts until an open
        // finds the fault and deletes it.
        Assert.True(_cache.IsCached("X", Version));
        Assert.Null(_loader.Open("X", Version));
        Assert.True(_log.Contains("not valid", LogLevel.Error));
        Assert.False(_cache.IsCached("X", Version));
        Assert.False(File.Exists(_cache.PathFor("X", Version)));
    }

    [Fact]
    public void ACachedPipeIsNeverReadAndMakesWayForADownload()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // no named pipes in folders there
        }

        var path = _cache.PathFor("PX_Argentina", Version);
        // The version folder must exist first, as mkfifo does not create parent folders.
        Directory.CreateDirectory(_cache.FolderFor(Version));
        // The mode 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
        // octal literals. A result of 0 means the pipe was made.
        Assert.Equal(0, MakeFifo(path, 0x1B6));

        Assert.False(_cache.IsCached("PX_Argentina", Version));
        Assert.Null(_loader.Open("PX_Argentina", Version)); // returns at once instead of waiting for a writer
        // The refused open also removed the pipe, which frees the path for the write that follows.
        Assert.False(File.Exists(path));
        _cache.Write(Sample(), Version);
        AssertSame(Sample(), _loader.Open("PX_Argentina", Version));
    }

    /// <summary>
    /// Calls the C library because .NET's file classes offer no way to create a named pipe at a
    /// path. The path is marshalled as UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void MutatedBundlesAreReadOrRefusedButNeverThrowAnythingElse()
    {
        var seed = Sample().ToBytes();
        var mutator = new Text.Mutator(20);
        for (var i = 0; i < 2000; i++)
        {
            // Results are ignored because a mutation may still leave a valid bundle; the test
            // fails if an exception escapes.
            BundleFile.TryRead(mutator.Mutate(seed), out _, out _);
        }
    }
}
