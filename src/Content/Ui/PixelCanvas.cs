using Platform.Maths;
using Platform.Rendering;

namespace Content;

/// <summary>Paints into a rectangle of a texture in pixels from the rectangle's top-left corner (y downwards).</summary>
public readonly struct PixelCanvas
{
    private readonly Texture2D _texture;

    public PixelCanvas(Texture2D texture, int left, int top, int width, int height)
    {
        _texture = texture;
        Left = left;
        Top = top;
        Width = width;
        Height = height;
    }

    /// <summary>The texture painted into, to paint a part of this rectangle.</summary>
    public Texture2D Texture => _texture;

    /// <summary>A rectangle inside another canvas, from its top-left corner.</summary>
    public PixelCanvas(PixelCanvas outer, int left, int top, int width, int height)
        : this(outer._texture, outer.Left + left, outer.Top + top, Math.Min(width, outer.Width - left), Math.Min(height, outer.Height - top))
    {
    }

    public int Left { get; }

    public int Top { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Sets one pixel; outside the rectangle nothing happens.</summary>
    public void Set(int x, int y, Color32 color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        _texture.SetPixel32(Left + x, _texture.Height - 1 - (Top + y), color);
    }

    public void Fill(int x, int y, int width, int height, Color32 color)
    {
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                Set(i, j, color);
            }
        }
    }

    /// <summary>
    /// Writes text in a face of the pixel font from its top-left corner; the title face's outline
    /// takes <paramref name="outline"/> (the body face has none).
    /// </summary>
    public void Write(string text, int x, int y, PixelFontStyle style, int scale, Color32 ink, Color32 outline = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pen = x;
        foreach (var c in text)
        {
            Glyph(PixelFont.Render(c, style, scale), pen, y - PixelFont.Top(c, style, scale), ink, outline);
            pen += PixelFont.Advance(c, style, scale);
        }
    }

    /// <summary>Writes text centred on a point.</summary>
    public void WriteCentred(string text, int centreX, int centreY, PixelFontStyle style, int scale, Color32 ink, Color32 outline = default)
    {
        var width = TextWidth(text, style, scale);
        var height = PixelFont.Render('A', style, scale).GetLength(1);
        Write(text, centreX - (width / 2), centreY - (height / 2), style, scale, ink, outline);
    }

    public static int TextWidth(string text, PixelFontStyle style, int scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0;
        foreach (var c in text)
        {
            width += PixelFont.Advance(c, style, scale);
        }

        // The last glyph's trailing space is not part of the text.
        return style == PixelFontStyle.Body && text.Length > 0 ? width - scale : width;
    }

    /// <summary>A rendered glyph (0 empty, 1 outline, 2 ink) with its top-left corner at (x, y).</summary>
    public void Glyph(byte[,] glyph, int x, int y, Color32 ink, Color32 outline)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        for (var j = 0; j < glyph.GetLength(1); j++)
        {
            for (var i = 0; i < glyph.GetLength(0); i++)
            {
                switch (glyph[i, j])
                {
                    case 2:
                        Set(x + i, y + j, ink);
                        break;
                    case 1:
                        Set(x + i, y + j, outline);
                        break;
                }
            }
        }
    }
}
