/*
 * Turns finger movement into a scroll position, lays the children out at that position and clips
 * them to the touch frame. The atlas passes touches to the container: a touch that begins starts a
 * delayed check that may hand it to a child, movement shifts the content, and the end either
 * releases that child or starts a glide. The glide can lead on to a page snap or a spring back to
 * the nearest end. These steps are routines run on the atlas; they share _scrollPosition and stop
 * once _isDragging is set, so a new touch takes over from a running animation.
 */
using System.Collections;
using Platform.Input;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A container that scrolls its children with a finger, glides on with momentum, stretches like
/// rubber past its ends, can snap to pages and clips its children to its visible frame. Its
/// touchable children are taken off their atlas's list: only the container hands them touches,
/// and only once a touch has rested for a moment without dragging.
/// </summary>
public abstract class UIAbstractTouchableContainer : UIAbstractContainer, ITouchable, IComparable
{
    public const float CONTENT_TOUCH_DELAY = 0.1f;
    /// <summary>
    /// Applied once per frame, not per second: a glide at 1000 drops below the stop speed of 25
    /// after 51 frames if it meets no end.
    /// </summary>
    public const float SCROLL_DECELERATION_MODIFIER = 0.93f;
    public const int TOTAL_VELOCITY_SAMPLE_COUNT = 3;

    // How much of the finger's movement survives a frame's width of overshoot.
    private const float RubberBase = 0.04f;
    /// <summary>
    /// Speeds are finger movement divided by frame time, so both limits are per second. With paging
    /// on, a glide slower than this one snaps to a page.
    /// </summary>
    private const float PagingVelocity = 2500f;
    private const float StopVelocity = 25f;
    private const float ScrollAnimationSeconds = 0.4f;

    public bool pagingEnabled;

    protected ITouchable? _activeTouchable;
    /// <summary>
    /// Signed movement summed since the touch began, so moving 4 forward and 4 back counts as 0
    /// against the activation limit.
    /// </summary>
    protected float _deltaTouch;
    protected bool _isDragging;
    protected bool _isDraggingPastExtents;
    protected Touch _lastTouch;
    /// <summary>
    /// The atlas that delivers touches to this container and also hosts its routines.
    /// </summary>
    protected UIMosaic _manager;
    protected Vector2 _minEdgeInset;
    /// <summary>
    /// In screen space with y pointing down, unlike positions, whose y points up. It is also the
    /// source of width and height.
    /// </summary>
    protected Rect _touchFrame;
    protected Queue<float> _velocities = new();

    protected float TOUCH_MAX_DELTA_FOR_ACTIVATION;

    protected UIAbstractTouchableContainer(UILayoutType layoutType, int spacing)
        : this(UI.instance.OrNull()?.firstMosaic.OrNull() ?? throw new InvalidOperationException("UIAbstractTouchableContainer: the kit root has no atlas"), layoutType, spacing)
    {
    }

    /// <summary>
    /// Registering with the atlas is what brings touches here. The movement limit is doubled on HD
    /// screens, whose art is drawn at twice the pixels.
    /// </summary>
    protected UIAbstractTouchableContainer(UIMosaic manager, UILayoutType layoutType, int spacing)
        : base(layoutType)
    {
        ArgumentNullException.ThrowIfNull(manager);
        TOUCH_MAX_DELTA_FOR_ACTIVATION = UI.instance.OrNull() is { isHD: true } ? 10f : 5f;
        _spacing = spacing;
        _manager = manager;
        manager.addTouchable(this);
    }

    public bool highlighted { get; set; }

    public bool in3D { get; set; }

    public Rect touchFrame => _touchFrame;

    /// <summary>
    /// Size comes from the touch frame alone, so it is zero until setSize is called.
    /// </summary>
    public override float width => _touchFrame.width;

    public override float height => _touchFrame.height;

    /// <summary>The lowest allowed scroll position per axis (frame size minus content size).</summary>
    public Vector2 minEdgeInset => _minEdgeInset;

    public bool isDragging => _isDragging;

    public bool isDraggingPastExtents => _isDraggingPastExtents;

    private bool Horizontal => _layoutType == UILayoutType.Horizontal;

