using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>A part of a texture, in texture pixels (row 0 at the bottom), with an optional nine-slice border.</summary>
public sealed class CanvasSprite
{
    public CanvasSprite(Texture2D texture, Rect pixels, float border = 0f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Pixels = pixels;
        Border = border;
        Name = name;
    }

    public Texture2D Texture { get; }

    public Rect Pixels { get; }

    /// <summary>Corner size in texture pixels kept unscaled when a sliced image stretches.</summary>
    public float Border { get; }

    public string Name { get; }

    public static CanvasSprite Whole(Texture2D texture, float border = 0f) =>
        new(texture, new Rect(0f, 0f, texture.Width, texture.Height), border, texture.Name);
}

/// <summary>A bitmap font for canvas labels: one sheet and one glyph rectangle per character.</summary>
public sealed class CanvasFont
{
    private readonly Dictionary<char, Glyph> _glyphs = new();

    public CanvasFont(Texture2D sheet, int lineHeight, string name = "")
    {
        Sheet = sheet ?? throw new ArgumentNullException(nameof(sheet));
        LineHeight = lineHeight > 0 ? lineHeight : throw new ArgumentOutOfRangeException(nameof(lineHeight));
        Name = name;
    }

    public Texture2D Sheet { get; }

    /// <summary>Font pixels from one baseline to the next.</summary>
    public int LineHeight { get; }

    public string Name { get; }

    /// <summary>
    /// Glyph rectangle in sheet pixels (row 0 at the bottom), the pen advance, and the font pixels the
    /// glyph reaches below the baseline (a cedilla's tail).
    /// </summary>
    public readonly record struct Glyph(Rect Pixels, int Advance, int Descent = 0);

    public void Add(char c, Rect pixels, int advance, int descent = 0) => _glyphs[c] = new Glyph(pixels, advance, descent);

    /// <summary>The glyph of a character; lower case falls back on upper case, anything else on '?'.</summary>
    public bool TryGet(char c, out Glyph glyph) =>
        _glyphs.TryGetValue(c, out glyph)
        || _glyphs.TryGetValue(char.ToUpperInvariant(c), out glyph)
        || _glyphs.TryGetValue('?', out glyph);
}

/// <summary>Where a label's lines sit in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something the canvas draws in its rectangle; with <see cref="RaycastTarget"/> it also takes touches.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.white;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Sets only the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.a;
        set
        {
            var c = Color;
            c.a = value;
            Color = c;
        }
    }

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal abstract void Paint(CanvasPainter painter, in CanvasNode node);

    internal override void OnComponentAttached()
    {
        base.OnComponentAttached();
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept, edges and middle stretched.</summary>
    Sliced,
}

/// <summary>A sprite (or, without one, a plain colour) over the rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public CanvasSprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    internal override void Paint(CanvasPainter painter, in CanvasNode node)
    {
        var sprite = Sprite;
        var rect = node.LocalRect;
        if (sprite is null)
        {
            painter.Quad(node, rect, null, default, Color);
            return;
        }

        if (Type == ImageType.Simple || sprite.Border <= 0f)
        {
            painter.Quad(node, rect, sprite.Texture, sprite.Pixels, Color);
            return;
        }

        // nine pieces: the border in texture pixels is drawn as the same number of canvas units
        var b = MathF.Min(sprite.Border, MathF.Min(rect.width, rect.height) / 2f);
        var t = sprite.Border;
        var p = sprite.Pixels;
        Span<float> xs = [rect.xMin, rect.xMin + b, rect.xMax - b, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + b, rect.yMax - b, rect.yMax];
        Span<float> us = [p.xMin, p.xMin + t, p.xMax - t, p.xMax];
        Span<float> vs = [p.yMin, p.yMin + t, p.yMax - t, p.yMax];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                painter.Quad(
                    node,
                    new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    sprite.Texture,
                    new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]),
                    Color);
            }
        }
    }
}

/// <summary>A whole texture (or a part of it, by <see cref="UvRect"/>) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 of its size.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Paint(CanvasPainter painter, in CanvasNode node)
    {
        var texture = Texture;
        if (texture is null || !texture.IsAlive())
        {
            painter.Quad(node, node.LocalRect, null, default, Color);
            return;
        }

        var uv = UvRect;
        var pixels = new Rect(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
        painter.Quad(node, node.LocalRect, texture, pixels, Color);
    }
}

