using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// Base of the components the simulation holds (bodies and colliders). One is attached to its world's
/// physics from the start and registered with it while it is wanted: its object active and neither
/// being destroyed, and whatever the kind itself asks (a collider: enabled).
/// </summary>
public abstract class PhysicsComponent : Component
{
    private protected PhysicsComponent()
    {
    }

    internal bool Registered;

    internal PhysicsSystem? System { get; private set; }

    /// <summary>Whether the kind takes part at all; one that does not never reaches the system.</summary>
    private protected virtual bool Joins => true;

    /// <summary>What the kind asks, besides a live active object, to be simulated.</summary>
    private protected virtual bool Wanted => true;

    internal override void OnComponentAttached()
    {
        if (!Joins)
        {
            return;
        }

        System = PhysicsSystem.Of(World);

        // Made at load, so a pooled component's first activation in play builds nothing.
        Prepare();
        System.Attached(this, true);
        UpdateRegistration();
    }

    internal override void OnHierarchyActiveChanged(bool active) => UpdateRegistration();

    internal override void OnComponentRemoved()
    {
        if (Registered)
        {
            Unregister(System!);
        }

        System?.Attached(this, false);
    }

    /// <summary>Builds the simulation's part for the component.</summary>
    private protected abstract void Prepare();

    private protected abstract void Register(PhysicsSystem system);

    private protected abstract void Unregister(PhysicsSystem system);

    private protected void UpdateRegistration()
    {
        if (System is null || IsDestroyed)
        {
            return;
        }

        bool wanted = Wanted && SceneObjectOrNull is { ActiveInHierarchyFlag: true, Destroying: false } && !Destroying;
        if (wanted && !Registered)
        {
            Register(System);
        }
        else if (!wanted && Registered)
        {
            Unregister(System);
        }
    }
}
