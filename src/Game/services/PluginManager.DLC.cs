using System.Collections;
using System.Globalization;
using Platform.Content;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The content-download popup of levels that come as downloadable bundles: it counts the bundles
/// to fetch, shows the download's progress, reports a failed download or no network, and starts the
/// level when the player agrees. No level is downloadable content today, so nothing opens it.
/// </summary>
public sealed partial class PluginManager
{
    public enum eDownloadState
    {
        STATE_DOWNLOAD_IDLE = 0,
        STATE_DOWNLOAD_START = 1,
        STATE_DOWNLOAD_UPDATE = 2,
        STATE_DOWNLOAD_END = 3,
        STATE_DOWNLOAD_ERROR = 4,
        STATE_DOWNLOAD_CANCELLED = 5,
        STATE_DOWNLOAD_COUNT = 6,
    }

    /// <summary>Real seconds the finished download waits before the popup says it is complete.</summary>
    public const float DLC_END_PAUSE_SECONDS = 0.5f;

    public eDownloadState downloadState = eDownloadState.STATE_DOWNLOAD_IDLE;
    public Routine? dlcRoutine;
    public string gameName = string.Empty;
    public string assetName = string.Empty;
    public GameState? sceneState;

    // The complete text is up, so the second button now reads OK and starts the level.
    private bool _downloadCompleteShown;

    public bool isDLCGameMode(string assetName, string gameName) => false;

    public bool isGameModeAvailable(string assetName, string gameName) => true;

    public void displayGameModeDLCPopup(string levelName, GameState sceneState, string assetName, string gameName)
    {
        var popup = PopupState.Instance;
        popup.ClearEvents();
        popup.onTouchBtn1 = onGameModeTouchNo;
        popup.onTouchBtn2 = onGameModeTouchYes;

        var resources = ResourceManager.Instance;
        resources.ResetDownloadScreen();
        var version = GameManager.GetRepoVersionNumber();
        if (!IsAssetCached(gameName, version))
        {
            resources.m_totalDownloadsThisDownloadScreen++;
        }

        if (!IsAssetCached(assetName, version))
        {
            resources.m_totalDownloadsThisDownloadScreen++;
        }

        this.gameName = gameName;
        this.sceneState = sceneState;
        this.assetName = assetName;
        downloadState = eDownloadState.STATE_DOWNLOAD_IDLE;
        _downloadCompleteShown = false;

        var screen = PopupState.EnsurePopupScreen();
        screen.SetTexts(Formatted("DLC_POPUP_TITLE", StringManager.Get(levelName)), StringManager.Get("DLC_POPUP_DESC"), StringManager.Get("CANCEL"), StringManager.Get("OK"));
        screen.SetTheme(false);
        PopupState.PushMe(null);
    }

    public void downloadGameModeDLC(string assetName, string gameName)
    {
        // A retry starts from the waiting state: the routine must not read the last ERROR as this attempt's.
        downloadState = eDownloadState.STATE_DOWNLOAD_IDLE;
        _downloadCompleteShown = false;
        if (dlcRoutine is null || dlcRoutine.IsDone)
        {
            dlcRoutine = StartRoutine(updateDLCProgressRoutine());
        }

        checkNetworkStatus(
            () =>
            {
                downloadState = eDownloadState.STATE_DOWNLOAD_START;
                var resources = ResourceManager.Instance;

                // A cancel of an earlier attempt must not end these downloads at once.
                resources.m_dlcDownloadKillFlag = false;
                var version = GameManager.GetRepoVersionNumber();
                foreach (var name in new[] { assetName, gameName })
                {
                    if (!IsAssetCached(name, version))
                    {
                        resources.StartRoutine(resources.downloadDLC(name, true));
                    }
                }
            },
            () =>
            {
                downloadState = eDownloadState.STATE_DOWNLOAD_ERROR;
                PopupState.EnsurePopupScreen().UpdateDesc(StringManager.Get("NO NETWORK"));
            });
    }

    /// <summary>
    /// A downloadable bundle is cached when its file is one the loader reads (plain, not empty, within
    /// the size limit), so an unusable one is downloaded again; any other name counts as cached.
    /// </summary>
    public bool IsAssetCached(string curAssetName, int versionID) =>
        !ResourceManager.isDLCScene(curAssetName) || getAssetPath(curAssetName, versionID) is { } path && BundleCache.IsReadableFile(path);

