using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>
/// The float path's rows: triangles that test or write depth (the 3D scenes), and the others the
/// fixed-point path leaves (additive ones, and ones with more than one w).
/// Depth is z/w, linear over the screen, so every pixel's depth is its row start plus i steps.
/// A triangle with one colour at its corners and no texture needs nothing else: its rows are a depth
/// test and a store, eight pixels at a time. The others interpolate texture coordinates and colours:
/// without perspective exactly as depth; with it, correct at every eighth pixel of a row (and at its
/// last) and linear between, so a row costs one division per eight pixels. Vector and scalar code
/// do the same float operations in the same order, so a pixel never depends on which one drew it.
/// </summary>
internal sealed partial class Rasterizer
{
    private const int SpanLength = 8;

    /// <summary>
    /// Where one edge lets a row's pixels start or end, row after row without a division: the pixels
    /// x0 + k whose edge value w + k * stepX is at least 0, w growing by stepY a row. A left edge
    /// (stepX above 0) keeps the first such k as q + (r above 0) of -w = q * stepX + r, a right edge
    /// the last as q of w = q * -stepX + r; each row adds the row step's own quotient and remainder.
    /// </summary>
    private struct EdgeWalk
    {
        // all bits set for a left edge (stepX above 0), a right edge (below 0), and one the same on every pixel of a row;
        // the walk is free of branches, which the rows' slopes would make a coin toss
        public readonly long Left, Right, Flat;
        public readonly long Divisor, StepQ, StepR, StepY;
        public long Q, R;

        // read for a flat edge only
        public long W;

        public EdgeWalk(long w, long stepX, long stepY)
        {
            StepY = stepY;
            W = w;
            Left = stepX > 0 ? -1 : 0;
            Right = stepX < 0 ? -1 : 0;
            Flat = stepX == 0 ? -1 : 0;
            if (stepX == 0)
            {
                // never carries: q and r stay 0
                Divisor = long.MaxValue;
                return;
            }

            Divisor = Math.Abs(stepX);
            (Q, R) = Split(stepX > 0 ? -w : w, Divisor);
            (StepQ, StepR) = Split(stepX > 0 ? -stepY : stepY, Divisor);
        }

        /// <summary>n = q * d + r with 0 &lt;= r &lt; d (d above 0): a double division guesses q (far faster than a 64-bit one), whole steps make it exact.</summary>
        private static (long Q, long R) Split(long n, long d)
        {
            long q = (long)Math.Floor(n / (double)d);
            long r = n - q * d;
            while (r < 0)
            {
                q--;
                r += d;
            }

            while (r >= d)
            {
                q++;
                r -= d;
            }

            return (q, r);
        }

        /// <summary>Narrows [xs, xe] to this edge's side on the current row; false when the row lies wholly outside.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Narrow(ref long xs, ref long xe, long x0)
        {
            // a left edge's first pixel is q + (r above 0) along, a right edge's last is q
            long start = x0 + Q + (long)((ulong)-R >> 63);
            long end = x0 + Q;
            xs = Math.Max(xs, (start & Left) | (long.MinValue & ~Left));
            xe = Math.Min(xe, (end & Right) | (long.MaxValue & ~Right));
            return (W & Flat) >= 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Next()
        {
            W += StepY;
            Q += StepQ;
            R += StepR;
            long carry = ~((R - Divisor) >> 63);
            R -= Divisor & carry;
            Q -= carry;
        }

        /// <summary>Narrows rows first..last (from the current one) to those a flat edge lets in.</summary>
        public readonly void Rows(ref int first, ref int last)
        {
            if (StepY > 0)
            {
                // w + n * stepY >= 0 from n = ceil(-w / stepY) on
                first = (int)Math.Max(first, Math.Min(last + 1L, CeilDiv(-W, StepY)));
            }
            else if (StepY < 0)
            {
                last = (int)Math.Min(last, Math.Max(first - 1L, FloorDiv(W, -StepY)));
            }
            else if (W < 0)
            {
                last = first - 1;
            }
        }

        /// <summary>Moves a flat edge on by <paramref name="rows"/> rows.</summary>
        public void Skip(int rows) => W += StepY * rows;
    }

    /// <summary>The values interpolated over a row: texture coordinates and the colour, 0..1.</summary>
    private struct Attributes
    {
        public float U, V, R, G, B, A;
    }

