using Game;
using Platform.Maths;
using Platform.Scene;

namespace Players;

/// <summary>A finger that keeps on the target of any trace waiting for it or running, and lifts when none is.</summary>
public sealed class PavexTracer(Fingers fingers, int finger = 0)
{
    private bool _down;

    public bool Busy => _down;

    /// <summary>One frame of the finger; call before stepping the world.</summary>
    public void Step()
    {
        var target = OpenTarget();
        if (target is null)
        {
            if (_down)
            {
                fingers.End(finger);
                _down = false;
            }

            return;
        }

        var p = PXGestureManager.GestureCam.WorldToScreenPoint(target.Value);
        var at = new Vector2(p.x, p.y);
        if (_down)
        {
            fingers.Move(finger, at);
        }
        else
        {
            fingers.Begin(finger, at);
            _down = true;
        }
    }

    /// <summary>Runs the show until the launch trace has been taken and the clock runs.</summary>
    public static void TakeLaunch(Fingers fingers, Pavex game)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        ArgumentNullException.ThrowIfNull(game);
        var tracer = new PavexTracer(fingers);
        fingers.RunUntil(
            () =>
            {
                tracer.Step();
                var control = game.m_TrackControl;
                return control.IsAlive() && control.m_Player is not null && control.GetTimeRemaining() < 60;
            },
            60 * 10,
            "the launch to let the clock run");
        while (tracer.Busy)
        {
            tracer.Step();
            fingers.Step();
        }
    }

    private Vector3? OpenTarget()
    {
        foreach (var r in fingers.World.FindObjectsOfType<SplineRenderer>())
        {
            if (r.m_TraceState is SplineRenderer.TraceState.WAIT_FOR_INPUT or SplineRenderer.TraceState.ACTION && r.m_Target.IsAlive())
            {
                return r.getTargetPos();
            }
        }

        return null;
    }
}
