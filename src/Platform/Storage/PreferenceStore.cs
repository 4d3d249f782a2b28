using System.Globalization;

namespace Platform.Storage;

public enum PreferenceKind
{
    String,
    Int,
    Float,
}

/// <summary>
/// One stored value with its type. A text may be held as the integer it spells (<see cref="OfNumberText"/>):
/// it reads, compares and is written exactly as that number's invariant text, which is made only when asked for.
/// </summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    // The longest invariant text of an int ("-2147483648").
    internal const int NUMBER_TEXT_ROOM = 11;

    private readonly string? _text;
    private readonly bool _numberText;

    private PreferenceValue(PreferenceKind kind, string? text, int intValue, float floatValue, bool numberText = false)
    {
        Kind = kind;
        _text = text;
        IntValue = intValue;
        FloatValue = floatValue;
        _numberText = numberText;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The stored text (a text held as a number is written out on each call); null for numbers.</summary>
    public string? Text => _numberText ? IntValue.ToString(CultureInfo.InvariantCulture) : _text;

    /// <summary>The value of an integer entry, or the number a number-held text spells.</summary>
    public int IntValue { get; }

    public float FloatValue { get; }

    /// <summary>A text held as the number it spells, not yet written out.</summary>
    public bool IsNumberText => _numberText;

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, value, 0, 0f);

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);

    /// <summary>The text of <paramref name="value"/> in the invariant culture, held as the number.</summary>
    public static PreferenceValue OfNumberText(int value) => new(PreferenceKind.String, null, value, 0f, numberText: true);

    /// <summary>A text entry's characters, written into <paramref name="room"/> when the text is held as a number.</summary>
    public ReadOnlySpan<char> TextSpan(Span<char> room)
    {
        if (!_numberText)
        {
            return _text.AsSpan();
        }

        IntValue.TryFormat(room, out var written, default, CultureInfo.InvariantCulture);
        return room[..written];
    }

    /// <summary>A text entry read as an integer (invariant, as <see cref="NumberStyles.Integer"/>); false for other kinds or other texts.</summary>
    public bool TryGetNumber(out int value)
    {
        if (Kind != PreferenceKind.String)
        {
            value = 0;
            return false;
        }

        if (_numberText)
        {
            value = IntValue;
            return true;
        }

        return int.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Same type and same stored bits (so NaN equals NaN and 0 differs from -0); texts by their characters.</summary>
    public bool SameAs(PreferenceValue other)
    {
        if (Kind != other.Kind)
        {
            return false;
        }

        switch (Kind)
        {
            case PreferenceKind.String:
                if (_numberText && other._numberText)
                {
                    return IntValue == other.IntValue;
                }

                if (!_numberText && !other._numberText)
                {
                    return string.Equals(_text, other._text, StringComparison.Ordinal);
                }

                Span<char> a = stackalloc char[NUMBER_TEXT_ROOM];
                Span<char> b = stackalloc char[NUMBER_TEXT_ROOM];
                return TextSpan(a).SequenceEqual(other.TextSpan(b));
            case PreferenceKind.Int:
                return IntValue == other.IntValue;
            default:
                return BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue);
        }
    }

    public bool Equals(PreferenceValue other) => SameAs(other);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode()
    {
        Span<char> room = stackalloc char[NUMBER_TEXT_ROOM];
        return Kind switch
        {
            PreferenceKind.String => string.GetHashCode(TextSpan(room), StringComparison.Ordinal),
            PreferenceKind.Int => HashCode.Combine(Kind, IntValue),
            _ => HashCode.Combine(Kind, BitConverter.SingleToInt32Bits(FloatValue)),
        };
    }

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    public override string ToString() => $"{Kind}: {(Kind == PreferenceKind.String ? Text : Kind == PreferenceKind.Int ? IntValue.ToString(CultureInfo.InvariantCulture) : FloatValue.ToString("R", CultureInfo.InvariantCulture))}";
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

    /// <summary>The keys in ordinal order, kept as keys come and go, so writing the table sorts nothing.</summary>
    internal List<string> SortedKeys { get; } = new(KEY_ROOM);

    /// <summary>Changed since the table was last handed to be written.</summary>
    internal bool Dirty { get; set; }

    /// <summary>The file's writes, for a table kept in a file.</summary>
    internal PreferenceFileWrites? Writes { get; set; }

    /// <summary>The file was read afresh into another table since: this one may no longer write.</summary>
    internal bool Superseded { get; set; }

    internal void Set(string key, PreferenceValue value)
    {
        if (Entries.TryAdd(key, value))
        {
            var at = SortedKeys.BinarySearch(key, StringComparer.Ordinal);
            SortedKeys.Insert(~at, key);
            return;
        }

        Entries[key] = value;
    }

    internal bool Remove(string key, out PreferenceValue old)
    {
        if (!Entries.Remove(key, out old))
        {
            return false;
        }

        SortedKeys.RemoveAt(SortedKeys.BinarySearch(key, StringComparer.Ordinal));
        return true;
    }

    internal void Clear()
    {
        Entries.Clear();
        SortedKeys.Clear();
    }
}