    /// <summary>The float path's rows <paramref name="rowFrom"/> to <paramref name="rowTo"/> of a shaded triangle (texture or colours varying).</summary>
    private void RasterFloat(Paint p, in Job job, int rowFrom, int rowTo)
    {
        var a = job.A;
        var b = job.B;
        var c = job.C;
        long area = job.Area;
        bool perspective = job.Perspective;
        int x0 = job.X0, x1 = job.X1, y0 = job.Y0;

        // edge bc weighs a, edge ca weighs b, edge ab weighs c
        long px = x0 * SubPixel + HalfSubPixel;
        long py = y0 * SubPixel + HalfSubPixel;
        long ea = Edge(b.X, b.Y, c.X, c.Y, px, py);
        long eb = Edge(c.X, c.Y, a.X, a.Y, px, py);
        long ec = Edge(a.X, a.Y, b.X, b.Y, px, py);
        long stepXa = -(c.Y - b.Y) * SubPixel, stepYa = (c.X - b.X) * SubPixel;
        long stepXb = -(a.Y - c.Y) * SubPixel, stepYb = (a.X - c.X) * SubPixel;
        long stepXc = -(b.Y - a.Y) * SubPixel, stepYc = (b.X - a.X) * SubPixel;

        // a centre exactly on an edge belongs to left and bottom edges only: an owned edge needs
        // its edge value >= 0, any other > 0, i.e. >= 1
        long ka = Owns(b, c) ? 0 : 1;
        long kb = Owns(c, a) ? 0 : 1;
        long kc = Owns(a, b) ? 0 : 1;

        float invArea = 1f / area;
        bool flat = job.Flat;
        bool needDepth = p.DepthTest || p.DepthWrite;

        // every interpolant is linear in screen space: its step per pixel to the right
        float sa = stepXa * invArea, sb = stepXb * invArea, sc = stepXc * invArea;
        float dDepth = sa * a.Depth + sb * b.Depth + sc * c.Depth;
        float dQ = sa * a.Q + sb * b.Q + sc * c.Q;
        var d = new Attributes
        {
            U = sa * a.U + sb * b.U + sc * c.U,
            V = sa * a.V + sb * b.V + sc * c.V,
            R = flat ? 0f : sa * a.R + sb * b.R + sc * c.R,
            G = flat ? 0f : sa * a.G + sb * b.G + sc * c.G,
            B = flat ? 0f : sa * a.B + sb * b.B + sc * c.B,
            A = flat ? 0f : sa * a.A + sb * b.A + sc * c.A,
        };

        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        var depths = _target.DepthBuffer.AsSpan();
        int stride = _target.Width;

        ea += stepYa * (rowFrom - y0);
        eb += stepYb * (rowFrom - y0);
        ec += stepYc * (rowFrom - y0);
        var edgeA = new EdgeWalk(ea - ka, stepXa, stepYa);
        var edgeB = new EdgeWalk(eb - kb, stepXb, stepYb);
        var edgeC = new EdgeWalk(ec - kc, stepXc, stepYc);
        for (int y = rowFrom; y <= rowTo; y++, ea += stepYa, eb += stepYb, ec += stepYc, edgeA.Next(), edgeB.Next(), edgeC.Next())
        {
            // the run of covered pixels on this row
            long xs = x0, xe = x1;
            if (!(edgeA.Narrow(ref xs, ref xe, x0) & edgeB.Narrow(ref xs, ref xe, x0) & edgeC.Narrow(ref xs, ref xe, x0)) || xs > xe)
            {
                continue;
            }

            long offset = xs - x0;
            float la = (ea + stepXa * offset) * invArea;
            float lb = (eb + stepXb * offset) * invArea;
            float lc = (ec + stepXc * offset) * invArea;
            float depth = la * a.Depth + lb * b.Depth + lc * c.Depth;
            int index = y * stride + (int)xs;
            int count = (int)(xe - xs + 1);
            if (p.Texture is null && !p.Blend && !p.Additive)
            {
                // opaque colours without a texture, the commonest shaded case: a loop of its own
                float q0 = perspective ? la * a.Q + lb * b.Q + lc * c.Q : 0f;
                float r0 = la * a.R + lb * b.R + lc * c.R, g0 = la * a.G + lb * b.G + lc * c.G, b0 = la * a.B + lb * b.B + lc * c.B;
                int room = stride - (int)xs;
                SmoothRow(p, packed.Slice(index, room), depths.Slice(index, room), count, depth, dDepth, r0, g0, b0, d.R, d.G, d.B, q0, dQ);
                continue;
            }

            var row = packed.Slice(index, count);

            var start = new Attributes
            {
                U = la * a.U + lb * b.U + lc * c.U,
                V = la * a.V + lb * b.V + lc * c.V,
            };
            if (flat)
            {
                start.R = job.FlatR;
                start.G = job.FlatG;
                start.B = job.FlatB;
                start.A = job.FlatA;
            }
            else
            {
                start.R = la * a.R + lb * b.R + lc * c.R;
                start.G = la * a.G + lb * b.G + lc * c.G;
                start.B = la * a.B + lb * b.B + lc * c.B;
                start.A = la * a.A + lb * b.A + lc * c.A;
            }

            if (flat && !perspective && !needDepth)
            {
                // the sprite case, in a small loop of its own so that it stays in registers
                ShadeFlatRow(p, row, start.U, start.V, d.U, d.V, start.R, start.G, start.B, start.A);
                continue;
            }

            float q = la * a.Q + lb * b.Q + lc * c.Q;
            ShadeRow(p, row, depths.Slice(index, count), depth, dDepth, start, d, perspective ? q : 0f, dQ, flat, job);
        }
    }

