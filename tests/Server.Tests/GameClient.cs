using Game;
using Game.Tests;
using Platform.Hosting;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>The game's services facade in a fresh world, pointed at a server: posts, pages and ranks as the screens ask for them.</summary>
public sealed class GameClient : IDisposable
{
    public GameClient(AppConfig config)
    {
        World = new GameWorld();
        World.World.SetService(config);
        using var current = World.World.MakeCurrent();
        _ = Instance;
        World.Step();
    }

    public GameWorld World { get; }

    /// <summary>Posts as the special event does (under the e-mail address); true when the post's callback ran, which it does only on success.</summary>
    public bool Post(string email, int score, int mode, string country = UNKNOWN_FIELD)
    {
        using var current = World.World.MakeCurrent();
        myUserInfo.email = email;
        myUserInfo.countryCode = country;
        var called = false;
        Instance.submitScore(score, mode, eScoreNameType.EMAIL, () => called = true);
        Settle();
        return called;
    }

    /// <summary>A page as the leaderboard screen asks for it, for the player <paramref name="me"/>; the cache is dropped first.</summary>
    public Scores? Page(int mode, int time = 0, int scope = 0, int start = 0, int count = 10, string me = UNKNOWN_FIELD, string country = UNKNOWN_FIELD)
    {
        using var current = World.World.MakeCurrent();
        myUserInfo.email = me;
        myUserInfo.countryCode = country;
        FlushCache();
        Scores? page = null;
        var answered = false;
        Instance.loadLeaderboard(Type(mode, time, scope), start, count, s =>
        {
            page = s;
            answered = true;
        });
        Settle();
        Assert.True(answered, "the leaderboard page was answered");
        return page;
    }

    /// <summary>The player's rank record as a level tile asks for it.</summary>
    public RankInfo Rank(int mode, string me)
    {
        using var current = World.World.MakeCurrent();
        myUserInfo.email = me;
        var type = Type(mode, 0, 0);
        var calls = 0;
        Instance.loadRank(type, () => calls++);
        Settle();
        Assert.Equal(1, calls);
        return getRank(type)!;
    }

    public static LeaderboardType Type(int mode, int time, int scope) => new() { _mode = (eScoreMode)mode, _time = time, _country = scope };

    public void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            World.Step();
            World.Harness.WaitForHttp();
        }

        World.Step();
    }

    public void Dispose() => World.Dispose();
}
