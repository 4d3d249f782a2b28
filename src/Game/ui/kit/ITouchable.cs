using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// What touch dispatch treats alike: buttons, toggles, sliders, touchable texts and invisible touch
/// areas. 2D touchables are hit-tested against their touch frame in flipped screen space (pixels from
/// the top-left, y down); 3D ones are found by the ray cast and get raw platform positions.
/// </summary>
public interface ITouchable
{
    bool hidden { get; set; }

    bool highlighted { get; set; }

    bool in3D { get; set; }

    Vector3 position { get; set; }

    Rect touchFrame { get; }

    /// <summary>Whether the point (flipped screen space) lies in the touch frame.</summary>
    bool hitTest(Vector2 point);

    bool isTouchFrameDirty();

    void onTouchBegan(Touch touch, Vector2 touchPos);

    /// <summary>The held touch ended, was cancelled, or left the touchable.</summary>
    void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame);

    /// <summary>The held touch moved or stayed while still over the touchable.</summary>
    void onTouchMoved(Touch touch, Vector2 touchPos);
}
