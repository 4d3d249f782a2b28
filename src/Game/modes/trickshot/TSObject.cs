using Platform.Maths;

namespace Game;

/// <summary>Base of everything on a Trick Shot playfield: a tap box and a reset between games.</summary>
public class TSObject : KSObject
{
    /// <summary>Half width and half height, in screen pixels, of the box a tap must land in.</summary>
    public Vector2 m_TouchArea = new(40f, 40f);

    /// <summary>Puts the object back as a new game finds it.</summary>
    public virtual void Reset()
    {
    }

    public virtual void OnProjectionTouchDrag(Vector2 screenPos, Vector2 deltaPos)
    {
    }
}

/// <summary>A playfield object the ball can hit; whether it bends the predicted path is set per object.</summary>
public class TSGraffitiObject : TSObject
{
    public int m_BallHitScore = 10;
    public int m_TouchScore = 10;
    public bool m_InfluenceBallTrajectoryPrediction = true;
    public bool m_ShowTouchCorners = true;

    /// <summary>Called once per level set-up, after the ball is known.</summary>
    public virtual void TrickShotComesAlive()
    {
    }

    /// <summary>Only the shot in flight counts, and only balls do.</summary>
    public static bool CountsAsBall(string objectName) =>
        TrickShot.Instance is TrickShot game
        && game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING
        && IsBallName(objectName);

    public static bool IsBallName(string objectName) => objectName.ToUpperInvariant().StartsWith("BALL", StringComparison.Ordinal);
}
