using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Pools of inactive copies made in advance, one ring per template name. A pool never grows: when all
/// its copies are out, fetches give null until copies come back. Free copies are handed out in the
/// order they came back. Pools are built with the scene, never during play.
/// </summary>
public class SpawnManager : Spawnable
{
    /// <summary>The pools to build: a template object carrying a <see cref="Spawnable"/> and a number of copies.</summary>
    public PoolData[] m_PoolData = [];

    /// <summary>The built pools, in the order of <see cref="m_PoolData"/>.</summary>
    public Pool[] m_Pools = [];

    public bool bClean;

    public sealed class PoolData
    {
        public SceneObject? m_Template;
        public int m_Count;
    }

    public sealed class Pool
    {
        /// <summary>The ring of free copies; its length is the capacity.</summary>
        public Spawnable?[] m_Objects = [];

        /// <summary>Copies handed out and not yet given back.</summary>
        public List<Spawnable> m_Allotted = new();

        public string m_Name = string.Empty;

        /// <summary>Ring index of the next free copy.</summary>
        public int m_First;

        /// <summary>Free copies in the ring.</summary>
        public int m_Count;
    }

    // ---- fetching --------------------------------------------------------------------------

    /// <summary>The next free copy, activated where it lies; null when the name has no pool or none is free.</summary>
    public Spawnable? Fetch(string name)
    {
        var obj = _Fetch(name);
        if (obj is not null)
        {
            Activate(obj);
        }

        return obj;
    }

    public Spawnable? Fetch(string name, Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Place(_Fetch(name), t.Rotation, t.Position);
    }

