using Platform.Scene;

namespace Game;

/// <summary>
/// The ad manager as the rest of the game calls it. There is no ad network on this platform yet: the
/// banner requests are kept, and an interstitial request goes straight on with its continuation.
/// </summary>
public class AdmobScript : Behaviour
{
    private static readonly List<bool> _bannerRequests = new();

    static AdmobScript()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>Every banner request so far, in order (true: show, false: hide).</summary>
    public static IReadOnlyList<bool> BannerRequests => _bannerRequests;

    /// <summary>What the banner was last asked to do.</summary>
    public static bool bannerShown => _bannerRequests.Count > 0 && _bannerRequests[^1];

    /// <summary>Shows (true) or hides (false) the banner ad view; no result, no failure.</summary>
    public static void AdsBannerShow(bool bShow) => _bannerRequests.Add(bShow);

    /// <summary>No ad is shown, so the continuation runs at once, once.</summary>
    public static void s_ShowInterstitial(float delay, Action? continuation, bool force)
    {
        _ = delay;
        _ = force;
        continuation?.Invoke();
    }

    private static void ResetStatics() => _bannerRequests.Clear();
}
