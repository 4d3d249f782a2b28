using System.Globalization;
using System.Text;
using System.Text.Json;
using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// Atlases made in code: every frame is a plain rectangle (a font's frame holds its glyph boxes), packed
/// in rows. The frame table is written in the texture packer's JSON hash layout and the glyph tables as
/// the text form of the BMFont descriptor, and both are read through the game's own import paths, so
/// the shipped content meets the same code a designer's export would.
/// </summary>
public static class GeneratedAtlas
{
    private const int MaxWidth = 1024;
    private const int Padding = 1;
    private const int GlyphColumns = 16;
    private const char FirstGlyph = ' ';
    private const char LastGlyph = '~';

    /// <summary>One frame: its name, size and how its pixels look (a rectangle in the frame's colour when null).</summary>
    public sealed record Frame(string Name, int Width, int Height, Action<Texture2D, int, int>? Paint = null);

    /// <summary>A bitmap font: the glyph table's name, the frame holding its image, and its line height in pixels.</summary>
    public sealed record Font(string Name, string FrameName, int Size);

    /// <summary>A texture and its frame table, both named <paramref name="atlasName"/>.</summary>
    public static (Texture2D Texture, UITextureAsset Frames) Make(World world, string atlasName, IReadOnlyList<Frame> frames)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(atlasName);
        ArgumentNullException.ThrowIfNull(frames);
        var places = Pack(frames, out var width, out var height);
        var texture = new Texture2D(width, height) { Name = atlasName };
        for (var i = 0; i < frames.Count; i++)
        {
            var (x, y) = places[i];
            var frame = frames[i];
            if (frame.Paint is null)
            {
                Fill(texture, x, y, frame.Width, frame.Height, ColourOf(frame.Name));
            }
            else
            {
                frame.Paint(texture, x, y);
            }
        }

        texture.Apply();
        var json = FrameTableJson(frames, places, width, height);
        var table = UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(world, atlasName, json));
        return (texture, table);
    }

    /// <summary>The frame of a font's image: a grid of white glyph boxes on transparent ground.</summary>
    public static Frame FontFrame(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var (cellWidth, cellHeight) = Cell(font.Size);
        var rows = ((LastGlyph - FirstGlyph) / GlyphColumns) + 1;
        return new Frame(font.FrameName, GlyphColumns * cellWidth, rows * cellHeight, (texture, x, y) =>
        {
            foreach (var glyph in Glyphs(font.Size))
            {
                Fill(texture, x + glyph.X, y + glyph.Y, glyph.Width, glyph.Height, Color.white);
            }
        });
    }

    /// <summary>The font's glyph table, imported from its descriptor text.</summary>
    public static UIFontDetails GlyphTable(World world, Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return UIText.importTextConfig(world, font.Name, Descriptor(font));
    }

    /// <summary>The text form of the BMFont descriptor (CR LF lines) of a generated font.</summary>
    public static string Descriptor(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"info face=\"{font.Name}\" size={font.Size}\r\n");
        text.Append(inv, $"common lineHeight={font.Size} base={font.Size} pages=1\r\n");
        var glyphs = Glyphs(font.Size).ToList();
        text.Append(inv, $"chars count={glyphs.Count}\r\n");
        foreach (var g in glyphs)
        {
            text.Append(inv, $"char id={(int)g.Char} x={g.X} y={g.Y} width={g.Width} height={g.Height} xoffset=0 yoffset=0 xadvance={g.Advance} page=0 chnl=15\r\n");
        }

        return text.ToString();
    }

    private static (int Width, int Height) Cell(int size) => ((size * 5 / 8) + 2, size);

    // Every printable ASCII character gets a box in its cell; the blank has none.
    private static IEnumerable<(char Char, int X, int Y, int Width, int Height, int Advance)> Glyphs(int size)
    {
        var (cellWidth, cellHeight) = Cell(size);
        var boxWidth = size * 5 / 8;
        for (var c = FirstGlyph; c <= LastGlyph; c++)
        {
            var n = c - FirstGlyph;
            var x = n % GlyphColumns * cellWidth;
            var y = n / GlyphColumns * cellHeight;
            yield return c == ' '
                ? (c, x, y, 0, 0, boxWidth + 2)
                : (c, x, y, boxWidth, cellHeight, boxWidth + 2);
        }
    }

    // Rows left to right, a new row when the next frame does not fit the width.
    private static List<(int X, int Y)> Pack(IReadOnlyList<Frame> frames, out int width, out int height)
    {
        var places = new List<(int X, int Y)>(frames.Count);
        int x = 0, y = 0, rowHeight = 0;
        width = 1;
        foreach (var frame in frames)
        {
            if (frame.Width <= 0 || frame.Height <= 0 || frame.Width > MaxWidth)
            {
                throw new ArgumentException($"Frame '{frame.Name}' of {frame.Width}x{frame.Height} pixels does not fit an atlas", nameof(frames));
            }

            if (x > 0 && x + frame.Width > MaxWidth)
            {
                x = 0;
                y += rowHeight + Padding;
                rowHeight = 0;
            }

            places.Add((x, y));
            width = Math.Max(width, x + frame.Width);
            rowHeight = Math.Max(rowHeight, frame.Height);
            x += frame.Width + Padding;
        }

        height = Math.Max(1, y + rowHeight);
        return places;
    }

    private static string FrameTableJson(IReadOnlyList<Frame> frames, List<(int X, int Y)> places, int width, int height)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("frames");
            for (var i = 0; i < frames.Count; i++)
            {
                var frame = frames[i];
                json.WriteStartObject(frame.Name);
                WriteRect(json, "frame", places[i].X, places[i].Y, frame.Width, frame.Height);
                json.WriteBoolean("rotated", false);
                json.WriteBoolean("trimmed", false);
                WriteRect(json, "spriteSourceSize", 0, 0, frame.Width, frame.Height);
                json.WriteStartObject("sourceSize");
                json.WriteNumber("w", frame.Width);
                json.WriteNumber("h", frame.Height);
                json.WriteEndObject();
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteStartObject("meta");
            json.WriteStartObject("size");
            json.WriteNumber("w", width);
            json.WriteNumber("h", height);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteRect(Utf8JsonWriter json, string name, int x, int y, int w, int h)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", x);
        json.WriteNumber("y", y);
        json.WriteNumber("w", w);
        json.WriteNumber("h", h);
        json.WriteEndObject();
    }

    // A rectangle given from the texture's top-left; texture rows count from the bottom.
    internal static void Fill(Texture2D texture, int x, int y, int w, int h, Color colour)
    {
        for (var row = y; row < y + h; row++)
        {
            var ty = texture.Height - 1 - row;
            for (var col = x; col < x + w; col++)
            {
                texture.SetPixel(col, ty, colour);
            }
        }
    }

    // A stable colour per frame name, so pictures look the same on every run.
    private static Color ColourOf(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return new Color(0.35f + ((hash & 0xFF) / 400f), 0.35f + (((hash >> 8) & 0xFF) / 400f), 0.35f + (((hash >> 16) & 0xFF) / 400f), 1f);
    }
}
