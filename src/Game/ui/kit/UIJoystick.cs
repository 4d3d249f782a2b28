/*
 * Provides two on-screen sticks that turn a finger's offset from a centre into a reading in
 * joystickPosition, which game code can poll. UIJoystick has a fixed centre and limits the stick
 * to a square, while UIGhostJoystick takes its centre from the first touch and limits the stick to
 * a circle. In both, a touch is converted to the area's local space, its y is flipped,
 * layoutJoystick moves the stick sprite, and JoystickDeadZone shapes the reading. Lifting the
 * finger goes through resetJoystick, which zeroes the reading and restores the normal picture.
 */
using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>A square around a point.</summary>
public struct UIBoundary
{
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;

    /// <summary>
    /// maxDistance is half the side: the point (40, -60) with 40 gives x from 0 to 80 and y from
    /// -100 to -20.
    /// </summary>
    public static UIBoundary boundaryFromPoint(Vector2 point, float maxDistance) => new()
    {
        minX = point.x - maxDistance,
        maxX = point.x + maxDistance,
        minY = point.y - maxDistance,
        maxY = point.y + maxDistance,
    };
}

/// <summary>Dead-zone rule shared by both joysticks.</summary>
internal static class JoystickDeadZone
{
    /// <summary>
    /// The axes are treated separately, so a push almost straight up can have its small x cut to 0
    /// while y passes through.
    /// </summary>
    public static Vector2 Apply(Vector2 position, Vector2 deadZone, bool normalize) =>
        new(Axis(position.x, deadZone.x, normalize), Axis(position.y, deadZone.y, normalize));

    /// <summary>
    /// Normalizing stretches what lies beyond the dead zone back to the full range, so the reading
    /// starts from 0 at its edge instead of jumping: with d = 0.5, 0.75 becomes 0.25 / 0.5 = 0.5
    /// and 1 stays 1. d has to stay below 1, as 1 - d is the divisor.
    /// </summary>
    private static float Axis(float a, float d, bool normalize)
    {
        if (MathF.Abs(a) < d)
        {
            return 0f;
        }

        return normalize ? MathF.Sign(a) * (MathF.Abs(a) - d) / (1f - d) : a;
    }
}

/// <summary>
/// A stick that rests at a fixed point of its touch area and follows the finger within a square,
/// giving its offset as about −1..1 per axis (y upwards).
/// </summary>
public class UIJoystick : UITouchableSprite
{
    public Vector2 joystickPosition;
    public Vector2 deadZone;
    public bool normalize = true;
    public UIUVRect highlightedUVframe;

    protected UISprite? _backgroundSprite;
    /// <summary>
    /// Derived from _joystickOffset and _maxJoystickMovement; whoever changes either must compute
    /// it again, as the maxJoystickMovement setter does.
    /// </summary>
    protected UIBoundary _joystickBoundary;
    protected Vector3 _joystickOffset;
    protected UISprite _joystickSprite;
    protected UIMosaic _manager;
    protected float _maxJoystickMovement = 40f;

