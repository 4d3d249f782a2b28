using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Cached lookups of a screen's or HUD's parts by child path or by name.</summary>
public class UIAccessors : Behaviour
{
    [NonSerialized]
    private Dictionary<string, Component>? _UIGOHashTable;

    // The same parts by (text, type, path or name): a HUD asks for its parts every frame, and the
    // designed text key would be built on each ask.
    [NonSerialized]
    private Dictionary<(string Name, Type Type, bool IsPath), Component>? _parts;

    public Dictionary<string, Component> UIGOHashTable => _UIGOHashTable ??= new Dictionary<string, Component>(StringComparer.Ordinal);

    public T? FindChild<T>(string pathName)
        where T : class
    {
        var t = Transform.Find(pathName);
        return t is null ? null : t.SceneObject.GetComponent<T>();
    }

    public T? FindChildByName<T>(string name)
        where T : class => SceneObject.FindChildByName(name).OrNull()?.GetComponent<T>();

    public string GetUIGOHashKey<T>(string pathName) => SceneObject.Name + "/" + pathName + "/" + typeof(T).Name;

    /// <summary>
    /// The part, looked up once and cached. The key also records whether the text was a path or a name,
    /// since the child at a path and the first descendant of that name can differ; a part destroyed
    /// since is searched for again, and a missing one is never cached.
    /// </summary>
    public T? GetUIGO<T>(string name, bool isPath)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(name);
        _parts ??= new();
        var part = (name, typeof(T), isPath);
        if (_parts.TryGetValue(part, out var quick) && quick.IsAlive())
        {
            return (T)quick;
        }

        var key = GetUIGOHashKey<T>(name) + (isPath ? string.Empty : "/byName");
        if (UIGOHashTable.TryGetValue(key, out var cached))
        {
            if (cached.IsAlive())
            {
                _parts[part] = cached;
                return (T)cached;
            }

            UIGOHashTable.Remove(key);
        }

        _parts.Remove(part);
        var found = isPath ? FindChild<T>(name) : FindChildByName<T>(name);
        if (found is not null)
        {
            UIGOHashTable[key] = found;
            _parts[part] = found;
        }

        return found;
    }

    public T? GetUIGO<T>(string pathName)
        where T : Component => GetUIGO<T>(pathName, true);

    public T? GetUIGOByName<T>(string name)
        where T : Component => GetUIGO<T>(name, false);

    protected override void OnDestroy()
    {
        _UIGOHashTable?.Clear();
        _UIGOHashTable = null;
        _parts = null;
    }
}

/// <summary>
/// A front-end screen: initialises over a few frames, then fades its elements in and out for its
/// state, remembering what each element showed.
/// </summary>
public class UISubscreen : UIAccessors
{
    public const string LOADING_TXT = "LoadingTxt";
    public const float UltraLowFade = 0.01f;

    public float fadingAnimTime = 0.2f;

    public bool disableOnInitDone = true;

    [NonSerialized]
    public bool _IsInited;

    [NonSerialized]
    public bool animInRequested;

    [NonSerialized]
    public bool initInProgress;

    [NonSerialized]
    private Action<UISubscreen>? _onInitDone;

    public event Action<UISubscreen>? onInitDone
    {
        add => _onInitDone += value;
        remove => _onInitDone -= value;
    }

    public bool IsInited => _IsInited;

    public UIElementGO? LoadingTxt => GetUIGOByName<UIElementGO>(LOADING_TXT);

    /// <summary>The default fades' length: <see cref="fadingAnimTime"/>, a hundredth of a second on the lowest quality.</summary>
    public float FadeSeconds =>
        GameManager.GetGameQualitySetting() == GameManager.GameQualitySetting.UltraLow ? UltraLowFade : fadingAnimTime;

    /// <summary>Starts the initialisation unless it runs already; the argument has no effect.</summary>
    public void InitRoutine(bool lateInit)
    {
        if (initInProgress)
        {
            return;
        }

        initInProgress = true;
        m_InitSteps ??= new InitSteps(this);
        m_InitRun = Rerun(m_InitRun, m_InitSteps);
    }

    /// <summary>The handle of the in-animation once the screen is initialised; null while a request is pending.</summary>
    public Routine? RequestAnimateIn()
    {
        if (animInRequested)
        {
            return null;
        }

        animInRequested = true;
        m_AnimateInWait ??= new AnimateInWait(this);
        return m_AnimateInWaitRun = Rerun(m_AnimateInWaitRun, m_AnimateInWait);
    }

    public object? RequestAnimateOut() => DoAnimateOut();

