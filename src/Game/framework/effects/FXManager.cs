using Platform.Device;
using Platform.Maths;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Pools of ready-made effect objects, handed out in turn and never given back: a pool of n copies
/// replays its oldest copy on the (n + 1)-th fetch, finished or not. Pools are built with the scene.
/// </summary>
public class FXManager : Behaviour
{
    public FXPoolData[] m_PoolData = [];

    public FXPool[] m_Pools = [];

    private static FXManager? _instance;

    static FXManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public sealed class FXPoolData
    {
        public SceneObject? m_Template;
        public int m_Count;
    }

    public sealed class FXPool
    {
        public SceneObject?[] m_Objects = [];
        public string m_Name = string.Empty;
        public int m_Current;
    }

    /// <summary>The manager that started last, or null (also once it is destroyed).</summary>
    public static FXManager? Current => _instance.IsAlive() ? _instance : null;

    public static SceneObject? StaticFetch(string name, Transform t) => Current.OrNull()?.Fetch(name, t);

    public SceneObject? Fetch(string name, Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var obj = _Fetch(name);
        if (obj is null)
        {
            return null;
        }

        obj.Transform.Rotation = t.Rotation;
        obj.Transform.Position = t.Position;
        Activate(obj);
        return obj;
    }

    public SceneObject? Fetch(string name, Vector3 position)
    {
        var obj = _Fetch(name);
        if (obj is null)
        {
            return null;
        }

        obj.Transform.Rotation = Quaternion.identity;
        obj.Transform.Position = position;
        Activate(obj);
        return obj;
    }

    public SceneObject? _Fetch(string name)
    {
        foreach (var pool in m_Pools)
        {
            if (string.Equals(pool.m_Name, name, StringComparison.Ordinal))
            {
                return Fetch(pool);
            }
        }

        return null;
    }

    public SceneObject? Fetch(FXPool p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.m_Objects.Length == 0)
        {
            return null;
        }

        var obj = p.m_Objects[p.m_Current];
        p.m_Current = (p.m_Current + 1) % p.m_Objects.Length;
        return obj.IsAlive() ? obj : null;
    }

    public void Activate(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.GetComponent<FXDelay>()?.Play();
    }

    public void Deactivate(Spawnable obj)
    {
    }

    /// <summary>One pool per entry, in order, of clones kept active under this object; an entry without copies is left out.</summary>
    public void PopulatePools()
    {
        var pools = new List<FXPool>();
        for (var i = 0; i < m_PoolData.Length; i++)
        {
            var data = m_PoolData[i];
            var template = data.m_Template;
            if (!template.IsAlive() || data.m_Count < 1)
            {
                Engine.Log.Error($"FXManager '{Name}': pool entry {i} ({(template.IsAlive() ? template.Name : "no template")}) has no copies and is left out");
                continue;
            }

            var pool = new FXPool { m_Name = template.Name, m_Objects = new SceneObject?[data.m_Count] };
            for (var c = 0; c < data.m_Count; c++)
            {
                pool.m_Objects[c] = Instantiate(template, Transform);
            }

            pools.Add(pool);
        }

        m_Pools = pools.ToArray();
    }

    public void ClearPools()
    {
        foreach (var pool in m_Pools)
        {
            foreach (var copy in pool.m_Objects)
            {
                if (copy.IsAlive())
                {
                    DestroyImmediate(copy);
                }
            }
        }

        m_Pools = [];
    }

    protected override void OnStart() => _instance = this;

    protected override void OnDestroy()
    {
        for (var p = m_Pools.Length - 1; p >= 0; p--)
        {
            var objects = m_Pools[p].m_Objects;
            for (var c = objects.Length - 1; c >= 0; c--)
            {
                var copy = objects[c];
                if (!copy.IsAlive())
                {
                    continue;
                }

                Spawnable.nullifyRendererMaterials(copy);
                var renderer = copy.GetComponent<Renderer>();
                if (renderer is not null)
                {
                    Destroy(renderer);
                }

                Destroy(copy);
                objects[c] = null;
            }
        }

        m_Pools = [];
        m_PoolData = [];
    }
}

