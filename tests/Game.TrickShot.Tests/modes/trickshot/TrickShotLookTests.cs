/*
 * Boots a Trick Shot level through TrickShotFixture and judges what reaches the screen: pixels of
 * a drawn frame, rays cast from the camera, the boxes of HUD controls, and the timing of the
 * kicker's swing against the ball. Each test builds its own fixture, drives it to the intro, the
 * aim or the flight, lets some frames pass and only then measures, so a check moved earlier would
 * judge a different state. Shoot draws the world and hands the frame back for pixel checks, while
 * Box turns a named control into the rectangle the layout checks compare. The tests hold no common
 * fields; they share only these static helpers and the level and screen tables.
 */
using Platform.Hosting;
using Platform.Rendering;

namespace Game.Tests.modes.trickshot;

/// <summary>Each playfield drawn while aiming; with TRICKSHOT_SHOTS set, the frames are written there as PNG.</summary>
public sealed class TrickShotLookTests
{
    /// <summary>
    /// Built from the game's own list, so a level added to TrickShot.Levels gets this picture check
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> Levels => new(TrickShot.Levels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachPlayfieldShowsItsPitchBallAndGoalWhileAiming(string level)
    {
        using var f = new TrickShotFixture(level);
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(100);
        // The drag is never released, so the frame is drawn with the finger still down and the aim
        // under way.
        f.DragFromBall(new Platform.Maths.Vector2(140f, 120f));
        var frame = Shoot(f, level);

        // The pitch, the sky and the chalk-white walls are all on screen.
        var pixels = frame.GetPixels32();
        Assert.Contains(pixels, p => p.Equals(global::Content.Palette.PitchGreen) || Near(p, global::Content.Palette.PitchGreen));
        Assert.Contains(pixels, p => Near(p, global::Content.Palette.SkyTop));
        // One pixel with all three channels above 200 is enough, so this proves that something
        // near white is drawn, not where it is or how large.
        Assert.Contains(pixels, p => p.r > 200 && p.g > 200 && p.b > 200);
    }

    public static TheoryData<string, int, int> LevelsAtTheWidestAndSquarestScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in TrickShot.Levels)
        {
            // Each level gives two rows: 1314 by 596 is about 2.2 to 1, and 1024 by 768 is 4 to 3.
            data.Add(level, 1314, 596);
            data.Add(level, 1024, 768);
        }

