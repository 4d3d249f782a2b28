using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using S = Game.TrickShot.TSGamePlayState;

namespace Players;

/// <summary>
/// Plays a Trick Shot playfield by touch with its known solution: taps what the level needs tapped,
/// drags from the ball by the solution's kick, releases, and after the last try taps the screen.
/// </summary>
public sealed class TrickShotPlayer(Fingers fingers, TrickShot game)
{
    private const int Finger = 0;
    private const int BumperFinger = 1;
    private const int CornerFinger = 2;

    // Frames a drag takes, and the frames after it in which the ball takes its delayed samples.
    private const int DragFrames = 12;
    private const int SampleFrames = 12;

    /// <summary>Each shipped playfield's solution: the kick (velocity) and whether the bumper must be on first.</summary>
    public static IReadOnlyDictionary<string, (Vector3 Kick, bool TapBumper)> Solutions { get; } = new Dictionary<string, (Vector3, bool)>(StringComparer.Ordinal)
    {
        ["CapeTown"] = (new Vector3(12f, 7f, 0f), false),
        ["MexicoCity"] = (new Vector3(1.5f, 7f, 0f), false),
        ["London"] = (new Vector3(8.5f, 8.4f, 0f), false),
        ["NewYork"] = (new Vector3(8f, 11f, 0f), true),
        ["Vancouver"] = (new Vector3(-2f, 1f, 0f), false),
    };

    public int Kicks { get; private set; }

    /// <summary>Plays every try with the level's solution until the game reaches its summary; stuck past the frames given.</summary>
    public void PlayToSummary(int maxFrames = 60 * 120)
    {
        var level = game.GetLevelName();
        if (!Solutions.TryGetValue(level, out var solution))
        {
            throw new InvalidOperationException($"The Trick Shot player knows no solution for '{level}'");
        }

        var end = fingers.Frame + maxFrames;
        var tapped = false;
        while (game.GetState() != KSStateBasedGame.State.SummaryScreen)
        {
            // While the ball flies the blinking corners of a net or a plant it reaches are tapped.
            while (!(game.GetState() != KSStateBasedGame.State.Playing || Ready() || (game.m_GamePlayState == S.ENDOFSHOT && game.RemainingShots() <= 0)))
            {
                if (fingers.Frame >= end)
                {
                    throw new PlayerStuckException("the Trick Shot ball to be ready or the last try to end", maxFrames, fingers.Frame);
                }

                TapCorners();
                fingers.Step();
            }

            if (game.GetState() != KSStateBasedGame.State.Playing)
            {
                fingers.RunUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, Math.Max(0, end - fingers.Frame), "the Trick Shot summary");
                break;
            }

            if (game.m_GamePlayState == S.AIMING)
            {
                // The camera may still settle after its move has ended: the finger goes down where the ball stays.
                WaitUntilTheBallStandsStill();
                Kick(solution.Kick);
                fingers.RunUntil(() => game.m_GamePlayState != S.AIMING, 60, "the kick to leave the ball's foot");

                // A tapped bumper stays on for a moment only: it is switched on as the ball flies.
                if (solution.TapBumper)
                {
                    SwitchBumperOn();
                }
            }
            else if (!tapped)
            {
                // "Please touch": the last try is over.
                fingers.Tap(new Vector2(Game.UI.Screen_width / 2f, Game.UI.Screen_height / 2f));
                fingers.Step();
                tapped = true;
            }
            else
            {
                fingers.Step();
            }
        }
    }

    /// <summary>
    /// A net's corners pay a bonus ball and a higher end multiplier, so a player who taps every one
    /// would never run out of tries: past this many kicks the nets' corners are let go.
    /// </summary>
    public const int MaxKicks = 6;

    /// <summary>
    /// Taps the blinking corners of the nets (end multiplier and a bonus ball) and the plants (end
    /// multiplier). A net that turns into a splitter when tapped is let go: the goal would be gone for
    /// the tries to come.
    /// </summary>
    public void TapCorners(Func<TouchCorner, bool>? due = null)
    {
        // A menu over the playfield (the pause) would take the taps meant for the corners.
        if (game.m_bPaused)
        {
            return;
        }

        foreach (var corner in fingers.World.FindObjectsOfType<TouchCorner>())
        {
            var parent = corner.m_ParentGraffiti;
            if (!corner.SceneObject.ActiveInHierarchy || !parent.IsAlive() || parent is not (SoccerNet or Flytrap)
                || (parent is SoccerNet net && (Kicks >= MaxKicks || net.splitterObj.IsAlive())))
            {
                continue;
            }

            if (due is null || due(corner))
            {
                fingers.Tap(OnScreen(corner.Transform.Position), CornerFinger);
            }
        }
    }

    /// <summary>The ball's place on the screen unchanged for a few frames, or as still as it gets within a second.</summary>
    public void WaitUntilTheBallStandsStill()
    {
        var ball = game.SoccerBall;
        if (!ball.IsAlive())
        {
            return;
        }

        var last = OnScreen(ball.Transform.Position);
        for (int frames = 0, still = 0; frames < 60 && still < 3 && game.m_GamePlayState == S.AIMING; frames++)
        {
            fingers.Step();
            var now = OnScreen(ball.Transform.Position);
            still = (now - last).sqrMagnitude < 1f ? still + 1 : 0;
            last = now;
        }
    }

    // Aiming, with the camera settled on the ball and the ball past its reset's dead time.
    private bool Ready()
    {
        var ball = game.SoccerBall;
        return game.m_GamePlayState == S.AIMING && game.IsCameraTransitionFinished() && ball.IsAlive()
            && Platform.Timing.Clock.Time - ball.lastResetTime > TSSoccerBall.DragIgnoreAfterReset + 0.1f;
    }

    /// <summary>A drag from the ball whose processed samples span the kick, held until they are taken, then the release.</summary>
    public void Kick(Vector3 kick)
    {
        var ball = game.SoccerBall;
        if (!ball.IsAlive())
        {
            throw new InvalidOperationException("Trick Shot has no ball to kick");
        }

        var start = OnScreen(ball.Transform.Position);
        var drag = new Vector2(kick.x, kick.y) / (0.05f * ball.ShootingFactor);

        // The force runs from the first processed sample to the last: the first move sets where it starts.
        var first = start + new Vector2(MathF.Sign(drag.x), MathF.Sign(drag.y));
        fingers.Begin(Finger, start);
        fingers.Step();
        fingers.Move(Finger, first);
        fingers.Step();
        for (var i = 1; i <= DragFrames; i++)
        {
            fingers.Move(Finger, first + (drag * ((float)i / DragFrames)));
            fingers.Step();
        }

        fingers.Step(SampleFrames);
        fingers.End(Finger);
        fingers.Step();
        Kicks++;
    }

    private void SwitchBumperOn()
    {
        var bumper = fingers.World.FindObjectOfType<BigBopBumper>();
        if (!bumper.IsAlive() || bumper.IsOn())
        {
            return;
        }

        fingers.Begin(BumperFinger, OnScreen(bumper.Transform.Position));
        fingers.Step();
        fingers.End(BumperFinger);
        fingers.Step();
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            throw new InvalidOperationException("Trick Shot has no main camera to aim with");
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }
}
