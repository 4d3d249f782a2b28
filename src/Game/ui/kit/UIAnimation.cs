using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

public enum UIAnimationProperty
{
    Position = 0,
    Scale = 1,
    EulerAngles = 2,
    Alpha = 3,
    Color = 4,
}

/// <summary>
/// Moves one property of one UI object from a start to a target value over a duration, along an
/// easing curve, as a routine that runs once a frame. At most one animation per property runs on an
/// object: a new one stops the running one. Every animation that ends (reached its target, was
/// stopped or replaced, or its object vanished) calls <see cref="onComplete"/> at its next step.
/// </summary>
public class UIAnimation
{
    // Running animations per object, so a new one can replace the running one of the same property.
    private static readonly Dictionary<UIObject, List<UIAnimation>> _spriteAnimations = new(64, ReferenceEqualityComparer.Instance);

    // The lists of objects no longer animated, for the next object animated.
    private static readonly Stack<List<UIAnimation>> _freeLists = new();

    /// <summary>Called once when the animation ends.</summary>
    public Action? onComplete;

    /// <summary>When set, the animation runs once more from the target back to the start.</summary>
    public bool autoreverse;

    public Color targetColor;

    public Vector3 target;

    /// <summary>Seconds on the animation's own clock.</summary>
    public float startTime;

    public float startFloat;

    public Color startColor;

    public Vector3 start;

    /// <summary>The UI object animated.</summary>
    public UIObject sprite;

    public Func<float, float> ease;

    public float duration;

    /// <summary>True: game time (stops while the time scale is 0); false: real time since start-up.</summary>
    public bool affectedByTimeScale;

    public float targetFloat;

    private readonly UIAnimationProperty _aniProperty;

    private bool _running;

    static UIAnimation()
    {
        GameStatics.RegisterReset(ClearRegistry);
    }

    public UIAnimation(UIObject sprite, float duration, UIAnimationProperty aniProperty, float startFloat, float targetFloat, Func<float, float> ease, bool affectedByTimeScale)
        : this(sprite, duration, aniProperty, ease, affectedByTimeScale)
    {
        this.startFloat = startFloat;
        this.targetFloat = targetFloat;
    }

    public UIAnimation(UIObject sprite, float duration, UIAnimationProperty aniProperty, Color startColor, Color targetColor, Func<float, float> ease, bool affectedByTimeScale)
        : this(sprite, duration, aniProperty, ease, affectedByTimeScale)
    {
        this.startColor = startColor;
        this.targetColor = targetColor;
    }

    public UIAnimation(UIObject sprite, float duration, UIAnimationProperty aniProperty, Vector3 start, Vector3 target, Func<float, float> ease, bool affectedByTimeScale)
        : this(sprite, duration, aniProperty, ease, affectedByTimeScale)
    {
        this.start = start;
        this.target = target;
    }

