using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// A text that behaves as a button: highlightedColor while pressed, normalColor on release; onTouchDown
/// at the start, then onTouchUp and, when lifted over it, onTouchUpInside.
/// </summary>
public class UITextButton : UITouchableText
{
    public Color normalColor;

    public Color highlightedColor;

    /// <summary>Platform position where the current touch began.</summary>
    public Vector2 initialTouchPosition;

    // The atlas it was registered with, which it leaves again when destroyed.
    private readonly UIMosaic _touchManager;

    /// <summary>A Left/Top-aligned text in normalColor, laid out at once and registered with the atlas's touch dispatch.</summary>
    public UITextButton(UIMosaic manager, Color normalColor, Color highlightedColor, UIText parentText, string text, float xPos, float yPos, float scale, int depth)
        : base(parentText, text, xPos, yPos, scale, depth, normalColor, UITextAlignMode.Left, UITextVerticalAlignMode.Top)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.normalColor = normalColor;
        this.highlightedColor = highlightedColor;
        touchFrameIsDirty = true;
        parent = parentText.manager.Transform;
        parentText.updateText(this);
        _touchManager = manager;
        manager.addTouchable(this);
    }

    public event Action<UITextButton>? onTouchDown;

    public event Action<UITextButton>? onTouchUp;

    public event Action<UITextButton>? onTouchUpInside;

    protected override void highlightChanged() => updateColor();

    /// <summary>An empty text at (0, 0), scale 1, depth 1; its user sets text, scale, alignment and place.</summary>
    public static UITextButton create(UIMosaic manager, Color normalColor, Color highlightedColor, UIText parentText) =>
        new(manager, normalColor, highlightedColor, parentText, string.Empty, 0f, 0f, 1f, 1);

    public void updateColor() => color = _highlighted ? highlightedColor : normalColor;

    public override void onTouchBegan(Touch touch, Vector2 touchPos) => ButtonEvents.began(this, touch, ref initialTouchPosition, ref onTouchDown);

    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame) => ButtonEvents.ended(this, touchWasInsideTouchFrame, ref onTouchUp, ref onTouchUpInside);

    public override void destroy()
    {
        base.destroy();
        _touchManager.removeTouchable(this);
        highlighted = false;
    }
}