/// <summary>
/// A label: lines split at line feeds, drawn with a bitmap font scaled to whole font pixels so the
/// glyphs stay crisp, placed by <see cref="Alignment"/>. An <see cref="Outline"/> beside it draws a
/// border in its colour first.
/// </summary>
public sealed class Label : Graphic
{
    private string _content = "";
    private string _text = "";

    /// <summary>The text; Arabic is drawn shaped and right to left (see <see cref="Platform.Text.ArabicShaping"/>).</summary>
    public string Content
    {
        get => _content;
        set
        {
            _content = value ?? "";
            _text = Platform.Text.ArabicShaping.Visual(_content);
        }
    }

    public CanvasFont? Font { get; set; }

    /// <summary>Line height in canvas units; the font is drawn at the nearest whole multiple of its own.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public float LineSpacing { get; set; } = 1f;

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>
    /// Canvas units per font pixel: the font is drawn at a whole number of screen pixels per font pixel,
    /// the nearest to <see cref="FontSize"/>, so pixel fonts stay crisp at any canvas scale.
    /// </summary>
    public float PixelScale => PixelScaleFor(CanvasScale());

    private float PixelScaleFor(float canvasScale)
    {
        if (Font is null)
        {
            return 1f;
        }

        var screenPixels = MathF.Max(1f, MathF.Round(FontSize * canvasScale / Font.LineHeight));
        return screenPixels / canvasScale;
    }

    private float CanvasScale()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        return canvas?.ScaleFactor ?? 1f;
    }

    /// <summary>The size the text needs: its widest line by its number of lines.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            if (Font is null || _text.Length == 0)
            {
                return Vector2.zero;
            }

            float widest = 0f;
            var lines = 1;
            float width = 0f;
            foreach (var c in _text)
            {
                if (c == '\n')
                {
                    widest = MathF.Max(widest, width);
                    width = 0f;
                    lines++;
                    continue;
                }

                if (Font.TryGet(c, out var glyph))
                {
                    width += glyph.Advance;
                }
            }

            widest = MathF.Max(widest, width);
            var scale = PixelScale;
            return new Vector2(widest * scale, (lines * Font.LineHeight * LineSpacing) * scale);
        }
    }

    internal override void Paint(CanvasPainter painter, in CanvasNode node)
    {
        var outline = SceneObject.GetComponent<Outline>();
        if (outline is not null && outline.EnabledFlag)
        {
            var d = outline.EffectDistance;
            var outlineColor = outline.EffectColor;
            outlineColor.a *= Color.a;
            PaintLines(painter, node, new Vector2(d.x, d.y), outlineColor);
            PaintLines(painter, node, new Vector2(-d.x, d.y), outlineColor);
            PaintLines(painter, node, new Vector2(d.x, -d.y), outlineColor);
            PaintLines(painter, node, new Vector2(-d.x, -d.y), outlineColor);
        }

        PaintLines(painter, node, Vector2.zero, Color);
    }

    private void PaintLines(CanvasPainter painter, in CanvasNode node, Vector2 offset, Color color)
    {
        var font = Font;
        if (font is null || _text.Length == 0)
        {
            return;
        }

        var scale = PixelScaleFor(node.ScaleFactor);
        var rect = node.LocalRect;
        var lineHeight = font.LineHeight * LineSpacing * scale;
        var lineCount = 1;
        foreach (var c in _text)
        {
            if (c == '\n')
            {
                lineCount++;
            }
        }

        var block = lineCount * lineHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + block / 2f,
            _ => rect.yMin + block,
        };

        var start = 0;
        var line = 0;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i < _text.Length && _text[i] != '\n')
            {
                continue;
            }

            float width = 0f;
            for (var k = start; k < i; k++)
            {
                if (font.TryGet(_text[k], out var g))
                {
                    width += g.Advance * scale;
                }
            }

            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - width / 2f,
                _ => rect.xMax - width,
            };

            x += offset.x;
            var baseline = top - (line + 1) * lineHeight + offset.y;
            for (var k = start; k < i; k++)
            {
                if (!font.TryGet(_text[k], out var g))
                {
                    continue;
                }

                var quad = new Rect(x, baseline - (g.Descent * scale), g.Pixels.width * scale, g.Pixels.height * scale);
                painter.Quad(node, quad, font.Sheet, g.Pixels, color, snap: true);
                x += g.Advance * scale;
            }

            start = i + 1;
            line++;
        }
    }
}

/// <summary>A border around the label beside it, switched with <see cref="Behaviour.Enabled"/>.</summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
}
