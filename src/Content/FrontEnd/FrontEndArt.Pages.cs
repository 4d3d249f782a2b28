using Game;
using Platform.Maths;

namespace Content;

/// <summary>
/// The frames of the leaderboard and achievements pages: the tabs, pickers, rows and paging buttons
/// (in "fe", drawn on every menu layer) and the ten rank badges and 36 award medals (in "achievements").
/// </summary>
public static partial class FrontEndArt
{
    public const string TabOn = "tabOn.png";
    public const string TabOff = "tabOff.png";
    public const string TabDown = "tabDown.png";
    public const string PickOn = "pickOn.png";
    public const string PickOff = "pickOff.png";
    public const string PickDown = "pickDown.png";

    /// <summary>
    /// A picker item's height in design pixels, 44, or where the language's names stand taller (kana and hangul
    /// at one pixel a point) as tall as keeps them clear of its edges: the leaderboard's level list leaves room
    /// for its last one.
    /// </summary>
    public static int PickHeight(ScreenClass screen, Platform.Device.SystemLanguage language) =>
        (int)MathF.Max(44f, MathF.Ceiling((UiContent.MenuLinePixels(screen, language, "MenuSmall") * AtlasGenerator.DesignDensity / (float)screen.PixelsPerPoint) + 20f));
    public const string Picker = "picker.png";
    public const string PickerDown = "pickerDown.png";
    public const string Row = "lbRow.png";
    public const string AwardRow = "awardRow.png";
    public const string PageTop = "pgTop.png";
    public const string PageUp = "pgUp.png";
    public const string PageMid = "pgMid.png";
    public const string PageDown = "pgDown.png";
    public const string PageBottom = "pgBottom.png";

    /// <summary>An award row's width in design pixels: room for a long description beside its points.</summary>
    public const int AwardRowWidth = 720;

    /// <summary>The rank title keys, lowest first; each is also its badge's frame name with ".png".</summary>
    public static readonly string[] RankTitles =
    [
        "RANK_COUCHPOTATO", "RANK_STRETCHING", "RANK_WALKER", "RANK_BIKER", "RANK_DANCER",
        "RANK_JOGGER", "RANK_SKIER", "RANK_FOOTBALLER", "RANK_ATHLETE", "RANK_KESTOVAATHLETE",
    ];

    /// <summary>The frames of the two pages; the pickers and their items as wide as the language's names need on the screen.</summary>
    public static IEnumerable<AtlasFrame> PageFrames(ScreenClass screen)
    {
        var language = Platform.Device.CurrentDevice.SystemLanguage;
        var (item, picker) = FrontEndScenes.PickWidths(screen, language);
        var pick = PickHeight(screen, language);
        return
        [
            new(TabOn, 220, 52, c => PaintButton(c, Palette.ActionOrange, false)),
            new(TabOff, 220, 52, c => PaintButton(c, Palette.CalmBlue, false)),
            new(TabDown, 220, 52, c => PaintButton(c, Palette.ActionOrange, true)),
            new(PickOn, item, pick, c => PaintButton(c, Palette.ActionOrange, false)),
            new(PickOff, item, pick, c => PaintButton(c, Palette.CalmBlue, false)),
            new(PickDown, item, pick, c => PaintButton(c, Palette.ActionOrange, true)),
            new(Picker, picker, 48, c => PaintPicker(c, false)),
            new(PickerDown, picker, 48, c => PaintPicker(c, true)),
            new(Row, 640, 46, c => PaintRow(c, 8)),
            new(AwardRow, AwardRowWidth, 100, c => PaintRow(c, 12)),
            .. PageButton(PageTop, PaintArrow(up: true, bar: true)),
            .. PageButton(PageUp, PaintArrow(up: true, bar: false)),
            .. PageButton(PageMid, PaintTarget),
            .. PageButton(PageDown, PaintArrow(up: false, bar: false)),
            .. PageButton(PageBottom, PaintArrow(up: false, bar: true)),
        ];
    }

    /// <summary>The rank badges and the award medals (the atlas "achievements").</summary>
    public static IEnumerable<AtlasFrame> AwardFrames =>
    [
        .. RankTitles.Select((title, i) => new AtlasFrame(title + ".png", 40, 40, c => PaintRankBadge(c, i))),
        .. AwardIcons("BALCONY", Palette.ActionOrange, PaintBalconyPictogram),
        .. AwardIcons("PAVEX", Palette.CalmBlue, PaintJugglePictogram),
    ];

    private static IEnumerable<AtlasFrame> PageButton(string name, Action<PixelCanvas, int> icon) =>
    [
        new(name, 64, 48, c => PaintIconButton(c, Palette.CalmBlue, false, icon)),
        new(name.Replace(".png", "Down.png", StringComparison.Ordinal), 64, 48, c => PaintIconButton(c, Palette.CalmBlue, true, icon)),
    ];

    // A picker: a blue button with a small down-pointing triangle at its right end.
    private static void PaintPicker(PixelCanvas c, bool pressed)
    {
        PaintButton(c, Palette.CalmBlue, pressed);
        var shift = pressed ? 1 : 0;
        var cx = c.Width - 20;
        var cy = (c.Height / 2) + shift;
        for (var j = 0; j < 7; j++)
        {
            c.Fill(cx - 7 + j, cy - 3 + j, 15 - (2 * j), 1, Palette.ChalkWhite);
        }
    }

