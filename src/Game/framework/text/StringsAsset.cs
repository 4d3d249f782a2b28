using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game;

/// <summary>
/// The string table of one language: lower-case keys to the texts shown. Built from the
/// comma-separated export of the text spreadsheet (a header line of language names, then one
/// line per key, every text cell in double quotes).
/// </summary>
public sealed class StringsAsset : Asset
{
    /// <summary>Keys whose texts leave the game (feeds, posts) and so keep their case.</summary>
    public static readonly string[] CASE_KEPT_KEYS = [TextKeys.FEED_URL, TextKeys.FEED_SITE, TextKeys.FEED_LOCALE_CODE, TextKeys.POST_TO_FACEBOOK_MSG];

    /// <summary>Keys holding this (in any case) are social-network post texts and keep their case.</summary>
    public const string SOCIAL_POST_MARK = "sn ";

    private Dictionary<string, string>? _database;

    public StringsAsset(string name)
        : base(name)
    {
    }

    public StringsAsset(World world, string name)
        : base(world, name)
    {
    }

    public SystemLanguage m_Language;

    public DataPair[] m_Pairs = [];

    /// <summary>Key to text, built from the pairs on first use; a later pair of a key wins.</summary>
    public Dictionary<string, string> database
    {
        get
        {
            if (_database is null)
            {
                _database = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var pair in m_Pairs)
                {
                    _database[pair.key] = pair.data;
                }
            }

            return _database;
        }
    }

    /// <summary>
    /// The languages the header line names, in column order (language i is in column i + 1); the
    /// first cell that is not a language name ends the list.
    /// </summary>
    public static SystemLanguage[] GetLanguages(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var text = asset.Text;
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        var header = end < 0 ? text : text[..end];
        var languages = new List<SystemLanguage>();
        foreach (var cell in header.Split(',').Skip(1))
        {
            if (!TryLanguage(cell.Trim().Trim('"').Trim(), out var language))
            {
                break;
            }

            languages.Add(language);
        }

        return languages.ToArray();
    }

    /// <summary>The table of the language in column <paramref name="offset"/> (the key column is 0).</summary>
    public static StringsAsset FromAsset(TextAsset asset, int offset, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var pairs = new List<DataPair>();
        foreach (var line in SplitLines(asset.Text))
        {
            var cells = Cells(line.Sanitize());
            if (cells.Count <= offset)
            {
                continue;
            }

            var key = cells[0].ToLowerInvariant();
            var data = cells[offset];
            pairs.Add(new DataPair { key = key, data = KeepsCase(key) ? data : data.ToUpperInvariant() });
        }

        return new StringsAsset(asset.World, asset.Name + "_" + language) { m_Language = language, m_Pairs = pairs.ToArray() };
    }

    /// <summary>
    /// The cells of every line of a table file as the builder reads them (sanitised, a cell may span
    /// lines), header first: for tools that read the whole table at once.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> Rows(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SplitLines(text).Select(line => (IReadOnlyList<string>)Cells(line.Sanitize())).ToArray();
    }

    /// <summary>True for the keys whose texts are not upper-cased.</summary>
    public static bool KeepsCase(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var lower = key.ToLowerInvariant();
        return CASE_KEPT_KEYS.Contains(lower) || lower.Contains(SOCIAL_POST_MARK, StringComparison.Ordinal);
    }

    // A line ends at a line feed outside double quotes; a cell may span lines.
    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        var inside = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                inside = !inside;
            }
            else if (c == '\n' && !inside)
            {
                lines.Add(text[start..i]);
                start = i + 1;
            }
        }

        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }

        return lines;
    }

    // Cells are what lies between pairs of double quotes, where "" stands for one quote; commas
    // and blanks outside are ignored. An unclosed cell runs to the end of the line.
    private static List<string> Cells(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        var inside = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (!inside)
            {
                inside = c == '"';
                continue;
            }

            if (c != '"')
            {
                cell.Append(c);
            }
            else if (i + 1 < line.Length && line[i + 1] == '"')
            {
                cell.Append('"');
                i++;
            }
            else
            {
                cells.Add(cell.ToString());
                cell.Clear();
                inside = false;
            }
        }

        if (inside)
        {
            cells.Add(cell.ToString());
        }

        return cells;
    }

    private static bool TryLanguage(string name, out SystemLanguage language)
    {
        foreach (var value in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                language = value;
                return true;
            }
        }

        language = default;
        return false;
    }

    public sealed class DataPair
    {
        public string key = string.Empty;

        public string data = string.Empty;
    }
}
