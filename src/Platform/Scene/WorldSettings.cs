using Platform.Timing;

namespace Platform.Scene;

/// <summary>How a world is made. Defaults suit a headless run at 60 frames a second.</summary>
public sealed class WorldSettings
{
    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; init; }

    /// <summary>Where frame deltas come from; a fixed 1/60 s when not given.</summary>
    public ITimeSource? TimeSource { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    public float MaxDeltaTime { get; init; } = 1f / 3f;

    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The persistent data folder the storage systems use; null when the world has none.</summary>
    public string? DataFolder { get; init; }
}

/// <summary>The phase <see cref="World.RunFrame"/> is in.</summary>
public enum FramePhase
{
    None,
    Time,
    Input,
    Starts,
    Physics,
    Update,
    Routines,
    LateUpdate,
    EndOfFrame,
    Render,
}
