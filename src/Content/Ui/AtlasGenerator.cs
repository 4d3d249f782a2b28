using System.Globalization;
using System.Text;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// One frame to pack: by default a plain coloured rectangle with its name written on it. Its size is
/// given at double density (two pixels a point), the density its painter draws at; a native frame (a
/// glyph sheet made for one size) is given in its final pixels and packed as it is. A painter that
/// draws more than its name, size and the build decide (a glyph sheet's glyphs) says so in its key, which
/// the atlas cache holds its pixels by.
/// </summary>
public sealed class AtlasFrame
{
    public AtlasFrame(string name, int width, int height, Action<PixelCanvas>? paint = null, bool native = false, string? key = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Paint = paint ?? (canvas => AtlasGenerator.PaintLabelled(canvas, name));
        Native = native;
        Key = key;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Action<PixelCanvas> Paint { get; }

    public bool Native { get; }

    /// <summary>What else decides the painted pixels, or null when the name and size do.</summary>
    public string? Key { get; }

    /// <summary>The frame's size in the pixels of an atlas drawn at this many pixels a point (1, 2 or 4).</summary>
    public (int Width, int Height) SizeAt(int pixelsPerPoint) => pixelsPerPoint switch
    {
        _ when Native => (Width, Height),
        1 => ((Width + 1) / 2, (Height + 1) / 2),
        AtlasGenerator.DesignDensity => (Width, Height),
        _ => (Width * pixelsPerPoint / AtlasGenerator.DesignDensity, Height * pixelsPerPoint / AtlasGenerator.DesignDensity),
    };
}

/// <summary>A generated atlas: its texture and its frame table in the texture packer's JSON hash layout.</summary>
public sealed record GeneratedAtlas(Texture2D Texture, string FrameTable);

/// <summary>
/// Packs frames into a texture (rows by height, one pixel apart) and writes the frame table as the
/// texture packer's JSON hash export, which the game imports through its own code. At two pixels a point
/// every frame is painted as designed; at one its shapes are painted at the design size and reduced two
/// to one, and its texts painted again at the final size in the faces made for it; at four the design is
/// doubled pixel for pixel.
/// </summary>
public static class AtlasGenerator
{
    /// <summary>Pixels a point in the frames' design.</summary>
    public const int DesignDensity = 2;

    private const int Gap = 1;
    private const int MaxSide = 4096;

    /// <summary>
    /// Packs and paints an atlas. A deferred one is packed now (its size and frame table are known at
    /// once) and painted, or read from the cache, the first time its pixels are wanted: an atlas that
    /// no screen has drawn yet holds no pixels.
    /// </summary>
    public static GeneratedAtlas Generate(World world, string name, IReadOnlyList<AtlasFrame> frames, int pixelsPerPoint = DesignDensity, bool deferred = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (pixelsPerPoint is not (1 or DesignDensity or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerPoint), pixelsPerPoint, "frames are drawn at one, two or four pixels a point");
        }

        var sizes = frames.ToDictionary(f => f, f => f.SizeAt(pixelsPerPoint));
        var order = frames.OrderByDescending(f => sizes[f].Height).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
        for (var side = 64; side <= MaxSide; side *= 2)
        {
            if (TryPack(order, sizes, side, out var places, out var used))
            {
                var height = 1;
                while (height < used)
                {
                    height *= 2;
                }

                var table = FrameTable(name, frames, sizes, places, side, height);

                // The cache's key is taken now, of the screen and language the frames are drawn for, even when they are painted later.
                var cache = world.TryGetService<AtlasCache>(out var service) ? service : null;
                var key = cache is null ? null : AtlasCache.KeyOf(world, name, pixelsPerPoint, frames, table);
                var log = world.Log;
                Color32[] Pixels() => cache is null
                    ? Paint(order, sizes, places, side, height)
                    : Cached(cache, key!, name, pixelsPerPoint, log, order, sizes, places, side, height);

                var pixels = deferred ? null : Pixels();
                using var scope = world.MakeCurrent();
                var texture = new Texture2D(1, 1) { Name = name };
                if (pixels is null)
                {
                    texture.LoadDeferred(side, height, Pixels);
                }
                else
                {
                    texture.LoadDecoded(DecodedImage.FromPixels(side, height, pixels));
                }

                return new GeneratedAtlas(texture, table);
            }
        }

        throw new InvalidOperationException($"Atlas '{name}': its {frames.Count} frames do not fit a {MaxSide}x{MaxSide} texture");
    }

    private static Color32[] Cached(AtlasCache cache, byte[] key, string name, int pixelsPerPoint, WorldLog log,
        AtlasFrame[] order, Dictionary<AtlasFrame, (int Width, int Height)> sizes, Dictionary<AtlasFrame, (int X, int Y)> places, int side, int height)
    {
        var path = cache.PathFor(name, pixelsPerPoint);
        if (cache.TryRead(path, key, side, height) is { } kept)
        {
            return kept;
        }

        var pixels = Paint(order, sizes, places, side, height);
        cache.Write(path, key, side, height, pixels, log);
        return pixels;
    }

