using Game;
using Platform.Scene;

namespace Host;

/// <summary>
/// The one line a player reads for each game: the mode and level, the score, the medal and the best
/// score the level now holds. Served, the lines come from watching for each level's summary.
/// </summary>
internal sealed class GameLines
{
    private float[] _lastSummary = LvlCompleteState.statVals;

    /// <summary>"Pavex Argentina: 4521 points, medal GOLD, best 4521" (the best is "none" before any is stored).</summary>
    public static string Describe(string game, string level, int score, KSGame.MedalLevel medal) =>
        GameSession.Line($"{game} {level}: {score} points, medal {medal}, best {BestText(Best(game, level))}");

    /// <summary>The stored best score of the game's level, -1 when none is stored or the level is unknown (the world is current).</summary>
    public static int Best(string game, string level)
    {
        var scores = ScoreManager.Instance;
        var id = scores.GetGameID(game + " " + level);
        return id < 0 ? -1 : scores.GetHighScore((PluginManager.eScoreMode)id);
    }

    /// <summary>The line of a game whose summary began since the last call, or null (between frames).</summary>
    public string? Ended(World world)
    {
        // every summary hands the level complete a fresh row of values, so a new array is a new game
        var summary = LvlCompleteState.statVals;
        if (ReferenceEquals(summary, _lastSummary))
        {
            return null;
        }

        _lastSummary = summary;
        using var current = world.MakeCurrent();
        // the mode that handed the summary over, hidden behind the summary's screens by then
        var game = world.FindObjectsOfType<KSGame>(includeInactive: true).FirstOrDefault(g => g.IsAlive() && g.GetGameName() == LvlCompleteState.gameName);
        return game.IsAlive() && LvlCompleteState.score >= 0
            ? Describe(game.GetGameName(), game.GetLevelName(), LvlCompleteState.score, LvlCompleteState.medal)
            : null;
    }

    private static string BestText(int best) => best < 0 ? "none" : GameSession.Line($"{best}");
}