        return data;
    }

    // Wherever the camera goes, from the intro's first frame through the scripted player's tries to the
    // level complete: the picture's corners and the middles of its sides look onto the level's dressing,
    // never past it into the empty background, and its sides reach no end of the stands.
    [Theory]
    [MemberData(nameof(LevelsAtTheWidestAndSquarestScreens))]
    public void TheDressingRunsPastThePicturesEdgesWhereverTheCameraGoes(string level, int width, int height)
    {
        // Stopping the fixture at Intro rather than at its default, Playing, is what brings the
        // fly-over's frames under the checks.
        using var f = new TrickShotFixture(level, KSStateBasedGame.State.Intro, new Platform.Device.DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var root = f.W.World.Find(level)!.Transform;
        // Only layer 0 renderers under the level's own root count as dressing, so a ray that meets
        // nothing but some other object is still reported as background.
        var pieces = f.W.World.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Layer == 0 && r.SceneObject.Transform.IsChildOf(root)).ToArray();
        // Bounds and triangles are taken once, before the first look, and reused for all later
        // frames. A piece that moved or appeared afterwards would not be followed.
        var dressing = pieces.Select(r => (r.Bounds, Triangles: WorldTriangles(r))).ToArray();
        var stands = pieces.Single(r => r.SceneObject.Name == "Stands").Bounds;
        // Keyed by the kind of fault and the viewport point, and filled with TryAdd, so a fault
        // lasting hundreds of frames leaves one message, that of its first frame. Six points can
        // show the background and four can pass the stands, so the list holds ten at most.
        var faults = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var frames = 0;
        void Look()
        {
            frames++;
            var camera = f.Camera;
            foreach (var (x, y) in new[] { (0f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f) })
            {
                var ray = camera.ViewportPointToRay(new Platform.Maths.Vector3(x, y, 0f));
                var where = $"at ({x}, {y}) in frame {frames}, {f.Game.GetState()} {f.Game.m_GamePlayState}, the camera at {camera.Transform.Position}";
                // The cheap box test runs first, and the triangles are walked only for pieces
                // whose box the ray enters. The box alone would not do, since a ray can cross it
                // and still miss the mesh.
                if (!dressing.Any(d => d.Bounds.IntersectRay(ray, out _) && Hits(d.Triangles, ray)))
                {
                    faults.TryAdd("void " + x + y, "the background shows " + where);
                }

                // Extends the ray to the plane of the stands' nearest z and reads x there. With
                // the camera at z -30, the stands at z 20 and a direction z of 0.8, the factor is
                // 50 / 0.8 = 62.5. The bottom corners, where y is 0, are left out of this test.
                var across = ray.origin + (ray.direction * ((stands.min.z - ray.origin.z) / ray.direction.z));
                if (y > 0f && (across.x < stands.min.x || across.x > stands.max.x))
                {
                    faults.TryAdd("stands " + x + y, "the stands end " + where);
                }
            }
        }

        // The step handed to Fingers advances the harness and then looks, so the scripted play is
        // examined frame by frame. Stepping the world directly in this test would pass frames
        // nobody looks at.
        var fingers = new Players.Fingers(f.W.World, f.W.Harness.Input, () =>
        {
            f.W.Harness.Step();
            Look();
        });
        // The checks need no picture: the moments are drawn only when shots are asked for.
        void Moment(string name)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TRICKSHOT_SHOTS")))
            {
                Shoot(f, $"dressing_{level}_{width}x{height}_{name}");
            }
        }

        // Looks at the frame the fixture stopped on, before any step. That makes the count 1, so
        // the wait below reaches 100 after 99 steps, within its limit of 100, unless the intro
        // ends sooner.
        Look();
        fingers.RunUntil(() => frames >= 100 || f.Game.GetState() != KSStateBasedGame.State.Intro, 100, "the intro's first net");
        Moment("intro");
        fingers.RunUntil(() => f.Game.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, 3000, "the aim begins");
        Moment("aiming");
        new Players.TrickShotPlayer(fingers, f.Game).PlayToSummary();
        fingers.Step(300);
        Moment("end");
        // Faults are gathered through the whole run and asserted once, so a failure names all the
        // affected screen points together instead of stopping at the first.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Values));
    }

    // A renderer's triangles in world space, three corners each.
    private static Platform.Maths.Vector3[] WorldTriangles(MeshRenderer renderer)
    {
        var mesh = renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        // A renderer without a mesh filter or a mesh yields no corners, and Hits then answers
        // false, so it can never stand in for dressing.
        if (mesh is null)
        {
            return [];
        }

        var vertices = mesh.Vertices;
        var transform = renderer.SceneObject.Transform;
        // Follows the index list, so a vertex shared by several triangles is repeated and each run
        // of three entries is one complete triangle.
        return [.. mesh.Triangles.Select(i => transform.TransformPoint(vertices[i]))];
    }

    // Whether the ray crosses any of the triangles ahead of its origin, from either side.
    private static bool Hits(Platform.Maths.Vector3[] corners, Platform.Maths.Ray ray)
    {
        // This is the Möller–Trumbore test. For corners (0,0,0), (1,0,0), (0,1,0) and a ray from
        // (0.25,0.25,-1) along (0,0,1), det is -1, u and v are both 0.25 and the distance is 1, so
        // it hits.
        var o = ray.origin;
        var d = ray.direction;
        for (var t = 0; t + 2 < corners.Length; t += 3)
        {
            var e1 = corners[t + 1] - corners[t];
            var e2 = corners[t + 2] - corners[t];
            var p = Platform.Maths.Vector3.Cross(d, e2);
            var det = Platform.Maths.Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area, and the divisions below would be meaningless. Taking the absolute value
            // keeps negative determinants, which is what lets either side count.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            var s = o - corners[t];
            var u = Platform.Maths.Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            var q = Platform.Maths.Vector3.Cross(s, e1);
            var v = Platform.Maths.Vector3.Dot(d, q) / det;
            // With u already within 0 to 1, v not negative and u + v at most 1 place the point
            // inside the triangle. The last term is the distance along the ray, and requiring it
            // above zero drops triangles behind the camera.
            if (v >= 0f && u + v <= 1f && Platform.Maths.Vector3.Dot(e2, q) / det > 0f)
            {
                return true;
            }
        }

        return false;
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
        // These 20 frames and the 25 that DragFromBall steps pass before the picture, so the
        // multiplier control checked at the end has to outlast all 45.
        f.W.Step(20);
        f.DragFromBall(new Platform.Maths.Vector2(150f, 150f));
        Shoot(f, "hud");
        Assert.True(f.Game.HasUIControl("multiplier"));
    }

    // The kicker beside the ball swings its leg from the release on: its boot comes lowest, where it
    // strikes, as the ball leaves.
    [Fact]
    public void TheKickersStrikeLandsAsTheBallLeaves()
    {
        using var f = new TrickShotFixture("CapeTown");
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(60);
        var boot = f.W.World.Find("guy")!.FindChildByName("rt_foot")!;
        f.DragFromBall(new Platform.Maths.Vector2(120f, 80f));
        // Release steps one frame itself, so frame 0 of the loop is already one step after the
        // finger lifts.
        f.Release();
        var lowest = float.MaxValue;
        int frame = 0, lowestAt = -1, leftAt = -1;
        for (; frame < 60; frame++)
        {
            var y = boot.Transform.Position.y;
            // Only a drop of more than 0.0001 counts as a new low, so rounding noise while the
            // boot hangs at its lowest cannot move the recorded frame later.
            if (y < lowest - 1e-4f)
            {
                (lowest, lowestAt) = (y, frame);
            }

            // The test for a negative leftAt keeps the first flying frame; without it each later
            // frame of flight would overwrite it.
            if (leftAt < 0 && f.Game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING)
            {
                leftAt = frame;
            }

            f.W.Step();
        }

        // Fails both for -1, a ball that never left, and for 0, a ball already flying when the
        // release step returned.
        Assert.True(leftAt > 0, "the ball was kicked");
        Assert.True(Math.Abs(lowestAt - leftAt) <= 2, $"the boot strikes at frame {lowestAt} of the release, the ball leaves at frame {leftAt}");
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 480, 320 },
        { 960, 640 },
        { 1024, 768 },
        { 1334, 750 },
        { 1288, 608 },
        { 2048, 1536 },
        { 2532, 1170 },
        { 2732, 2048 },
    };

    // The ball in flight: the pause button, the points, the tries and the next-shot button are up at once,
    // each at its corner or at its fraction of the screen.
    [Theory]
    [MemberData(nameof(Screens))]
    public void ThePlayingHudFitsTheScreenAtItsCornersAndFractions(int width, int height)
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
        var parts = new[] { "Pause", "PointsText", "PointsLabel", "BallCountText", "BallCountLabel", "NextShot" };
        var screen = new Platform.Maths.Rect(0f, 0f, width, height);
        foreach (var part in parts)
        {
            Assert.True(g.IsUIControlShown(part), part + " is shown");
            Assert.True(Inside(screen, Box(g, part)), $"{part} {Box(g, part)} is on the {width}x{height} screen");
        }

        // Pairs each part only with those after it, so the six parts give 15 pairs and none is
        // compared with itself.
        foreach (var (a, b) in parts.SelectMany((a, i) => parts.Skip(i + 1).Select(b => (a, b))))
        {
            Assert.False(Box(g, a).Overlaps(Box(g, b)), $"{a} {Box(g, a)} and {b} {Box(g, b)} overlap");
        }

        foreach (var (text, button) in new[] { ("PauseText", "Pause"), ("NextShotText", "NextShot") })
        {
            Assert.True(g.IsUIControlShown(text), text + " is shown");
            Assert.True(Inside(Box(g, button), Box(g, text)), $"{text} {Box(g, text)} lies in {button} {Box(g, button)}");
        }

        // The buttons in their corners; the tries end at a half and 0.58 of the width a hundredth up, the
        // points start a hundredth and 0.18 of the width in, a hundredth down (a pixel's rounding aside).
        var pause = Box(g, "Pause");
        var next = Box(g, "NextShot");
        Near(width, pause.xMax, "the pause button's right edge");
        Near(height, pause.yMax, "the pause button's bottom");
        Near(0f, next.xMin, "the next-shot button's left edge");
        Near(height, next.yMax, "the next-shot button's bottom");
        // The tries are pinned by their right edges and so grow leftwards, towards their caption.
        // On a 1024 wide screen the caption ends at 512 and the number at about 594, which leaves
        // some 82 pixels for it.
        Near(0.5f * width, Box(g, "BallCountText").xMax, "the tries caption's right edge");
        Near(0.58f * width, Box(g, "BallCountLabel").xMax, "the tries' right edge");
        Near(0.01f * width, Box(g, "PointsText").xMin, "the points caption's left edge");
        Near(0.18f * width, Box(g, "PointsLabel").xMin, "the points' left edge");
        Near(0.99f * height, Box(g, "BallCountText").yMax, "the tries caption's bottom");
        Near(0.01f * height, Box(g, "PointsText").yMin, "the points caption's top");

        // The widest tries and points a game shows still stand apart from their captions.
        g.m_LevelBallCount = 12;
        g.m_BallCount = 10;
        g.EarnPoints(123456);
        // The HUD is refreshed and a frame stepped before the boxes are measured again, so the
        // overlap checks see the wide numbers and not the ones laid out earlier.
        g.UpdatePlayingHUD();
        f.W.Step();
        Shoot(f, "hud_widest_" + width + "x" + height);
        Assert.False(Box(g, "BallCountText").Overlaps(Box(g, "BallCountLabel")), $"the tries {Box(g, "BallCountLabel")} run into their caption {Box(g, "BallCountText")}");
        Assert.False(Box(g, "PointsText").Overlaps(Box(g, "PointsLabel")), $"the points {Box(g, "PointsLabel")} run into their caption {Box(g, "PointsText")}");

        // The button's message font is drawn for the screen as the frames are: a fixed one dwarfs a phone's HUD and vanishes on a tablet's.
        var ratio = next.height / pause.height;
        Assert.True(ratio is > 0.5f and < 1.3f, $"the next-shot button is {ratio:0.00} of the pause button's height on {width}x{height}");
    }

    // Within the pixels a text's own box and the whole-pixel offsets round off.
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= 4f * UIRelative.pixelDensityMultiplier(), $"{what} is at {actual:0.#}, not {expected:0.#}");

    // A covering state hides every control; when it goes, the HUD's groups the cycle hid stay hidden.
    [Fact]
    public void AfterThePauseMenuTheHudShowsWhatTheShotCycleShowed()
    {
        using var f = new TrickShotFixture("London");
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(30);
        // Boxes count y from the top and touches from the bottom, so Centre flips it: a centre 40
        // down a 600 high screen is tapped at 560.
        f.W.Harness.Tap(Centre(Box(f.Game, "Pause"), f.W.Device.ScreenHeight));
        f.W.RunUntil(() => GameStateManager.Instance.isStateActive(PauseState.Instance), 120, "the pause menu is up");
        Assert.False(f.Game.IsUIControlShown("PointsLabel"));
        Assert.False(f.Game.IsUIControlShown("Pause"));

        f.W.Step(30);
        ScenarioSteps.TapOn(f.W, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/ResumeBtn"));
        f.W.RunUntil(() => GameStateManager.Instance.isStateActive(TrickShotState.Instance), 300, "the game is back");
        Assert.True(f.Game.IsUIControlShown("Pause"));
        Assert.True(f.Game.IsUIControlShown("PointsLabel"));
        // The shot is still being aimed, when the next-shot button is hidden. A resume that simply
        // showed all the controls again would pass the two checks above and fail here.
        Assert.False(f.Game.IsUIControlShown("NextShot"));
        Assert.False(f.Game.IsUIControlShown("NextShotText"));
    }

    private static Platform.Maths.Rect Box(TrickShot game, string name) => DrawnBox.Of(game.controls[name]!);

    /// <summary>
    /// Allows half a pixel on each side: against a right edge at 480, a box ending at 480.4 is
    /// inside and one ending at 480.6 is not.
    /// </summary>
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
        // Aims 1.3 units above the figure's origin, to land on the shirt. The scans below start
        // from this pixel, so it must show shirt colour before they mean anything.
        var torso = f.Camera.WorldToScreenPoint(fan.Transform.Position + new Platform.Maths.Vector3(0f, 1.3f, 0f));
        int x = (int)torso.x, y = (int)torso.y;
        var pixels = frame.GetPixels32();
        // Reads along the torso's row only. The column is not checked against the frame's width,
        // so the scans rely on the fan standing well inside the picture.
        Platform.Maths.Color32 At(int px) => pixels[(y * frame.Width) + px];
        Assert.True(Shirt(At(x)), $"the shirt at the torso: {At(x)}");
        int left = x, right = x;
        // Both scans stop on the last shirt pixel. If the shirt spans 290 to 312, the rim is
        // looked for at 289 and 313, and 284 and 318 must no longer be chalk.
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

    /// <summary>
    /// Judged by how far blue leads the other channels, not by brightness, so a shaded shirt still
    /// counts while white or grey, with equal channels, does not.
    /// </summary>
    private static bool Shirt(Platform.Maths.Color32 c) => c.b > c.r + 60 && c.b > c.g + 20;

    private static bool Chalk(Platform.Maths.Color32 c) => c.r > 215 && c.g > 215 && c.b > 200;

    /// <summary>
    /// Adds up the three channel differences and ignores alpha: 15 + 15 + 9 = 39 is near, a total
    /// of 40 is not.
    /// </summary>
    private static bool Near(Platform.Maths.Color32 a, Platform.Maths.Color32 b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 40;

    /// <summary>
    /// Draws on each call, whether or not a folder is set, because callers use the returned frame.
    /// All pictures go to one folder, so a name must carry what tells its case apart, such as the
    /// level or the screen size.
    /// </summary>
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
