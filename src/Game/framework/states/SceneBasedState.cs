using System.Collections;
using Platform.Content;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The editor's "save as scene" tool: nothing at run time.</summary>
public sealed class SaveAsScene
{
}

/// <summary>
/// The state-stack state of a game mode. For one visit it owns the mode's camera (when it had to make
/// one), environment, resource scene, game scene and the in-game menus: adding loads them in order,
/// suspending pauses and hides the mode, resuming shows it again, removing tears everything down.
/// The stack's messages reach the mode controller through it.
/// </summary>
public class SceneBasedState : GameState
{
    public const string RETRY_GAME = "RetryGame";
    public const string EXIT_GAME = "ExitGame";
    public const string GO_TO_LEVEL_SELECT = "GoToLevelSelect";
    public const string MAIN_CAMERA_NAME = "Main Camera";

    /// <summary>Longest wait, in 0.25 s steps, for a scene root before the add gives up (30 s of game time).</summary>
    public const int MAX_ROOT_WAIT_STEPS = 120;

    /// <summary>Longest wait, in frames, for the environment to load.</summary>
    public const int MAX_ENVIRONMENT_WAIT_FRAMES = 1800;

    public SceneObject? m_GameInstance;
    public SceneObject? m_MainCamera;
    public SceneObject? m_ResourceObject;

    private EnvironmentManager? _environmentManager;

    // True while this visit's touch-disable request is still held.
    private bool _touchHeld;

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

    public virtual string EnvironmentBundle => string.Empty;

    public virtual string EnvironmentName => string.Empty;

    public virtual string GameBundleName => string.Empty;

    public virtual string GameSceneName => string.Empty;

    /// <summary>The base name of the device-specific resource scene.</summary>
    public virtual string ResourceName => string.Empty;

    /// <summary>The level bundle the mode needs beside its resources; none for modes without one.</summary>
    protected virtual string? LevelBundleName => null;

    public KSStateBasedGame? GetGameInstance() => m_GameInstance.IsAlive() ? m_GameInstance.GetComponent<KSStateBasedGame>() : null;

    public bool OwnMainCamera() => m_MainCamera.IsAlive();

    /// <summary>Makes the mode's main camera; the UI layers are taken out of its mask by the caller.</summary>
    public virtual void CreateMainCamera()
    {
        var o = new SceneObject(MAIN_CAMERA_NAME) { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        m_MainCamera = o;
    }

    public virtual void DestroyMainCamera()
    {
        if (m_MainCamera.IsAlive())
        {
            Destroy(m_MainCamera);
        }

        m_MainCamera = null;
    }

    public void onResourceLoad(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_ResourceObject = root;
    }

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

    public override object? OnAdd() => StartRoutine(addScene());

    public override object? OnRemove() => StartRoutine(OnRemoveRoutine());

    /// <summary>Loads camera, environment, bundles, resource scene, game scene and the menus, in that order.</summary>
    public virtual IEnumerator addScene()
    {
        InputManager.isTouchEnabled = false;
        _touchHeld = true;

        if (!Camera.Main.IsAlive())
        {
            CreateMainCamera();
        }

        var main = Camera.Main;
        if (main.IsAlive())
        {
            main.CullingMask &= ~UILayerMask();
        }

        environmentManager.Load(EnvironmentBundle, EnvironmentName);
        for (var frames = 0; environmentManager.isLoading(); frames++)
        {
            if (frames >= MAX_ENVIRONMENT_WAIT_FRAMES)
            {
                GiveUp($"the environment scene '{EnvironmentName}'");
                yield break;
            }

            yield return null;
        }

        var resourceName = ResourceName;
        if (ResourceManager.Instance.bundlesRequiringDownloadAndInstantiation.Count > 0 && !string.IsNullOrEmpty(resourceName))
        {
            yield return ResourceList.LoadAssets(resourceName, null, true, false);
            var level = LevelBundleName;
            if (!string.IsNullOrEmpty(level))
            {
                yield return LoadFromScene.Request(level, level, null, true, false);
            }
        }

        if (!string.IsNullOrEmpty(resourceName))
        {
            ResourceList.LoadAssets(resourceName, onResourceLoad, false, true);
            for (var steps = 0; !m_ResourceObject.IsAlive(); steps++)
            {
                if (steps >= MAX_ROOT_WAIT_STEPS)
                {
                    GiveUp($"the resource scene root '{GameManager.GetAssetName(resourceName)}'");
                    yield break;
                }

                yield return new WaitSeconds(0.25f);
            }

            yield return LoadFromScene.Request(GameBundleName, GameSceneName, OnLoadComplete, false, true);
        }

        for (var steps = 0; !m_GameInstance.IsAlive(); steps++)
        {
            if (steps >= MAX_ROOT_WAIT_STEPS)
            {
                GiveUp($"the game scene root '{GameSceneName}'");
                yield break;
            }

            yield return new WaitSeconds(0.25f);
        }

        var modeEnvironment = WaitForModeEnvironment();
        if (modeEnvironment is not null)
        {
            yield return StartRoutine(modeEnvironment);
        }

        yield return new WaitSeconds(0.5f);

        m_LevelSelectLoad ??= new LvlSelectState.LoadSteps();
        yield return m_LevelSelectLoadRun = Utility.Rerun(this, m_LevelSelectLoadRun, m_LevelSelectLoad);
        yield return StartRoutine(LvlCompleteState.Load());
        yield return StartRoutine(TalkingHeadState.Load());
        yield return StartRoutine(PauseState.LoadPauseMenu());
        yield return StartRoutine(HowToPlayState.LoadHowToPlayMenu());
        yield return StartRoutine(LeaderboardState.LoadLeaderboard());

        m_TouchBack ??= new TouchBack(this);
        m_TouchBackRun = Utility.Rerun(this, m_TouchBackRun, m_TouchBack);
        ResourceManager.Instance.bundlesRequiringDownloadAndInstantiation.Clear();
    }

    /// <summary>Touch comes back 10 frames after the add, while the stack goes on.</summary>
    public IEnumerator OnAddRoutine()
    {
        for (var i = 0; i < 10; i++)
        {
            yield return null;
        }

        ReleaseTouch();
    }

    // As OnAddRoutine and the level select's load, routine objects run again at each visit: made with the
    // state, so the add's last steps make nothing.
    private TouchBack? m_TouchBack;
    private Routine? m_TouchBackRun;
    private LvlSelectState.LoadSteps? m_LevelSelectLoad;
    private Routine? m_LevelSelectLoadRun;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_TouchBack = new TouchBack(this);
        m_TouchBackRun = PrepareRoutine(m_TouchBack);
        m_LevelSelectLoad = new LvlSelectState.LoadSteps();
        m_LevelSelectLoadRun = PrepareRoutine(m_LevelSelectLoad);
    }

