using Platform.Maths;
using Players;
using S = Game.TrickShot.TSGamePlayState;

namespace Game.Tests.modes.trickshot;

/// <summary>Each shipped playfield has a known solution: a scripted player plays it and scores.</summary>
public sealed class PlayfieldSolutionTests
{
    /// <summary>The scripted player: taps what the level needs tapped, then kicks with the known velocity.</summary>
    internal static void Play(TrickShotFixture f, Vector3 kick, bool tapBumper)
    {
        f.RunUntilState(S.AIMING);
        if (tapBumper)
        {
            var bumper = f.W.World.FindObjectOfType<BigBopBumper>()!;
            var s = f.Camera.WorldToScreenPoint(bumper.Transform.Position);
            f.W.Input.Source.Press(0, new Vector2(s.x, s.y));
            f.W.Step();
            f.W.Input.Source.Release(0);
            f.W.Step();
            Assert.True(bumper.IsOn());
        }

        f.Ball.Fire(kick);
        f.RunUntilState(S.BALLSTOP, 1500);
    }

    [Theory]
    // The goal pays 2410 on a first try (both layers, the net's hit and its score), London's high goal
    // 3000; the rest is what the solution collects on the way: coins 20 each, a pad's or bumper's hit 10.
    // The kicks are the scripted player's.
    [InlineData("CapeTown", "Coin", 2470)]
    [InlineData("MexicoCity", "Bucket", 2430)]
    [InlineData("London", "BouncePad", 3010)]
    [InlineData("NewYork", "Bumper", 2440)]
    [InlineData("Vancouver", "Cannon", 2430)]
    public void TheKnownSolutionScoresAGoalWithTheFirstKick(string level, string gadget, int points)
    {
        var (kick, tapBumper) = TrickShotPlayer.Solutions[level];
        using var f = new TrickShotFixture(level);
        Assert.NotNull(f.W.World.FindObjectsOfType<TSGraffitiObject>().FirstOrDefault(g => g.Name == gadget));
        Play(f, kick, tapBumper);
        Assert.True(f.Game.m_Success, level + " is solved");
        Assert.Equal(points, f.Game.m_ShotPoints);
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(PluginManager.eAchievement.TRICK_1));
    }
}
