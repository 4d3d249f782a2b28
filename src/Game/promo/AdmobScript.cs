/*
 * Decides when ads load and show, and makes sure waiting callers go on. Static methods forward to
 * the one live Instance and cope with there being none. Network events are posted to a queue;
 * OnUpdate drains it, stamps load and close times, retries failed loads and fires a due
 * interstitial. Each kind of ad keeps its own error flag, time stamp and failure count, while
 * chances, the wanted state of the banner and the last interstitial time are static and outlive a
 * manager until ResetStatics.
 */
using System.Collections.Concurrent;
using Platform.Ads;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Which ad networks serve interstitials and rewarded videos, in order.</summary>
public enum OpAdMode
{
    /// <summary>
    /// The mobile-ads network is tried first and the video-ad network only when the first has
    /// nothing to show.
    /// </summary>
    Mix = 0,
    AdmobOnly = 1,
    VideoAdOnly = 2,
}

/// <summary>
/// The ad manager: banner, interstitials and rewarded videos over the mobile-ads network, with the
/// video-ad network as a second source. The rest of the game calls only <see cref="AdsBannerShow"/>
/// and <see cref="s_ShowInterstitial"/>. A continuation handed in with an interstitial request runs
/// exactly once: at once when no ad shows, else when the ad closes. Network notifications may arrive
/// on any thread; they are queued and handled in the next frame update.
/// </summary>
public class AdmobScript : Behaviour
{
    public delegate void CallbackFunc();

    public delegate void OnCloseAdCallback(bool bSuccess);

    public const string OBJECT_NAME = "admob";
    public const string PAID_VERSION_KEY = "isPaidVersion";
    public const string VIDEO_NOT_READY_TEXT = "VIDEO IS NOT READY!";

    /// <summary>Real seconds after an interstitial before an unforced request may show another.</summary>
    public const float INTERSTITIAL_GAP_SECONDS = 15f;

    /// <summary>
    /// Measured from the last load result or request, not from the first failure.
    /// </summary>
    public const float LOAD_RETRY_SECONDS = 30f;
    public const float VIDEO_RELOAD_SECONDS = 10f;
    public const float BANNER_START_DELAY_SECONDS = 3f;

    /// <summary>A kind of ad whose failure count is above this is not retried in the run.</summary>
    public const int MAX_RETRIED_FAILURES = 10;

    public static AdmobScript? Instance;
    /// <summary>
    /// Chances are tested by Passes: 100 lets every roll through, while 95 lets rolls 0 to 95
    /// through, which is 96 of 100.
    /// </summary>
    public static int s_showAdBar = 100;
    public static int s_showInterstitial = 95;
    /// <summary>
    /// Compared with a strict less-than, unlike the other chances: 0 lets no roll through, and 30
    /// would let 0 to 29 through.
    /// </summary>
    public static int s_showVideo;
    /// <summary>
    /// Records the wish even when no manager or banner exists; OnBannerLoaded reads it to decide
    /// whether a fresh banner stays visible.
    /// </summary>
    public static bool sbBarStatus;
    public static OpAdMode s_mode = OpAdMode.Mix;
    /// <summary>
    /// The start value lies far enough back that the first request passes the gap: at 0 seconds, 0
    /// - (-100) is 100, above 15.
    /// </summary>
    public static float LastInterstitialAdClosedTime = -100f;
    public static int VideoCheckCount;
    /// <summary>
    /// Set by the first manager to start, so a later one in the same run does not apply the paid
    /// edition's chances again.
    /// </summary>
    public static bool requireConfig;

    /// <summary>Draws the 0..99 roll of an ad chance; the world's random numbers when null.</summary>
    public static Func<int>? s_roll;

    private static bool s_trackingRequested;

    /// <summary>The edition flag; a paid edition shows fewer interstitials.</summary>
    public bool isPaidVersion;

    public AdPosition m_barPostion = AdPosition.Bottom;

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;

    // The interstitial last shown: spent, so the next request makes a new one.
    private IInterstitialAd? m_ShownInterstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    public OpVideoAds? m_OpVideoAds;

    /// <summary>The mobile-ads account's app id; read at start, passed to nothing.</summary>
    public string appId { get; private set; } = string.Empty;

