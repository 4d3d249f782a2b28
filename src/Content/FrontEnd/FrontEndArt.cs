/*
 * Names, lists and paints the front end's frames, one list of frames per atlas. Each entry joins a
 * name, a size in design pixels and a painter; Fe also splices in the flags and the frames of the
 * in-game, list, user and event screens. Most painters first clear the canvas, then stack shapes
 * from back to front. Buttons go through PaintButton, PaintIconButton or PaintCard, which pass a
 * one pixel shift for the pressed look, and the pictures are built from RoundRect, Circle, Ring,
 * Ball and StarShape. The canvas is the only thing the painters change.
 */
using Game;
using Platform.Maths;

namespace Content;

/// <summary>
/// The front end's drawn frames: the pitch backdrop, panels and tiles, buttons with their pressed looks,
/// the mode cards with their icons, flags, the coming-soon badge, the logo and the ticker strip, in the
/// game's palette. The atlases "fe", "panel", "splashes", "achievements" and "FrontendBackground" hold them.
/// </summary>
public static partial class FrontEndArt
{
    public const string Pitch = "FrontendBackground.png";
    /// <summary>
    /// Listed in both Fe and PanelFrames with the same size and painter; change the two entries
    /// together to keep the atlases alike.
    /// </summary>
    public const string Panel = "subscreenPanel.png";
    public const string Tile = "lvlTile.png";
    public const string Logo = "logo.png";
    public const string Ticker = "tickerBar.png";
    public const string Badge = "comingSoon.png";
    public const string BtnOrange = "btnOrange.png";
    public const string BtnOrangeDown = "btnOrangeDown.png";
    public const string BtnBlue = "btnBlue.png";
    public const string BtnBlueDown = "btnBlueDown.png";
    public const string BtnPlay = "btnPlay.png";
    public const string BtnPlayDown = "btnPlayDown.png";
    public const string BtnBack = "btnBack.png";
    public const string BtnBackDown = "btnBackDown.png";
    public const string CardBalcony = "cardBalconyShot.png";
    public const string CardBalconyDown = "cardBalconyShotDown.png";
    public const string CardPavex = "cardPavex.png";
    public const string CardPavexDown = "cardPavexDown.png";
    public const string CardTrick = "cardTrickShot.png";
    public const string CardTrickDown = "cardTrickShotDown.png";
    public const string IconUser = "iconUser.png";
    public const string IconUserDown = "iconUserDown.png";
    public const string IconTrophy = "iconTrophy.png";
    public const string IconTrophyDown = "iconTrophyDown.png";
    public const string IconStar = "iconStar.png";
    public const string IconStarDown = "iconStarDown.png";
    /// <summary>
    /// This icon and the store's have a single frame, on a muted grey face, with no Down partner to
    /// show for a press.
    /// </summary>
    public const string IconBoard = "iconLeaderboard.png";
    public const string IconStore = "iconStore.png";
    public const string AlphaBox = "alphaBox.png";
    /// <summary>
    /// Names a frame of black at alpha 160 of 255. In this class a bare Shade is this name, while
    /// the colour helper is Palette.Shade.
    /// </summary>
    public const string Shade = "fullscreenShade.png";

    /// <summary>
    /// The dark outline that Title gives its text, also used for the figures in the juggling
    /// tutorial.
    /// </summary>
    private static readonly Color32 Ink = Palette.NightNavy;

