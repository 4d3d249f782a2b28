/*
 * Takes components and scene objects from attachment through activation to destruction, running
 * their lifetime hooks along the way. AttachComponent and RefreshActivation both lead to
 * CreateAndEnable, which runs Create once and then Enable. Destroy queues a request that
 * ProcessDestroyQueue picks up in the end-of-frame phase, while DestroyImmediate goes straight to
 * DestroyNow. Hooks can call back into these methods, so state flags are set before hooks run and
 * the activation loops walk rented copies. Hook errors are carried in a ref parameter and thrown
 * once the bookkeeping is complete.
 */
using System.Runtime.ExceptionServices;

namespace Platform.Scene;

public sealed partial class World
{
    /// <summary>
    /// Holds due and future requests together in no guaranteed due order; ProcessDestroyQueue picks
    /// out the due ones and keeps the rest.
    /// </summary>
    private readonly List<DestroyRequest> _destroyQueue = new();
    /// <summary>
    /// The due requests of one round. Hooks that call Destroy add to the queue and not to this
    /// list, so it can be iterated while they run.
    /// </summary>
    private readonly List<DestroyRequest> _destroyBatch = new();
    /// <summary>
    /// A stack and not one shared list, because a hook can start a nested walk while an outer one
    /// still holds its list.
    /// </summary>
    private readonly Stack<List<SceneObject>> _objectListPool = new();
    private readonly Stack<List<Component>> _componentListPool = new();
    private long _destroySequence;

    /// <summary>
    /// Due is an absolute time on the Time.TimeAsDouble clock, not a remaining delay; Sequence
    /// orders requests with the same Due.
    /// </summary>
    private readonly record struct DestroyRequest(EngineObject Target, double Due, long Sequence);

    // ---- adding components -----------------------------------------------------------------