    public UIJoystick(UIMosaic manager, Rect frame, int depth, UISprite joystickSprite, float xPos, float yPos)
        : base(frame, depth, UIUVRect.zero)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(joystickSprite);
        _manager = manager;
        manager.addTouchable(this);
        _joystickSprite = joystickSprite;
        joystickSprite.parentUIObject = this;
        _joystickOffset = new Vector3(xPos, yPos, 0f);
        joystickSprite.localPosition = _joystickOffset;
        // Assigning the field to itself through the property computes the boundary, which needs
        // _joystickOffset to be set first.
        maxJoystickMovement = _maxJoystickMovement;
    }

    public UISprite joystickSprite => _joystickSprite;

    /// <summary>
    /// Must be positive: layoutJoystick divides by it, and a negative value would put the square's
    /// minimum above its maximum, which Math.Clamp rejects with an exception.
    /// </summary>
    public float maxJoystickMovement
    {
        get => _maxJoystickMovement;
        set
        {
            _maxJoystickMovement = value;
            _joystickBoundary = UIBoundary.boundaryFromPoint(new Vector2(_joystickOffset.x, _joystickOffset.y), value);
        }
    }

    /// <summary>
    /// The stick and background are separate sprites, so they have to be switched along with the
    /// touch area.
    /// </summary>
    public override bool hidden
    {
        get => base.hidden;
        set
        {
            base.hidden = value;
            _joystickSprite.hidden = value;
            if (_backgroundSprite is not null)
            {
                _backgroundSprite.hidden = value;
            }
        }
    }

    public static UIJoystick create(string joystickFilename, Rect hitAreaFrame, float xPos, float yPos) =>
        create(KitAtlas.First(nameof(UIJoystick)), joystickFilename, hitAreaFrame, xPos, yPos);

    public static UIJoystick create(UIMosaic manager, string joystickFilename, Rect hitAreaFrame, float xPos, float yPos)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var stick = manager.addSprite(joystickFilename, 0, 0, 1, true);
        return new UIJoystick(manager, hitAreaFrame, 1, stick, xPos, yPos);
    }

    public void addBackgroundSprite(string filename)
    {
        _backgroundSprite = _manager.addSprite(filename, 0, 0, 2, true);
        _backgroundSprite.parentUIObject = this;
        _backgroundSprite.localPosition = new Vector3(_joystickOffset.x, _joystickOffset.y, 2f);
    }

    public void setJoystickHighlightedFilename(string filename) => highlightedUVframe = _manager.uvRectForFilename(filename);

    public void resetJoystick()
    {
        _joystickSprite.localPosition = _joystickOffset;
        joystickPosition = Vector2.zero;
        // A zero highlight frame means that none was set, so no picture was swapped and there is
        // nothing to put back.
        if (highlightedUVframe != UIUVRect.zero)
        {
            _joystickSprite.uvFrame = _tempUVframe;
        }
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        highlighted = true;
        layoutJoystick(inverseTranformPoint(touchPos));
        if (highlightedUVframe != UIUVRect.zero)
        {
            // The normal frame must be saved before the swap, because resetJoystick restores the
            // picture from it.
            _tempUVframe = _joystickSprite.uvFrame;
            _joystickSprite.uvFrame = highlightedUVframe;
        }
    }

    public override void onTouchMoved(Touch touch, Vector2 touchPos) => layoutJoystick(inverseTranformPoint(touchPos));

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        highlighted = false;
        resetJoystick();
    }

    /// <summary>Puts the stick under the point (relative to the touch area's top-left) within its square.</summary>
    public void layoutJoystick(Vector2 local)
    {
        var s = _joystickSprite.localScale;
        var x = Math.Clamp(local.x * s.x, _joystickBoundary.minX, _joystickBoundary.maxX);
        // Local touch points count downwards and sprite positions upwards, hence the minus. With
        // the rest point (40, -60), a movement of 40 and scale 1, a touch at (70, 60) puts the
        // stick at (70, -60) and gives the raw offset (0.75, 0).
        var y = Math.Clamp(-(local.y * s.y), _joystickBoundary.minY, _joystickBoundary.maxY);
        _joystickSprite.localPosition = new Vector3(x, y, 0f);
        var offset = (new Vector3(x, y, 0f) - _joystickOffset) / _maxJoystickMovement;
        joystickPosition = JoystickDeadZone.Apply(new Vector2(offset.x, offset.y), deadZone, normalize);
    }
}

/// <summary>A joystick that shows up where one finger lands in its touch area and follows only that finger.</summary>
public class UIGhostJoystick : UITouchableSprite
{
    public Vector2 joystickPosition;
    public Vector2 deadZone;
    public bool normalize = true;
    public UIUVRect highlightedUVframe;
    public float maxJoystickMovement = 20f;
    /// <summary>
    /// The finger that owns the stick, or -1 when it is free. It is set in onTouchBegan and freed
    /// in onTouchEnded; in between, other fingers are ignored.
    /// </summary>
    public int currentTouchId = -1;
    /// <summary>
    /// Multiplies maxJoystickMovement in layoutJoystick, despite its name. It is taken from the
    /// pixel density once, at construction.
    /// </summary>
    public float resolutionDivisor;

    protected UISprite? _backgroundSprite;
    protected Vector2 _joystickCenter;
    protected UISprite _joystickSprite;
    protected UIMosaic _manager;

    private static readonly Vector3 Away = new(-1000f, -1000f, -1000f);

