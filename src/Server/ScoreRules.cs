using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Server;

/// <summary>What a post must be to be counted: the game's modes, their score range, and the two signatures.</summary>
public static class ScoreRules
{
    /// <summary>A name (the game posts the player's e-mail address) is at most this many UTF-16 units.</summary>
    public const int MaxNameLength = 254;

    /// <summary>The score board's names are short (the keyboard's field is narrow).</summary>
    public const int MaxBoardNameLength = 64;

    public const int MaxDeviceLength = 128;
    public const int MaxVersionLength = 16;

    /// <summary>The game's score modes: five levels of each mode and ten extra modes for special events.</summary>
    public static bool IsMode(int mode) => mode is (>= 0 and <= 4) or (>= 50 and <= 54) or (>= 100 and <= 104) or (>= 150 and <= 159);

    /// <summary>The overlay score board's own board, apart from every mode of the game.</summary>
    public const int BoardMode = -1;

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The score post's signature: MD5 of the params text followed by the MD5 of the game key.</summary>
    public static bool TokenHolds(string paramsText, string token, string gameKey) =>
        SameText(token, Md5Hex(paramsText + Md5Hex(gameKey)));

    /// <summary>The score board's hash: MD5 of name, score, post secret, version and device, joined.</summary>
    public static bool BoardHashHolds(string name, string score, string version, string device, string hash, string secret) =>
        SameText(hash, Md5Hex(name + score + secret + version + device));

    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>A name is shown as given, but may not be empty, too long, or hold control characters or a half of a character.</summary>
    public static bool IsName(string? name, int maxLength) =>
        !string.IsNullOrWhiteSpace(name) && IsText(name, maxLength);

    /// <summary>
    /// A text any store keeps as it is: at most <paramref name="maxLength"/> UTF-16 units, no control
    /// characters (PostgreSQL refuses a NUL) and no surrogate without its pair (it has no UTF-8 form).
    /// </summary>
    public static bool IsText(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxLength)
        {
            return false;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c) || char.IsLowSurrogate(c))
            {
                return false;
            }

            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }

                i++;
            }
        }

        return true;
    }

    /// <summary>The name a player is shown under: an e-mail address shows its part before the "@" only.</summary>
    public static string AliasOf(string name)
    {
        var at = name.IndexOf('@', StringComparison.Ordinal);
        return at > 0 ? name[..at] : name;
    }

    /// <summary>A decimal number with no sign, blanks or other marks, as the game writes them.</summary>
    public static bool TryDecimal(string? text, out int value)
    {
        value = 0;
        return text is { Length: > 0 and <= 10 } && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The score post's params: a JSON object of exactly the four text values "name", "mode", "score" and "country".</summary>
    public static bool TryReadParams(string paramsText, out string name, out int mode, out int score, out int country)
    {
        name = string.Empty;
        mode = score = country = 0;
        try
        {
            using var document = JsonDocument.Parse(paramsText, new JsonDocumentOptions { MaxDepth = 2 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 4)
            {
                return false;
            }

            string? Text(string key) => root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            name = Text("name") ?? string.Empty;
            return TryDecimal(Text("mode"), out mode) && TryDecimal(Text("score"), out score) && TryDecimal(Text("country"), out country);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // a text escaping half a character ("\ud800") reads as no text
            return false;
        }
    }
}