    /// <summary>The bundle's cache file; null for a name the cache refuses (it could leave the cache folder).</summary>
    public string? getAssetPath(string curAssetName, int versionID) =>
        BundleCache.RefusedName(curAssetName) is null
            ? Engine.World.GetService<BundleCache>()?.PathFor(curAssetName, versionID)
            : null;

    public void onGameModeTouchNo(object? sender)
    {
        ResourceManager.Instance.m_dlcDownloadKillFlag = true;
        dlcRoutine = null;
        downloadState = eDownloadState.STATE_DOWNLOAD_CANCELLED;
        PopupState.PopMe(sender);
    }

    /// <summary>
    /// The second button: OK on the first screen and RETRY after a failure start the downloads; OK
    /// once the download is complete starts the level. While downloading the button is hidden.
    /// </summary>
    public void onGameModeTouchYes(object? sender)
    {
        switch (downloadState)
        {
            case eDownloadState.STATE_DOWNLOAD_IDLE:
            case eDownloadState.STATE_DOWNLOAD_ERROR:
                downloadGameModeDLC(assetName, gameName);
                return;
            case eDownloadState.STATE_DOWNLOAD_END when _downloadCompleteShown:
                PopupState.Instance.hide();
                if (sceneState.OrNull() is { } state)
                {
                    LvlSelectState.Instance.startGame(state, assetName);
                }

                return;
        }
    }

    public IEnumerator updateDLCProgressRoutine()
    {
        yield return null;
        var me = dlcRoutine;
        var endSeenAt = -1f;
        var running = true;
        while (running)
        {
            var screen = PopupState.EnsurePopupScreen();
            var resources = ResourceManager.Instance;
            switch (downloadState)
            {
                case eDownloadState.STATE_DOWNLOAD_START:
                    screen.UpdateButtons(StringManager.Get("CANCEL"), string.Empty);
                    screen.UpdateDesc(Formatted("DLC_PROGRESS_DESC", "0"));
                    downloadState = eDownloadState.STATE_DOWNLOAD_UPDATE;
                    break;
                case eDownloadState.STATE_DOWNLOAD_UPDATE:
                    var progress = resources.getDownloadProgress();
                    var percent = (int)(progress * 100f);
                    if (percent < 0 || DownloadFailed(resources))
                    {
                        downloadState = eDownloadState.STATE_DOWNLOAD_ERROR;
                        break;
                    }

                    screen.UpdateDesc(Formatted("DLC_PROGRESS_DESC", percent.ToString(CultureInfo.InvariantCulture)));

                    // Complete means every bundle is in the cache: a failed or cancelled download
                    // also ends with nothing running and "progress" 1.
                    var version = GameManager.GetRepoVersionNumber();
                    var allCached = IsAssetCached(assetName, version) && IsAssetCached(gameName, version);
                    if (allCached && (resources.getDownloadCount() <= 0 || progress >= 1f))
                    {
                        downloadState = eDownloadState.STATE_DOWNLOAD_END;
                    }
                    else if (resources.getDownloadCount() <= 0)
                    {
                        downloadState = eDownloadState.STATE_DOWNLOAD_ERROR;
                    }

                    break;
                case eDownloadState.STATE_DOWNLOAD_END:
                    if (endSeenAt < 0f)
                    {
                        endSeenAt = Clock.RealTimeSinceStartup;
                    }

                    if (Clock.RealTimeSinceStartup - endSeenAt >= DLC_END_PAUSE_SECONDS)
                    {
                        screen.UpdateButtons(StringManager.Get("CANCEL"), StringManager.Get("OK"));
                        screen.UpdateDesc(StringManager.Get("DLC_DOWNLOAD_COMPLETE"));
                        _downloadCompleteShown = true;
                        running = false;
                    }

                    break;
                case eDownloadState.STATE_DOWNLOAD_ERROR:
                    screen.UpdateButtons(StringManager.Get("CANCEL"), StringManager.Get("RETRY"));
                    screen.UpdateDesc(StringManager.Get("NO NETWORK"));
                    running = false;
                    break;
                case eDownloadState.STATE_DOWNLOAD_CANCELLED:
                    running = false;
                    break;
            }

            if (running)
            {
                yield return null;
            }
        }

        yield return null;
        if (ReferenceEquals(dlcRoutine, me))
        {
            dlcRoutine = null;
        }
    }

    private bool DownloadFailed(ResourceManager resources) =>
        resources.hasBundleFailed(assetName) || resources.hasBundleFailed(gameName);

    // Texts come from the string tables: a broken placeholder shows the text as it is rather than failing.
    private static string Formatted(string key, string arg)
    {
        var format = StringManager.Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
