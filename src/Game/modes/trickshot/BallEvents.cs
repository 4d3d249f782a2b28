using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Watches the flying ball and reports when it has come to rest or has left the playfield.</summary>
public class BallEvents : Behaviour
{
    public float StandStillTimeThreshold = 1f;
    public bool recordingTime;
    public TSSoccerBall? soccerBall;
    public float stillFromTime;

    public event EventHandler? BallStopEvent;

    public event EventHandler? BallSuccessEvent;

    public void ClearEvents()
    {
        BallStopEvent = null;
        BallSuccessEvent = null;
    }

    protected override void OnStart() => soccerBall = GetComponent<TSSoccerBall>();

    protected override void OnUpdate()
    {
        if (TrickShot.Instance.IsAlive())
        {
            CheckBallStopCondition();
            CheckBallOutOfPlay();
        }
    }

    /// <summary>
    /// A main ball past the level's bounds never comes back (a hard kick over a side wall falls for
    /// ever): its try ends as a miss, as a ball at rest ends it, and the next try starts where this one did.
    /// </summary>
    public void CheckBallOutOfPlay()
    {
        var ball = soccerBall.IsAlive() ? soccerBall : soccerBall = GetComponent<TSSoccerBall>();
        var game = TrickShot.Instance;
        if (ball is null || game is null || !ball.IsMainBall() || ball.m_Dead || ball.HoldingBall() || !game.IsBallFlying()
            || !game.IsOutOfPlayfield(ball.Transform.Position))
        {
            return;
        }

        recordingTime = false;
        game.StartFromLastLocation(true);
        BallStopEvent?.Invoke(ball, EventArgs.Empty);
    }

    public void CheckBallStopCondition()
    {
        var ball = soccerBall.IsAlive() ? soccerBall : soccerBall = GetComponent<TSSoccerBall>();
        var game = TrickShot.Instance;
        var body = ball.OrNull()?.rigidbody;
        if (ball is null || game is null || body is null)
        {
            return;
        }

        var v = body.Velocity;
        var still = MathF.Abs(v.y) < 0.1f && MathF.Abs(v.x) < 0.1f && game.IsBallFlying() && !ball.HoldingBall();
        if (!still)
        {
            recordingTime = false;
            return;
        }

        if (!recordingTime)
        {
            recordingTime = true;
            stillFromTime = Clock.Time;
            return;
        }

        if (Clock.Time - stillFromTime > StandStillTimeThreshold)
        {
            recordingTime = false;
            SignalBallStop(ball);
        }
    }

    private void SignalBallStop(TSSoccerBall ball)
    {
        if (!ball.IsMainBall())
        {
            ball.Die();
            return;
        }

        BallStopEvent?.Invoke(ball, EventArgs.Empty);
    }

    // Kept for the success report nets may raise through the ball.
    internal void RaiseSuccess(TSSoccerBall ball) => BallSuccessEvent?.Invoke(ball, EventArgs.Empty);
}

/// <summary>A small marker circling the ball while it waits to be aimed or can be stopped by a tap.</summary>
public class BallIndicator : Behaviour
{
    public float _delay = -1f;
    public Vector3 m_center;
    public float m_radius = 1f;
    public float m_w = 1f;
    public TSSoccerBall? soccerBall;

    public void SetSoccerBall(TSSoccerBall ball) => soccerBall = ball;

    public void SetParameters(float circularSpeed, float radius, Vector3 center)
    {
        m_w = circularSpeed;
        m_radius = radius;
        m_center = center;
        UpdatePosition();
        SetTrail(false);
        _delay = 0.1f;
    }

    protected override void OnEnable()
    {
        _delay = -1f;
        SetTrail(false);
    }

    protected override void OnUpdate()
    {
        UpdatePosition();
        if (_delay >= 0f)
        {
            _delay -= Clock.DeltaTime;
            if (_delay < 0f)
            {
                _delay = -1f;
                SetTrail(true);
            }
        }
    }

    public void UpdatePosition()
    {
        if (soccerBall.IsAlive())
        {
            m_center = soccerBall.Transform.Position;
        }

        var t = Clock.Time;
        Transform.Position = m_center + (m_radius * new Vector3(MathF.Cos(m_w * t), MathF.Sin(m_w * t), 0f));
    }

    private void SetTrail(bool shown)
    {
        var trail = GetComponent<Platform.Rendering.TrailRenderer>();
        if (trail is not null)
        {
            trail.Emitting = shown;
        }
    }
}
