using System.Collections;
using Platform.Scene;

namespace Platform.Routines;

internal enum WaitKind
{
    None,
    NextFrame,
    NextPass,
    GameSeconds,
    RealSeconds,
    PhysicsStep,
    EndOfFrame,
    Condition,
    AsyncOperation,
    Child,
}

/// <summary>
/// The handle of a running routine. Yield it from another routine to wait until it ends: the waiter
/// resumes in the pass in which this one ends.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Enumerator;

    // Where the routine waits; only the fields of its kind mean anything.
    internal WaitKind Kind;
    internal long YieldPass;
    internal int YieldFrame;
    internal double Target;
    internal Func<bool>? Condition;
    internal bool ConditionResumesOn;
    internal IAsyncOperation? Operation;
    internal Routine? Child;

    // Routines waiting for this one, in the order they began waiting.
    internal Routine? FirstWaiter;
    internal Routine? NextWaiter;

    /// <summary>Set when the routine was started for a nested iterator: it stops with the routine that yielded it.</summary>
    internal Routine? ImplicitParent;

    internal bool Running;

    /// <summary>In the scheduler's list: from its start until the compaction after it ended.</summary>
    internal bool Listed;

    internal Routine(Behaviour owner, IEnumerator enumerator)
    {
        Owner = owner;
        Enumerator = enumerator;
    }

    /// <summary>The behaviour that hosts the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ended through <see cref="Stop"/> or its object being deactivated or destroyed.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Stops the routine for good; a routine waiting for it resumes in the next routine pass.</summary>
    public void Stop()
    {
        if (!IsDone)
        {
            Owner.WorldOrNull?.Routines.Stop(this);
        }
    }

    public override string ToString() => $"routine {Enumerator.GetType().Name} of {Owner.GetType().Name} '{Owner.LastName}'";
}
