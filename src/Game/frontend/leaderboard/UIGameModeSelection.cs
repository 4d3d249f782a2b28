using Platform.Maths;

namespace Game;

/// <summary>One game mode of a mode selector (the leaderboard's, the achievements'): placed side by side.</summary>
public class UIGameModeSelection : UILeaderboardFilter
{
    public override void InitArrayItem(UIArray.UIItem item)
    {
        EnsurePanel(ignoreSameSelection: true);
        if (GetComponent<UIAnchor>() is { } anchor && item.count > 0)
        {
            anchor.AnchorOffset += new Vector3(item.index * (1f / item.count), 0f, 0f);
        }
    }
}
