using System.Collections;
using Platform.Canvas;
using Platform.Hosting;
using Platform.Net;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;
using Platform.Timing;

namespace Game;

/// <summary>
/// Checks the publisher's list of other games once per run: asks for its version text and downloads the
/// list only when the version differs from the cached one. The cache lives in the layer's data folder;
/// every file is written through a temporary file and a rename, and its name comes from the address's
/// last path segment only when that name cannot leave the folder. Icons live in a folder of their
/// own inside it, so an icon whose address ends in the list's or the version's name never takes
/// their place.
/// </summary>
public class MoreGameChecker : Behaviour
{
    public const string CACHE_FOLDER = "moregame";

    /// <summary>The icons' folder inside the cache folder.</summary>
    public const string ICON_FOLDER = "icons";

    /// <summary>Largest list or version text accepted.</summary>
    public const int MaxListBytes = 1024 * 1024;

    /// <summary>Largest icon accepted.</summary>
    public const int MaxIconBytes = 2 * 1024 * 1024;

    /// <summary>Largest icon side, in pixels, read from the picture's header before it is decoded.</summary>
    public const int MaxIconSide = 1024;

    public const string LIST_URL_SETTING = "promo.more_games_url";
    public const string VERSION_URL_SETTING = "promo.more_games_version_url";

    public static string? LocalPath;
    public static string appleUrl = "";
    public static string appleMd5Url = "";
    public static bool initialized;
    public static bool HasGames;

    private static readonly string[] ReservedNames =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    static MoreGameChecker()
    {
        GameStatics.RegisterReset(() =>
        {
            LocalPath = null;
            appleUrl = appleMd5Url = "";
            initialized = HasGames = false;
        });
    }

    public static string? GetLocalPath()
    {
        if (LocalPath is null)
        {
            Engine.Log.Error("You need use 'MoreGameChecker' to check first!");
        }

        return LocalPath;
    }

    /// <summary>Whether the host names a promotion list, so a checker has something to check.</summary>
    public static bool IsConfigured => appleUrl.Length > 0 || Config.Get(LIST_URL_SETTING, string.Empty).Length > 0;

    /// <summary>The cache path of the list file, or null when there is no cache or its address gives no safe name.</summary>
    public static string? GetLocalApple() => CachePath(appleUrl);

    /// <summary>
    /// The cache file for a remote address: the last segment of its path (no query or fragment), decoded
    /// once, refused when empty, a dot name, a device name or holding a separator or another character no
    /// file name may hold, and refused unless it lands inside the cache folder.
    /// </summary>
    public static string? CachePath(string? url) => CachePath(LocalPath, url);

    /// <summary>The cache file of an icon: as <see cref="CachePath(string?)"/>, in the icons' folder.</summary>
    public static string? IconCachePath(string? url) => CachePath(LocalPath is null ? null : Path.Combine(LocalPath, ICON_FOLDER), url);

    private static string? CachePath(string? folder, string? url)
    {
        var name = CacheName(url);
        if (folder is null || name is null)
        {
            return null;
        }

        try
        {
            var path = Path.GetFullPath(SafePath.Combine(folder, name));
            var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return path.StartsWith(root, StringComparison.Ordinal) && path.Length > root.Length ? path : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public static string? CacheName(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return null;
        }

        var path = uri.AbsolutePath;
        var raw = path[(path.LastIndexOf('/') + 1)..];
        string name;
        try
        {
            name = Uri.UnescapeDataString(raw);
        }
        catch (UriFormatException)
        {
            return null;
        }

        if (name.Length == 0 || name == "." || name == ".." || name.Length > 200
            || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || name.Any(char.IsControl) || name.EndsWith('.') || name.EndsWith(' ')
            || ReservedNames.Contains(name.Split('.')[0].Trim(), StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        return name;
    }

    /// <summary>Bytes of a cached file, or null when it is missing or cannot be read.</summary>
    internal static byte[]? ReadCache(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("MoreGame cache file cannot be read: " + Path.GetFileName(path));
            return null;
        }
    }

    /// <summary>Writes a cache file whole or not at all; false (with a log line) when it cannot.</summary>
    internal static bool WriteCache(string? path, byte[] bytes)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            new AtomicFileWriter().Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("MoreGame cache file cannot be written: " + Path.GetFileName(path));
            return false;
        }
    }

    /// <summary>The list as maps of text members; null when the text is not a JSON array.</summary>
    internal static List<Dictionary<string, string>>? ParseList(string text)
    {
        if (JsonData.Parse(text) is not List<object?> items)
        {
            return null;
        }

        var list = new List<Dictionary<string, string>>();
        foreach (var item in items)
        {
            if (item is not Dictionary<string, object?> members)
            {
                continue;
            }

            var entry = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in members)
            {
                if (value is string s)
                {
                    entry[key] = s;
                }
            }

            list.Add(entry);
        }

