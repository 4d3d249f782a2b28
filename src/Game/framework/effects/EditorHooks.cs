using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>An editor-tuned curve.</summary>
public sealed class TweakableAnimationCurve
{
    public Curve m_Curve = new();

    /// <summary>The time of the last keyframe; 0 for an empty curve.</summary>
    public float GetTimeLength() => m_Curve.length == 0 ? 0f : m_Curve[m_Curve.length - 1].time;
}

public class TweakManager : Behaviour
{
}

public abstract class VisualTrackObject : Behaviour
{
}

/// <summary>An editor import hook; nothing at run time.</summary>
public sealed class ArtExportPostProcessor
{
}

/// <summary>An editor import hook; nothing at run time.</summary>
public sealed class AudioExportPostProcessor
{
}
