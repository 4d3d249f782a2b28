namespace Platform.Routines;

/// <summary>
/// Waits the given game seconds: scaled, so it does not advance while the time scale is 0. The seconds are read
/// when it is yielded, so a routine may keep one and set them before each yield.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Resumes in the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}

/// <summary>Resumes in the first routine pass in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}

/// <summary>The repeating waits; one shared instance each, so yielding them allocates nothing.</summary>
public static class Wait
{
    /// <summary>Resumes after the next physics step (after its collision events).</summary>
    public static readonly PhysicsStepWait PhysicsStep = new();

    /// <summary>Resumes at the end of the frame, after the late update.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();
}

public sealed class PhysicsStepWait
{
    internal PhysicsStepWait()
    {
    }
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}
