/*
 * Exercises the per-balcony stats grid and the tuning tables beside it. Grid builds an asset of
 * blank cells, Fill writes the designer's values into chosen ones, and InterpolateData then has to
 * complete the rest column by column, which Heights reads back from the bottom row up. The
 * remaining tests look up cells and table entries beyond the stored data. The world held in the
 * field owns the log that the logged-once checks read.
 */
using Platform.Maths;

namespace Game.Tests.modes.balconyshot;

/// <summary>The balcony grid: lookups by floor and column, and the fill of empty cells from the designer's ones.</summary>
public sealed class LevelStatsTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private BSEnvironmentStatsAsset Grid(int rows, int columns, BSEnvironmentStatsAsset.IntepolationType kind = BSEnvironmentStatsAsset.IntepolationType.Linear)
    {
        var asset = new BSEnvironmentStatsAsset(_w.World, "grid") { _columns = columns, m_Intepolation = kind };
        // Each cell needs its own BalconyStats object: Fill changes the one Get returns in place,
        // so a shared instance would give every cell the last values written.
        asset.m_BalconyConfig = Enumerable.Range(0, rows * columns).Select(_ => new BSEnvironmentStatsAsset.BalconyStats()).ToList();
        return asset;
    }

    private static void Fill(BSEnvironmentStatsAsset grid, int row, int col, float height, float min = 0.5f, float max = 1f)
    {
        var cell = grid.Get(row, col);
        cell.m_HitBoxSize = new Vector2(4f, height);
        cell.m_MinTimeWindow = min;
        cell.m_MaxTimeWindow = max;
    }

    private static float[] Heights(BSEnvironmentStatsAsset grid, int col) =>
        Enumerable.Range(0, grid.NumRows).Select(r => grid.Get(r, col).m_HitBoxSize.y).ToArray();

    [Fact]
    public void AGapIsFilledEvenlyAndTheTrendCarriesOnToTheTop()
    {
        var grid = Grid(7, 1);
        Fill(grid, 0, 0, 2.0f);
        Fill(grid, 3, 0, 3.5f);

        grid.InterpolateData();

        // The gap of three floors rises by 1.5, so each step is (3.5 - 2.0) / 3 = 0.5; floors 4 to
        // 6 keep adding 0.5 to 3.5 and end at 5.0.
        Assert.Equal([2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f], Heights(grid, 0), new FloatComparer());
    }

    [Fact]
    public void AFilledTopFloorIsOverwrittenByTheTrendBelowIt()
    {
        var grid = Grid(7, 1);
        Fill(grid, 0, 0, 1f);
        Fill(grid, 3, 0, 4f);
        Fill(grid, 6, 0, 100f);

        grid.InterpolateData();

        // Floors 1 and 2 fill the first gap; the trend of floors 2 and 3 runs over floor 6.
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f], Heights(grid, 0), new FloatComparer());
    }

    [Fact]
    public void WithOnlyTheFirstRowFilledEveryRowCopiesItAndCellsKeepTheirOwnBonus()
    {
        var grid = Grid(4, 2);
        Fill(grid, 0, 0, 2f, 0.3f, 0.9f);
        Fill(grid, 0, 1, 3f, 0.4f, 1.1f);
        // The bonus goes into a cell with no size or time window of its own, so the fill must copy
        // 0.4 and 1.1 down from row 0 and still leave the 7 alone.
        grid.Get(2, 1).m_PointBonus = 7;

        grid.InterpolateData();

        Assert.Equal([2f, 2f, 2f, 2f], Heights(grid, 0), new FloatComparer());
        Assert.Equal([3f, 3f, 3f, 3f], Heights(grid, 1), new FloatComparer());
        Assert.Equal((0.4f, 1.1f, 7), (grid.Get(2, 1).m_MinTimeWindow, grid.Get(2, 1).m_MaxTimeWindow, grid.Get(2, 1).m_PointBonus));
    }

    [Fact]
    public void FloorsAndColumnsOutsideTheGridMapOntoItsEdgeAndAnEmptyGridAnswersNone()
    {
        var grid = Grid(7, 3);
        Fill(grid, 2, 2, 9f);

        // Negative indexes do not land on 0: floor -2 gives row 2 and column -5 gives column 2, as
        // dropping the sign and then capping would. Floor 40 and column 9 are capped at the last
        // row, 6, and the last column, 2.
        Assert.Same(grid.Get(2, 2), grid.GetStatsFor(-2, 9));
        Assert.Same(grid.Get(6, 2), grid.GetStatsFor(40, -5));

        var noColumns = Grid(0, 0);
        // One cell with zero columns is the case where rows cannot be found by dividing the cell
        // count by the columns; the count must come out as 0 and the lookup as null.
        noColumns.m_BalconyConfig.Add(new BSEnvironmentStatsAsset.BalconyStats());
        Assert.Equal(0, noColumns.NumRows);
        Assert.Null(noColumns.GetStatsFor(0, 0));
        Assert.Null(Grid(0, 3).GetStatsFor(1, 1));
    }

    [Fact]
    public void AProportionateFillFromAZeroLeavesTheCellsEmptyAndSaysSoOnce()
    {
        var grid = Grid(4, 1, BSEnvironmentStatsAsset.IntepolationType.Proportionate);
        // The lower time window of 0 has no ratio to 0.5, so the whole cell stays empty, although
        // the heights 2 and 16 alone could be filled.
        Fill(grid, 0, 0, 2f, 0f, 1f);
        Fill(grid, 3, 0, 16f, 0.5f, 1f);

        grid.InterpolateData();
        // The second fill meets the same zero again, which is what lets the single log entry below
        // prove that the message is not repeated.
        grid.InterpolateData();

        Assert.True(grid.Get(1, 0).isEmpty());
        Assert.True(grid.Get(2, 0).isEmpty());
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("proportionate", StringComparison.Ordinal));

        var ratios = Grid(4, 1, BSEnvironmentStatsAsset.IntepolationType.Proportionate);
        // Height grows 16 / 2 = 8 times over three floors, a factor of 2 each. The lower window
        // also grows 8 times, 0.25, 0.5, 1, 2, so row 2 holds 1.
        Fill(ratios, 0, 0, 2f, 0.25f, 1f);
        Fill(ratios, 3, 0, 16f, 2f, 8f);
        ratios.InterpolateData();
        Assert.Equal([2f, 4f, 8f, 16f], Heights(ratios, 0), new FloatComparer());
        Assert.Equal(1f, ratios.Get(2, 0).m_MinTimeWindow, 4);
    }

    [Fact]
    public void ShortTuningTablesReadAsNothingAndAreLoggedOnce()
    {
        var tweak = new BalconyShotVariables();

        Assert.Equal(50, tweak.SpecialPoints(BalconyShot.SpecialType.Bird));
        Assert.Equal(BalconyShot.Reward.Multiplier, tweak.SpecialReward(BalconyShot.SpecialType.Bird));
        Assert.Equal(0, tweak.SpecialPoints(BalconyShot.SpecialType.Cactus));
        // Reading the missing entry twice must give 0 both times but leave one log entry, which
        // the last assertion counts.
        Assert.Equal(0, tweak.SpecialPoints(BalconyShot.SpecialType.Cactus));
        Assert.Equal(BalconyShot.Reward.None, tweak.DrapeReward(BalconyShot.DrapeType.Fire));
        Assert.False(tweak.DrapeAllowedOn(BalconyShot.DrapeType.Split, 3));
        Assert.True(tweak.DrapeAllowedOn(BalconyShot.DrapeType.Medium, 2));
        Assert.False(tweak.DrapeAllowedOn(BalconyShot.DrapeType.Medium, 4));
        Assert.Equal(10, tweak.Ammo(BalconyShot.Reward.RapidFire));
        Assert.Equal(0, tweak.Ammo(BalconyShot.Reward.Multiplier));
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("m_SpecialPoints has no entry 9", StringComparison.Ordinal));
    }

    /// <summary>
    /// Streaks of 0 and 1 earn nothing, and 40 reads the same 100 as 11 instead of running past the
    /// end of the table.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 8)]
    [InlineData(7, 13)]
    [InlineData(11, 100)]
    [InlineData(40, 100)]
    public void TheStreakBonusStartsAtTwoAndHoldsItsLastEntry(int streak, int bonus) =>
        Assert.Equal(bonus, new BalconyShotVariables().StreakBonus(streak));

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance can join floats whose own hashes differ, so a constant hash
        /// keeps the rule that equal values hash alike.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
