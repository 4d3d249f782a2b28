/*
 * Adds a press effect to the base button: a touch runs one animation that scales it up, and the
 * end of the touch runs another back to normal size. Both touch handlers call the base class first
 * and then RunOnRoot, which restarts the animation from the current scale and hands its routine to
 * the UI root. The create overloads all end in the one that takes a depth, which gets the frames
 * from the atlas and calls the constructor.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>A centred button that grows to 1.3 times its size while pressed (game time) and shrinks back on release.</summary>
public class UIZoomButton : UIButton
{
    public const float DEFAULT_DURATION = 0.3f;

    public static readonly Vector3 ZOOMED_SCALE = new(1.3f, 1.3f, 1.3f);

    protected UIAnimation _zoomInAnimation;

    protected UIAnimation _zoomOutAnimation;

    public UIZoomButton(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UIUVRect highlightedUVframe)
        : base(manager, frame, depth, uvFrame, highlightedUVframe)
    {
        centerize();
        autoRefreshPositionOnScaling = false;
        _zoomInAnimation = new UIAnimation(this, DEFAULT_DURATION, UIAnimationProperty.Scale, Vector3.one, ZOOMED_SCALE, Easing.Quartic.easeInOut, true);
        _zoomOutAnimation = new UIAnimation(this, DEFAULT_DURATION, UIAnimationProperty.Scale, ZOOMED_SCALE, Vector3.one, Easing.Quartic.easeInOut, true);
    }

    /// <summary>The duration of both animations (taken only while they are not running).</summary>
    public float animationDuration
    {
        set
        {
            _zoomInAnimation.setDuration(value);
            _zoomOutAnimation.setDuration(value);
        }
    }

    /// <summary>The zoom-in target only.</summary>
    public Vector3 animationTargetScale
    {
        // The zoom-out needs no matching change, since RunOnRoot restarts it from the scale the
        // button has at release.
        set => _zoomInAnimation.setTarget(value);
    }

    public static new UIZoomButton create(string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIZoomButton)), filename, highlightedFilename, xPos, yPos, 1);

    public static new UIZoomButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(manager, filename, highlightedFilename, xPos, yPos, 1);

    public static new UIZoomButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int depth)
    {
        var (frame, normal, highlighted) = KitAtlas.Frames(manager, filename, highlightedFilename, xPos, yPos);
        return new UIZoomButton(manager, frame, depth, normal, highlighted);
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        base.onTouchBegan(touch, touchPos);
        RunOnRoot(_zoomInAnimation);
    }

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        base.onTouchEnded(touch, touchPos, touchWasInsideTouchFrame);
        // Stopped before the zoom-out starts, or after a short press both animations would write
        // the scale at once.
        _zoomInAnimation.stop();
        RunOnRoot(_zoomOutAnimation);
    }

    private void RunOnRoot(UIAnimation animation)
    {
        // The base handlers have already run by now, so a button whose transform is gone skips the
        // zoom quietly; a missing root throws instead.
        if (!clientTransform.IsAlive())
        {
            return;
        }

        // From wherever the other zoom left it.
        animation.restartStartToCurrent();
        var root = UI.instance.OrNull() ?? throw new InvalidOperationException("UIZoomButton: there is no UI root to run the zoom on");
        root.StartRoutine(animation.animate());
    }
}