    public Spawnable? Fetch(string name, Transform t, Quaternion rotationOverride)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Place(_Fetch(name), rotationOverride, t.Position);
    }

    /// <summary>At the transform's pose, moved by a world-space offset.</summary>
    public Spawnable? Fetch(string name, Transform t, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Place(_Fetch(name), t.Rotation, t.Position + offset);
    }

    public Spawnable? Fetch(string name, Vector3 point) => Place(_Fetch(name), Quaternion.identity, point);

    /// <summary>Takes the next free copy without activating it and stamps it with the pool's name.</summary>
    public Spawnable? _Fetch(string name)
    {
        var pool = Find(name);
        if (pool is null)
        {
            return null;
        }

        var obj = Fetch(pool);
        if (obj is not null)
        {
            obj.m_TemplateName = pool.m_Name;
        }

        return obj;
    }

    public Spawnable? Fetch(Pool p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.m_Count <= 0)
        {
            return null;
        }

        var obj = p.m_Objects[p.m_First];
        p.m_Objects[p.m_First] = null;
        p.m_First = (p.m_First + 1) % p.m_Objects.Length;
        p.m_Count--;
        if (obj is null)
        {
            throw new InvalidOperationException($"SpawnManager '{Name}': the ring of pool '{p.m_Name}' has a hole where a free copy should be.");
        }

        p.m_Allotted.Add(obj);
        return obj;
    }

    /// <summary>The copy the next fetch would hand out, left in the ring.</summary>
    public Spawnable? FetchWithoutSpawning(string name)
    {
        var pool = Find(name);
        return pool is null ? null : FetchWithoutSpawning(pool);
    }

    public Spawnable? FetchWithoutSpawning(Pool p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return p.m_Count <= 0 ? null : p.m_Objects[p.m_First];
    }

    /// <summary>Records this manager in the copy, activates it with all its children and runs its spawn hook.</summary>
    public void Activate(Spawnable obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.m_MySpawnManager = this;
        SetActiveWithChildren(obj.SceneObject, true);
        obj.OnSpawn();
    }

    public void Deactivate(Spawnable obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SetActiveWithChildren(obj.SceneObject, false);
    }

    // ---- giving back ---------------------------------------------------------------------

    /// <summary>Back to the pool of its template name; false when no pool has that name or the pool is full.</summary>
    public bool Return(Spawnable obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var pool = Find(obj.m_TemplateName);
        return pool is not null && Return(pool, obj);
    }

    /// <summary>
    /// Deactivates the copy under this manager's object and puts it at the end of the ring. A full ring
    /// refuses it (it is deactivated all the same); a copy already free is refused and left alone.
    /// </summary>
    public bool Return(Pool p, Spawnable obj)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(obj);
        if (IsFree(p, obj))
        {
            // Once more in the ring, one copy would be handed out twice.
            return false;
        }

        Deactivate(obj);
        obj.Transform.SetParent(Transform);

        // A refused copy is about to be destroyed: it must not stay listed as handed out.
        p.m_Allotted.Remove(obj);
        var capacity = p.m_Objects.Length;
        if (p.m_Count >= capacity)
        {
            return false;
        }

        p.m_Objects[(p.m_First + p.m_Count) % capacity] = obj;
        p.m_Count++;
        return true;
    }

    public int CountOutstanding(string name)
    {
        var pool = Find(name);
        return pool is null ? 0 : pool.m_Objects.Length - pool.m_Count;
    }

    /// <summary>The pool's own list of copies handed out; null when the name has no pool.</summary>
    public List<Spawnable>? Outstanding(string name) => Find(name)?.m_Allotted;

    // ---- building ----------------------------------------------------------------------

    /// <summary>Builds the pools from <see cref="m_PoolData"/>: the scene builder's step, done once when the scene is made.</summary>
    public void PopulatePools()
    {
        CleanNames();
        var pools = new Pool[m_PoolData.Length];
        for (var i = 0; i < m_PoolData.Length; i++)
        {
            var data = m_PoolData[i];
            var template = data.m_Template;
            if (!template.IsAlive())
            {
                throw new InvalidOperationException($"SpawnManager '{Name}': pool entry {i} has no template.");
            }

            if (template.GetComponent<Spawnable>() is null)
            {
                throw new InvalidOperationException($"SpawnManager '{Name}': the template '{template.Name}' carries no Spawnable.");
            }

            var count = Math.Max(0, data.m_Count);
            // The handed-out list has room for every copy, so fetching in play never grows it.
            var pool = new Pool { m_Name = template.Name, m_Objects = new Spawnable?[count], m_Allotted = new List<Spawnable>(count), m_Count = count, m_First = 0 };
            for (var c = 0; c < count; c++)
            {
                var copy = template.Instantiate();
                SetActiveWithChildren(copy, false);
                var spawnable = copy.GetComponent<Spawnable>()!;
                spawnable.m_TemplateName = pool.m_Name;
                copy.Transform.SetParent(Transform);
                pool.m_Objects[c] = spawnable;
            }

            // Copies are sent "Despawn" in play (by timers, by their owners): find its receivers now, and make the
            // comparer the handed-out list's removal looks copies up with (the runtime makes it on first use).
            if (count > 0)
            {
                _ = EqualityComparer<Spawnable>.Default;
                var first = pool.m_Objects[0]!.SceneObject;
                first.PrepareMessage(nameof(Despawn));
                foreach (var timed in first.GetComponents<KSObject>())
                {
                    foreach (var message in timed.TimerMessages)
                    {
                        first.PrepareMessage(message);
                    }
                }
            }

            pools[i] = pool;
        }

        m_Pools = pools;
    }

    /// <summary>Once per manager: each template takes the text after the first "]" of its name.</summary>
    public void CleanNames()
    {
        if (bClean)
        {
            return;
        }

        bClean = true;
        foreach (var data in m_PoolData)
        {
            if (data.m_Template.IsAlive())
            {
                data.m_Template.Name = NameFix.CleanName(data.m_Template.Name);
            }
        }
    }

    /// <summary>Copies still in the rings go with the manager; copies handed out are left alone.</summary>
    protected override void OnDestroy()
    {
        for (var i = m_Pools.Length - 1; i >= 0; i--)
        {
            var ring = m_Pools[i].m_Objects;
            for (var j = ring.Length - 1; j >= 0; j--)
            {
                var copy = ring[j];
                if (copy is null)
                {
                    continue;
                }

                if (copy.IsAlive())
                {
                    ReleaseParticles(copy);
                    Destroy(copy.SceneObject);
                    Destroy(copy);
                }

                ring[j] = null;
            }
        }

        m_Pools = [];
        foreach (var data in m_PoolData)
        {
            data.m_Template = null;
            data.m_Count = 0;
        }

        m_PoolData = [];
        base.OnDestroy();
    }

    private static void ReleaseParticles(Spawnable copy)
    {
        var particles = copy.GetComponent<ParticleSystem>();
        if (particles is null)
        {
            return;
        }

        particles.Clear();
        var emitter = copy.GetComponent<ParticleEmitter>();
        if (emitter.IsAlive())
        {
            emitter.ClearParticles();
            emitter.Enabled = false;
        }

        foreach (var renderer in copy.GetComponents<Renderer>())
        {
            Destroy(renderer);
        }

        var particleRenderer = particles.Renderer;
        if (particleRenderer.IsAlive())
        {
            Destroy(particleRenderer);
        }

        Destroy(particles);
    }

    private Pool? Find(string? name)
    {
        if (name is null)
        {
            return null;
        }

        foreach (var pool in m_Pools)
        {
            if (string.Equals(pool.m_Name, name, StringComparison.Ordinal))
            {
                return pool;
            }
        }

        return null;
    }

    private static bool IsFree(Pool p, Spawnable obj)
    {
        var capacity = p.m_Objects.Length;
        for (var i = 0; i < p.m_Count; i++)
        {
            if (ReferenceEquals(p.m_Objects[(p.m_First + i) % capacity], obj))
            {
                return true;
            }
        }

        return false;
    }

    private Spawnable? Place(Spawnable? obj, Quaternion rotation, Vector3 position)
    {
        if (obj is null)
        {
            return null;
        }

        // Rotation first, then position, and both before activation: the spawn hook sees the final pose.
        obj.Transform.Rotation = rotation;
        obj.Transform.Position = position;
        Activate(obj);
        return obj;
    }

    /// <summary>Switches the object and every descendant, so copies come out whole whatever their children were left as.</summary>
    private static void SetActiveWithChildren(SceneObject obj, bool active)
    {
        if (active)
        {
            SetChildren(obj, true);
            obj.SetActive(true);
        }
        else
        {
            obj.SetActive(false);
            SetChildren(obj, false);
        }

        static void SetChildren(SceneObject o, bool value)
        {
            foreach (var child in o.Transform.Children)
            {
                SetChildren(child.SceneObject, value);
                child.SceneObject.SetActive(value);
            }
        }
    }
}
