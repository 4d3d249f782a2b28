using Content;
using Platform.Device;
using Platform.Maths;

namespace Game.Tests;

/// <summary>
/// The default content drawn for the screen it runs on: the class and the pixels a point a screen gets,
/// and frames designed at two pixels a point drawn at one, two and four, their texts crisp at every density.
/// </summary>
public sealed class DefaultScreenContentTests
{
    [Theory]
    [InlineData(640, 480, GameManager.deviceID.IPAD, 1, 1)]
    [InlineData(480, 320, GameManager.deviceID.IPHONE, 1, 1)]
    [InlineData(800, 480, GameManager.deviceID.IPAD, 1, 1)]
    [InlineData(960, 640, GameManager.deviceID.IPAD2X, 2, 1)]
    [InlineData(1024, 768, GameManager.deviceID.IPAD2X, 2, 1)]
    [InlineData(1334, 750, GameManager.deviceID.IPAD2X, 2, 1)]
    [InlineData(2532, 1170, GameManager.deviceID.IPAD2X, 2, 1)]
    [InlineData(2048, 1536, GameManager.deviceID.IPAD2X, 2, 2)]
    [InlineData(2732, 2048, GameManager.deviceID.IPAD2X, 2, 2)]
    public void AScreenGetsItsClassItsDensityAndOnLargeTabletsAZoom(int width, int height, GameManager.deviceID id, int density, int zoom)
    {
        using var w = new GameWorld(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });

        var screen = ScreenClass.Of(w.World);

        Assert.Equal((id, density, zoom), (screen.Id, screen.Density, screen.Zoom));
        Assert.True(screen.DesignWidth >= 960f && screen.DesignHeight >= 640f, $"{width}x{height} leaves {screen.DesignWidth}x{screen.DesignHeight} design pixels");
    }

    [Theory]
    [InlineData(1, 25, 13)]
    [InlineData(2, 50, 26)]
    [InlineData(4, 100, 52)]
    public void AFrameIsPackedAtItsDensityAndAGlyphSheetAsItIs(int pixelsPerPoint, int width, int height)
    {
        using var kit = new KitWorld();
        var font = new FontGenerator("f", "f_0.png", 1);
        var atlas = AtlasGenerator.Generate(kit.World, "a", [new AtlasFrame("box", 50, 26), font.SheetFrame], pixelsPerPoint);

        var table = atlas.FrameTable;
        Assert.Contains($"\"box\":{{\"frame\":{{\"x\":", table, StringComparison.Ordinal);
        Assert.Contains($"\"w\":{width},\"h\":{height}}},\"rotated\"", table, StringComparison.Ordinal);
        Assert.Contains($"\"w\":{font.SheetFrame.Width},\"h\":{font.SheetFrame.Height}}},\"rotated\"", table, StringComparison.Ordinal);
    }

    // A label on a frame at one pixel a point is drawn again in the half-size face, not blurred by the
    // reduction: its letters are exactly the outlined face's, in the ink and the outline colours only.
    [Fact]
    public void ATitleOnAFrameAtOnePixelAPointIsTheOutlinedFaceUnblurred()
    {
        using var kit = new KitWorld();
        var frame = new AtlasFrame("label", 40, 24, c =>
        {
            c.Fill(0, 0, c.Width, c.Height, Palette.CalmBlue);
            c.WriteCentred("H", c.Width / 2, c.Height / 2, PixelFontStyle.Title, 1, Palette.AccentYellow, Palette.NightNavy);
        });
        var texture = AtlasGenerator.Generate(kit.World, "a", [frame], 1).Texture;

        var (ink, outline, other) = (0, 0, 0);
        for (var y = texture.Height - 12; y < texture.Height; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                var p = texture.GetPixel32(x, y);
                if (Same(p, Palette.AccentYellow))
                {
                    ink++;
                }
                else if (Same(p, Palette.NightNavy))
                {
                    outline++;
                }
                else if (!Same(p, Palette.CalmBlue))
                {
                    other++;
                }
            }
        }

        var glyph = PixelFont.Render('H', PixelFontStyle.Outlined, 1);
        Assert.Equal(Count(glyph, 2), ink);
        Assert.Equal(Count(glyph, 1), outline);
        Assert.Equal(0, other);
    }

    private static bool Same(Color32 a, Color32 b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == 255;

    private static int Count(byte[,] glyph, byte value)
    {
        var n = 0;
        foreach (var v in glyph)
        {
            n += v == value ? 1 : 0;
        }

        return n;
    }
}
