/*
 * Prunes mesh collision by handing out the few triangles near a box or a ray, as indices that
 * callers turn into corners with Triangle. The constructor checks and copies its input, computes a
 * box and centre per triangle, and lets Build sort _order into nested ranges while it fills a flat
 * node list whose root is entry 0. Query and QueryRay walk that list from the root with a small
 * stack, skip subtrees whose bounds miss, and copy leaf ranges of _order into the caller's list.
 * No field changes after construction.
 */
using Platform.Maths;

namespace Platform.Physics;

/// <summary>
/// A static triangle soup with a bounding-volume tree, triangles two-sided. Vertices are in the
/// collider's frame, already scaled.
/// </summary>
internal sealed class MeshShape : Shape
{
    /// <summary>
    /// A range of this many triangles or fewer stays one leaf, so a query may report up to three
    /// neighbours whose own bounds miss the box.
    /// </summary>
    private const int LeafSize = 4;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly Node[] _nodes;
    /// <summary>
    /// A permutation of triangle numbers. Build reorders it so that each node owns one contiguous
    /// slice, while _indices keeps the caller's order and triangle numbers stay valid outside.
    /// </summary>
    private readonly int[] _order;
    private readonly Aabb _localBounds;

    private struct Node
    {
        public Aabb Bounds;
        public int Left;  // child index, or -1 for a leaf
        public int Right;
        public int Start; // leaf range in _order
        public int Count;
    }

    public MeshShape(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh collider triangle list has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        }
        foreach (int index in triangles)
        {
            // The unsigned cast turns a negative index into a huge value, so one comparison
            // rejects both ends of the range.
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh collider triangle index {index} is outside its {vertices.Length} vertices.", nameof(triangles));
            }
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])triangles.Clone();
        int count = triangles.Length / 3;
        _order = new int[count];
        for (int i = 0; i < count; i++)
        {
            _order[i] = i;
        }
        var nodes = new List<Node>(Math.Max(1, count / 2));
        var centers = new Vector3[count];
        var boxes = new Aabb[count];
        for (int i = 0; i < count; i++)
        {
            // Triangle reads _vertices and _indices, so both must be assigned before this loop.
            Triangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
            boxes[i] = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            centers[i] = boxes[i].Center;
        }
        if (count > 0)
        {
            Build(nodes, boxes, centers, 0, count);
            _localBounds = nodes[0].Bounds;
        }
        _nodes = nodes.ToArray();
    }

    public int TriangleCount => _order.Length;

    public override ShapeKind Kind => ShapeKind.Mesh;

    public override float Volume => 0f;

    public override Matrix3 UnitInertia => Matrix3.Diagonal(Vector3.zero);

    public override float MinExtent => 0f;

    public void Triangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_indices[3 * i]];
        b = _vertices[_indices[3 * i + 1]];
        c = _vertices[_indices[3 * i + 2]];
    }

    public override Aabb ComputeAabb(in Pose pose)
    {
        if (_nodes.Length == 0)
        {
            // An empty mesh has no bounds to transform, so it yields a zero-size box at its
            // position.
            return new Aabb(pose.Position, pose.Position);
        }
        return BoxShape.AabbOf(_localBounds.Extents, new Pose(pose.TransformPoint(_localBounds.Center), pose.Rotation));
    }

    /// <summary>Triangles whose bounds meet the box (in the mesh frame), written into hits; returns the count found.</summary>
    public int Query(in Aabb box, List<int> hits)
    {
        hits.Clear();
        if (_nodes.Length == 0)
        {
            return 0;
        }
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly Node node = ref _nodes[stack[--top]];
            if (!node.Bounds.Overlaps(box))
            {
                continue;
            }
            if (node.Left < 0)
            {
                // The test is made against the leaf's shared bounds, so the whole slice goes out
                // and callers must do the exact test.
                for (int i = 0; i < node.Count; i++)
                {
                    hits.Add(_order[node.Start + i]);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
        return hits.Count;
    }

    /// <summary>Triangles whose bounds the ray (in the mesh frame) may meet within maxDistance.</summary>
    public int QueryRay(Vector3 origin, Vector3 direction, float maxDistance, float inflate, List<int> hits)
    {
        hits.Clear();
        if (_nodes.Length == 0)
        {
            return 0;
        }
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly Node node = ref _nodes[stack[--top]];
            // Growing each node by inflate lets a caller search for something wider than a thin
            // ray.
            if (!node.Bounds.Expanded(inflate).RayOverlaps(origin, direction, maxDistance))
            {
                continue;
            }
            if (node.Left < 0)
            {
                for (int i = 0; i < node.Count; i++)
                {
                    hits.Add(_order[node.Start + i]);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
        return hits.Count;
    }

    /// <summary>
    /// Returns the node's index in nodes. The count must be at least 1, since the first box seeds
    /// the union.
    /// </summary>
    private int Build(List<Node> nodes, Aabb[] boxes, Vector3[] centers, int start, int count)
    {
        Aabb bounds = boxes[_order[start]];
        for (int i = 1; i < count; i++)
        {
            bounds = Aabb.Union(bounds, boxes[_order[start + i]]);
        }
        int index = nodes.Count;
        // The node is added before its children, which puts the root at 0. It starts as a leaf
        // with Left at -1.
        nodes.Add(new Node { Bounds = bounds, Left = -1, Right = -1, Start = start, Count = count });
        if (count <= LeafSize)
        {
            return index;
        }
        // Split at the median along the longest axis; ties broken by triangle index for a stable tree.
        Vector3 size = bounds.Max - bounds.Min;
        int axis = size.x >= size.y && size.x >= size.z ? 0 : size.y >= size.z ? 1 : 2;
        // Only this node's slice is sorted, so the ranges of its ancestors and siblings keep the
        // same triangles.
        Array.Sort(_order, start, count, Comparer<int>.Create((p, q) =>
        {
            int c = centers[p][axis].CompareTo(centers[q][axis]);
            return c != 0 ? c : p.CompareTo(q);
        }));
        // Five triangles split into 2 and 3. Halving by count keeps the depth logarithmic even
        // when all centres coincide.
        int half = count / 2;
        int left = Build(nodes, boxes, centers, start, half);
        int right = Build(nodes, boxes, centers, start + half, count - half);
        // Node is a struct, so the list hands back a copy that must be stored again once the
        // children are known.
        Node n = nodes[index];
        n.Left = left;
        n.Right = right;
        nodes[index] = n;
        return index;
    }
}
