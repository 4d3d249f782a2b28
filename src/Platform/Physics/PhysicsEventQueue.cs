using Platform.Scene;

namespace Platform.Physics;

public enum PhysicsEventKind
{
    CollisionBegin,
    CollisionStay,
    CollisionEnd,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}

/// <summary>A buffered collision or trigger event for the behaviours of one receiving object.</summary>
public readonly record struct PhysicsEvent(SceneObject Receiver, PhysicsEventKind Kind, Collision? Collision, Collider? Other);

/// <summary>
/// Collision and trigger events the physics step buffers. The frame dispatches them after the step,
/// never during it, checking each receiver right before its call.
/// </summary>
public sealed class PhysicsEventQueue
{
    // Room for a busy step's events from the start, so the first contacts of a game grow no list.
    private const int Room = 64;

    private readonly List<PhysicsEvent> _events = new(Room);
    private readonly List<PhysicsEvent> _dispatching = new(Room);

    public int Count => _events.Count;

    public void EnqueueCollision(SceneObject receiver, PhysicsEventKind kind, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(collision);
        if (kind > PhysicsEventKind.CollisionEnd)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "A collision event is begin, stay or end.");
        }

        collision.Pending++;
        _events.Add(new PhysicsEvent(receiver, kind, collision, null));
    }

    /// <summary>An event's handlers have all run: a pooled collision goes back once every receiver has had it.</summary>
    internal static void Delivered(in PhysicsEvent e)
    {
        Collision? c = e.Collision;
        if (c is not null && --c.Pending == 0 && c.Owner is not null)
        {
            c.Owner.Recycle(c);
        }
    }

    public void EnqueueTrigger(SceneObject receiver, PhysicsEventKind kind, Collider other)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(other);
        if (kind < PhysicsEventKind.TriggerEnter)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "A trigger event is enter, stay or exit.");
        }

        _events.Add(new PhysicsEvent(receiver, kind, null, other));
    }

    /// <summary>Hands the buffered events over for dispatch; events raised while dispatching wait for the next round.</summary>
    internal List<PhysicsEvent> TakeForDispatch()
    {
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        return _dispatching;
    }
}
