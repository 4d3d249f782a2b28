/*
 * Stands in for the ad and video networks, recording what the game asks of them and letting a test
 * decide when something happens. Load, Show, Hide and Destroy only change counters and flags; no
 * notice follows by itself. A test takes the created object from the lists here and calls one of
 * its Raise methods, which sends the event through FromAnotherThread. State and notices are
 * separate: raising Loaded does not set IsLoaded, so a test that needs both must do both.
 */
using Platform.Ads;

namespace Game.Tests.promo;

/// <summary>
/// Ad networks for tests: every object they make is kept, and its notices are raised on another
/// thread, as real networks do, when the test says so.
/// </summary>
internal sealed class FakeMobileAds : IMobileAds
{
    public List<FakeBanner> Banners { get; } = new();

    public List<FakeInterstitial> Interstitials { get; } = new();

    public FakeRewardedVideo Video { get; } = new();

    public IRewardedVideoAd RewardedVideo => Video;

    /// <summary>Interstitials report loaded as soon as they are asked to load.</summary>
    public bool LoadInterstitialsAtOnce { get; set; }

    /// <summary>
    /// Completes on the caller's own thread before returning, unlike the raised notices.
    /// </summary>
    public void Initialize(Action onComplete) => onComplete();

    public IBannerView CreateBanner(string unitId, AdPosition position)
    {
        var banner = new FakeBanner(unitId);
        Banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        // The flag is copied into the ad here, so changing it later affects only interstitials
        // created afterwards.
        var ad = new FakeInterstitial(unitId, LoadInterstitialsAtOnce);
        Interstitials.Add(ad);
        return ad;
    }

    /// <summary>Runs the notice on a worker thread and waits for it.</summary>
    public static void FromAnotherThread(Action notice) => Task.Run(notice).Wait();
}

internal class FakeAd : IAdEvents
{
    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? LeavingApplication;

    public int Loads { get; protected set; }

    public bool Destroyed { get; protected set; }

    /// <summary>
    /// Returns only when the handlers have run, so a test can assert at once. A handler that throws
    /// surfaces here as an AggregateException, and one that waits for the test thread would hang.
    /// </summary>
    public void RaiseLoaded() => FakeMobileAds.FromAnotherThread(() => Loaded?.Invoke());

    public void RaiseFailed() => FakeMobileAds.FromAnotherThread(() => FailedToLoad?.Invoke("no fill"));

    public void RaiseClosed() => FakeMobileAds.FromAnotherThread(() => Closed?.Invoke());

    public void RaiseLeaving() => FakeMobileAds.FromAnotherThread(() => LeavingApplication?.Invoke());

    public void RaiseOpening() => FakeMobileAds.FromAnotherThread(() => Opening?.Invoke());
}

internal sealed class FakeBanner(string unitId) : FakeAd, IBannerView
{
    public string UnitId { get; } = unitId;

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public void Load() => Loads++;

    public void Show() => Shows++;

    public void Hide() => Hides++;

    public void Destroy() => Destroyed = true;

    public void SetPosition(AdPosition position)
    {
    }
}

internal sealed class FakeInterstitial(string unitId, bool loadAtOnce) : FakeAd, IInterstitialAd
{
    public string UnitId { get; } = unitId;

    public bool IsLoaded { get; set; }

    public int Shows { get; private set; }

    public void Load()
    {
        Loads++;
        // Can only switch the flag on: with loadAtOnce false, a value the test has set survives
        // another Load. Loaded is not raised in either case.
        IsLoaded |= loadAtOnce;
    }

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;
}

internal sealed class FakeRewardedVideo : FakeAd, IRewardedVideoAd
{
    public event Action? Started;

    public event Action? Rewarded;

    /// <summary>
    /// Load leaves this alone; the test sets it.
    /// </summary>
    public bool IsLoaded { get; set; }

    public int Shows { get; private set; }

    public void Load(string unitId) => Loads++;

    public void Show() => Shows++;

    public void RaiseRewarded() => FakeMobileAds.FromAnotherThread(() => Rewarded?.Invoke());

    public void RaiseStarted() => FakeMobileAds.FromAnotherThread(() => Started?.Invoke());
}

internal sealed class FakeVideoAds : IVideoAds
{
    private readonly List<IVideoAdsListener> _listeners = new();

    public bool IsSupported => true;

    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal);

    public List<string> Shown { get; } = new();

    public string? GameId { get; private set; }

    public void AddListener(IVideoAdsListener listener) => _listeners.Add(listener);

    public void Initialize(string gameId, bool testMode) => GameId = gameId;

    /// <summary>
    /// No placement means the default one. Names must match Ready exactly, including case.
    /// </summary>
    public bool IsReady(string? placementId = null) => Ready.Contains(placementId ?? OpVideoAds.VIDEO_PLACEMENT);

    public void Show(string placementId) => Shown.Add(placementId);

    /// <summary>
    /// Listeners are told in the order they were added, all on one worker thread.
    /// </summary>
    public void RaiseFinished(string placementId, VideoShowResult result) =>
        FakeMobileAds.FromAnotherThread(() => _listeners.ForEach(l => l.OnVideoFinish(placementId, result)));
}
