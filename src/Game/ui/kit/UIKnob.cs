/*
 * Turns the finger's direction from the dial's centre into a rotation and a value that grows
 * clockwise from the top. Touch begin and move both go through updateKnobForTouchPosition, which
 * rotates the sprite, derives the value from the angle and, when continuous is set, raises
 * onKnobChanged. Lifting the finger raises that event in either mode.
 */
using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>A dial turned by the finger around its centre; its value runs once round, in (0, 1].</summary>
public class UIKnob : UITouchableSprite
{
    public bool continuous;
    public UIUVRect highlightedUVframe;

    private float _value;
    private Action<UIKnob, float>? _onKnobChanged;

    public UIKnob(Rect frame, int depth, UIUVRect uvFrame, UIUVRect highlightedUVframe)
        : base(frame, depth, uvFrame, true)
    {
        // Without a highlight picture the normal one stands in, so highlighting changes nothing
        // visible.
        this.highlightedUVframe = highlightedUVframe == UIUVRect.zero ? uvFrame : highlightedUVframe;
        _tempUVframe = uvFrame;
    }

    public event Action<UIKnob, float>? onKnobChanged
    {
        add => _onKnobChanged += value;
        remove => _onKnobChanged -= value;
    }

    /// <summary>
    /// Clamped to 0..1 and shown as a clockwise turn, so 0.25 rotates to -90 degrees. Setting it
    /// raises no event; 0 and 1 look the same.
    /// </summary>
    public float value
    {
        get => _value;
        set
        {
            if (value == _value)
            {
                return;
            }

            _value = Math.Clamp(value, 0f, 1f);
            eulerAngles = new Vector3(0f, 0f, _value * -360f);
        }
    }

    public override UIUVRect uvFrame
    {
        get => base.uvFrame;
        set
        {
            // Remembers the normal picture for highlightChanged. Setting the highlight through
            // this property would overwrite it, and the knob could not change back.
            _tempUVframe = value;
            base.uvFrame = value;
        }
    }

    protected override void highlightChanged() => showFrame(_highlighted ? highlightedUVframe : _tempUVframe);

    public static UIKnob create(string filename, string highlightedFilename, int xPos, int yPos, int depth = 1) =>
        create(KitAtlas.First(nameof(UIKnob)), filename, highlightedFilename, xPos, yPos, depth);

    public static UIKnob create(UIMosaic manager, string filename, string highlightedFilename, int xPos, int yPos, int depth = 1)
    {
        var (frame, normal, highlighted) = KitAtlas.Frames(manager, filename, highlightedFilename, xPos, yPos);
        var knob = new UIKnob(frame, depth, normal, highlighted);
        manager.addTouchable(knob);
        return knob;
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        highlighted = true;
        updateKnobForTouchPosition(touchPos);
    }

    public override void onTouchMoved(Touch touch, Vector2 touchPos) => updateKnobForTouchPosition(touchPos);

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        highlighted = false;
        _onKnobChanged?.Invoke(this, _value);
    }

    private void updateKnobForTouchPosition(Vector2 touchPos)
    {
        var local = inverseTranformPoint(touchPos);
        var s = scale;
        // Vector from the centre to the finger, with y turned upwards to match Vector2.up.
        var v = new Vector2(local.x - (_width * s.x * 0.5f), (_height * s.y * 0.5f) - local.y);
        var a = Vector2.Angle(Vector2.up, v);
        // Vector2.Angle has no sign, so the side of the centre supplies it. A finger straight to
        // the right gives 90 * -1 = -90, which becomes z = 270 below and a value of 90 / 360 =
        // 0.25.
        eulerAngles = new Vector3(0f, 0f, a * -MathF.Sign(v.x));
        var z = eulerAngles.z % 360f;
        if (z < 0f)
        {
            z += 360f;
        }

        // At the top z is 0, so the value is 1 and not 0.
        value = (360f - z) / 360f;
        if (continuous)
        {
            _onKnobChanged?.Invoke(this, _value);
        }
    }
}
