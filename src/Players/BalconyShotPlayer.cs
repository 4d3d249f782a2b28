using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Players;

/// <summary>
/// Plays a Balcony Shot street by touch: swipes from the ball to a balcony, taking as long as the middle
/// of the balcony's time window, choosing the highest live balcony it has not just kicked at.
/// </summary>
public sealed class BalconyShotPlayer(Fingers fingers, BalconyShot game)
{
    private const int Finger = 3;

    public int Swipes { get; private set; }

    /// <summary>How far the swipe bulges sideways, as a share of its length (0 = straight).</summary>
    public float Bend { get; set; }

    /// <summary>Where the swipe ends, from the target's hit-box centre, in screen pixels.</summary>
    public Vector2 ReleaseOffset { get; set; }

    /// <summary>Seconds of swipe; by default the middle of the target's window.</summary>
    public Func<TargetLocation, float>? Duration { get; set; }

    public Func<IReadOnlyList<TargetLocation>, int, TargetLocation?>? Choose { get; set; }

    /// <summary>Swipes until the condition holds, one swipe whenever the ball is ready; stuck past the frames given.</summary>
    public void PlayUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            var launcher = game.GetLauncher();
            // A release that picked nothing leaves the launcher shooting: swipe again, as a player would.
            if (launcher.IsAlive() && launcher.m_ShotState is (BallLauncher.State.ShotReady or BallLauncher.State.Shooting) && game.CanTakeShot())
            {
                var target = Pick();
                if (target.IsAlive())
                {
                    frame += Swipe(launcher, target);
                    continue;
                }
            }

            fingers.Step();
        }

        if (!done())
        {
            throw new PlayerStuckException("the end of the Balcony Shot game", maxFrames, fingers.Frame);
        }
    }

    private TargetLocation? Pick()
    {
        var live = TargetUtility.s_Targetables.OfType<TargetLocation>()
            .Where(t => t.HasTarget())
            .OrderByDescending(t => t.m_Floor).ThenBy(t => t.m_Column).ThenBy(t => t.Transform.Position.x)
            .ToList();
        if (live.Count == 0)
        {
            return null;
        }

        return Choose is null ? live[Swipes % Math.Min(live.Count, 3)] : Choose(live, Swipes);
    }

    /// <summary>One swipe, frame by frame: down on the ball, along a line (bent by <see cref="Bend"/>), up on the target; the frames it took.</summary>
    public int Swipe(BallLauncher launcher, TargetLocation target)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(target);
        var camera = Camera.Main;
        if (camera == null)
        {
            throw new InvalidOperationException("Balcony Shot has no main camera to aim with");
        }

        var from = Flat(camera.WorldToScreenPoint(launcher.Transform.Position));
        var to = Flat(camera.WorldToScreenPoint(target.HitboxCenter)) + ReleaseOffset;
        var seconds = Duration is null ? (target.MinTime + target.MaxTime) / 2f : Duration(target);
        var frames = Math.Max(2, (int)MathF.Round(seconds / Platform.Timing.FixedDeltaTimeSource.DefaultDelta));
        var chord = to - from;
        var normal = new Vector2(chord.y, -chord.x);
        fingers.Begin(Finger, from);
        fingers.Step();
        for (var i = 1; i <= frames; i++)
        {
            var k = (float)i / frames;
            var bulge = MathF.Sin(MathF.PI * k) * Bend;
            fingers.Move(Finger, from + (chord * k) + (normal * bulge));
            fingers.Step();
        }

        // The lifted finger is seen for one more frame, then the launcher hears the release.
        fingers.End(Finger, to);
        fingers.Step(2);
        Swipes++;
        return frames + 3;
    }

    private static Vector2 Flat(Vector3 v) => new(v.x, v.y);
}
