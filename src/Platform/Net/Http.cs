/*
 * Static shortcuts that pass each call to the current world's HttpService and hold no state of
 * their own.
 */
using Platform.Scene;

namespace Platform.Net;

/// <summary>HTTP for the current world (its <see cref="HttpService"/> service). Requests turn done at a frame boundary.</summary>
public static class Http
{
    /// <summary>
    /// Looked up on every use, so a request belongs to the world current when it starts and
    /// finishes only when that world's service is pumped.
    /// </summary>
    public static HttpService Service => World.Current.RequireService<HttpService>();

    public static HttpRequest Get(string url) => Service.Get(url);

    public static HttpRequest Get(string url, IReadOnlyDictionary<string, string> headers) => Service.Get(url, headers);

    /// <summary>
    /// A limit of zero or less throws here; a longer reply becomes the request's Error.
    /// </summary>
    public static HttpRequest Get(string url, long maxResponseBytes) => Service.Get(url, maxResponseBytes);

    public static HttpRequest Post(string url, HttpForm form) => Service.Post(url, form);

    public static HttpRequest Post(string url, HttpForm form, IReadOnlyDictionary<string, string> headers, long maxResponseBytes) =>
        Service.Post(url, form, headers, maxResponseBytes);

    /// <summary>
    /// Stays pending until the next pump, like a sent request; an empty error throws.
    /// </summary>
    public static HttpRequest Failed(string url, string error) => Service.Failed(url, error);

    /// <summary>
    /// Header names ignore case, so a caller's "content-type" replaces the form's.
    /// </summary>
    public static HttpRequest Post(string url, HttpForm form, IReadOnlyDictionary<string, string> headers) => Service.Post(url, form, headers);
}
