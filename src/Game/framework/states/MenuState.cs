using System.Collections;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>The names a front-end menu state is found and loaded by.</summary>
public interface IMenuStateNames
{
    /// <summary>The state's own object under the state manager's object.</summary>
    static abstract string StateObjectName { get; }

    /// <summary>The screen scene and its root object.</summary>
    static abstract string ScreenName { get; }
}

/// <summary>
/// How a front-end menu state finds itself, loads its screen and animates it: one instance on its
/// own object under the state manager, the screen found by name (also where a menu has moved it) and
/// its scene loaded when it is missing, the screen's animations as the stack's waits, a removal of
/// one frame, and the back key popping the state while it is active.
/// </summary>
public abstract class MenuState<TState, TScreen> : GameState
    where TState : MenuState<TState, TScreen>, IMenuStateNames, new()
    where TScreen : UISubscreen
{
    private static TState? instance;
    private static SceneObject? _stateObj;
    private static SceneObject? _screenObj;
    private static TScreen? _uiScreen;

    static MenuState()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            _stateObj = null;
            _screenObj = null;
            _uiScreen = null;
        });
    }

    public static TState Instance =>
        Singleton.Instance(ref instance, static () => Singleton.Obj(ref _stateObj, TState.StateObjectName, static () => GameStateManager.Obj));

    /// <summary>The screen's object once found by name.</summary>
    public static SceneObject? ScreenObj
    {
        get
        {
            if (!_screenObj.IsAlive())
            {
                _screenObj = SceneObject.Find(TState.ScreenName);
            }

            return _screenObj;
        }
    }

    /// <summary>The screen component of the root, taken on first use and kept.</summary>
    public static TScreen? UIScreen
    {
        get
        {
            if (!_uiScreen.IsAlive())
            {
                _uiScreen = ScreenObj.OrNull()?.GetComponent<TScreen>();
            }

            return _uiScreen;
        }
    }

    /// <summary>Button handler; the sender is not used.</summary>
    [UIHandler]
    public static void PushMe(object? sender) => Instance.show();

    /// <summary>Button handler: one pop, whichever state is on top.</summary>
    [UIHandler]
    public static void PopMe(object? sender) => Instance.hide();

    /// <summary>Destroys the screen root when present and forgets it.</summary>
    public static void Destroy()
    {
        if (ScreenObj.OrNull() is { } root)
        {
            EngineObject.Destroy(root);
        }

        _screenObj = null;
        _uiScreen = null;
    }

    /// <summary>Loads the screen scene when its root is missing; either way the screen then initialises.</summary>
    public static IEnumerator Load()
    {
        var root = ScreenObj;
        if (root is not null)
        {
            OnLoad(root);
            yield break;
        }

        yield return LoadFromScene.Request(TState.ScreenName, TState.ScreenName, OnLoad, false, true);
    }

    // The adding's load and the removal's frame, routines made with the state and run at each showing.
    private LoadSteps? m_LoadSteps;
    private OneFrame? m_OneFrame;
    private Platform.Routines.Routine? m_LoadRun;
    private Platform.Routines.Routine? m_RemoveRun;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_LoadSteps = new LoadSteps();
        m_OneFrame = new OneFrame();
        m_LoadRun = PrepareRoutine(m_LoadSteps);
        m_RemoveRun = PrepareRoutine(m_OneFrame);
    }

    public override object? OnAdd() => m_LoadRun = Utility.Rerun(this, m_LoadRun, m_LoadSteps ??= new LoadSteps());

    public override object? OnRemove() => m_RemoveRun = Utility.Rerun(this, m_RemoveRun, m_OneFrame ??= new OneFrame());

    public override object? OnResume() => UIScreen.OrNull()?.RequestAnimateIn();

    public override object? OnSuspend() => UIScreen.OrNull()?.RequestAnimateOut();

    /// <summary>Initialises the screen and runs <paramref name="then"/> once, when its initialisation is done.</summary>
    protected static void InitThen(TScreen screen, Action<TScreen> then)
    {
        void Once(UISubscreen s)
        {
            s.onInitDone -= Once;
            then((TScreen)s);
        }

        screen.onInitDone += Once;
        screen.InitRoutine(false);
    }

    /// <summary>For a state opened without the mode that loads its screen: the screen first, then the adding.</summary>
    protected IEnumerator LoadThenAdd()
    {
        yield return Load();
        var screen = UIScreen;
        if (screen.IsAlive())
        {
            OnAdd();
            screen.RequestAnimateIn();
        }
    }

    /// <summary>
    /// Makes the screen's active parts transparent, all but the kept ones, so that the fade-in brings
    /// them in. Set to 0 rather than lowered: a screen comes through here at every opening.
    /// </summary>
    protected static void ClearForFadeIn(SceneObject root, string keep, string? alsoKeep = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var element in root.GetComponentsInChildren<UIElementGO>())
        {
            var name = element.SceneObject.Name;
            if (name == keep || name == alsoKeep || !element.IsActiveAndEnabled || element.uiObject is not { } ui)
            {
                continue;
            }

            var c = ui.color;
            ui.color = new Color(c.r, c.g, c.b, 0f);
        }
    }

    /// <summary>Whether the back key pops the state while it is active.</summary>
    protected virtual bool PopsOnBackKey => true;

    protected override void OnUpdate()
    {
        if (PopsOnBackKey && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(this) && PlayerInput.GetKeyDown(KeyCode.Escape))
        {
            hide();
        }
    }

    private static void OnLoad(SceneObject root)
    {
        _screenObj = root;
        _uiScreen = null;

        // Once initialised, a screen is not initialised again: the routine's last step would
        // disable every element that a fade-in has just enabled.
        if (UIScreen.OrNull() is { IsInited: false } screen)
        {
            screen.InitRoutine(false);
        }
    }

    /// <summary>As <see cref="Load"/>, as a routine object run again at each adding.</summary>
    private sealed class LoadSteps : IEnumerator
    {
        private object? m_Current;
        private bool m_Asked;

        public object? Current => m_Current;

        public void Reset()
        {
            m_Current = null;
            m_Asked = false;
        }

        public bool MoveNext()
        {
            m_Current = null;
            if (m_Asked)
            {
                return false;
            }

            m_Asked = true;
            var root = ScreenObj;
            if (root is not null)
            {
                OnLoad(root);
                return false;
            }

            m_Current = LoadFromScene.Request(TState.ScreenName, TState.ScreenName, OnLoad, false, true);
            return true;
        }
    }

    /// <summary>One frame's wait.</summary>
    private sealed class OneFrame : IEnumerator
    {
        private bool m_Waited;

        public object? Current => null;

        public void Reset() => m_Waited = false;

        public bool MoveNext() => !m_Waited && (m_Waited = true);
    }
}

/// <summary>The pattern of a front-end menu state; nothing in the game pushes it.</summary>
public sealed class TemplateState : MenuState<TemplateState, UITemplateScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TemplateState";
    public const string uiScreenName = "TemplateMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary>The template's screen: the in-game screen's initialisation and nothing more.</summary>
public class UITemplateScreen : UIIngameSubscreen
{
}
