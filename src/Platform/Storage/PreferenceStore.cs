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
/// The typed table behind every preferences store. A change is handed to <see cref="Persist"/>
/// before the call returns; when persisting fails the change is rolled back and the failure
/// propagates, so memory never claims a value the store does not hold.
/// </summary>
public abstract class PreferenceStore : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    protected IReadOnlyDictionary<string, PreferenceValue> Entries => _entries;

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
        return _entries.ContainsKey(key);
    }

    public bool TryGetValue(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.Remove(key, out var old))
        {
            return;
        }

        try
        {
            Persist(_entries);
        }
        catch
        {
            _entries[key] = old;
            throw;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var old = new Dictionary<string, PreferenceValue>(_entries, StringComparer.Ordinal);
        _entries.Clear();
        try
        {
            Persist(_entries);
        }
        catch
        {
            foreach (var (k, v) in old)
            {
                _entries[k] = v;
            }

            throw;
        }
    }

    public void Save()
    {
    }

    /// <summary>Stores the whole table; called after every change.</summary>
    protected abstract void Persist(IReadOnlyDictionary<string, PreferenceValue> entries);

    /// <summary>Fills the table without persisting (used when a store loads).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        _entries.Clear();
        foreach (var (k, v) in entries)
        {
            _entries[k] = v;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var had = _entries.TryGetValue(key, out var old);
        if (had && old.SameAs(value))
        {
            return;
        }

        _entries[key] = value;
        try
        {
            Persist(_entries);
        }
        catch
        {
            if (had)
            {
                _entries[key] = old;
            }
            else
            {
                _entries.Remove(key);
            }

            throw;
        }
    }
}
