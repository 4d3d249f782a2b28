/*
 * Reads two text tables, the game's strings and the overlay's, through TextCoverage and holds them
 * against the languages, fonts and glyph subsets that have to serve them. Translations are
 * compared with the English text, and the exemption tables at the top of the class name the
 * repeats that are allowed. Further tests look for characters without a glyph, for glyph subsets
 * that differ from what the texts use, and for award texts that are missing, shared or
 * inconsistent. A changed text can therefore require a change to an exemption table or to a glyph
 * subset.
 */
using System.Text.RegularExpressions;
using Content;
using Game.g.txt;
using Platform.Device;

namespace Game.Tests;

/// <summary>The shipped texts in every language they are written in, and the glyphs that draw them.</summary>
public sealed partial class DefaultLanguageContentTests
{
    // Names that read the same in every language: the mode names, the feed's site, number formats.
    private static readonly HashSet<string> SameEverywhere =
        ["feed_url", "feed_site", "MultiX", "PlusX", "Balcony Shot", "Pavex", "Trick Shot", "TRICKSHOT"];

    // Words a language writes as English does (city names, "OK", "PAUSE"), by the languages that do.
    private static readonly Dictionary<string, string> SameIn = new()
    {
        ["OK"] = "French German Italian Portuguese Japanese",
        ["POINTS"] = "French",
        ["SCORE"] = "French",
        ["_Points"] = "French Spanish Portuguese",
        ["TS_Summary"] = "French Spanish Portuguese",
        ["PAUSE"] = "French German",
        ["NO"] = "Italian Spanish",
        ["MAIN MENU"] = "French Italian Portuguese",
        ["TWEET"] = "French",
        ["CREDITS"] = "German",
        ["LEVEL SELECT"] = "German",
        ["SE_LEVEL"] = "German",
        ["SE_DATES"] = "French",
        ["SE_NAME"] = "German",
        ["SE_EMAIL"] = "French German Italian Portuguese",
        ["GotFlowerPot"] = "German",
        ["GotCactus"] = "Italian",
        ["Amsterdam"] = "French German Italian",
        ["Balcony 2"] = "French German Italian",
        ["Munich"] = "French",
        ["Balcony 3"] = "French",
        ["Sydney"] = "French German Italian Portuguese",
        ["Balcony 4"] = "French German Italian Portuguese",
        ["Tokyo"] = "French Italian",
        ["Balcony 5"] = "French Italian",
        ["London"] = "German",
        ["TrickShot 3"] = "German",
        ["NewYork"] = "French German Italian",
        ["TrickShot 4"] = "French German Italian",
        ["Vancouver"] = "French German Italian Spanish Portuguese",
        ["TrickShot 5"] = "French German Italian Spanish Portuguese",
        ["Pavex 1"] = "Italian Spanish Portuguese",
        ["Pavex 2"] = "German",
        ["Pavex 5"] = "German Spanish Portuguese",
    };

    // The overlay's ids that a table language writes as English does.
    private static readonly Dictionary<string, string> OverlaySameIn = new()
    {
        ["title"] = "zh zh_tw jp ko fr ru de ar",
        ["btn_ok"] = "jp fr de",
    };

    private static string Csv => TextContent.StringsText;

    /// <summary>
    /// Calls ReadTexts anew on each access, so the tests take it once per use and pass the string
    /// on.
    /// </summary>
    private static string Tsv => OverlayScenes.ReadTexts();

