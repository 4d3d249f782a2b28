/*
 * Checks the software rasterizer pixel by pixel on small in-memory frames, in two ways. Some tests
 * compare the frame with values worked out by hand or by a separate formula in the test, for
 * coverage, depth, texel choice, colour and perspective. The others draw one scene through a local
 * Draw function with the plainest settings, then again with other rectangle, vector, tile or band
 * settings, and require identical pixels and, where depth matters, identical depths. Calls run in
 * the order BeginView, Draw, then Flush if Deferred is set, and only then is the frame read.
 */
using Platform.Maths;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// The base class gives each test case its own current world, which NewMaterial needs to look up
/// shaders, so no case sees another's materials or textures.
/// </summary>
public class RasterizerTests : WorldTest
{
    /// <summary>
    /// Gives a test its own frame with a rasterizer whose view fills it. With the returned matrix a
    /// vertex at (2, 3) lands on the lower left corner of pixel (2, 3), whose centre is at (2.5,
    /// 3.5); the coverage checks below rest on that half-pixel offset.
    /// </summary>
    private static (FrameBuffer Frame, Rasterizer Raster, Matrix4x4 Pixels) Setup(int width, int height)
    {
        var frame = new FrameBuffer(width, height);
        var raster = new Rasterizer();
        raster.BeginView(frame, 0, 0, width, height);

        // object space = pixel space, bottom-left origin; depth z in [-1, 1]
        return (frame, raster, Matrix4x4.Ortho(0, width, 0, height, -1, 1));
    }

    /// <summary>
    /// Uses no texture, so a pixel's value follows from the shader and the colour alone and shows
    /// directly whether it was drawn.
    /// </summary>
    private Material Flat(string shader, Color color) => NewMaterial(shader, color);

