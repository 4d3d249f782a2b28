using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Server.Storage;

namespace Server;

/// <summary>
/// The overlay score board: "/stats/show" lists the best players of a period as "true01" and lines of
/// name "#" score; "/stats/add" takes a post whose hash holds with the post secret. A device is one
/// player (its best score counts, under the name it last posted with). "month" (and the board's
/// own "last30days") is the last 30 days, "today" the UTC day.
/// </summary>
internal static class BoardEndpoints
{
    public const string ShowPath = "/stats/show";
    public const string AddPath = "/stats/add";
    public const string Ok = "true01";
    public const string No = "false";

    /// <summary>Rows a list holds; the board shows as many as it has rows for.</summary>
    public const int ListRows = 100;

    public const int MonthDays = 30;

    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        app.MapGet(ShowPath, ServerContext.Handler(http => Show(http, context))).RequireRateLimiting(ServerApp.ReadsPolicy);
        app.MapGet(AddPath, ServerContext.Handler(http => Add(http, context))).RequireRateLimiting(ServerApp.PostsPolicy);
    }

    private static async Task<IResult> Show(HttpContext http, ServerContext context)
    {
        var query = Forms.Query(http);
        if (query is null || query.GetValueOrDefault("game") != context.Settings.BoardGame)
        {
            return Text(No, StatusCodes.Status400BadRequest);
        }

        var now = context.Now;
        IReadOnlyList<BoardKey>? boards = query.GetValueOrDefault("period") switch
        {
            "alltime" => [BoardKey.Of(ScoreRules.BoardMode, Window.AllTime, now)],
            "today" => [BoardKey.Of(ScoreRules.BoardMode, Window.Day, now)],
            "month" or "last30days" => Enumerable.Range(0, MonthDays).Select(d => BoardKey.Of(ScoreRules.BoardMode, Window.Day, now.AddDays(-d))).ToList(),
            _ => null,
        };
        if (boards is null)
        {
            return Text(No, StatusCodes.Status400BadRequest);
        }

        var rows = await context.Store.TopOfAsync(boards, ListRows, http.RequestAborted);
        var text = new StringBuilder(Ok);
        for (var i = 0; i < rows.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : "\n").Append(Shown(rows[i].Alias)).Append('#').Append(rows[i].Score.ToString(CultureInfo.InvariantCulture));
        }

        return Text(text.ToString());
    }

    /// <summary>A name as the list shows it: the list's own marks (the "#" and line breaks) become blanks.</summary>
    internal static string Shown(string name) => new(name.Select(c => c is '#' or '\n' or '\r' ? ' ' : c).ToArray());

    private static async Task<IResult> Add(HttpContext http, ServerContext context)
    {
        var query = Forms.Query(http);
        string Q(string key) => query?.GetValueOrDefault(key) ?? string.Empty;
        var (name, scoreText, version, device, hash) = (Q("name"), Q("score"), Q("ver"), Q("device"), Q("hash"));
        if (query is null || Q("game") != context.Settings.BoardGame)
        {
            return Text(No, StatusCodes.Status400BadRequest);
        }

        if (!ScoreRules.BoardHashHolds(name, scoreText, version, device, hash, context.Settings.PostSecret))
        {
            return Text(No, StatusCodes.Status403Forbidden);
        }

        if (!ScoreRules.IsName(name, ScoreRules.MaxBoardNameLength) || !ScoreRules.TryDecimal(scoreText, out var score) || score > context.Settings.MaxScore
            || !ScoreRules.IsName(device, ScoreRules.MaxDeviceLength) || !ScoreRules.IsText(version, ScoreRules.MaxVersionLength))
        {
            return Text(No, StatusCodes.Status400BadRequest);
        }

        await context.Store.AddScoreAsync(new ScoreRecord(device, name, ScoreRules.BoardMode, score, 0, context.Now), http.RequestAborted);
        return Text(Ok);
    }

    private static IResult Text(string text, int status = StatusCodes.Status200OK) =>
        Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);
}
