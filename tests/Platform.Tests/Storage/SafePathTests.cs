/*
 * Covers turning a relative name into a path inside a given folder, and the file operations that
 * work on such paths. The refusal cases pair a bad name with the words its error must contain, so
 * a name rejected for the wrong reason fails too. Each case runs against its own temporary folder,
 * since xUnit builds a new instance per case and disposes it afterwards.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class SafePathTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Backslashes count as separators whatever the platform, and ".." is refused even where it
    /// would stay inside, as in "a/..". A name that resolves to the folder itself, such as ".", is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("..", "'..'")]
    [InlineData("../secret", "'..'")]
    [InlineData("a/../../secret", "'..'")]
    [InlineData("a/..", "'..'")]
    [InlineData("..\\secret", "'..'")]
    [InlineData("sub\\..\\..\\x", "'..'")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("\\server\\share", "rooted")]
    [InlineData("C:\\Windows\\win.ini", "':'")]
    [InlineData("C:file", "':'")]
    [InlineData("file:///etc/passwd", "':'")]
    [InlineData("name\0.txt", "NUL")]
    [InlineData(".", "inside the folder")]
    [InlineData("./", "inside the folder")]
    public void RefusesNamesThatEscapeTheFolder(string name, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => SafePath.Combine(_folder.Path, name));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains(_folder.Path, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a whole ".." segment is special, so "a..b" and "..." are ordinary names; doubled
    /// separators and a leading "./" collapse.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", "prefs.json")]
    [InlineData("6628/PX_Argentina.bundle", "6628/PX_Argentina.bundle")]
    [InlineData("6628\\x.temp", "6628/x.temp")]
    [InlineData("./a.txt", "a.txt")]
    [InlineData("a..b", "a..b")]
    [InlineData("...", "...")]
    [InlineData("sub//x", "sub/x")]
    public void AcceptsNamesInsideTheFolder(string name, string expected)
    {
        var expectedPath = Path.Combine(Path.GetFullPath(_folder.Path), expected.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(expectedPath, SafePath.Combine(_folder.Path, name));
        Assert.Equal(expectedPath, SafePath.Combine(_folder.Path + Path.DirectorySeparatorChar, name));
    }

    [Fact]
    public void FileStoreReadsWritesAndMovesWithinNewFolders()
    {
        var temp = SafePath.Combine(_folder.Path, "6628/bundle.temp");
        var final = SafePath.Combine(_folder.Path, "6628/bundle.bundle");
        FileStore.WriteBytes(temp, [1, 2, 3]);
        // The target exists before the move, so Move has to replace it.
        FileStore.WriteText(final, "old");
        FileStore.Move(temp, final);
        Assert.Equal(new byte[] { 1, 2, 3 }, FileStore.ReadBytes(final));
        Assert.False(FileStore.FileExists(temp));

        var text = SafePath.Combine(_folder.Path, "deep/er/notes.txt");
        FileStore.WriteText(text, "héllo");
        Assert.Equal("héllo", FileStore.ReadText(text));
        // "hé" is 68 C3 A9 in UTF-8; a byte order mark would have put EF BB BF first.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, FileStore.ReadBytes(text)[..3]);
        Assert.Equal([text], FileStore.ListFiles(Path.GetDirectoryName(text)!));

        FileStore.Delete(text);
        // Deleting a file that is already gone must pass quietly.
        FileStore.Delete(text);
        // "deep" still holds the folder "er", so the removal has to be recursive.
        FileStore.DeleteFolder(SafePath.Combine(_folder.Path, "deep"));
        Assert.False(FileStore.FolderExists(SafePath.Combine(_folder.Path, "deep")));
        Assert.ThrowsAny<IOException>(() => FileStore.ReadText(text));
    }
}
