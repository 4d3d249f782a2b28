/*
 * Pins down how extension methods on scene objects, strings, arrays, lists, string dictionaries,
 * colours and cameras behave, together with a few easing curves. The classes that touch the scene,
 * the preferences or the data folder each own a GameWorld, put objects or values into it, call the
 * extension and then read the result back from the objects. Several searches are static and take
 * no world, so they rely on the GameWorld being alive while they run. The dictionary and colour
 * classes hold no state and build their input inside each test. Destruction and physics results
 * show only after _w.Step().
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.util;

public sealed class SceneObjectExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and names such as "root" can be reused between tests. Dispose ends that world afterwards.
    /// </summary>
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void NameSearchIsDepthFirstInPreOrderAndImmediateSearchStaysAtTheChildren()
    {
        var root = _w.Spawn("root");
        var a = _w.Spawn("A", root);
        var grandchild = _w.Spawn("N", a);
        var b = _w.Spawn("N", root);
        // A is switched off before the searches, so the results below also show that inactive
        // objects and their children are still searched and listed.
        a.SetActive(false);

        // Two objects are named "N". A's subtree is walked to its end before root's next child, so
        // the deeper one is met first; the immediate search skips that level and gives b.
        Assert.Same(grandchild, root.FindChildByName("N"));
        Assert.Same(b, root.FindImmediateChildByName("N"));
        // The search begins below the object it is called on, so root does not find itself.
        Assert.Null(root.FindChildByName("root"));
        Assert.Equal([a, grandchild, b], root.FindChildren());
    }

    [Fact]
    public void NamePartsAndPrefixesFollowTheOrderOfAllChildren()
    {
        var root = _w.Spawn("root");
        var one = _w.Spawn("Locator_1", root);
        var inner = _w.Spawn("Box", one);
        var two = _w.Spawn("Locator_2", root);
        // This one has no parent, so the search below root must leave it out while the static
        // search over the scene must include it.
        _w.Spawn("Locator_3");

        Assert.Equal([one, two], root.FindChildrenByNameStart("Locator_"));
        Assert.Equal([inner], root.FindChildrenByPartialName("ox"));
        Assert.Equal(["Locator_1", "Locator_2", "Locator_3"], SceneObjectExtensions.FindAllThatStartWith("Locator_").Select(o => o.Name));
    }

    [Fact]
    public void PathsParentsAndRoots()
    {
        var root = _w.Spawn("Menu");
        var child = _w.Spawn("Panel", root);
        var leaf = _w.Spawn("Button", child);

        Assert.Equal("Menu", root.HierachyPathName());
        Assert.Equal("Menu/Panel", child.HierachyPathName());
        Assert.Same(root, leaf.GetRoot());
        Assert.Same(child, leaf.Parent());
        Assert.Same(child, leaf.Transform.Parent());
        Assert.Null(root.Parent());
        Assert.Same(root, SceneObjectExtensions.FindRootByName("Menu"));
        // An object called "Panel" exists, but it has a parent, so a search limited to roots gives
        // null.
        Assert.Null(SceneObjectExtensions.FindRootByName("Panel"));
        // A slash path need not begin at a root: "Panel/Button" is found although Panel itself
        // lies under Menu.
        Assert.Same(leaf, SceneObjectExtensions.FindByName("Panel/Button"));
    }

    [Fact]
    public void AnInstantiatedCloneKeepsTheExactName()
    {
        var source = _w.Spawn("Ball");
        _w.Spawn("Trail", source);

        var clone = source.Instantiate();

        Assert.NotSame(source, clone);
        // The clone's name gets no suffix, so a lookup by name matches the clone as well as its
        // source.
        Assert.Equal("Ball", clone.Name);
        Assert.NotNull(clone.FindImmediateChildByName("Trail"));
    }

    [Fact]
    public void LocateAtCopiesWorldPoseAndLocalScaleAndCopyTransformReparentsFirst()
    {
        var holder = _w.Spawn("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var target = _w.Spawn("target", holder);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        target.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        var mover = _w.Spawn("mover");

        mover.LocateAt(target);
        // The holder is at (10, 0, 0) without rotation or scale, so the target's local (1, 2, 3)
        // is (11, 2, 3) in the world. The mover takes that world position but stays without a
        // parent.
        Assert.True(Vector3.ApproximatelyEqual(new Vector3(11, 2, 3), mover.Transform.Position));
        Assert.Null(mover.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), mover.Transform.LocalScale);

        // LocateAt has already given the mover the target's world pose. Without a reset the checks
        // below could pass on those leftovers rather than on what CopyTransform does.
        mover.ResetTransform();
        mover.CopyTransform(target.Transform);
        Assert.Same(holder.Transform, mover.Transform.Parent);
        // The local position equals the target's own because the mover now sits under the same
        // holder. With the world value (11, 2, 3) left in the local position it would stand at x =
        // 21.
        Assert.True(Vector3.ApproximatelyEqual(new Vector3(1, 2, 3), mover.Transform.LocalPosition));
        Assert.True(Quaternion.ApproximatelyEqual(target.Transform.Rotation, mover.Transform.Rotation));
    }

    [Fact]
    public void ADependencyIsTaggedAndFoundAgainByItsId()
    {
        var o = _w.Spawn("Door");
        // The tag is set beforehand to show that HasDependency overwrites an existing one, here
        // "Goal".
        o.Tag = "Goal";
        var id = o.HasDependency();

        Assert.Equal("HasDependency", o.Tag);
        Assert.Same(o, SceneObjectExtensions.FindDependency(id));
        Assert.Null(SceneObjectExtensions.FindDependency(id + 1000));
    }

    /// <summary>
    /// An object moves only if it carries a collider other than a mesh collider and mine has no
    /// counterpart for it. Hand stays because mine already has Arm/Hand, Wall stays for its mesh
    /// collider and Empty because it has no collider. Pad and Door move.
    /// </summary>
    [Fact]
    public void NonMeshCollidersWithoutACounterpartAreStolenUnderTheObject()
    {
        var mine = _w.Spawn("mine");
        _w.Spawn("Hand", _w.Spawn("Arm", mine));
        var other = _w.Spawn("other");
        var arm = _w.Spawn("Arm", other);
        _w.Spawn("Hand", arm).AddComponent<BoxCollider>();
        var pad = _w.Spawn("Pad", arm);
        pad.AddComponent<BoxCollider>();
        var door = _w.Spawn("Door", other);
        door.AddComponent<SphereCollider>();
        var wall = _w.Spawn("Wall", other);
        wall.AddComponent<MeshCollider>();
        var empty = _w.Spawn("Empty", other);

        mine.StealNonMeshColliders(other);

        // Pad came from other's Arm, yet it lands directly under mine and not under mine's own
        // Arm.
        Assert.Same(mine.Transform, pad.Transform.Parent);
        Assert.Same(mine.Transform, door.Transform.Parent);
        Assert.Same(other.Transform, wall.Transform.Parent);
        Assert.Same(other.Transform, empty.Transform.Parent);
        Assert.Equal(["Hand"], arm.FindChildren().Select(o => o.Name));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("collider", false)]
    [InlineData("filter", true)]
    [InlineData("renderer", true)]
    [InlineData("skinned", true)]
    public void HasMeshLooksForAFilterOrEitherMeshRenderer(string part, bool expected)
    {
        var o = _w.Spawn("o");
        // The cast on the first arm gives the switch a common type for its different components.
        // The result is discarded because only adding the component matters, and the empty string
        // adds nothing.
        _ = part switch
        {
            "collider" => (Component?)o.AddComponent<BoxCollider>(),
            "filter" => o.AddComponent<MeshFilter>(),
            "renderer" => o.AddComponent<MeshRenderer>(),
            "skinned" => o.AddComponent<SkinnedMeshRenderer>(),
            _ => null,
        };
        Assert.Equal(expected, o.HasMesh());
    }

    // root (filter, box mesh) > plain > leaf (skinned, quad mesh); plain has no mesh
    private (SceneObject Root, SceneObject Plain, SceneObject Leaf) MeshTree()
    {
        var root = _w.Spawn("root");
        var box = new Mesh { Vertices = [new(-1, 0, -2), new(3, 1, 2), new(1, 4, 0)], Triangles = [0, 1, 2] };
        root.AddComponent<MeshFilter>().SharedMesh = box;
        root.AddComponent<MeshRenderer>();
        var plain = _w.Spawn("plain", root);
        var leaf = _w.Spawn("leaf", plain);
        var quad = new Mesh { Vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        leaf.AddComponent<SkinnedMeshRenderer>().SharedMesh = quad;
        return (root, plain, leaf);
    }

    [Fact]
    public void BoxCollidersFitEachMeshAndComeWithAKinematicBody()
    {
        var (root, plain, leaf) = MeshTree();

        // Called twice on purpose: each call adds another box collider to an object with a mesh,
        // but a kinematic body that is already there is used again, hence two boxes and one
        // Rigidbody below.
        root.AddBoxColliders();
        root.AddBoxColliders();

        var box = root.GetComponent<BoxCollider>()!;
        // The mesh spans x -1 to 3, y 0 to 4 and z -2 to 2. The midpoints give the centre (1, 2,
        // 0) and the extents give the size (4, 4, 4).
        Assert.Equal(new Vector3(1, 2, 0), box.Center);
        Assert.Equal(new Vector3(4, 4, 4), box.Size);
        var leafBox = leaf.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 1, 0), leafBox.Center);
        // The quad lies flat in the z = 0 plane, so its box keeps a depth of zero instead of being
        // padded.
        Assert.Equal(new Vector3(2, 2, 0), leafBox.Size);
        // An object without a mesh gets neither collider nor body, but the walk still goes through
        // it to reach leaf.
        Assert.Null(plain.GetComponent<Collider>());
        Assert.Null(plain.GetComponent<Rigidbody>());
        foreach (var o in new[] { root, leaf })
        {
            Assert.Equal(2, o.GetComponents<BoxCollider>().Length);
            Assert.True(Assert.Single(o.GetComponents<Rigidbody>()).IsKinematic);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshCollidersTakeEachMeshAndKeepTheConvexFlag(bool convex)
    {
        var (root, plain, leaf) = MeshTree();

        root.AddMeshColliders(convex);

        var collider = root.GetComponent<MeshCollider>()!;
        Assert.Equal(convex, collider.Convex);
        Assert.Equal([new(-1, 0, -2), new(3, 1, 2), new(1, 4, 0)], collider.Vertices);
        Assert.Equal([0, 1, 2], collider.Triangles);
        Assert.Equal([0, 1, 2, 0, 2, 3], leaf.GetComponent<MeshCollider>()!.Triangles);
        Assert.Null(plain.GetComponent<Collider>());
        Assert.True(leaf.GetComponent<Rigidbody>()!.IsKinematic);

        // the collider's world bounds come from the mesh once the physics has run
        root.Transform.Position = new Vector3(10, 0, 0);
        // The step lets the physics pick up the new position. The mesh centre (1, 2, 0) moved by
        // (10, 0, 0) gives the expected (11, 2, 0).
        _w.Step();
        Assert.Equal(new Vector3(11, 2, 0), collider.Bounds.center);
    }

    [Fact]
    public void RemoveChildDestroysTheFoundDescendantAtTheEndOfTheFrame()
    {
        var root = _w.Spawn("root");
        var doomed = _w.Spawn("X", _w.Spawn("A", root));
        // X is two levels down, so the removal searches all descendants. The second call shows
        // that a name nobody has is ignored without an exception.
        root.RemoveChild("X");
        root.RemoveChild("nobody");
        // Destruction is deferred, so the object is still alive for the rest of the current frame
        // and goes during the step.
        Assert.False(doomed.IsDestroyed);
        _w.Step();
        Assert.True(doomed.IsDestroyed);
    }
}

public sealed class StringExtensionTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An ampersand that comes out of decoding is not decoded again: "&amp;amp;quot;" stops at
    /// "&amp;quot;" and never becomes a quotation mark. Numeric entities and "&amp;lt;" pass
    /// unchanged. Of the link only the characters "&lt;a" are dropped, while the attribute and the
    /// closing tag stay.
    /// </summary>
    [Theory]
    [InlineData("It\u2019s", "It's")]
    [InlineData("Wait\u2026", "Wait...")]
    [InlineData("a\u2013b\u2014c\u2015d\u2017e", "a-b-c-d_e")]
    [InlineData("\u2018x\u201A\u201By\u201C\u201D\u201E\u2032\u2033", "'x,'y\"\"\"'\"")]
    [InlineData("&quot;hi&quot; &apos;s", "\"hi\" 's")]
    [InlineData("&amp;amp;", "&amp;")]
    [InlineData("&#39;&lt;", "&#39;&lt;")]
    [InlineData("<a href=\"x\">link</a>", " href=\"x\">link</a>")]
    [InlineData("&amp;quot;", "&quot;")]
    public void SanitizeReplacesTypographicCharactersAndDecodesEachEntityOnce(string text, string expected) =>
        Assert.Equal(expected, text.Sanitize());

    [Fact]
    public void LoadTellsAMissingKeyFromAStoredEmptyText()
    {
        Assert.Null("never".Load());
        Assert.False("never".SaveExists());

        // Save is called on the value and takes the key, whereas Load and SaveExists are called on
        // the key. Swapping the two compiles, since both are strings.
        string.Empty.Save("empty");
        "42".SaveAsPlayerPref("answer");

        // A stored empty text comes back as an empty string and not as null, so null alone means
        // that the key was never saved.
        Assert.Equal(string.Empty, "empty".Load());
        Assert.True("empty".SaveExists());
        Assert.Equal("42", "answer".LoadAsPlayerPref());
        Assert.Equal("42", _w.Prefs.GetString("answer"));
    }

    [Fact]
    public void Utf8FilesAreWrittenWithoutAByteOrderMarkAndAMissingFileLoadsAsNull()
    {
        var path = Path.Combine(_w.Harness.DataFolder, "notes", "a.txt");
        Assert.Null(path.LoadAsUTF8());

        "longer text".SaveAsUTF8(path);
        "é".SaveAsUTF8(path);

        // The second save replaces the longer first text completely. The two bytes are the UTF-8
        // form of "é", so this exact match rules out both a leading byte order mark and leftovers
        // of the earlier content.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
        Assert.Equal("é", path.LoadAsUTF8());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void RemoveAtOutOfRangeGivesTheVerySameArray(int index)
    {
        int[] array = [1, 2, 3];
        // Out of range means no copy: the caller gets its own array back, so a later write through
        // the result would change the input too. The rows test one below the first index and one
        // past the last.
        Assert.Same(array, array.RemoveAt(index));
    }

    [Theory]
    [InlineData(0, new[] { 2, 3 })]
    [InlineData(1, new[] { 1, 3 })]
    [InlineData(2, new[] { 1, 2 })]
    public void RemoveAtInRangeGivesANewShorterArray(int index, int[] expected) =>
        Assert.Equal(expected, new[] { 1, 2, 3 }.RemoveAt(index));

    /// <summary>
    /// For three elements the index is limited to 0 through 3. So 99 becomes 3 and appends, -5
    /// becomes 0 and puts the value in front, and 1 inserts before the second element.
    /// </summary>
    [Theory]
    [InlineData(99, new[] { 1, 2, 3, 9 })]
    [InlineData(-5, new[] { 9, 1, 2, 3 })]
    [InlineData(1, new[] { 1, 9, 2, 3 })]
    public void InsertBeforeClampsTheIndex(int index, int[] expected) =>
        Assert.Equal(expected, new[] { 1, 2, 3 }.InsertBefore(index, 9));

    [Fact]
    public void ArrayHelpers()
    {
        string?[] array = ["a", null, "b"];
        Assert.Equal(new string?[] { "a", null, "b", "c" }, array.Append("c"));
        Assert.Equal(2, array.IndexOf("b"));
        // Null is a value that can be searched for, so it finds the null element at index 1 rather
        // than giving -1.
        Assert.Equal(1, array.IndexOf(null));
        Assert.Equal(-1, array.IndexOf("z"));
        Assert.True(array.Contains("a"));
        Assert.Equal("a", array.First());
        Assert.Equal("b", new List<string?>(array).Last());
    }

    [Fact]
    public void FirstLastAndRandomNonNullElementRefuseAnEmptyList()
    {
        // These three throw on an empty list, unlike RandomElement and PopRandomElement, which
        // answer with the type's default value.
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().First());
        Assert.Throws<InvalidOperationException>(() => new List<int>().Last());
        Assert.Throws<InvalidOperationException>(() => Array.Empty<string>().RandomNonNullElement());
    }

    [Fact]
    public void RandomPicksGiveTheEmptyValueForEmptyListsAndDoNotSkipNulls()
    {
        Assert.Null(new List<string>().RandomElement());
        Assert.Equal(0, Array.Empty<int>().RandomElement());
        Assert.Null(new List<string>().PopRandomElement());

        string?[] onlyNull = [null];
        // A list holding only null is not empty, so this call returns the null element instead of
        // throwing.
        Assert.Null(onlyNull.RandomNonNullElement());

        var list = new List<int> { 1, 2, 3, 4 };
        var popped = new List<int>();
        // The loop ends because each pop also removes the element it returns. Sorting the popped
        // values then shows that each number came out exactly once, whatever the order.
        while (list.Count > 0)
        {
            popped.Add(list.PopRandomElement());
        }

        Assert.Equal([1, 2, 3, 4], popped.Order());
    }

    [Fact]
    public void RandomElementDrawsEveryIndex()
    {
        int[] array = [0, 1, 2];
        // With even, independent draws, 60 picks miss one given index with a chance of (2/3)^60.
        // For the three indices together that is below one in ten billion, so a failure points to
        // an index that is not drawn.
        var seen = Enumerable.Range(0, 60).Select(_ => array.RandomElement()).ToHashSet();
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void SelectionSortSwapsWheneverEvalIsFalseSoEqualElementsSwap()
    {
        var list = new List<(int Key, string Tag)> { (2, "a"), (1, "b"), (2, "c"), (1, "d") };
        list.SelectionSort((x, y) => x.Key < y.Key);
        // Comparing each position with all later ones and swapping on false gives: a-b swap, b-d
        // swap on equal keys, then a-c, c-b and a-c swap. The order ends as d, b, c, a, so a
        // strict comparison does not keep equal elements in their order.
        Assert.Equal(["d", "b", "c", "a"], list.Select(e => e.Tag));

        int[] array = [3, 1, 2];
        array.SelectionSort((x, y) => x <= y);
        Assert.Equal([1, 2, 3], array);
    }
}

public sealed class HashtableExtensionTests
{
    [Fact]
    public void MissingKeysReadAsZeroOrEmptyAndSmartAddStartsFromThem()
    {
        var table = new Dictionary<string, string>();
        Assert.Equal(0, table.AsInt("points"));
        Assert.Equal(0f, table.AsFloat("points"));
        Assert.Equal(string.Empty, table.AsString("points"));
        Assert.Equal(0, table.AsInt(null));

        // The missing key counts as 0, so the first add stores "5". The second parses that text
        // and adds as a number, giving "10" and not "55"; string values are joined instead.
        table.SmartAdd("points", 5);
        Assert.Equal("5", table["points"]);
        table.SmartAdd("points", 5);
        Assert.Equal("10", table["points"]);

        table.SmartAdd("log", "a");
        table.SmartAdd("log", "b");
        Assert.Equal("ab", table["log"]);

        table.SmartSet(null, 3);
        // Only "points" and "log" are there: writing under a null key is ignored, and the earlier
        // reads of missing keys added no entries.
        Assert.Equal(2, table.Count);
    }

    /// <summary>
    /// Seven significant digits lose the fraction of 1234567.8, which rounds up to 1234568. Very
    /// small values switch to exponent form, so stored text may contain an E.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e-8f, "1E-08")]
    public void FloatsAreStoredAsGeneralTextOfAtMostSevenDigits(float value, string expected)
    {
        var table = new Dictionary<string, string>();
        table.SmartSet("f", value);
        Assert.Equal(expected, table["f"]);
    }

    /// <summary>
    /// An int read takes whole numbers only: "2.5" gives 0 and is not cut to 2. 99999999999 is
    /// above the int limit of 2147483647 and also gives 0, while the float read accepts both.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f)]
    [InlineData("-3", -3, -3f)]
    [InlineData("2.5", 0, 2.5f)]
    [InlineData("abc", 0, 0f)]
    [InlineData("", 0, 0f)]
    [InlineData("99999999999", 0, 99999999999f)]
    public void TextThatIsNotANumberReadsAsZero(string text, int asInt, float asFloat)
    {
        var table = new Dictionary<string, string> { ["k"] = text };
        Assert.Equal(asInt, table.AsInt("k"));
        Assert.Equal(asFloat, table.AsFloat("k"));
    }
}

public sealed class ColourAndCurveTests
{
    /// <summary>
    /// Going to HSV and back rounds in float arithmetic, so colours are compared within a small
    /// tolerance.
    /// </summary>
    private static void Near(Color expected, Color actual) =>
        Assert.True(Color.ApproximatelyEqual(expected, actual, 1e-5f), $"expected {expected}, got {actual}");

    /// <summary>
    /// Hue is a fraction of a full turn: green is 1/3, and orange at 30 degrees is 30/360 = 0.0833.
    /// Grey has no hue of its own and reads as hue 0 with saturation 0. Alpha passes through both
    /// conversions.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 0.3333333f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 0.6666667f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 0.8333333f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 0.5f, 0f, 0.08333334f, 1f, 1f)]
    public void RgbToHsvAndBack(float r, float g, float b, float h, float s, float v)
    {
        var hsv = new Color(r, g, b, 0.5f).ToHSV();
        Assert.Equal(h, hsv.h, 5);
        Assert.Equal(s, hsv.s, 5);
        Assert.Equal(v, hsv.v, 5);
        Assert.Equal(0.5f, hsv.a);
        Near(new Color(r, g, b, 0.5f), hsv.ToRGB());
    }

    [Fact]
    public void AHueOfOneIsRedAndTheDefaultHsvIsOpaqueRed()
    {
        Assert.Equal(Color.red, new ColorHSV(1f, 1f, 1f, 1f).ToRGB());
        Assert.Equal(Color.red, new ColorHSV().ToRGB());
    }

    [Fact]
    public void ARedBlueBlendPassesThroughMagentaTheShortWayRound()
    {
        var mid = ColorExtensions.HSVLerp(Color.red, 0.5f, Color.blue);
        // Red is at hue 0 and blue at 2/3. The short way goes down by 1/3 across the wrap, so its
        // middle is 1 - 1/6 = 5/6, which is magenta. The long way would pass green at 1/3.
        Assert.Equal(5f / 6f, mid.ToHSV().h, 5);
        Near(Color.magenta, mid);
        Near(Color.red, ColorExtensions.HSVLerp(Color.red, 0f, Color.blue));
        Near(Color.blue, ColorExtensions.HSVLerp(Color.red, 1f, Color.blue));
    }

    [Fact]
    public void AHalfTurnBlendGoesTowardIncreasingHue()
    {
        // red (0) to cyan (0.5): the hue climbs through yellow, not down through magenta
        var quarter = ColorExtensions.HSVLerp(Color.red, 0.5f, Color.cyan);
        Assert.Equal(0.25f, quarter.ToHSV().h, 5);
    }

    /// <summary>
    /// Degrees are divided by 360 before being added: -30 gives -0.0833, which wraps to 0.9167, and
    /// 720 is two full turns that leave the hue where it was.
    /// </summary>
    [Theory]
    [InlineData(0f, -30f, 0.9166667f)]
    [InlineData(0.5f, 90f, 0.75f)]
    [InlineData(0.9f, 720f, 0.9f)]
    public void ShiftHueTurnsByDegreesAndWraps(float h, float delta, float expected)
    {
        var hsv = new ColorHSV(h, 1f, 1f, 1f);
        hsv.ShiftHue(delta);
        Assert.Equal(expected, hsv.h, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.999f)]
    public void EaseWithOnlyTheLinearStageIsTheIdentity(float t) => Assert.Equal(t, MathUtils.Ease(t, 0f, 1f));

    [Theory]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void EaseRunsFromZeroToOneAndNeverFallsBack(float k1, float k2)
    {
        Assert.Equal(0f, MathUtils.Ease(0f, k1, k2), 5);
        Assert.Equal(1f, MathUtils.Ease(1f, k1, k2), 5);
        // Holds the last sampled value, so each sample is compared with its neighbour and even a
        // small dip anywhere in the curve fails.
        var previous = 0f;
        for (var t = 0.01f; t < 1f; t += 0.01f)
        {
            var f = MathUtils.Ease(t, k1, k2);
            Assert.True(f >= previous, $"Ease({t}) = {f} fell below {previous}");
            previous = f;
        }
    }

    [Fact]
    public void ElasticEaseOutOvershootsThenSettles()
    {
        Assert.Equal(0f, Tweens.rpElasticEaseOut(0f));
        Assert.Equal(1f, Tweens.rpElasticEaseOut(1f));
        // The curve goes beyond its target early on, so code that uses it must cope with values
        // above 1. At 0.9 it is back to 1 within two decimals.
        Assert.True(Tweens.rpElasticEaseOut(0.15f) > 1f);
        Assert.Equal(1f, Tweens.rpElasticEaseOut(0.9f), 2);
    }
}

public sealed class CameraExtensionTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void AnOrthographicOffsetMovesByPixelsOnScreenAndUnitsInDepth()
    {
        var camera = _w.Spawn("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // The orthographic size is half the view's height, so a size of 5 shows 10 units over the
        // full pixel height.
        float unitsPerPixel = 10f / camera.PixelHeight;

        var moved = camera.OffsetInScreenSpace(new Vector3(1, 2, 8), new Vector3(20, -40, 3));

        // The camera is not rotated, so screen axes match world axes: 20 pixels right, 40 pixels
        // down, and a depth of 8 + 3 = 11, which is never scaled by pixels.
        Near(new Vector3(1 + (20 * unitsPerPixel), 2 - (40 * unitsPerPixel), 11), moved);
    }

    [Fact]
    public void APerspectiveOffsetLandsOnTheShiftedScreenPointAndNoCameraLeavesThePosition()
    {
        var camera = _w.Spawn("cam").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(3, 1, -4), Quaternion.Euler(10, 30, 0));
        var position = new Vector3(5, 2, 6);
        var offset = new Vector3(25, -15, 2);

        var moved = camera.OffsetInScreenSpace(position, offset);

        // With a tilted perspective camera a pixel offset follows no world axis, so both points
        // are compared in screen space, where the z part is the depth.
        Near(camera.WorldToScreenPoint(position) + offset, camera.WorldToScreenPoint(moved));
        Near(position, camera.OffsetInScreenSpace(position, Vector3.zero));
        // Extension methods can be called on null. Without a camera the position comes back
        // exactly as given, whatever the offset.
        Assert.Equal(position, ((Camera?)null).OffsetInScreenSpace(position, offset));
    }
}
