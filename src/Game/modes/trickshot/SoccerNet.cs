using System.Collections;
using Platform.Maths;
using Platform.Physics;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A goal net: the ball that flies in is drawn to its middle and held; after <see cref="Delay"/> the net
/// pays and the shot is a success, unless its blinking corners are tapped first for the after-touch.
/// </summary>
public class SoccerNet : TSGraffitiObject
{
    public SceneObject? splitterObj;
    public float Delay = 1f;
    public int OutsideGoalScore = 600;
    public int MiddleGoalScore = 1200;
    public float ballHitStartTime = -1f;
    public TSSoccerBall? soccerBall;

    private static SoccerNet? _highestScoreNet;

    static SoccerNet()
    {
        GameStatics.RegisterReset(() => _highestScoreNet = null);
    }

    public SoccerNet()
    {
        m_InfluenceBallTrajectoryPrediction = false;
    }

    /// <summary>The net with the largest middle score set up so far; a destroyed net counts as none.</summary>
    public static SoccerNet? highestScoreNet
    {
        get => _highestScoreNet.IsAlive() ? _highestScoreNet : null;
        set => _highestScoreNet = value;
    }

    public override void TrickShotComesAlive()
    {
        base.TrickShotComesAlive();
        PrepareSuck();
        var best = highestScoreNet;
        if (best is null || MiddleGoalScore > best.MiddleGoalScore)
        {
            highestScoreNet = this;
        }
    }

    public override void Reset()
    {
        base.Reset();
        ballHitStartTime = -1f;
        soccerBall = null;
    }

    public override void OnSoccerBallTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var ball = BallOf(other);
        if (ballHitStartTime >= 0f || ball is null)
        {
            return;
        }

        soccerBall = ball;
        ballHitStartTime = Clock.Time;
        var p = Transform.Position;
        StartSuck(ball, new Vector3(p.x, p.y, ball.Transform.Position.z), 1f, null);
        ShowTouchCorners(p);
        BlinkCorners(Delay);
        AudioManager.PlaySFX("GoalAchieved", 0.7f);
    }

    public override void OnReleaseSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var ball = soccerBall;
        if (ball.IsAlive() && ball.IsMainBall() && ReferenceEquals(contact.SceneObject, ball.SceneObject))
        {
            ballHitStartTime = -1f;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (ballHitStartTime > 0f && Clock.Time - ballHitStartTime > Delay)
        {
            ballHitStartTime = -1f;
            OnBallInNet(soccerBall);
        }
    }

    public void OnBallInNet(TSSoccerBall? ball)
    {
        HideTouchCorners();
        BallHitPlayerReward();
        ballHitStartTime = -1f;
        var game = TrickShot.Instance;
        if (game is null || !ball.IsAlive())
        {
            return;
        }

        if (ball.IsMainBall())
        {
            game.OnBallSuccess(ball, EventArgs.Empty);
            game.CreateParticle("Success", Transform.Position);
        }
        else
        {
            ball.Die();
        }

        game.AddToShotPoint(OutsideGoalScore, Transform.Position);
        Sparkles();
    }

    /// <summary>A goal layer met the ball: its score shared among the tries used so far.</summary>
    public void OnBallInGoalLayer(int layerIndex)
    {
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        game.AddToShotPoint(GoalLayerScore(layerIndex, game.GetShotsCount()));
    }

    public int GoalLayerScore(int layerIndex, int shotsUsed)
    {
        var score = layerIndex switch
        {
            2 => MiddleGoalScore,
            1 => OutsideGoalScore,
            _ => 0,
        };
        return score / Math.Max(1, shotsUsed);
    }

    public void PinTheBall(TSSoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ball.SetHoldingBall(true);
        ball.Transform.Position = Transform.Position - new Vector3(0f, 0f, 0.2f);
    }

    /// <summary>
    /// The after-touch: a bonus ball and a higher end multiplier, and the net may turn into a splitter.
    /// The catch is settled here, so the net's own timer pays nothing more.
    /// </summary>
    public override void OnTouchCorners()
    {
        HideTouchCorners();
        ballHitStartTime = -1f;
        var ball = soccerBall;
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        ball.OrNull()?.SetHoldingBall(true);
        var p = Transform.Position;
        if (splitterObj.IsAlive())
        {
            SceneObject.SetActive(false);
            var splitter = World.Instantiate(splitterObj);
            splitter.Transform.SetPositionAndRotation(p, Quaternion.LookRotation(Vector3.back));
            splitter.Transform.SetParent(Transform.Parent, true);
            splitter.SetActive(true);
            var atom = splitter.GetComponent<BallSplitterAtom>();
            if (atom is not null)
            {
                atom.destroyOnReset = true;
            }
        }

        AudioManager.PlaySFX("AfterTouch", 0.6f);
        game.AddToShotPoint(m_BallHitScore, p);
        game.IncreaseEndMultiplier();
        game.GiveBonusBall();
        if (ball.IsAlive())
        {
            if (ball.IsMainBall())
            {
                game.OnBallSuccess(ball, EventArgs.Empty);
                game.CreateParticle("Success", p);
            }
            else
            {
                ball.Die();
            }
        }

        if (ReferenceEquals(highestScoreNet, this))
        {
            game.HighestScoreNetHit(this);
        }

        Sparkles();
    }

    private void Sparkles()
    {
        var pool = spawnPool;
        if (pool is null)
        {
            return;
        }

        for (var i = 0; i < 2; i++)
        {
            var sparkle = pool.Fetch("SoccerNetSparkle");
            if (sparkle is null)
            {
                continue;
            }

            var r1 = World.Random.Range(-1f, 1f);
            var r2 = World.Random.Range(-1f, 1f);
            sparkle.Transform.Position = Transform.Position + new Vector3(r1, r2, 0f);
            sparkle.SceneObject.SetActive(true);
        }
    }
}

