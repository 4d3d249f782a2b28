/*
 * Covers the general helpers: timed animations, delays, the restartable pair of routines,
 * geometry, colour, component switching, touch readings and quad building. Callbacks write into
 * one shared list, and the tests compare that list with an exact expected sequence, so both order
 * and timing count. Time moves only through _w.Step, with one physics step to a frame, which makes
 * a duration divided by Step the number of steps it takes. The geometry and colour tests need no
 * time and just compare results.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.util;

public sealed class UtilityTests : IDisposable
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so repeated sums carry no rounding error and
    /// 0.5 s is exactly 8 steps.
    /// </summary>
    private const float Step = 0.0625f;

    private readonly GameWorld _w = new();
    private readonly List<string> _calls = new();

    public UtilityTests()
    {
        // One physics step per frame keeps the call frames readable.
        _w.World.Time.FixedDeltaTime = Step;
        _w.Harness.FrameDelta = Step;
    }

    public void Dispose() => _w.Dispose();

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The easing function returns its input, so the logged values are the plain progress from 0 to
    /// 1. The end entry carries the physics step count at which it was called.
    /// </summary>
    private void Animate(float duration, Behaviour? holder = null) =>
        Utility.AnimateGeneric(
            duration,
            t => t,
            v => _calls.Add(v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)),
            () => _calls.Add($"end@{_w.World.Time.PhysicsStepCount}"),
            holder);

    [Fact]
    public void AnimateGenericCallsEasedValuesOncePerPhysicsStepThenTheEndOneStepLater()
    {
        Animate(0.5f);
        // Both zeros are logged inside the call itself, before any step has run.
        Assert.Equal(["0", "0"], _calls);

        _w.Step(10);

        // Each step adds 0.0625 / 0.5 = 0.125, so 1 is reached at step 8 and the end call follows
        // at step 9. The tenth step shows that nothing comes after it.
        Assert.Equal(["0", "0", "0.125", "0.25", "0.375", "0.5", "0.625", "0.75", "0.875", "1", "end@9"], _calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AZeroOrNegativeDurationGivesTheStartTwiceThenTheEndValueAndTheEnd(float duration)
    {
        // There is no division by the duration to spoil the values: the end value comes at the
        // first step and the end call at the second.
        Animate(duration);
        _w.Step(4);
        Assert.Equal(["0", "0", "1", "end@2"], _calls);
    }

    // The routines are handed out again once they end: the next ones, started from an end or later, run whole and alone.
    [Fact]
    public void AnAnimationStartedFromAnEndOrAfterItRunsWholeAndAlone()
    {
        // Each run lasts 0.125 s, or two steps. The end of a comes at step 3 and starts b, which
        // ends at step 6; the run started after step 8 therefore ends at step 11.
        Utility.AnimateGeneric(0.125f, t => t, v => _calls.Add($"a{v:0.##}"), () => Utility.AnimateGeneric(0.125f, t => t, v => _calls.Add($"b{v:0.##}"), () => _calls.Add("b end"), null), null);
        _w.Step(8);
        Animate(0.125f);
        _w.Step(8);

        Assert.Equal(["a0", "a0", "a0.5", "a1", "b0", "b0", "b0.5", "b1", "b end", "0", "0", "0.5", "1", "end@11"], _calls);
    }

    // A host's kept run: asked for again while it runs, the new one runs beside it and each calls its own end;
    // one started from the kept run's own end runs whole too. A caller that wants only the newest stops the
    // host's runs: the kept run goes again at once, in the frame it was stopped.
    [Fact]
    public void AKeptAnimationAskedForAgainRunsBesideTheRunningOneUnlessTheHostsRunsAreStopped()
    {
        var host = _w.Spawn("host").AddComponent<Host>();
        Utility.EasedRun? kept = null;
        Utility.PrepareEased(host, ref kept);
        void Run(string name, Action? then = null) =>
            Utility.AnimateGeneric(0.125f, t => t, v => _calls.Add($"{name}{v:0.##}"), () => { _calls.Add($"{name} end"); then?.Invoke(); }, host, ref kept);

        Run("a");
        _w.Step();
        // Asked for while a is halfway. The two then log in turn until a ends, and b's end starts
        // c, whose two start values follow at once.
        Run("b", () => Run("c"));
        _w.Step(8);
        Assert.Equal(["a0", "a0", "a0.5", "b0", "b0", "a1", "b0.5", "a end", "b1", "b end", "c0", "c0", "c0.5", "c1", "c end"], _calls);

        _calls.Clear();
        Run("d");
        _w.Step();
        // Stopping cuts d off after 0.5, so neither its last value nor its end is logged, and e
        // can start within the same frame.
        host.StopAllRoutines();
        Run("e");
        _w.Step(8);
        Assert.Equal(["d0", "d0", "d0.5", "e0", "e0", "e0.5", "e1", "e end"], _calls);
    }

    [Fact]
    public void AnimationFreezesWhileTheTimeScaleIsZero()
    {
        Animate(0.5f);
        _w.Step(2);
        _w.World.Time.TimeScale = 0f;
        _w.Step(5);
        // Two start values and two steps make four entries, and the five frozen frames add none.
        Assert.Equal(4, _calls.Count);
        _w.World.Time.TimeScale = 1f;
        _w.Step(10);
        // Frozen frames run no physics steps, so the end still falls on step 9. Counting them
        // would have given 14.
        Assert.Equal("end@9", _calls[^1]);
    }

    [Fact]
    public void AnAnimationEndsWithoutItsEndCallWhenItsHolderGoes()
    {
        var holder = _w.Spawn("holder").AddComponent<Host>();
        Animate(0.5f, holder);
        _w.Step(2);
        // The holder goes after two steps, so the log stops at 0.25. Cleanup placed in the end
        // callback does not run in this case.
        _w.World.DestroyImmediate(holder.SceneObject);
        _w.Step(10);

        Assert.Equal(["0", "0", "0.125", "0.25"], _calls);
        Assert.True(Utility.I.IsAlive());
    }

    // Three frames of steps, each logged; a reset starts them from the first again.
    private sealed class Steps(string name, List<string> log) : System.Collections.IEnumerator
    {
        /// <summary>
        /// Number of the next step. Once it reaches 3, MoveNext keeps returning false until Reset,
        /// so the same object can only run again after being reset.
        /// </summary>
        private int m_I;

        public object? Current => null;

        public bool MoveNext()
        {
            if (m_I == 3)
            {
                return false;
            }

            log.Add($"{name}{m_I++}");
            return true;
        }

        public void Reset() => m_I = 0;
    }

    [Fact]
    public void APairAskedAgainMidRunStopsTheRunningCopyStartsTheOtherFromTheTopAndKeepsBothRoutines()
    {
        var host = _w.Spawn("host").AddComponent<Host>();
        var pair = new Utility.RunPair(host, new Steps("a", _calls), new Steps("b", _calls));
        var first = pair.Run();
        _w.Step();
        Assert.True(pair.IsRunning);

        // The first copy has logged a0 on starting and a1 in the step. This call stops it and
        // starts the other, which logs b0 at once and then b1 and b2.
        var second = pair.Run();
        _w.Step(5);
        Assert.Equal(["a0", "a1", "b0", "b1", "b2"], _calls);
        Assert.True(first.WasStopped);
        Assert.False(pair.IsRunning);

        // Each copy runs again under its own routine, from its first step.
        _calls.Clear();
        // With nothing running, the pair starts the copy it used last. Asking again while that one
        // runs switches to the other, so b logs only b0 before a runs in full.
        Assert.Same(second, pair.Run());
        Assert.Same(first, pair.Run());
        _w.Step(5);
        Assert.Equal(["b0", "a0", "a1", "a2"], _calls);
    }

    [Fact]
    public void DelayIsBuiltNotStartedAndCallsBackOnceAfterGameTime()
    {
        var host = _w.Spawn("host").AddComponent<Host>();
        var routine = Utility.delay(0.2f, () => _calls.Add($"called@{_w.Frame}"));
        // No host has started the routine yet, so these frames do not count toward its delay.
        _w.Step(3);
        Assert.Empty(_calls);

        host.StartRoutine(routine); // started after frame 3, at 0.1875 s
        host.Enabled = false; // a disabled host still runs its routines
        _w.Step(10);

        // Starting at 0.1875 s, the delay is over at 0.3875 s. Frame 6 is at 0.375 s and too
        // early, so the call comes in frame 7 at 0.4375 s.
        Assert.Equal(["called@7"], _calls);
    }

    [Fact]
    public void DelayWithArgumentsPassesThem()
    {
        var host = _w.Spawn("host").AddComponent<Host>();
        host.StartRoutine(Utility.delay(0f, (int a, string b, bool c) => _calls.Add($"{a}{b}{c}"), 1, "x", true));
        host.StartRoutine(Utility.delay(0f, (int a) => _calls.Add($"{a}"), 7));
        _w.Step();
        Assert.Equal(["1xTrue", "7"], _calls);
    }

    [Fact]
    public void ADelayWhoseHostGoesNeverCallsBack()
    {
        var host = _w.Spawn("host").AddComponent<Host>();
        host.StartRoutine(Utility.delay(0.5f, () => _calls.Add("called")));
        _w.Step(2);
        _w.World.Destroy(host.SceneObject);
        // The delay would have been over after 8 frames; these 20 go well past that point to show
        // that the callback is gone and not just late.
        _w.Step(20);
        Assert.Empty(_calls);
    }

    [Fact]
    public void TheInstanceIsMadeOnFirstUseNotKeptAndMadeAgainOnceDestroyed()
    {
        var first = Utility.I;
        Assert.Same(first, Utility.I);
        Assert.Equal("Utility", first.Name);
        // The instance does not outlive a scene change, so callers should go through Utility.I
        // each time and not hold on to the object.
        Assert.False(first.SceneObject.KeepAcrossSceneChanges);

        _w.World.DestroyImmediate(first.SceneObject);

        Assert.NotSame(first, Utility.I);
        Assert.True(Utility.I.IsAlive());
    }

    /// <summary>
    /// Flooring the number of turns also handles negative angles: -390 / 360 floors to -2, and -390
    /// + 720 = 330. The upper end is excluded, so 360 itself becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(-390f, 330f)]
    public void AnglesWrapIntoZeroTo360WithFloor(float angle, float expected) =>
        Assert.Equal(expected, Utility.angleFrom0To360(angle), 3);

    [Fact]
    public void ClosestPointOnALineOrSegment()
    {
        Vector3 a = new(0, 0, 0), b = new(2, 0, 0), beyond = new(5, 1, 0);
        // The point projects to 5 / 2 = 2.5 lengths along the line. The last argument chooses a
        // segment, which limits that to 1 and gives b, or an endless line, which gives (5, 0, 0).
        Assert.Equal(b, Utility.GetClosestPoint(a, b, beyond, true));
        Assert.Equal(new Vector3(5, 0, 0), Utility.GetClosestPoint(a, b, beyond, false));
        Assert.Equal(0.5f, Utility.GetClosestPointFloat(a, b, new Vector3(1, 3, 0), true));
        Assert.Equal(2.5f, Utility.GetClosestPointFloat(a, b, beyond, false));
        Assert.Equal(new Vector2(0, 0), Utility.GetClosestPoint(new Vector2(0, 0), new Vector2(2, 0), new Vector2(-3, 4), true));
    }

    [Fact]
    public void AZeroLengthLineAnswersItsPointRatherThanNaN()
    {
        var a = new Vector3(1, 1, 1);
        // With both ends equal the projection would divide by a squared length of zero. The answer
        // is the point itself, at position 0 along the line.
        Assert.Equal(a, Utility.GetClosestPoint(a, a, new Vector3(4, 4, 4), false));
        Assert.Equal(0f, Utility.GetClosestPointFloat(a, a, Vector3.zero, true));
        Assert.Equal(new Vector2(1, 1), Utility.GetClosestPoint(new Vector2(1, 1), new Vector2(1, 1), Vector2.zero, false));
    }

    [Theory]
    [InlineData(1, 1, 1, -1, 1, 0)] // crossing: the crossing point
    [InlineData(4, 0, 5, 3, 2, 0)] // P1P2 beyond B, not crossing: B is nearest to P1
    [InlineData(0, 1, 2, 1, 2, 0)] // parallel: the nearer of the ends' closest points (a tie goes to P2's)
    [InlineData(-1, -1, 1, -2, 0, 0)] // below A: A
    public void ClosestPointOfASegmentToAnother(float p1x, float p1y, float p2x, float p2y, float ex, float ey)
    {
        // The result lies on the first segment, (0, 0) to (2, 0). In the last row P1 is about 1.41
        // from A while P2 is 2 from its own closest point (1, 0), so A wins.
        var result = Utility.GetClosestPoint(new Vector2(0, 0), new Vector2(2, 0), new Vector2(p1x, p1y), new Vector2(p2x, p2y), false);
        Assert.True(Vector2.ApproximatelyEqual(new Vector2(ex, ey), result), $"got {result}");
    }

    /// <summary>
    /// Each channel moves by the amount times its distance to the largest. In the last row 0.2
    /// becomes 0.2 + 0.2 * 0.4 = 0.28 and 0.4 becomes 0.44, while 0.6 stays. Alpha is left alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 1f, 0.75f, 0.5f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.7f, 0.2f, 0.2f, 0.2f)]
    [InlineData(0f, 0f, 0.8f, 0.5f, 0.4f, 0.4f, 0.8f)]
    [InlineData(1f, 1f, 0f, 1f, 1f, 1f, 1f)] // a tie for the largest still greys at that level
    [InlineData(0f, 1f, 1f, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(0.2f, 0.6f, 0.4f, 0.2f, 0.28f, 0.6f, 0.44f)]
    public void DesaturateMovesTheSmallerChannelsTowardTheLargest(float r, float g, float b, float amount, float er, float eg, float eb)
    {
        var result = Utility.Desaturate(new Color(r, g, b, 0.3f), amount);
        Assert.True(Color.ApproximatelyEqual(new Color(er, eg, eb, 0.3f), result), $"got {result}");
    }

    [Fact]
    public void ComponentsInChildrenAreSwitchedOnActiveObjectsOnly()
    {
        var root = _w.Spawn("root");
        var top = root.AddComponent<Host>();
        var child = _w.Spawn("child", root).AddComponent<Host>();
        var sleeping = _w.Spawn("sleeping", root);
        var asleep = sleeping.AddComponent<Host>();
        sleeping.SetActive(false);

        Utility.EnableComponentsInChildren(root, false);
        Assert.False(top.Enabled);
        Assert.False(child.Enabled);
        // The component on the inactive object is passed over and keeps its old state, so it is
        // still enabled if that object is switched on later.
        Assert.True(asleep.Enabled);

        Utility.EnableComponents(root, true);
        Assert.True(top.Enabled);
        // This form touches only the object's own components, so the child stays disabled from the
        // call before.
        Assert.False(child.Enabled);
    }

    [Fact]
    public void SwapExchangesTwoVariables()
    {
        var (a, b) = ("x", "y");
        Utility.Swap(ref a, ref b);
        Assert.Equal(("y", "x"), (a, b));
        // The two-dimensional cross product is x1 * y2 - y1 * x2, here 1 * -2 - 0 * 0 = -2, so its
        // sign tells the turning direction.
        Assert.Equal(-2f, Utility.Cross(new Vector2(1, 0), new Vector2(0, -2)));
    }

    [Fact]
    public void TouchReadingsGoThroughTheGateForTheCountButNotForTheDelta()
    {
        _w.Input.Source.Press(0, new Vector2(10, 10));
        _w.Step();
        _w.Input.Source.Move(0, new Vector2(14, 13));
        _w.Step();

        var utility = Utility.I;
        Assert.True(utility.IsInputTouched);
        InputManager.isTouchEnabled = false;
        Assert.False(utility.IsInputTouched);
        // The finger went from (10, 10) to (14, 13). The movement is still reported with touch
        // disabled, so a caller that must respect the gate has to ask IsInputTouched as well.
        Assert.Equal(new Vector2(4, 3), utility.InputDeltaPosition);
        Assert.Equal(Step, utility.InputDeltaTime);
    }

    [Fact]
    public void MakeCenteredMeshWritesTheQuadOfItsSubMeshIntoTheSharedArrays()
    {
        var mesh = new Mesh { SubMeshCount = 2 };
        // Each sub-mesh owns four consecutive vertices starting at four times its index, so eight
        // entries hold sub-meshes 0 and 1. Sub-mesh 2 would need twelve and is refused at the end.
        var verts = new Vector3[8];
        var uvs = new Vector2[8];

        Utility.MakeCenteredMesh(mesh, 0, 2f, Vector3.left, Vector3.up, new int[6], verts, uvs);
        var tris = new int[6];
        // The same vertex and texture arrays are passed again, as the mesh receives them whole:
        // fresh ones would lose the first quad. The triangle array holds one sub-mesh only, with
        // indices offset by 4 here.
        var result = Utility.MakeCenteredMesh(mesh, 1, 4f, Vector3.left, Vector3.forward, tris, verts, uvs);

        Assert.Same(mesh, result);
        Assert.Equal([4, 5, 7, 6, 7, 5], tris);
        Assert.Equal([0, 1, 3, 2, 3, 1], mesh.GetTriangles(0));
        Assert.Equal([4, 5, 7, 6, 7, 5], mesh.GetTriangles(1));
        // A size of 2 reaches 1 unit to each side of the centre, and a size of 4 reaches 2. With
        // forward as its up direction, the second quad lies in the y = 0 plane.
        Assert.Equal(
            [
                new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0),
                new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2),
            ],
            mesh.Vertices);
        Vector2[] corners = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Assert.Equal([.. corners, .. corners], mesh.Uv);

        // arrays too short for the sub-mesh's slot
        Assert.Throws<ArgumentException>(() => Utility.MakeCenteredMesh(mesh, 2, 1f, Vector3.left, Vector3.up, tris, verts, uvs));
    }
}
