using System.Globalization;
using System.Text;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>One frame to pack: by default a plain coloured rectangle with its name written on it.</summary>
public sealed class AtlasFrame
{
    public AtlasFrame(string name, int width, int height, Action<PixelCanvas>? paint = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Paint = paint ?? (canvas => AtlasGenerator.PaintLabelled(canvas, name));
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Action<PixelCanvas> Paint { get; }
}

/// <summary>A generated atlas: its texture and its frame table in the texture packer's JSON hash layout.</summary>
public sealed record GeneratedAtlas(Texture2D Texture, string FrameTable);

/// <summary>
/// Packs frames into a texture (rows by height, one pixel apart) and writes the frame table as the
/// texture packer's JSON hash export, which the game imports through its own code.
/// </summary>
public static class AtlasGenerator
{
    private const int Gap = 1;
    private const int MaxSide = 4096;

    public static GeneratedAtlas Generate(World world, string name, IReadOnlyList<AtlasFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        var order = frames.OrderByDescending(f => f.Height).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
        for (var side = 64; side <= MaxSide; side *= 2)
        {
            if (TryPack(order, side, out var places, out var used))
            {
                var height = 1;
                while (height < used)
                {
                    height *= 2;
                }

                using var scope = world.MakeCurrent();
                var texture = new Texture2D(side, height) { Name = name };
                foreach (var frame in order)
                {
                    var (x, y) = places[frame];
                    frame.Paint(new PixelCanvas(texture, x, y, frame.Width, frame.Height));
                }

                texture.Apply();
                return new GeneratedAtlas(texture, FrameTable(name, frames, places, side, height));
            }
        }

        throw new InvalidOperationException($"Atlas '{name}': its {frames.Count} frames do not fit a {MaxSide}x{MaxSide} texture");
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

    private static bool TryPack(AtlasFrame[] frames, int side, out Dictionary<AtlasFrame, (int X, int Y)> places, out int used)
    {
        places = new Dictionary<AtlasFrame, (int X, int Y)>();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var frame in frames)
        {
            if (frame.Width > side)
            {
                used = 0;
                return false;
            }

            if (x + frame.Width > side)
            {
                x = 0;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            if (y + frame.Height > side)
            {
                used = 0;
                return false;
            }

            places[frame] = (x, y);
            x += frame.Width + Gap;
            rowHeight = Math.Max(rowHeight, frame.Height);
        }

        used = y + rowHeight;
        return true;
    }

    private static string FrameTable(string name, IReadOnlyList<AtlasFrame> frames, Dictionary<AtlasFrame, (int X, int Y)> places, int width, int height)
    {
        var json = new StringBuilder();
        json.Append("{\"frames\":{");
        for (var i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            var (x, y) = places[frame];
            if (i > 0)
            {
                json.Append(',');
            }

            json.Append(CultureInfo.InvariantCulture,
                $"\n\"{Escape(frame.Name)}\":{{\"frame\":{{\"x\":{x},\"y\":{y},\"w\":{frame.Width},\"h\":{frame.Height}}},\"rotated\":false,\"trimmed\":false,"
                + $"\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":{frame.Width},\"h\":{frame.Height}}},\"sourceSize\":{{\"w\":{frame.Width},\"h\":{frame.Height}}}}}");
        }

        json.Append(CultureInfo.InvariantCulture,
            $"}},\n\"meta\":{{\"app\":\"football content\",\"image\":\"{Escape(name)}.png\",\"format\":\"RGBA8888\",\"size\":{{\"w\":{width},\"h\":{height}}},\"scale\":\"1\"}}}}\n");
        return json.ToString();
    }

    private static string Escape(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
