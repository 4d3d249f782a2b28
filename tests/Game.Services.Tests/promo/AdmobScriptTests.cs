/*
 * Tests the ad manager against fake ad networks, in a game world whose time moves as a test steps
 * it. Most tests start a manager, choose what the fakes have loaded, ask for an ad through a
 * static method, then raise the network's event and step a frame, because a close or finish takes
 * effect only in the next frame. They judge by the calls the fakes count, how often the
 * continuation ran and the recorded time of the last interstitial. Chance is fixed by a queue of
 * rolls.
 */
using Platform.Ads;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.promo;

public sealed class AdmobScriptTests : IDisposable
{
    /// <summary>
    /// A frame lasts a quarter of a second, so Step(4) is one second. The tests' waits are
    /// multiples of it, and a delay of 0.01 is over after one step.
    /// </summary>
    private readonly GameWorld _w = new(frameDelta: 0.25f);
    private readonly FakeMobileAds _ads = new();
    private readonly FakeVideoAds _video = new();
    /// <summary>
    /// Taken in order; when empty the roll is 0, which passes the chances, so a test queues a
    /// number only to make a roll fail.
    /// </summary>
    private readonly Queue<int> _rolls = new();
    private int _runs;

    /// <summary>
    /// xUnit builds a new instance for each test, so the static roll source is set anew and never
    /// draws from an earlier test's queue.
    /// </summary>
    public AdmobScriptTests()
    {
        _w.World.SetService<IMobileAds>(_ads);
        _w.World.SetService<IVideoAds>(_video);
        AdmobScript.s_roll = () => _rolls.Count > 0 ? _rolls.Dequeue() : 0;
    }

    public void Dispose() => _w.Dispose();

    private static float Now => Clock.RealTimeSinceStartup;

    private void Continue() => _runs++;

    /// <summary>
    /// The single step lets the manager start up, so a quarter of a second has already passed when
    /// this returns.
    /// </summary>
    private AdmobScript StartManager()
    {
        var manager = new SceneObject(AdmobScript.OBJECT_NAME).AddComponent<AdmobScript>();
        _w.Step();
        Assert.Same(manager, AdmobScript.Instance);
        return manager;
    }

