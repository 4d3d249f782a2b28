/*
 * Adds contact events to UIButton's touch handling, in one of two modes chosen by
 * onlyFireStartAndEndEvents. With the flag off, onTouchMoved raises onTouchIsDown; with it on,
 * onTouchBegan and onTouchEnded raise the start and end events instead. The static create methods
 * get the atlas frames from KitAtlas and hand them to the constructor.
 */
using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// A button that reports every frame of contact (onTouchIsDown), or with
/// <see cref="onlyFireStartAndEndEvents"/> only the start and the end of a touch.
/// </summary>
public class UIContinuousButton : UIButton
{
    /// <summary>
    /// Read afresh in each touch callback, so changing it while a finger is down changes which
    /// events the rest of that touch raises.
    /// </summary>
    public bool onlyFireStartAndEndEvents;

    private UIContinousButtonDelegate? _onActivationEnded;
    private UIContinousButtonDelegate? _onActivationStarted;
    private UIContinousButtonDelegate? _onTouchIsDown;

    public UIContinuousButton(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UIUVRect highlightedUVframe)
        : base(manager, frame, depth, uvFrame, highlightedUVframe)
    {
    }

    public delegate void UIContinousButtonDelegate(UIButton sender);

    public event UIContinousButtonDelegate? onActivationEnded
    {
        add => _onActivationEnded += value;
        remove => _onActivationEnded -= value;
    }

    public event UIContinousButtonDelegate? onActivationStarted
    {
        add => _onActivationStarted += value;
        remove => _onActivationStarted -= value;
    }

    public event UIContinousButtonDelegate? onTouchIsDown
    {
        add => _onTouchIsDown += value;
        remove => _onTouchIsDown -= value;
    }

    /// <summary>
    /// Declared new to hide UIButton's static create, so that a call through this class returns a
    /// continuous button. The depth is 1.
    /// </summary>
    public static new UIContinuousButton create(string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIContinuousButton)), filename, highlightedFilename, xPos, yPos, 1);

    public static new UIContinuousButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(manager, filename, highlightedFilename, xPos, yPos, 1);

    public static new UIContinuousButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int depth)
    {
        var (frame, normal, highlighted) = KitAtlas.Frames(manager, filename, highlightedFilename, xPos, yPos);
        return new UIContinuousButton(manager, frame, depth, normal, highlighted);
    }

    /// <summary>
    /// The size on screen comes from the caller here, while the overloads without width and height
    /// take it from the frame KitAtlas.Frames returns.
    /// </summary>
    public static new UIContinuousButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int width, int height, int depth, int pixelsExtruded)
    {
        var (normal, highlighted) = KitAtlas.ExtrudedFrames(manager, filename, highlightedFilename, pixelsExtruded);
        return new UIContinuousButton(manager, new Rect(xPos, yPos, width, height), depth, normal, highlighted);
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        // The base handling runs before the event, so listeners see the button after UIButton has
        // dealt with the touch.
        base.onTouchBegan(touch, touchPos);
        if (onlyFireStartAndEndEvents)
        {
            _onActivationStarted?.Invoke(this);
        }
    }

    /// <summary>Every frame the finger moves or rests on the button.</summary>
    public override void onTouchMoved(Touch touch, Vector2 touchPos)
    {
        // The base method is not called, so whatever a move should do on this button has to be
        // written here.
        if (!onlyFireStartAndEndEvents)
        {
            _onTouchIsDown?.Invoke(this);
        }
    }

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        base.onTouchEnded(touch, touchPos, touchWasInsideTouchFrame);
        if (onlyFireStartAndEndEvents)
        {
            // Raised wherever the finger lifts, since touchWasInsideTouchFrame is not checked; a
            // listener that stops a repeated action is therefore also told when the finger slid
            // off first.
            _onActivationEnded?.Invoke(this);
        }
    }
}
