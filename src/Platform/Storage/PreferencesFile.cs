using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>A preferences file that cannot be read back.</summary>
public sealed class PreferencesFormatException : Exception
{
    public PreferencesFormatException(string message)
        : base(message)
    {
    }

    public PreferencesFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The text form of the preferences file: a UTF-8 JSON object
/// <c>{"format":"football-preferences","version":1,"entries":[{"key":..,"type":"string|int|float","value":".."}]}</c>.
/// Values are always JSON strings; numbers are written and parsed with the invariant culture, floats
/// in their shortest round-trip form (NaN and Infinity included). Entries are sorted by key so the
/// same table always gives the same bytes.
/// </summary>
public static class PreferencesFile
{
    public const string FormatTag = "football-preferences";
    public const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonEncodedText FormatName = JsonEncodedText.Encode("format");
    private static readonly JsonEncodedText FormatValue = JsonEncodedText.Encode(FormatTag);
    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText EntriesName = JsonEncodedText.Encode("entries");
    private static readonly JsonEncodedText KeyName = JsonEncodedText.Encode("key");
    private static readonly JsonEncodedText TypeName = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText StringType = JsonEncodedText.Encode("string");
    private static readonly JsonEncodedText IntType = JsonEncodedText.Encode("int");
    private static readonly JsonEncodedText FloatType = JsonEncodedText.Encode("float");

    // Room for any number's text: an int's, a float's shortest round trip ("-3.4028235E+38").
    private const int NumberRoom = 32;

    // A longer text goes to the writer in pieces of this many characters: the writer asks for room
    // for a whole piece escaped at once (up to six bytes a character), so a long text needs a buffer
    // about its own size rather than six times it.
    private const int TextPiece = 4096;

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var buffer = new ArrayBufferWriter<byte>(256 + (entries.Count * 64));
        using (var writer = NewWriter(buffer))
        {
            Write(writer, entries, entries.Keys.Order(StringComparer.Ordinal).ToList());
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A writer of this format over <paramref name="output"/>; reset it onto a buffer for each write.</summary>
    internal static Utf8JsonWriter NewWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Writes the table, keys in the given (ordinal) order, making nothing on the way.</summary>
    internal static void Write(Utf8JsonWriter writer, IReadOnlyDictionary<string, PreferenceValue> entries, IReadOnlyList<string> sortedKeys)
    {
        writer.WriteStartObject();
        writer.WriteString(FormatName, FormatValue);
        writer.WriteNumber(VersionName, FormatVersion);
        writer.WriteStartArray(EntriesName);
        Span<char> room = stackalloc char[NumberRoom];
        for (var i = 0; i < sortedKeys.Count; i++)
        {
            var key = sortedKeys[i];
            var value = entries[key];
            writer.WriteStartObject();
            WriteText(writer, KeyName, key);
            writer.WriteString(TypeName, value.Kind switch
            {
                PreferenceKind.String => StringType,
                PreferenceKind.Int => IntType,
                _ => FloatType,
            });
            WriteText(writer, ValueName, ValueText(value, room));
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteText(Utf8JsonWriter writer, JsonEncodedText name, ReadOnlySpan<char> text)
    {
        if (text.Length <= TextPiece)
        {
            writer.WriteString(name, text);
            return;
        }

        // The same bytes as in one piece; a pair of surrogates split between pieces is joined by the writer.
        writer.WritePropertyName(name);
        for (; text.Length > TextPiece; text = text[TextPiece..])
        {
            writer.WriteStringValueSegment(text[..TextPiece], isFinalSegment: false);
        }

        writer.WriteStringValueSegment(text, isFinalSegment: true);
    }

    /// <summary>Reads a whole file; any fault throws <see cref="PreferencesFormatException"/> naming it.</summary>
    public static Dictionary<string, PreferenceValue> Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        if (bytes.IsEmpty)
        {
            throw new PreferencesFormatException("the file is empty");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (Exception e) when (Platform.Text.JsonData.IsDecodingFailure(e))
        {
            throw new PreferencesFormatException($"not valid JSON ({e.Message})", e);
        }

        try
        {
            return ReadDocument(document);
        }
        catch (Exception e) when (e is not PreferencesFormatException && Platform.Text.JsonData.IsDecodingFailure(e))
        {
            // Invalid UTF-8 or a lone surrogate inside a string shows only when the string is read.
            throw new PreferencesFormatException($"a text is not valid Unicode ({e.Message})", e);
        }
        finally
        {
            document.Dispose();
        }
    }

    private static Dictionary<string, PreferenceValue> ReadDocument(JsonDocument document)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new PreferencesFormatException("the top level is not an object");
        }

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatTag)
        {
            throw new PreferencesFormatException($"missing format tag \"{FormatTag}\"");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new PreferencesFormatException($"unsupported version (expected {FormatVersion})");
        }

        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new PreferencesFormatException("missing entries list");
        }

        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var (key, value) = ReadEntry(entry, index);
            if (!result.TryAdd(key, value))
            {
                throw new PreferencesFormatException($"entry {index}: key \"{key}\" appears twice");
            }

            index++;
        }

        return result;
    }

    private static (string Key, PreferenceValue Value) ReadEntry(JsonElement entry, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new PreferencesFormatException($"entry {index} is not an object");
        }

        var key = StringField(entry, "key", index);
        var type = StringField(entry, "type", index);
        var text = StringField(entry, "value", index);
        var value = type switch
        {
            "string" => PreferenceValue.Of(text),
            "int" => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                ? PreferenceValue.Of(i)
                : throw new PreferencesFormatException($"entry {index} (\"{key}\"): \"{text}\" is not an integer"),
            "float" => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? PreferenceValue.Of(f)
                : throw new PreferencesFormatException($"entry {index} (\"{key}\"): \"{text}\" is not a number"),
            _ => throw new PreferencesFormatException($"entry {index} (\"{key}\"): unknown type \"{type}\""),
        };
        return (key, value);
    }

    private static string StringField(JsonElement entry, string name, int index) =>
        entry.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.String
            ? field.GetString()!
            : throw new PreferencesFormatException($"entry {index}: \"{name}\" is missing or not a string");

    private static ReadOnlySpan<char> ValueText(PreferenceValue value, Span<char> room)
    {
        int written;
        switch (value.Kind)
        {
            case PreferenceKind.String:
                return value.TextSpan(room);
            case PreferenceKind.Int:
                value.IntValue.TryFormat(room, out written, default, CultureInfo.InvariantCulture);
                return room[..written];
            default:
                value.FloatValue.TryFormat(room, out written, "R", CultureInfo.InvariantCulture);
                return room[..written];
        }
    }
}