    /// <summary>
    /// The one waiting continuation. Take it through TakeContinuation, which empties the field, or
    /// it could run twice.
    /// </summary>
    public Action? mOnInterstitialAdClosedFunc;
    /// <summary>
    /// True while a request waits for its due time in fShowInterstitial, which is on the real-time
    /// clock.
    /// </summary>
    public bool bShowInterstitial;
    public float fShowInterstitial;

    /// <summary>
    /// The mobile-ads network's video reports through onRewardFunc and onCloseFunc, the video-ad
    /// network's through m_OnCloseAdCallback. Each new reward request replaces all three.
    /// </summary>
    public CallbackFunc? onRewardFunc;
    public CallbackFunc? onCloseFunc;
    public OnCloseAdCallback? m_OnCloseAdCallback;

    public bool isBarLoadError;
    /// <summary>
    /// Handlers raise the update flags rather than write the time; OnUpdate turns them into stamps
    /// right after draining the queue, so the retry checks below it see the new time in the same
    /// frame.
    /// </summary>
    public bool updateLastLoadBarTime;
    public float lastLoadBarTime;
    public int barFailedCount;

    public bool isSpotoLoadError;
    public bool updateLastLoadSpotTime;
    public float lastLoadSpotTime;
    public int spotFailedCount;

    public bool isVideoLoadError;
    public bool updateLastLoadVideoTime;
    public float lastLoadVideoTime;
    public int videoFailedCount;
    public bool isVideoClosed;
    public bool updateVideoCloseTime;
    public float lastVideoCloseTime;

    private readonly ConcurrentQueue<Action> _notifications = new();
    /// <summary>
    /// The absent implementation stands in until OnStart, so the field is never null.
    /// </summary>
    private IMobileAds _ads = new AbsentMobileAds();
    private string adBarUnitId = string.Empty;
    private string adInterstitialUnitId = string.Empty;
    private string adRewardVideoUnitId = string.Empty;

    static AdmobScript()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>Whether the banner is wanted.</summary>
    public static bool bannerShown => sbBarStatus;

    private static bool HasManager => Instance.IsAlive();

    private static float Now => Clock.RealTimeSinceStartup;

    // ---- what the rest of the game calls --------------------------------------------------------

    public static void AdsBannerShow(bool bShow)
    {
        if (bShow)
        {
            s_ShowBannerView();
        }
        else
        {
            s_HideBannerView();
        }
    }

    public static void s_ShowBannerView()
    {
        if (sbBarStatus)
        {
            return;
        }

        sbBarStatus = true;
        if (HasManager)
        {
            // With no banner made yet the flag alone is enough, because the banner is left visible
            // when it loads.
            Instance!.bannerView?.Show();
        }
    }

    public static void s_HideBannerView()
    {
        if (!sbBarStatus)
        {
            return;
        }

        sbBarStatus = false;
        if (HasManager)
        {
            Instance!.bannerView?.Hide();
        }
    }

    /// <summary>Asks for an interstitial after <paramref name="time"/> real seconds; the continuation runs exactly once.</summary>
    public static void s_ShowInterstitial(float time, Action? action, bool bForce)
    {
        if (HasManager)
        {
            Instance!.ShowInterstitial(time, action, bForce);
        }
        else
        {
            // With no manager nothing can show, so the caller goes on at once and is not left
            // waiting.
            action?.Invoke();
        }
    }

    public static bool s_ShowRewardVideoIfReady(OnCloseAdCallback? closeCallback)
    {
        if (!HasManager || !Instance!.IsRewardVideoReady())
        {
            return false;
        }

        var manager = Instance;
        // The local flag joins two notices: a reward handled before the close makes the callback
        // receive true, and a close with no reward gives false. The queue keeps the notices in the
        // order they were posted.
        var rewarded = false;
        manager.onRewardFunc = () => rewarded = true;
        manager.onCloseFunc = () => closeCallback?.Invoke(rewarded);
        manager.m_OnCloseAdCallback = success => closeCallback?.Invoke(success);
        manager.ShowRewardVideo();
        return true;
    }

    public static void s_ShowRewardVideo(OnCloseAdCallback? closeCallback)
    {
        if (!s_ShowRewardVideoIfReady(closeCallback))
        {
            BubbleInfoUGUI.s_ShowText(VIDEO_NOT_READY_TEXT);
        }
    }

