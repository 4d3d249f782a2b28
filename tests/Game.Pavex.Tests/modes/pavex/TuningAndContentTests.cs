/*
 * Checks the mode's fixed numbers and its shipped content against a world with the default
 * content. The first tests call the tuning's lookups and name rules directly; the last two load a
 * scene first, because the track and the texts are only looked up after that.
 */
using Platform.Content;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The tuning's fixed grid and clamped reads, the point curve's repair, and the shipped track.</summary>
public sealed class TuningAndContentTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A list index past the end is clamped: list 7 of level 4 is read as its last list.
    /// </summary>
    [Theory]
    [InlineData(0, 0, PXTrack.Difficulty.VeryEasy)]
    [InlineData(1, 2, PXTrack.Difficulty.Hard)]
    [InlineData(3, 2, PXTrack.Difficulty.VeryHard)]
    [InlineData(4, 0, PXTrack.Difficulty.Medium)]
    [InlineData(4, 7, PXTrack.Difficulty.VeryHard)]
    public void TheLocationGridIsFixedAndClamped(int level, int list, PXTrack.Difficulty difficulty) =>
        Assert.Equal(difficulty, PavexVariables.GetLocationDifficulty(level, list));

    [Fact]
    public void AShortPerDifficultyArrayServesItsLastEntryAndAnEmptyPointCurveIsRepaired()
    {
        // Index 2 is past the two entries, so the last one, 0.9, is used. An empty array has no
        // last entry and gives 0.
        Assert.Equal(0.9f, PavexVariables.At([1.2f, 0.9f], 2));
        Assert.Equal(0f, PavexVariables.At(Array.Empty<float>(), 1));

        var tuning = new PavexVariables(_w.World, "Edited");
        tuning.ValidatePointCurve();
        Assert.Equal(2, tuning.m_JugglePointCurve.length);
        // The repaired curve is a line through its two keys, with 0.5 giving 0.5. Past its end it
        // holds the last value, so 4/3 gives 1.
        Assert.Equal(0.5f, tuning.m_JugglePointCurve.Evaluate(0.5f), 4);
        Assert.Equal(1f, tuning.m_JugglePointCurve.Evaluate(4f / 3f), 4);
        Assert.Contains(_w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Edited'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The prefix is added only where it is missing, and a suffix such as _low is kept.
    /// </summary>
    [Theory]
    [InlineData("Argentina", "PX_Argentina")]
    [InlineData("PX_China", "PX_China")]
    [InlineData("PX_USA_low", "PX_USA_low")]
    public void TheStageBundleIsNamedFromTheLevel(string name, string bundle) => Assert.Equal(bundle, Pavex.AdjustAssetNameForGameAndDevice(name));

    [Fact]
    public void TheShippedTrackGivesEveryLevelALaunchAndAComboInEachOfItsLists()
    {
        Scenes.LoadSceneAdditive("Assets_ipad_pavex");
        _w.Step();
        var track = ResourceManager.load<PXTrack>(global::Content.PavexShow.TrackName);
        Assert.NotNull(track);
        Assert.Null(track.Validate());
        for (var level = 0; level < Pavex.Levels.Length; level++)
        {
            var offered = track.m_ComboSequences.Where(c => c.GetInclusion(level) == PXComboSequence.LocationComboInclusion.YesIncludedFromStart).ToList();
            // The launch must hold a trace, because the show's clock waits for it and would
            // otherwise run at once.
            Assert.Contains(offered, c => c.m_Difficulty == PXTrack.Difficulty.Launch && c.CountTraces() > 0);
            for (var i = 0; i < 3; i++)
            {
                var difficulty = PavexVariables.GetLocationDifficulty(level, i);
                // A standing combo is required in each list because, early in a run of standing
                // combos, no other posture is allowed.
                Assert.Contains(offered, c => c.m_Difficulty == difficulty && c.m_Posture == PXComboSequence.ComboPosture.Standing);
            }
        }

        // A NaN or infinite start time would leave an animation without a usable place in its
        // combo.
        Assert.All(track.m_ComboSequences, c => Assert.All(c.m_Animations, a => Assert.True(float.IsFinite(a.StartTime))));
    }

    [Fact]
    public void EveryTextTheModeShowsIsInTheTables()
    {
        Scenes.LoadSceneAdditive(global::Content.BootScenes.MainLoader);
        string[] keys = ["POINTS", "PAVEX_HOWTOPLAY_TITLE", "PAVEX_HOWTOPLAY_DESC", "BEST STREAK", "TOTAL POINTS", "NUM COMBOS UNLOCKED", "Pavex 1", "Pavex 5", "Perfect", "Combo Unlocked!", "PlusX", "_Points", "BS_XSeconds"];
        foreach (var key in keys)
        {
            // An asterisk in the result is taken as the sign of a key that has no text.
            Assert.DoesNotContain("*", StringManager.Get(key), StringComparison.Ordinal);
        }
    }
}
