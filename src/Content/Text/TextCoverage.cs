using Game;
using Game.g.txt;
using Platform.Device;
using Platform.Text;

namespace Content;

/// <summary>
/// Every text of the two text tables as the game shows it, with the glyphs that draw it: what the
/// glyph subsets must hold (tools/UnifontSubset writes them from here) and what the content test
/// checks.
/// </summary>
public static class TextCoverage
{
    /// <summary>Every text of the string table, per language of its header, as the tables hold it (upper case unless the key keeps its case).</summary>
    public static IEnumerable<(SystemLanguage Language, string Key, string Text)> StringTexts(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var rows = StringsAsset.Rows(csv);
        var languages = rows[0].Skip(1)
            .Select(name => Enum.TryParse<SystemLanguage>(name.Trim(' ', '"'), ignoreCase: true, out var l) ? l : SystemLanguage.Unknown)
            .TakeWhile(l => l != SystemLanguage.Unknown)
            .ToArray();
        foreach (var row in rows.Skip(1))
        {
            for (var i = 0; i < languages.Length && i + 1 < row.Count; i++)
            {
                var text = row[i + 1];
                yield return (languages[i], row[0], StringsAsset.KeepsCase(row[0]) ? text : text.ToUpperInvariant());
            }
        }
    }

    /// <summary>
    /// The special event's dates as the screens write them in the culture a table names (its
    /// "DateCulture" text): every month once, so the month names' letters are known.
    /// </summary>
    public static IEnumerable<string> DateSamples(string cultureName)
    {
        var culture = Cultures.Named(cultureName, out _);
        for (var month = 1; month <= 12; month++)
        {
            yield return new DateTime(2024, month, 28, 12, 0, 0, DateTimeKind.Utc).ToString(SpecialEventTexts.DATE_PATTERN, culture);
        }
    }

    /// <summary>Every text of the overlay's tables, per table language, as its labels draw it (line breaks made, Arabic shaped).</summary>
    public static IEnumerable<(GTXTStorageLoc.ELanguage Language, string Id, string Text)> OverlayTexts(string tsv)
    {
        foreach (var (language, rows) in OverlayScenes.Columns(tsv))
        {
            foreach (var (id, text) in rows)
            {
                yield return (language, id, ArabicShaping.Visual(GTXTStorageLoc.CleanStr(text)));
            }
        }
    }

    /// <summary>The glyphs the overlay draws its texts with in a table language.</summary>
    public static GlyphSet OverlayGlyphs(GTXTStorageLoc.ELanguage language) => language switch
    {
        GTXTStorageLoc.ELanguage.jp => GlyphSet.Japanese,
        GTXTStorageLoc.ELanguage.zh or GTXTStorageLoc.ELanguage.zh_tw or GTXTStorageLoc.ELanguage.ko or GTXTStorageLoc.ELanguage.ar => GlyphSet.Main,
        _ => GlyphSet.Latin,
    };

    /// <summary>The characters of the text, once each, that the glyph set does not draw (line breaks aside).</summary>
    public static IEnumerable<char> Missing(GlyphSet glyphs, string text)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        ArgumentNullException.ThrowIfNull(text);
        return text.Where(c => c is not '\n' and not '\r' && !glyphs.Has(c)).Distinct();
    }

    /// <summary>
    /// The characters our pixel font does not draw, which the Japanese texts (string table and overlay)
    /// and all the others use: what the Japanese and the main subset of Unifont must hold.
    /// </summary>
    public static (SortedSet<char> Japanese, SortedSet<char> Main) WideCharacters(string csv, string tsv)
    {
        var japanese = new SortedSet<char>();
        var main = new SortedSet<char>();
        foreach (var (language, key, text) in StringTexts(csv))
        {
            var into = language == SystemLanguage.Japanese ? japanese : main;
            Collect(into, text);
            if (key == SpecialEventTexts.DATE_CULTURE_KEY)
            {
                foreach (var date in DateSamples(text))
                {
                    Collect(into, date);
                }
            }
        }

        foreach (var (language, _, text) in OverlayTexts(tsv))
        {
            Collect(language == GTXTStorageLoc.ELanguage.jp ? japanese : main, text);
        }

        return (japanese, main);
    }

    private static void Collect(SortedSet<char> into, string text)
    {
        foreach (var c in text)
        {
            if (c is not '\n' and not '\r' && !PixelFont.Has(c))
            {
                into.Add(c);
            }
        }
    }
}
