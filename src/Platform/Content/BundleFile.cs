/*
 * Holds the named list of scenes and assets that make up a content bundle and turns it into JSON
 * bytes and back. Reading goes from TryRead through Read, which deals with size, byte order mark
 * and parsing, to ReadDocument, which checks the fields and calls the constructor. The constructor
 * holds the rules on empty and duplicate entries, so bundles built in code and bundles read from
 * bytes pass the same checks. One table of kind names serves both directions.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// Bundles store a kind by its text in KindsByName, not by number, so reordering the members leaves
/// existing files readable.
/// </summary>
public enum BundleAssetKind
{
    Texture,
    AudioClip,
    TextAsset,
    Mesh,
    Material,
    AnimationClip,
    Data,
}

/// <summary>
/// Equality covers both name and kind. The duplicate check below and the content catalog's factory
/// lookup both depend on that.
/// </summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind);

/// <summary>A bundle file that cannot be read; the message says what is wrong.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// A content bundle: a named list of the scenes and assets that the content registers once the
/// bundle is loaded. Stored as UTF-8 JSON (see the platform README, "Content bundles").
/// </summary>
public sealed class BundleFile
{
    public const string FormatTag = "football-bundle";
    public const int FormatVersion = 1;
    /// <summary>
    /// 16,777,216 bytes, itself still allowed. The loader reads up to one byte more, so that Read
    /// can tell an oversized file from one exactly at the limit.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Each kind needs an entry here: reading looks up by key, KindName searches by value and
    /// throws when it finds none. Keys match by exact case, so "texture" is accepted and "Texture"
    /// is not.
    /// </summary>
    private static readonly Dictionary<string, BundleAssetKind> KindsByName = new(StringComparer.Ordinal)
    {
        ["texture"] = BundleAssetKind.Texture,
        ["audio"] = BundleAssetKind.AudioClip,
        ["text"] = BundleAssetKind.TextAsset,
        ["mesh"] = BundleAssetKind.Mesh,
        ["material"] = BundleAssetKind.Material,
        ["animation"] = BundleAssetKind.AnimationClip,
        ["data"] = BundleAssetKind.Data,
    };

    public BundleFile(string name, IEnumerable<string> scenes, IEnumerable<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(assets);
        Name = string.IsNullOrEmpty(name) ? throw new BundleFormatException("a bundle needs a name") : name;
        // Copied before checking, so the lists that were checked are the ones kept, even if the
        // caller changes its own collections later.
        Scenes = scenes.ToArray();
        Assets = assets.ToArray();

        var seenScenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in Scenes)
        {
            if (string.IsNullOrEmpty(scene))
            {
                throw new BundleFormatException($"bundle '{Name}': a scene name is empty");
            }

            if (!seenScenes.Add(scene))
            {
                throw new BundleFormatException($"bundle '{Name}': scene '{scene}' is listed twice");
            }
        }

        // Two assets may share a name if their kinds differ: "grass" as texture and "grass" as
        // material pass, "grass" twice as texture does not.
        var seenAssets = new HashSet<BundleAsset>();
        foreach (var asset in Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Name))
            {
                throw new BundleFormatException($"bundle '{Name}': an asset name is empty");
            }

            // A cast can put any number in an enum. This must come before the duplicate check,
            // whose message calls KindName and would fail on an undefined kind.
            if (!Enum.IsDefined(asset.Kind))
            {
                throw new BundleFormatException($"bundle '{Name}': asset '{asset.Name}' has an unknown kind");
            }

            if (!seenAssets.Add(asset))
            {
                throw new BundleFormatException($"bundle '{Name}': asset '{asset.Name}' ({KindName(asset.Kind)}) is listed twice");
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<string> Scenes { get; }

    public IReadOnlyList<BundleAsset> Assets { get; }

    public static string KindName(BundleAssetKind kind) => KindsByName.First(p => p.Value == kind).Key;

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatTag);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteString("name", Name);
            writer.WriteStartArray("scenes");
            foreach (var scene in Scenes)
            {
                writer.WriteStringValue(scene);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", asset.Name);
                writer.WriteString("kind", KindName(asset.Kind));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a bundle; anything wrong throws <see cref="BundleFormatException"/>.</summary>
    public static BundleFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes)
        {
            throw new BundleFormatException($"the file is larger than {MaxFileBytes} bytes");
        }

        // The JSON parser rejects a UTF-8 byte order mark, so it is cut off first. The empty check
        // follows, so a file holding only the mark counts as empty.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        if (bytes.IsEmpty)
        {
            throw new BundleFormatException("the file is empty");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (Exception e) when (Platform.Text.JsonData.IsDecodingFailure(e))
        {
            throw new BundleFormatException($"not valid JSON ({e.Message})", e);
        }

        try
        {
            // Strings and lists are fully copied out before this returns, so the document can be
            // disposed in the finally block.
            return ReadDocument(document);
        }
        catch (Exception e) when (e is not BundleFormatException && Platform.Text.JsonData.IsDecodingFailure(e))
        {
            // Invalid UTF-8 or a lone surrogate inside a string shows only when the string is read.
            throw new BundleFormatException($"a text is not valid Unicode ({e.Message})", e);
        }
        finally
        {
            document.Dispose();
        }
    }

    private static BundleFile ReadDocument(JsonDocument document)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException("the top level is not an object");
        }

        if (Text(root, "format") != FormatTag)
        {
            throw new BundleFormatException($"missing format tag \"{FormatTag}\"");
        }

        // The order matters: TryGetInt32 throws on anything but a number, so the value kind is
        // tested first. A version of "1" in quotes or 1.5 is refused.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new BundleFormatException($"unsupported version (expected {FormatVersion})");
        }

        var name = Text(root, "name") ?? throw new BundleFormatException("\"name\" is missing or not a string");
        // ToList runs the checks at once, so a bad scene is reported before the assets are looked
        // at. Positions in messages count from 0.
        var scenes = List(root, "scenes").Select((s, i) => s.ValueKind == JsonValueKind.String
            ? s.GetString()!
            : throw new BundleFormatException($"scene {i} is not a string")).ToList();
        var assets = List(root, "assets").Select(ReadAsset).ToList();
        return new BundleFile(name, scenes, assets);
    }

    /// <summary>
    /// Only BundleFormatException becomes a false result; other exceptions still reach the caller.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out BundleFile? bundle, out string? error)
    {
        try
        {
            bundle = Read(bytes);
            error = null;
            return true;
        }
        catch (BundleFormatException e)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    private static BundleAsset ReadAsset(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"asset {index} is not an object");
        }

        var name = Text(element, "name") ?? throw new BundleFormatException($"asset {index}: \"name\" is missing or not a string");
        var kind = Text(element, "kind") ?? throw new BundleFormatException($"asset {index} ('{name}'): \"kind\" is missing or not a string");
        return KindsByName.TryGetValue(kind, out var k)
            ? new BundleAsset(name, k)
            : throw new BundleFormatException($"asset {index} ('{name}'): unknown kind \"{kind}\"");
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws otherwise; both callers check
    /// that first. A missing property, a JSON null and a non-string all give null, while an empty
    /// string is returned as it is.
    /// </summary>
    private static string? Text(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// An empty list is fine, a missing one is not. The elements still point into the document, so
    /// they must be used before it is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> List(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToArray()
            : throw new BundleFormatException($"\"{property}\" is missing or not a list");
}
