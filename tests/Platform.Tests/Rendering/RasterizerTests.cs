using Platform.Maths;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class RasterizerTests : WorldTest
{
    private static (FrameBuffer Frame, Rasterizer Raster, Matrix4x4 Pixels) Setup(int width, int height)
    {
        var frame = new FrameBuffer(width, height);
        var raster = new Rasterizer();
        raster.BeginView(frame, 0, 0, width, height);

        // object space = pixel space, bottom-left origin; depth z in [-1, 1]
        return (frame, raster, Matrix4x4.Ortho(0, width, 0, height, -1, 1));
    }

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
        int[] triangles = [0, 1, 5, 0, 5, 2, 0, 2, 6, 0, 6, 3, 0, 3, 4, 0, 4, 1];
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
                bool inside = x >= 2 && x < 6 && y >= 3 && y < 8;
                Assert.Equal(inside ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255), frame.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void HugeTrianglesAreClippedAndStillCoverTheFrameOnce()
    {
        var (frame, raster, m) = Setup(8, 6);
        Vector3[] points = [new(-1e6f, -1e6f, 0), new(3e6f, -1e6f, 0), new(-1e6f, 3e6f, 0)];

        // clockwise on purpose: there is no back-face culling
        raster.Draw(m, points, default, default, [0, 2, 1], Flat(ShaderRegistry.OverlayBlended, new Color(1, 1, 1, 0.5f)));

        Assert.All(frame.GetPixels32(), p => Assert.Equal(new Color32(128, 128, 128, 255), p));
    }

    [Theory]
    [InlineData(ShaderRegistry.UnlitOpaque, true)]
    [InlineData(ShaderRegistry.OverlayOpaque, false)]
    public void DepthShadersKeepTheNearerSurfaceWhateverTheOrder(string shader, bool nearWins)
    {
        var (frame, raster, m) = Setup(4, 4);
        Vector3[] Square(float z) => [new(0, 0, z), new(4, 0, z), new(4, 4, z), new(0, 4, z)];
        int[] triangles = [0, 1, 2, 0, 2, 3];

        // the view looks along +z: smaller z is nearer
        raster.Draw(m, Square(-0.5f), default, default, triangles, Flat(shader, Color.green));
        raster.Draw(m, Square(0.5f), default, default, triangles, Flat(shader, Color.blue));

        var expected = nearWins ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 255, 255);
        Assert.All(frame.GetPixels32(), p => Assert.Equal(expected, p));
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
        Vector2[] uv = [new(0, 0), new(2, 0), new(2, 1), new(0, 1)];
        raster.Draw(m, quad, uv, default, [0, 1, 2, 0, 2, 3], material);

        for (int x = 0; x < 4; x++)
        {
            Assert.Equal(texelPerColumn[x] == 0 ? 10 : 20, frame.GetPixel(x, 0).r);
        }
    }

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
                texture.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 32), (byte)(x * y), (byte)(40 + x * 13)));
            }
        }

        var material = NewMaterial(ShaderRegistry.OverlayBlended, new Color(0.9f, 0.7f, 1f, 0.8f), texture);
        Color32[] Draw(bool rectangles, bool vectors, int bands)
        {
            var (frame, raster, m) = Setup(61, 37);
            raster.UseRectanglePath = rectangles;
            raster.UseVectors = vectors;
            raster.Bands = bands;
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
            float u0 = 0.1f, u1 = 0.1f + texelsPerPixel * 48.4f / 16f, v1 = texelsPerPixel * 28.6f / 8f;
            Vector2[] uv = [new(u0, 0), new(u1, 0), new(u1, v1), new(u0, v1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            var white = Color.white;
            var half = new Color(0.5f, 0.5f, 0.5f, 0.5f);
            Color[] colors = [white, white, white, white, white, half, half, white];
            raster.Draw(m, quads, uv, colors, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], material);
            Assert.Equal(rectangles ? 2 : 0, raster.RectanglesDrawn);
            return frame.GetPixels32();
        }

        var triangles = Draw(rectangles: false, vectors: false, bands: 1);
        Assert.Equal(triangles, Draw(rectangles: true, vectors: false, bands: 1));
        Assert.Equal(triangles, Draw(rectangles: true, vectors: true, bands: 1));
        Assert.Equal(triangles, Draw(rectangles: true, vectors: true, bands: 3));
    }

    [Fact]
    public void OutputIsTexelTimesVertexColourTimesMaterialColour()
    {
        var (frame, raster, m) = Setup(2, 1);
        var texture = new Texture2D(1, 1);
        texture.SetPixel32(0, 0, new Color32(200, 100, 255, 255));
        var material = NewMaterial(ShaderRegistry.OverlayBlended, new Color(1, 1, 0.5f, 1), texture);
        frame.Clear(new Color32(0, 0, 100, 255));

        Vector3[] quad = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0)];
        var tint = new Color(0.5f, 1, 1, 0.5f);
        raster.Draw(m, quad, default, [tint, tint, tint, tint], [0, 1, 2, 0, 2, 3], material);

        // src = (100, 100, 127.5) at alpha 0.5 over (0, 0, 100)
        Assert.Equal(new Color32(50, 50, 114, 255), frame.GetPixel(0, 0));
    }
}
