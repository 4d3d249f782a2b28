using System.Buffers;
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Text;

/// <summary>
/// JSON as plain tables and lists, for server replies and small data files. Objects become
/// <c>Dictionary&lt;string, object?&gt;</c> (a repeated key keeps its last value), arrays
/// <c>List&lt;object?&gt;</c>, integers that fit <c>long</c>, other numbers <c>double</c>, and
/// strings, booleans and null as themselves.
/// </summary>
public static class JsonData
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The value of <paramref name="text"/>, or null when it is not JSON or holds a lone surrogate (never throws).</summary>
    public static object? Parse(string? text) => TryParse(text, out var value) ? value : null;

    /// <summary>Like <see cref="Parse"/>, telling a JSON null apart from malformed text.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            return TryConvert(document.RootElement, out value);
        }
        catch (Exception e) when (IsDecodingFailure(e))
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// What reading outside JSON may throw besides <see cref="JsonException"/>: a lone surrogate
    /// (escaped or raw) or invalid UTF-8 in a string or key fails only when the text is decoded.
    /// </summary>
    public static bool IsDecodingFailure(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException;

    /// <summary>
    /// Writes tables (dictionaries with string keys), lists (any other enumerable), strings,
    /// numbers (invariant culture, shortest round-trip form), booleans and null. Anything else, a
    /// non-finite number, a non-string key or nesting past <see cref="MaxDepth"/> throws
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static string Serialize(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = false,
        }))
        {
            Write(writer, value, 0);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool TryConvert(JsonElement element, out object? value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!TryConvert(property.Value, out var item))
                    {
                        value = null;
                        return false;
                    }

                    table[property.Name] = item;
                }

                value = table;
                return true;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var entry in element.EnumerateArray())
                {
                    if (!TryConvert(entry, out var item))
                    {
                        value = null;
                        return false;
                    }

                    list.Add(item);
                }

                value = list;
                return true;
            case JsonValueKind.String:
                value = element.GetString();
                return true;
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var whole))
                {
                    value = whole;
                    return true;
                }

                // Numbers too large for a double count as malformed rather than infinity.
                var ok = element.TryGetDouble(out var real) && double.IsFinite(real);
                value = ok ? real : null;
                return ok;
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                value = false;
                return true;
            default:
                value = null;
                return true;
        }
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"JSON value nested deeper than {MaxDepth} levels (a table or list that holds itself?)");
        }

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case char c:
                writer.WriteStringValue(c.ToString());
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float f:
                writer.WriteNumberValue(float.IsFinite(f) ? f : throw new ArgumentException($"JSON cannot hold the number {f}"));
                break;
            case double d:
                writer.WriteNumberValue(double.IsFinite(d) ? d : throw new ArgumentException($"JSON cannot hold the number {d}"));
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case IDictionary table:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in table)
                {
                    writer.WritePropertyName(entry.Key as string ?? throw new ArgumentException($"JSON table keys are strings, not {entry.Key.GetType().Name}"));
                    Write(writer, entry.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                writer.WriteStartObject();
                foreach (var (key, item) in pairs)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    Write(writer, item, depth + 1);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"JSON cannot hold a value of type {value.GetType().Name}");
        }
    }
}
