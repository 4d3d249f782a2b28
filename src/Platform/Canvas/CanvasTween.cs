using Platform.Maths;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>Easing curves for canvas tweens: progress 0..1 in, eased progress out.</summary>
public static class CanvasEase
{
    public static float Linear(float t) => t;

    public static float InCubic(float t) => t * t * t;

    public static float OutCubic(float t)
    {
        var u = 1f - t;
        return 1f - u * u * u;
    }
}

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    LocalPosition,
    Alpha,
}

/// <summary>
/// A running move or fade of a canvas element over real time (the time scale does not slow it). A new
/// tween of the same kind on the same target replaces the running one.
/// </summary>
public sealed class CanvasTween
{
    private readonly Func<float, float> _ease;
    private readonly Vector3 _from;
    private readonly Vector3 _to;
    private float _elapsed;

    internal CanvasTween(EngineObject target, TweenKind kind, Vector3 from, Vector3 to, float seconds, Func<float, float> ease)
    {
        Target = target;
        Kind = kind;
        _from = from;
        _to = to;
        Duration = seconds;
        _ease = ease;
    }

    public EngineObject Target { get; }

    public TweenKind Kind { get; }

    public float Duration { get; }

    public bool IsDone { get; private set; }

    /// <summary>Moves on by the real delta; false once done or once its target is gone.</summary>
    internal bool Advance(float delta)
    {
        if (IsDone || !Target.IsAlive())
        {
            IsDone = true;
            return false;
        }

        _elapsed += delta;
        var t = Duration <= 0f ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);
        var e = t >= 1f ? 1f : _ease(t);
        Apply(Vector3.LerpUnclamped(_from, _to, e));
        if (t >= 1f)
        {
            IsDone = true;
            return false;
        }

        return true;
    }

    private void Apply(Vector3 value)
    {
        switch (Target)
        {
            case RectTransform rect when Kind == TweenKind.LocalPosition:
                rect.LocalPosition = value;
                break;
            case Graphic graphic:
                graphic.Alpha = value.x;
                break;
            case CanvasGroup group:
                group.Alpha = value.x;
                break;
        }
    }
}

/// <summary>Starts and stops canvas tweens in the target's world.</summary>
public static class Tween
{
    /// <summary>Moves the rectangle's local position to the point over the seconds.</summary>
    public static CanvasTween MoveLocal(RectTransform rect, Vector3 to, float seconds, Func<float, float>? ease = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Start(rect, new CanvasTween(rect, TweenKind.LocalPosition, rect.LocalPosition, to, seconds, ease ?? CanvasEase.Linear));
    }

    /// <summary>Fades a graphic's alpha from what it is now to the value over the seconds.</summary>
    public static CanvasTween Fade(Graphic graphic, float to, float seconds, Func<float, float>? ease = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Start(graphic, new CanvasTween(graphic, TweenKind.Alpha, new Vector3(graphic.Alpha, 0f, 0f), new Vector3(to, 0f, 0f), seconds, ease ?? CanvasEase.Linear));
    }

    /// <summary>Fades a group's alpha from what it is now to the value over the seconds.</summary>
    public static CanvasTween Fade(CanvasGroup group, float to, float seconds, Func<float, float>? ease = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Start(group, new CanvasTween(group, TweenKind.Alpha, new Vector3(group.Alpha, 0f, 0f), new Vector3(to, 0f, 0f), seconds, ease ?? CanvasEase.Linear));
    }

    /// <summary>Stops every tween of the target where it stands; answers how many ran.</summary>
    public static int Stop(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CanvasSystem.Of(target.World)?.Stop(target) ?? 0;
    }

    private static CanvasTween Start(Component target, CanvasTween tween)
    {
        CanvasSystem.Install(target.World).Add(tween);
        return tween;
    }
}
