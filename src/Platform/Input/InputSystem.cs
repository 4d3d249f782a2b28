using Platform.Scene;

namespace Platform.Input;

/// <summary>Runs <see cref="InputState.BeginFrame"/> with the frame's real delta in the input phase.</summary>
public sealed class InputSystem : IInputStage
{
    public InputSystem(InputState state)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
    }

    public InputState State { get; }

    public void RunInputStage(World world) => State.BeginFrame(world.Time.RealDeltaTime);
}
