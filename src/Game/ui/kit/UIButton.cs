using Platform.Audio;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A push button: its normal frame, the highlighted frame while pressed. A tap raises onTouchDown at
/// the start, then onTouchUp and, when the finger lifted over the button it started on,
/// onTouchUpInside. It plays no sound by itself.
/// </summary>
public class UIButton : UITouchableSprite
{
    /// <summary>Shown while highlighted.</summary>
    public UIUVRect highlightedUVframe;

    /// <summary>Set by the example scenes; nothing plays it.</summary>
    public AudioClip? touchDownSound;

    /// <summary>Platform position (from the bottom-left) where the current touch began.</summary>
    public Vector2 initialTouchPosition;

    public UIButton(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UIUVRect highlightedUVframe)
        : base(frame, depth, uvFrame)
    {
        ArgumentNullException.ThrowIfNull(manager);

        // An empty highlighted frame means the normal one.
        this.highlightedUVframe = highlightedUVframe == UIUVRect.zero ? uvFrame : highlightedUVframe;
        manager.addTouchable(this);
    }

    public event Action<UIButton>? onTouchDown;

    public event Action<UIButton>? onTouchUp;

    public event Action<UIButton>? onTouchUpInside;

    protected override void highlightChanged() => showFrame(_highlighted ? highlightedUVframe : _tempUVframe);

    /// <summary>Shows the frame at once; the frame to go back to stays.</summary>
    public override UIUVRect uvFrame
    {
        get => base.uvFrame;
        set => showFrame(value);
    }

    public static UIButton create(string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIButton)), filename, highlightedFilename, xPos, yPos, 1);

    public static UIButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(manager, filename, highlightedFilename, xPos, yPos, 1);

    public static UIButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int depth)
    {
        var (frame, normal, highlighted) = KitAtlas.Frames(manager, filename, highlightedFilename, xPos, yPos);
        return new UIButton(manager, frame, depth, normal, highlighted);
    }

    public static UIButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int width, int height, int depth, int pixelsExtruded)
    {
        var (normal, highlighted) = KitAtlas.ExtrudedFrames(manager, filename, highlightedFilename, pixelsExtruded);
        return new UIButton(manager, new Rect(xPos, yPos, width, height), depth, normal, highlighted);
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos) => ButtonEvents.began(this, touch, ref initialTouchPosition, ref onTouchDown);

    /// <summary>Nothing when a caller un-highlighted the button before the end.</summary>
    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame) => ButtonEvents.ended(this, touchWasInsideTouchFrame, ref onTouchUp, ref onTouchUpInside);

    public override void destroy()
    {
        base.destroy();
        highlighted = false;
    }
}

/// <summary>Frame lookups shared by the widget factories.</summary>
internal static class KitAtlas
{
    /// <summary>The UI root's first atlas, for factories called without one.</summary>
    public static UIMosaic First(string widget)
    {
        var root = UI.instance.OrNull() ?? throw new InvalidOperationException($"{widget}.create: there is no UI root to take the first atlas from");
        return root.firstMosaic.OrNull() ?? throw new InvalidOperationException($"{widget}.create: the UI root has no atlas");
    }

    /// <summary>The rectangle at (x, y) with the normal frame's size, the normal frame and the highlighted one (empty when unnamed).</summary>
    public static (Rect Frame, UIUVRect Normal, UIUVRect Highlighted) Frames(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var info = manager.textureInfoForFilename(filename);
        var highlighted = string.IsNullOrEmpty(highlightedFilename) ? UIUVRect.zero : manager.uvRectForFilename(highlightedFilename);
        return (new Rect(xPos, yPos, info.frame.width, info.frame.height), info.uvRect, highlighted);
    }

    public static (UIUVRect Normal, UIUVRect Highlighted) ExtrudedFrames(UIMosaic manager, string filename, string? highlightedFilename, int pixelsExtruded)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var normal = manager.GetUVRect(filename, pixelsExtruded);
        var highlighted = string.IsNullOrEmpty(highlightedFilename) ? UIUVRect.zero : manager.GetUVRect(highlightedFilename, pixelsExtruded);
        return (normal, highlighted);
    }

    public static UIUVRect Optional(UIMosaic manager, string? filename) =>
        string.IsNullOrEmpty(filename) ? UIUVRect.zero : manager.uvRectForFilename(filename);
}
