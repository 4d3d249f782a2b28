using System.Buffers;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Storage;

namespace Server;

/// <summary>
/// The score server on Kestrel: the game's score post and leaderboard pages, the overlay score
/// board's list and post, the news feed, content bundles and replay checks. Request bodies are capped,
/// each address is rate-limited, and no request's fields reach the log.
/// </summary>
public sealed class ServerApp : IAsyncDisposable
{
    public const string PostsPolicy = "posts";
    public const string ReadsPolicy = "reads";

    private readonly WebApplication _app;
    private readonly bool _ownsStore;

    private readonly Verification.ReplayChecks _checks;
    private readonly ConnectionGate _gate;

    private ServerApp(WebApplication app, IScoreStore store, bool ownsStore, Uri address, Verification.ReplayChecks checks, ConnectionGate gate, ServerSettings settings)
    {
        _app = app;
        _gate = gate;
        Settings = settings;
        _checks = checks;
        Store = store;
        _ownsStore = ownsStore;
        Address = address;
    }

    /// <summary>The base address the server listens on (no trailing slash).</summary>
    public Uri Address { get; }

    public string BaseUrl => Address.GetLeftPart(UriPartial.Authority);

    public IScoreStore Store { get; }

    /// <summary>Connections let in and still open.</summary>
    public int OpenConnections => _gate.Open;

    public ServerSettings Settings { get; }

    /// <summary>What plays the uploaded replays, for a person: the game's host, a command, or nothing.</summary>
    public string ReplayChecking => _checks.Judge switch
    {
        null => "replays are not checked",
        Verification.ProcessReplayJudge { Host: { } host } => $"replays are checked by the game's host {host}",
        Verification.ProcessReplayJudge => $"replays are checked by the command of {ServerSettings.VerifyCommandKey}",
        _ => "replays are checked",
    };

    /// <summary>The store the settings name: PostgreSQL with a connection string, else SQLite in the data folder.</summary>
    public static IScoreStore OpenStore(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.PostgresConnection is { } connection
            ? SqlScoreStore.Postgres(connection)
            : SqlScoreStore.Sqlite(settings.SqlitePath);
    }

