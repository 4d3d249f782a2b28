using System.Collections;
using System.Globalization;
using Platform.Device;
using Platform.Hosting;

namespace Game;

/// <summary>The store links: the publisher's page and this app's page, opened (not fetched).</summary>
public static class StoreView
{
    public const string DEVELOPER_ID_SETTING = "promo.developer_id";

    /// <summary>The publisher's developer id in the store, from the host's settings.</summary>
    public static string DeveloperId => Config.Get(DEVELOPER_ID_SETTING, string.Empty);

    public static IEnumerator MoreGame()
    {
        App.OpenUrl("market://developer?id=" + Uri.EscapeDataString(DeveloperId));
        yield break;
    }

    public static IEnumerator RateGame()
    {
        App.OpenUrl("market://details?id=" + Uri.EscapeDataString(OpGlobals.BundleId));
        yield break;
    }

    /// <summary>−1 for no text; else the trimmed text as a decimal, 0 when it is not one.</summary>
    public static int StringToInt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return -1;
        }

        return int.TryParse(str.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static void RegisterCallBack(Action? callback)
    {
        _ = callback;
    }
}
