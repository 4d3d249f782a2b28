/*
 * Forwards reads and writes to the TimeState of World.Current, looked up anew at each access. No
 * time is kept here, so after a change of current world the next read shows the new world's
 * values.
 */
using Platform.Scene;

namespace Platform.Timing;

/// <summary>The time of the current world, for code that has no world at hand.</summary>
public static class Clock
{
    private static TimeState State => World.Current.Time;

    public static float Time => State.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float RealTimeSinceStartup => State.RealTimeSinceStartup;

    public static float RealDeltaTime => State.RealDeltaTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        // TimeState throws on a negative, NaN or infinite scale.
        set => State.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float FixedTime => State.FixedTime;

    public static int FrameCount => State.FrameCount;

    public static float TimeSinceLevelLoad => State.TimeSinceLevelLoad;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static float MaxDeltaTime
    {
        get => State.MaxDeltaTime;
        // Zero, negative and NaN throw; infinity is accepted and leaves frame deltas unclamped.
        set => State.MaxDeltaTime = value;
    }
}
