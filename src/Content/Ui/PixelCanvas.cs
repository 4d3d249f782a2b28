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

    /// <summary>Writes text in the pixel font, each font pixel <paramref name="scale"/> pixels wide.</summary>
    public void Write(string text, int x, int y, int scale, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pen = x;
        foreach (var c in text)
        {
            Glyph(c, pen, y, scale, color);
            pen += PixelFont.Advance * scale;
        }
    }

    public void Glyph(char c, int x, int y, int scale, Color32 color)
    {
        for (var row = 0; row < PixelFont.Height; row++)
        {
            for (var column = 0; column < PixelFont.Width; column++)
            {
                if (PixelFont.IsSet(c, column, row))
                {
                    Fill(x + (column * scale), y + (row * scale), scale, scale, color);
                }
            }
        }
    }
}
