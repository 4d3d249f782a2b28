using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The juggled ball. Attached, it rides a carrier of the figure's rig that the clips move, pinned there
/// every frame with a visual spin that toe contacts set; dropped, it flies free on the physics. An
/// effect set down on the ground looks through it.
/// </summary>
public class PavexBall : Behaviour, IFXGroundIgnored
{
    public const float COOLDOWN = 0.22f;
    public const float ATTACHED_DRAG = 25f;
    public const float DROPPED_DRAG = 4f;
    public const int MAX_SPIN_DEGREES = 50;

    public static float m_NextFire = float.NegativeInfinity;

    public bool m_Debug;
    public bool m_Attached = true;
    public Transform? m_GrandParent;
    public Transform? m_Parent;
    public Quaternion rotVel = Quaternion.identity;

    private FXManager? _fx;
    private SpawnManager? _spawn;

    static PavexBall()
    {
        GameStatics.RegisterReset(() => m_NextFire = float.NegativeInfinity);
    }

    public FXManager? fx => _fx.IsAlive() ? _fx : _fx = World.FindObjectOfType<FXManager>();

    public SpawnManager? spawn => _spawn.IsAlive() ? _spawn : _spawn = World.FindObjectOfType<SpawnManager>();

    public bool IsBallAttached() => m_Attached;

    public void StopBallSpin() => rotVel = Quaternion.identity;

    public void AttachBall()
    {
        Transform.SetParent(m_Parent, false);
        m_Attached = true;
        Transform.LocalPosition = Vector3.zero;
        Transform.LocalRotation = Quaternion.identity;
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AngularDrag = ATTACHED_DRAG;
            body.AngularVelocity = Vector3.zero;
        }

        rotVel = Quaternion.identity;
    }

    /// <summary>Drops the ball away from the carrier's parent; a steep drop leaves at most 2 upwards.</summary>
    public void DetachBall()
    {
        var from = m_GrandParent.IsAlive() ? m_GrandParent.Position : Transform.Position - Vector3.up;
        Transform.SetParent(m_GrandParent, true);
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = false;
        }

        m_Attached = false;
        var d = (Transform.Position - from).normalized;
        d.y = Math.Min(2f, 3f * d.y);
        if (body is not null)
        {
            body.AngularDrag = DROPPED_DRAG;
            body.Velocity = d;
            // The spin's angles in degrees become the rate vector: only the look depends on it.
            body.AngularVelocity = rotVel.eulerAngles;
        }

        rotVel = Quaternion.identity;
    }

    /// <summary>Re-reads the rig after a level load and draws a fresh spin.</summary>
    public void ResetComponents()
    {
        if (!m_Attached)
        {
            AttachBall();
        }

        m_Parent = Transform.Parent;
        m_GrandParent = m_Parent.OrNull()?.Parent;
        rotVel = RandomSpin();
    }

    protected override void OnStart() => ResetComponents();

    protected override void OnUpdate()
    {
        var body = GetComponent<Rigidbody>();
        if (m_Attached)
        {
            Transform.LocalPosition = Vector3.zero;
            if (body is not null)
            {
                body.Velocity = Vector3.zero;
            }
        }

        if (m_Debug)
        {
            if (!ReferenceEquals(Transform.Parent, m_Parent))
            {
                AttachBall();
            }
            else
            {
                DetachBall();
            }

            m_Debug = false;
        }

        if (!m_Attached)
        {
            return;
        }

        var game = Pavex.Instance;
        var launching = game.IsAlive() && game.IsLaunching(true);
        if (launching)
        {
            StopBallSpin();
        }

        if (body is not null)
        {
            body.Freeze = launching ? body.Freeze | FreezeAxes.Rotation : body.Freeze & ~FreezeAxes.Rotation;
        }

        var player = PXAnimationPlayer.Instance;
        if (!launching && player.IsAlive() && player.isPlaying(string.Empty) && !player.GetCurrentAnimationName().Contains("Floor_End", StringComparison.Ordinal))
        {
            var e = rotVel.eulerAngles * Clock.DeltaTime;
            Transform.LocalRotation *= Quaternion.Euler(e);
        }

        if (body is not null)
        {
            body.AngularVelocity = Vector3.zero;
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (collision.ContactCount > 0)
        {
            Contact(collision.SceneObject.Name, collision.GetContact(0).Normal);
        }
    }

    /// <summary>A contact with the named collider: a toe sets a new spin, at most once per cooldown across all balls.</summary>
    public void Contact(string otherName, Vector3 normal)
    {
        var game = Pavex.Instance;
        if (m_Attached && game.IsAlive() && game.IsLaunching(true))
        {
            return;
        }

        if ((otherName == "lt_toe_Collision" || otherName == "rt_toe_Collision") && Clock.Time >= m_NextFire)
        {
            var angle = World.Random.Range(0, MAX_SPIN_DEGREES);
            var axis = Vector3.Cross(normal, World.Random.onUnitSphere);
            rotVel = Quaternion.AngleAxis(angle, axis);
            m_NextFire = Clock.Time + COOLDOWN;
        }
    }

    protected override void OnDestroy()
    {
        m_Parent = null;
        m_GrandParent = null;
        _fx = null;
        _spawn = null;
    }

    private Quaternion RandomSpin() => Quaternion.AngleAxis(World.Random.Range(0, MAX_SPIN_DEGREES), World.Random.onUnitSphere);
}

