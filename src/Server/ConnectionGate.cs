using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Server;

/// <summary>
/// Who may hold a connection. At most <see cref="Total"/> are held: one address holds at most
/// <see cref="PerAddress"/> (a further one is answered 429 and closed before anything of it is read;
/// a trusted proxy counts toward the total only), and from three quarters of the total on each new
/// connection closes another: one doing nothing the server owes it (idle or stalled in its headers a
/// while, or sending a body too slowly to be in within its deadline); else one just opened and silent
/// yet, then one whose request waits to be read; else a body that keeps its pace; else one waiting
/// for its answer. Within each, one of an address holding several goes first, then the one that answered
/// last, opened or began longest ago. So connections that never finish a request (a flood of slow
/// senders, of headers or of bodies, however often they open again) cannot keep a player who sends
/// one out, nor cut off an upload or a wait in progress, however slowly a loaded server reads. One
/// past the total is closed at once. A connection closed to make room unwinds in its own time (a
/// while on a loaded machine): Kestrel's own cap is <see cref="Room"/>, the open files the process
/// can spare, so those never keep a new connection out. A connection counts from its accept until
/// its close: a close is seen as soon as the transport reads it, and an address at its cap first
/// looks for connections its clients have closed already.
/// </summary>
internal sealed class ConnectionGate
{
    private static readonly byte[] TooMany = Encoding.ASCII.GetBytes(
        "HTTP/1.1 429 Too Many Requests\r\nConnection: close\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 20\r\n\r\ntoo many connections");

    /// <summary>What a body may lag behind its pace before it is behind: a packet's worth, so one only begun is judged at once.</summary>
    private const long PaceSlack = 2048;

    /// <summary>A client sends its request once it has connected: one silent this long since it opened or was answered is idle.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, HashSet<Held>> _byAddress = new();

    // the addresses holding more than one connection (a trusted proxy's aside)
    private readonly HashSet<IPAddress> _several = new();

    // the connections counted against their address: those between requests, the one that answered
    // last longest ago first, and those in a request, the earliest begun first
    private readonly LinkedList<Held> _between = new();
    private readonly LinkedList<Held> _inRequest = new();
    private readonly IPAddress? _proxy;
    private readonly int _crowded;
    private readonly TimeProvider _time;
    private readonly TimeSpan _bodyTime;

    public ConnectionGate(int total, int room, int perAddress, IPAddress? proxy, TimeSpan bodyTime, TimeProvider? time = null)
    {
        Total = Math.Min(total, room);
        Room = room;
        PerAddress = perAddress;
        _proxy = proxy is null ? null : Plain(proxy);
        _bodyTime = bodyTime;
        _time = time ?? TimeProvider.System;

        // a margin below the total, room for a burst of new connections
        _crowded = Math.Max(1, Total - Math.Max(16, Total / 4));
    }

    /// <summary>Connections held at most.</summary>
    public int Total { get; }

    /// <summary>Connections the process may have open, those unwinding among them (Kestrel's cap).</summary>
    public int Room { get; }

    public int PerAddress { get; }

    /// <summary>Connections let in and not yet closed.</summary>
    public int Open
    {
        get
        {
            lock (_lock)
            {
                return _between.Count + _inRequest.Count;
            }
        }
    }

    /// <summary>The connection middleware: counts, refuses and makes room before any byte of a request is read.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint remote ? Plain(remote.Address) : IPAddress.None;
        var held = new Held(connection, address, _time.GetTimestamp());
        var proxied = address.Equals(_proxy);
        var closedByClients = new List<Held>();
        Held? shed = null;
        bool admitted;
        var room = true;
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
                    if (_between.Count + _inRequest.Count >= _crowded && Doing() is { } least)
                    {
                        shed = least;
                        Release(shed);
                    }