    // Flags keep their own colours, given as 0xRRGGBB.
    private static Color32 Rgb(int rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), a);

    /// <summary>The mode cards' height in design pixels: shorter on short screens, so the quick links fit above the overlay's bar.</summary>
    public static int CardHeight(ScreenClass screen) => screen.DesignHeight < 700f ? 176 : 200;

    /// <summary>The atlas "fe": everything the menus draw on their own layers.</summary>
    public static IEnumerable<AtlasFrame> Fe(ScreenClass screen) =>
    [
        new(LoadingView.BLANK_FRAME, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, new Color32(255, 255, 255, 255))),
        new(Panel, 320, 240, c => PaintPanel(c, Palette.PanelNavy)),
        new(Tile, FrontEndScenes.LevelTileSize(screen, Platform.Device.CurrentDevice.SystemLanguage).Width, FrontEndScenes.LevelTileSize(screen, Platform.Device.CurrentDevice.SystemLanguage).Height, PaintTile),
        new(Logo, 560, 64, PaintLogo),
        new(Ticker, 512, 40, PaintTicker),
        new(Badge, 270, 64, PaintBadge),
        new(BtnOrange, 200, 56, c => PaintButton(c, Palette.ActionOrange, false)),
        new(BtnOrangeDown, 200, 56, c => PaintButton(c, Palette.ActionOrange, true)),
        new(BtnBlue, 200, 56, c => PaintButton(c, Palette.CalmBlue, false)),
        new(BtnBlueDown, 200, 56, c => PaintButton(c, Palette.CalmBlue, true)),
        new(BtnPlay, 84, 52, c => PaintIconButton(c, Palette.ActionOrange, false, PaintPlay)),
        new(BtnPlayDown, 84, 52, c => PaintIconButton(c, Palette.ActionOrange, true, PaintPlay)),
        new(BtnBack, 80, 56, c => PaintIconButton(c, Palette.CalmBlue, false, PaintBack)),
        new(BtnBackDown, 80, 56, c => PaintIconButton(c, Palette.CalmBlue, true, PaintBack)),
        new(CardBalcony, 240, CardHeight(screen), c => PaintCard(c, Palette.ActionOrange, false, "BALCONY SHOT", PaintBalcony)),
        new(CardBalconyDown, 240, CardHeight(screen), c => PaintCard(c, Palette.ActionOrange, true, "BALCONY SHOT", PaintBalcony)),
        new(CardPavex, 240, CardHeight(screen), c => PaintCard(c, Palette.CalmBlue, false, "PAVEX", PaintJuggler)),
        new(CardPavexDown, 240, CardHeight(screen), c => PaintCard(c, Palette.CalmBlue, true, "PAVEX", PaintJuggler)),
        new(CardTrick, 240, CardHeight(screen), c => PaintCard(c, Palette.PitchGreen, false, "TRICK SHOT", PaintGoal)),
        new(CardTrickDown, 240, CardHeight(screen), c => PaintCard(c, Palette.PitchGreen, true, "TRICK SHOT", PaintGoal)),
        new(IconUser, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, false, PaintUser)),
        new(IconUserDown, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, true, PaintUser)),
        new(IconTrophy, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, false, PaintTrophy)),
        new(IconTrophyDown, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, true, PaintTrophy)),
        new(IconStar, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, false, PaintStar)),
        new(IconStarDown, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, true, PaintStar)),
        new(IconBoard, 72, 64, c => PaintIconButton(c, Palette.MutedGrey, false, PaintBars)),
        new(IconStore, 72, 64, c => PaintIconButton(c, Palette.MutedGrey, false, PaintStar)),
        .. Flags,
        .. InGameFrames(screen),
        .. PageFrames(screen),
        .. UserPageFrames,
        .. SpecialEventFrames,
    ];

    /// <summary>The atlas "panel": the panels of the 3D menus.</summary>
    public static IEnumerable<AtlasFrame> PanelFrames =>
    [
        new(Panel, 320, 240, c => PaintPanel(c, Palette.PanelNavy)),
        new(AlphaBox, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, new Color32(255, 255, 255, 255))),
        new(Shade, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, Rgb(0x000000, 160))),
    ];

    /// <summary>The atlas "splashes": the medals.</summary>
    public static IEnumerable<AtlasFrame> Splashes =>
    [
        new("GoldMedal.png", 64, 80, c => PaintMedal(c, Palette.Gold)),
        new("SilverMedal.png", 64, 80, c => PaintMedal(c, Palette.Silver)),
        new("BronzeMedal.png", 64, 80, c => PaintMedal(c, Palette.Bronze)),
    ];

    /// <summary>
    /// One general icon followed by the 46 frames of AwardFrames, built anew on each read.
    /// </summary>
    public static IEnumerable<AtlasFrame> Achievements => [new("achievementIcon.png", 48, 48, c => PaintIconButton(c, Palette.AccentYellow, false, PaintStar)), .. AwardFrames];

    public static IEnumerable<AtlasFrame> Background => [new(Pitch, 256, 192, PaintPitch)];

    // ---- drawing -----------------------------------------------------------------------------

    public static void RoundRect(PixelCanvas c, int x, int y, int w, int h, int r, Color32 color)
    {
        // A pixel is skipped only when it lies in a corner square and outside that corner's arc;
        // skipped pixels keep what was there, so callers clear the canvas first where the corners
        // must be transparent. The radius should be at most half of each side, or the corner
        // squares overlap. A radius of 0 gives a plain rectangle, and a width or height of 0 draws
        // nothing.
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                // Distance from the pixel's centre to the corner's centre, hence the half pixel; 0
                // between the corners. With r = 10, pixel (0, 0) gives 9.5 and 9.5, a sum of
                // squares of 180.5 against 100, so it is left out; pixel (3, 3) gives 6.5 twice,
                // 84.5, and is drawn.
                var dx = i < r ? r - i - 0.5f : i >= w - r ? i - (w - r) + 0.5f : 0f;
                var dy = j < r ? r - j - 0.5f : j >= h - r ? j - (h - r) + 0.5f : 0f;
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    c.Set(x + i, y + j, color);
                }
            }
        }
    }

    /// <summary>Text in the title face (with its dark outline), centred on cx, its top at y.</summary>
    public static void Title(PixelCanvas c, string text, int cx, int y, int scale, Color32 color)
    {
        c.WriteCentredX(text, cx, y, PixelFontStyle.Title, scale, color, Ink);
    }

    /// <summary>
    /// Stacks a chalk border, the fill and a darker header band. The band is a fifth of the height
    /// but at most 28: the 240 pixel panel gets 28, a 100 pixel one 20.
    /// </summary>
    private static void PaintPanel(PixelCanvas c, Color32 fill)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height, 10, Palette.ChalkWhite);
        RoundRect(c, 3, 3, c.Width - 6, c.Height - 6, 8, fill);
        RoundRect(c, 3, 3, c.Width - 6, Math.Min(28, c.Height / 5), 8, Palette.Shade(fill, 0.8f));
    }

    private static void PaintTile(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        // A view on the upper part of the same canvas. PaintPanel measures by the view, so its
        // border closes 12 pixels above the tile's bottom and the strip below stays transparent.
        var face = new PixelCanvas(c, 0, 0, c.Width, c.Height - 12);
        PaintPanel(face, Palette.Shade(Palette.PanelNavy, 1.25f));
    }

    /// <summary>
    /// Three layers make the button: a dark rim, the face one pixel inside it and a lighter upper
    /// half. The rim is one pixel shorter than the frame, which leaves room for the pressed look to
    /// move down: at height 56 it covers rows 0 to 54, or 1 to 55 when pressed. The corner radius
    /// follows the height, 11 here, and all three layers share it.
    /// </summary>
    private static void PaintButton(PixelCanvas c, Color32 colour, bool pressed)
    {
        var face = pressed ? Palette.Shade(colour, 0.8f) : colour;
        var shift = pressed ? 1 : 0;
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        var r = c.Height / 5;
        RoundRect(c, 0, shift, c.Width, c.Height - 1, r, Palette.Shade(face, 0.55f));
        RoundRect(c, 1, 1 + shift, c.Width - 2, c.Height - 3, r, face);
        RoundRect(c, 2, 2 + shift, c.Width - 4, (c.Height - 4) / 2, r, Palette.Mix(face, Palette.ChalkWhite, 0.25f));
    }

    /// <summary>The calm-blue back button with its arrow drawn, for frames of any size: it reads the same in every language.</summary>
    public static Action<PixelCanvas> BackButton(bool pressed) => c => PaintIconButton(c, Palette.CalmBlue, pressed, PaintBack);

    private static void PaintIconButton(PixelCanvas c, Color32 colour, bool pressed, Action<PixelCanvas, int> icon)
    {
        PaintButton(c, colour, pressed);
        // The icon gets the same shift as the face, so the two move together; an icon painter must
        // add it to its own y values.
        icon(c, pressed ? 1 : 0);
    }

    /// <summary>
    /// Draws a mode card: the button face, a picture in a view of its own and the name below. The
    /// view is 40 pixels in from each side and always 120 high, so on a 240 pixel card the picture
    /// painters have 160 by 120 to work in. The shift already moves the view, so the painter is
    /// passed 0; passing it on as well could move the picture twice.
    /// </summary>
    private static void PaintCard(PixelCanvas c, Color32 colour, bool pressed, string label, Action<PixelCanvas, int> icon)
    {
        PaintButton(c, colour, pressed);
        var shift = pressed ? 1 : 0;
        // The picture and the name share out a shorter card's height.
        icon(new PixelCanvas(c, 40, (18 * c.Height / 200) + shift, c.Width - 80, 120), 0);
        // The multiplication comes before the division, since 46 / 200 would be 0 in integers. A
        // 200 pixel card puts the name at 154; a 176 pixel one at 136, just below its picture,
        // which ends at 135.
        Title(c, label, c.Width / 2, c.Height - (46 * c.Height / 200) + shift, 1, Palette.ChalkWhite);
    }

    private static void PaintPlay(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        for (var j = -14; j <= 14; j++)
        {
            // Rows grow from nothing at the top and bottom to 28 pixels in the middle, which makes
            // a triangle pointing right.
            var len = (14 - Math.Abs(j)) * 2;
            c.Fill(cx - 10, cy + j, len, 1, Palette.ChalkWhite);
        }
    }

    private static void PaintBack(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        for (var j = -12; j <= 12; j++)
        {
            // Each row starts one pixel further right per step from the middle, so the six pixel
            // strokes form an arrowhead pointing left; the bar below is its shaft.
            var start = cx - 14 + Math.Abs(j);
            c.Fill(start, cy + j, 6, 1, Palette.ChalkWhite);
        }

        c.Fill(cx - 12, cy - 3, 28, 6, Palette.ChalkWhite);
    }

    private static void PaintUser(PixelCanvas c, int shift)
    {
        Circle(c, c.Width / 2, 20 + shift, 9, Palette.ChalkWhite);
        RoundRect(c, (c.Width / 2) - 16, 32 + shift, 32, 20, 8, Palette.ChalkWhite);
    }

    private static void PaintTrophy(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        RoundRect(c, cx - 14, 10 + shift, 28, 22, 8, Palette.Gold);
        // The handles are discs centred just beyond the cup's sides, so about half of each sticks
        // out.
        Circle(c, cx - 15, 18 + shift, 5, Palette.Gold);
        Circle(c, cx + 15, 18 + shift, 5, Palette.Gold);
        c.Fill(cx - 3, 30 + shift, 6, 10, Palette.Gold);
        c.Fill(cx - 12, 40 + shift, 24, 7, Palette.Gold);
    }

    private static void PaintStar(PixelCanvas c, int shift) => StarShape(c, c.Width / 2, (c.Height / 2) + shift, 20, Palette.AccentYellow);

    private static void PaintBars(PixelCanvas c, int shift)
    {
        // Three bars 10 wide with gaps of 3 make 36 pixels, hence the 18 to centre them. In each,
        // top plus height is 48, so they share a base line: 28 + 20, 14 + 34, 22 + 26.
        var x = (c.Width / 2) - 18;
        c.Fill(x, 28 + shift, 10, 20, Palette.ChalkWhite);
        c.Fill(x + 13, 14 + shift, 10, 34, Palette.ChalkWhite);
        c.Fill(x + 26, 22 + shift, 10, 26, Palette.ChalkWhite);
    }

    private static void PaintBalcony(PixelCanvas c, int shift)
    {
        // A facade with a balcony and a ball flying at it.
        c.Fill(30, 4, 110, 116, StreetPalette.Plaster[1]);
        for (var i = 0; i < 3; i++)
        {
            c.Fill(42 + (i * 32), 14, 20, 26, StreetPalette.Glass);
            c.Fill(42 + (i * 32), 62, 20, 26, StreetPalette.Glass);
        }

        c.Fill(34, 90, 102, 6, StreetPalette.Railing);
        for (var i = 0; i < 9; i++)
        {
            c.Fill(36 + (i * 12), 96, 3, 16, StreetPalette.Railing);
        }

        // The drape comes after the railing to hide the bars behind it.
        c.Fill(60, 96, 40, 14, Palette.AlertRed);
        Ball(c, 18, 36, 13);
    }

    /// <summary>
    /// Serves both the Pavex card, in a view 160 wide, and the tutorial's first page, in one 80
    /// wide. Everything is placed from the centre and reaches at most 34 pixels to the right, so it
    /// fits both.
    /// </summary>
    private static void PaintJuggler(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        Ball(c, cx + 22, 14, 11);
        Circle(c, cx, 36, 10, Palette.Bronze);
        c.Fill(cx - 12, 48, 24, 30, Palette.ActionOrange);
        c.Fill(cx - 20, 50, 8, 22, Palette.Bronze);
        c.Fill(cx + 12, 50, 8, 22, Palette.Bronze);
        c.Fill(cx - 12, 78, 24, 12, Palette.ChalkWhite);
        c.Fill(cx - 12, 90, 9, 22, Palette.Bronze);
        // This leg is six pixels shorter than the other and its shoe sits higher, which reads as a
        // raised foot.
        c.Fill(cx + 3, 90, 9, 16, Palette.Bronze);
        c.Fill(cx - 14, 110, 13, 6, StreetPalette.Black);
        c.Fill(cx + 3, 104, 18, 6, StreetPalette.Black);
    }

    private static void PaintGoal(PixelCanvas c, int shift)
    {
        c.Fill(0, 96, c.Width, 24, Palette.DeepGreen);
        c.Fill(22, 20, 6, 80, Palette.ChalkWhite);
        c.Fill(c.Width - 28, 20, 6, 80, Palette.ChalkWhite);
        c.Fill(22, 20, c.Width - 44, 6, Palette.ChalkWhite);
        // The net is fitted to the posts: it starts past the left one and stops short of the right
        // one, which begins at width - 28. The rows below span exactly the gap between them, so a
        // moved post means changing both loops.
        for (var x = 34; x < c.Width - 30; x += 10)
        {
            c.Fill(x, 26, 1, 70, Palette.Shade(Palette.ChalkWhite, 0.8f));
        }

        for (var y = 34; y < 96; y += 10)
        {
            c.Fill(28, y, c.Width - 56, 1, Palette.Shade(Palette.ChalkWhite, 0.8f));
        }

        Ball(c, c.Width / 2, 84, 11);
    }

    private static void PaintLogo(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        Title(c, "FREESTYLE FOOTBALL", c.Width / 2, 4, 2, Palette.AccentYellow);
    }

    private static void PaintTicker(PixelCanvas c)
    {
        // Alpha 230 of 255 makes the strip slightly see-through; the two yellow edges are painted
        // over it.
        c.Fill(0, 0, c.Width, c.Height, Rgb(0x18243F, 230));
        c.Fill(0, 0, c.Width, 2, Palette.AccentYellow);
        c.Fill(0, c.Height - 2, c.Width, 2, Palette.AccentYellow);
    }

    /// <summary>
    /// Draws no text. The stars reach 38 pixels in from each end, which leaves about 190 of the 270
    /// pixels free between them.
    /// </summary>
    private static void PaintBadge(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height, 14, Palette.Shade(Palette.AlertRed, 0.6f));
        RoundRect(c, 3, 3, c.Width - 6, c.Height - 6, 12, Palette.AlertRed);
        StarShape(c, 24, c.Height / 2, 14, Palette.AccentYellow);
        StarShape(c, c.Width - 24, c.Height / 2, 14, Palette.AccentYellow);
    }

    private static void PaintMedal(PixelCanvas c, Color32 metal)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        // Ribbons first: they run to row 29 and the disc starts at row 24, so it covers their
        // lower ends.
        c.Fill(18, 0, 10, 30, Palette.AlertRed);
        c.Fill(36, 0, 10, 30, Palette.CalmBlue);
        Circle(c, c.Width / 2, 50, 26, Palette.Shade(metal, 0.7f));
        Circle(c, c.Width / 2, 50, 22, metal);
        StarShape(c, c.Width / 2, 50, 12, Palette.Mix(metal, Palette.ChalkWhite, 0.5f));
    }

    private static void PaintPitch(PixelCanvas c)
    {
        for (var x = 0; x < c.Width; x++)
        {
            // Stripes 32 pixels wide, light and dark in turn. The 256 pixel frame holds eight, so
            // it starts light and ends dark, and the columns cover the whole canvas without a
            // clearing fill.
            var band = (x / 32) % 2 == 0 ? Palette.PitchGreen : Palette.Shade(Palette.PitchGreen, 0.88f);
            c.Fill(x, 0, 1, c.Height, band);
        }

        var line = Palette.Mix(Palette.PitchGreen, Palette.ChalkWhite, 0.55f);
        c.Fill(c.Width / 2, 0, 1, c.Height, line);
        Ring(c, c.Width / 2, c.Height / 2, 30, line);
        c.Fill(0, 0, c.Width, 1, line);
        c.Fill(0, c.Height - 1, c.Width, 1, line);
    }

    /// <summary>
    /// Fills a disc 2r + 1 pixels across around the centre pixel: r = 5 gives 11. A radius of 0
    /// still draws that one pixel, which the small spots of Ball rely on.
    /// </summary>
    private static void Circle(PixelCanvas c, int cx, int cy, int r, Color32 color)
    {
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                if ((i * i) + (j * j) <= r * r)
                {
                    c.Set(cx + i, cy + j, color);
                }
            }
        }
    }

    private static void Ring(PixelCanvas c, int cx, int cy, int r, Color32 color)
    {
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                var d = (i * i) + (j * j);
                // Keeps distances from r - 1 to r, both included, so the ring is two pixels thick
                // on the axes, and rings drawn at r and r - 1 overlap without holes. A radius of 0
                // draws nothing.
                if (d <= r * r && d >= (r - 1) * (r - 1))
                {
                    c.Set(cx + i, cy + j, color);
                }
            }
        }
    }

    /// <summary>
    /// The dark disc one pixel larger leaves an outline, so the ball covers r + 1 around its
    /// centre. The spots scale by integer division: r = 11 gives a centre spot of 3 and outer ones
    /// of 2, set 7 across and 5 up, or 8 down; below r = 5 the outer ones shrink to single pixels.
    /// </summary>
    private static void Ball(PixelCanvas c, int cx, int cy, int r)
    {
        Circle(c, cx, cy, r + 1, StreetPalette.Black);
        Circle(c, cx, cy, r, Palette.ChalkWhite);
        Circle(c, cx, cy, r / 3, StreetPalette.Black);
        Circle(c, cx - (r * 2 / 3), cy - (r / 2), r / 5, StreetPalette.Black);
        Circle(c, cx + (r * 2 / 3), cy - (r / 2), r / 5, StreetPalette.Black);
        Circle(c, cx, cy + (r * 3 / 4), r / 5, StreetPalette.Black);
    }

    private static void StarShape(PixelCanvas c, int cx, int cy, int r, Color32 color)
    {
        // Ten corners, alternating outer and inner radius, the first pointing up; even-odd fill.
        var xs = new float[10];
        var ys = new float[10];
        for (var k = 0; k < 10; k++)
        {
            // Corners lie 36 degrees apart, starting at -90, which is up because y grows
            // downwards. With r = 20 the outer ones are 20 from the centre and the inner ones 8.4.
            var a = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
            var radius = k % 2 == 0 ? r : r * 0.42f;
            xs[k] = radius * MathF.Cos(a);
            ys[k] = radius * MathF.Sin(a);
        }

        // Pixels are tested relative to the centre, like the corners. The lowest corners are only
        // about 0.81r down, so the star's drawn shape sits a little high around cy.
        for (var j = -r; j <= r; j++)
        {
            for (var i = -r; i <= r; i++)
            {
                var inside = false;
                // l trails k by one and starts at 9, so the last corner joins the first and the
                // outline is closed.
                for (int k = 0, l = 9; k < 10; l = k++)
                {
                    // Counts the edges crossed to the right of the pixel; an odd count means
                    // inside. The first test passes only if the edge's ends lie on different sides
                    // of the row, so their y values differ and the division is never by zero; keep
                    // it first.
                    if ((ys[k] > j) != (ys[l] > j) && i < ((xs[l] - xs[k]) * (j - ys[k]) / (ys[l] - ys[k])) + xs[k])
                    {
                        inside = !inside;
                    }
                }

                if (inside)
                {
                    c.Set(cx + i, cy + j, color);
                }
            }
        }
    }
}
