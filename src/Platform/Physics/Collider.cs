using Platform.Scene;

namespace Platform.Physics;

/// <summary>Base of the collider shapes. The physics system gives it its shape, material and world.</summary>
public abstract class Collider : Component
{
    [Setting]
    private bool _enabled = true;

    [Setting]
    private bool _isTrigger;

    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            ThrowIfDestroyed();
            _enabled = value;
        }
    }

    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger
    {
        get
        {
            ThrowIfDestroyed();
            return _isTrigger;
        }
        set
        {
            ThrowIfDestroyed();
            _isTrigger = value;
        }
    }
}
