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
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
        Contacts = contacts ?? throw new ArgumentNullException(nameof(contacts));
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.IsDestroyed ? null : Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];

    public Vector3 RelativeVelocity { get; }
}

/// <summary>What a ray or sphere cast met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
