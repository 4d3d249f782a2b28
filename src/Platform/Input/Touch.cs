using Platform.Maths;

namespace Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen in the current frame. Positions are in pixels from the bottom-left
/// corner. <see cref="DeltaPosition"/> is the movement since the previous frame (zero on
/// <see cref="TouchPhase.Began"/>); <see cref="DeltaTime"/> is the real time since the previous
/// frame the finger was reported in (zero on Began). The default value is the all-zero record.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    float DeltaTime,
    TouchPhase Phase,
    int TapCount);
