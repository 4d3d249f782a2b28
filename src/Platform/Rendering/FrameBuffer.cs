using Platform.Maths;

namespace Platform.Rendering;

/// <summary>
/// A colour and depth target. Row 0 is the bottom row, matching screen coordinates
/// (origin at the bottom-left, y up) and texture rows. Depth runs 0 (near) to 1 (far).
/// </summary>
public sealed class FrameBuffer
{
    /// <summary>
    /// Largest side, in pixels: twice the largest tablet screen and more than an 8K display, while
    /// the colour and depth buffers of the largest frame still fit in memory.
    /// </summary>
    public const int MaxSide = 8192;

    public FrameBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Frame size {width}x{height} must be within 1x1 and {MaxSide}x{MaxSide}.");
        }

        Width = width;
        Height = height;
        var pixels = checked((int)((long)width * height));
        ColorBuffer = new Color32[pixels];
        DepthBuffer = new float[pixels];
        Array.Fill(ColorBuffer, new Color32(0, 0, 0, 255));
        Array.Fill(DepthBuffer, 1f);
    }

    public int Width { get; }

    public int Height { get; }

    internal Color32[] ColorBuffer { get; }

    internal float[] DepthBuffer { get; }

    /// <summary>Whether any depth was written since the whole depth buffer was last reset to 1.</summary>
    internal bool DepthTouched { get; set; }

    /// <summary>
    /// Whether every depth counts as 1 though the buffer still holds the old ones: a whole-frame depth
    /// clear waits until something tests or writes depth (a view drawing only sprites never does), or
    /// until the next frame's clear, which fills the rows tile by tile anyway.
    /// </summary>
    internal bool DepthStale { get; set; }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} frame.");
        }

        return ColorBuffer[y * Width + x];
    }

    public float GetDepth(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} frame.");
        }

        return DepthStale ? 1f : DepthBuffer[y * Width + x];
    }

    /// <summary>A copy of the colour pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])ColorBuffer.Clone();

    /// <summary>The colour pixels in place, bottom row first, for hosts that stream frames without copying them twice.</summary>
    public ReadOnlySpan<Color32> Pixels => ColorBuffer;

    public void Clear(Color32 color)
    {
        Array.Fill(ColorBuffer, color);
        ResetDepth();
    }

    /// <summary>Depth back to 1 everywhere; nothing to do while no depth was written.</summary>
    internal void ResetDepth()
    {
        if (DepthTouched)
        {
            Array.Fill(DepthBuffer, 1f);
            DepthTouched = false;
        }

        DepthStale = false;
    }

    internal void ClearColor(Color32 color, in PixelRect area)
    {
        for (int y = area.Y0; y < area.Y1; y++)
        {
            ColorBuffer.AsSpan(y * Width + area.X0, area.X1 - area.X0).Fill(color);
        }
    }

    internal void ClearDepth(in PixelRect area)
    {
        if (!DepthTouched || DepthStale)
        {
            return;
        }

        if (area.X0 == 0 && area.Y0 == 0 && area.X1 == Width && area.Y1 == Height)
        {
            DepthStale = true;
            return;
        }

        for (int y = area.Y0; y < area.Y1; y++)
        {
            DepthBuffer.AsSpan(y * Width + area.X0, area.X1 - area.X0).Fill(1f);
        }
    }

    /// <summary>The colour pixels as a new texture of the same size.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Width, Height);
        texture.SetPixels32(ColorBuffer);
        return texture;
    }

    /// <summary>PNG of the colour pixels; with <paramref name="opaque"/> the alpha channel is written as 255 so the picture shows as seen.</summary>
    public byte[] EncodeToPng(bool opaque = true) => ImageBytes.EncodePng(ColorBuffer, Width, Height, opaque);
}

/// <summary>Half-open pixel rectangle [X0, X1) x [Y0, Y1), bottom-left origin.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public PixelRect Intersect(in PixelRect other) =>
        new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));
}
