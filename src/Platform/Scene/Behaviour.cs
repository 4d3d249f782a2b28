using System.Collections;
using Platform.Physics;
using Platform.Routines;

namespace Platform.Scene;

/// <summary>
/// A component with an enabled flag and lifetime hooks. Only the hooks a type overrides are ever called:
/// the world finds them once per type.
/// </summary>
public abstract class Behaviour : Component
{
    // The hook mask sits in the upper half of the state word.
    private const int HookShift = 16;

    internal BehaviourHooks Hooks
    {
        get => (BehaviourHooks)((uint)StateFlags >> HookShift);
        set => StateFlags = (StateFlags & ObjectFlags.States) | (ObjectFlags)((int)value << HookShift);
    }

    /// <summary>OnCreate has run (it waits for the first activation of the object).</summary>
    internal bool Created
    {
        get => HasFlag(ObjectFlags.Created);
        set => SetFlag(ObjectFlags.Created, value);
    }

    internal bool Started
    {
        get => HasFlag(ObjectFlags.Started);
        set => SetFlag(ObjectFlags.Started, value);
    }

    internal bool StartQueued
    {
        get => HasFlag(ObjectFlags.StartQueued);
        set => SetFlag(ObjectFlags.StartQueued, value);
    }

    /// <summary>In the world's hook lists (membership changes only at phase boundaries).</summary>
    internal bool InLists
    {
        get => HasFlag(ObjectFlags.InLists);
        set => SetFlag(ObjectFlags.InLists, value);
    }

    /// <summary>May get frame hooks now: set at phase boundaries, cleared at once on disable or destroy.</summary>
    internal bool Callable
    {
        get => HasFlag(ObjectFlags.Callable);
        set => SetFlag(ObjectFlags.Callable, value);
    }

    internal bool Journaled
    {
        get => HasFlag(ObjectFlags.Journaled);
        set => SetFlag(ObjectFlags.Journaled, value);
    }

    /// <summary>In the pause and quit lists (every created behaviour).</summary>
    internal bool InApplicationLists
    {
        get => HasFlag(ObjectFlags.InApplicationLists);
        set => SetFlag(ObjectFlags.InApplicationLists, value);
    }

    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return EnabledFlag;
        }
        set
        {
            ThrowIfDestroyed();
            if (EnabledFlag == value)
            {
                return;
            }

            EnabledFlag = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && SceneObject.ActiveInHierarchy;

    internal bool EnabledFlag
    {
        get => !HasFlag(ObjectFlags.Disabled);
        set => SetFlag(ObjectFlags.Disabled, !value);
    }

    /// <summary>
    /// Starts a routine hosted by this behaviour; its first segment runs inside this call. The routine goes on
    /// while the behaviour is disabled and stops for good when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        if (!SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} '{Name}': its object is inactive.");
        }

        return World.Routines.Start(this, routine, null);
    }

    /// <summary>
    /// Runs one of this behaviour's ended routines again from the top, with its handle and its enumerator, whose
    /// <see cref="IEnumerator.Reset"/> is called (so it must support one: an iterator method's does not). Its first
    /// segment runs inside this call. False, and nothing runs, while the routine still runs or in the frame in
    /// which it ended; a routine played over and over this way makes nothing once it exists.
    /// </summary>
    public bool RestartRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException($"The routine belongs to {routine.Owner.GetType().Name} '{routine.Owner.LastName}', not to '{LastName}'.", nameof(routine));
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot restart a routine on {GetType().Name} '{Name}': its object is inactive.");
        }

        return World.Routines.Restart(routine);
    }

    /// <summary>
    /// The handle of a routine made now and run later by <see cref="RestartRoutine"/>: it counts as ended until
    /// then. A screen or a state makes the routines it runs at each showing when it is made, so the first
    /// showing makes nothing either. Works on an inactive object too.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return World.Routines.Prepare(this, routine);
    }

    /// <summary>Room for <paramref name="count"/> routines of this behaviour beyond those it runs now, made now.</summary>
    public void ReserveRoutines(int count)
    {
        ThrowIfDestroyed();
        World.Routines.Reserve(this, count);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException($"The routine belongs to {routine.Owner.GetType().Name} '{routine.Owner.LastName}', not to '{LastName}'.", nameof(routine));
        }

        routine.Stop();
    }

    public void StopAllRoutines() => WorldOrNull?.Routines.StopAll(this);

    /// <summary>Runs once, when the behaviour is added to an active object or when its object is first activated.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once, before the behaviour's first frame or physics-step hook.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs once per physics step; read <c>FixedDeltaTime</c> for the step length.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionEnd(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
