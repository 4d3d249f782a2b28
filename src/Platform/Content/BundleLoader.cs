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
    private readonly BackgroundWork? _work;

    public BundleLoader(BundleCache cache, WorldLog log, IBundleContent? content = null, BackgroundWork? work = null)
    {
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _content = content;
        _work = work;
    }

    public BundleCache Cache => _cache;

    /// <summary>The bundle, or null with an error in the log.</summary>
    public BundleFile? Open(string address, int version)
    {
        var path = Locate(address, version, out var error);
        var read = path is null ? default : ReadBundle(path);
        return Finish(address, version, path, read.Bundle, error ?? read.Error, read.Discard);
    }

    /// <summary>The same as <see cref="Open"/> as an operation a routine can wait on; it is done at once.</summary>
    public BundleLoadRequest Load(string address, int version)
    {
        var bundle = Open(address, version);
        return new BundleLoadRequest(bundle, bundle is null ? $"bundle '{address}' could not be loaded" : null);
    }

    /// <summary>
    /// As <see cref="Load"/>, with the file read and decoded on another thread (a bundle may be 16 MB):
    /// an address outside the cache, a missing or unusable file answers at once; otherwise the request
    /// is done in a later frame, and the bundle's content is registered on the frame then.
    /// </summary>
    public BundleLoadRequest LoadAsync(string address, int version)
    {
        if (_work is null)
        {
            return Load(address, version);
        }

        var path = Locate(address, version, out var error);
        if (path is null)
        {
            Finish(address, version, null, null, error, false);
            return new BundleLoadRequest(null, $"bundle '{address}' could not be loaded");
        }

        var request = new BundleLoadRequest();
        _work.Run(() => ReadBundle(path), done =>
        {
            BundleFile? bundle = null;
            var failure = $"bundle '{address}' could not be loaded";
            try
            {
                var read = done.Error is null ? done.Result : (null, done.Error.Message, false);
                bundle = Finish(address, version, path, read.Bundle, read.Error, read.Discard);
            }
            catch (Exception e)
            {
                // Whatever the content does with the bundle, the load ends.
                failure = e.Message;
                throw;
            }
            finally
            {
                request.Complete(bundle, bundle is null ? failure : null);
            }
        });
        return request;
    }

    // Logs a failure (deleting a cached file that cannot be used) or registers the bundle's content.
    private BundleFile? Finish(string address, int version, string? path, BundleFile? bundle, string? error, bool discard)
    {
        if (bundle is null)
        {
            if (discard && path is not null)
            {
                _cache.Discard(path, error ?? "unusable");
            }

            _log.Error($"Bundle load error: '{address}' (version {version}): {error}");
            return null;
        }

        _content?.Register(bundle);
        return bundle;
    }

    // The cached file the address names, checked without reading it; null (with the reason) when there is none to read.
    private string? Locate(string address, int version, out string? error)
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

        error = null;
        return path;
    }

    // Reads and checks a cached bundle; touches nothing but the file, so it may run on any thread.
    // Discard says whether the file is bad (rather than out of reach for now) and should go.
    private static (BundleFile? Bundle, string? Error, bool Discard) ReadBundle(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, BundleFile.MaxFileBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message, false);
        }

        var expected = Path.GetFileNameWithoutExtension(path);
        if (!BundleFile.TryRead(bytes, out var bundle, out var error))
        {
            return (null, error, true);
        }

        if (bundle!.Name != expected)
        {
            return (null, $"the file holds bundle '{bundle.Name}', not '{expected}'", true);
        }

        return (bundle, null, false);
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
public sealed class BundleLoadRequest : IAsyncOperation
{
    /// <summary>A load that is over.</summary>
    public BundleLoadRequest(BundleFile? bundle, string? error)
    {
        Complete(bundle, error);
    }

    internal BundleLoadRequest()
    {
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public BundleFile? Bundle { get; private set; }

    public string? Error { get; private set; }

    internal void Complete(BundleFile? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The bundle cache and loader of the current world; present when the world has a data folder.</summary>
public static class Bundles
{
    public static BundleLoader Loader => Scene.World.Current.RequireService<BundleLoader>();

    public static BundleCache Cache => Loader.Cache;

    public static BundleFile? Open(string address, int version) => Loader.Open(address, version);

    public static BundleLoadRequest Load(string address, int version) => Loader.Load(address, version);

    public static BundleLoadRequest LoadAsync(string address, int version) => Loader.LoadAsync(address, version);
}
