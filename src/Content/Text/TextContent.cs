using System.Reflection;
using Game;
using Platform.Content;
using Platform.Scene;

namespace Content;

/// <summary>
/// The string tables: one CSV (a header of language names, a row per key) shipped inside this
/// assembly, turned into one table per language by the game's own table builder when a scene
/// places the string manager.
/// </summary>
public static class TextContent
{
    /// <summary>The CSV's asset name, with the bracketed export prefix the string manager's fix strips.</summary>
    public const string StringsAssetName = "[Text]Strings";

    public const string StringsResource = "Content.data.strings.csv";

    private static readonly Lazy<string> StringsCsv = new(() => ReadResource(StringsResource));

    /// <summary>The shipped CSV text.</summary>
    public static string StringsText => StringsCsv.Value;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Platform.Device.SystemLanguage, IReadOnlyDictionary<string, string>> Tables = new();

    /// <summary>
    /// A key's text as the string table gives it to a device of the language (English where the language has
    /// no column; keys in any case, as the string manager reads them), for layouts that make room for their
    /// texts; a missing key reads as the empty text.
    /// </summary>
    public static string Text(Platform.Device.SystemLanguage language, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var table = Tables.GetOrAdd(language, l =>
        {
            var texts = TextCoverage.StringTexts(StringsText).ToList();
            var shown = texts.Exists(t => t.Language == l) ? l : Platform.Device.SystemLanguage.English;
            return texts.Where(t => t.Language == shown).GroupBy(t => t.Key, StringComparer.OrdinalIgnoreCase).ToDictionary(g => g.Key, g => g.First().Text, StringComparer.OrdinalIgnoreCase);
        });
        return table.TryGetValue(key, out var text) ? text : string.Empty;
    }

    /// <summary>Registers the CSV as a text asset of the world.</summary>
    public static void Register(ContentSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        setup.Assets.Register(new TextAsset(setup.World, StringsAssetName, StringsText));
    }

    /// <summary>
    /// The object "StringManager" with its tables, one per language of the CSV's header, and the
    /// fix that cleans the tables' names. Built switched off, so both see their fields when created.
    /// </summary>
    public static SceneObject AddStringManager(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var csv = scene.Assets.Find<TextAsset>(StringsAssetName).OrNull()
            ?? throw new InvalidOperationException($"The string table '{StringsAssetName}' is not registered; install the default content");
        var o = scene.Create(StringManager.OBJECT_NAME);
        o.SetActive(false);
        o.AddComponent<StringManagerFix>();
        var manager = o.AddComponent<StringManager>();
        manager.m_Files = StringsAsset.GetLanguages(csv)
            .Select((language, i) => new StringManager.LangFilePair { m_Language = language, m_File = StringsAsset.FromAsset(csv, i + 1, language) })
            .ToArray();
        o.SetActive(true);
        return o;
    }

    private static string ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The content resource '{name}' is missing from {Assembly.GetExecutingAssembly().GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
