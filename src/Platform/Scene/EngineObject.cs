using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Platform.Scene;

/// <summary>
/// Base of everything the world owns. A destroyed object compares equal to null and converts to false,
/// while Equals and GetHashCode stay identity so dead objects can still leave collections.
/// Note that <c>?.</c>, <c>??</c> and <c>is null</c> bypass the operator: use <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    // The owning world, or for a component the scene object it belongs to (which knows the world): one field
    // for both keeps the component base small.
    private object? _home;

    /// <summary>
    /// Every state bit of the object and its component and behaviour layers, in one word, so the base stays
    /// small and a derived type's own fields start close to the object's header.
    /// </summary>
    internal ObjectFlags StateFlags;

    /// <summary>An object owned by the current world (assets and other world-level objects).</summary>
    protected EngineObject(string name)
        : this(World.Current, name)
    {
    }

    /// <summary>An object owned by the given world.</summary>
    protected EngineObject(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        _home = world;
        InstanceId = world.Register(this);
    }

    /// <summary>Components get their identity when they are attached to a scene object.</summary>
    private protected EngineObject()
    {
        _name = string.Empty;
    }

    /// <summary>Never reused within a world; 0 for a component that was never attached, below 0 for what drawing made.</summary>
    public int InstanceId { get; private set; }

    /// <summary>True once the object has been destroyed. Readable at any time.</summary>
    public bool IsDestroyed => (StateFlags & ObjectFlags.Destroyed) != 0;

    public virtual string Name
    {
        get
        {
            ThrowIfDestroyed();
            return _name;
        }
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    /// <summary>The world that owns the object.</summary>
    public World World
    {
        get
        {
            ThrowIfDestroyed();
            return WorldOrNull ?? throw new InvalidOperationException($"{GetType().Name} was created with 'new' and never attached to a scene object.");
        }
    }

    /// <summary>The last name the object had; readable after it was destroyed (for messages).</summary>
    internal virtual string LastName => _name;

    internal World? WorldOrNull => _home is SceneObject owner ? owner.WorldOrNull : (World?)_home;

    /// <summary>The world, or for a component its scene object.</summary>
    private protected object? Home => _home;

    internal void SetNameUnchecked(string name) => _name = name;

    /// <summary>Gives a component its scene object and its identity in the world.</summary>
    private protected void AssignIdentity(SceneObject owner, World world)
    {
        _home = owner;
        InstanceId = world.Register(this);
    }

    internal void MarkDestroyed() => StateFlags |= ObjectFlags.Destroyed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasFlag(ObjectFlags flag) => (StateFlags & flag) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetFlag(ObjectFlags flag, bool on) => StateFlags = on ? StateFlags | flag : StateFlags & ~flag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void ThrowIfDestroyed()
    {
        if ((StateFlags & ObjectFlags.Destroyed) != 0)
        {
            ThrowDestroyed();
        }
    }

    [DoesNotReturn]
    private void ThrowDestroyed() => throw new ObjectDestroyedException(this);

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        if (left is null)
        {
            return right is null || right.IsDestroyed;
        }

        if (right is null)
        {
            return left.IsDestroyed;
        }

        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{LastName} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame of the current world.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.Destroy(obj);

    /// <summary>Destroys the object once the given game seconds have passed.</summary>
    public static void Destroy(EngineObject? obj, float seconds) => World.Current.Destroy(obj, seconds);

    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyImmediate(obj);

    /// <summary>Clones a scene object or component in the current world (see <see cref="World.Instantiate{T}(T, Transform?)"/>).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject => World.Current.Instantiate(original, parent);

    public static T Instantiate<T>(T original, Maths.Vector3 position, Maths.Quaternion rotation, Transform? parent = null)
        where T : EngineObject => World.Current.Instantiate(original, position, rotation, parent);
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed; safe on null.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// The object while it is alive, else a null reference: makes <c>?.</c> and <c>??</c>, which test the
    /// reference only, see a destroyed object as absent (<c>manager.OrNull()?.Refresh()</c>).
    /// </summary>
    public static T? OrNull<T>(this T? obj)
        where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}

/// <summary>An engine-backed member of a destroyed object was used.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(EngineObject obj)
        : base($"The {obj.GetType().Name} '{obj.LastName}' (id {obj.InstanceId}) has been destroyed but is still being used.")
    {
        ObjectName = obj.LastName;
        ObjectType = obj.GetType();
    }

    public string ObjectName { get; }

    public Type ObjectType { get; }
}
