using Game;
using Platform.Maths;

namespace Content;

/// <summary>The level lists' flags: stripes in each flag's colours, or a simple emblem on its field.</summary>
public static partial class FrontEndArt
{
    // Each flag by the frame name the level lists give it; a country two lists share is painted once.
    private static readonly Dictionary<string, Action<PixelCanvas>> FlagPainters = new()
    {
        // Balcony Shot's cities: Brazil, the Netherlands, Germany, Australia, Japan
        [BalconyShot.CountryFlags[0]] = Brazil,
        [BalconyShot.CountryFlags[1]] = Stripes(false, 0xAE1C28, 0xFFFFFF, 0x21468B),
        [BalconyShot.CountryFlags[2]] = Stripes(false, 0x141414, 0xDD0000, 0xFFCE00),
        [BalconyShot.CountryFlags[3]] = Australia,
        [BalconyShot.CountryFlags[4]] = Layers(Stripes(false, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF), Disc(0xBC002D)),

        // Pavex's countries: Argentina, the USA, Turkey, Germany, China
        [Pavex.CountryFlags[0]] = Layers(Stripes(false, 0x74ACDF, 0xFFFFFF, 0x74ACDF), Disc(0xF6B40E)),
        [Pavex.CountryFlags[1]] = UnitedStates,
        [Pavex.CountryFlags[2]] = Turkey,
        [Pavex.CountryFlags[3]] = Stripes(false, 0x141414, 0xDD0000, 0xFFCE00),
        [Pavex.CountryFlags[4]] = China,

        // Trick Shot's cities: South Africa, Mexico, the United Kingdom, the USA (above), Canada
        [TrickShot.CountryFlags[0]] = SouthAfrica,
        [TrickShot.CountryFlags[1]] = Layers(Stripes(true, 0x006847, 0xFFFFFF, 0xCE1126), Eagle),
        [TrickShot.CountryFlags[2]] = UnitedKingdom,
        [TrickShot.CountryFlags[4]] = Canada,
    };

    /// <summary>The flags of the three level lists.</summary>
    public static IEnumerable<AtlasFrame> Flags => FlagPainters.Select(f => Flag(f.Key, f.Value));

    /// <summary>Whether the level lists' flag of that frame name is painted.</summary>
    public static bool HasFlag(string frame) => FlagPainters.ContainsKey(frame);

