/*
 * Holds a balcony level's tuning numbers with a grid of target cells, and fills holes in that grid
 * on demand. GetStatsFor clamps the request into the grid and, on an empty cell, runs
 * InterpolateData, which writes into the stored cells, so later calls find them filled.
 * InterpolateData scans columns, then rows, passing gaps to Intepolate, open ends to
 * IntepolateToInfinity and single filled cells to CopyLone. The cell list and _columns together
 * define the shape, so they have to change together, as in NumColumns and Panic. A small behaviour
 * ties one such asset to a scene object.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// One level's statistics: the special spawn tables, medal thresholds, drape lifetime, kick power and
/// bend, aim corrections, and a grid of balcony cells (floor by column). A cell asked for while empty
/// is filled first by interpolating the grid from the cells the designer filled.
/// </summary>
public sealed class BSEnvironmentStatsAsset : Asset
{
    /// <summary>
    /// Linear adds an equal difference per step, Proportionate multiplies by an equal factor:
    /// halfway between 1 and 9 they give 5 and 3.
    /// </summary>
    public enum IntepolationType
    {
        Linear = 0,
        Proportionate = 1,
    }

    /// <summary>One balcony cell; a hit box of (0, 0) marks it empty.</summary>
    public sealed class BalconyStats
    {
        public Vector2 m_HitBoxSize;
        public Vector3 m_AimOffset;
        public float m_MinTimeWindow;
        public float m_MaxTimeWindow;
        public int m_DrapeWeight = 1;
        public int m_PointBonus;

        /// <summary>
        /// Both sides must be exactly zero, so a hit box of (0, 2) counts as filled.
        /// </summary>
        public bool isEmpty() => m_HitBoxSize.x == 0f && m_HitBoxSize.y == 0f;

        /// <summary>Takes the hit box and the time window; aim offset, drape weight and bonus stay.</summary>
        public void Copy(BalconyStats other)
        {
            ArgumentNullException.ThrowIfNull(other);
            // Copying the hit box is also what turns an empty target into a filled one.
            m_HitBoxSize = other.m_HitBoxSize;
            m_MinTimeWindow = other.m_MinTimeWindow;
            m_MaxTimeWindow = other.m_MaxTimeWindow;
        }
    }

    public float[] m_SpecialSpawnDelay = [1f, 1f, 1f];
    public int[] m_SpecialSpawnMax = [3, 3, 3];
    public float[] m_SpecialSpawnChance = [1f, 1f, 1f];

    public int m_BronzePointThreshold = 1000;
    public int m_SilverPointThreshold = 3000;
    public int m_GoldPointThreshold = 5000;

    public float m_DrapeSpawnDelay = 2f;
    public float m_DrapeSpawnLifetime = 5f;
    public int m_MaxDrapes = 2;
    public float m_MaxBend;
    public float m_Overpower = 1.3f;
    public float m_Underpower = 0.8f;
    public float m_OvertimeMargin = 0.5f;
    public float m_UndertimeMargin = 0.2f;
    public float m_BendArc = 6f;
    public float m_HitboxDisplacement;
    public Vector3 m_AimOffset;

    /// <summary>
    /// Stored row after row: the cell of a row and column is at col + row * _columns, so with 3
    /// columns row 1, column 2 is index 5.
    /// </summary>
    public List<BalconyStats> m_BalconyConfig = [new BalconyStats()];
    /// <summary>
    /// Assigning this directly regroups the same list into other rows; NumColumns moves the cells
    /// so each keeps its row and column.
    /// </summary>
    public int _columns = 1;
    public IntepolationType m_Intepolation = IntepolationType.Linear;

    /// <summary>
    /// Set at the first failed fill and not cleared again, so an asset logs the warning once
    /// however often a lookup retries the fill.
    /// </summary>
    private bool _warnedNotFinite;

    public BSEnvironmentStatsAsset()
        : base("BSEnvironmentStatsAsset")
    {
    }

    public BSEnvironmentStatsAsset(World world, string name)
        : base(world, name)
    {
    }

    // ---- the grid --------------------------------------------------------------------------

    /// <summary>Rows are the list length over the columns; no rows without columns.</summary>
    public int NumRows
    {
        // Integer division leaves an incomplete last row out: 7 cells in 3 columns are 2 rows.
        get => _columns <= 0 ? 0 : m_BalconyConfig.Count / _columns;
        set
        {
            // Without columns the target is 0, so setting any row count then empties the list.
            var target = Math.Max(0, value) * Math.Max(0, _columns);
            if (m_BalconyConfig.Count > target)
            {
                m_BalconyConfig.RemoveRange(target, m_BalconyConfig.Count - target);
            }

            while (m_BalconyConfig.Count < target)
            {
                m_BalconyConfig.Add(new BalconyStats());
            }
        }
    }

    /// <summary>
    /// Resizing keeps each surviving cell object at its row and column, cuts columns on the right
    /// or adds empty ones there. Setting 0 drops all cells and with them the row count, so NumRows
    /// has to be set again after columns return.
    /// </summary>
    public int NumColumns
    {
        get => _columns;
        set
        {
            var v = Math.Max(0, value);
            // The row count depends on _columns, so it is read before _columns changes.
            var rows = NumRows;
            var c = Math.Max(0, _columns);
            var grid = new List<BalconyStats>(rows * v);
            for (var r = 0; r < rows; r++)
            {
                for (var col = 0; col < v; col++)
                {
                    grid.Add(col < c ? m_BalconyConfig[col + (r * c)] : new BalconyStats());
                }
            }

            m_BalconyConfig = grid;
            _columns = v;
        }
    }

    /// <summary>
    /// The column is not checked against _columns: with 3 columns, row 0 and column 3 give the
    /// first cell of row 1. Callers keep both indexes in range.
    /// </summary>
    public BalconyStats Get(int row, int col) => m_BalconyConfig[col + (row * _columns)];

    public void Set(int row, int col, BalconyStats cell) => m_BalconyConfig[col + (row * _columns)] = cell;

    /// <summary>
    /// The cell of the floor and column, each taken by its absolute value and held to the last row or
    /// column; none for a grid without rows or columns. An empty cell has the grid filled first.
    /// </summary>
    public BalconyStats? GetStatsFor(int floor, int column)
    {
        var rows = NumRows;
        // With 3 rows, floor -1 gives row 1 and floor 5 gives row 2. Math.Abs throws for
        // int.MinValue.
        var r = Math.Abs(floor);
        if (r >= rows)
        {
            r = rows - 1;
        }

        // Only a grid without rows gets here with -1, from the clamp above.
        if (r < 0)
        {
            return null;
        }

        var c = Math.Abs(column);
        if (c >= _columns)
        {
            c = _columns - 1;
        }

        if (c < 0)
        {
            return null;
        }

        if (Get(r, c).isEmpty())
        {
            InterpolateData();
        }

        // This is the stored cell, not a copy. It can still be empty, when the grid has no filled
        // cell or a fill was refused, and the next lookup then tries again.
        return Get(r, c);
    }

    public void ClearData()
    {
        for (var i = 0; i < m_BalconyConfig.Count; i++)
        {
            // A new object replaces the old one, so a cell handed out earlier keeps its values but
            // no longer belongs to the grid.
            m_BalconyConfig[i] = new BalconyStats();
        }
    }

    /// <summary>Empties every cell except the four corners.</summary>
    public void ClearInnerData()
    {
        var rows = NumRows;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < _columns; c++)
            {
                // In a grid of one row or one column the corners are its two ends.
                var corner = (r == 0 || r == rows - 1) && (c == 0 || c == _columns - 1);
                if (!corner)
                {
                    Set(r, c, new BalconyStats());
                }
            }
        }
    }

    /// <summary>
    /// Falls back to a single empty cell; the thresholds, drape and aim settings stay as they are.
    /// </summary>
    public void Panic()
    {
        m_BalconyConfig = [new BalconyStats()];
        _columns = 1;
    }

    // ---- filling ---------------------------------------------------------------------------

    /// <summary>Fills empty cells from the filled ones: gaps, then ends, then lone cells, first down the columns, then along the rows.</summary>
    public void InterpolateData()
    {
        // Columns go first so that the rows can build on their results. With only the corners of a
        // 3 by 3 grid filled, the column pass fills the middle of the two outer columns, and the
        // row pass then fills the middle column from them.
        if (_columns >= 1)
        {
            for (var col = 0; col < _columns; col++)
            {
                for (var row = 0; row < NumRows - 1;)
                {
                    if (!Get(row, col).isEmpty() && Get(row + 1, col).isEmpty())
                    {
                        // The next row is known to be empty, so the search starts two further on.
                        // For filled, empty, empty, filled from row 0 it finds 3, and rows 1 and 2
                        // get written.
                        var k = NextFilled(row + 2, NumRows, i => Get(i, col));
                        if (k < 0)
                        {
                            // Nothing filled lies beyond, so the rest of the column is left to the
                            // end and lone-cell passes.
                            break;
                        }

                        Intepolate(row, col, k, col);
                        row = k + 1;
                    }
                    else
                    {
                        row++;
                    }
                }
            }

            for (var col = 0; col < _columns; col++)
            {
                // A trend needs two filled neighbours beside an empty cell, hence the window of
                // three; shorter columns skip this pass.
                for (var row = 0; row + 2 < NumRows; row++)
                {
                    if (Get(row, col).isEmpty() && !Get(row + 1, col).isEmpty() && !Get(row + 2, col).isEmpty())
                    {
                        IntepolateToInfinity(row + 1, col, -1, 0);
                    }

                    if (!Get(row, col).isEmpty() && !Get(row + 1, col).isEmpty() && Get(row + 2, col).isEmpty())
                    {
                        IntepolateToInfinity(row + 1, col, 1, 0);
                    }
                }
            }

            for (var col = 0; col < _columns; col++)
            {
                // Runs last because a column with two or more filled cells has a trend to use,
                // which a plain copy would hide.
                CopyLone(NumRows, i => Get(i, col));
            }
        }

        for (var row = 0; row < NumRows; row++)
        {
            for (var col = 0; col < _columns - 1;)
            {
                if (!Get(row, col).isEmpty() && Get(row, col + 1).isEmpty())
                {
                    var k = NextFilled(col + 2, _columns, i => Get(row, i));
                    if (k < 0)
                    {
                        break;
                    }

                    Intepolate(row, col, row, k);
                    col = k + 1;
                }
                else
                {
                    col++;
                }
            }
        }

        for (var row = 0; row < NumRows; row++)
        {
            for (var col = 0; col + 2 < _columns; col++)
            {
                if (Get(row, col).isEmpty() && !Get(row, col + 1).isEmpty() && !Get(row, col + 2).isEmpty())
                {
                    IntepolateToInfinity(row, col + 1, 0, -1);
                }

                if (!Get(row, col).isEmpty() && !Get(row, col + 1).isEmpty() && Get(row, col + 2).isEmpty())
                {
                    IntepolateToInfinity(row, col + 1, 0, 1);
                }
            }
        }

        for (var row = 0; row < NumRows; row++)
        {
            CopyLone(_columns, i => Get(row, i));
        }
    }

    /// <summary>Fills the cells strictly between two filled ends, walking from the near end.</summary>
    public void Intepolate(int row1, int col1, int row2, int col2)
    {
        // Counts the steps between the ends, which must share a row or a column; neighbours are 1
        // apart and have nothing between them.
        var n = Math.Max(Math.Abs(row2 - row1), Math.Abs(col2 - col1));
        if (n < 2)
        {
            return;
        }

        var dr = Math.Sign(row2 - row1);
        var dc = Math.Sign(col2 - col1);
        var near = Values(Get(row1, col1));
        var far = Values(Get(row2, col2));
        var step = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // From 1 to 4 in 3 linear steps the difference is 1, giving 2 and 3; from 1 to 8 the
            // proportionate factor is 2, giving 2 and 4.
            step[i] = m_Intepolation == IntepolationType.Linear ? (far[i] - near[i]) / n : MathF.Pow(far[i] / near[i], 1f / n);
        }

        // Checked before any write, so one unusable value among the four leaves the whole gap
        // untouched.
        if (!AllFinite(step))
        {
            return;
        }

        var current = near;
        for (var s = 1; s < n; s++)
        {
            current = Apply(current, step);
            Write(Get(row1 + (s * dr), col1 + (s * dc)), current);
        }
    }

    /// <summary>Carries the trend of a cell and the neighbour behind it on to the edge, overwriting on the way.</summary>
    public void IntepolateToInfinity(int row, int col, int dRow, int dCol)
    {
        // The step is taken from two adjacent cells, so the one behind must exist and be filled.
        // Linear values 2 then 3 continue as 4, 5 up to the edge.
        var here = Values(Get(row, col));
        var behind = Values(Get(row - dRow, col - dCol));
        var step = new float[4];
        for (var i = 0; i < 4; i++)
        {
            step[i] = m_Intepolation == IntepolationType.Linear ? here[i] - behind[i] : here[i] / behind[i];
        }

        if (!AllFinite(step))
        {
            return;
        }

        var current = here;
        for (int r = row + dRow, c = col + dCol; r >= 0 && r < NumRows && c >= 0 && c < _columns; r += dRow, c += dCol)
        {
            current = Apply(current, step);
            Write(Get(r, c), current);
        }
    }

    private static int NextFilled(int from, int count, Func<int, BalconyStats> cell)
    {
        for (var i = from; i < count; i++)
        {
            if (!cell(i).isEmpty())
            {
                return i;
            }
        }

        return -1;
    }

    private static void CopyLone(int count, Func<int, BalconyStats> cell)
    {
        BalconyStats? only = null;
        for (var i = 0; i < count; i++)
        {
            if (!cell(i).isEmpty())
            {
                if (only is not null)
                {
                    // A second filled cell means there is no lone one, and nothing is copied.
                    return;
                }

                only = cell(i);
            }
        }

        if (only is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            if (cell(i).isEmpty())
            {
                cell(i).Copy(only);
            }
        }
    }

    private float[] Apply(float[] v, float[] step)
    {
        var r = new float[4];
        for (var i = 0; i < 4; i++)
        {
            r[i] = m_Intepolation == IntepolationType.Linear ? v[i] + step[i] : v[i] * step[i];
        }

        return r;
    }

    /// <summary>
    /// The order here must match the indexes in Write. Aim offset, drape weight and bonus are not
    /// among the four, so a filled-in cell keeps its own.
    /// </summary>
    private static float[] Values(BalconyStats s) => [s.m_HitBoxSize.x, s.m_HitBoxSize.y, s.m_MinTimeWindow, s.m_MaxTimeWindow];

    private static void Write(BalconyStats s, float[] v)
    {
        s.m_HitBoxSize = new Vector2(v[0], v[1]);
        s.m_MinTimeWindow = v[2];
        s.m_MaxTimeWindow = v[3];
    }

    // A zero at the near end of a proportionate fill gives no factor: the cells stay empty.
    private bool AllFinite(float[] step)
    {
        if (step.All(float.IsFinite))
        {
            return true;
        }

        if (!_warnedNotFinite)
        {
            _warnedNotFinite = true;
            Engine.Log.Warning($"BSEnvironmentStatsAsset '{Name}': a proportionate fill starts from a zero value; those cells stay empty");
        }

        return false;
    }
}

/// <summary>Carries a level's statistics on the root of its environment.</summary>
public sealed class BSEnvironmentStats : Behaviour
{
    public BSEnvironmentStatsAsset? m_Asset;

    /// <summary>
    /// Lets go of the reference only; the asset is not destroyed here.
    /// </summary>
    protected override void OnDestroy() => m_Asset = null;
}
