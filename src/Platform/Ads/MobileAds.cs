namespace Platform.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>
/// The notifications an ad object raises. They may arrive on any thread and at any later time, so
/// receivers hand them to their own main loop.
/// </summary>
public interface IAdEvents
{
    event Action? Loaded;

    /// <summary>The text is the network's reason.</summary>
    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Closed;

    event Action? LeavingApplication;
}

/// <summary>A banner of the standard size.</summary>
public interface IBannerView : IAdEvents
{
    void Load();

    void Show();

    void Hide();

    void Destroy();

    void SetPosition(AdPosition position);
}

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd : IAdEvents
{
    bool IsLoaded { get; }

    void Load();

    void Show();

    void Destroy();
}

/// <summary>The network's one shared rewarded video.</summary>
public interface IRewardedVideoAd : IAdEvents
{
    event Action? Started;

    event Action? Rewarded;

    bool IsLoaded { get; }

    void Load(string unitId);

    void Show();
}

/// <summary>A mobile-ads network: banners, interstitials and a rewarded video.</summary>
public interface IMobileAds
{
    void Initialize(Action onComplete);

    IBannerView CreateBanner(string unitId, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedVideoAd RewardedVideo { get; }
}

/// <summary>How a video placement ended.</summary>
public enum VideoShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a video-ad network tells its listener; may arrive on any thread.</summary>
public interface IVideoAdsListener
{
    void OnVideoReady(string placementId);

    void OnVideoError(string message);

    void OnVideoStart(string placementId);

    void OnVideoFinish(string placementId, VideoShowResult result);
}

/// <summary>A video-ad network with named placements.</summary>
public interface IVideoAds
{
    bool IsSupported { get; }

    void AddListener(IVideoAdsListener listener);

    void Initialize(string gameId, bool testMode);

    /// <summary>Readiness of a placement; null asks for the default one.</summary>
    bool IsReady(string? placementId = null);

    void Show(string placementId);
}

/// <summary>The operating system's app-tracking prompt; the answer comes back as text, at some later time or never.</summary>
public interface ITrackingPrompt
{
    void RequestAuthorization(Action<string> answer);
}
