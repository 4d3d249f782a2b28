/*
 * Answers two HTTP routes by turning each request into checked values, calling the score store and
 * writing a JSON reply. ServerApp.Build calls Map; by the time a handler runs, the middleware
 * there has capped the body and read it into memory. Forms flattens a body or query into a
 * dictionary, or null when it is malformed, ScoreRules judges the values, and Json builds the
 * result the framework then executes. The handlers keep no state of their own: what they share
 * comes in through ServerContext.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Server.Storage;

namespace Server;

/// <summary>
/// The game's score server: "/addscore.php" takes the signed score post, "/getscores.php" answers a
/// leaderboard page with the asking player's rank. Replies are JSON objects whose numbers are texts of
/// digits, as the game reads them.
/// </summary>
internal static class ScoreEndpoints
{
    public const string AddScorePath = "/addscore.php";
    public const string GetScoresPath = "/getscores.php";

    /// <summary>Rows one page may ask for.</summary>
    public const int MaxPageRows = 100;

    /// <summary>A page may start this deep at most.</summary>
    public const long MaxStart = 100_000_000;

    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        // Handler fixes the lambda's type as a Delegate: passed straight in, it could bind as a
        // RequestDelegate, and its IResult would be dropped unwritten.
        app.MapPost(AddScorePath, ServerContext.Handler(http => AddScore(http, context))).RequireRateLimiting(ServerApp.PostsPolicy);
        app.MapMethods(GetScoresPath, ["GET", "POST"], ServerContext.Handler(http => GetScores(http, context))).RequireRateLimiting(ServerApp.ReadsPolicy);
    }

    private static async Task<IResult> AddScore(HttpContext http, ServerContext context)
    {
        var form = await Forms.ReadAsync(http);
        if (form is null)
        {
            return Refused(StatusCodes.Status400BadRequest, "the post is no form");
        }

        var paramsText = form.GetValueOrDefault("params");
        var token = form.GetValueOrDefault("token");
        if (paramsText is null || token is null)
        {
            return Refused(StatusCodes.Status400BadRequest, "the post needs params and token");
        }

        // the signature first: an unsigned post learns nothing about what else is wrong with it
        if (!ScoreRules.TokenHolds(paramsText, token, context.Settings.GameKey))
        {
            return Refused(StatusCodes.Status403Forbidden, "bad token");
        }

        var check = Check(paramsText, context.Settings);
        if (check.Problem is not null)
        {
            return Refused(StatusCodes.Status400BadRequest, check.Problem);
        }

        // The full name is stored beside its alias: "ann@home" is shown as "ann", while a name
        // starting with "@" stays whole. The time is the server's clock, not a value of the post.
        var id = await context.Store.AddScoreAsync(
            new ScoreRecord(check.Name, ScoreRules.AliasOf(check.Name), check.Mode, check.Score, check.Country, context.Now), http.RequestAborted);
        return Json(writer =>
        {
            writer.WriteString("status", "ok");
            writer.WriteString("id", id.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>The values of a signed post, or what is wrong with them.</summary>
    internal static (string? Problem, string Name, int Mode, int Score, int Country) Check(string paramsText, ServerSettings settings)
    {
        // On failure the numbers may be half read, so callers must look at Problem before the
        // other values.
        if (!ScoreRules.TryReadParams(paramsText, out var name, out var mode, out var score, out var country))
        {
            return ("params is not the four texts name, mode, score and country", name, mode, score, country);
        }

        // A missing or non-text name arrives here as an empty string, since TryReadParams does not
        // fail on it.
        if (!ScoreRules.IsName(name, ScoreRules.MaxNameLength))
        {
            return ("the name is empty, too long or holds control characters", name, mode, score, country);
        }

        if (!ScoreRules.IsMode(mode))
        {
            return ("no such mode", name, mode, score, country);
        }

        // No lower bound is needed: TryDecimal takes digits only, so the score is 0 or more.
        // MaxScore itself still passes.
        if (score > settings.MaxScore)
        {
            return ("the score is out of the mode's range", name, mode, score, country);
        }

        return (null, name, mode, score, country);
    }

    private static async Task<IResult> GetScores(HttpContext http, ServerContext context)
    {
        var form = http.Request.Method == HttpMethods.Post ? await Forms.ReadAsync(http) : Forms.Query(http);
        if (form is null)
        {
            return Refused(StatusCodes.Status400BadRequest, "the request is no form");
        }

        // An absent field takes its fallback, a present but unreadable one becomes -1, which the
        // range check below refuses: no count means 10, while "count=" or "count=ten" gives a 400.
        int Field(string key, int fallback) => form.TryGetValue(key, out var text) ? (ScoreRules.TryDecimal(text, out var n) ? n : -1) : fallback;
        // Mode has no usable fallback, so it must be given; -1 is also ScoreRules.BoardMode, which
        // IsMode keeps out of reach here.
        var mode = Field("mode", -1);
        var time = Field("time", 0);
        var scope = Field("country", 0);
        var count = Field("count", 10);
        var cc = Field("cc", 0);
        var name = form.GetValueOrDefault("name");
        var verified = form.GetValueOrDefault("verified") == "1";

        // paging up from near the top asks for a start above the first row: the page starts at the top
        var start = form.TryGetValue("start", out var startText) ? (startText is ['-', .. var below] && ScoreRules.TryDecimal(below, out _) ? 0 : Field("start", 0)) : 0;
        // A start of "-5" has become 0 by now, but "-" or "-x" is -1 and is refused. Time must be
        // bounded before its cast to Window. An empty name passes, unlike in AddScore, and reaches
        // the store as null, the same as none.
        if (!ScoreRules.IsMode(mode) || time is < 0 or > 3 || scope is < 0 or > 2 || start < 0 || start > MaxStart || count is < 0 or > MaxPageRows || cc < 0
            || (name is not null && !ScoreRules.IsText(name, ScoreRules.MaxNameLength)))
        {
            return Refused(StatusCodes.Status400BadRequest, "a field is missing or out of range");
        }

        // no social network is known here: the friends scope has nobody in it
        var page = scope == 2
            ? new BoardPage([], 0, 0, -1)
            : await context.Store.GetPageAsync(
                BoardKey.Of(mode, (Window)time, context.Now, scope == 1 ? cc : 0, verified), start, count, string.IsNullOrEmpty(name) ? null : name, http.RequestAborted);
        return Json(writer =>
        {
            writer.WriteStartArray("data");
            foreach (var row in page.Rows)
            {
                writer.WriteStartObject();
                writer.WriteString("position", Text(row.Position));
                // The alias goes out, not the stored name, which may be a whole e-mail address.
                writer.WriteString("alias", row.Alias);
                writer.WriteString("score", Text(row.Score));
                writer.WriteString("xp", "0");
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteString("size", Text(page.Size));
            writer.WriteString("position", Text(page.MyPosition));
            writer.WriteString("score", Text(page.MyScore));
        });
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    internal static IResult Refused(int status, string reason) => Json(writer =>
    {
        writer.WriteString("status", "refused");
        writer.WriteString("reason", reason);
    }, status);

    /// <summary>A JSON object; every text escaped for any page it may be shown on (markup characters and non-ASCII as \u escapes).</summary>
    internal static IResult Json(Action<Utf8JsonWriter> body, int status = StatusCodes.Status200OK)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before ToArray,
        // or the reply would be cut short. The callback must close each array or object it opens,
        // else WriteEndObject throws.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }

        return new Reply(buffer.ToArray(), "application/json; charset=utf-8", status);
    }

    /// <summary>Bytes with a status.</summary>
    private sealed class Reply(byte[] body, string type, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Status and headers must be set before the body write, which starts the response and
            // locks them.
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = type;
            httpContext.Response.ContentLength = body.Length;
            return httpContext.Response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
        }
    }
}

/// <summary>Form fields, read within the request's body cap; a repeated field counts as malformed.</summary>
internal static class Forms
{
    public static async Task<Dictionary<string, string>?> ReadAsync(HttpContext http)
    {
        // ReadFormAsync throws InvalidOperationException on other content types, which the catch
        // below would not take.
        if (!http.Request.HasFormContentType)
        {
            return null;
        }

        IFormCollection form;
        try
        {
            // InvalidDataException comes when the form breaks a limit of FormOptions, such as more
            // than 32 values.
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return null;
        }

        return Single(form);
    }

    public static Dictionary<string, string>? Query(HttpContext http) => Single(http.Request.Query);

    private static Dictionary<string, string>? Single(IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> fields)
    {
        // Lookups are case-sensitive: "Mode=50" is kept under "Mode", so GetScores finds no "mode"
        // and refuses.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
        {
            // "mode=1&mode=2" arrives as one key with two values and spoils the whole request, so
            // no handler has to choose between them.
            if (value.Count != 1 || value[0] is not { } text)
            {
                return null;
            }

            values[key] = text;
        }

        return values;
    }
}
