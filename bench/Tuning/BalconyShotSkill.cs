using Game;
using Platform.Maths;
using Platform.Scene;
using Players;

namespace Tuning;

/// <summary>
/// Balcony Shot at a skill: which balcony it goes for, how long its swipe takes against the balcony's
/// window, where it lifts the finger and how much it bends, and how long it takes between balls.
/// </summary>
public sealed class BalconyShotSkill(Fingers fingers, BalconyShot game, Skill skill, Dice dice)
{
    private const int MashFinger = 4;
    private readonly BalconyShotPlayer _swiper = new(fingers, game);

    // A sloppy player leans one way for a whole game: most are late, some early.
    private readonly float _lean = dice.Chance(0.5f) ? 1f : -1f;

    public void Play()
    {
        switch (skill)
        {
            case Skill.Idle:
                fingers.RunUntil(() => SkilledPlayers.InSummary(game), SkilledPlayers.PlayFrames, "the end of the Balcony Shot game");
                break;
            case Skill.Masher:
                Mash();
                break;
            default:
                Aim();
                break;
        }
    }

    private void Aim()
    {
        var wait = -1;
        var end = fingers.Frame + SkilledPlayers.PlayFrames;
        while (!SkilledPlayers.InSummary(game))
        {
            if (fingers.Frame > end)
            {
                throw new PlayerStuckException("the end of the Balcony Shot game", SkilledPlayers.PlayFrames, fingers.Frame);
            }

            if (Debug)
            {
                WatchFlights();
            }

            var launcher = game.GetLauncher();

            // A release that picked nothing leaves the launcher shooting: the player swipes again.
            if (!launcher.IsAlive() || launcher.m_ShotState is not (BallLauncher.State.ShotReady or BallLauncher.State.Shooting) || !game.CanTakeShot())
            {
                wait = -1;
                fingers.Step();
                continue;
            }

            if (wait < 0)
            {
                wait = SkilledPlayers.Frames(Reaction()) - 1;
            }

            if (wait > 0)
            {
                wait--;
                fingers.Step();
                continue;
            }

            var target = Choose(launcher);
            if (!target.IsAlive())
            {
                fingers.Step();
                continue;
            }

            var seconds = Duration(target);
            _swiper.Duration = _ => seconds;
            _swiper.ReleaseOffset = AimNoise();
            _swiper.Bend = Bend(launcher, target);
            var held = launcher.m_SoccerBall;
            _swiper.Swipe(launcher, target);
            if (Debug && held.IsAlive())
            {
                _flights.Add((held, target.m_Floor + "/" + target.m_Column + " x" + target.Transform.Position.x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " bend " + _swiper.Bend.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), held.m_BallID));
            }

            wait = -1;
        }
    }

    private static readonly bool Debug = Environment.GetEnvironmentVariable("TUNING_DEBUG") == "1";
    private readonly List<(SoccerBall Ball, string What, int Id)> _flights = [];

    private void WatchFlights()
    {
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var (ball, what, id) = _flights[i];
            if (Environment.GetEnvironmentVariable("TUNING_TRACE") == id.ToString(System.Globalization.CultureInfo.InvariantCulture) && fingers.Frame % 5 == 0 && ball.IsAlive())
            {
                Console.Error.WriteLine($"  {id} {ball.Transform.Position} v {ball.rigidbody?.Velocity} type {ball.m_ShotType}");
            }

            if (!ball.IsAlive() || !ball.SceneObject.ActiveInHierarchy || ball.m_BallID != id)
            {
                Console.Error.WriteLine($"ball {id} at {what}: {(ball.IsAlive() && ball.m_BallID == id ? "gone" : "reused")} useful {ball.m_bUseful} last {ball.Transform.Position}");
                _flights.RemoveAt(i);
            }
        }
    }

    // Seconds between a ball being ready and the finger going down on it.
    private float Reaction() => skill switch
    {
        Skill.Perfect => 0f,
        Skill.Good => MathF.Max(0.05f, dice.Normal(0.25f, 0.08f)),
        Skill.Sloppy => MathF.Max(0.05f, dice.Normal(0.45f, 0.2f)),
        _ => MathF.Max(0f, dice.Normal(0.08f, 0.04f)),
    };

    private float Duration(TargetLocation target)
    {
        var min = target.MinTime;
        var max = target.MaxTime;
        var mid = (min + max) / 2f;
        var seconds = skill switch
        {
            Skill.Perfect => mid,
            Skill.Good => dice.Normal(mid, 0.06f),
            Skill.Sloppy => dice.Normal(mid + (_lean * 0.12f), 0.15f),
            _ => min - dice.Uniform(0.08f, 0.3f),
        };
        return MathF.Max(2f * Platform.Timing.FixedDeltaTimeSource.DefaultDelta, seconds);
    }

    private Vector2 AimNoise()
    {
        var sd = skill switch
        {
            Skill.Perfect => 0f,
            Skill.Good => 8f,
            Skill.Sloppy => 22f,
            _ => 12f,
        } * Game.UI.Screen_height / 768f;
        return sd <= 0f ? Vector2.zero : new Vector2(dice.Normal(0f, sd), dice.Normal(0f, sd));
    }

    // The perfect player curves exactly as the balcony needs; the good one about as much; the others never mean to.
    private float Bend(BallLauncher launcher, TargetLocation target)
    {
        switch (skill)
        {
            case Skill.Perfect:
                return BendNeeded(launcher, target) is { } exact and not 0f ? exact : Powered(launcher) ? 0.12f : 0f;
            case Skill.Good:
                var need = BendNeeded(launcher, target) ?? 0f;
                if (need == 0f && Powered(launcher))
                {
                    need = 0.12f;
                }

                return need == 0f ? dice.Normal(0f, 0.02f) : need * dice.Normal(1.1f, 0.15f);
            case Skill.Sloppy:
                return dice.Chance(0.3f) ? dice.Uniform(-0.3f, 0.3f) : dice.Normal(0f, 0.03f);
            default:
                return 0f;
        }
    }

    private readonly Dictionary<TargetLocation, float?> _bends = [];

    // A fire or split ball acts only when the kick gave it spin: a player who read the tips curves it.
    private static bool Powered(BallLauncher launcher) => launcher.m_ShotType is BallLauncher.ShotType.Fire or BallLauncher.ShotType.Split;

    private static readonly float[] Bends = [0f, 0.12f, -0.12f, 0.18f, -0.18f, 0.24f, -0.24f, 0.3f, -0.3f, 0.36f, -0.36f];

    /// <summary>
    /// The smallest bend whose flight meets nothing solid on its way to the balcony (the launcher's own
    /// firing solution, spin and compensation, stepped as the physics steps it); null when none does.
    /// </summary>
    private float? BendNeeded(BallLauncher launcher, TargetLocation target)
    {
        // The street's masts stand still and the ball always waits at the same spot: one answer a slot.
        if (_bends.TryGetValue(target, out var known))
        {
            return known;
        }

        var found = FindBend(launcher, target);
        _bends[target] = found;
        return found;
    }

    private float? FindBend(BallLauncher launcher, TargetLocation target)
    {
        var ball = launcher.m_SoccerBall;
        var stats = game.stats;
        if (!ball.IsAlive() || stats is null)
        {
            return 0f;
        }

        foreach (var c in Bends)
        {
            var aim = target.AimLocation + new Vector3(c * stats.m_MaxBend, 0f, 0f);
            if (Clear(launcher, ball, aim, new Vector3(-(c * stats.m_BendArc), 0f, 0f)))
            {
                return c;
            }
        }

        return null;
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
        var a = Platform.Physics.PhysicsWorld.Gravity + english;
        const float dt = Platform.Timing.FixedDeltaTimeSource.DefaultDelta;
        var hits = new List<Platform.Physics.Collider>();
        for (var t = 0f; t < 5f && p.z < aim.z - 0.6f; t += dt)
        {
            v += a * dt;
            p += v * dt;
            hits.Clear();
            Platform.Physics.PhysicsWorld.OverlapSphere(p, 0.4f, hits);
            if (hits.Any(h => h.IsAlive() && h.GetComponent<KSObject>() == null && h.GetComponentInParent<KSObject>() == null))
            {
                return false;
            }
        }

        return true;
    }

    // What a hit on a balcony is worth to a player who reads the drapes: points, and time as points.
    private static float Value(TargetLocation slot)
    {
        var balcony = slot.GetTarget();
        if (!balcony.IsAlive())
        {
            return 0f;
        }

        float value = balcony.GetPoints();
        if (balcony.m_Drape == BalconyShot.DrapeType.TimeBonus)
        {
            value += 60f;
        }
        else if (balcony.m_Drape is BalconyShot.DrapeType.Triple or BalconyShot.DrapeType.Fire or BalconyShot.DrapeType.RapidFire or BalconyShot.DrapeType.Split)
        {
            value += 40f;
        }

        return value;
    }

    private TargetLocation? Choose(BallLauncher launcher)
    {
        var live = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).ToList();

        // A player who knows the street leaves the balconies no bend reaches, and rapid fire's straight
        // balls to the balconies straight in view.
        if (skill is Skill.Perfect or Skill.Good)
        {
            var straight = launcher.m_ShotType == BallLauncher.ShotType.RapidFire;
            var reachable = live.Where(t => BendNeeded(launcher, t) is { } c && (!straight || c == 0f)).ToList();
            live = reachable.Count > 0 ? reachable : live;
        }

        if (live.Count == 0)
        {
            return null;
        }

        var ranked = live.OrderByDescending(Value).ThenBy(t => t.m_Column).ThenBy(t => t.Transform.Position.x).ToList();
        return skill switch
        {
            Skill.Perfect => ranked[0],
            Skill.Sloppy => dice.Pick(live),
            _ => dice.Chance(0.7f) ? ranked[0] : ranked[dice.Int(0, Math.Min(4, ranked.Count))],
        };
    }

    // Random taps and swipes, half of the swipes from the ball.
    private void Mash()
    {
        var end = fingers.Frame + SkilledPlayers.PlayFrames;
        while (!SkilledPlayers.InSummary(game))
        {
            if (fingers.Frame > end)
            {
                throw new PlayerStuckException("the end of the Balcony Shot game", SkilledPlayers.PlayFrames, fingers.Frame);
            }

            var launcher = game.GetLauncher();
            var camera = Platform.Rendering.Camera.Main;
            var anywhere = SkilledPlayers.Anywhere(dice);
            if (dice.Chance(0.4f))
            {
                fingers.Tap(anywhere, MashFinger);
                fingers.Step();
            }
            else
            {
                var from = anywhere;
                if (dice.Chance(0.5f) && launcher.IsAlive() && camera != null)
                {
                    var p = camera.WorldToScreenPoint(launcher.Transform.Position);
                    from = new Vector2(p.x + dice.Normal(0f, 20f), p.y + dice.Normal(0f, 20f));
                }

                var to = SkilledPlayers.Anywhere(dice);
                var frames = dice.Int(3, 36);
                fingers.Begin(MashFinger, from);
                fingers.Step();
                for (var i = 1; i <= frames; i++)
                {
                    fingers.Move(MashFinger, Vector2.Lerp(from, to, (float)i / frames));
                    fingers.Step();
                }

                fingers.End(MashFinger, to);
                fingers.Step();
            }

            fingers.Step(dice.Int(2, 24));
        }
    }
}
