/*
 * Checks that the level name given to the fixture decides which level and environment are loaded,
 * and that the static levelOverride is null again once the mode is aiming.
 */
using Platform.Maths;

namespace Game.Tests.modes.trickshot;

public sealed class ShotCycleTests
{
    [Fact]
    public void ALevelChosenBeforeTheModeIsShownIsLoadedAndPlayed()
    {
        using var f = new TrickShotFixture("London");
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        Assert.Equal("London", f.Game.GetLevelName());
        Assert.Equal("London", f.Game.environment!.Name);
        Assert.Null(KSGame.levelOverride);
        Assert.DoesNotContain(f.W.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
    }
}
