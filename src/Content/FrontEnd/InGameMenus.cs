/*
 * Draws the atlas frames of the in-game menus in code and builds the scenes that show them.
 * FrontEndArt pairs a frame name and size with a paint method, and the wide buttons come as an up
 * and a down frame from one recipe. FrontEndScenes registers a builder per screen, and each
 * builder lays out panels, texts and buttons that refer to the frames by those names. The halves
 * also share measures: button widths, caption shift and presenter size are read by the layout as
 * well as the painting, so a change to one moves both. Small helpers at the end add captions,
 * off-screen waiting places and spark effects.
 */
using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Particles;
using Platform.Scene;

namespace Content;

/// <summary>The in-game menus' frames: score rows, icon buttons, slider, presenter and tutorial pictures.</summary>
public static partial class FrontEndArt
{
    /// <summary>
    /// These names tie the two halves together: InGameFrames lists a frame under the name, and the
    /// scene builders hand the same name to an image, button or slider. A frame that is renamed
    /// here follows in both places, whereas a literal would not.
    /// </summary>
    public const string ScoreRow = "scoreRow.png";
    public const string MedalSplash = "medalSplash.png";
    public const string BtnRetry = "btnRetry.png";
    public const string BtnRetryDown = "btnRetryDown.png";
    public const string BtnExit = "btnExit.png";
    public const string BtnExitDown = "btnExitDown.png";
    public const string BtnLevels = "btnLevels.png";
    public const string BtnLevelsDown = "btnLevelsDown.png";
    public const string BtnRestart = "btnRestart.png";
    public const string BtnRestartDown = "btnRestartDown.png";
    public const string BtnLevelSelect = "btnLevelSelect.png";
    public const string BtnLevelSelectDown = "btnLevelSelectDown.png";
    public const string BtnResume = "btnResume.png";
    public const string BtnResumeDown = "btnResumeDown.png";
    public const string BtnHelp = "btnHelp.png";
    public const string BtnHelpDown = "btnHelpDown.png";
    public const string BtnHome = "btnHome.png";
    public const string BtnHomeDown = "btnHomeDown.png";
    public const string BtnSkip = "btnSkip.png";
    public const string BtnSkipDown = "btnSkipDown.png";
    public const string BtnNext = "btnNext.png";
    public const string BtnNextDown = "btnNextDown.png";
    public const string BtnBoard = "btnBoard.png";
    public const string BtnBoardDown = "btnBoardDown.png";
    public const string BtnShareF = "btnShareF.png";
    public const string BtnShareT = "btnShareT.png";
    public const string SliderTrack = "sliderTrack.png";
    public const string SliderKnob = "sliderKnob.png";
    public const string TutBorder = "tutBorder.png";
    public const string SpecialBox = "specialBox.png";
    /// <summary>
    /// Listed by ModeFrames rather than InGameFrames, so a mode's atlas carries its own presenter
    /// under this one name, with the shirt in that mode's colour.
    /// </summary>
    public const string Presenter = "Talkinghead.png";

    /// <summary>The presenter's size in design pixels.</summary>
    public const int PresenterWidth = 220;
    /// <summary>
    /// PaintPresenter works in fixed coordinates made for this height: the shirt starts at 170 and
    /// is 130 high, so it ends exactly at 300. PresenterPlace also reckons with it when it looks
    /// for room under the message panel.
    /// </summary>
    public const int PresenterHeight = 300;

    /// <summary>A fully transparent frame: the element of a place a part waits at, drawn as nothing.</summary>
    public const string Blank = "blank.png";

    /// <summary>How many tutorial pages each mode's atlas draws.</summary>
    public const int TutorialPages = 5;

