using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Platform.Content;
using Platform.Net;
using Platform.Routines;
using Platform.Storage;

namespace Game;

/// <summary>
/// Content bundles: the table of bundle names from "build_DLC.txt", downloads from the content
/// server into the content version's cache folder (first as ".temp", then moved), and loads from
/// that cache. The services facade fills the download screen's counts and may cancel.
/// </summary>
public sealed partial class ResourceManager
{
    public const string DLC_URL_KEY = "url";
    public const string DLC_TARGET_KEY = "target";
    public const string DLC_DATA_KEY = "data";
    public const string DLC_PLATFORM_FOLDER = "/Android/";
    public const string DLC_FORM_FIELD = "name";
    public const string DLC_FORM_VALUE = "value";
    public const string DLC_USER_AGENT = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0 Safari/537.36";
    public const string DLC_ACCEPT_ENCODING = "deflate";
    public const string DLC_CANCELLED_LOG = "DLC DOWNLOAD CANCELLED! : ";
    public const string DLC_NETWORK_ERROR_LOG = "bundle cache-from-network error : ";
    public const string DLC_LOCAL_ERROR_LOG = "local bundle load error : ";

    /// <summary>The content-bundle file extension.</summary>
    public const string DLC_EXTENSION = BundleCache.FileExtension;

    /// <summary>Set by the download screen's cancel: running downloads end as cancelled; a new download screen clears it.</summary>
    public bool m_dlcDownloadKillFlag;

    /// <summary>Downloads the current download screen waits for.</summary>
    public int m_totalDownloadsThisDownloadScreen = 1;

    /// <summary>Downloads finished or failed since the download screen opened; cancelled ones are not counted.</summary>
    public int m_downloadsCompleteThisDownloadScreen;

    /// <summary>The bundles the next mode start needs (filled by the front end, cleared by the mode state).</summary>
    public List<string> bundlesRequiringDownloadAndInstantiation = new();

    public bool allRequiredBundlesDownloaded;

    public bool allRequiredBundlesInstantiated;

    /// <summary>Bundles loaded from the cache, by name.</summary>
    public Dictionary<string, BundleFile> bundle = new(StringComparer.Ordinal);

    /// <summary>Running downloads, by bundle name.</summary>
    public Dictionary<string, HttpRequest> file = new(StringComparer.Ordinal);

    // Bundles whose last download or cache load failed: the scene loader stops waiting for them.
    private readonly HashSet<string> failedBundles = new(StringComparer.Ordinal);

    /// <summary>True when the bundle's last download or cache load failed (a new attempt clears it).</summary>
    public bool hasBundleFailed(string bundleName) => failedBundles.Contains(bundleName);

    /// <summary>
    /// The download screen opens: both counts start at 0 (the facade then adds one to the total per
    /// bundle to fetch) and a cancel of an earlier screen no longer ends the new downloads.
    /// </summary>
    public void ResetDownloadScreen()
    {
        m_totalDownloadsThisDownloadScreen = 0;
        m_downloadsCompleteThisDownloadScreen = 0;
        m_dlcDownloadKillFlag = false;
    }

    /// <summary>True when the table's "data" list names the bundle; without a table nothing is a bundle.</summary>
    public static bool isDLCScene(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return GameManager.GetBuildDLCData()?.GetValueOrDefault(DLC_DATA_KEY) is List<object?> data
            && data.Any(n => n is string s && string.Equals(s, bundleName, StringComparison.Ordinal));
    }

