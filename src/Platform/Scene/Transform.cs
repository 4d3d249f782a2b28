namespace Platform.Scene;

/// <summary>
/// Place of a scene object in the hierarchy and in space. Every scene object has exactly one;
/// it cannot be added, removed or destroyed on its own.
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Transform? Parent
    {
        get
        {
            ThrowIfDestroyed();
            return _parent;
        }
        set => SetParent(value, true);
    }

    public int ChildCount
    {
        get
        {
            ThrowIfDestroyed();
            return _children.Count;
        }
    }

    /// <summary>The children in order; a foreach over them allocates nothing.</summary>
    public ChildList Children
    {
        get
        {
            ThrowIfDestroyed();
            return new ChildList(_children);
        }
    }

    /// <summary>Makes room for this many children, so parenting them later grows nothing (an anchor a camera rides).</summary>
    public void ReserveChildren(int count)
    {
        ThrowIfDestroyed();
        _children.EnsureCapacity(count);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            ThrowIfDestroyed();
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    internal Transform? ParentUnchecked => _parent;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>
    /// Moves the object under a new parent (null: to the roots), as the last child. With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new ObjectDestroyedException(parent);
            }

            if (!ReferenceEquals(parent.WorldOrNull, WorldOrNull))
            {
                throw new ArgumentException("A parent must belong to the same world.", nameof(parent));
            }

            for (var t = parent; t is not null; t = t._parent)
            {
                if (ReferenceEquals(t, this))
                {
                    throw new ArgumentException($"'{parent.Name}' is '{Name}' or one of its descendants and cannot become its parent.", nameof(parent));
                }
            }
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (SceneObjectOrNull!.Destroying || parent?.SceneObjectOrNull!.Destroying == true)
        {
            throw new InvalidOperationException($"Cannot move '{Name}' in the hierarchy while it or its new parent is being destroyed.");
        }

        var world = World;
        CapturePose(worldPositionStays, out var pose);
        Unlink(world);
        _parent = parent;
        if (parent is null)
        {
            world.AddRoot(SceneObjectOrNull!);
        }
        else
        {
            parent._children.Add(this);
        }

        RestorePose(worldPositionStays, pose);
        world.RefreshActivation(SceneObjectOrNull!);
    }

    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        return _parent is null ? World.RootIndex(SceneObjectOrNull!) : _parent._children.IndexOf(this);
    }

    /// <summary>Moves the object among its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent is null)
        {
            World.SetRootIndex(SceneObjectOrNull!, index);
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the roots, keeping their world poses.</summary>
    public void DetachChildren()
    {
        ThrowIfDestroyed();
        while (_children.Count > 0)
        {
            _children[0].SetParent(null, true);
        }
    }

    public bool IsChildOf(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ThrowIfDestroyed();
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A descendant by a path of child names ("a/b"), inactive ones included; null when missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDestroyed();
        // Walks the path's parts in place: a per-frame lookup of a missing child allocates nothing.
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in t._children)
            {
                if (part.SequenceEqual(child.SceneObjectOrNull!.LastName))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>The first descendant with the name, depth first (this transform excluded, inactive ones included).</summary>
    public Transform? FindInDescendants(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        foreach (var child in _children)
        {
            if (string.Equals(child.SceneObjectOrNull!.LastName, name, StringComparison.Ordinal))
            {
                return child;
            }

            var found = child.FindInDescendants(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes this transform from its parent's children or from the world's roots.</summary>
    internal void Unlink(World world)
    {
        if (_parent is null)
        {
            world.RemoveRoot(SceneObjectOrNull!);
        }
        else
        {
            _parent._children.Remove(this);
        }
    }

    /// <summary>Links a clone under its parent without any hooks; the caller refreshes activation.</summary>
    internal void LinkUnchecked(Transform? parent, World world)
    {
        _parent = parent;
        if (parent is null)
        {
            world.AddRoot(SceneObjectOrNull!);
        }
        else
        {
            parent._children.Add(this);
        }

        MarkWorldDirty();
    }
}

/// <summary>A read-only view of a transform's children with an enumerator that is a struct.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _children;

    internal ChildList(List<Transform> children) => _children = children;

    public int Count => _children.Count;

    public Transform this[int index] => _children[index];

    public List<Transform>.Enumerator GetEnumerator() => _children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _children.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _children.GetEnumerator();
}
