/*
 * Gives a component its link to the scene object that holds it and forwards names, tags, lookups
 * and messages there. The link is the inherited Home, empty until Attach runs, so the forwarding
 * members throw on a component that was never attached. They go through the SceneObject property,
 * which also throws once the component is destroyed. The internal virtual hooks do nothing here;
 * engine components override them.
 */
namespace Platform.Scene;

/// <summary>A part of a scene object. Shares the object's name and tag.</summary>
public abstract class Component : EngineObject
{
    public SceneObject SceneObject
    {
        get
        {
            // Home still points at the owner after destruction, so without this check a destroyed
            // component would go on handing it out.
            ThrowIfDestroyed();
            return Home as SceneObject ?? throw NotAttached();
        }
    }

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        // Renames the whole object, so its other components report the new name too.
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>
    /// Skips the destroyed and attached checks: null before Attach, and still the owner after the
    /// component is destroyed.
    /// </summary>
    internal SceneObject? SceneObjectOrNull => Home as SceneObject;

    /// <summary>Its destruction has begun; hooks of it and its object are running.</summary>
    internal bool Destroying
    {
        get => HasFlag(ObjectFlags.Destroying);
        set => SetFlag(ObjectFlags.Destroying, value);
    }

    /// <summary>
    /// Must not throw, since the destroyed-object exception builds its message from it; hence the
    /// unchecked owner, with the component's own stored name when there is none.
    /// </summary>
    internal override string LastName => SceneObjectOrNull?.LastName ?? base.LastName;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessage(methodName, argument, requireReceiver);

    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.BroadcastMessage(methodName, argument, requireReceiver);

    public void SendMessageUpwards(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessageUpwards(methodName, argument, requireReceiver);

    /// <summary>
    /// Sets the owner and registers with the world, which supplies the InstanceId; until then the
    /// id is 0.
    /// </summary>
    internal void Attach(SceneObject owner, World world) => AssignIdentity(owner, world);

    /// <summary>Engine components register with their subsystem here (after cloning copied their settings).</summary>
    internal virtual void OnComponentAttached()
    {
    }

    /// <summary>The object's active-in-hierarchy state changed.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    /// <summary>The component is about to be marked destroyed; engine components unregister here.</summary>
    internal virtual void OnComponentRemoved()
    {
    }

    private InvalidOperationException NotAttached() =>
        new($"{GetType().Name} was created with 'new'; components are made with SceneObject.AddComponent.");
}
