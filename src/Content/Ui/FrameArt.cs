using Platform.Maths;

namespace Content;

/// <summary>
/// Painters for frames drawn as what they show, after the look of the content: rounded buttons with
/// a darker border, a lighter top half and a title-font label; navy panels with a chalk border; dark
/// tracks, accent fills and round knobs with a border.
/// </summary>
public static class FrameArt
{
    /// <summary>How a button frame looks.</summary>
    public enum ButtonLook
    {
        Up,
        Down,
        Disabled,
    }

    /// <summary>A button face with its label centred in the title font (the body font when the title one does not fit).</summary>
    public static Action<PixelCanvas> Button(Color32 face, string label, ButtonLook look = ButtonLook.Up) => canvas =>
    {
        var shift = look == ButtonLook.Down ? 1 : 0;
        var colour = look switch
        {
            ButtonLook.Down => Palette.Shade(face, 0.82f),
            ButtonLook.Disabled => Palette.MutedGrey,
            _ => face,
        };
        var radius = Math.Max(2, canvas.Height / 5);
        RoundedRect(canvas, 0, shift, canvas.Width, canvas.Height - shift, radius, Palette.Shade(colour, 0.6f));
        RoundedRect(canvas, 1, shift + 1, canvas.Width - 2, canvas.Height - shift - 2, radius - 1, colour);
        RoundedRect(canvas, 1, shift + 1, canvas.Width - 2, (canvas.Height - shift - 2) / 2, radius - 1, Palette.Shade(colour, 1.18f));
        var ink = look == ButtonLook.Disabled ? Palette.Mix(colour, Palette.ChalkWhite, 0.5f) : Palette.ChalkWhite;
        Label(canvas, label, canvas.Width / 2, (canvas.Height / 2) + shift, ink);
    };

