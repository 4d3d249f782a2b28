/*
 * Tests the camera handling of KSStateBasedGame: timed moves between named anchors, turns in
 * place, rides on an animated anchor, clipping planes and the limiting bounds. The constructor
 * sets up a main camera and the anchors A and B, which a mode addresses without their "Locator_"
 * prefix. Most tests begin with Started, which puts the camera on A, then start a transition and
 * step the world in quarter seconds. They read the pose and field of view along the way and ask
 * IsCameraTransitionFinished for the end.
 */
using Platform.Animation;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class CameraMoveTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in floating point, so a move of one second takes four steps and
    /// stands precisely halfway after two.
    /// </summary>
    private const float Frame = 0.25f;

    private readonly GameWorld _w;
    private readonly Camera _camera;

    public CameraMoveTests()
    {
        _w = new GameWorld();
        _w.Harness.FrameDelta = Frame;
        _w.World.Time.FixedDeltaTime = Frame;
        var cameraObject = _w.Spawn("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        _camera = cameraObject.AddComponent<Camera>();
        // The starting value from which the field-of-view moves below are reckoned.
        _camera.FieldOfView = 60f;
        Anchor("Locator_A", Vector3.zero, Quaternion.identity);
        Anchor("Locator_B", new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The smallest concrete mode. It overrides onCameraLimited to count how often the bounds
    /// turned the camera.
    /// </summary>
    private sealed class Mode : KSStateBasedGame
    {
        public int Limited { get; private set; }

        public override string GetGameName() => "Mode";

        public override string GetLevelName() => "Arena";

        public override void onCameraLimited() => Limited++;
    }

    private Transform Cam => _camera.Transform;

    private SceneObject Anchor(string name, Vector3 position, Quaternion rotation)
    {
        var anchor = _w.Spawn(name);
        anchor.Transform.SetPositionAndRotation(position, rotation);
        return anchor;
    }

    private Mode Started()
    {
        var mode = _w.Spawn("Mode").AddComponent<Mode>();
        // The mode gets a step to start before it is asked to place the camera.
        _w.Step();
        mode.SetCamera("A");
        return mode;
    }

    private static float Linear(float t) => t;

    [Fact]
    public void AMoveBlendsByItsEasingAndEndsExactlyOnTheAnchor()
    {
        var mode = Started();
        mode.TransitionCameraTo("B", 1f, Linear, false);

        _w.Step(2);
        // Half the time with a linear easing gives half the way: 5 of 10 units and 45 of 90
        // degrees.
        Assert.Equal(new Vector3(5f, 0f, 0f), Cam.Position);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, Cam.Rotation), 1);
        Assert.False(mode.IsCameraTransitionFinished());

        _w.Step(2);
        // The end pose must be the anchor's own and not the last blended value, so this compares
        // without a tolerance.
        Assert.Equal(new Vector3(10f, 0f, 0f), Cam.Position);
        Assert.True(Quaternion.ApproximatelyEqual(Quaternion.Euler(0f, 90f, 0f), Cam.Rotation));
        Assert.Equal(60f, _camera.FieldOfView);
        Assert.True(mode.IsCameraTransitionFinished());
    }

    /// <summary>
    /// Zero and negative lengths both fall back to one second, which is why four steps finish the
    /// move.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void AMoveWithoutALengthLastsASecondAndWithoutAnEasingIsSinusoidal(float duration)
    {
        var mode = Started();
        mode.TransitionCameraFOVTo("B", 30f, duration, null, false);

        _w.Step();
        // The sinusoidal easing at a quarter of the time is (1 - cos 45°) / 2, about 0.146, so x
        // is about 1.46 where a linear move would stand at 2.5.
        Assert.Equal(10f * (1f - MathF.Cos(MathF.PI * 0.25f)) / 2f, Cam.Position.x, 4);
        _w.Step();
        Assert.Equal(5f, Cam.Position.x, 4);
        // At half the time the easing is back at one half: midway between 60 and 30.
        Assert.Equal(45f, _camera.FieldOfView, 3);
        _w.Step(2);
        Assert.Equal(30f, _camera.FieldOfView);
        Assert.True(mode.IsCameraTransitionFinished());
    }

    [Fact]
    public void LookAtAndDirectionTurnInPlaceAndADirectionLeavesTheLimitingAsItWas()
    {
        var mode = Started();
        Assert.True(mode.limitCam);
        mode.TransitionCameraLookAt(new Vector3(0f, 0f, -5f), 50f, 0.5f, Linear, false);
        _w.Step(2);
        Assert.Equal(Vector3.zero, Cam.Position);
        // Compares where the camera points rather than the rotation itself, since a half turn can
        // be written as more than one quaternion.
        Assert.True(Vector3.Distance(Vector3.back, Cam.Rotation * Vector3.forward) < 1e-3f);
        Assert.Equal(50f, _camera.FieldOfView);

        mode.TransitionCameraDirection(Vector3.right, 70f, 0.5f, Linear);
        _w.Step(2);
        // The look-at passed false and so switched the limiting off. The direction move has no
        // such argument and must leave it off, not restore the initial true.
        Assert.False(mode.limitCam);
        Assert.True(Vector3.Distance(Vector3.right, Cam.Rotation * Vector3.forward) < 1e-3f);
        Assert.Equal(70f, _camera.FieldOfView);
    }

    [Fact]
    public void AMoveToAMissingAnchorKeepsTheCameraWhereItIs()
    {
        var mode = Started();
        // Moved away from A first, so that staying put can be told from falling back to an anchor
        // or the origin.
        Cam.Position = new Vector3(1f, 2f, 3f);
        mode.TransitionCameraTo("Nowhere", 0.5f, Linear, false);
        _w.Step(3);

        Assert.Equal(new Vector3(1f, 2f, 3f), Cam.Position);
        Assert.True(mode.IsCameraTransitionFinished());
        Assert.Contains(_w.Log.Entries, e => e.Message.Contains("no anchor 'Nowhere'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The short range needs both conditions, a Pavex mode and a single processor. The two middle
    /// rows meet one of them each and keep the normal planes.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 0.3f, 2000f)]
    [InlineData(true, 4, 0.3f, 2000f)]
    [InlineData(false, 1, 0.3f, 2000f)]
    [InlineData(true, 1, 5f, 350f)]
    public void ClippingPlanesAreShortOnlyForTheLowEndJugglingMode(bool pavex, int processors, float near, float far)
    {
        // Set before the mode is created, so the mode can't pick up a different count at any
        // point.
        _w.Device.ProcessorCount = processors;
        KSStateBasedGame mode = pavex ? _w.Spawn("Pavex").AddComponent<Pavex>() : _w.Spawn("Mode").AddComponent<Mode>();
        mode.SetCamera("B");

        Assert.Equal((near, far), (_camera.NearClipPlane, _camera.FarClipPlane));
        Assert.Equal(new Vector3(10f, 0f, 0f), Cam.Position);
    }

    [Fact]
    public void TheCameraRidesAnAnimatedCopyOfTheAnchorThenMovesToTheFinalAnchorAndTheAnchorStaysAtRest()
    {
        var start = Anchor("Locator_Start", new Vector3(0f, 5f, 0f), Quaternion.identity);
        var animation = start.AddComponent<Animation>();
        // Keeps the anchor's own animation from starting by itself, because the anchor has to stay
        // at rest while a copy moves.
        animation.PlayAutomatically = false;
        var clip = new AnimationClip(_w.World, "Pan", 0.5f);
        // Rises from 5 to 7 within half a second, which is two steps, so one step lands in the
        // middle of the ride.
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionY, new Curve(new Keyframe(0f, 5f, 0f, 0f), new Keyframe(0.5f, 7f, 0f, 0f)));
        animation.AddClip(clip);
        var mode = Started();

        // A ride to its end, then one stopped on the way: each plays its own copy, which goes with the ride.
        foreach (var stopped in new[] { false, true })
        {
            mode.SetCameraAndAnimate("Start", "B", "Pan");
            // The camera is hung under the copy, so its parent is the way to get hold of it.
            var copy = Cam.Parent!.SceneObject;
            Assert.NotSame(start, copy);
            Assert.Equal(new Vector3(0f, 5f, 0f), Cam.Position);
            Assert.Equal(40f, _camera.FieldOfView);
            Assert.False(mode.IsCameraTransitionFinished());

            _w.Step();
            Assert.True(copy.Transform.Position.y > 5f, "the copy moves under the camera");
            Assert.Equal(new Vector3(0f, 5f, 0f), start.Transform.Position);
            if (stopped)
            {
                mode.StopCameraTransition();
                Assert.True(mode.IsCameraTransitionFinished());
            }
            else
            {
                // The camera leaves the copy when the clip ends, so a missing parent marks the
                // start of the final move.
                _w.RunUntil(() => Cam.Parent is null, 10, "the clip ends and the final move begins");
            }

            // Time for the copy to be destroyed and, after a full ride, for the final move to
            // arrive.
            _w.Step(2);
            Assert.False(copy.IsAlive());
            Assert.False(animation.IsPlaying);
            Assert.Equal((new Vector3(0f, 5f, 0f), 0), (start.Transform.Position, start.Transform.ChildCount));
            Assert.Null(Cam.Parent);
            Assert.True(mode.IsCameraTransitionFinished());
            // A stopped ride makes no final move, so the position of B is checked for the
            // completed one alone.
            if (!stopped)
            {
                Assert.Equal(new Vector3(10f, 0f, 0f), Cam.Position);
            }
        }
    }

    [Fact]
    public void AnAnimatedMoveFromAMissingAnchorSnapsToTheFinalOne()
    {
        var mode = Started();
        mode.SetCameraAndAnimate("Missing", "B", "Pan");

        // Checked without a step: with nothing to ride on, the camera is put on the final anchor
        // within the call.
        Assert.Equal(new Vector3(10f, 0f, 0f), Cam.Position);
        Assert.Null(Cam.Parent);
        Assert.True(mode.IsCameraTransitionFinished());
    }

    [Fact]
    public void ABoundInsideTheViewTurnsTheCameraBackAndMissingBoundsAreSkipped()
    {
        var mode = Started();
        Assert.False(mode.hasLeftLimiter);
        // The last argument switches the limiting on. With no bound anchors in the scene the move
        // must run to its end without a limiting call.
        mode.TransitionCameraTo("B", 0.5f, Linear, true);
        _w.Step(3);
        Assert.Equal(0, mode.Limited);

        // A left bound straight ahead lies inside the view: the camera turns towards it.
        mode.SetCamera("A");
        Anchor("Locator_LeftBound", new Vector3(0f, 0f, 20f), Quaternion.identity);
        // Nothing was called on the mode after the anchor appeared, so the property looks for the
        // bound when it is read.
        Assert.True(mode.hasLeftLimiter);
        // The camera on A already faces forward, so the move itself turns nothing and a changed
        // rotation can only come from the bound.
        mode.TransitionCameraDirection(Vector3.forward, 60f, 1f, Linear);
        _w.Step();

        Assert.Equal(1, mode.Limited);
        Assert.NotEqual(Quaternion.identity, Cam.LocalRotation);
    }
}
