/*
 * Keeps a world's registered canvases and turns touches into button clicks, scrolling and tween
 * steps. Hit tests, bounds queries and painting share one path: a canvas is flattened into the
 * single node list, which is read before the next canvas overwrites it. A finger that goes down on
 * a graphic gets a press record, later touches of that finger are followed through it, and a lift
 * over the button queues a click. The update stage drains that queue, so listeners run after the
 * touches of the frame have been sorted out.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>
/// The canvases of a world. In the input stage (right after the input system) it hit-tests every new
/// touch against the canvases, top first: a touch that lands on a touch-taking graphic belongs to the
/// canvas until it ends, and only the others are passed on (<see cref="PassedTouches"/>), which is what
/// the game's own UI reads. In the update stage it runs the clicks of that frame, then advances the
/// tweens by real time. The software renderer draws the canvases over every camera.
/// </summary>
public sealed class CanvasSystem : IInputStage, IUpdateStage
{
    /// <summary>After the input system, before the HTTP pump.</summary>
    public const int InputOrder = -2500;

    // Sized up front, so the first press and the first layout grow nothing.
    private readonly List<Canvas> _canvases = new(8);
    /// <summary>
    /// Scratch list that SortCanvases refills; its contents count only until the next call.
    /// </summary>
    private readonly List<Canvas> _sorted = new(8);
    /// <summary>
    /// Holds the nodes of one canvas at a time, parents before children and earlier siblings before
    /// later ones. Any call to Layout replaces them, so nothing may lay out again while it still
    /// walks this list.
    /// </summary>
    private readonly List<CanvasNode> _nodes = new(128);
    private readonly List<Touch> _passed = new(InputState.Fingers);
    /// <summary>
    /// One record for each finger a canvas holds, from the touch's Began phase until it ends, is
    /// cancelled or is no longer reported.
    /// </summary>
    private readonly List<CanvasPress> _presses = new(InputState.Fingers);
    /// <summary>
    /// Follow adds to this list in the input stage; the update stage swaps it with the one below
    /// and empties it.
    /// </summary>
    private List<Button> _clicks = new(4);
    private List<Button> _clicking = new(4);
    private readonly List<CanvasTween> _tweens = new();
    private readonly CanvasPainter _painter = new();
    /// <summary>
    /// The frame _passed was filled in. It starts at -1 so that the empty list is not taken for the
    /// answer of frame 0.
    /// </summary>
    private int _passedFrame = -1;

    private CanvasSystem()
    {
    }

    /// <summary>
    /// May be called repeatedly: the first call registers the system as a service and in the
    /// world's stages, later ones return that same instance. Tweens come through here too, so they
    /// work in a world without a canvas.
    /// </summary>
    public static CanvasSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<CanvasSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new CanvasSystem();
        world.SetService(system);
        world.AddSystem(system, InputOrder);
        return system;
    }

    /// <summary>The world's canvas system, or null before the first canvas.</summary>
    public static CanvasSystem? Of(World world) => world?.GetService<CanvasSystem>();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The tweens still running.</summary>
    public int TweenCount => _tweens.Count;

    /// <summary>This frame's touches that no canvas took; all of them when the canvases have not looked yet.</summary>
    public IReadOnlyList<Touch> PassedTouches(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A stamp from an earlier frame means the input stage has not run yet in this one, so the
        // raw touches are returned instead of a stale list.
        return _passedFrame == world.Time.FrameCount ? _passed : world.RequireService<InputState>().Touches;
    }

    /// <summary>Whether a canvas holds the finger.</summary>
    public bool IsClaimed(int fingerId) => PressOf(fingerId) is not null;

    /// <summary>The topmost touch-taking element under a screen point, or null.</summary>
    public RectTransform? HitTest(World world, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var c = SortCanvases() - 1; c >= 0; c--)
        {
            Layout(_sorted[c]);
            // Walks backwards because later nodes are painted over earlier ones. A node without a
            // suitable graphic does not end the search, so the touch falls through to whatever
            // lies beneath.
            for (var i = _nodes.Count - 1; i >= 0; i--)
            {
                var node = _nodes[i];
                if (!node.BlocksRaycasts || !node.Contains(screenPoint))
                {
                    continue;
                }

                var graphic = node.Rect.SceneObject.GetComponent<Graphic>();
                if (graphic is not null && graphic.EnabledFlag && graphic.RaycastTarget)
                {
                    return node.Rect;
                }
            }
        }

        return null;
    }

    /// <summary>Where an element lies on screen (the box around its corners), or null when it is not drawn.</summary>
    public Rect? ScreenBounds(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || !_canvases.Contains(canvas))
        {
            return null;
        }

        // Lays out afresh, so the answer reflects the present positions. An element below an
        // inactive object gets no node, and the loop then ends in null.
        Layout(canvas);
        foreach (var node in _nodes)
        {
            if (!ReferenceEquals(node.Rect, rect))
            {
                continue;
            }

            var l = node.LocalRect;
            var a = node.ToScreen.Apply(l.xMin, l.yMin);
            var b = node.ToScreen.Apply(l.xMax, l.yMax);
            // A negative scale can swap the two corners; taking the minimum and maximum keeps
            // width and height from going negative.
            float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
            return new Rect(x0, y0, MathF.Max(a.x, b.x) - x0, MathF.Max(a.y, b.y) - y0);
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        // A second entry for the same canvas would paint it twice, so repeated registration does
        // nothing.
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Add(CanvasTween tween)
    {
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            // Both target and kind must match, so a move and a fade can run on the same target
            // together.
            if (ReferenceEquals(_tweens[i].Target, tween.Target) && _tweens[i].Kind == tween.Kind)
            {
                _tweens.RemoveAt(i);
            }
        }

        _tweens.Add(tween);
    }

    internal int Stop(EngineObject target) => _tweens.RemoveAll(t => ReferenceEquals(t.Target, target));

    void IInputStage.RunInputStage(World world)
    {
        var input = world.RequireService<InputState>();
        _passed.Clear();
        _passedFrame = world.Time.FrameCount;
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            if (!TouchPresent(input, _presses[i].Finger))
            {
                _presses.RemoveAt(i);
            }
        }

        var touches = input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var press = PressOf(touch.FingerId);
            // A claim is made only in the Began phase: a finger that went down beside the graphics
            // keeps being passed on, even if it later slides over one.
            if (touch.Phase == TouchPhase.Began)
            {
                if (press is not null)
                {
                    _presses.Remove(press);
                }

                press = Press(world, touch);
            }

            if (press is null)
            {
                _passed.Add(touch);
                continue;
            }

            // Runs for the ending touch as well. Follow drops the press only now, so the lift is
            // not passed on to the game either.
            Follow(world, press, touch);
        }
    }

    void IUpdateStage.RunUpdateStage(World world)
    {
        if (_clicks.Count > 0)
        {
            // The clicks are taken into the spare list, so a click may queue the next frame's.
            (_clicking, _clicks) = (_clicks, _clicking);
            for (var i = 0; i < _clicking.Count; i++)
            {
                var button = _clicking[i];
                // Each button has its own try, so a throwing listener ends the remaining listeners
                // of that button but not the clicks of the others.
                try
                {
                    // A click run earlier in this loop may have destroyed the button.
                    if (button.IsAlive())
                    {
                        button.Click();
                    }
                }
                catch (Exception e)
                {
                    world.ReportException(e, $"Clicking '{button.Name}'", isRoutine: false);
                }
            }

            // This list becomes the queue at the next swap, so a button left in it would be
            // clicked again.
            _clicking.Clear();
        }

        if (_tweens.Count == 0)
        {
            return;
        }

        // Read after the clicks, so a tween started by a listener already advances in this frame:
        // with a delta of 0.05, one of 0.2 seconds begins a quarter of the way through.
        var delta = world.Time.RealDeltaTime;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.Advance(delta))
            {
                // Removal moves the next tween into slot i; stepping back keeps it from being
                // skipped. A finished tween has already applied its end value.
                _tweens.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Draws every canvas over the frame, lowest sort order first.</summary>
    internal void Paint(FrameBuffer frame)
    {
        _painter.Begin(frame);
        PaintAll();
    }

    /// <summary>Hands every canvas's quads to a renderer's sink, in the order <see cref="Paint(FrameBuffer)"/> paints them.</summary>
    internal void Paint(ICanvasQuadSink sink, int width, int height)
    {
        _painter.Begin(sink, width, height);
        PaintAll();
    }

    private void PaintAll()
    {
        var count = SortCanvases();
        for (var c = 0; c < count; c++)
        {
            Layout(_sorted[c]);
            foreach (var node in _nodes)
            {
                var graphic = node.Rect.SceneObject.GetComponent<Graphic>();
                if (graphic is not null && graphic.EnabledFlag)
                {
                    graphic.Paint(_painter, node);
                }
            }
        }
    }

    /// <summary>
    /// Claims the finger whenever something is hit, even with no button or scroll area there, so a
    /// plain panel shields the game behind it.
    /// </summary>
    private CanvasPress? Press(World world, Touch touch)
    {
        var hit = HitTest(world, touch.Position);
        if (hit is null)
        {
            return null;
        }

        var press = new CanvasPress { Finger = touch.FingerId, Start = touch.Position };
        // A non-interactable group takes away only the button; the touch stays claimed and can
        // still scroll.
        var interactable = InteractableAt(hit);
        press.Button = interactable ? hit.SceneObject.GetComponentInParent<Button>() : null;
        if (press.Button is not null && (!press.Button.Interactable || !press.Button.IsActiveAndEnabled))
        {
            press.Button = null;
        }

        press.Scroll = hit.SceneObject.GetComponentInParent<ScrollRect>();
        if (press.Button is not null)
        {
            press.Button.IsPressed = true;
        }

        _presses.Add(press);
        return press;
    }

    /// <summary>
    /// The drag test comes before the end test, so a finger that passes the threshold in the very
    /// frame it lifts does not click.
    /// </summary>
    private void Follow(World world, CanvasPress press, Touch touch)
    {
        if (press.Scroll is not null && press.Scroll.IsAlive())
        {
            // Measured in screen pixels from where the finger went down, and strictly greater:
            // with a threshold of 10, a distance of 10 is still a tap and 11 is a drag. Dragging
            // then stays set, even if the finger returns.
            if (!press.Dragging && (touch.Position - press.Start).magnitude > press.Scroll.DragThreshold)
            {
                press.Dragging = true;
                Release(press);
            }

            if (press.Dragging && touch.Phase == TouchPhase.Moved)
            {
                var canvas = press.Scroll.SceneObject.GetComponentInParent<Canvas>();
                var scale = canvas?.ScaleFactor ?? 1f;
                // Converts screen pixels to canvas units: 30 pixels at a scale of 1.5 scroll by 20
                // units. Only this frame's movement counts, so the distance covered before the
                // threshold is not made up.
                press.Scroll.ScrollBy(touch.DeltaPosition / scale);
            }
        }

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            var button = press.Button;
            // IsOver comes last because it runs a full hit test, which lays canvases out again. A
            // cancelled touch releases the button without a click.
            if (touch.Phase == TouchPhase.Ended && button is not null && button.IsAlive() && !press.Dragging
                && IsOver(world, button, touch.Position))
            {
                _clicks.Add(button);
            }

            Release(press);
            _presses.Remove(press);
        }
    }

    private static void Release(CanvasPress press)
    {
        if (press.Button is not null && press.Button.IsAlive())
        {
            press.Button.IsPressed = false;
        }

        // Forgetting the button is what stops a drag from ending in a click, since Follow queues
        // only a button that is still set.
        press.Button = null;
    }

    private bool IsOver(World world, Button button, Vector2 point)
    {
        var hit = HitTest(world, point);
        // A hit on a label or icon inside the button counts as the button. Another graphic lying
        // on top does not, so sliding under a cover cancels the tap.
        return hit is not null && (ReferenceEquals(hit.SceneObject, button.SceneObject) || hit.Transform.IsChildOf(button.Transform));
    }

    private static bool InteractableAt(RectTransform rect)
    {
        // Climbs to the root: one non-interactable group anywhere above is enough, and an inner
        // group cannot switch interaction back on.
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    private static bool TouchPresent(InputState input, int finger)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger)
            {
                return true;
            }
        }

        return false;
    }

    private CanvasPress? PressOf(int finger)
    {
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].Finger == finger)
            {
                return _presses[i];
            }
        }

        return null;
    }

    private int SortCanvases()
    {
        _sorted.Clear();
        foreach (var canvas in _canvases)
        {
            // Leaves out dead and inactive canvases for painting and hit testing alike.
            // ScreenBounds does not come through here.
            if (canvas.IsAlive() && canvas.IsActiveAndEnabled)
            {
                _sorted.Add(canvas);
            }
        }

        // insertion sort keeps creation order among equal sort orders
        for (var i = 1; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > canvas.SortOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = canvas;
        }

        return _sorted.Count;
    }

    // Lays one canvas out into the node list, in drawing order.
    private void Layout(Canvas canvas)
    {
        _nodes.Clear();
        var graphics = Graphics.Of(canvas.World);
        var scale = canvas.ScaleFactor;
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        // Puts the canvas origin at the middle of the screen and scales units to pixels: at scale
        // 2 on an 800 by 600 screen, the point (10, 0) lands on (420, 300).
        var toScreen = new Affine2(scale, 0f, 0f, scale, graphics.ScreenWidth / 2f, graphics.ScreenHeight / 2f);
        var size = canvas.CanvasSize;
        // The root is centred and sized anew in every layout, so anchors, pivot, position or size
        // set on it elsewhere do not last.
        root.AnchorMin = root.AnchorMax = root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = Vector2.zero;
        root.SizeDelta = size;
        Visit(root, toScreen, 1f, 0, 0, graphics.ScreenWidth, graphics.ScreenHeight, true, true, scale, isRoot: true);
    }

    /// <summary>
    /// Adds the node, then its children, depth first. Alpha, clip box and flags are passed by
    /// value, so what one branch changes never reaches its siblings.
    /// </summary>
    private void Visit(RectTransform rect, Affine2 parent, float alpha, int cx0, int cy0, int cx1, int cy1, bool blocks, bool interactable, float scale, bool isRoot)
    {
        var o = rect.SceneObject;
        if (!o.ActiveInHierarchyFlag)
        {
            return;
        }

        var fitter = o.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.EnabledFlag)
        {
            // Must run before the position and rectangle are read below, so that what it changes
            // counts in this same layout.
            fitter.Fit(rect);
        }

        var group = o.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            // Groups combine down the tree: 0.5 inside 0.5 gives 0.25, and a flag once false stays
            // false for the whole subtree.
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }

        Affine2 toScreen;
        if (isRoot)
        {
            // The root's own scale and rotation are not applied; the matrix from Layout already
            // places it.
            toScreen = parent;
        }
        else
        {
            var position = rect.LocalPosition;
            var s = o.Transform.LocalScale;
            var angle = o.Transform.LocalEulerAngles.z;
            toScreen = parent.Then(position.x, position.y, angle, s.x, s.y);
        }

        var local = rect.LocalRect;
        // Built before the clip box is narrowed, so a mask clips its children but not its own
        // graphic.
        var node = new CanvasNode(rect, toScreen, local, alpha, cx0, cy0, cx1, cy1, blocks, interactable, scale);
        _nodes.Add(node);

        var mask = o.GetComponent<RectMask>();
        var scroll = o.GetComponent<ScrollRect>();
        if ((mask is not null && mask.EnabledFlag) || (scroll is not null && scroll.EnabledFlag))
        {
            var a = toScreen.Apply(local.xMin, local.yMin);
            var b = toScreen.Apply(local.xMax, local.yMax);
            // Intersects with the inherited box, so nested masks can only shrink it: 0 to 100
            // outside and 50 to 150 here leave 50 to 100.
            cx0 = Math.Max(cx0, (int)MathF.Round(MathF.Min(a.x, b.x)));
            cy0 = Math.Max(cy0, (int)MathF.Round(MathF.Min(a.y, b.y)));
            cx1 = Math.Min(cx1, (int)MathF.Round(MathF.Max(a.x, b.x)));
            cy1 = Math.Min(cy1, (int)MathF.Round(MathF.Max(a.y, b.y)));
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject.GetComponent<RectTransform>();
            // A child without a RectTransform is skipped with everything below it, even if deeper
            // objects have one.
            if (child is not null)
            {
                Visit(child, toScreen, alpha, cx0, cy0, cx1, cy1, blocks, interactable, scale, isRoot: false);
            }
        }
    }
}
