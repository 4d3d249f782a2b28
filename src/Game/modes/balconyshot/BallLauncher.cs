using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The ball launcher at the player's place: fires pooled balls at aimables and carries the power-up
/// the rewards switch on. The swipe that picks the target is the drag launcher's.
/// </summary>
public class BallLauncher : KSObject
{
    public enum ShotType
    {
        Normal = 0,
        Triple = 1,
        Fire = 2,
        RapidFire = 3,
        Split = 4,
        Count = 5,
    }

    public const string BALL_TEMPLATE = "SoccerBall";
    public const float MIN_APEX = 5f;

    public ShotType m_ShotType = ShotType.Normal;
    public int m_Ammo;
    public int m_NextBallID = 100;

    public override void OnSpawn()
    {
        base.OnSpawn();
        TargetUtility.SetOriginPoint(Transform);
    }

    public void ActivateTripleShot() => Activate(ShotType.Triple, BalconyShot.Reward.TripleShot);

    public void ActivateFireShot() => Activate(ShotType.Fire, BalconyShot.Reward.FireShot);

    public void ActivateRapidFire() => Activate(ShotType.RapidFire, BalconyShot.Reward.RapidFire);

    public void ActivateSplitShot() => Activate(ShotType.Split, BalconyShot.Reward.SplitShot);

    public virtual void onCameraLimited()
    {
    }

    /// <summary>
    /// Kicks a pooled ball from the launcher over an apex at least 5 above it, coming down through the
    /// target's aim point. Null when no shot can be taken or the pool has no free ball.
    /// </summary>
    public SoccerBall? FireAt(ITargetable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var game = balconyShot;
        if (game is null || !game.CanTakeShot())
        {
            return null;
        }

        if (spawnPool.OrNull()?.Fetch(BALL_TEMPLATE, Transform) is not SoccerBall ball)
        {
            return null;
        }

        var d = target.AimPosition - Transform.Position;
        ball.m_ID = m_NextBallID++;
        ball.m_ShotType = m_ShotType;
        ball.Kick(VelocityThroughApex(d, MathF.Max(MIN_APEX, d.y + MIN_APEX)));
        game.OnShotTaken();
        SpendAmmo();
        return ball;
    }

    private void Activate(ShotType type, BalconyShot.Reward reward)
    {
        m_ShotType = type;
        m_Ammo = bstweak.OrNull()?.Ammo(reward) ?? 1;
    }

    private void SpendAmmo()
    {
        if (m_ShotType == ShotType.Normal)
        {
            return;
        }

        if (--m_Ammo <= 0)
        {
            m_ShotType = ShotType.Normal;
            m_Ammo = 0;
        }
    }

    private static Vector3 VelocityThroughApex(Vector3 d, float apexHeight)
    {
        var g = -PhysicsHelper.s_Gravity.y;
        var vy = MathF.Sqrt(2f * g * apexHeight);
        var t = (vy + MathF.Sqrt(MathF.Max(0f, (vy * vy) - (2f * g * d.y)))) / g;
        return new Vector3(d.x / t, vy, d.z / t);
    }
}

/// <summary>The launcher of the drag control, the one control with a launcher.</summary>
public class BLDrag : BallLauncher
{
}