    /// <summary>
    /// The rows of a triangle of one colour without a texture: a depth test and a store per pixel,
    /// eight at a time. Depth is a plane over the triangle's pixels; a row's last group of fewer than
    /// eight takes vector lanes too while the frame's row has room, the lanes past it keeping what
    /// they hold.
    /// </summary>
    private void RasterSolid(Paint p, in Job job, in SolidSetup s, int rowFrom, int rowTo)
    {
        int x0 = job.X0, x1 = job.X1, y0 = job.Y0;
        uint source = s.Source, alpha = s.Alpha;
        if (p.Blend && alpha == 0)
        {
            return;
        }

        float depth00 = s.Depth00, dDepthX = s.DepthX, dDepthY = s.DepthY;
        long dy = rowFrom - y0;
        var edgeA = new EdgeWalk(s.Wa + s.StepYa * dy, s.StepXa, s.StepYa);
        var edgeB = new EdgeWalk(s.Wb + s.StepYb * dy, s.StepXb, s.StepYb);
        var edgeC = new EdgeWalk(s.Wc + s.StepYc * dy, s.StepXc, s.StepYc);

        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        var depths = _target.DepthBuffer.AsSpan();
        int stride = _target.Width;
        bool depthTest = p.DepthTest, depthWrite = p.DepthWrite, needDepth = depthTest || depthWrite;
        bool over = p.Blend && alpha < 255;
        bool vector = UseVectors && Vector256.IsHardwareAccelerated && !p.Additive && stride >= Vector256<uint>.Count;

        // the rows' runs first, a batch at a time: the edge walk and the pixels each keep their registers
        Span<int> starts = stackalloc int[RunBatch];
        Span<int> ends = stackalloc int[RunBatch];
        for (int from = rowFrom; from <= rowTo; from += RunBatch)
        {
            int rows = Math.Min(RunBatch, rowTo - from + 1);
            Runs(ref edgeA, ref edgeB, ref edgeC, x0, x1, starts[..rows], ends[..rows]);
            for (int r = 0; r < rows; r++)
            {
                int xs = starts[r], xe = ends[r];
                if (xs > xe)
                {
                    continue;
                }

                int y = from + r;
                float depth = depth00 + (y - y0) * dDepthY + (xs - x0) * dDepthX;
                int index = y * stride + xs;
                int count = xe - xs + 1;
                if (!needDepth && !over && !p.Additive)
                {
                    // no depth and nothing under it to blend with: a fill
                    packed.Slice(index, count).Fill(source);
                }
                else if (vector && depthTest && depthWrite && !over)
                {
                    OpaqueDepthRow(ref packed[index], ref depths[index], count, stride - xs, depth, dDepthX, source);
                }
                else
                {
                    SolidRow(p, packed, depths, index, count, vector ? stride - xs : 0, depth, dDepthX, source, alpha);
                }
            }
        }
    }

    /// <summary>
    /// What the rows of a triangle of one colour without a texture read, worked out once when it is
    /// queued rather than in every tile it reaches: the edge values at the anchor pixel (x0, y0) less
    /// the fill rule's offsets, their steps, the depth plane and the colour.
    /// </summary>
    private struct SolidSetup
    {
        public long Wa, Wb, Wc, StepXa, StepXb, StepXc, StepYa, StepYb, StepYc;
        public float Depth00, DepthX, DepthY;
        public uint Source, Alpha;
    }

    private static void SetUpSolid(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c, long area, int x0, int y0, float r, float g, float bl, float al, out SolidSetup s)
    {
        long px = x0 * SubPixel + HalfSubPixel;
        long py = y0 * SubPixel + HalfSubPixel;
        long ea = Edge(b.X, b.Y, c.X, c.Y, px, py);
        long eb = Edge(c.X, c.Y, a.X, a.Y, px, py);
        long ec = Edge(a.X, a.Y, b.X, b.Y, px, py);
        long stepXa = -(c.Y - b.Y) * SubPixel, stepYa = (c.X - b.X) * SubPixel;
        long stepXb = -(a.Y - c.Y) * SubPixel, stepYb = (a.X - c.X) * SubPixel;
        long stepXc = -(b.Y - a.Y) * SubPixel, stepYc = (b.X - a.X) * SubPixel;

        // depth over the box's pixels, from the anchor pixel
        double d = area;
        s.Depth00 = (float)((ea * (double)a.Depth + eb * (double)b.Depth + ec * (double)c.Depth) / d);
        s.DepthX = (float)((stepXa * (double)a.Depth + stepXb * (double)b.Depth + stepXc * (double)c.Depth) / d);
        s.DepthY = (float)((stepYa * (double)a.Depth + stepYb * (double)b.Depth + stepYc * (double)c.Depth) / d);
        s.Wa = ea - (Owns(b, c) ? 0 : 1);
        s.Wb = eb - (Owns(c, a) ? 0 : 1);
        s.Wc = ec - (Owns(a, b) ? 0 : 1);
        (s.StepXa, s.StepXb, s.StepXc, s.StepYa, s.StepYb, s.StepYc) = (stepXa, stepXb, stepXc, stepYa, stepYb, stepYc);
        s.Source = (uint)ToByte(255f * r) | ((uint)ToByte(255f * g) << 8) | ((uint)ToByte(255f * bl) << 16) | 0xFF000000u;
        s.Alpha = (uint)ToByte(255f * al);
    }

    /// <summary>Rows whose runs are found in one go (a tile's height).</summary>
    private const int RunBatch = 64;

