/*
 * Loads the default content into a test world and checks that the string table and the asset
 * scenes fit the code that uses them. Rows counts the table's records without the game's parser,
 * which gives the parser's results an independent number to match. The key test gathers the keys
 * that code, ranks and achievements name and looks each one up in each language table. The last
 * test loads asset scenes through ResourceList and follows one registered resource until its scene
 * is unloaded.
 */
using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game.Tests;

/// <summary>The shipped string tables and asset scenes.</summary>
public sealed class DefaultTextContentTests
{
    [Fact]
    public void TheCsvNamesTheEightLanguagesAndEveryRowHasACellForEach()
    {
        using var w = GameWorld.WithDefaultContent();
        var csv = Assets.Find<TextAsset>(global::Content.TextContent.StringsAssetName)!;
        var lines = Rows(csv.Text);

        Assert.Equal(StringManager.supportedLanguages, StringsAsset.GetLanguages(csv));
        // Rows leaves out only empty rows, so a row the parser drops makes the first count differ,
        // and a repeated key makes the dictionary smaller than the pair array.
        var korean = StringsAsset.FromAsset(csv, StringManager.supportedLanguages.Length, SystemLanguage.Korean);
        Assert.Equal(lines, korean.m_Pairs.Length);
        Assert.Equal(lines, korean.database.Count); // no key twice
    }

    // Rows of the table: a line feed inside quotes belongs to its cell (a text of several lines).
    private static int Rows(string text)
    {
        var rows = 0;
        var quoted = false;
        var empty = true;
        foreach (var c in text)
        {
            if (c == '"')
            {
                // A doubled quote inside a cell flips the state twice and leaves it unchanged, so
                // escaped quotes need no case of their own.
                quoted = !quoted;
            }

            if (c == '\n' && !quoted)
            {
                // A blank line adds nothing: "a\n\nb" gives one row here and one at the end, two
                // in all.
                rows += empty ? 0 : 1;
                empty = true;
            }
            else if (c != '\r')
            {
                // Carriage returns don't count as content, otherwise a blank line ending in \r\n
                // would pass for a row.
                empty = false;
            }
        }

        return rows + (empty ? 0 : 1);
    }

    [Fact]
    public void EveryKeyTheCodeNamesHasATextInEveryLanguage()
    {
        using var w = GameWorld.WithDefaultContent();
        Scenes.LoadSceneAdditive(global::Content.BootScenes.MainLoader);
        var tables = StringManager.Instance.m_Database;

        Assert.Equal(StringManager.supportedLanguages.Order(), tables.Keys.Order());
        var keys = TextKeys.All
            .Concat(ScoreManager.Instance.m_Ranks.Select(r => r.Name))
            .Concat(Enum.GetValues<PluginManager.eAchievement>().SelectMany(a => new[] { TextKeys.AchievementTitle(a), TextKeys.AchievementDescription(a) }))
            .ToArray();
        // Pins the sizes, ten ranks and two keys for each of 61 achievements, so that a shrunken
        // source cannot make the loop below pass by checking less.
        Assert.Equal(TextKeys.All.Count + 10 + (61 * 2), keys.Length);
        foreach (var key in keys)
        {
            foreach (var (language, table) in tables)
            {
                Assert.True(table.database.ContainsKey(key.ToLowerInvariant()), $"'{key}' has no {language} text");
            }
        }

        Assert.Equal("CANCEL", StringManager.Get(TextKeys.CANCEL));
        Assert.StartsWith("I just scored {0}", StringManager.Get(TextKeys.SN_SCORE_POST), StringComparison.Ordinal);
        Assert.True(w.Log.Contains("Added string database for language English with file: Strings_English", LogLevel.Info));
    }

    [Theory]
    [InlineData(1024, "Assets_ipad_common")]
    [InlineData(320, "Assets_iphone_common")]
    public void TheCommonAssetSceneRegistersTheFontTableWhileItIsLoaded(int width, string scene)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = 320 });
        var roots = new List<string>();
        foreach (var basename in new[] { "common", "mainmenu" })
        {
            var load = ResourceList.LoadAssets(basename, root => roots.Add(root.Name), false, false);
            w.RunUntil(() => load.IsDone, 120, $"the {basename} assets are loaded");
        }

        // The callback reports root names in load order; the second name comes from the first, as
        // in Assets_ipad_common and Assets_ipad_mainmenu.
        Assert.Equal([scene, scene.Replace("common", "mainmenu", StringComparison.Ordinal)], roots);
        Assert.NotNull(ResourceManager.load<FontManager>(FontManager.ASSET_NAME));

        // The mainmenu scene stays loaded, so the null below ties the font table to the common
        // scene alone.
        Scenes.UnloadScene(scene);
        w.Step();
        Assert.Null(ResourceManager.load<FontManager>(FontManager.ASSET_NAME));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level != LogLevel.Info && !e.Message.StartsWith("GameManager.GetTextData", StringComparison.Ordinal));
    }
}
