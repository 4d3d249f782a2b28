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
        for (var i = s_Targetables.Count - 1; i >= 0; i--)
        {
            if (s_Targetables[i].GetID() == id)
            {
                s_Targetables.RemoveAt(i);
            }
        }
    }

    /// <summary>A new empty registry; the origin stays.</summary>
    public static void UnregisterAll() => s_Targetables = new List<ITargetable>();

    public static void SetOriginPoint(Transform? origin) => s_Origin = origin;

    public static Vector3 GetOriginPoint() => s_Origin.IsAlive() ? s_Origin.Position : Vector3.zero;

    /// <summary>Flight time from the origin to the point on the launch whose apex is the point; not a number at or below the origin.</summary>
    public static float GetTimeToPoint(Vector3 point)
    {
        var d = point - GetOriginPoint();
        PhysicsHelper.calculateSolutionForApogee(d, out var direction, out var speed);
        var v = direction * speed;
        return new Vector3(d.x, 0f, d.z).magnitude / new Vector3(v.x, 0f, v.z).magnitude;
    }

    /// <summary>
    /// The aimable the release ray picks: among those whose hit box it passes through (or all, when it
    /// passes through none), the highest layer, then the greatest aim z. Reorders the registry in place.
    /// </summary>
    public static ITargetable? FindBestTarget(Ray ray)
    {
        var list = s_Targetables;
        var hits = 0;
        var bestLayer = float.NegativeInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is null || !t.WithinHitbox(ray))
            {
                continue;
            }

            bestLayer = MathF.Max(bestLayer, t.GetLayer());
            (list[i], list[hits]) = (list[hits], list[i]);
            hits++;
        }

        var candidates = list.Count;
        if (hits > 0)
        {
            candidates = 0;
            for (var i = 0; i < hits; i++)
            {
                if (list[i].GetLayer() == bestLayer)
                {
                    (list[i], list[candidates]) = (list[candidates], list[i]);
                    candidates++;
                }
            }
        }

        ITargetable? best = null;
        var bestZ = float.NegativeInfinity;
        for (var i = 0; i < candidates; i++)
        {
            var t = list[i];
            if (t is null)
            {
                continue;
            }

            var z = t.AimPosition.z;
            if (z > bestZ || (best is null && z == bestZ))
            {
                best = t;
                bestZ = z;
            }
        }

        return best;
    }

    /// <summary>The timing gauge nearest to the position; the first of equals.</summary>
    public static ITargetable? FindTimingGauge(Vector3 position)
    {
        ITargetable? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var t in s_Targetables)
        {
            if (t is null || !t.TimingGauge())
            {
                continue;
            }

            var d = (t.GetSceneObject().Transform.Position - position).sqrMagnitude;
            if (best is null || d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }

        return best;
    }

    public static SceneObject? GetClosest(Vector3 position)
    {
        SceneObject? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var t in s_Targetables)
        {
            var o = t.GetSceneObject();
            var d = (o.Transform.Position - position).sqrMagnitude;
            if (best is null || d < bestDistance)
            {
                best = o;
                bestDistance = d;
            }
        }

        return best;
    }
}

/// <summary>Ballistic formulas over the world's gravity (its y only).</summary>
public static class PhysicsHelper
{
    private static float s_GravityMultiplier = 1f;

    static PhysicsHelper()
    {
        GameStatics.RegisterReset(() => s_GravityMultiplier = 1f);
    }

    // Read from the current world every time: each world (and each test) has its own gravity.
    public static Vector3 s_Gravity => PhysicsWorld.Gravity * s_GravityMultiplier;

    public static void setGravityMultiplier(float multiplier) => s_GravityMultiplier = multiplier;

    /// <summary>Elevation of the displacement.</summary>
    public static float calculateDisplacementAngle(Vector3 d) => MathF.Atan2(d.y, Horizontal(d));

    /// <summary>Launch elevation reaching d at the speed; a quarter turn's half when it cannot be reached or d is straight up or down.</summary>
    public static float calculateFireAngle(Vector3 d, float speed, bool low)
    {
        var g = s_Gravity.y;
        var h = Horizontal(d);
        if (h == 0f)
        {
            return 0.7853982f;
        }

        var s2 = speed * speed;
        var disc = (s2 * s2) + (g * ((2f * d.y * s2) - (g * h * h)));
        if (disc < 0f)
        {
            return 0.7853982f;
        }

        var root = MathF.Sqrt(disc);
        return MathF.Atan((low ? s2 - root : s2 + root) / (-g * h));
    }

    public static Vector3 computeFireVector(Vector3 d, float angle)
    {
        var yaw = MathF.Atan2(d.z, d.x);
        return new Vector3(MathF.Cos(angle) * MathF.Cos(yaw), MathF.Sin(angle), MathF.Cos(angle) * MathF.Sin(yaw));
    }

    public static Vector3 calculateFireDirection(Vector3 d, float speed, bool low) => computeFireVector(d, calculateFireAngle(d, speed, low));

    public static float calculateFireSpeed(Vector3 d, float angle)
    {
        var g = s_Gravity.y;
        var h = Horizontal(d);
        var s2 = h * (h * g) / (-2f * MathF.Cos(angle) * ((h * MathF.Sin(angle)) - (d.y * MathF.Cos(angle))));
        return s2 >= 0f ? MathF.Sqrt(s2) : 1f;
    }

    /// <summary>The launch whose highest point is exactly d; not a number for d level with or below the origin.</summary>
    public static void calculateSolutionForApogee(Vector3 d, out Vector3 direction, out float speed)
    {
        var g = s_Gravity.y;
        var vy = MathF.Sqrt(-2f * g * d.y);
        var vh = -Horizontal(d) * g / vy;
        speed = MathF.Sqrt((vh * vh) + (vy * vy));
        var nh = vh / speed;
        var ny = vy / speed;
        var u = new Vector3(d.x, 0f, d.z).normalized;
        direction = new Vector3(nh * u.x, ny, nh * u.z);
    }

    private static float Horizontal(Vector3 d) => MathF.Sqrt((d.x * d.x) + (d.z * d.z));
}