    internal static Component CreateComponentInstance(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException e)
        {
            // Covers a missing constructor. An exception thrown inside the constructor arrives as
            // TargetInvocationException and passes through unchanged.
            throw new ArgumentException($"{type.Name} needs a public constructor without parameters to be added as a component.", nameof(type), e);
        }
    }

    /// <summary>
    /// Links the component to its owner first, then runs its hooks. On an inactive owner no Create
    /// or Enable runs here; Activate does that when the object becomes active.
    /// </summary>
    internal Component AttachComponent(SceneObject owner, Component component)
    {
        if (owner.Destroying)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{owner.LastName}' while it is being destroyed.");
        }

        component.Attach(owner, this);
        owner.ComponentList.Add(component);
        if (component is Behaviour b)
        {
            b.Hooks = HooksOf(b.GetType());
        }

        component.OnComponentAttached();
        if (component is Behaviour behaviour && owner.ActiveInHierarchyFlag)
        {
            ExceptionDispatchInfo? error = null;
            CreateAndEnable(behaviour, ref error);
            // Thrown with the component already in the owner's list, so a failing Create or Enable
            // hook leaves it attached although the caller gets no return value.
            error?.Throw();
        }

        return component;
    }

    private void CreateAndEnable(Behaviour b, ref ExceptionDispatchInfo? error)
    {
        var owner = b.SceneObjectOrNull!;
        Journal(b);
        if (!b.Created)
        {
            // Set before the hook, so a hook that toggles activation and comes back here cannot
            // run Create a second time.
            b.Created = true;
            CallLifetimeHook(b, BehaviourHooks.Create, ref error);
        }

        // The Create hook may have destroyed, disabled or deactivated the behaviour. One attached
        // while disabled also leaves here: it has had Create, and gets Enable later through
        // OnBehaviourEnabledChanged.
        if (b.IsDestroyed || !b.EnabledFlag || !owner.ActiveInHierarchyFlag)
        {
            return;
        }

        CallLifetimeHook(b, BehaviourHooks.Enable, ref error);
        // Checked again because the Enable hook can change the same three conditions, and a start
        // must not be queued for a behaviour that is no longer running.
        if (!b.IsDestroyed && b.EnabledFlag && owner.ActiveInHierarchyFlag)
        {
            QueueStart(b);
        }

        Journal(b);
    }

    // ---- enabling and activation -----------------------------------------------------------

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var owner = b.SceneObjectOrNull!;
        // No hook runs in these cases: an uncreated behaviour or inactive owner waits for
        // Activate, and one being destroyed gets its last hooks from the destroy path.
        if (!b.Created || !owner.ActiveInHierarchyFlag || b.Destroying)
        {
            Revoke(b);
            Journal(b);
            return;
        }

        ExceptionDispatchInfo? error = null;
        if (b.EnabledFlag)
        {
            CallLifetimeHook(b, BehaviourHooks.Enable, ref error);
            if (!b.IsDestroyed && b.EnabledFlag && owner.ActiveInHierarchyFlag)
            {
                QueueStart(b);
            }
        }
        else
        {
            Revoke(b);
            CallLifetimeHook(b, BehaviourHooks.Disable, ref error);
        }

        Journal(b);
        error?.Throw();
    }

    /// <summary>Brings active-in-hierarchy up to date over a subtree, running enable and disable hooks where it changed.</summary>
    internal void RefreshActivation(SceneObject root)
    {
        // The subtree is copied first, so hooks may reparent or destroy objects without disturbing
        // the loop.
        var list = RentObjectList();
        CollectSubtree(root, list);
        ExceptionDispatchInfo? error = null;
        foreach (var o in list)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            // Parents come before children in the list, so the parent's flag is already up to
            // date. Switching off a root gives false for the root, then true && false = false for
            // a child that is itself switched on.
            var parent = o.TransformUnchecked.ParentUnchecked;
            var active = o.ActiveSelfFlag && (parent is null || parent.SceneObjectOrNull!.ActiveInHierarchyFlag);
            if (active == o.ActiveInHierarchyFlag)
            {
                continue;
            }

            // Must change before the hooks run: CreateAndEnable reads this flag and would skip
            // Enable if it were still false.
            o.ActiveInHierarchyFlag = active;
            if (active)
            {
                Activate(o, ref error);
            }
            else
            {
                Deactivate(o, ref error);
            }
        }

        ReturnObjectList(list);
        error?.Throw();
    }

    private void Activate(SceneObject o, ref ExceptionDispatchInfo? error)
    {
        var components = RentComponentList(o);
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            // A hook of an earlier component switched the object off again, so the remaining
            // components must not be enabled.
            if (!o.ActiveInHierarchyFlag)
            {
                break;
            }

            if (c is Behaviour b)
            {
                CreateAndEnable(b, ref error);
            }
            else
            {
                c.OnHierarchyActiveChanged(true);
            }
        }

        ReturnComponentList(components);
    }

    private void Deactivate(SceneObject o, ref ExceptionDispatchInfo? error)
    {
        var components = RentComponentList(o);
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Behaviour b)
            {
                Revoke(b);
                Journal(b);
                // An uncreated or disabled behaviour has no Enable to pair with, so it gets no
                // Disable.
                if (b.Created && b.EnabledFlag)
                {
                    CallLifetimeHook(b, BehaviourHooks.Disable, ref error);
                }
            }
            else
            {
                c.OnHierarchyActiveChanged(false);
            }
        }

        // Routines stop for good with their object.
        foreach (var c in components)
        {
            // A second pass after all the Disable hooks, so routines started by one of those hooks
            // are stopped too. Disabled behaviours are included.
            if (c is Behaviour b && !b.IsDestroyed)
            {
                b.StopAllRoutines();
            }
        }

        ReturnComponentList(components);
    }

    // ---- destruction -----------------------------------------------------------------------

    /// <summary>Destroys the object at the end of this frame (or of the next, when called between frames).</summary>
    public void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="seconds"/> game seconds from now.</summary>
    public void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        CheckDestroyable(obj);
        // Negative, NaN and infinite delays all become 0, so Destroy(obj, float.PositiveInfinity)
        // means the next time the queue is processed, not never.
        var delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        // The same target may be queued more than once. After Destroy(x, 5f) and then Destroy(x),
        // the second request destroys x and the first is skipped when it falls due.
        _destroyQueue.Add(new DestroyRequest(obj, Time.TimeAsDouble + delay, _destroySequence++));
    }

    /// <summary>Destroys the object now: for pools and tests.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        CheckDestroyable(obj);
        DestroyNow(obj);
    }

    /// <summary>Destroys every root not kept across scene changes, with its subtree; returns how many roots.</summary>
    public int DestroyObjectsNotKept(bool immediate = false)
    {
        // Copied to a list because destroying a root can change _roots during the loop. Roots
        // already queued but not yet being destroyed are counted again.
        var doomed = _roots.Where(r => !r.KeepAcrossSceneChanges && !r.Destroying).ToList();
        foreach (var root in doomed)
        {
            if (immediate)
            {
                DestroyImmediate(root);
            }
            else
            {
                Destroy(root);
            }
        }

        return doomed.Count;
    }

    private void CheckDestroyable(EngineObject obj)
    {
        if (!ReferenceEquals(obj.WorldOrNull, this))
        {
            throw new ArgumentException($"'{obj.LastName}' does not belong to this world.", nameof(obj));
        }

        if (obj is Transform)
        {
            throw new InvalidOperationException($"The transform of '{obj.LastName}' cannot be destroyed on its own; destroy its scene object.");
        }
    }

    private void ProcessDestroyQueue()
    {
        // Hooks may queue more destruction; it is handled in the same phase.
        for (var round = 0; round < 1000 && _destroyQueue.Count > 0; round++)
        {
            // A request due exactly now counts as due, so a zero-delay Destroy made by a hook is
            // taken in the next round. Whatever remains after 1000 rounds waits for the next
            // frame.
            var now = Time.TimeAsDouble;
            _destroyBatch.Clear();
            // Compacts the queue in place. With dues 1, 5, 2 and now = 3, the batch gets 1 and 2,
            // 5 moves to slot 0, write ends at 1 and the last two slots are removed.
            var write = 0;
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var request = _destroyQueue[i];
                if (request.Due <= now)
                {
                    _destroyBatch.Add(request);
                }
                else
                {
                    _destroyQueue[write++] = request;
                }
            }

            _destroyQueue.RemoveRange(write, _destroyQueue.Count - write);
            if (_destroyBatch.Count == 0)
            {
                return;
            }

            // List.Sort is not stable, so Sequence is needed to keep requests with equal Due in
            // the order they were made.
            _destroyBatch.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            foreach (var request in _destroyBatch)
            {
                if (request.Target.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    DestroyNow(request.Target);
                }
                catch (Exception e)
                {
                    // One failing target does not stop the rest of the batch. The error is logged,
                    // and thrown at the end of the frame if RethrowHookExceptions is set.
                    ReportException(e, $"Destroying '{request.Target.LastName}'", isRoutine: false);
                }
            }

            _destroyBatch.Clear();
        }
    }

    private void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject o:
                DestroyObjectNow(o);
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
            default:
                Unregister(obj);
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        // Destroying stops re-entry: a Destroy hook calling DestroyImmediate on its own component
        // returns here.
        if (c.IsDestroyed || c.Destroying)
        {
            return;
        }

        c.Destroying = true;
        var owner = c.SceneObjectOrNull!;
        ExceptionDispatchInfo? error = null;
        if (c is Behaviour b)
        {
            Revoke(b);
            // Disable runs only if the behaviour is in effect enabled, whereas Destroy below runs
            // for any created one, even on an inactive object. A behaviour never created gets
            // neither.
            if (b.Created && b.EnabledFlag && owner.ActiveInHierarchyFlag)
            {
                CallLifetimeHook(b, BehaviourHooks.Disable, ref error);
            }

            if (b.Created)
            {
                CallLifetimeHook(b, BehaviourHooks.Destroy, ref error);
            }

            b.StopAllRoutines();
        }

        RemoveEngineComponent(c, ref error);
        owner.ComponentList.Remove(c);
        Unregister(c);
        c.MarkDestroyed();
        if (c is Behaviour gone)
        {
            Routines.Release(gone);
            Journal(gone);
        }

        error?.Throw();
    }

    /// <summary>Disable hooks over the subtree, then destroy hooks, then routines stop, engine parts leave, it detaches and is marked destroyed.</summary>
    private void DestroyObjectNow(SceneObject root)
    {
        if (root.IsDestroyed || root.Destroying)
        {
            return;
        }

        var list = RentObjectList();
        CollectSubtree(root, list);
        // The whole subtree is marked before any hook runs. AttachComponent then refuses these
        // objects and nested destroy calls return early, so neither can change a component list
        // while it is being iterated below.
        foreach (var o in list)
        {
            o.Destroying = true;
            foreach (var c in o.ComponentList)
            {
                c.Destroying = true;
            }
        }

        ExceptionDispatchInfo? error = null;
        foreach (var o in list)
        {
            // Behaviours here had their Disable when the object was deactivated.
            if (!o.ActiveInHierarchyFlag)
            {
                continue;
            }

            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b && b.Created && b.EnabledFlag)
                {
                    Revoke(b);
                    CallLifetimeHook(b, BehaviourHooks.Disable, ref error);
                }
            }
        }

        foreach (var o in list)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b && b.Created)
                {
                    CallLifetimeHook(b, BehaviourHooks.Destroy, ref error);
                }
            }
        }

        foreach (var o in list)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b)
                {
                    // Repeated for all behaviours, since the first loop passed over disabled and
                    // inactive ones and the hooks since then may have started new work.
                    Revoke(b);
                    b.StopAllRoutines();
                }
            }
        }

        foreach (var o in list)
        {
            foreach (var c in o.ComponentList)
            {
                RemoveEngineComponent(c, ref error);
            }
        }

        // Only the root is cut from its surroundings, and only after all hooks and
        // OnComponentRemoved calls, which therefore still find it in its place in the hierarchy.
        root.TransformUnchecked.Unlink(this);
        foreach (var o in list)
        {
            foreach (var c in o.ComponentList)
            {
                Unregister(c);
                c.MarkDestroyed();
                if (c is Behaviour b)
                {
                    Routines.Release(b);
                    Journal(b);
                }
            }

            Unregister(o);
            o.MarkDestroyed();
        }

        ReturnObjectList(list);
        // Reaches the caller of DestroyImmediate, or the catch in ProcessDestroyQueue, with the
        // subtree already fully destroyed.
        error?.Throw();
    }

    private static void RemoveEngineComponent(Component c, ref ExceptionDispatchInfo? error)
    {
        try
        {
            c.OnComponentRemoved();
        }
        catch (Exception e)
        {
            // Keeps the first error, which may be from an earlier hook; later ones are dropped so
            // that the remaining components are still removed.
            error ??= ExceptionDispatchInfo.Capture(e);
        }
    }

    // ---- scratch lists ---------------------------------------------------------------------

    internal List<SceneObject> RentObjectList() => _objectListPool.Count > 0 ? _objectListPool.Pop() : new List<SceneObject>();

    /// <summary>
    /// The caller must not use the list afterwards, as the next rent may hand it out again.
    /// Clearing it keeps the pool from holding on to scene objects.
    /// </summary>
    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectListPool.Push(list);
    }

    /// <summary>
    /// Returns a copy, so hooks may add or remove components during the loop. One added meanwhile
    /// is not in the copy; AttachComponent enables it itself.
    /// </summary>
    private List<Component> RentComponentList(SceneObject o)
    {
        var list = _componentListPool.Count > 0 ? _componentListPool.Pop() : new List<Component>();
        list.AddRange(o.ComponentList);
        return list;
    }

    private void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        _componentListPool.Push(list);
    }

    /// <summary>The object and its descendants, depth first, parents before children.</summary>
    internal static void CollectSubtree(SceneObject root, List<SceneObject> into)
    {
        // Appends without clearing, so callers pass an empty list. Adding the root before its
        // children gives the order RefreshActivation relies on.
        into.Add(root);
        foreach (var child in root.TransformUnchecked.ChildList)
        {
            CollectSubtree(child.SceneObjectOrNull!, into);
        }
    }
}
