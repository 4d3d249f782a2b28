using Platform.Device;
using Platform.Scene;

namespace Game;

/// <summary>
/// Localised text by key: the string table of the device language (read at every lookup), else
/// the English one; a missing key answers the key between two "*". Keys are matched in lower case.
/// </summary>
public sealed class StringManager : Behaviour
{
    public const string OBJECT_NAME = "StringManager";

    /// <summary>The languages the tables are made for, in column order.</summary>
    public static readonly SystemLanguage[] supportedLanguages =
    [
        SystemLanguage.English,
        SystemLanguage.French,
        SystemLanguage.German,
        SystemLanguage.Italian,
        SystemLanguage.Spanish,
        SystemLanguage.Portuguese,
        SystemLanguage.Japanese,
        SystemLanguage.Korean,
    ];

    private static StringManager? _stringManager;

    /// <summary>The tables, one per language, set where the component is placed.</summary>
    public LangFilePair[] m_Files = [];

    private Dictionary<SystemLanguage, StringsAsset>? _database;
    private bool _reportedNoTable;

    static StringManager()
    {
        GameStatics.RegisterReset(() => _stringManager = null);
    }

    /// <summary>The object "StringManager" anywhere in the scene (or a new, empty one) with its component.</summary>
    public static StringManager Instance => Singleton.Instance(ref _stringManager, static () => Singleton.FindOrCreate(OBJECT_NAME));

    public static SystemLanguage currentLanguage => CurrentDevice.SystemLanguage;

    public static SystemLanguage defaultLanguage => SystemLanguage.English;

    /// <summary>Language to table, built from <see cref="m_Files"/> on first use.</summary>
    public Dictionary<SystemLanguage, StringsAsset> m_Database
    {
        get
        {
            if (_database is null)
            {
                _database = new Dictionary<SystemLanguage, StringsAsset>();
                Engine.Log.Info("Number of languages: " + m_Files.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var pair in m_Files)
                {
                    if (!pair.m_File.IsAlive())
                    {
                        Engine.Log.Warning("StringManager: the string table slot for " + pair.m_Language + " is empty");
                        continue;
                    }

                    _database[pair.m_Language] = pair.m_File;
                    Engine.Log.Info("Added string database for language " + pair.m_Language + " with file: " + pair.m_File.Name);
                }
            }

            return _database;
        }
    }

    public static string Get(string key) => Instance.GetString(key);

    /// <summary>As <see cref="Get(string)"/> for a key read out of a longer text: a found key's text is the stored string, none is made.</summary>
    public static string Get(ReadOnlySpan<char> key)
    {
        var manager = Instance;
        var table = manager.TableFor(currentLanguage);
        if (table is not null && key.Length <= 128 && table.database.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            Span<char> lowered = stackalloc char[key.Length];
            key.ToLowerInvariant(lowered);
            if (lookup.TryGetValue(lowered, out var text))
            {
                return text;
            }
        }

        return manager.GetString(key.ToString());
    }

    public static bool Has(string key) => Instance.HasString(key);

    public string GetString(string key) => GetString(key, currentLanguage);

    public string GetString(string key, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(key);
        var table = TableFor(language);
        return table is not null && TryLookUp(table.database, key, out var text) ? text : "*" + key + "*";
    }

    /// <summary>The key's text in the current language, as <see cref="GetString(string)"/> finds it; false (and no text made) when it has none.</summary>
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        var table = TableFor(currentLanguage);
        text = null;
        return table is not null && TryLookUp(table.database, key, out text);
    }

    // Keys are stored lower-case; a short key is lowered on the stack, since texts are asked for on
    // every hit and every HUD change.
    private static bool TryLookUp(Dictionary<string, string> database, string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        if (key.Length > 128 || !database.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            return database.TryGetValue(key.ToLowerInvariant(), out text);
        }

        Span<char> lowered = stackalloc char[key.Length];
        key.AsSpan().ToLowerInvariant(lowered);
        return lookup.TryGetValue(lowered, out text);
    }

    public bool HasString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TableFor(currentLanguage).OrNull()?.database.ContainsKey(key.ToLowerInvariant()) ?? false;
    }

    private StringsAsset? TableFor(SystemLanguage language)
    {
        var db = m_Database;
        if (db.TryGetValue(language, out var table) || db.TryGetValue(defaultLanguage, out table))
        {
            return table;
        }

        if (!_reportedNoTable)
        {
            _reportedNoTable = true;
            Engine.Log.Error($"StringManager: no string table for {language} nor for {defaultLanguage}; texts show as their keys");
        }

        return null;
    }

    /// <summary>One language and its table.</summary>
    public sealed class LangFilePair
    {
        public SystemLanguage m_Language;

        public StringsAsset m_File = null!;
    }
}

/// <summary>Strips the bracketed export prefix off the names of the tables of the string manager beside it.</summary>
public sealed class StringManagerFix : Behaviour
{
    protected override void OnCreate()
    {
        var manager = GetComponent<StringManager>();
        if (manager is null)
        {
            return;
        }

        foreach (var pair in manager.m_Files)
        {
            if (pair.m_File.IsAlive())
            {
                pair.m_File.Name = NameFix.CleanName(pair.m_File.Name);
            }
        }
    }
}