    private float AxisSize => Horizontal ? width : height;

    private float AxisContent => Horizontal ? _contentWidth : _contentHeight;

    /// <summary>
    /// The scroll position at which the content's end meets the frame's end: a frame of 400 with
    /// content of 1000 gives -600, so scrolling at rest runs from -600 to 0.
    /// </summary>
    private float AxisMin => Horizontal ? _minEdgeInset.x : _minEdgeInset.y;

    /// <summary>
    /// Flips y to build the frame: a position with y = -50 gives a frame top of 50. The limits
    /// depend on the frame size, so they follow at once, but the children are clipped again without
    /// being laid out.
    /// </summary>
    public void setSize(float width, float height)
    {
        var p = position;
        _touchFrame = new Rect(p.x, -p.y, width, height);
        calculateMinMaxInsets();
    }

    /// <summary>
    /// The base lays the children out first, so the content size is up to date when the limits are
    /// taken from it; in a batch, endUpdates does this instead. Touchable children then leave the
    /// atlas's list, or the atlas would hand them touches directly, past the delay and drag checks
    /// here.
    /// </summary>
    public override void addChild(params UISprite[] children)
    {
        base.addChild(children);
        if (!_suspendUpdates)
        {
            calculateMinMaxInsets();
        }

        foreach (var child in children)
        {
            if (child is ITouchable touchable)
            {
                child.manager.OrNull()?.removeTouchable(touchable);
            }
        }
    }

    public override void endUpdates()
    {
        _suspendUpdates = false;
        layoutChildren();
        // Must follow layout, which measures the content size these limits are derived from.
        calculateMinMaxInsets();
    }

    public override void layoutChildren()
    {
        base.layoutChildren();
        if (!_suspendUpdates)
        {
            // Clipping reads the children's positions, so it has to come after they have been
            // placed.
            clipToBounds();
        }
    }

    public override void transformChanged()
    {
        if (clientTransform is not null)
        {
            // Keeps the size but rebuilds the frame at the new position, so hit tests and clipping
            // move with the container.
            setSize(_touchFrame.width, _touchFrame.height);
        }

        layoutChildren();
    }

    public void calculateMinMaxInsets()
    {
        _minEdgeInset = new Vector2(_touchFrame.width - _contentWidth, _touchFrame.height - _contentHeight);
        clipToBounds();
    }

    public void clipToBounds()
    {
        foreach (var child in _children)
        {
            clipChild(child);
        }
    }

    public abstract void clipChild(UISprite child);

    /// <summary>
    /// The offset is a scroll position, not a distance: -300 puts the content's point 300 at the
    /// frame's start. It is not limited to the content's ends. An animated scroll gives up when a
    /// finger starts dragging.
    /// </summary>
    public void scrollTo(int newOffset, bool animated)
    {
        if (animated)
        {
            _manager.StartRoutine(scrollToInset(newOffset));
        }
        else
        {
            _scrollPosition = newOffset;
            layoutChildren();
        }
    }

    /// <summary>
    /// Pages are one frame long and count from 0: page 2 of a frame 320 wide scrolls to -640.
    /// </summary>
    public void scrollToPage(int page) => _manager.StartRoutine(scrollToInset((int)(-page * AxisSize)));

    public void scrollToNearestPage()
    {
        var size = AxisSize;
        // At -500 with a frame of 320 the quotient is 1.56, giving page 2. An exact half goes to
        // the even page, so -160 gives page 0. A frame without size counts as page 0, which avoids
        // the division.
        var page = size > 0f ? (int)Math.Round(MathF.Abs(_scrollPosition) / size, MidpointRounding.ToEven) : 0;
        scrollToPage(page);
    }

    public bool hitTest(Vector2 point) => _touchFrame.Contains(point);

    /// <summary>
    /// The frame is rebuilt whenever the container's transform or size changes, so there is no
    /// pending refresh to report.
    /// </summary>
    public bool isTouchFrameDirty() => false;

    public int CompareTo(object? obj) => obj is ITouchable other ? position.z.CompareTo(other.position.z) : -1;