    private UIAnimation(UIObject sprite, float duration, UIAnimationProperty aniProperty, Func<float, float> ease, bool affectedByTimeScale)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(ease);
        this.sprite = sprite;
        this.duration = duration;
        _aniProperty = aniProperty;
        this.ease = ease;
        this.affectedByTimeScale = affectedByTimeScale;
        _running = true;
        startTime = Now;
    }

    public bool running => _running;

    public UIAnimationProperty aniProperty => _aniProperty;

    private float Now => affectedByTimeScale ? Clock.Time : Clock.RealTimeSinceStartup;

    private bool IsVector => _aniProperty is UIAnimationProperty.Position or UIAnimationProperty.Scale or UIAnimationProperty.EulerAngles;

    /// <summary>
    /// The routine that runs the animation; start it on a component that runs routines. Its first step
    /// (inside the start) replaces a running animation of the same property and shows the start value.
    /// </summary>
    public IEnumerator animate() => new Steps(this);

    /// <summary>
    /// Runs this alpha animation again on the UI root, from <paramref name="from"/> to <paramref name="to"/>
    /// over <paramref name="seconds"/>, with its routine object and handle: a fade run at every showing of a
    /// screen makes nothing once it ran. False when there is no UI root to run it on.
    /// </summary>
    internal bool rerunAlpha(float seconds, float from, float to)
    {
        duration = seconds;
        startFloat = from;
        targetFloat = to;
        onComplete = null;
        autoreverse = false;
        return rerun();
    }

    /// <summary>
    /// Runs the animation again from its start value on the UI root, as calling <see cref="animate"/> again
    /// would, but with the routine object and handle of its last rerun: an animation repeated in play makes
    /// nothing once it ran. A run still going is replaced without its end. False when there is no UI root.
    /// </summary>
    public bool rerun()
    {
        var root = UI.instance;
        if (root == null || !root.IsAlive())
        {
            return false;
        }

        if (_running && _steps is not null && _routine is not null && !_routine.IsDone)
        {
            root.StopRoutine(_routine);
        }

        _steps ??= new Steps(this);
        _routine = Utility.Rerun(root, _routine, _steps);
        return true;
    }

    /// <summary>Makes the routine object and handle <see cref="rerun"/> runs, now (on the UI root).</summary>
    internal void prepareRerun(UI root)
    {
        _running = false;
        _steps ??= new Steps(this);
        _routine ??= root.PrepareRoutine(_steps);
        if (_freeLists.Count < 256)
        {
            // Its registry list when it runs, made now too.
            _freeLists.Push(new List<UIAnimation>(2));
        }
    }

    // The kept routine object and handle of rerun.
    private Steps? _steps;
    private Routine? _routine;

    /// <summary>The animation's steps as a routine object that can run again (Reset starts it over).</summary>
    private sealed class Steps : IEnumerator
    {
        private readonly UIAnimation m_Animation;
        private int m_State;
        private bool m_Waited;

        public Steps(UIAnimation animation) => m_Animation = animation;

        public object? Current => null;

        public void Reset() => m_State = 0;

        public bool MoveNext()
        {
            var a = m_Animation;
            if (m_State == 0)
            {
                a.Begin();
                m_Waited = false;
                m_State = 1;
            }

            if (m_State == 1)
            {
                while (a._running)
                {
                    var now = a.Now;

                    // A duration of 0 or less shows the target at once.
                    var t = a.duration > 0f ? FloatMath.Clamp01((now - a.startTime) / a.duration) : 1f;
                    var e = a.ease(t);
                    if (!a.sprite.clientTransform.IsAlive())
                    {
                        a._running = false;
                        break;
                    }

                    a.Apply(FloatMath.Clamp01(e));
                    if (now < a.startTime + a.duration)
                    {
                        m_Waited = true;
                        return true;
                    }

                    if (a.autoreverse)
                    {
                        a.autoreverse = false;
                        (a.start, a.target) = (a.target, a.start);
                        (a.startFloat, a.targetFloat) = (a.targetFloat, a.startFloat);
                        (a.startColor, a.targetColor) = (a.targetColor, a.startColor);
                        a.startTime = now;
                        continue;
                    }

                    a._running = false;
                }

                m_State = 2;
                if (!m_Waited)
                {
                    // Done inside the starting call (no duration): complete at the next step, so that an
                    // onComplete the caller sets after the call still runs.
                    return true;
                }
            }

            if (m_State == 2)
            {
                m_State = 3;
                a.End();
            }

            return false;
        }
    }

    // Replaces a running animation of the same property and starts the clock.
    private void Begin()
    {
        _running = true;
        if (_spriteAnimations.TryGetValue(sprite, out var list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i]._aniProperty == _aniProperty)
                {
                    // Run again while still listed, it takes its own place and goes on running.
                    if (!ReferenceEquals(list[i], this))
                    {
                        list[i]._running = false;
                    }

                    list.RemoveAt(i);
                    break;
                }
            }
        }
        else
        {
            list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<UIAnimation>(2);
            _spriteAnimations[sprite] = list;
        }

        list.Add(this);
        startTime = Now;
    }

    private void End()
    {
        if (_spriteAnimations.TryGetValue(sprite, out var current) && current.Remove(this) && current.Count == 0)
        {
            _spriteAnimations.Remove(sprite);
            _freeLists.Push(current);
        }

        onComplete?.Invoke();
    }

    /// <summary>
    /// A wait until the animation's end (twice the duration with <see cref="autoreverse"/>), measured on
    /// the animation's own clock: real-time animations keep counting while game time stands still.
    /// </summary>
    public object chain()
    {
        var remaining = EndTime - Now;
        return affectedByTimeScale ? new WaitSeconds(remaining) : new WaitRealSeconds(remaining);
    }

    /// <summary>A routine that ends once real time reaches the animation's end.</summary>
    public IEnumerator realChain()
    {
        while (Clock.RealTimeSinceStartup < EndTime)
        {
            yield return null;
        }
    }

    /// <summary>The start value becomes the object's current value of the property.</summary>
    public void restartStartToCurrent()
    {
        switch (_aniProperty)
        {
            case UIAnimationProperty.Position:
                start = sprite.localPosition;
                break;
            case UIAnimationProperty.Scale:
                start = sprite.scale;
                break;
            case UIAnimationProperty.EulerAngles:
                start = sprite.eulerAngles;
                break;
            case UIAnimationProperty.Alpha:
                startFloat = sprite.color.a;
                break;
            case UIAnimationProperty.Color:
                startColor = sprite.color;
                break;
        }
    }

    /// <summary>Only while not running.</summary>
    public void setDuration(float duration)
    {
        if (!_running)
        {
            this.duration = duration;
        }
    }

    /// <summary>Only while not running, and only for position, scale and angles.</summary>
    public void setTarget(Vector3 target)
    {
        if (!_running && IsVector)
        {
            this.target = target;
        }
    }

    /// <summary>The routine ends at its next step and completes as usual.</summary>
    public void stop() => _running = false;

    /// <summary>Forgets every running animation (the UI root that ran them is gone).</summary>
    internal static void ClearRegistry()
    {
        _spriteAnimations.Clear();
        _freeLists.Clear();
    }

    /// <summary>How many animations run on the object, for inspection.</summary>
    internal static int RunningOn(UIObject sprite) => _spriteAnimations.TryGetValue(sprite, out var list) ? list.Count : 0;

    private float EndTime => startTime + (duration * (autoreverse ? 2f : 1f));

    private void Apply(float e)
    {
        switch (_aniProperty)
        {
            case UIAnimationProperty.Position:
                sprite.localPosition = start + ((target - start) * e);
                break;
            case UIAnimationProperty.Scale:
                sprite.scale = start + ((target - start) * e);
                break;
            case UIAnimationProperty.EulerAngles:
                sprite.eulerAngles = start + ((target - start) * e);
                break;
            case UIAnimationProperty.Alpha:
                var c = sprite.color;
                c.a = startFloat + ((targetFloat - startFloat) * e);
                sprite.color = c;
                break;
            case UIAnimationProperty.Color:
                sprite.color = startColor + ((targetColor - startColor) * e);
                break;
        }
    }
}
