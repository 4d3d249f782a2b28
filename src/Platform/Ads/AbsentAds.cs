namespace Platform.Ads;

/// <summary>
/// The ad networks of a device without any: objects can be made, loaded and shown, but nothing ever
/// loads, so no ad ever shows and no notification ever arrives.
/// </summary>
public sealed class AbsentMobileAds : IMobileAds
{
    public IRewardedVideoAd RewardedVideo { get; } = new NoVideo();

    public void Initialize(Action onComplete)
    {
    }

    public IBannerView CreateBanner(string unitId, AdPosition position) => new NoBanner();

    public IInterstitialAd CreateInterstitial(string unitId) => new NoInterstitial();

    private abstract class Silent : IAdEvents
    {
        public event Action? Loaded { add { } remove { } }

        public event Action<string>? FailedToLoad { add { } remove { } }

        public event Action? Opening { add { } remove { } }

        public event Action? Closed { add { } remove { } }

        public event Action? LeavingApplication { add { } remove { } }
    }

    private sealed class NoBanner : Silent, IBannerView
    {
        public void Load()
        {
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }

        public void SetPosition(AdPosition position)
        {
        }
    }

    private sealed class NoInterstitial : Silent, IInterstitialAd
    {
        public bool IsLoaded => false;

        public void Load()
        {
        }

        public void Show()
        {
        }

        public void Destroy()
        {
        }
    }

    private sealed class NoVideo : Silent, IRewardedVideoAd
    {
        public event Action? Started { add { } remove { } }

        public event Action? Rewarded { add { } remove { } }

        public bool IsLoaded => false;

        public void Load(string unitId)
        {
        }

        public void Show()
        {
        }
    }
}

/// <summary>A video-ad network that the platform does not support.</summary>
public sealed class AbsentVideoAds : IVideoAds
{
    public bool IsSupported => false;

    public void AddListener(IVideoAdsListener listener)
    {
    }

    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string? placementId = null) => false;

    public void Show(string placementId)
    {
    }
}

/// <summary>A prompt that answers at once with a fixed text (a platform without the prompt answers nothing: leave the service out).</summary>
public sealed class FixedTrackingPrompt : ITrackingPrompt
{
    public FixedTrackingPrompt(string answer)
    {
        Answer = answer;
    }

    public string Answer { get; }

    public int Requests { get; private set; }

    public void RequestAuthorization(Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Requests++;
        answer(Answer);
    }
}