    [Fact]
    public void WithoutAManagerTheContinuationRunsAtOnceAndTheBannerIsOnlyWanted()
    {
        AdmobScript.s_ShowInterstitial(0.01f, Continue, false);
        Assert.Equal(1, _runs);

        AdmobScript.AdsBannerShow(true);
        Assert.True(AdmobScript.sbBarStatus);
        Assert.False(AdmobScript.s_ShowRewardVideoIfReady(null));
        Assert.False(AdmobScript.s_IsVideoReady());
        _w.Step(5);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void StartSetsTheChancesAndRequestsTheBannerAfterThreeSeconds()
    {
        // With the preference at 1 the chances become 10 and 5; with 0 stored, the interstitial
        // chance is 95.
        _w.Prefs.SetInt(AdmobScript.PAID_VERSION_KEY, 1);
        StartManager();

        Assert.Equal((10, 5), (AdmobScript.s_showAdBar, AdmobScript.s_showInterstitial));
        Assert.Single(_ads.Interstitials);
        Assert.Equal(1, _ads.Video.Loads);
        Assert.Equal(string.Empty, _video.GameId);
        Assert.Empty(_ads.Banners);
        _w.Harness.StepSeconds(3f);
        Assert.Single(_ads.Banners);

        // A second manager gives way to the first.
        var second = new SceneObject(AdmobScript.OBJECT_NAME).AddComponent<AdmobScript>();
        _w.Step();
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void ThePaidEditionFlagStoresItsPreferenceOnlyWhenMissing()
    {
        var holder = new SceneObject("paid");
        // The object is inactive while the component is added, so the flag is already set when
        // activation wakes the manager. The preference is stored at that moment, before any frame
        // runs.
        holder.SetActive(false);
        holder.AddComponent<AdmobScript>().isPaidVersion = true;
        holder.SetActive(true);
        Assert.Equal(1, _w.Prefs.GetInt(AdmobScript.PAID_VERSION_KEY));

        _w.Prefs.SetInt(AdmobScript.PAID_VERSION_KEY, 0);
        var other = new SceneObject("paid again");
        other.SetActive(false);
        other.AddComponent<AdmobScript>().isPaidVersion = true;
        other.SetActive(true);
        // The first frame runs only now, after 0 was stored, so the chances follow the stored
        // preference and not the flags.
        _w.Step();
        Assert.Equal(0, _w.Prefs.GetInt(AdmobScript.PAID_VERSION_KEY));
        Assert.Equal(95, AdmobScript.s_showInterstitial);
    }

    /// <summary>
    /// The gap is 15 seconds and its end is exclusive: at 14.9 the continuation runs inside the
    /// call, at 15.0 the request is queued. Force queues it even one second after the last ad.
    /// </summary>
    [Theory]
    [InlineData(14.9f, false, true)]
    [InlineData(15.0f, false, false)]
    [InlineData(1.0f, true, false)]
    public void AnUnforcedRequestInsideTheGapGoesOnAtOnce(float sinceLast, bool force, bool runsAtOnce)
    {
        var manager = StartManager();
        _w.Step(3);
        AdmobScript.LastInterstitialAdClosedTime = Now - sinceLast;

        AdmobScript.s_ShowInterstitial(0.01f, Continue, force);

        Assert.Equal(runsAtOnce ? 1 : 0, _runs);
        Assert.Equal(!runsAtOnce, manager.bShowInterstitial);
        // With no ad loaded, a queued request still goes on after its delay, while one that
        // already ran must not run again.
        _w.Step();
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void MixGivesEachNetworkItsOwnRollAndGoesOnWhenBothFail()
    {
        StartManager();
        _ads.Interstitials[^1].IsLoaded = true;
        _video.Ready.Add(OpVideoAds.VIDEO_PLACEMENT);
        // Both networks are ready, but 96 is over the chance of 95. Two rolls are needed because
        // each network takes its own.
        _rolls.Enqueue(96);
        _rolls.Enqueue(96);

        AdmobScript.s_ShowInterstitial(0.01f, Continue, false);
        _w.Step();

        Assert.Equal(1, _runs);
        Assert.Empty(_rolls);
        Assert.Equal(0, _ads.Interstitials[^1].Shows);
        Assert.Empty(_video.Shown);
        // Still the starting value: a request that showed nothing does not open a new gap.
        Assert.Equal(-100f, AdmobScript.LastInterstitialAdClosedTime);
    }

    [Fact]
    public void AVideoInterstitialHandsTheContinuationToItsEndAndMarksTheTimeThen()
    {
        StartManager();
        // Only the video network is ready, so the request falls to it.
        _video.Ready.Add(OpVideoAds.VIDEO_PLACEMENT);

        AdmobScript.s_ShowInterstitial(0.01f, Continue, false);
        _w.Step();
        Assert.Equal([OpVideoAds.VIDEO_PLACEMENT], _video.Shown);
        Assert.Equal((0, -100f), (_runs, AdmobScript.LastInterstitialAdClosedTime));

        _w.Step(4);
        // A skipped video counts as an end too, and the continuation still waits for the next
        // frame.
        _video.RaiseFinished(OpVideoAds.VIDEO_PLACEMENT, VideoShowResult.Skipped);
        Assert.Equal(0, _runs);
        _w.Step();
        Assert.Equal((1, Now), (_runs, AdmobScript.LastInterstitialAdClosedTime));
        _w.Step(3);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void AShownInterstitialGoesOnWhenItClosesOnTheMainLoop()
    {
        StartManager();
        var ad = _ads.Interstitials[^1];
        ad.IsLoaded = true;

        AdmobScript.s_ShowInterstitial(0.01f, Continue, false);
        _w.Step();
        Assert.Equal((1, 0), (ad.Shows, _runs));
        // Unlike a video, this interstitial marks the time when shown, and again when it closes.
        var shownAt = AdmobScript.LastInterstitialAdClosedTime;
        Assert.Equal(Now, shownAt);

        _w.Step(8);
        ad.RaiseClosed();
        Assert.Equal(0, _runs);
        _w.Step();
        Assert.Equal(1, _runs);
        Assert.Equal(Now, AdmobScript.LastInterstitialAdClosedTime);
        Assert.True(ad.Destroyed);
        Assert.Equal(2, _ads.Interstitials.Count);

        // A late second closed notice of the old ad changes nothing.
        ad.RaiseClosed();
        _w.Step();
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void EveryContinuationRunsExactlyOnceWhenRequestsReplaceOrLeave()
    {
        StartManager();
        var first = 0;
        var second = 0;
        AdmobScript.s_ShowInterstitial(0.5f, () => first++, false);
        AdmobScript.s_ShowInterstitial(0.5f, () => second++, false);
        // The second request replaces the first, whose continuation runs at once so that it is not
        // lost.
        Assert.Equal((1, 0), (first, second));
        _w.Step(3);
        Assert.Equal((1, 1), (first, second));

        // The user leaves the game through a shown ad: no closed notice will come.
        var ad = _ads.Interstitials[^1];
        ad.IsLoaded = true;
        AdmobScript.s_ShowInterstitial(0.01f, Continue, true);
        _w.Step();
        Assert.Equal(1, ad.Shows);
        ad.RaiseLeaving();
        _w.Step();
        Assert.Equal(1, _runs);
        ad.RaiseClosed();
        _w.Step(2);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void TheBannerFollowsTheWantedFlag()
    {
        StartManager();
        _w.Harness.StepSeconds(3f);
        var banner = Assert.Single(_ads.Banners);

        banner.RaiseLoaded();
        _w.Step();
        // The banner was not wanted when it loaded, so it is hidden; the later pair of false calls
        // adds just one more hide.
        Assert.Equal(1, banner.Hides);

        AdmobScript.AdsBannerShow(true);
        AdmobScript.AdsBannerShow(true);
        Assert.Equal(1, banner.Shows);
        AdmobScript.AdsBannerShow(false);
        AdmobScript.AdsBannerShow(false);
        Assert.Equal(2, banner.Hides);
    }

    [Fact]
    public void BannerFailuresAreRetriedEveryThirtySecondsUntilTheEleventh()
    {
        var manager = StartManager();
        _w.Harness.StepSeconds(3f);
        _ads.Banners[^1].RaiseFailed();
        _w.Step();
        // The retry falls exactly 30 seconds after the frame that handled the failure: nothing at
        // 29.5, a new banner at 30.
        _w.Harness.StepSeconds(29.5f);
        Assert.Single(_ads.Banners);
        _w.Harness.StepSeconds(0.5f);
        Assert.Equal(2, _ads.Banners.Count);

        // A success in between starts the count again.
        _ads.Banners[^1].RaiseLoaded();
        _w.Step();
        Assert.Equal(0, manager.barFailedCount);

        for (var failure = 1; failure <= 11; failure++)
        {
            _ads.Banners[^1].RaiseFailed();
            _w.Step();
            _w.Harness.StepSeconds(30f);
            // Two banners exist before the loop. Failures 1 to 10 add one each, making 12, and the
            // eleventh adds none.
            Assert.Equal(Math.Min(failure, 10) + 2, _ads.Banners.Count);
        }

        _w.Harness.StepSeconds(120f);
        Assert.Equal(12, _ads.Banners.Count);
    }

    [Fact]
    public void AFailedBannerRollMakesNoBanner()
    {
        StartManager();
        // Queued after the start, since the roll is taken when the banner comes due.
        _rolls.Enqueue(11);
        _w.Harness.StepSeconds(3f);
        Assert.Empty(_ads.Banners);
        Assert.Null(AdmobScript.Instance!.bannerView);
    }

    [Fact]
    public void ARewardedVideoOfferPassesTheRewardToTheCloseCallback()
    {
        var manager = StartManager();
        bool? closed = null;
        Assert.False(AdmobScript.s_ShowRewardVideoIfReady(ok => closed = ok));

        _ads.Video.IsLoaded = true;
        Assert.True(AdmobScript.s_ShowRewardVideoIfReady(ok => closed = ok));
        Assert.Equal(1, _ads.Video.Shows);
        // The reward comes before the close and is kept until then; the callback gets it as true.
        _ads.Video.RaiseRewarded();
        _ads.Video.RaiseClosed();
        _w.Step();
        Assert.True(closed);

        // The closed video is loaded again ten seconds later.
        var loads = _ads.Video.Loads;
        _w.Harness.StepSeconds(9.5f);
        Assert.Equal(loads, _ads.Video.Loads);
        _w.Harness.StepSeconds(0.5f);
        Assert.Equal(loads + 1, _ads.Video.Loads);
        Assert.False(manager.isVideoClosed);
    }

    [Fact]
    public void ShowAdWhenSwitchAsksOnEveryThirdCall()
    {
        StartManager();
        var stored = new List<int>();
        var asked = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            // The stored counter goes 1, 2, then back to 0 on the third call, which is the one
            // that asks.
            AdUtil.ShowAdWhenSwitch(0.1f, "switches", 3);
            stored.Add(_w.Prefs.GetInt("switches"));
            asked.Add(AdmobScript.Instance!.bShowInterstitial);
            // Clears the request so that the next pass sees only its own; no frame runs in between
            // to use it up.
            AdmobScript.Instance.bShowInterstitial = false;
        }

        Assert.Equal([1, 2, 0, 1, 2, 0], stored);
        Assert.Equal([false, false, true, false, false, true], asked);
    }
}
