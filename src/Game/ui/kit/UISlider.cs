using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

public enum UISliderLayout
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A touchable track with a knob the finger drags; its value from 0 to 1 follows the knob. onChange
/// comes at the end of every touch (inside or not), and with <see cref="continuous"/> at every move too.
/// </summary>
public class UISlider : UITouchableSprite
{
    /// <summary>Raise onChange at every move, not only at the end of a touch.</summary>
    public bool continuous;

    public float _knobMaximumXY;

    public float _knobMinimumXY;

    public UISliderLayout layout;

    protected UISprite _sliderKnob;

    protected float _value;

    private UISliderChanged? _onChange;

    public UISlider(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UISprite sliderKnob, UISliderLayout layout)
        : base(frame, depth, uvFrame)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(sliderKnob);
        this.layout = layout;
        _sliderKnob = sliderKnob;
        sliderKnob.parentUIObject = this;
        updateSliderKnobConstraints();
        updateSliderKnobWithNormalizedValue(_value);
        manager.addTouchable(this);
    }

    public delegate void UISliderChanged(UISlider sender, float value);

    public event UISliderChanged? onChange
    {
        add => _onChange += value;
        remove => _onChange -= value;
    }

    public UISprite SliderKnob => _sliderKnob;

    /// <summary>Clamped to 0..1; places the knob; no event.</summary>
    public float value
    {
        get => _value;
        set
        {
            if (value == _value)
            {
                return;
            }

            _value = FloatMath.Clamp01(value);
            updateSliderKnobWithNormalizedValue(_value);
        }
    }

    /// <summary>The track's and the knob's colour.</summary>
    public override Color color
    {
        get => base.color;
        set
        {
            base.color = value;
            if (_sliderKnob is not null)
            {
                _sliderKnob.color = value;
            }
        }
    }

    public override bool hidden
    {
        get => base.hidden;
        set
        {
            if (value == base.hidden)
            {
                return;
            }

            base.hidden = value;
            _sliderKnob.hidden = value;
        }
    }

    // On HD screens pixel offsets are doubled when placed, so the knob's offsets are halved here.
    private static float DensityFactor => UI.instance.OrNull() is { isHD: true } ? 0.5f : 1f;

    private float TrackLength => layout == UISliderLayout.Horizontal ? width : height;

    private float KnobLength => layout == UISliderLayout.Horizontal ? _sliderKnob.width : _sliderKnob.height;

    public static UISlider create(string knobFilename, string trackFilename, int trackxPos, int trackyPos, UISliderLayout layout, UIMosaic? knobManager, int depth, bool knobInFront) =>
        create(KitAtlas.First(nameof(UISlider)), knobFilename, trackFilename, trackxPos, trackyPos, layout, knobManager, depth, knobInFront);

    public static UISlider create(UIMosaic manager, string knobFilename, string trackFilename, int trackxPos, int trackyPos, UISliderLayout layout, UIMosaic? knobManager, int depth, bool knobInFront)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var track = manager.textureInfoForFilename(trackFilename);
        var knob = MakeKnob(manager, knobManager, knobFilename, trackxPos, trackyPos, depth, knobInFront);
        return new UISlider(manager, new Rect(trackxPos, trackyPos, track.frame.width, track.frame.height), depth, track.uvRect, knob, layout);
    }

    public static UISlider create(UIMosaic manager, string knobFilename, string trackFilename, int trackxPos, int trackyPos, UISliderLayout layout, int width, int height, int pixelsExtruded, UIMosaic? knobManager, int depth, bool knobInFront)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var track = manager.GetUVRect(trackFilename, pixelsExtruded);
        var knob = MakeKnob(manager, knobManager, knobFilename, trackxPos, trackyPos, depth, knobInFront);
        return new UISlider(manager, new Rect(trackxPos, trackyPos, width, height), depth, track, knob, layout);
    }

    /// <summary>The knob's offset range from the track's centre, along the track.</summary>
    public void updateSliderKnobConstraints()
    {
        if (_sliderKnob is null)
        {
            // Still being made: the constructor runs this once the knob is known.
            return;
        }

        var half = (TrackLength - KnobLength) / 2f;
        _knobMaximumXY = half * DensityFactor;
        _knobMinimumXY = -half * DensityFactor;
    }

    /// <summary>Places the knob's centre for the value, right of (or above) the track's centre.</summary>
    public void updateSliderKnobWithNormalizedValue(float v)
    {
        var travel = TrackLength - KnobLength;

        // A knob as large as its track has nowhere to go: it stays at the centre.
        var offset = travel > 0f ? (int)FloatMath.Clamp((v - 0.5f) * DensityFactor * travel, _knobMinimumXY, _knobMaximumXY) : 0;
        if (layout == UISliderLayout.Horizontal)
        {
            _sliderKnob.pixelsFromCenter(0, offset);
        }
        else
        {
            _sliderKnob.pixelsFromCenter(-offset, 0);
        }
    }

    /// <summary>The value under the touch: 0 half a knob from the track's start, 1 half a knob from its end.</summary>
    public void updateSliderKnobForTouchPosition(Vector2 touchPos)
    {
        Vector2 local;
        if (_in3D)
        {
            var p = clientTransform!.InverseTransformPoint(new Vector3(touchPos.x, touchPos.y, 0f));
            local = UIMosaic.GetFixedTouchPosition(new Vector2(p.x, p.y));
        }
        else
        {
            local = inverseTranformPoint(touchPos);
        }

        var knobWidth = _sliderKnob.width;
        var knobHeight = _sliderKnob.height;
        if (layout == UISliderLayout.Horizontal)
        {
            var travel = width - knobWidth;
            if (travel > 0f)
            {
                value = (local.x - (knobWidth / 2f)) / travel;
            }
        }
        else
        {
            var travel = height - knobHeight;
            if (travel > 0f)
            {
                value = 1f - ((local.y - (knobHeight / 2f)) / travel);
            }
        }

        if (continuous)
        {
            _onChange?.Invoke(this, _value);
        }
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        highlighted = true;
        updateSliderKnobForTouchPosition(touchPos);
    }

    /// <summary>Every frame the finger moves or rests on the track.</summary>
    public override void onTouchMoved(Touch touch, Vector2 touchPos) => updateSliderKnobForTouchPosition(touchPos);

    /// <summary>Commits the last value whether the touch ended inside or not.</summary>
    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        highlighted = false;
        _onChange?.Invoke(this, _value);
    }

    public override void updateTransform()
    {
        base.updateTransform();
        updateSliderKnobConstraints();
    }

    public override void destroy()
    {
        _sliderKnob.destroy();
        base.destroy();
    }

    private static UISprite MakeKnob(UIMosaic manager, UIMosaic? knobManager, string knobFilename, int x, int y, int depth, bool knobInFront) =>
        (knobManager.OrNull() ?? manager).addSprite(knobFilename, x, y, knobInFront ? depth - 1 : depth + 1, true);
}
