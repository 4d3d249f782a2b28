using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Finished gestures kept switched off for the next combo, per kind, so a combo's start makes nothing
/// once the show has warmed them. A kept gesture is reset to how a fresh copy of its template starts.
/// </summary>
public sealed class PXGesturePool
{
    /// <summary>At most this many of each kind are kept; more go the ordinary way.</summary>
    public const int MAX_KEPT = 24;

    private readonly List<PXRingGesture> m_Rings = new(MAX_KEPT);

    // Traces by shape: a kept trace carries the trace object its shape made.
    private readonly Dictionary<SplineData, List<PXCurveGesture>> m_Traces = new(8, ReferenceEqualityComparer.Instance);

    public int RingCount => m_Rings.Count;

    private readonly List<PXHoldGesture> m_Holds = new(4);

    /// <summary>The kept holds copied from the template.</summary>
    public int HoldCount(SceneObject? template)
    {
        var n = 0;
        foreach (var hold in m_Holds)
        {
            if (hold.IsAlive() && ReferenceEquals(hold.m_Template, template))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A kept hold copied from the template switched back on, or null when none is kept.</summary>
    public PXHoldGesture? TakeHold(SceneObject? template)
    {
        for (var i = m_Holds.Count - 1; i >= 0; i--)
        {
            var hold = m_Holds[i];
            if (!hold.IsAlive())
            {
                m_Holds.RemoveAt(i);
                continue;
            }

            if (ReferenceEquals(hold.m_Template, template))
            {
                m_Holds.RemoveAt(i);
                hold.SceneObject.SetActive(true);
                hold.OnTaken();
                return hold;
            }
        }

        return null;
    }

    /// <summary>Keeps a finished hold switched off; false when the pool is full (the caller destroys it).</summary>
    public bool Keep(PXHoldGesture hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        if (m_Holds.Count >= MAX_KEPT || !hold.IsAlive())
        {
            return false;
        }

        hold.OnKept();
        hold.SceneObject.SetActive(false);
        m_Holds.Add(hold);
        return true;
    }

    /// <summary>The kept traces of the shape.</summary>
    public int TraceCount(SplineData shape) => m_Traces.TryGetValue(shape, out var list) ? list.Count : 0;

    /// <summary>A kept trace of the shape switched back on, or null when none is kept.</summary>
    public PXCurveGesture? TakeTrace(SplineData shape)
    {
        var trace = m_Traces.TryGetValue(shape, out var list) ? TakeLast(list) : null;
        trace.OrNull()?.OnTaken();
        return trace;
    }

    /// <summary>Keeps a judged trace switched off with its trace object; false when it cannot be kept.</summary>
    public bool Keep(PXCurveGesture trace)
    {
        ArgumentNullException.ThrowIfNull(trace);
        var shape = trace.IsAlive() ? trace.KeptShape : null;
        if (shape is null)
        {
            return false;
        }

        if (!m_Traces.TryGetValue(shape, out var list))
        {
            list = new List<PXCurveGesture>(4);
            m_Traces[shape] = list;
        }

        if (list.Count >= MAX_KEPT)
        {
            return false;
        }

        trace.OnKept();
        trace.SceneObject.SetActive(false);
        list.Add(trace);
        return true;
    }

    /// <summary>Whether the ring is kept here now.</summary>
    public bool Holds(PXRingGesture ring) => m_Rings.Contains(ring);

    /// <summary>A kept ring switched back on, or null when none is kept.</summary>
    public PXRingGesture? TakeRing()
    {
        var ring = TakeLast(m_Rings);
        ring.OrNull()?.OnTaken();
        return ring;
    }

    /// <summary>Keeps a finished ring switched off; false when the pool is full (the caller destroys it).</summary>
    public bool Keep(PXRingGesture ring)
    {
        ArgumentNullException.ThrowIfNull(ring);
        if (m_Rings.Count >= MAX_KEPT || !ring.IsAlive())
        {
            return false;
        }

        ring.SceneObject.SetActive(false);
        ring.OnKept();
        m_Rings.Add(ring);
        return true;
    }

    /// <summary>Every kept gesture goes.</summary>
    public void Clear()
    {
        DestroyAll(m_Rings);
        DestroyAll(m_Holds);
        // Pairs, not Values: the values' view is an object made on its first use.
        foreach (var (_, list) in m_Traces)
        {
            DestroyAll(list);
        }

        m_Traces.Clear();
    }

    // The last one still there, out of the list and switched on; gone ones met on the way are dropped.
    private static T? TakeLast<T>(List<T> list)
        where T : PXGesturePlayer
    {
        while (list.Count > 0)
        {
            var g = list[^1];
            list.RemoveAt(list.Count - 1);
            if (g.IsAlive())
            {
                g.SceneObject.SetActive(true);
                return g;
            }
        }

        return null;
    }

    private static void DestroyAll<T>(List<T> list)
        where T : PXGesturePlayer
    {
        foreach (var g in list)
        {
            if (g.IsAlive())
            {
                EngineObject.Destroy(g.SceneObject);
            }
        }

        list.Clear();
    }

    /// <summary>
    /// Whether a gesture taken now sits out the rest of this frame: a fresh copy made from the frame
    /// update on gets its first frame hooks only in the next frame.
    /// </summary>
    public static int HeldFrame()
    {
        var phase = World.Current.Phase;
        return phase >= FramePhase.Update ? Clock.FrameCount : -1;
    }
}