    private static AtlasFrame Flag(string name, Action<PixelCanvas> paint) => new(name, 96, 64, c =>
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.NightNavy);
        paint(new PixelCanvas(c, 2, 2, c.Width - 4, c.Height - 4));
    });

    private static Action<PixelCanvas> Layers(params Action<PixelCanvas>[] layers) => c =>
    {
        foreach (var layer in layers)
        {
            layer(c);
        }
    };

    private static Action<PixelCanvas> Stripes(bool vertical, int a, int b, int d) => c =>
    {
        var colours = new[] { Rgb(a), Rgb(b), Rgb(d) };
        for (var k = 0; k < 3; k++)
        {
            if (vertical)
            {
                c.Fill(k * c.Width / 3, 0, (c.Width / 3) + 1, c.Height, colours[k]);
            }
            else
            {
                c.Fill(0, k * c.Height / 3, c.Width, (c.Height / 3) + 1, colours[k]);
            }
        }
    };

    private static Action<PixelCanvas> Disc(int rgb) => c => Circle(c, c.Width / 2, c.Height / 2, c.Height / 4, Rgb(rgb));

    // Green, a gold rhombus to near the edges, a blue globe in it with its white band curving across.
    private static void Brazil(PixelCanvas c)
    {
        float w = c.Width, h = c.Height, cx = w / 2f, cy = h / 2f, r = h * 0.26f;
        c.Fill(0, 0, c.Width, c.Height, Rgb(0x009C3B));
        Polygon(c, [(w * 0.085f, cy), (cx, h * 0.12f), (w * 0.915f, cy), (cx, h * 0.88f)], Rgb(0xFFDF00));
        FrameArt.Disc(c, cx, cy, r, Rgb(0x002776));

        // the band: a ring about a point below the globe's left, seen only inside the globe
        float bx = cx - (r * 0.7f), by = cy + (r * 2.2f), band = MathF.Sqrt(((cx - bx) * (cx - bx)) + ((cy - by) * (cy - by)));
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                float px = x + 0.5f - cx, py = y + 0.5f - cy, d = MathF.Sqrt(((x + 0.5f - bx) * (x + 0.5f - bx)) + ((y + 0.5f - by) * (y + 0.5f - by)));
                if ((px * px) + (py * py) < (r - 1f) * (r - 1f) && MathF.Abs(d - band) < 1.3f)
                {
                    c.Set(x, y, Palette.ChalkWhite);
                }
            }
        }
    }

    // Navy, the Union Jack in the canton, a large white star below it and the Southern Cross on the fly.
    private static void Australia(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        var white = Palette.ChalkWhite;
        c.Fill(0, 0, c.Width, c.Height, Rgb(0x012169));
        UnitedKingdom(new PixelCanvas(c, 0, 0, c.Width / 2, c.Height / 2));
        StarShape(c, c.Width / 4, (int)(h * 0.75f), (int)(h * 0.15f), white);
        foreach (var (x, y, r) in new[] { (0.75f, 0.18f, 0.08f), (0.62f, 0.46f, 0.08f), (0.88f, 0.4f, 0.08f), (0.75f, 0.82f, 0.08f), (0.81f, 0.6f, 0.05f) })
        {
            StarShape(c, (int)(w * x), (int)(h * y), Math.Max(2, (int)MathF.Round(h * r)), white);
        }
    }

    // Thirteen stripes, red and white, and the blue canton over the top seven with rows of white stars.
    private static void UnitedStates(PixelCanvas c)
    {
        for (var k = 0; k < 13; k++)
        {
            var top = k * c.Height / 13;
            c.Fill(0, top, c.Width, ((k + 1) * c.Height / 13) - top, k % 2 == 0 ? Rgb(0xB22234) : Palette.ChalkWhite);
        }

        int width = c.Width * 2 / 5, height = 7 * c.Height / 13;
        c.Fill(0, 0, width, height, Rgb(0x3C3B6E));
        for (var row = 0; row < 5; row++)
        {
            var stars = row % 2 == 0 ? 6 : 5;
            for (var i = 0; i < stars; i++)
            {
                var x = (width * ((2 * i) + 1 + (row % 2)) / 12) - 1;
                c.Fill(x, (height * ((2 * row) + 1) / 10) - 1, 2, 2, Palette.ChalkWhite);
            }
        }
    }

    // Red, a large gold star near the hoist's top and four small ones in an arc on its fly side, as the
    // flag's own grid of 30 by 20 places them.
    private static void China(PixelCanvas c)
    {
        float ux = c.Width / 30f, uy = c.Height / 20f;
        var gold = Rgb(0xFFDE00);
        c.Fill(0, 0, c.Width, c.Height, Rgb(0xDE2910));
        StarShape(c, (int)(5f * ux), (int)(5f * uy), (int)(3f * uy), gold);
        foreach (var (x, y) in new[] { (10f, 2f), (12f, 4f), (12f, 7f), (10f, 9f) })
        {
            StarShape(c, (int)(x * ux), (int)(y * uy), Math.Max(2, (int)MathF.Round(1.3f * uy)), gold);
        }
    }

    // A white crescent opening to the fly, and a white star beside it, on red.
    private static void Turkey(PixelCanvas c)
    {
        var red = Rgb(0xE30A17);
        c.Fill(0, 0, c.Width, c.Height, red);
        var cy = c.Height / 2f;
        var r = c.Height * 0.3f;
        var x = c.Width * 0.36f;
        FrameArt.Disc(c, x, cy, r, Palette.ChalkWhite);
        FrameArt.Disc(c, x + (r * 0.3f), cy, r * 0.8f, red);
        StarShape(c, (int)(x + (r * 1.15f)), (int)cy, (int)(r * 0.5f), Palette.ChalkWhite);
    }

    // Red over blue, a green band forking to the hoist with white edges, a black triangle edged in gold in the fork.
    private static void SouthAfrica(PixelCanvas c)
    {
        float w = c.Width, h = c.Height, mid = h / 2f, fork = w * 0.4f;
        c.Fill(0, 0, c.Width, c.Height / 2, Rgb(0xE03C31));
        c.Fill(0, c.Height / 2, c.Width, c.Height - (c.Height / 2), Rgb(0x001489));
        foreach (var (thickness, rgb) in new[] { (h * 0.34f, 0xFFFFFF), (h * 0.2f, 0x007749) })
        {
            FrameArt.Line(c, -4f, -4f, fork, mid, thickness, Rgb(rgb));
            FrameArt.Line(c, -4f, h + 4f, fork, mid, thickness, Rgb(rgb));
            FrameArt.Line(c, fork, mid, w + 4f, mid, thickness, Rgb(rgb));
        }

        Polygon(c, [(0f, h * 0.16f), (w * 0.3f, mid), (0f, h * 0.84f)], Rgb(0xFFB81C));
        Polygon(c, [(0f, h * 0.26f), (w * 0.22f, mid), (0f, h * 0.74f)], Rgb(0x000000));
    }

    // Blue, a white saltire with a thin red one, a white cross with a red one over them.
    private static void UnitedKingdom(PixelCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.Fill(0, 0, c.Width, c.Height, Rgb(0x012169));
        var white = Palette.ChalkWhite;
        var red = Rgb(0xC8102E);
        FrameArt.Line(c, 0f, 0f, w, h, h * 0.2f, white);
        FrameArt.Line(c, 0f, h, w, 0f, h * 0.2f, white);
        FrameArt.Line(c, 0f, 0f, w, h, h * 0.07f, red);
        FrameArt.Line(c, 0f, h, w, 0f, h * 0.07f, red);
        var band = c.Height / 3;
        c.Fill(0, (c.Height - band) / 2, c.Width, band, white);
        c.Fill((c.Width - band) / 2, 0, band, c.Height, white);
        var thin = c.Height / 5;
        c.Fill(0, (c.Height - thin) / 2, c.Width, thin, red);
        c.Fill((c.Width - thin) / 2, 0, thin, c.Height, red);
    }

    // Red, a white square, red: a red maple leaf in the square.
    private static void Canada(PixelCanvas c)
    {
        var red = Rgb(0xD80621);
        c.Fill(0, 0, c.Width, c.Height, red);
        var quarter = c.Width / 4;
        c.Fill(quarter, 0, c.Width - (2 * quarter), c.Height, Palette.ChalkWhite);
        float cx = c.Width / 2f, cy = c.Height * 0.46f, s = c.Height * 0.036f;

        // the leaf's outline in steps of s around its centre: a top lobe, two side lobes, the stem
        (float X, float Y)[] leaf =
        [
            (0f, -9f), (2f, -5f), (4f, -6f), (3.5f, -1.5f), (7f, -3.5f), (6f, 0f), (8f, 1f),
            (4.5f, 4f), (5f, 6f), (0.8f, 5.2f), (0.8f, 9.5f), (-0.8f, 9.5f), (-0.8f, 5.2f), (-5f, 6f),
            (-4.5f, 4f), (-8f, 1f), (-6f, 0f), (-7f, -3.5f), (-3.5f, -1.5f), (-4f, -6f), (-2f, -5f),
        ];
        Polygon(c, [.. leaf.Select(p => (cx + (p.X * s), cy + (p.Y * s)))], red);
    }

    // The coat of arms in the white band: an eagle's brown disc on a green wreath.
    private static void Eagle(PixelCanvas c)
    {
        float cx = c.Width / 2f, cy = c.Height / 2f, r = c.Height * 0.2f;
        FrameArt.Disc(c, cx, cy + (r * 0.35f), r * 1.05f, Rgb(0x006847));
        FrameArt.Disc(c, cx, cy + (r * 0.2f), r * 0.85f, Palette.ChalkWhite);
        FrameArt.Disc(c, cx, cy, r * 0.75f, Rgb(0x8C5A2B));
    }

    // Pixels whose centres lie inside the outline (even-odd).
    private static void Polygon(PixelCanvas c, (float X, float Y)[] points, Color32 colour)
    {
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var inside = false;
                for (int k = 0, l = points.Length - 1; k < points.Length; l = k++)
                {
                    var (xk, yk) = points[k];
                    var (xl, yl) = points[l];
                    if ((yk > py) != (yl > py) && px < ((xl - xk) * (py - yk) / (yl - yk)) + xk)
                    {
                        inside = !inside;
                    }
                }

                if (inside)
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }
}
