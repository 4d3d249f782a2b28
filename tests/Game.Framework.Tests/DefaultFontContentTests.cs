/*
 * Checks that the fonts of the default content and of the example scenes stay readable, from two
 * sides. One test renders single glyphs through PixelFont and measures their pixel arrays, where 2
 * is ink, 0 is background and other values count as outline. The other loads the text example into
 * a world, steps it, and measures the quads that were really laid out in the first mosaic's
 * vertices.
 */
using Content;
using Platform.Device;
using Platform.Maths;

namespace Game.Tests;

public sealed class DefaultFontContentTests
{
    /// <summary>
    /// Distinct keeps one row per name, though AllFonts can yield several generators of one name at
    /// different scales; the test then walks all that share it.
    /// </summary>
    public static TheoryData<string> Fonts => new(AllFonts().Select(f => f.FontName).Distinct());

    // Glyphs at least 5 x 7 in the body faces; at least 8 x 12 in the title face; the title and outlined
    // faces with a dark one-pixel outline. Every screen class's menu fonts, each face and scale it draws.
    [Theory]
    [MemberData(nameof(Fonts))]
    public void EveryContentFontHasGlyphsLargeEnoughAndTitlesAreOutlined(string name)
    {
        foreach (var font in AllFonts().Where(f => f.FontName == name))
        {
            AssertLegible(font, name);
        }
    }

    private static void AssertLegible(FontGenerator font, string name)
    {
        // Height is asked of each character but width only of M, W and 0, since a narrow glyph
        // such as 1 may be thinner than the minimum.
        foreach (var c in "ABCMWZ0123456789")
        {
            var glyph = PixelFont.Render(c, font.Style, font.Scale);
            var (w, h) = InkSize(glyph);
            var (minW, minH) = font.Style == PixelFontStyle.Title ? (8, 12) : (5, 7);
            Assert.True(h >= minH && (w >= minW || !"MW0".Contains(c)), $"{name} '{c}': {w} x {h}");
            if (font.Style != PixelFontStyle.Body)
            {
                AssertOutlined(glyph, name, c);
            }
        }
    }

    // The text example draws down to 0.3 of its font: every glyph it shows must still be 7 pixels tall.
    [Fact]
    public void TheTextExampleDrawsEveryGlyphAtLeastSevenPixelsTallAndWritesItsShot()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("Text"));
        w.Step(2);

        var atlas = UI.instance!.firstMosaic!;
        var heights = new List<float>();
        foreach (var multi in atlas._multisprites)
        {
            for (var k = 0; multi is not null && !multi.hidden && k < multi.Count; k++)
            {
                // Quads of single sprites come first, then those of the multisprites in list
                // order: with 10 sprites and 5 glyphs in earlier multisprites, glyph 2 is quad 17,
                // vertices 68 to 71.
                var q = atlas._sprites.Length + Offset(atlas, multi) + k;
                var ys = KitQuad(atlas, q).Select(v => v.y).ToArray();
                // Line feeds and glyphless characters lay out as empty quads.
                if (ys.Max() > ys.Min())
                {
                    heights.Add(ys.Max() - ys.Min());
                }
            }
        }

        // Guards the next check, which would prove little on a handful of glyphs and throw on an
        // empty list.
        Assert.True(heights.Count > 100, $"{heights.Count} glyphs drawn");
        Assert.True(heights.Min() >= 7f, $"smallest glyph {heights.Min()} pixels tall");
        var frame = new Platform.Rendering.SoftwareRenderer().Render(w.World);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "example-text.png"), frame.EncodeToPng(opaque: true));
    }

    private static IEnumerable<FontGenerator> AllFonts() =>
        UiContent.MenuFonts.Concat(ScreenClass.All.SelectMany(s => UiContent.MenuFontsFor(s, Platform.Device.SystemLanguage.English))).Concat(KitTestScene.Fonts).Append(KitExampleScenes.ExampleFont);

    /// <summary>
    /// Counts the glyphs of the multisprites before this one. A null slot adds nothing, but a
    /// hidden one still adds its Count, although the caller skips measuring it.
    /// </summary>
    private static int Offset(UIMosaic atlas, UIMultiSprite multi)
    {
        var offset = 0;
        foreach (var m in atlas._multisprites)
        {
            if (ReferenceEquals(m, multi))
            {
                return offset;
            }

            offset += m?.Count ?? 0;
        }

        return offset;
    }

    private static Vector3[] KitQuad(UIMosaic atlas, int q) => atlas.vertices[(4 * q)..((4 * q) + 4)];

    /// <summary>
    /// Bounds are inclusive, hence the + 1: ink in columns 2 to 6 is 5 wide. A glyph without ink
    /// gives negative sizes and so fails the height check.
    /// </summary>
    private static (int W, int H) InkSize(byte[,] glyph)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < glyph.GetLength(1); y++)
        {
            for (var x = 0; x < glyph.GetLength(0); x++)
            {
                if (glyph[x, y] == 2)
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        return (maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// Looks at the eight neighbours of each ink pixel. One outside the array fails too, so ink may
    /// not lie on the glyph's border; inside is tested first to keep the index in range.
    /// </summary>
    private static void AssertOutlined(byte[,] glyph, string name, char c)
    {
        for (var y = 0; y < glyph.GetLength(1); y++)
        {
            for (var x = 0; x < glyph.GetLength(0); x++)
            {
                if (glyph[x, y] != 2)
                {
                    continue;
                }

                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        var inside = nx >= 0 && ny >= 0 && nx < glyph.GetLength(0) && ny < glyph.GetLength(1);
                        Assert.True(inside && glyph[nx, ny] != 0, $"{name} '{c}': ink at ({x}, {y}) touches the background");
                    }
                }
            }
        }
    }
}
