/*
 * Tests the fades of the loading view and the touch request tied to them. The view counts as shown
 * from the start, while a request taken at start-up keeps touch off; the end of its first fade-out
 * releases that request, and each later showView takes a new one. Most tests get a started view
 * from Loaded and advance it with Finish or StepsUntil. Both calls return null when the view is
 * already on its way to that state, or there.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;

namespace Game.Tests.framework.app;

public sealed class LoadingViewTests
{
    // The loading scene of the default content behind the start-up touch request, the view started.
    private static (GameWorld World, LoadingView View) Loaded(float frameDelta = 1f / 32f)
    {
        var w = GameWorld.WithDefaultContent();
        w.Harness.FrameDelta = frameDelta;
        // Must come before the first fade-out, which gives back one request; without it that
        // release would have no disable to match.
        TakeStartUpRequest();
        Scenes.LoadScene("loading_ipad");
        w.Step();
        return (w, LoadingView.Instance);
    }

    // What the application manager does when it starts.
    private static void TakeStartUpRequest() => InputManager.isTouchEnabled = false;

    /// <summary>
    /// Needs a real routine: a null from showView or hideView would raise here. A full fade takes
    /// about 16 frames, so 100 leaves ample room.
    /// </summary>
    private static void Finish(GameWorld w, Routine? fade) =>
        w.RunUntil(() => fade!.IsDone, 100, "the fade ends");

    private static Camera LoadingCamera(GameWorld w) => w.World.Find("LoadingScene/LoadingCamera")!.GetComponent<Camera>()!;

    [Fact]
    public void TheViewCountsAsShownFromTheStartAndItsFirstFadeOutReleasesTheStartUpRequest()
    {
        var (w, view) = Loaded();
        using var _ = w;

        Assert.True(view.showingView);
        // Already shown, so no fade starts and no second touch request is taken.
        Assert.Null(view.showView());
        Assert.Equal(1, InputManager.touchDisableRefCount);
        Assert.Equal(0f, view.alphaFadeValue);
        Assert.Equal(string.Empty, view.tip);
        // The cover is two units larger each way than the 1024 by 768 reference size.
        Assert.Equal(new Vector2(1026f, 770f), new Vector2(view.blackBG!.width, view.blackBG.height));
        Assert.Equal(0f, view.blackBG.color.a);
        Assert.Equal(CameraClearFlags.Nothing, LoadingCamera(w).ClearFlags);
        Assert.Equal(UITextLineWrapMode.MinimumLength, view.tipText!.wrapMode);
        Assert.Equal(768f, view.tipText.lineWrapWidth);

        var hide = view.hideView();
        Assert.NotNull(hide);
        Assert.Null(view.hideView());
        // The cover turns opaque in the call itself, before a frame passes, although its alpha was
        // 0 until now. The fade then starts from full black.
        Assert.Equal(Color.black, view.blackBG.color);
        Finish(w, hide);

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.Equal(0f, view.alphaFadeValue);
        Assert.Equal(0f, view.blackBG.color.a);
        Assert.Equal(string.Empty, view.tip);
        Assert.False(view.Enabled);
        Assert.False(view.loadingScreenEnabled);
        Assert.Null(view.hideView());
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);

        // A fade-in without a tip shows one blank.
        Finish(w, view.showView());
        Assert.Equal(" ", view.tipTextInstance!.text);
        Assert.True(view.Enabled && view.loadingScreenEnabled);
        Assert.False(InputManager.isTouchEnabled);
        Assert.Equal(1, InputManager.touchDisableRefCount);
    }

    // Each step moves by the smaller of 1/15 and the real time since the last step over half a second,
    // whatever the time scale.
    [Theory]
    [InlineData(0.1f, 1f, 15)]
    [InlineData(0.125f, 0f, 15)]
    [InlineData(1f / 32f, 1f, 16)]
    [InlineData(1f / 32f, 0f, 16)]
    public void AFadeTakesHalfASecondOfRealTimeAndAtMostAFifteenthAFrame(float frameDelta, float timeScale, int steps)
    {
        var (w, view) = Loaded(frameDelta);
        using var _ = w;
        // The view starts out as shown, so it has to be hidden first or showView would return
        // null.
        Finish(w, view.hideView());
        w.World.Time.TimeScale = timeScale;

        view.tip = "Next: keep the ball up";
        var show = view.showView()!;
        // At 0.1 s a frame, 0.1 / 0.5 = 0.2 is capped at 1/15 and takes 15 steps. At 1/32 s the
        // step is 1/16, below the cap, and takes 16.
        Assert.Equal(steps, StepsUntil(w, () => view.alphaFadeValue >= 1f));
        // The value arrives one frame before the routine ends, so code that waits for the routine
        // resumes a frame later.
        Assert.False(show.IsDone);
        w.Step();
        Assert.True(show.IsDone);
        Assert.Equal(Color.black, view.blackBG!.color);
        Assert.Equal("Next: keep the ball up", view.tipTextInstance!.text);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), view.tipTextInstance.color);

        var hide = view.hideView()!;
        Assert.Equal(steps, StepsUntil(w, () => view.alphaFadeValue <= 0f));
        // Touch stays off while the cover is already clear; the request is released only when the
        // routine ends.
        Assert.Equal(1, InputManager.touchDisableRefCount);
        w.Step();
        Assert.True(hide.IsDone);
        Assert.Equal(0, InputManager.touchDisableRefCount);
    }

    private static int StepsUntil(GameWorld w, Func<bool> reached)
    {
        var frames = 0;
        // The limit turns a fade that never arrives into a wrong count of 100 instead of an
        // endless loop.
        while (!reached() && frames < 100)
        {
            w.Step();
            frames++;
        }

        return frames;
    }

    // A fade asked for while the opposite one runs stops it and goes on from the cover's current value;
    // the view never holds more than one touch request.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReversedFadeStopsTheRunningOneAndHoldsOneTouchRequest(bool fromShown)
    {
        var (w, view) = Loaded();
        using var _ = w;
        if (fromShown)
        {
            Finish(w, view.hideView());
            Finish(w, view.showView());
        }
        else
        {
            Finish(w, view.hideView());
        }

        var first = fromShown ? view.hideView()! : view.showView()!;
        w.Step(5);
        var reached = view.alphaFadeValue;
        // Five steps of 1/16 make 0.3125 on the way in, or leave 0.6875 on the way out.
        Assert.Equal(fromShown ? 1f - (5f / 16f) : 5f / 16f, reached, 4);

        var second = fromShown ? view.showView()! : view.hideView()!;
        Assert.True(first.IsDone && first.WasStopped);
        Assert.Equal(reached, view.alphaFadeValue);
        // One request in both directions: a stopped fade-out hasn't released its own yet, and a
        // fade-out that replaces a fade-in gives it back only at its end.
        Assert.Equal(1, InputManager.touchDisableRefCount);

        // One routine moves the value: a whole step a frame, back the way it came.
        w.Step();
        // If the stopped fade still ran, the two steps would cancel out and the value would stay
        // put.
        Assert.Equal(fromShown ? reached + (1f / 16f) : reached - (1f / 16f), view.alphaFadeValue, 4);
        Finish(w, second);
        Assert.Equal(fromShown ? 1 : 0, InputManager.touchDisableRefCount);

        // Only this case ends shown and still holds a request, so it is hidden to let both cases
        // finish at zero.
        if (fromShown)
        {
            Finish(w, view.hideView());
        }

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
    }

    [Fact]
    public void WithoutItsAtlasObjectsTheViewStillFadesAndPairsItsTouchRequestsAndSaysSoOnce()
    {
        // The scene has just the loading object and its camera, without the two atlas objects that
        // the cover and the tip text need.
        using var w = new GameWorld(content: setup => setup.Scenes.Register("BareLoading", scene =>
        {
            var loading = scene.Create(LoadingView.LOADING_SCENE);
            scene.Create(LoadingView.LOADING_CAMERA, loading).AddComponent<Camera>();
        }));
        TakeStartUpRequest();
        Scenes.LoadScene("BareLoading");
        var view = LoadingView.Instance;
        var camera = LoadingCamera(w);
        w.Step();

        Finish(w, view.hideView());
        Assert.True(InputManager.isTouchEnabled);
        Finish(w, view.showView());
        Assert.Equal(1f, view.alphaFadeValue);
        Assert.Equal(1, InputManager.touchDisableRefCount);
        Finish(w, view.hideView());

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.Null(view.blackBG);
        Assert.Null(view.tipTextInstance);
        // With no cover to draw, the camera clears to black itself; in the full scene it clears
        // nothing.
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(Color.black, camera.BackgroundColor);
        // Three fades ran, yet a single warning names both missing objects.
        var warning = Assert.Single(w.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'TextMosaic4'", warning.Message, StringComparison.Ordinal);
        Assert.Contains("'CommonFE3'", warning.Message, StringComparison.Ordinal);
    }
}