    /// <summary>A label centred on a point in the title font, or the body font when the title one is too wide.</summary>
    public static void Label(PixelCanvas canvas, string label, int centreX, int centreY, Color32 ink)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Length == 0)
        {
            return;
        }

        var style = PixelCanvas.TextWidth(label, PixelFontStyle.Title, 1) <= canvas.Width - 6 ? PixelFontStyle.Title : PixelFontStyle.Body;
        canvas.WriteCentred(label, centreX, centreY, style, 1, ink, Palette.NightNavy);
    }

    /// <summary>Panel navy with a two-pixel chalk border and, when asked, a darker title strip.</summary>
    public static Action<PixelCanvas> Panel(int titleStrip = 0) => canvas =>
    {
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Palette.ChalkWhite);
        canvas.Fill(2, 2, canvas.Width - 4, canvas.Height - 4, Palette.PanelNavy);
        if (titleStrip > 0)
        {
            canvas.Fill(2, 2, canvas.Width - 4, titleStrip, Palette.Shade(Palette.PanelNavy, 0.75f));
        }
    };

    /// <summary>A check box: a chalk box with a dark border, a green tick when checked; pressed is darker.</summary>
    public static Action<PixelCanvas> CheckBox(bool ticked, bool pressed = false) => canvas =>
    {
        var box = pressed ? Palette.Silver : Palette.ChalkWhite;
        var radius = Math.Max(2, canvas.Height / 6);
        RoundedRect(canvas, 0, 0, canvas.Width, canvas.Height, radius, Palette.NightNavy);
        RoundedRect(canvas, 2, 2, canvas.Width - 4, canvas.Height - 4, radius - 1, box);
        if (ticked)
        {
            // A thick tick from the left middle down to the bottom third, then up to the top right.
            float w = canvas.Width, h = canvas.Height;
            Line(canvas, w * 0.22f, h * 0.52f, w * 0.42f, h * 0.74f, Math.Max(2f, w / 9f), Palette.PitchGreen);
            Line(canvas, w * 0.42f, h * 0.74f, w * 0.8f, h * 0.26f, Math.Max(2f, w / 9f), Palette.PitchGreen);
        }
    };

    /// <summary>A round knob with a dark border and a lighter top; with a pointer it shows which way it is turned.</summary>
    public static Action<PixelCanvas> Knob(Color32 face, bool pointer = false) => canvas =>
    {
        float cx = canvas.Width / 2f, cy = canvas.Height / 2f, r = Math.Min(canvas.Width, canvas.Height) / 2f;
        Disc(canvas, cx, cy, r, Palette.NightNavy);
        Disc(canvas, cx, cy, r - 2f, face);
        Disc(canvas, cx, cy - (r * 0.18f), r * 0.55f, Palette.Shade(face, 1.25f));
        if (pointer)
        {
            Line(canvas, cx, cy, cx, cy - r + 4f, Math.Max(2f, r / 8f), Palette.NightNavy);
        }
    };

    /// <summary>A dark rounded track with a grey edge, so it reads on dark screens, and a groove along its middle.</summary>
    public static Action<PixelCanvas> Track() => canvas =>
    {
        var radius = Math.Min(canvas.Width, canvas.Height) / 2;
        RoundedRect(canvas, 0, 0, canvas.Width, canvas.Height, radius, Palette.MutedGrey);
        RoundedRect(canvas, 1, 1, canvas.Width - 2, canvas.Height - 2, radius - 1, Palette.Shade(Palette.NightNavy, 0.6f));
        if (canvas.Width >= canvas.Height)
        {
            canvas.Fill(radius, (canvas.Height / 2) - 1, canvas.Width - (2 * radius), 2, Palette.PanelNavy);
        }
        else
        {
            canvas.Fill((canvas.Width / 2) - 1, radius, 2, canvas.Height - (2 * radius), Palette.PanelNavy);
        }
    };

    /// <summary>A bar's fill in the accent colour with a lighter top and a darker edge.</summary>
    public static Action<PixelCanvas> Fill(Color32 accent) => canvas =>
    {
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Palette.Shade(accent, 0.7f));
        canvas.Fill(1, 1, canvas.Width - 2, canvas.Height - 2, accent);
        canvas.Fill(1, 1, canvas.Width - 2, (canvas.Height - 2) / 2, Palette.Shade(accent, 1.25f));
    };

    /// <summary>A joystick's round track: a dark disc with a border ring and a cross of guide lines.</summary>
    public static Action<PixelCanvas> Pad() => canvas =>
    {
        float cx = canvas.Width / 2f, cy = canvas.Height / 2f, r = Math.Min(canvas.Width, canvas.Height) / 2f;
        Disc(canvas, cx, cy, r, Palette.ChalkWhite);
        Disc(canvas, cx, cy, r - 2f, Palette.NightNavy);
        Disc(canvas, cx, cy, r - 6f, Palette.PanelNavy);
        Line(canvas, cx - r + 10f, cy, cx + r - 10f, cy, 1f, Palette.MutedGrey);
        Line(canvas, cx, cy - r + 10f, cx, cy + r - 10f, 1f, Palette.MutedGrey);
    };

    /// <summary>A football turned by <paramref name="turn"/> of a full turn: white with dark patches.</summary>
    public static Action<PixelCanvas> Ball(float turn) => canvas =>
    {
        float cx = canvas.Width / 2f, cy = canvas.Height / 2f, r = (Math.Min(canvas.Width, canvas.Height) / 2f) - 1f;
        Disc(canvas, cx, cy, r + 1f, Palette.NightNavy);
        Disc(canvas, cx, cy, r, Palette.ChalkWhite);
        Disc(canvas, cx, cy, r * 0.28f, Palette.NightNavy);
        for (var k = 0; k < 5; k++)
        {
            var a = (turn + (k / 5f)) * MathF.PI * 2f;
            Disc(canvas, cx + (MathF.Cos(a) * r * 0.72f), cy + (MathF.Sin(a) * r * 0.72f), r * 0.2f, Palette.NightNavy);
        }
    };

    /// <summary>One piece of a panel cut in three: the top with its title strip, a middle strip, or the bottom.</summary>
    public static Action<PixelCanvas> PanelPiece(int piece) => canvas =>
    {
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Palette.ChalkWhite);
        var top = piece == 0 ? 2 : 0;
        var bottom = piece == 2 ? 2 : 0;
        canvas.Fill(2, top, canvas.Width - 4, canvas.Height - top - bottom, Palette.PanelNavy);
        if (piece == 0)
        {
            canvas.Fill(2, 2, canvas.Width - 4, canvas.Height - 6, Palette.Shade(Palette.PanelNavy, 0.75f));
        }
    };

    /// <summary>A five-pointed star with a dark edge.</summary>
    public static Action<PixelCanvas> Star(Color32 colour) => canvas =>
    {
        float cx = canvas.Width / 2f, cy = canvas.Height / 2f + 1f, r = (Math.Min(canvas.Width, canvas.Height) / 2f) - 1f;
        StarShape(canvas, cx, cy, r, Palette.NightNavy);
        StarShape(canvas, cx, cy, r - 2f, colour);
    };

    /// <summary>A medal disc on a ribbon of two stripes.</summary>
    public static Action<PixelCanvas> Medal(Color32 metal) => canvas =>
    {
        float w = canvas.Width, h = canvas.Height;
        Line(canvas, w * 0.3f, 0f, w * 0.45f, h * 0.45f, w / 6f, Palette.AlertRed);
        Line(canvas, w * 0.7f, 0f, w * 0.55f, h * 0.45f, w / 6f, Palette.CalmBlue);
        var r = w * 0.32f;
        Disc(canvas, w / 2f, h - r - 1f, r + 1f, Palette.Shade(metal, 0.6f));
        Disc(canvas, w / 2f, h - r - 1f, r - 1f, metal);
        StarShape(canvas, w / 2f, h - r, r * 0.55f, Palette.Shade(metal, 1.3f));
    };

    private static void StarShape(PixelCanvas canvas, float cx, float cy, float r, Color32 colour)
    {
        Span<(float X, float Y)> points = stackalloc (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            var a = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
            var rr = k % 2 == 0 ? r : r * 0.45f;
            points[k] = (cx + (MathF.Cos(a) * rr), cy + (MathF.Sin(a) * rr));
        }

        for (var j = (int)(cy - r - 1f); j <= (int)(cy + r + 1f); j++)
        {
            for (var i = (int)(cx - r - 1f); i <= (int)(cx + r + 1f); i++)
            {
                // Even-odd test against the star's outline.
                float px = i + 0.5f, py = j + 0.5f;
                var inside = false;
                for (int a = 0, b = 9; a < 10; b = a++)
                {
                    if ((points[a].Y > py) != (points[b].Y > py)
                        && px < ((points[b].X - points[a].X) * (py - points[a].Y) / (points[b].Y - points[a].Y)) + points[a].X)
                    {
                        inside = !inside;
                    }
                }

                if (inside)
                {
                    canvas.Set(i, j, colour);
                }
            }
        }
    }

    public static void RoundedRect(PixelCanvas canvas, int x, int y, int w, int h, int radius, Color32 colour)
    {
        radius = Math.Max(0, Math.Min(radius, Math.Min(w, h) / 2));
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var dx = i < radius ? radius - i - 0.5f : i >= w - radius ? i - (w - radius) + 0.5f : 0f;
                var dy = j < radius ? radius - j - 0.5f : j >= h - radius ? j - (h - radius) + 0.5f : 0f;
                if ((dx * dx) + (dy * dy) <= radius * radius)
                {
                    canvas.Set(x + i, y + j, colour);
                }
            }
        }
    }

    public static void Disc(PixelCanvas canvas, float cx, float cy, float r, Color32 colour)
    {
        for (var j = (int)(cy - r - 1f); j <= (int)(cy + r + 1f); j++)
        {
            for (var i = (int)(cx - r - 1f); i <= (int)(cx + r + 1f); i++)
            {
                float dx = i + 0.5f - cx, dy = j + 0.5f - cy;
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    canvas.Set(i, j, colour);
                }
            }
        }
    }

    /// <summary>A thick line segment with round ends.</summary>
    public static void Line(PixelCanvas canvas, float x0, float y0, float x1, float y1, float thickness, Color32 colour)
    {
        var length = MathF.Max(1f, MathF.Sqrt(((x1 - x0) * (x1 - x0)) + ((y1 - y0) * (y1 - y0))));
        var steps = (int)(length * 2f);
        for (var s = 0; s <= steps; s++)
        {
            var t = (float)s / steps;
            Disc(canvas, x0 + ((x1 - x0) * t), y0 + ((y1 - y0) * t), thickness / 2f, colour);
        }
    }
}