    /// <summary>The run of covered pixels of each row from the walks' current one on (an empty run has its start past its end); the walks end past the last.</summary>
    private static void Runs(ref EdgeWalk edgeA, ref EdgeWalk edgeB, ref EdgeWalk edgeC, int x0, int x1, Span<int> starts, Span<int> ends)
    {
        int rows = Math.Min(starts.Length, ends.Length);

        // a flat edge only bounds the rows; the sloped ones are walked in a loop for their number of each side, in registers
        int flats = (int)(-(edgeA.Flat + edgeB.Flat + edgeC.Flat));
        int lefts = (int)(-(edgeA.Left + edgeB.Left + edgeC.Left));
        if (flats == 1 && lefts == 1)
        {
            int first = 0, last = rows - 1;
            ref var flat = ref edgeA.Flat != 0 ? ref edgeA : ref edgeB.Flat != 0 ? ref edgeB : ref edgeC;
            ref var left = ref edgeA.Left != 0 ? ref edgeA : ref edgeB.Left != 0 ? ref edgeB : ref edgeC;
            ref var right = ref edgeA.Right != 0 ? ref edgeA : ref edgeB.Right != 0 ? ref edgeB : ref edgeC;
            flat.Rows(ref first, ref last);
            RunsOfTwo(ref left, ref right, x0, x1, first, last, starts[..rows], ends[..rows]);
            flat.Skip(rows);
            return;
        }

        if (flats == 0 && lefts is 1 or 2)
        {
            // ordered as (left, either, right)
            ref var one = ref edgeA.Left != 0 ? ref edgeA : ref edgeB.Left != 0 ? ref edgeB : ref edgeC;
            ref var three = ref edgeA.Right != 0 ? ref edgeA : ref edgeB.Right != 0 ? ref edgeB : ref edgeC;
            ref var two = ref !Unsafe.AreSame(ref edgeA, ref one) && !Unsafe.AreSame(ref edgeA, ref three) ? ref edgeA
                : ref (!Unsafe.AreSame(ref edgeB, ref one) && !Unsafe.AreSame(ref edgeB, ref three) ? ref edgeB : ref edgeC);
            if (lefts == 2)
            {
                RunsOfThree(ref one, ref two, ref three, x0, x1, starts[..rows], ends[..rows], twoLeft: true);
            }
            else
            {
                RunsOfThree(ref one, ref two, ref three, x0, x1, starts[..rows], ends[..rows], twoLeft: false);
            }

            return;
        }

        for (int r = 0; r < rows; r++, edgeA.Next(), edgeB.Next(), edgeC.Next())
        {
            long xs = x0, xe = x1;
            if (!(edgeA.Narrow(ref xs, ref xe, x0) & edgeB.Narrow(ref xs, ref xe, x0) & edgeC.Narrow(ref xs, ref xe, x0)) || xs > xe)
            {
                starts[r] = 1;
                ends[r] = 0;
                continue;
            }

            starts[r] = (int)xs;
            ends[r] = (int)xe;
        }
    }

    /// <summary>The larger of two numbers well inside the range of a long, without a branch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Larger(long a, long b) => a - ((a - b) & ((a - b) >> 63));

    /// <summary>The smaller of two numbers well inside the range of a long, without a branch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Smaller(long a, long b) => b + ((a - b) & ((a - b) >> 63));

    /// <summary>
    /// The runs between one left and one right edge, rows first..last of them covered (the others are
    /// empty). Runs are held to x0 - 1 .. x1 + 1, so an empty one still has its start past its end.
    /// </summary>
    private static void RunsOfTwo(ref EdgeWalk left, ref EdgeWalk right, int x0, int x1, int first, int last, Span<int> starts, Span<int> ends)
    {
        long lq = left.Q, lr = left.R, rq = right.Q, rr = right.R;
        long lsq = left.StepQ, lsr = left.StepR, ld = left.Divisor;
        long rsq = right.StepQ, rsr = right.StepR, rd = right.Divisor;
        long from = x0, to = x1, past = x1 + 1L, before = x0 - 1L;
        int covered = last - first + 1;
        ref int s = ref MemoryMarshal.GetReference(starts);
        ref int e = ref MemoryMarshal.GetReference(ends);
        for (int n = 0; n < starts.Length; n++)
        {
            long xs = Smaller(Larger(from + lq + (long)((ulong)-lr >> 63), from), past);
            long xe = Larger(Smaller(from + rq, to), before);
            Unsafe.Add(ref s, n) = (int)xs;
            Unsafe.Add(ref e, n) = (uint)(n - first) < (uint)covered ? (int)xe : x0 - 1;
            lq += lsq;
            lr += lsr;
            long carry = ~((lr - ld) >> 63);
            lr -= ld & carry;
            lq -= carry;
            rq += rsq;
            rr += rsr;
            carry = ~((rr - rd) >> 63);
            rr -= rd & carry;
            rq -= carry;
        }

        (left.Q, left.R) = (lq, lr);
        (right.Q, right.R) = (rq, rr);
    }

    /// <summary>
    /// The runs of three sloped edges: <paramref name="one"/> left, <paramref name="three"/> right, and
    /// <paramref name="two"/> left when <paramref name="twoLeft"/>, else right; held as in <see cref="RunsOfTwo"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RunsOfThree(ref EdgeWalk one, ref EdgeWalk two, ref EdgeWalk three, int x0, int x1, Span<int> starts, Span<int> ends, bool twoLeft)
    {
        long aq = one.Q, ar = one.R, bq = two.Q, br = two.R, cq = three.Q, cr = three.R;
        long asq = one.StepQ, asr = one.StepR, ad = one.Divisor;
        long bsq = two.StepQ, bsr = two.StepR, bd = two.Divisor;
        long csq = three.StepQ, csr = three.StepR, cd = three.Divisor;
        long from = x0, to = x1, past = x1 + 1L, before = x0 - 1L;
        ref int s = ref MemoryMarshal.GetReference(starts);
        ref int e = ref MemoryMarshal.GetReference(ends);
        for (int n = 0; n < starts.Length; n++)
        {
            long xs = Larger(from + aq + (long)((ulong)-ar >> 63), from);
            long xe = Smaller(from + cq, to);
            if (twoLeft)
            {
                xs = Larger(xs, from + bq + (long)((ulong)-br >> 63));
            }
            else
            {
                xe = Smaller(xe, from + bq);
            }

            Unsafe.Add(ref s, n) = (int)Smaller(xs, past);
            Unsafe.Add(ref e, n) = (int)Larger(xe, before);
            aq += asq;
            ar += asr;
            long carry = ~((ar - ad) >> 63);
            ar -= ad & carry;
            aq -= carry;
            bq += bsq;
            br += bsr;
            carry = ~((br - bd) >> 63);
            br -= bd & carry;
            bq -= carry;
            cq += csq;
            cr += csr;
            carry = ~((cr - cd) >> 63);
            cr -= cd & carry;
            cq -= carry;
        }

        (one.Q, one.R) = (aq, ar);
        (two.Q, two.R) = (bq, br);
        (three.Q, three.R) = (cq, cr);
    }

