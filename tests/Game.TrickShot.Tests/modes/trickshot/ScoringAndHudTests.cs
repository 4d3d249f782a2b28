/*
 * Scoring tests call the game's methods directly on the level the fixture brings up, then read
 * back points, awards and HUD controls by name. The two tests that follow a shot first run to the
 * aim, fire the ball and end the flight with the next-shot button, because the HUD changes with
 * those states. Worded texts are compared with StringManager's strings rather than literals.
 * Pop-up names end in a running counter, so a pop-up has to be looked up relative to the latest
 * counter value.
 */
using Platform.Maths;
using Platform.Scene;
using S = Game.TrickShot.TSGamePlayState;

namespace Game.Tests.modes.trickshot;

/// <summary>Points, awards, the multiplier and the HUD's texts, on a level being played.</summary>
public sealed class ScoringAndHudTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so points, multiplier and
    /// awards start afresh and no case sees another's score.
    /// </summary>
    private readonly TrickShotFixture _f = new();

    public void Dispose() => _f.Dispose();

    private TrickShot Game => _f.Game;

    /// <summary>
    /// The cast goes through int, so it relies on both enums giving the same award the same number.
    /// </summary>
    private bool Unlocked(TrickShot.Achievements a) => Game.scoreManager.IsAchievementUnlocked((PluginManager.eAchievement)(int)a);

    /// <summary>
    /// A threshold must be passed, not just reached: 2000 points award nothing and 2001 award
    /// Score2K. One large gain, such as 15001, has to unlock all five at once.
    /// </summary>
    [Theory]
    [InlineData(2000, new TrickShot.Achievements[0])]
    [InlineData(2001, new[] { TrickShot.Achievements.Score2K })]
    [InlineData(5000, new[] { TrickShot.Achievements.Score2K })]
    [InlineData(5001, new[] { TrickShot.Achievements.Score2K, TrickShot.Achievements.Score5K })]
    [InlineData(15001, new[] { TrickShot.Achievements.Score2K, TrickShot.Achievements.Score5K, TrickShot.Achievements.Score10K, TrickShot.Achievements.Score12K, TrickShot.Achievements.Score15K })]
    public void PointsPassingAThresholdAwardItAndEveryOneBelow(int points, TrickShot.Achievements[] awarded)
    {
        Game.EarnPoints(points);
        var scores = new[] { TrickShot.Achievements.Score2K, TrickShot.Achievements.Score5K, TrickShot.Achievements.Score10K, TrickShot.Achievements.Score12K, TrickShot.Achievements.Score15K };
        // Where keeps the order of the scores array, so the awards in the inline data must be
        // listed from lowest to highest; an award too many fails as well as a missing one.
        Assert.Equal(awarded, scores.Where(Unlocked));
        Assert.Equal(points, Game.GetPoints());
    }

    [Fact]
    public void TheMultiplierRisesToFiveAwardingAtTwoFourAndFiveAndMultipliesShotPoints()
    {
        var afterEach = new List<(int M, bool X2, bool X4, bool X5)>();
        // Five increases give 2, 3, 4, 5 and 5 again: the last one shows that the multiplier stops
        // at five.
        for (var i = 0; i < 5; i++)
        {
            Game.IncreaseEndMultiplier();
            afterEach.Add((Game.m_Multiplier, Unlocked(TrickShot.Achievements.X2Multiplier), Unlocked(TrickShot.Achievements.X4Multiplier), Unlocked(TrickShot.Achievements.X5Multiplier)));
        }

        Assert.Equal([(2, true, false, false), (3, true, false, false), (4, true, true, false), (5, true, true, true), (5, true, true, true)], afterEach);
        Assert.Equal("5X " + StringManager.Get("Multiplier") + "!", Game.AsTextInstance("MultiplierIncrementTxt")!.text);

        // Points are multiplied when earned; the pop-up shows the multiplied points.
        Game.AddToShotPoint(100, Vector3.zero);
        // 100 points at multiplier 5 add 500 to both the shot's points and the game's total.
        Assert.Equal(500, Game.m_ShotPoints);
        Assert.Equal(500, Game.GetPoints());
        // The counter already points at the next pop-up, so the newest one carries the counter
        // less one.
        var popup = "scoreAnim" + (Game._ScoreAnimCounter - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("+500", Game.AsTextInstance(popup)!.text);

        // The pop-up shrinks away and is removed.
        _f.W.Step(200);
        Assert.False(Game.HasUIControl(popup));
    }

    /// <summary>
    /// The scale starts at 1 for no points and is held at 3 for 600; 35 points at multiplier 2 give
    /// 35 / 170 + 1, about 1.206.
    /// </summary>
    [Theory]
    [InlineData(600, 1, 3f)]
    [InlineData(35, 2, (35f / 170f) + 1f)]
    [InlineData(0, 1, 1f)]
    public void APopUpGrowsWithItsPointsUpToThreeTimes(int points, int multiplier, float scale)
    {
        Game.m_Multiplier = multiplier;
        Assert.Equal(scale, Game.ScoreAnimationScale(points), 4);
    }

    /// <summary>
    /// The praise changes at 99 and again at 499. A single blank stands for itself here and is not
    /// looked up as a string key.
    /// </summary>
    [Theory]
    [InlineData(50, " ")]
    [InlineData(98, " ")]
    [InlineData(99, "TS_Description2")]
    [InlineData(498, "TS_Description2")]
    [InlineData(499, "TS_Description1")]
    public void AFailedShotIsPraisedByItsPoints(int points, string key) =>
        Assert.Equal(key == " " ? " " : StringManager.Get(key), Game.FailureText(points));

    [Fact]
    public void APopUpWithoutAPlaceLandsInsideTheScreen()
    {
        // Returning the lower and then the upper end of each requested range replaces chance with
        // the extreme places, so anything drawn between them lies inside too.
        Game.hudRandom = (min, max) => min;
        Game.ScoreAnimation(10);
        Game.hudRandom = (min, max) => max;
        Game.ScoreAnimation(10);
        var w = Platform.Device.CurrentDevice.Width;
        var h = Platform.Device.CurrentDevice.Height;
        foreach (var id in new[] { Game._ScoreAnimCounter - 2, Game._ScoreAnimCounter - 1 })
        {
            var p = Game.AsTextInstance("scoreAnim" + id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.position;
            Assert.InRange(p.x, 0.05f * w, 0.95f * w);
            // The HUD's y runs negative down the screen, so it is negated before being compared
            // with the height; the margin is 5% on each side.
            Assert.InRange(-p.y, 0.05f * h, 0.95f * h);
        }
    }

    [Fact]
    public void TheHighNetFlagIsKeptPerLevelAndAllFiveVisitAllCities()
    {
        Game.HighestScoreNetHit(null);
        Assert.Equal("T", _f.W.Prefs.GetString("TRICKSHOT_HIGHNETHIT_CapeTown", "none"));
        Assert.False(Unlocked(TrickShot.Achievements.VisitAllCities));
        foreach (var level in TrickShot.Levels.Skip(1))
        {
            // Checked before each further hit, so the award is seen to be still locked until the
            // last level's flag is set.
            Assert.False(Unlocked(TrickShot.Achievements.VisitAllCities));
            Game.m_TrickShotLevel = level;
            Game.HighestScoreNetHit(null);
        }

        Assert.True(Unlocked(TrickShot.Achievements.VisitAllCities));
    }

    [Fact]
    public void TheTriesAndPointsShowWhileAimingAndGoWhenTheBallStops()
    {
        _f.RunUntilState(S.AIMING);
        Assert.Equal("0/3", Game.AsTextInstance("BallCountLabel")!.text);
        Assert.Equal("0", Game.AsTextInstance("PointsLabel")!.text);
        Assert.Equal(StringManager.Get("TRIES") + ":", Game.AsTextInstance("BallCountText")!.text);
        Assert.True(Game.IsUIControlShown("Pause"));
        Assert.True(Game.IsUIControlShown("PointsText"));
        Assert.False(Game.HasUIControl("splat"));

        // Raised before the shot so that the next aim has a multiplier above one to show; until
        // then there is no badge.
        Game.IncreaseEndMultiplier();
        _f.Ball.Fire(new Vector3(1f, 0f, 0f));
        // Ends the flight at once, so the test need not wait for the ball to come to rest.
        Game.NextShotButton();
        Assert.Equal(S.BALLSTOP, Game.m_GamePlayState);
        Assert.False(Game.IsUIControlShown("BallCountLabel"));
        Assert.False(Game.IsUIControlShown("BallCountText"));
        Assert.False(Game.IsUIControlShown("Pause"));
        Assert.True(Game.HasUIControl("FailureTxt"));

        // The next aim brings the points HUD back with the multiplier's badge.
        _f.RunUntilState(S.AIMING);
        // The label counts tries used, so the first shot turns 0/3 into 1/3.
        Assert.Equal("1/3", Game.AsTextInstance("BallCountLabel")!.text);
        Assert.True(Game.IsUIControlShown("BallCountLabel"));
        Assert.True(Game.HasUIControl("splat"));
        Assert.True(Game.HasUIControl("multiplier"));
        Assert.False(Game.HasUIControl("FailureTxt"));
    }

    [Fact]
    public void TheReplayButtonStaysOnlyWhileAimingAndAFinishedPopUpIsRemovedById()
    {
        _f.RunUntilState(S.AIMING);
        Game.ShowReplayButton();
        Assert.Equal(StringManager.Get("REPLAY"), Game.AsTextInstance("REPLAYText")!.text);
        Game.ScoreAnimation(40);
        var popup = "scoreAnim" + (Game._ScoreAnimCounter - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Called directly with the pop-up's name, in place of waiting for it to shrink away.
        Game.OnScoreAnimCompleted(popup);
        Assert.False(Game.HasUIControl(popup));

        _f.Ball.Fire(new Vector3(1f, 0f, 0f));
        Game.NextShotButton();
        Assert.False(Game.HasUIControl("REPLAY"));
        Assert.False(Game.HasUIControl("REPLAYText"));
    }

    /// <summary>
    /// Angles are in radians with y pointing up: a quarter turn takes (1, 0) to (0, -1).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(MathF.PI / 2f, 0f, -1f)]
    [InlineData(MathF.PI, -1f, 0f)]
    public void RotatingAVectorTurnsItClockwise(float theta, float x, float y)
    {
        var v = TrickShot.RotateVector2(new Vector2(1f, 0f), theta);
        Assert.Equal(x, v.x, 5);
        Assert.Equal(y, v.y, 5);
    }

    /// <summary>
    /// Each pair of rolls marks the ends of a band: 0 to 49, 50 to 79 and 80 to 99, so the three
    /// sounds take 50, 30 and 20 of the hundred rolls.
    /// </summary>
    [Theory]
    [InlineData(0, "Kick1")]
    [InlineData(49, "Kick1")]
    [InlineData(50, "Kick2")]
    [InlineData(79, "Kick2")]
    [InlineData(80, "Kick3")]
    [InlineData(99, "Kick3")]
    public void TheKickSoundIsDrawnByRoll(int roll, string sound) => Assert.Equal(sound, TSSoccerBall.KickSound(roll));
}