    // A list row: a slightly lighter strip on the panel with a thin chalk edge at the bottom.
    private static void PaintRow(PixelCanvas c, int radius)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height - 2, radius, Palette.NightNavy);
        c.Fill(radius, c.Height - 3, c.Width - (2 * radius), 1, Palette.Mix(Palette.PanelNavy, Palette.ChalkWhite, 0.35f));
    }

    private static Action<PixelCanvas, int> PaintArrow(bool up, bool bar) => (c, shift) =>
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift + (bar ? (up ? 3 : -3) : 0);
        for (var j = 0; j < 10; j++)
        {
            var y = up ? cy - 6 + j : cy + 6 - j;
            c.Fill(cx - j - 1, y, (2 * j) + 2, 1, Palette.ChalkWhite);
        }

        c.Fill(cx - 3, up ? cy + 4 : cy - 12, 6, 8, Palette.ChalkWhite);
        if (bar)
        {
            c.Fill(cx - 12, up ? cy - 11 : cy + 9, 24, 3, Palette.ChalkWhite);
        }
    };

    // The player's own place: a target ring with a centre dot.
    private static void PaintTarget(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        Circle(c, cx, cy, 13, Palette.ChalkWhite);
        Circle(c, cx, cy, 10, Palette.CalmBlue);
        Circle(c, cx, cy, 5, Palette.AccentYellow);
    }

    // A rank badge: a shield whose colour climbs from muted grey to gold, with one chevron per step.
    private static void PaintRankBadge(PixelCanvas c, int rank)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        var metal = rank switch
        {
            < 3 => Palette.MutedGrey,
            < 6 => Palette.Bronze,
            < 9 => Palette.Silver,
            _ => Palette.Gold,
        };
        Shield(c, Palette.NightNavy, 0);
        Shield(c, metal, 2);
        var chevrons = (rank % 3) + 1;
        if (rank == 9)
        {
            StarShape(c, c.Width / 2, 17, 11, Palette.ChalkWhite);
            return;
        }

        // Chevrons: two arms meeting below the middle, three pixels thick.
        var cx = c.Width / 2;
        for (var k = 0; k < chevrons; k++)
        {
            var y = 8 + (k * 8);
            for (var i = 0; i <= 9; i++)
            {
                var dy = i * 2 / 3;
                c.Fill(cx - 10 + i, y + dy, 2, 3, Palette.NightNavy);
                c.Fill(cx + 9 - i, y + dy, 2, 3, Palette.NightNavy);
            }
        }
    }

    private static void Shield(PixelCanvas c, Color32 colour, int inset)
    {
        var w = c.Width - (2 * inset);
        for (var y = inset; y < c.Height - inset; y++)
        {
            var t = (y - inset) / (float)(c.Height - (2 * inset));
            var half = t < 0.55f ? w / 2 : (int)(w / 2 * (1f - ((t - 0.55f) / 0.45f)));
            c.Fill((c.Width / 2) - half, y, 2 * half, 1, colour);
        }
    }

    /// <summary>Eighteen medals of one mode: bronze, silver and gold rims by six, one to six pips, the mode's pictogram inside.</summary>
    private static IEnumerable<AtlasFrame> AwardIcons(string prefix, Color32 face, Action<PixelCanvas> pictogram)
    {
        for (var n = 1; n <= 18; n++)
        {
            var tier = (n - 1) / 6;
            var pips = ((n - 1) % 6) + 1;
            yield return new AtlasFrame(prefix + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png", 64, 64, c =>
            {
                c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
                var rim = tier switch { 0 => Palette.Bronze, 1 => Palette.Silver, _ => Palette.Gold };
                Circle(c, 32, 28, 27, Palette.Shade(rim, 0.55f));
                Circle(c, 32, 28, 25, rim);
                Circle(c, 32, 28, 20, face);
                pictogram(new PixelCanvas(c, 14, 10, 36, 36));
                for (var k = 0; k < pips; k++)
                {
                    var x = 32 - ((pips - 1) * 5) + (k * 10);
                    Circle(c, x, 59, 4, Palette.NightNavy);
                    Circle(c, x, 59, 3, Palette.AccentYellow);
                }
            });
        }
    }

    // A facade with two windows, a balcony with a drape, and a ball on its way.
    private static void PaintBalconyPictogram(PixelCanvas c)
    {
        c.Fill(12, 3, 20, 30, StreetPalette.Plaster[1]);
        c.Fill(15, 6, 6, 8, StreetPalette.Glass);
        c.Fill(24, 6, 6, 8, StreetPalette.Glass);
        c.Fill(10, 19, 24, 3, StreetPalette.Railing);
        for (var i = 0; i < 6; i++)
        {
            c.Fill(11 + (i * 4), 22, 1, 8, StreetPalette.Railing);
        }

        c.Fill(17, 22, 10, 7, Palette.AlertRed);
        Ball(c, 6, 8, 5);
    }

    // A juggler with the ball above a raised knee.
    private static void PaintJugglePictogram(PixelCanvas c)
    {
        Circle(c, 15, 6, 5, Palette.ChalkWhite);
        c.Fill(10, 12, 10, 12, Palette.ChalkWhite);
        c.Fill(5, 13, 4, 10, Palette.ChalkWhite);
        c.Fill(21, 13, 4, 10, Palette.ChalkWhite);
        c.Fill(10, 24, 4, 11, Palette.ChalkWhite);
        c.Fill(16, 24, 10, 4, Palette.ChalkWhite);
        Ball(c, 28, 17, 5);
    }
}
