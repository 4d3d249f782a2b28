using Game;
using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The overlay's generated art, in the game's palette: button faces (rounded, bordered, lighter top
/// half) with their pressed looks, the panel frame, drawn icons and the pixel font as a canvas font.
/// </summary>
public sealed class OverlayArt
{
    private OverlayArt(World world)
    {
        World = world;
        White = Sprite(1, 1, 0, "white", (p, x, y) => Put(p, x, y, new Color32(255, 255, 255, 255)));
        Panel = Sprite(24, 24, 7, "panel", PaintPanel);
        Badge = Sprite(12, 12, 0, "badge", (p, x, y) => Disc(p, x, y, 12, Palette.AlertRed, Palette.Shade(Palette.AlertRed, 0.6f)));
        Star = Icon("star", PaintStar);
        Grid = Icon("grid", PaintGrid);
        Cross = Icon("cross", PaintCross);
        Coin = Icon("coin", (p, x, y) => Disc(p, x, y, 16, Palette.Gold, Palette.Shade(Palette.Gold, 0.6f)));
        Ball = Icon("ball", PaintBall);
        Bars = Icon("bars", PaintBars);
        NullGame = Icon("null", PaintNullGame);
        NullGame.Texture.Name = GameInfoPage.PLACEHOLDER_TEXTURE;
        // The languages our pixel font does not write draw with Unifont beside it, the body face doubled to match it.
        var glyphs = TextCoverage.OverlayGlyphs(Game.g.txt.PluginScript.GetLanguage());
        LatinScale = glyphs.Wide is null ? 1 : 2;
        Font = MakeFont(PixelFontStyle.Body, glyphs, LatinScale);
        ListFont = glyphs.Wide is null ? Font : MakeFont(PixelFontStyle.Body, glyphs, 1, latinLine: true);
        LatinLineHeight = PixelFont.Render('M', PixelFontStyle.Body, 1).GetLength(1) + 2;
        TitleFont = MakeFont(PixelFontStyle.Title, glyphs, 1);
    }

    public World World { get; }

    public CanvasSprite White { get; }

    public CanvasSprite Panel { get; }

    public CanvasSprite Badge { get; }

    public CanvasSprite Star { get; }

    public CanvasSprite Grid { get; }

    public CanvasSprite Cross { get; }

    public CanvasSprite Coin { get; }

    public CanvasSprite Ball { get; }

    /// <summary>The leaderboard icon: three bars of rising height.</summary>
    public CanvasSprite Bars { get; }

    /// <summary>The promotion tile's icon until the game's own arrives; the page never destroys it.</summary>
    public CanvasSprite NullGame { get; }

    /// <summary>The 5 x 7 body face.</summary>
    public CanvasFont Font { get; }

    /// <summary>How many times <see cref="Font"/> draws the body face's letters: twice beside Unifont, to match its glyphs.</summary>
    public int LatinScale { get; }

    /// <summary>
    /// The body face undoubled beside Unifont, in the body face's own line (the same as <see cref="Font"/> where
    /// Unifont is not needed): its texts are Latin letters and figures, which in a line as tall as Unifont's stood
    /// at its foot, low in their rows and keys.
    /// </summary>
    public CanvasFont ListFont { get; }

    /// <summary>The line height, in font pixels, of the body face alone.</summary>
    public int LatinLineHeight { get; }

    /// <summary>The title face: doubled, smoothed, with its own dark outline.</summary>
    public CanvasFont TitleFont { get; }

    /// <summary>A palette colour as a canvas tint, with an alpha of its own.</summary>
    public static Color Tint(Color32 c, float alpha = 1f) => new(c.r / 255f, c.g / 255f, c.b / 255f, alpha);

    public static OverlayArt Create(World world) => new(world ?? throw new ArgumentNullException(nameof(world)));

    /// <summary>A button face of that colour: normal, or pressed (one step darker).</summary>
    public CanvasSprite Button(Color32 fill, bool pressed = false)
    {
        var face = pressed ? Palette.Shade(fill, 0.8f) : fill;
        return Sprite(40, 20, 6, pressed ? "button_pressed" : "button", (p, x, y) => PaintButton(p, x, y, face));
    }

    private delegate void Painter(Texture2D texture, int x, int yFromTop);

    private CanvasSprite Sprite(int width, int height, float border, string name, Painter paint)
    {
        var texture = new Texture2D(width, height) { Name = "overlay_" + name };
        var clear = new Color32(0, 0, 0, 0);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel32(x, y, clear);
            }
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                paint(texture, x, y);
            }
        }

        return CanvasSprite.Whole(texture, border);
    }

    private CanvasSprite Icon(string name, Painter paint) => Sprite(16, 16, 0, name, paint);

    // Rows counted from the top, as drawn; textures keep row 0 at the bottom.
    private static void Put(Texture2D t, int x, int yFromTop, Color32 c) => t.SetPixel32(x, t.Height - 1 - yFromTop, c);

    private static bool InRounded(int x, int y, int w, int h, int r)
    {
        int cx = x < r ? r - x : x >= w - r ? x - (w - r - 1) : 0;
        int cy = y < r ? r - y : y >= h - r ? y - (h - r - 1) : 0;
        return cx * cx + cy * cy <= r * r;
    }

    private static void PaintButton(Texture2D t, int x, int y, Color32 fill)
    {
        const int r = 4;
        int w = t.Width, h = t.Height;
        if (!InRounded(x, y, w, h, r))
        {
            return;
        }

        var edge = !InRounded(x - 1, y, w, h, r) || !InRounded(x + 1, y, w, h, r) || !InRounded(x, y - 1, w, h, r) || !InRounded(x, y + 1, w, h, r)
            || x == 0 || y == 0 || x == w - 1 || y == h - 1;
        Put(t, x, y, edge ? Palette.Shade(fill, 0.6f) : y < h / 2 ? Palette.Shade(fill, 1.18f) : fill);
    }

    private static void PaintPanel(Texture2D t, int x, int y)
    {
        const int r = 3;
        int w = t.Width, h = t.Height;
        if (!InRounded(x, y, w, h, r))
        {
            return;
        }

        var inner = InRounded(x - 2, y - 2, w - 4, h - 4, r - 1) && x >= 2 && y >= 2 && x < w - 2 && y < h - 2;
        Put(t, x, y, inner ? Palette.PanelNavy : Palette.ChalkWhite);
    }

    private static void Disc(Texture2D t, int x, int y, int size, Color32 fill, Color32 rim)
    {
        float c = (size - 1) / 2f, dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
        if (x >= size || y >= size || d > size / 2f)
        {
            return;
        }

        Put(t, x, y, d > size / 2f - 1.5f ? rim : dy < 0 ? Palette.Shade(fill, 1.15f) : fill);
    }

    private static void PaintStar(Texture2D t, int x, int y)
    {
        // five points around the centre: inside when the angle-dependent radius reaches the pixel
        float dx = x - 7.5f, dy = 7.5f - y;
        var angle = MathF.Atan2(dx, dy);
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var spike = MathF.Abs(MathF.Cos(2.5f * angle));
        var radius = 3.2f + 4.6f * spike * spike;
        if (d <= radius)
        {
            Put(t, x, y, d > radius - 1.2f ? Palette.Shade(Palette.AccentYellow, 0.6f) : Palette.AccentYellow);
        }
    }

    private static void PaintGrid(Texture2D t, int x, int y)
    {
        if ((x % 8) is >= 1 and <= 6 && (y % 8) is >= 1 and <= 6)
        {
            Put(t, x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Palette.ChalkWhite : Palette.AccentYellow);
        }
    }

    private static void PaintCross(Texture2D t, int x, int y)
    {
        if (Math.Abs(x - y) <= 1 || Math.Abs(x + y - 15) <= 1)
        {
            if (x is >= 2 and <= 13 && y is >= 2 and <= 13)
            {
                Put(t, x, y, Palette.ChalkWhite);
            }
        }
    }

    private static void PaintBars(Texture2D t, int x, int y)
    {
        // from the left: a middle, a tall and a short bar, like a podium
        var column = x switch { >= 1 and <= 4 => 0, >= 6 and <= 9 => 1, >= 11 and <= 14 => 2, _ => -1 };
        int[] tops = [6, 2, 9];
        if (column >= 0 && y >= tops[column] && y <= 14)
        {
            Put(t, x, y, column == 1 ? Palette.AccentYellow : Palette.ChalkWhite);
        }
    }

    private static void PaintBall(Texture2D t, int x, int y)
    {
        float dx = x - 7.5f, dy = y - 7.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 7.5f)
        {
            return;
        }

        // a white ball with a dark centre patch and five dark spots at the rim
        var patch = d < 2.6f || (d > 5f && d < 7f && MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 2.5f)) > 0.85f);
        Put(t, x, y, d > 6.8f ? Palette.NightNavy : patch ? Palette.NightNavy : Palette.ChalkWhite);
    }

    private static void PaintNullGame(Texture2D t, int x, int y)
    {
        float dx = x - 7.5f, dy = y - 7.5f;
        if (dx * dx + dy * dy <= 30f)
        {
            PaintBall(t, x, y);
            return;
        }

        if (InRounded(x, y, 16, 16, 3))
        {
            Put(t, x, y, Palette.MutedGrey);
        }
    }

    // A face of our pixel font (with the Unifont glyphs of the set) on a sheet of one cell per glyph;
    // white ink (and a dark outline in the title face) so labels tint it. Lines step by a capital's
    // height, or by the tallest glyph where the set has Unifont's.
    private static CanvasFont MakeFont(PixelFontStyle style, GlyphSet set, int scale, bool latinLine = false)
    {
        var chars = set.Characters;
        var glyphs = chars.Select(c => set.Render(c, style, scale)).ToArray();
        var capital = PixelFont.Render('M', style, scale).GetLength(1);
        int cellWidth = glyphs.Max(g => g.GetLength(0)) + 1, cellHeight = glyphs.Max(g => g.GetLength(1)) + 1;
        var lineHeight = (set.Wide is null || latinLine ? capital : cellHeight - 1) + 2;
        var columns = Math.Max(16, (int)Math.Ceiling(Math.Sqrt(chars.Count)));
        var rows = (chars.Count + columns - 1) / columns;
        var sheet = new Texture2D(columns * cellWidth, rows * cellHeight) { Name = "overlay_font_" + style };
        var clear = new Color32(0, 0, 0, 0);
        for (var y = 0; y < sheet.Height; y++)
        {
            for (var x = 0; x < sheet.Width; x++)
            {
                sheet.SetPixel32(x, y, clear);
            }
        }

        var ink = new Color32(255, 255, 255, 255);
        var outline = Palette.NightNavy;
        var font = new CanvasFont(sheet, lineHeight, "overlay_font_" + style);
        for (var i = 0; i < chars.Count; i++)
        {
            var glyph = glyphs[i];
            int w = glyph.GetLength(0), h = glyph.GetLength(1);
            int left = (i % columns) * cellWidth, top = (i / columns) * cellHeight;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    if (glyph[x, y] != 0)
                    {
                        sheet.SetPixel32(left + x, sheet.Height - 1 - (top + y), glyph[x, y] == 2 ? ink : outline);
                    }
                }
            }

            // Glyphs stand on the baseline; what reaches below the capitals (a tail, a centred Unifont glyph) hangs under it.
            var descent = h - set.Top(chars[i], style, scale) - capital;
            font.Add(chars[i], new Rect(left, sheet.Height - top - h, w, h), set.Advance(chars[i], style, scale), descent);
        }

        return font;
    }
}
