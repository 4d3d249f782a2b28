using Platform.Maths;
using StbImageSharp;

namespace Platform.Rendering;

/// <summary>
/// PNG or JPEG pixels decoded apart from any world, RGBA bottom row first: a texture's pixels before
/// there is a texture. Decoding touches no engine object, so it may run off the frame thread; the
/// frame then hands the pixels to a texture without copying them (<see cref="Texture2D.LoadDecoded"/>).
/// </summary>
public sealed class DecodedImage
{
    private Color32[]? _pixels;

    private DecodedImage(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The size the bytes' header gives, read without decoding: false (0 x 0) when the bytes are no
    /// PNG or JPEG the decoder may be given. A caller refuses a picture too large for it before any
    /// pixel is made.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height) =>
        ImageBytes.Problem(encoded, out width, out height) is null;

    /// <summary>
    /// Decodes the bytes; throws <see cref="InvalidDataException"/> when they are no PNG or JPEG, or when
    /// a side is over <paramref name="maxSide"/> (checked on the header, before decoding).
    /// </summary>
    public static DecodedImage Decode(byte[] encoded, int maxSide = ImageBytes.MaxSide)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return TryDecode(encoded, maxSide, out var image, out var error)
            ? image!
            : throw new InvalidDataException($"cannot decode image bytes ({error})");
    }

    internal static bool TryDecode(byte[] encoded, int maxSide, out DecodedImage? image, out string error)
    {
        image = null;
        var problem = ImageBytes.Problem(encoded, out var headerWidth, out var headerHeight);
        if (problem is not null)
        {
            error = problem;
            return false;
        }

        if (headerWidth > maxSide || headerHeight > maxSide)
        {
            error = $"image size {headerWidth}x{headerHeight} is over {maxSide} pixels a side";
            return false;
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
#pragma warning disable CA1031 // the decoder reports malformed data with whatever exception its port happens to raise
        catch (Exception e)
#pragma warning restore CA1031
        {
            error = e.Message;
            return false;
        }

        if (result is null || result.Width <= 0 || result.Height <= 0 || result.Width > maxSide || result.Height > maxSide
            || result.Data is null || result.Data.Length < (long)result.Width * result.Height * 4)
        {
            error = "no image";
            return false;
        }

        int width = result.Width;
        int height = result.Height;
        var pixels = new Color32[width * height];
        var data = result.Data;
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4;
            int dst = y * width;
            for (int x = 0; x < width; x++, src += 4)
            {
                pixels[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
            }
        }

        image = new DecodedImage(width, height, pixels);
        error = "";
        return true;
    }

    /// <summary>
    /// Pixels made elsewhere (bottom row first, <paramref name="width"/> by <paramref name="height"/>) as an
    /// image a texture takes without copying, so a large generated picture is held once.
    /// </summary>
    public static DecodedImage FromPixels(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != (long)width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels are no {width}x{height} image", nameof(pixels));
        }

        return new DecodedImage(width, height, pixels);
    }

    /// <summary>The pixels, once: they become a texture's own.</summary>
    internal Color32[] TakePixels() =>
        Interlocked.Exchange(ref _pixels, null) ?? throw new InvalidOperationException("The decoded pixels were given to a texture already.");
}