        return list;
    }

    internal static bool IsUsable(HttpRequest request, int cap) => request.Error is null && request.Bytes.Length <= cap;

    protected override void OnCreate()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        HasGames = false;
        appleUrl = Config.Get(LIST_URL_SETTING, appleUrl);
        appleMd5Url = Config.Get(VERSION_URL_SETTING, appleMd5Url);
        var folder = Path.Combine(OpGlobals.GetLocalDataPath(), CACHE_FOLDER);
        Directory.CreateDirectory(folder);
        LocalPath = folder;
        if (SceneObject.Transform.Parent is null)
        {
            SceneObject.KeepAcrossSceneChanges = true;
        }

        StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        var listPath = GetLocalApple();
        var versionPath = CachePath(appleMd5Url);

        // a cached list that does not parse is as good as none: it is fetched again
        var cachedList = ReadCache(listPath);
        var hasCache = cachedList is not null && ParseList(System.Text.Encoding.UTF8.GetString(cachedList)) is not null;
        var cachedVersion = hasCache ? ReadCache(versionPath) : null;
        var cachedVersionText = cachedVersion is null ? "" : System.Text.Encoding.UTF8.GetString(cachedVersion);

        var versionRequest = Http.Get(appleMd5Url);
        yield return versionRequest;
        if (versionRequest.Error is not null || versionRequest.Bytes.Length > MaxListBytes)
        {
            HasGames = hasCache;
            Engine.Log.Warning("check md5 failed: " + (versionRequest.Error ?? "version text too large"));
            yield break;
        }

        if (hasCache && cachedVersion is not null && versionRequest.Text == cachedVersionText)
        {
            HasGames = true;
            Engine.Log.Info("allreay the latest! No need to update!");
            yield break;
        }

        var versionBytes = versionRequest.Bytes;
        var listRequest = Http.Get(appleUrl);
        yield return listRequest;
        if (IsUsable(listRequest, MaxListBytes) && ParseList(listRequest.Text) is not null
            && WriteCache(listPath, listRequest.Bytes))
        {
            WriteCache(versionPath, versionBytes);
            HasGames = true;
            Engine.Log.Info("MoreGame check done!");
        }

        if (hasCache)
        {
            HasGames = true;
        }
    }
}

/// <summary>Reads the cached list once per run and shows the registered more-games buttons when it has games.</summary>
public class MoreGameLoader : Behaviour
{
    public const float POLL_SECONDS = 3f;

    public static List<Dictionary<string, string>>? GameList;
    public static MoreGameLoader? Instance;
    public static bool bSwitch = true;

    public float startTime;
    public bool needUpdate;
    public Action<List<Dictionary<string, string>>>? onMoreGameLoad;
    public readonly List<SceneObject> m_buttons = new();

    static MoreGameLoader()
    {
        GameStatics.RegisterReset(() =>
        {
            GameList = null;
            Instance = null;
            bSwitch = true;
        });
    }

    public void RegisterLisenter(SceneObject go)
    {
        if (go is null || m_buttons.Contains(go))
        {
            return;
        }

        m_buttons.Add(go);
        if (GameList is { Count: > 0 } && bSwitch)
        {
            go.SetActive(true);
        }
    }

    public void UnRegisterLisenter(SceneObject go) => m_buttons.Remove(go);