/// <summary>A layer of a goal's mouth: a ball crossing it pays the parent net's score for the layer.</summary>
public class GoalLayer : Behaviour
{
    public int GoalLayerIndex = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (TSGraffitiObject.IsBallName(other.SceneObject.Name))
        {
            Transform.Parent.OrNull()?.SceneObject.GetComponent<SoccerNet>().OrNull()?.OnBallInGoalLayer(GoalLayerIndex);
        }
    }
}

/// <summary>
/// Draws a ball along the slerp from where it was to the target, once per physics step, then holds it; it
/// stops early when the ball goes or when its owner's condition fails. One per catcher, run again for each
/// catch (its reset starts it over with the ball and target last begun).
/// </summary>
public sealed class BallSuck : IEnumerator
{
    private TSSoccerBall? m_Ball;
    private Func<bool>? m_GoOn;
    private Vector3 m_Start;
    private Vector3 m_Target;
    private float m_Seconds = 1f;
    private float m_Counter;
    private bool m_Started;
    private bool m_Waiting;

    public object? Current => m_Waiting ? Wait.PhysicsStep : null;

    public void Begin(TSSoccerBall ball, Vector3 target, float seconds, Func<bool>? goOn)
    {
        ArgumentNullException.ThrowIfNull(ball);
        m_Ball = ball;
        m_Target = target;
        m_Seconds = seconds;
        m_GoOn = goOn;
        Reset();
    }

    public void Reset()
    {
        m_Counter = 0f;
        m_Started = false;
        m_Waiting = false;
    }

    public bool MoveNext()
    {
        var ball = m_Ball;
        if (ball is null)
        {
            return false;
        }

        if (!m_Started)
        {
            m_Started = true;
            m_Start = ball.Transform.Position;
        }
        else if (m_Waiting)
        {
            m_Waiting = false;
            if (!ball.IsAlive() || !ball.SceneObject.ActiveInHierarchy)
            {
                m_Ball = null;
                return false;
            }

            m_Counter = MathF.Min(1f, m_Counter + (Clock.FixedDeltaTime / m_Seconds));
            ball.Transform.Position = m_Counter >= 1f ? m_Target : Vector3.Slerp(m_Start, m_Target, m_Counter);
        }

        if (m_Counter < 1f && (m_GoOn is null || m_GoOn()))
        {
            m_Waiting = true;
            return true;
        }

        if (ball.IsAlive())
        {
            ball.Transform.Position = m_Target;
            ball.SetHoldingBall(true);
        }

        m_Ball = null;
        return false;
    }
}