/// <summary>A foot collider of a figure: pinned to its bone, it tracks the bone's movement per frame. An effect set down on the ground looks through it.</summary>
public class PavexFoot : Behaviour, IFXGroundIgnored
{
    public const float COOLDOWN = 0.3f;
    public const float MIN_HEIGHT_BELOW_BUTT = 0.5f;
    public const int NUM_SPLATS = 3;

    public static float m_NextFire = float.NegativeInfinity;
    public static Transform? s_Butt;

    public int lastSplat = -1;
    public Vector3 m_FakeVelocity;
    public Vector3 m_LastPosition;

    private FXManager? _fx;
    private SpawnManager? _spawn;

    static PavexFoot()
    {
        GameStatics.RegisterReset(() =>
        {
            m_NextFire = float.NegativeInfinity;
            s_Butt = null;
        });
    }

    public FXManager? fx => _fx.IsAlive() ? _fx : _fx = World.FindObjectOfType<FXManager>();

    public SpawnManager? spawn => _spawn.IsAlive() ? _spawn : _spawn = World.FindObjectOfType<SpawnManager>();

    /// <summary>A floor splat at the point, never the variant dropped last; a variant with no free object is passed over.</summary>
    public void DropFloorSplat(Vector3 point)
    {
        var n = NextSplat(World.Random.Range(1, 3), lastSplat);
        var first = n;
        var manager = spawn;
        while (true)
        {
            var got = manager.IsAlive() ? manager.Fetch("FloorSplat" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), point) : null;
            lastSplat = n;
            if (got is not null)
            {
                return;
            }

            n = (n % NUM_SPLATS) + 1;
            if (n == first)
            {
                return;
            }
        }
    }

    /// <summary>A draw of 1 or 2 turned into one of the two variants other than the last (2 or 3 at first).</summary>
    public static int NextSplat(int drawn, int last) => drawn >= last ? drawn + 1 : drawn;

    protected override void OnUpdate()
    {
        if (!s_Butt.IsAlive())
        {
            s_Butt = SceneObject.Find("spine_1").OrNull()?.Transform;
        }

        Transform.LocalRotation = Quaternion.identity;
        Transform.LocalPosition = Vector3.zero;
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.zero;
        }

        m_FakeVelocity = Transform.Position - m_LastPosition;
        m_LastPosition = Transform.Position;
    }

    // A downward step below the hip only arms the shared cooldown.
    protected override void OnCollisionBegin(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var other = collision.SceneObject;
        if (Clock.Time < m_NextFire || other.GetComponent<PavexBall>() is not null || other.GetComponent<PavexFoot>() is not null || collision.ContactCount == 0)
        {
            return;
        }

        var hip = s_Butt.IsAlive() ? s_Butt.Position.y : float.PositiveInfinity;
        if (Vector3.Dot(m_FakeVelocity, Vector3.down) >= 0.02f && collision.GetContact(0).Point.y <= hip - MIN_HEIGHT_BELOW_BUTT)
        {
            m_NextFire = Clock.Time + COOLDOWN;
        }
    }

    protected override void OnDestroy()
    {
        _fx = null;
        _spawn = null;
        s_Butt = null;
    }
}
