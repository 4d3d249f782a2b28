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

            var launcher = game.GetLauncher();
            if (!launcher.IsAlive() || launcher.m_ShotState != BallLauncher.State.ShotReady || !game.CanTakeShot())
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

            var target = Choose();
            if (!target.IsAlive())
            {
                fingers.Step();
                continue;
            }

            var seconds = Duration(target);
            _swiper.Duration = _ => seconds;
            _swiper.ReleaseOffset = AimNoise();
            _swiper.Bend = Bend(target);
            _swiper.Swipe(launcher, target);
            wait = -1;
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

    private float Bend(TargetLocation target) => skill switch
    {
        Skill.Sloppy => dice.Chance(0.3f) ? dice.Uniform(-0.3f, 0.3f) : 0f,
        _ => 0f,
    };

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

    private TargetLocation? Choose()
    {
        var live = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).ToList();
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
        var w = Game.UI.Screen_width;
        var h = Game.UI.Screen_height;
        while (!SkilledPlayers.InSummary(game))
        {
            if (fingers.Frame > end)
            {
                throw new PlayerStuckException("the end of the Balcony Shot game", SkilledPlayers.PlayFrames, fingers.Frame);
            }

            var launcher = game.GetLauncher();
            var camera = Platform.Rendering.Camera.Main;
            var anywhere = new Vector2(dice.Uniform(0f, w), dice.Uniform(0f, h));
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

                var to = new Vector2(dice.Uniform(0f, w), dice.Uniform(0f, h));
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
