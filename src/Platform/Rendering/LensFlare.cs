using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// A lens flare at its object's position. Its brightness and colour are kept for the code that
/// drives them; the software renderer draws no flares (a shot shows the scene without them).
/// </summary>
public sealed class LensFlare : Component
{
    [Setting]
    private float _brightness = 1f;

    [Setting]
    private Color _color = Color.white;

    /// <summary>0 shows nothing; 1 is the flare's full strength; more overdrives it.</summary>
    public float Brightness
    {
        get => _brightness;
        set => _brightness = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}