    /// <summary>
    /// The commonest row of all: one opaque colour, depth tested and written, eight pixels at a time;
    /// a last part group takes vector lanes too while the frame's row has <paramref name="room"/>.
    /// </summary>
    private static void OpaqueDepthRow(ref uint to, ref float z0, int count, int room, float depth, float dDepth, uint source)
    {
        var index = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var depthStart = Vector256.Create(depth);
        var depthStep = Vector256.Create(dDepth);
        var src = Vector256.Create(source);
        var eight = Vector256.Create(8f);
        int limit = Math.Min(count, room - 7);
        int i = 0;
        for (; i < limit; i += 8, index += eight)
        {
            var z = DepthLanes(depthStart, depthStep, index);
            var stored = Vector256.LoadUnsafe(ref z0, (nuint)i);
            var pass = ~Vector256.GreaterThan(z, stored).AsUInt32();
            if (count - i < 8)
            {
                pass &= Vector256.LessThan(laneIndex, Vector256.Create(count - i)).AsUInt32();
            }

            // no branch on the test's outcome, which hidden and half-hidden surfaces make a coin toss
            Select(pass.AsSingle(), z, stored).StoreUnsafe(ref z0, (nuint)i);
            Select(pass.AsSingle(), src.AsSingle(), Vector256.LoadUnsafe(ref to, (nuint)i).AsSingle()).AsUInt32().StoreUnsafe(ref to, (nuint)i);
        }

        for (; i < count; i++)
        {
            float z = DepthAt(depth, i, dDepth);
            ref float stored = ref Unsafe.Add(ref z0, i);
            if (z <= stored)
            {
                Unsafe.Add(ref to, i) = source;
                stored = z;
            }
        }
    }

    /// <summary>Lanes of <paramref name="a"/> where the mask's are set, else of <paramref name="b"/>: one blend where the processor has it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Select(Vector256<float> mask, Vector256<float> a, Vector256<float> b) =>
        Avx.IsSupported ? Avx.BlendVariable(b, a, mask) : Vector256.ConditionalSelect(mask, a, b);