    /// <summary>
    /// Only the Retry, Exit and Levels buttons depend on the screen; the other frames have fixed
    /// design sizes. The names without a width of their own in the layout are shown at the size
    /// given here, so a new size has to be checked against the gaps in the scene builders.
    /// </summary>
    public static IEnumerable<AtlasFrame> InGameFrames(ScreenClass screen) =>
    [
        new(ScoreRow, 520, 52, PaintScoreRow),
        new(MedalSplash, 128, 128, PaintSplash),
        .. WideButton(BtnRetry, BtnRetryDown, Palette.ActionOrange, PaintRetry, LevelCompleteButtonWidth(screen)),
        .. WideButton(BtnExit, BtnExitDown, Palette.CalmBlue, PaintBack, LevelCompleteButtonWidth(screen)),
        .. WideButton(BtnLevels, BtnLevelsDown, Palette.CalmBlue, PaintGrid, LevelCompleteButtonWidth(screen)),

        // Wider where a caption as long as "ÜBERSPRINGEN" or "HOW TO PLAY" takes the room beside the icon.
        .. WideButton(BtnRestart, BtnRestartDown, Palette.ActionOrange, PaintRetry, CaptionedWidth),
        .. WideButton(BtnLevelSelect, BtnLevelSelectDown, Palette.CalmBlue, PaintGrid, CaptionedWidth),
        .. WideButton(BtnResume, BtnResumeDown, Palette.ActionOrange, PaintPlay, CaptionedWidth),
        .. WideButton(BtnHelp, BtnHelpDown, Palette.CalmBlue, PaintQuestion, CaptionedWidth),
        .. WideButton(BtnHome, BtnHomeDown, Palette.CalmBlue, PaintHome, CaptionedWidth),
        .. WideButton(BtnSkip, BtnSkipDown, Palette.CalmBlue, PaintSkip, CaptionedWidth),
        .. WideButton(BtnNext, BtnNextDown, Palette.ActionOrange, PaintPlay, CaptionedWidth),
        new(BtnBoard, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, false, PaintBars)),
        new(BtnBoardDown, 72, 64, c => PaintIconButton(c, Palette.CalmBlue, true, PaintBars)),
        new(BtnShareF, 64, 64, c => PaintRoundLetter(c, Palette.Hex(0x3B5998), "F")),
        new(BtnShareT, 64, 64, c => PaintRoundLetter(c, Palette.Hex(0x1DA1F2), "T")),
        new(SliderTrack, 260, 24, PaintTrack),
        new(SliderKnob, 36, 36, PaintKnob),
        new(TutBorder, 560, 300, c => PaintPanel(c, Palette.Shade(Palette.PanelNavy, 0.7f))),
        new(SpecialBox, 520, 48, c => PaintPanel(c, Palette.Shade(Palette.ActionOrange, 0.7f))),
        new(Blank, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, Palette.Clear)),
    ];

    /// <summary>A mode's own menu atlas ("balconyshotfe", "pavexfe"): the presenter and the tutorial pictures.</summary>
    public static IEnumerable<AtlasFrame> ModeFrames(bool balconyShot)
    {
        // The lambda below captures this colour, so the choice of mode is settled here and
        // PaintPresenter needs to know nothing of modes.
        var shirt = balconyShot ? Palette.ActionOrange : Palette.CalmBlue;
        yield return new(Presenter, PresenterWidth, PresenterHeight, c => PaintPresenter(c, shirt));
        // The flag tells only two modes apart, so from here TutorialFrames is asked for
        // BALCONY_SHOT or PAVEX; a third mode's pictures have to be requested from TutorialFrames
        // directly.
        foreach (var frame in TutorialFrames(balconyShot ? PluginManager.eGameType.BALCONY_SHOT : PluginManager.eGameType.PAVEX))
        {
            yield return frame;
        }
    }

    /// <summary>A mode's tutorial pictures, "Tut1.png" to "Tut5.png": what each page of that mode's paragraph explains.</summary>
    public static IEnumerable<AtlasFrame> TutorialFrames(PluginManager.eGameType mode)
    {
        // Pages count from 1, as the names and the painted page numbers do. BuildHowToPlay starts
        // its picture at "Tut1.png", so a count from 0 would leave that name without its page.
        for (var page = 1; page <= TutorialPages; page++)
        {
            // A copy for the lambda to capture. A for loop has one variable for all its turns, so
            // a paint call made after the loop would read 6 from "page" and draw the default
            // picture five times.
            var n = page;
            yield return new("Tut" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png", 520, 170, c => PaintTutorial(c, mode, n));
        }
    }

    /// <summary>
    /// The design width of the level complete's three buttons: 184, or as wide as their captions need beside
    /// the icon in the device's language on the screen (kana at one pixel a point), as far as three fit across.
    /// </summary>
    public static int LevelCompleteButtonWidth(ScreenClass screen)
    {
        // The language is read at the call, so the atlas and the level complete scene agree on the
        // width only while both ask under the same language and screen.
        var language = Platform.Device.CurrentDevice.SystemLanguage;
        // Turns measured screen pixels into design pixels. The cast keeps the division from
        // dropping its fraction: with whole numbers a ratio such as 3 / 2 would become 1.
        var design = AtlasGenerator.DesignDensity / (float)screen.PixelsPerPoint;
        // The longest of the three captions sets one width for all three buttons, measured in the
        // font IconButton writes them in. A caption changed there needs its key here too.
        var captions = new[] { "Retry", "Exit", "LEVEL SELECT" }.Max(key => UiContent.MenuTextPixels(screen, language, "MenuMedium", TextContent.Text(language, key))) * design;
        // A third of the width left after 40 on either side and two gaps of 12. At a design width
        // of 960 that is (960 - 104) / 3, about 285.
        var room = (screen.DesignWidth - 40f - 40f - (2f * 12f)) / 3f;
        // Icon room, caption and 16 of spare, never under 184 and otherwise at most the room. With
        // 960 across, a caption of 150 gives 62 + 150 + 16 = 228, while one of 230 asks for 308
        // and gets 285 after the cast drops the fraction. The second Max keeps 184 where a third
        // of the screen is less, as at 640.
        return (int)MathF.Min(MathF.Max(184f, IconRoom + MathF.Ceiling(captions) + 16f), MathF.Max(184f, room));
    }

    /// <summary>
    /// The design width of the wide buttons whose captions run long in some languages: "ÜBERSPRINGEN" beside
    /// the icon keeps two fifths of its height clear of the right edge where the menu font draws it widest
    /// against the button (a pixel a point).
    /// </summary>
    public const int CaptionedWidth = 248;

    /// <summary>The design height of the wide buttons.</summary>
    public const int WideButtonHeight = 56;

    /// <summary>How far right of a wide button's centre its caption sits: the middle of the room the icon leaves.</summary>
    public const float CaptionShift = IconRoom / 2f;

    // The icon's share of a wide button, from its left edge.
    private const int IconRoom = 62;

    /// <summary>
    /// Yields the up and down frames at one size, so that swapping them under a finger does not
    /// make the button jump. They differ only in the pressed flag, which PaintWideButton passes on
    /// to the face and the icon.
    /// </summary>
    private static IEnumerable<AtlasFrame> WideButton(string up, string down, Color32 colour, Action<PixelCanvas, int> icon, int width = 184)
    {
        yield return new(up, width, WideButtonHeight, c => PaintWideButton(c, colour, false, icon));
        yield return new(down, width, WideButtonHeight, c => PaintWideButton(c, colour, true, icon));
    }

    // A button with its icon on the left; the caption is a text of the screen beside it.
    private static void PaintWideButton(PixelCanvas c, Color32 colour, bool pressed, Action<PixelCanvas, int> icon)
    {
        // The face goes first because the icon is painted over it.
        PaintButton(c, colour, pressed);
        // The icon gets a window of its own, 56 wide and starting 6 from the left, so an icon
        // painter can centre itself on its canvas without knowing the button's width. Its centre,
        // 28 in the window, falls at 34 on the button. Pressed, the icon is drawn one pixel lower.
        icon(new PixelCanvas(c, 6, 0, IconRoom - 6, c.Height), pressed ? 1 : 0);
    }

    /// <summary>
    /// The lighter rectangle is inset by 2 on each side, which leaves the darker one showing as a
    /// border. The rule lies 6 above the bottom edge and stops 10 short of either end, clear of the
    /// rounded corners.
    /// </summary>
    private static void PaintScoreRow(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 0, c.Width, c.Height, 10, Palette.Shade(Palette.NightNavy, 0.8f));
        RoundRect(c, 2, 2, c.Width - 4, c.Height - 4, 9, Palette.Shade(Palette.PanelNavy, 1.2f));
        c.Fill(10, c.Height - 6, c.Width - 20, 2, Palette.AccentYellow);
    }

    /// <summary>
    /// The disc fills out the star's middle, leaving its points to stand out around it. The star's
    /// radius of 60 keeps 4 pixels to the edge of the 128-pixel frame.
    /// </summary>
    private static void PaintSplash(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        StarShape(c, c.Width / 2, c.Height / 2, 60, Palette.ChalkWhite);
        Circle(c, c.Width / 2, c.Height / 2, 36, Palette.ChalkWhite);
    }

    private static void PaintRetry(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        // Three rings of neighbouring radius make one stroke about three pixels thick.
        Ring(c, cx, cy, 14, Palette.ChalkWhite);
        Ring(c, cx, cy, 13, Palette.ChalkWhite);
        Ring(c, cx, cy, 12, Palette.ChalkWhite);
        // Cuts the opening of the arrow by painting over the ring in the button's face colour.
        // This suits Retry and Restart, which are both ActionOrange; on a button of another colour
        // the patch would show.
        c.Fill(cx + 2, cy - 16, 14, 10, Palette.ActionOrange);
        // The arrowhead, row by row: row j is 2j + 1 wide and centred on cx + 8, so it grows from
        // 1 pixel at the top to 15 in the eighth row. It must follow the cut, which would
        // otherwise erase most of it.
        for (var j = 0; j < 8; j++)
        {
            c.Fill(cx + 8 - j, cy - 14 + j, (2 * j) + 1, 1, Palette.ChalkWhite);
        }
    }

    private static void PaintGrid(PixelCanvas c, int shift)
    {
        // Three squares of 8 at steps of 11 span 2 * 11 + 8 = 30, so starting 15 before the middle
        // centres the grid.
        var x = (c.Width / 2) - 15;
        var y = (c.Height / 2) - 15 + shift;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                c.Fill(x + (i * 11), y + (j * 11), 8, 8, Palette.ChalkWhite);
            }
        }
    }

    private static void PaintQuestion(PixelCanvas c, int shift) =>
        c.WriteCentred("?", c.Width / 2, (c.Height / 2) + shift, PixelFontStyle.Title, 2, Palette.ChalkWhite, Ink);

    private static void PaintHome(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        // The roof widens by one pixel on both sides per row, from 4 to 30 wide, and its last row
        // is cy - 1, directly above the walls that start at cy.
        for (var j = 0; j < 14; j++)
        {
            c.Fill(cx - j - 2, cy - 14 + j, (2 * j) + 4, 1, Palette.ChalkWhite);
        }

        c.Fill(cx - 12, cy, 24, 14, Palette.ChalkWhite);
        // The door is a patch in the face colour of the Home button, CalmBlue, so it looks cut out
        // of the white walls.
        c.Fill(cx - 4, cy + 5, 8, 9, Palette.CalmBlue);
    }

    private static void PaintSkip(PixelCanvas c, int shift)
    {
        var cx = c.Width / 2;
        var cy = (c.Height / 2) + shift;
        // Two triangles pointing right: the row at j = 0 is 10 long and the rows at -10 and 10
        // have length 0. They start at cx - 14 and cx - 2, and with the bar ending at cx + 14 the
        // whole sign is centred.
        for (var j = -10; j <= 10; j++)
        {
            var len = 10 - Math.Abs(j);
            c.Fill(cx - 14, cy + j, len, 1, Palette.ChalkWhite);
            c.Fill(cx - 2, cy + j, len, 1, Palette.ChalkWhite);
        }

        c.Fill(cx + 10, cy - 10, 4, 21, Palette.ChalkWhite);
    }

    /// <summary>
    /// The darker disc is 3 larger in radius than the coloured one and stays visible as a rim: 31
    /// against 28 in the 64-pixel frames. No pressed variant is drawn; the scenes tint the same
    /// frame instead.
    /// </summary>
    private static void PaintRoundLetter(PixelCanvas c, Color32 colour, string letter)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        Circle(c, c.Width / 2, c.Height / 2, (c.Width / 2) - 1, Palette.Shade(colour, 0.6f));
        Circle(c, c.Width / 2, c.Height / 2, (c.Width / 2) - 4, colour);
        c.WriteCentred(letter, c.Width / 2, c.Height / 2, PixelFontStyle.Title, 2, Palette.ChalkWhite, Ink);
    }

    /// <summary>
    /// The visible rail is 12 high in the middle of a 24-high frame, leaving 6 transparent above
    /// and below.
    /// </summary>
    private static void PaintTrack(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        RoundRect(c, 0, 6, c.Width, 12, 6, Palette.Shade(Palette.NightNavy, 0.8f));
        RoundRect(c, 2, 8, c.Width - 4, 8, 4, Palette.MutedGrey);
    }

    /// <summary>
    /// The small light disc up and to the left of the centre is a highlight. It has to come last,
    /// as do the inner discs after the rim.
    /// </summary>
    private static void PaintKnob(PixelCanvas c)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        Circle(c, c.Width / 2, c.Height / 2, 17, Palette.Shade(Palette.ActionOrange, 0.6f));
        Circle(c, c.Width / 2, c.Height / 2, 14, Palette.ActionOrange);
        Circle(c, (c.Width / 2) - 4, (c.Height / 2) - 4, 4, Palette.Lerp(Palette.ActionOrange, Palette.ChalkWhite, 0.5f));
    }

    // The presenter: a commentator with a microphone, in the mode's colour.
    private static void PaintPresenter(PixelCanvas c, Color32 shirt)
    {
        // Later shapes cover earlier ones, so the order matters: the neck runs over the collar,
        // the head hides the neck's top and the hair lies on the head. The vertical positions are
        // fixed numbers for a frame 300 high; only the horizontal ones follow the canvas's middle.
        c.Fill(0, 0, c.Width, c.Height, Palette.Clear);
        var cx = c.Width / 2;
        RoundRect(c, cx - 80, 170, 160, 130, 40, Palette.Shade(shirt, 0.7f));
        RoundRect(c, cx - 74, 176, 148, 124, 36, shirt);
        c.Fill(cx - 14, 150, 28, 30, Palette.Hex(0xE0B08A));
        Circle(c, cx, 100, 62, Palette.Hex(0xC98F6A));
        Circle(c, cx, 100, 58, Palette.Hex(0xE8BE98));
        RoundRect(c, cx - 60, 40, 120, 40, 20, Palette.Hex(0x3A2A20));
        Circle(c, cx - 22, 100, 8, Palette.ChalkWhite);
        Circle(c, cx + 22, 100, 8, Palette.ChalkWhite);
        // The pupils sit 2 right of and 2 below the middle of their eyes, so both look the same
        // way, towards the side where the message panel stands.
        Circle(c, cx - 20, 102, 4, Palette.NightNavy);
        Circle(c, cx + 24, 102, 4, Palette.NightNavy);
        RoundRect(c, cx - 22, 128, 44, 14, 7, Palette.Hex(0x8A2F2F));
        // The microphone's stem is painted before its head, which covers the stem's top end.
        c.Fill(cx + 40, 150, 8, 80, Palette.Black);
        Circle(c, cx + 44, 146, 14, Palette.MutedGrey);
        Circle(c, cx + 44, 146, 10, Palette.Shade(Palette.MutedGrey, 0.7f));
    }

    // One tutorial picture per page: what the page's paragraph explains, in the mode's own scene.
    private static void PaintTutorial(PixelCanvas c, PluginManager.eGameType mode, int page)
    {
        // BALCONY_SHOT has no case of its own: it and whatever other value arrives fall to the
        // default scene.
        switch (mode)
        {
            case PluginManager.eGameType.PAVEX:
                PaintPavexTutorial(c, page);
                break;
            case PluginManager.eGameType.TRICK_SHOT:
                PaintTrickShotTutorial(c, page);
                break;
            default:
                PaintBalconyShotTutorial(c, page);
                break;
        }

        // The page number goes on after the scene, near the top right corner, so that no scene can
        // paint over it.
        c.WriteCentred(page.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Width - 24, 22, PixelFontStyle.Title, 1, Palette.ChalkWhite, Ink);
    }

    // The street: a kick up to a balcony, the swipe, a streak, the clock, the specials.
    private static void PaintBalconyShotTutorial(PixelCanvas c, int page)
    {
        c.Fill(0, 0, c.Width, c.Height, Palette.SkyTop);
        c.Fill(0, c.Height - 30, c.Width, 30, Palette.Asphalt);
        var cx = c.Width / 2;
        // The top edge of the street: 140 in a picture 170 high. The ball and its path are placed
        // from it.
        var ground = c.Height - 30;
        switch (page)
        {
            case 1:
                // the ball flies from the player's foot up to a target
                Circle(c, 90, ground - 12, 12, Palette.ChalkWhite);
                // Twelve dots along four fifths of a half sine wave, so the path rises, peaks and
                // is still falling when it meets the target. With ground at 140 it starts at (110,
                // 120), is highest near i = 7 at about y = 31, and ends at (396, 68), beside the
                // box that begins at x = 400 and spans y 30 to 80.
                for (var i = 0; i < 12; i++)
                {
                    Circle(c, 110 + (i * 26), ground - 20 - (int)(90 * MathF.Sin(i / 11f * MathF.PI * 0.8f)), 3, Palette.AccentYellow);
                }

                RoundRect(c, 400, 30, 90, 50, 8, Palette.Plaster[0]);
                break;
            case 2:
                // a finger swipes up
                RoundRect(c, cx - 20, 60, 40, 80, 18, Palette.Hex(0xE8BE98));
                // Forty strips, each 2 high and 2 below the last, join into one shaft from y = 30
                // to 109.
                for (var j = 0; j < 40; j++)
                {
                    c.Fill(cx + 50, 30 + j * 2, 8, 2, Palette.ChalkWhite);
                }

                // The arrow's head widens from 1 to 23 pixels around cx + 54, the middle of the
                // 8-wide shaft, and overlaps the shaft's first rows so that no gap shows.
                for (var j = 0; j < 12; j++)
                {
                    c.Fill(cx + 54 - j, 20 + j, (2 * j) + 1, 1, Palette.ChalkWhite);
                }

                break;
            case 3:
                // a streak of hits: three stars
                StarShape(c, cx - 110, 70, 30, Palette.AccentYellow);
                StarShape(c, cx, 60, 36, Palette.AccentYellow);
                StarShape(c, cx + 110, 70, 30, Palette.AccentYellow);
                break;
            // The hands meet at the dial's centre, (cx, 70), one pointing up and one to the right.
            case 4:
                // the clock: time bonuses
                Circle(c, cx, 70, 50, Palette.ChalkWhite);
                Circle(c, cx, 70, 44, Palette.SkyBottom);
                c.Fill(cx - 2, 34, 4, 38, Palette.NightNavy);
                c.Fill(cx, 68, 30, 4, Palette.NightNavy);
                break;
            default:
                // the specials: a banner (its reward in figures, which read alike in every language) and a balloon
                RoundRect(c, 60, 30, 180, 50, 10, Palette.AlertRed);
                c.WriteCentred("X2", 150, 55, PixelFontStyle.Title, 2, Palette.ChalkWhite, Ink);
                Circle(c, 380, 60, 34, Palette.CalmBlue);
                c.Fill(379, 94, 2, 40, Palette.ChalkWhite);
                break;
        }
    }
}

