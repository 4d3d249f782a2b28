namespace Platform.Scene;

public sealed partial class World
{
    private readonly Dictionary<int, EngineObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private int _lastId;
    private int _lastDrawnId;

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Live engine objects of every kind (scene objects, components, assets).</summary>
    public int ObjectCount => _objects.Count;

    internal int Register(EngineObject obj)
    {
        // what drawing makes (a line's strip mesh, say) is numbered apart, below zero: the game's own
        // objects number the same whether the world is drawn or not, so a run plays alike either way
        var id = Phase == FramePhase.Render ? --_lastDrawnId : ++_lastId;
        _objects[id] = obj;
        return id;
    }

    /// <summary>The number the last object made was given (drawing's own, below zero, aside).</summary>
    internal int LastInstanceId => _lastId;

    internal void Unregister(EngineObject obj) => _objects.Remove(obj.InstanceId);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Counts the live scene objects (roots and descendants).</summary>
    public int CountSceneObjects()
    {
        var count = 0;
        foreach (var root in _roots)
        {
            count += CountSubtree(root.TransformUnchecked);
        }

        return count;

        static int CountSubtree(Transform t)
        {
            var n = 1;
            foreach (var child in t.ChildList)
            {
                n += CountSubtree(child);
            }

            return n;
        }
    }

    /// <summary>The live object with the id (scene object, component or asset), or null.</summary>
    public EngineObject? FindById(int instanceId) => _objects.TryGetValue(instanceId, out var obj) ? obj : null;

    /// <summary>
    /// An active object by exact name, depth first over the roots in order. "/name" looks only among the roots;
    /// "a/b/c" is a path of names, where "a" may be anywhere (or only a root with a leading '/').
    /// </summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var rootOnly = name.StartsWith('/');
        var path = rootOnly ? name.AsSpan(1) : name.AsSpan();
        if (path.Length == 0)
        {
            return null;
        }

        // The path is walked as a span, part by part, so a look-up allocates nothing.
        foreach (var root in _roots)
        {
            var found = rootOnly ? FollowPath(root, path) : FindByPath(root, path);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByPath(SceneObject o, ReadOnlySpan<char> path)
    {
        if (!o.ActiveInHierarchyFlag)
        {
            return null;
        }

        var found = FollowPath(o, path);
        if (found is not null)
        {
            return found;
        }

        foreach (var child in o.TransformUnchecked.ChildList)
        {
            found = FindByPath(child.SceneObjectOrNull!, path);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // The path's first part names o; the rest (after the first '/') names a line of its descendants.
    private static SceneObject? FollowPath(SceneObject o, ReadOnlySpan<char> path)
    {
        var slash = path.IndexOf('/');
        var part = slash < 0 ? path : path[..slash];
        if (!o.ActiveInHierarchyFlag || !part.Equals(o.LastName, StringComparison.Ordinal))
        {
            return null;
        }

        if (slash < 0)
        {
            return o;
        }

        var rest = path[(slash + 1)..];
        foreach (var child in o.TransformUnchecked.ChildList)
        {
            var found = FollowPath(child.SceneObjectOrNull!, rest);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, depth first.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = RentObjectList();
        CollectActive(list);
        var found = list.Find(o => string.Equals(o.Tag, tag, StringComparison.Ordinal));
        ReturnObjectList(list);
        return found;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = RentObjectList();
        CollectActive(list);
        var found = list.Where(o => string.Equals(o.Tag, tag, StringComparison.Ordinal)).ToArray();
        ReturnObjectList(list);
        return found;
    }

    /// <summary>The first component of the type on an active object (or any object), depth first.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, added to a list of the caller's: a kept list makes nothing.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    private void CollectActive(List<SceneObject> into)
    {
        foreach (var root in _roots)
        {
            Collect(root);
        }

        void Collect(SceneObject o)
        {
            if (!o.ActiveInHierarchyFlag)
            {
                return;
            }

            into.Add(o);
            foreach (var child in o.TransformUnchecked.ChildList)
            {
                Collect(child.SceneObjectOrNull!);
            }
        }
    }
}
