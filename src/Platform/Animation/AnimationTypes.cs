namespace Platform.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Take the animation component's wrap mode (Once when that is Default too).</summary>
    Default,

    /// <summary>Stop at the end; the state's time goes back to 0.</summary>
    Once,

    /// <summary>Start over; the state's time wraps into 0..length.</summary>
    Loop,

    /// <summary>Play forwards, then backwards; the state's time wraps into 0..2 x length.</summary>
    PingPong,

    /// <summary>Hold the last pose and go on playing; the time keeps growing.</summary>
    ClampForever,
}

/// <summary>Which other states a play stops or fades out.</summary>
public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

/// <summary>A transform value a clip curve drives, in the target's local space (rotation as Euler degrees).</summary>
public enum TransformProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}
