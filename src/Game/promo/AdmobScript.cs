using Platform.Scene;

namespace Game;

/// <summary>
/// The ad manager as the rest of the game calls it. There is no ad network on this platform yet: the
/// banner wish is kept, and an interstitial request goes straight on with its continuation.
/// </summary>
public class AdmobScript : Behaviour
{
    static AdmobScript()
    {
        GameStatics.RegisterReset(() => bannerShown = false);
    }

    /// <summary>What the banner was last asked to do.</summary>
    public static bool bannerShown { get; private set; }

    public static void AdsBannerShow(bool bShow) => bannerShown = bShow;

    /// <summary>No ad is shown, so the continuation runs at once, once.</summary>
    public static void s_ShowInterstitial(float delay, Action? continuation, bool force)
    {
        _ = delay;
        _ = force;
        continuation?.Invoke();
    }
}
