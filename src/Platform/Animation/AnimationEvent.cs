using System.Globalization;

namespace Platform.Animation;

/// <summary>
/// A message a clip sends, at a time of the clip, to the behaviours of the object that holds the animation
/// component: the method of that name, with the argument when there is one.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
        : this(time, functionName, (object?)null)
    {
    }

    public AnimationEvent(float time, string functionName, string argument)
        : this(time, functionName, (object?)(argument ?? throw new ArgumentNullException(nameof(argument))))
    {
    }

    public AnimationEvent(float time, string functionName, float argument)
        : this(time, functionName, (object?)argument)
    {
    }

    public AnimationEvent(float time, string functionName, int argument)
        : this(time, functionName, (object?)argument)
    {
    }

    private AnimationEvent(float time, string functionName, object? argument)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"The event '{functionName}' needs a finite time of 0 or more.");
        }

        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Time = time;
        FunctionName = functionName;
        Argument = argument;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    /// <summary>A string, float or int, or null for a message without one.</summary>
    public object? Argument { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{FunctionName}({Argument}) at {Time}");
}
