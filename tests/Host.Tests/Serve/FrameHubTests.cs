/*
 * Publishes small hand-made frames to a FrameHub and checks what each viewer takes back: the
 * changed rectangle, the frame number and the packed pixels. Frames go in with row 0 at the bottom
 * and come out as four bytes a pixel with row 0 at the top, so expected areas are flipped against
 * the lit coordinates. The last test drives FrameEncoder alone and reads its header bytes back.
 */
using System.Buffers.Binary;
using Host.Serve;
using Platform.Maths;

namespace Host.Tests.Serve;

public sealed class FrameHubTests
{
    private const int W = 8;
    private const int H = 6;

    /// <summary>A frame of one colour with some pixels set; (x, y) counts from the bottom-left like the renderer's rows.</summary>
    private static Color32[] Frame(params (int X, int Y)[] lit)
    {
        var pixels = Enumerable.Repeat(new Color32(10, 20, 30, 0), W * H).ToArray();
        foreach (var (x, y) in lit)
        {
            pixels[(y * W) + x] = new Color32(200, 100, 50, 128);
        }

        return pixels;
    }

    [Fact]
    public void ANewPageTakesTheWholeScreenFlippedTopDownAndOpaque()
    {
        var hub = new FrameHub();
        var page = hub.AddViewer();
        hub.Publish(Frame((0, 0)), W, H, 1);

        var pixels = Array.Empty<byte>();
        Assert.True(hub.Take(page, ref pixels, out var frame));

        Assert.Equal(new FrameArea(W, H, new PixelArea(0, 0, W, H), 1), frame);
        // The lit pixel went in at (0, 0), so after the flip it opens row 5 of 8 pixels and starts
        // at byte 160; its alpha of 128 must come out as 255.
        var bottomLeft = ((H - 1) * W) * 4;
        Assert.Equal([200, 100, 50, 255], pixels[bottomLeft..(bottomLeft + 4)]);
        Assert.Equal([10, 20, 30, 255], pixels[0..4]);
        Assert.False(hub.Take(page, ref pixels, out _));
    }

    [Fact]
    public void APageThatSkippedFramesGetsTheUnionOfWhatChangedAndAnUnchangedFrameSendsNothing()
    {
        var hub = new FrameHub();
        var fast = hub.AddViewer();
        var slow = hub.AddViewer();
        var pixels = Array.Empty<byte>();
        hub.Publish(Frame(), W, H, 1);
        hub.Take(fast, ref pixels, out _);
        hub.Take(slow, ref pixels, out _);

        hub.Publish(Frame((1, 5)), W, H, 2);
        Assert.True(hub.Take(fast, ref pixels, out var first));
        // Lit y = 5 is the top of six rows, so it comes out as row 6 - 1 - 5 = 0.
        Assert.Equal(new PixelArea(1, 0, 1, 1), first.Area);

        hub.Publish(Frame((1, 5), (6, 2)), W, H, 3);
        hub.Publish(Frame((1, 5), (6, 2)), W, H, 4);
        Assert.True(hub.Take(fast, ref pixels, out var second));
        Assert.Equal(new PixelArea(6, 3, 1, 1), second.Area);
        Assert.False(hub.Take(fast, ref pixels, out _));

        Assert.True(hub.Take(slow, ref pixels, out var together));
        // The slow viewer missed frames 2 to 4. Its changes at (1, 0) and (6, 3) span columns 1 to
        // 6 and rows 0 to 3, hence 6 by 4, and the number is that of the latest publish, even
        // though that one changed nothing.
        Assert.Equal(new FrameArea(W, H, new PixelArea(1, 0, 6, 4), 4), together);

        // the rectangle's rows are packed: its top-left pixel first, lit; its bottom-right lit too
        Assert.Equal(200, pixels[0]);
        // Row 3, column 5 of a 6-wide packed rectangle is pixel 23, so byte 92.
        Assert.Equal(200, pixels[((3 * 6) + 5) * 4]);
    }

    [Fact]
    public void TheEncoderWritesTheHeaderThePageReads()
    {
        var encoder = new FrameEncoder();
        var message = encoder.Encode(new FrameArea(1024, 768, new PixelArea(3, 4, 2, 1), 77), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        var bytes = message.AsSpan();
        Assert.Equal(FrameEncoder.HeaderSize + 8, bytes.Length);
        Assert.Equal((byte)FrameEncoding.Raw, bytes[0]);
        // Six little-endian 16-bit values start at byte 2: screen width and height, then the
        // area's left, top, width and height.
        Assert.Equal<int[]>([1024, 768, 3, 4, 2, 1], [.. Enumerable.Range(0, 6).Select(i => (int)BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(2 + (2 * i))))]);
        Assert.Equal(77u, BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], bytes[FrameEncoder.HeaderSize..].ToArray());
    }
}