    public virtual void Init()
    {
        LoadingTxt.OrNull()?.Hide(true);
        Utility.SetAnchorInChildren(SceneObject, true);
        _IsInited = true;
    }

    public virtual void Shutdown()
    {
    }

    /// <summary>
    /// Runs one of this screen's routines again from the top once it has ended, else stops it and starts it
    /// anew (asked for again before it finished): one routine object for each use, made once.
    /// </summary>
    protected Routine Rerun(Routine? routine, IEnumerator steps) => Utility.Rerun(this, routine, steps);

    public virtual object? DoAnimateIn()
    {
        m_FadeIn ??= new DefaultFade(this, true);
        return m_FadeInRun = Rerun(m_FadeInRun, m_FadeIn);
    }

    public virtual object? DoAnimateOut()
    {
        m_FadeOut ??= new DefaultFade(this, false);
        return m_FadeOutRun = Rerun(m_FadeOutRun, m_FadeOut);
    }

    // The routines each showing runs, made with the screen and run again at every showing.
    private InitSteps? m_InitSteps;
    private AnimateInWait? m_AnimateInWait;
    private DefaultFade? m_FadeIn;
    private DefaultFade? m_FadeOut;
    private Routine? m_InitRun;
    private Routine? m_AnimateInWaitRun;
    private Routine? m_FadeInRun;
    private Routine? m_FadeOutRun;

    // Each element's one alpha animation, for the default fades.
    private readonly Dictionary<UIObject, UIAnimation> m_ElementFades = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreate()
    {
        base.OnCreate();
        PrepareShowings();
    }

    /// <summary>Makes the routines a showing runs, so that showing the screen, the first time too, makes none.</summary>
    protected virtual void PrepareShowings()
    {
        m_InitSteps ??= new InitSteps(this);
        m_AnimateInWait ??= new AnimateInWait(this);
        m_InitRun ??= PrepareRoutine(m_InitSteps);
        m_AnimateInWaitRun ??= PrepareRoutine(m_AnimateInWait);
        PrepareFades();
    }

    /// <summary>Runs in the frame the initialisation made the screen's parts, after them: the default fades' animations are made.</summary>
    protected virtual void Inited()
    {
        var root = UI.instance;
        if (root == null || !root.IsAlive())
        {
            return;
        }

        var elements = new List<UIElementGO>();
        SceneObject.GetComponentsInChildren(elements, includeInactive: true);
        m_ElementFades.EnsureCapacity(elements.Count);
        var made = 0;
        foreach (var element in elements)
        {
            var ui = element.uiObject;
            if (ui is not null && !m_ElementFades.ContainsKey(ui))
            {
                var fade = new UIAnimation(ui, FadeSeconds, UIAnimationProperty.Alpha, 0f, 1f, Easing.Sinusoidal.easeOut, false);
                fade.prepareRerun(root);
                m_ElementFades[ui] = fade;
                made++;
            }
        }

        // All of them fade at once, each a routine of the root.
        root.ReserveRoutines(made);
    }

    /// <summary>Makes the fades' routines (a screen with fades of its own makes those).</summary>
    protected virtual void PrepareFades()
    {
        m_FadeIn ??= new DefaultFade(this, true);
        m_FadeOut ??= new DefaultFade(this, false);
        m_FadeInRun ??= PrepareRoutine(m_FadeIn);
        m_FadeOutRun ??= PrepareRoutine(m_FadeOut);
    }

    protected override void OnDestroy()
    {
        _onInitDone = null;
        base.OnDestroy();
    }

    /// <summary>The initialisation: Init until done (a frame apart), then the done callback and the disabling.</summary>
    private sealed class InitSteps : IEnumerator
    {
        private readonly UISubscreen m_Screen;
        private int m_State;

        public InitSteps(UISubscreen screen) => m_Screen = screen;

        public object? Current => null;

        public void Reset() => m_State = 0;

