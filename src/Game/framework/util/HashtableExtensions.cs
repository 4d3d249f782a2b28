using System.Globalization;

namespace Game;

/// <summary>
/// Numbers kept as text in string-keyed tables: integers as decimal text, floats as general text of at
/// most 7 significant digits, both in the invariant culture. A null key reads as missing and writes nothing.
/// </summary>
public static class HashtableExtensions
{
    // Counts and stats are mostly small: their text is made once, not on every write.
    private static readonly string[] s_SmallNumbers = MakeSmallNumbers(256);

    private static string[] MakeSmallNumbers(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    /// <summary>The value as an integer; 0 when missing or not a number.</summary>
    public static int AsInt(this IDictionary<string, string> table, string? key) =>
        int.TryParse(table.AsString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The value as a float; 0 when missing or not a number.</summary>
    public static float AsFloat(this IDictionary<string, string> table, string? key) =>
        float.TryParse(table.AsString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    public static string AsString(this IDictionary<string, string> table, string? key)
    {
        ArgumentNullException.ThrowIfNull(table);
        return key is not null && table.TryGetValue(key, out var value) && value is not null ? value : string.Empty;
    }

    public static void SmartSet(this IDictionary<string, string> table, string? key, int data) =>
        table.SmartSet(key, (uint)data < (uint)s_SmallNumbers.Length ? s_SmallNumbers[data] : data.ToString(CultureInfo.InvariantCulture));

    public static void SmartSet(this IDictionary<string, string> table, string? key, float data) =>
        table.SmartSet(key, data.ToString("G7", CultureInfo.InvariantCulture));

    public static void SmartSet(this IDictionary<string, string> table, string? key, string data)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (key is not null)
        {
            table[key] = data;
        }
    }

    public static void SmartAdd(this IDictionary<string, string> table, string? key, int data) =>
        table.SmartSet(key, data + table.AsInt(key));

    public static void SmartAdd(this IDictionary<string, string> table, string? key, string data) =>
        table.SmartSet(key, table.AsString(key) + data);
}