    public static void s_ShowInterstitialOrVideo(float time, OnCloseAdCallback? closeCallback)
    {
        // The roll comes first, so a video is tried only when the chance passes; otherwise, or
        // when no video is ready, the interstitial is asked for.
        if (Roll() < s_showVideo && s_ShowRewardVideoIfReady(closeCallback))
        {
            return;
        }

        s_ShowInterstitial(time, null, false);
    }

    public static bool s_IsVideoReady() => HasManager && Instance!.IsRewardVideoReady();

    public static void s_CheckVideoReady(int count)
    {
        VideoCheckCount++;
        // The check runs on every (count + 1)-th call: with count 2, calls one and two only raise
        // the counter, and the third makes 3 > 2, resets it and checks.
        if (VideoCheckCount > count)
        {
            VideoCheckCount = 0;
            if (HasManager)
            {
                Instance!.CheckRewardVideoReady();
            }
        }
    }

    /// <summary>The tracking prompt is asked once per run, whoever asks first.</summary>
    internal static void RequestTracking(Action<string> answer)
    {
        if (s_trackingRequested)
        {
            return;
        }

        // The ask is used up even when the world has no prompt service, and then the answer
        // callback is not run.
        s_trackingRequested = true;
        Engine.World.GetService<ITrackingPrompt>()?.RequestAuthorization(answer);
    }

    /// <summary>A chance c lets rolls 0..c of 0..99 pass.</summary>
    internal static bool Passes(int chance) => Roll() <= chance;

    private static int Roll() => s_roll?.Invoke() ?? Engine.World.Random.Range(0, 100);

