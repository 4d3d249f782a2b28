/*
 * Tests what KSObject offers its subclasses: touch hooks, delayed messages, the reset when it is
 * handed out again, dice, scaled gravity, ray casts and the search for its game. Probe writes
 * hooks and messages to Log with the frame number in front, so one comparison covers order and
 * timing together. Input is set on the harness first, and the probe reacts in the step that
 * follows. Touch tests get their probe from Listening, because an object hears no touches until
 * ListenToInput is called.
 */
using System.Globalization;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class KSObjectTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Writes down its touch hooks and the messages it gets, with the frame.</summary>
    private sealed class Probe : KSObject
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Lets a test act from inside a message handler, while the object is still busy handing
        /// messages out.
        /// </summary>
        public Action<Probe>? OnPing { get; set; }

        /// <summary>
        /// The first step of a fresh world counts as frame 1, which is where the logs in these
        /// tests begin.
        /// </summary>
        private int Frame => World.Time.FrameCount;

        public override void OnTouchStart(Vector2 screenPos) => Add("start", screenPos);

        public override void OnTouchDrag(Vector2 screenPos) => Add("drag", screenPos);

        public override void OnTouchEnd(Vector2 screenPos) => Add("end", screenPos);

        /// <summary>
        /// Ping and Pong are called by name through SetTimer, so renaming them means changing those
        /// strings as well.
        /// </summary>
        public void Ping()
        {
            Log.Add($"{Frame}:ping");
            OnPing?.Invoke(this);
        }

        public void Pong() => Log.Add($"{Frame}:pong");

        /// <summary>
        /// Opens the inherited count of waiting messages to the tests.
        /// </summary>
        public int Pending => m_DelayedMessagesCount;

        public void SetBorn(float t) => m_TimeBorn = t;

        private void Add(string hook, Vector2 p) =>
            Log.Add(string.Create(CultureInfo.InvariantCulture, $"{Frame}:{hook}({p.x},{p.y})"));
    }

    private Probe Listening()
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        probe.ListenToInput();
        return probe;
    }

    /// <summary>
    /// Per frame, space-separated: "P0@x,y" press finger, "V0@x,y" move it, "R0" lift it, "M@x,y" mouse down,
    /// "m" mouse up, "off"/"on" a touch-gate request, "." nothing. A lifted touch still counts in the frame it ends.
    /// </summary>
    public static TheoryData<string[], string> TouchCases => new()
    {
        { ["M@5,6", "m", "."], "1:start(5,6) 2:end(5,6)" },
        { ["P0@10,20", "V0@11,20", "V0@12,20", "R0", "."], "1:start(10,20) 2:drag(11,20) 3:drag(12,20) 4:drag(12,20) 5:end(12,20)" },
        { ["M@5,5 P0@10,20", ".", "m R0", "."], "1:start(10,20) 2:drag(10,20) 3:drag(10,20) 4:end(10,20)" },
        { ["P0@10,20", "P1@30,30", ".", "R1 R0", ".", "."], "1:start(10,20) 2:end(10,20)" },
        { ["M@5,5", "P0@10,20", "P1@30,30", "m"], "1:start(5,5) 2:drag(10,20) 3:drag(5,5) 4:end(5,5)" },
        { ["P0@10,20", "off", ".", "on", "."], "1:start(10,20) 4:start(10,20) 5:drag(10,20)" },
    };

    /// <summary>
    /// The cases show which pointer wins. A single finger beats the mouse, and two fingers count as
    /// none: in the fifth case the mouse starts at (5,5), finger 0 takes over at (10,20), and the
    /// second finger sends the drag back to (5,5). With no mouse down, as in the fourth, the second
    /// finger ends the touch instead. In the last case the gate ends it without a hook, and
    /// reopening it starts a new touch although the finger was never lifted.
    /// </summary>
    [Theory]
    [MemberData(nameof(TouchCases))]
    public void FramesOfMouseTouchesAndTheGateGiveOneHookAFrame(string[] frames, string expected)
    {
        var probe = Listening();
        var input = _w.Harness.Input;
        foreach (var frame in frames)
        {
            // All tokens of a frame are applied before its single step, so the probe sees them as
            // simultaneous.
            foreach (var token in frame.Split(' '))
            {
                var at = token.IndexOf('@', StringComparison.Ordinal);
                // Tokens without a position get zero, which their branches do not use.
                var pos = at < 0 ? Vector2.zero : Parse(token[(at + 1)..]);
                switch (token[0])
                {
                    // Subtracting '0' turns the digit into a finger number: "P1" presses finger 1.
                    case 'P': input.Press(token[1] - '0', pos); break;
                    case 'V': input.Move(token[1] - '0', pos); break;
                    case 'R': input.Release(token[1] - '0'); break;
                    // The position is set before the press, so the touch starts in the right
                    // place.
                    case 'M': input.MousePosition = pos; input.PressMouseButton(0); break;
                    case 'm': input.ReleaseMouseButton(0); break;
                    // "off" and "on" share their first letter, so the whole token decides.
                    case 'o': InputManager.isTouchEnabled = token == "on"; break;
                }
            }

            _w.Step();
        }

        Assert.Equal(expected, string.Join(' ', probe.Log));

        static Vector2 Parse(string xy)
        {
            var parts = xy.Split(',');
            return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void SwitchingTouchOffEndsATouchSilentlyWithTouchDownFalse()
    {
        var probe = Listening();
        _w.Harness.Begin(0, new Vector2(3f, 4f));
        _w.Step();
        Assert.True(probe.touchDown);

        InputManager.isTouchEnabled = false;
        _w.Step();

        // The touch is cleared although no end hook ran, so a subclass that tidies up in
        // OnTouchEnd is not told; it has to look at touchDown.
        Assert.False(probe.touchDown);
        Assert.Equal(Vector2.zero, probe.lastTouchPos);
        Assert.Equal(["1:start(3,4)"], probe.Log);
    }

    [Fact]
    public void DelayedMessagesGoOutOneAFrameStrictlyAfterTheirTimeInTheOrderSet()
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        _w.Step();
        // Ping and Pong fall due together, but one message goes out per frame: Ping in frame 2,
        // Pong in frame 3, and the later Ping in frame 4.
        probe.SetTimer("Ping", 0f);
        probe.SetTimer("Pong", 0f);
        probe.SetTimer("Ping", 0.04f);

        _w.Step(5);

        // Frame 1 ran at the time they were set: due, but not yet past.
        Assert.Equal(["2:ping", "3:pong", "4:ping"], probe.Log);
        Assert.Equal(0, probe.Pending);
    }

    [Fact]
    public void ASixthPendingMessageIsRefusedWithAWarning()
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        for (var i = 0; i < 6; i++)
        {
            // Five messages fill the room there is. The sixth has another name so that its absence
            // shows in the log.
            probe.SetTimer(i < 5 ? "Ping" : "Pong", 0f);
        }

        Assert.Equal(5, probe.Pending);
        Assert.Contains(_w.Log.Entries, e => e.Message.Contains("'Pong' is not set", StringComparison.Ordinal));
        // Seven frames are more than five messages need at one a frame, so a sixth would have had
        // time to appear.
        _w.Step(7);
        Assert.Equal(5, probe.Log.Count);
        Assert.DoesNotContain(probe.Log, e => e.EndsWith("pong", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "1:ping")]
    [InlineData(true, "1:ping 2:pong")]
    public void AHandlerThatDropsTheMessagesLeavesNoneButKeepsAnyItSetsAfterwards(bool setAnother, string expected)
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        probe.OnPing = p =>
        {
            // Clears the list from within the hand-out of one of its own messages, so the object
            // must cope with the list changing under it.
            p.RemoveDelayedMessages();
            if (setAnother)
            {
                p.SetTimer("Pong", 0f);
            }
        };
        // A negative delay lies in the past already, so the first message goes out in frame 1 and
        // not a frame later, as with a delay of zero.
        probe.SetTimer("Ping", -1f);
        probe.SetTimer("Ping", -1f);
        probe.SetTimer("Ping", -1f);

        _w.Step(4);

        // Two of the three pings are dropped by the handler of the first. A pong set after that is
        // kept and goes out in frame 2.
        Assert.Equal(expected, string.Join(' ', probe.Log));
        Assert.Equal(0, probe.Pending);
    }

    [Fact]
    public void AHandOutResetsAgeMessagesGravityAndListening()
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        probe.ListenToInput();
        probe.gravityMultiplier = 3f;
        // Must still be waiting after the thirty steps, or the reset would have nothing to drop;
        // the empty log at the end shows that it never went out.
        probe.SetTimer("Ping", 5f);
        _w.Step(30);
        // The probe was added before the first step, so its age equals the game time.
        Assert.Equal(_w.World.Time.Time, probe.age, 4);

        probe.OnSpawn();

        Assert.Equal(0f, probe.age);
        Assert.Equal(1f, probe.gravityMultiplier);
        Assert.Equal(0, probe.Pending);
        // The probe was listening before the reset, so a touch that leaves no trace shows that
        // listening was switched off.
        _w.Harness.Begin(0, Vector2.one);
        _w.Step();
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void DiceCoverOneToNAndNeverMore()
    {
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        // With 600 rolls it is practically impossible to miss a face by chance, so the exact list
        // below is a dependable check.
        var rolls = Enumerable.Range(0, 600).Select(_ => probe.d6).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6], rolls.Distinct().Order());
        Assert.All(Enumerable.Range(0, 300).Select(_ => KSObject.RandomInt(3, 4)), r => Assert.InRange(r, 3, 4));
        Assert.Equal(27, KSObject.cube(3));
    }

    [Fact]
    public void AGravityFactorReplacesTheBodysGravityUntilItIsOneAgain()
    {
        _w.World.Time.FixedDeltaTime = 0.02f;
        // Frame and fixed step are equally long, so ten steps make 0.2 seconds of physics.
        _w.Harness.FrameDelta = 0.02f;
        var probe = _w.Spawn("Probe").AddComponent<GravityProbe>();
        var body = probe.SceneObject.AddComponent<Rigidbody>();
        probe.gravityMultiplier = 0.5f;

        _w.Step(10);
        // The object applies the scaled pull itself, so the body's own gravity has to be off or
        // both would add up.
        Assert.False(body.UseGravity);
        // Speed is gravity times factor times time: a pull of -10 would give -10 * 0.5 * 0.2 = -1.
        Assert.Equal(PhysicsWorld.Gravity.y * 0.5f * 0.2f, body.Velocity.y, 3);

        probe.gravityMultiplier = 1f;
        _w.Step();
        Assert.True(body.UseGravity);
    }

    private sealed class GravityProbe : KSObject
    {
        /// <summary>
        /// Scaled gravity takes effect only where it is called in the fixed step, which this probe
        /// does.
        /// </summary>
        protected override void OnFixedStep() => FixedUpdateModifiedGravity();
    }

    [Fact]
    public void RaysMeetTheZPlaneAlsoBehindTheOriginButNeverWhenParallel()
    {
        // This ray runs along x and stays at z = 0, so it never meets the plane at 5; the result
        // is false and the point zero.
        Assert.False(KSObject.RayCastFromCameraToZPlane(new Ray(Vector3.zero, Vector3.right), 5f, out var none));
        Assert.Equal(Vector3.zero, none);

        // The plane lies behind the origin. Going back 2 in z along this ray also lowers y by 2,
        // from 1 to -1.
        Assert.True(KSObject.RayCastFromCameraToZPlane(new Ray(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f)), -2f, out var behind));
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, -2f), behind) < 1e-4f);
    }

    [Fact]
    public void TheCameraRayHitsDefaultAndStaticLayersOnly()
    {
        var cameraObject = _w.Spawn("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>();
        var probe = _w.Spawn("Probe").AddComponent<Probe>();
        var wall = _w.Spawn("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        wall.AddComponent<BoxCollider>();
        var center = new Vector2(_w.Device.ScreenWidth / 2f, _w.Device.ScreenHeight / 2f);

        Assert.True(probe.RayCastFromCamera(center, out var hit, out var point));
        Assert.Same(wall, hit);
        // The wall's centre is at 10 and its box is one unit deep, so the near face lies at 9.5.
        Assert.Equal(9.5f, point.z, 3);

        // Layer 30 is hit just like the layer the wall was spawned on, while layer 2 is passed
        // over and leaves null and a zero point.
        wall.Layer = 30;
        Assert.True(probe.RayCastFromCamera(center, out _, out _));
        wall.Layer = 2;
        Assert.False(probe.RayCastFromCamera(center, out var missed, out var nowhere));
        Assert.Null(missed);
        Assert.Equal(Vector3.zero, nowhere);
    }

    [Fact]
    public void TheGameIsThePoolsOwnElseTheFirstInTheScene()
    {
        // Spawned before the other mode, so that the first game in the scene and the game beside
        // the pools are different objects.
        var elsewhere = _w.Spawn("Other").AddComponent<PlainMode>();
        var mode = _w.Spawn("Mode");
        var own = mode.AddComponent<PlainMode>();
        var pools = mode.AddComponent<SpawnManager>();
        var probe = _w.Spawn("Probe").AddComponent<Probe>();

        // This probe has no pool manager, so it takes the first game the scene offers.
        Assert.Same(elsewhere, probe.game);
        var pooled = _w.Spawn("Pooled").AddComponent<Probe>();
        // With a manager set, the game on the manager's own object wins over the earlier one in
        // the scene.
        pooled.m_MySpawnManager = pools;
        Assert.Same(own, pooled.game);
        Assert.Same(pools, pooled.spawnPool);
        Assert.Null(pooled.balconyShot);
    }

    private sealed class PlainMode : KSGame
    {
        public override string GetGameName() => "Plain";

        public override string GetLevelName() => "Level";
    }
}
