using Platform.Physics;

namespace Game;

/// <summary>
/// A goal net: a trigger the ball flies into. The main ball scores the net's points and ends the shot
/// as a success; an extra ball dies in it.
/// </summary>
public class SoccerNet : TSGraffitiObject
{
    public int OutsideGoalScore = 600;
    public int MiddleGoalScore = 1200;

    private bool m_Scored;

    public SoccerNet()
    {
        m_InfluenceBallTrajectoryPrediction = false;
    }

    public override void Reset() => m_Scored = false;

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!CountsAsBall(other.SceneObject.Name))
        {
            return;
        }

        var ball = other.SceneObject.GetComponent<TSSoccerBall>();
        var game = TrickShot.Instance;
        if (ball is null || game is null)
        {
            return;
        }

        if (!ball.IsMainBall())
        {
            ball.Die();
            return;
        }

        if (m_Scored)
        {
            return;
        }

        m_Scored = true;
        ball.SetHoldingBall(true);
        game.AddToShotPoint(MiddleGoalScore, Transform.Position);
        game.OnBallSuccess(ball, EventArgs.Empty);
    }
}