    /// <summary>The deepest touchable child (last added first) under the point, or null.</summary>
    public ITouchable? getButtonForScreenPosition(Vector2 point)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = testTouchable(_children[i], point);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches the objects nested under this one before testing the object itself, so a button on
    /// a touchable panel wins over the panel. Returns null when nothing in the branch is hit.
    /// </summary>
    public ITouchable? testTouchable(UIObject obj, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.clientTransform;
        if (t.IsAlive())
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var element = t.GetChild(i).SceneObject.GetComponent<UIElement>();
                if (element.OrNull()?.uiObject is { } inner)
                {
                    var hit = testTouchable(inner, point);
                    if (hit is not null)
                    {
                        return hit;
                    }
                }
            }
        }

        return obj is ITouchable touchable && touchable.hitTest(point) ? touchable : null;
    }

    /// <summary>
    /// Hands the sprites directly below to clipChild, which in the shown layouts calls back here,
    /// so the whole sprite tree is covered. An element that is no sprite ends the descent on its
    /// branch.
    /// </summary>
    public void recurseAndClipChildren(UISprite child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var t = child.clientTransform;
        if (!t.IsAlive())
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.GetComponent<UIElement>()?.uiObject is UISprite sprite)
            {
                clipChild(sprite);
            }
        }
    }

    /// <summary>
    /// Setting _isDragging halts a running glide, spring or animated scroll at its next step. Old
    /// velocity samples are dropped so that they cannot feed the next glide.
    /// </summary>
    public virtual void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        if (_activeTouchable is not null)
        {
            _activeTouchable.highlighted = false;
            _activeTouchable = null;
        }

        _deltaTouch = 0f;
        _isDragging = true;
        _lastTouch = touch;
        _velocities.Clear();
        _manager.StartRoutine(checkDelayedContentTouch());
    }

    public virtual void onTouchMoved(Touch touch, Vector2 touchPos)
    {
        var movement = Horizontal ? touch.DeltaPosition.x : touch.DeltaPosition.y;
        _deltaTouch += movement;
        _lastTouch = touch;
        // Once the net movement passes the limit, the touch counts as a scroll and the child lets
        // go of it.
        if (_activeTouchable is not null && MathF.Abs(_deltaTouch) > TOUCH_MAX_DELTA_FOR_ACTIVATION)
        {
            _activeTouchable.onTouchEnded(touch, touchPos, true);
            _activeTouchable = null;
        }

        // The vertical list scrolls towards its end when the finger moves up (platform y grows upwards).
        var signed = Horizontal ? movement : -movement;
        var size = AxisSize;
        var p = _scrollPosition + signed;
        if (p > 0f)
        {
            _isDraggingPastExtents = true;
            // Past the start, resistance grows with the overshoot p: with a frame of 400, moving
            // 10 from 190 gives p = 200 and a factor of 0.04^0.5 = 0.2, so the content moves only
            // 2.
            p = _scrollPosition + (signed * MathF.Pow(RubberBase, p / size));
        }
        else
        {
            _isDraggingPastExtents = p < AxisMin;
            if (_isDraggingPastExtents)
            {
                // The same resistance past the other end; p + content - size is the distance from
                // p to the lowest allowed position.
                p = _scrollPosition + (signed * MathF.Pow(RubberBase, MathF.Abs(p + AxisContent - size) / size));
            }
        }

        _scrollPosition = p;
        layoutChildren();

        // A frame without time (time scale 0) gives no velocity worth keeping.
        var dt = Clock.DeltaTime;
        if (dt > 0f)
        {
            // Keeps the last three samples, so the glide follows the finger's speed just before
            // release. They hold raw finger movement; decelerate flips the sign for a column.
            if (_velocities.Count == TOTAL_VELOCITY_SAMPLE_COUNT)
            {
                _velocities.Dequeue();
            }

            _velocities.Enqueue(movement / dt);
        }
    }

    /// <summary>
    /// If a child holds the touch, it gets the end and the list does not glide. Clearing
    /// _isDragging first is what allows decelerate to run.
    /// </summary>
    public virtual void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        _isDragging = false;
        if (_activeTouchable is not null)
        {
            _activeTouchable.onTouchEnded(touch, touchPos, true);
            _activeTouchable.highlighted = false;
            _activeTouchable = null;
            return;
        }

        _manager.StartRoutine(decelerate());
    }

    private IEnumerator checkDelayedContentTouch()
    {
        yield return new WaitSeconds(CONTENT_TOUCH_DELAY);
        if (_isDragging && MathF.Abs(_deltaTouch) < TOUCH_MAX_DELTA_FOR_ACTIVATION)
        {
            // Touch positions count y from the bottom and frames from the top: on a screen 768
            // high, y = 700 becomes 68. The latest touch is used, as the finger may have moved a
            // little during the wait.
            var point = new Vector2(_lastTouch.Position.x, UI.Screen_height - _lastTouch.Position.y);
            _activeTouchable = getButtonForScreenPosition(point);
            _activeTouchable?.onTouchBegan(_lastTouch, point);
        }
    }

    /// <summary>
    /// A drag released past an end springs back at once. Otherwise the content glides at the mean
    /// sampled speed until it is slow enough to snap to a page or stop, runs past an end, or a
    /// finger takes over.
    /// </summary>
    private IEnumerator decelerate()
    {
        if (_isDraggingPastExtents)
        {
            yield return _manager.StartRoutine(springBackToBounds(2f));
            yield break;
        }

        // A touch that ended without a movement sample has nothing to glide on.
        var v = _velocities.Count > 0 ? _velocities.Average() : 0f;
        var framesPast = 0;
        while (!_isDragging)
        {
            var step = v * Clock.DeltaTime;
            var p = _scrollPosition + (Horizontal ? step : -step);
            if (pagingEnabled && MathF.Abs(v) < PagingVelocity)
            {
                if (!_isDraggingPastExtents)
                {
                    scrollToNearestPage();
                }

                break;
            }

            if (MathF.Abs(v) < StopVelocity)
            {
                break;
            }

            // Both ends are excluded, so a step landing exactly on one already goes to the braking
            // branch below.
            if (AxisMin < p && p < 0f)
            {
                _scrollPosition = p;
                layoutChildren();
                v *= SCROLL_DECELERATION_MODIFIER;
                yield return null;
                continue;
            }

            // Past an end the glide brakes hard: 0.7, 0.6, ... of the speed, at most seven frames.
            _isDraggingPastExtents = true;
            _scrollPosition = p;
            layoutChildren();
            v *= 0.7f - (0.1f * framesPast);
            framesPast++;
            if (framesPast >= 7)
            {
                break;
            }

            yield return null;
        }

        if (_isDraggingPastExtents)
        {
            yield return _manager.StartRoutine(springBackToBounds(0.9f));
        }
    }

    private IEnumerator springBackToBounds(float elasticityModifier)
    {
        // This runs with the content past an end, so the sign of the position tells which one:
        // below zero is the far end, otherwise the start.
        var target = _scrollPosition < 0f ? AxisMin : 0f;
        while (!_isDragging)
        {
            var d = _scrollPosition - target;
            var r = d / AxisSize;
            // The fraction of the distance covered per frame depends on the overshoot relative to
            // the frame. At 100 past the end of a frame of 400, the modifier 2 moves 14.4 and 0.9
            // moves 9.3, so a released drag returns faster than a glide. Close to the end both
            // approach a tenth of what is left.
            var step = MathF.Abs(MathF.Pow(elasticityModifier, r * r) - 0.9f) * d;
            _scrollPosition -= step;
            layoutChildren();
            if (MathF.Abs(step) < 0.5f)
            {
                break;
            }

            yield return null;
        }

        _isDraggingPastExtents = false;
    }

    /// <summary>
    /// Driven by the clock, so it lasts 0.4 seconds at any frame rate. Dragging is checked before
    /// each move, so the animation does not pull against the finger.
    /// </summary>
    private IEnumerator scrollToInset(int target)
    {
        var start = _scrollPosition;
        var t0 = Clock.Time;
        var finished = false;
        while (true)
        {
            if (_isDragging || finished)
            {
                layoutChildren();
                yield break;
            }

            var now = Clock.Time;
            var t = Math.Clamp((now - t0) / ScrollAnimationSeconds, 0f, 1f);
            // The clamp keeps a late frame from overshooting the target, and the cast keeps the
            // content on whole pixels.
            _scrollPosition = (int)(start + ((target - start) * Easing.Quartic.easeOut(t)));
            layoutChildren();
            finished = now >= t0 + ScrollAnimationSeconds;
            yield return null;
        }
    }

    /// <summary>Cuts a child whose one edge lies inside the frame along the given axis; hides one with neither.</summary>
    protected void ClipAlong(UISprite child, bool horizontal)
    {
        ArgumentNullException.ThrowIfNull(child);
        var frame = _touchFrame;
        var p = child.position;
        var s = child.scale;
        bool firstInside, secondInside;
        float visible = 0f;
        UIClippingPlane plane;
        if (horizontal)
        {
            var w = child.width;
            firstInside = frame.xMin <= p.x && p.x <= frame.xMax;
            secondInside = frame.xMin <= p.x + w && p.x + w <= frame.xMax;
            plane = firstInside ? UIClippingPlane.Right : UIClippingPlane.Left;
            // For a frame from 0 to 300, a child 100 wide at x = 250 has its left edge inside and
            // shows 50; at x = -30 its right edge is inside and it shows 70.
            visible = firstInside ? frame.xMax - p.x : w + p.x - frame.xMin;
        }
        else
        {
            var h = child.height;
            firstInside = -frame.yMax < p.y && p.y < -frame.yMin;
            secondInside = -frame.yMax < p.y - h && p.y - h < -frame.yMin;
            plane = firstInside ? UIClippingPlane.Bottom : UIClippingPlane.Top;
            // The frame is negated to match y pointing up. For a frame from 100 to 500, a child
            // 100 high with its top at -450 shows its upper 50; with its top at -60 it shows its
            // lower 60.
            visible = firstInside ? p.y + frame.yMax : h - p.y - frame.yMin;
        }

        if (firstInside && secondInside)
        {
            if (child.clipped)
            {
                child.clipped = false;
            }

            // Clipping decides the hidden flag from the child's place in the frame, whatever was
            // set before.
            child.hidden = false;
        }
        else if (!firstInside && !secondInside)
        {
            child.hidden = true;
        }
        else
        {
            child.beginUpdates();
            child.hidden = false;
            var size = child.manager.OrNull()?.textureSize ?? Vector2.one;
            // The visible length is in screen units, while the clipped size is in the sprite's
            // unscaled units: 50 visible at scale 0.5 means 100. The other axis keeps its full
            // size.
            var cw = horizontal ? visible / s.x : child._width;
            var ch = horizontal ? child._height : visible / s.y;
            // Cut from the full texture frame rather than the last clipped one, so repeated
            // clipping while scrolling does not add up.
            child.uvFrameClipped = child._uvFrame.rectClippedToBounds(cw, ch, plane, size);
            child.setClippedSize(cw, ch, plane);
            child.endUpdates();
            child.updateTransform();
        }

        recurseAndClipChildren(child);
    }
}

/// <summary>A row that scrolls sideways.</summary>
public class UIScrollableHorizontalLayout : UIAbstractTouchableContainer
{
    public UIScrollableHorizontalLayout(int spacing)
        : base(UILayoutType.Horizontal, spacing)
    {
    }

    public UIScrollableHorizontalLayout(UIMosaic manager, int spacing)
        : base(manager, UILayoutType.Horizontal, spacing)
    {
    }

    /// <summary>
    /// Tests the horizontal axis only, so a child reaching above or below the frame is not cut.
    /// </summary>
    public override void clipChild(UISprite child) => ClipAlong(child, horizontal: true);
}

/// <summary>A column that scrolls up and down.</summary>
public class UIScrollableVerticalLayout : UIAbstractTouchableContainer
{
    public UIScrollableVerticalLayout(int spacing)
        : base(UILayoutType.Vertical, spacing)
    {
    }

    public UIScrollableVerticalLayout(UIMosaic manager, int spacing)
        : base(manager, UILayoutType.Vertical, spacing)
    {
    }

    /// <summary>
    /// Tests the vertical axis only, so a child wider than the frame is not cut at the sides.
    /// </summary>
    public override void clipChild(UISprite child) => ClipAlong(child, horizontal: false);
}
