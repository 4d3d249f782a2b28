using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Platform.Physics;

namespace Platform.Scene;

public sealed partial class World
{
    private static readonly Comparison<Behaviour> ById = (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    // Behaviours with the hook, sorted by creation id; membership changes only at phase boundaries.
    private readonly HookList _updateList = new();
    private readonly HookList _lateUpdateList = new();
    private readonly HookList _fixedStepList = new();
    private readonly HookList _pauseList = new();
    private readonly HookList _quitList = new();
    private readonly List<Behaviour> _journal = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly Dictionary<Type, BehaviourHooks> _hookCache = new();

    internal BehaviourHooks HooksOf(Type type)
    {
        if (!_hookCache.TryGetValue(type, out var hooks))
        {
            hooks = BehaviourHookDetector.Detect(type);
            _hookCache[type] = hooks;
        }

        return hooks;
    }

    /// <summary>
    /// Reads a behaviour type's hooks now (by reflection, once per world), so that the first of its kind made
    /// later, in play, reads nothing.
    /// </summary>
    public void PrepareHooks(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsSubclassOf(typeof(Behaviour)))
        {
            throw new ArgumentException($"{type.Name} is not a behaviour.", nameof(type));
        }

        _ = HooksOf(type);
    }

    /// <summary>Notes that a behaviour's list membership may have changed; applied at the next phase boundary.</summary>
    internal void Journal(Behaviour b)
    {
        if (!b.Journaled)
        {
            b.Journaled = true;
            _journal.Add(b);
        }
    }

    /// <summary>
    /// Takes away a behaviour's frame hooks at once (disable, deactivation, destruction); the lists follow at
    /// the next phase boundary. Until then the frame loops check each behaviour.
    /// </summary>
    internal void Revoke(Behaviour b)
    {
        b.Callable = false;
        _revokedInPhase = true;
        Journal(b);
    }

    /// <summary>Applies journaled adds, removes, enables and disables, in creation order.</summary>
    internal void ApplyJournal()
    {
        if (_journal.Count == 0)
        {
            return;
        }

        _journal.Sort(ById);
        foreach (var b in _journal)
        {
            b.Journaled = false;
            var want = !b.IsDestroyed && b.Started && b.EnabledFlag && b.SceneObjectOrNull!.ActiveInHierarchyFlag;
            var hooks = b.Hooks;
            if (want != b.InLists)
            {
                b.InLists = want;
                Membership(_updateList, b, want, hooks, BehaviourHooks.Update);
                Membership(_lateUpdateList, b, want, hooks, BehaviourHooks.LateUpdate);
                Membership(_fixedStepList, b, want, hooks, BehaviourHooks.FixedStep);
            }

            // Pause and quit reach every created behaviour, started or not; checked again at the call.
            var wantApplication = !b.IsDestroyed && b.Created;
            if (wantApplication != b.InApplicationLists)
            {
                b.InApplicationLists = wantApplication;
                Membership(_pauseList, b, wantApplication, hooks, BehaviourHooks.ApplicationPause);
                Membership(_quitList, b, wantApplication, hooks, BehaviourHooks.ApplicationQuit);
            }

            b.Callable = want;
        }

        _journal.Clear();

        // Every behaviour in the lists is callable again.
        _revokedInPhase = false;
    }

