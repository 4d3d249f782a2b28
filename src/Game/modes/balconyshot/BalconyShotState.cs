using Platform.Scene;

namespace Game;

/// <summary>The mode's state on the stack: names its scenes and brings the main menu back when it is removed.</summary>
public class BalconyShotState : SceneBasedState
{
    public const string OBJECT_NAME = "BalconyShotState";
    public const string GAME_SCENE = "BalconyShotGame";
    public const string RESOURCE_NAME = "balconyshot";

    private static BalconyShotState? instance;

    static BalconyShotState()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public static BalconyShotState Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            var o = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            instance = o.GetComponent<BalconyShotState>() ?? o.AddComponent<BalconyShotState>();
            return instance;
        }
    }

    public override string GameBundleName => GAME_SCENE;

    public override string GameSceneName => GAME_SCENE;

    public override string ResourceName => RESOURCE_NAME;

    protected override string? LevelBundleName =>
        string.IsNullOrEmpty(KSGame.levelOverride) ? null : BalconyShot.AdjustAssetNameForGameAndDevice(KSGame.levelOverride);

    [UIHandler]
    public static void PushMe(object? sender) => Instance.show();

    /// <summary>Without the mode's controller nothing else lifts the loading cover.</summary>
    public override object? OnResume()
    {
        if (GetGameInstance() is null && LoadingView.Instance.showingView)
        {
            LoadingView.Instance.hideView();
        }

        return base.OnResume();
    }

    /// <summary>Leaving the game brings the main menu back.</summary>
    public override object? OnRemove()
    {
        MainMenuState.PushMe(this);
        return base.OnRemove();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}
