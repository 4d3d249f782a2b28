using System.Net;
using Server.Storage;

namespace Server.Verification;

/// <summary>
/// The replay worker: plays uploaded replays a few at a time (one at a time per address, the waiting
/// ones network by network in turn) and marks a post verified only when its replay played the games
/// it records, the last of them scoring exactly what was posted, in the posted mode, and (when the
/// player names it) under the posted name, and its game has proved no post before. What it is doing is kept in this instance (the last
/// <see cref="MaxKept"/> checks); the verified mark and the games used are in the store.
/// </summary>
internal sealed class ReplayChecks : IAsyncDisposable
{
    /// <summary>Replays waiting for a worker at most; more are turned away until one is done.</summary>
    public const int MaxWaiting = 32;

    /// <summary>Checks whose state is kept to be asked for at most; the oldest finished ones go first.</summary>
    public const int MaxKept = 4096;

    public const string DisagreesReason = "the replay's verdict is not the games it records";

    private readonly IReplayJudge? _judge;
    private readonly IScoreStore _store;
    private readonly Action<string> _log;
    private readonly Lock _lock = new();
    private readonly HashSet<string> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Check> _checks = new();
    private readonly Queue<long> _kept = new();
    private readonly Dictionary<string, Queue<Job>> _waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _turns = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _running;
    private int _queued;

    public ReplayChecks(IReplayJudge? judge, int workers, IScoreStore store, Action<string> log)
    {
        _judge = judge;
        _store = store;
        _log = log;
        Workers = Math.Max(1, workers);
    }

    public enum Outcome
    {
        Started,
        Off,
        AddressBusy,
        Full,
    }

    public int Workers { get; }

    public bool IsOn => _judge is not null;

    public IReplayJudge? Judge => _judge;

    /// <summary>Checks whose state is kept.</summary>
    public int Kept
    {
        get
        {
            lock (_lock)
            {
                return _checks.Count;
            }
        }
    }

    /// <summary>One check: its verdict once played.</summary>
    public sealed class Check
    {
        private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Status { get; private set; } = "checking";

        public string? Reason { get; private set; }

        public Task Done => _done.Task;

        public void Finish(string status, string? reason)
        {
            (Status, Reason) = (status, reason);
            _done.TrySetResult(status);
        }
    }

    private sealed record Job(string Address, PostRecord Post, byte[] Replay, string Key, IReadOnlyList<int>? Recorded, Check Check);

    public Check? Find(long postId)
    {
        lock (_lock)
        {
            return _checks.GetValueOrDefault(postId);
        }
    }

    /// <summary>
    /// Queues the check of <paramref name="replay"/> (whose game has <paramref name="key"/>) for <paramref name="post"/>;
    /// <paramref name="recorded"/> are the scores of the games the file records, when the server reads it, which its verdict must agree with.
    /// </summary>
    public Outcome Start(string address, PostRecord post, byte[] replay, string key, IReadOnlyList<int>? recorded = null)
    {
        if (_judge is null)
        {
            return Outcome.Off;
        }

        var check = new Check();
        lock (_lock)
        {
            if (_addresses.Contains(address))
            {
                return Outcome.AddressBusy;
            }

            if (_running + _queued >= Workers + MaxWaiting)
            {
                return Outcome.Full;
            }

            _addresses.Add(address);
            Keep(post.Id, check);
            var network = NetworkOf(address);
            if (!_waiting.TryGetValue(network, out var queue))
            {
                _waiting[network] = queue = new Queue<Job>();
                _turns.AddLast(network);
            }

            queue.Enqueue(new Job(address, post, replay, key, recorded, check));
            _queued++;
        }

        Pump();
        return Outcome.Started;
    }

    /// <summary>Keeps a check's state, letting the oldest finished one go when too many are kept.</summary>
    private void Keep(long postId, Check check)
    {
        if (_checks.ContainsKey(postId))
        {
            _checks[postId] = check;
            return;
        }

        // at most Workers + MaxWaiting are unfinished, so a finished one is always there to let go
        while (_checks.Count >= MaxKept && _kept.TryDequeue(out var oldest))
        {
            if (_checks.TryGetValue(oldest, out var old) && !old.Done.IsCompleted)
            {
                _kept.Enqueue(oldest);
                continue;
            }

            _checks.Remove(oldest);
        }

        _checks[postId] = check;
        _kept.Enqueue(postId);
    }

    /// <summary>Starts waiting checks while workers are free: the next network in turn, its oldest replay.</summary>
    private void Pump()
    {
        while (true)
        {
            Job job;
            lock (_lock)
            {
                if (_running >= Workers || _turns.First is not { } turn)
                {
                    return;
                }

                var queue = _waiting[turn.Value];
                job = queue.Dequeue();
                _turns.RemoveFirst();
                if (queue.Count > 0)
                {
                    _turns.AddLast(turn.Value);
                }
                else
                {
                    _waiting.Remove(turn.Value);
                }

                _queued--;
                _running++;
            }

            _ = Task.Run(() => Run(job));
        }
    }

    /// <summary>
    /// The part of an address whose replays take one turn: an IPv4 address's /24, an IPv6 address's
    /// /64 (where one sender holds many addresses); anything else as it is.
    /// </summary>
    internal static string NetworkOf(string address)
    {
        if (!IPAddress.TryParse(address, out var ip))
        {
            return address;
        }

        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }

        var bytes = ip.GetAddressBytes();
        return bytes.Length == 4 ? $"{bytes[0]}.{bytes[1]}.{bytes[2]}" : Convert.ToHexString(bytes, 0, 8);
    }

    private async Task Run(Job job)
    {
        var (_, post, replay, key, recorded, check) = job;
        (string Status, string? Reason) finding = ("unverified", "the check failed");
        try
        {
            var verdict = await _judge!.JudgeAsync(replay, _stopping.Token);
            if (!verdict.Played)
            {
                finding = ("unverified", verdict.Problem);
            }
            else if (recorded is not null && !verdict.Scores.SequenceEqual(recorded))
            {
                // the player that played it saw other games than the file holds: it proves nothing
                finding = ("unverified", DisagreesReason);
            }
            else if (verdict.Mode != post.Mode || verdict.Score != post.Score)
            {
                finding = ("unverified", "the replay scored another game");
            }
            else if (verdict.Player is not null && verdict.Player != post.Player)
            {
                // another player's true game proves nothing of this post
                finding = ("unverified", "the replay is another player's game");
            }
            else
            {
                var marked = await _store.MarkVerifiedAsync(post.Id, key, _stopping.Token);
                if (marked == VerifyOutcome.ReplayUsed)
                {
                    finding = ("unverified", ReplayEndpoints.UsedReason);
                }
                else
                {
                    finding = ("verified", null);
                }
            }
        }
        catch (OperationCanceledException)
        {
            finding = ("unverified", "the server stopped");
        }
        catch (Exception e)
        {
            _log($"Score server: a replay check failed: {e.GetType().Name}: {e.Message}");
            finding = ("unverified", "the check failed");
        }
        finally
        {
            lock (_lock)
            {
                _running--;
                _addresses.Remove(job.Address);
            }

            // the address is free before anyone hears the verdict: its next upload is never refused as busy
            check.Finish(finding.Status, finding.Reason);
            Pump();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        lock (_lock)
        {
            foreach (var queue in _waiting.Values)
            {
                foreach (var job in queue)
                {
                    job.Check.Finish("unverified", "the server stopped");
                }
            }

            _waiting.Clear();
            _turns.Clear();
        }
    }
}
