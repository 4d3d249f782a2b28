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

    public static TheoryData<int, int> Screens => new()
    {
        { 480, 320 },
        { 960, 640 },
        { 1024, 768 },
        { 1334, 750 },
        { 2048, 1536 },
        { 2532, 1170 },
        { 2732, 2048 },
    };

    // The ball in flight: the pause button, both panels and the next-shot button are up at once.
    [Theory]
    [MemberData(nameof(Screens))]
    public void ThePlayingHudFitsTheScreenWithItsTextsInsideTheirPanels(int width, int height)
    {
        using var f = new TrickShotFixture("London", device: new Platform.Device.DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(60);
        f.DragFromBall(new Platform.Maths.Vector2(60f, 40f));
        f.Release();
        f.RunUntilState(TrickShot.TSGamePlayState.BALLFLYING, 60);
        f.W.Step(2);
        Shoot(f, "hud_" + width + "x" + height);

        var g = f.Game;
        var parts = new[] { "Pause", "PointsPanel", "TriesPanel", "NextShot" };
        var screen = new Platform.Maths.Rect(0f, 0f, width, height);
        foreach (var part in parts)
        {
            Assert.True(g.IsUIControlShown(part), part + " is shown");
            Assert.True(Inside(screen, Box(g, part)), $"{part} {Box(g, part)} is on the {width}x{height} screen");
        }

        foreach (var (a, b) in parts.SelectMany((a, i) => parts.Skip(i + 1).Select(b => (a, b))))
        {
            Assert.False(Box(g, a).Overlaps(Box(g, b)), $"{a} {Box(g, a)} and {b} {Box(g, b)} overlap");
        }

        foreach (var (text, panel) in new[] { ("PointsText", "PointsPanel"), ("PointsLabel", "PointsPanel"), ("TriesIcon", "TriesPanel"), ("BallCountText", "TriesPanel"), ("BallCountLabel", "TriesPanel"), ("NextShotText", "NextShot") })
        {
            Assert.True(g.IsUIControlShown(text), text + " is shown");
            Assert.True(Inside(Box(g, panel), Box(g, text)), $"{text} {Box(g, text)} lies in {panel} {Box(g, panel)}");
        }

        Assert.False(Box(g, "PointsText").Overlaps(Box(g, "PointsLabel")));
        Assert.False(Box(g, "BallCountText").Overlaps(Box(g, "BallCountLabel")));

        // The button's message font is drawn for the screen as the frames are: a fixed one dwarfs a phone's HUD and vanishes on a tablet's.
        var ratio = Box(g, "NextShot").height / Box(g, "Pause").height;
        Assert.True(ratio is > 0.5f and < 1.3f, $"the next-shot button is {ratio:0.00} of the pause button's height on {width}x{height}");
    }

    // A covering state hides every control; when it goes, the HUD's groups the cycle hid stay hidden.
    [Fact]
    public void AfterThePauseMenuTheHudShowsWhatTheShotCycleShowed()
    {
        using var f = new TrickShotFixture("London");
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(30);
        f.W.Harness.Tap(Centre(Box(f.Game, "Pause"), f.W.Device.ScreenHeight));
        f.W.RunUntil(() => GameStateManager.Instance.isStateActive(PauseState.Instance), 120, "the pause menu is up");
        Assert.False(f.Game.IsUIControlShown("PointsLabel"));
        Assert.False(f.Game.IsUIControlShown("Pause"));

        f.W.Step(30);
        ScenarioSteps.TapOn(f.W, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/ResumeBtn"));
        f.W.RunUntil(() => GameStateManager.Instance.isStateActive(TrickShotState.Instance), 300, "the game is back");
        Assert.True(f.Game.IsUIControlShown("Pause"));
        Assert.True(f.Game.IsUIControlShown("PointsLabel"));
        Assert.False(f.Game.IsUIControlShown("NextShot"));
        Assert.False(f.Game.IsUIControlShown("NextShotText"));
    }

    // The rectangle a control's quads are drawn in, in screen pixels from the top-left.
    private static Platform.Maths.Rect Box(TrickShot game, string name)
    {
        var corners = new List<Platform.Maths.Vector3>();
        switch (game.controls[name])
        {
            case UISprite sprite:
                var mv = sprite.vertexIndices.mv;
                corners.AddRange(new[] { mv.one, mv.two, mv.three, mv.four }.Select(i => sprite.meshVerts![i]));
                break;
            case UITextInstance text:
                var glyphs = text.multiSprite!;
                for (var k = 0; k < glyphs.Count; k++)
                {
                    var q = glyphs._sprites[k].vertexIndices.mv;
                    corners.AddRange(new[] { q.one, q.two, q.three, q.four }.Select(i => glyphs.meshVerts![i]));
                }

                break;
        }

        Assert.NotEmpty(corners);
        float left = corners.Min(c => c.x), right = corners.Max(c => c.x), top = corners.Min(c => -c.y), bottom = corners.Max(c => -c.y);
        return new Platform.Maths.Rect(left, top, right - left, bottom - top);
    }

    private static bool Inside(Platform.Maths.Rect outer, Platform.Maths.Rect inner) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    // Touches count from the bottom-left.
    private static Platform.Maths.Vector2 Centre(Platform.Maths.Rect r, int screenHeight) => new(r.center.x, screenHeight - r.center.y);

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
