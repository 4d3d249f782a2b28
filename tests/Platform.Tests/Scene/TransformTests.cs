/*
 * Checks the arithmetic of Transform: composing poses through a parent, converting points and
 * directions, reparenting, sibling order and the movement helpers. The pose tests start from Pair,
 * whose parent has an offset, a rotation and a scale at once, so a part left out or applied in the
 * wrong order changes the result. Near compares with a tolerance, because rotations leave rounding
 * errors that an exact comparison would reject.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.ApproximatelyEqual(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    private (Transform Parent, Transform Child) Pair()
    {
        var parent = _h.Spawn("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _h.Spawn("child").Transform;
        // Keeping the local pose leaves the child's rotation and scale at their defaults; keeping
        // the world pose would give it a local pose that cancels the parent's.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void WorldPoseComposesThroughTheParentAndFollowsItsChanges()
    {
        var (parent, child) = Pair();
        // Scale, then rotation, then offset: (0, 0, 1) doubles to (0, 0, 2), the quarter turn
        // makes it (2, 0, 0), and the parent's 10 makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        child.Position = new Vector3(0, 5, 4);
        // The way back: (0, 0, 4) from the parent turns to (-4, 0, 0) and halves to (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.identity;
        Near(new Vector3(0, 0, 1), child.Forward);
    }

    [Fact]
    public void PointsDirectionsAndVectorsGoBothWays()
    {
        var (_, child) = Pair();
        var p = new Vector3(1, 2, 3);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(child.LocalToWorldMatrix.MultiplyPoint3x4(p), child.TransformPoint(p));
        // Directions are rotated but not scaled, so the length stays 1; TransformVector below also
        // scales and gives 2. Neither adds the position.
        Near(new Vector3(1, 0, 0), child.TransformDirection(Vector3.forward));
        Near(Vector3.forward, child.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(2, 0, 0), child.TransformVector(Vector3.forward));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        Assert.True(Matrix4x4.ApproximatelyEqual(Matrix4x4.identity, child.LocalToWorldMatrix * child.WorldToLocalMatrix, 1e-4f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldOrTheLocalPose(bool worldPositionStays)
    {
        var (parent, child) = Pair();
        var before = child.Position;
        var beforeLocal = child.LocalPosition;
        child.SetParent(null, worldPositionStays);
        if (worldPositionStays)
        {
            Near(before, child.Position);
            // With the parent gone, the child's own scale has to hold the 2 it used to inherit.
            Near(new Vector3(2, 2, 2), child.LocalScale);
        }
        else
        {
            Near(beforeLocal, child.Position);
        }

        child.SetParent(parent, worldPositionStays);
        // Both expected values come to (12, 0, 0), but by different routes: one kept the world
        // position, the other reapplied the local (0, 0, 1).
        Near(worldPositionStays ? before : parent.TransformPoint(beforeLocal), child.Position);
    }

    [Fact]
    public void ChildrenAreOrderedAndCyclesAreRefused()
    {
        var root = _h.Spawn("root").Transform;
        var a = _h.Spawn("a", root.SceneObject).Transform;
        var b = _h.Spawn("b", root.SceneObject).Transform;
        var c = _h.Spawn("c", root.SceneObject).Transform;
        c.SetSiblingIndex(0);
        Assert.Equal([c, a, b], root.Children);
        Assert.Equal(2, b.GetSiblingIndex());
        // A negative index is clamped to 0 and gives [b, c, a], whereas GetChild throws when out
        // of range.
        b.SetSiblingIndex(-5);
        Assert.Same(b, root.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        // Hanging root below its own child, or below itself, would make a loop that a walk up the
        // parents could never leave.
        Assert.Throws<ArgumentException>(() => root.SetParent(a));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
        Assert.True(a.IsChildOf(root));
        Assert.Same(root, a.Root);

        root.DetachChildren();
        Assert.Equal(0, root.ChildCount);
        // Detached children join the end of the world's roots in child order, so a is at index 3
        // there.
        Assert.Equal([root, b, c, a], _h.World.Roots.Select(o => o.Transform));
        Assert.Equal(3, a.GetSiblingIndex());
    }

    [Fact]
    public void TranslateRotateLookAtAndRotateAround()
    {
        var t = _h.Spawn("t").Transform;
        t.Rotation = Quaternion.Euler(0, 90, 0);
        t.Translate(Vector3.forward);
        Near(new Vector3(1, 0, 0), t.Position);
        // In world space the transform's own quarter turn is ignored and the step goes along z;
        // the call above used its own axes and went along x.
        t.Translate(Vector3.forward, Space.World);
        Near(new Vector3(1, 0, 1), t.Position);

        t.Rotate(0, -90, 0);
        Near(Vector3.forward, t.Forward);
        t.Rotate(Vector3.up, 90, Space.World);
        Near(Vector3.right, t.Forward);
        Near(new Vector3(0, 90, 0), t.EulerAngles);

        // The target is straight above the position (1, 0, 1), so the view direction is parallel
        // to the up axis, a case where a plain cross product would vanish.
        t.LookAt(new Vector3(1, 5, 1));
        Near(Vector3.up, t.Forward);

        t.Position = new Vector3(1, 0, 0);
        t.Rotation = Quaternion.identity;
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        // The quarter turn about the origin takes +x to -z, and turns the transform itself by the
        // same angle.
        Near(new Vector3(0, 0, -1), t.Position);
        Near(Vector3.right, t.Forward);
    }
}