    // The frames painted into one sheet, whose pixels are already in a texture's row order. A frame
    // drawn at another density than its design is painted into one scratch sheet kept for them all.
    private static Color32[] Paint(AtlasFrame[] order, Dictionary<AtlasFrame, (int Width, int Height)> sizes, Dictionary<AtlasFrame, (int X, int Y)> places, int side, int height)
    {
        var sheet = new PixelSheet(side, height);
        PixelSheet? design = null;
        foreach (var frame in order)
        {
            var (x, y) = places[frame];
            var (w, h) = sizes[frame];
            if (w == frame.Width && h == frame.Height)
            {
                frame.Paint(new PixelCanvas(sheet, x, y, w, h));
                continue;
            }

            if (design is null)
            {
                design = new PixelSheet(frame.Width, frame.Height);
            }
            else
            {
                design.Reset(frame.Width, frame.Height);
            }

            if (w > frame.Width)
            {
                frame.Paint(new PixelCanvas(design, 0, 0, frame.Width, frame.Height));
                Double(design, sheet, x, y);
                continue;
            }

            frame.Paint(PixelCanvas.ShapesOnly(design));
            Reduce(design, sheet, x, y);
            frame.Paint(PixelCanvas.HalfTexts(sheet, x, y, frame.Width, frame.Height));
        }

        return sheet.Pixels;
    }

    /// <summary>A rectangle in a colour of its name, a darker border, and the name in the pixel font.</summary>
    public static void PaintLabelled(PixelCanvas canvas, string label)
    {
        var fill = ColorOf(label);
        var border = new Color32((byte)(fill.r / 2), (byte)(fill.g / 2), (byte)(fill.b / 2), 255);
        canvas.Fill(0, 0, canvas.Width, canvas.Height, fill);
        canvas.Fill(0, 0, canvas.Width, 1, border);
        canvas.Fill(0, canvas.Height - 1, canvas.Width, 1, border);
        canvas.Fill(0, 0, 1, canvas.Height, border);
        canvas.Fill(canvas.Width - 1, 0, 1, canvas.Height, border);
        var ink = (fill.r * 299) + (fill.g * 587) + (fill.b * 114) > 128_000 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        canvas.Write(label.ToUpperInvariant(), 2, 2, PixelFontStyle.Body, 1, ink);
    }

    /// <summary>A steady, fairly bright colour for a name.</summary>
    public static Color32 ColorOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        var rgb = Color.HSVToRGB((hash % 360) / 360f, 0.55f, 0.9f);
        return new Color32((byte)(rgb.r * 255f), (byte)(rgb.g * 255f), (byte)(rgb.b * 255f), 255);
    }

    // Each pixel takes the mean of its two by two design pixels, weighted by their cover, so a shape's
    // edge keeps its colour where it is half covered instead of darkening towards the clear background.
    private static void Reduce(PixelSheet design, PixelSheet sheet, int left, int top)
    {
        for (var y = 0; y < (design.Height + 1) / 2; y++)
        {
            for (var x = 0; x < (design.Width + 1) / 2; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var j = 2 * y; j < Math.Min(design.Height, (2 * y) + 2); j++)
                {
                    for (var i = 2 * x; i < Math.Min(design.Width, (2 * x) + 2); i++)
                    {
                        var p = design[i, j];
                        (r, g, b, a, n) = (r + (p.r * p.a), g + (p.g * p.a), b + (p.b * p.a), a + p.a, n + 1);
                    }
                }

                sheet[left + x, top + y] = a == 0
                    ? default
                    : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)((a + (n / 2)) / n));
            }
        }
    }

    private static void Double(PixelSheet design, PixelSheet sheet, int left, int top)
    {
        for (var y = 0; y < design.Height * 2; y++)
        {
            for (var x = 0; x < design.Width * 2; x++)
            {
                sheet[left + x, top + y] = design[x / 2, y / 2];
            }
        }
    }

    private static bool TryPack(AtlasFrame[] frames, Dictionary<AtlasFrame, (int Width, int Height)> sizes, int side, out Dictionary<AtlasFrame, (int X, int Y)> places, out int used)
    {
        places = new Dictionary<AtlasFrame, (int X, int Y)>();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var frame in frames)
        {
            var (width, height) = sizes[frame];
            if (width > side)
            {
                used = 0;
                return false;
            }

            if (x + width > side)
            {
                x = 0;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            if (y + height > side)
            {
                used = 0;
                return false;
            }

            places[frame] = (x, y);
            x += width + Gap;
            rowHeight = Math.Max(rowHeight, height);
        }

        used = y + rowHeight;
        return true;
    }

    private static string FrameTable(string name, IReadOnlyList<AtlasFrame> frames, Dictionary<AtlasFrame, (int Width, int Height)> sizes, Dictionary<AtlasFrame, (int X, int Y)> places, int width, int height)
    {
        var json = new StringBuilder();
        json.Append("{\"frames\":{");
        for (var i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            var (x, y) = places[frame];
            var (w, h) = sizes[frame];
            if (i > 0)
            {
                json.Append(',');
            }

            json.Append(CultureInfo.InvariantCulture,
                $"\n\"{Escape(frame.Name)}\":{{\"frame\":{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}},\"rotated\":false,\"trimmed\":false,"
                + $"\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":{w},\"h\":{h}}},\"sourceSize\":{{\"w\":{w},\"h\":{h}}}}}");
        }

        json.Append(CultureInfo.InvariantCulture,
            $"}},\n\"meta\":{{\"app\":\"football content\",\"image\":\"{Escape(name)}.png\",\"format\":\"RGBA8888\",\"size\":{{\"w\":{width},\"h\":{height}}},\"scale\":\"1\"}}}}\n");
        return json.ToString();
    }

    private static string Escape(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