    private sealed class TouchBack(SceneBasedState state) : IEnumerator
    {
        private int m_Frames;

        public object? Current => null;

        public void Reset() => m_Frames = 0;

        public bool MoveNext()
        {
            if (m_Frames++ < 10)
            {
                return true;
            }

            state.ReleaseTouch();
            return false;
        }
    }

    /// <summary>Everything this visit made goes; the time scale is 1 again whatever paused it.</summary>
    public virtual IEnumerator OnRemoveRoutine()
    {
        // The mode leaves behind the loading view, with a tip on it, so the frames until the next
        // screen lifts the view never show a torn-down scene or an empty one.
        var view = LoadingView.Instance;
        if (view.CanCover)
        {
            if (string.IsNullOrWhiteSpace(view.tip))
            {
                view.tip = PluginManager.GetNextHint(LvlSelectState.gameType);
            }

            var fade = view.showView();
            if (fade is not null)
            {
                yield return fade;
            }
        }

        Clock.TimeScale = 0f;
        if (m_GameInstance.IsAlive())
        {
            Destroy(m_GameInstance);
        }

        m_GameInstance = null;
        environmentManager.Unload();
        if (OwnMainCamera())
        {
            DestroyMainCamera();
        }

        if (m_ResourceObject.IsAlive())
        {
            Destroy(m_ResourceObject);
        }

        m_ResourceObject = null;
        LvlSelectState.Destroy();
        LvlCompleteState.Destroy();
        TalkingHeadState.Destroy();
        PauseState.Destroy();
        HowToPlayState.Destroy();
        LeaderboardState.Destroy();

        // A removal during the add must not leave touch off for good.
        ReleaseTouch();
        AssetReleaser.UnloadUnusedAssets();
        Clock.TimeScale = 1f;
        yield return null;
    }

    /// <summary>Pauses the mode once and hides it: the whole game root stops running, unless the mode keeps it up under cover.</summary>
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

            if (!KeepsRunningWhenCovered)
            {
                m_GameInstance.SetActive(false);
            }
            else
            {
                game.OrNull()?.DropAchievementPopups();
            }
        }

        return null;
    }

    /// <summary>True while the mode's scene should stay up and running (paused) under the state that covers it.</summary>
    protected virtual bool KeepsRunningWhenCovered => false;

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
                game.OrNull()?.ExitGame();
                return false;
            case GO_TO_LEVEL_SELECT:
                game.OrNull()?.GoToLevelSelect();
                return false;
            default:
                return false;
        }
    }

    /// <summary>A mode whose controller loads its own level environment waits for it here; the others go on.</summary>
    protected virtual IEnumerator? WaitForModeEnvironment() => null;

    private static int UILayerMask()
    {
        var mask = 0;
        foreach (var l in UI.c_Layers)
        {
            mask |= 1 << (l & 31);
        }

        foreach (var l in UI.c_3DLayers)
        {
            mask |= 1 << (l & 31);
        }

        return mask;
    }

    // A root that never arrives must not leave the game frozen without touch: say which, and stop the add.
    private void GiveUp(string what)
    {
        Engine.Log.Error($"{GetType().Name}: {what} did not arrive; the mode's start is abandoned");
        ReleaseTouch();
    }

    private void ReleaseTouch()
    {
        if (_touchHeld)
        {
            _touchHeld = false;
            InputManager.isTouchEnabled = true;
        }
    }
}
