/*
 * Records the finger's path in screen pixels and derives shapes from it, beside a few vector
 * helpers and a search for the nearest pooled object. BeginTrackingShot empties the path and adds
 * its first point; RecordSwipe adds each later one and runs AnalyzePoints, which here refits a
 * straight line. FindRelativeError instead reads the finished path as a single signed bend.
 * ClearSwipe points m_DragPoints at the reused list, and while m_DragPoints is null new points are
 * dropped.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The launcher's swipes: recording the finger's path and reading a line, a centre and a turn from it.</summary>
public partial class BallLauncher
{
    // ---- swipes -------------------------------------------------------------------------------

    /// <summary>Starts recording a swipe that begins near the ball.</summary>
    public bool BeginTrackingShot(Vector2 screenPos)
    {
        var camera = Camera.Main;
        if (!camera.IsAlive())
        {
            return false;
        }

        var p = camera.WorldToScreenPoint(Transform.Position);
        // The reach scales with the screen: on a camera 1000 pixels high, a touch less than 400
        // pixels from the launcher's projected position counts as on the ball.
        if ((new Vector2(p.x, p.y) - screenPos).magnitude >= TOUCH_RADIUS * camera.PixelHeight)
        {
            return false;
        }

        ClearSwipe();
        RecordSwipe(screenPos);
        m_bTrackingShot = true;
        m_TrackingStartTime = Clock.Time;
        return true;
    }

    public virtual void RecordSwipe(Vector2 screenPos)
    {
        if (m_DragPoints is not null)
        {
            m_DragPoints.Add(screenPos);
            AnalyzePoints();
        }
    }

    /// <summary>
    /// Also turns recording back on after ClearDragPoints, since m_DragPoints refers to the list
    /// again. The -1 values mean that no line is accepted yet and that the fit is not frozen.
    /// </summary>
    public virtual void ClearSwipe()
    {
        m_FinalLinePoint = -1;
        m_ErrorSqr = -1f;
        _points.Clear();
        m_DragPoints = _points;
        m_LineStart = Vector2.zero;
        m_LineEnd = Vector2.zero;
    }

    public virtual void ClearDragPoints() => m_DragPoints = null;

    public virtual bool HasDragPoints() => m_DragPoints is not null;

    public virtual bool ShouldSwipeBeCanceled() => m_DragPoints is not null && m_DragPoints.Count > MAX_SWIPE_POINTS;

    public virtual bool IsSwipeLegit() => m_DragPoints is not null && m_ErrorSqr >= 0f;

    public virtual void EnableRecordingSwipe() => m_bRecordingSwipe = true;

    public virtual void DisableRecordingSwipe() => m_bRecordingSwipe = false;

    public virtual bool IsRecordingSwipe() => m_bRecordingSwipe;

    public virtual Vector2 GetLineEndpoint() => m_LineEnd;

    public virtual Vector2 GetCurveEndpoint() => m_DragPoints is { Count: > 0 } p ? p[^1] : Vector2.zero;

    /// <summary>
    /// Changes the state alone; OutOfShots is the one that also gives the held ball and the swipe
    /// away.
    /// </summary>
    public void OutOfTime() => SetShotState(State.Idle);

    /// <summary>The copy of that pool's template out in play nearest the position; none when none is out.</summary>
    public Spawnable? FindClosestSpawnable(Vector3 position, string template)
    {
        Spawnable? closest = null;
        var best = float.MaxValue;
        if (spawnPool.OrNull()?.Outstanding(template) is { } outstanding)
        {
            foreach (var spawned in outstanding)
            {
                var d = (spawned.Transform.Position - position).sqrMagnitude;
                if (d < best)
                {
                    (best, closest) = (d, spawned);
                }
            }
        }

        return closest;
    }

    public static Vector2 screenMidPoint => Camera.Main.OrNull() is { } camera ? new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f) : Vector2.zero;

    /// <summary>
    /// Clockwise on a y-up plane: (0, 1) becomes (1, 0). rot270 turns the other way, and the XZ
    /// pair does the same seen from above, leaving y alone.
    /// </summary>
    public static Vector2 rot90(Vector2 v) => new(v.y, -v.x);

    public static Vector2 rot270(Vector2 v) => new(-v.y, v.x);

    public static Vector3 rot90XZ(Vector3 v) => new(v.z, v.y, -v.x);

    public static Vector3 rot270XZ(Vector3 v) => new(-v.z, v.y, v.x);

    public static Vector3 combine(Vector2 xy, float z) => new(xy.x, xy.y, z);

    public static Vector2 flatten(Vector3 v) => new(v.x, v.y);

    public virtual float GetHorzError() => 0f;

    public virtual float GetVertError() => 0f;

    /// <summary>The swipe's largest sideways bulge over its chord; positive to the right of travel on a y-up screen.</summary>
    public virtual float FindRelativeError()
    {
        var points = m_DragPoints;
        if (points is null || points.Count < 3)
        {
            return 0f;
        }

        var first = points[0];
        var chord = points[^1] - first;
        var length = chord.magnitude;
        if (length == 0f)
        {
            return 0f;
        }

        var n = new Vector2(chord.y, -chord.x) / length;
        var best = 0f;
        for (var i = 1; i < points.Count - 1; i++)
        {
            // The end points lie on the chord, so the inner ones are enough. For (0, 0), (10, 50),
            // (0, 100) the normal is (1, 0), the bulge 10 and the result 0.1. The ratio has no
            // upper limit, so a caller needing a range must clamp it.
            var d = Vector2.Dot(n, points[i] - first);
            if (MathF.Abs(d) > MathF.Abs(best))
            {
                best = d;
            }
        }

        return best / length;
    }

    public virtual void AnalyzePoints() => FindLine();

    /// <summary>Fits a line to the swipe while it stays straight.</summary>
    public virtual void FindLine()
    {
        var points = m_DragPoints;
        if (points is null || points.Count < 2 || m_FinalLinePoint >= 0)
        {
            return;
        }

        var err = FindLine(points.Count, out var start, out var end);
        var lengthSqr = (end - start).sqrMagnitude;
        // A short stroke is neither accepted nor rejected; at a height of 1000 pixels the fit has
        // to span 150 before it is judged.
        var min = m_MinLineLengthRatio * ScreenHeight;
        if (lengthSqr < min * min)
        {
            return;
        }

        if (err / lengthSqr > m_MaxErrorRatio * m_MaxErrorRatio)
        {
            // A value of 0 or more makes later calls return at once, so the last accepted line
            // stays as it was when the swipe began to curve.
            m_FinalLinePoint = points.Count - 1;
            return;
        }

        m_ErrorSqr = err;
        m_LineStart = start;
        m_LineEnd = end;
    }

    public virtual float FindLine(int count, out Vector2 start, out Vector2 end)
    {
        // The direction runs from the weighted middle of the first half of the points to that of
        // the second, so it follows the order of the swipe. With five points the halves hold two
        // and three.
        var c = FindCenter(0, count);
        var half = count / 2;
        var m1 = FindMoment(0, half, c);
        var m2 = FindMoment(half, count - half, c);
        var direction = (m2 - m1).normalized;
        var normal = new Vector2(direction.y, -direction.x);
        var lo = float.PositiveInfinity;
        var hi = float.NegativeInfinity;
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var p = m_DragPoints![i] - m1;
            var a = Vector2.Dot(p, direction);
            var b = Vector2.Dot(p, normal);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
            sum += b * b;
        }

        // The ends are the outermost projections of the points on the fitted line, so they need
        // not be recorded points. The return value is the mean squared distance from that line.
        start = m1 + (direction * lo);
        end = m1 + (direction * hi);
        return sum / count;
    }

    public virtual Vector2 FindCenter(int start, int count)
    {
        var sum = Vector2.zero;
        for (var i = start; i < start + count; i++)
        {
            sum += m_DragPoints![i];
        }

        return count > 0 ? sum / count : Vector2.zero;
    }

    public virtual Vector2 FindMoment(int start, int count, Vector2 pivot)
    {
        var s = Vector2.zero;
        for (var i = start; i < start + count; i++)
        {
            var v = m_DragPoints![i] - pivot;
            // Each offset counts with its length squared, so far points weigh more, and the root
            // below brings the mean back to a length. Offsets of 1 and 3 in one direction give the
            // root of 5, about 2.24, where a plain mean gives 2.
            s += v.normalized * v.sqrMagnitude;
        }

        if (count <= 0)
        {
            return pivot;
        }

        var avg = s / count;
        return pivot + (avg.normalized * MathF.Sqrt(avg.magnitude));
    }

    private static float ScreenHeight => Camera.Main.OrNull()?.PixelHeight ?? 0;
}
