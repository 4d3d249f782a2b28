using Platform.Scene;

namespace Platform.Storage;

/// <summary>
/// Preferences kept in one file of the data folder (format in <see cref="PreferencesFile"/>).
/// Every change rewrites the file by atomic replace before the call returns. On opening, a
/// leftover temp file from a crash is removed (the last complete file wins) and a file that cannot
/// be read is moved aside as "&lt;file&gt;.corrupt-N", logged as an error, and the store starts empty.
/// </summary>
public sealed class FilePreferences : PreferenceStore
{
    public const string DefaultFileName = "preferences.json";
    public const string CorruptSuffix = ".corrupt-";

    private readonly AtomicFileWriter _writer;

    public FilePreferences(string folder, WorldLog log, string fileName = DefaultFileName, AtomicFileWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = SafePath.Combine(folder, fileName);
        _writer = writer ?? new AtomicFileWriter();
        Open(log);
    }

    /// <summary>The store in the persistent data folder.</summary>
    public FilePreferences(DataFolders folders, WorldLog log)
        : this((folders ?? throw new ArgumentNullException(nameof(folders))).PersistentDataPath, log)
    {
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved when this store opened, else null.</summary>
    public string? MovedAsidePath { get; private set; }

    protected override void Persist(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        try
        {
            _writer.Write(FilePath, PreferencesFile.Write(entries));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preferences could not be written to '{FilePath}': {e.Message}", e);
        }
    }

    private void Open(WorldLog log)
    {
        var temp = AtomicFileWriter.TempPathFor(FilePath);
        if (File.Exists(temp))
        {
            try
            {
                File.Delete(temp);
                log.Warning($"Preferences: removed unfinished write '{temp}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preferences: could not remove unfinished write '{temp}': {e.Message}");
            }
        }
        else if (Directory.Exists(temp))
        {
            // Every write would fail on it; it holds nothing of ours, but it may hold someone's files.
            MoveAside(log, temp, "a folder stands where the store writes its temp file");
        }

        if (Directory.Exists(FilePath))
        {
            MoveAside(log, FilePath, "it is a folder");
            return;
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        string problem;
        try
        {
            Load(PreferencesFile.Read(File.ReadAllBytes(FilePath)));
            return;
        }
        catch (PreferencesFormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
        }

        MoveAside(log, FilePath, problem);
    }

    // Moves what cannot be used out of the way under a free ".corrupt-N" name, so nothing is lost
    // and the store can write again.
    private void MoveAside(WorldLog log, string path, string problem)
    {
        var aside = FreeAsidePath(path);
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file we could neither read nor move would destroy the player's data.
            throw new IOException(
                $"Preferences file '{path}' is unusable ({problem}) and could not be moved aside to '{aside}': {e.Message}", e);
        }

        if (path == FilePath)
        {
            MovedAsidePath = aside;
            log.Error($"Preferences file '{path}' is corrupt ({problem}); kept as '{aside}', starting empty");
        }
        else
        {
            log.Error($"Preferences: '{path}' is in the way ({problem}); kept as '{aside}'");
        }
    }

    private static string FreeAsidePath(string path)
    {
        for (var n = 1; ; n++)
        {
            var candidate = path + CorruptSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                return candidate;
            }
        }
    }
}
