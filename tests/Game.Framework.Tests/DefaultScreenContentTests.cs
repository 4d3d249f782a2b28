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

    // The modes' presenters and tutorial pictures are painted when a mode's screens first draw them;
    // every other atlas on the way to the main menu is painted by then.
    [Fact]
    public void TheWayToTheMainMenuPaintsEveryAtlasButTheModesPictures()
    {
        using var w = new GameWorld(content: DefaultContent.Install, streamingAssetsFolder: DefaultContent.StreamingAssetsFolder);
        ScenarioSteps.Boot(w);

        var pending = AtlasCacheTests.BootAtlasNames.Where(name => ResourceManager.load<Platform.Rendering.Texture2D>(name)!.PixelsPending);
        Assert.Equal(["balconyshotfe", "pavexfe", "trickshotfe"], pending);
    }

    // Frames drawn at another density than their design share one scratch sheet: a frame painted after a
    // larger one starts clear, and each lands upright in its own place (row 0 of a texture is its bottom).
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AFrameDrawnAfterALargerOneAtAnotherDensityShowsNoneOfIt(int pixelsPerPoint)
    {
        using var kit = new KitWorld();
        var large = new AtlasFrame("large", 40, 40, c => c.Fill(0, 0, c.Width, c.Height, Palette.AlertRed));
        var small = new AtlasFrame("small", 20, 20, c => c.Fill(0, 0, c.Width, 2, Palette.CalmBlue));
        var atlas = AtlasGenerator.Generate(kit.World, "a", [small, large], pixelsPerPoint);

        var texture = atlas.Texture;
        var (x, y, w, h) = FramePlace(atlas.FrameTable, "small");
        var top = texture.Height - 1 - y;
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var p = texture.GetPixel32(x + i, top - j);
                var band = j < Math.Max(1, pixelsPerPoint);
                Assert.True(band ? Same(p, Palette.CalmBlue) : p.a == 0, $"pixel ({i}, {j}) of the small frame at {pixelsPerPoint} a point is {p}");
            }
        }
    }

    private static (int X, int Y, int W, int H) FramePlace(string table, string name)
    {
        var frame = System.Text.Json.JsonDocument.Parse(table).RootElement.GetProperty("frames").GetProperty(name).GetProperty("frame");
        return (frame.GetProperty("x").GetInt32(), frame.GetProperty("y").GetInt32(), frame.GetProperty("w").GetInt32(), frame.GetProperty("h").GetInt32());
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
