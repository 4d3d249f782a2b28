using System.Globalization;
using Platform.Scene;

namespace Platform.Storage;

/// <summary>
/// A store of whole records by key, such as a browser's IndexedDB: a write replaces its record whole
/// or not at all (the store says later, through <see cref="RecordPreferences.WriteFailed"/>, when it
/// could not), reads see every write made so far.
/// </summary>
public interface IRecordStore
{
    IReadOnlyCollection<string> Keys { get; }

    byte[]? Read(string key);

    void Write(string key, byte[] bytes);

    void Delete(string key);
}

/// <summary>
/// Preferences kept as one record of a record store, in the preferences file's format; every change
/// replaces the record whole, so the store always holds the last table written complete. On opening,
/// a record that cannot be read is copied aside as "&lt;key&gt;.corrupt-N", logged as an error, and the
/// store starts empty. A write the store refuses for want of room first makes room by dropping the
/// copies kept aside, then writes the table again; a write refused for any other reason, or again
/// for room, is logged and kept as <see cref="Failure"/>, and the next change tries once more.
/// </summary>
public sealed class RecordPreferences : PreferenceStore
{
    public const string DefaultKey = FilePreferences.DefaultFileName;
    public const string CorruptSuffix = FilePreferences.CorruptSuffix;

    private readonly IRecordStore _store;
    private readonly WorldLog _log;
    private byte[]? _lastWritten;
    private bool _retried;

    public RecordPreferences(IRecordStore store, WorldLog log, string key = DefaultKey)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(key);
        _store = store;
        _log = log;
        Key = key;
        var bytes = store.Read(key);
        if (bytes is null)
        {
            return;
        }

        try
        {
            Load(PreferencesFile.Read(bytes));
        }
        catch (PreferencesFormatException e)
        {
            var aside = FreeAsideKey();
            store.Write(aside, bytes);
            store.Delete(key);
            MovedAsideKey = aside;
            log.Error($"Preferences record '{key}' is corrupt ({e.Message}); kept as '{aside}', starting empty");
        }
    }

    public string Key { get; }

    /// <summary>Where an unreadable record was copied when this store opened, else null.</summary>
    public string? MovedAsideKey { get; private set; }

    /// <summary>The last write the store refused and could not make room for, else null.</summary>
    public StorageFailureException? Failure { get; private set; }

    protected override void Persist(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        var bytes = PreferencesFile.Write(entries);
        _lastWritten = bytes;
        _retried = false;
        _store.Write(Key, bytes);
    }

    /// <summary>
    /// The store could not write a record (<paramref name="full"/>: for want of room). For this store's
    /// own record the copies kept aside are dropped and the latest table written again, once; what still
    /// fails is logged and kept as <see cref="Failure"/>.
    /// </summary>
    public void WriteFailed(string key, bool full, string reason)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key != Key)
        {
            _log.Error($"Preferences: the store could not write '{key}' ({reason})");
            return;
        }

        if (full && !_retried && _lastWritten is not null)
        {
            var dropped = 0;
            foreach (var aside in _store.Keys.Where(IsAside).ToList())
            {
                _store.Delete(aside);
                dropped++;
            }

            if (dropped > 0)
            {
                _retried = true;
                _log.Error(string.Create(CultureInfo.InvariantCulture, $"Preferences: the store is full ({reason}); dropped {dropped} copies kept aside and wrote again"));
                _store.Write(Key, _lastWritten);
                return;
            }
        }

        Failure = new StorageFailureException($"Preferences could not be written to the record '{Key}' ({reason}); it keeps the last table written whole");
        _log.Error(Failure.Message);
    }

    private bool IsAside(string key) =>
        key.StartsWith(Key + CorruptSuffix, StringComparison.Ordinal);

    private string FreeAsideKey()
    {
        var keys = _store.Keys;
        for (var n = 1; ; n++)
        {
            var candidate = Key + CorruptSuffix + n.ToString(CultureInfo.InvariantCulture);
            if (!keys.Contains(candidate))
            {
                return candidate;
            }
        }
    }
}
