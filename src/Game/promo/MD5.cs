using System.Text;

namespace Game;

/// <summary>Lower-case hexadecimal MD5 digests, for the check values beside the saved values (they stop casual edits only).</summary>
public static class MD5
{
    public const int SUFFIX_LENGTH = 10;
    public const string SUFFIX_SETTING = "promo.md5_suffix";

    /// <summary>The suffix <see cref="MD5Encode"/> appends: a setting of 10 printable ASCII characters (shipped with the default content, empty without settings); never logged.</summary>
    public static string EncodeSuffix => Sys.Setting(SUFFIX_SETTING, SUFFIX_LENGTH);

    public static string MD5Sum(string text) => Platform.Text.Digest.Md5Hex(text ?? "");

    public static string MD5Sum(byte[] bytes) => Platform.Text.Digest.Md5Hex(bytes ?? []);

    public static string Reverse(string text)
    {
        var chars = (text ?? "").ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    public static string? MD5Encode(string? text) => text is null ? null : MD5Sum(text) + Reverse(text) + EncodeSuffix;
}

/// <summary>The same operations under a second name, as the layer's other callers know them.</summary>
public static class OpMD5
{
    public static string MD5Sum(string text) => MD5.MD5Sum(text);

    public static string MD5Sum(byte[] bytes) => MD5.MD5Sum(bytes);

    public static string Reverse(string text) => MD5.Reverse(text);

    public static string? MD5Encode(string? text) => MD5.MD5Encode(text);
}
