using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA image with 8 bits per channel. Row 0 is the bottom row, so pixel (x, y) sits at
/// texture coordinate ((x + 0.5) / Width, (y + 0.5) / Height); decoding and encoding flip rows
/// to and from the top-first order of image files.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    // Paints the pixels the first time they are read or written, for a texture given its size ahead of them.
    private Func<Color32[]>? _painter;

    /// <summary>A texture of the current world, all pixels transparent black.</summary>
    public Texture2D(int width, int height)
        : base(string.Empty)
    {
        _pixels = new Color32[CheckSize(width, height)];
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>How coordinates outside 0..1 are folded back, for sampling and for GetPixel.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Kept for callers; the software renderer always samples the nearest texel.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Point;

    /// <summary>
    /// Shifts the mip level a sampler would pick (negative: sharper). Kept for callers; the software
    /// renderer samples the full-size texture only.
    /// </summary>
    public float MipMapBias { get; set; }

    /// <summary>Counts Apply calls and reloads, so a consumer can tell that the pixels were edited.</summary>
    public int Version { get; private set; }

    /// <summary>Counts every change of the pixels (writes, reloads, Apply), so a renderer that keeps a copy knows when to send it again.</summary>
    internal int Edits { get; private set; }

    /// <summary>The live pixel store, bottom row first. The renderer samples it directly.</summary>
    internal Color32[] Pixels => Store;

    /// <summary>Whether the pixels are still to be painted (see <see cref="LoadDeferred"/>).</summary>
    public bool PixelsPending => Volatile.Read(ref _painter) is not null;

    private Color32[] Store => Volatile.Read(ref _painter) is null ? _pixels : PaintNow();

    /// <summary>Decodes PNG or JPEG bytes into a new texture; throws <see cref="InvalidDataException"/> when they are neither.</summary>
    public static Texture2D Decode(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var texture = new Texture2D(1, 1) { Name = name };
        if (!texture.TryLoad(encoded, out var error))
        {
            throw new InvalidDataException($"Texture '{name}': cannot decode image bytes ({error}).");
        }

        return texture;
    }

    /// <summary>Replaces size and pixels with the decoded image; false (texture unchanged) when the bytes are no PNG or JPEG.</summary>
    public bool LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return TryLoad(encoded, out _);
    }

    /// <summary>Replaces size and pixels with a decoded image's, which it takes without copying (an image is used once).</summary>
    public void LoadDecoded(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        ThrowIfDestroyed();
        var pixels = image.TakePixels();
        Width = image.Width;
        Height = image.Height;
        _pixels = pixels;
        _painter = null;
        Version++;
    }

    /// <summary>
    /// Takes a size now and the pixels from <paramref name="painter"/> (bottom row first, exactly
    /// <paramref name="width"/> by <paramref name="height"/>) the first time anything reads or writes
    /// them, a draw among them: a picture nothing shows is never painted, and holds no pixels.
    /// </summary>
    public void LoadDeferred(int width, int height, Func<Color32[]> painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ThrowIfDestroyed();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = [];
        Volatile.Write(ref _painter, painter);
        Version++;
    }

    public byte[] EncodeToPng()
    {
        ThrowIfDestroyed();
        return ImageBytes.EncodePng(Store, Width, Height, opaque: false);
    }

    /// <summary>Resizes to a new size; all pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        _pixels = new Color32[CheckSize(width, height)];
        _painter = null;
        Width = width;
        Height = height;
        Version++;
    }

    public Color32 GetPixel32(int x, int y) => Store[Index(x, y)];

    /// <summary>Reads one pixel; coordinates outside the texture follow the wrap mode.</summary>
    public Color GetPixel(int x, int y) => Store[Index(x, y)];

    /// <summary>Bilinear read at texture coordinates (0..1 covers the texture); outside follows the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        Color c00 = GetPixel(x0, y0);
        Color c10 = GetPixel(x0 + 1, y0);
        Color c01 = GetPixel(x0, y0 + 1);
        Color c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        Store[CheckedIndex(x, y)] = color;
        Edits++;
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        Store[CheckedIndex(x, y)] = color;
        Edits++;
    }

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        ThrowIfDestroyed();
        return (Color32[])Store.Clone();
    }

    public Color[] GetPixels()
    {
        var pixels = Store;
        var result = new Color[pixels.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = pixels[i];
        }

        return result;
    }

    public void SetPixels32(Color32[] pixels)
    {
        CheckLength(pixels?.Length ?? throw new ArgumentNullException(nameof(pixels)));
        Array.Copy(pixels, Store, pixels.Length);
        Edits++;
    }

    public void SetPixels(Color[] pixels)
    {
        CheckLength(pixels?.Length ?? throw new ArgumentNullException(nameof(pixels)));
        var store = Store;
        for (int i = 0; i < store.Length; i++)
        {
            store[i] = pixels[i];
        }

        Edits++;
    }

    /// <summary>Marks an edit as finished. Pixel writes are visible to the renderer at once; this only bumps <see cref="Version"/>.</summary>
    public void Apply()
    {
        Version++;
        Edits++;
    }

    /// <summary>
    /// Copies a block of the last frame the world's renderer drew (pixels, bottom-left origin) into
    /// this texture at (destX, destY). Throws when no frame has been drawn: a world without a renderer
    /// has no screen to read.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        ThrowIfDestroyed();
        var frame = Graphics.Of(World).LastFrame
            ?? throw new InvalidOperationException($"Texture '{LastName}': there is no drawn frame to read; the host has no renderer installed.");
        ReadPixels(frame, (int)MathF.Round(source.x), (int)MathF.Round(source.y), (int)MathF.Round(source.width), (int)MathF.Round(source.height), destX, destY);
    }

    /// <summary>Copies a block of a rendered frame (bottom-left origin) into this texture at (destX, destY).</summary>
    public void ReadPixels(FrameBuffer source, int sourceX, int sourceY, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (sourceX < 0 || sourceY < 0 || width < 0 || height < 0 || sourceX + width > source.Width || sourceY + height > source.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{LastName}': read block ({sourceX}, {sourceY}, {width}, {height}) lies outside the {source.Width}x{source.Height} frame.");
        }

        if (destX < 0 || destY < 0 || destX + width > Width || destY + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(destX), $"Texture '{LastName}': block {width}x{height} at ({destX}, {destY}) does not fit the {Width}x{Height} texture.");
        }

        var frame = source.ColorBuffer;
        var store = Store;
        for (int row = 0; row < height; row++)
        {
            Array.Copy(frame, (sourceY + row) * source.Width + sourceX, store, (destY + row) * Width + destX, width);
        }

        Edits++;
    }

    private bool TryLoad(byte[] encoded, out string error)
    {
        ThrowIfDestroyed();
        if (!DecodedImage.TryDecode(encoded, ImageBytes.MaxSide, out var image, out error))
        {
            return false;
        }

        LoadDecoded(image!);
        return true;
    }

    private int Index(int x, int y)
    {
        ThrowIfDestroyed();
        return Fold(y, Height) * Width + Fold(x, Width);
    }

    private int Fold(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        if (WrapMode == TextureWrapMode.Repeat)
        {
            int m = i % size;
            return m < 0 ? m + size : m;
        }

        return i < 0 ? 0 : size - 1;
    }

    private int CheckedIndex(int x, int y)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture '{LastName}': pixel ({x}, {y}) lies outside {Width}x{Height}.");
        }

        return y * Width + x;
    }

    private void CheckLength(int length)
    {
        ThrowIfDestroyed();
        if (length != Width * Height)
        {
            throw new ArgumentException($"Texture '{LastName}': {length} pixels given, {Width}x{Height} = {Width * Height} needed.");
        }
    }

    // A painter runs once, even when two readers meet it; the pixels it gives become the store.
    private Color32[] PaintNow()
    {
        var painter = Volatile.Read(ref _painter);
        if (painter is not null)
        {
            lock (painter)
            {
                if (Volatile.Read(ref _painter) is not null)
                {
                    var pixels = painter();
                    if (pixels.Length != Width * Height)
                    {
                        throw new InvalidOperationException($"Texture '{LastName}': its painter gave {pixels.Length} pixels, {Width}x{Height} = {Width * Height} needed.");
                    }

                    _pixels = pixels;
                    Volatile.Write(ref _painter, null);
                }
            }
        }

        return _pixels;
    }

    /// <summary>The pixel count; the product is taken in long, so a size past what an array holds is refused, never wrapped.</summary>
    private static int CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be at least 1x1.");
        }

        var pixels = (long)width * height;
        if (pixels > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} holds more pixels than a texture can.");
        }

        return (int)pixels;
    }
}
