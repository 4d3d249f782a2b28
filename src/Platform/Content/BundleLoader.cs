using Platform.Routines;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Opens cached bundles by address and content version. The address is a "file://" address, a
/// full path or a bare bundle name; whichever it is, the file must lie in the cache folder of that
/// version. Failures are logged and give no bundle. Each bundle opened is handed to the content
/// hook, which registers the scenes and assets it lists.
/// </summary>
public sealed class BundleLoader
{
    private readonly BundleCache _cache;
    private readonly WorldLog _log;
    private readonly IBundleContent? _content;

    public BundleLoader(BundleCache cache, WorldLog log, IBundleContent? content = null)
    {
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _content = content;
    }

    public BundleCache Cache => _cache;

    /// <summary>The bundle, or null with an error in the log.</summary>
    public BundleFile? Open(string address, int version)
    {
        var bundle = TryOpen(address, version, out var error);
        if (bundle is null)
        {
            _log.Error($"Bundle load error: '{address}' (version {version}): {error}");
            return null;
        }

        _content?.Register(bundle);
        return bundle;
    }

    /// <summary>The same as <see cref="Open"/> as an operation a routine can wait on; it is done at once.</summary>
    public BundleLoadRequest Load(string address, int version)
    {
        var bundle = Open(address, version);
        return new BundleLoadRequest(bundle, bundle is null ? $"bundle '{address}' could not be loaded" : null);
    }

    private BundleFile? TryOpen(string address, int version, out string? error)
    {
        if (string.IsNullOrEmpty(address))
        {
            error = "the address is empty";
            return null;
        }

        string folder;
        string path;
        try
        {
            folder = _cache.FolderFor(version);
            path = Resolve(address, version);
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, comparison))
        {
            error = $"'{path}' is not in the cache folder '{folder}'";
            return null;
        }

        if (!File.Exists(path))
        {
            error = $"'{path}' is not cached";
            return null;
        }

        if (!BundleCache.IsReadableFile(path))
        {
            error = $"'{path}' is empty or not a plain file";
            _cache.Discard(path, "empty or not a plain file");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, BundleFile.MaxFileBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }

        var expected = Path.GetFileNameWithoutExtension(path);
        if (!BundleFile.TryRead(bytes, out var bundle, out error))
        {
            _cache.Discard(path, error!);
            return null;
        }

        if (bundle!.Name != expected)
        {
            error = $"the file holds bundle '{bundle.Name}', not '{expected}'";
            _cache.Discard(path, error);
            return null;
        }

        return bundle;
    }

    // A file that grows while it is read still ends the read at the limit.
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        using var bytes = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while (bytes.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
        }

        return bytes.ToArray();
    }

    private string Resolve(string address, int version)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var local = Uri.UnescapeDataString(address["file://".Length..]);

            // "file:///C:/x" on Windows.
            if (local.Length > 2 && local[0] == '/' && local[2] == ':')
            {
                local = local[1..];
            }

            return Path.GetFullPath(local);
        }

        return Path.IsPathRooted(address) ? Path.GetFullPath(address) : _cache.PathFor(address, version);
    }
}

/// <summary>A bundle load a routine can wait on; <see cref="Bundle"/> is null when it failed.</summary>
public sealed class BundleLoadRequest(BundleFile? bundle, string? error) : IAsyncOperation
{
    public bool IsDone => true;

    public float Progress => 1f;

    public BundleFile? Bundle { get; } = bundle;

    public string? Error { get; } = error;
}

/// <summary>The bundle cache and loader of the current world; present when the world has a data folder.</summary>
public static class Bundles
{
    public static BundleLoader Loader => Scene.World.Current.RequireService<BundleLoader>();

    public static BundleCache Cache => Loader.Cache;

    public static BundleFile? Open(string address, int version) => Loader.Open(address, version);

    public static BundleLoadRequest Load(string address, int version) => Loader.Load(address, version);
}
