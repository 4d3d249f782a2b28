namespace Platform.Storage;

public enum PreferenceKind
{
    String,
    Int,
    Float,
}

/// <summary>One stored value with its type.</summary>
public readonly record struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, string? text, int intValue, float floatValue)
    {
        Kind = kind;
        Text = text;
        IntValue = intValue;
        FloatValue = floatValue;
    }

    public PreferenceKind Kind { get; }

    public string? Text { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, value, 0, 0f);

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);

    /// <summary>Same type and same stored bits (so NaN equals NaN and 0 differs from -0).</summary>
    public bool SameAs(PreferenceValue other) =>
        Kind == other.Kind
        && Kind switch
        {
            PreferenceKind.String => string.Equals(Text, other.Text, StringComparison.Ordinal),
            PreferenceKind.Int => IntValue == other.IntValue,
            _ => BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue),
        };
}

/// <summary>
/// The entries of a preferences store. Two stores of one file in a process work on one table (see
/// <see cref="FilePreferences"/>), so every read and change holds the table's lock.
/// </summary>
public sealed class PreferenceTable
{
    // Room for a game's keys, so a key first set in play (an award's mark) grows no table.
    internal const int KEY_ROOM = 256;

    internal Dictionary<string, PreferenceValue> Entries { get; } = new(KEY_ROOM, StringComparer.Ordinal);

    /// <summary>The file's bytes as this table last read or wrote them; null while there is no file.</summary>
    internal byte[]? FileBytes { get; set; }

    /// <summary>The file was read afresh into another table since: this one may no longer write.</summary>
    internal bool Superseded { get; set; }
}

/// <summary>
/// The typed table behind every preferences store. A change is handed to <see cref="Persist"/>
/// before the call returns; when persisting fails the change is rolled back and the failure
/// propagates, so memory never claims a value the store does not hold.
/// </summary>
public abstract class PreferenceStore : IPreferences
{
    private PreferenceTable _table = new();

    private Dictionary<string, PreferenceValue> Map => _table.Entries;

    public int Count
    {
        get
        {
            lock (_table)
            {
                return Map.Count;
            }
        }
    }

    /// <summary>A copy of the keys at the time of the call.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_table)
            {
                return Map.Keys.ToArray();
            }
        }
    }

    /// <summary>The table this store works on.</summary>
    protected PreferenceTable Table
    {
        get => _table;
        set => _table = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected IReadOnlyDictionary<string, PreferenceValue> Entries => Map;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.FloatValue : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PreferenceValue.Of(value));
    }

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            return Map.ContainsKey(key);
        }
    }

    public bool TryGetValue(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            return Map.TryGetValue(key, out value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            if (!Map.Remove(key, out var old))
            {
                return;
            }

            try
            {
                Persist(Map);
            }
            catch
            {
                Map[key] = old;
                throw;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_table)
        {
            if (Map.Count == 0)
            {
                return;
            }

            var old = new Dictionary<string, PreferenceValue>(Map, StringComparer.Ordinal);
            Map.Clear();
            try
            {
                Persist(Map);
            }
            catch
            {
                foreach (var (k, v) in old)
                {
                    Map[k] = v;
                }

                throw;
            }
        }
    }

    public void Save()
    {
    }

    /// <summary>Stores the whole table; called after every change, with the table's lock held.</summary>
    protected abstract void Persist(IReadOnlyDictionary<string, PreferenceValue> entries);

    /// <summary>Fills the table without persisting (used when a store loads).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        lock (_table)
        {
            Map.Clear();
            foreach (var (k, v) in entries)
            {
                Map[k] = v;
            }

            Map.EnsureCapacity(Map.Count + PreferenceTable.KEY_ROOM);
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            return Map.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            var had = Map.TryGetValue(key, out var old);
            if (had && old.SameAs(value))
            {
                return;
            }

            Map[key] = value;
            try
            {
                Persist(Map);
            }
            catch
            {
                if (had)
                {
                    Map[key] = old;
                }
                else
                {
                    Map.Remove(key);
                }

                throw;
            }
        }
    }
}
