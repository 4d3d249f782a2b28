/*
 * Checks that the canvas painter's vector path gives exactly the same pixels as its plain pixel
 * loop for quads that are moved but not turned. Paint draws the same four quads over the same
 * starting frame with UseVectors off and then on, and the two results are compared pixel by pixel,
 * with no tolerance.
 */
using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Tests.Rendering;

namespace Platform.Tests.Canvas;

public sealed class CanvasPainterTests : WorldTest
{
    [Theory]
    [InlineData(true, 1f, 1f, 1f, 1f)]
    [InlineData(true, 0.8f, 0.35f, 1f, 0.7f)]
    [InlineData(false, 1f, 1f, 1f, 1f)]
    [InlineData(false, 0.2f, 0.9f, 0.5f, 0.45f)]
    public void UnturnedQuadsPaintThePixelLoopsPixelsEightAtATime(bool textured, float r, float g, float b, float a)
    {
        // clear, opaque and part-clear texels, some in runs longer than eight pixels once enlarged
        var texture = new Texture2D(24, 12);
        for (int y = 0; y < 12; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                // Columns 0 to 5 are clear, and 6 to 13 opaque like the last two rows. Elsewhere
                // the alpha varies and wraps at 256: column 23, row 9 gives 316, stored as 60.
                byte alpha = x < 6 ? (byte)0 : x < 14 || y > 9 ? (byte)255 : (byte)(x * 11 + y * 7);
                texture.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(255 - y * 20), (byte)(x * y), alpha));
            }
        }

        // a frame whose alphas vary, so that a pixel left alone shows
        var before = new Color32[97 * 61];
        for (int i = 0; i < before.Length; i++)
        {
            before[i] = new Color32((byte)(i * 7), (byte)(i >> 2), (byte)(i * 3), (byte)(i * 13));
        }

        Color32[] Paint(bool vectors)
        {
            var frame = new FrameBuffer(97, 61);
            // Both runs must start from the same pixels, since part-clear quads blend with what is
            // already there.
            before.CopyTo(frame.ColorBuffer, 0);

            var painter = new CanvasPainter { UseVectors = vectors };
            painter.Begin(frame);
            var tint = new Color(r, g, b, a);
            var sprite = textured ? texture : null;

            // enlarged, at fractional places, clipped by the node, shrunk, and one cut by the frame's edge
            painter.Quad(Node(0.6f, 0.4f, 1f, 0, 0, 97, 61), new Rect(1.3f, 2.2f, 90.5f, 55.1f), sprite, new Rect(0, 0, 24, 12), tint);
            painter.Quad(Node(3.25f, 5.5f, 0.9f, 10, 8, 70, 50), new Rect(0, 0, 80, 40), sprite, new Rect(2, 1, 20, 10), tint);
            painter.Quad(Node(40.1f, 20.7f, 1f, 0, 0, 97, 61), new Rect(0, 0, 9.6f, 7.3f), sprite, new Rect(0, 0, 24, 12), tint);
            painter.Quad(Node(70.5f, 44.5f, 1f, 0, 0, 97, 61), new Rect(0, 0, 60, 30), sprite, new Rect(5, 2, 19, 10), tint, snap: true);
            return frame.GetPixels32();
        }

        var pixels = Paint(vectors: false);
        Assert.Equal(pixels, Paint(vectors: true));
        // Guards against an empty comparison: at least 100 pixels must be left alone and at least
        // 1000 changed, or two painters that drew nothing would agree.
        int kept = pixels.Where((p, i) => p == before[i]).Count();
        Assert.InRange(kept, 100, pixels.Length - 1000);
    }

    /// <summary>
    /// The matrix has only a translation, which keeps the quad unturned. The clip is given in frame
    /// pixels, and the first argument is null, so painting these quads must not depend on it.
    /// </summary>
    private static CanvasNode Node(float x, float y, float alpha, int clipX0, int clipY0, int clipX1, int clipY1) =>
        new(null!, new Affine2(1f, 0f, 0f, 1f, x, y), default, alpha, clipX0, clipY0, clipX1, clipY1, false, false, 1f);
}
