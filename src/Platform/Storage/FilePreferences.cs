using Platform.Scene;

namespace Platform.Storage;

/// <summary>
/// Preferences kept in one file of the data folder (format in <see cref="PreferencesFile"/>).
/// Changes are gathered: <see cref="PreferenceStore.Flush"/> (the frame's end) hands the table, if it
/// changed, to a pool thread that replaces the file atomically; <see cref="Save"/> also waits for
/// that. On opening, a leftover temp file from a crash is removed (the last complete file wins) and
/// a file that cannot be read is moved aside as "&lt;file&gt;.corrupt-N", logged as an error, and the
/// store starts empty.
/// <para>
/// One table per file in a process: a file opened while another store of it lives, and still
/// holding exactly what that store last read or wrote, shares that store's table, so neither can
/// write over the other's changes. A file changed since by someone else is read afresh, and the
/// older store, now out of date, refuses every change with <see cref="StorageFailureException"/>.
/// A write that fails is logged at the next flush and kept as <see cref="Failure"/>; the file keeps
/// the last table written whole, and the next change (or <see cref="Save"/>) writes the table again.
/// </para>
/// </summary>
public sealed class FilePreferences : PreferenceStore
{
    public const string DefaultFileName = "preferences.json";
    public const string CorruptSuffix = ".corrupt-";

    // The table of each file open in this process, by full path; a table lives while a store uses it.
    private static readonly Dictionary<string, WeakReference<PreferenceTable>> OpenTables = new(StringComparer.Ordinal);

    private readonly AtomicFileWriter _writer;
    private readonly WorldLog _log;

    public FilePreferences(string folder, WorldLog log, string fileName = DefaultFileName, AtomicFileWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(SafePath.Combine(folder, fileName));
        _writer = writer ?? new AtomicFileWriter();
        _log = log;
        lock (OpenTables)
        {
            Prune();
            Open(log);
        }
    }

    /// <summary>The store in the persistent data folder.</summary>
    public FilePreferences(DataFolders folders, WorldLog log)
        : this((folders ?? throw new ArgumentNullException(nameof(folders))).PersistentDataPath, log)
    {
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved when this store opened, else null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when the file was open in the process already and this store works on that store's table.</summary>
    public bool SharesOpenStore { get; private set; }

    /// <summary>The first write that failed, else null; the file keeps the last table that was written whole.</summary>
    public StorageFailureException? Failure { get; private set; }

    protected override bool GathersChanges => true;

    protected override void CheckWritable()
    {
        if (Table.Superseded)
        {
            var failure = Superseded();
            Failure ??= failure;
            throw failure;
        }
    }

    protected override void Persist(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        if (Table.Superseded)
        {
            // Changed before another store read the file afresh: this table may no longer write.
            Failed(Superseded());
            return;
        }

        Table.Writes!.Hand(entries, SortedKeys);
    }

    /// <summary>Logs a write that failed since the last flush (never the one handed now), then hands what changed to be written.</summary>
    public override void Flush()
    {
        if (Table.Writes!.CollectFailure() is { } error)
        {
            Failed(error);
        }

        base.Flush();
    }

    /// <summary>
    /// Writes every change made so far and waits until the file holds it; throws
    /// <see cref="StorageFailureException"/> when it could not be written.
    /// </summary>
    public override void Save()
    {
        var writes = Table.Writes!;
        lock (Table)
        {
            // A table whose last write failed is written again, changed since or not.
            Table.Dirty |= writes.WaitForWrites() is not null;
            if (Table.Dirty && Table.Superseded)
            {
                Table.Dirty = false;
                throw Failed(Superseded());
            }
        }

        base.Flush();
        if (writes.WaitForWrites() is { } error)
        {
            throw Failed(error);
        }
    }

    /// <summary>Waits for the writes handed over so far (a test's stand-in for time passing).</summary>
    internal void WaitForWrites() => _ = Table.Writes!.WaitForWrites();

    /// <summary>The writes that have replaced the file since this store's table was read.</summary>
    internal int WriteCount => Table.Writes!.Written;

    private StorageFailureException Superseded() =>
        new($"Preferences could not be written to '{FilePath}': the file was changed and opened again since this store read it");

    private StorageFailureException Failed(Exception error)
    {
        var failure = error as StorageFailureException
            ?? new StorageFailureException($"Preferences could not be written to '{FilePath}': {error.Message}", error);
        if (Failure is null)
        {
            Failure = failure;
            _log.Error(failure.Message);
        }

        return failure;
    }

    // Forgets the files whose stores are all gone.
    private static void Prune()
    {
        foreach (var (path, table) in OpenTables.ToArray())
        {
            if (!table.TryGetTarget(out _))
            {
                OpenTables.Remove(path);
            }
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
            TakeNewTable(null);
            return;
        }

        byte[]? bytes = null;
        string problem;
        try
        {
            // A write of this file under way in the process ends before the file is read.
            OpenTable()?.Writes?.WaitForWrites();
            if (File.Exists(FilePath))
            {
                bytes = File.ReadAllBytes(FilePath);
            }

            if (ShareOpenTable(bytes))
            {
                return;
            }

            if (bytes is not null)
            {
                Load(PreferencesFile.Read(bytes));
            }

            TakeNewTable(bytes);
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
        TakeNewTable(null);
    }

    // The live table of this file, when the file holds exactly what that table last read or wrote.
    private bool ShareOpenTable(byte[]? bytes)
    {
        if (OpenTable() is not { } table)
        {
            return false;
        }

        lock (table)
        {
            if (table.Superseded || !table.Writes!.OnDiskIs(bytes))
            {
                return false;
            }
        }

        Table = table;
        SharesOpenStore = true;
        return true;
    }

    private PreferenceTable? OpenTable() =>
        OpenTables.TryGetValue(FilePath, out var open) && open.TryGetTarget(out var table) ? table : null;

    // This store's table becomes the file's; a live older one can no longer write.
    private void TakeNewTable(byte[]? bytes)
    {
        if (OpenTables.TryGetValue(FilePath, out var open) && open.TryGetTarget(out var older) && !ReferenceEquals(older, Table))
        {
            lock (older)
            {
                older.Superseded = true;
            }
        }

        Table.Writes = new PreferenceFileWrites(FilePath, _writer, bytes);
        OpenTables[FilePath] = new WeakReference<PreferenceTable>(Table);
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