    /// <summary>
    /// The exemptions are checked both ways: an unlisted repeat of English fails in the loop, and a
    /// listed one that no longer repeats English fails at the end. Translating a word listed in
    /// SameIn thus means removing that language from its entry.
    /// </summary>
    [Fact]
    public void EveryKeyHasATextInEveryLanguageAndOnlyNamesKeptOnPurposeRepeatEnglish()
    {
        var texts = TextCoverage.StringTexts(Csv).ToLookup(t => t.Key);
        // Distinct keeps the order of first appearance and Equal compares in order, so the table
        // has to bring its languages in the order of supportedLanguages.
        Assert.Equal(StringManager.supportedLanguages, TextCoverage.StringTexts(Csv).Select(t => t.Language).Distinct());
        foreach (var row in texts)
        {
            // ToDictionary throws when a language occurs twice under one key, so a key entered
            // twice fails here, before the count is looked at.
            var byLanguage = row.ToDictionary(t => t.Language, t => t.Text);
            Assert.True(byLanguage.Count == StringManager.supportedLanguages.Length, $"'{row.Key}' has {byLanguage.Count} languages");
            var english = byLanguage[SystemLanguage.English];
            foreach (var (language, text) in byLanguage.Where(t => t.Key != SystemLanguage.English))
            {
                // An empty translation passes only for the keys in SameEverywhere; an entry in
                // SameIn excuses a repeat of English, not a missing text.
                Assert.True(text.Length > 0 || SameEverywhere.Contains(row.Key), $"'{row.Key}' has no {language} text");
                // Languages are matched as whole words against the enum's names: "OK" lists
                // Japanese but not Spanish, so a Spanish "OK" would fail the next check.
                var kept = SameEverywhere.Contains(row.Key) || (SameIn.TryGetValue(row.Key, out var languages) && languages.Split(' ').Contains(language.ToString()));
                Assert.True(kept || text != english, $"'{row.Key}' reads '{text}' in {language}, as in English");
            }
        }

        // The lists name keys that exist and still hold an English word.
        Assert.All(SameIn, kept => Assert.All(kept.Value.Split(' '), language =>
            Assert.Equal(texts[kept.Key].Single(t => t.Language == SystemLanguage.English).Text, texts[kept.Key].Single(t => t.Language.ToString() == language).Text)));
    }

    [Fact]
    public void TheOverlayTablesAreWrittenInEveryLanguageTheirLayerKnows()
    {
        var header = Tsv.Split('\n')[0].Split('\t');
        // Column headings are the enum's own names, so a language added to ELanguage fails here
        // until the table has a column for it.
        Assert.All(Enum.GetValues<GTXTStorageLoc.ELanguage>(), language => Assert.Contains(language.ToString(), header));
        var columns = OverlayScenes.Columns(Tsv).ToDictionary(c => c.Language, c => c.Rows);
        // English is the reference for the other columns: an id that occurs twice in it throws
        // here, and one that only another column has throws at the lookup below.
        var english = columns[GTXTStorageLoc.ELanguage.en].ToDictionary(r => r.Id, r => r.Text);
        foreach (var (language, rows) in columns.Where(c => c.Key != GTXTStorageLoc.ELanguage.en))
        {
            foreach (var (id, text) in rows)
            {
                // Splitting before comparing keeps "zh" from standing for "zh_tw", which a plain
                // substring search would allow.
                var kept = OverlaySameIn.TryGetValue(id, out var languages) && languages.Split(' ').Contains(language.ToString());
                Assert.True(kept || text != english[id], $"overlay '{id}' reads '{text}' in {language}, as in English");
            }
        }
    }

