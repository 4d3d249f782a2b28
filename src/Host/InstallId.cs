using System.Security.Cryptography;

namespace Host;

/// <summary>
/// The device identifier of a game kept in a data folder: made once, at random, and kept in the folder,
/// so each installation is one player on the score boards (which count a player a device) and stays so.
/// </summary>
internal static class InstallId
{
    public const string FileName = "device-id";

    /// <summary>The folder's identifier, made and written there when it has none (or one that is not an identifier).</summary>
    public static string Of(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var kept = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            if (IsId(kept))
            {
                return kept;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable one is made anew below
        }

        var id = Make();
        try
        {
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // this run is still one player; the next makes its own
        }

        return id;
    }

    /// <summary>A new identifier: 32 lower-case hex digits (no "@" or ".", which the boards read in a post's name).</summary>
    public static string Make() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    public static bool IsId(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
