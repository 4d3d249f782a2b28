namespace Host.Serve;

/// <summary>
/// What a browser page opens for an address the game hands over: a web address (http or https, with a
/// host) as it is; a store address (<c>market://</c>, which a phone hands to its store app) as the store's
/// own web page, since a page has no store app to hand it to; and nothing else. The served page and the
/// WebAssembly build both open through this.
/// </summary>
internal static class PageAddress
{
    /// <summary>Longer than any address the game makes (a share link with its text is a few hundred characters).</summary>
    public const int MaxLength = 4096;

    private const string StoreScheme = "market://";
    private const string StoreWeb = "https://play.google.com/store/";

    /// <summary>The address to open in a new tab, or null when the page must not open it.</summary>
    public static string? For(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength)
        {
            return null;
        }

        if (url.StartsWith(StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            url = StorePage(url[StoreScheme.Length..]);
        }

        return url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0
            ? uri.AbsoluteUri
            : null;
    }

    /// <summary>The warning for an address the page does not open (a long one cut short).</summary>
    public static string Refused(string? url)
    {
        var shown = url is null ? string.Empty : url.Length > 120 ? url[..120] + "..." : url;
        return $"'{shown}' was not opened: the page opens only web addresses (http and https).";
    }

    // the store's pages by the same names: an app's details, a publisher's page (by name or by number), a search
    private static string? StorePage(string rest)
    {
        var query = rest.IndexOf('?', StringComparison.Ordinal);
        var (path, tail) = query < 0 ? (rest, string.Empty) : (rest[..query], rest[query..]);
        return path switch
        {
            "details" => StoreWeb + "apps/details" + tail,
            "developer" => StoreWeb + "apps/developer" + tail,
            "dev" => StoreWeb + "apps/dev" + tail,
            "search" => StoreWeb + "search" + tail,
            _ => null,
        };
    }
}
