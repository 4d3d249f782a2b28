/*
 * Drives BSPopUp objects directly against a level that is already playing. The constructor brings
 * up the game and its HUD, Point makes a pop-up at a world place, and the tests move m_ShowTime
 * into the past and call Update, so a pop-up's age is set without stepping the world. Colours,
 * texts and positions are then read from the parts the pop-up created.
 */
using Platform.Maths;
using Platform.Timing;

namespace Game.Tests.modes.balconyshot;

/// <summary>The floating pop-ups on a loaded level: their fade, placing, content and showing again.</summary>
public sealed class PopUpTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();
    private readonly BalconyShot _game;

    public PopUpTests()
    {
        _game = ScenarioSteps.StartLevel(_w, "Amsterdam");
        // Both conditions are awaited because the game reaching Playing does not by itself show
        // that the HUD is ready for the pop-ups.
        _w.RunUntil(() => _game.GetState() == KSStateBasedGame.State.Playing && UIBalconyShotHUD.IsReady, 900, "the game plays");
    }

    public void Dispose() => _w.Dispose();

    private BSPopUp Point(int points, int time, string? comment, Vector3 at) =>
        new(_game, points, time, comment, at, Color.white, new Color(1f, 0f, 0f, 1f));

    /// <summary>
    /// Valid only while the pop-up lives, since m_Splat is null once its life has run out.
    /// </summary>
    private static float Alpha(BSPopUp p) => p.m_Splat!.color.a;

    /// <summary>
    /// With a life of 0.85 and fades of 0.1, an age of 0.05 is halfway in, and an age of 0.8 leaves
    /// 0.05 of the fade out, so both give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.8f, 0.5f)]
    public void APopUpFadesInStaysAndFadesOut(float elapsed, float alpha)
    {
        var p = Point(30, 0, null, new Vector3(0f, 10f, 21f));
        p.m_ShowTime = Clock.Time - elapsed;
        p.Update();

        Assert.Equal(alpha, Alpha(p), 3);
        Assert.Equal(alpha, p.m_NumberText!.color.a, 3);
        Assert.True(p.IsVisible());
    }

    [Fact]
    public void APopUpPastItsLifeIsGoneAndTheBadgeStays()
    {
        var p = Point(30, 0, null, new Vector3(0f, 10f, 21f));
        p.m_ShowTime = Clock.Time - 0.86f;
        p.Update();
        Assert.False(p.IsVisible());
        Assert.Null(p.m_Splat);

        var badge = new BSPopUp(_game, 3, Color.white, Color.white);
        // An age of 100 is far beyond the 0.85 that ends an ordinary pop-up, yet the badge must
        // stay at full alpha.
        badge.m_ShowTime = Clock.Time - 100f;
        badge.Update();
        Assert.True(badge.IsVisible());
        Assert.Equal(1f, Alpha(badge), 3);
        Assert.Equal("X3", badge.m_Comment);

        var elsewhere = new BSPopUp(_game, 10, 0, null, Vector3.zero, Color.white, Color.white);
        Assert.True(elsewhere.m_bClampNonSpecialPositioningPopups);
        Assert.Equal(0.85f, elsewhere.LIFE_TIME);
    }

    [Fact]
    public void AWorldPlaceOffScreenIsHeldInsideTheClampedBand()
    {
        var p = Point(10, 0, null, new Vector3(-500f, 400f, 21f));
        p.GetScreenLocation(out var x, out var y);

        var w = UI.Screen_width;
        var h = UI.Screen_height;
        var hd = UI.instance!.isHD ? 2 : 1;
        // Locations count from the screen's centre and are halved in HD. At a width of 1000 the
        // left limit is 200 - 500 = -300, or -150 in HD. The cast comes before the subtraction so
        // the rounding matches.
        Assert.Equal(((int)(0.2f * w) - (w / 2)) / hd, x);
        Assert.Equal(((int)(0.1f * h) - (h / 2)) / hd, y);
    }

    [Fact]
    public void TheSplatGrowsForANumberWithACommentAndSecondsTakeTheCommentLine()
    {
        var both = Point(30, 0, "MultiShot", new Vector3(0f, 10f, 21f));
        Assert.Equal(new Vector3(1.5f, 2f, 1f), both.GetSplatScale());
        Assert.Equal(("+30", "PTS", "TRIPLE SHOT!"), (both.m_NumberText!.text, both.m_SuffixText!.text, both.m_CommentText!.text));

        var commentOnly = Point(0, 0, "MultiShot", new Vector3(0f, 10f, 21f));
        Assert.Equal(new Vector3(1.5f, 1.2f, 1f), commentOnly.GetSplatScale());
        Assert.Null(commentOnly.m_NumberText);

        var seconds = Point(100, 3, "MultiShot", new Vector3(0f, 10f, 21f));
        Assert.Equal("+3 SEC", seconds.m_CommentText!.text);
    }

    /// <summary>
    /// A text asking for an argument beyond the first, or with a placeholder that is not a number,
    /// cannot be formatted and gets the value appended. A text without placeholders is a valid
    /// format, so its number is simply not shown.
    /// </summary>
    [Theory]
    [InlineData("X{0}", 4, "X4")]
    [InlineData("{0} and {1}", 4, "{0} and {1} 4")]
    [InlineData("no number", 4, "no number")]
    [InlineData("{x}", 2, "{x} 2")]
    public void AFormatTextThatIsNoFormatShowsTheNumberAfterIt(string text, int value, string shown) =>
        Assert.Equal(shown, BSPopUp.Format(text, value));

    /// <summary>
    /// The restart age is the current alpha times the fade-in time. In the last case 0.85 - 0.7 =
    /// 0.15 remains of a 0.2 fade out, so alpha is 0.75 and the pop-up resumes at 0.75 * 0.1 =
    /// 0.075.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f, 0.1f, 0.05f)]
    [InlineData(0.5f, 0.1f, 0.1f, 0.1f)]
    [InlineData(0.8f, 0.1f, 0.1f, 0.05f)]
    [InlineData(0.7f, 0.1f, 0.2f, 0.075f)]
    public void ShowingAgainKeepsTheFadeLevelWhateverTheFadeTimes(float elapsed, float fadeIn, float fadeOut, float restartedAt)
    {
        var p = Point(10, 0, null, new Vector3(0f, 10f, 21f));
        (p.FADE_IN_TIME, p.FADE_OUT_TIME, p.LIFE_TIME) = (fadeIn, fadeOut, 0.85f);
        p.m_ShowTime = Clock.Time - elapsed;
        p.Update();
        var before = Alpha(p);

        p.SetStartingTime();
        Assert.Equal(restartedAt, Clock.Time - p.m_ShowTime, 4);
        p.Update();
        Assert.Equal(before, Alpha(p), 3);
    }
}
