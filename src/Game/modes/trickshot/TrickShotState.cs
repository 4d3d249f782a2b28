using Platform.Scene;

namespace Game;

/// <summary>The Trick Shot mode's state on the stack: names its scenes and brings the main menu back when it is removed.</summary>
public class TrickShotState : SceneBasedState
{
    public const string OBJECT_NAME = "TrickShotState";
    public const string GAME_SCENE = "TrickShot";
    public const string RESOURCE_NAME = "trickshot";

    private static TrickShotState? instance;

    static TrickShotState()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public static TrickShotState Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            var o = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            instance = o.GetComponent<TrickShotState>() ?? o.AddComponent<TrickShotState>();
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
