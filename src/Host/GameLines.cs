using Game;

namespace Host;

/// <summary>
/// The one line a player reads for each game: the mode and level, the score, the medal and the best
/// score the level now holds. Served, a line comes as each game's level complete comes up.
/// </summary>
internal static class GameLines
{
    /// <summary>"Pavex Argentina: 4521 points, medal GOLD, best 4521" (the best is "none" before any is stored).</summary>
    public static string Describe(string game, string level, int score, KSGame.MedalLevel medal) =>
        GameSession.Line($"{game} {level}: {score} points, medal {medal}, best {BestText(Best(game, level))}");

    /// <summary>The line of a game the session finished (its world is current, as while the session tells of it).</summary>
    public static string Describe(Replay.ReplayGame game) =>
        Describe(game.Game, game.Level, game.Score, Enum.TryParse<KSGame.MedalLevel>(game.Medal, out var medal) ? medal : KSGame.MedalLevel.NONE);

    /// <summary>Says each game's line as the session finishes it, with the frame it ended in.</summary>
    public static void Watch(GameSession session, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.GameFinished += game => say(GameSession.Line($"[{game.Frame}] game: {Describe(game)}"));
    }

    /// <summary>The stored best score of the game's level, -1 when none is stored or the level is unknown (the world is current).</summary>
    public static int Best(string game, string level)
    {
        var scores = ScoreManager.Instance;
        var id = scores.GetGameID(game + " " + level);
        return id < 0 ? -1 : scores.GetHighScore((PluginManager.eScoreMode)id);
    }

    private static string BestText(int best) => best < 0 ? "none" : GameSession.Line($"{best}");
}
