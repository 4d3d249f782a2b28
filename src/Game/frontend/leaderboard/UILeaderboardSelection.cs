
namespace Game;

/// <summary>One level of the leaderboard's level panel.</summary>
public class UILeaderboardSelection : UILeaderboardFilter
{
}
