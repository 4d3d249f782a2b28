using Platform.Scene;

namespace Game;

/// <summary>The announcement of new awards before the level-complete screen. For now: its game and the screen scene.</summary>
public sealed class TalkingHeadState : MenuState<TalkingHeadState, UITalkingHeadScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TalkingHeadState";
    public const string uiScreenName = "TalkingHeadMenu";

    private static KSGame? _game;
    private static ScoreManager? _scoreManager;

    static TalkingHeadState()
    {
        GameStatics.RegisterReset(() =>
        {
            _game = null;
            _scoreManager = null;
        });
    }

    public enum Context
    {
        NONE = 0,
        RANK = 1,
        ACHIEVEMENT = 2,
        HIGHSCORE = 3,
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>The game whose awards are announced; setting it also keeps its score manager, which the award queries use.</summary>
    public static KSGame? Game
    {
        get => _game;
        set
        {
            _game = value;
            _scoreManager = value.IsAlive() ? value.scoreManager : null;
        }
    }

    public static ScoreManager? scoreManager => _scoreManager;
}

/// <summary>The talking-head screen script.</summary>
public class UITalkingHeadScreen : UIIngameSubscreen
{
}