                    // past the total with none to close, it is closed itself
                    room = _between.Count + _inRequest.Count < Total;
                    if (room)
                    {
                        from.Add(held);
                        if (from.Count > 1 && !proxied)
                        {
                            _several.Add(address);
                        }

                        held.Node = _between.AddLast(held);
                    }
                    else if (from.Count == 0)
                    {
                        _byAddress.Remove(address);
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

        shed?.Connection.Abort(new ConnectionAbortedException("closed to make room for another connection"));
        if (!admitted)
        {
            await Refuse(connection);
            return;
        }

        if (!room)
        {
            connection.Abort(new ConnectionAbortedException("closed: the server holds as many connections as it may"));
            return;
        }

        connection.Items[typeof(ConnectionGate)] = held;

        // what the server reads of it is watched: its bytes tell a request waiting to be read, and a body's pace
        connection.Transport = new WatchedTransport(connection.Transport, held);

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

    /// <summary>The request middleware: a request in progress is watched by its body's pace, and once answered the connection has done something lately.</summary>
    public async Task During(HttpContext http, RequestDelegate next)
    {
        var held = Of(http);
        if (held is not null)
        {
            var request = http.Request;
            var body = request.ContentLength != 0 && http.Features.Get<IHttpRequestBodyDetectionFeature>() is not { CanHaveBody: false };
            lock (_lock)
            {
                held.Begin(_time.GetTimestamp(), body, request.ContentLength ?? -1);
                Move(held, _inRequest);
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
                    held.Answered(_time.GetTimestamp());
                    Move(held, _between);
                }
            }
        }
    }

    /// <summary>The progress of a request's body, which its reader reports (nothing when the connection is not this gate's).</summary>
    public static IBodyProgress? BodyOf(HttpContext http) => Of(http);

    /// <summary>What the reader of a request's body says of it.</summary>
    public interface IBodyProgress
    {
        /// <summary>The body is read from now on, up to <paramref name="length"/> bytes.</summary>
        void Reading(long length);

        /// <summary>The body is in whole; what is left is the answer.</summary>
        void Done();
    }