    public UIGhostJoystick(UIMosaic manager, Rect frame, int depth, UISprite joystickSprite)
        : base(frame, depth, UIUVRect.zero)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(joystickSprite);
        _manager = manager;
        resolutionDivisor = UIRelative.pixelDensityMultiplier();
        manager.addTouchable(this);
        _joystickSprite = joystickSprite;
        joystickSprite.parentUIObject = this;
        // Starts the stick hidden and parked, as it is between touches.
        resetJoystick();
    }

    public UISprite joystickSprite => _joystickSprite;

    public override bool hidden
    {
        get => base.hidden;
        set
        {
            base.hidden = value;
            _joystickSprite.hidden = value;
            if (_backgroundSprite is not null)
            {
                _backgroundSprite.hidden = value;
            }

            if (value)
            {
                touchFrameIsDirty = true;
            }
        }
    }

    public static UIGhostJoystick create(string joystickFilename, Rect hitArea) =>
        create(KitAtlas.First(nameof(UIGhostJoystick)), joystickFilename, hitArea);

    public static UIGhostJoystick create(UIMosaic manager, string joystickFilename, Rect hitArea)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var stick = manager.addSprite(joystickFilename, 0, 0, 1, true);
        return new UIGhostJoystick(manager, hitArea, 1, stick);
    }

    public void addBackgroundSprite(string filename)
    {
        _backgroundSprite = _manager.addSprite(filename, 0, 0, 2, true);
        _backgroundSprite.parentUIObject = this;
        // Stays hidden until a touch gives it a place; onTouchBegan shows it and resetJoystick
        // hides it again.
        _backgroundSprite.hidden = true;
    }

    public void setJoystickHighlightedFilename(string filename) => highlightedUVframe = _manager.uvRectForFilename(filename);

    public void resetJoystick()
    {
        _joystickSprite.localPosition = new Vector3(_joystickCenter.x, _joystickCenter.y, 0f);
        joystickPosition = Vector2.zero;
        // The saved frame is checked too, since this also runs from the constructor and can run
        // before a touch has saved one; a zero frame would otherwise replace the stick's picture.
        if (highlightedUVframe != UIUVRect.zero && _tempUVframe != UIUVRect.zero)
        {
            _joystickSprite.uvFrame = _tempUVframe;
        }

        if (_backgroundSprite is not null)
        {
            _backgroundSprite.hidden = true;
        }

        _joystickSprite.hidden = true;
        // Setting hidden to false on the joystick shows the stick sprite as well, so an idle stick
        // is also moved far from its area.
        _joystickSprite.localPosition = Away;
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        if (currentTouchId != -1)
        {
            return;
        }

        currentTouchId = touch.FingerId;
        highlighted = true;
        var local = inverseTranformPoint(touchPos);
        // The centre is kept with y upwards, like sprite positions: a touch at local (30, 50)
        // gives (30, -50).
        _joystickCenter = new Vector2(local.x, -local.y);
        _joystickSprite.localPosition = new Vector3(_joystickCenter.x, _joystickCenter.y, 0f);
        joystickPosition = Vector2.zero;
        if (_backgroundSprite is not null)
        {
            _backgroundSprite.localPosition = new Vector3(_joystickCenter.x, _joystickCenter.y, 2f);
            _backgroundSprite.hidden = false;
        }

        _joystickSprite.hidden = false;
        layoutJoystick(Vector2.zero);
        if (highlightedUVframe != UIUVRect.zero)
        {
            _tempUVframe = _joystickSprite.uvFrame;
            _joystickSprite.uvFrame = highlightedUVframe;
        }
    }

    public override void onTouchMoved(Touch touch, Vector2 touchPos)
    {
        if (touch.FingerId != currentTouchId)
        {
            return;
        }

        var local = inverseTranformPoint(touchPos);
        // The centre is taken off after the flip, so both terms count y upwards. With the centre
        // (30, -50), a move to local (40, 50) gives (10, 0).
        layoutJoystick(new Vector2(local.x, -local.y) - _joystickCenter);
    }

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        if (touch.FingerId != currentTouchId)
        {
            return;
        }

        highlighted = false;
        resetJoystick();
        // Frees the stick for the next finger; without this, onTouchBegan would turn every later
        // touch away.
        currentTouchId = -1;
    }

    /// <summary>
    /// Takes an offset from the centre, not a point in the area. Offsets beyond the limit are
    /// shortened but keep their direction: with a limit of 40, (30, 40) has length 50 and becomes
    /// (24, 32), a raw reading of (0.6, 0.8). A limit of zero gives a zero reading instead of a
    /// division by zero.
    /// </summary>
    private void layoutJoystick(Vector2 v)
    {
        var limit = maxJoystickMovement * resolutionDivisor;
        if (v.magnitude > limit)
        {
            v = v.normalized * limit;
        }

        _joystickSprite.localPosition = new Vector3(_joystickCenter.x + v.x, _joystickCenter.y + v.y, 0f);
        joystickPosition = JoystickDeadZone.Apply(limit > 0f ? v / limit : Vector2.zero, deadZone, normalize);
    }
}
