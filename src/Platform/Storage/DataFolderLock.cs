namespace Platform.Storage;

/// <summary>Another game process (or another world of this one) holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception inner)
        : base($"data folder in use: '{folder}' is held by another game process", inner)
    {
        Folder = folder;
    }

    public DataFolderInUseException()
    {
        Folder = string.Empty;
    }

    public DataFolderInUseException(string message)
        : base(message)
    {
        Folder = string.Empty;
    }

    public string Folder { get; }
}

/// <summary>The data folder's lock file is something else (a folder, a link, a file we may not open): the folder is not used.</summary>
public sealed class DataFolderLockException : IOException
{
    public DataFolderLockException(string folder, string problem, Exception? inner = null)
        : base($"data folder unusable: {problem}", inner)
    {
        Folder = folder;
    }

    public DataFolderLockException()
    {
        Folder = string.Empty;
    }

    public DataFolderLockException(string message)
        : base(message)
    {
        Folder = string.Empty;
    }

    public DataFolderLockException(string message, Exception inner)
        : base(message, inner)
    {
        Folder = string.Empty;
    }

    public string Folder { get; }
}

/// <summary>
/// One game at a time on a data folder: an exclusive lock on "&lt;folder&gt;/data.lock", held until
/// disposed (or until the process ends, when the system drops it). The file stays behind; only the
/// lock on it counts, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "data.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it); throws <see cref="DataFolderInUseException"/> when someone holds
    /// it, and <see cref="DataFolderLockException"/> when the lock file is a folder, a symbolic link
    /// (opening it would create its target, wherever it points) or cannot be opened.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var path = Path.Combine(full, FileName);
        if (new FileInfo(path).LinkTarget is not null)
        {
            throw new DataFolderLockException(full, $"'{path}' is a symbolic link, not the lock file; remove it");
        }

        if (Directory.Exists(path))
        {
            throw new DataFolderLockException(full, $"'{path}' is a folder, not the lock file; remove it");
        }

        try
        {
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on.
            return new DataFolderLock(full, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new DataFolderInUseException(full, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderLockException(full, $"'{path}' cannot be opened: {e.Message}", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
