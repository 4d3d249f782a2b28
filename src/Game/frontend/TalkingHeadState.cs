using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>The announcement of new awards before the level-complete screen. For now: its game and the screen scene.</summary>
public class TalkingHeadState : GameState
{
    public const string OBJECT_NAME = "TalkingHeadState";
    public const string uiScreenName = "TalkingHeadMenu";

    private static KSGame? _game;
    private static ScoreManager? _scoreManager;
    private static TalkingHeadState? instance;
    private static SceneObject? _stateObj;
    private static SceneObject? _screenObj;

    static TalkingHeadState()
    {
        GameStatics.RegisterReset(() =>
        {
            _game = null;
            _scoreManager = null;
            instance = null;
            _stateObj = null;
            _screenObj = null;
        });
    }

    public enum Context
    {
        NONE = 0,
        RANK = 1,
        ACHIEVEMENT = 2,
        HIGHSCORE = 3,
    }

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

    public static TalkingHeadState Instance => MenuStates.Instance(ref instance, ref _stateObj, OBJECT_NAME);

    public static SceneObject? ScreenObj => MenuStates.Screen(ref _screenObj, uiScreenName);

    public static IEnumerator Load() => MenuStates.LoadScreen(ScreenObj, uiScreenName, root => _screenObj = root);

    public static void Destroy() => MenuStates.DestroyScreen(ref _screenObj);

    public override object? OnAdd() => StartRoutine(Load());

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}
