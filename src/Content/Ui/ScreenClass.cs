using Game;
using Platform.Scene;

namespace Content;

/// <summary>
/// The screen class the default content is made for, read from the world's screen when a scene is built:
/// the game's asset class (IPHONE below 500 pixels, else IPAD) and the sprite kit's density, two pixels a
/// point on HD screens (a side of 960 pixels or more), where the class is IPAD2X (or IPHONE2X). Frames and
/// fonts are drawn for the density, so a point is as big on every screen the class covers and the kit's
/// pixel offsets, which double on HD, keep their places.
/// </summary>
public readonly record struct ScreenClass(GameManager.deviceID Id, int Density)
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

        return new ScreenClass(id, density);
    }

    /// <summary>Every class the content knows, for checks over all of them.</summary>
    public static IReadOnlyList<ScreenClass> All { get; } =
    [
        new(GameManager.deviceID.IPHONE, 1),
        new(GameManager.deviceID.IPAD, 1),
        new(GameManager.deviceID.IPAD2X, 2),
        new(GameManager.deviceID.IPHONE2X, 2),
    ];

    /// <summary>The small screens, where the game takes the menu fonts one size up.</summary>
    public bool Small => Id == GameManager.deviceID.IPHONE;

    /// <summary>
    /// The face of a font designed as <paramref name="design"/> at two pixels a point, drawn for this class:
    /// as designed at double density, else in the face made for half its size.
    /// </summary>
    public (PixelFontStyle Style, int Scale) Face((PixelFontStyle Style, int Scale) design) =>
        Density >= AtlasGenerator.DesignDensity ? design : PixelFont.HalfFace(design.Style, design.Scale);

    /// <summary>A length of the design, given at two pixels a point, in pixels of this class.</summary>
    public float Pixels(float design) => design * Density / AtlasGenerator.DesignDensity;
}
