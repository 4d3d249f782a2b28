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
    private static readonly Dictionary<UIObject, List<UIAnimation>> _spriteAnimations = new(ReferenceEqualityComparer.Instance);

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
    public IEnumerator animate()
    {
        _running = true;
        if (_spriteAnimations.TryGetValue(sprite, out var list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i]._aniProperty == _aniProperty)
                {
                    list[i]._running = false;
                    list.RemoveAt(i);
                    break;
                }
            }
        }
        else
        {
            list = new List<UIAnimation>();
            _spriteAnimations[sprite] = list;
        }

        list.Add(this);
        startTime = Now;
        var waited = false;
        while (_running)
        {
            var now = Now;

            // A duration of 0 or less shows the target at once.
            var t = duration > 0f ? FloatMath.Clamp01((now - startTime) / duration) : 1f;
            var e = ease(t);
            if (!sprite.clientTransform.IsAlive())
            {
                _running = false;
                break;
            }

            Apply(FloatMath.Clamp01(e));
            if (now < startTime + duration)
            {
                waited = true;
                yield return null;
                continue;
            }

            if (autoreverse)
            {
                autoreverse = false;
                (start, target) = (target, start);
                (startFloat, targetFloat) = (targetFloat, startFloat);
                (startColor, targetColor) = (targetColor, startColor);
                startTime = now;
                continue;
            }

            _running = false;
        }

        if (!waited)
        {
            // Done inside the starting call (no duration): complete at the next step, so that an
            // onComplete the caller sets after the call still runs.
            yield return null;
        }

        if (_spriteAnimations.TryGetValue(sprite, out var current) && current.Remove(this) && current.Count == 0)
        {
            _spriteAnimations.Remove(sprite);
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
    internal static void ClearRegistry() => _spriteAnimations.Clear();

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
