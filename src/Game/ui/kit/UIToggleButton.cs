/*
 * Turns a finished tap into a flipped on/off state with a matching atlas frame. The manager's
 * touch dispatch drives the touch handlers, whose changes to the pressed and selected state each
 * redraw through showFrame. The inherited _tempUVframe holds the normal frame throughout, so
 * showing another look must not overwrite it. The factories look up the frames by name and hand
 * them to the constructor, which registers the toggle for touches.
 */
using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// A toggle: a tap that ends over it flips <see cref="selected"/> and raises onToggle. Its look: the
/// disabled frame (when disabled and set), else the highlighted frame while pressed, else the selected
/// frame while selected, else the normal frame.
/// </summary>
public class UIToggleButton : UITouchableSprite
{
    public UIUVRect highlightedUVframe;

    /// <summary>
    /// Read only when a look is chosen, so assigning it does not redraw a toggle that is already
    /// selected.
    /// </summary>
    public UIUVRect selectedUVframe;

    protected bool _selected;

    private UIToggleButtonChanged? _onToggle;

    public UIToggleButton(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UIUVRect selectedUVframe, UIUVRect highlightedUVframe)
        : base(frame, depth, uvFrame)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.selectedUVframe = selectedUVframe;
        // A zero rectangle means no pressed frame was given; the normal one then stands in, so a
        // press does not blank the sprite. The selected frame has no such fallback.
        this.highlightedUVframe = highlightedUVframe == UIUVRect.zero ? uvFrame : highlightedUVframe;
        manager.addTouchable(this);
    }

    public delegate void UIToggleButtonChanged(UIToggleButton sender, bool selected);

    public event UIToggleButtonChanged? onToggle
    {
        add => _onToggle += value;
        remove => _onToggle -= value;
    }

    /// <summary>
    /// Setting this from code redraws but does not raise onToggle; only a tap does.
    /// </summary>
    public bool selected
    {
        get => _selected;
        set
        {
            if (value == _selected)
            {
                return;
            }

            _selected = value;
            showFrame(value ? selectedUVframe : _tempUVframe);
        }
    }

    protected override void highlightChanged() => showFrame(_highlighted ? highlightedUVframe : RestingFrame);

    public override bool disabled
    {
        get => _disabled;
        set
        {
            if (value == _disabled)
            {
                return;
            }

            _disabled = value;
            // Goes through showFrame because assigning uvFrame, as the base class does, would
            // store the disabled frame as the normal one. Enabling again returns to the selected
            // or normal frame.
            showFrame(value && disabledUVframe != UIUVRect.zero ? disabledUVframe : RestingFrame);
        }
    }

    /// <summary>Shows the frame at once and makes it the normal frame.</summary>
    public override UIUVRect uvFrame
    {
        get => base.uvFrame;
        set
        {
            _tempUVframe = value;
            showFrame(value);
        }
    }

    private UIUVRect RestingFrame => _selected ? selectedUVframe : _tempUVframe;

    public static UIToggleButton create(string filename, string selectedFilename, string? highlightedFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIToggleButton)), filename, selectedFilename, highlightedFilename, xPos, yPos, 1);

    public static UIToggleButton create(UIMosaic manager, string filename, string selectedFilename, string? highlightedFilename, int xPos, int yPos) =>
        create(manager, filename, selectedFilename, highlightedFilename, xPos, yPos, 1);

    public static UIToggleButton create(UIMosaic manager, string filename, string selectedFilename, string? highlightedFilename, int xPos, int yPos, int depth)
    {
        var (frame, normal, highlighted) = KitAtlas.Frames(manager, filename, highlightedFilename, xPos, yPos);
        var selectedFrame = manager.uvRectForFilename(selectedFilename);
        return new UIToggleButton(manager, frame, depth, normal, selectedFrame, highlighted);
    }

    /// <summary>
    /// The given width and height set the drawn size, while pixelsExtruded trims only the texture
    /// area sampled for the frames.
    /// </summary>
    public static UIToggleButton create(UIMosaic manager, string filename, string selectedFilename, string? highlightedFilename, int xPos, int yPos, int width, int height, int depth, int pixelsExtruded)
    {
        var (normal, highlighted) = KitAtlas.ExtrudedFrames(manager, filename, highlightedFilename, pixelsExtruded);
        var selectedFrame = manager.GetUVRect(selectedFilename, pixelsExtruded);
        return new UIToggleButton(manager, new Rect(xPos, yPos, width, height), depth, normal, selectedFrame, highlighted);
    }

    /// <summary>A touch that ends outside changes nothing but the pressed look.</summary>
    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        // The pressed look is cleared before the flip, so handlers run on a settled toggle: an
        // unselected one shows its normal frame, then its selected frame, and onToggle receives
        // true.
        highlighted = false;
        if (touchWasInsideTouchFrame)
        {
            selected = !selected;
            _onToggle?.Invoke(this, selected);
        }
    }
}
