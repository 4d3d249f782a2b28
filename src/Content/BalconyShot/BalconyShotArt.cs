/*
 * Paints the small HUD and pop-up images in code, one pixel at a time. HudFrames and FeFrames pair
 * a frame's name and size with the painter that fills a canvas of that size. The painters build
 * their pictures from RoundRect, Disc, Ring and plain fills, and keep no state between calls.
 * Shapes are laid down back to front, so the order of calls inside a painter decides what stays
 * visible.
 */
using Platform.Maths;

namespace Content;

/// <summary>The Balcony Shot HUD and pop-up frames, drawn as what they show.</summary>
public static class BalconyShotArt
{
    public const string HudAtlas = "BalconyShotHUDAtlas";
    public const string FeAtlas = "fe";
    public const string Splat = "longSplat.png";
    public const string CrossHair = "cross_hair.png";
    public const string PauseUp = "bs_pause.png";
    public const string PauseDown = "bs_pause_down.png";
    public const string Clock = "bs_clock.png";
    public const string BarEmpty = "bs_streak_empty.png";
    public const string BarFill = "bs_streak_fill.png";
    public const string Ball = "bs_ball.png";
    public const string Wing = "bs_wing.png";
    public const string Glow = "bs_glow.png";
    public const string PointsPanel = "bs_points_panel.png";
    public const string PopupItem = "fe_popup.png";

    /// <summary>
    /// Several painters use fixed coordinates (cross hair 48, ball 40, glow 64), so a size changed
    /// here needs its painter changed too. The bar fill is 8 pixels smaller each way than the empty
    /// bar, which leaves a 4 pixel margin when it is centred inside.
    /// </summary>
    public static IEnumerable<AtlasFrame> HudFrames =>
    [
        new(Splat, 96, 40, PaintSplat),
        new(CrossHair, 48, 48, PaintCrossHair),
        new(PauseUp, 56, 56, c => PaintPause(c, Palette.ActionOrange, 0)),
        new(PauseDown, 56, 56, c => PaintPause(c, Palette.Shade(Palette.ActionOrange, 0.8f), 1)),
        new(Clock, 150, 56, PaintClock),
        new(BarEmpty, 260, 28, c => RoundRect(c, 0, 0, c.Width, c.Height, 12, Palette.ChalkWhite, Palette.NightNavy)),
        new(BarFill, 252, 20, c => RoundRect(c, 0, 0, c.Width, c.Height, 9, Palette.Shade(Palette.AccentYellow, 0.8f), Palette.AccentYellow)),
        new(Ball, 40, 40, PaintBall),
        new(Wing, 28, 16, PaintWing),
        new(Glow, 64, 64, PaintGlow),
        new(PointsPanel, 300, 52, c => RoundRect(c, 0, 0, c.Width, c.Height, 10, Palette.ChalkWhite, Palette.PanelNavy)),
    ];

    public static IEnumerable<AtlasFrame> FeFrames => [new(PopupItem, 32, 32, c => RoundRect(c, 0, 0, 32, 32, 6, Palette.ChalkWhite, Palette.PanelNavy))];

