namespace Platform.Storage;

/// <summary>
/// The app's two folders: persistent data (preferences, caches, downloads) and streaming assets
/// (read-only files shipped with the app). Both are set by the host.
/// </summary>
public sealed class DataFolders
{
    public DataFolders(string persistentDataPath, string streamingAssetsPath)
    {
        PersistentDataPath = persistentDataPath;
        StreamingAssetsPath = streamingAssetsPath;
    }

    public string PersistentDataPath
    {
        get;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            field = value;
        }
    }

    public string StreamingAssetsPath
    {
        get;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            field = value;
        }
    }
}
