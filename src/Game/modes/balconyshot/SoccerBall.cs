using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// The Balcony Shot ball: kicked by the launcher, scored by what it hits, and out of play once it comes
/// down on the street; a ball that did nothing useful ends the streak.
/// </summary>
public class SoccerBall : KSObject
{
    public const float DESPAWN_AFTER_OUT = 0.85f;

    public int m_ID;
    public BallLauncher.ShotType m_ShotType;
    public bool m_bEligible;
    public bool m_bUseful;
    public bool m_bLaunched;
    public int m_TrackPoints;

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_bEligible = true;
        m_bUseful = false;
        m_bLaunched = false;
        m_TrackPoints = 0;
        if (rigidbody.IsAlive())
        {
            rigidbody.Velocity = Vector3.zero;
            rigidbody.AngularVelocity = Vector3.zero;
        }
    }

    public void Kick(Vector3 velocity)
    {
        m_bLaunched = true;
        if (rigidbody.IsAlive())
        {
            rigidbody.Velocity = velocity;
        }
    }

    public bool InPlay() => m_bEligible;

    /// <summary>Points this ball has collected.</summary>
    public void TrackPoints(int points) => m_TrackPoints += points;

    public void SetUseful() => m_bUseful = true;

    public override void OnUpdate()
    {
        if (m_bLaunched && bstweak.OrNull() is { } tweak && age > tweak.m_BallLifetime)
        {
            Despawn();
        }
    }

    protected override void OnFixedStep() => FixedUpdateModifiedGravity();

    /// <summary>Coming down on something floor-like takes the ball out of play.</summary>
    protected override void OnCollisionBegin(Collision collision)
    {
        if (!m_bEligible || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var contact in collision.Contacts)
        {
            if (contact.Normal.y > 0.1f)
            {
                LoseEligibility();
                return;
            }
        }
    }

    public override void OnDespawn()
    {
        if (m_bEligible && !m_bUseful && m_bLaunched)
        {
            balconyShot.OrNull()?.ResetStreak(false);
        }

        m_bEligible = false;
        base.OnDespawn();
    }

    private void LoseEligibility()
    {
        m_bEligible = false;
        if (!m_bUseful)
        {
            balconyShot.OrNull()?.ResetStreak(false);
        }

        SetTimer("Despawn", DESPAWN_AFTER_OUT);
    }
}

/// <summary>The ball's trail and halo, coloured by shot type. The halo mesh and materials are set up with the ball's look.</summary>
public class FabTrail : Behaviour
{
    public Material?[] m_HaloMaterial = [];
    public Material?[] m_TrailMaterial = [];
    public float m_QuadSize = 0.43f;
    public float m_RotationFactor = 0.2f;
    public float m_ScaleAmount = 0.012f;
    public float m_ScaleFactor = 3f;
    public bool m_TrailEnabled;
}