    [Fact]
    public void TrianglesSharingEdgesCoverEveryPixelExactlyOnce()
    {
        var (frame, raster, m) = Setup(16, 16);

        // a fan around a centre on a pixel centre, so several edges run through pixel centres,
        // plus one corner edge that meets the frame corner: a pixel drawn twice shows 192, a missed one 0
        Vector3[] points =
        [
            new(8.5f, 8.5f, 0), new(0, 0, 0), new(16, 0, 0), new(16, 16, 0), new(0, 16, 0), new(5.5f, 0, 0), new(16, 7.5f, 0),
        ];
        // Six triangles tile the square without gap or overlap. The bottom side is split at x =
        // 5.5 and the right side at y = 7.5, so those sides belong to two triangles each.
        int[] triangles = [0, 1, 5, 0, 5, 2, 0, 2, 6, 0, 6, 3, 0, 3, 4, 0, 4, 1];
        // Blending is what makes a double hit visible: white at alpha 0.5 over black gives 127.5,
        // stored as 128, and a second layer would raise it further. An opaque colour would look
        // the same after one hit or two.
        raster.Draw(m, points, default, default, triangles, Flat(ShaderRegistry.OverlayBlended, new Color(1, 1, 1, 0.5f)));

        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                Assert.Equal(new Color32(128, 128, 128, 255), frame.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void AnAxisAlignedQuadCoversItsHalfOpenPixelRectangle()
    {
        var (frame, raster, m) = Setup(10, 10);
        Vector3[] quad = [new(2, 3, 0), new(6, 3, 0), new(6, 8, 0), new(2, 8, 0)];
        raster.Draw(m, quad, default, default, [0, 1, 2, 0, 2, 3], Flat(ShaderRegistry.OverlayOpaque, Color.red));

        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                // A pixel counts when its centre is inside: centres 2.5 to 5.5 in x and 3.5 to 7.5
                // in y, so 4 x 5 = 20 pixels. Columns 6 and up and rows 8 and up stay at the new
                // frame's opaque black.
                bool inside = x >= 2 && x < 6 && y >= 3 && y < 8;
                Assert.Equal(inside ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255), frame.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void HugeTrianglesAreClippedAndStillCoverTheFrameOnce()
    {
        var (frame, raster, m) = Setup(8, 6);
        // The long side runs along x + y = 2e6, so the 8 x 6 frame lies deep inside the triangle
        // while all three corners lie far outside the view. Any loss of coverage must therefore
        // come from how the huge coordinates are handled.
        Vector3[] points = [new(-1e6f, -1e6f, 0), new(3e6f, -1e6f, 0), new(-1e6f, 3e6f, 0)];

        // clockwise on purpose: there is no back-face culling
        raster.Draw(m, points, default, default, [0, 2, 1], Flat(ShaderRegistry.OverlayBlended, new Color(1, 1, 1, 0.5f)));

        // As in the shared-edge test, 128 means one layer of half-transparent white, so this also
        // catches pieces of a clipped triangle that overlap.
        Assert.All(frame.GetPixels32(), p => Assert.Equal(new Color32(128, 128, 128, 255), p));
    }

    [Theory]
    [InlineData(ShaderRegistry.UnlitOpaque, true)]
    [InlineData(ShaderRegistry.OverlayOpaque, false)]
    public void DepthShadersKeepTheNearerSurfaceWhateverTheOrder(string shader, bool nearWins)
    {
        var (frame, raster, m) = Setup(4, 4);
        // Covers the whole 4 x 4 frame at one depth, so the two squares compete for all sixteen
        // pixels.
        Vector3[] Square(float z) => [new(0, 0, z), new(4, 0, z), new(4, 4, z), new(0, 4, z)];
        int[] triangles = [0, 1, 2, 0, 2, 3];

        // the view looks along +z: smaller z is nearer
        raster.Draw(m, Square(-0.5f), default, default, triangles, Flat(shader, Color.green));
        // The farther square comes second, so plain painting order would leave blue. Green
        // survives only if the shader tests depth against what the first square wrote.
        raster.Draw(m, Square(0.5f), default, default, triangles, Flat(shader, Color.blue));

        var expected = nearWins ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 255, 255);
        Assert.All(frame.GetPixels32(), p => Assert.Equal(expected, p));
        // The matrix maps z from -1..1 to depth 0..1, so z = -0.5 is stored as (-0.5 + 1) / 2 =
        // 0.25. The overlay shader leaves the depth at its starting value of 1, which shows that
        // it doesn't write depth either.
        Assert.Equal(nearWins ? 0.25f : 1f, frame.GetDepth(1, 1), 5);
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, new[] { 0, 1, 1, 1 })]
    [InlineData(TextureWrapMode.Repeat, new[] { 0, 1, 0, 1 })]
    public void SamplingTakesTheNearestTexelAndFoldsByWrapMode(TextureWrapMode wrap, int[] texelPerColumn)
    {
        var (frame, raster, m) = Setup(4, 1);
        var texture = new Texture2D(2, 1) { WrapMode = wrap };
        texture.SetPixel32(0, 0, new Color32(10, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(20, 0, 0, 255));
        var material = NewMaterial(ShaderRegistry.OverlayOpaque, texture: texture);

        // u runs 0..2 over the four columns
        Vector3[] quad = [new(0, 0, 0), new(4, 0, 0), new(4, 1, 0), new(0, 1, 0)];
        // Column centres get u = 0.25, 0.75, 1.25 and 1.75, which on a texture two texels wide are
        // positions 0.5, 1.5, 2.5 and 3.5, so texels 0 to 3. Clamp folds them to 0, 1, 1, 1 and
        // Repeat to 0, 1, 0, 1.
        Vector2[] uv = [new(0, 0), new(2, 0), new(2, 1), new(0, 1)];
        raster.Draw(m, quad, uv, default, [0, 1, 2, 0, 2, 3], material);

        for (int x = 0; x < 4; x++)
        {
            Assert.Equal(texelPerColumn[x] == 0 ? 10 : 20, frame.GetPixel(x, 0).r);
        }
    }

    /// <summary>
    /// The triangle path is the reference. The faster paths must match it to the last bit, with no
    /// tolerance, at one texel per pixel, when enlarging and when shrinking.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 1f)]
    [InlineData(TextureWrapMode.Clamp, 0.37f)]
    [InlineData(TextureWrapMode.Repeat, 2.5f)]
    public void RectanglesRowsVectorsAndBandsGiveTheTrianglePathsPixels(TextureWrapMode wrap, float texelsPerPixel)
    {
        var texture = new Texture2D(16, 8) { WrapMode = wrap };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Colour and alpha vary from texel to texel, so a sample taken one texel off
                // changes the blended result. The factors keep the values within a byte: alpha
                // ends at 40 + 15 * 13 = 235.
                texture.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 32), (byte)(x * y), (byte)(40 + x * 13)));
            }
        }

        var material = NewMaterial(ShaderRegistry.OverlayBlended, new Color(0.9f, 0.7f, 1f, 0.8f), texture);
        // Draws the same two quads with the given settings on a new frame and returns a copy to
        // compare. The frame is 61 pixels wide and 37 high, so neither side divides evenly by
        // eight.
        Color32[] Draw(bool rectangles, bool vectors, int bands)
        {
            var (frame, raster, m) = Setup(61, 37);
            raster.UseRectanglePath = rectangles;
            raster.UseVectors = vectors;
            raster.Bands = bands;
            // A varied background makes a blended pixel depend on what lies beneath it, so a read
            // of the wrong destination pixel shows up. This has to run before Draw, which blends
            // over it.
            for (int i = 0; i < frame.ColorBuffer.Length; i++)
            {
                frame.ColorBuffer[i] = new Color32((byte)i, (byte)(i >> 3), 90, 255);
            }

            // quads at fractional positions, one with a vertex colour ramp across it
            Vector3[] quads =
            [
                new(2.3f, 1.6f, 0), new(50.7f, 1.6f, 0), new(50.7f, 30.2f, 0), new(2.3f, 30.2f, 0),
                new(20.5f, 10, 0), new(59, 10, 0), new(59, 36.5f, 0), new(20.5f, 36.5f, 0),
            ];
            // The first quad is 48.4 x 28.6 pixels, so dividing by the texture's 16 x 8 texels
            // gives the asked number of texels per pixel. At 2.5, u1 is 0.1 + 121 / 16 = 7.66,
            // which wraps several times.
            float u0 = 0.1f, u1 = 0.1f + texelsPerPixel * 48.4f / 16f, v1 = texelsPerPixel * 28.6f / 8f;
            Vector2[] uv = [new(u0, 0), new(u1, 0), new(u1, v1), new(u0, v1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            var white = Color.white;
            var half = new Color(0.5f, 0.5f, 0.5f, 0.5f);
            Color[] colors = [white, white, white, white, white, half, half, white];
            raster.Draw(m, quads, uv, colors, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], material);
            // Proves that the intended path ran: without this count, a rectangle path that quietly
            // handed its quads to the triangle path would pass the comparison.
            Assert.Equal(rectangles ? 2 : 0, raster.RectanglesDrawn);
            return frame.GetPixels32();
        }

        // Settings are switched on one after another, so the first failing line tells which of
        // rectangles, vectors or bands brought in the difference.
        var triangles = Draw(rectangles: false, vectors: false, bands: 1);
        Assert.Equal(triangles, Draw(rectangles: true, vectors: false, bands: 1));
        Assert.Equal(triangles, Draw(rectangles: true, vectors: true, bands: 1));
        Assert.Equal(triangles, Draw(rectangles: true, vectors: true, bands: 3));
    }

    [Theory]
    [InlineData(ShaderRegistry.OverlayOpaque, TextureWrapMode.Clamp, 0.3f, 0.8f, 1f)]
    [InlineData(ShaderRegistry.OverlayOpaque, TextureWrapMode.Clamp, 0.3f, 1f, 1f)]
    [InlineData(ShaderRegistry.OverlayOpaque, TextureWrapMode.Repeat, 0.25f, 0.8f, 0.6f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Clamp, 0.3f, 0.8f, 1f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Clamp, 0.3f, 1f, 1f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Repeat, 0.25f, 0.8f, 0.6f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Repeat, 0.25f, 1f, 1f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Clamp, 1f, 0.8f, 1f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Clamp, 1f, 1f, 1f)]
    [InlineData(ShaderRegistry.OverlayBlended, TextureWrapMode.Clamp, 0.93f, 1f, 1f)]
    public void EnlargedSpritesGiveTheScalarRulesPixelsAcrossTilesAndBands(string shader, TextureWrapMode wrap, float texelsPerPixel, float green, float alpha)
    {
        // clear, opaque and part-clear texels in runs longer than eight pixels once enlarged
        var texture = new Texture2D(32, 16) { WrapMode = wrap };
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // Columns 0 to 9 are clear, 10 to 19 opaque, and the rest part-clear with alpha
                // from 110 to 190, except that the top three rows are opaque there too. At 0.3
                // texels per pixel the ten clear columns stretch over about 33 pixels, giving long
                // runs of one kind with changes between them.
                byte a = x < 10 ? (byte)0 : x < 20 || y > 12 ? (byte)255 : (byte)(30 + x * 4 + y * 3);
                texture.SetPixel32(x, y, new Color32((byte)(x * 8), (byte)(y * 16), (byte)(x * y), a));
            }
        }

        // white and opaque leaves the texels as they are
        var material = NewMaterial(shader, new Color(1f, green, green, alpha), texture);
        // Draws the three sprites with deferred drawing. It sets up its own frame rather than
        // calling Setup because the settings are given when the rasterizer is made.
        Color32[] Draw(bool vectors, int tileRows, int bands)
        {
            var frame = new FrameBuffer(83, 150);
            var raster = new Rasterizer { UseVectors = vectors, Deferred = true, TileRows = tileRows, Bands = bands };
            raster.BeginView(frame, 0, 0, 83, 150);
            for (int i = 0; i < frame.ColorBuffer.Length; i++)
            {
                frame.ColorBuffer[i] = new Color32((byte)i, (byte)(i >> 3), 90, 255);
            }

            // a sprite over most of the frame, a smaller one over it and one narrower than eight pixels
            // (a glyph), all at fractional positions
            Vector3[] quads =
            [
                new(1.4f, 2.7f, 0), new(80.6f, 2.7f, 0), new(80.6f, 147.2f, 0), new(1.4f, 147.2f, 0),
                new(10.5f, 40.2f, 0), new(59.3f, 40.2f, 0), new(59.3f, 110.6f, 0), new(10.5f, 110.6f, 0),
                new(70.2f, 5.5f, 0), new(75.9f, 5.5f, 0), new(75.9f, 60.1f, 0), new(70.2f, 60.1f, 0),
            ];
            // The first sprite is 79.2 x 144.5 pixels, the third 5.7 wide; dividing by 32 and 16
            // texels turns pixels into uv at the wanted scale. At 0.3 texels per pixel, u1 is 0.05
            // + 23.76 / 32 = 0.79.
            float u1 = 0.05f + texelsPerPixel * 79.2f / 32f, v1 = 0.02f + texelsPerPixel * 144.5f / 16f;
            float g0 = 0.3f, g1 = 0.3f + texelsPerPixel * 5.7f / 32f;
            Vector2[] uv =
            [
                new(0.05f, 0.02f), new(u1, 0.02f), new(u1, v1), new(0.05f, v1),
                new(0.5f, 0), new(0.5f + texelsPerPixel * 1.52f, 0), new(0.5f + texelsPerPixel * 1.52f, texelsPerPixel * 4.4f), new(0.5f, texelsPerPixel * 4.4f),
                new(g0, 0.1f), new(g1, 0.1f), new(g1, 0.9f), new(g0, 0.9f),
            ];
            var m = Matrix4x4.Ortho(0, 83, 0, 150, -1, 1);
            raster.Draw(m, quads, uv, default, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11], material);
            // Drawing is deferred here, so the frame may be read only after this call.
            raster.Flush();
            // Two triangles per sprite must have been recognised as one rectangle, also for the
            // sprite under eight pixels wide.
            Assert.Equal(3, raster.RectanglesDrawn);
            return frame.GetPixels32();
        }

        var reference = Draw(vectors: false, tileRows: 64, bands: 1);
        Assert.True(reference.Distinct().Count() > 30, "the sprites show many colours");
        // Seven doesn't divide the 150 rows, so that case ends on a short tile, and its three
        // bands are combined with tiles that cut through the sprites.
        foreach (var (tileRows, bands) in new[] { (64, 1), (32, 1), (7, 3) })
        {
            Assert.Equal(reference, Draw(vectors: true, tileRows, bands));
        }
    }

    [Fact]
    public void AnOpaqueSpriteOverTheWholeWidthHidesWhatCameBeforeItButKeepsTheirDepths()
    {
        var texture = new Texture2D(8, 8);
        for (int i = 0; i < 64; i++)
        {
            // Alpha runs from 0 to 252, so the blended sprites mix with what is below them, while
            // the opaque background has to cover it despite the same texture's alpha.
            texture.SetPixel32(i % 8, i / 8, new Color32((byte)(i * 4), (byte)(255 - i * 3), 90, (byte)(i * 4)));
        }

        var background = NewMaterial(ShaderRegistry.OverlayOpaque, texture: texture);
        var sprite = NewMaterial(ShaderRegistry.OverlayBlended, new Color(1f, 0.6f, 0.8f, 0.7f), texture);
        var wall = NewMaterial(ShaderRegistry.UnlitOpaque, new Color(0.2f, 0.9f, 0.4f, 1f));
        var far = NewMaterial(ShaderRegistry.UnlitOpaque, new Color(0.9f, 0.3f, 0.1f, 1f));
        (Color32[], float[]) Draw(bool rectangles, int tileRows, int bands)
        {
            // depths left from before, which the clear sets back
            var frame = new FrameBuffer(40, 150);
            // A depth of 0.05 is nearer than both walls, so if the queued clear were lost or ran
            // late, neither wall would be drawn correctly.
            Array.Fill(frame.DepthBuffer, 0.05f);
            var raster = new Rasterizer { UseRectanglePath = rectangles, Deferred = true, TileRows = tileRows, Bands = bands };
            raster.BeginView(frame, 0, 0, 40, 150);
            var m = Matrix4x4.Ortho(0, 40, 0, 150, -1, 1);
            Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            Vector3[] Quad(float x0, float y0, float x1, float y1, float z = 0f) => [new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z)];
            int[] two = [0, 1, 2, 0, 2, 3];

            // a clear, a wall writing depth, a sprite; then a background over the middle rows and,
            // after it, a far wall that only shows where the near wall's depths let it
            raster.QueueClear(new Color32(10, 20, 30, 255), depth: true);
            // This wall gets depth (0.2 + 1) / 2 = 0.6 over columns 5 to 24.
            raster.Draw(m, Quad(5, 10, 25, 140, 0.2f), default, default, two, wall);
            raster.Draw(m, Quad(2.5f, 30.5f, 37.2f, 120.3f), uv, default, two, sprite);
            // Spans all 40 columns over rows 20 to 100, so the colours drawn there before it are
            // covered. The wall's depth of 0.6 must still be written in those rows, though its
            // colour can't be seen; leaving out the hidden drawing altogether would fail the depth
            // comparison.
            raster.Draw(m, Quad(0, 20.4f, 40, 100.6f), uv, default, two, background);
            // At z = -0.5 this one has depth 0.25. It is drawn after the background and tests
            // against the depths left beneath it.
            raster.Draw(m, Quad(15, 5, 35, 145, -0.5f), default, default, two, far);
            raster.Draw(m, Quad(8.5f, 60.5f, 30.2f, 130.3f), uv, default, two, sprite);
            raster.Flush();
            return (frame.GetPixels32(), frame.DepthBuffer.ToArray());
        }

        var (pixels, depths) = Draw(rectangles: false, tileRows: 64, bands: 1);
        foreach (var (tileRows, bands) in new[] { (64, 1), (16, 1), (7, 3) })
        {
            var (p, d) = Draw(rectangles: true, tileRows, bands);
            Assert.Equal(pixels, p);
            // Depths are compared as well as pixels because columns 5 to 14 of the covered rows
            // show the background's colour whether or not the wall's depth was kept.
            Assert.Equal(depths, d);
        }
    }

    [Fact]
    public void OutputIsTexelTimesVertexColourTimesMaterialColour()
    {
        var (frame, raster, m) = Setup(2, 1);
        var texture = new Texture2D(1, 1);
        texture.SetPixel32(0, 0, new Color32(200, 100, 255, 255));
        var material = NewMaterial(ShaderRegistry.OverlayBlended, new Color(1, 1, 0.5f, 1), texture);
        // The clear gives the blend a known blue below it and has to come before Draw.
        frame.Clear(new Color32(0, 0, 100, 255));

        Vector3[] quad = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0)];
        var tint = new Color(0.5f, 1, 1, 0.5f);
        raster.Draw(m, quad, default, [tint, tint, tint, tint], [0, 1, 2, 0, 2, 3], material);

        // src = (100, 100, 127.5) at alpha 0.5 over (0, 0, 100)
        Assert.Equal(new Color32(50, 50, 114, 255), frame.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp)]
    [InlineData(TextureWrapMode.Repeat)]
    public void ThreeDRowsGiveTheSamePixelsWithVectorsTilesAndBands(TextureWrapMode wrap)
    {
        var texture = new Texture2D(16, 8) { WrapMode = wrap };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Alpha rises from 20 to 230 across the columns, which matters for the blended
                // picture; the opaque floor uses the same texture.
                texture.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 32), (byte)(x * y), (byte)(20 + x * 14)));
            }
        }

        var opaque = NewMaterial(ShaderRegistry.UnlitOpaque, texture: texture);
        var blended = NewMaterial(ShaderRegistry.UnlitBlended, new Color(1f, 0.8f, 0.9f, 0.7f), texture);
        var plain = NewMaterial(ShaderRegistry.UnlitOpaque);
        var glass = NewMaterial(ShaderRegistry.UnlitBlended, new Color(0.2f, 0.5f, 1f, 0.5f));
        (Color32[], float[]) Draw(bool vectors, bool deferred, int tileRows, int bands)
        {
            // an odd width, so that rows end one to seven pixels short of a group at the frame's edge
            var frame = new FrameBuffer(67, 45);
            var raster = new Rasterizer { UseVectors = vectors, Deferred = deferred, TileRows = tileRows, Bands = bands };
            raster.BeginView(frame, 0, 0, 67, 45);
            // The eye is at the origin looking along +z, with near and far planes at 0.5 and 50,
            // so all the shapes below, with z from 1 to 48, lie between them.
            var m = Matrix4x4.Perspective(60, 67f / 45f, 0.5f, 50f);

            // a textured floor running away with colours across it, a box of one colour, a wall of
            // colours, glass of one colour and a blended picture, overlapping in depth
            Vector3[] floor = [new(-6, -1, 1), new(6, -1, 1), new(6, -1, 30), new(-6, -1, 30)];
            Vector2[] floorUv = [new(-0.3f, 0), new(2.2f, 0), new(2.2f, 3.5f), new(-0.3f, 3.5f)];
            Color[] ramp = [Color.white, new Color(0.3f, 1, 0.6f, 1), new Color(1, 0.2f, 0.2f, 1), new Color(0.5f, 0.5f, 1, 1)];
            raster.Draw(m, floor, floorUv, ramp, [0, 1, 2, 0, 2, 3], opaque);
            var red = new Color(0.9f, 0.1f, 0.2f, 1);
            Vector3[] box = [new(-1, -1, 4), new(1.5f, -0.8f, 5), new(1.2f, 1.4f, 6), new(-1.3f, 1, 4.5f), new(0.2f, 2.5f, 9)];
            raster.Draw(m, box, default, [red, red, red, red, red], [0, 1, 2, 0, 2, 3, 3, 2, 4], plain);
            Vector3[] wall = [new(1.5f, -1, 3), new(7, -1, 9), new(7, 4, 9), new(1.5f, 4, 3)];
            raster.Draw(m, wall, default, ramp, [0, 1, 2, 0, 2, 3], plain);
            Vector3[] pane = [new(-3, -0.5f, 3.5f), new(2.5f, -0.5f, 3.5f), new(2.5f, 2, 7), new(-3, 2, 7)];
            raster.Draw(m, pane, default, default, [0, 1, 2, 0, 2, 3], glass);
            Vector2[] uv = [new(0, 0), new(1.3f, 0), new(1.3f, 1), new(0, 1)];
            raster.Draw(m, pane, uv, ramp, [0, 2, 1, 0, 3, 2], blended);

            // a slanted sky of colours behind everything, drawn last: its rows fail the depth test in runs
            Vector3[] sky = [new(-40, -30, 35), new(40, -30, 35), new(40, 30, 48), new(-40, 30, 48)];
            raster.Draw(m, sky, default, ramp, [0, 1, 2, 0, 2, 3], plain);
            // The non-deferred runs make this call too, which lets one scene serve both modes.
            raster.Flush();
            return (frame.GetPixels32(), frame.DepthBuffer.ToArray());
        }

        var (pixels, depths) = Draw(vectors: false, deferred: false, tileRows: 64, bands: 1);
        // An empty or nearly plain frame would match itself under all settings, so the reference
        // must first show that the scene was really drawn.
        Assert.True(pixels.Distinct().Count() > 40, "the scene shows many colours");
        // The first variant changes vectors alone. The others add deferred drawing with tiles, and
        // the last keeps scalar rows, so a failure can be traced to vectors or to tiles and bands.
        foreach (var (vectors, deferred, tileRows, bands) in new[] { (true, false, 64, 1), (true, true, 8, 1), (true, true, 5, 3), (false, true, 7, 4) })
        {
            var (p, d) = Draw(vectors, deferred, tileRows, bands);
            Assert.Equal(pixels, p);
            Assert.Equal(depths, d);
        }
    }

    [Fact]
    public void PerspectiveSpansStayWithinATexelOfTheExactMapping()
    {
        // texel (x, y) of a 64 x 64 texture shows (x * 4, y * 4): the drawn colour names the texel
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                texture.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 0, 255));
            }
        }

        const int width = 160, height = 120;
        const float fov = 70f;
        var frame = new FrameBuffer(width, height);
        var raster = new Rasterizer();
        raster.BeginView(frame, 0, 0, width, height);
        // The field of view is vertical; the sideways extent follows from the aspect ratio, which
        // is why only dx below is multiplied by it.
        var m = Matrix4x4.Perspective(fov, (float)width / height, 0.5f, 100f);

        // a floor one unit below the eye from z = 1 to 41, u across x in -8..8, v along z
        Vector3[] floor = [new(-8, -1, 1), new(8, -1, 1), new(8, -1, 41), new(-8, -1, 41)];
        raster.Draw(m, floor, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], default, [0, 1, 2, 0, 2, 3], NewMaterial(ShaderRegistry.UnlitOpaque, texture: texture));

        // each pixel centre's ray meets the floor where the exact texel lies
        double tan = Math.Tan(fov * Math.PI / 360d), aspect = (double)width / height;
        int compared = 0, worst = 0;
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                var drawn = frame.GetPixel(px, py);
                double dy = ((py + 0.5) / height * 2 - 1) * tan, dx = ((px + 0.5) / width * 2 - 1) * tan * aspect;
                // Rays at or above the horizon never meet the floor, and testing them here keeps
                // the division below from seeing dy = 0. Black means background, and texel (0, 0)
                // has the same colour, so it is passed over as well.
                if (drawn == new Color32(0, 0, 0, 255) || dy >= 0)
                {
                    continue;
                }

                // The ray is (dx, dy, 1) * t and reaches y = -1 at t = -1 / dy. For pixel (80, 0),
                // dy is about -0.694, so z is about 1.44 and x about 0.008, which gives texel u =
                // 32, v = 0.
                double t = -1 / dy, x = dx * t, z = t;
                // Keeps 0.1 unit away from the floor's borders, where coverage and the end of the
                // texture would blur the comparison.
                if (x < -7.9 || x > 7.9 || z < 1.1 || z > 40.9)
                {
                    continue;
                }

                int u = (int)Math.Floor((x + 8) / 16 * 64), v = (int)Math.Floor((z - 1) / 40 * 64);
                // Dividing the colour by 4 gives back the texel's column and row, since 63 * 4 =
                // 252 still fits a byte.
                worst = Math.Max(worst, Math.Max(Math.Abs(drawn.r / 4 - u), Math.Abs(drawn.g / 4 - v)));
                compared++;
            }
        }

        // Skipped pixels don't count as errors, so without this minimum a floor that was hardly
        // drawn would pass.
        Assert.True(compared > 5000, $"only {compared} pixels of the floor");
        Assert.True(worst <= 1, $"a pixel lies {worst} texels from the exact one");
    }

    [Theory]
    [InlineData(ShaderRegistry.UnlitOpaque, 1, 29, false)]
    [InlineData(ShaderRegistry.OverlayOpaque, 2, 29, false)]
    [InlineData(ShaderRegistry.UnlitOpaque, 3, 150, true)]
    [InlineData(ShaderRegistry.OverlayOpaque, 4, 150, true)]
    public void RowsCoverExactlyThePixelsTheEdgeRuleAdmits(string shader, int seed, int height, bool level)
    {
        // corners on the 1/256 pixel grid, so the snapped triangle is the one the test reasons about
        const int width = 41;
        // A fixed seed makes the 300 triangles the same on each run with the same runtime, so the
        // triangle number in a failure message can be looked up again.
        var random = new Random(seed);
        var material = Flat(shader, Color.white);
        for (int n = 0; n < 300; n++)
        {
            var (frame, raster, m) = Setup(width, height);
            frame.Clear(new Color32(0, 0, 0, 255));
            // every other triangle on the half-pixel grid, so that edges run through pixel centres
            int grid = n % 2 == 0 ? 128 : 1;
            var corners = new long[6];
            for (int k = 0; k < 6; k++)
            {
                // Even entries are x, odd ones y, in 1/256 pixel. Corners fall up to 8 pixels
                // outside the frame on all sides, so many triangles are cut by its border. With
                // grid 128 the x draw is -16 to 97, giving -2048 to 12416.
                corners[k] = random.Next(-8 * 256 / grid, ((k % 2 == 0 ? width : height) + 8) * 256 / grid) * (long)grid;
            }

            // now and then a sliver: a corner close to the edge of the other two
            if (n % 4 == 1)
            {
                // The third corner lands within 300 / 256, about 1.2 pixels in x and y, of the
                // middle of the first edge. The result is a long thin triangle, where rows may
                // hold one pixel or none.
                corners[4] = (corners[0] + corners[2]) / 2 + random.Next(-300, 300);
                corners[5] = (corners[1] + corners[3]) / 2 + random.Next(-300, 300);
            }

            // with level edges: every third triangle has one, taller than a run of rows or (on the half-pixel grid) under a pixel high
            if (level && n % 3 == 2)
            {
                // Overwrites the y values after the sliver step, so a triangle can be changed by
                // both.
                corners[3] = corners[1];
                if (n % 2 == 0)
                {
                    corners[5] = corners[1] + random.Next(-200, 200);
                }
            }

            // Dividing by 256 is exact in a float at this size, so the rasterizer gets just the
            // corners that the integer check uses.
            Vector3[] points = [new(corners[0] / 256f, corners[1] / 256f, 0), new(corners[2] / 256f, corners[3] / 256f, 0), new(corners[4] / 256f, corners[5] / 256f, 0)];
            raster.Draw(m, points, default, default, [0, 1, 2], material);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    bool drawn = frame.GetPixel(x, y).r == 255;
                    // Pixel centres in 1/256 units are x * 256 + 128, so the expected answer comes
                    // from whole numbers without rounding.
                    Assert.True(drawn == Covers(corners, x * 256 + 128, y * 256 + 128), $"triangle {n}, pixel ({x}, {y}): drawn {drawn}");
                }
            }
        }

        // the centre is inside, or on an edge that is a left or bottom one (for either winding)
        static bool Covers(long[] c, long px, long py)
        {
            long ax = c[0], ay = c[1], bx = c[2], by = c[3], cx = c[4], cy = c[5];
            // Twice the signed area: positive when the corners run anticlockwise with y up, zero
            // when they lie on one line, in which case no pixel is covered.
            long area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
            if (area == 0)
            {
                return false;
            }

            if (area < 0)
            {
                (bx, by, cx, cy) = (cx, cy, bx, by);
            }

            return Inside(bx, by, cx, cy, px, py) && Inside(cx, cy, ax, ay, px, py) && Inside(ax, ay, bx, by, px, py);
        }

        static bool Inside(long fx, long fy, long tx, long ty, long px, long py)
        {
            // Positive when the point is left of the edge from f to t, zero when it is on the
            // line.
            long e = (tx - fx) * (py - fy) - (ty - fy) * (px - fx);
            // With anticlockwise corners a left edge runs down and a bottom edge runs right. For
            // the edge (128, 512) to (128, 0) and the centre (128, 128), e is 0 and the edge runs
            // down, so the pixel is covered. The neighbour sharing that edge runs it upwards and
            // doesn't claim the pixel, so it is drawn once.
            bool owned = ty - fy < 0 || (ty == fy && tx > fx);
            return e > 0 || (e == 0 && owned);
        }
    }
}
