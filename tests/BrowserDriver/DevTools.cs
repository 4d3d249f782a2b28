/*
 * Pairs commands sent over one WebSocket with answers that may come back in any order.
 * ConnectAsync opens the socket and starts ReceiveAsync as a single background loop. SendAsync
 * files a waiter in _waiting under a new id and then sends; the loop removes the waiter when a
 * message with that id arrives and completes it. EvaluateAsync is a Runtime.evaluate command on
 * top of SendAsync. DisposeAsync ends the loop and waits for it before it releases the socket.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BrowserDriver;

/// <summary>
/// A small client of the browser's DevTools protocol over one WebSocket: commands by method name with
/// JSON parameters, answered by id. Events are not needed by the tests and are dropped.
/// </summary>
public sealed class DevTools : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _waiting = new();
    private readonly CancellationTokenSource _closing = new();
    private Task _receiving = Task.CompletedTask;
    private int _nextId;

    private DevTools()
    {
    }

    public static async Task<DevTools> ConnectAsync(Uri address, CancellationToken cancellation)
    {
        var client = new DevTools();
        client._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await client._socket.ConnectAsync(address, cancellation);
        // The loop does not take the caller's token: cancelling that ends the connecting only, and
        // the loop stops through _closing or the socket's end.
        client._receiving = Task.Run(client.ReceiveAsync, CancellationToken.None);
        return client;
    }

    /// <summary>Sends a command and returns its result; a protocol error throws with the browser's message.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters, CancellationToken cancellation)
    {
        var id = Interlocked.Increment(ref _nextId);
        // Continuations run elsewhere, or the awaiting caller's code would run inside the receive
        // loop and hold up the next message.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before the send, so that even an immediate answer finds its waiter.
        _waiting[id] = answer;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, cancellation);
        // Cancelling ends the wait, not the command, which the browser may still carry out. The
        // entry stays in _waiting until its answer comes, and the Try methods then make that late
        // answer a no-op.
        using (cancellation.Register(() => answer.TrySetCanceled(cancellation)))
        {
            return await answer.Task;
        }
    }

    /// <summary>Evaluates a script in the page (awaiting a promise it returns) and returns its value as JSON.</summary>
    public async Task<JsonElement> EvaluateAsync(string expression, CancellationToken cancellation)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = expression,
            ["returnByValue"] = true,
            ["awaitPromise"] = true,
        }, cancellation);
        // A script that throws is still an answered command, so SendAsync does not fail; the error
        // sits inside the result.
        if (result.TryGetProperty("exceptionDetails", out var failure))
        {
            throw new InvalidOperationException($"The page's script failed: {failure}");
        }

        // A script that yields undefined has no value, and the caller gets a default JsonElement
        // whose ValueKind is Undefined.
        return result.GetProperty("result").TryGetProperty("value", out var value) ? value.Clone() : default;
    }

    public async ValueTask DisposeAsync()
    {
        await _closing.CancelAsync();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                // Two seconds at most, so a browser that no longer responds cannot hold up the
                // disposal.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // the browser may already be gone
        }

        _socket.Abort();
        try
        {
            // Waits until the loop has let go of the socket and buffer. The expected endings are
            // swallowed; another kind of exception from the loop surfaces here.
            await _receiving;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }

        _socket.Dispose();
        _closing.Dispose();
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                WebSocketReceiveResult result;
                // One message may take several receives: an answer of 150 KB needs at least three
                // with this 64 KB buffer.
                do
                {
                    result = await _socket.ReceiveAsync(buffer, _closing.Token);
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                // GetBuffer returns the stream's whole array, which can be longer than the
                // message, hence the slice to Length.
                using var json = JsonDocument.Parse(message.GetBuffer().AsMemory(0, (int)message.Length));
                var root = json.RootElement;
                // Events carry no id and are skipped here, as is an answer whose id nobody waits
                // for.
                if (!root.TryGetProperty("id", out var idElement) || !_waiting.TryRemove(idElement.GetInt32(), out var answer))
                {
                    continue;
                }

                if (root.TryGetProperty("error", out var error))
                {
                    answer.TrySetException(new InvalidOperationException($"DevTools refused the command: {error}"));
                }
                else
                {
                    // Cloned because the document is disposed, and its buffer overwritten, before
                    // the next message is read.
                    answer.TrySetResult(root.GetProperty("result").Clone());
                }
            }
        }
        finally
        {
            // Runs however the loop ends; without it, callers still waiting would hang until their
            // own tokens were cancelled.
            foreach (var waiting in _waiting.Values)
            {
                waiting.TrySetException(new WebSocketException("The browser closed its DevTools connection."));
            }
        }
    }
}
