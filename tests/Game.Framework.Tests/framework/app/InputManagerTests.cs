/*
 * Tests the touch gate that game code asks instead of reading input directly. Setting
 * isTouchEnabled stores no flag but counts: false adds a request, true removes one, and touch is
 * on only at zero. The tests check that pairing, what the gate reports while requests are held,
 * and the lifetime of the single instance.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.framework.app;

public sealed class InputManagerTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void MatchedRequestsAreCountedAndTouchReturnsOnlyWhenNoneIsLeft()
    {
        Assert.True(InputManager.isTouchEnabled);

        // The count runs 1, 2, 1 and finally 0, so the first enable alone leaves touch off.
        InputManager.isTouchEnabled = false;
        InputManager.isTouchEnabled = false;
        InputManager.isTouchEnabled = true;
        Assert.False(InputManager.isTouchEnabled);
        Assert.Equal(1, InputManager.touchDisableRefCount);

        InputManager.isTouchEnabled = true;
        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
    }

    [Fact]
    public void AnEnableWithoutADisableIsIgnoredSoItCannotCancelALaterHoldersRequest()
    {
        InputManager.isTouchEnabled = true;
        // The count stops at zero. At -1, the next disable would only bring it back to 0 and leave
        // touch on.
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.True(_w.Log.Contains("without a matching disable", LogLevel.Warning));

        // Two holders: the loader and the loading view. The stray enable above must not let one
        // holder's enable switch touch on while the other still holds it off.
        InputManager.isTouchEnabled = false;
        InputManager.isTouchEnabled = false;
        InputManager.isTouchEnabled = true;
        Assert.False(InputManager.isTouchEnabled);
        InputManager.isTouchEnabled = true;
        Assert.True(InputManager.isTouchEnabled);
    }

    [Fact]
    public void WhileTouchIsOffTheGateReportsNoTouchesEvenWithFingersDown()
    {
        _w.Harness.Begin(0, new Vector2(10, 20));
        _w.Harness.Begin(1, new Vector2(30, 40));
        // Fingers put down through the harness are visible only after a frame has been stepped.
        _w.Step();

        Assert.Equal(2, InputManager.touchCount());
        Assert.Equal(new Vector2(30, 40), InputManager.getTouch(1).Position);
        Assert.Equal(2, InputManager.getTouches().Length);

        InputManager.isTouchEnabled = false;

        Assert.Equal(0, InputManager.touchCount());
        Assert.Empty(InputManager.getTouches());
        // While touch is off the index isn't looked at: finger 0 is down and finger 5 doesn't
        // exist, and both give a default touch.
        Assert.Equal(default(Touch), InputManager.getTouch(0));
        Assert.Equal(default(Touch), InputManager.getTouch(5));
        // The gate only hides touches; the input beneath still holds both fingers.
        Assert.Equal(2, _w.Input.TouchCount);
    }

    [Fact]
    public void TheInstanceLivesOnItsOwnKeptObject()
    {
        var gate = InputManager.Instance;
        Assert.Same(gate, InputManager.Instance);
        Assert.Equal("InputManager", gate.Name);
        Assert.True(gate.SceneObject.KeepAcrossSceneChanges);
    }
}
