namespace Game;

/// <summary>
/// The ad manager. Until the ad layer exists this stand-in only records what was asked of the banner.
/// </summary>
public class AdmobScript
{
    private static readonly List<bool> _bannerRequests = new();

    static AdmobScript()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>Every banner request so far, in order (true: show, false: hide).</summary>
    public static IReadOnlyList<bool> BannerRequests => _bannerRequests;

    /// <summary>Whether the last request asked for the banner.</summary>
    public static bool IsBannerShown => _bannerRequests.Count > 0 && _bannerRequests[^1];

    /// <summary>Shows (true) or hides (false) the banner ad view; no result, no failure.</summary>
    public static void AdsBannerShow(bool bShow) => _bannerRequests.Add(bShow);

    private static void ResetStatics() => _bannerRequests.Clear();
}
