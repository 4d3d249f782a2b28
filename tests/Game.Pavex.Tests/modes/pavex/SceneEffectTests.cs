using Platform.Maths;
using Platform.Particles;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>Score effects switching on with their tier, and the crowd's ladder.</summary>
public sealed class SceneEffectTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void NamedDressingIsWrappedAndSwitchesOnHalfwayThroughTheZoomAtItsTier()
    {
        _f.WithController();
        _f.WithFootFigure();
        var set = _f.W.Spawn("Set");
        set.AddComponent<ScoreEffectAssigner>();
        var flags = _f.W.Spawn("b2_flags", set);
        _f.W.Step(2);

        var holder = flags.Transform.Parent!.SceneObject;
        Assert.Equal("p_b2_flags", holder.Name);
        var effect = holder.GetComponent<ScoreEffect>()!;
        Assert.Equal(PXGestureManager.ProgressionTier.MediumTrick, effect.minDifficulty);
        Assert.False(flags.ActiveSelf);

        var hub = PXGestureManager.Instance;
        var game = Pavex.Instance!;
        game.canCamTrans = true;
        hub.m_progression = 10000;
        Assert.True(hub.currentTrickMeterTier >= PXGestureManager.ProgressionTier.MediumTrick);
        _f.W.Step();
        Assert.True(effect.childrenActive);
        Assert.False(flags.ActiveSelf);
        _f.W.Step(31);
        Assert.True(flags.ActiveSelf);

        effect.ResetComponents();
        Assert.True(flags.ActiveSelf); // still at its tier
    }

    [Fact]
    public void TheComboSparklesFollowATouchOnTheShowsCameraAndOnceItIsGoneOnTheirOwnFromTheNextTouch()
    {
        var stage = _f.W.Spawn("Stage");
        var sparkles = _f.W.Spawn("ComboSparkles", stage);
        sparkles.AddComponent<ParticleSystem>();
        var emitter = sparkles.AddComponent<ComboEmitter>();
        var cam = PXGestureManager.GestureCam;
        _f.W.Step();
        var own = emitter.m_OwnCamera!;
        Assert.Same(stage.Transform, own.Transform.Parent);
        Assert.False(own.IsActiveAndEnabled);
        Assert.Equal((true, 30f, 2f), (own.Orthographic, own.Depth, own.OrthographicSize));
        _f.W.Harness.Begin(0, new Vector2(100f, 100f));
        _f.W.Step(3);
        Assert.NotEqual(Vector3.zero, emitter.waitPos);
        Assert.False(own.IsActiveAndEnabled);
        _f.W.Harness.End(0);
        _f.W.Step();

        // The show's end takes its camera away: with no finger down nothing draws the sparkles.
        EngineObject.Destroy(cam.SceneObject);
        _f.W.Step(5);
        Assert.False(own.IsActiveAndEnabled);

        // The next touch switches their own camera on, set up as the show's, and they follow the finger on it;
        // no gesture camera is made again, and the camera stays on once the finger is up.
        _f.W.Harness.Begin(0, new Vector2(300f, 200f));
        _f.W.Step();
        Assert.True(own.IsActiveAndEnabled);
        var target = own.ScreenToWorldPoint(new Vector3(300f, 200f, 1f));
        float Off() => MathF.Abs(emitter.waitPos.x - target.x) + MathF.Abs(emitter.waitPos.y - target.y);
        var before = Off();
        _f.W.Step(3);
        Assert.True(Off() < before * 0.7f, $"{before} then {Off()} from the finger");
        _f.W.Harness.End(0);
        _f.W.Step(5);
        Assert.Null(SceneObject.Find(PXGestureManager.GESTURE_CAMERA_NAME));
        Assert.True(own.IsActiveAndEnabled);

        // A show with its camera again takes them back.
        _ = PXGestureManager.GestureCam;
        _f.W.Step();
        Assert.False(own.IsActiveAndEnabled);

        // It goes with the mode's scene.
        EngineObject.Destroy(stage);
        _f.W.Step();
        Assert.False(own.IsAlive());
    }

    [Fact]
    public void TheCrowdLadderStepsUpAndDownWithHysteresis()
    {
        var crowd = _f.W.Spawn("Crowd").AddComponent<CrowdAnimationController>();
        crowd.effects =
        [
            new CrowdAnimationController.EffectInfo { scoreToEnable = 1000, scoreToDisable = 900 },
            new CrowdAnimationController.EffectInfo { scoreToEnable = 2500, scoreToDisable = 2400 },
        ];
        var seen = new[] { 2600f, 2450f, 2400f, 900f }.Select(p =>
        {
            crowd.UpdateEffectIndex(p);
            return crowd.currentEffectIndex;
        });
        Assert.Equal([1, 1, 0, -1], seen);
        Assert.Equal(5f, crowd.RefillIdle());
    }

    [Fact]
    public void ACarDrivesForDistanceOverSpeedAndADistanceOfZeroIsNoDrive()
    {
        var car = _f.W.Spawn("Car").AddComponent<PXCar>();
        Assert.Equal(10f, car.DriveTime);
        car.travelDistance = 0f;
        Assert.Equal(0f, car.DriveTime);
        _f.W.Step(300); // a car that never drives still waits between its repaints
        Assert.Equal(car.startPosition, car.Transform.Position);
    }
}
