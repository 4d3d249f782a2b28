using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Touch dispatch: once a frame every atlas reads the touches through the touch gate and routes each
/// one to the touchable under it. A touchable that takes a touch start holds that finger until the
/// touch ends, leaves it or is cancelled. Multi-touch is refused: while anything is held anywhere, no
/// new touch starts.
/// </summary>
public partial class UIMosaic
{
    /// <summary>Size of the per-finger arrays: finger ids 0 to 11; touches of other fingers are ignored.</summary>
    public const int MAX_FINGERS = 12;

    /// <summary>While any touchable is held anywhere, no new touch may start.</summary>
    public static bool disableMultiTouch = true;

    /// <summary>Touchables held, summed over all atlases.</summary>
    public static int touchCount;

    // Atlases in the order they joined dispatch; the first one that finds a touchable takes a touch start.
    private static readonly List<UIMosaic> _dispatchOrder = new();
    private static UIMosaic[] _dispatchScratch = [];
    private static int _dispatchedFrame = -1;

    /// <summary>Editor aid; no effect at run time.</summary>
    public bool displayTouchDebugAreas;

    /// <summary>Frames that must pass between two accepted touch starts of one finger.</summary>
    public int framesCountMax = 10;

    /// <summary>No effect at run time (there is no mouse path).</summary>
    public Vector2? lastMousePosition;

    /// <summary>Frames since the last accepted touch start of each finger on this atlas.</summary>
    public int[] _framesCount = NewFrameCounters(10);

    /// <summary>The touchable each finger holds on this atlas, or null.</summary>
    public ITouchable?[] _spriteSelected = new ITouchable?[MAX_FINGERS];

    /// <summary>The touchables of this atlas; the order is the search order.</summary>
    public List<ITouchable> _touchables = new();

    // The last platform record of each finger, handed to a touchable whose touch was lost.
    private readonly Touch[] _lastTouch = new Touch[MAX_FINGERS];
    private readonly List<RaycastHit> _hits = new();

    static UIMosaic()
    {
        GameStatics.RegisterReset(ResetTouchStatics);
    }

    /// <summary>Registers a touchable (a sprite one also joins the atlas's sprites). No duplicate test.</summary>
    public void addTouchable(ITouchable touchable)
    {
        ArgumentNullException.ThrowIfNull(touchable);
        if (touchable is UISprite sprite)
        {
            addSprite(sprite);
        }

        _touchables.Add(touchable);
    }

    /// <summary>
    /// Unregisters a touchable. Callers do so when it is destroyed, so a finger that still holds it lets
    /// go here (no events reach the destroyed touchable) and the held count comes down.
    /// </summary>
    public void removeTouchable(ITouchable touchable)
    {
        ArgumentNullException.ThrowIfNull(touchable);
        _touchables.Remove(touchable);
        for (var f = 0; f < MAX_FINGERS; f++)
        {
            if (ReferenceEquals(_spriteSelected[f], touchable))
            {
                _spriteSelected[f] = null;
                touchCount--;
            }
        }
    }

