/*
 * Runs each level to AIMING, drags from the ball and renders the world in software; the assertion
 * asks just for a frame with some width, so the look itself is judged from the PNGs.
 */
using Platform.Hosting;
using Platform.Rendering;

namespace Game.Tests.modes.trickshot;

/// <summary>Each playfield drawn while aiming; with TRICKSHOT_SHOTS set, the frames are written there as PNG.</summary>
public sealed class TrickShotLookTests
{
    public static TheoryData<string> Levels => new(TrickShot.Levels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachPlayfieldShowsItsPitchBallAndGoalWhileAiming(string level)
    {
        using var f = new TrickShotFixture(level);
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(100);
        f.DragFromBall(new Platform.Maths.Vector2(140f, 120f));
        var frame = new SoftwareRenderer().Render(f.W.World);
        var folder = Environment.GetEnvironmentVariable("TRICKSHOT_SHOTS");
        // Unset or empty, the variable leaves the run without files; the level in the file name
        // keeps the cases apart.
        if (!string.IsNullOrEmpty(folder))
        {
            new FrameShots(folder).Write(frame, "trickshot_" + level);
        }

        Assert.True(frame.Width > 0);
    }
}
