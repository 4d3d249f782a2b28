using Platform.Maths;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class TextureTests : WorldTest
{
    private static Texture2D Pattern(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel32(x, y, new Color32((byte)(x * 37), (byte)(y * 53), (byte)(x * y), (byte)(255 - x - y)));
            }
        }

        return texture;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelAndRowOrder()
    {
        var source = Pattern(5, 3);
        var png = source.EncodeToPng();
        var decoded = Texture2D.Decode(png, "pattern");

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());

        // row 0 is the bottom of the picture: the first row in the file is y = Height - 1
        var topRowFirst = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(source.GetPixel32(1, 2).g, topRowFirst.Data[(0 * 5 + 1) * 4 + 1]);
    }

    [Fact]
    public void JpegFixtureDecodesWithItsColours()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", "tiny.jpg"));
        var texture = Texture2D.Decode(bytes);

        Assert.Equal((16, 8), (texture.Width, texture.Height));

        // drawn as red over green on the left half, blue on the right; the file's top rows are red
        AssertNear(new Color32(220, 30, 30, 255), texture.GetPixel32(1, 6));
        AssertNear(new Color32(30, 200, 40, 255), texture.GetPixel32(2, 1));
        AssertNear(new Color32(20, 40, 210, 255), texture.GetPixel32(14, 4));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]

    // a first segment longer than the data: the decoder alone never returns on this
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46 })]

    // a chunk length past the end of the data, likewise
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 16, 0, 0, 0, 16, 8, 6, 0, 0, 0, 0x1F, 0xF3, 0xFF, 0x61, 0x2D, 0, 0, 0x31, 0x49, 0x44, 0x41, 0x54, 0x78, 0x5E })]

    // a header claiming 100000 x 100000 pixels
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0, 0, 0, 0, 0 })]
    public void MalformedImageBytesAreRefusedAndLeaveTheTextureAlone(byte[] bytes)
    {
        var texture = Pattern(2, 2);
        var before = texture.GetPixels32();

        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetPixels32());
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(bytes, "bad"));
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 5, 0, 2)]
    [InlineData(TextureWrapMode.Clamp, 9, -3, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 5, 3, 2)]
    [InlineData(TextureWrapMode.Repeat, 9, -3, 1, 0)]
    public void ReadsOutsideFollowTheWrapMode(TextureWrapMode wrap, int x, int y, int expectedX, int expectedY)
    {
        var texture = Pattern(4, 3);
        texture.WrapMode = wrap;
        Assert.Equal(texture.GetPixel32(expectedX, expectedY), texture.GetPixel32(x, y));
    }

    [Fact]
    public void WritesCheckTheirBounds()
    {
        var texture = new Texture2D(2, 2) { Name = "small" };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, Color.red));
        Assert.Contains("small", e.Message);
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(46341, 46341)]
    [InlineData(100000, 100000)]
    public void SizesWhosePixelCountOverflowsAreRefusedNotWrapped(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(1, 1).Reinitialize(width, height));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new FrameBuffer(width, height));
        Assert.Contains($"within 1x1 and {FrameBuffer.MaxSide}x{FrameBuffer.MaxSide}", e.Message, StringComparison.Ordinal);
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        bool near = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && expected.a == actual.a;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
