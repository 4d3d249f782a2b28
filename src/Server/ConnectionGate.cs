using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Server;

/// <summary>
/// Who may hold a connection. Kestrel closes any connection past <see cref="Total"/> at once; below
/// that, one address holds at most <see cref="PerAddress"/> (a further one is answered 429 and closed
/// before anything of it is read; a trusted proxy counts toward the total only), and from three
/// quarters of the total on each new connection closes the one that has done least for the longest
/// (no request answered since it opened, or since its last answer), whatever it is at: waiting for
/// a request, its headers or its body, or being answered. So connections that never finish a
/// request (a flood of slow senders, of headers or of bodies) cannot keep a player who sends one
/// out. A connection counts from its accept until its close: a close is seen as soon as the
/// transport reads it, and an address at its cap first looks for connections its clients have
/// closed already.
/// </summary>
internal sealed class ConnectionGate
{
    private static readonly byte[] TooMany = Encoding.ASCII.GetBytes(
        "HTTP/1.1 429 Too Many Requests\r\nConnection: close\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 20\r\n\r\ntoo many connections");

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, HashSet<Held>> _byAddress = new();

    // the connections counted against their address, the one that has done least for the longest first
    private readonly LinkedList<Held> _byLastDone = new();
    private readonly IPAddress? _proxy;
    private readonly int _crowded;

    public ConnectionGate(int total, int perAddress, IPAddress? proxy)
    {
        Total = total;
        PerAddress = perAddress;
        _proxy = proxy is null ? null : Plain(proxy);

        // a margin below Kestrel's cap: a connection closed here is no longer counted at once, while
        // Kestrel counts it until its request has unwound, which takes a while on a loaded server,
        // and a burst of new connections must still find room
        _crowded = Math.Max(1, total - Math.Max(16, total / 4));
    }

    public int Total { get; }

    public int PerAddress { get; }

    /// <summary>Connections let in and not yet closed.</summary>
    public int Open
    {
        get
        {
            lock (_lock)
            {
                return _byLastDone.Count;
            }
        }
    }

    /// <summary>The connection middleware: counts, refuses and makes room before any byte of a request is read.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint remote ? Plain(remote.Address) : IPAddress.None;
        var held = new Held(connection, address);
        var proxied = address.Equals(_proxy);
        var closedByClients = new List<Held>();
        Held? shed = null;
        bool admitted;
        while (true)
        {
            Held[] full;
            lock (_lock)
            {
                if (!_byAddress.TryGetValue(address, out var from))
                {
                    _byAddress[address] = from = [];
                }

                admitted = proxied || from.Count < PerAddress;
                if (admitted)
                {
                    from.Add(held);
                    held.Node = _byLastDone.AddLast(held);
                    if (_byLastDone.Count > _crowded && _byLastDone.First!.Value != held)
                    {
                        shed = _byLastDone.First.Value;
                        Release(shed);
                    }

                    break;
                }

                full = from.ToArray();
            }

            // at its cap, the address's clients may have closed connections whose close the transport
            // has not read yet; their sockets are asked outside the lock, and the count looked at again
            var gone = full.Where(h => h.PeerClosed()).ToArray();
            if (gone.Length == 0)
            {
                break;
            }

            lock (_lock)
            {
                foreach (var closed in gone)
                {
                    Release(closed);
                }
            }

            closedByClients.AddRange(gone);
        }

        foreach (var closed in closedByClients)
        {
            closed.Connection.Abort(new ConnectionAbortedException("closed by its client"));
        }

        if (!admitted)
        {
            await Refuse(connection);
            return;
        }

        shed?.Connection.Abort(new ConnectionAbortedException("closed to make room for another connection"));
        connection.Items[typeof(ConnectionGate)] = held;

        // the transport reads a client's close before Kestrel is done with the connection
        using var closing = connection.ConnectionClosed.Register(() =>
        {
            lock (_lock)
            {
                Release(held);
            }
        });
        try
        {
            await next(connection);
        }
        finally
        {
            lock (_lock)
            {
                Release(held);
            }
        }
    };

    /// <summary>The request middleware: a connection that has answered a request has done something lately.</summary>
    public async Task During(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        finally
        {
            if (http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(ConnectionGate), out var item) == true && item is Held held)
            {
                lock (_lock)
                {
                    if (held.Node is { } node)
                    {
                        _byLastDone.Remove(node);
                        _byLastDone.AddLast(node);
                    }
                }
            }
        }
    }

    /// <summary>Stops counting a connection against its address, and as one that may be closed to make room (once; under the lock).</summary>
    private void Release(Held held)
    {
        if (held.Node is null)
        {
            return;
        }

        _byLastDone.Remove(held.Node);
        held.Node = null;
        var from = _byAddress[held.Address];
        from.Remove(held);
        if (from.Count == 0)
        {
            _byAddress.Remove(held.Address);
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

    private sealed class Held(ConnectionContext connection, IPAddress address)
    {
        private readonly Socket? _socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;

        public ConnectionContext Connection { get; } = connection;

        public IPAddress Address { get; } = address;

        /// <summary>Where it stands among the counted connections; null once it is no longer counted.</summary>
        public LinkedListNode<Held>? Node { get; set; }

        /// <summary>
        /// Whether its client has closed it, though the transport may not have read that yet: the
        /// socket reads as ready with nothing to read (its end, or a reset).
        /// </summary>
        public bool PeerClosed()
        {
            if (Connection.ConnectionClosed.IsCancellationRequested)
            {
                return true;
            }

            try
            {
                return _socket is not null && _socket.Poll(0, SelectMode.SelectRead) && _socket.Available == 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return true;
            }
        }
    }
}
