namespace Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any point leaves either the old complete file or the new
/// complete one: the bytes go to "&lt;path&gt;.tmp", are flushed to disk, and the temp file is
/// renamed over the target. A reader that finds a leftover temp file ignores it.
/// </summary>
public sealed class AtomicFileWriter
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Runs after the temp file is complete on disk and before the rename; tests throw from it to
    /// simulate a crash at that point. It receives the temp file's path.
    /// </summary>
    public Action<string>? BeforeRename { get; set; }

    public static string TempPathFor(string path) => path + TempSuffix;

    public void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temp = TempPathFor(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        BeforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }
}
