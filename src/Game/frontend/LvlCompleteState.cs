using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>The level-complete screen, filled through its statics by the ending game. For now: the hand-off and the screen scene.</summary>
public class LvlCompleteState : GameState
{
    public const string OBJECT_NAME = "LvlCompleteState";
    public const string uiScreenName = "LvlCompleteMenu";

    /// <summary>The ending mode controller; the modes set it, the summary hand-off does not.</summary>
    public static KSGame? game;

    public static string gameName = string.Empty;
    public static string levelName = string.Empty;

    /// <summary>Points of the game; -1 before any game.</summary>
    public static int score = -1;

    public static string[] statKeys = [];
    public static float[] statVals = [];
    public static KSGame.MedalLevel medal;

    private static LvlCompleteState? instance;
    private static SceneObject? _stateObj;
    private static SceneObject? _screenObj;

    static LvlCompleteState()
    {
        GameStatics.RegisterReset(() =>
        {
            game = null;
            gameName = string.Empty;
            levelName = string.Empty;
            score = -1;
            statKeys = [];
            statVals = [];
            medal = KSGame.MedalLevel.NONE;
            instance = null;
            _stateObj = null;
            _screenObj = null;
        });
    }

    public static LvlCompleteState Instance => MenuStates.Instance(ref instance, ref _stateObj, OBJECT_NAME);

    public static SceneObject? ScreenObj => MenuStates.Screen(ref _screenObj, uiScreenName);

    public static void PushMe(object? sender) => Instance.show();

    public static void PopMe(object? sender) => Instance.hide();

    /// <summary>Loads the screen scene when its root is missing.</summary>
    public static IEnumerator Load() => MenuStates.LoadScreen(ScreenObj, uiScreenName, root => _screenObj = root);

    public static void Destroy() => MenuStates.DestroyScreen(ref _screenObj);

    public override object? OnAdd() => StartRoutine(Load());

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}
