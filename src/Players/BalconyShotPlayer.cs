using Game;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Players;

/// <summary>
/// Plays a Balcony Shot street by touch as a player who knows the street: swipes from the ball to the
/// most valuable balcony it can reach, taking as long as the middle of the balcony's time window, and
/// curves the swipe round whatever stands in the straight ball's way (and a little for a fire or split
/// ball, which acts only when kicked with spin); rapid fire's straight balls go to balconies in plain view.
/// </summary>
public sealed class BalconyShotPlayer(Fingers fingers, BalconyShot game)
{
    private const int Finger = 3;

    // Bends tried, smallest first: the sideways bulge of the swipe as a share of its length.
    private static readonly float[] Bends = [0f, 0.12f, -0.12f, 0.18f, -0.18f, 0.24f, -0.24f, 0.3f, -0.3f, 0.36f, -0.36f];

    /// <summary>The bend a fire or split ball is given when its balcony needs none.</summary>
    public const float PoweredBend = 0.12f;

    // The street's masts stand still and the ball always waits at the same spot: one answer a slot.
    private readonly Dictionary<TargetLocation, float?> _bends = [];

    public int Swipes { get; private set; }

    /// <summary>How far the next swipe bulges sideways, as a share of its length (0 = straight); set per swipe by <see cref="PlayUntil"/>.</summary>
    public float Bend { get; set; }

    /// <summary>Where the swipe ends, from the target's hit-box centre, in screen pixels.</summary>
    public Vector2 ReleaseOffset { get; set; }

    /// <summary>Seconds of swipe; by default the middle of the target's window.</summary>
    public Func<TargetLocation, float>? Duration { get; set; }

    /// <summary>The balcony to go for among the live ones (most valuable first) and the swipes so far; by default the first.</summary>
    public Func<IReadOnlyList<TargetLocation>, int, TargetLocation?>? Choose { get; set; }

    /// <summary>Swipes until the condition holds, one swipe whenever the ball is ready; stuck past the frames given.</summary>
    public void PlayUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            // A release that picked nothing leaves the launcher shooting: swipe again, as a player would.
            var launcher = game.GetLauncher();
            if (launcher.IsAlive() && launcher.m_ShotState is (BallLauncher.State.ShotReady or BallLauncher.State.Shooting) && game.CanTakeShot())
            {
                var live = Ranked(launcher);
                var target = live.Count == 0 ? null : Choose is null ? live[0] : Choose(live, Swipes);
                if (target.IsAlive())
                {
                    Bend = BendFor(launcher, target);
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

    /// <summary>The live balconies a ball can reach now, the most valuable first (rapid fire's straight balls only those in plain view).</summary>
    public List<TargetLocation> Ranked(BallLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var straight = launcher.m_ShotType == BallLauncher.ShotType.RapidFire;
        var live = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).ToList();
        var reachable = live.Where(t => BendNeeded(launcher, t) is { } c && (!straight || c == 0f)).ToList();
        return (reachable.Count > 0 ? reachable : live)
            .OrderByDescending(Value).ThenBy(t => t.m_Column).ThenBy(t => t.Transform.Position.x).ToList();
    }

    /// <summary>The bend a player who knows the street gives this swipe: what the balcony needs, or a little for a fire or split ball.</summary>
    public float BendFor(BallLauncher launcher, TargetLocation target)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var need = BendNeeded(launcher, target) ?? 0f;
        return need == 0f && launcher.m_ShotType is BallLauncher.ShotType.Fire or BallLauncher.ShotType.Split ? PoweredBend : need;
    }

    /// <summary>What a hit on a balcony is worth to a player who reads the drapes: its points, and time and power-ups as points.</summary>
    public static float Value(TargetLocation slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var balcony = slot.GetTarget();
        if (!balcony.IsAlive())
        {
            return 0f;
        }

        float value = balcony.GetPoints();
        return balcony.m_Drape switch
        {
            BalconyShot.DrapeType.TimeBonus => value + 60f,
            BalconyShot.DrapeType.Triple or BalconyShot.DrapeType.Fire or BalconyShot.DrapeType.RapidFire or BalconyShot.DrapeType.Split => value + 40f,
            _ => value,
        };
    }

    /// <summary>
    /// The smallest bend whose flight meets nothing solid on its way to the balcony (the launcher's own
    /// firing solution, spin and compensation, stepped as the physics steps them, with a margin round
    /// the ball); 0 when the straight ball is clear, null when no bend tried is.
    /// </summary>
    public float? BendNeeded(BallLauncher launcher, TargetLocation target)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(target);
        if (_bends.TryGetValue(target, out var known))
        {
            return known;
        }

        var ball = launcher.m_SoccerBall;
        var stats = game.stats;
        if (!ball.IsAlive() || stats is null)
        {
            return 0f;
        }

        float? found = null;
        foreach (var c in Bends)
        {
            var aim = target.AimLocation + new Vector3(c * stats.m_MaxBend, 0f, 0f);
            if (Clear(launcher, ball, aim, new Vector3(-(c * stats.m_BendArc), 0f, 0f)))
            {
                found = c;
                break;
            }
        }

        _bends[target] = found;
        return found;
    }

    private static bool Clear(BallLauncher launcher, SoccerBall ball, Vector3 aim, Vector3 english)
    {
        launcher.CalculateFiringSolution(ball, aim, out var direction, out var speed);
        var v = direction * speed;
        if (english != Vector3.zero)
        {
            v -= english * launcher.CalculateRequiredCompensation(ball, aim, english);
        }

        var p = launcher.Transform.Position;
        var a = PhysicsWorld.Gravity + english;
        const float dt = Platform.Timing.FixedDeltaTimeSource.DefaultDelta;
        var hits = new List<Collider>();
        for (var t = 0f; t < 5f && p.z < aim.z - 0.6f; t += dt)
        {
            v += a * dt;
            p += v * dt;
            hits.Clear();
            PhysicsWorld.OverlapSphere(p, 0.4f, hits);

            // Props and specials are worth hitting; anything else solid stops the ball.
            if (hits.Any(h => h.IsAlive() && h.GetComponentInParent<KSObject>() == null))
            {
                return false;
            }
        }

        return true;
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
