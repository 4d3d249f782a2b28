using Game;
using Players;

namespace Tuning;

/// <summary>Hands a level to the skilled player of its mode.</summary>
public static class SkilledPlayers
{
    /// <summary>Frames a player gives one level before it counts the game as not finished.</summary>
    public const int PlayFrames = 60 * 150;

    /// <summary>Frames an idle player waits on a mode that never ends by itself (Trick Shot waits for a kick).</summary>
    public const int IdleFrames = 60 * 60;

    public static void Play(Fingers fingers, KSStateBasedGame game, Skill skill, Dice dice)
    {
        switch (game)
        {
            case BalconyShot balconyShot:
                new BalconyShotSkill(fingers, balconyShot, skill, dice).Play();
                break;
            case Pavex pavex:
                new PavexSkill(fingers, pavex, skill, dice).Play();
                break;
            case TrickShot trickShot:
                new TrickShotSkill(fingers, trickShot, skill, dice).Play();
                break;
            default:
                throw new InvalidOperationException($"No skilled player plays {game.GetType().Name}");
        }
    }

    public static bool InSummary(KSStateBasedGame game) => game.GetState() == KSStateBasedGame.State.SummaryScreen;

    /// <summary>A seconds value as whole frames, at least one.</summary>
    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds / Platform.Timing.FixedDeltaTimeSource.DefaultDelta));
}
