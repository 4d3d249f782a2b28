/*
 * Turns an atlas's JSON frame table into a list of UITextureInfo, one per frame in the order of
 * the text. The outer Read parses the text and owns the document; the private Read walks it,
 * taking the texture size first because each frame is checked against it. Small helpers fetch
 * single values and report trouble through Fail, with a "where" text that says which part of the
 * table is at fault. One bad frame fails the whole table, so a caller never gets a partial list.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Maths;

namespace Game;

/// <summary>A frame table text that the import cannot read; the message names the table and what is wrong.</summary>
public sealed class UITextureImportException : FormatException
{
    public UITextureImportException(string message)
        : base(message)
    {
    }

    public UITextureImportException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public UITextureImportException()
    {
    }
}

/// <summary>
/// Reads the texture packer's JSON hash export: "frames" maps each frame name to its "frame",
/// "spriteSourceSize", "sourceSize", "trimmed" and "rotated"; "meta"."size" is the texture size.
/// Numbers are read as their text and parsed as decimal integers. A repeated frame name is
/// refused (a plain JSON reader would keep only the last one).
/// </summary>
internal static class TexturePackerImport
{
    /// <summary>
    /// A null json raises ArgumentNullException, not the import exception. warn may be null; it is
    /// called for each rotated frame and does not stop the import.
    /// </summary>
    public static List<UITextureInfo> Read(string tableName, string json, Action<string>? warn)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            // A table needs four levels (root, "frames", one frame, its rectangle), so 16 leaves
            // room while deeply nested text fails to parse.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (Platform.Text.JsonData.IsDecodingFailure(e))
        {
            throw new UITextureImportException($"Frame table '{tableName}' is not JSON: {e.Message}", e);
        }

        try
        {
            // Errors raised through Fail already name their place, so the filter below lets them
            // pass unwrapped.
            return Read(tableName, document, warn);
        }
        catch (Exception e) when (e is not UITextureImportException && Platform.Text.JsonData.IsDecodingFailure(e))
        {
            // A lone surrogate in a frame name or text shows only when it is read.
            throw new UITextureImportException($"Frame table '{tableName}': a name or text is not valid Unicode ({e.Message})", e);
        }
        finally
        {
            // A JsonElement is a view into its document and cannot be used after this, which is
            // why the list holds only strings, numbers and flags already read out.
            document.Dispose();
        }
    }

    private static List<UITextureInfo> Read(string tableName, JsonDocument document, Action<string>? warn)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail(tableName, "the text is not a JSON object");
        }

        var meta = Member(tableName, root, "meta", "the table");
        var size = Member(tableName, meta, "size", "\"meta\"");
        var textureSize = new Vector2(Int(tableName, size, "w", "\"meta\".\"size\""), Int(tableName, size, "h", "\"meta\".\"size\""));
        if (textureSize.x <= 0 || textureSize.y <= 0)
        {
            throw Fail(tableName, $"\"meta\".\"size\" {textureSize.x}x{textureSize.y} is not a texture size");
        }

        var frames = Member(tableName, root, "frames", "the table");
        // Names are compared after JSON unescaping and by exact case, so "Play.png" and "play.png"
        // are two frames.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var infos = new List<UITextureInfo>();
        // Member has made sure that "frames" is an object, which EnumerateObject requires. An
        // empty one gives an empty list.
        foreach (var entry in frames.EnumerateObject())
        {
            var name = entry.Name;
            var where = $"frame '{name}'";
            if (!seen.Add(name))
            {
                throw Fail(tableName, $"the frame '{name}' is listed twice");
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                throw Fail(tableName, $"{where} is not an object");
            }

            var info = new UITextureInfo
            {
                name = name,
                textureSize = textureSize,
                frame = Rectangle(tableName, entry.Value, "frame", where),
                spriteSourceSize = Rectangle(tableName, entry.Value, "spriteSourceSize", where),
                sourceSize = Size(tableName, entry.Value, "sourceSize", where),
                trimmed = Bool(tableName, entry.Value, "trimmed", where),
                rotated = Bool(tableName, entry.Value, "rotated", where),
            };
            CheckFrame(tableName, where, info.frame, textureSize);
            if (info.rotated)
            {
                warn?.Invoke($"Frame table '{tableName}': frame '{name}' is packed rotated; it is drawn as stored");
            }

            infos.Add(info);
        }

        return infos;
    }

    // A frame lies inside the texture; one outside it would draw from memory that is not the atlas.
    private static void CheckFrame(string table, string where, Rect frame, Vector2 textureSize)
    {
        // Touching the edge is allowed: in a texture 1024 wide, x = 1000 with width 24 ends at
        // 1024 and passes, while width 25 is refused. A width or height of zero passes.
        if (frame.x < 0 || frame.y < 0 || frame.width < 0 || frame.height < 0
            || frame.x + frame.width > textureSize.x || frame.y + frame.height > textureSize.y)
        {
            throw Fail(table, $"{where} \"frame\" {frame.x},{frame.y} {frame.width}x{frame.height} does not lie inside the {textureSize.x}x{textureSize.y} texture");
        }
    }

    private static Rect Rectangle(string table, JsonElement owner, string key, string where)
    {
        var value = Member(table, owner, key, where);
        var at = $"{where} \"{key}\"";
        return new Rect(Int(table, value, "x", at), Int(table, value, "y", at), Int(table, value, "w", at), Int(table, value, "h", at));
    }

    private static Vector2 Size(string table, JsonElement owner, string key, string where)
    {
        var value = Member(table, owner, key, where);
        var at = $"{where} \"{key}\"";
        return new Vector2(Int(table, value, "w", at), Int(table, value, "h", at));
    }

    private static bool Bool(string table, JsonElement owner, string key, string where)
    {
        // A missing flag counts as false, but one that is present must be a JSON boolean: the
        // string "true" is refused.
        if (!owner.TryGetProperty(key, out var value))
        {
            return false;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(table, $"{where} \"{key}\" is not true or false"),
        };
    }

    private static JsonElement Member(string table, JsonElement owner, string key, string where)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. A
        // missing member and one of the wrong kind give the same message.
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Object)
        {
            throw Fail(table, $"{where} has no object \"{key}\"");
        }

        return value;
    }

    // The value's text read as a decimal integer, so 10 and "10" work and 10.5 does not.
    private static int Int(string table, JsonElement owner, string key, string where)
    {
        // The owner comes from Member, so it is known to be an object here.
        if (!owner.TryGetProperty(key, out var value))
        {
            throw Fail(table, $"{where} has no \"{key}\"");
        }

        // Null marks a kind that is neither number nor string, such as true or an array, and leads
        // to the failure below.
        var text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString() ?? string.Empty,
            _ => null,
        };
        // Only a leading sign is allowed besides digits, so "-5" is read, while " 5", 1e2 and 10.0
        // are refused, as is 3000000000, which does not fit an int. Negative numbers pass here;
        // limits on the range are up to the caller.
        if (text is null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            throw Fail(table, $"{where} \"{key}\" is not a whole number ({value.GetRawText()})");
        }

        return number;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows that the path ends there, even inside a switch expression.
    /// </summary>
    private static UITextureImportException Fail(string table, string what) => new($"Frame table '{table}': {what}");
}
