namespace Platform.Storage;

/// <summary>
/// Joins a folder and a relative file name that may come from outside (a server reply, a table),
/// refusing any name that could reach outside the folder.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="relativeName"/> inside <paramref name="folder"/>. Both '/'
    /// and '\' count as separators. Refused with <see cref="ArgumentException"/>: empty names, NUL
    /// characters, rooted names, names with a ':' (drive letters, streams, addresses), ".."
    /// segments, and anything else whose full path is not inside the folder.
    /// </summary>
    public static string Combine(string folder, string relativeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(relativeName);
        var reason = Refusal(relativeName);
        if (reason is null)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            var normalised = relativeName.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
            var full = Path.GetFullPath(Path.Combine(root, normalised));
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (full.StartsWith(root + Path.DirectorySeparatorChar, comparison) && full.Length > root.Length + 1)
            {
                return full;
            }

            reason = "it does not name a file inside the folder";
        }

        throw new ArgumentException($"File name '{Printable(relativeName)}' is refused in folder '{folder}': {reason}", nameof(relativeName));
    }

    private static string? Refusal(string name)
    {
        if (name.Length == 0)
        {
            return "it is empty";
        }

        if (name.Contains('\0', StringComparison.Ordinal))
        {
            return "it contains a NUL character";
        }

        if (name.Contains(':', StringComparison.Ordinal))
        {
            return "it contains ':' (a drive letter, stream or address)";
        }

        if (name[0] is '/' or '\\' || Path.IsPathRooted(name))
        {
            return "it is rooted";
        }

        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return "it climbs out with '..'";
            }
        }

        return null;
    }

    private static string Printable(string name) => name.Replace("\0", "\\0", StringComparison.Ordinal);
}