    /// <summary>With true, downloads the bundle into the cache; with false, loads it from the cache into <see cref="bundle"/>.</summary>
    public IEnumerator downloadDLC(string bundleName, bool onlyDownloadAndCacheDoNotInstantiate)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return onlyDownloadAndCacheDoNotInstantiate ? Download(bundleName) : LoadFromCache(bundleName);
    }

    /// <summary>Starts a download into the cache on this component; nothing in the game calls it.</summary>
    public Routine startDownloadDLC(string bundleName) => StartRoutine(downloadDLC(bundleName, true));

    /// <summary>
    /// The download screen's progress: 1 when it expects nothing or nothing runs; negative while a
    /// running download has failed; otherwise (finished + running progress) / expected.
    /// </summary>
    public float getDownloadProgress()
    {
        if (m_totalDownloadsThisDownloadScreen < 1 || file.Count == 0)
        {
            return 1f;
        }

        float done = m_downloadsCompleteThisDownloadScreen;
        foreach (var request in file.Values)
        {
            if (request.IsDone && request.Error is not null)
            {
                done = -1f;
                break;
            }

            done += request.Progress;
        }

        return done / m_totalDownloadsThisDownloadScreen;
    }

    public int getDownloadCount() => file.Count;

    /// <summary>The cache file of a bundle of the current content version; null for a name that would leave the cache folder.</summary>
    public static string? getCachePath(string bundleName)
    {
        var cache = Engine.World.GetService<BundleCache>();
        return cache is null || BundleCache.RefusedName(bundleName) is not null ? null : cache.PathFor(bundleName, GameManager.GetRepoVersionNumber());
    }

    // Only a plain, non-empty file counts: a pipe or folder under the bundle's name is never read.
    private static bool IsCached(string bundleName) => getCachePath(bundleName) is { } path && BundleCache.IsReadableFile(path);

    private IEnumerator Download(string name)
    {
        if (file.ContainsKey(name))
        {
            yield break;
        }

        failedBundles.Remove(name);
        var address = DownloadAddress(name, out var problem);
        if (address is null)
        {
            // Never sent: counted like any failed download.
            Engine.Log.Error(DLC_NETWORK_ERROR_LOG + problem);
            failedBundles.Add(name);
            m_downloadsCompleteThisDownloadScreen++;
            yield break;
        }

        var form = new HttpForm().AddField(DLC_FORM_FIELD, DLC_FORM_VALUE);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["User-Agent"] = DLC_USER_AGENT,
            ["Accept-Encoding"] = DLC_ACCEPT_ENCODING,
        };
        var request = Http.Post(address, form, headers);
        file[name] = request;
        var cancelled = false;
        var stored = false;
        try
        {
            while (!request.IsDone && !m_dlcDownloadKillFlag)
            {
                yield return new WaitRealSeconds(POLL_SECONDS);
            }

            cancelled = m_dlcDownloadKillFlag;
            if (cancelled)
            {
                Engine.Log.Info(DLC_CANCELLED_LOG + name);
            }
            else if (StartStore(name, request) is { } storing)
            {
                // Inflating, writing and checking up to 16 MB happens off the frame; the routine waits.
                yield return storing;
                var failure = storing.Error is { } e ? DLC_NETWORK_ERROR_LOG + $"bundle '{name}': {e.Message}" : storing.Result;
                stored = failure is null;
                if (!stored)
                {
                    Engine.Log.Error(failure!);
                }
            }
        }
        finally
        {
            // Every way out, a stopped routine included, leaves the count and flags the failure,
            // so a scene load waiting for this bundle goes on.
            if (!cancelled && !stored)
            {
                failedBundles.Add(name);
            }

            request.Dispose();
            if (file.TryGetValue(name, out var held) && ReferenceEquals(held, request))
            {
                file.Remove(name);
            }

            if (!cancelled)
            {
                m_downloadsCompleteThisDownloadScreen++;
            }
        }
    }

    private static string? DownloadAddress(string name, out string? problem)
    {
        if (BundleCache.RefusedName(name) is { } refused)
        {
            problem = $"bundle name '{name}' refused: {refused}";
            return null;
        }

        var table = GameManager.GetBuildDLCData();
        if (table?.GetValueOrDefault(DLC_URL_KEY) is not string url || table.GetValueOrDefault(DLC_TARGET_KEY) is not string target)
        {
            problem = $"bundle '{name}' not downloaded: {GameManager.DLC_FILE} has no text \"{DLC_URL_KEY}\" and \"{DLC_TARGET_KEY}\"";
            return null;
        }

        problem = null;
        return url + DLC_PLATFORM_FOLDER + GameManager.GetRepoVersionNumber().ToString(CultureInfo.InvariantCulture)
            + "/" + target + "/" + Uri.EscapeDataString(name) + DLC_EXTENSION;
    }

    /// <summary>
    /// Checks a finished download on the frame and starts storing a good one off it; null (logged)
    /// when there is nothing to store. The work's result is null once the bundle is in the cache,
    /// else the error line to log.
    /// </summary>
    private static Platform.Routines.WorkOperation<string?>? StartStore(string name, HttpRequest request)
    {
        if (request.Error is not null)
        {
            Engine.Log.Error(DLC_NETWORK_ERROR_LOG + request.Error);
            return null;
        }

        // An error page or an empty reply must never be cached as the bundle of this content version.
        if (request.Bytes.Length == 0)
        {
            Engine.Log.Error(DLC_NETWORK_ERROR_LOG + $"empty reply for bundle '{name}'");
            return null;
        }

        var cache = Engine.World.GetService<BundleCache>();
        if (cache is null)
        {
            Engine.Log.Error(DLC_NETWORK_ERROR_LOG + $"bundle '{name}': there is no data folder to cache it in");
            return null;
        }

        var body = request.Bytes;
        var encoding = request.ResponseHeaders.GetValueOrDefault("Content-Encoding")?.Trim() ?? string.Empty;
        var version = GameManager.GetRepoVersionNumber();
        return Platform.Routines.Background.Run(() => Store(name, body, encoding, cache, version));
    }

    /// <summary>
    /// Off the frame thread: inflates the reply when asked, writes it to the ".temp" file and moves it
    /// to the final name when it holds the bundle; null when stored, else the error line to log.
    /// </summary>
    private static string? Store(string name, byte[] body, string encoding, BundleCache cache, int version)
    {
        if (!Decode(body, encoding, out var bytes, out var decodeError))
        {
            return DLC_NETWORK_ERROR_LOG + $"bundle '{name}': {decodeError}";
        }

        var temp = cache.TempPathFor(name, version);
        try
        {
            // A leftover of a broken run (a pipe, even) is removed first, never written through.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }

            FileStore.WriteBytes(temp, bytes);
            return cache.TryCommitDownload(temp, name, version, out var problem)
                ? null
                : $"Bundle download '{name}' (version {version.ToString(CultureInfo.InvariantCulture)}) is not a valid bundle: {problem}; discarded";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            var line = DLC_NETWORK_ERROR_LOG + $"bundle '{name}' could not be stored: {e.Message}";
            try
            {
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                line += $"; '{temp}' could not be deleted: {cleanup.Message}";
            }

            return line;
        }
    }

    /// <summary>The reply's bytes, inflated when the server answered the "deflate" we asked for.</summary>
    private static bool Decode(byte[] body, string encoding, out byte[] bytes, out string? error)
    {
        bytes = body;
        error = null;
        if (encoding.Length == 0 || string.Equals(encoding, "identity", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (!string.Equals(encoding, DLC_ACCEPT_ENCODING, StringComparison.OrdinalIgnoreCase))
        {
            error = $"the reply's content encoding '{encoding}' was not asked for";
            return false;
        }

        // HTTP's "deflate" is zlib data.
        if (TryInflate(body, out var inflated))
        {
            bytes = inflated;
            return true;
        }

        error = "the deflated reply cannot be inflated";
        return false;
    }

    private static bool TryInflate(byte[] compressed, out byte[] result)
    {
        result = [];
        try
        {
            using var input = new MemoryStream(compressed);
            using var inflater = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = inflater.Read(chunk, 0, chunk.Length)) > 0)
            {
                output.Write(chunk, 0, read);
                if (output.Length > BundleFile.MaxFileBytes)
                {
                    return false;
                }
            }

            result = output.ToArray();
            return result.Length > 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private IEnumerator LoadFromCache(string name)
    {
        if (bundle.ContainsKey(name))
        {
            yield break;
        }

        failedBundles.Remove(name);
        var path = getCachePath(name);
        var loader = Engine.World.GetService<BundleLoader>();
        if (path is null || loader is null)
        {
            Engine.Log.Error(DLC_LOCAL_ERROR_LOG + (loader is null ? "there is no bundle cache" : $"bundle name '{name}' refused: {BundleCache.RefusedName(name)}"));
            failedBundles.Add(name);
            yield break;
        }

        BundleLoadRequest load;
        try
        {
            // The plain path: a file address would read "%" in a bundle name as an escape. The file
            // (up to 16 MB) is read and checked off the frame.
            load = loader.LoadAsync(path, GameManager.GetRepoVersionNumber());
        }
        catch (Exception e)
        {
            // Whatever the content does with the bundle, the load ends and is flagged.
            load = new BundleLoadRequest(null, e.Message);
        }

        yield return load;

        if (load.Bundle is null)
        {
            Engine.Log.Error(DLC_LOCAL_ERROR_LOG + load.Error);
            failedBundles.Add(name);
        }
        else
        {
            bundle[name] = load.Bundle;
        }
    }
}
