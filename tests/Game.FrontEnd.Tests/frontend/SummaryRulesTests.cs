/*
 * Calls static rules of the level-complete and main-menu flow directly, one row per boundary, and
 * builds a world just for the tutorial test. That test follows a how-to-play text through its
 * life: split into pages, pushed on the state stack, then turned forward and back.
 * LvlSelectState.gameType and HowToPlayState.Instance are static, so the test sets the mode and
 * the text before it reads anything.
 */
using Platform.Timing;

namespace Game.Tests.frontend;

/// <summary>The summary screens' rules that need no screen: rolling ranges, leaderboard preselection, forced level selects, tutorial pages.</summary>
public sealed class SummaryRulesTests
{
    /// <summary>
    /// The range follows the length of the text, not the size of the value: 1.5 has three
    /// characters, the point included, and so rolls 100 to 999.
    /// </summary>
    [Theory]
    [InlineData(0f, "0", 1L, 9L)]
    [InlineData(7f, "7", 1L, 9L)]
    [InlineData(42f, "42", 10L, 99L)]
    [InlineData(1e9f, "1000000000", 100000000L, 999999999L)]
    [InlineData(1.5f, "1.5", 100L, 999L)]
    [InlineData(-999998980358144f, "-999998980358144", 100000000L, 999999999L)]
    [InlineData(-1.1754944E-38f, "-1.1754944E-38", 100000000L, 999999999L)]
    public void AValueSettlesOnItsInvariantTextAndRollsNumbersOfAsManyDigitsCappedAtNine(float value, string text, long min, long max)
    {
        Assert.Equal(text, UILvlCompleteScore.SettledText(value));
        Assert.Equal((min, max), UILvlCompleteScore.RollRange(text));
        // Nine nines fit an int; ten would overflow it.
        Assert.True(max <= int.MaxValue);
    }

    /// <summary>
    /// Indexes start at 0, so Pavex 3 gives 2; a row with mode -1 expects null instead of a pair.
    /// </summary>
    [Theory]
    [InlineData("Pavex", "Pavex 3", 1, 2)]
    [InlineData("Balcony Shot", "Munich", 0, 2)]
    [InlineData("Balcony Shot", "Brazil", 0, 0)]
    [InlineData("Pavex", "Pavex x", -1, -1)]
    [InlineData("Pavex", "Pavex 0", -1, -1)]
    [InlineData("Balcony Shot", "Nowhere", -1, -1)]
    [InlineData("Trick Shot", "London", -1, -1)]
    public void TheLeaderboardIsPreselectedOnlyForAKnownModeAndLevel(string game, string level, int mode, int index)
    {
        var expected = mode < 0 ? ((int, int)?)null : (mode, index);
        Assert.Equal(expected, LvlCompleteState.PreselectionFor(game, level));
    }

    [Theory]
    [InlineData("Balcony Shot", MainMenuState.FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD)]
    [InlineData("Pavex", MainMenuState.FORCE_PAVEX_LEVEL_SELECT_ON_LOAD)]
    [InlineData("Trick Shot", MainMenuState.FORCE_PAVEX_LEVEL_SELECT_ON_LOAD)]
    public void TheLevelSelectButtonAsksForBalconyShotsLevelSelectOrTheOther(string game, int forced) =>
        Assert.Equal(forced, LvlCompleteState.ForcedLevelSelect(game));

    [Theory]
    [InlineData(PluginManager.eGameType.BALCONY_SHOT, "TUTORIALS_ALREADY_SHOWN")]
    [InlineData(PluginManager.eGameType.TRICK_SHOT, "TUTORIALS_ALREADY_SHOWN_TS")]
    [InlineData(PluginManager.eGameType.PAVEX, "TUTORIALS_ALREADY_SHOWN_PX")]
    public void TheTutorialIsCutIntoPagesAndItsFirstOpeningStoresTheModesFlag(PluginManager.eGameType type, string key)
    {
        // An empty scene under the screen's name is enough for pushState to open the tutorial
        // without real content.
        using var w = new GameWorld(content: setup => setup.Scenes.Register(HowToPlayState.uiScreenName, _ => { }));
        LvlSelectState.gameType = type;
        var tutorial = HowToPlayState.Instance;
        // A page ends at each newline and a blank line is a page too, hence four; the title
        // belongs to page 0 alone.
        tutorial.SetHowToPlayText("RULES", "ONE\nTWO\n\nFOUR");
        Assert.Equal((4, "1/4", "RULES", string.Empty, "Tut1.png"), (tutorial.PageCount, tutorial.GetCurrentPageCount(), tutorial.GetTitle(0), tutorial.GetTitle(1), tutorial.GetCurrentImg()));
        Assert.Equal(string.Empty, tutorial.GetParagraph(2));
        Assert.False(HowToPlayState.HasTutorialsBeenShown());

        // Opened: time stops and the flag is stored; the back key's page turn never goes below the first.
        GameStateManager.Instance.pushState([tutorial]);
        w.Step(3);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal("YES", w.Prefs.GetString(key, "none"));
        Assert.Equal((4, 0), (tutorial.PageCount, tutorial.m_ParIndex));
        HowToPlayState.onTouchButton2(null);
        Assert.Equal((4, 1), (tutorial.PageCount, tutorial.m_ParIndex));
        HowToPlayState.PreviousParagraph(null);
        HowToPlayState.PreviousParagraph(null);
        Assert.Equal(0, tutorial.m_ParIndex);
    }
}
