using Game;
using Platform.Maths;
using Platform.Scene;

namespace Players;

/// <summary>
/// Plays a Pavex show by touch: one finger taps the ring meter whenever the ring it judges is in its
/// scoring window, another keeps hold targets pressed and follows the traces.
/// </summary>
public sealed class PavexPlayer(Fingers fingers, Pavex game)
{
    private const int HoldFinger = 0;
    private const int RingFinger = 1;

    /// <summary>The point ratio a ring must reach before the tap (1 = perfect timing); below 0 the player never touches.</summary>
    public float MinRatio { get; set; } = 1f;

    /// <summary>Called once a frame before the fingers move, for a caller that watches the show.</summary>
    public Action? EachFrame { get; set; }

    /// <summary>
    /// Plays until the game reaches its summary; stuck past the frames given. A flawless player earns
    /// time bonuses at the top of the meter, so its show runs well past the clock's minute.
    /// </summary>
    public void PlayToSummary(int maxFrames = 60 * 150) =>
        PlayUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, maxFrames, "the end of the Pavex show");

    /// <summary>Plays until the condition holds (asked once a frame), then lets go of the screen.</summary>
    public void PlayUntil(Func<bool> done, int maxFrames, string because)
    {
        ArgumentNullException.ThrowIfNull(done);
        var down = false;
        var holding = false;
        var tracer = new PavexTracer(fingers, HoldFinger);
        Vector2 at = default;
        fingers.RunUntil(
            () =>
            {
                EachFrame?.Invoke();

                // The hold finger keeps an open hold target pressed or follows a trace; the other taps the rings.
                if (!holding)
                {
                    tracer.Step();
                }

                var hold = MinRatio >= 0f && !tracer.Busy ? OpenHold() : null;
                if (hold is not null && !holding)
                {
                    var p = PXGestureManager.GestureCam.WorldToScreenPoint(hold.Transform.Position);
                    fingers.Begin(HoldFinger, new Vector2(p.x, p.y));
                    holding = true;
                }
                else if (hold is null && holding)
                {
                    fingers.End(HoldFinger);
                    holding = false;
                }

                if (down)
                {
                    fingers.End(RingFinger, at);
                    down = false;
                }
                else if (MinRatio >= 0f)
                {
                    var master = RingInWindow(MinRatio);
                    if (master.IsAlive())
                    {
                        at = master.ScreenPos;
                        fingers.Begin(RingFinger, at);
                        down = true;
                    }
                }

                return done();
            },
            maxFrames,
            because);
        if (holding || tracer.Busy)
        {
            fingers.End(HoldFinger);
        }

        if (down)
        {
            fingers.End(RingFinger, at);
        }
    }

    /// <summary>The ring master when the ring it judges (the first touchable one) is at least that far into its window.</summary>
    public static PXRingAssist? RingInWindow(float minRatio)
    {
        var hub = PXGestureManager.Existing;
        var master = PXGestureManager.ExistingRingMaster;
        if (!hub.IsAlive() || master is null)
        {
            return null;
        }

        foreach (var ring in hub.GetRingList())
        {
            if (ring.IsAlive() && ring.CanTouch())
            {
                return ring.GetPointRatio() >= minRatio ? master : null;
            }
        }

        return null;
    }

    private PXHoldGesture? OpenHold()
    {
        foreach (var hold in fingers.World.FindObjectsOfType<PXHoldGesture>())
        {
            if (hold.state is PXHoldGesture.State.PREPARE or PXHoldGesture.State.GO)
            {
                return hold;
            }
        }

        return null;
    }
}
