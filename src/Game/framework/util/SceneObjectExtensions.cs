using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Finding scene objects inside a hierarchy, copying poses and finding tagged objects again by id.
/// Children are always taken in their sibling order; inactive descendants are searched too.
/// </summary>
public static class SceneObjectExtensions
{
    public const string HAS_DEPENDENCY_TAG = "HasDependency";

    /// <summary>The first descendant of that exact name, depth first in pre-order (a child, its whole subtree, then the next child).</summary>
    public static SceneObject? FindChildByName(this SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var child in obj.Transform.Children)
        {
            var o = child.SceneObject;
            if (string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }

            var found = o.FindChildByName(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static SceneObject? FindImmediateChildByName(this SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var child in obj.Transform.Children)
        {
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal))
            {
                return child.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Every descendant in pre-order; the object itself is not included.</summary>
    public static SceneObject[] FindChildren(this SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var all = new List<SceneObject>();
        Collect(obj, all);
        return all.ToArray();

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            foreach (var child in o.Transform.Children)
            {
                into.Add(child.SceneObject);
                Collect(child.SceneObject, into);
            }
        }
    }

    public static SceneObject[] FindChildrenByNameStart(this SceneObject obj, string prefix) =>
        obj.FindChildren().Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public static SceneObject[] FindChildrenByPartialName(this SceneObject obj, string part) =>
        obj.FindChildren().Where(o => o.Name.Contains(part, StringComparison.Ordinal)).ToArray();

    /// <summary>Every active object whose name starts with the prefix, in the order the world lists its objects.</summary>
    public static SceneObject[] FindAllThatStartWith(string prefix) =>
        World.Current.FindObjectsOfType<Transform>()
            .Select(t => t.SceneObject)
            .Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal))
            .ToArray();

    public static SceneObject? FindByName(string name) => SceneObject.Find(name);

    public static SceneObject? FindRootByName(string name) => SceneObject.Find("/" + name);

    public static SceneObject GetRoot(this SceneObject obj) => obj.Transform.Root.SceneObject;

    public static SceneObject? Parent(this SceneObject obj) => obj.Transform.Parent.OrNull()?.SceneObject;

    public static SceneObject? Parent(this Component component) => component.Transform.Parent.OrNull()?.SceneObject;

    /// <summary>The names from the root down joined by "/", without a leading "/".</summary>
    public static string HierachyPathName(this SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>A clone that keeps the source's exact name.</summary>
    public static SceneObject Instantiate(this SceneObject obj)
    {
        var clone = obj.World.Instantiate(obj);
        if (clone.IsAlive())
        {
            clone.Name = obj.Name;
        }

        return clone;
    }

    public static void LocateAt(this SceneObject obj, SceneObject other) => obj.LocateAt(other.Transform);

    public static void LocateAt(this SceneObject obj, Transform other)
    {
        var t = obj.Transform;
        t.SetPositionAndRotation(other.Position, other.Rotation);
        t.LocalScale = other.LocalScale;
    }

    public static void CopyTransform(this SceneObject obj, SceneObject other) => obj.CopyTransform(other.Transform);

    public static void CopyTransform(this SceneObject obj, Transform other)
    {
        obj.Transform.SetParent(other.Parent);
        obj.LocateAt(other);
    }

    public static void ResetTransform(this SceneObject obj)
    {
        var t = obj.Transform;
        t.LocalPosition = Platform.Maths.Vector3.zero;
        t.LocalRotation = Platform.Maths.Quaternion.identity;
        t.LocalScale = Platform.Maths.Vector3.one;
    }

    /// <summary>Destroys the first descendant of that name at the end of the frame.</summary>
    public static void RemoveChild(this SceneObject obj, string name)
    {
        var child = obj.FindChildByName(name);
        if (child is not null)
        {
            obj.World.Destroy(child);
        }
    }

    /// <summary>Tags the object (overwriting its tag) so it can be found again by the id returned.</summary>
    public static int HasDependency(this SceneObject obj)
    {
        obj.Tag = HAS_DEPENDENCY_TAG;
        return obj.InstanceId;
    }

    public static SceneObject? FindDependency(int id) =>
        Array.Find(SceneObject.FindObjectsWithTag(HAS_DEPENDENCY_TAG), o => o.InstanceId == id);

    public static bool HasMesh(this SceneObject obj) =>
        obj.GetComponent<MeshFilter>() is not null || obj.GetComponent<MeshRenderer>() is not null || obj.GetComponent<SkinnedMeshRenderer>() is not null;

    /// <summary>
    /// Gives the object and every descendant that has a mesh a box collider fitted to the mesh's bounds
    /// and a kinematic rigid body.
    /// </summary>
    public static void AddBoxColliders(this SceneObject obj) =>
        AddColliders(obj, o =>
        {
            var box = o.AddComponent<BoxCollider>();
            if (MeshOf(o).OrNull() is { } mesh)
            {
                box.Center = mesh.Bounds.center;
                box.Size = mesh.Bounds.size;
            }
        });

    /// <summary>
    /// The same with a mesh collider over the object's mesh. The convex flag is kept on the collider, but the
    /// platform's mesh collider always collides against the triangles themselves.
    /// </summary>
    public static void AddMeshColliders(this SceneObject obj, bool convex) =>
        AddColliders(obj, o =>
        {
            var collider = o.AddComponent<MeshCollider>();
            collider.Convex = convex;
            if (MeshOf(o).OrNull() is { } mesh)
            {
                collider.SetMesh(mesh.Vertices, mesh.Triangles);
            }
        });

    private static void AddColliders(SceneObject obj, Action<SceneObject> addCollider)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.HasMesh())
        {
            addCollider(obj);

            // one body per object, so a second pass does not stack them
            var body = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            AddColliders(child.SceneObject, addCollider);
        }
    }

    // The mesh a renderer on the object draws: the filter's, else the skinned renderer's.
    private static Mesh? MeshOf(SceneObject obj)
    {
        var mesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
        if (!mesh.IsAlive())
        {
            mesh = obj.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        }

        return mesh.IsAlive() ? mesh : null;
    }

    /// <summary>
    /// Walks <paramref name="other"/>'s children alongside this object's (same index and name, else the first
    /// direct child of that name) and moves under this object every child of other's without a counterpart
    /// whose first collider is not a mesh collider.
    /// </summary>
    public static void StealNonMeshColliders(this SceneObject obj, SceneObject other)
    {
        var stolen = new List<SceneObject>();
        Walk(obj, other, stolen);
        foreach (var child in stolen)
        {
            child.Transform.SetParent(obj.Transform);
        }

        static void Walk(SceneObject mine, SceneObject theirs, List<SceneObject> stolen)
        {
            var children = theirs.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                var counterpart = i < mine.Transform.ChildCount && string.Equals(mine.Transform.GetChild(i).SceneObject.Name, child.Name, StringComparison.Ordinal)
                    ? mine.Transform.GetChild(i).SceneObject
                    : mine.FindImmediateChildByName(child.Name);
                if (counterpart is not null)
                {
                    Walk(counterpart, child, stolen);
                }
                else if (child.GetComponent<Collider>() is { } collider && collider is not MeshCollider)
                {
                    stolen.Add(child);
                }
            }
        }
    }
}
