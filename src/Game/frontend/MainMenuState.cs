using Platform.Scene;

namespace Game;

/// <summary>The main-menu hub, the first state on the stack. For now it only brings itself up.</summary>
public class MainMenuState : GameState
{
    public const string OBJECT_NAME = "MainMenuState";

    /// <summary>0 none, 1 Balcony Shot, 2 Pavex, 3 being forced: reopens a level select after a game.</summary>
    public static int m_forceLevelSelectOnLoad;

    static MainMenuState()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>Sent by name by the application manager once the main menu's scene is there.</summary>
    public void Activate()
    {
        Enabled = true;
        GameStateManager.Instance.pushState([this]);
    }

    public override object? OnAdd() => null;

    // The overlay main menu comes with the main menu and goes with it.
    protected override void OnEnable()
    {
        base.OnEnable();
        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive())
        {
            overlay!.ShowScreen(overlay.mainMenu);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive())
        {
            overlay!.HideScreen(overlay.mainMenu);
        }
    }

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;

    private static void ResetStatics() => m_forceLevelSelectOnLoad = 0;
}
