namespace Platform.Net;

/// <summary>One achievement as the game-services client reports it.</summary>
public sealed record AchievementRecord(string Identifier, bool Completed);

/// <summary>A game-services client: player authentication and the player's achievements.</summary>
public interface IGameServicesClient
{
    event Action? PlayerAuthenticated;

    event Action<IReadOnlyList<AchievementRecord>>? AchievementsLoaded;

    /// <summary>Reports an achievement; the game reports none today.</summary>
    void ReportAchievement(string identifier);
}

/// <summary>
/// The in-process client: nothing leaves the process. The host or a test raises its events; reports
/// are kept so they can be checked.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    private readonly List<string> _reported = new();

    public event Action? PlayerAuthenticated;

    public event Action<IReadOnlyList<AchievementRecord>>? AchievementsLoaded;

    public IReadOnlyList<string> Reported => _reported;

    public void ReportAchievement(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        _reported.Add(identifier);
    }

    public void Authenticate() => PlayerAuthenticated?.Invoke();

    public void DeliverAchievements(IReadOnlyList<AchievementRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        AchievementsLoaded?.Invoke(records);
    }
}
