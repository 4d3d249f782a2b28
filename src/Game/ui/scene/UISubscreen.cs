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

    public override object? DoAnimateIn() => StartRoutine(FadeInCustom());

    public override object? DoAnimateOut() => StartRoutine(FadeOutCustom());

    private static bool UltraLow => GameManager.GetGameQualitySetting() == GameManager.GameQualitySetting.UltraLow;

    private IEnumerator FadeInCustom()
    {
        while (initInProgress)
        {
            yield return null;
        }

        Utility.RestoreDisabledUIElementInChildren(SceneObject);
        Utility.RestoreHiddenUIElementInChildren(SceneObject);
        foreach (var element in SceneObject.GetComponentsInChildren<UIElementGO>())
        {
            StartRoutine(fadeInBySec(element, fadeInSec));
        }
    }

    private IEnumerator FadeOutCustom()
    {
        foreach (var element in SceneObject.GetComponentsInChildren<UIElementGO>())
        {
            StartRoutine(fadeOutBySec(element, fadeOutSec));
        }

        Utility.DisableUIElementInChildren(SceneObject, true, true);
        Utility.HideUIElementInChildren(SceneObject, true, true);
        yield break;
    }

    private IEnumerator fadeInBySec(UIElementGO element, float sec) => Fade(element, sec, true);

    private IEnumerator fadeOutBySec(UIElementGO element, float sec) => Fade(element, sec, false);

    private IEnumerator Fade(UIElementGO element, float sec, bool fadeIn)
    {
        if (!element.Enabled || element.uiObject is null)
        {
            yield break;
        }

        var ui = element.uiObject;
        var end = fadeIn ? 1f : 0f;
        var progress = 1f - end;
        var last = Clock.RealTimeSinceStartup;
        var c = ui.color;
        if (UltraLow)
        {
            ui.color = new Color(c.r, c.g, c.b, end);
            yield break;
        }

        var alpha = progress;
        while (true)
        {
            var now = Clock.RealTimeSinceStartup;
            var step = MathF.Min(minFade, (now - last) / sec);
            progress += fadeIn ? step : -step;
            last = now;
            ui.color = new Color(c.r, c.g, c.b, alpha);
            yield return null;
            alpha = progress;
            if (fadeIn ? alpha >= 1f : alpha <= 0f)
            {
                break;
            }
        }

        ui.color = new Color(c.r, c.g, c.b, end);
    }
}
