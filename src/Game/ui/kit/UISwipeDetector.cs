/*
 * Recognises swipes by narrowing down, move by move, the directions a finger may still be swiping
 * in. onTouchBegan resets the finger's TouchInfo slot, and each onTouchMoved first applies the
 * time limit, then strikes out directions the movement contradicts, then tests the rest for length
 * and straightness through Check. The first direction to pass raises onSwipe during the move,
 * without waiting for the finger to lift. After that, or after a timeout, the slot ignores moves
 * until the next touch begins.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Timing;

namespace Game;

/// <summary>
/// Each single direction has its own bit so it can be cleared from a mask alone; the combined
/// values are sums: 1 + 2 = 3, 4 + 16 = 20 and 3 + 20 = 23.
/// </summary>
[Flags]
public enum SwipeDirection
{
    Left = 1,
    Right = 2,
    Horizontal = 3,
    Up = 4,
    Down = 16,
    Vertical = 20,
    All = 23,
}

public enum SwipeDetectionStatus
{
    Waiting = 0,
    Failed = 1,
    Done = 2,
}

/// <summary>The progress of one finger's swipe.</summary>
public sealed class TouchInfo
{
    public Vector2 startPoint;
    public float startTime;

    /// <summary>The directions still possible.</summary>
    public SwipeDirection swipeDetectionState;
    public SwipeDirection completedSwipeDirection;
    public SwipeDirection swipesToDetect;
    public SwipeDetectionStatus swipeDetectionStatus;

    public TouchInfo(SwipeDirection swipesToDetect)
    {
        this.swipesToDetect = swipesToDetect;
        swipeDetectionState = swipesToDetect;
    }
}

/// <summary>
/// An invisible (or framed) touch area that reports at most one swipe per touch: a straight, quick
/// enough stroke along one axis that never turned back.
/// </summary>
public class UISwipeDetector : UITouchableSprite
{
    /// <summary>
    /// Compared with differences of Clock.Time; 0 or less turns the time limit off.
    /// </summary>
    public float timeToSwipe = 0.5f;
    public float allowedVariance = 35f;
    public float minimumDistance = 40f;
    public SwipeDirection swipesToDetect = SwipeDirection.All;
    /// <summary>
    /// Shared by all fingers and overwritten by each recognised swipe; it is set before onSwipe is
    /// raised, so a handler can read it.
    /// </summary>
    public float swipeVelocity;

    /// <summary>One slot per finger the touch dispatch knows; other fingers are ignored.</summary>
    public TouchInfo?[] touchInfoArray = new TouchInfo?[UIMosaic.MAX_FINGERS];

    private Action<UISwipeDetector, SwipeDirection>? _onSwipe;

    public UISwipeDetector(Rect frame, int depth, UIUVRect uvFrame)
        : base(frame, depth, uvFrame)
    {
    }

    public event Action<UISwipeDetector, SwipeDirection>? onSwipe
    {
        add => _onSwipe += value;
        remove => _onSwipe -= value;
    }

    public static UISwipeDetector create(Rect frame, int depth) => create(KitAtlas.First(nameof(UISwipeDetector)), frame, depth);

    public static UISwipeDetector create(UIMosaic manager, Rect frame, int depth)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var detector = new UISwipeDetector(frame, depth, UIUVRect.zero);
        manager.addTouchable(detector);
        return detector;
    }

    public static UISwipeDetector create(UIMosaic manager, string filename, int xPos, int yPos, int depth)
    {
        var (frame, normal, _) = KitAtlas.Frames(manager, filename, null, xPos, yPos);
        var detector = new UISwipeDetector(frame, depth, normal);
        manager.addTouchable(detector);
        return detector;
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        var info = InfoFor(touch.FingerId);
        if (info is null)
        {
            return;
        }

        // The slot is reused by later touches with the same finger id, so a Done or Failed status
        // left in place would make every move of the new touch be ignored.
        info.swipeDetectionState = swipesToDetect;
        info.swipesToDetect = swipesToDetect;
        info.startPoint = touch.Position;
        info.startTime = Clock.Time;
        info.swipeDetectionStatus = SwipeDetectionStatus.Waiting;
    }

    public override void onTouchMoved(Touch touch, Vector2 touchPos)
    {
        var info = InfoFor(touch.FingerId);
        if (info is not null && processTouchInfoWithTouch(info, touch))
        {
            _onSwipe?.Invoke(this, info.completedSwipeDirection);
            info.swipeDetectionStatus = SwipeDetectionStatus.Done;
        }
    }

    /// <summary>
    /// Nothing is decided on lifting: a stroke that has not qualified by its last move reports
    /// nothing, and the slot keeps its values until onTouchBegan resets them.
    /// </summary>
    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
    }

    private TouchInfo? InfoFor(int finger) =>
        finger is >= 0 and < UIMosaic.MAX_FINGERS ? touchInfoArray[finger] ??= new TouchInfo(swipesToDetect) : null;

    private bool processTouchInfoWithTouch(TouchInfo info, Touch touch)
    {
        if (info.swipeDetectionStatus != SwipeDetectionStatus.Waiting)
        {
            return false;
        }

        var elapsed = Clock.Time - info.startTime;
        if (timeToSwipe > 0f && elapsed > timeToSwipe)
        {
            info.swipeDetectionStatus = SwipeDetectionStatus.Failed;
            return false;
        }

        // Any movement against a direction rules it out for the rest of the touch.
        var d = touch.DeltaPosition;
        // A zero component rules out nothing, so a purely vertical move leaves both Left and Right
        // possible. For y, a positive delta counts as upward.
        if (d.x > 0f)
        {
            info.swipeDetectionState &= ~SwipeDirection.Left;
        }
        else if (d.x < 0f)
        {
            info.swipeDetectionState &= ~SwipeDirection.Right;
        }

        if (d.y < 0f)
        {
            info.swipeDetectionState &= ~SwipeDirection.Up;
        }
        else if (d.y > 0f)
        {
            info.swipeDetectionState &= ~SwipeDirection.Down;
        }

        // These distances carry no sign; which way the finger went is known only from the
        // direction bits still set.
        var dx = MathF.Abs(info.startPoint.x - touch.Position.x);
        var dy = MathF.Abs(info.startPoint.y - touch.Position.y);
        return Check(info, SwipeDirection.Left, dx, dy, elapsed)
            || Check(info, SwipeDirection.Right, dx, dy, elapsed)
            || Check(info, SwipeDirection.Up, dy, dx, elapsed)
            || Check(info, SwipeDirection.Down, dy, dx, elapsed);
    }

    private bool Check(TouchInfo info, SwipeDirection direction, float along, float across, float elapsed)
    {
        // Both limits are strict. With the defaults, a stroke 40 long is still too short and
        // simply waits for more movement, while 41 along and 34 across passes.
        if ((info.swipeDetectionState & direction) == 0 || !(along > minimumDistance))
        {
            return false;
        }

        if (across < allowedVariance)
        {
            info.completedSwipeDirection = direction;

            // The speed of the stroke itself: the distance over the time it took.
            swipeVelocity = elapsed > 0f ? along / elapsed : 0f;
            return true;
        }

        // Long enough but too slanted, such as 50 along and 35 across: the direction is dropped
        // for the rest of the touch, so straightening out later cannot bring it back.
        info.swipeDetectionState &= ~direction;
        return false;
    }
}
