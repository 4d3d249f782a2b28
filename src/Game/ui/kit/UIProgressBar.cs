using Platform.Maths;

namespace Game;

/// <summary>
/// A sprite whose length follows a value from 0 to 1 (a new bar has length 0). With
/// <see cref="switchSide"/> it grows from its right (or bottom) end, drawn with a negative size.
/// </summary>
public class UIProgressBar : UISprite
{
    public enum eORIENTATION
    {
        HORIZONTAL = 0,
        VERTICAL = 1,
    }

    public bool switchSide;

    public eORIENTATION orientation = eORIENTATION.HORIZONTAL;

    public float _barOriginalHeight;

    public UIUVRect _barOriginalUVframe;

    public float _barOriginalWidth;

    protected bool _resizeTextureOnChange;

    protected float _value;

    public UIProgressBar(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, bool switchSide)
        : base(frame, depth, uvFrame)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.addSprite(this);
        _barOriginalWidth = frame.width;
        _barOriginalHeight = frame.height;
        _barOriginalUVframe = uvFrame;
        this.switchSide = switchSide;
        updateSize();
    }

    /// <summary>Clamped to 0..1; an equal value changes nothing. No event.</summary>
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
            if (_resizeTextureOnChange)
            {
                updateUVframe();
            }

            updateSize();
        }
    }

    /// <summary>Cut the frame to the value as well, instead of squeezing the whole frame.</summary>
    public bool resizeTextureOnChange
    {
        get => _resizeTextureOnChange;
        set
        {
            if (value == _resizeTextureOnChange)
            {
                return;
            }

            if (value)
            {
                updateUVframe();
            }
            else
            {
                uvFrame = _barOriginalUVframe;
            }

            updateSize();
            _resizeTextureOnChange = value;
        }
    }

    public static UIProgressBar create(string barFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIProgressBar)), barFilename, xPos, yPos, false, 1);

    /// <summary>With the frame's size; with switchSide x moves right by the frame's width.</summary>
    public static UIProgressBar create(UIMosaic manager, string barFilename, int xPos, int yPos, bool switchSide, int depth)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var info = manager.textureInfoForFilename(barFilename);
        if (switchSide)
        {
            xPos += (int)info.frame.width;
        }

        return new UIProgressBar(manager, new Rect(xPos, yPos, info.frame.width, info.frame.height), depth, info.uvRect, switchSide);
    }

    public static UIProgressBar create(UIMosaic manager, string filename, int xPos, int yPos, int width, int height, bool switchSide, int depth, int pixelsExtruded)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var frame = manager.GetUVRect(filename, pixelsExtruded);
        if (switchSide)
        {
            xPos += width;
        }

        return new UIProgressBar(manager, new Rect(xPos, yPos, width, height), depth, frame, switchSide);
    }

    /// <summary>The length along the orientation := value × full length (negative with switchSide).</summary>
    public void updateSize()
    {
        var sign = switchSide ? -1f : 1f;
        if (orientation == eORIENTATION.HORIZONTAL)
        {
            _width = _value * _barOriginalWidth * sign;
        }
        else
        {
            _height = _value * _barOriginalHeight * sign;
        }

        updateVertPositions();
        updateTransform();
    }

    /// <summary>The full frame cut to the value along the orientation; its lower-left corner stays.</summary>
    public void updateUVframe()
    {
        var frame = _barOriginalUVframe;
        var size = frame.uvDimensions;
        if (orientation == eORIENTATION.HORIZONTAL)
        {
            size.x *= _value;
        }
        else
        {
            size.y *= _value;
        }

        frame.uvDimensions = size;
        uvFrame = frame;
    }

    public void resetSize()
    {
        _width = _barOriginalWidth;
        _height = _barOriginalHeight;
        updateVertPositions();
        updateTransform();
    }

    public void resetUVframe() => uvFrame = _barOriginalUVframe;
}
