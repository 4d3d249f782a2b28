using Game;
using Players;

namespace Tuning;

/// <summary>Hands a level to the skilled player of its mode.</summary>
public static class SkilledPlayers
{
    /// <summary>Frames a player gives one level before it counts the game as not finished.</summary>
    public const int PlayFrames = 60 * 300;

    /// <summary>Frames an idle player waits on a mode that never ends by itself (Trick Shot waits for a kick).</summary>
    public const int IdleFrames = 60 * 60;

    /// <summary>Plays the game to its summary; answers the game's own counts, for a look behind the score.</summary>
    public static string Play(Fingers fingers, KSStateBasedGame game, Skill skill, Dice dice)
    {
        switch (game)
        {
            case BalconyShot b:
                new BalconyShotSkill(fingers, b, skill, dice).Play();
                return $"shots={b.m_ShotsTaken},hits={b.m_ShotsHit},top={b.m_PenthouseHits},streak={b.m_BestStreak},x={b.m_Multiplier},length={b.m_CurrentGameLength:F0}";
            case Pavex p:
                new PavexSkill(fingers, p, skill, dice).Play();
                return $"rings={p.jugglesHit}/{p.jugglesShown},flubs={p.numFlubs}";
            case TrickShot t:
                new TrickShotSkill(fingers, t, skill, dice).Play();
                return $"balls={t.m_LevelBallCount},x={t.m_Multiplier}";
            default:
                throw new InvalidOperationException($"No skilled player plays {game.GetType().Name}");
        }
    }

    public static bool InSummary(KSStateBasedGame game) => game.GetState() == KSStateBasedGame.State.SummaryScreen;

    /// <summary>
    /// A random point for a masher's finger, anywhere but the HUD's top row: a tap on the pause button
    /// would leave the game paused for good, a game no one scores.
    /// </summary>
    public static Platform.Maths.Vector2 Anywhere(Dice dice)
    {
        ArgumentNullException.ThrowIfNull(dice);
        return new(dice.Uniform(0f, Game.UI.Screen_width), dice.Uniform(0f, 0.86f * Game.UI.Screen_height));
    }

    /// <summary>A seconds value as whole frames, at least one.</summary>
    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds / Platform.Timing.FixedDeltaTimeSource.DefaultDelta));
}
