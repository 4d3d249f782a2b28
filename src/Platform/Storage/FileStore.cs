using System.Text;

namespace Platform.Storage;

/// <summary>
/// Plain file operations the game uses on its data folders. Text is UTF-8 without a byte-order
/// mark (a mark is skipped on reading). Writing creates the file's folder when it is missing.
/// Failures are the framework's file exceptions, which name the path.
/// </summary>
public static class FileStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string ReadText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static byte[] ReadBytes(string path) => File.ReadAllBytes(path);

    public static void WriteText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureParent(path);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    public static void WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        EnsureParent(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
    }

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    public static bool FileExists(string path) => File.Exists(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>Moves a file, replacing the target when <paramref name="overwrite"/> is set.</summary>
    public static void Move(string from, string to, bool overwrite = true)
    {
        EnsureParent(to);
        File.Move(from, to, overwrite);
    }

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>Deletes a folder and everything in it; a missing folder is not an error.</summary>
    public static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    public static IReadOnlyList<string> ListFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray() : [];

    private static void EnsureParent(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }
}
