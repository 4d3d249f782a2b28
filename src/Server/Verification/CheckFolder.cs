namespace Server.Verification;

/// <summary>
/// The scratch folder a replay check runs in: a "replay-check-*" folder of the temporary folder, holding
/// a file ("owner") that this process keeps locked while the check runs (the system lets the lock go
/// with the process, however it ends). A server's start removes the folders whose owner is gone, those
/// its earlier runs left when they were killed in a check.
/// </summary>
internal sealed class CheckFolder : IDisposable
{
    public const string Prefix = "replay-check-";

    private const string OwnerFile = "owner";

    /// <summary>How long a folder without an owner file is left: one an older server made, whose check lasted an hour at most.</summary>
    private static readonly TimeSpan Unowned = TimeSpan.FromHours(2);

    private readonly FileStream _owner;

    private CheckFolder(DirectoryInfo folder, FileStream owner)
    {
        Folder = folder;
        _owner = owner;
    }

    public DirectoryInfo Folder { get; }

    public static CheckFolder Create()
    {
        var folder = Directory.CreateTempSubdirectory(Prefix);
        try
        {
            // locked under another name, then named: a start looking at the folder never meets an owner
            // file not yet locked (it would take the lock itself and take the folder for a dead one's)
            var owner = Path.Combine(folder.FullName, OwnerFile);
            var taking = OperatingSystem.IsWindows() ? owner : owner + ".new";
            var stream = new FileStream(taking, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            if (taking != owner)
            {
                File.Move(taking, owner);
            }

            return new CheckFolder(folder, stream);
        }
        catch
        {
            Remove(folder);
            throw;
        }
    }

    public void Dispose()
    {
        _owner.Dispose();
        Remove(Folder);
    }

    /// <summary>Removes the check folders whose owner is gone (those of an older server once they are old); how many.</summary>
    public static int RemoveLeftovers()
    {
        var removed = 0;
        IEnumerable<DirectoryInfo> folders;
        try
        {
            folders = new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(Prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        foreach (var folder in folders)
        {
            var owner = Path.Combine(folder.FullName, OwnerFile);
            try
            {
                if (File.Exists(owner))
                {
                    // taken while its process lives
                    using var probe = new FileStream(owner, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                }
                else if (TimeProvider.System.GetUtcNow().UtcDateTime - folder.LastWriteTimeUtc < Unowned)
                {
                    // being made, or an older server's that may still be checking
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            if (Remove(folder))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool Remove(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a scratch folder left in the temporary folder harms nothing; the next start tries again
            return false;
        }
    }
}
