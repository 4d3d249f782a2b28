namespace Platform.Scene;

/// <summary>
/// An object in the scene: a name, tag and layer, an active flag, a transform and an ordered list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new(2);
    private readonly Transform _transform;
    private string _tag = UntaggedTag;
    private int _layer;
    private bool _activeSelf = true;
    private bool _keepAcrossSceneChanges;

    /// <summary>A new active root object in the current world.</summary>
    public SceneObject(string name = "New Object")
        : this(World.Current, name)
    {
    }

    public SceneObject(World world, string name)
        : this(world, name, detached: false)
    {
    }

    internal SceneObject(World world, string name, bool detached)
        : base(world, name)
    {
        _transform = new Transform();
        _transform.Attach(this, world);
        _components.Add(_transform);
        if (!detached)
        {
            ActiveInHierarchyFlag = true;
            world.AddRoot(this);
        }
    }

    public string Tag
    {
        get
        {
            ThrowIfDestroyed();
            return _tag;
        }
        set
        {
            ThrowIfDestroyed();
            _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
        }
    }

    /// <summary>0..31; names come from the world's layer table.</summary>
    public int Layer
    {
        get
        {
            ThrowIfDestroyed();
            return _layer;
        }
        set
        {
            ThrowIfDestroyed();
            LayerTable.CheckLayer(value);
            _layer = value;
        }
    }

    public bool ActiveSelf
    {
        get
        {
            ThrowIfDestroyed();
            return _activeSelf;
        }
    }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return ActiveInHierarchyFlag;
        }
    }

    public Transform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return _transform;
        }
    }

    /// <summary>Kept when a scene change clears the world; only a root's flag counts, its children go with it.</summary>
    public bool KeepAcrossSceneChanges
    {
        get
        {
            ThrowIfDestroyed();
            return _keepAcrossSceneChanges;
        }
        set
        {
            ThrowIfDestroyed();
            _keepAcrossSceneChanges = value;
        }
    }

    /// <summary>The components in order; the transform is first.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            ThrowIfDestroyed();
            return _components;
        }
    }

    internal List<Component> ComponentList => _components;

    internal Transform TransformUnchecked => _transform;

    internal bool ActiveInHierarchyFlag { get; set; }

    internal bool ActiveSelfFlag
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    internal bool Destroying { get; set; }

    /// <summary>True while the object's destruction runs (its destroy hooks); it may no longer move in the hierarchy.</summary>
    public bool IsBeingDestroyed => Destroying;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        if (!Destroying)
        {
            World.RefreshActivation(this);
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>()
        where T : Component, new()
    {
        ThrowIfDestroyed();
        CheckAddable(typeof(T));
        return (T)World.AttachComponent(this, new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        CheckAddable(type);
        return World.AttachComponent(this, World.CreateComponentInstance(type));
    }

    public T? GetComponent<T>()
        where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends this object's components of the type to the list (no allocation of its own).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        var results = new List<T>();
        CollectInChildren(this, includeInactive, results);
        return results.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, added to a list of the caller's: a walk done every frame allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDestroyed();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        for (var t = _transform; t is not null; t = t.ParentUnchecked)
        {
            var o = t.SceneObjectOrNull!;
            if (!includeInactive && !o.ActiveInHierarchyFlag)
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ThrowIfDestroyed();
        World.Types.Messages.Send(this, methodName, argument, requireReceiver);
    }

    /// <summary>Looks up now the receivers of a message this object's behaviours will get later, so the first send finds them ready.</summary>
    public void PrepareMessage(string methodName, Type? argumentType = null)
    {
        ThrowIfDestroyed();
        World.Types.Messages.Prepare(this, methodName, argumentType);
    }

    /// <summary>
    /// Like <see cref="SendMessage"/>, but disabled behaviours receive it too: for a component that waits
    /// switched off until someone tells it to wake up.
    /// </summary>
    public void SendMessageIncludingDisabled(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ThrowIfDestroyed();
        World.Types.Messages.Send(this, methodName, argument, requireReceiver, includeDisabled: true);
    }

    /// <summary>Sends the message to this object and every active descendant, depth first.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ThrowIfDestroyed();
        World.Types.Messages.Broadcast(this, methodName, argument, requireReceiver);
    }

    /// <summary>Sends the message to this object and then each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ThrowIfDestroyed();
        World.Types.Messages.SendUpwards(this, methodName, argument, requireReceiver);
    }

    /// <summary>An active object of the current world by name or path (see <see cref="World.Find"/>).</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current.FindObjectsWithTag(tag);

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchyFlag)
        {
            return null;
        }

        var found = o.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        foreach (var child in o._transform.ChildList)
        {
            found = FindInChildren<T>(child.SceneObjectOrNull!, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchyFlag)
        {
            return;
        }

        o.GetComponents(results);
        foreach (var child in o._transform.ChildList)
        {
            CollectInChildren(child.SceneObjectOrNull!, includeInactive, results);
        }
    }

    private static void CheckAddable(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (type == typeof(Transform))
        {
            throw new InvalidOperationException("Every scene object already has its one transform.");
        }
    }
}