        public bool MoveNext()
        {
            var s = m_Screen;
            switch (m_State)
            {
                case 0:
                    m_State = 1;
                    return true;
                case 1:
                    if (!s.IsInited)
                    {
                        s.Init();
                        if (s.IsInited)
                        {
                            s.Inited();
                        }

                        return true;
                    }

                    m_State = 2;
                    s._onInitDone?.Invoke(s);
                    return true;
                case 2:
                    m_State = 3;
                    if (s.disableOnInitDone)
                    {
                        Utility.DisableUIElementInChildren(s.SceneObject, true);
                    }

                    s.initInProgress = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Waits for the initialisation, then runs the in-animation if it is still asked for and waits for it.</summary>
    private sealed class AnimateInWait : IEnumerator
    {
        private readonly UISubscreen m_Screen;
        private int m_State;
        private object? m_Current;

        public AnimateInWait(UISubscreen screen) => m_Screen = screen;

        public object? Current => m_Current;

        public void Reset()
        {
            m_State = 0;
            m_Current = null;
        }

        public bool MoveNext()
        {
            var s = m_Screen;
            m_Current = null;
            if (m_State != 0)
            {
                return false;
            }

            if (!s.IsInited)
            {
                return true;
            }

            m_State = 1;
            if (!s.animInRequested)
            {
                return false;
            }

            s.animInRequested = false;
            m_Current = s.DoAnimateIn();
            return true;
        }
    }

    /// <summary>
    /// The default fade of every shown element (in: the disabled and hidden ones shown again first; out: all
    /// disabled and hidden after), each by its own alpha animation, kept for the next showing.
    /// </summary>
    private sealed class DefaultFade : IEnumerator
    {
        private readonly UISubscreen m_Screen;
        private readonly bool m_In;

        public DefaultFade(UISubscreen screen, bool fadeIn) => (m_Screen, m_In) = (screen, fadeIn);

        public object? Current => null;

        public void Reset()
        {
        }

        public bool MoveNext()
        {
            var s = m_Screen;
            Utility.inChildrenOnly = true;
            try
            {
                if (m_In)
                {
                    Utility.RestoreDisabledUIElementInChildren(s.SceneObject);
                    Utility.RestoreHiddenUIElementInChildren(s.SceneObject);
                    s.FadeElements(true);
                }
                else
                {
                    s.FadeElements(false);
                    Utility.DisableUIElementInChildren(s.SceneObject, true, true);
                    Utility.HideUIElementInChildren(s.SceneObject, true, true);
                }
            }
            finally
            {
                Utility.inChildrenOnly = false;
            }

            return false;
        }
    }

    // As Utility.FadeUIInChildren, each element's animation kept for the next fade.
    private void FadeElements(bool fadeIn)
    {
        var seconds = FadeSeconds;
        foreach (var element in Utility.Walk<UIElementGO>(SceneObject))
        {
            var ui = element.IsActiveAndEnabled ? element.uiObject : null;
            if (ui is null)
            {
                continue;
            }

            if (!m_ElementFades.TryGetValue(ui, out var fade))
            {
                fade = new UIAnimation(ui, seconds, UIAnimationProperty.Alpha, 0f, 1f, Easing.Sinusoidal.easeOut, false);
                m_ElementFades[ui] = fade;
            }

            if (!fade.rerunAlpha(seconds, fadeIn ? 0f : 1f, fadeIn ? 1f : 0f))
            {
                throw new InvalidOperationException($"UI animation of {ui.GetType().Name} (Alpha): there is no UI root to run it on");
            }
        }
    }
}

/// <summary>An in-game screen: per-element fades on real time, at most <see cref="minFade"/> of alpha a frame.</summary>
public class UIIngameSubscreen : UISubscreen
{
    public float fadeInSec = 0.2f;

    public float fadeOutSec = 0.2f;

    public float minFade = 0.3333333f;

    // The fades' start steps and the one fade of all elements each way, routine objects run again for each
    // showing: a screen that comes and goes (a pause, a talking head) makes no routine once it has faded.
    private FadeStart? _fadeInStart;
    private FadeStart? _fadeOutStart;
    private ElementFade? _fadeIn;
    private ElementFade? _fadeOut;
    private Routine? _fadeInStartRoutine;
    private Routine? _fadeOutStartRoutine;
    private Routine? _fadeInRoutine;
    private Routine? _fadeOutRoutine;

    protected override void PrepareFades()
    {
        _fadeInStart ??= new FadeStart(this, true);
        _fadeOutStart ??= new FadeStart(this, false);
        _fadeIn ??= new ElementFade(this, true);
        _fadeOut ??= new ElementFade(this, false);
        _fadeInStartRoutine ??= PrepareRoutine(_fadeInStart);
        _fadeOutStartRoutine ??= PrepareRoutine(_fadeOutStart);
        _fadeInRoutine ??= PrepareRoutine(_fadeIn);
        _fadeOutRoutine ??= PrepareRoutine(_fadeOut);
    }

    protected override void Inited()
    {
        // Its fades are its own (no default fade's animations); they gather the screen's elements at each showing: room for all of them, made now.
        _fadeIn?.Reserve();
        _fadeOut?.Reserve();
    }

    public override object? DoAnimateIn()
    {
        _fadeInStart ??= new FadeStart(this, true);
        return _fadeInStartRoutine = Rerun(_fadeInStartRoutine, _fadeInStart);
    }

    public override object? DoAnimateOut()
    {
        _fadeOutStart ??= new FadeStart(this, false);
        return _fadeOutStartRoutine = Rerun(_fadeOutStartRoutine, _fadeOutStart);
    }

    private static bool UltraLow => GameManager.GetGameQualitySetting() == GameManager.GameQualitySetting.UltraLow;

    /// <summary>
    /// In: waits for the screen's set-up, shows its elements again and starts their fade. Out: starts the
    /// fade of the elements still enabled, then disables and hides them. Ends once the fade is started.
    /// </summary>
    private sealed class FadeStart : IEnumerator
    {
        private readonly UIIngameSubscreen m_Screen;
        private readonly bool m_In;

        public FadeStart(UIIngameSubscreen screen, bool fadeIn) => (m_Screen, m_In) = (screen, fadeIn);

        public object? Current => null;

        public void Reset()
        {
        }

        public bool MoveNext()
        {
            var s = m_Screen;
            if (m_In)
            {
                if (s.initInProgress)
                {
                    return true;
                }

                Utility.RestoreDisabledUIElementInChildren(s.SceneObject);
                Utility.RestoreHiddenUIElementInChildren(s.SceneObject);
                s._fadeIn ??= new ElementFade(s, true);
                s._fadeInRoutine = s.Rerun(s._fadeInRoutine, s._fadeIn);
                return false;
            }

            s._fadeOut ??= new ElementFade(s, false);
            s._fadeOutRoutine = s.Rerun(s._fadeOutRoutine, s._fadeOut);
            Utility.DisableUIElementInChildren(s.SceneObject, true, true);
            Utility.HideUIElementInChildren(s.SceneObject, true, true);
            return false;
        }
    }

    /// <summary>
    /// The enabled elements' alpha from 0 to 1 (or back) on real time, at most <see cref="minFade"/> a frame,
    /// each keeping its own colour; all began together, so they share one progress.
    /// </summary>
    private sealed class ElementFade : IEnumerator
    {
        private readonly UIIngameSubscreen m_Screen;
        private readonly bool m_In;
        private readonly List<UIElementGO> m_Elements = new();
        private readonly List<Color> m_Colors = new();
        private float m_Progress;
        private float m_Last;
        private bool m_Running;

        public ElementFade(UIIngameSubscreen screen, bool fadeIn) => (m_Screen, m_In) = (screen, fadeIn);

        public object? Current => null;

        public void Reset() => m_Running = false;

        public void Reserve()
        {
            m_Elements.Clear();
            m_Screen.SceneObject.GetComponentsInChildren(m_Elements, includeInactive: true);
            m_Colors.Capacity = Math.Max(m_Colors.Capacity, m_Elements.Count);
            m_Elements.Clear();
        }

        public bool MoveNext()
        {
            var end = m_In ? 1f : 0f;
            if (!m_Running)
            {
                Gather();
                if (UltraLow)
                {
                    Apply(end);
                    return false;
                }

                m_Running = true;
                m_Progress = 1f - end;
                m_Last = Clock.RealTimeSinceStartup;
                return Step(m_Progress);
            }

            // Each frame shows the progress the frame before reached.
            var alpha = m_Progress;
            if (m_In ? alpha >= 1f : alpha <= 0f)
            {
                Apply(end);
                m_Running = false;
                return false;
            }

            return Step(alpha);
        }

        private bool Step(float alpha)
        {
            var now = Clock.RealTimeSinceStartup;
            var step = MathF.Min(m_Screen.minFade, (now - m_Last) / (m_In ? m_Screen.fadeInSec : m_Screen.fadeOutSec));
            m_Progress += m_In ? step : -step;
            m_Last = now;
            Apply(alpha);
            return true;
        }

        private void Gather()
        {
            m_Elements.Clear();
            m_Colors.Clear();
            m_Screen.SceneObject.GetComponentsInChildren(m_Elements);
            for (var i = 0; i < m_Elements.Count;)
            {
                var element = m_Elements[i];
                if (!element.Enabled || element.uiObject is null)
                {
                    m_Elements.RemoveAt(i);
                    continue;
                }

                m_Colors.Add(element.uiObject.color);
                i++;
            }
        }

        private void Apply(float alpha)
        {
            for (var i = 0; i < m_Elements.Count; i++)
            {
                var ui = m_Elements[i].IsAlive() ? m_Elements[i].uiObject : null;
                if (ui is not null)
                {
                    var c = m_Colors[i];
                    ui.color = new Color(c.r, c.g, c.b, alpha);
                }
            }
        }
    }
}
