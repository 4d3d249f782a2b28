using Platform.Scene;

namespace Game;

/// <summary>
/// The state-stack state of a game mode. For now it links a loaded game root to its controller, pauses
/// and hides the mode while another state covers it, and passes the stack's messages to the controller;
/// the loading and tearing down of the mode's scenes come with the modes.
/// </summary>
public class SceneBasedState : GameState
{
    public const string RETRY_GAME = "RetryGame";
    public const string EXIT_GAME = "ExitGame";
    public const string GO_TO_LEVEL_SELECT = "GoToLevelSelect";

    public SceneObject? m_GameInstance;
    public SceneObject? m_MainCamera;
    public SceneObject? m_ResourceObject;

    private EnvironmentManager? _environmentManager;

    /// <summary>The state's environment manager, added to its object on first use.</summary>
    public EnvironmentManager environmentManager
    {
        get
        {
            if (!_environmentManager.IsAlive())
            {
                _environmentManager = GetComponent<EnvironmentManager>() ?? SceneObject.AddComponent<EnvironmentManager>();
            }

            return _environmentManager;
        }
    }

    public KSStateBasedGame? GetGameInstance() => m_GameInstance.IsAlive() ? m_GameInstance.GetComponent<KSStateBasedGame>() : null;

    /// <summary>The game scene is there: its root joins this state and its controller learns its state.</summary>
    public void OnLoadComplete(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_GameInstance = root;
        root.Transform.SetParent(Transform);
        var game = root.GetComponent<KSGame>() ?? World.FindObjectOfType<KSGame>();
        if (game is null)
        {
            return;
        }

        game.gamestate = this;
        game.OnLoadFinished();
    }

    public override object? OnAdd() => null;

    public override object? OnRemove() => null;

    /// <summary>Pauses the mode once and hides it: the whole game root stops running.</summary>
    public override object? OnSuspend()
    {
        if (m_GameInstance.IsAlive())
        {
            var game = m_GameInstance.GetComponent<KSGame>();
            if (game is not null && !game.m_bPaused)
            {
                game.OnPause();
                game.m_bPaused = true;
            }

            m_GameInstance.SetActive(false);
        }

        return null;
    }

    public override object? OnResume()
    {
        if (m_GameInstance.IsAlive())
        {
            m_GameInstance.SetActive(true);
            var game = m_GameInstance.GetComponent<KSGame>();
            if (game is not null && game.m_bPaused)
            {
                game.OnUnpause();
                game.m_bPaused = false;
            }
        }

        return null;
    }

    /// <summary>"RetryGame" stops here; "ExitGame" and "GoToLevelSelect" go on to the states below.</summary>
    public override bool OnMessage(GameState sender, string message)
    {
        var game = m_GameInstance.IsAlive() ? m_GameInstance.GetComponent<KSGame>() : null;
        switch (message)
        {
            case RETRY_GAME:
                if (game is null)
                {
                    return false;
                }

                game.OnResetGame();
                return true;
            case EXIT_GAME:
                game?.ExitGame();
                return false;
            case GO_TO_LEVEL_SELECT:
                game?.GoToLevelSelect();
                return false;
            default:
                return false;
        }
    }
}