    /// <summary>A rounded rectangle with a one-pixel rim (two at larger sizes) and a lighter top half.</summary>
    public static void RoundRect(PixelCanvas c, int x, int y, int w, int h, int r, Color32 rim, Color32 fill)
    {
        // The 28 pixel empty bar gets a rim of 2, the 20 pixel fill a rim of 1.
        var border = h >= 24 ? 2 : 1;
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var d = CornerDistance(i, j, w, h, r);
                // Pixels past the rounded corner are not written, so the canvas keeps what it had
                // there.
                if (d > r)
                {
                    continue;
                }

                // Distance falls by one per pixel inward: on a left edge it is r at i = 0 and r -
                // 1 at i = 1, so with a border of 2 the fill starts at i = 2. The radius must be
                // at least the border, or no pixel counts as inside and the whole shape takes the
                // rim colour.
                var inside = d <= r - border && i >= border && j >= border && i < w - border && j < h - border;
                var body = j < h / 2 ? Palette.Mix(fill, Palette.ChalkWhite, 0.18f) : fill;
                c.Set(x + i, y + j, inside ? body : rim);
            }
        }
    }

    // How far the pixel lies outside the rectangle inset by the radius: within r it is inside the rounded shape.
    private static float CornerDistance(int i, int j, int w, int h, int r)
    {
        // Zero between the corner centres and growing towards either side. With w = 260 and r =
        // 12, columns 12 to 247 give 0 and columns 0 and 259 give 12; the very corner is then
        // about 17 away and is cut.
        var dx = Math.Max(Math.Max(r - i, 0), i - (w - 1 - r));
        var dy = Math.Max(Math.Max(r - j, 0), j - (h - 1 - r));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    // White, so the pop-up's colour shows true; a blob with ragged ends.
    private static void PaintSplat(PixelCanvas c)
    {
        var white = Palette.ChalkWhite;
        for (var j = 0; j < c.Height; j++)
        {
            for (var i = 0; i < c.Width; i++)
            {
                // Pixel centres are mapped to -1..1, so the blob is symmetric before the wobble:
                // at width 96 the outer columns land on about -0.99 and 0.99.
                var nx = ((i + 0.5f) / c.Width * 2f) - 1f;
                var ny = ((j + 0.5f) / c.Height * 2f) - 1f;
                // A slanted sine moves the 0.9 limit between 0.82 and 0.98, which makes the
                // outline ragged.
                var wobble = 0.08f * MathF.Sin((i * 0.45f) + (j * 0.3f));
                if ((nx * nx * 0.95f) + (ny * ny) < 0.9f + wobble)
                {
                    c.Set(i, j, white);
                }
            }
        }

        // Loose drops near the four corners, each placed so that its radius still fits the 96 by
        // 40 frame.
        foreach (var (px, py, pr) in new[] { (6, 8, 3), (90, 30, 3), (10, 33, 2), (86, 6, 2) })
        {
            Disc(c, px, py, pr, white);
        }
    }

    private static void PaintCrossHair(PixelCanvas c)
    {
        Ring(c, 24, 24, 20, 3, Palette.AlertRed);
        // Four bars, 4 pixels thick, run inward from 2 pixels off each edge and stop at 18,
        // leaving a 12 pixel gap around the centre for the aim point.
        c.Fill(22, 2, 4, 16, Palette.AlertRed);
        c.Fill(22, 30, 4, 16, Palette.AlertRed);
        c.Fill(2, 22, 16, 4, Palette.AlertRed);
        c.Fill(30, 22, 16, 4, Palette.AlertRed);
    }

    private static void PaintPause(PixelCanvas c, Color32 face, int shift)
    {
        // The face moves down by the shift and loses the same height, so the bottom edge stays put
        // while the bars move with the face. That reads as a pressed button.
        RoundRect(c, 0, shift, c.Width, c.Height - shift, 11, Palette.Shade(face, 0.6f), face);
        c.Fill(18, 15 + shift, 7, 26, Palette.ChalkWhite);
        c.Fill(31, 15 + shift, 7, 26, Palette.ChalkWhite);
    }

    private static void PaintClock(PixelCanvas c)
    {
        RoundRect(c, 0, 0, c.Width, c.Height, 12, Palette.ChalkWhite, Palette.PanelNavy);
        Disc(c, 26, 28, 19, Palette.ChalkWhite);
        Disc(c, 26, 28, 16, Palette.AccentYellow);
        // The two hands overlap at their corner, rows 27 and 28, so they join without a gap.
        c.Fill(25, 14, 3, 15, Palette.NightNavy);
        c.Fill(25, 27, 11, 3, Palette.NightNavy);
    }

    private static void PaintBall(PixelCanvas c)
    {
        Disc(c, 20, 20, 19, StreetPalette.Black);
        // Two pixels smaller than the black disc beneath, which leaves that much as the outline.
        Disc(c, 20, 20, 17, Palette.ChalkWhite);
        Disc(c, 20, 20, 5, StreetPalette.Black);
        // The five patches sit about 14 from the centre, so with radius 3 they reach the outline.
        foreach (var (x, y) in new[] { (20, 6), (33, 16), (28, 32), (12, 32), (7, 16) })
        {
            Disc(c, x, y, 3, StreetPalette.Black);
        }
    }

    private static void PaintWing(PixelCanvas c)
    {
        for (var j = 0; j < c.Height; j++)
        {
            // Integer division shortens the rows by 1 and 2 pixels in turn: 28, 27, 25, down to 6
            // in row 15.
            var len = c.Width - (j * 3 / 2);
            for (var i = 0; i < len; i++)
            {
                c.Set(i, j, j == 0 || i == len - 1 ? Palette.MutedGrey : Palette.ChalkWhite);
            }
        }
    }

    private static void PaintGlow(PixelCanvas c)
    {
        for (var j = 0; j < c.Height; j++)
        {
            for (var i = 0; i < c.Width; i++)
            {
                var d = MathF.Sqrt(((i - 31.5f) * (i - 31.5f)) + ((j - 31.5f) * (j - 31.5f))) / 32f;
                if (d < 1f)
                {
                    // The squared falloff fades softly to nothing at the rim: halfway out, alpha
                    // is 255 * 0.25, cut to 63. Only alpha changes, so the glow keeps its hue.
                    var a = (byte)(255 * (1f - d) * (1f - d));
                    c.Set(i, j, new Color32(Palette.AccentYellow.r, Palette.AccentYellow.g, Palette.AccentYellow.b, a));
                }
            }
        }
    }

    private static void Disc(PixelCanvas c, int cx, int cy, int r, Color32 color)
    {
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                // Integer test on squared distance; the shape spans 2r + 1 pixels about its centre
                // pixel.
                if ((i * i) + (j * j) <= r * r)
                {
                    c.Set(cx + i, cy + j, color);
                }
            }
        }
    }

    private static void Ring(PixelCanvas c, int cx, int cy, int r, int width, Color32 color)
    {
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                var d = (i * i) + (j * j);
                // Both limits are inclusive: radius 20 and width 3 paint distances 17 to 20 along
                // an axis.
                if (d <= r * r && d >= (r - width) * (r - width))
                {
                    c.Set(cx + i, cy + j, color);
                }
            }
        }
    }
}
