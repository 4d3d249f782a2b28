using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Server.Verification;

namespace Server;

/// <summary>
/// Replay uploads, at an address apart from the score post: "/replays" takes the post's own signed
/// params and token with the replay (base64) and starts its check; "/replays/ID" says how the check
/// of post ID stands ("?wait=1" answers once it is done).
/// </summary>
internal static class ReplayEndpoints
{
    public const string Path = "/replays";

    public const string UsedReason = "the replay has proved a post already";
    public const string TooLongReason = "the replay is longer than a level can last";
    public const string AfterReason = "the replay was recorded after its post";
    public const string BeforeReason = "the replay was recorded long before its post";
    public const string CorruptReason = "the replay cannot be played";
    public const string NoGameReason = "the replay finished no game";

    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        app.MapPost(Path, ServerContext.Handler(http => Upload(http, context))).RequireRateLimiting(ServerApp.PostsPolicy);
        app.MapGet(Path + "/{id:long}", (HttpContext http, long id) => Status(http, context, id)).RequireRateLimiting(ServerApp.ReadsPolicy);
    }

    private static async Task<IResult> Upload(HttpContext http, ServerContext context)
    {
        var checks = context.Checks;
        if (!checks.IsOn)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status501NotImplemented, "replays are not checked here");
        }

        var form = await Forms.ReadAsync(http);
        if (form?.GetValueOrDefault("params") is not { } paramsText || form.GetValueOrDefault("token") is not { } token || form.GetValueOrDefault("replay") is not { } encoded)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, "an upload needs params, token and replay");
        }

        if (!ScoreRules.TokenHolds(paramsText, token, context.Settings.GameKey))
        {
            return ScoreEndpoints.Refused(StatusCodes.Status403Forbidden, "bad token");
        }

        var check = ScoreEndpoints.Check(paramsText, context.Settings);
        var replay = new byte[encoded.Length * 3 / 4];
        if (check.Problem is not null || !Convert.TryFromBase64String(encoded, replay, out var length) || length == 0 || length > context.Settings.ReplayBytes)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, check.Problem ?? "the replay is not base64 of a replay within the size limit");
        }

        if (await context.Store.FindUnverifiedPostAsync(check.Name, check.Mode, check.Score, http.RequestAborted) is not { } post)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status404NotFound, "no unverified post of this score");
        }

        // what the replay plays is read before it is played: one game, once, for the post it was made for
        var bytes = replay[..length];
        var facts = ReplayFacts.Read(bytes);
        if (ReferenceEquals(facts, ReplayFacts.Corrupt))
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, CorruptReason);
        }

        if (facts is { Frames: > ReplayFacts.MaxFrames })
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, TooLongReason);
        }

        if (facts is not null && facts.StartUtcTicks > post.Posted.UtcTicks)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, AfterReason);
        }

        // a recording begun longer before its post than it lasts is no game of that post; a game played
        // across midnight is still its post's (the real-time host may run behind, hence twice its length)
        if (facts is not null && post.Posted.UtcTicks - facts.StartUtcTicks > ReplayFacts.LongestSpan(facts.Frames).Ticks)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, BeforeReason);
        }

        // a run that finished no game proves no score, whatever it says of itself
        if (facts is { Games.Count: 0 })
        {
            return ScoreEndpoints.Refused(StatusCodes.Status400BadRequest, NoGameReason);
        }

        var key = facts?.Key ?? ReplayFacts.KeyOfBytes(bytes);
        if (await context.Store.IsReplayUsedAsync(key, http.RequestAborted))
        {
            return ScoreEndpoints.Refused(StatusCodes.Status409Conflict, UsedReason);
        }

        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return checks.Start(address, post, bytes, key, facts?.Games.Select(g => g.Score).ToArray()) switch
        {
            ReplayChecks.Outcome.Started => ScoreEndpoints.Json(writer =>
            {
                writer.WriteString("status", "checking");
                writer.WriteString("id", post.Id.ToString(CultureInfo.InvariantCulture));
            }, StatusCodes.Status202Accepted),
            ReplayChecks.Outcome.AddressBusy => ScoreEndpoints.Refused(StatusCodes.Status429TooManyRequests, "a replay from this address is being checked"),
            ReplayChecks.Outcome.Full => ScoreEndpoints.Refused(StatusCodes.Status503ServiceUnavailable, "too many replays are waiting"),
            _ => ScoreEndpoints.Refused(StatusCodes.Status501NotImplemented, "replays are not checked here"),
        };
    }

    private static async Task<IResult> Status(HttpContext http, ServerContext context, long id)
    {
        var check = context.Checks.Find(id);
        if (check is not null && http.Request.Query["wait"] == "1")
        {
            try
            {
                await check.Done.WaitAsync(TimeSpan.FromSeconds(context.Settings.VerifySeconds + 30), http.RequestAborted);
            }
            catch (TimeoutException)
            {
                // the check still runs: the reply says so
            }
        }

        var post = await context.Store.GetPostAsync(id, http.RequestAborted);
        if (post is null)
        {
            return ScoreEndpoints.Refused(StatusCodes.Status404NotFound, "no such post");
        }

        var status = post.Verified ? "verified" : check?.Status ?? "unverified";
        return ScoreEndpoints.Json(writer =>
        {
            writer.WriteString("status", status);
            if (!post.Verified && check?.Reason is { } reason)
            {
                writer.WriteString("reason", reason);
            }
        });
    }
}