    [Fact]
    public void EveryCharacterOfEveryTextHasAGlyphInTheFontThatDrawsIt()
    {
        foreach (var (language, key, text) in TextCoverage.StringTexts(Csv))
        {
            var glyphs = GlyphSet.For(language);
            // The value under DATE_CULTURE_KEY is not checked as it stands but through the samples
            // DateSamples makes from it; other texts are checked directly.
            var shown = key == SpecialEventTexts.DATE_CULTURE_KEY ? TextCoverage.DateSamples(text) : [text];
            foreach (var s in shown)
            {
                Assert.True(!TextCoverage.Missing(glyphs, s).Any(), $"{language} '{key}': no glyph for '{string.Concat(TextCoverage.Missing(glyphs, s))}'");
            }
        }

        // Overlay texts are held against OverlayGlyphs, not the GlyphSet used for the strings
        // table, so a character covered there may still be missing here.
        foreach (var (language, id, text) in TextCoverage.OverlayTexts(Tsv))
        {
            var missing = string.Concat(TextCoverage.Missing(TextCoverage.OverlayGlyphs(language), text));
            Assert.True(missing.Length == 0, $"overlay {language} '{id}': no glyph for '{missing}'");
        }

        // The fonts a Japanese device loads draw them: the glyph set's characters are the descriptor's.
        var font = FontTable.Generator("EdoMenuSmall", "EdoMenuSmall_0.png", 2, PixelFontStyle.Body, SystemLanguage.Japanese);
        // The font asked for by its Edo name comes back under another name for Japanese, which
        // shows that the language chose the face.
        Assert.Equal("ArialMenuSmall_Japanese", font.FontName);
        // The descriptor lists characters by decimal code, here 32318. The trailing space stops a
        // longer number with the same first digits from matching.
        Assert.Contains("char id=" + (int)'績' + " ", font.Descriptor, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCommittedGlyphSubsetsHoldWhatTheTextsUseAndNothingElse()
    {
        // Equality works in both directions: a text with a new wide character fails until the
        // subset holds it, and so does a subset that keeps a character after its last use is gone.
        var (japanese, main) = TextCoverage.WideCharacters(Csv, Tsv);

        Assert.Equal(japanese, UnifontGlyphs.Japanese.Characters);
        Assert.Equal(main, UnifontGlyphs.Main.Characters);
        // Two known characters are looked for by themselves, because the comparisons above would
        // also pass if the collected set and the subset both lacked them.
        Assert.Contains('월', main);
        Assert.Contains('\uFEDF', main); // an initial lam: the overlay's Arabic is kept shaped
    }

    [Fact]
    public void EveryAchievementHasATitleAndADescriptionOfItsOwnInEveryLanguage()
    {
        // Keys are upper-cased here and at each lookup, so case does not matter; two keys that
        // differ only in case would throw as duplicates.
        var texts = TextCoverage.StringTexts(Csv).ToDictionary(t => (t.Language, t.Key.ToUpperInvariant()), t => t.Text);
        foreach (var language in StringManager.supportedLanguages)
        {
            // The sets start empty for each language, so two languages may share a title, but two
            // awards within one language may not.
            var titles = new HashSet<string>();
            var descriptions = new HashSet<string>();
            foreach (var achievement in Enum.GetValues<PluginManager.eAchievement>())
            {
                var title = texts[(language, TextKeys.AchievementTitle(achievement).ToUpperInvariant())];
                var description = texts[(language, TextKeys.AchievementDescription(achievement).ToUpperInvariant())];
                foreach (var text in new[] { title, description })
                {
                    // Matches an empty text, one starting with an asterisk, or a numbered name
                    // such as "PAVEX 3". Case counts, so "Pavex 3" would pass.
                    Assert.False(Placeholder().IsMatch(text), $"{language} {achievement}: '{text}'");
                }

                Assert.True(titles.Add(title), $"{language} {achievement}: the title '{title}' is another award's");
                Assert.True(descriptions.Add(description), $"{language} {achievement}: the description '{description}' is another award's");
            }
        }
    }

    // The award for a game's share of hits names the rule its mode awards by, 8 of every 10 shots, in every
    // language, not a share in one and a count in another (Japanese's "1" is its "one game").
    [Fact]
    public void TheShareOfHitsAwardNamesEightOfEveryTenInEveryLanguage()
    {
        var texts = TextCoverage.StringTexts(Csv).ToDictionary(t => (t.Language, t.Key.ToUpperInvariant()), t => t.Text);
        var key = TextKeys.AchievementDescription(PluginManager.eAchievement.BALCONY_1).ToUpperInvariant();
        foreach (var language in StringManager.supportedLanguages)
        {
            // Figures are sorted as text, which puts "10" before "8" whatever the word order of
            // the language. "80%" yields only "80" and fails, and so does a figure named twice.
            var figures = Figure().Matches(texts[(language, key)]).Select(m => m.Value).Where(f => f != "1").Order().ToArray();
            Assert.True(figures.SequenceEqual(["10", "8"]), $"{language}: '{texts[(language, key)]}'");
        }
    }

    /// <summary>
    /// Takes a whole run of digits, so "10" is one figure and is not dropped by the filter on "1".
    /// </summary>
    [GeneratedRegex(@"\d+")]
    private static partial Regex Figure();

    // An award named by its number, or a text that only names its key.
    [GeneratedRegex(@"(AWARD|BALCONY|TRICK|PAVEX|SOCIAL|JUGGLING)[ _]\d+|^\*|^$")]
    private static partial Regex Placeholder();
}
