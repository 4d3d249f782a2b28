using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>
/// The fixed-point path, for triangles with one w whose shader neither tests nor writes depth.
/// Every attribute is a plane over pixels in 16.16 fixed point, found exactly (128-bit integers)
/// from the snapped corners and anchored at the first pixel of the triangle's box:
/// value(x, y) = at + (x - x0) * dx + (y - y0) * dy, each term rounded down once. Texel column =
/// value of u (texels, bias included) shifted down; tint = value of each colour (0..255) rounded,
/// clamped; source = texel x w(tint) / 256 rounded down, w(t) = t + t / 128 (so 255 keeps the
/// texel); blending as on the float path.
/// Two triangles that make an axis-aligned rectangle with the same planes are drawn as whole
/// rows with no edge maths, which gives the very pixels the two triangles would.
/// Work is queued per draw and run in row bands, in parallel when <see cref="Bands"/> is above one;
/// every pixel belongs to one band and sees its triangles in draw order, so the output does not
/// depend on the band count.
/// </summary>
internal sealed partial class Rasterizer
{
    private const int FixedBits = 16;
    private const long FixedHalf = 1L << (FixedBits - 1);

    // the queue: triangles and rectangles set up and waiting, the tiles' lists of them, and the paints they read
    private Job[] _jobs = new Job[256];
    private SolidSetup[] _solids = new SolidSetup[256];
    private int _jobCount;
    private int[][] _bins = [];
    private int[] _binCounts = [];
    private Paint[] _paints = [];
    private int _paintCount;
    private int _tileTop;
    private Action<int>? _runTile;

    /// <summary>Whether runs of eight pixels take the vector loop (tests compare it with the scalar rule).</summary>
    public bool UseVectors { get; set; } = true;

    /// <summary>Rectangles drawn as whole rows since the rasteriser was made; for tests.</summary>
    public long RectanglesDrawn { get; private set; }

    /// <summary>Threads that draw the tiles of a queue at once; 1 draws on the calling thread.</summary>
    public int Bands { get; set; } = 1;

    /// <summary>
    /// Whether what a draw sets up waits in the queue until <see cref="Flush"/> (the renderer flushes
    /// once a view) rather than being drawn at the end of the draw.
    /// </summary>
    public bool Deferred { get; set; }

    /// <summary>Whether quads that form screen rectangles take the whole-row path (tests compare both).</summary>
    public bool UseRectanglePath { get; set; } = true;

    private enum JobKind : byte
    {
        Float,
        Solid,
        Affine,
        Rectangle,
        Clear,
    }

    /// <summary>One attribute over pixels, 16.16 fixed point, relative to the job's anchor pixel.</summary>
    private struct Plane
    {
        public long At, Dx, Dy;

        public readonly bool SameAs(in Plane o) => At == o.At && Dx == o.Dx && Dy == o.Dy;
    }

    /// <summary>What a triangle's rows read of its material: the texture and how it is laid on, blending and depth.</summary>
    private sealed class Paint
    {
        public Color32[]? Texture;
        public int TexW, TexH;
        public bool Repeat;
        public float UScale, UOffset, VScale, VOffset;
        public bool Blend, Additive, DepthTest, DepthWrite;
    }

    private struct Job
    {
        public Paint Paint;
        public JobKind Kind;
        public bool Perspective;
        public bool Flat;

        // pixels: the box, inclusive; planes are anchored at (X0, Y0)
        public int X0, X1, Y0, Y1;
        public ScreenVertex A, B, C;
        public long Area;

        // edge values at the anchor pixel's centre, their steps, and the fill-rule offsets
        public long Ea, Eb, Ec, StepXa, StepYa, StepXb, StepYb, StepXc, StepYc, Ka, Kb, Kc;
        public Plane U, V, R, G, Bl, Al;

        // the float path's colour of a triangle with one colour at its corners
        public float FlatR, FlatG, FlatB, FlatA;

        // a clear's colour, and whether it sets depth back to 1 too
        public uint ClearColour;
        public bool ClearDepth;
    }

    /// <summary>A paint for the next draw: a fresh one while earlier draws' triangles wait in the queue.</summary>
    private Paint NextPaint()
    {
        if (_paintCount == _paints.Length)
        {
            Array.Resize(ref _paints, Math.Max(8, _paints.Length * 2));
        }

        return _paints[_paintCount++] ??= new Paint();
    }

    private ref Job NextJob()
    {
        if (_jobCount == _jobs.Length)
        {
            Array.Resize(ref _jobs, _jobs.Length * 2);
            Array.Resize(ref _solids, _jobs.Length);
        }

        return ref _jobs[_jobCount++];
    }

    private void Submit(in Job job)
    {
        // a blended triangle of one colour at alpha 0 leaves every pixel as it is
        if (job.Flat && _paint.Blend && Tint(job.Al.At) == 0)
        {
            return;
        }

        ref var slot = ref NextJob();
        slot = job;
        slot.Paint = _paint;
    }

    private void AddAffineTriangle(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c)
    {
        if (SetUpAffine(a, b, c, out var job))
        {
            TrianglesDrawn++;
            Submit(job);
        }
    }