    private static Held? Of(HttpContext http) =>
        http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(ConnectionGate), out var item) == true ? item as Held : null;

    /// <summary>
    /// The connection to close for a new one (under the lock): one doing nothing the server owes it
    /// (idle a while, or a body behind its pace); else one just opened or answered and silent yet, or
    /// that has sent a request the server has not read yet (the silent first); else a body keeping its
    /// pace; else one waiting for its answer. Within each, one of an address holding several first,
    /// then the one done least lately. The connections are weighed in the order they were last done,
    /// and where the <see cref="Window"/> done least lately hold one that is idle or silent, the
    /// choice is made among them (those are the ones a flood leaves there).
    /// </summary>
    private Held? Doing()
    {
        var now = _time.GetTimestamp();
        List<Held>? keeping = null;
        while (Choose(now, keeping) is { } victim)
        {
            // a body behind by the bytes the transport has handed up may have more waiting in its socket
            if (victim.Node?.List == _inRequest && keeping?.Contains(victim) != true
                && victim.Judge(now, _time, _bodyTime, withSocket: false) == Progress.Behind
                && victim.Judge(now, _time, _bodyTime, withSocket: true) != Progress.Behind)
            {
                (keeping ??= []).Add(victim);
                continue;
            }

            return victim;
        }

        return null;
    }

    private Held? Choose(long now, List<Held>? keeping)
    {
        // each group's least lately done, of addresses holding several and of any
        var several = new Held?[GroupCount];
        var any = new Held?[GroupCount];
        var seen = 0;
        for (LinkedListNode<Held>? between = _between.First, inRequest = _inRequest.First; between is not null || inRequest is not null;)
        {
            LinkedListNode<Held> node;
            if (inRequest is null || (between is not null && between.Value.Begun <= inRequest.Value.Begun))
            {
                (node, between) = (between!, between!.Next);
            }
            else
            {
                (node, inRequest) = (inRequest, inRequest.Next);
            }

            // one found keeping its pace after all weighs as one
            var held = node.Value;
            var group = keeping?.Contains(held) == true ? Group.Paced : GroupOf(held, now);
            var of = _several.Contains(held.Address) ? several : any;
            of[(int)group] ??= held;
            if (several[(int)Group.Idle] is not null || (any[(int)Group.Idle] is not null && _several.Count == 0))
            {
                break;
            }

            if (++seen >= Window && (several[(int)Group.Idle] ?? any[(int)Group.Idle] ?? several[(int)Group.Silent] ?? any[(int)Group.Silent]) is not null)
            {
                break;
            }
        }

        return several[(int)Group.Idle] ?? any[(int)Group.Idle] ?? several[(int)Group.Silent] ?? several[(int)Group.Unread] ?? any[(int)Group.Silent] ?? any[(int)Group.Unread]
            ?? several[(int)Group.Paced] ?? any[(int)Group.Paced] ?? several[(int)Group.Answering] ?? any[(int)Group.Answering];
    }

    /// <summary>The connections done least lately the choice of one to close looks at first.</summary>
    private const int Window = 64;

    private Group GroupOf(Held held, long now)
    {
        if (held.Node?.List == _between)
        {
            return held.HasUnread() ? Group.Unread : _time.GetElapsedTime(held.Begun, now) >= Quiet ? Group.Idle : Group.Silent;
        }

        return held.Judge(now, _time, _bodyTime, withSocket: false) switch
        {
            Progress.Behind => Group.Idle,
            Progress.Kept => Group.Paced,
            _ => Group.Answering,
        };
    }

    private const int GroupCount = 5;

    /// <summary>What a connection is at, as the gate weighs it.</summary>
    private enum Group
    {
        /// <summary>Nothing the server owes it: idle or stalled a while, or its body behind its pace.</summary>
        Idle,

        /// <summary>Just opened or answered, and silent yet (or stalled in its headers).</summary>
        Silent,

        /// <summary>Its request sent, and not yet read.</summary>
        Unread,

        /// <summary>Its body keeps its pace.</summary>
        Paced,

        /// <summary>Its request is in: it waits for its answer.</summary>
        Answering,
    }

    private static void Move(Held held, LinkedList<Held> to)
    {
        if (held.Node is not { } node)
        {
            return;
        }

        node.List!.Remove(node);
        to.AddLast(node);
    }

    /// <summary>Stops counting a connection against its address, and as one that may be closed to make room (once; under the lock).</summary>
    private void Release(Held held)
    {
        if (held.Node is not { } node)
        {
            return;
        }

        node.List!.Remove(node);
        held.Node = null;
        var from = _byAddress[held.Address];
        from.Remove(held);
        if (from.Count < 2)
        {
            _several.Remove(held.Address);
        }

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

    private enum Progress
    {
        /// <summary>The body will not be in within its deadline at the pace it comes.</summary>
        Behind,

        Kept,

        /// <summary>No body is coming: the server owes the answer.</summary>
        Answering,
    }

    private sealed class Held(ConnectionContext connection, IPAddress address, long opened) : IBodyProgress
    {
        private readonly Socket? _socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;

        // the server's read waiting for bytes (null while it has bytes in hand), and the bytes read
        // before it; the bytes the transport has handed up, and those the server has taken of them
        private Task<ReadResult>? _reading;
        private long _readFrom;
        private long _delivered;
        private long _consumed;
        private volatile bool _body;
        private long _length;
        private long _bodyFrom;

        public ConnectionContext Connection { get; } = connection;

        public IPAddress Address { get; } = address;

        /// <summary>Where it stands among the counted connections; null once it is no longer counted.</summary>
        public LinkedListNode<Held>? Node { get; set; }

        /// <summary>When it opened, or its request began, or its last answer went.</summary>
        public long Begun { get; private set; } = opened;

        /// <summary>A request's headers are in: its body, if it has one, comes from here on.</summary>
        public void Begin(long now, bool body, long length)
        {
            Begun = now;
            Volatile.Write(ref _length, length);
            Volatile.Write(ref _bodyFrom, Volatile.Read(ref _consumed));
            _body = body;
        }

        public void Answered(long now)
        {
            Begun = now;
            _body = false;
        }

        public void Reading(long length) => Volatile.Write(ref _length, length);

        public void Done() => _body = false;

        /// <summary>
        /// How its request's body comes against its deadline: behind when fewer of its bytes have come
        /// than its share of the time gone (the transport's, and with <paramref name="withSocket"/> those
        /// waiting in its socket as well, which a loaded server reads late).
        /// </summary>
        public Progress Judge(long now, TimeProvider time, TimeSpan deadline, bool withSocket)
        {
            if (!_body)
            {
                return Progress.Answering;
            }

            var length = Volatile.Read(ref _length);
            if (length < 0)
            {
                // its length is not known until its reader says
                return Progress.Kept;
            }

            var due = (length * (time.GetElapsedTime(Begun, now) / deadline)) - PaceSlack;
            var come = Delivered() - Volatile.Read(ref _bodyFrom) + (withSocket ? Waiting() : 0);
            return come >= due ? Progress.Kept : Progress.Behind;
        }

        /// <summary>The bytes the transport has handed up, those of a read not yet taken in hand among them.</summary>
        private long Delivered()
        {
            var delivered = Volatile.Read(ref _delivered);
            return Volatile.Read(ref _reading) is { IsCompletedSuccessfully: true } done
                ? Math.Max(delivered, Volatile.Read(ref _readFrom) + done.Result.Buffer.Length)
                : delivered;
        }

        /// <summary>
        /// Whether its client has sent what the server has not read: the server's read of it is not
        /// waiting for bytes (it has some in hand, or has not asked yet), or bytes wait in its socket.
        /// </summary>
        public bool HasUnread() => Volatile.Read(ref _reading) is not { IsCompleted: false } || Waiting() > 0;

        private int Waiting()
        {
            try
            {
                return _socket?.Available ?? 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return 0;
            }
        }

        /// <summary>The server asks for bytes; until they come it waits (<paramref name="reading"/>), else it has them in hand.</summary>
        public void Reads(Task<ReadResult>? reading)
        {
            Volatile.Write(ref _readFrom, Volatile.Read(ref _consumed));
            Volatile.Write(ref _reading, reading);
        }

        /// <summary>The transport has handed up <paramref name="buffer"/>, starting where the server last took.</summary>
        public void Got(in ReadOnlySequence<byte> buffer) => Volatile.Write(ref _delivered, Math.Max(Volatile.Read(ref _delivered), Volatile.Read(ref _consumed) + buffer.Length));

        public void Took(long bytes) => Volatile.Write(ref _consumed, Volatile.Read(ref _consumed) + bytes);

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

    /// <summary>The connection's own pipes, its input watched.</summary>
    private sealed class WatchedTransport(IDuplexPipe transport, Held held) : IDuplexPipe
    {
        public PipeReader Input { get; } = new WatchedReader(transport.Input, held);

        public PipeWriter Output => transport.Output;
    }

    /// <summary>A reader that tells the gate each read the server makes and the bytes each hands up and the server takes.</summary>
    private sealed class WatchedReader(PipeReader reader, Held held) : PipeReader
    {
        private ReadOnlySequence<byte> _last;

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = reader.ReadAsync(cancellationToken);
            if (read.IsCompletedSuccessfully)
            {
                held.Reads(null);
                return new ValueTask<ReadResult>(Got(read.Result));
            }

            var waiting = read.AsTask();
            held.Reads(waiting);
            return Await(waiting);
        }

        private async ValueTask<ReadResult> Await(Task<ReadResult> waiting)
        {
            var result = await waiting.ConfigureAwait(false);
            held.Reads(null);
            return Got(result);
        }

        private ReadResult Got(ReadResult result)
        {
            _last = result.Buffer;
            held.Got(result.Buffer);
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!reader.TryRead(out result))
            {
                return false;
            }

            held.Reads(null);
            Got(result);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed)
        {
            held.Took(_last.Slice(_last.Start, consumed).Length);
            reader.AdvanceTo(consumed);
        }

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            held.Took(_last.Slice(_last.Start, consumed).Length);
            reader.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => reader.CancelPendingRead();

        public override void Complete(Exception? exception = null) => reader.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => reader.CompleteAsync(exception);
    }
}
