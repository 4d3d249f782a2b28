using Platform.Maths;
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
    // The goal pays 2410 on a first try (both layers, the net's hit and its score); the rest is what
    // the solution collects on the way: coins 20 each, a pad's or bumper's hit 10.
    [InlineData("CapeTown", 12f, 7f, false, "Coin", 2470)]
    [InlineData("MexicoCity", 1.5f, 7f, false, "Bucket", 2430)]
    [InlineData("London", -11f, 15f, false, "BouncePad", 2420)]
    [InlineData("NewYork", 8f, 11f, true, "Bumper", 2440)]
    [InlineData("Vancouver", -2f, 1f, false, "Cannon", 2430)]
    public void TheKnownSolutionScoresAGoalWithTheFirstKick(string level, float vx, float vy, bool tapBumper, string gadget, int points)
    {
        using var f = new TrickShotFixture(level);
        Assert.NotNull(f.W.World.FindObjectsOfType<TSGraffitiObject>().FirstOrDefault(g => g.Name == gadget));
        Play(f, new Vector3(vx, vy, 0f), tapBumper);
        Assert.True(f.Game.m_Success, level + " is solved");
        Assert.Equal(points, f.Game.m_ShotPoints);
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(PluginManager.eAchievement.TRICK_1));
    }
}