/// <summary>
/// The typed table behind every preferences store. A store that writes through hands each change to
/// <see cref="Persist"/> before the call returns; when persisting fails the change is rolled back and
/// the failure propagates, so memory never claims a value the store does not hold. A store that
/// gathers its changes (<see cref="GathersChanges"/>) only marks the table changed, and
/// <see cref="Flush"/> (the frame's end) hands the whole table to <see cref="Persist"/> once.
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

    /// <summary>The keys in ordinal order (read with the table's lock held).</summary>
    protected IReadOnlyList<string> SortedKeys => _table.SortedKeys;

    /// <summary>
    /// Whether changes wait for <see cref="Flush"/> instead of being persisted one by one as they are made.
    /// </summary>
    protected virtual bool GathersChanges => false;

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            if (!Map.TryGetValue(key, out var v) || v.Kind != PreferenceKind.String)
            {
                return defaultValue;
            }

            if (!v.IsNumberText)
            {
                return v.Text!;
            }

            // A text held as a number is written out once and kept: the same characters, so the file stays as it is.
            var text = v.Text!;
            Map[key] = PreferenceValue.Of(text);
            return text;
        }
    }

    /// <summary>The stored text read as an integer (invariant); false when absent, of another type or not a number.</summary>
    public bool TryGetNumberText(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_table)
        {
            if (Map.TryGetValue(key, out var v))
            {
                return v.TryGetNumber(out value);
            }
        }

        value = 0;
        return false;
    }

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

    public void SetNumberText(string key, int value) => Put(key, PreferenceValue.OfNumberText(value));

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
            if (!Map.ContainsKey(key))
            {
                return;
            }

            CheckWritable();
            _table.Remove(key, out var old);
            if (GathersChanges)
            {
                _table.Dirty = true;
                return;
            }

            try
            {
                Persist(Map);
            }
            catch
            {
                _table.Set(key, old);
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

            CheckWritable();
            var old = new Dictionary<string, PreferenceValue>(Map, StringComparer.Ordinal);
            _table.Clear();
            if (GathersChanges)
            {
                _table.Dirty = true;
                return;
            }

            try
            {
                Persist(Map);
            }
            catch
            {
                foreach (var (k, v) in old)
                {
                    _table.Set(k, v);
                }

                throw;
            }
        }
    }

    /// <summary>Stores every change made so far (a store that writes through has nothing left to do).</summary>
    public virtual void Save() => Flush();

    /// <summary>
    /// Hands the changes gathered since the last call to <see cref="Persist"/>, all at once; the frame
    /// calls it at its end. Nothing for a store that writes through, or when nothing changed.
    /// </summary>
    public virtual void Flush()
    {
        lock (_table)
        {
            if (!_table.Dirty)
            {
                return;
            }

            // Marked written only once handed over: a table that could not be is tried again at the next flush.
            Persist(Map);
            _table.Dirty = false;
        }
    }

    /// <summary>
    /// Stores the whole table (keys in order in <see cref="SortedKeys"/>), with the table's lock held:
    /// after every change, or at <see cref="Flush"/> for a store that gathers its changes.
    /// </summary>
    protected abstract void Persist(IReadOnlyDictionary<string, PreferenceValue> entries);

    /// <summary>Refuses a change before it is made, by throwing; called with the table's lock held.</summary>
    protected virtual void CheckWritable()
    {
    }

    /// <summary>Fills the table without persisting (used when a store loads).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        lock (_table)
        {
            _table.Clear();
            foreach (var (k, v) in entries)
            {
                _table.Set(k, v);
            }

            Map.EnsureCapacity(Map.Count + PreferenceTable.KEY_ROOM);
            _table.SortedKeys.EnsureCapacity(Map.Count + PreferenceTable.KEY_ROOM);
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

            CheckWritable();
            _table.Set(key, value);
            if (GathersChanges)
            {
                _table.Dirty = true;
                return;
            }

            try
            {
                Persist(Map);
            }
            catch
            {
                if (had)
                {
                    _table.Set(key, old);
                }
                else
                {
                    _table.Remove(key, out _);
                }

                throw;
            }
        }
    }
}
