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

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var buffer = new ArrayBufferWriter<byte>(256 + (entries.Count * 64));
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatTag);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartArray("entries");
            Span<char> room = stackalloc char[PreferenceValue.NUMBER_TEXT_ROOM];
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var value = entries[key];
                writer.WriteStartObject();
                writer.WriteString("key", key);
                writer.WriteString("type", KindName(value.Kind));
                if (value.IsNumberText)
                {
                    writer.WriteString("value", value.TextSpan(room));
                }
                else
                {
                    writer.WriteString("value", ValueText(value));
                }
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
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

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.String => "string",
        PreferenceKind.Int => "int",
        _ => "float",
    };

    private static string ValueText(PreferenceValue value) => value.Kind switch
    {
        PreferenceKind.String => value.Text!,
        PreferenceKind.Int => value.IntValue.ToString(CultureInfo.InvariantCulture),
        _ => value.FloatValue.ToString("R", CultureInfo.InvariantCulture),
    };
}