/// <summary>Plays an effect copy from the start: its own particle system, else its first child's.</summary>
public class FXDelay : Behaviour
{
    /// <summary>How long after a play the camera lock and uprighting hold, in game seconds.</summary>
    public const float HOLD_SECONDS = 5f;

    public virtual void Play()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles is null && Transform.ChildCount > 0)
        {
            particles = Transform.GetChild(0).GetComponent<ParticleSystem>();
        }

        if (particles is null)
        {
            return;
        }

        particles.Clear();
        particles.Play();
    }

    // A one-core device draws half the particles.
    protected override void OnStart()
    {
        if (CurrentDevice.ProcessorCount <= 1)
        {
            var particles = GetComponent<ParticleSystem>();
            if (particles is not null)
            {
                particles.EmissionRate *= 0.5f;
            }
        }
    }
}

/// <summary>An effect that travels with the camera for a while after each play.</summary>
public class FXDelayLockedToCamera : FXDelay
{
    public float m_LastTime = float.NegativeInfinity;
    public Vector3 m_RelativePosition;

    public override void Play()
    {
        var camera = Camera.Main;
        if (camera is not null)
        {
            m_RelativePosition = camera.Transform.InverseTransformPoint(Transform.Position);
        }

        m_LastTime = Clock.Time;
        base.Play();
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (camera is not null && Clock.Time - m_LastTime < HOLD_SECONDS)
        {
            Transform.Position = camera.Transform.TransformPoint(m_RelativePosition);
        }
    }
}

/// <summary>Marks objects an effect's ground placement looks through (the ball and the feet).</summary>
public interface IFXGroundIgnored
{
}

/// <summary>An effect whose base part sits on the ground below it and which stays upright for a while after each play.</summary>
public class FXDelayWithCollision : FXDelay
{
    public SceneObject? m_BaseTransform;
    public float m_LastTime = float.NegativeInfinity;

    /// <summary>The highest hit straight down from one unit above the point, looking through ignored objects; null without ground.</summary>
    public static float? GroundHeight(Vector3 p)
    {
        float? height = null;
        foreach (var hit in PhysicsWorld.RaycastAll(p + new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f)))
        {
            if (hit.SceneObject.GetComponent<IFXGroundIgnored>() is not null)
            {
                continue;
            }

            if (height is null || hit.Point.y > height.Value)
            {
                height = hit.Point.y;
            }
        }

        return height;
    }

    public override void Play()
    {
        if (m_BaseTransform.IsAlive())
        {
            var p = Transform.Position;
            var h = GroundHeight(p);

            // Without ground below, the base stays where it is.
            if (h is not null)
            {
                m_BaseTransform.Transform.Position = new Vector3(p.x, h.Value, p.z);
            }

            m_BaseTransform.Transform.Rotation = Quaternion.identity;
        }

        m_LastTime = Clock.Time;
        base.Play();
    }

    protected override void OnUpdate()
    {
        if (m_BaseTransform.IsAlive() && Clock.Time - m_LastTime < HOLD_SECONDS)
        {
            Transform.Rotation = Quaternion.identity;
            m_BaseTransform.Transform.Rotation = Quaternion.identity;
        }
    }
}

/// <summary>Plays, once on its first frame, the pooled effect named like its object (a clone's "(Clone)" cut off).</summary>
public class FXOnAwake : Behaviour
{
    public const string CLONE_SUFFIX = "(Clone)";

    public bool pending;

    public static string EffectName(string objectName)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        return objectName.EndsWith(CLONE_SUFFIX, StringComparison.Ordinal) ? objectName[..^CLONE_SUFFIX.Length] : objectName;
    }

    protected override void OnCreate() => pending = true;

    protected override void OnUpdate()
    {
        if (!pending)
        {
            return;
        }

        FXManager.StaticFetch(EffectName(SceneObject.Name), Transform);
        pending = false;
    }
}

/// <summary>A pooled effect object: replays its particles at each hand-out and gives itself back after its lifespan.</summary>
public class FX : LimitedLifespan
{
    public const int CHILD_BURST = 10;

    public override void OnSpawn()
    {
        base.OnSpawn();
        var particles = GetComponent<ParticleSystem>();
        if (particles is not null)
        {
            particles.Clear();
            particles.Play();
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GetComponent<ParticleSystem>()?.Emit(CHILD_BURST);
        }
    }
}
