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
            case Skill.Perfect:
                // The scripted player of the game's own scenarios is the perfect one.
                _swiper.PlayUntil(() => SkilledPlayers.InSummary(game), SkilledPlayers.PlayFrames);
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
            _swiper.Swipe(launcher, target);
            wait = -1;
        }
    }

    // Seconds between a ball being ready and the finger going down on it.
    private float Reaction() => skill switch
    {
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
            Skill.Good => 8f,
            Skill.Sloppy => 22f,
            _ => 12f,
        } * Game.UI.Screen_height / 768f;
        return sd <= 0f ? Vector2.zero : new Vector2(dice.Normal(0f, sd), dice.Normal(0f, sd));
    }

    // The good player curves about as much as the balcony needs; the others never mean to.
    private float Bend(BallLauncher launcher, TargetLocation target)
    {
        switch (skill)
        {
            case Skill.Good:
                var need = _swiper.BendFor(launcher, target);
                return need == 0f ? dice.Normal(0f, 0.02f) : need * dice.Normal(1.1f, 0.15f);
            case Skill.Sloppy:
                return dice.Chance(0.3f) ? dice.Uniform(-0.3f, 0.3f) : dice.Normal(0f, 0.03f);
            default:
                return 0f;
        }
    }

    private TargetLocation? Choose(BallLauncher launcher)
    {
        // A good or rushing player knows the street: the most valuable balcony it can reach, mostly.
        if (skill == Skill.Sloppy)
        {
            var live = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).ToList();
            return live.Count == 0 ? null : dice.Pick(live);
        }

        var ranked = _swiper.Ranked(launcher);
        return ranked.Count == 0 ? null : dice.Chance(0.7f) ? ranked[0] : ranked[dice.Int(0, Math.Min(4, ranked.Count))];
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
