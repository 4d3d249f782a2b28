/*
 * Plays one Trick Shot level to its summary, stepping the game itself instead of waiting on one
 * condition. Each turn of the loop in Play does one thing: step outside play, kick when Ready
 * allows, tap once after the last try, or look after corners and random taps. Kicks go through
 * TrickShotPlayer, with the known solution bent by Noisy or a random one from MashKick. TapCorners
 * keeps the due time of each blinking corner between turns.
 */
using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;
using Players;
using S = Game.TrickShot.TSGamePlayState;

namespace Tuning;

/// <summary>
/// Trick Shot at a skill: each try kicks the level's known solution turned and stretched by the player's
/// error, and blinking touch corners the player knows to be worth it are tapped after its reaction time;
/// the masher drags and taps at random; the idle player waits and never kicks.
/// </summary>
public sealed class TrickShotSkill(Fingers fingers, TrickShot game, Skill skill, Dice dice)
{
    private const int CornerFinger = 2;
    private const int MashFinger = 3;

    private readonly TrickShotPlayer _kicker = new(fingers, game);
    /// <summary>
    /// The clock time at which each corner is to be tapped; positive infinity means not again, or
    /// not at all, while it stays visible.
    /// </summary>
    private readonly Dictionary<TouchCorner, float> _seen = [];

    public void Play()
    {
        if (skill == Skill.Idle)
        {
            fingers.RunUntil(() => SkilledPlayers.InSummary(game), SkilledPlayers.IdleFrames, "a kick that never comes");
            return;
        }

        // Looked up before the skill matters, so a level without a solution stops the masher as
        // well, though it kicks at random.
        if (!TrickShotPlayer.Solutions.TryGetValue(game.GetLevelName(), out var solution))
        {
            throw new InvalidOperationException($"No solution is known for '{game.GetLevelName()}'");
        }

        // This loop steps by itself, so it keeps its own frame limit.
        var end = fingers.Frame + SkilledPlayers.PlayFrames;
        var tapped = false;
        while (!SkilledPlayers.InSummary(game))
        {
            if (fingers.Frame > end)
            {
                throw new PlayerStuckException($"the Trick Shot summary ({game.GetState()}, {game.m_GamePlayState}, {game.RemainingShots()} tries left, paused {game.m_bPaused}, time scale {Clock.TimeScale}, {Clock.Time - game.m_GamePlayStateStartTime} s in state)", SkilledPlayers.PlayFrames, fingers.Frame);
            }

            if (game.GetState() != KSStateBasedGame.State.Playing)
            {
                fingers.Step();
                continue;
            }

            if (Ready())
            {
                if (skill == Skill.Masher)
                {
                    MashKick();
                }
                else
                {
                    _kicker.WaitUntilTheBallStandsStill();
                    _kicker.Kick(Noisy(solution.Kick));
                    // Until the state leaves AIMING, Ready could hold again and the same try would
                    // be kicked twice.
                    fingers.RunUntil(() => game.m_GamePlayState != S.AIMING, 60, "the kick to leave the ball's foot");
                    if (solution.TapBumper && skill != Skill.Rushing)
                    {
                        SwitchBumperOn();
                    }
                }

                continue;
            }

            // Once no tries are left, one tap in the middle of the screen is made at the end of
            // the shot; the flag keeps it from being repeated while the state lasts.
            if (game.m_GamePlayState == S.ENDOFSHOT && game.RemainingShots() <= 0 && !tapped)
            {
                fingers.Tap(new Vector2(Game.UI.Screen_width / 2f, Game.UI.Screen_height / 2f));
                fingers.Step();
                tapped = true;
                continue;
            }

            if (skill == Skill.Masher)
            {
                if (dice.Chance(0.1f))
                {
                    fingers.Tap(SkilledPlayers.Anywhere(dice), MashFinger);
                }
            }
            else
            {
                TapCorners();
            }

            fingers.Step();
        }
    }

