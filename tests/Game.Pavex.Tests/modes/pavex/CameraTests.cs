/*
 * Checks how the camera director chooses among the shots in the world, and how a score zoom leads
 * from one shot to the next. Each test spawns its shots first, since the director has already made
 * a choice by the time the fixture has built the controller and figure. Changes are then forced or
 * a zoom is started, and stepping the world lets them run out. Two smaller theories check the
 * zoom's curve and the start angle of a vertical shot on their own.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The shot director's choice, forced changes and the zoom onto the figure.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly ShowFixture _f = new();

    /// <summary>
    /// The tag is set before the Camera is added, and 45 is the field of view that the zoom has to
    /// return to.
    /// </summary>
    public CameraTests()
    {
        var cam = _f.W.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        Main = cam.AddComponent<Camera>();
        Main.FieldOfView = 45f;
    }

    public void Dispose() => _f.Dispose();

    private Camera Main { get; }

    private PXCameraStatic Shot(string key, float weight = 100f, Vector3 at = default)
    {
        var o = _f.W.Spawn(PXCameraBase.LOCATOR_PREFIX + key);
        o.Transform.Position = at;
        var s = o.AddComponent<PXCameraStatic>();
        s.m_SelectionWeight = weight;
        return s;
    }

    [Fact]
    public void TheRequestedShotIsChosenFirstAndForcedChangesDrawOnlyAmongTheOthers()
    {
        var cam1 = Shot("Cam1", 0f);
        var other = Shot("Cam2", 0f);
        cam1.m_Presentation.m_JugglePosition = new Vector2(0.7f, 0.4f);
        _f.WithController();
        _f.WithFootFigure();
        var director = _f.Player.camera;

        // A named shot in first place is always chosen; later on, a draw of 0 would stop at any weight-0 shot before it.
        Assert.Same(cam1, director.CurrentCamera);
        Assert.True(cam1.IsPlaying());
        Assert.Equal(new Vector2(0.7f, 0.4f), PXGestureManager.GetPresentation()!.m_JugglePosition);

        // With two shots and the current one left out, a single candidate remains, so the result
        // is certain although the choice is a draw.
        director.ForceCameraChange(true);
        Assert.Same(other, director.CurrentCamera);
        Assert.False(director.IsCameraChanging());
        // Passing false makes the change take time: it is still under way here and over after 61
        // frames, about a second.
        director.ForceCameraChange(false);
        Assert.Same(cam1, director.CurrentCamera);
        Assert.True(director.IsCameraChanging());
        _f.W.Step(61);
        Assert.False(director.IsCameraChanging());
    }

    [Fact]
    public void AShotWhoseObjectWentAwayLeavesTheListAndWithNoShotsTheDefaultLayoutStays()
    {
        var director = _f.W.Spawn("Director").AddComponent<PavexCamera>();
        director.Activate(true, "Cam1");
        Assert.Null(director.CurrentCamera);
        Assert.Null(director.m_ActiveCameras);

        var a = Shot("A");
        var b = Shot("B");
        // Without a requested name either shot can win, as their weights are equal, so the test
        // destroys whichever one was not chosen.
        director.PickCamera(null);
        var first = director.CurrentCamera!;
        UnityDestroy(first == a ? b : a);
        director.ForceCameraChange(true);
        Assert.Same(first, director.CurrentCamera); // the one left replays
        Assert.Single(director.m_ActiveCameras!);

        // The shot stops being active once its duration is over, and does not start a new choice.
        _f.W.Step(70);
        Assert.False(first.IsPlaying());
        Assert.Same(first, director.CurrentCamera);
    }

    /// <summary>
    /// The step lets the destruction go through before the caller asks for another shot.
    /// </summary>
    private void UnityDestroy(Component c)
    {
        EngineObject.Destroy(c.SceneObject);
        _f.W.Step();
    }

    [Theory]
    [InlineData(0f, 45f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 45f)]
    [InlineData(1.5f, 45f)]
    public void TheZoomNarrowsTo20AtItsMiddleAndComesBackExactly(float t, float fov) =>
        Assert.Equal(fov, ScoreEffect.ZoomFov(45f, t), 4);

    [Fact]
    public void AZoomLooksAtTheChestAtItsMiddleOnRealTimeAndEndsInTheNewShot()
    {
        Shot("Cam1", 100f, new Vector3(0f, 1f, -5f));
        Shot("Cam2", 100f, new Vector3(3f, 1f, -5f));
        _f.WithController();
        _f.WithFootFigure();
        var guy = _f.Player.GetGuy()!;
        var spine = _f.W.Spawn("spine_3", guy);
        spine.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // About 1.2 seconds let the opening shot settle. The field of view is then set again, so
        // that the zoom starts from exactly 45.
        _f.W.Step(70);
        Main.FieldOfView = 45f;

        var effect = _f.W.Spawn("Effect").AddComponent<ScoreEffect>();
        Platform.Timing.Clock.TimeScale = 0.1f; // slowed game time does not stretch the zoom
        effect.DoCamZoomTransition();
        Assert.True(ScoreEffect.camZoomTransitioning);
        // After 25 frames, about 0.4 seconds of real time, the zoom is near its narrowest; after
        // 65 it is over. At a tenth of the speed the game clock would by then have moved only
        // about 0.1 seconds.
        _f.W.Step(25);
        Assert.InRange(Main.FieldOfView, 20f, 21f);
        _f.W.Step(40);
        Assert.False(ScoreEffect.camZoomTransitioning);
        Assert.Equal(45f, Main.FieldOfView);
        Assert.Equal("Locator_Cam2", _f.Player.camera.CurrentCamera!.SceneObject.Name);
    }

    /// <summary>
    /// At 20 a second for one second, a pitch starting at 0 would end at 20. Starting at -10
    /// instead ends it at 10, and a negative rate mirrors this.
    /// </summary>
    [Theory]
    [InlineData(20f, -10f)]
    [InlineData(-20f, 10f)]
    public void AVerticalShotStartsItsPitchSoItsDriftEndsAtALimit(float rate, float start)
    {
        var shot = _f.W.Spawn("Vert").AddComponent<PXCameraVert>();
        shot.m_AutoRotate = rate;
        shot.m_CurrentAngle = 0f;
        shot.ClampStartAngle(1f);
        Assert.Equal(start, shot.m_CurrentAngle, 4);
    }
}
