/*
 * Plays Brazil by simulated swipes and compares the HUD's texts, gauge and bar with the game's own
 * values. A streak is built first, and then one kick released too low ends it. The order matters,
 * because the bar's fill at the height of the streak is kept and compared with its fill after the
 * miss.
 */
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>The HUD while a street is played by touch: points, clock and the streak gauge follow the game.</summary>
public sealed class HudPlayTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PointsClockAndStreakFollowTheKicksAndAMissEmptiesTheGauge()
    {
        var game = ScenarioSteps.StartLevel(_w, "Brazil");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIBalconyShotHUD.IsReady && InputManager.isTouchEnabled, 900, "play with the HUD up");
        var hud = UIBalconyShotHUD.Instance!;
        var player = new BalconyShotPlayer(_w.Fingers, game);
        player.PlayUntil(() => game.m_Streak >= 6, 60 * 30);
        // A ball still in flight could change points and streak between the checks below.
        _w.RunUntil(() => !_w.World.FindObjectsOfType<SoccerBall>().Any(b => b.m_BallID > 0 && b.InAir()), 60 * 5, "the balls in flight have landed");
        _w.Step(60);

        Assert.Equal(game.GetPoints() + " POINTS", hud.PointsTxt!.uitextI!.text);
        // The remaining time is rounded up, so 42.3 seconds read " :43".
        Assert.Equal(BalconyShot.TimerText((int)MathF.Ceiling(game.GetRemainingTime())), hud.TimeTxt!.uitextI!.text);
        var gauge = hud.ballFlap!;
        var high = hud.StreakBar!.fillValue;
        Assert.True(high > 0.3f, $"the bar fills with a streak of {game.m_Streak}: {high}");
        Assert.Equal(gauge.GetCurrentHeight(), high, 3);

        // A kick released under the street ends the streak and the winged ball glides back down.
        var launcher = game.GetLauncher()!;
        _w.RunUntil(() => launcher.m_ShotState == BallLauncher.State.ShotReady, 120, "the ball is ready");
        var slot = TargetUtility.s_Targetables.OfType<TargetLocation>().First(t => t.HasTarget() && t.m_Floor == 0);
        var at = Platform.Rendering.Camera.Main!.WorldToScreenPoint(slot.HitboxCenter);
        // The offset cancels the slot's own height on screen: for a slot at y 300 it is -255,
        // which puts the release at y 45.
        var miss = new BalconyShotPlayer(_w.Fingers, game) { ReleaseOffset = new Platform.Maths.Vector2(40f, 45f - at.y) };
        miss.Swipe(launcher, slot);
        _w.RunUntil(() => game.m_Streak == 0, 60 * 10, "the streak ends");
        // The target height drops at once, but the bar needs time to follow it down.
        _w.Step(180);
        Assert.Equal(0.07f, gauge.m_DesiredHeight, 3);
        Assert.True(hud.StreakBar.fillValue < high, $"the bar empties: {hud.StreakBar.fillValue}");
    }
}
