using Platform.Maths;

namespace Content;

/// <summary>The tutorial pictures of the juggling show and of Trick Shot's playfield, page by page.</summary>
public static partial class FrontEndArt
{
    private static readonly Color32 Skin = Palette.Hex(0xE8BE98);

    // The stage: the crowd's strip of colour blocks, the pitch, the round stage's front edge.
    private static void PavexBackdrop(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.PitchGreen);
        Color32[] crowd = [Palette.CalmBlue, Palette.AccentYellow, Palette.ChalkWhite, Palette.ActionOrange];
        for (var row = 0; row < 2; row++)
        {
            for (var x = (row % 2) * 7; x < c.Width; x += 14)
            {
                c.Fill(x, 2 + (row * 11), 10, 9, crowd[((x / 14) + row) % crowd.Length]);
            }
        }

        c.Fill(0, 23, c.Width, 5, Palette.NightNavy);
        for (var y = 140; y < c.Height; y++)
        {
            var dy = (y - 196f) / 60f;
            var half = (int)(300f * MathF.Sqrt(MathF.Max(0f, 1f - (dy * dy))));
            c.Fill((c.Width / 2) - half, y, 2 * half, 1, y < 144 ? Palette.AccentYellow : Palette.Shade(Palette.ChalkWhite, 0.9f));
        }
    }

    // A ring closing on a ball: the ring in the accent colour, where it started a faint one.
    private static void ClosingRing(PixelCanvas c, int cx, int cy, int r)
    {
        Ring(c, cx, cy, r + 14, Palette.Shade(Palette.ChalkWhite, 0.75f));
        for (var k = 0; k < 3; k++)
        {
            Ring(c, cx, cy, r - k, Palette.AccentYellow);
        }
    }

    // A fingertip coming down onto a point from above and to the right.
    private static void Fingertip(PixelCanvas c, int x, int y)
    {
        FrameArt.Line(c, x + 4f, y - 4f, x + 30f, y - 46f, 16f, Skin);
        FrameArt.Disc(c, x + 2f, y - 2f, 8f, Skin);
        FrameArt.Disc(c, x + 5f, y - 8f, 3f, Palette.Shade(Skin, 0.9f));
    }

    // A hold target: a dark disc in a yellow ring, its filled share showing how long the finger has held.
    private static void HoldTarget(PixelCanvas c, int cx, int cy, int r, float held)
    {
        Circle(c, cx, cy, r, Palette.Shade(Palette.NightNavy, 1.3f));
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                var d = (i * i) + (j * j);
                var turn = (MathF.Atan2(i, -j) / (2f * MathF.PI) + 1f) % 1f;
                if (d <= (r - 5) * (r - 5) && turn <= held)
                {
                    c.Set(cx + i, cy + j, Palette.Shade(Palette.AccentYellow, 0.8f));
                }
            }
        }

        Ring(c, cx, cy, r, Palette.AccentYellow);
        Ring(c, cx, cy, r - 1, Palette.AccentYellow);
    }

    // A traced curve: a dotted wave from one point to another, a yellow head where the finger is.
    private static void TracedCurve(PixelCanvas c, int x0, int y0, int x1, int y1, int dots)
    {
        for (var i = 0; i <= dots; i++)
        {
            var t = i / (float)dots;
            var x = x0 + ((x1 - x0) * t);
            var y = y0 + ((y1 - y0) * t) - (26f * MathF.Sin(t * MathF.PI * 2f));
            FrameArt.Disc(c, x, y, i == dots ? 7f : 3f, i == dots ? Palette.AccentYellow : Palette.ChalkWhite);
        }
    }

    // The juggling show: a ring closing on the ball (with a hold and a trace beside it), a hold, a trace,
    // the meter a streak fills, the seconds a combo earns.
    private static void PaintPavexTutorial(PixelCanvas c, int page)
    {
        PavexBackdrop(c);
        var cx = c.Width / 2;
        switch (page)
        {
            case 1:
                PaintJuggler(new PixelCanvas(c, 110, 42, 80, 120), 0);
                ClosingRing(c, 172, 56, 18);
                Fingertip(c, 184, 48);
                HoldTarget(c, 320, 96, 24, 0.65f);
                TracedCurve(c, 380, 120, 490, 70, 12);
                break;
            case 2:
                HoldTarget(c, cx, 92, 40, 0.7f);
                Fingertip(c, cx + 6, 88);
                break;
            case 3:
                TracedCurve(c, 60, 120, 440, 70, 24);
                Fingertip(c, 444, 68);
                break;
            case 4:
                // the meter, filled by a streak of hits
                RoundRect(c, cx - 24, 50, 48, 100, 10, Palette.NightNavy);
                RoundRect(c, cx - 18, 86, 36, 58, 6, Palette.AccentYellow);
                StarShape(c, cx - 100, 96, 26, Palette.AccentYellow);
                StarShape(c, cx + 100, 96, 26, Palette.AccentYellow);
                break;
            default:
                // the clock, and the seconds a combo adds (in figures, which read alike in every language)
                Circle(c, cx - 60, 96, 40, Palette.ChalkWhite);
                Circle(c, cx - 60, 96, 35, Palette.SkyBottom);
                c.Fill(cx - 62, 68, 4, 30, Palette.NightNavy);
                c.Fill(cx - 60, 94, 24, 4, Palette.NightNavy);
                c.WriteCentred("+5", cx + 60, 96, PixelFontStyle.Title, 2, Palette.AccentYellow, Ink);
                break;
        }
    }

    // The playfield: sky, the pitch-green floor, the goal with its net at the far end.
    private static void TrickShotBackdrop(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.SkyTop);
        c.Fill(0, c.Height - 30, c.Width, 30, Palette.PitchGreen);
        c.Fill(0, c.Height - 30, c.Width, 3, Palette.DeepGreen);
        const int left = 440, top = 56, right = 508;
        var floor = c.Height - 30;
        for (var x = left + 6; x < right; x += 8)
        {
            c.Fill(x, top + 6, 1, floor - top - 6, Palette.Shade(Palette.ChalkWhite, 0.8f));
        }

        for (var y = top + 14; y < floor; y += 8)
        {
            c.Fill(left + 6, y, right - left - 6, 1, Palette.Shade(Palette.ChalkWhite, 0.8f));
        }

        c.Fill(left, top, 6, floor - top, Palette.ChalkWhite);
        c.Fill(left, top, right - left, 6, Palette.ChalkWhite);
    }

    // A bouncer: a block in one accent colour.
    private static void Bouncer(PixelCanvas c, int x, int y) => RoundRect(c, x, y, 70, 22, 8, Palette.CalmBlue);

    // Trick Shot: a drag back from the ball and its flight off a bouncer into the goal, the drag, the
    // bounce, three tries, a tap on what the ball hits.
    private static void PaintTrickShotTutorial(PixelCanvas c, int page)
    {
        TrickShotBackdrop(c);
        var floor = c.Height - 30;
        switch (page)
        {
            case 1:
                // the pull back from the ball, then its path up to the bouncer and down into the net
                Ball(c, 80, floor - 12, 11);
                for (var k = 1; k <= 4; k++)
                {
                    FrameArt.Disc(c, 80 - (k * 9), floor - 12 + (k * 3), 2f, Palette.NightNavy);
                }

                Fingertip(c, 40, floor);
                Bouncer(c, 240, 34);
                for (var i = 1; i < 10; i++)
                {
                    var t = i / 10f;
                    FrameArt.Disc(c, 80 + (195 * t), floor - 12 - ((floor - 70) * MathF.Sin(t * MathF.PI / 2f)), 3f, Palette.AccentYellow);
                }

                for (var i = 1; i < 9; i++)
                {
                    var t = i / 9f;
                    FrameArt.Disc(c, 280 + (190 * t), 62 + (60 * t * t), 3f, Palette.AccentYellow);
                }

                for (var k = 0; k < 3; k++)
                {
                    Ball(c, 20 + (k * 24), 18, 8);
                }

                StarShape(c, 275, 30, 12, Palette.AccentYellow);
                break;
            case 2:
                Ball(c, 200, floor - 12, 11);
                FrameArt.Line(c, 200f, floor - 12f, 120f, floor - 40f, 3f, Palette.NightNavy);
                Fingertip(c, 116, floor - 38);
                break;
            case 3:
                Bouncer(c, 220, 110);
                for (var i = 0; i <= 16; i++)
                {
                    var t = i / 16f;
                    var x = 60 + (340 * t);
                    var y = 120 - (100 * MathF.Abs(MathF.Sin(t * MathF.PI * 1.5f)));
                    FrameArt.Disc(c, x, y, 3f, Palette.AccentYellow);
                }

                Ball(c, 400, 30, 11);
                break;
            case 4:
                for (var k = 0; k < 3; k++)
                {
                    Ball(c, 160 + (k * 60), 84, 20);
                }

                break;
            default:
                Ball(c, 470, 110, 11);
                StarShape(c, 446, 60, 20, Palette.AccentYellow);
                Fingertip(c, 446, 60);
                break;
        }
    }
}
