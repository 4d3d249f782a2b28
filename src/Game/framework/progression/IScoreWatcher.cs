namespace Game;

/// <summary>Hears of new achievements and ranks from the progression store.</summary>
public interface IScoreWatcher
{
    /// <summary>An achievement was awarded; the argument is its member name, such as "BALCONY_1".</summary>
    void NewAchievement(string achievement);

    /// <summary>Experience moved the player into another rank: the experience after the change and the rank title key.</summary>
    void NewRank(int xp, string newRankTitle);
}
