using System.Collections;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// Shared HTTP requests that follow "Location" redirects: one request per address however many
/// callers ask, the final request handed to every caller in the order they asked.
/// </summary>
public sealed partial class PluginManager
{
    /// <summary>Redirects followed before the callers get a failed request (a server redirecting in a circle).</summary>
    public const int MAX_REDIRECTS = 10;

    /// <summary>Largest document a redirect-following request reads.</summary>
    public const long MAX_REDIRECT_DOCUMENT_BYTES = 2L * 1024 * 1024;

    public const string TOO_MANY_REDIRECTS = "Too many redirects";

    /// <summary>The requests running, by the address exactly as the first caller gave it.</summary>
    public static readonly Dictionary<string, RedirectInfo> requestList = new(StringComparer.Ordinal);

    public sealed class RedirectInfo
    {
        public Routine? routine;
        public readonly List<Action<HttpRequest>> callbackList = new();
    }

    /// <summary>Fetches as a desktop browser: the first request is a POST of name=value with a browser's User-Agent.</summary>
    public static Routine? requestURLAsBrowser(string url, Action<HttpRequest>? callback) =>
        RedirectRequests.Ask(requestList, url, callback, Instance, () => RedirectRequests.BrowserPost(url));

    /// <summary>As <see cref="requestURLAsBrowser"/>, starting with a plain GET.</summary>
    public static Routine? requestURLRedirect(string url, Action<HttpRequest>? callback) =>
        RedirectRequests.Ask(requestList, url, callback, Instance, () => Http.Get(url, MAX_REDIRECT_DOCUMENT_BYTES));

    public IEnumerator requestURLRoutine(string url, HttpRequest request) => RedirectRequests.Follow(requestList, url, request);

    private static void ResetRedirectStatics() => requestList.Clear();
}

/// <summary>The stand-alone redirect-following GET on the scene object "WWWRedirect".</summary>
public sealed class WWWRedirect : Behaviour
{
    public const string OBJECT_NAME = "WWWRedirect";

    public static readonly Dictionary<string, PluginManager.RedirectInfo> requestList = new(StringComparer.Ordinal);

    private static WWWRedirect? instance;
    private static SceneObject? obj;

    static WWWRedirect()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            obj = null;
            requestList.Clear();
        });
    }

    public static WWWRedirect Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    public static Routine? requestURL(string url, Action<HttpRequest>? callback) =>
        RedirectRequests.Ask(requestList, url, callback, Instance, null);

    public IEnumerator requestRoutine(string url) => RedirectRequests.Follow(requestList, url, null);
}

/// <summary>The one implementation behind both redirect-following request kinds.</summary>
internal static class RedirectRequests
{
    public static HttpRequest BrowserPost(string url) => Http.Post(
        url,
        new HttpForm().AddField("name", "value"),
        new Dictionary<string, string> { ["User-Agent"] = PluginManager.BROWSER_USER_AGENT },
        PluginManager.MAX_REDIRECT_DOCUMENT_BYTES);

    /// <summary>
    /// Queues the callback on the address's entry; starts the request when none runs. A null
    /// <paramref name="first"/> lets the routine send the first GET itself.
    /// </summary>
    public static Routine? Ask(Dictionary<string, PluginManager.RedirectInfo> list, string url, Action<HttpRequest>? callback, Behaviour host, Func<HttpRequest>? first)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!list.TryGetValue(url, out var info))
        {
            info = new PluginManager.RedirectInfo();
            list[url] = info;
        }

        if (callback is not null)
        {
            info.callbackList.Add(callback);
        }

        if (info.routine is { IsDone: false } running)
        {
            return running;
        }

        info.routine = host.StartRoutine(Follow(list, url, first?.Invoke()));
        return info.routine;
    }

    public static IEnumerator Follow(Dictionary<string, PluginManager.RedirectInfo> list, string url, HttpRequest? request)
    {
        var current = request ?? Http.Get(url, PluginManager.MAX_REDIRECT_DOCUMENT_BYTES);
        var redirects = 0;
        while (true)
        {
            yield return current;
            var location = Location(current);
            if (location is null)
            {
                break;
            }

            if (redirects++ == PluginManager.MAX_REDIRECTS)
            {
                Engine.Log.Warning($"'{url}' redirected more than {PluginManager.MAX_REDIRECTS} times; the request fails.");
                current = Http.Failed(current.Url, PluginManager.TOO_MANY_REDIRECTS);
                continue;
            }

            current = Next(current.Url, location);
        }

        if (list.TryGetValue(url, out var info))
        {
            // Callbacks queued meanwhile, also by a callback, are served in this same pass.
            while (info.callbackList.Count > 0)
            {
                var callback = info.callbackList[0];
                info.callbackList.RemoveAt(0);
                try
                {
                    callback(current);
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"A callback of the request to '{url}' failed: {e.GetType().Name}: {e.Message}");
                }
            }

            list.Remove(url);
        }
    }

    /// <summary>The value of the reply's "Location" header, its name compared in upper case; null without one.</summary>
    public static string? Location(HttpRequest request)
    {
        foreach (var (name, value) in request.ResponseHeaders)
        {
            if (name.ToUpperInvariant() == "LOCATION")
            {
                return value;
            }
        }

        return null;
    }

    // A relative value is resolved against the current address; only http and https are followed.
    private static HttpRequest Next(string currentUrl, string location)
    {
        var target = Uri.TryCreate(currentUrl, UriKind.Absolute, out var from) && Uri.TryCreate(from, location.Trim(), out var resolved)
            ? resolved
            : null;
        if (target is null || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
        {
            Engine.Log.Warning($"A redirect from '{currentUrl}' to '{location}' is not followed: only http and https addresses are.");
            return Http.Failed(currentUrl, $"Redirect to a refused address '{location}'");
        }

        return Http.Get(target.AbsoluteUri, PluginManager.MAX_REDIRECT_DOCUMENT_BYTES);
    }
}