    private static void Membership(HookList list, Behaviour b, bool add, BehaviourHooks hooks, BehaviourHooks hook)
    {
        if ((hooks & hook) == 0)
        {
            return;
        }

        if (add)
        {
            list.Add(b);
        }
        else
        {
            list.Remove(b);
        }
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    /// <summary>Starts every behaviour that became active and enabled since the last start point, in creation order.</summary>
    internal void RunPendingStarts()
    {
        ApplyJournal();
        var rounds = 0;
        while (_pendingStarts.Count > 0)
        {
            if (++rounds > 10_000)
            {
                throw new InvalidOperationException("Starting behaviours keeps adding new ones without end.");
            }

            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            _startBatch.Sort(ById);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started || !b.EnabledFlag || !b.SceneObjectOrNull!.ActiveInHierarchyFlag)
                {
                    // Queued again once it is active and enabled.
                    continue;
                }

                b.Started = true;
                Journal(b);
                if ((b.Hooks & BehaviourHooks.Start) != 0)
                {
                    try
                    {
                        if (AllocationProbe is { } probe)
                        {
                            var before = AllocationProbe.Start();
                            b.OnStart();
                            probe.Stop(before, "OnStart", b.GetType());
                        }
                        else
                        {
                            b.OnStart();
                        }
                    }
                    catch (Exception e)
                    {
                        ReportException(e, HookName(b, "OnStart"), isRoutine: false);
                    }
                }
            }

            _startBatch.Clear();
            ApplyJournal();
        }
    }

    // The frame loops. The try sits outside the loop, which runs in a method of its own (kept from being
    // inlined into the try, where the loop would lose its registers), so a steady frame pays nothing for
    // it; the cursor tells which behaviour threw.
    private int _hookCursor;

    /// <summary>When set, counts what each hook, routine step and stage of a frame allocates (a benchmark's hunt; slows every call).</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    // Set when a behaviour lost its frame hooks since the last phase boundary; only then does a frame loop
    // read each behaviour's own flag, so a steady loop touches nothing of a behaviour but what its hook uses.
    private bool _revokedInPhase;

    private enum FrameHook
    {
        Update,
        LateUpdate,
        FixedStep,
    }

    private void RunUpdateHooks() => RunFrameHooks(_updateList, FrameHook.Update);

    private void RunLateUpdateHooks() => RunFrameHooks(_lateUpdateList, FrameHook.LateUpdate);

    private void RunFixedStepHooks() => RunFrameHooks(_fixedStepList, FrameHook.FixedStep);

    private void RunFrameHooks(HookList list, FrameHook hook)
    {
        var start = 0;
        while (start < list.Count)
        {
            try
            {
                switch (hook)
                {
                    case FrameHook.Update:
                        InvokeUpdates(list.Items, start, list.Count);
                        break;
                    case FrameHook.LateUpdate:
                        InvokeLateUpdates(list.Items, start, list.Count);
                        break;
                    default:
                        InvokeFixedSteps(list.Items, start, list.Count);
                        break;
                }

                return;
            }
            catch (Exception e)
            {
                var failed = _hookCursor;
                ReportException(e, HookName(list.Items[failed], "On" + hook), isRoutine: false);
                start = failed + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void InvokeUpdates(Behaviour[] items, int start, int count)
    {
        for (var i = start; i < count; i++)
        {
            var b = items[i];
            if (!_revokedInPhase || b.Callable)
            {
                _hookCursor = i;
                if (AllocationProbe is { } probe)
                {
                    var before = AllocationProbe.Start();
                    b.OnUpdate();
                    probe.Stop(before, "OnUpdate", b.GetType());
                }
                else
                {
                    b.OnUpdate();
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void InvokeLateUpdates(Behaviour[] items, int start, int count)
    {
        for (var i = start; i < count; i++)
        {
            var b = items[i];
            if (!_revokedInPhase || b.Callable)
            {
                _hookCursor = i;
                if (AllocationProbe is { } probe)
                {
                    var before = AllocationProbe.Start();
                    b.OnLateUpdate();
                    probe.Stop(before, "OnLateUpdate", b.GetType());
                }
                else
                {
                    b.OnLateUpdate();
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void InvokeFixedSteps(Behaviour[] items, int start, int count)
    {
        for (var i = start; i < count; i++)
        {
            var b = items[i];
            if (!_revokedInPhase || b.Callable)
            {
                _hookCursor = i;
                if (AllocationProbe is { } probe)
                {
                    var before = AllocationProbe.Start();
                    b.OnFixedStep();
                    probe.Stop(before, "OnFixedStep", b.GetType());
                }
                else
                {
                    b.OnFixedStep();
                }
            }
        }
    }

    private void RunPauseHooks(bool paused)
    {
        foreach (var b in _pauseList.ToArray())
        {
            if (!ReceivesApplicationEvents(b))
            {
                continue;
            }

            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                ReportException(e, HookName(b, "OnApplicationPause"), isRoutine: false);
            }
        }
    }

    private void RunQuitHooks()
    {
        foreach (var b in _quitList.ToArray())
        {
            if (!ReceivesApplicationEvents(b))
            {
                continue;
            }

            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                ReportException(e, HookName(b, "OnApplicationQuit"), isRoutine: false);
            }
        }
    }

    private static bool ReceivesApplicationEvents(Behaviour b) =>
        !b.IsDestroyed && b.Created && b.EnabledFlag && b.SceneObjectOrNull!.ActiveInHierarchyFlag;

    private void DispatchPhysicsEvents()
    {
        if (PhysicsEvents.Count == 0)
        {
            return;
        }

        foreach (var ev in PhysicsEvents.TakeForDispatch())
        {
            var receiver = ev.Receiver;
            var hook = ev.Kind switch
            {
                PhysicsEventKind.CollisionBegin => BehaviourHooks.CollisionBegin,
                PhysicsEventKind.CollisionStay => BehaviourHooks.CollisionStay,
                PhysicsEventKind.CollisionEnd => BehaviourHooks.CollisionEnd,
                PhysicsEventKind.TriggerEnter => BehaviourHooks.TriggerEnter,
                PhysicsEventKind.TriggerStay => BehaviourHooks.TriggerStay,
                _ => BehaviourHooks.TriggerExit,
            };

            var components = receiver.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                // An earlier handler may have despawned or disabled this receiver.
                if (receiver.IsDestroyed || !receiver.ActiveInHierarchyFlag)
                {
                    break;
                }

                if (components[i] is not Behaviour b || (b.Hooks & hook) == 0 || b.IsDestroyed || !b.Created || !b.EnabledFlag)
                {
                    continue;
                }

                try
                {
                    if (AllocationProbe is { } probe)
                    {
                        var before = AllocationProbe.Start();
                        DeliverPhysicsEvent(b, in ev);
                        probe.Stop(before, PhysicsHookNames[(int)ev.Kind], b.GetType());
                    }
                    else
                    {
                        DeliverPhysicsEvent(b, in ev);
                    }
                }
                catch (Exception e)
                {
                    ReportException(e, HookName(b, "On" + ev.Kind), isRoutine: false);
                }
            }

            PhysicsEventQueue.Delivered(ev);
        }
    }

    private static readonly string[] PhysicsHookNames =
        ["OnCollisionBegin", "OnCollisionStay", "OnCollisionEnd", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    private static void DeliverPhysicsEvent(Behaviour b, in PhysicsEvent ev)
    {
        switch (ev.Kind)
        {
            case PhysicsEventKind.CollisionBegin: b.OnCollisionBegin(ev.Collision!); break;
            case PhysicsEventKind.CollisionStay: b.OnCollisionStay(ev.Collision!); break;
            case PhysicsEventKind.CollisionEnd: b.OnCollisionEnd(ev.Collision!); break;
            case PhysicsEventKind.TriggerEnter: b.OnTriggerEnter(ev.Other!); break;
            case PhysicsEventKind.TriggerStay: b.OnTriggerStay(ev.Other!); break;
            default: b.OnTriggerExit(ev.Other!); break;
        }
    }

    private static string HookName(Behaviour b, string hook) => $"{hook} of {b.GetType().Name} '{b.LastName}'";

    /// <summary>
    /// Calls a lifetime hook on behalf of a caller's action (adding, activating, destroying). The action
    /// finishes whatever a hook throws; the first exception is thrown to the caller afterwards.
    /// </summary>
    private static void CallLifetimeHook(Behaviour b, BehaviourHooks hook, ref ExceptionDispatchInfo? error)
    {
        if ((b.Hooks & hook) == 0)
        {
            return;
        }

        try
        {
            switch (hook)
            {
                case BehaviourHooks.Create: b.OnCreate(); break;
                case BehaviourHooks.Enable: b.OnEnable(); break;
                case BehaviourHooks.Disable: b.OnDisable(); break;
                case BehaviourHooks.Destroy: b.OnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(hook), hook, "Not a lifetime hook.");
            }
        }
        catch (Exception e)
        {
            error ??= ExceptionDispatchInfo.Capture(e);
        }
    }
}