    /// <summary>A row of one colour in the other cases: blended or additive, or depth only tested or only written; vector lanes while <paramref name="room"/> (0 for none) lasts.</summary>
    private static void SolidRow(Paint p, Span<uint> packed, Span<float> depths, int index, int count, int room, float depth, float dDepthX, uint source, uint alpha)
    {
        bool depthTest = p.DepthTest, depthWrite = p.DepthWrite, needDepth = depthTest || depthWrite;
        bool over = p.Blend && alpha < 255;
        int i = 0;
        if (room > 0)
        {
            var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            var depthStep = Vector256.Create(dDepthX);
            var src = Vector256.Create(source);
            var srcRb = Vector256.Create(source & 0x00FF00FFu).AsUInt16();
            var srcGa = Vector256.Create(((source >> 8) & 0xFFu) | 0x00FF0000u).AsUInt16();
            uint w = alpha + (alpha >> 7);
            var weight16 = Vector256.Create(w | (w << 16)).AsUInt16();

            // whole groups while the row's pixels last, then one part group while the frame's row has room
            int limit = Math.Min(count, room - 7);
            ref uint to = ref packed[index];
            ref float z0 = ref depths[index];
            var depthStart = Vector256.Create(depth);
            for (; i < limit; i += 8)
            {
                var pass = Vector256.LessThan(laneIndex, Vector256.Create(count - i)).AsUInt32();
                var z = DepthLanes(depthStart, depthStep, Vector256.Create((float)i) + lanes);
                var stored = Vector256.LoadUnsafe(ref z0, (nuint)i);
                if (depthTest)
                {
                    pass &= ~Vector256.GreaterThan(z, stored).AsUInt32();
                    if (pass == Vector256<uint>.Zero)
                    {
                        continue;
                    }
                }

                if (depthWrite)
                {
                    Vector256.ConditionalSelect(pass.AsSingle(), z, stored).StoreUnsafe(ref z0, (nuint)i);
                }

                // a whole group of opaque pixels needs nothing from the frame
                if (!over && pass == Vector256<uint>.AllBitsSet)
                {
                    src.StoreUnsafe(ref to, (nuint)i);
                    continue;
                }

                var dst = Vector256.LoadUnsafe(ref to, (nuint)i);
                var colour = over ? Over(srcRb, srcGa, dst, weight16) : src;
                Vector256.ConditionalSelect(pass, colour, dst).StoreUnsafe(ref to, (nuint)i);
            }
        }

        for (; i < count; i++)
        {
            float z = needDepth ? DepthAt(depth, i, dDepthX) : 0f;
            ref float stored = ref depths[index + i];
            if (depthTest && z > stored)
            {
                continue;
            }

            ref uint pixel = ref packed[index + i];
            pixel = p.Additive ? Add(source, pixel, alpha) : over ? Blend(source, pixel, alpha) : source;
            if (depthWrite)
            {
                stored = z;
            }
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> pixels of an opaque row of interpolated colours without a
    /// texture, eight at a time: as <see cref="ShadeRow"/> with the texture coordinates and alpha left
    /// out. The spans run on to the end of the frame's row, so a last part group takes vector lanes too.
    /// </summary>
    private void SmoothRow(Paint p, Span<uint> row, Span<float> depthRow, int count, float depth, float dDepth, float r0, float g0, float b0, float dR, float dG, float dB, float q, float dQ)
    {
        bool perspective = q != 0f, depthTest = p.DepthTest, depthWrite = p.DepthWrite;
        bool vector = UseVectors && Vector256.IsHardwareAccelerated && row.Length >= 8;
        var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var depthStart = Vector256.Create(depth);
        var depthStep = Vector256.Create(dDepth);
        var opaque = Vector256.Create(0xFF000000u);
        ref uint to = ref MemoryMarshal.GetReference(row);
        ref float z0 = ref MemoryMarshal.GetReference(depthRow);
        int last = count - 1;

        // the colour at the group's first pixel and its step per pixel; a group that fails the depth
        // test everywhere skips the division, and the next one works its start out afresh, as the
        // skipped group would have at its end
        float iq = perspective ? 1f / q : 1f;
        float r = r0 * iq, g = g0 * iq, b = b0 * iq;
        bool stale = false;
        for (int k = 0; k < count; k += SpanLength)
        {
            int n = Math.Min(SpanLength, count - k);
            bool lanesFit = vector && k + 8 <= row.Length;
            var pass = Vector256<uint>.Zero;
            var z = Vector256<float>.Zero;
            var stored = Vector256<float>.Zero;
            if (lanesFit)
            {
                pass = Vector256.LessThan(laneIndex, Vector256.Create(n)).AsUInt32();
                z = DepthLanes(depthStart, depthStep, Vector256.Create((float)k) + lanes);
                stored = Vector256.LoadUnsafe(ref z0, (nuint)k);
                if (depthTest)
                {
                    pass &= ~Vector256.GreaterThan(z, stored).AsUInt32();
                }

                if (pass == Vector256<uint>.Zero)
                {
                    stale = perspective;
                    continue;
                }
            }

            float sr, sg, sb, first;
            float er = 0f, eg = 0f, eb = 0f;
            if (perspective)
            {
                if (stale)
                {
                    float ik = 1f / (q + k * dQ);
                    r = (r0 + k * dR) * ik;
                    g = (g0 + k * dG) * ik;
                    b = (b0 + k * dB) * ik;
                    stale = false;
                }

                int e = Math.Min(k + SpanLength, last);
                float ie = 1f / (q + e * dQ);
                er = (r0 + e * dR) * ie;
                eg = (g0 + e * dG) * ie;
                eb = (b0 + e * dB) * ie;
                // a whole span's step is an eighth, the same number the division gives, without the division
                float inv = e - k == SpanLength ? 1f / SpanLength : e > k ? 1f / (e - k) : 0f;
                sr = (er - r) * inv;
                sg = (eg - g) * inv;
                sb = (eb - b) * inv;
                first = 0f;
            }
            else
            {
                (r, g, b, sr, sg, sb) = (r0, g0, b0, dR, dG, dB);
                first = k;
            }

            if (lanesFit)
            {
                var i = Vector256.Create(first) + lanes;
                var full = Vector256.Create(255f);
                var cr = ToBytes(full * (Vector256.Create(r) + i * Vector256.Create(sr)));
                var cg = ToBytes(full * (Vector256.Create(g) + i * Vector256.Create(sg)));
                var cb = ToBytes(full * (Vector256.Create(b) + i * Vector256.Create(sb)));
                var colour = cr | (cg << 8) | (cb << 16) | opaque;
                if (pass != Vector256<uint>.AllBitsSet)
                {
                    colour = Vector256.ConditionalSelect(pass, colour, Vector256.LoadUnsafe(ref to, (nuint)k));
                }

                colour.StoreUnsafe(ref to, (nuint)k);
                if (depthWrite)
                {
                    Vector256.ConditionalSelect(pass.AsSingle(), z, stored).StoreUnsafe(ref z0, (nuint)k);
                }
            }
            else
            {
                for (int j = 0; j < n; j++)
                {
                    float zj = DepthAt(depth, k + j, dDepth);
                    ref float storedDepth = ref depthRow[k + j];
                    if (depthTest && zj > storedDepth)
                    {
                        continue;
                    }

                    float fj = first + j;
                    row[k + j] = (uint)ToByte(255f * (r + fj * sr)) | ((uint)ToByte(255f * (g + fj * sg)) << 8) | ((uint)ToByte(255f * (b + fj * sb)) << 16) | 0xFF000000u;
                    if (depthWrite)
                    {
                        storedDepth = zj;
                    }
                }
            }

            if (perspective)
            {
                (r, g, b) = (er, eg, eb);
            }
        }
    }

    /// <summary>
    /// A shaded row: texel x colour, depth tested and written as the shader says, blended as the
    /// material says. Without perspective (<paramref name="q"/> 0) every value is its row start plus
    /// i steps; with it, the values are exact at every eighth pixel and at the last, linear between.
    /// </summary>
    private void ShadeRow(Paint p, Span<uint> row, Span<float> depthRow, float depth, float dDepth, in Attributes start, in Attributes d, float q, float dQ, bool flat, in Job job)
    {
        bool perspective = q != 0f;
        bool vector = UseVectors && Vector256.IsHardwareAccelerated && !p.Additive
            && (p.Texture is null || !p.Repeat || (BitOperations.IsPow2(p.TexW) && BitOperations.IsPow2(p.TexH)));
        int last = row.Length - 1;
        var at = perspective ? Perspective(start, q, 0) : start;
        if (perspective && flat)
        {
            // one colour: no division
            SetFlat(ref at, job);
        }

        for (int k = 0; k < row.Length; k += SpanLength)
        {
            int n = Math.Min(SpanLength, row.Length - k);
            Attributes from, step;
            int first;
            if (perspective)
            {
                // exact at the span's start and at its end (the next span's start, or the row's last pixel)
                int e = Math.Min(k + SpanLength, last);
                var next = Perspective(start, q + e * dQ, e, d);
                if (flat)
                {
                    SetFlat(ref next, job);
                }

                from = at;
                step = e > k ? StepOver(at, next, e - k, flat) : default;
                at = next;
                first = 0;
            }
            else
            {
                from = start;
                step = d;
                first = k;
            }

            if (vector && n == SpanLength)
            {
                ShadeEight(p, row.Slice(k, SpanLength), depthRow.Slice(k, SpanLength), depth, dDepth, k, from, step, first);
            }
            else
            {
                for (int j = 0; j < n; j++)
                {
                    ShadePixel(p, ref row[k + j], ref depthRow[k + j], DepthAt(depth, k + j, dDepth), from, step, first + j);
                }
            }
        }
    }

    private static void SetFlat(ref Attributes at, in Job job)
    {
        at.R = job.FlatR;
        at.G = job.FlatG;
        at.B = job.FlatB;
        at.A = job.FlatA;
    }

    /// <summary>The attributes at pixel <paramref name="i"/> of a perspective row, divided by its q.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Attributes Perspective(in Attributes start, float q, int i, in Attributes d = default)
    {
        float iq = 1f / q;
        return new Attributes
        {
            U = (start.U + i * d.U) * iq,
            V = (start.V + i * d.V) * iq,
            R = (start.R + i * d.R) * iq,
            G = (start.G + i * d.G) * iq,
            B = (start.B + i * d.B) * iq,
            A = (start.A + i * d.A) * iq,
        };
    }

    /// <summary>The step per pixel that takes <paramref name="from"/> to <paramref name="to"/> in <paramref name="pixels"/>; one colour stays one colour.</summary>
    private static Attributes StepOver(in Attributes from, in Attributes to, int pixels, bool flat)
    {
        // a whole span's eighth needs no division
        float inv = pixels == SpanLength ? 1f / SpanLength : 1f / pixels;
        return new Attributes
        {
            U = (to.U - from.U) * inv,
            V = (to.V - from.V) * inv,
            R = flat ? 0f : (to.R - from.R) * inv,
            G = flat ? 0f : (to.G - from.G) * inv,
            B = flat ? 0f : (to.B - from.B) * inv,
            A = flat ? 0f : (to.A - from.A) * inv,
        };
    }

    /// <summary>Depth at pixel i of a row: start plus i steps, held to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DepthAt(float depth, int i, float dDepth) => float.MinNative(float.MaxNative(depth + i * dDepth, 0f), 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> DepthLanes(Vector256<float> depth, Vector256<float> dDepth, Vector256<float> i) =>
        Vector256.MinNative(Vector256.MaxNative(depth + i * dDepth, Vector256<float>.Zero), Vector256<float>.One);

    /// <summary>One pixel of a shaded row, the value being <paramref name="from"/> plus <paramref name="i"/> steps; the rule the vector code matches.</summary>
    private void ShadePixel(Paint p, ref uint pixel, ref float stored, float z, in Attributes from, in Attributes step, int i)
    {
        if (p.DepthTest && z > stored)
        {
            return;
        }

        float fu = from.U + i * step.U, fv = from.V + i * step.V;
        float fr = from.R + i * step.R, fg = from.G + i * step.G, fb = from.B + i * step.B, fa = from.A + i * step.A;

        // source in 0..255
        float sr, sg, sbl, sal;
        var texture = p.Texture;
        if (texture is not null)
        {
            int tx, ty;
            if (p.Repeat)
            {
                tx = Wrap(float.ConvertToIntegerNative<int>(MathF.Floor(fu * p.UScale + p.UOffset + TexelBias)), p.TexW);
                ty = Wrap(float.ConvertToIntegerNative<int>(MathF.Floor(fv * p.VScale + p.VOffset + TexelBias)), p.TexH);
            }
            else
            {
                tx = ClampTexel(fu * p.UScale + p.UOffset + TexelBias, p.TexW);
                ty = ClampTexel(fv * p.VScale + p.VOffset + TexelBias, p.TexH);
            }

            var texel = texture[ty * p.TexW + tx];
            sr = texel.r * fr;
            sg = texel.g * fg;
            sbl = texel.b * fb;
            sal = texel.a * fa;
        }
        else
        {
            sr = 255f * fr;
            sg = 255f * fg;
            sbl = 255f * fb;
            sal = 255f * fa;
        }

        uint src = (uint)ToByte(sr) | ((uint)ToByte(sg) << 8) | ((uint)ToByte(sbl) << 16) | 0xFF000000u;
        if (p.Blend)
        {
            uint alpha = (uint)ToByte(sal);
            if (alpha == 0)
            {
                return;
            }

            if (p.Additive)
            {
                src = Add(src, pixel, alpha);
            }
            else if (alpha < 255)
            {
                src = Blend(src, pixel, alpha);
            }
        }

        pixel = src;
        if (p.DepthWrite)
        {
            stored = z;
        }
    }

    /// <summary>Eight pixels of a shaded row in vector lanes, as <see cref="ShadePixel"/> (never additive).</summary>
    private void ShadeEight(Paint p, Span<uint> row, Span<float> depthRow, float depth, float dDepth, int k, in Attributes from, in Attributes step, int first)
    {
        ref uint to = ref MemoryMarshal.GetReference(row);
        ref float z0 = ref MemoryMarshal.GetReference(depthRow);
        var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var z = DepthLanes(Vector256.Create(depth), Vector256.Create(dDepth), Vector256.Create((float)k) + lanes);
        var stored = Vector256.LoadUnsafe(ref z0);
        var pass = Vector256<uint>.AllBitsSet;
        if (p.DepthTest)
        {
            pass = ~Vector256.GreaterThan(z, stored).AsUInt32();
            if (pass == Vector256<uint>.Zero)
            {
                return;
            }
        }

        var i = Vector256.Create((float)first) + lanes;
        var fr = Vector256.Create(from.R) + i * Vector256.Create(step.R);
        var fg = Vector256.Create(from.G) + i * Vector256.Create(step.G);
        var fb = Vector256.Create(from.B) + i * Vector256.Create(step.B);
        var fa = Vector256.Create(from.A) + i * Vector256.Create(step.A);
        Vector256<float> sr, sg, sb, sa;
        if (p.Texture is not null)
        {
            var fu = Vector256.Create(from.U) + i * Vector256.Create(step.U);
            var fv = Vector256.Create(from.V) + i * Vector256.Create(step.V);
            var tu = fu * Vector256.Create(p.UScale) + Vector256.Create(p.UOffset) + Vector256.Create(TexelBias);
            var tv = fv * Vector256.Create(p.VScale) + Vector256.Create(p.VOffset) + Vector256.Create(TexelBias);
            Vector256<int> tx, ty;
            if (p.Repeat)
            {
                // power-of-two sizes only: the mask is the floored modulo
                tx = Vector256.ConvertToInt32Native(Vector256.Floor(tu)) & Vector256.Create(p.TexW - 1);
                ty = Vector256.ConvertToInt32Native(Vector256.Floor(tv)) & Vector256.Create(p.TexH - 1);
            }
            else
            {
                tx = Vector256.ConvertToInt32Native(Vector256.MaxNative(Vector256.MinNative(tu, Vector256.Create((float)(p.TexW - 1))), Vector256<float>.Zero));
                ty = Vector256.ConvertToInt32Native(Vector256.MaxNative(Vector256.MinNative(tv, Vector256.Create((float)(p.TexH - 1))), Vector256<float>.Zero));
            }

            var texels = MemoryMarshal.Cast<Color32, uint>(p.Texture.AsSpan());
            Span<int> index = stackalloc int[8];
            (ty * Vector256.Create(p.TexW) + tx).CopyTo(index);
            var tex = Vector256.Create(
                texels[index[0]], texels[index[1]], texels[index[2]], texels[index[3]],
                texels[index[4]], texels[index[5]], texels[index[6]], texels[index[7]]);
            var mask = Vector256.Create(0xFFu);
            sr = Vector256.ConvertToSingle((tex & mask).AsInt32()) * fr;
            sg = Vector256.ConvertToSingle(((tex >> 8) & mask).AsInt32()) * fg;
            sb = Vector256.ConvertToSingle(((tex >> 16) & mask).AsInt32()) * fb;
            sa = Vector256.ConvertToSingle((tex >> 24).AsInt32()) * fa;
        }
        else
        {
            var full = Vector256.Create(255f);
            sr = full * fr;
            sg = full * fg;
            sb = full * fb;
            sa = full * fa;
        }

        var r = ToBytes(sr);
        var g = ToBytes(sg);
        var b = ToBytes(sb);
        Vector256<uint> colour;
        if (p.Blend)
        {
            var alpha = ToBytes(sa);
            pass &= ~Vector256.Equals(alpha, Vector256<uint>.Zero);
            var w = alpha + (alpha >> 7);
            var dst = Vector256.LoadUnsafe(ref to);
            colour = Over((r | (b << 16)).AsUInt16(), (g | Vector256.Create(0x00FF0000u)).AsUInt16(), dst, (w | (w << 16)).AsUInt16());
            colour = Vector256.ConditionalSelect(pass, colour, dst);
        }
        else
        {
            colour = r | (g << 8) | (b << 16) | Vector256.Create(0xFF000000u);
            if (pass != Vector256<uint>.AllBitsSet)
            {
                colour = Vector256.ConditionalSelect(pass, colour, Vector256.LoadUnsafe(ref to));
            }
        }

        colour.StoreUnsafe(ref to);
        if (p.DepthWrite)
        {
            Vector256.ConditionalSelect(pass.AsSingle(), z, stored).StoreUnsafe(ref z0);
        }
    }

    /// <summary>As <see cref="ToByte"/>, lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> ToBytes(Vector256<float> value) =>
        Vector256.ConvertToInt32Native(Vector256.MaxNative(Vector256.MinNative(value + Vector256.Create(0.5f), Vector256.Create(255f)), Vector256<float>.Zero)).AsUInt32();
}
