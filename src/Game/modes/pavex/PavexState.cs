using Platform.Scene;

namespace Game;

/// <summary>The juggling mode's state on the stack: names its scenes and brings the main menu back when it is removed.</summary>
public class PavexState : SceneBasedState
{
    public const string OBJECT_NAME = "PavexState";
    public const string GAME_SCENE = "PavexGame";
    public const string RESOURCE_NAME = "pavex";

    private static PavexState? instance;

    static PavexState()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public static PavexState Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            var o = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            instance = o.GetComponent<PavexState>() ?? o.AddComponent<PavexState>();
            return instance;
        }
    }

    public override string GameBundleName => GAME_SCENE;

    public override string GameSceneName => GAME_SCENE;

    public override string ResourceName => RESOURCE_NAME;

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
