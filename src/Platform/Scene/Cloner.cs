/*
 * Clones a scene object's subtree inside one world. CloneTree first builds the bare objects and
 * components and records each original with its clone in a CloneContext; only then are settings
 * copied, so references can be remapped wherever they point in the subtree. After that come the
 * OnCloned calls, the attach calls, linking to the parent, the pose and finally activation. The
 * order matters, as each stage relies on the ones before it being finished for the whole tree.
 */
using System.Collections;
using System.Reflection;
using Platform.Maths;

namespace Platform.Scene;

public sealed partial class World
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Filled by SettingFields on the first clone of each component type, so the reflection runs
    /// once per type.
    /// </summary>
    private readonly Dictionary<Type, FieldInfo[]> _settingFields = new();

    /// <summary>
    /// Clones a scene object's subtree (or, for a component, its object's subtree, returning the matching
    /// component). Settings are copied and references into the subtree point to the clones; the clone is
    /// named like the original with "(Clone)" appended and keeps its local pose under <paramref name="parent"/>.
    /// </summary>
    public T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject => Instantiate(original, parent, null);

    /// <summary>Clones and places the clone at a world position and rotation.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Instantiate(original, parent, (position, rotation));

    private T Instantiate<T>(T original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ObjectDestroyedException(original);
        }

        if (!ReferenceEquals(original.WorldOrNull, this))
        {
            throw new ArgumentException($"'{original.LastName}' does not belong to this world.", nameof(original));
        }

        if (parent is not null && (parent.IsDestroyed || !ReferenceEquals(parent.WorldOrNull, this)))
        {
            throw new ArgumentException("The parent must be a live transform of this world.", nameof(parent));
        }

        // A component stands for its whole object, so its siblings and children are cloned too.
        var source = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Only scene objects and components can be cloned, not {original.GetType().Name}.", nameof(original)),
        };

        var context = new CloneContext();
        var pairs = new List<(Component Original, Component Clone)>();
        var root = CloneTree(source, context, pairs);
        // Only the root gets the suffix: "Door" becomes "Door(Clone)", while its children keep
        // their names.
        root.SetNameUnchecked(source.LastName + CloneSuffix);

        // Runs after the whole tree exists, since a field may refer to a component that is created
        // later than its holder.
        foreach (var (from, to) in pairs)
        {
            CopySettings(from, to, context);
        }

        // A pass of its own, so that OnCloned finds the settings of every clone already copied.
        foreach (var (from, to) in pairs)
        {
            if (to is ICloneAware aware)
            {
                aware.OnCloned(from, context);
            }
        }

        foreach (var (_, to) in pairs)
        {
            to.OnComponentAttached();
        }

        var rootTransform = root.TransformUnchecked;
        rootTransform.LinkUnchecked(parent, this);
        if (pose is { } p)
        {
            // Set after linking, so the world pose is worked out against the new parent.
            rootTransform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (parent is null)
        {
            // A root clone stands where the original stands in the world.
            var t = source.TransformUnchecked;
            // The copied local pose would lose the original's parent: local (1,0,0) under an
            // unrotated, unscaled parent at (10,0,0) has to become (11,0,0).
            rootTransform.SetPositionAndRotation(t.Position, t.Rotation);
        }

        // Comes last, so that activation meets a tree with its settings, parent and pose in place.
        RefreshActivation(root);
        return original is SceneObject ? (T)(EngineObject)root : (T)(EngineObject)context.Remap((Component)(EngineObject)original)!;
    }

    private SceneObject CloneTree(SceneObject source, CloneContext context, List<(Component, Component)> pairs)
    {
        var clone = new SceneObject(this, source.LastName, detached: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        // Copies the object's own flag, not its state in the hierarchy, so a child switched off by
        // itself stays off in the clone.
        clone.ActiveSelfFlag = source.ActiveSelfFlag;
        clone.TransformUnchecked.CopyLocalFrom(source.TransformUnchecked);
        context.Add(source, clone);
        context.Add(source.TransformUnchecked, clone.TransformUnchecked);

        foreach (var component in source.ComponentList)
        {
            // The new object already has its transform, which was filled and mapped above.
            // Destroyed components get no copy and no entry in the context.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var copy = CreateComponentInstance(component.GetType());
            copy.Attach(clone, this);
            clone.ComponentList.Add(copy);
            if (copy is Behaviour b)
            {
                b.Hooks = HooksOf(b.GetType());
                // Writes the flag directly, because the Enabled setter would notify the world
                // about a behaviour that is still being built.
                b.EnabledFlag = ((Behaviour)component).EnabledFlag;
            }

            context.Add(component, copy);
            pairs.Add((component, copy));
        }

        foreach (var child in source.TransformUnchecked.ChildList)
        {
            var childClone = CloneTree(child.SceneObjectOrNull!, context, pairs);
            childClone.TransformUnchecked.LinkUnchecked(clone.TransformUnchecked, this);
        }

        return clone;
    }

    private void CopySettings(Component from, Component to, CloneContext context)
    {
        foreach (var field in SettingFields(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), context));
        }
    }

    /// <summary>Engine references into the subtree are remapped; arrays and lists get a copy of their own.</summary>
    private static object? CopyValue(object? value, CloneContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // References to objects outside the subtree are kept, so original and clone share
                // them.
                return context.TryGet(obj, out var clone) ? clone : obj;
            // Elements go through CopyValue too: an array holding a child and an outside object
            // becomes a new array with the child's clone and the same outside object.
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), context), i);
                }

                return copy;
            }

            // Matches List<T> itself only; a class derived from it falls through to the default
            // case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, context));
                }

                return copy;
            }

            default:
                // Value types arrive boxed and are copied on assignment; strings and other
                // reference objects are shared with the original.
                return value;
        }
    }

    /// <summary>Public fields (unless [NonSerialized]) and [Setting] fields, from the type down to the platform bases.</summary>
    private FieldInfo[] SettingFields(Type type)
    {
        if (_settingFields.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var fields = new List<FieldInfo>();
        // Goes up base by base because reflection does not return a base class's private fields
        // from a derived type. Stopping at the platform bases keeps their internal state, such as
        // the flags, out of the copy.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var marked = f.IsDefined(typeof(SettingAttribute), true);
                // Read-only and [NonSerialized] public fields are left out unless they carry
                // [Setting], which is enough by itself.
                var isPublicSetting = f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false);
                if (marked || isPublicSetting)
                {
                    fields.Add(f);
                }
            }
        }

        cached = fields.ToArray();
        _settingFields[type] = cached;
        return cached;
    }
}