    /// <summary>Fingers holding a touchable of this atlas.</summary>
    public int SpriteSelectedCount()
    {
        var count = 0;
        foreach (var held in _spriteSelected)
        {
            if (held is not null)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The touchable under a platform position: the first registered, shown touchable whose frame holds
    /// it (whatever the depths), else what the 3D ray cast finds through the UI cameras.
    /// </summary>
    public ITouchable? getButtonForScreenPosition(Vector2 touchPosition)
    {
        var flipped = GetFixedTouchPosition(touchPosition);
        var count = _touchables.Count;
        for (var i = 0; i < count && i < _touchables.Count; i++)
        {
            var touchable = _touchables[i];
            if (touchable.hidden || IsGone(touchable))
            {
                continue;
            }

            if (touchable.hitTest(touchable.in3D ? touchPosition : flipped))
            {
                return touchable;
            }
        }

        // Without a physics world there is no collider to hit, so the cameras need not be asked.
        var root = UI.instance;
        if (root is null || !root.enable3DHitTest || World.GetService<PhysicsSystem>() is null)
        {
            return null;
        }

        // Walked by index rather than through Camera.AllCameras, which copies the list on every touched frame.
        var main = Camera.Main;
        var cameras = Graphics.Current.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (ReferenceEquals(camera, main) || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            var hit = hitTest3D(camera, touchPosition);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// The touchable whose scene element is the nearest one on the camera's ray through the point, when
    /// it is registered here; a nearer element that is not registered here blocks the ones behind it.
    /// </summary>
    public ITouchable? hitTest3D(Camera touchCamera, Vector2 touchPosition)
    {
        ArgumentNullException.ThrowIfNull(touchCamera);
        if (!touchCamera.SeesLayer(SceneObject.Layer) || World.GetService<PhysicsSystem>() is null)
        {
            return null;
        }

        var ray = touchCamera.ScreenPointToRay(new Vector3(touchPosition.x, touchPosition.y, 0f));
        var range = touchCamera.FarClipPlane - touchCamera.NearClipPlane;
        PhysicsWorld.RaycastAll(ray, _hits, range, PhysicsWorld.AllLayers, TriggerPolicy.Include);
        var best = range;
        ITouchable? result = null;
        foreach (var hit in _hits)
        {
            var body = hit.Rigidbody;
            var owner = body is not null ? body.SceneObject : hit.Collider.SceneObject;
            var element = owner.GetComponent<UIElement>();
            if (element is null || !(hit.Distance < best))
            {
                continue;
            }

            best = hit.Distance;
            result = element.uiObject is ITouchable touchable && _touchables.Contains(touchable) ? touchable : null;
        }

        _hits.Clear();
        return result;
    }

    /// <summary>Dispatches one touch; with a null button the touchable under the touch is searched.</summary>
    public void lookAtTouch(Touch touch, ITouchable? button)
    {
        var finger = touch.FingerId;
        if (finger is < 0 or >= MAX_FINGERS)
        {
            return;
        }

        var pos = GetFixedTouchPosition(touch.Position);
        button ??= getButtonForScreenPosition(touch.Position);
        var hasButton = button is not null;
        if (button is not null && button.in3D)
        {
            pos = touch.Position;
        }

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (touchCount >= 1 && disableMultiTouch)
                {
                    return;
                }

                if (_framesCount[finger] < framesCountMax)
                {
                    return;
                }

                _framesCount[finger] = 0;
                if (button is null)
                {
                    _spriteSelected[finger] = null;
                    return;
                }

                for (var f = 0; f < MAX_FINGERS; f++)
                {
                    var other = _spriteSelected[f];
                    if (other is not null)
                    {
                        _spriteSelected[f] = null;
                        touchCount--;
                        TellEnded(other, touch, pos, false);
                    }
                }

                _spriteSelected[finger] = button;
                touchCount++;
                button.onTouchBegan(touch, pos);
                break;

            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                var held = _spriteSelected[finger];
                if (hasButton && ReferenceEquals(held, button))
                {
                    button!.onTouchMoved(touch, pos);
                    return;
                }

                // A finger that leaves its touchable loses it for good, even when it comes back over it.
                if (held is not null)
                {
                    _spriteSelected[finger] = null;
                    touchCount--;
                    TellEnded(held, touch, pos, false);
                }

                break;
            }

            case TouchPhase.Ended:
            case TouchPhase.Canceled:
            {
                var held = _spriteSelected[finger];
                _spriteSelected[finger] = null;
                if (held is not null)
                {
                    touchCount--;
                    TellEnded(held, touch, pos, hasButton && ReferenceEquals(held, button));
                }

                break;
            }
        }
    }

    /// <summary>The first UI camera that sees the layer ("Default" counts as "UIMosaic3DLayer"), or null.</summary>
    public Camera? GetRenderCamera(int layer)
    {
        var layers = World.Layers;
        if (layer == layers.NameToLayer(LayerTable.DefaultLayerName))
        {
            layer = layers.NameToLayer(UI.c_3DLayerNames[0]);
        }

        var cameras = Graphics.Current.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled && camera.SeesLayer(layer) && camera.SceneObject.Name.Contains(UI.CameraBaseName, StringComparison.Ordinal))
            {
                return camera;
            }
        }

        return null;
    }

