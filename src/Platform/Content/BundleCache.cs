using System.Globalization;
using Platform.Scene;
using Platform.Storage;

namespace Platform.Content;

/// <summary>
/// The versioned bundle cache: &lt;data folder&gt;/&lt;content version&gt;/&lt;bundle name&gt;.bundle.
/// A download goes to "&lt;name&gt;.temp" in the same folder and is committed by a move, so a
/// file with the final name is always a complete bundle. Old version folders are left alone.
/// </summary>
public sealed class BundleCache
{
    public const string FileExtension = ".bundle";
    public const string TempExtension = ".temp";

    private readonly WorldLog _log;

    public BundleCache(string dataFolder, WorldLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string DataFolder { get; }

    public string FolderFor(int version) => SafePath.Combine(DataFolder, VersionText(version));

    /// <summary>The final path of a bundle; a name that would leave the folder is refused.</summary>
    public string PathFor(string name, int version) => SafePath.Combine(FolderFor(version), CheckName(name) + FileExtension);

    public string TempPathFor(string name, int version) => SafePath.Combine(FolderFor(version), CheckName(name) + TempExtension);

    /// <summary>True when the bundle's final file is there and is a plain file that can be read.</summary>
    public bool IsCached(string name, int version) => IsReadableFile(PathFor(name, version));

    /// <summary>
    /// A non-empty regular file within the size limit. Pipes, devices and links are refused: the
    /// system reports no length for pipes and devices, and reading one could block the frame for
    /// good or never end. A bundle is never empty, so nothing good is refused.
    /// </summary>
    public static bool IsReadableFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists
            && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0
            && info.Length is > 0 and <= BundleFile.MaxFileBytes;
    }

    /// <summary>
    /// Deletes a cached bundle that cannot be used (unreadable, not a bundle, another bundle's
    /// name), so the next need downloads it again; true when it is gone. Failures are logged.
    /// </summary>
    public bool Discard(string path, string why)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            _log.Error($"Bundle cache: deleted '{path}' ({why}); it is downloaded again when needed");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Bundle cache: '{path}' is unusable ({why}) and could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Empties the cache: every bundle and unfinished download in every version folder goes, so the
    /// next need downloads it again. Nothing else in the data folder is touched. Returns the files deleted.
    /// </summary>
    public int Clear()
    {
        var deleted = 0;
        if (!Directory.Exists(DataFolder))
        {
            return 0;
        }

        foreach (var folder in Directory.EnumerateDirectories(DataFolder))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (!file.EndsWith(FileExtension, StringComparison.Ordinal) && !file.EndsWith(TempExtension, StringComparison.Ordinal))
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Error($"Bundle cache: '{file}' could not be deleted while clearing the cache: {e.Message}");
                }
            }
        }

        _log.Info($"Bundle cache: cleared ({deleted} files)");
        return deleted;
    }

    /// <summary>Stores a bundle (content tools and tests), through a temp file like a download.</summary>
    public string Write(BundleFile bundle, int version)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var temp = TempPathFor(bundle.Name, version);
        FileStore.WriteBytes(temp, bundle.ToBytes());
        if (!CommitDownload(temp, bundle.Name, version))
        {
            throw new InvalidOperationException($"Bundle '{bundle.Name}' could not be committed to the cache");
        }

        return PathFor(bundle.Name, version);
    }

    /// <summary>
    /// Moves a finished download into place. The temp file must hold a valid bundle of that name;
    /// otherwise it is deleted, an error is logged and the answer is false, so a broken download
    /// never takes the final name. File system failures throw.
    /// </summary>
    public bool CommitDownload(string tempPath, string name, int version)
    {
        if (!TryCommitDownload(tempPath, name, version, out var problem))
        {
            _log.Error($"Bundle download '{name}' (version {VersionText(version)}) is not a valid bundle: {problem}; discarded");
            return false;
        }

        return true;
    }

    /// <summary>
    /// <see cref="CommitDownload"/> without the log line, for work off the frame thread: false with the
    /// reason when the temp file holds no valid bundle of that name (it is deleted). An empty folder
    /// standing at the final name is removed first. File system failures throw.
    /// </summary>
    public bool TryCommitDownload(string tempPath, string name, int version, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempPath);
        var final = PathFor(name, version);
        var bytes = File.ReadAllBytes(tempPath);
        problem = null;
        if (!BundleFile.TryRead(bytes, out var bundle, out var error))
        {
            problem = error;
        }
        else if (bundle!.Name != name)
        {
            problem = $"it holds bundle '{bundle.Name}'";
        }

        if (problem is not null)
        {
            File.Delete(tempPath);
            return false;
        }

        using (var stream = new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            stream.Flush(flushToDisk: true);
        }

        Directory.CreateDirectory(FolderFor(version));

        // An empty folder under the bundle's name is no bundle; one holding files is left for its owner, and the move fails.
        if (Directory.Exists(final) && !Directory.EnumerateFileSystemEntries(final).Any())
        {
            Directory.Delete(final);
        }

        File.Move(tempPath, final, overwrite: true);
        return true;
    }

    internal static string VersionText(int version) =>
        version >= 0
            ? version.ToString(CultureInfo.InvariantCulture)
            : throw new ArgumentOutOfRangeException(nameof(version), version, "content versions are not negative");

    /// <summary>
    /// Why a bundle name may not become a file name in the cache folder; null when it may. Bundle names
    /// come from downloaded tables, so they must be plain file names.
    /// </summary>
    public static string? RefusedName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            return "the name holds a path separator";
        }

        if (name.Contains("..", StringComparison.Ordinal))
        {
            return "the name holds \"..\"";
        }

        if (name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return "the name is a rooted path";
        }

        return null;
    }

    private static string CheckName(string name) =>
        RefusedName(name) is { } refused ? throw new ArgumentException($"Bundle name '{name}' refused: {refused}", nameof(name)) : name;
}