    /// <summary>
    /// True when a kick can start: aiming, the camera settled, and the ball reset longer ago than
    /// DragIgnoreAfterReset, with 0.1 s to spare.
    /// </summary>
    private bool Ready()
    {
        var ball = game.SoccerBall;
        return game.m_GamePlayState == S.AIMING && game.IsCameraTransitionFinished() && ball.IsAlive()
            && Clock.Time - ball.lastResetTime > TSSoccerBall.DragIgnoreAfterReset + 0.1f;
    }

    /// <summary>
    /// Turns the kick in the x-y plane and scales it. The pairs are standard deviations: degrees of
    /// turn and share of length. A kick of (0, 10) with draws of 2 degrees and 0.05 becomes about
    /// (-0.37, 10.49).
    /// </summary>
    private Vector3 Noisy(Vector3 kick)
    {
        var (angle, length) = skill switch
        {
            Skill.Perfect => (0f, 0f),
            Skill.Good => (1.2f, 0.025f),
            Skill.Sloppy => (4f, 0.08f),
            _ => (2.5f, 0.05f),
        };
        // The perfect kick returns untouched and draws no dice.
        if (angle <= 0f)
        {
            return kick;
        }

        var a = dice.Normal(0f, angle) * MathF.PI / 180f;
        var k = 1f + dice.Normal(0f, length);
        var x = (kick.x * MathF.Cos(a)) - (kick.y * MathF.Sin(a));
        var y = (kick.x * MathF.Sin(a)) + (kick.y * MathF.Cos(a));
        return new Vector3(x * k, y * k, 0f);
    }

    /// <summary>
    /// Lower limits keep a wide normal draw from giving an instant or negative reaction. Infinity
    /// means the corner never falls due, so a rushing player leaves corners alone.
    /// </summary>
    private float CornerReaction() => skill switch
    {
        Skill.Perfect => 0.15f,
        Skill.Good => MathF.Max(0.15f, dice.Normal(0.45f, 0.15f)),
        Skill.Sloppy => MathF.Max(0.2f, dice.Normal(0.9f, 0.35f)),
        _ => float.PositiveInfinity,
    };

    // The net and plant corners, each after the player's reaction time from when it was first seen blinking.
    private void TapCorners()
    {
        // The kicker asks this about a corner, and true lets it tap. The first question only sets
        // the due time, and as each reaction is above zero it is answered with false.
        _kicker.TapCorners(corner =>
        {
            if (!_seen.TryGetValue(corner, out var due))
            {
                due = Clock.Time + CornerReaction();
                _seen[corner] = due;
            }

            if (Clock.Time < due)
            {
                return false;
            }

            // Marks the corner as done, so it is not tapped again while it stays visible.
            _seen[corner] = float.PositiveInfinity;
            return true;
        });

        // A corner that went away is seen afresh when it blinks again.
        foreach (var gone in _seen.Keys.Where(c => !c.IsAlive() || !c.SceneObject.ActiveInHierarchy).ToList())
        {
            _seen.Remove(gone);
        }
    }

    /// <summary>
    /// Kicks in about six of ten cases and otherwise taps. The vector is drawn in both cases, and
    /// the pause after a tap is 5 to 29 frames, as the upper bound is exclusive.
    /// </summary>
    private void MashKick()
    {
        var ball = game.SoccerBall;
        var kick = new Vector3(dice.Uniform(-15f, 15f), dice.Uniform(-5f, 16f), 0f);
        if (ball.IsAlive() && dice.Chance(0.6f))
        {
            _kicker.Kick(kick);
            fingers.Step(30);
        }
        else
        {
            fingers.Tap(SkilledPlayers.Anywhere(dice), MashFinger);
            fingers.Step(dice.Int(5, 30));
        }
    }

    private void SwitchBumperOn()
    {
        // A bumper that is missing or already on is left alone.
        var bumper = fingers.World.FindObjectOfType<BigBopBumper>();
        if (!bumper.IsAlive() || bumper.IsOn())
        {
            return;
        }

        fingers.Begin(CornerFinger, OnScreen(bumper.Transform.Position));
        // A step between press and release gives the game a frame with the finger down.
        fingers.Step();
        fingers.End(CornerFinger);
        fingers.Step();
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            throw new InvalidOperationException("Trick Shot has no main camera");
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }
}
