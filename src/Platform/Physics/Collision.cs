using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>One contact point; the normal points from the other body into the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a receiver learns of a collision: the other collider, the contacts, the relative velocity.</summary>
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

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public Vector3 RelativeVelocity { get; }
}
