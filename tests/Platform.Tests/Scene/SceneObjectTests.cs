/*
 * Pins down how objects are found, tagged, layered, activated, kept and destroyed in a World, and
 * how services and systems attach to it. The lookup tests share the tree from BuildTree, whose
 * repeated names and inactive branch make order and activity matter; PathOf turns a result back
 * into a path, since a name alone would not tell which object was found. The other tests spawn a
 * few objects of their own. Where hooks matter, a Trace is installed first and cleared after the
 * setup, so its entries cover just the steps under test.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class SceneObjectTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// menu            (root)
    ///   panel
    ///     button      tag "Tap"
    ///   hidden        (inactive)
    ///     button
    /// game            (root)
    ///   menu
    ///     panel
    ///       button    tag "Tap"
    /// </summary>
    private (SceneObject Menu, SceneObject Button, SceneObject Hidden, SceneObject GameButton) BuildTree()
    {
        // The spawn order matters: menu comes before game, and the lookups by bare name and by tag
        // expect the match under the first root.
        var menu = _h.Spawn("menu");
        var panel = _h.Spawn("panel", menu);
        var button = _h.Spawn("button", panel);
        button.Tag = "Tap";
        var hidden = _h.Spawn("hidden", menu);
        _h.Spawn("button", hidden);
        // Switches off the branch, not its button: that button is inactive in the hierarchy
        // through its parent alone.
        hidden.SetActive(false);
        var game = _h.Spawn("game");
        var innerMenu = _h.Spawn("menu", game);
        var innerPanel = _h.Spawn("panel", innerMenu);
        var gameButton = _h.Spawn("button", innerPanel);
        gameButton.Tag = "Tap";
        return (menu, button, hidden, gameButton);
    }

    /// <summary>
    /// A leading slash ties the path to a root, so "/panel" fails while "menu" and "/menu" agree.
    /// Names are case-sensitive, and an inactive object is not found, nor one below it. An empty
    /// query or a lone slash gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("menu", "menu")]
    [InlineData("/menu", "menu")]
    [InlineData("button", "menu/panel/button")]
    [InlineData("menu/panel/button", "menu/panel/button")]
    [InlineData("/menu/panel/button", "menu/panel/button")]
    [InlineData("/game/menu/panel/button", "game/menu/panel/button")]
    [InlineData("game/menu", "game/menu")]
    [InlineData("/panel", null)]
    [InlineData("hidden", null)]
    [InlineData("menu/hidden/button", null)]
    [InlineData("Menu", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void FindMatchesActiveObjectsByNameRootOrPath(string query, string? expectedPath)
    {
        BuildTree();
        var found = _h.World.Find(query);
        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
    }

    [Fact]
    public void ComponentsInChildrenIntoAListAreAddedAfterWhatItHeldAsTheArrayFormFindsThem()
    {
        var (menu, _, hidden, _) = BuildTree();
        // The list starts with an element so that a call that cleared it, or inserted in front,
        // would fail the comparison.
        var transforms = new List<Transform> { hidden.Transform };
        menu.GetComponentsInChildren(transforms);
        Assert.Equal([hidden.Transform, .. menu.GetComponentsInChildren<Transform>()], transforms);

        // Needed because the call appends; without it the earlier transforms would still be
        // counted.
        transforms.Clear();
        menu.GetComponentsInChildren(transforms, includeInactive: true);
        Assert.Equal(menu.GetComponentsInChildren<Transform>(includeInactive: true), transforms);
        // Menu, panel, its button, hidden and the button below hidden: the object itself counts,
        // as do inactive ones.
        Assert.Equal(5, transforms.Count);
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        // Walks from the object up to its root, inserting each name in front, so the result reads
        // from the root down.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            parts.Insert(0, t.Name);
        }

        return string.Join("/", parts);
    }

    [Fact]
    public void TransformSearchesIncludeInactiveChildren()
    {
        var (menu, _, hidden, _) = BuildTree();
        Assert.Same(hidden.Transform.GetChild(0), menu.Transform.Find("hidden/button"));
        // Empty segments are skipped, so doubled and trailing slashes do not change the match.
        Assert.Same(hidden.Transform.GetChild(0), menu.Transform.Find("hidden//button/"));
        Assert.Null(menu.Transform.Find("panel/missing"));
        Assert.Equal(["panel", "hidden"], menu.Transform.Children.Select(c => c.Name));
        // Two descendants are called button; the one under panel wins because panel is the earlier
        // child.
        Assert.Equal("panel", menu.Transform.FindInDescendants("button")!.Parent!.Name);
        // The search leaves out its starting transform, which is itself called menu.
        Assert.Null(menu.Transform.FindInDescendants("menu"));
    }

    [Fact]
    public void FindByTagIdAndType()
    {
        var (menu, button, hidden, gameButton) = BuildTree();
        Assert.Same(button, _h.World.FindWithTag("Tap"));
        Assert.Equal([button, gameButton], _h.World.FindObjectsWithTag("Tap"));
        Assert.Null(_h.World.FindWithTag("None"));
        // A component can be looked up by its own id and comes back as that component, not as its
        // object.
        Assert.Same(button.Transform, _h.World.FindById(button.Transform.InstanceId));

        // This Plain lies in the inactive branch and comes first in search order, so a search that
        // forgot to skip inactive objects would return it instead of gamePlain.
        var hiddenPlain = hidden.Transform.GetChild(0).SceneObject.AddComponent<Plain>();
        var gamePlain = gameButton.AddComponent<Plain>();
        Assert.Same(gamePlain, _h.World.FindObjectOfType<Plain>());
        Assert.Equal([hiddenPlain, gamePlain], _h.World.FindObjectsOfType<Plain>(includeInactive: true));
        Assert.Same(gamePlain, gameButton.Transform.Root.SceneObject.GetComponentInChildren<Plain>());
        Assert.Null(menu.GetComponentInChildren<Plain>());
        Assert.Same(hiddenPlain, menu.GetComponentInChildren<Plain>(includeInactive: true));
        // The search upwards starts at the object itself, so a component on it is found before any
        // on a parent.
        Assert.Same(gamePlain, gameButton.GetComponentInParent<Plain>());
        Assert.Same(button.Transform, button.GetComponentInParent<Transform>());
    }

    [Fact]
    public void ComponentsKeepTheirOrderAndShareTheObjectsNameAndTag()
    {
        var o = _h.Spawn("o");
        var first = o.AddComponent<Plain>();
        var second = o.AddComponent<Plain>();
        var probe = o.AddComponent<HookProbe>();
        // The Transform exists from the start and comes first; the rest follow in the order they
        // were added.
        Assert.Equal<Component>([o.Transform, first, second, probe], o.Components);
        Assert.Equal([first, second], o.GetComponents<Plain>());
        Assert.Same(first, probe.GetComponent<Plain>());
        Assert.IsType<Plain>(o.AddComponent(typeof(Plain)));
        // A component has no name or tag of its own: setting them through the probe changes the
        // object, and first sees it as well.
        probe.Name = "renamed";
        probe.Tag = "Player";
        Assert.Equal("renamed", o.Name);
        Assert.True(first.CompareTag("Player"));
        // An object has exactly one Transform, so a second is refused; a type that is not a
        // component is refused with a different exception.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Transform>());
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    [Fact]
    public void LayersAreZeroToThirtyOneWithANamedTable()
    {
        var layers = _h.World.Layers;
        layers.SetLayerName(8, "Ball");
        Assert.Equal(8, layers.NameToLayer("Ball"));
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(-1, layers.NameToLayer("Missing"));
        Assert.Equal("Ball", layers.LayerToName(8));
        Assert.Equal("", layers.LayerToName(40));
        // Bit 8 for Ball and bit 0 for Default give 257. Missing must add nothing: its index is
        // -1, and in C# 1 << -1 would set bit 31.
        Assert.Equal((1 << 8) | 1, layers.GetMask("Ball", "Default", "Missing"));
        // A name belongs to one layer, so giving Ball to layer 9 as well is refused.
        Assert.Throws<ArgumentException>(() => layers.SetLayerName(9, "Ball"));

        var o = _h.Spawn("o");
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReparentingUnderAnInactiveParentToo()
    {
        var trace = Trace.Install(_h.World);
        var parent = _h.Spawn("parent");
        var child = _h.Spawn("child", parent);
        child.AddComponent<HookProbe>();
        var inactive = _h.Spawn("inactive");
        inactive.SetActive(false);
        trace.Clear();

        parent.SetActive(false);
        // ActiveSelf is the object's own switch and is untouched by the parent; ActiveInHierarchy
        // also needs the ancestors to be active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        child.Transform.SetParent(inactive.Transform);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        // Four changes of the effective state give four hooks, two from the parent's switch and
        // two from moving under an inactive parent and out again.
        Assert.Equal(["child:disable", "child:enable", "child:disable", "child:enable"], trace.Entries);
    }

    [Fact]
    public void OnlyRootsKeptAcrossSceneChangesSurviveClearingTheScene()
    {
        var kept = _h.Spawn("manager");
        kept.KeepAcrossSceneChanges = true;
        var keptChild = _h.Spawn("state", kept);
        var level = _h.Spawn("level");
        var levelChild = _h.Spawn("ball", level);
        // The flag on a child has no effect: it goes down with its unkept root, while keptChild
        // survives through its root without a flag.
        levelChild.KeepAcrossSceneChanges = true;

        // Counts roots, not objects: level is one, its ball is not added. Destruction is deferred,
        // so level is still alive until the step.
        Assert.Equal(1, _h.World.DestroyObjectsNotKept());
        Assert.True(level.IsAlive());
        _h.Step();
        Assert.True(kept.IsAlive() && keptChild.IsAlive());
        // The variables still hold references; the comparison is true because destroyed objects
        // compare equal to null. Assert.Null would look at the reference and fail.
        Assert.True(level == null && levelChild == null);
    }

    [Fact]
    public void MakeCurrentNestsAndRestoresThePreviousWorld()
    {
        var other = new World();
        using (other.MakeCurrent())
        {
            Assert.Same(other, World.Current);
            // The constructor without a world puts the object in World.Current, which is other
            // inside this block.
            Assert.Same(other, new SceneObject("there").World);
        }

        // Disposing the scope brings back the harness's world, which was current before.
        Assert.Same(_h.World, World.Current);
        Assert.Null(_h.World.Find("there"));
    }

    private sealed class Service
    {
    }

    private sealed class System1 : IUpdateStage
    {
        public List<string>? Log;

        public string Label = "";

        /// <summary>
        /// Log has to be set before the world steps, or this throws.
        /// </summary>
        public void RunUpdateStage(World world) => Log!.Add(Label);
    }

    [Fact]
    public void ServicesAndSystemsPlugIntoTheWorld()
    {
        Assert.Null(_h.World.GetService<Service>());
        var e = Assert.Throws<InvalidOperationException>(() => _h.World.RequireService<Service>());
        // The message must name the missing type, so that a caller can tell which service was not
        // registered.
        Assert.Contains("Service", e.Message, StringComparison.Ordinal);
        var service = new Service();
        _h.World.SetService(service);
        Assert.Same(service, _h.World.RequireService<Service>());

        var log = new List<string>();
        // Lower orders run first and equal orders keep the order of adding: -1, then the two at
        // 10. Adding late before early proves that the order value decides.
        _h.World.AddSystem(new System1 { Log = log, Label = "late" }, order: 10);
        _h.World.AddSystem(new System1 { Log = log, Label = "early" }, order: -1);
        _h.World.AddSystem(new System1 { Log = log, Label = "second at 10" }, order: 10);
        _h.Step();
        Assert.Equal(["early", "late", "second at 10"], log);
    }
}
