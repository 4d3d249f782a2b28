/*
 * Exercises JSON text tables that all follow one static language. Tests register assets named
 * after a table and a language extension, such as menu_FR, and then fetch a manager, which loads
 * its English file at once; files therefore have to be registered before GetManager is called.
 * Setting the static Language switches every fetched table, or none of them if one cannot follow.
 */
using Platform.Content;
using Platform.Scene;

namespace Game.Tests.framework.text;

public sealed class UILanguageManagerTests : IDisposable
{
    private readonly GameWorld _w = new();

    public UILanguageManagerTests()
    {
        // French needs its extension before any _FR file can be found; English is known without
        // being added.
        UILanguageManager.AddLanguage("French", "FR");
    }

    public void Dispose() => _w.Dispose();

    private static void File(string name, string json) =>
        ResourceManager.register(new TextAsset(name, json));

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces the inserted
    /// values. The entries broken and Other do not have the expected shape, so each load also
    /// proves that they are tolerated.
    /// </summary>
    private static string Table(string token, string text) =>
        $$"""{"TranslatedStrings":{"{{token}}":{"StringToRead":"{{text}}"},"broken":5},"Other":1}""";

    [Fact]
    public void AllTablesSwitchLanguageTogether()
    {
        File("guiText_EN", Table("start", "Start"));
        File("guiText_FR", Table("start", "Commencer"));
        File("menu_EN", Table("quit", "Quit"));
        File("menu_FR", Table("quit", "Quitter"));
        var gui = UILanguageManager.GetManager(null);
        var menu = UILanguageManager.GetManager("menu");
        var changes = 0;
        UILanguageManager.onLanguageChanged += () => changes++;

        // Null and the empty string both lead to the default guiText table, and to the same
        // manager.
        Assert.Same(gui, UILanguageManager.GetManager(""));
        Assert.Equal("guiText", gui.Filename);
        Assert.Equal("Start", gui["start"]);
        UILanguageManager.Language = "French";

        Assert.Equal("French", UILanguageManager.Language);
        Assert.Equal(("Commencer", "Quitter"), (gui["start"], menu["quit"]));
        // Two tables switched, but listeners are told once per language change, not once per
        // table.
        Assert.Equal(1, changes);
        // The malformed entry was left out during loading, so it fails only here, as an unknown
        // token.
        var missing = Assert.Throws<ArgumentException>(() => gui["broken"]);
        Assert.Equal("token", missing.ParamName);
        Assert.StartsWith("Token (broken) was not found!", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASwitchThatOneTableCannotMakeRollsEveryTableBack()
    {
        File("guiText_EN", Table("start", "Start"));
        File("guiText_FR", Table("start", "Commencer"));
        File("menu_EN", Table("quit", "Quit"));
        var gui = UILanguageManager.GetManager("guiText");
        var menu = UILanguageManager.GetManager("menu");
        var changes = 0;
        UILanguageManager.onLanguageChanged += () => changes++;

        // guiText could switch on its own; the missing menu_FR is what has to hold it back.
        UILanguageManager.Language = "French";

        // The menu has no French file: it falls back to English, which is not what was asked.
        Assert.True(_w.Log.Contains("Language file for French could not be found!", LogLevel.Error));
        Assert.True(_w.Log.Contains("Defaulting to English if possible.", LogLevel.Warning));
        Assert.Equal("English", UILanguageManager.Language);
        Assert.Equal(("English", "English"), (gui.LocalLanguage, menu.LocalLanguage));
        Assert.Equal(("Start", "Quit"), (gui["start"], menu["quit"]));
        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData("{\"TranslatedStrings\":", "Translation file for English is invalid!")]
    [InlineData("{\"TranslatedStrings\":[1]}", "Translation file for English is invalid!")]
    [InlineData("[]", "Translation file for English is invalid!")]
    [InlineData(null, "Language file for English could not be found!")]
    public void ABrokenOrMissingEnglishFileLoadsNoLanguage(string? json, string logged)
    {
        // The null case registers no file, which separates a missing file from an unreadable one.
        if (json is not null)
        {
            File("guiText_EN", json);
        }

        var gui = UILanguageManager.GetManager("guiText");

        Assert.Null(gui.LocalLanguage);
        Assert.True(_w.Log.Contains(logged, LogLevel.Error));
        // English is itself the fallback, so its own failure must not announce another attempt.
        Assert.False(_w.Log.Contains("Defaulting to English", LogLevel.Warning));
        // The manager is still returned without a language, and the failure reaches the caller at
        // the first token.
        Assert.Throws<ArgumentException>(() => gui["start"]);
    }

    [Fact]
    public void AFailedReloadKeepsTheTextsAndUnknownLanguagesChangeNothing()
    {
        File("guiText_EN", Table("start", "Start"));
        File("guiText_FR", "not json");
        var gui = UILanguageManager.GetManager("guiText");

        // Null reports the failed load, while the English texts loaded earlier keep answering.
        Assert.Null(gui.LoadLanguage("French"));
        Assert.Equal("Start", gui["start"]);
        Assert.True(_w.Log.Contains("Translation file for French is invalid!", LogLevel.Error));

        UILanguageManager.Language = "Klingon";
        Assert.True(_w.Log.Contains("Language Klingon was not found!", LogLevel.Error));
        UILanguageManager.AddLanguage("French", "FR2");
        Assert.True(_w.Log.Contains("Language extension for French have been overriden!", LogLevel.Warning));
        // Adding French again replaces its extension with a warning and does not list the name
        // twice; Klingon was not added by the failed switch.
        Assert.Equal(["English", "French"], UILanguageManager.GetLanguages());

        UILanguageManager.RemoveManager("guiText");
        // Removal drops the stored manager, so asking for the same name builds a new one.
        Assert.NotSame(gui, UILanguageManager.GetManager("guiText"));
    }
}
