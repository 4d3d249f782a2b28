/*
 * Follows game texts from CSV to lookup. The first class feeds raw CSV to StringsAsset, which
 * reads the languages from the header and builds a key-to-text table from one column. The second
 * places a StringManager holding such tables in a GameWorld and asks for texts by key and device
 * language, directly or through UITextGO.Localise. Its Place helper relies on the same two
 * StringsAsset calls, so a change in parsing can break both classes.
 */
using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game.Tests.framework.text;

public sealed class StringTableTests
{
    /// <summary>
    /// Each row carries one parsing case: a line break inside quotes, a missing cell, a repeated
    /// key, markup, an entity, doubled quotes, a CRLF ending, unquoted cells and spaces around
    /// quotes. The last French cell of the escaped row is eight quotes: two enclose it and the
    /// other six make three.
    /// </summary>
    private const string Csv =
        "\"KEY\",\"English\",\"French\"\n"
        + "\"play\",\"Play\",\"Jouer\"\n"
        + "\"multi\",\"line one\nline two\",\"ligne\"\n"
        + "\"short\",\"only english\"\n"
        + "\"feed_url\",\"http://Example/Feed\",\"http://Example/Fr\"\n"
        + "\"SN Score Post\",\"Scored {0}\",\"Marqué {0}\"\n"
        + "\"Season Sn x\",\"keep Me\",\"x\"\n"
        + "\"dup\",\"first\",\"premier\"\n"
        + "\"dup\",\"second\",\"deuxième\"\n"
        + "\"link\",\"<a href>Go\",\"Aller\"\n"
        + "\"quote\",\"He said &quot;hi&quot;\",\"x\"\n"
        + "\"dash\",\"a \u2013 b\u2026\",\"x\"\n"
        + "\"escaped\",\"Say \"\"hi\"\", then \"\"go\"\"\",\"\"\"\"\"\"\"\"\n"
        + "\"crlf\",\"Windows line\"\r\n"
        + "plain,Unquoted,Cells\n"
        + "  \"Spaced\" , \"Around\" ,\"x\"";

    [Theory]
    [InlineData(1, "play", "PLAY")]
    [InlineData(2, "play", "JOUER")]
    [InlineData(3, "play", null)]
    [InlineData(1, "multi", "LINE ONE\nLINE TWO")]
    [InlineData(2, "multi", "LIGNE")]
    [InlineData(1, "short", "ONLY ENGLISH")]
    [InlineData(2, "short", null)]
    [InlineData(1, "feed_url", "http://Example/Feed")]
    [InlineData(2, "sn score post", "Marqué {0}")]
    [InlineData(1, "season sn x", "keep Me")]
    [InlineData(1, "dup", "SECOND")]
    [InlineData(1, "link", " HREF>GO")]
    [InlineData(1, "quote", "HE SAID ")]
    [InlineData(1, "dash", "A - B...")]
    [InlineData(1, "escaped", "SAY \"HI\", THEN \"GO\"")]
    [InlineData(2, "escaped", "\"\"\"")]
    [InlineData(1, "crlf", "WINDOWS LINE")]
    [InlineData(1, "plain", null)]
    [InlineData(1, "spaced", "AROUND")]
    [InlineData(1, "key", "ENGLISH")]
    [InlineData(2, "SN Score Post", null)]
    public void TheTableBuilderReadsQuotedCellsLowerCaseKeysAndUpperCaseTexts(int offset, string key, string? text)
    {
        using var w = new GameWorld();
        // Offset 1 is the first language, as column 0 holds the keys. The language argument only
        // labels the table and need not match the column, which is why French is passed for every
        // offset.
        var table = StringsAsset.FromAsset(new TextAsset("[Text]Strings", Csv), offset, SystemLanguage.French);

        Assert.Equal(SystemLanguage.French, table.m_Language);
        // A null means no entry: offset 3 has no column, the short row has no French cell, and
        // unquoted rows are skipped. The last duplicate wins, and the header row is stored like
        // any other. Texts become upper case except for feed_url, sn score post and season sn x,
        // whose casing survives.
        Assert.Equal(text, table.database.GetValueOrDefault(key));
    }

