using Platform.Storage;

namespace Game;

/// <summary>Small helpers around the ad manager.</summary>
public static class AdUtil
{
    /// <summary>Counts calls in the integer preference <paramref name="key"/> and asks for an interstitial on every <paramref name="maxCount"/>-th.</summary>
    public static void ShowAdWhenSwitch(float delay, string key, int maxCount)
    {
        var count = Prefs.GetInt(key, 0) + 1;
        if (count >= maxCount)
        {
            Prefs.SetInt(key, 0);
            AdmobScript.s_ShowInterstitial(delay, null, false);
        }
        else
        {
            Prefs.SetInt(key, count);
        }
    }
}