    /// <summary>Edges and planes of a triangle for the fixed-point path; false when it covers no pixel.</summary>
    private bool SetUpAffine(ScreenVertex a, ScreenVertex b, ScreenVertex c, out Job job)
    {
        job = default;
        long area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0)
        {
            return false;
        }

        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }

        long minX = Math.Min(a.X, Math.Min(b.X, c.X));
        long maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        long minY = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        long maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        int x0 = (int)Math.Max(_scissor.X0, CeilDiv(minX - HalfSubPixel, SubPixel));
        int x1 = (int)Math.Min(_scissor.X1 - 1, FloorDiv(maxX - HalfSubPixel, SubPixel));
        int y0 = (int)Math.Max(_scissor.Y0, CeilDiv(minY - HalfSubPixel, SubPixel));
        int y1 = (int)Math.Min(_scissor.Y1 - 1, FloorDiv(maxY - HalfSubPixel, SubPixel));
        if (x0 > x1 || y0 > y1)
        {
            return false;
        }

        job.Kind = JobKind.Affine;
        job.X0 = x0;
        job.X1 = x1;
        job.Y0 = y0;
        job.Y1 = y1;
        job.Area = area;
        long px = x0 * SubPixel + HalfSubPixel;
        long py = y0 * SubPixel + HalfSubPixel;
        job.Ea = Edge(b.X, b.Y, c.X, c.Y, px, py);
        job.Eb = Edge(c.X, c.Y, a.X, a.Y, px, py);
        job.Ec = Edge(a.X, a.Y, b.X, b.Y, px, py);
        job.StepXa = -(c.Y - b.Y) * SubPixel;
        job.StepYa = (c.X - b.X) * SubPixel;
        job.StepXb = -(a.Y - c.Y) * SubPixel;
        job.StepYb = (a.X - c.X) * SubPixel;
        job.StepXc = -(b.Y - a.Y) * SubPixel;
        job.StepYc = (b.X - a.X) * SubPixel;
        job.Ka = Owns(b, c) ? 0 : 1;
        job.Kb = Owns(c, a) ? 0 : 1;
        job.Kc = Owns(a, b) ? 0 : 1;
        if (_paint.Texture is not null)
        {
            job.U = PlaneOf(job, a.FU, b.FU, c.FU);
            job.V = PlaneOf(job, a.FV, b.FV, c.FV);
        }

        job.R = PlaneOf(job, a.FR, b.FR, c.FR);
        job.G = PlaneOf(job, a.FG, b.FG, c.FG);
        job.Bl = PlaneOf(job, a.FB, b.FB, c.FB);
        job.Al = PlaneOf(job, a.FA, b.FA, c.FA);
        job.Flat = IsFlat(job.R) && IsFlat(job.G) && IsFlat(job.Bl) && IsFlat(job.Al);
        return true;
    }

    /// <summary>The screen vertex with the fixed-point path's values (no division by w).</summary>
    private ScreenVertex ToScreenFixed(in RasterVertex v)
    {
        var s = ToScreen(v, false);
        if (_paint.Texture is not null)
        {
            s.FU = TexelFixed(v.U, _paint.UScale, _paint.UOffset);
            s.FV = TexelFixed(v.V, _paint.VScale, _paint.VOffset);
        }

        s.FR = ColourFixed(v.R);
        s.FG = v.G == v.R ? s.FR : ColourFixed(v.G);
        s.FB = v.B == v.R ? s.FR : ColourFixed(v.B);
        s.FA = v.A == v.R ? s.FR : ColourFixed(v.A);
        return s;
    }

    private static bool IsFlat(in Plane p) => p.Dx == 0 && p.Dy == 0;

    private static long TexelFixed(float t, float scale, float offset) =>
        ToFixed(((double)t * scale) + offset + TexelBias);

    private static long ColourFixed(float c) => ToFixed(Math.Clamp((double)c, 0d, 16d) * 255d);

    // far beyond any texture, small enough that the planes' products stay inside 128 bits
    private static long ToFixed(double value) =>
        (long)Math.Round(Math.Clamp(value, -(double)(1L << 40), 1L << 40) * (1 << FixedBits));

    /// <summary>The plane through the corners' values, exactly, each term rounded down.</summary>
    private static Plane PlaneOf(in Job job, long va, long vb, long vc)
    {
        if (va == vb && va == vc)
        {
            // the edge values sum to the area: the plane is flat, exactly
            return new Plane { At = va };
        }

        const long limit = 1L << 30;
        if (Math.Abs(va) < limit && Math.Abs(vb) < limit && Math.Abs(vc) < limit
            && Math.Abs(job.Ea) < limit && Math.Abs(job.Eb) < limit && Math.Abs(job.Ec) < limit
            && Math.Abs(job.StepXa) < limit && Math.Abs(job.StepXb) < limit && Math.Abs(job.StepXc) < limit
            && Math.Abs(job.StepYa) < limit && Math.Abs(job.StepYb) < limit && Math.Abs(job.StepYc) < limit)
        {
            // three products under 2^60 each: the sums fit 64 bits
            return new Plane
            {
                At = FloorDiv(job.Ea * va + job.Eb * vb + job.Ec * vc, job.Area),
                Dx = FloorDiv(job.StepXa * va + job.StepXb * vb + job.StepXc * vc, job.Area),
                Dy = FloorDiv(job.StepYa * va + job.StepYb * vb + job.StepYc * vc, job.Area),
            };
        }

        Int128 at = (Int128)job.Ea * va + (Int128)job.Eb * vb + (Int128)job.Ec * vc;
        Int128 dx = (Int128)job.StepXa * va + (Int128)job.StepXb * vb + (Int128)job.StepXc * vc;
        Int128 dy = (Int128)job.StepYa * va + (Int128)job.StepYb * vb + (Int128)job.StepYc * vc;
        return new Plane { At = FloorDiv(at, job.Area), Dx = FloorDiv(dx, job.Area), Dy = FloorDiv(dy, job.Area) };
    }

    private static long FloorDiv(Int128 a, long b)
    {
        Int128 q = Int128.DivRem(a, b).Quotient;
        if (q * b > a)
        {
            q--;
        }

        return (long)q;
    }

    /// <summary>
    /// Two triangles that make an axis-aligned screen rectangle, split along a diagonal, with the
    /// same planes: queued as one rectangle. False leaves both triangles to the usual path.
    /// </summary>
    private bool TryRectangle(ReadOnlySpan<int> six, int count)
    {
        if (_paint.DepthTest || _paint.DepthWrite)
        {
            return false;
        }

        Span<ScreenVertex> s = stackalloc ScreenVertex[6];
        float w = 0f;
        for (int k = 0; k < 6; k++)
        {
            int index = six[k];
            if ((uint)index >= (uint)count)
            {
                return false;
            }

            ref var v = ref _vertices[index];
            if (k == 0)
            {
                w = v.W;
            }

            if (v.W != w || OutCode(v) != 0)
            {
                return false;
            }

            // a corner shared by both triangles is worked out once
            int earlier = six[..k].IndexOf(index);
            s[k] = earlier >= 0 ? s[earlier] : ToScreenFixed(v);
        }

        long minX = s[0].X, maxX = s[0].X, minY = s[0].Y, maxY = s[0].Y;
        for (int k = 1; k < 6; k++)
        {
            minX = Math.Min(minX, s[k].X);
            maxX = Math.Max(maxX, s[k].X);
            minY = Math.Min(minY, s[k].Y);
            maxY = Math.Max(maxY, s[k].Y);
        }

        if (minX == maxX || minY == maxY)
        {
            return false;
        }

        // corners numbered by (right, top) bits; the first triangle holds three, the second the
        // missing one and its two neighbours
        Span<int> corner = stackalloc int[6];
        for (int k = 0; k < 6; k++)
        {
            bool right = s[k].X == maxX, top = s[k].Y == maxY;
            if ((!right && s[k].X != minX) || (!top && s[k].Y != minY))
            {
                return false;
            }

            corner[k] = (right ? 1 : 0) | (top ? 2 : 0);
        }

        int first = (1 << corner[0]) | (1 << corner[1]) | (1 << corner[2]);
        int second = (1 << corner[3]) | (1 << corner[4]) | (1 << corner[5]);
        if (BitOperations.PopCount((uint)first) != 3 || BitOperations.PopCount((uint)second) != 3)
        {
            return false;
        }

        int missing = BitOperations.TrailingZeroCount(~first & 0xF);
        if (second != ((1 << missing) | (1 << (missing ^ 1)) | (1 << (missing ^ 2))))
        {
            return false;
        }

        // coplanar corner values (the same at each shared corner, opposite corners summing alike)
        // make both triangles' planes one plane, exactly: the first triangle's serves the rectangle
        Span<int> at = stackalloc int[4];
        for (int k = 0; k < 6; k++)
        {
            at[corner[k]] = k;
        }

        bool coplanar = true;
        for (int k = 0; k < 6 && coplanar; k++)
        {
            coplanar = SameFixed(s[k], s[at[corner[k]]]);
        }

        coplanar = coplanar && Coplanar(s[at[0]], s[at[1]], s[at[2]], s[at[3]]);
        bool one = SetUpAffine(s[0], s[1], s[2], out var j1);
        if (coplanar)
        {
            // the pixels whose centres lie in [minX, maxX) x [minY, maxY)
            TrianglesDrawn += 2;
            int x0 = (int)Math.Max(_scissor.X0, CeilDiv(minX - HalfSubPixel, SubPixel));
            int y0 = (int)Math.Max(_scissor.Y0, CeilDiv(minY - HalfSubPixel, SubPixel));
            int x1 = (int)Math.Min(_scissor.X1 - 1, FloorDiv(maxX - 1 - HalfSubPixel, SubPixel));
            int y1 = (int)Math.Min(_scissor.Y1 - 1, FloorDiv(maxY - 1 - HalfSubPixel, SubPixel));
            if (one && x1 >= x0 && y1 >= y0)
            {
                RectanglesDrawn++;
                j1.Kind = JobKind.Rectangle;
                j1.X1 = x1;
                j1.Y1 = y1;
                Submit(j1);
            }

            return true;
        }

        bool two = SetUpAffine(s[3], s[4], s[5], out var j2);
        if (one)
        {
            TrianglesDrawn++;
            Submit(j1);
        }

        if (two)
        {
            TrianglesDrawn++;
            Submit(j2);
        }

        return true;
    }

    private static bool SameFixed(in ScreenVertex a, in ScreenVertex b) =>
        a.FU == b.FU && a.FV == b.FV && a.FR == b.FR && a.FG == b.FG && a.FB == b.FB && a.FA == b.FA;

    /// <summary>Corners bottom-left, bottom-right, top-left, top-right: the fixed values of opposite corners sum alike.</summary>
    private static bool Coplanar(in ScreenVertex bl, in ScreenVertex br, in ScreenVertex tl, in ScreenVertex tr) =>
        bl.FU + tr.FU == br.FU + tl.FU && bl.FV + tr.FV == br.FV + tl.FV
        && bl.FR + tr.FR == br.FR + tl.FR && bl.FG + tr.FG == br.FG + tl.FG
        && bl.FB + tr.FB == br.FB + tl.FB && bl.FA + tr.FA == br.FA + tl.FA;

    // ---- running the queue ---------------------------------------------------------------

    /// <summary>
    /// Draws what the queue holds, tile by tile: a tile is <see cref="TileRows"/> rows of the view, small
    /// enough that its colours and depths stay in the processor's cache while every triangle over it
    /// draws, in queue order. With <see cref="Bands"/> above one, tiles are drawn on that many threads
    /// at once; each pixel lies in one tile and sees its triangles in the same order either way.
    /// </summary>
    public void Flush()
    {
        if (_jobCount == 0)
        {
            _paintCount = 0;
            return;
        }

        int top = _scissor.Y0, rows = _scissor.Y1 - _scissor.Y0;
        int tiles = (rows + TileRows - 1) / TileRows;
        if (tiles <= 1 || _jobCount == 1)
        {
            for (int j = 0; j < _jobCount; j++)
            {
                RunJob(j, _jobs[j].Y0, _jobs[j].Y1);
            }
        }
        else
        {
            Bin(top, tiles);
            _tileTop = top;

            // workers busy with another world's frame leave this one to the calling thread
            if (Bands <= 1 || !BandWorkers.Shared.TryRun(Bands, tiles, _runTile ??= RunTile))
            {
                for (int t = 0; t < tiles; t++)
                {
                    RunTile(t);
                }
            }
        }

        _jobCount = 0;
        _paintCount = 0;
    }

    /// <summary>Rows of a tile (comparisons in the benchmarks change it).</summary>
    internal int TileRows { get; set; } = 64;

    private void Bin(int top, int tiles)
    {
        if (_bins.Length < tiles)
        {
            Array.Resize(ref _bins, tiles);
            Array.Resize(ref _binCounts, tiles);
        }

        Array.Clear(_binCounts, 0, tiles);
        for (int j = 0; j < _jobCount; j++)
        {
            int t0 = (_jobs[j].Y0 - top) / TileRows, t1 = (_jobs[j].Y1 - top) / TileRows;
            for (int t = t0; t <= t1; t++)
            {
                ref var bin = ref _bins[t];
                bin ??= new int[64];
                if (_binCounts[t] == bin.Length)
                {
                    Array.Resize(ref bin, bin.Length * 2);
                }

                bin[_binCounts[t]++] = j;
            }
        }
    }

    private void RunTile(int tile)
    {
        int from = _tileTop + tile * TileRows, to = from + TileRows - 1;
        var bin = _bins[tile];
        int count = _binCounts[tile];

        // the last opaque rectangle over the tile's whole width hides every pixel drawn before it
        // in its rows (a background sprite over the clear); only depths of what it hides still count
        int hider = -1;
        for (int k = count - 1; k > 0 && hider < 0; k--)
        {
            ref var job = ref _jobs[bin[k]];
            if (job.Kind == JobKind.Rectangle && !job.Paint.Blend && job.X0 <= _scissor.X0 && job.X1 >= _scissor.X1 - 1)
            {
                hider = k;
            }
        }

        for (int k = 0; k < count; k++)
        {
            int j = bin[k];
            ref var job = ref _jobs[j];
            int y0 = Math.Max(job.Y0, from), y1 = Math.Min(job.Y1, to);
            if (y0 > y1)
            {
                continue;
            }

            if (k < hider && Hidden(job, _jobs[bin[hider]], y0, y1))
            {
                if (job.Kind == JobKind.Clear && job.ClearDepth)
                {
                    ClearDepthRows(job, y0, y1);
                }

                continue;
            }

            RunJob(j, y0, y1);
        }
    }

    /// <summary>Whether an opaque rectangle drawn later paints over every pixel the job writes in those rows, and the job writes no depth.</summary>
    private static bool Hidden(in Job job, in Job rectangle, int y0, int y1) =>
        job.Kind is JobKind.Affine or JobKind.Rectangle or JobKind.Clear
        && rectangle.X0 <= job.X0 && rectangle.X1 >= job.X1 && rectangle.Y0 <= y0 && rectangle.Y1 >= y1;

    private void RunJob(int j, int rowFrom, int rowTo)
    {
        ref var job = ref _jobs[j];
        switch (job.Kind)
        {
            case JobKind.Float:
                RasterFloat(job.Paint, job, rowFrom, rowTo);
                break;
            case JobKind.Solid:
                RasterSolid(job.Paint, job, _solids[j], rowFrom, rowTo);
                break;
            case JobKind.Affine:
                RasterAffine(job.Paint, job, rowFrom, rowTo);
                break;
            case JobKind.Clear:
                ClearRows(job, rowFrom, rowTo);
                break;
            default:
                RasterRectangle(job.Paint, job, rowFrom, rowTo);
                break;
        }
    }

    /// <summary>
    /// Clears the view's pixels (and depths) like the frame's own clear, but in the queue, so that each
    /// tile is cleared just before its triangles draw, while its rows are still in the cache.
    /// </summary>
    public void QueueClear(Color32 colour, bool depth)
    {
        if (_target is null)
        {
            throw new InvalidOperationException("The rasteriser has no view; call BeginView first.");
        }

        if (_scissor.IsEmpty)
        {
            return;
        }

        ref var job = ref NextJob();
        job.Kind = JobKind.Clear;
        job.Paint = null!;
        job.X0 = _scissor.X0;
        job.X1 = _scissor.X1 - 1;
        job.Y0 = _scissor.Y0;
        job.Y1 = _scissor.Y1 - 1;
        job.ClearColour = Unsafe.BitCast<Color32, uint>(colour);
        job.ClearDepth = depth;
    }

    private void ClearDepthRows(in Job job, int rowFrom, int rowTo)
    {
        var depths = _target!.DepthBuffer.AsSpan();
        int stride = _target.Width, width = job.X1 - job.X0 + 1;
        for (int y = rowFrom; y <= rowTo; y++)
        {
            depths.Slice(y * stride + job.X0, width).Fill(1f);
        }
    }

    private void ClearRows(in Job job, int rowFrom, int rowTo)
    {
        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        var depths = _target.DepthBuffer.AsSpan();
        int stride = _target.Width, width = job.X1 - job.X0 + 1;
        for (int y = rowFrom; y <= rowTo; y++)
        {
            packed.Slice(y * stride + job.X0, width).Fill(job.ClearColour);
            if (job.ClearDepth)
            {
                depths.Slice(y * stride + job.X0, width).Fill(1f);
            }
        }
    }

    private void RasterRectangle(Paint p, in Job job, int rowFrom, int rowTo)
    {
        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        ShadeFixedRows(p, packed, _target.Width, job.X0, rowFrom, job.X1 - job.X0 + 1, rowTo - rowFrom + 1, job, 0, rowFrom - job.Y0);
    }

    private void RasterAffine(Paint p, in Job job, int rowFrom, int rowTo)
    {
        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        int stride = _target.Width, x0 = job.X0;
        long dy = rowFrom - job.Y0;
        var edgeA = new EdgeWalk(job.Ea + job.StepYa * dy - job.Ka, job.StepXa, job.StepYa);
        var edgeB = new EdgeWalk(job.Eb + job.StepYb * dy - job.Kb, job.StepXb, job.StepYb);
        var edgeC = new EdgeWalk(job.Ec + job.StepYc * dy - job.Kc, job.StepXc, job.StepYc);
        for (int y = rowFrom; y <= rowTo; y++, edgeA.Next(), edgeB.Next(), edgeC.Next())
        {
            long xs = x0, xe = job.X1;
            if (!(edgeA.Narrow(ref xs, ref xe, x0) & edgeB.Narrow(ref xs, ref xe, x0) & edgeC.Narrow(ref xs, ref xe, x0)) || xs > xe)
            {
                continue;
            }

            ShadeFixedRows(p, packed, stride, (int)xs, y, (int)(xe - xs + 1), 1, job, (int)(xs - x0), y - job.Y0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long At(in Plane p, long dx, long dy) => p.At + dx * p.Dx + dy * p.Dy;

    /// <summary>
    /// Rows of <paramref name="width"/> pixels from (x, y) up, whose first pixel lies
    /// <paramref name="dx"/>, <paramref name="dy"/> from the job's anchor.
    /// </summary>
    private void ShadeFixedRows(Paint p, Span<uint> packed, int stride, int x, int y, int width, int rows, in Job job, long dx, long dy)
    {
        // a row reading one texel row may be narrower than a group: its pixels take one group's lanes
        bool vector = UseVectors && p.Texture is not null && job.Flat && Vector256.IsHardwareAccelerated && (width >= Vector256<uint>.Count || job.V.Dx == 0)
            && (!p.Repeat || (BitOperations.IsPow2(p.TexW) && BitOperations.IsPow2(p.TexH)))
            && FitsLanes(job.U, dx, dy, width, rows) && FitsLanes(job.V, dx, dy, width, rows);
        if (vector)
        {
            ShadeTexturedFlatVector(p, packed, stride, x, y, width, rows, job, dx, dy);
            return;
        }

        for (int k = 0; k < rows; k++)
        {
            var row = packed.Slice((y + k) * stride + x, width);
            long u = At(job.U, dx, dy + k), v = At(job.V, dx, dy + k);
            long r = At(job.R, dx, dy + k), g = At(job.G, dx, dy + k), b = At(job.Bl, dx, dy + k), a = At(job.Al, dx, dy + k);
            if (p.Texture is null && job.Flat)
            {
                ShadeUntexturedFlat(p, row, r, g, b, a);
            }
            else
            {
                ShadeScalar(p, row, 0, job, u, v, r, g, b, a);
            }
        }
    }

    /// <summary>Whether every value of the plane over the rows, and eight steps of it, fit 32-bit lanes.</summary>
    private static bool FitsLanes(in Plane p, long dx, long dy, int width, int rows)
    {
        return Fits(At(p, dx, dy)) && Fits(At(p, dx + width - 1, dy)) && Fits(At(p, dx, dy + rows - 1))
            && Fits(At(p, dx + width - 1, dy + rows - 1)) && Fits(p.Dx * Vector256<int>.Count);

        static bool Fits(long value) => value is >= int.MinValue and <= int.MaxValue;
    }

    /// <summary>A colour plane's value as a 0..255 tint: rounded, clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Tint(long fixedValue) => (uint)Math.Clamp((fixedValue + FixedHalf) >> FixedBits, 0, 255);

    /// <summary>The weight of a 0..255 value, 0..256: 255 weighs a whole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Weight(uint t) => t + (t >> 7);

    /// <summary>A channel scaled by a 0..255 value: x * w(t) / 256 rounded down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Scale(uint x, uint t) => (x * Weight(t)) >> 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int TexelIndex(Paint p, long u, long v)
    {
        long tx = u >> FixedBits, ty = v >> FixedBits;
        int x, y;
        if (p.Repeat)
        {
            x = (int)(((tx % p.TexW) + p.TexW) % p.TexW);
            y = (int)(((ty % p.TexH) + p.TexH) % p.TexH);
        }
        else
        {
            x = (int)Math.Clamp(tx, 0, p.TexW - 1);
            y = (int)Math.Clamp(ty, 0, p.TexH - 1);
        }

        return y * p.TexW + x;
    }

    private void ShadeUntexturedFlat(Paint p, Span<uint> row, long r, long g, long b, long a)
    {
        uint src = Tint(r) | (Tint(g) << 8) | (Tint(b) << 16) | 0xFF000000u;
        uint alpha = Tint(a);
        if (!p.Blend || alpha == 255)
        {
            row.Fill(src);
        }
        else if (alpha > 0)
        {
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = Blend(src, row[i], alpha);
            }
        }
    }

    /// <summary>The reference rule, pixel by pixel from <paramref name="from"/> on; the vector loop must match it exactly.</summary>
    private void ShadeScalar(Paint p, Span<uint> row, int from, in Job job, long u, long v, long r, long g, long b, long a, bool tinted = false)
    {
        var texture = p.Texture;
        var texels = texture is null ? default : MemoryMarshal.Cast<Color32, uint>(texture.AsSpan());
        bool blend = p.Blend;
        for (int i = from; i < row.Length; i++)
        {
            uint tr = Tint(r + i * job.R.Dx), tg = Tint(g + i * job.G.Dx), tb = Tint(b + i * job.Bl.Dx), ta = Tint(a + i * job.Al.Dx);
            uint sr, sg, sb, sa;
            if (texture is not null)
            {
                uint texel = texels[TexelIndex(p, u + i * job.U.Dx, v + i * job.V.Dx)];
                sr = Scale(texel & 0xFF, tr);
                sg = Scale((texel >> 8) & 0xFF, tg);
                sb = Scale((texel >> 16) & 0xFF, tb);
                sa = Scale(texel >> 24, ta);
            }
            else
            {
                (sr, sg, sb, sa) = (tr, tg, tb, ta);
            }

            if (tinted)
            {
                row[i] = sr | (sg << 8) | (sb << 16) | (sa << 24);
                continue;
            }

            uint src = sr | (sg << 8) | (sb << 16) | 0xFF000000u;
            if (blend)
            {
                if (sa == 0)
                {
                    continue;
                }

                if (sa < 255)
                {
                    src = Blend(src, row[i], sa);
                }
            }

            row[i] = src;
        }
    }

    /// <summary>
    /// Eight pixels at a time of textured rows with one tint; the rest of a row that reads one texel
    /// row takes one more group's lanes, of any other row the scalar rule. Blending every lane is
    /// exact: alpha 0 keeps the destination and 255 the source. Where u does not change down the rows and v not along them (an unturned sprite), a row reads
    /// the same texels as the row before whenever its texel row is the same (a sprite drawn larger):
    /// an opaque row is then a copy of the one before, and a blended one blends the tinted texels
    /// kept from it.
    /// </summary>
    private void ShadeTexturedFlatVector(Paint p, Span<uint> packed, int stride, int x, int y, int width, int rows, in Job job, long dx, long dy)
    {
        var texels = MemoryMarshal.Cast<Color32, uint>(p.Texture.AsSpan());
        long du = job.U.Dx, dv = job.V.Dx;
        uint tr = Tint(job.R.At), tg = Tint(job.G.At), tb = Tint(job.Bl.At), ta = Tint(job.Al.At);
        var tintRb = Vector256.Create(Weight(tr) | (Weight(tb) << 16)).AsUInt16();
        var tintGa = Vector256.Create(Weight(tg) | (Weight(ta) << 16)).AsUInt16();
        bool blend = p.Blend;

        // a white, opaque tint leaves texels as they are (x * 256 / 256)
        bool untinted = tr == 255 && tg == 255 && tb == 255 && ta == 255;

        // one texel row and one texel per pixel: the texels lie side by side
        bool straight = du == 1 << FixedBits && dv == 0 && !p.Repeat;
        bool repeats = job.U.Dy == 0 && dv == 0 && rows > 1;
        int lastTexelRow = -1;
        Span<uint> kept = repeats && blend ? KeptRow(width) : default;
        Span<uint> group = stackalloc uint[Vector256<uint>.Count];
        for (int k = 0; k < rows; k++)
        {
            var row = packed.Slice((y + k) * stride + x, width);
            long u = At(job.U, dx, dy + k), v = At(job.V, dx, dy + k);
            bool keep = false;
            if (repeats)
            {
                int texelRow = TexelRow(p, v);
                if (texelRow == lastTexelRow)
                {
                    if (blend)
                    {
                        BlendKept(row, kept);
                    }
                    else
                    {
                        packed.Slice((y + k - 1) * stride + x, width).CopyTo(row);
                    }

                    continue;
                }

                // a blended row is kept only when the next one reads it again
                lastTexelRow = texelRow;
                keep = blend && k + 1 < rows && TexelRow(p, v + job.V.Dy) == texelRow;
            }

            var to = keep ? kept : row;
            var store = keep ? RowStore.Tinted : blend ? RowStore.Blend : RowStore.Opaque;
            long column = u >> FixedBits;
            var across = dv == 0 ? texels.Slice(TexelRow(p, v) * p.TexW, p.TexW) : default;
            int done = row.Length;
            if (straight && column >= 0 && column + width <= p.TexW)
            {
                int start = (int)Math.Clamp(v >> FixedBits, 0, p.TexH - 1) * p.TexW + (int)column;
                done = StraightRow(to, texels.Slice(start, width), tintRb, tintGa, store, untinted);
                if (done < row.Length)
                {
                    GatherAcross(p, to[done..], across, (int)(u + done * du), (int)du, tintRb, tintGa, store, untinted, group);
                    done = row.Length;
                }
            }
            else if (dv == 0)
            {
                GatherAcross(p, to, across, (int)u, (int)du, tintRb, tintGa, store, untinted, group);
            }
            else
            {
                done = GatherRow(p, to, texels, (int)u, (int)du, (int)v, (int)dv, tintRb, tintGa, store);
            }

            if (done < row.Length)
            {
                ShadeScalar(p, to, done, job, u, v, job.R.At, job.G.At, job.Bl.At, job.Al.At, keep);
            }

            if (keep)
            {
                BlendKept(row, kept);
            }
        }
    }

    /// <summary>The texture row a texel row value reads, wrapped or clamped as the texels are.</summary>
    private static int TexelRow(Paint p, long v)
    {
        long ty = v >> FixedBits;
        return p.Repeat ? (int)(((ty % p.TexH) + p.TexH) % p.TexH) : (int)Math.Clamp(ty, 0, p.TexH - 1);
    }

    // each drawing thread's row of tinted texels, kept while the rows below read the same texels
    [ThreadStatic]
    private static uint[]? t_keptRow;

    private static Span<uint> KeptRow(int width)
    {
        var kept = t_keptRow;
        if (kept is null || kept.Length < width)
        {
            t_keptRow = kept = new uint[Math.Max(width, 1024)];
        }

        return kept.AsSpan(0, width);
    }

    /// <summary>What a row's shaded texels become: the pixel, blended over the pixel, or the tinted texel with its alpha, kept.</summary>
    private enum RowStore : byte
    {
        Opaque,
        Blend,
        Tinted,
    }

    /// <summary>
    /// Kept tinted texels blended over the row as <see cref="ShadeScalar"/> blends them: eight at a
    /// time, stored outright where all eight are opaque and skipped where all eight are clear.
    /// </summary>
    private static void BlendKept(Span<uint> row, ReadOnlySpan<uint> kept)
    {
        ref uint to = ref MemoryMarshal.GetReference(row);
        ref uint from = ref MemoryMarshal.GetReference(kept);
        var alphaMask = Vector256.Create(0xFF000000u);
        int i = 0;
        for (; i + 8 <= row.Length; i += 8)
        {
            var raw = Vector256.LoadUnsafe(ref from, (nuint)i);
            var alpha = raw & alphaMask;
            if (Vector256.EqualsAll(alpha, alphaMask))
            {
                raw.StoreUnsafe(ref to, (nuint)i);
            }
            else if (!Vector256.EqualsAll(alpha, Vector256<uint>.Zero))
            {
                FromTinted(raw, out var rb, out var ga, out var weight16);
                Over(rb, ga, Vector256.LoadUnsafe(ref to, (nuint)i), weight16).StoreUnsafe(ref to, (nuint)i);
            }
        }

        for (; i < row.Length; i++)
        {
            uint raw = kept[i], sa = raw >> 24;
            if (sa != 0)
            {
                row[i] = sa < 255 ? Blend(raw | 0xFF000000u, row[i], sa) : raw;
            }
        }
    }

    private static int StraightRow(Span<uint> row, ReadOnlySpan<uint> source, Vector256<ushort> tintRb, Vector256<ushort> tintGa, RowStore store, bool untinted)
    {
        // both spans hold at least i + 8 elements at every load and store below
        ref uint to = ref MemoryMarshal.GetReference(row);
        ref uint from = ref MemoryMarshal.GetReference(source);
        int count = Math.Min(row.Length, source.Length);
        int i = 0;
        if (Vector512.IsHardwareAccelerated && count >= 16 && store != RowStore.Tinted)
        {
            // sixteen at a time where the machine has the registers for it: the same lane arithmetic
            i = StraightRowWide(ref to, ref from, count, Vector512.Create(tintRb, tintRb), Vector512.Create(tintGa, tintGa), store == RowStore.Blend);
        }

        for (; i + 8 <= count; i += 8)
        {
            Shaded(Vector256.LoadUnsafe(ref from, (nuint)i), tintRb, tintGa, ref to, i, store, untinted);
        }

        return i;
    }

    private static int StraightRowWide(ref uint to, ref uint from, int count, Vector512<ushort> tintRb, Vector512<ushort> tintGa, bool blend)
    {
        var mask = Vector512.Create(0x00FF00FFu);
        var alphaLanes = Vector512.Create(
            (ushort)1, 1, 3, 3, 5, 5, 7, 7, 9, 9, 11, 11, 13, 13, 15, 15,
            17, 17, 19, 19, 21, 21, 23, 23, 25, 25, 27, 27, 29, 29, 31, 31);
        var greenOnly = Vector512.Create(0x0000FFFFu);
        var opaqueAlpha = Vector512.Create(0x00FF0000u);
        var whole = Vector512.Create((ushort)256);
        int i = 0;
        for (; i + 16 <= count; i += 16)
        {
            var tex = Vector512.LoadUnsafe(ref from, (nuint)i);
            var rb = ((tex & mask).AsUInt16() * tintRb) >> 8;
            var tinted = (((tex >> 8) & mask).AsUInt16() * tintGa) >> 8;
            var ga = ((tinted.AsUInt32() & greenOnly) | opaqueAlpha).AsUInt16();
            if (blend)
            {
                var alpha16 = Vector512.Shuffle(tinted, alphaLanes);
                var weight16 = alpha16 + (alpha16 >> 7);
                var keep16 = whole - weight16;
                var dst = Vector512.LoadUnsafe(ref to, (nuint)i);
                rb = (rb * weight16 + (dst & mask).AsUInt16() * keep16) >> 8;
                ga = (ga * weight16 + ((dst >> 8) & mask).AsUInt16() * keep16) >> 8;
            }

            (rb.AsUInt32() | (ga.AsUInt32() << 8)).StoreUnsafe(ref to, (nuint)i);
        }

        return i;
    }

    /// <summary>
    /// Eight pixels at a time of a row that reads one texel row (<paramref name="texelRow"/>): only the
    /// columns change along it, as <see cref="GatherRow"/> finds them. The last pixels, fewer than
    /// eight, take one group's lanes in <paramref name="group"/> of which only they go back (the lanes
    /// past the end read clamped or wrapped texels and are thrown away), so the whole row is done.
    /// </summary>
    private static void GatherAcross(Paint p, Span<uint> row, ReadOnlySpan<uint> texelRow, int u, int du, Vector256<ushort> tintRb, Vector256<ushort> tintGa, RowStore store, bool untinted, Span<uint> group)
    {
        var uLanes = Vector256.Create(u) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * du;
        var uStep = Vector256.Create(du * 8);
        var maxX = Vector256.Create(p.TexW - 1);
        bool repeat = p.Repeat;

        // at most one texel a pixel (a sprite drawn 1:1 or larger): one load and a permute stand for eight loads
        bool spread = Avx2.IsSupported && du >= 0 && du <= 1 << FixedBits && !repeat;
        ref uint to = ref MemoryMarshal.GetReference(row);
        int i = 0;
        for (; i + 8 <= row.Length; i += 8, uLanes += uStep)
        {
            // i + 8 <= row.Length: the load and store stay inside the row
            Shaded(TexelsAcross(texelRow, uLanes, maxX, repeat, spread), tintRb, tintGa, ref to, i, store, untinted);
        }

        if (i < row.Length)
        {
            var rest = row[i..];
            rest.CopyTo(group);
            Shaded(TexelsAcross(texelRow, uLanes, maxX, repeat, spread), tintRb, tintGa, ref MemoryMarshal.GetReference(group), 0, store, untinted);
            group[..rest.Length].CopyTo(rest);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> TexelsAcross(ReadOnlySpan<uint> texelRow, Vector256<int> uLanes, Vector256<int> maxX, bool repeat, bool spread)
    {
        var tx = Vector256.ShiftRightArithmetic(uLanes, FixedBits);
        tx = repeat ? tx & maxX : Vector256.Min(Vector256.Max(tx, Vector256<int>.Zero), maxX);
        int start = tx.ToScalar();
        if (spread && start + 8 <= texelRow.Length)
        {
            return Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(texelRow), (nuint)start), (tx - Vector256.Create(start)).AsUInt32());
        }

        return Vector256.Create(
            texelRow[start], texelRow[tx.GetElement(1)], texelRow[tx.GetElement(2)], texelRow[tx.GetElement(3)],
            texelRow[tx.GetElement(4)], texelRow[tx.GetElement(5)], texelRow[tx.GetElement(6)], texelRow[tx.GetElement(7)]);
    }

    private int GatherRow(Paint p, Span<uint> row, ReadOnlySpan<uint> texels, int u, int du, int v, int dv, Vector256<ushort> tintRb, Vector256<ushort> tintGa, RowStore store)
    {
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var uLanes = Vector256.Create(u) + lane * du;
        var vLanes = Vector256.Create(v) + lane * dv;
        var uStep = Vector256.Create(du * 8);
        var vStep = Vector256.Create(dv * 8);
        var maxX = Vector256.Create(p.TexW - 1);
        var maxY = Vector256.Create(p.TexH - 1);
        var texWidth = Vector256.Create(p.TexW);
        bool repeat = p.Repeat;

        // one texel row, at most one texel a pixel (a sprite drawn 1:1 or larger, unturned): eight
        // pixels read from eight texels side by side, so one load and one permute stand for eight loads
        bool spread = Avx2.IsSupported && dv == 0 && du >= 0 && du <= 1 << FixedBits && !repeat;
        Span<int> index = stackalloc int[8];
        int i = 0;
        for (; i + 8 <= row.Length; i += 8, uLanes += uStep, vLanes += vStep)
        {
            var tx = Vector256.ShiftRightArithmetic(uLanes, FixedBits);
            var ty = Vector256.ShiftRightArithmetic(vLanes, FixedBits);
            if (repeat)
            {
                // power-of-two sizes only: the mask is the floored modulo
                tx &= maxX;
                ty &= maxY;
            }
            else
            {
                tx = Vector256.Min(Vector256.Max(tx, Vector256<int>.Zero), maxX);
                ty = Vector256.Min(Vector256.Max(ty, Vector256<int>.Zero), maxY);
            }

            var texelIndex = ty * texWidth + tx;
            int start = texelIndex.ToScalar();
            Vector256<uint> tex;
            if (spread && start + 8 <= texels.Length)
            {
                tex = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(texels), (nuint)start), (texelIndex - Vector256.Create(start)).AsUInt32());
            }
            else
            {
                texelIndex.CopyTo(index);
                tex = Vector256.Create(
                    texels[index[0]], texels[index[1]], texels[index[2]], texels[index[3]],
                    texels[index[4]], texels[index[5]], texels[index[6]], texels[index[7]]);
            }

            // i + 8 <= row.Length: the load and store stay inside the row
            Shaded(tex, tintRb, tintGa, ref MemoryMarshal.GetReference(row), i, store, untinted: false);
        }

        return i;
    }

    /// <summary>
    /// Eight texels tinted and stored at <paramref name="i"/> as the row asks: blended eight at a time,
    /// stored outright where all eight are opaque and skipped where all eight are clear (which is what
    /// blending gives there), or kept tinted with their alpha.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Shaded(Vector256<uint> tex, Vector256<ushort> tintRb, Vector256<ushort> tintGa, ref uint to, int i, RowStore store, bool untinted)
    {
        var mask = Vector256.Create(0x00FF00FFu);
        if (untinted)
        {
            // the tinted texel is the texel: opaque rows only set its alpha to 255
            var alphaMask = Vector256.Create(0xFF000000u);
            var alpha = tex & alphaMask;
            if (store == RowStore.Tinted || (store == RowStore.Blend && Vector256.EqualsAll(alpha, alphaMask)))
            {
                tex.StoreUnsafe(ref to, (nuint)i);
            }
            else if (store == RowStore.Opaque)
            {
                (tex | alphaMask).StoreUnsafe(ref to, (nuint)i);
            }
            else if (!Vector256.EqualsAll(alpha, Vector256<uint>.Zero))
            {
                FromTinted(tex, out var srcRb, out var srcGa, out var w16);
                Over(srcRb, srcGa, Vector256.LoadUnsafe(ref to, (nuint)i), w16).StoreUnsafe(ref to, (nuint)i);
            }

            return;
        }

        var rb = ((tex & mask).AsUInt16() * tintRb) >> 8;
        var tinted = (((tex >> 8) & mask).AsUInt16() * tintGa) >> 8;
        if (store == RowStore.Tinted)
        {
            Packed(rb, tinted).StoreUnsafe(ref to, (nuint)i);
            return;
        }

        Split(tinted, out var ga, out var weight16);
        if (store == RowStore.Opaque || Vector256.EqualsAll(weight16, Vector256.Create((ushort)256)))
        {
            Packed(rb, ga).StoreUnsafe(ref to, (nuint)i);
        }
        else if (!Vector256.EqualsAll(weight16, Vector256<ushort>.Zero))
        {
            Over(rb, ga, Vector256.LoadUnsafe(ref to, (nuint)i), weight16).StoreUnsafe(ref to, (nuint)i);
        }
    }

    /// <summary>Kept tinted texels (alpha included) as <see cref="Shaded"/> splits them for blending.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FromTinted(Vector256<uint> raw, out Vector256<ushort> rb, out Vector256<ushort> ga, out Vector256<ushort> weight16)
    {
        var mask = Vector256.Create(0x00FF00FFu);
        rb = (raw & mask).AsUInt16();
        Split(((raw >> 8) & mask).AsUInt16(), out ga, out weight16);
    }

    /// <summary>
    /// Tinted (g, a) lanes as (g, 1) in <paramref name="ga"/> (alpha written as 255) and the alpha's
    /// weight in both halves of <paramref name="weight16"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Split(Vector256<ushort> tinted, out Vector256<ushort> ga, out Vector256<ushort> weight16)
    {
        var alpha16 = Vector256.Shuffle(tinted, Vector256.Create((ushort)1, 1, 3, 3, 5, 5, 7, 7, 9, 9, 11, 11, 13, 13, 15, 15));
        weight16 = alpha16 + (alpha16 >> 7);
        ga = (tinted.AsUInt32() & Vector256.Create(0x0000FFFFu) | Vector256.Create(0x00FF0000u)).AsUInt16();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Packed(Vector256<ushort> rb, Vector256<ushort> ga) => rb.AsUInt32() | (ga.AsUInt32() << 8);

    /// <summary>Source-alpha over in 16-bit lanes, as <see cref="Blend"/>: s * w + d * (256 - w) never passes 65280.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Over(Vector256<ushort> srcRb, Vector256<ushort> srcGa, Vector256<uint> dst, Vector256<ushort> weight16)
    {
        var mask = Vector256.Create(0x00FF00FFu);
        var keep16 = Vector256.Create((ushort)256) - weight16;
        var rb = (srcRb * weight16 + (dst & mask).AsUInt16() * keep16) >> 8;
        var ga = (srcGa * weight16 + ((dst >> 8) & mask).AsUInt16() * keep16) >> 8;
        return Packed(rb, ga);
    }
}