    [Theory]
    [InlineData("\"KEY\",\"English\",\"French\"\n\"a\",\"b\",\"c\"", "English French")]
    [InlineData("KEY, \"english\" ,FRENCH,Notes,German\n", "English French")]
    [InlineData("\"KEY\",\"English\",\"Korean\"\r\n\"a\",\"b\",\"c\"\r\n", "English Korean")]
    [InlineData("\"KEY\",\"3\",\"English\"", "")]
    [InlineData("KEY", "")]
    [InlineData("", "")]
    public void TheHeaderNamesTheLanguagesInColumnOrderUntilACellIsNoLanguage(string text, string languages)
    {
        using var w = new GameWorld();
        // Names match in any casing, quoted or not. Reading stops at the first cell that is no
        // language, so German after Notes is not listed, and the number 3 has to be refused
        // although .NET enum parsing would accept it.
        Assert.Equal(languages, string.Join(' ', StringsAsset.GetLanguages(new TextAsset("t", text))));
    }
}

public sealed class StringManagerTests : IDisposable
{
    /// <summary>
    /// The order has to follow StringManager.supportedLanguages, because the two are paired by
    /// position when the CSV is built.
    /// </summary>
    private static readonly string[] Greetings = ["hello", "bonjour", "hallo", "ciao", "hola", "ola", "konnichiwa", "annyeong"];

    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A string manager placed like the shipped one: one table per language of the CSV, names cleaned by the fix.</summary>
    private StringManager Place(string csv, SceneObject? parent = null)
    {
        var asset = new TextAsset("[Text]Strings", csv);
        var o = _w.Spawn(StringManager.OBJECT_NAME, parent);
        // Kept inactive until m_Files is filled, so the components are activated with their tables
        // already in place.
        o.SetActive(false);
        o.AddComponent<StringManagerFix>();
        var manager = o.AddComponent<StringManager>();
        // GetLanguages returns an unbroken run starting at column 1, so language i is read from
        // column i + 1.
        manager.m_Files = StringsAsset.GetLanguages(asset)
            .Select((language, i) => new StringManager.LangFilePair { m_Language = language, m_File = StringsAsset.FromAsset(asset, i + 1, language) })
            .ToArray();
        o.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Play reads the same in every column, which lets a sentence test mix a translated word with a
    /// constant one.
    /// </summary>
    private StringManager PlaceEightLanguages(SceneObject? parent = null) => Place(
        "\"KEY\"," + string.Join(',', StringManager.supportedLanguages.Select(l => $"\"{l}\"")) + "\n"
        + "\"greeting\"," + string.Join(',', Greetings.Select(g => $"\"{g}\"")) + "\n"
        + "\"play\"," + string.Join(',', Greetings.Select(_ => "\"Play\"")) + "\n",
        parent);

    [Theory]
    [InlineData(SystemLanguage.English, "HELLO")]
    [InlineData(SystemLanguage.French, "BONJOUR")]
    [InlineData(SystemLanguage.German, "HALLO")]
    [InlineData(SystemLanguage.Italian, "CIAO")]
    [InlineData(SystemLanguage.Spanish, "HOLA")]
    [InlineData(SystemLanguage.Portuguese, "OLA")]
    [InlineData(SystemLanguage.Japanese, "KONNICHIWA")]
    [InlineData(SystemLanguage.Korean, "ANNYEONG")]
    [InlineData(SystemLanguage.Dutch, "HELLO")]
    [InlineData(SystemLanguage.Turkish, "HELLO")]
    public void TextsComeInTheDeviceLanguageWithEnglishForOthersAndTheKeyForMissingOnes(SystemLanguage language, string greeting)
    {
        // The parent shows that the manager is also found when it is not a root object.
        PlaceEightLanguages(parent: _w.Spawn("Managers"));
        _w.Device.SystemLanguage = language;

        Assert.Equal(greeting, StringManager.Get("greeting"));
        // Stored keys are lower case, so the requested key has to be lowered before the search for
        // this casing to match.
        Assert.Equal(greeting, StringManager.Get("GREETING"));
        Assert.Equal(greeting, "Greeting".Translate());
        Assert.True(StringManager.Has("Greeting"));
        // A missing key comes back between asterisks in the caller's own casing, not the lowered
        // one.
        Assert.Equal("*Missing Key*", StringManager.Get("Missing Key"));
        Assert.False(StringManager.Has("Missing Key"));
        // Falling back to English for Dutch or Turkish, or missing a key, must not log a warning
        // or error.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void TheLanguageIsReadAtEveryLookupAndTheTablesAreMappedOnce()
    {
        var manager = PlaceEightLanguages();
        Assert.Equal("HELLO", StringManager.Get("greeting"));
        _w.Device.SystemLanguage = SystemLanguage.German;
        Assert.Equal("HALLO", StringManager.Get("greeting"));
        // An explicit language wins over the device, which is still German here.
        Assert.Equal("CIAO", manager.GetString("greeting", SystemLanguage.Italian));

        // Three lookups in three languages leave one such message, so the mapping is not rebuilt
        // when the language changes.
        Assert.Equal(1, _w.Log.Entries.Count(e => e.Message == "Number of languages: 8"));
        // The source asset is called [Text]Strings, yet the logged name has lost the bracketed
        // prefix and gained the language.
        Assert.True(_w.Log.Contains("Added string database for language English with file: Strings_English", LogLevel.Info));
        Assert.True(_w.Log.Contains("Added string database for language Korean with file: Strings_Korean", LogLevel.Info));
    }

    [Theory]
    [InlineData("[Greeting]", "HALLO")]
    [InlineData("[greeting] and [PLAY]!", "HALLO and PLAY!")]
    [InlineData("[Missing]", "*Missing*")]
    [InlineData("[]", "**")]
    [InlineData("[", "[")]
    [InlineData("a [b", "a [b")]
    [InlineData("[greeting", "[greeting")]
    [InlineData("[greeting]]", "HALLO]")]
    public void KeysInATextBecomeTheirTextsAndAOneKeyTextIsTheStoredTextItself(string text, string shown)
    {
        PlaceEightLanguages();
        _w.Device.SystemLanguage = SystemLanguage.German;

        // The first closing bracket ends a key, so [greeting]] leaves one bracket behind. An
        // unclosed bracket stays as typed, and [] is looked up as an empty key, giving two
        // asterisks.
        var localised = UITextGO.Localise(text);
        Assert.Equal(shown, localised);
        // Holds only when the whole text is one known key, as in [Greeting], whose closing bracket
        // is at index 9 of 10 characters.
        if (text.Length > 2 && text[0] == '[' && text.IndexOf(']', StringComparison.Ordinal) == text.Length - 1 && StringManager.Has(text[1..^1]))
        {
            Assert.Same(StringManager.Get(text[1..^1]), localised);
        }
    }

    [Fact]
    public void AKeyStoredWithCapitalsIsNeverFound()
    {
        var manager = StringManager.Instance; // none placed: a new, empty one
        Assert.Equal(StringManager.OBJECT_NAME, manager.Name);
        // Filling m_Pairs directly bypasses FromAsset, which would have lowered the key. Lookups
        // search for capital, so the stored Capital cannot match.
        var table = new StringsAsset("handmade") { m_Language = SystemLanguage.English, m_Pairs = [new StringsAsset.DataPair { key = "Capital", data = "X" }] };
        manager.m_Files = [new StringManager.LangFilePair { m_Language = SystemLanguage.English, m_File = table }];

        Assert.Equal("*Capital*", StringManager.Get("Capital"));
        Assert.False(StringManager.Has("capital"));
    }

    [Fact]
    public void WithoutAnEnglishOrDeviceTableEveryTextIsItsKeyAndTheGapIsLoggedOnce()
    {
        Place("\"KEY\",\"French\"\n\"play\",\"Jouer\"\n");

        // Neither English nor the device language has a table yet, so there is nothing to fall
        // back on.
        Assert.Equal("*play*", StringManager.Get("play"));
        Assert.False(StringManager.Has("play"));
        _w.Device.SystemLanguage = SystemLanguage.French;
        Assert.Equal("JOUER", StringManager.Get("play"));

        // Both Get and Has met the missing English table, but only one error may be logged.
        Assert.Single(_w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no string table for English", StringComparison.Ordinal));
    }
}
