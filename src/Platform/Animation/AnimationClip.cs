using Platform.Maths;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>A curve of a clip: the transform at a path below the animated object, and the value it drives.</summary>
public sealed record ClipCurve(string Path, TransformProperty Property, Curve Curve);

/// <summary>
/// A named animation asset: a length, a wrap mode, optional transform curves and timed events.
/// Curves address transforms by a path of child names below the object holding the animation component
/// ("" for that object itself).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    /// <summary>A clip of the current world.</summary>
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
        : this(World.Current, name, length, wrapMode)
    {
    }

    public AnimationClip(World world, string name, float length, WrapMode wrapMode = WrapMode.Default)
        : base(world, name)
    {
        Length = length;
        WrapMode = wrapMode;
    }

    /// <summary>Seconds at speed 1. A curve or event past the end lengthens the clip to reach it.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The length of animation clip '{LastName}' must be a finite number of seconds, 0 or more.");
            }

            _length = value;
        }
    }

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order (events at the same time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public bool HasCurves => _curves.Count > 0;

    /// <summary>Sets (or, with null, removes) the curve driving a property of the transform at the path.</summary>
    public void SetCurve(string relativePath, TransformProperty property, Curve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!Enum.IsDefined(property))
        {
            throw new ArgumentOutOfRangeException(nameof(property), property, "Not a transform property.");
        }

        var path = relativePath.Trim('/');
        var index = _curves.FindIndex(c => c.Property == property && string.Equals(c.Path, path, StringComparison.Ordinal));
        if (curve is null)
        {
            if (index >= 0)
            {
                _curves.RemoveAt(index);
            }

            return;
        }

        var entry = new ClipCurve(path, property, curve);
        if (index >= 0)
        {
            _curves[index] = entry;
        }
        else
        {
            _curves.Add(entry);
        }

        if (curve.length > 0)
        {
            _length = MathF.Max(_length, curve[curve.length - 1].time);
        }
    }

    public Curve? GetCurve(string relativePath, TransformProperty property)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var path = relativePath.Trim('/');
        return _curves.Find(c => c.Property == property && string.Equals(c.Path, path, StringComparison.Ordinal))?.Curve;
    }

    public void ClearCurves() => _curves.Clear();

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
        {
            at--;
        }

        _events.Insert(at, animationEvent);
        _length = MathF.Max(_length, animationEvent.Time);
    }

    public void ClearEvents() => _events.Clear();
}
