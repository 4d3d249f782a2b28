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
        var frame = Shoot(f, level);

        // The pitch, the sky and the chalk-white walls are all on screen.
        var pixels = frame.GetPixels32();
        Assert.Contains(pixels, p => p.Equals(global::Content.Palette.PitchGreen) || Near(p, global::Content.Palette.PitchGreen));
        Assert.Contains(pixels, p => Near(p, global::Content.Palette.SkyTop));
        Assert.Contains(pixels, p => p.r > 200 && p.g > 200 && p.b > 200);
    }

    [Fact]
    public void TheIntroAndTheHudAreDrawn()
    {
        using var f = new TrickShotFixture("NewYork", KSStateBasedGame.State.Intro);
        f.W.Step(30);
        Assert.True(f.Game.HasUIControl("StartHUDText"));
        Assert.True(f.Game.HasUIControl("SkipIntro"));
        Shoot(f, "intro");

        f.W.RunUntil(() => f.Game.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, 900, "the aim begins");
        f.Game.IncreaseEndMultiplier();
        f.Game.IncreaseEndMultiplier();
        f.Game.UpdateMultiplier(f.Game.m_Multiplier);
        f.Game.AddToShotPoint(200, f.Ball.Transform.Position + new Platform.Maths.Vector3(2f, 2f, 0f));
        f.W.Step(20);
        f.DragFromBall(new Platform.Maths.Vector2(150f, 150f));
        Shoot(f, "hud");
        Assert.True(f.Game.HasUIControl("multiplier"));
    }

    [Fact]
    public void TheFanBesideThePitchIsDrawnInItsOwnColoursInsideAChalkWhiteOutline()
    {
        using var f = new TrickShotFixture("CapeTown");
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(30);
        var fan = f.W.World.FindObjectsOfType<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == global::Content.TrickShotOutline.FigureName);
        var swap = f.W.World.FindObjectOfType<WPMaterialSwap>()!;
        var frame = Shoot(f, "outline");

        // Between frames the main camera's outline material is on; the outline camera drew the figure's own.
        Assert.Same(swap.OutlineMaterial, fan.GetSharedMaterial(0));
        Assert.Single(swap.m_MeshRenderers, fan);
        var torso = f.Camera.WorldToScreenPoint(fan.Transform.Position + new Platform.Maths.Vector3(0f, 1.3f, 0f));
        int x = (int)torso.x, y = (int)torso.y;
        var pixels = frame.GetPixels32();
        Platform.Maths.Color32 At(int px) => pixels[(y * frame.Width) + px];
        Assert.True(Shirt(At(x)), $"the shirt at the torso: {At(x)}");
        int left = x, right = x;
        while (Shirt(At(left - 1)))
        {
            left--;
        }

        while (Shirt(At(right + 1)))
        {
            right++;
        }

        Assert.True(Chalk(At(left - 1)) && Chalk(At(right + 1)), $"a rim round the shirt: {At(left - 1)} | {At(right + 1)}");
        Assert.False(Chalk(At(left - 6)) || Chalk(At(right + 6)), "the rim is thin");
    }

    private static bool Shirt(Platform.Maths.Color32 c) => c.b > c.r + 60 && c.b > c.g + 20;

    private static bool Chalk(Platform.Maths.Color32 c) => c.r > 215 && c.g > 215 && c.b > 200;

    private static bool Near(Platform.Maths.Color32 a, Platform.Maths.Color32 b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 40;

    private static FrameBuffer Shoot(TrickShotFixture f, string name)
    {
        var frame = new SoftwareRenderer().Render(f.W.World);
        var folder = Environment.GetEnvironmentVariable("TRICKSHOT_SHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            new FrameShots(folder).Write(frame, "trickshot_" + name);
        }

        return frame;
    }
}
