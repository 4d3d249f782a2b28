using Platform.Content;
using Platform.Text;

namespace Game;

/// <summary>
/// Named text tables, each read per language from the JSON text asset table name + "_" + the
/// language's extension; all tables follow one current language and switch together, or not at all.
/// </summary>
public sealed class UILanguageManager
{
    public const string DEFAULT_TABLE = "guiText";
    public const string ENGLISH = "English";
    public const string ENGLISH_EXTENSION = "EN";
    public const string TRANSLATED_STRINGS = "TranslatedStrings";
    public const string STRING_TO_READ = "StringToRead";

    private static string _currentLanguage = string.Empty;
    private static Dictionary<string, UILanguageManager>? _languageManagers;
    private static Dictionary<string, string>? _languages;

    private readonly string _filename;
    private string? _localLanguage;
    private Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    static UILanguageManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public UILanguageManager(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        CheckLanguages();
        _filename = filename;
        _localLanguage = loadLanguageTextsFromJSON(_currentLanguage);
    }

    public delegate void OnLanguageChanged();

    /// <summary>Answers the language the table holds after the call.</summary>
    public delegate string? OnLoadLanguage(string language);

    public static event OnLanguageChanged? onLanguageChanged;

    public static event OnLoadLanguage? onLoadLanguage;

    /// <summary>The language all tables follow; setting it switches every table, or none when one fails.</summary>
    public static string Language
    {
        get => _currentLanguage;
        set
        {
            if (value is null || value == _currentLanguage)
            {
                return;
            }

            CheckLanguages();
            if (!_languages!.ContainsKey(value))
            {
                Engine.Log.Error("Language " + value + " was not found!");
                return;
            }

            var loaders = onLoadLanguage?.GetInvocationList().Cast<OnLoadLanguage>().ToArray() ?? [];
            foreach (var load in loaders)
            {
                if (load(value) != value)
                {
                    foreach (var rollBack in loaders)
                    {
                        rollBack(_currentLanguage);
                    }

                    return;
                }
            }

            _currentLanguage = value;
            onLanguageChanged?.Invoke();
        }
    }

    /// <summary>The language whose texts are loaded; null after a failed load.</summary>
    public string? LocalLanguage => _localLanguage;

    public string Filename => _filename;

    /// <summary>The text of a token; a token the table lacks is an argument error.</summary>
    public string this[string token]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(token);
            return _texts.TryGetValue(token, out var text) ? text : throw new ArgumentException("Token (" + token + ") was not found!", nameof(token));
        }
    }

    /// <summary>The table of that name ("guiText" when none), made and subscribed on first use.</summary>
    public static UILanguageManager GetManager(string? filename)
    {
        if (string.IsNullOrEmpty(filename))
        {
            filename = DEFAULT_TABLE;
        }

        _languageManagers ??= new Dictionary<string, UILanguageManager>(StringComparer.Ordinal);
        CheckLanguages();
        if (_languageManagers.TryGetValue(filename, out var existing))
        {
            return existing;
        }

        var manager = new UILanguageManager(filename);
        onLoadLanguage += manager.LoadLanguage;
        _languageManagers[filename] = manager;
        return manager;
    }

    public static void RemoveManager(string filename)
    {
        if (_languageManagers is not null && _languageManagers.Remove(filename, out var manager))
        {
            onLoadLanguage -= manager.LoadLanguage;
        }
    }

    /// <summary>Enters a language with its file extension; an existing one gets the new extension.</summary>
    public static void AddLanguage(string language, string extension)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(extension);
        CheckLanguages();
        if (_languages!.ContainsKey(language))
        {
            Engine.Log.Warning("Language extension for " + language + " have been overriden!");
        }

        _languages[language] = extension;
    }

    public static bool HasLanguage(string language)
    {
        CheckLanguages();
        return _languages!.ContainsKey(language);
    }

    public static string[] GetLanguages()
    {
        CheckLanguages();
        return _languages!.Keys.ToArray();
    }

    public static void CheckLanguages()
    {
        if (_languages is not null)
        {
            return;
        }

        _languages = new Dictionary<string, string>(StringComparer.Ordinal) { [ENGLISH] = ENGLISH_EXTENSION };
        _currentLanguage = ENGLISH;
    }

    /// <summary>Reloads the table when the language differs; answers the language actually loaded (null after a failure).</summary>
    public string? LoadLanguage(string language)
    {
        if (language != _localLanguage)
        {
            _localLanguage = loadLanguageTextsFromJSON(language);
        }

        return _localLanguage;
    }

    // The language loaded, or null (the texts stay as they were).
    private string? loadLanguageTextsFromJSON(string language)
    {
        var asset = FindFile(language);
        if (asset is null)
        {
            Engine.Log.Error("Language file for " + language + " could not be found!");
            if (language == ENGLISH)
            {
                return null;
            }

            Engine.Log.Warning("Defaulting to English if possible.");
            asset = FindFile(ENGLISH);
            if (asset is null)
            {
                Engine.Log.Error("English language was not found. Aborting.");
                return null;
            }

            language = ENGLISH;
        }

        if (JsonData.Parse(asset.Text) is not Dictionary<string, object?> root
            || root.GetValueOrDefault(TRANSLATED_STRINGS) is not Dictionary<string, object?> strings)
        {
            Engine.Log.Error("Translation file for " + language + " is invalid!");
            return null;
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (token, value) in strings)
        {
            if (value is Dictionary<string, object?> entry && entry.GetValueOrDefault(STRING_TO_READ) is string text)
            {
                texts[token] = text;
            }
        }

        _texts = texts;
        AssetReleaser.UnloadUnusedAssets();
        return language;
    }

    private TextAsset? FindFile(string language)
    {
        CheckLanguages();
        return _languages!.TryGetValue(language, out var extension) ? ResourceManager.load<TextAsset>(_filename + "_" + extension) : null;
    }

    private static void ResetStatics()
    {
        _currentLanguage = string.Empty;
        _languageManagers = null;
        _languages = null;
        onLanguageChanged = null;
        onLoadLanguage = null;
    }
}
