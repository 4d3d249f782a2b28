using System.Collections;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>The facade's rank records and downloadable-content questions as the front end asks them.</summary>
public sealed partial class PluginManager
{
    private static readonly Dictionary<LeaderboardType, RankInfo> rankRecords = new();
    private static readonly Dictionary<LeaderboardType, Action> rankCallbacks = new();
    private static readonly bool ranksReset = RegisterRanksReset();

    /// <summary>A leaderboard query key; equal when its four fields are.</summary>
    public sealed class LeaderboardType : IEquatable<LeaderboardType>
    {
        public int _time;
        public int _country;
        public int _social;
        public eScoreMode _mode;

        public bool Equals(LeaderboardType? other) =>
            other is not null && _time == other._time && _country == other._country && _social == other._social && _mode == other._mode;

        public override bool Equals(object? obj) => Equals(obj as LeaderboardType);

        public override int GetHashCode() => HashCode.Combine(_time, _country, _social, _mode);

        public LeaderboardType Copy() => new() { _time = _time, _country = _country, _social = _social, _mode = _mode };
    }

    /// <summary>The player's place on one leaderboard; -1 until a reply has told.</summary>
    public sealed class RankInfo
    {
        public int rank = -1;
        public int score = -1;
        public int size = -1;
    }

    /// <summary>The rank record kept for the key, or null before any request.</summary>
    public static RankInfo? getRank(LeaderboardType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        _ = ranksReset;
        return rankRecords.GetValueOrDefault(type);
    }

    /// <summary>
    /// Resets the key's record to -1, chains the callback after a pending one and starts the query. The
    /// callback runs once a reply has been stored; here the query answers with no data a frame later,
    /// which leaves the record at -1 and runs nothing.
    /// </summary>
    public static Routine? loadRank(LeaderboardType type, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = type.Copy();
        rankRecords[key] = new RankInfo();
        if (callback is not null)
        {
            rankCallbacks[key] = rankCallbacks.TryGetValue(key, out var pending) ? pending + callback : callback;
        }

        return Instance.StartRoutine(RankQuery());
    }

    /// <summary>
    /// A rank reply: stores the record, keeps a reported score as the mode's best only when it beats the
    /// stored one, then runs the callbacks that waited for this key.
    /// </summary>
    public static void RankResponse(LeaderboardType type, int rank, int score, int size)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = type.Copy();
        rankRecords[key] = new RankInfo { rank = rank, score = score, size = size };
        if (score >= 0 && score > ScoreManager.Instance.GetHighScore(key._mode))
        {
            ScoreManager.Instance.UpdateHighScore(key._mode, score);
        }

        if (rankCallbacks.Remove(key, out var callbacks))
        {
            foreach (var callback in callbacks.GetInvocationList())
            {
                RunCallback((Action)callback, "rank callback");
            }
        }
    }

    private static IEnumerator RankQuery()
    {
        yield return null;
    }

    private static bool RegisterRanksReset()
    {
        GameStatics.RegisterReset(() =>
        {
            rankRecords.Clear();
            rankCallbacks.Clear();
        });
        return true;
    }
}
