using System.Collections.Concurrent;
using Server.Storage;

namespace Server.Verification;

/// <summary>
/// The replay worker: plays uploaded replays a few at a time (one at a time per address) and marks a
/// post verified only when its replay scored exactly what was posted, in the posted mode, and (when
/// the player names it) under the posted name. What it is
/// doing is kept in this instance; the verified mark itself is in the store.
/// </summary>
internal sealed class ReplayChecks : IAsyncDisposable
{
    /// <summary>Replays waiting for a worker at most; more are turned away until one is done.</summary>
    public const int MaxWaiting = 32;

    private readonly IReplayJudge? _judge;
    private readonly IScoreStore _store;
    private readonly Action<string> _log;
    private readonly SemaphoreSlim _workers;
    private readonly ConcurrentDictionary<string, long> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, Check> _checks = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _inFlight;

    public ReplayChecks(IReplayJudge? judge, int workers, IScoreStore store, Action<string> log)
    {
        _judge = judge;
        _store = store;
        _log = log;
        _workers = new SemaphoreSlim(Math.Max(1, workers));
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

    public Check? Find(long postId) => _checks.GetValueOrDefault(postId);

    public Outcome Start(string address, PostRecord post, byte[] replay)
    {
        if (_judge is null)
        {
            return Outcome.Off;
        }

        if (!_addresses.TryAdd(address, post.Id))
        {
            return Outcome.AddressBusy;
        }

        if (Interlocked.Increment(ref _inFlight) > Workers + MaxWaiting)
        {
            Interlocked.Decrement(ref _inFlight);
            _addresses.TryRemove(address, out _);
            return Outcome.Full;
        }

        var check = new Check();
        _checks[post.Id] = check;
        _ = Task.Run(() => Run(_judge, address, post, replay, check));
        return Outcome.Started;
    }

    private async Task Run(IReplayJudge judge, string address, PostRecord post, byte[] replay, Check check)
    {
        try
        {
            await _workers.WaitAsync(_stopping.Token);
            try
            {
                var verdict = await judge.JudgeAsync(replay, _stopping.Token);
                if (!verdict.Played)
                {
                    check.Finish("unverified", verdict.Problem);
                }
                else if (verdict.Mode != post.Mode || verdict.Score != post.Score)
                {
                    check.Finish("unverified", "the replay scored another game");
                }
                else if (verdict.Player is not null && verdict.Player != post.Player)
                {
                    // another player's true game proves nothing of this post
                    check.Finish("unverified", "the replay is another player's game");
                }
                else
                {
                    await _store.MarkVerifiedAsync(post.Id, _stopping.Token);
                    check.Finish("verified", null);
                }
            }
            finally
            {
                _workers.Release();
            }
        }
        catch (OperationCanceledException)
        {
            check.Finish("unverified", "the server stopped");
        }
        catch (Exception e)
        {
            _log($"Score server: a replay check failed: {e.GetType().Name}: {e.Message}");
            check.Finish("unverified", "the check failed");
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            _addresses.TryRemove(address, out _);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _stopping.Dispose();
    }
}
