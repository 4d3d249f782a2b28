/*
 * Lists the atlas frames of the user page and the composer and paints them. UserPageFrames pairs
 * each frame name with a size in design pixels and a painter, and Fe splices that list into the
 * atlas "fe". The painters share no state: each draws on the canvas it is handed, and later calls
 * cover earlier ones, so their order matters. Shapes and button faces come from the class's common
 * helpers such as RoundRect, Circle and PaintIconButton, so a change to one of those shows here
 * too.
 */
using Game;
using Platform.Maths;

namespace Content;

/// <summary>The user page's and the composer's frames: the profile picture, the experience bar, the dock icons and the text box (the rank badges are the leaderboard's).</summary>
public static partial class FrontEndArt
{
    public const string ProfilePic = "profilePic.png";
    public const string XpBar = "xpBar.png";
    public const string XpTrack = "xpTrack.png";
    public const string InfoIcon = "infoIcon.png";
    public const string BtnInfo = "btnInfo.png";
    public const string BtnInfoDown = "btnInfoDown.png";
    public const string IconMedia = "iconMedia.png";
    public const string IconMediaDown = "iconMediaDown.png";
    public const string IconMoreGames = "iconMoreGames.png";
    public const string IconMoreGamesDown = "iconMoreGamesDown.png";
    public const string TextBox = "textBox.png";
    public const string TextBoxDown = "textBoxDown.png";
    /// <summary>
    /// Names a frame filled wholly with the transparent colour. Inside this class a bare Clear
    /// means this name; the colour needs its Palette prefix.
    /// </summary>
    public const string Clear = "clear.png";

    /// <summary>The dock icons' height in design pixels: the user page keeps a row of this for them.</summary>
    public const int IconButtonHeight = 64;

    /// <summary>
    /// Builds a new list on each read. A frame and its Down partner have equal sizes, so swapping
    /// them on a press leaves the layout alone.
    /// </summary>
    public static IEnumerable<AtlasFrame> UserPageFrames =>
    [
        new(ProfilePic, 96, 96, PaintProfile),
        new(XpBar, 256, 24, c => PaintBar(c, Palette.White)),
        new(XpTrack, 256, 24, c => PaintBar(c, Palette.NightNavy)),
        new(InfoIcon, 40, 40, PaintQuestion),
        new(BtnInfo, 48, 48, c => PaintRoundButton(c, false)),
        new(BtnInfoDown, 48, 48, c => PaintRoundButton(c, true)),
        new(IconMedia, 72, IconButtonHeight, c => PaintIconButton(c, Palette.CalmBlue, false, PaintCamera)),
        new(IconMediaDown, 72, IconButtonHeight, c => PaintIconButton(c, Palette.CalmBlue, true, PaintCamera)),
        new(IconMoreGames, 72, IconButtonHeight, c => PaintIconButton(c, Palette.ActionOrange, false, PaintPlus)),
        new(IconMoreGamesDown, 72, IconButtonHeight, c => PaintIconButton(c, Palette.ActionOrange, true, PaintPlus)),
        new(TextBox, 320, 120, c => PaintTextBox(c, false)),
        new(TextBoxDown, 320, 120, c => PaintTextBox(c, true)),
        new(Clear, 8, 8, c => c.Fill(0, 0, c.Width, c.Height, Palette.Clear)),
    ];

    private static void PaintProfile(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.ChalkWhite);
        c.Fill(3, 3, c.Width - 6, c.Height - 6, Palette.CalmBlue);
        Circle(c, c.Width / 2, 36, 16, Palette.ChalkWhite);
        RoundRect(c, (c.Width / 2) - 28, 58, 56, 40, 14, Palette.ChalkWhite);
        // Redraws the bottom border over the shoulders, which are of the same chalk white and so
        // run into it.
        c.Fill(3, c.Height - 3, c.Width - 6, 3, Palette.ChalkWhite);
    }

    private static void PaintBar(PixelCanvas c, Color32 fill)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        // The radius is half the height, so the ends are half circles: 12 for the 24 pixel bar.
        RoundRect(c, 0, 0, c.Width, c.Height, c.Height / 2, fill);
    }

    private static void PaintQuestion(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        Title(c, "?", c.Width / 2, 6, 2, Palette.White);
    }

    /// <summary>
    /// Unlike PaintButton, a press only darkens the face. The face sits one pixel above the rim's
    /// centre, which leaves a thicker dark edge below: in a 48 pixel frame the rim spans rows 1 to
    /// 47, the face 2 to 44.
    /// </summary>
    private static void PaintRoundButton(PixelCanvas c, bool pressed)
    {
        var face = pressed ? Palette.Shade(Palette.AccentYellow, 0.8f) : Palette.AccentYellow;
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        Circle(c, c.Width / 2, c.Height / 2, 23, Palette.Shade(face, 0.55f));
        Circle(c, c.Width / 2, (c.Height / 2) - 1, 21, face);
    }

    private static void PaintCamera(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        RoundRect(c, cx - 20, 18 + shift, 40, 28, 6, Palette.ChalkWhite);
        // The hump's last row overlaps the body's first, row 18, so no gap shows between them.
        c.Fill(cx - 8, 13 + shift, 16, 6, Palette.ChalkWhite);
        Circle(c, cx, 32 + shift, 9, Palette.CalmBlue);
        Circle(c, cx, 32 + shift, 5, Palette.ChalkWhite);
    }

    private static void PaintPlus(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        c.Fill(cx - 4, cy - 16, 8, 32, Palette.ChalkWhite);
        c.Fill(cx - 16, cy - 4, 32, 8, Palette.ChalkWhite);
    }

    private static void PaintTextBox(PixelCanvas c, bool pressed)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        // Only the border's colour tells a press; the inner sheet leaves three pixels of it
        // showing all round.
        RoundRect(c, 0, 0, c.Width, c.Height, 8, pressed ? Palette.AccentYellow : Palette.MutedGrey);
        RoundRect(c, 3, 3, c.Width - 6, c.Height - 6, 6, Palette.ChalkWhite);
    }
}
