/*
 * Applies one UI operation to a whole branch of the scene: create, anchor, update, fade, hide,
 * disable or restore. The public methods that take a branch either loop over Walk<T> or combine
 * others that do. Walk gathers the matching components into a pooled list before the loop body
 * first runs, and the foreach hands that list back when it ends. The shared switch inChildrenOnly
 * is read during that gathering, so it must be set before the call and affects every walk until it
 * is cleared.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>The scene-UI walks of <see cref="Utility"/>: hide, disable, restore, fade, anchor and build a whole branch.</summary>
public partial class Utility
{
    /// <summary>While set, the walks skip the given object itself and treat only its descendants.</summary>
    public static bool inChildrenOnly;

    public static void CreateUIInChildren(SceneObject obj)
    {
        foreach (var ui in Walk<Behaviour>(obj))
        {
            // The walk is over Behaviour because IUI is an interface and cannot meet Walk's
            // Component constraint. The IsCreated test lets the method run again over a branch
            // without creating a widget twice.
            if (ui is IUI widget && ui.IsActiveAndEnabled && !widget.IsCreated)
            {
                widget.Create();
            }
        }
    }

    public static void SetAnchorInChildren(SceneObject obj, bool onlyEnabled)
    {
        foreach (var anchor in Walk<UIAnchor>(obj))
        {
            if (!onlyEnabled || anchor.IsActiveAndEnabled)
            {
                anchor.SetAnchor();
            }
        }
    }

    public static void resetAnchorInChildren(SceneObject obj)
    {
        foreach (var anchor in Walk<UIAnchor>(obj))
        {
            if (anchor.IsActiveAndEnabled)
            {
                anchor.resetAnchor();
            }
        }
    }

    public static void UpdateTransformInChildren(SceneObject obj, bool onlyEnabled)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            if (!onlyEnabled || element.IsActiveAndEnabled)
            {
                element.updateTransform();
            }
        }
    }

    /// <summary>
    /// Elements that are not active and enabled keep their old flag, so switching the flag off
    /// misses any element disabled since it was switched on.
    /// </summary>
    public static void LiveUpdateTransformInChildren(SceneObject obj, bool state)
    {
        foreach (var element in Walk<UIElementGO>(obj))
        {
            if (element.IsActiveAndEnabled)
            {
                element.liveUpdateTransform = state;
            }
        }
    }

    /// <summary>Fades every enabled element's UI object from 0 to 1 (or 1 to 0) with a sinusoidal ease-out.</summary>
    public static void FadeUIInChildren(SceneObject obj, bool fadeIn, float duration)
    {
        foreach (var element in Walk<UIElementGO>(obj))
        {
            if (element.IsActiveAndEnabled && element.uiObject is not null)
            {
                element.uiObject.alphaFromTo(duration, fadeIn ? 0f : 1f, fadeIn ? 1f : 0f, Easing.Sinusoidal.easeOut);
            }
        }
    }

    public static void HideUIElementInChildren(SceneObject obj, bool hide, bool backup)
    {
        foreach (var element in Walk<UIElementGO>(obj))
        {
            element.Hide(hide, backup);
            // An element faded to alpha 0, as FadeUIInChildren does with fadeIn false, would still
            // be invisible after being unhidden, so its alpha goes back to 1. A partial alpha such
            // as 0.3 is left alone.
            if (!hide && element.uiObject is { } ui && ui.color.a <= 0f)
            {
                var c = ui.color;
                ui.color = new Color(c.r, c.g, c.b, 1f);
            }
        }
    }

    public static void HideUIElementInChildren(SceneObject obj, bool hide) => HideUIElementInChildren(obj, hide, false);

    /// <summary>
    /// Not a shorthand for passing hide as true: this overload walks UIElement rather than
    /// UIElementGO and calls the one-argument Hide.
    /// </summary>
    public static void HideUIElementInChildren(SceneObject obj)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            element.Hide(true);
        }
    }

    public static void DisableUIElementInChildren(SceneObject obj, bool disable, bool backup)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            element.Disable(disable, backup);
        }
    }

    /// <summary>Sets the enabled flags directly: nothing is remembered and the ignore flag is not consulted.</summary>
    public static void DisableUIElementInChildren(SceneObject obj, bool disable)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            element.Enabled = !disable;
        }
    }

    public static void RestoreHiddenUIElementInChildren(SceneObject obj)
    {
        foreach (var element in Walk<UIElementGO>(obj))
        {
            element.RestoreHidden();
        }
    }

    public static void RestoreDisabledUIElementInChildren(SceneObject obj)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            element.RestoreDisabled();
        }
    }

    /// <summary>
    /// Changes only the remembered state; RestoreHiddenUIElementInChildren is the counterpart that
    /// calls RestoreHidden on the same elements.
    /// </summary>
    public static void WasHideUIElementInChildren(SceneObject obj, bool hide)
    {
        foreach (var element in Walk<UIElementGO>(obj))
        {
            element.wasHidden = hide;
        }
    }

    public static void WasDisableUIElementInChildren(SceneObject obj, bool disable)
    {
        foreach (var element in Walk<UIElement>(obj))
        {
            element.wasDisabled = disable;
        }
    }

    /// <summary>
    /// Uses the two-argument overloads, so hiding passes backup as false and disabling writes
    /// Enabled directly.
    /// </summary>
    public static void HideNDisableUIElementInChildren(SceneObject obj, bool value)
    {
        HideUIElementInChildren(obj, value);
        DisableUIElementInChildren(obj, value);
    }

    /// <summary>For a state not on top only the remembered states change, for its screen to take on when it shows.</summary>
    public static void HideNDisableUIElementInChildren(GameState state, SceneObject obj, bool value)
    {
        if (GameStateManager.Instance.isStateOnTop(state))
        {
            HideNDisableUIElementInChildren(obj, value);
        }
        else
        {
            WasHideNDisableUIElementInChildren(obj, value);
        }
    }

    public static void WasHideNDisableUIElementInChildren(SceneObject obj, bool value)
    {
        WasHideUIElementInChildren(obj, value);
        WasDisableUIElementInChildren(obj, value);
    }

    public static void RestoreHiddenNDisabledUIElementInChildren(SceneObject obj)
    {
        RestoreHiddenUIElementInChildren(obj);
        RestoreDisabledUIElementInChildren(obj);
    }

    public static void HideNonGOUIElements()
    {
        if (UI.instance.IsAlive())
        {
            HideUIElementInChildren(UI.instance.SceneObject);
        }
    }

    /// <summary>The components on the object and its active descendants, depth first; the object itself skipped while <see cref="inChildrenOnly"/>.</summary>
    internal static Walked<T> Walk<T>(SceneObject obj)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Rented before the activity check so that the empty result also carries a list for the
        // enumerator to give back.
        var found = WalkLists<T>.Rent();
        // An inactive root yields nothing, so hiding, restoring or marking a branch has no effect
        // while its root is inactive.
        if (!obj.ActiveInHierarchy)
        {
            return new Walked<T>(found);
        }

        obj.GetComponentsInChildren(found);
        var kept = 0;
        for (var i = 0; i < found.Count; i++)
        {
            var c = found[i];
            // Compacts in place: survivors move down to index kept, which never passes i, so no
            // unread entry is overwritten. With A, B, C found and A on the root while
            // inChildrenOnly is set, B and C land in slots 0 and 1, kept ends at 2, and
            // RemoveRange drops the last slot.
            if (c.IsAlive() && !(inChildrenOnly && ReferenceEquals(c.SceneObject, obj)))
            {
                found[kept++] = c;
            }
        }

        found.RemoveRange(kept, found.Count - kept);
        return new Walked<T>(found);
    }

    /// <summary>
    /// The components a walk found, in a list lent for one foreach: the UI is hidden and shown by these
    /// walks every frame, so the lists are given back and used again (a walk inside a walk takes another).
    /// </summary>
    internal readonly struct Walked<T>
        where T : Component
    {
        private readonly List<T> _found;

        public Walked(List<T> found) => _found = found;

        /// <summary>
        /// The foreach binds to this method by pattern, so the struct enumerator is not boxed.
        /// Enumerate a Walked only once: after the first loop its list is back in the pool and may
        /// belong to another walk.
        /// </summary>
        public Enumerator GetEnumerator() => new(_found);

        public struct Enumerator : IDisposable
        {
            private readonly List<T> _found;
            private int _index;

            public Enumerator(List<T> found)
            {
                _found = found;
                // Starts before the first entry, since MoveNext increments before it compares.
                _index = -1;
            }

            public readonly T Current => _found[_index];

            public bool MoveNext() => ++_index < _found.Count;

            /// <summary>
            /// The foreach calls this on break, return or exception too, so a loop left early still
            /// returns its list.
            /// </summary>
            public readonly void Dispose() => WalkLists<T>.Return(_found);
        }
    }

    private static class WalkLists<T>
        where T : Component
    {
        /// <summary>
        /// Each component type T has its own stack, because static fields of a generic class are
        /// separate per type argument.
        /// </summary>
        private static readonly Stack<List<T>> Free = new();

        static WalkLists()
        {
            // Runs once per T, when its pool is first used, so that a game state reset also
            // empties that pool.
            GameStatics.RegisterReset(Free.Clear);
        }

        public static List<T> Rent() => Free.TryPop(out var list) ? list : new List<T>();

        public static void Return(List<T> list)
        {
            // Clearing drops the references to scene components, so a pooled list does not keep
            // them reachable, while its capacity stays for the next walk.
            list.Clear();
            // At most eight idle lists are kept per type; a further one is left to the garbage
            // collector.
            if (Free.Count < 8)
            {
                Free.Push(list);
            }
        }
    }
}
