using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>What the launcher can aim at.</summary>
public interface ITargetable
{
    bool AllowedTarget();

    SceneObject GetSceneObject();

    int GetID();

    float GetLayer();

    float GetMaxBend();

    void NotifyBadAim();

    void NotifyGoodAim();

    float TimeError(float time);

    bool TimingGauge();

    bool WithinHitbox(Ray ray);

    bool WithinTime(float time);

    Vector3 AimPosition { get; }
}

/// <summary>Base of the pooled aimables: registered while spawned, with a hit box, a time window and a priority.</summary>
public class Targetable : KSObject, ITargetable
{
    public int m_ID = -1;
    public float m_LastAimTime;
    public float m_LastMissTime;

    public Vector3 m_Acceleration;
    public float m_BendDistance = 0.7f;
    public bool m_TargetableEnable = true;
    public Vector2 m_HitBoxSize = new(4f, 2f);
    public float m_MinTime;
    public float m_MaxTime = 1f;
    public int m_Priority = 1;

    private static int s_NextID = 1;

    public virtual Vector3 Acceleration { get => m_Acceleration; set => m_Acceleration = value; }

    public virtual float BendDistance { get => m_BendDistance; set => m_BendDistance = value; }

    public virtual bool TargetableEnable { get => m_TargetableEnable; set => m_TargetableEnable = value; }

    public virtual Vector2 HitBoxSize { get => m_HitBoxSize; set => m_HitBoxSize = value; }

    public virtual float MinTime { get => m_MinTime; set => m_MinTime = value; }

    public virtual float MaxTime { get => m_MaxTime; set => m_MaxTime = value; }

    public virtual int Priority { get => m_Priority; set => m_Priority = value; }

    public virtual Vector3 AimLocation => Transform.Position;

    public virtual Vector3 HitboxCenter => Transform.Position;

    /// <summary>Where to send the ball: the aim point, led by the object's motion over the flight time.</summary>
    public Vector3 AimPosition
    {
        get
        {
            var a = Acceleration;
            var v = rigidbody.IsAlive() ? rigidbody.Velocity : Vector3.zero;
            if (v == Vector3.zero && a == Vector3.zero)
            {
                return AimLocation;
            }

            var t = TargetUtility.GetTimeToPoint(Transform.Position);
            return AimLocation + (v * t) + (a * (t * t / 2f));
        }
    }

    public bool AllowedTarget() => TargetableEnable;

    public SceneObject GetSceneObject() => SceneObject;

    /// <summary>Identities are handed out on first ask and never reused.</summary>
    public int GetID()
    {
        if (m_ID < 0)
        {
            m_ID = s_NextID++;
        }

        return m_ID;
    }

    public float GetLayer() => Priority;

    public float GetMaxBend() => BendDistance;

    public void NotifyBadAim() => m_LastMissTime = Clock.Time;

    public void NotifyGoodAim() => m_LastAimTime = Clock.Time;

    public float TimeError(float time) => time < MinTime ? time - MinTime : time > MaxTime ? time - MaxTime : 0f;

    bool ITargetable.TimingGauge() => TimingGauge();

    public virtual bool TimingGauge() => false;

    public bool WithinHitbox(Ray ray)
    {
        var c = HitboxCenter;
        if (!RayCastFromCameraToZPlane(ray, c.z, out var p))
        {
            return false;
        }

        var size = HitBoxSize;
        return MathF.Abs(p.x - c.x) < size.x / 2f && MathF.Abs(p.y - c.y) < size.y / 2f;
    }

    public bool WithinTime(float time) => MinTime <= time && time <= MaxTime;

    public override void OnSpawn()
    {
        base.OnSpawn();
        TargetUtility.Register(this);
    }

    public override void OnDespawn()
    {
        TargetUtility.Unregister(this);
        base.OnDespawn();
    }

    protected override void OnDestroy()
    {
        TargetUtility.Unregister(this);
        base.OnDestroy();
    }

    internal static void ResetIds() => s_NextID = 1;
}

/// <summary>The registry of what can be aimed at now, and the launch origin.</summary>
public static class TargetUtility
{
    public static Transform? s_Origin;
    public static List<ITargetable> s_Targetables = new();

    static TargetUtility()
    {
        GameStatics.RegisterReset(() =>
        {
            s_Origin = null;
            s_Targetables = new List<ITargetable>();
            Targetable.ResetIds();
        });
    }

    public static void Register(ITargetable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        s_Targetables.Add(target);
    }

    public static void Unregister(ITargetable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var id = target.GetID();
        s_Targetables.RemoveAll(t => t.GetID() == id);
    }

    /// <summary>A new empty registry; the origin stays.</summary>
    public static void UnregisterAll() => s_Targetables = new List<ITargetable>();

    public static void SetOriginPoint(Transform? origin) => s_Origin = origin;

    public static Vector3 GetOriginPoint() => s_Origin.IsAlive() ? s_Origin.Position : Vector3.zero;

    /// <summary>Flight time from the origin to the point on the launch whose apex is the point.</summary>
    public static float GetTimeToPoint(Vector3 point)
    {
        var d = point - GetOriginPoint();
        PhysicsHelper.calculateSolutionForApogee(d, out var direction, out var speed);
        var v = direction * speed;
        var horizontal = new Vector3(v.x, 0f, v.z).magnitude;
        return horizontal <= 0f ? 0f : new Vector3(d.x, 0f, d.z).magnitude / horizontal;
    }
}

/// <summary>Ballistic formulas over the world's gravity (its y only).</summary>
public static class PhysicsHelper
{
    public static Vector3 s_Gravity => PhysicsWorld.Gravity;

    /// <summary>The launch whose highest point is exactly d above and away from the origin; straight up or nothing for d below.</summary>
    public static void calculateSolutionForApogee(Vector3 d, out Vector3 direction, out float speed)
    {
        var g = -s_Gravity.y;
        if (g <= 0f || d.y <= 0f)
        {
            direction = Vector3.zero;
            speed = 0f;
            return;
        }

        var vy = MathF.Sqrt(2f * g * d.y);
        var t = vy / g;
        var v = new Vector3(d.x / t, vy, d.z / t);
        speed = v.magnitude;
        direction = v / speed;
    }
}
