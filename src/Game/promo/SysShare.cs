using System.Collections;
using Platform.Device;
using Platform.Hosting;

namespace Game;

/// <summary>The share links: opened in the browser with every value escaped, never fetched.</summary>
public partial class Sys
{
    public const string FEED_DIALOG = "https://www.facebook.com/dialog/feed";
    public const string TWEET_INTENT = "https://twitter.com/intent/tweet";
    public const string VK_SHARE = "https://vk.com/share.php";

    public const string PUBLISHER_HANDLE_SETTING = "promo.publisher_handle";
    public const string FEED_REDIRECT_SETTING = "promo.feed_redirect_url";

    /// <summary>The publisher's account the tweet names as related; a setting.</summary>
    public static string PublisherHandle => Config.Get(PUBLISHER_HANDLE_SETTING, string.Empty);

    /// <summary>Where the feed dialog returns to: the network's home page, a setting.</summary>
    public static string FeedRedirect => Config.Get(FEED_REDIRECT_SETTING, string.Empty);

    /// <summary>A URL query value: UTF-8, percent-encoded (a blank is "%20").</summary>
    public static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    public static string GetShareImage() => "";

    public static void ShareFacebook(string appId, string url, string title, string caption, string description) =>
        App.OpenUrl(FEED_DIALOG + "?app_id=" + Escape(appId) + "&link=" + Escape(url) + "&name=" + Escape(title)
            + "&caption=" + Escape(caption) + "&description=" + Escape(description) + "&picture=" + Escape(GetShareImage())
            + "&redirect_uri=" + Escape(FeedRedirect));

    public static void ShareVk(string url, string title, string description) =>
        App.OpenUrl(VK_SHARE + "?url=" + Escape(url) + "&title=" + Escape(title) + "&description=" + Escape(description)
            + "&image=" + Escape(GetShareImage()) + "&noparse=true");

    /// <summary>Waits a frame and ends; the score board builds its tweet link itself.</summary>
    public static IEnumerator ShareTwitter()
    {
        yield return null;
    }
}