    public Camera? GetRenderCamera() => GetRenderCamera(SceneObject.Layer);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!_dispatchOrder.Contains(this))
        {
            _dispatchOrder.Add(this);
        }
    }

    protected override void OnUpdate()
    {
        // One pass a frame runs every atlas in the order they joined, whatever order the platform updates them in.
        var frame = World.Time.FrameCount;
        if (_dispatchedFrame == frame)
        {
            return;
        }

        _dispatchedFrame = frame;
        var count = _dispatchOrder.Count;
        if (_dispatchScratch.Length < count)
        {
            _dispatchScratch = new UIMosaic[count * 2];
        }

        _dispatchOrder.CopyTo(_dispatchScratch);
        for (var i = 0; i < count; i++)
        {
            var mosaic = _dispatchScratch[i];
            _dispatchScratch[i] = null!;
            if (!mosaic.IsAlive() || !ReferenceEquals(mosaic.World, World))
            {
                continue;
            }

            mosaic.ReleaseLostTouches();
            if (mosaic.IsActiveAndEnabled)
            {
                mosaic.UpdateTouches();
            }
        }
    }

    private void UpdateTouches()
    {
        for (var i = 0; i < MAX_FINGERS; i++)
        {
            if (_framesCount[i] < int.MaxValue)
            {
                _framesCount[i]++;
            }
        }

        if (QuitMenu.IsShow)
        {
            return;
        }

        // The count is asked again before every index.
        for (var i = 0; i < InputManager.touchCount(); i++)
        {
            lookAtTouch(InputManager.getTouch(i), null);
        }
    }

    /// <summary>
    /// Lets go of every touchable whose finger has left the screen (or pressed anew) without its end
    /// reaching the kit: the touch gate or the quit panel swallowed it. Otherwise the held count stays
    /// raised and no touch could start anywhere until that finger came back.
    /// </summary>
    private void ReleaseLostTouches()
    {
        int present = 0, pressedAnew = 0;
        var input = Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var finger = touch.FingerId;
            if (finger is < 0 or >= MAX_FINGERS)
            {
                continue;
            }

            present |= 1 << finger;
            if (touch.Phase == TouchPhase.Began)
            {
                pressedAnew |= 1 << finger;
            }

            _lastTouch[finger] = touch;
        }

        for (var f = 0; f < MAX_FINGERS; f++)
        {
            var held = _spriteSelected[f];
            if (held is null)
            {
                continue;
            }

            if (IsGone(held))
            {
                // Destroyed while held: nothing is left to tell, only the count to lower.
                _spriteSelected[f] = null;
                touchCount--;
                continue;
            }

            var bit = 1 << f;
            if ((present & bit) == 0 || (pressedAnew & bit) != 0)
            {
                EndLost(f, held);
            }
        }
    }

    // A touchable destroyed while held only loses its finger; its handlers are not called any more.
    private static void TellEnded(ITouchable held, Touch touch, Vector2 pos, bool inside)
    {
        if (!IsGone(held))
        {
            held.onTouchEnded(touch, pos, inside);
        }
    }

    /// <summary>A UI object whose client is destroyed (or forgotten by destroy) is out of play.</summary>
    private static bool IsGone(ITouchable touchable) => touchable is UIObject o && !o.clientTransform.IsAlive();

    /// <summary>An atlas that goes away ends its held touchables, so their count does not stay raised.</summary>
    private void ReleaseHeldTouches()
    {
        _dispatchOrder.Remove(this);
        for (var f = 0; f < MAX_FINGERS; f++)
        {
            var held = _spriteSelected[f];
            if (held is not null)
            {
                EndLost(f, held);
            }
        }
    }

    private void EndLost(int finger, ITouchable held)
    {
        _spriteSelected[finger] = null;
        touchCount--;
        var touch = _lastTouch[finger] with { FingerId = finger, Phase = TouchPhase.Canceled };
        TellEnded(held, touch, held.in3D ? touch.Position : GetFixedTouchPosition(touch.Position), false);
    }

    private static int[] NewFrameCounters(int start)
    {
        var counters = new int[MAX_FINGERS];
        Array.Fill(counters, start);
        return counters;
    }

    private static void ResetTouchStatics()
    {
        disableMultiTouch = true;
        touchCount = 0;
        _dispatchOrder.Clear();
        _dispatchScratch = [];
        _dispatchedFrame = -1;
    }
}
