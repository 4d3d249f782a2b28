using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>A scripted finger that keeps on the target of any trace waiting for it or running, and lifts when none is.</summary>
public sealed class Tracer
{
    private readonly GameWorld _w;
    private bool _down;

    public Tracer(GameWorld w)
    {
        _w = w;
    }

    public bool Busy => _down;

    /// <summary>One frame of the finger; call before stepping the world.</summary>
    public void Step()
    {
        var target = OpenTarget();
        if (target is null)
        {
            if (_down)
            {
                _w.Harness.End(0);
                _down = false;
            }

            return;
        }

        var p = PXGestureManager.GestureCam.WorldToScreenPoint(target.Value);
        var at = new Vector2(p.x, p.y);
        if (_down)
        {
            _w.Harness.Move(0, at);
        }
        else
        {
            _w.Harness.Begin(0, at);
            _down = true;
        }
    }

    /// <summary>Runs the show until the launch trace has been taken and the clock runs.</summary>
    public static void TakeLaunch(GameWorld w, Pavex game)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(game);
        var tracer = new Tracer(w);
        w.RunUntil(
            () =>
            {
                tracer.Step();
                return game.m_TrackControl!.m_Player is not null && game.m_TrackControl.GetTimeRemaining() < 60;
            },
            60 * 10,
            "the launch lets the clock run");
        while (tracer.Busy)
        {
            tracer.Step();
            w.Step();
        }
    }

    private static Vector3? OpenTarget()
    {
        foreach (var r in World.Current.FindObjectsOfType<SplineRenderer>())
        {
            if (r.m_TraceState is SplineRenderer.TraceState.WAIT_FOR_INPUT or SplineRenderer.TraceState.ACTION && r.m_Target.IsAlive())
            {
                return r.getTargetPos();
            }
        }

        return null;
    }
}
