using Platform.Storage;

namespace Game;

/// <summary>
/// Text in the preferences store and in files, typographic sanitising, and small list helpers
/// (random picks come from the world's seeded random source).
/// </summary>
public static class StringExtensions
{
    /// <summary>True when a may stay before b.</summary>
    public delegate bool LessThan<T>(T a, T b);

    // Applied in this order, each over the whole text in one pass.
    private static readonly (string Found, string Replacement)[] SanitizeSteps =
    [
        ("\u2013", "-"),
        ("\u2014", "-"),
        ("\u2015", "-"),
        ("\u2017", "_"),
        ("\u2018", "'"),
        ("\u2019", "'"),
        ("\u201A", ","),
        ("\u201B", "'"),
        ("\u201C", "\""),
        ("\u201D", "\""),
        ("\u201E", "\""),
        ("\u2026", "..."),
        ("\u2032", "'"),
        ("\u2033", "\""),
        ("&quot;", "\""),
        ("&apos;", "'"),
        ("&amp;", "&"),
        ("<a", string.Empty),
    ];

    // ---- preferences and files ------------------------------------------------------------

    /// <summary>Stores the text under the key; the store writes through, so nothing else is asked of it.</summary>
    public static void Save(this string value, string key) => Prefs.SetString(key, value);

    public static void SaveAsPlayerPref(this string value, string key) => value.Save(key);

    /// <summary>The stored text; null when the key is absent (a stored empty text comes back empty).</summary>
    public static string? Load(this string key) => Prefs.HasKey(key) ? Prefs.GetString(key, string.Empty) : null;

    public static string? LoadAsPlayerPref(this string key) => key.Load();

    public static bool SaveExists(this string key) => Prefs.HasKey(key);

    /// <summary>Creates or truncates the file and writes the text as UTF-8 without a byte-order mark.</summary>
    public static void SaveAsUTF8(this string text, string path) => FileStore.WriteText(path, text);

    /// <summary>The file's text; null when there is no file.</summary>
    public static string? LoadAsUTF8(this string path) => FileStore.FileExists(path) ? FileStore.ReadText(path) : null;

    /// <summary>The localised text of the key in the device language.</summary>
    public static string Translate(this string key) => StringManager.Instance.GetString(key);

    public static string Sanitize(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var (found, replacement) in SanitizeSteps)
        {
            text = text.Replace(found, replacement, StringComparison.Ordinal);
        }

        return text;
    }

    // ---- lists and arrays -----------------------------------------------------------------

    public static T First<T>(this IList<T> list)
    {
        NotEmpty(list, nameof(First));
        return list[0];
    }

    public static T Last<T>(this IList<T> list)
    {
        NotEmpty(list, nameof(Last));
        return list[^1];
    }

    /// <summary>A uniformly drawn element; the empty value for an empty list.</summary>
    public static T? RandomElement<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[Engine.World.Random.Range(0, list.Count)];
    }

    /// <summary>A uniformly drawn element (nulls are not skipped); the array must not be empty.</summary>
    public static T RandomNonNullElement<T>(this T[] array)
    {
        NotEmpty(array, nameof(RandomNonNullElement));
        return array[Engine.World.Random.Range(0, array.Length)];
    }

    public static T? PopRandomElement<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            return default;
        }

        var index = Engine.World.Random.Range(0, list.Count);
        var element = list[index];
        list.RemoveAt(index);
        return element;
    }

    public static T[] Append<T>(this T[] array, T value)
    {
        ArgumentNullException.ThrowIfNull(array);
        var result = new T[array.Length + 1];
        array.CopyTo(result, 0);
        result[^1] = value;
        return result;
    }

    /// <summary>A new array with the value at the index, the index first clamped to 0..length.</summary>
    public static T[] InsertBefore<T>(this T[] array, int index, T value)
    {
        ArgumentNullException.ThrowIfNull(array);
        index = Math.Clamp(index, 0, array.Length);
        var result = new T[array.Length + 1];
        Array.Copy(array, 0, result, 0, index);
        result[index] = value;
        Array.Copy(array, index, result, index + 1, array.Length - index);
        return result;
    }

    /// <summary>A new array without the element; the very same array when the index is out of range.</summary>
    public static T[] RemoveAt<T>(this T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index >= array.Length)
        {
            return array;
        }

        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    public static int IndexOf<T>(this T[] array, T value)
    {
        ArgumentNullException.ThrowIfNull(array);
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < array.Length; i++)
        {
            if (comparer.Equals(array[i], value))
            {
                return i;
            }
        }

        return -1;
    }

    public static bool Contains<T>(this T[] array, T value) => array.IndexOf(value) >= 0;

    /// <summary>In place: swaps elements i and j (i before j) whenever eval(i, j) is false; not stable.</summary>
    public static void SelectionSort<T>(this IList<T> list, LessThan<T> eval)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(eval);
        for (var i = 0; i < list.Count - 1; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                if (!eval(list[i], list[j]))
                {
                    (list[i], list[j]) = (list[j], list[i]);
                }
            }
        }
    }

    private static IPreferences Prefs => Engine.Prefs;

    private static void NotEmpty<T>(ICollection<T> list, string operation)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            throw new InvalidOperationException($"StringExtensions.{operation} needs at least one element; the list is empty.");
        }
    }
}
