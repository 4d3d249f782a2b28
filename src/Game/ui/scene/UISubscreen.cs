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
        StartRoutine(OnInitSubscreen());
    }

    /// <summary>The handle of the in-animation once the screen is initialised; null while a request is pending.</summary>
    public Routine? RequestAnimateIn()
    {
        if (animInRequested)
        {
            return null;
        }

        animInRequested = true;
        return StartRoutine(waitForDoneLoading());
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
    protected Routine Rerun(Routine? routine, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (routine is not null && routine.IsDone && RestartRoutine(routine))
        {
            return routine;
        }

        StopRoutine(routine);
        steps.Reset();
        return StartRoutine(steps);
    }

    public virtual object? DoAnimateIn() => StartRoutine(FadeIn());

    public virtual object? DoAnimateOut() => StartRoutine(FadeOut());

    protected override void OnDestroy()
    {
        _onInitDone = null;
        base.OnDestroy();
    }

    private IEnumerator OnInitSubscreen()
    {
        yield return null;
        while (!IsInited)
        {
            Init();
            yield return null;
        }

        _onInitDone?.Invoke(this);
        yield return null;
        if (disableOnInitDone)
        {
            Utility.DisableUIElementInChildren(SceneObject, true);
        }

        initInProgress = false;
    }

    private IEnumerator waitForDoneLoading()
    {
        while (!IsInited)
        {
            yield return null;
        }

        if (animInRequested)
        {
            animInRequested = false;
            yield return DoAnimateIn();
        }
    }

    private IEnumerator FadeIn()
    {
        Utility.inChildrenOnly = true;
        try
        {
            Utility.RestoreDisabledUIElementInChildren(SceneObject);
            Utility.RestoreHiddenUIElementInChildren(SceneObject);
            Utility.FadeUIInChildren(SceneObject, true, FadeSeconds);
        }
        finally
        {
            Utility.inChildrenOnly = false;
        }

        yield break;
    }

    private IEnumerator FadeOut()
    {
        Utility.inChildrenOnly = true;
        try
        {
            Utility.FadeUIInChildren(SceneObject, false, FadeSeconds);
            Utility.DisableUIElementInChildren(SceneObject, true, true);
            Utility.HideUIElementInChildren(SceneObject, true, true);
        }
        finally
        {
            Utility.inChildrenOnly = false;
        }

        yield break;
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