    // ---- lifetime --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        RequestTracking(SetResult);
        if (isPaidVersion)
        {
            OpGlobals.InitLine(PAID_VERSION_KEY, "1", 0);
        }
    }

    protected override void OnStart()
    {
        // A second manager removes its whole object and returns before it subscribes to anything,
        // so the first one stays the only listener.
        if (HasManager && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        var conf = AdConf.Instance;
        appId = conf.appId.RawValue;
        adBarUnitId = conf.adBarUnitId.RawValue;
        adInterstitialUnitId = conf.adInterstitialUnitId.RawValue;
        adRewardVideoUnitId = conf.adRewardVideoUnitId.RawValue;
        Instance = this;
        SceneObject.KeepAcrossSceneChanges = true;

        _ads = Engine.World.GetService<IMobileAds>() ?? new AbsentMobileAds();
        _ads.Initialize(() => { });
        m_OpVideoAds = SceneObject.AddComponent<OpVideoAds>();

        // One rewarded video object serves every load, so its events are subscribed once here;
        // interstitials and banners are new objects and subscribe when made.
        var video = _ads.RewardedVideo;
        rewardBasedVideo = video;
        video.Loaded += () => Post(OnVideoLoaded);
        video.FailedToLoad += _ => Post(OnVideoFailed);
        video.Rewarded += () => Post(OnVideoRewarded);
        video.Closed += () => Post(OnVideoClosed);

        if (!requireConfig)
        {
            requireConfig = true;
            if (Platform.Storage.Prefs.GetInt(PAID_VERSION_KEY, 0) != 0)
            {
                s_showAdBar = 5;
                s_showInterstitial = 5;
            }
        }

        RequestInterstitial();
        RequestRewardedVideo();
        s_showAdBar = 10;
        StartRoutine(Utility.delay(BANNER_START_DELAY_SECONDS, RequestBanner));
    }

    protected override void OnUpdate()
    {
        // Drained before anything else, so that flags and counts set by the handlers are acted on
        // below in this same update.
        while (_notifications.TryDequeue(out var notification))
        {
            notification();
        }

        var now = Now;
        if (updateLastLoadBarTime)
        {
            updateLastLoadBarTime = false;
            lastLoadBarTime = now;
        }

        if (updateLastLoadVideoTime)
        {
            updateLastLoadVideoTime = false;
            lastLoadVideoTime = now;
        }

        if (updateLastLoadSpotTime)
        {
            updateLastLoadSpotTime = false;
            lastLoadSpotTime = now;
        }

        if (updateVideoCloseTime)
        {
            updateVideoCloseTime = false;
            lastVideoCloseTime = now;
        }

        // A failure stamped at 100 s is retried at 130 s. The tenth failure in a row is still
        // retried and the eleventh is not; a successful load sets the count back to 0. Clearing
        // the flag first gives one request for each failure.
        if (isBarLoadError && barFailedCount <= MAX_RETRIED_FAILURES && now - lastLoadBarTime >= LOAD_RETRY_SECONDS)
        {
            lastLoadBarTime = now;
            isBarLoadError = false;
            RequestBanner();
        }

        // Two reasons to load: a failure 30 s old within the limit, or a close 10 s old, which the
        // failure limit does not hold back. RequestRewardedVideo clears both flags, so this does
        // not repeat on the next frame.
        if ((isVideoLoadError && videoFailedCount <= MAX_RETRIED_FAILURES && now - lastLoadVideoTime >= LOAD_RETRY_SECONDS)
            || (isVideoClosed && now - lastVideoCloseTime >= VIDEO_RELOAD_SECONDS))
        {
            RequestRewardedVideo();
        }

        if (isSpotoLoadError && spotFailedCount <= MAX_RETRIED_FAILURES && now - lastLoadSpotTime >= LOAD_RETRY_SECONDS)
        {
            isSpotoLoadError = false;
            lastLoadSpotTime = now;
            RequestInterstitial();
        }

        if (bShowInterstitial && now >= fShowInterstitial)
        {
            // Cleared before the show, because the show may run a continuation that makes a new
            // request; clearing it afterwards would lose that request.
            bShowInterstitial = false;
            ShowInterstitial();
        }
    }

    /// <summary>The native side's answer to the tracking prompt; the manager needs nothing of it.</summary>
    public void SetResult(string result)
    {
    }

    // ---- interstitials ----------------------------------------------------------------------------

    public void ShowInterstitial(float time, Action? action, bool bForce)
    {
        // With the last ad at 100 s, an unforced request at 110 s is refused (10 < 15) and one at
        // 115 s is accepted. A forced request skips the test.
        if (!bForce && Now - LastInterstitialAdClosedTime < INTERSTITIAL_GAP_SECONDS)
        {
            // Too soon after the last one: nothing shows, so every waiting caller goes on now.
            var held = TakeContinuation();
            held?.Invoke();
            action?.Invoke();
            return;
        }

        // Only one request can wait, so a newer one replaces the older. The older caller's
        // continuation runs last, once the new request is stored, so a request it makes itself is
        // not overwritten.
        var displaced = TakeContinuation();
        bShowInterstitial = true;
        fShowInterstitial = Now + time;
        mOnInterstitialAdClosedFunc = action;
        displaced?.Invoke();
    }

    /// <summary>The due show, by source order; when no source shows an ad the caller goes on at once.</summary>
    public void ShowInterstitial()
    {
        var shown = s_mode switch
        {
            OpAdMode.AdmobOnly => ShowInterstitial_Admob(),
            OpAdMode.VideoAdOnly => ShowInterstitial_VideoAds(),
            _ => ShowInterstitial_Admob() || ShowInterstitial_VideoAds(),
        };
        // Each source leaves the continuation in its field when it returns false, which is what
        // lets this line run it.
        if (!shown)
        {
            TakeContinuation()?.Invoke();
        }
    }

    public bool ShowInterstitial_Admob()
    {
        if (interstitial is { IsLoaded: true })
        {
            // A failed roll leaves the ad loaded for a later request. In Mix mode the video-ad
            // source then makes a roll of its own.
            if (!Passes(s_showInterstitial))
            {
                return false;
            }

            // The gap counts from the show at first, and OnInterstitialClosed moves it to the
            // close. The ad is marked as spent before Show, so a following request makes a new
            // one.
            LastInterstitialAdClosedTime = Now;
            m_ShownInterstitial = interstitial;
            interstitial.Show();
            return true;
        }

        // The error flag is dropped because a load is asked for right here; left set, it would
        // make OnUpdate ask again.
        isSpotoLoadError = false;
        RequestInterstitial();
        return false;
    }

    public bool ShowInterstitial_VideoAds()
    {
        if (!m_OpVideoAds.IsAlive() || !m_OpVideoAds.IsVideoAdReady())
        {
            return false;
        }

        if (!Passes(s_showInterstitial))
        {
            return false;
        }

        // The video's end hands the continuation on; taken now so nothing else can run it too.
        var continuation = TakeContinuation();
        if (m_OpVideoAds.ShowVideoAd(continuation))
        {
            return true;
        }

        // Nothing was shown, so the continuation goes back for ShowInterstitial to take and run.
        mOnInterstitialAdClosedFunc = continuation;
        return false;
    }

    public void RequestInterstitial()
    {
        // An ad not shown yet (its load failed or has not come) is asked to load again: only a shown ad is spent.
        if (interstitial is { } current && !ReferenceEquals(current, m_ShownInterstitial))
        {
            current.Load();
            return;
        }

        // Here the field holds either nothing or the ad already shown, which is released before
        // its replacement is made.
        interstitial?.Destroy();
        interstitial = NewInterstitial();
        interstitial.Load();
    }

    // Apart from the request, so that asking a kept ad again makes no closure for a new one's notices.
    private IInterstitialAd NewInterstitial()
    {
        var ad = _ads.CreateInterstitial(adInterstitialUnitId);
        // Each notice carries the ad it came from, so the handlers can tell a late notice of a
        // replaced ad from one of the current ad.
        ad.Loaded += () => Post(() => OnInterstitialLoaded(ad));
        ad.FailedToLoad += _ => Post(() => OnInterstitialFailed(ad));
        ad.Closed += () => Post(() => OnInterstitialClosed(ad));
        ad.LeavingApplication += () => Post(() => OnInterstitialLeftApplication(ad));
        return ad;
    }

    public void DestoryInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    private void OnInterstitialLoaded(IInterstitialAd ad)
    {
        // A notice queued before its ad was replaced or dropped must not change the state of the
        // current one.
        if (!ReferenceEquals(ad, interstitial))
        {
            return;
        }

        isSpotoLoadError = false;
        updateLastLoadSpotTime = true;
        spotFailedCount = 0;
    }

    private void OnInterstitialFailed(IInterstitialAd ad)
    {
        if (!ReferenceEquals(ad, interstitial))
        {
            return;
        }

        isSpotoLoadError = true;
        updateLastLoadSpotTime = true;
        spotFailedCount++;
    }

    private void OnInterstitialClosed(IInterstitialAd ad)
    {
        if (!ReferenceEquals(ad, interstitial))
        {
            return;
        }

        // Stamped before the continuation runs, so an unforced request made inside it already
        // falls within the gap. The closed ad is spent, so the request at the end makes a new one.
        LastInterstitialAdClosedTime = Now;
        TakeContinuation()?.Invoke();
        RequestInterstitial();
    }

    private void OnInterstitialLeftApplication(IInterstitialAd ad)
    {
        if (!ReferenceEquals(ad, interstitial))
        {
            return;
        }

        // The ad is dropped here, so no closed notice of it is heard: the waiting caller goes on now.
        ad.Destroy();
        // The next due show finds no ad loaded and asks for a new one.
        interstitial = null;
        TakeContinuation()?.Invoke();
    }

    private Action? TakeContinuation()
    {
        // The field is emptied before the caller invokes the result, so a continuation that asks
        // for another ad can store its own without being cleared or run twice.
        var held = mOnInterstitialAdClosedFunc;
        mOnInterstitialAdClosedFunc = null;
        return held;
    }

    // ---- banner -----------------------------------------------------------------------------------

    public void RequestBanner()
    {
        // The old banner goes before the roll, so a failed roll leaves no banner at all.
        DestroyBanner();
        if (!Passes(s_showAdBar))
        {
            return;
        }

        var banner = _ads.CreateBanner(adBarUnitId, m_barPostion);
        bannerView = banner;
        banner.Loaded += () => Post(() => OnBannerLoaded(banner));
        banner.FailedToLoad += _ => Post(() => OnBannerFailed(banner));
        banner.LeavingApplication += () => Post(() => OnBannerLeftApplication(banner));
        banner.Load();
    }

    /// <summary>
    /// Builds a new banner after a fresh roll, whereas ShowBannerView only reveals the one that
    /// exists.
    /// </summary>
    public void ShowBanner() => RequestBanner();

    public void HideBanner() => DestroyBanner();

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void ShowBannerView() => bannerView?.Show();

    public void HideBannerView() => bannerView?.Hide();

    public void RestorePostion() => bannerView?.SetPosition(m_barPostion);

    private void OnBannerLoaded(IBannerView banner)
    {
        if (!ReferenceEquals(banner, bannerView))
        {
            return;
        }

        barFailedCount = 0;
        isBarLoadError = false;
        updateLastLoadBarTime = true;
        // Loading may end while the banner is not wanted, for example after s_HideBannerView was
        // called, so it is hidden here.
        if (!sbBarStatus)
        {
            banner.Hide();
        }
    }

    private void OnBannerFailed(IBannerView banner)
    {
        if (!ReferenceEquals(banner, bannerView))
        {
            return;
        }

        isBarLoadError = true;
        updateLastLoadBarTime = true;
        barFailedCount++;
    }

    private void OnBannerLeftApplication(IBannerView banner)
    {
        // Dropping the banner sets no error flag, so the retry in OnUpdate does not bring it back.
        if (ReferenceEquals(banner, bannerView))
        {
            DestroyBanner();
        }
    }

    // ---- rewarded video ---------------------------------------------------------------------------

    public void RequestRewardedVideo()
    {
        // Clears both reload reasons and restarts both clocks, so a new failure or close is timed
        // from its own notice.
        var now = Now;
        isVideoLoadError = false;
        lastLoadVideoTime = now;
        isVideoClosed = false;
        lastVideoCloseTime = now;
        rewardBasedVideo?.Load(adRewardVideoUnitId);
    }

    public bool IsRewardVideoReady() => s_mode switch
    {
        OpAdMode.AdmobOnly => IsRewardVideoReady_Admob(),
        OpAdMode.VideoAdOnly => IsRewardVideoReady_VideoAds(),
        _ => IsRewardVideoReady_Admob() || IsRewardVideoReady_VideoAds(),
    };

    public bool IsRewardVideoReady_Admob() => rewardBasedVideo is { IsLoaded: true };

    public bool IsRewardVideoReady_VideoAds() => m_OpVideoAds.IsAlive() && m_OpVideoAds.IsRewardVideoReady();

    /// <summary>Like <see cref="IsRewardVideoReady"/>, but asks the mobile-ads network again for a video it has not loaded.</summary>
    public bool CheckRewardVideoReady()
    {
        if (s_mode != OpAdMode.VideoAdOnly && !IsRewardVideoReady_Admob())
        {
            RequestRewardedVideo();
        }

        return IsRewardVideoReady();
    }

    public bool ShowRewardVideo() => s_mode switch
    {
        OpAdMode.AdmobOnly => ShowRewardVideo_Admob(),
        OpAdMode.VideoAdOnly => ShowRewardVideo_VideoAds(),
        _ => ShowRewardVideo_Admob() || ShowRewardVideo_VideoAds(),
    };

    public bool ShowRewardVideo_Admob()
    {
        if (IsRewardVideoReady_Admob())
        {
            rewardBasedVideo!.Show();
            return true;
        }

        // Loads a video for a later call and returns false, which in Mix mode passes the turn to
        // the video-ad network.
        RequestRewardedVideo();
        return false;
    }

    public bool ShowRewardVideo_VideoAds() =>
        m_OpVideoAds.IsAlive() && m_OpVideoAds.ShowRewardVideo((success, _) => m_OnCloseAdCallback?.Invoke(success));

    private void OnVideoLoaded()
    {
        isVideoLoadError = false;
        updateLastLoadVideoTime = true;
        videoFailedCount = 0;
    }

    private void OnVideoFailed()
    {
        // Raised together with the update flag, so the 30 s wait starts at this failure and not at
        // an older stamp.
        isVideoLoadError = true;
        updateLastLoadVideoTime = true;
        videoFailedCount++;
    }

    private void OnVideoRewarded() => onRewardFunc?.Invoke();

    private void OnVideoClosed()
    {
        onCloseFunc?.Invoke();
        isVideoClosed = true;
        // Without a fresh stamp the 10 s wait would be measured from an older time and the reload
        // could start at once.
        updateVideoCloseTime = true;
    }

    /// <summary>Network notifications wait here for the next frame update.</summary>
    private void Post(Action notification) => _notifications.Enqueue(notification);

    /// <summary>
    /// These values must match the field initialisers above, so that a reset run starts like the
    /// first; a new static field needs a line here too.
    /// </summary>
    private static void ResetStatics()
    {
        Instance = null;
        s_showAdBar = 100;
        s_showInterstitial = 95;
        s_showVideo = 0;
        sbBarStatus = false;
        s_mode = OpAdMode.Mix;
        LastInterstitialAdClosedTime = -100f;
        VideoCheckCount = 0;
        requireConfig = false;
        s_roll = null;
        s_trackingRequested = false;
    }
}
