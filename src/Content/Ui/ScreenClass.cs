using Game;
using Platform.Scene;

namespace Content;

/// <summary>
/// The screen class the default content is made for, read from the world's screen when a scene is built:
/// the game's asset class (IPHONE below 500 pixels, else IPAD) and the sprite kit's density, two pixels a
/// point on HD screens (a side of 960 pixels or more), where the class is IPAD2X (or IPHONE2X). Frames and
/// fonts are drawn for the density, so a point is as big on every screen the class covers and the kit's
/// pixel offsets, which double on HD, keep their places. On a large tablet (a thousand points across and
/// seven hundred down) the content draws twice as large again, so its screens do not shrink to a corner.
/// </summary>
public readonly record struct ScreenClass(GameManager.deviceID Id, int Density, int Width = 0, int Height = 0)
{
    /// <summary>The class of the screen the world runs on.</summary>
    public static ScreenClass Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        var density = GameManager.ScreenIsHD ? 2 : 1;
        var id = GameManager.GetDeviceUIIdentifier();
        if (density == 2)
        {
            id = id == GameManager.deviceID.IPHONE ? GameManager.deviceID.IPHONE2X : GameManager.deviceID.IPAD2X;
        }

        return new ScreenClass(id, density, Platform.Device.CurrentDevice.Width, Platform.Device.CurrentDevice.Height);
    }

    /// <summary>Every class the content knows, each on a screen it covers, for checks over all of them.</summary>
    public static IReadOnlyList<ScreenClass> All { get; } =
    [
        new(GameManager.deviceID.IPHONE, 1, 480, 320),
        new(GameManager.deviceID.IPAD, 1, 800, 480),
        new(GameManager.deviceID.IPAD2X, 2, 1024, 768),
        new(GameManager.deviceID.IPHONE2X, 2, 960, 640),
        new(GameManager.deviceID.IPAD2X, 2, 2048, 1536),
    ];

    /// <summary>The small screens, where the game takes the menu fonts one size up.</summary>
    public bool Small => Id == GameManager.deviceID.IPHONE;

    /// <summary>How much larger than its density the content draws: twice on a large tablet, else once.</summary>
    public int Zoom => Density >= 2 && Width / Density >= 1000 && Height / Density >= 700 ? 2 : 1;

    /// <summary>Screen pixels a point of the design: 1, 2, or 4 on a large tablet.</summary>
    public int PixelsPerPoint => Density * Zoom;

    /// <summary>The screen's width in pixels of the design (two a point): 1024 on a 1024 x 768 screen, 960 on a 480 x 320 one.</summary>
    public float DesignWidth => Width * (float)AtlasGenerator.DesignDensity / PixelsPerPoint;

    public float DesignHeight => Height * (float)AtlasGenerator.DesignDensity / PixelsPerPoint;

    /// <summary>A length of the design, given at two pixels a point, in pixels of this screen.</summary>
    public float Pixels(float design) => design * PixelsPerPoint / AtlasGenerator.DesignDensity;

    /// <summary>A length of the design as a pixel offset of an anchor, which the kit multiplies by its density.</summary>
    public float Offset(float design) => design * Zoom / AtlasGenerator.DesignDensity;

    /// <summary>
    /// The face of a font designed as <paramref name="design"/> at two pixels a point, drawn for this screen:
    /// as designed at double density, in the face made for half its size at single density, at twice its
    /// scale when the content is zoomed.
    /// </summary>
    public (PixelFontStyle Style, int Scale) Face((PixelFontStyle Style, int Scale) design) => PixelsPerPoint switch
    {
        1 => PixelFont.HalfFace(design.Style, design.Scale),
        AtlasGenerator.DesignDensity => design,
        _ => (design.Style, design.Scale * PixelsPerPoint / AtlasGenerator.DesignDensity),
    };
}
