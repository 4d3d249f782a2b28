using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>The base of the mode's camera shots; a shot brings its screen layout for the gestures.</summary>
public class PXCameraBase : Behaviour
{
    /// <summary>Where a shot puts the ring meter and the point pop-ups, in viewport units.</summary>
    public class Presentation
    {
        public Vector2 m_JugglePosition = new(0.125f, 0.275f);
        public Vector2 m_ScorePosition = new(0.5f, 0.85f);
    }
}
