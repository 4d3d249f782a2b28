using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Host.Serve;

/// <summary>
/// The web side of <c>--serve</c>: Kestrel on 127.0.0.1 only, serving the page at "/" and its WebSocket
/// at "/play", and nothing else (no file is ever read by a name from a request). The WebSocket takes
/// only requests whose Origin is the page's own, so another site open in the same browser cannot
/// drive the game. Each socket gets the frames from the <see cref="FrameHub"/>, the sound from the
/// <see cref="AudioHub"/> and the addresses the game opens (one send at a time), and feeds its input to
/// the <see cref="InputRelay"/>.
/// </summary>
internal sealed class GameServer : IAsyncDisposable
{
    public const string PagePath = "/";
    public const string SocketPath = "/play";
    public const string ReplayPath = "/replay";

    /// <summary>Frames sent and not yet drawn by the page, at most; a slower page gets fewer frames, never a queue.</summary>
    public const int FramesInFlight = 2;

    private const int MaxInputMessage = 1024;

    /// <summary>Addresses kept for pages whose sender has not woken since; more at once than a player taps.</summary>
    private const int AddressesKept = 8;

    private static readonly byte[] Page = LoadPage();

    private readonly FrameHub _frames;
    private readonly AudioHub? _audio;
    private readonly ReplayShelf? _replays;
    private readonly InputRelay _input;
    private readonly FrameEncoding _encoding;
    private readonly Action<string> _say;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _gate = new();
    private WebApplication? _app;
    private int _nextPage;
    private (int Version, byte[] Text) _status = (0, "{}"u8.ToArray());
    private readonly Queue<(long Number, byte[] Text)> _addresses = new();
    private long _addressNumber;

    public GameServer(FrameHub frames, InputRelay input, FrameEncoding encoding, Action<string> say, AudioHub? audio = null, ReplayShelf? replays = null)
    {
        _frames = frames;
        _audio = audio;
        _replays = replays;
        _input = input;
        _encoding = encoding;
        _say = say;
    }

    /// <summary>The page's address, once started.</summary>
    public Uri? Address { get; private set; }

    public int Port => Address?.Port ?? 0;

    /// <summary>The pages' requests to the host (their window, a mode to open, a fresh game), for the frame loop to take.</summary>
    public ConcurrentQueue<(int Page, PageEvent Request)> Requests { get; } = new();

