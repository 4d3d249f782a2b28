/*
 * Shows video ads and routes each ad's end back to the game code that asked for it. A show method
 * checks readiness, stores the caller's callback and starts the placement. OnVideoFinish only
 * queues the result; OnUpdate later runs Finished, which picks the callback by placement id. Each
 * placement has one callback slot, so a show must store its callback before it starts.
 */
using System.Collections.Concurrent;
using Platform.Ads;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The video-ad network beside the ad manager: the "video" placement as a second source of
/// interstitials and the "rewardedVideo" placement. The network's notices are queued and handled in
/// the next frame update.
/// </summary>
public class OpVideoAds : Behaviour, IVideoAdsListener
{
    public delegate void OpVideoAdsCallback(bool bSuccess, string msg);

    public const string VIDEO_PLACEMENT = "video";
    public const string REWARDED_VIDEO_PLACEMENT = "rewardedVideo";

    public Action? mOnInterstitialAdClosedFunc;
    public OpVideoAdsCallback? mRewardVideoCallback;

    private readonly ConcurrentQueue<Action> _notifications = new();
    private IVideoAds _videoAds = new AbsentVideoAds();

    public bool ShowVideoAd(Action? action)
    {
        if (!_videoAds.IsReady())
        {
            return false;
        }

        // A callback still held belongs to a show that never finished; its caller goes on now.
        var displaced = mOnInterstitialAdClosedFunc;
        // The wrapper keeps the field non-null even when action is null, so a held value marks a
        // pending show.
        mOnInterstitialAdClosedFunc = () => action?.Invoke();
        displaced?.Invoke();
        _videoAds.Show(VIDEO_PLACEMENT);
        return true;
    }

    public bool IsVideoAdReady() => _videoAds.IsReady();

    public bool IsRewardVideoReady() => _videoAds.IsReady(REWARDED_VIDEO_PLACEMENT);

    public bool ShowRewardVideo(OpVideoAdsCallback? callback)
    {
        if (!_videoAds.IsReady(REWARDED_VIDEO_PLACEMENT))
        {
            return false;
        }

        mRewardVideoCallback = (success, msg) => callback?.Invoke(success, msg);
        _videoAds.Show(REWARDED_VIDEO_PLACEMENT);
        return true;
    }

    public void HandleShowResult(VideoShowResult result)
    {
    }

    public void OnVideoReady(string placementId)
    {
    }

    public void OnVideoError(string message)
    {
    }

    public void OnVideoStart(string placementId)
    {
    }

    /// <summary>
    /// Touches nothing but the concurrent queue, so it may be called from any thread.
    /// </summary>
    public void OnVideoFinish(string placementId, VideoShowResult result) =>
        _notifications.Enqueue(() => Finished(placementId, result));

    protected override void OnStart()
    {
        _videoAds = Engine.World.GetService<IVideoAds>() ?? new AbsentVideoAds();
        if (_videoAds.IsSupported)
        {
            // Listening starts before Initialize, so notices raised during initialization are not
            // missed.
            _videoAds.AddListener(this);
            _videoAds.Initialize(AdConf.Instance.gameId.RawValue, testMode: false);
        }
    }

    protected override void OnUpdate()
    {
        // Drains until empty, so a notice queued by a running callback is handled in the same
        // update.
        while (_notifications.TryDequeue(out var notification))
        {
            notification();
        }
    }

    private void Finished(string placementId, VideoShowResult result)
    {
        if (placementId == VIDEO_PLACEMENT)
        {
            AdmobScript.LastInterstitialAdClosedTime = Clock.RealTimeSinceStartup;
            var callback = mOnInterstitialAdClosedFunc;
            // Cleared before the call, so a callback that starts another show keeps the newly
            // stored one.
            mOnInterstitialAdClosedFunc = null;
            callback?.Invoke();
        }
        else if (placementId == REWARDED_VIDEO_PLACEMENT && mRewardVideoCallback is { } reward)
        {
            mRewardVideoCallback = null;
            // Only Finished counts as success; the message is the result's enum name, so a
            // completed video gives (true, "Finished").
            reward(result == VideoShowResult.Finished, result.ToString());
        }
    }
}
