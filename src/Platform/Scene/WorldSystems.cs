namespace Platform.Scene;

/// <summary>
/// A subsystem that plugs into a world's frame (input, physics, animation, audio, rendering, ...).
/// It implements the stage interfaces it needs; the frame calls each stage in the systems' order.
/// </summary>
public interface IWorldSystem
{
}

/// <summary>Phase 1, before pause and resume are delivered: age and take input.</summary>
public interface IInputStage : IWorldSystem
{
    void RunInputStage(World world);
}

/// <summary>
/// Phase 3, once per physics step, after the per-step hooks and before the buffered collision and trigger
/// events (see <see cref="World.PhysicsEvents"/>) are dispatched.
/// </summary>
public interface IPhysicsStage : IWorldSystem
{
    void RunPhysicsStep(World world, float stepSeconds);
}

/// <summary>Phase 4, after the frame update hooks (animation, particles, audio advance here).</summary>
public interface IUpdateStage : IWorldSystem
{
    void RunUpdateStage(World world);
}

/// <summary>Phase 6, after the late update hooks.</summary>
public interface ILateStage : IWorldSystem
{
    void RunLateStage(World world);
}

/// <summary>
/// The end of phase 7, after the destroy queue and compaction, and again after the quit hooks: what
/// the frame changed is handed on (the preferences to their writer).
/// </summary>
public interface IFrameEndStage : IWorldSystem
{
    void RunFrameEndStage(World world);
}

/// <summary>Phase 8; only worlds with a render stage render.</summary>
public interface IRenderStage : IWorldSystem
{
    void RunRenderStage(World world);
}