    public void ShowButton() => Show(GameList);

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        startTime = Clock.RealTimeSinceStartup - POLL_SECONDS;
        needUpdate = true;
        onMoreGameLoad = Show;
        if (GameList is not null)
        {
            needUpdate = false;
            Show(GameList);
        }
    }

    protected override void OnUpdate()
    {
        if (!needUpdate)
        {
            return;
        }

        var now = Clock.RealTimeSinceStartup;
        if (now - startTime <= POLL_SECONDS)
        {
            return;
        }

        startTime = now;
        if (MoreGameChecker.HasGames)
        {
            needUpdate = false;
            StartRoutine(Load());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator Load()
    {
        yield return null;
        var bytes = MoreGameChecker.ReadCache(MoreGameChecker.GetLocalApple());
        var list = bytes is null ? null : MoreGameChecker.ParseList(System.Text.Encoding.UTF8.GetString(bytes));
        if (list is null)
        {
            Engine.Log.Warning("MoreGame list cannot be read from the cache");
            yield break;
        }

        GameList = list;
        if (list.Count > 0)
        {
            Engine.Log.Info("Load MoreGame Done!");
        }

        onMoreGameLoad?.Invoke(list);
    }

    private void Show(List<Dictionary<string, string>>? list)
    {
        if (list is not { Count: > 0 } || !bSwitch)
        {
            return;
        }

        foreach (var button in m_buttons)
        {
            if (button.IsAlive())
            {
                button.SetActive(true);
            }
        }
    }
}

/// <summary>Registers its more-games buttons with the loader, which shows them once there are games.</summary>
public class MoreGameObserver : Behaviour
{
    public SceneObject[] moreButtons = [];

    protected override void OnStart()
    {
        var loader = MoreGameLoader.Instance;
        if (!loader.IsAlive())
        {
            return;
        }

        foreach (var button in moreButtons)
        {
            loader!.RegisterLisenter(button);
        }
    }

    protected override void OnDestroy()
    {
        var loader = MoreGameLoader.Instance;
        if (!loader.IsAlive())
        {
            return;
        }

        foreach (var button in moreButtons)
        {
            loader!.UnRegisterLisenter(button);
        }
    }
}

/// <summary>The promotion page: fills its tiles from the list, skipping this game, hidden entries and incomplete ones.</summary>
public class GameInfoPage : Behaviour
{
    public const string PLACEHOLDER_TEXTURE = "null_game";

    /// <summary>An entry needs all of these to be shown.</summary>
    public static readonly string[] RequiredKeys = ["id", "status", "title_zh", "title_en", "desc_zh", "desc_en", "apple_id", "icon"];

    public GameInfoItemScript[] m_Items = [];
    public readonly List<GameInfoItemScript> items = new();
    public SceneObject? m_Item;
    public SceneObject? m_Parent;

    protected override void OnEnable()
    {
        var i = 0;
        foreach (var entry in MoreGameLoader.GameList ?? [])
        {
            if (i >= m_Items.Length)
            {
                break;
            }

            if (!RequiredKeys.All(entry.ContainsKey) || entry["id"] == OpGlobals.GameTitle || entry["status"] == "0")
            {
                continue;
            }

            var tile = m_Items[i];
            tile.SceneObject.SetActive(true);
            tile.Init(entry);
            items.Add(tile);
            i++;
        }

        for (; i < m_Items.Length; i++)
        {
            m_Items[i].SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        foreach (var tile in items)
        {
            var image = tile.m_RawImage;
            if (image.IsAlive() && image!.Texture.IsAlive() && image.Texture!.Name != PLACEHOLDER_TEXTURE)
            {
                var texture = image.Texture;
                image.Texture = null;
                Destroy(texture);
            }
        }

        items.Clear();
    }
}

/// <summary>One promotion tile: title, description, icon, and the store page its button opens.</summary>
public class GameInfoItemScript : Behaviour
{
    public Label? m_Title;
    public Label? m_Desc;
    public RawImage? m_RawImage;
    public string m_AppleIdUrl = "";

    private string? pendingIcon;

    public void Init(Dictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var zh = g.txt.GTXTStorageLoc.GetLanguage() == g.txt.GTXTStorageLoc.ELanguage.zh;
        if (m_Title.IsAlive())
        {
            m_Title!.Content = dict.GetValueOrDefault(zh ? "title_zh" : "title_en", "");
        }

        if (m_Desc.IsAlive())
        {
            m_Desc!.Content = dict.GetValueOrDefault(zh ? "desc_zh" : "desc_en", "");
        }

        // the store id goes into an address that is opened: digits only
        var appleId = dict.GetValueOrDefault("apple_id", "");
        m_AppleIdUrl = appleId.Length > 0 && appleId.All(char.IsAsciiDigit)
            ? "https://apps.apple.com" + (zh ? "/cn/app/id" : "/us/app/id") + appleId
            : "";
        pendingIcon = dict.GetValueOrDefault("icon", "");
        if (SceneObject.ActiveInHierarchy)
        {
            StartPendingIcon();
        }
    }

    // A tile filled while its page is still coming up fetches its icon on its first frame.
    protected override void OnUpdate() => StartPendingIcon();

    private void StartPendingIcon()
    {
        if (pendingIcon is not null)
        {
            var url = pendingIcon;
            pendingIcon = null;
            StartRoutine(SetIcon(url));
        }
    }

    public void View()
    {
        if (m_AppleIdUrl.Length > 0)
        {
            Platform.Device.App.OpenUrl(m_AppleIdUrl);
        }
    }

    public IEnumerator SetIcon(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            yield break;
        }

        var path = MoreGameChecker.IconCachePath(url);
        var cached = MoreGameChecker.ReadCache(path);
        if (cached is not null && Decode(cached) is { } fromCache)
        {
            yield return fromCache;
            if (Show(fromCache))
            {
                yield break;
            }
        }

        var request = Http.Get(url, MoreGameChecker.MaxIconBytes);
        yield return request;
        if (!MoreGameChecker.IsUsable(request, MoreGameChecker.MaxIconBytes) || Decode(request.Bytes) is not { } decoding)
        {
            yield break;
        }

        yield return decoding;
        if (Show(decoding))
        {
            MoreGameChecker.WriteCache(path, request.Bytes);
        }
    }

    // Reads the picture's size from its header and decodes only an icon-sized one, off the frame thread.
    private static Platform.Routines.WorkOperation<DecodedImage>? Decode(byte[] bytes)
    {
        if (!DecodedImage.TryReadSize(bytes, out var width, out var height)
            || width > MoreGameChecker.MaxIconSide || height > MoreGameChecker.MaxIconSide)
        {
            return null;
        }

        return Platform.Routines.Background.Run(() => DecodedImage.Decode(bytes, MoreGameChecker.MaxIconSide));
    }

    private bool Show(Platform.Routines.WorkOperation<DecodedImage> decoding)
    {
        if (decoding.Result is not { } image)
        {
            return false;
        }

        if (!m_RawImage.IsAlive())
        {
            return true;
        }

        var texture = new Texture2D(1, 1);
        texture.LoadDecoded(image);
        m_RawImage!.Texture = texture;
        return true;
    }
}
