/*
 * Accepts loopback TCP connections and plays a scripted HTTP reply on each, so client code can be
 * tested against normal, slow and broken servers. The constructor binds the port and starts the
 * accept loop, which hands every connection to a task of its own; that task parses the request,
 * queues it, picks the mapped handler or Fallback, waits out the reply's delay and writes the
 * reply. Those tasks share the route table and the queues, hence the concurrent collections. One
 * cancellation source ends accepting, reading, delays and stalls alike, and Dispose cancels it
 * before waiting for the tasks.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestPeers;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port the system picks, for tests of code that talks
/// to servers. Routes (method and path) give scripted replies; every request is recorded before it
/// is answered. One request per connection; the peer closes the connection after replying.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    /// <summary>
    /// Counts every byte ReadLineAsync consumes on a connection, so chunk size lines and trailers
    /// use up the same allowance as the request head.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;
    /// <summary>
    /// Bounds a declared Content-Length as well as the running total of a chunked body, checked
    /// before the bytes are read.
    /// </summary>
    private const int MaxBodyBytes = 16 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by upper-case method and by the URL-decoded path without its query; the path compares
    /// case-sensitively. Handlers run on connection tasks, so two may run at once.
    /// </summary>
    private readonly ConcurrentDictionary<(string Method, string Path), Func<ReceivedRequest, PeerReply>> _routes = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly ConcurrentQueue<Exception> _faults = new();
    /// <summary>
    /// Connection tasks still running, kept so that Dispose can wait for them; each task removes
    /// its own entry when it ends.
    /// </summary>
    private readonly ConcurrentDictionary<int, Task> _connections = new();
    private readonly Task _acceptLoop;
    private int _nextConnection;

    public LoopbackPeer()
    {
        // Port 0 asks the system for a free port. The number is known only once the listener has
        // started, so Port is read after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The reply for requests no route matches.</summary>
    public PeerReply Fallback { get; set; } = PeerReply.WithStatus(404, "no such route");

    /// <summary>Requests in the order they arrived.</summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>Errors the peer met while serving (a client that hung up, say); for diagnosing tests.</summary>
    public IReadOnlyList<Exception> Faults => _faults.ToArray();

    /// <summary>An address on this machine where nothing listens, so a connection is refused.</summary>
    public static string RefusedUrl(string pathAndQuery = "/")
    {
        // Binding a port and releasing it at once yields a number that was free a moment ago, with
        // no listener left behind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + pathAndQuery;
    }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    public LoopbackPeer Map(string method, string path, PeerReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        return Map(method, path, _ => reply);
    }

    /// <summary>
    /// Mapping the same method and path again replaces the earlier handler, so a test can change a
    /// reply midway. Give the path decoded and without a query: "/a b" matches a request for
    /// "/a%20b?x=1".
    /// </summary>
    public LoopbackPeer Map(string method, string path, Func<ReceivedRequest, PeerReply> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _routes[(method.ToUpperInvariant(), path)] = handler;
        return this;
    }

    public void Dispose()
    {
        // A second call returns here, because the cancellation source is already disposed by then
        // and must not be cancelled again.
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Waits at most ten seconds. WaitAll throws an AggregateException if a task failed or
            // was cancelled; it is swallowed so that disposing does not fail the test.
            Task.WaitAll([_acceptLoop, .. _connections.Values], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is how the
                // loop normally ends.
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var id = Interlocked.Increment(ref _nextConnection);
            // Serving on a separate task keeps the loop accepting, so a delayed or stalled reply
            // does not hold up other connections.
            _connections[id] = Task.Run(async () =>
            {
                try
                {
                    await ServeAsync(client).ConfigureAwait(false);
                }
                finally
                {
                    _connections.TryRemove(id, out _);
                }
            });
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, _stop.Token).ConfigureAwait(false);
                // Null means the client closed without sending a byte; that counts neither as a
                // request nor as a fault.
                if (request is null)
                {
                    return;
                }

                _received.Enqueue(request);
                var reply = _routes.TryGetValue((request.Method, request.Path), out var handler) ? handler(request) : Fallback;
                // The delay comes before the failure is looked at, so a hang-up or garbage reply
                // can be late too.
                if (reply.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
                }

                await WriteReplyAsync(stream, reply, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException or ObjectDisposedException)
            {
                // A malformed request ends here as well: the client gets no error reply, only a
                // closed connection, and the reason shows up in Faults.
                _faults.Enqueue(e);
            }
        }
    }

    private static async Task WriteReplyAsync(NetworkStream stream, PeerReply reply, CancellationToken token)
    {
        // These two failures write no HTTP head. Returning is enough to close the connection,
        // since ServeAsync disposes the client.
        switch (reply.Failure)
        {
            case PeerFailure.HangUp:
                return;
            case PeerFailure.Garbage:
                await stream.WriteAsync(new byte[] { 0x00, 0xFF, 0x13, 0x37, (byte)'n', (byte)'o', (byte)'t', (byte)' ', (byte)'h', (byte)'t', (byte)'t', (byte)'p', 13, 10, 13, 10 }, token).ConfigureAwait(false);
                return;
        }

        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {reply.ReasonText}\r\n");
        foreach (var (name, value) in reply.Headers)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        // For a truncated reply with a 22-byte body the head promises 122 bytes and 11 are sent,
        // so the client meets the end of the stream while still expecting data.
        var promised = reply.Failure switch
        {
            PeerFailure.Truncated => reply.Body.Length + 100,
            PeerFailure.Stall => reply.DeclaredLength,
            _ => reply.Body.Length,
        };
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {promised}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
        var sent = reply.Failure == PeerFailure.Truncated ? reply.Body.AsMemory(0, reply.Body.Length / 2) : reply.Body;
        await stream.WriteAsync(sent, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
        if (reply.Failure == PeerFailure.Stall)
        {
            // Keeps the connection open with the promise unmet until Dispose cancels the token;
            // ServeAsync swallows that cancellation.
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var reader = new ByteReader(stream);
        var requestLine = await reader.ReadLineAsync(token).ConfigureAwait(false);
        if (requestLine is null)
        {
            return null;
        }

        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Bad request line '{requestLine}'");
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (true)
        {
            var line = await reader.ReadLineAsync(token).ConfigureAwait(false) ?? throw new InvalidDataException("Headers cut short");
            if (line.Length == 0)
            {
                break;
            }

            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Refuses a line without a colon and one whose name is empty.
            if (colon <= 0)
            {
                throw new InvalidDataException($"Bad header line '{line}'");
            }

            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // A repeated header is joined in arrival order: "a" and then "b" are kept as "a, b".
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        byte[] body;
        // Chunked encoding is tested first, so a Content-Length sent along with it is ignored.
        if (headers.TryGetValue("Transfer-Encoding", out var encoding) && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await ReadChunkedAsync(reader, token).ConfigureAwait(false);
        }
        else if (headers.TryGetValue("Content-Length", out var lengthText))
        {
            // NumberStyles.None admits digits only, so a sign, inner blanks or a joined "5, 5" is
            // refused, as is a number too big for an int.
            if (!int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length > MaxBodyBytes)
            {
                throw new InvalidDataException($"Bad Content-Length '{lengthText}'");
            }

            body = await reader.ReadExactlyAsync(length, token).ConfigureAwait(false);
        }
        else
        {
            body = [];
        }

        var target = parts[1];
        // The target is split before decoding, so an encoded "%3F" stays part of the path instead
        // of starting the query.
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        var query = question < 0 ? new Dictionary<string, string>() : DecodePairs(target[(question + 1)..]);
        var form = headers.TryGetValue("Content-Type", out var type) && type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            ? DecodePairs(Encoding.UTF8.GetString(body))
            : new Dictionary<string, string>();
        return new ReceivedRequest(parts[0].ToUpperInvariant(), WebUtility.UrlDecode(path), query, headers, form, body);
    }

    private static async Task<byte[]> ReadChunkedAsync(ByteReader reader, CancellationToken token)
    {
        using var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await reader.ReadLineAsync(token).ConfigureAwait(false) ?? throw new InvalidDataException("Chunk cut short");
            // Anything after a semicolon is a chunk extension and is dropped: "1A;x=1" gives a
            // size of 26.
            var semicolon = sizeLine.IndexOf(';', StringComparison.Ordinal);
            var sizeText = semicolon < 0 ? sizeLine : sizeLine[..semicolon];
            // Eight hex digits can parse to a negative int ("FFFFFFFF" is -1), hence the check
            // below zero. The sum is a long, so it cannot overflow.
            if (!int.TryParse(sizeText.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0 || body.Length + size > MaxBodyBytes)
            {
                throw new InvalidDataException($"Bad chunk size '{sizeLine}'");
            }

            if (size == 0)
            {
                // Skips trailer lines after the last chunk, up to the blank line or the end of the
                // stream.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(token).ConfigureAwait(false)))
                {
                }

                return body.ToArray();
            }

            body.Write(await reader.ReadExactlyAsync(size, token).ConfigureAwait(false));
            // Consumes the line break that follows the chunk's data; otherwise it would be read as
            // the next size line.
            await reader.ReadLineAsync(token).ConfigureAwait(false);
        }
    }

    private static Dictionary<string, string> DecodePairs(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Pairs are split before decoding, so "%26" and "%3D" survive inside values. Only the
        // first "=" separates: "a=1=2" gives "1=2". A name without "=" gets an empty value, and
        // the last of several equal names wins.
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            result[name] = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
        }

        return result;
    }

    /// <summary>Reads CRLF lines and exact byte counts from a stream through one buffer.</summary>
    private sealed class ByteReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        /// <summary>
        /// Unread bytes lie from _start up to _end. A fill may bring in body bytes along with the
        /// head, so one reader must serve the whole request.
        /// </summary>
        private int _start;
        private int _end;
        private int _headerBytes;

        public async Task<string?> ReadLineAsync(CancellationToken token)
        {
            var line = new List<byte>();
            while (true)
            {
                if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
                {
                    // The stream ending between lines gives null; ending inside a line is an
                    // error.
                    return line.Count == 0 ? null : throw new InvalidDataException("Line cut short");
                }

                var b = _buffer[_start++];
                if (++_headerBytes > MaxHeaderBytes)
                {
                    throw new InvalidDataException("Request head too long");
                }

                if (b == '\n')
                {
                    // The carriage return is optional, so a line ended by a bare line feed is
                    // accepted too.
                    if (line.Count > 0 && line[^1] == '\r')
                    {
                        line.RemoveAt(line.Count - 1);
                    }

                    // Latin-1 maps each byte to one character, so no header byte is lost or
                    // refused.
                    return Encoding.Latin1.GetString(line.ToArray());
                }

                line.Add(b);
            }
        }

        public async Task<byte[]> ReadExactlyAsync(int count, CancellationToken token)
        {
            var result = new byte[count];
            var done = 0;
            while (done < count)
            {
                if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
                {
                    throw new InvalidDataException($"Body cut short after {done} of {count} bytes");
                }

                // Takes what is buffered but no more than is still wanted, leaving the rest for
                // the next read. A count of zero never gets here and returns an empty array.
                var n = Math.Min(count - done, _end - _start);
                Array.Copy(_buffer, _start, result, done, n);
                _start += n;
                done += n;
            }

            return result;
        }

        private async Task<bool> FillAsync(CancellationToken token)
        {
            // Overwrites the buffer from its beginning, so call it only when _start equals _end.
            // False means the client has finished sending.
            _start = 0;
            _end = await stream.ReadAsync(_buffer, token).ConfigureAwait(false);
            return _end > 0;
        }
    }
}
