/*
 * Checks the object pools of SpawnManager: a fixed number of copies per template, handed out by
 * Fetch and taken back by Return or Despawn. The Manager helper builds the templates, fills the
 * pools and gives the copies one shared log, and Probe notes what a copy sees at the moment its
 * spawn hook runs. Free copies wait inactive in a ring, while handed-out ones are tracked per
 * template name. The later tests cover bad names, full rings, destruction and timed return.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class SpawnManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    /// <summary>
    /// Shared by the copies of a test's manager, so the order of spawn and despawn hooks can be
    /// read across copies.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Writes down its hooks and the pose and state it sees when handed out.</summary>
    private sealed class Probe : Spawnable
    {
        /// <summary>
        /// Null until Manager assigns it, so probes a test adds by hand log nothing.
        /// </summary>
        public List<string>? Log { get; set; }

        /// <summary>
        /// Taken inside OnSpawn, because a check made after Fetch returns could not tell whether
        /// the pose was set before or after the hook.
        /// </summary>
        public Vector3 PositionAtSpawn { get; private set; }

        public bool ActiveAtSpawn { get; private set; }

        public override void OnSpawn()
        {
            PositionAtSpawn = Transform.Position;
            ActiveAtSpawn = SceneObject.ActiveInHierarchy;
            Log?.Add("spawn " + Name);
        }

        public override void OnDespawn() => Log?.Add("despawn " + Name);
    }

    /// <summary>A manager with one pool per (template name, copies), built as the scene builder would.</summary>
    private SpawnManager Manager(params (string Name, int Count)[] pools)
    {
        var manager = _w.Spawn("Pools").AddComponent<SpawnManager>();
        manager.m_PoolData = pools.Select(p =>
        {
            var template = _w.Spawn(p.Name);
            template.AddComponent<Probe>();
            // The child is switched off on purpose: a later test checks that the copies come out
            // with it active.
            _w.Spawn("Part", template).SetActive(false);
            template.SetActive(false);
            return new SpawnManager.PoolData { m_Template = template, m_Count = p.Count };
        }).ToArray();
        manager.PopulatePools();
        // Free copies are inactive children of the manager, so without includeInactive the search
        // would skip them and their hooks would go unlogged.
        foreach (var copy in manager.GetComponentsInChildren<Probe>(includeInactive: true))
        {
            copy.Log = _log;
        }

        return manager;
    }

    [Fact]
    public void APoolHandsOutItsCopiesAndThenNothingUntilOneComesBack()
    {
        var manager = Manager(("Ball", 3));
        var taken = Enumerable.Range(0, 3).Select(_ => manager.Fetch("Ball")!).ToList();

        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, c => Assert.True(c!.SceneObject.ActiveInHierarchy && c.m_MySpawnManager == manager && c.m_TemplateName == "Ball"));
        Assert.All(taken, c => Assert.True(c!.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf));
        // The pool does not grow: with its three copies out, a fourth fetch gives null until one
        // is returned.
        Assert.Null(manager.Fetch("Ball"));
        Assert.Equal(3, manager.CountOutstanding("Ball"));
        Assert.Equal(taken, manager.Outstanding("Ball"));

        Assert.True(manager.Return(taken[1]!));
        Assert.False(taken[1]!.SceneObject.ActiveSelf);
        Assert.Same(manager.Transform, taken[1]!.Transform.Parent);
        // The returned copy is the only free one, so it has to be the next one out.
        Assert.Same(taken[1], manager.Fetch("Ball"));
    }

    [Fact]
    public void CopiesComeOutInTheOrderTheyCameBack()
    {
        var manager = Manager(("Ball", 5));
        var a = manager.Fetch("Ball")!;
        var b = manager.Fetch("Ball")!;
        Assert.Equal(2, manager.CountOutstanding("Ball"));

        b.Despawn();
        a.Despawn();
        // Five copies minus a and b leave three in the ring, and b and a queue up behind them.
        // These three fetches use up the ones in front, so b comes next and a last.
        for (var i = 0; i < 3; i++)
        {
            manager.Fetch("Ball");
        }

        Assert.Same(b, manager.Fetch("Ball"));
        Assert.Same(a, manager.Fetch("Ball"));
    }

    [Fact]
    public void ADoubleDespawnGivesTheCopyBackOnceAndADirectReturnSkipsTheHook()
    {
        var manager = Manager(("Ball", 2));
        var copy = manager.Fetch("Ball")!;
        copy.Despawn();
        // The second call must do nothing: one "despawn" entry is logged and the copy enters the
        // ring once.
        copy.Despawn();
        Assert.Equal(0, manager.CountOutstanding("Ball"));
        Assert.Equal(["spawn Ball", "despawn Ball"], _log);

        // Back in the ring already: a second return would hand it out twice.
        Assert.False(manager.Return(copy));
        Assert.NotSame(manager.Fetch("Ball"), manager.Fetch("Ball"));

        var other = manager.Outstanding("Ball")![0];
        // Return puts the copy back without calling OnDespawn, so the log still holds only the
        // entry from the earlier Despawn.
        Assert.True(manager.Return(other));
        Assert.Single(_log, e => e.StartsWith("despawn", StringComparison.Ordinal));
    }

    [Fact]
    public void PlacingFetchesSetTheFinalPoseBeforeTheSpawnHook()
    {
        var manager = Manager(("Ball", 4));
        var anchor = _w.Spawn("Anchor").Transform;
        anchor.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f));

        var offset = (Probe)manager.Fetch("Ball", anchor, new Vector3(0f, 0f, 10f))!;
        // The offset is added along world axes: (1, 2, 3) plus (0, 0, 10) is (1, 2, 13). Turned by
        // the anchor's 90 degrees, it would have moved the copy along x instead.
        Assert.Equal(new Vector3(1f, 2f, 13f), offset.PositionAtSpawn);
        Assert.True(offset.ActiveAtSpawn);
        Assert.True(Quaternion.ApproximatelyEqual(anchor.Rotation, offset.Transform.Rotation));

        // An explicit rotation replaces the anchor's, while the position still comes from the
        // anchor.
        var overridden = manager.Fetch("Ball", anchor, Quaternion.identity)!;
        Assert.True(Quaternion.ApproximatelyEqual(Quaternion.identity, overridden.Transform.Rotation));
        Assert.Equal(anchor.Position, overridden.Transform.Position);

        var atPoint = (Probe)manager.Fetch("Ball", new Vector3(7f, 0f, 0f))!;
        Assert.Equal(new Vector3(7f, 0f, 0f), atPoint.PositionAtSpawn);

        // Three of the four copies are out, so one is left. FetchWithoutSpawning shows it without
        // taking it, which is why _Fetch then finds the same copy, still inactive.
        var next = manager.FetchWithoutSpawning("Ball");
        Assert.Same(next, manager._Fetch("Ball"));
        Assert.False(next!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownNameGivesNothingAndAnObjectWithoutAPoolIsDestroyed()
    {
        var manager = Manager(("Ball", 1));
        var anchor = _w.Spawn("Anchor").Transform;
        // Names are matched by case, so "ball" misses the pool "Ball".
        Assert.Null(manager.Fetch("ball"));
        Assert.Null(manager.Fetch("Cone", anchor));
        Assert.Null(manager.Fetch("Cone", Vector3.zero));
        Assert.Null(manager.FetchWithoutSpawning("Cone"));
        Assert.Equal(0, manager.CountOutstanding("Cone"));
        // Null means there is no such pool. A known name with nothing handed out gives an empty
        // list instead.
        Assert.Null(manager.Outstanding("Cone"));

        var stranger = _w.Spawn("Stranger").AddComponent<Probe>();
        stranger.m_TemplateName = "Cone";
        // With no pool for its name, Return refuses the object and leaves it as it was, active and
        // without a parent. Despawn is what destroys it, and that shows after a frame.
        Assert.False(manager.Return(stranger));
        Assert.True(stranger.SceneObject.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);

        stranger.Despawn();
        _w.Step();
        Assert.False(stranger.IsAlive());
    }

    [Fact]
    public void ACopyRefusedByAFullRingIsDeactivatedAndForgottenBeforeItIsDestroyed()
    {
        var manager = Manager(("Ball", 1));
        var extra = _w.Spawn("Extra").AddComponent<Probe>();
        extra.m_TemplateName = "Ball";
        extra.m_MySpawnManager = manager;
        // The pool's single copy is still in the ring, so listing a foreign object as handed out
        // creates one object more than the ring can hold. The setup relies on Outstanding giving
        // the manager's own list.
        manager.Outstanding("Ball")!.Add(extra);

        // False means the ring had no room, yet the object is still switched off, parented to the
        // manager and dropped from the outstanding list.
        Assert.False(manager.Return(extra));
        Assert.False(extra.SceneObject.ActiveSelf);
        Assert.Same(manager.Transform, extra.Transform.Parent);
        Assert.Empty(manager.Outstanding("Ball")!);

        extra.SceneObject.SetActive(true);
        extra.Despawn();
        _w.Step();
        Assert.False(extra.IsAlive());
        Assert.Equal(0, manager.CountOutstanding("Ball"));
    }

    [Fact]
    public void TemplateNamesAreCleanedOnceAndTheFirstPoolOfANameWins()
    {
        var manager = _w.Spawn("Pools").AddComponent<SpawnManager>();
        var first = _w.Spawn("[0][1]Ball");
        first.AddComponent<Probe>();
        var second = _w.Spawn("[1]Ball");
        second.AddComponent<Probe>();
        manager.m_PoolData =
        [
            new SpawnManager.PoolData { m_Template = first, m_Count = 1 },
            new SpawnManager.PoolData { m_Template = second, m_Count = 2 },
        ];
        manager.PopulatePools();
        manager.CleanNames();

        // Only one leading bracket group is removed, even with CleanNames called after
        // PopulatePools: "[0][1]Ball" ends as "[1]Ball", not "Ball".
        Assert.Equal(["[1]Ball", "Ball"], manager.m_Pools.Select(p => p.m_Name));
        Assert.NotNull(manager.Fetch("[1]Ball"));
        // The name leads to the first pool with its single copy, not to the second template, which
        // carried this name before cleaning and has two.
        Assert.Null(manager.Fetch("[1]Ball"));
        Assert.Equal(1, manager.CountOutstanding("[1]Ball"));
    }

    [Fact]
    public void ATemplateWithoutASpawnableIsAContentErrorNamingIt()
    {
        var manager = _w.Spawn("Pools").AddComponent<SpawnManager>();
        manager.m_PoolData = [new SpawnManager.PoolData { m_Template = _w.Spawn("Plain"), m_Count = 1 }];
        var e = Assert.Throws<InvalidOperationException>(manager.PopulatePools);
        Assert.Contains("'Plain'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DestroyingTheManagerTakesTheFreeCopiesAndLeavesTheHandedOutOnes()
    {
        var manager = Manager(("Ball", 3));
        var out1 = manager.Fetch("Ball")!;
        // Detached so that the handed-out copy no longer depends on the manager's object as a
        // parent.
        out1.Transform.SetParent(null);
        var free = manager.FetchWithoutSpawning("Ball")!;

        // Only the component is destroyed, not its scene object, so the free copies go because the
        // manager removes them. Destroy takes effect by the end of the frame, hence the step.
        EngineObject.Destroy(manager);
        _w.Step();

        Assert.False(free.IsAlive());
        Assert.True(out1.IsAlive() && out1.SceneObject.ActiveSelf);
        Assert.Empty(manager.m_Pools);
    }

    [Fact]
    public void ALimitedLifespanGivesItselfBackOnTheFirstFrameAfterItsTime()
    {
        // Quarter seconds are exact in binary floating point, so game time lands exactly on 100,
        // 110 and 110.25 without rounding drift.
        _w.Harness.FrameDelta = 0.25f;
        _w.World.Time.FixedDeltaTime = 0.25f;
        var manager = _w.Spawn("Pools").AddComponent<SpawnManager>();
        var template = _w.Spawn("Prop");
        template.AddComponent<LimitedLifespan>();
        template.SetActive(false);
        manager.m_PoolData = [new SpawnManager.PoolData { m_Template = template, m_Count = 1 }];
        manager.PopulatePools();

        _w.RunUntil(() => _w.World.Time.Time >= 100f, 1000, "game time reaches 100");
        var prop = (LimitedLifespan)manager.Fetch("Prop")!;
        // The test sets no lifespan, so this pins the default the following times depend on.
        Assert.Equal(10f, prop.m_Lifespan);

        _w.RunUntil(() => _w.World.Time.Time >= 110f, 100, "game time reaches 110");
        // Fetched at 100 with 10 seconds to live, the prop is still out at exactly 110. It goes
        // back only once the time is past that, on the frame at 110.25.
        Assert.True(prop.SceneObject.ActiveSelf);
        _w.Step();
        Assert.False(prop.SceneObject.ActiveSelf);
        Assert.Equal(0, manager.CountOutstanding("Prop"));
        Assert.Equal(110.25f, _w.World.Time.Time);
    }
}
