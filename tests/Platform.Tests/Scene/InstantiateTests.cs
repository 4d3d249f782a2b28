/*
 * Checks World.Instantiate: what a clone copies, where its references point, which hooks run on it
 * and where it is placed. Kicker is the main subject, with fields of many kinds and two hooks that
 * record what they saw. The tests build originals in the harness's world, clone them and compare
 * the two, by identity where a reference matters. xUnit makes a new instance of the class per
 * test, so no objects carry over.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    public sealed class Kicker : Behaviour, ICloneAware
    {
        public float Power = 1f;
        public SceneObject? Foot;
        public Kicker? Partner;
        public Transform? Target;
        public Transform? Outside;
        public Transform[] Path = [];
        public List<Kicker> Team = new();
        public List<int> Scores = new();

        /// <summary>
        /// Not copied: the clone has the initialiser's 7 although the original holds 99.
        /// </summary>
        [NonSerialized]
        public int Transient = 7;

        /// <summary>
        /// Private, yet copied because of the attribute; _runtimeCounter has none and is back at 5
        /// in the clone.
        /// </summary>
        [Setting]
        private string _style = "plain";

        private int _runtimeCounter = 5;

        /// <summary>
        /// Stays -1 until OnCreate runs. The clone ends with 9, the original's Power, which shows
        /// that fields are copied before the hook.
        /// </summary>
        public int CreatedWithPower = -1;
        public Component? ClonedFrom;

        public string Style
        {
            get => _style;
            set => _style = value;
        }

        public int RuntimeCounter
        {
            get => _runtimeCounter;
            set => _runtimeCounter = value;
        }

        protected internal override void OnCreate() => CreatedWithPower = (int)Power;

        public void OnCloned(Component original, CloneContext context) => ClonedFrom = original;
    }

    [Fact]
    public void ACloneKeepsSettingsAndRemapsReferencesIntoItsSubtree()
    {
        var outside = _h.Spawn("goal").Transform;
        var player = _h.Spawn("Player");
        player.Tag = "Team";
        player.Layer = 3;
        var foot = _h.Spawn("foot", player);
        var kicker = player.AddComponent<Kicker>();
        var footKicker = foot.AddComponent<Kicker>();
        kicker.Power = 9f;
        kicker.Foot = foot;
        kicker.Partner = footKicker;
        kicker.Target = foot.Transform;
        kicker.Outside = outside;
        kicker.Path = [player.Transform, outside];
        kicker.Team = [kicker, footKicker];
        kicker.Scores = [1, 2];
        kicker.Transient = 99;
        kicker.Style = "curl";
        kicker.RuntimeCounter = 50;

        var clone = _h.World.Instantiate(player);
        var copy = clone.GetComponent<Kicker>()!;
        var cloneFoot = clone.Transform.GetChild(0).SceneObject;

        Assert.Equal("Player(Clone)", clone.Name);
        Assert.Equal("foot", cloneFoot.Name);
        Assert.Equal(("Team", 3), (clone.Tag, clone.Layer));
        Assert.Equal(9f, copy.Power);
        Assert.Equal("curl", copy.Style);
        Assert.Equal(7, copy.Transient);
        Assert.Equal(5, copy.RuntimeCounter);
        Assert.Equal(9, copy.CreatedWithPower);
        Assert.Same(kicker, copy.ClonedFrom);

        // References into the cloned subtree now point at the clone's counterparts, while outside,
        // which was not cloned, stays the same object. Arrays and lists follow this per element:
        // Path goes from [player, outside] to [clone, outside].
        Assert.Same(cloneFoot, copy.Foot);
        Assert.Same(cloneFoot.GetComponent<Kicker>(), copy.Partner);
        Assert.Same(cloneFoot.Transform, copy.Target);
        Assert.Same(outside, copy.Outside);
        Assert.Equal([clone.Transform, outside], copy.Path);
        Assert.Equal([copy, copy.Partner!], copy.Team);
        Assert.Equal([1, 2], copy.Scores);
        Assert.NotSame(kicker.Scores, copy.Scores);
        Assert.NotSame(kicker.Path, copy.Path);
    }

    [Fact]
    public void ACloneKeepsActiveAndEnabledStatesAndRunsHooksOnlyWhereActive()
    {
        var trace = Trace.Install(_h.World);
        var root = _h.Spawn("root");
        root.AddComponent<HookProbe>().Enabled = false;
        var sleeping = _h.Spawn("sleeping", root);
        sleeping.AddComponent<HookProbe>();
        sleeping.SetActive(false);
        // Drops the hooks logged while building, so the trace holds just the cloning.
        trace.Clear();

        var clone = _h.World.Instantiate(root);
        // The disabled probe on the active root gets create but no enable; the one under the
        // inactive child gets neither.
        Assert.Equal(["root(Clone):create"], trace.Entries);
        Assert.False(clone.GetComponent<HookProbe>()!.Enabled);
        Assert.False(clone.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void CloningAComponentClonesItsObjectAndPlacesIt()
    {
        var parent = _h.Spawn("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);
        var ball = _h.Spawn("Ball");
        ball.Transform.Position = new Vector3(1, 2, 3);
        var kicker = ball.AddComponent<Kicker>();

        // Passing a component clones its whole object and returns the clone's matching component.
        var copy = _h.World.Instantiate(kicker);
        Assert.Equal("Ball(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        // The position is in world space: the parent at y 10 does not shift it to (5, 10, 0).
        var placed = _h.World.Instantiate(ball, new Vector3(5, 0, 0), Quaternion.Euler(0, 90, 0), parent);
        Assert.Same(parent, placed.Transform.Parent);
        Assert.True(Vector3.ApproximatelyEqual(new Vector3(5, 0, 0), placed.Transform.Position, 1e-4f));

        // With just a parent given, the ball's pose is kept as the local one, so y becomes 10 + 2
        // = 12.
        var underParent = _h.World.Instantiate(ball, parent);
        Assert.Equal(new Vector3(1, 12, 3), underParent.Transform.Position);

        // Destroyed at once, because the next line needs the ball dead without a step in between.
        _h.World.DestroyImmediate(ball);
        Assert.Throws<ObjectDestroyedException>(() => _h.World.Instantiate(ball));
    }
}