    /// <summary>Tells every page, and each that comes later, where the game stands: <c>{"s":"menu"}</c> (any thread).</summary>
    public void SetStatus(string status)
    {
        var text = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["s"] = status }));
        lock (_gate)
        {
            _status = (_status.Version + 1, text);
        }

        _frames.WakeAll();
    }

    /// <summary>
    /// Asks every page watching now to open a web address (<c>{"open":"https://..."}</c>), once each; a page
    /// that connects later is not asked (any thread). The address is one <see cref="PageAddress"/> let through.
    /// </summary>
    public void OpenInPages(string address)
    {
        var text = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["open"] = address }));
        lock (_gate)
        {
            _addresses.Enqueue((++_addressNumber, text));
            if (_addresses.Count > AddressesKept)
            {
                _addresses.Dequeue();
            }
        }

        _frames.WakeAll();
    }

    /// <summary>Starts listening on 127.0.0.1 (port 0 picks a free one).</summary>
    public async Task StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(GameServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        _app = app;

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri($"http://127.0.0.1:{new Uri(bound).Port}/");
    }

    /// <summary>True for the page's own origins: the address it is served from, by number or as localhost.</summary>
    public bool IsOwnOrigin(string? origin) =>
        Port != 0 && (string.Equals(origin, $"http://127.0.0.1:{Port}", StringComparison.Ordinal)
            || string.Equals(origin, $"http://localhost:{Port}", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_app is not null)
        {
            await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }

        _stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (request.Path == SocketPath)
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            if (!IsOwnOrigin(request.Headers.Origin.ToString()))
            {
                response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            await PlayAsync(socket).ConfigureAwait(false);
            return;
        }

        if (request.Path == PagePath && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers.ContentSecurityPolicy = "default-src 'none'; script-src 'unsafe-inline'; style-src 'unsafe-inline'; connect-src 'self'; frame-ancestors 'none'";
            response.ContentLength = Page.Length;
            if (HttpMethods.IsGet(request.Method))
            {
                await response.Body.WriteAsync(Page, context.RequestAborted).ConfigureAwait(false);
            }

            return;
        }

        if (request.Path == ReplayPath && HttpMethods.IsGet(request.Method) && _replays?.Offered is { } offered)
        {
            // the last game's replay, by no name from the request
            response.ContentType = "application/octet-stream";
            response.Headers.CacheControl = "no-store";
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers.ContentDisposition = $"attachment; filename=\"{offered.Name}\"";
            response.ContentLength = offered.Bytes.Length;
            await response.Body.WriteAsync(offered.Bytes, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        response.StatusCode = StatusCodes.Status404NotFound;
    }

    /// <summary>Tells the page, as text, when the last game's replay can be downloaded (<c>{"replay":"NAME"}</c>) and when no longer (<c>{"replay":null}</c>).</summary>
    private async Task SendReplayNoticesAsync(WebSocket socket, SemaphoreSlim sendTurn, CancellationToken cancellation)
    {
        string? told = null;
        while (!cancellation.IsCancellationRequested)
        {
            var changed = _replays!.Changed;
            var name = _replays.Offered?.Name ?? "-";
            if (name != (told ?? "-"))
            {
                await sendTurn.WaitAsync(cancellation).ConfigureAwait(false);
                try
                {
                    var notice = JsonSerializer.Serialize(new Dictionary<string, string?> { ["replay"] = name == "-" ? null : name });
                    await socket.SendAsync(Encoding.UTF8.GetBytes(notice), WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
                }
                finally
                {
                    sendTurn.Release();
                }

                told = name;
            }

            await changed.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    private async Task PlayAsync(WebSocket socket)
    {
        var page = Interlocked.Increment(ref _nextPage);
        var viewer = _frames.AddViewer();
        // the page asks for the sound once its audio has started (after the player's first click)
        var listening = new TaskCompletionSource<AudioHub.Listener>(TaskCreationOptions.RunContinuationsAsynchronously);
        _say($"page {page} connected");
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        var acks = new SemaphoreSlim(FramesInFlight, FramesInFlight);
        // a WebSocket takes one send at a time: frames and sound take turns
        using var sendTurn = new SemaphoreSlim(1, 1);
        try
        {
            var receiving = ReceiveAsync(socket, page, acks, listening, ended.Token);
            var sending = SendAsync(socket, viewer, acks, sendTurn, ended.Token);
            var tasks = new List<Task> { receiving, sending };
            if (_audio is not null)
            {
                tasks.Add(SendSoundAsync(socket, listening.Task, sendTurn, ended.Token));
            }

            if (_replays is not null)
            {
                tasks.Add(SendReplayNoticesAsync(socket, sendTurn, ended.Token));
            }

            var running = tasks.ToArray();
            await Task.WhenAny(running).ConfigureAwait(false);
            await ended.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(running.Select(Quietly)).ConfigureAwait(false);
            // say goodbye, or answer the page's own goodbye
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var close = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await Quietly(socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "the game has stopped", close.Token)).ConfigureAwait(false);
            }
        }
        finally
        {
            _frames.RemoveViewer(viewer);
            listening.TrySetCanceled();
            if (listening.Task.IsCompletedSuccessfully)
            {
                _audio!.RemoveListener(listening.Task.Result);
            }

            _input.Disconnect(page);
            acks.Dispose();
            _say($"page {page} disconnected");
        }
    }

    private async Task SendAsync(WebSocket socket, FrameHub.Viewer viewer, SemaphoreSlim acks, SemaphoreSlim sendTurn, CancellationToken cancellation)
    {
        var encoder = new FrameEncoder(_encoding);
        var pixels = Array.Empty<byte>();
        var statusSent = -1;
        long addressSent;
        lock (_gate)
        {
            addressSent = _addressNumber;
        }

        viewer.Signal();
        while (!cancellation.IsCancellationRequested)
        {
            await viewer.WaitAsync(cancellation).ConfigureAwait(false);

            // where the game stands goes first, as text, and needs no acknowledgement
            (int Version, byte[] Text) status;
            lock (_gate)
            {
                status = _status;
            }

            if (status.Version != statusSent)
            {
                statusSent = status.Version;
                await sendTurn.WaitAsync(cancellation).ConfigureAwait(false);
                try
                {
                    await socket.SendAsync(status.Text, WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
                }
                finally
                {
                    sendTurn.Release();
                }
            }

            // so do the addresses the game opened since, each once
            while (NextAddress(ref addressSent) is { } address)
            {
                await sendTurn.WaitAsync(cancellation).ConfigureAwait(false);
                try
                {
                    await socket.SendAsync(address, WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
                }
                finally
                {
                    sendTurn.Release();
                }
            }

            await acks.WaitAsync(cancellation).ConfigureAwait(false);
            if (!_frames.Take(viewer, ref pixels, out var frame))
            {
                acks.Release();
                continue;
            }

            var message = encoder.Encode(frame, pixels);
            await sendTurn.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
            }
            finally
            {
                sendTurn.Release();
            }
        }
    }

    /// <summary>The first address opened after the one numbered <paramref name="sent"/>, which it then numbers; null when there is none.</summary>
    private byte[]? NextAddress(ref long sent)
    {
        lock (_gate)
        {
            foreach (var (number, text) in _addresses)
            {
                if (number > sent)
                {
                    sent = number;
                    return text;
                }
            }

            sent = _addressNumber;
            return null;
        }
    }

    /// <summary>
    /// Once the page asked for it, sends the sound as it comes, never waiting for the page to draw: each
    /// message holds all that came since the last.
    /// </summary>
    private async Task SendSoundAsync(WebSocket socket, Task<AudioHub.Listener> asked, SemaphoreSlim sendTurn, CancellationToken cancellation)
    {
        var listener = await asked.WaitAsync(cancellation).ConfigureAwait(false);
        var message = Array.Empty<byte>();
        while (!cancellation.IsCancellationRequested)
        {
            await listener.WaitAsync(cancellation).ConfigureAwait(false);
            await sendTurn.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                // taken inside the turn, so what piled up while a frame went out travels in this message
                var length = _audio!.Take(listener, ref message);
                if (length > 0)
                {
                    await socket.SendAsync(message.AsMemory(0, length), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
                }
            }
            finally
            {
                sendTurn.Release();
            }
        }
    }

    private async Task ReceiveAsync(WebSocket socket, int page, SemaphoreSlim acks, TaskCompletionSource<AudioHub.Listener> listening, CancellationToken cancellation)
    {
        var buffer = new byte[MaxInputMessage];
        while (!cancellation.IsCancellationRequested)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    // longer than any event the page sends: not our page
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too long", cancellation).ConfigureAwait(false);
                    return;
                }

                result = await socket.ReceiveAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            var message = buffer.AsSpan(0, length);
            if (message.SequenceEqual("a"u8))
            {
                // the page drew a frame
                try
                {
                    acks.Release();
                }
                catch (SemaphoreFullException)
                {
                    // more acknowledgements than frames sent: nothing more to free
                }
            }
            else if (message.SequenceEqual("sound"u8))
            {
                // the page's audio started: from now on it gets the sound too
                if (_audio is not null && !listening.Task.IsCompleted)
                {
                    listening.TrySetResult(_audio.AddListener());
                }
            }
            else if (result.MessageType == WebSocketMessageType.Text && PageEvent.Parse(message) is { } e)
            {
                if (e.IsRequest)
                {
                    Requests.Enqueue((page, e));
                }
                else
                {
                    _input.Add(page, e);
                }
            }
        }
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
        {
            // the page went away or the server is stopping
        }
    }

    /// <summary>The page with the frame it shares with the WebAssembly build written into it, so the page is one answer and asks for nothing else.</summary>
    private static byte[] LoadPage()
    {
        var page = Resource("Host.page.html")
            .Replace("<link rel=\"stylesheet\" href=\"frame.css\">", "<style>\n" + Resource("Host.frame.css") + "</style>", StringComparison.Ordinal)
            .Replace("<script src=\"frame.js\"></script>", "<script>\n" + Resource("Host.frame.js") + "</script>", StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(page);
    }

    private static string Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"'{name}' is not embedded in the host.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
