/*
 * Plays one Pavex game through touches until the summary screen shows. Play picks a loop by skill:
 * idle only waits, the masher taps at random and the rest run Juggle. Juggle works inside the
 * condition given to Fingers.RunUntil, so each check first moves the fingers and then answers
 * whether the game is over. One finger serves traces and holds in turn, another the rings. RingDue
 * and OpenHold decide when a touch is due, from times drawn once per gesture and kept for the
 * whole game.
 */
using Game;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;
using Players;

namespace Tuning;

/// <summary>
/// Pavex at a skill: each ring is tapped at its hit time plus the player's own error (drawn once per
/// ring), hold targets are pressed after a reaction time, traces are followed; the masher taps at random.
/// </summary>
public sealed class PavexSkill(Fingers fingers, Pavex game, Skill skill, Dice dice)
{
    private const int HoldFinger = 0;
    private const int RingFinger = 1;
    private const int MashFinger = 2;

    // Rings and holds are pooled: one is known by the object and the start time it was given.
    private readonly Dictionary<(PXRingGesture, float), float> _errors = [];
    /// <summary>
    /// Filled when a ring's tap is handed out, so a ring is not tapped twice under the same start
    /// time.
    /// </summary>
    private readonly HashSet<(PXRingGesture, float)> _tapped = [];
    private readonly Dictionary<(PXHoldGesture, float), float> _holdStarts = [];
    /// <summary>
    /// Drawn once, so a sloppy player errs to one side all game: its ring errors centre on 0.09 s
    /// late or 0.09 s early. The draw is made at every skill and so shifts the later dice.
    /// </summary>
    private readonly float _lean = dice.Chance(0.5f) ? 1f : -1f;

    public void Play()
    {
        switch (skill)
        {
            case Skill.Idle:
                fingers.RunUntil(() => SkilledPlayers.InSummary(game), SkilledPlayers.PlayFrames, "the end of the Pavex show");
                break;
            case Skill.Masher:
                Mash();
                break;
            default:
                Juggle();
                break;
        }
    }

    // Seconds from the ring's hit time at which this player's finger lands.
    private float Error() => skill switch
    {
        Skill.Perfect => 0f,
        Skill.Good => dice.Normal(0f, 0.045f),
        Skill.Sloppy => dice.Normal(_lean * 0.09f, 0.12f),
        _ => dice.Normal(-0.22f, 0.06f),
    };

    /// <summary>
    /// Normal draws can fall below zero, so they are cut at 0; a due time never lies before the
    /// moment the hold was seen.
    /// </summary>
    private float HoldReaction() => skill switch
    {
        Skill.Perfect => 0f,
        Skill.Good => MathF.Max(0f, dice.Normal(0.15f, 0.05f)),
        Skill.Sloppy => MathF.Max(0f, dice.Normal(0.35f, 0.15f)),
        _ => 0.05f,
    };

    private void Juggle()
    {
        var down = false;
        var holding = false;
        var tracer = new PavexTracer(fingers, HoldFinger);
        Vector2 at = default;
        fingers.RunUntil(
            () =>
            {
                // The tracer shares HoldFinger, so it moves only while no hold is pressed.
                if (!holding)
                {
                    tracer.Step();
                }

                // A busy tracer hides open holds, so a hold's reaction time starts only once the
                // tracer is free.
                var hold = tracer.Busy ? null : OpenHold();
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

                // Press and release fall in different checks. The check that lifts the finger does
                // not ask RingDue, so a ring due just then waits for the next one.
                if (down)
                {
                    fingers.End(RingFinger, at);
                    down = false;
                }
                else if (RingDue() is { } master)
                {
                    at = master.ScreenPos;
                    fingers.Begin(RingFinger, at);
                    down = true;
                }

                return SkilledPlayers.InSummary(game);
            },
            SkilledPlayers.PlayFrames,
            "the end of the Pavex show");
        // The summary can arrive in the middle of a touch, so fingers still down are lifted here.
        if (holding || tracer.Busy)
        {
            fingers.End(HoldFinger);
        }

        if (down)
        {
            fingers.End(RingFinger, at);
        }
    }

    // The ring master when the next ring not yet tapped has reached this player's moment for it.
    private PXRingAssist? RingDue()
    {
        var hub = PXGestureManager.Existing;
        var master = PXGestureManager.ExistingRingMaster;
        if (!hub.IsAlive() || master is null)
        {
            return null;
        }

        foreach (var ring in hub.GetRingList())
        {
            var key = (ring, ring.m_StartTime);
            if (!ring.IsAlive() || _tapped.Contains(key) || ring.state is not (PXRingGesture.State.COLLAPSE_1 or PXRingGesture.State.COLLAPSE_2 or PXRingGesture.State.WAIT))
            {
                continue;
            }

            if (!_errors.TryGetValue(key, out var error))
            {
                error = Error();
                _errors[key] = error;
            }

            var hit = ring.m_StartTime + PXRingGesture.PREFACE_TIME;
            // Half a step of tolerance picks the frame nearest the wanted moment. With a step of
            // 0.02 s and an error of 0, the tap comes at the first check from 0.01 s before the
            // hit time.
            if (Clock.Time - hit >= error - 0.5f * FixedDeltaTimeSource.DefaultDelta)
            {
                _tapped.Add(key);

                return master;
            }

            // The first live untapped ring is not due yet, so the rings after it in the list are
            // not looked at.
            return null;
        }

        return null;
    }

    private PXHoldGesture? OpenHold()
    {
        foreach (var hold in fingers.World.FindObjectsOfType<PXHoldGesture>())
        {
            if (hold.state is not (PXHoldGesture.State.PREPARE or PXHoldGesture.State.GO))
            {
                continue;
            }

            var key = (hold, hold.m_StartTime);
            if (!_holdStarts.TryGetValue(key, out var start))
            {
                // Fixed when the hold is first seen; drawing again at each check would keep moving
                // the moment.
                start = Clock.Time + HoldReaction();
                _holdStarts[key] = start;
            }

            if (Clock.Time >= start)
            {
                return hold;
            }
        }

        return null;
    }

    private void Mash()
    {
        fingers.RunUntil(
            () =>
            {
                if (dice.Chance(0.12f))
                {
                    fingers.Tap(SkilledPlayers.Anywhere(dice), MashFinger);
                }

                return SkilledPlayers.InSummary(game);
            },
            SkilledPlayers.PlayFrames,
            "the end of the Pavex show");
    }
}