    /// <summary>
    /// Migrates the store and starts listening. Without <paramref name="store"/> the settings' store is
    /// opened (and closed with the server). <paramref name="log"/> hears one line per notable event,
    /// never a request's fields or a secret.
    /// </summary>
    public static async Task<ServerApp> StartAsync(ServerSettings settings, IScoreStore? store = null, TimeProvider? time = null, Action<string>? log = null,
        Verification.IReplayJudge? judge = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var ownsStore = store is null;
        store ??= OpenStore(settings);
        try
        {
            await store.MigrateAsync(cancellation);
            log ??= _ => { };

            // an earlier run killed in a check left its scratch folder
            if (Verification.CheckFolder.RemoveLeftovers() is > 0 and var removed)
            {
                log($"Score server: removed {removed} replay check folders an earlier run left.");
            }

            judge ??= JudgeOf(settings, log);
            var checks = new Verification.ReplayChecks(judge, settings.VerifyWorkers, store, log);
            var proxy = settings.TrustedProxy is { } trusted && IPAddress.TryParse(trusted, out var parsed) ? parsed : null;
            var gate = new ConnectionGate(settings.Connections, ConnectionRoom(), settings.ConnectionsPerAddress, proxy, TimeSpan.FromSeconds(settings.BodySeconds), time);
            var context = new ServerContext(settings, store, time ?? TimeProvider.System, log, checks, gate);
            var app = Build(context);
            await app.StartAsync(cancellation);
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()
                .Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal));
            context.PublicUrl = settings.PublicUrl ?? address.GetLeftPart(UriPartial.Authority);
            return new ServerApp(app, store, ownsStore, address, checks, gate, settings);
        }
        catch
        {
            if (ownsStore)
            {
                await store.DisposeAsync();
            }

            throw;
        }
    }

    /// <summary>
    /// What plays the uploaded replays: the command the settings give, else the game's own host; none
    /// when checks are off or no host is found (said once in the log).
    /// </summary>
    private static Verification.IReplayJudge? JudgeOf(ServerSettings settings, Action<string> log)
    {
        if (settings.VerifyIsOff)
        {
            return null;
        }

        if (settings.VerifyCommand is { } command)
        {
            var played = new Verification.ProcessReplayJudge(command, TimeSpan.FromSeconds(settings.VerifySeconds), settings.VerifyMemoryMegabytes * 1024L * 1024);
            if (!played.WritesVerdict)
            {
                log($"Score server: replays are not checked: the setting {ServerSettings.VerifyCommandKey} names no {Verification.ProcessReplayJudge.VerdictPlaceholder} file for its verdict.");
                return null;
            }

            return played;
        }

        var judge = Verification.GameHost.Judge(settings, out var problem);
        if (judge is null)
        {
            log($"Score server: replays are not checked: {problem}.");
        }

        return judge;
    }

    public Task WaitForShutdownAsync(CancellationToken cancellation) => _app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _checks.DisposeAsync();
        if (_ownsStore)
        {
            await Store.DisposeAsync();
        }
    }

    private static WebApplication Build(ServerContext context)
    {
        var settings = context.Settings;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = settings.DataFolder, ApplicationName = typeof(ServerApp).Assembly.GetName().Name });

        // the framework's request lines carry addresses with their queries (names, devices, hashes): none is written
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(settings.Urls);
        var gate = context.Gate;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // the gate holds its total; connections it closed may unwind long after, in what files the process can spare
            kestrel.Limits.MaxConcurrentConnections = gate.Room == int.MaxValue ? null : gate.Room;
            kestrel.Limits.MaxConcurrentUpgradedConnections = gate.Room == int.MaxValue ? null : gate.Room;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(gate.Wrap));
            kestrel.Limits.MaxRequestBodySize = Math.Max(settings.BodyBytes, settings.ReplayBodyBytes);
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 32;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = (int)settings.ReplayBodyBytes;
            form.MultipartBodyLengthLimit = settings.ReplayBodyBytes;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(PostsPolicy, http => PerAddress(http, settings.PostsPerMinute));
            limiter.AddPolicy(ReadsPolicy, http => PerAddress(http, settings.ReadsPerMinute));
            limiter.OnRejected = (rejected, cancellation) =>
            {
                rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                return new ValueTask(rejected.HttpContext.Response.WriteAsync("too many requests", cancellation));
            };
        });

        var app = builder.Build();
        if (settings.TrustedProxy is { } proxy && IPAddress.TryParse(proxy, out var proxyAddress))
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Add(proxyAddress);
            app.UseForwardedHeaders(forwarded);
        }

        app.Use(gate.During);
        app.Use(async (http, next) =>
        {
            // every body but a replay's is small; a larger one is refused before it is read
            var limit = BodyLimit(http, settings);
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            {
                size.MaxRequestBodySize = limit;
            }

            if (http.Request.ContentLength > limit)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                await http.Response.WriteAsync("request too large");
                return;
            }

            try
            {
                await next(http);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.StatusCode = e.StatusCode;
                await http.Response.WriteAsync(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request");
            }
            catch (Exception e) when (e is not OperationCanceledException && !http.Response.HasStarted)
            {
                // the type and message only: a request's fields stay out of the log
                context.Log($"Score server: a request to {http.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await http.Response.WriteAsync("server error");
            }
        });
        app.UseRateLimiter();

        // a body is taken whole, within a deadline of its own, before its endpoint sees it: a sender
        // just above Kestrel's least data rate would otherwise hold its request open for as long as it liked
        var bodyTime = TimeSpan.FromSeconds(settings.BodySeconds);
        app.Use((http, next) => TakeBody(http, next, BodyLimit(http, settings), bodyTime));

        ScoreEndpoints.Map(app, context);
        BoardEndpoints.Map(app, context);
        FeedEndpoints.Map(app, context);
        BundleEndpoints.Map(app, context);
        ReplayEndpoints.Map(app, context);
        return app;
    }

    private static long BodyLimit(HttpContext http, ServerSettings settings) =>
        http.Request.Path.StartsWithSegments(ReplayEndpoints.Path, StringComparison.OrdinalIgnoreCase) ? settings.ReplayBodyBytes : settings.BodyBytes;

    /// <summary>
    /// Reads a request's whole body (at most <paramref name="limit"/> bytes: Kestrel ends a longer one)
    /// into memory within <paramref name="time"/> of its start, and hands the request on with it; one
    /// still coming in then is answered 408 and its connection closed.
    /// </summary>
    private static async Task TakeBody(HttpContext http, RequestDelegate next, long limit, TimeSpan time)
    {
        var request = http.Request;
        if (request.ContentLength == 0 || http.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false })
        {
            await next(http);
            return;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        deadline.CancelAfter(time);

        // grown as the bytes come, so a length claimed but never sent costs nothing; the gate judges its pace
        var body = new MemoryStream((int)Math.Min(request.ContentLength ?? 0, 16 * 1024));
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var progress = ConnectionGate.BodyOf(http);
        progress?.Reading(request.ContentLength ?? limit);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, deadline.Token)) > 0)
            {
                if (body.Length + read > limit)
                {
                    throw new BadHttpRequestException("request too large", StatusCodes.Status413PayloadTooLarge);
                }

                body.Write(chunk, 0, read);
            }

            progress?.Done();
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !http.RequestAborted.IsCancellationRequested)
        {
            http.Response.StatusCode = StatusCodes.Status408RequestTimeout;
            http.Response.Headers.Connection = "close";
            await http.Response.WriteAsync("request body too slow");
            await http.Response.CompleteAsync();

            // the rest of the body is not waited for
            http.Abort();
            return;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        body.Position = 0;
        request.Body = body;
        await next(http);
    }

    /// <summary>
    /// Connections the process can hold without running out of open files: three quarters of its
    /// limit, the rest left to the store, the replay checks and the runtime; no bound where the limit
    /// cannot be read.
    /// </summary>
    internal static int ConnectionRoom()
    {
        const string Limits = "/proc/self/limits";
        try
        {
            if (File.Exists(Limits))
            {
                foreach (var line in File.ReadLines(Limits))
                {
                    // "Max open files            20000                20000                files"
                    if (line.StartsWith("Max open files", StringComparison.Ordinal)
                        && line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var soft, ..]
                        && long.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var files))
                    {
                        return (int)Math.Clamp(files * 3 / 4, 16, int.MaxValue);
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        return int.MaxValue;
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}

/// <summary>What every endpoint needs: the settings, the store, the clock, the log, the replay checks and the connections.</summary>
internal sealed record ServerContext(ServerSettings Settings, IScoreStore Store, TimeProvider Time, Action<string> Log, Verification.ReplayChecks Checks, ConnectionGate Gate)
{
    public DateTimeOffset Now => Time.GetUtcNow();

    /// <summary>The server's own address for the links it hands out: the setting, else where it listens (set once it listens).</summary>
    public string PublicUrl { get; set; } = string.Empty;

    /// <summary>A handler of the context alone, whose result is the reply.</summary>
    public static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;
}
