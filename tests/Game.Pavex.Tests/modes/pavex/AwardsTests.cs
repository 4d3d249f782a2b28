/*
 * Checks which achievements a game unlocks, read back from the shared ScoreManager. The theory
 * sets points and ring counts by hand on a fixture's controller and calls OnPlayingEnd directly.
 * The other test loads a real level, waits until the show plays and reports the same combo's
 * success twice, then reads the stored preferences and the counters.
 */
namespace Game.Tests.modes.pavex;

/// <summary>The end-of-game evaluation on a bare controller, and a combo unlock on a loaded stage.</summary>
public sealed class AwardsTests
{
    /// <summary>
    /// The cast goes through int, so both enums must give an achievement the same number.
    /// </summary>
    private static bool Has(Pavex.Achievements a) => ScoreManager.Instance.IsAchievementUnlocked((PluginManager.eAchievement)(int)a);

    /// <summary>
    /// The crew changes at 10000, 17500 and 25000 points, and only the highest one reached is
    /// awarded. The skilled award needs a hit share above 0.75, as 4 of 5 is; the master award
    /// needs no ring missed.
    /// </summary>
    [Theory]
    [InlineData(9999, 0, 0, null, false, true)] // no ring judged: not above 0.75, but none missed
    [InlineData(10000, 4, 3, Pavex.Achievements.StreetCrew, false, false)] // exactly 0.75 is not above it
    [InlineData(17499, 5, 4, Pavex.Achievements.StreetCrew, true, false)]
    [InlineData(17500, 6, 6, Pavex.Achievements.HoodCrew, true, true)]
    [InlineData(24999, 1, 1, Pavex.Achievements.HoodCrew, true, true)]
    [InlineData(25000, 2, 0, Pavex.Achievements.CityCrew, false, false)]
    public void TheEndOfAGameAwardsOneCrewByPointsAndTheJugglersByRingsJudged(int points, int shown, int hit, Pavex.Achievements? crew, bool skilled, bool master)
    {
        using var f = new ShowFixture();
        var game = f.WithController();
        ScoreManager.Instance.StartGame(Pavex.GameName, "Pavex 1");
        ScoreManager.Instance.AddPoints(points);
        (game.jugglesShown, game.jugglesHit) = (shown, hit);

        game.OnPlayingEnd();

        Pavex.Achievements[] crews = [Pavex.Achievements.StreetCrew, Pavex.Achievements.HoodCrew, Pavex.Achievements.CityCrew];
        // A null crew matches none of the three, so the expected list is then empty; comparing
        // whole lists also catches a second crew unlocked by mistake.
        Assert.Equal(crews.Where(c => c == crew), crews.Where(Has));
        Assert.Equal((skilled, master, true), (Has(Pavex.Achievements.SkilledJuggler), Has(Pavex.Achievements.MasterJuggler), Has(Pavex.Achievements.Consistent)));
    }

    [Fact]
    public void ACombosFirstSuccessWhereItIsIncludedUnlocksItOnceAndCountsTheUnlock()
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioPavexTests.StartLevel(w, "Argentina");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays");
        var combo = game.m_TrackControl!.AllComboSequences!.Single(c => c.Name == "PX_DoubleFlick");
        Assert.Equal(1, game.numCombosThatCanBeUnlocked);

        game.OnComboSuccess(combo);
        // The second success must change nothing: the stored count and this game's count both stay
        // at 1.
        game.OnComboSuccess(combo);

        Assert.Equal("Got", w.Prefs.GetString(Pavex.COMBO_UNLOCKED_PREFIX + "PX_DoubleFlick", "none"));
        Assert.Equal(("1", 1), (w.Prefs.GetString(Pavex.NUM_COMBOS_UNLOCKED_KEY, "none"), game.numCombosUnlockedThisGame));
        Assert.True(Has(Pavex.Achievements.AllTricksAllCrowds));
        Assert.False(Has(Pavex.Achievements.OldTrickNewCrowd));
    }
}
