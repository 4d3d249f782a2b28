using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>One contact point in the world; the normal points from the other body into the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a receiver learns of a collision: the other collider (and its body and object), the contact
/// points, and the other body's velocity minus the receiver's, taken before the step's solve (so a
/// ball hitting the ground hears of its impact speed). The receiver's own body already moves with
/// the velocity the solve left it.
/// The physics hands out the same few of these again and again: one is valid only while the handler
/// runs. A handler that needs anything later copies it (the collider, a contact point, the velocity).
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;
    private int _contactCount;
    private Collider? _collider;

    public Collision(Collider collider, ReadOnlySpan<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        _collider = collider ?? throw new ArgumentNullException(nameof(collider));
        _contacts = contacts.ToArray();
        _contactCount = _contacts.Length;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>A pooled one, refilled for each event.</summary>
    internal Collision(PhysicsSystem owner)
    {
        Owner = owner;
        _contacts = new ContactPoint[Narrowphase.MaxPointsPerPair];
    }

    /// <summary>The system it goes back to once delivered; null for one built by hand.</summary>
    internal PhysicsSystem? Owner { get; }

    /// <summary>Receivers still to hear of it.</summary>
    internal int Pending;

    /// <summary>The other collider.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("A collision is valid only during its handler.");

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.IsDestroyed ? null : Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _contactCount);

    public int ContactCount => _contactCount;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)_contactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "No such contact point.");

    public Vector3 RelativeVelocity { get; private set; }

    internal void Fill(Collider collider, Vector3 relativeVelocity)
    {
        _collider = collider;
        RelativeVelocity = relativeVelocity;
        _contactCount = 0;
    }

    internal void AddContact(in ContactPoint point)
    {
        if (_contactCount < _contacts.Length)
        {
            _contacts[_contactCount++] = point;
        }
    }

    /// <summary>Forgets the objects, so a pooled collision keeps nothing of the scene alive.</summary>
    internal void Clear()
    {
        _collider = null;
        _contactCount = 0;
        RelativeVelocity = Vector3.zero;
    }
}

/// <summary>What a ray or sphere cast met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