/// <summary>The in-game menus: level complete, talking head, pause and how to play.</summary>
public static partial class FrontEndScenes
{
    /// <summary>
    /// Links each state's screen name to the method that builds that screen. The name comes from
    /// the state's own constant, so the state and the registry cannot drift apart; a new menu needs
    /// its line here.
    /// </summary>
    private static void RegisterInGameMenus(SceneRegistry scenes)
    {
        scenes.Register(LvlCompleteState.uiScreenName, BuildLvlComplete);
        scenes.Register(TalkingHeadState.uiScreenName, BuildTalkingHead);
        scenes.Register(PauseState.uiScreenName, BuildPause);
        scenes.Register(HowToPlayState.uiScreenName, BuildHowToPlay);
    }

    private static void BuildLvlComplete(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UILvlCompleteScreen>();
        var box = b.Child("LvlCompleteMenuRoot", scene.Root, Panels);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        // The same function that sizes the button frames, so the gaps, the panel and the pictures
        // follow one number when a language needs wider captions.
        var buttonWidth = FrontEndArt.LevelCompleteButtonWidth(b.Screen);
        // Three buttons, two gaps of 12 and 20 at either side, but at least 620. Buttons of 184
        // need 616 and so get 620; buttons of 228 widen the panel to 748.
        b.Size(box, MathF.Max(620f, (3f * buttonWidth) + 24f + 40f), 560f, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);

        var game = b.Child(UILvlCompleteScreen.GAME_TYPE_NAME, box, Texts);
        b.Place(game, UIxAnchor.Center, UIyAnchor.Top, 0f, 16f, parent: box, centred: false);
        b.Text(game, string.Empty, "MenuMedium", UITextAlignMode.Center, Palette.AccentYellow);

        var level = b.Child(UILvlCompleteScreen.GAME_LEVEL_NAME, box, Texts);
        var levelAnchor = b.Place(level, UIxAnchor.Center, UIyAnchor.Top, 0f, 44f, parent: box, centred: false);
        b.Text(level, string.Empty, "MenuLarge", UITextAlignMode.Center, Palette.ChalkWhite);
        // The level's name waits 700 above its place. The anchor returned by Place is kept for
        // this call, which hangs the waiting place on it.
        Alternate(b, levelAnchor, box, UIxAnchor.Center, UIyAnchor.Top, 0f, -700f);
        Effect(scene, UILvlCompleteScreen.GAME_LEVEL_NAME_EFFECT, level, Palette.AccentYellow);

        // The rows: a template the array clones three times, each row placed by its index.
        var table = b.Child(UILvlCompleteScreen.SCORE_TABLE, box, Panels);
        b.Place(table, UIxAnchor.Center, UIyAnchor.Top, 0f, 104f, parent: box, centred: false);
        // Three rows of 52 take 156 of the 192, which leaves 36 to spread between them.
        b.Size(table, 520f, 192f, UIPrecision.Pixel);
        b.Image(table, FrontEndArt.Blank);
        var row = b.Child("ScoreRow", table, Items);
        row.AddComponent<UILvlCompleteScore>();
        var score = b.Child(UILvlCompleteScore.SCORE, row, Items);
        // RowAnchor comes after Place because it overwrites the precision and offset that Place
        // was given.
        RowAnchor(b.Place(score, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, parent: table, centred: false));
        b.Image(score, FrontEndArt.ScoreRow);
        var key = b.Child(UILvlCompleteScore.KEY, score, Texts);
        b.Place(key, UIxAnchor.Left, UIyAnchor.Center, 20f, 0f, parent: score);
        b.Text(key, string.Empty, "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
        var value = b.Child(UILvlCompleteScore.VALUE, score, Texts);
        b.Place(value, UIxAnchor.Right, UIyAnchor.Center, 20f, 0f, parent: score);
        b.Text(value, "0", "MenuLarge", UITextAlignMode.Right, Palette.AccentYellow);
        Effect(scene, UILvlCompleteScore.VALUE_EFFECT1, value, Palette.ChalkWhite);
        Effect(scene, UILvlCompleteScore.VALUE_EFFECT2, value, Palette.AccentYellow);
        var outside = b.Child(UILvlCompleteScore.SCORE_OUT, row, Items);
        var outAnchor = b.Place(outside, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, parent: table, centred: false);
        RowAnchor(outAnchor);
        b.Image(outside, FrontEndArt.Blank);
        // Set by hand instead of through Alternate: this waiting place is a child of the row
        // itself and has row anchors like the score, so it belongs to the template and is placed
        // by the same row index.
        score.GetComponent<UIAnchor>()!.AlternateAnchor = outside;
        // Follows the whole row, since the row with its texts, effects and waiting place is what
        // serves as the template.
        Clones(table, row, 3);

        var splash = b.Child(UILvlCompleteScreen.MEDAL_SPLASH, box, Items);
        b.Place(splash, UIxAnchor.Center, UIyAnchor.Top, 0f, 352f, parent: box);
        b.Image(splash, FrontEndArt.MedalSplash);
        // Has the same point as the splash, centred 352 below the panel's top, so the splash
        // bursts out around the medal once it has come in from 1400 to the left. Move the two
        // together.
        var medal = b.Child(UILvlCompleteScreen.MEDAL, box, Badges);
        var medalAnchor = b.Place(medal, UIxAnchor.Center, UIyAnchor.Top, 0f, 352f, parent: box);
        b.Image(medal, UILvlCompleteScreen.GOLD_FRAME);
        Alternate(b, medalAnchor, box, UIxAnchor.Center, UIyAnchor.Top, -1400f, 352f);
        Effect(scene, UILvlCompleteScreen.MEDAL_SPARKLE, medal, Palette.Gold);

        // The name matters: IconButton calls a caption "Txt" under a parent named "Buttons" and
        // "Title" under any other. The group only holds the buttons; they are anchored to the
        // panel.
        var buttons = b.Child("Buttons", box, Items);
        // Centres lie one button width plus 12 apart, which leaves a gap of 12 at whatever width
        // was chosen: for 184 they are at -196, 0 and 196.
        foreach (var (name, up, down, handler, x, caption) in new[]
        {
            ("RetryBtn", FrontEndArt.BtnRetry, FrontEndArt.BtnRetryDown, "LvlCompleteState.OnRetryBtn", -(buttonWidth + 12f), string.Empty),
            ("ExitBtn", FrontEndArt.BtnExit, FrontEndArt.BtnExitDown, "LvlCompleteState.OnExitBtn", 0f, string.Empty),
            ("LevelSelectBtn", FrontEndArt.BtnLevels, FrontEndArt.BtnLevelsDown, "LvlCompleteState.OnLevelSelectBtn", buttonWidth + 12f, "[LEVEL SELECT]"),
        })
        {
            IconButton(b, name, buttons, box, up, down, handler, x, 22f, caption);
        }

        var board = b.Child("LeaderboardBtn", box, Items);
        b.Place(board, UIxAnchor.Left, UIyAnchor.Top, 20f, 14f, parent: box, centred: false);
        b.Button(board, FrontEndArt.BtnBoard, FrontEndArt.BtnBoardDown, "LvlCompleteState.OnLeaderboardBtn");
        // Offsets count from the panel's right edge: 20 for the outer button, and 20 + 64 + 8 = 92
        // for the inner one. Both states use one frame, so the grey ColorDown is what shows the
        // press.
        foreach (var (name, frame, handler, x) in new[]
        {
            ("FacebookBtn", FrontEndArt.BtnShareF, "UILvlCompleteScreen.FacebookLink", 92f),
            ("TwitterBtn", FrontEndArt.BtnShareT, "UILvlCompleteScreen.TwitterLink", 20f),
        })
        {
            var share = b.Child(name, box, Items);
            b.Place(share, UIxAnchor.Right, UIyAnchor.Top, x, 16f, parent: box, centred: false);
            b.Button(share, frame, frame, handler).ColorDown = Palette.MutedGrey;
        }
    }

    private static void BuildTalkingHead(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UITalkingHeadScreen>();
        var root = b.Child("TalkingHeadMenuRoot", scene.Root, Panels);
        // Worked out once for both pictures, since the place and scale depend on the screen alone.
        var presenter = PresenterPlace(b.Screen);
        // Two elements with one frame name and one place, a picture for either mode. The builder
        // adds both and leaves the choice between them to code that finds them by name.
        foreach (var name in new[] { "TalkingHeadImgPX", "TalkingHeadImgBS" })
        {
            var image = b.Child(name, root, Items);
            var anchor = b.Place(image, UIxAnchor.Left, UIyAnchor.Bottom, presenter.Left, presenter.Bottom, centred: false);
            b.Image(image, FrontEndArt.Presenter);
            // A size is set only when he has to shrink; at full scale the element keeps the one
            // its frame brings. Width and height take the same factor, so his proportions hold.
            if (presenter.Scale < 1f)
            {
                b.Size(image, FrontEndArt.PresenterWidth * presenter.Scale, FrontEndArt.PresenterHeight * presenter.Scale, UIPrecision.Pixel);
            }

            // Waits 700 to the left at the same height, so he slides in level whichever bottom
            // PresenterPlace chose.
            Alternate(b, anchor, root, UIxAnchor.Left, UIyAnchor.Bottom, -700f, presenter.Bottom, centred: false);
        }

        var top = b.Child("TopText", root, Panels);
        b.Place(top, UIxAnchor.Right, UIyAnchor.Top, MessageRight, MessageTop, centred: false);
        b.Size(top, MessageWidth, MessageHeight, UIPrecision.Pixel);
        b.Image(top, FrontEndArt.Panel);
        var box = b.Child("TitleBox", top, Panels);
        var title = b.Child("Title", box, Texts);
        var titleAnchor = b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 24f, parent: top, centred: false);
        b.Text(title, string.Empty, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);
        Alternate(b, titleAnchor, top, UIxAnchor.Center, UIyAnchor.Top, 0f, -800f);
        Effect(scene, UITalkingHeadScreen.TITLE_EFFECT, title, Palette.AccentYellow);
        var desc = b.Child("Desc", box, Texts);
        b.Place(desc, UIxAnchor.Center, UIyAnchor.Top, 0f, 110f, parent: top, centred: false);
        var descText = b.Text(desc, string.Empty, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
        // Wrapping at 540 leaves 30 on either side of the 600-wide message panel.
        b.Wrap(descText, 540f);
        UIElementGO.GO2UIElementGO(desc);

        // Not named "Buttons", so the captions below become "Title". With no anchor parent, the
        // buttons are placed from the screen's edge instead of a panel's.
        var buttons = b.Child("BtmBtns", root, Items);
        IconButton(b, "Btn1", buttons, null, FrontEndArt.BtnSkip, FrontEndArt.BtnSkipDown, "TalkingHeadState.OnClickBtn1", SkipRight, TalkingHeadButtonsBottom, "[SKIP]", UIxAnchor.Right);
        // Takes 140 to 388 from the right edge with its width of 248. The other button starts at
        // SkipRight, 464, so 76 stay free between them.
        IconButton(b, "Btn2", buttons, null, FrontEndArt.BtnNext, FrontEndArt.BtnNextDown, "TalkingHeadState.OnClickBtn2", 140f, TalkingHeadButtonsBottom, "[Next]", UIxAnchor.Right);

        // Sits 20 below the message panel, which ends at 90 + 300 = 390. Both links are anchored
        // to the dock, so moving it to its waiting place takes them along.
        var dock = b.Child(UITalkingHeadScreen.SN_ICON_DOCK, root, Items);
        var dockAnchor = b.Place(dock, UIxAnchor.Right, UIyAnchor.Top, 60f, 410f, centred: false);
        b.Image(dock, FrontEndArt.Blank);
        Alternate(b, dockAnchor, root, UIxAnchor.Right, UIyAnchor.Top, -900f, 410f, centred: false);
        foreach (var (name, frame, handler, x) in new[]
        {
            ("FacebookLink", FrontEndArt.BtnShareF, "TalkingHeadState.FacebookLink", 80f),
            ("TwitterLink", FrontEndArt.BtnShareT, "TalkingHeadState.TwitterLink", 0f),
        })
        {
            var share = b.Child(name, dock, Items);
            b.Place(share, UIxAnchor.Right, UIyAnchor.Top, x, 0f, parent: dock, centred: false);
            b.Button(share, frame, frame, handler).ColorDown = Palette.MutedGrey;
        }
    }

    // The talking head's layout in design pixels: SKIP's right edge from the screen's, the buttons' line, the message's panel.
    private const float SkipRight = 400f + FrontEndArt.CaptionedWidth - 184f;
    /// <summary>
    /// Like the message measures below, read both by BuildTalkingHead to place things and by
    /// PresenterPlace to keep out of their way. Put a number straight into the layout and the
    /// presenter's reckoning no longer matches it.
    /// </summary>
    private const float TalkingHeadButtonsBottom = 60f;
    private const float MessageRight = 60f;
    private const float MessageTop = 90f;
    private const float MessageWidth = 600f;
    private const float MessageHeight = 300f;

    /// <summary>
    /// Where the presenter stands (left and bottom, design pixels) and at what share of his size: at the bottom
    /// left beside the buttons; on a screen too narrow for that, up on the buttons' line, and smaller where the
    /// message's panel then leaves less room beside it. Nothing of him lies over a button or the panel.
    /// </summary>
    internal static (float Left, float Bottom, float Scale) PresenterPlace(ScreenClass screen)
    {
        const float margin = 16f;
        // The left edge of the leftmost button, counted from the screen's left: the design width
        // less 464 and 248.
        var skipLeft = screen.DesignWidth - SkipRight - FrontEndArt.CaptionedWidth;
        // He stands beside the buttons at full size if 60 + 220 + 16 = 296 fits before that edge,
        // which is so from a design width of 1008 upwards.
        if (60f + FrontEndArt.PresenterWidth + margin <= skipLeft)
        {
            return (60f, 90f, 1f);
        }

        const float left = 30f;
        // One margin above the buttons' top edge: 60 + 56 + 16 = 132.
        var bottom = TalkingHeadButtonsBottom + FrontEndArt.WideButtonHeight + margin;
        var panelLeft = screen.DesignWidth - MessageRight - MessageWidth;
        // Counted upwards from the screen's bottom, as "bottom" is, so the two can be compared
        // directly.
        var panelBottom = screen.DesignHeight - MessageTop - MessageHeight;
        // If he fits under the panel, 432 high plus a margin, he keeps full size; that takes a
        // design height of 838. Otherwise he must fit left of it: at a width of 900 the panel
        // starts at 240, and (240 - 16 - 30) / 220 gives about 0.88. The clamp stops him growing
        // past 1 on wider screens and holds 0.5 from 816 downwards.
        var scale = bottom + FrontEndArt.PresenterHeight <= panelBottom - margin ? 1f : Math.Clamp((panelLeft - margin - left) / FrontEndArt.PresenterWidth, 0.5f, 1f);
        return (left, bottom, scale);
    }

    private static void BuildPause(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.AddComponent<UIPauseScreen>();
        var shade = b.Child(UIPauseScreen.FULLSCREEN_SHADE, scene.Root, Panels);
        b.Place(shade, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, z: 2f);
        b.Size(shade, 1f, 1f);
        b.Image(shade, FrontEndArt.Shade);

        var box = b.Child("PauseMenuRoot", scene.Root, Panels);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        b.Size(box, 560f, 520f, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);
        var title = b.Child("Title", box, Texts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 18f, parent: box, centred: false);
        b.Text(title, "[PAUSED]", "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        // Two columns 260 apart hold buttons 248 wide, leaving 12 between them and 26 to the
        // panel's sides. Rows follow at 70 for a height of 56, so 14 stay free. The handlers are
        // names in text, which the compiler does not check when a method is renamed.
        foreach (var (name, up, down, handler, caption, x, y) in new[]
        {
            ("ResumeBtn", FrontEndArt.BtnResume, FrontEndArt.BtnResumeDown, "PauseState.onTouchCancel", "[RESUME]", -130f, 80f),
            ("RestartBtn", FrontEndArt.BtnRestart, FrontEndArt.BtnRestartDown, "PauseState.onTouchReset", "[RESTART]", 130f, 80f),
            ("HowToPlayBtn", FrontEndArt.BtnHelp, FrontEndArt.BtnHelpDown, "PauseState.onTouchHowToPlay", "[HOW TO PLAY]", -130f, 150f),
            ("MenuBtn", FrontEndArt.BtnHome, FrontEndArt.BtnHomeDown, "PauseState.onTouchMenu", "[MAIN MENU]", 130f, 150f),
            ("LvlSelectBtn", FrontEndArt.BtnLevelSelect, FrontEndArt.BtnLevelSelectDown, "PauseState.OnTouchLvlSelect", "[LEVEL SELECT]", 0f, 220f),
        })
        {
            var button = b.Child(name, box, Items);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Top, x, y, parent: box, centred: false);
            b.Button(button, up, down, handler);
            Caption(b, button, caption, "MenuSmall");
        }

        // A slider takes touches up to 30 pixels round its track (60 design pixels on every screen but the
        // largest): the second lies far enough below the first that a tap on its track is its own.
        foreach (var (name, label, handler, y) in new[]
        {
            (UIPauseScreen.MUSIC_SLIDER, "[MUSIC]", "PauseState.OnMusicSliderChanged", 310f),
            (UIPauseScreen.SFX_SLIDER, "[SOUND]", "PauseState.OnSFXSliderChanged", 410f),
        })
        {
            var text = b.Child(name + "Label", box, Texts);
            // The label is set 4 lower than its slider to bring the text level with the track.
            b.Place(text, UIxAnchor.Left, UIyAnchor.Top, 50f, y + 4f, parent: box, centred: false);
            b.Text(text, label, "MenuMedium", UITextAlignMode.Left, Palette.ChalkWhite);
            var slider = b.Child(name, box, Items);
            b.Place(slider, UIxAnchor.Right, UIyAnchor.Top, 60f, y, parent: box, centred: false);
            // The touchable carries the handler's name, while the slider component on the same
            // object carries the look and direction; the control needs both.
            slider.AddComponent<UITouchableGO>().Callback = handler;
            var go = slider.AddComponent<UISliderGO>();
            (go.railTexFilename, go.knobTexFilename, go.orientation) = (FrontEndArt.SliderTrack, FrontEndArt.SliderKnob, UISliderLayout.Horizontal);
        }
    }

    private static void BuildHowToPlay(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        var screen = scene.Root.AddComponent<UIHowToPlayScreen>();
        (screen.fadeInSec, screen.fadeOutSec, screen.minFade) = (0.2f, 0.2f, 0.3333333f);
        var box = b.Child("HowToPlayMenuRoot", scene.Root, Panels);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);

        // A short screen (a phone's browser) closes the room between the picture and the page count.
        var height = MathF.Min(620f, b.Screen.DesignHeight - 16f);
        // The height is 620 or, on a short screen, 8 less than the edge at top and bottom. The
        // sums below start from it, so the picture's border gives way while the page count and
        // buttons keep their distance from the bottom.
        b.Size(box, 680f, height, UIPrecision.Pixel);
        b.Image(box, FrontEndArt.Panel);

        // The title clear of the panel's border by the height of an accent over its capitals.
        var title = b.Child("Title", box, Texts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 22f, parent: box, centred: false);
        b.Text(title, string.Empty, "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        // The picture's border starts below the back button (20, 14, 80 x 56), clear of it, and takes the room
        // down to the specials' box over the page count: four lines of kana under the picture, more of capitals.
        var specialsTop = height - 96f - b.Line("MenuMedium") - 8f - SpecialsHeight;
        // What remains between the border's top at 76 and 10 above the specials' box, up to 350.
        // With a panel of 620 and a text line of 40, specialsTop is 620 - 96 - 40 - 8 - 48 = 428
        // and the border gets 428 - 86 = 342; a line of 32 or less reaches the full 350.
        var borderHeight = MathF.Min(350f, specialsTop - 10f - 76f);
        var border = b.Child("ImgBorder", box, Items);
        b.Place(border, UIxAnchor.Center, UIyAnchor.Top, 0f, 76f, parent: box, centred: false);
        b.Size(border, 560f, borderHeight, UIPrecision.Pixel);
        b.Image(border, FrontEndArt.TutBorder);
        var img = b.Child("Img", border, Badges);
        b.Place(img, UIxAnchor.Center, UIyAnchor.Top, 0f, 12f, parent: border, centred: false);
        // The first page's picture, by the name TutorialFrames builds; the frame comes from a
        // mode's atlas.
        b.Image(img, "Tut1.png");
        var descBox = b.Child("DescBox", img, Texts);
        var desc = b.Child("Desc", descBox, Texts);
        // Nested under the picture but anchored to the border. The 170-high picture ends at 12 +
        // 170 = 182, so the text starts 6 below it.
        b.Place(desc, UIxAnchor.Center, UIyAnchor.Top, 0f, 188f, parent: border, centred: false);
        var descText = b.Text(desc, string.Empty, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
        b.Wrap(descText, 480f);

        // The specials' box holds its text at its widest (a language's longest at the tallest small font), the
        // text in its middle; the text's box is a little narrower, so that a wider text widens the picture's border.
        var specialBox = b.Child(UIHowToPlayScreen.SPECIAL_BOX, box, Items);
        // Starts 10 below the border, the same 10 that borderHeight sets aside, so with a border
        // under its limit of 350 the box lands exactly on specialsTop.
        b.Place(specialBox, UIxAnchor.Center, UIyAnchor.Top, 0f, 76f + borderHeight + 10f, parent: box, centred: false);
        b.Size(specialBox, 600f, SpecialsHeight, UIPrecision.Pixel);
        b.Image(specialBox, FrontEndArt.SpecialBox);
        var special = b.Child(UIHowToPlayScreen.SPECIAL_DESC, box, Texts);
        // The box's top plus half of what the text line leaves of its height: a line of 28 in the
        // 48 starts 10 down.
        b.Place(special, UIxAnchor.Center, UIyAnchor.Top, 0f, 76f + borderHeight + 10f + ((SpecialsHeight - b.Line("MenuSmall")) / 2f), parent: box, centred: false);
        b.Size(special, 560f, 40f, UIPrecision.Pixel);
        b.Text(special, string.Empty, "MenuSmall", UITextAlignMode.Center, Palette.AccentYellow);
        UIElementGO.GO2UIElementGO(special);

        var count = b.Child("PageCount", box, Texts);
        // The 96 is also the first thing taken off in specialsTop, so change both together. It
        // clears the buttons, whose tops are at 24 + 56 = 80, by 16.
        b.Place(count, UIxAnchor.Center, UIyAnchor.Bottom, 0f, 96f, parent: box, centred: false);
        b.Text(count, string.Empty, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);

        // The panel is the parent here, so the captions are called "Title". At 170 either side of
        // the middle, buttons of 248 leave 92 between them and 46 to the panel's edges.
        IconButton(b, "Btn1", box, box, FrontEndArt.BtnSkip, FrontEndArt.BtnSkipDown, "HowToPlayState.onTouchButton1", -170f, 24f, string.Empty);
        IconButton(b, "Btn2", box, box, FrontEndArt.BtnNext, FrontEndArt.BtnNextDown, "HowToPlayState.onTouchButton2", 170f, 24f, string.Empty);
        var back = b.Child(UIButtonGO.BACK_BUTTON, box, Items);
        b.Place(back, UIxAnchor.Left, UIyAnchor.Top, 20f, 14f, parent: box, centred: false);
        b.Button(back, FrontEndArt.BtnBack, FrontEndArt.BtnBackDown, "HowToPlayState.PreviousParagraph");
    }

    // The height of the how-to-play's specials box.
    private const float SpecialsHeight = 48f;

    // A wide button with its icon and a caption beside the icon; the caption object is "Txt" or "Title".
    private static void IconButton(Builder b, string name, SceneObject parent, SceneObject? anchorParent, string up, string down, string handler, float x, float y, string caption, UIxAnchor side = UIxAnchor.Center)
    {
        // The parent decides where the button hangs in the scene, the anchor parent what it is
        // measured from; null for the latter measures from the screen. Offsets count from the
        // bottom, and from the side named by "side".
        var button = b.Child(name, parent, Items);
        b.Place(button, side, UIyAnchor.Bottom, x, y, parent: anchorParent, centred: false);
        b.Button(button, up, down, handler);
        // The caption's name hangs on the parent's: "Txt" under "Buttons", otherwise "Title".
        // Renaming a group therefore changes the path by which a caption is found.
        var text = b.Child(parent.Name == "Buttons" ? "Txt" : "Title", button, Texts);
        // Shifted by half the icon's room, 31, so the caption is centred in the part of the button
        // right of the icon.
        b.Place(text, UIxAnchor.Center, UIyAnchor.Center, FrontEndArt.CaptionShift, 0f, parent: button);
        b.Text(text, caption, "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);
    }

    /// <summary>
    /// Places a caption as IconButton does, but for a button already made, with the font left to
    /// the caller and the name fixed as "Txt".
    /// </summary>
    private static void Caption(Builder b, SceneObject button, string caption, string font)
    {
        var text = b.Child("Txt", button, Texts);
        b.Place(text, UIxAnchor.Center, UIyAnchor.Center, FrontEndArt.CaptionShift, 0f, parent: button);
        b.Text(text, caption, font, UITextAlignMode.Center, Palette.ChalkWhite);
    }

    // Where a part waits outside the layout before it moves in: an invisible element of its own.
    private static void Alternate(Builder b, UIAnchor anchor, SceneObject parent, UIxAnchor x, UIyAnchor y, float dx, float dy, bool centred = true)
    {
        var o = b.Child(anchor.SceneObject.Name + "_out", parent, Items);
        // Measured from whatever the moving part itself is measured from, so both places share one
        // frame of reference; the "parent" argument only says where the object hangs in the scene.
        b.Place(o, x, y, dx, dy, parent: anchor.ParentUIObject, centred: centred);
        b.Image(o, FrontEndArt.Blank);
        // This link is what makes the new element the part's other place; without it the element
        // would be just an empty picture.
        anchor.AlternateAnchor = o;
    }

    // A row's anchors are set in shares of the score table, so a row's index places it.
    private static void RowAnchor(UIAnchor anchor)
    {
        anchor.AnchorPrecision = UIPrecision.Percentage;
        // Clears x and y, because pixel offsets left from Place would now be read as shares of the
        // table. The depth in z is kept.
        anchor.AnchorOffset = new Vector3(0f, 0f, anchor.AnchorOffset.z);
    }

    private static void Effect(SceneBuildContext scene, string name, SceneObject parent, Color32 colour)
    {
        var o = scene.Create(name, parent);
        // Takes the parent's layer explicitly, so the sparks are on the same one as the text or
        // medal they belong to.
        o.Layer = parent.Layer;
        var effect = o.AddComponent<ParticleSystem>();
        // Silent when the scene appears: the burst has to be started by code that finds the object
        // by its name, hence the name constants at the calls.
        effect.PlayOnAwake = false;

        // a short burst of sparks flying out about a hundred pixels, in UI units
        effect.EmissionRate = 140f;
        // Lifetime and speed together set the reach: 220 a second for 0.6 seconds is 132 units.
        // Lengthening one widens the burst unless the other is cut.
        effect.StartLifetime = 0.6f;
        effect.StartSpeed = 220f;
        effect.StartSize = 22f;
        // One burst per start: 140 a second over 0.6 seconds makes about 84 sparks, and the last
        // of them fades some 1.2 seconds after the start.
        effect.Loop = false;
        effect.Duration = 0.6f;
        effect.StartColor = colour;
        o.AddComponent<ParticleRenderer>();
    }
}
