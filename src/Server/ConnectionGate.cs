using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Server;

/// <summary>
/// Who may hold a connection. Kestrel closes any connection past <see cref="Total"/> at once; below
/// that, one address holds at most <see cref="PerAddress"/> (a further one is answered 429 and closed
/// before anything of it is read; a trusted proxy counts toward the total only), and once the
/// connections near the total each new one closes the connection that has waited longest without
/// a request in progress, so connections that never finish a request (a flood of slow senders)
/// cannot keep a player who sends one out.
/// </summary>
internal sealed class ConnectionGate
{
    private static readonly byte[] TooMany = Encoding.ASCII.GetBytes(
        "HTTP/1.1 429 Too Many Requests\r\nConnection: close\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 20\r\n\r\ntoo many connections");

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _byAddress = new();
    private readonly LinkedList<Held> _idle = new();
    private readonly IPAddress? _proxy;
    private readonly int _crowded;
    private int _open;

    public ConnectionGate(int total, int perAddress, IPAddress? proxy)
    {
        Total = total;
        PerAddress = perAddress;
        _proxy = proxy is null ? null : Plain(proxy);

        // a margin below Kestrel's own cap, so a closed connection's place is free again before a burst meets the cap
        _crowded = Math.Max(1, total - Math.Max(16, total / 8));
    }

    public int Total { get; }

    public int PerAddress { get; }

    /// <summary>Connections let in and still open.</summary>
    public int Open
    {
        get
        {
            lock (_lock)
            {
                return _open;
            }
        }
    }

    /// <summary>The connection middleware: counts, refuses and makes room before any byte of a request is read.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint remote ? Plain(remote.Address) : IPAddress.None;
        var held = new Held(connection);
        Held? closing = null;
        lock (_lock)
        {
            var from = _byAddress.GetValueOrDefault(address);
            if (from >= PerAddress && !address.Equals(_proxy))
            {
                held = null;
            }
            else
            {
                _byAddress[address] = from + 1;
                _open++;
                held.Node = _idle.AddLast(held);
                if (_open > _crowded && _idle.First is { } oldest && oldest.Value != held)
                {
                    closing = oldest.Value;
                    _idle.Remove(oldest);
                    closing.Node = null;
                }
            }
        }

        if (held is null)
        {
            await Refuse(connection);
            return;
        }

        closing?.Connection.Abort(new ConnectionAbortedException("closed to make room for another connection"));
        connection.Items[typeof(ConnectionGate)] = held;
        try
        {
            await next(connection);
        }
        finally
        {
            lock (_lock)
            {
                held.Closed = true;
                if (held.Node is not null)
                {
                    _idle.Remove(held.Node);
                    held.Node = null;
                }

                _open--;
                if (_byAddress[address] <= 1)
                {
                    _byAddress.Remove(address);
                }
                else
                {
                    _byAddress[address]--;
                }
            }
        }
    };

    /// <summary>The request middleware: a connection with a request in progress is never the one closed to make room.</summary>
    public async Task During(HttpContext http, RequestDelegate next)
    {
        var held = http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(ConnectionGate), out var item) == true ? item as Held : null;
        if (held is not null)
        {
            lock (_lock)
            {
                held.Requests++;
                if (held.Node is not null)
                {
                    _idle.Remove(held.Node);
                    held.Node = null;
                }
            }
        }

        try
        {
            await next(http);
        }
        finally
        {
            if (held is not null)
            {
                lock (_lock)
                {
                    // waiting for its next request, it has waited least of all
                    if (--held.Requests == 0 && !held.Closed)
                    {
                        held.Node = _idle.AddLast(held);
                    }
                }
            }
        }
    }

    private static async Task Refuse(ConnectionContext connection)
    {
        try
        {
            await connection.Transport.Output.WriteAsync(TooMany);
            await connection.Transport.Output.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or InvalidOperationException)
        {
            // the sender is gone already
        }
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private sealed class Held(ConnectionContext connection)
    {
        public ConnectionContext Connection { get; } = connection;

        public LinkedListNode<Held>? Node { get; set; }

        public int Requests { get; set; }

        public bool Closed { get; set; }
    }
}
