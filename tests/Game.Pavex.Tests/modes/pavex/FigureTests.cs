/*
 * Checks the juggler, the ball and the stage scenery by posing or running them and then measuring
 * the result. Two kinds of evidence are used: transforms, which tell where a bone, ball or car is,
 * and pictures from the software renderer, which tell whether it is really drawn there. Tests of
 * the running show first wait for the Playing state, while the hit test samples clips directly and
 * needs no show. Frame ties the two together by returning the pixels of one render with the screen
 * positions of the tracked body parts.
 */
using Platform.Animation;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The juggler on the stage: its clips move its body, the ball meets it at every judged hit and falls onto the stage when dropped.</summary>
public sealed class FigureTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheFiguresHandHeadAndFeetMoveOnScreenBetweenTwoFramesOfATrick()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Argentina");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && PXAnimationPlayer.Instance.IsAlive(), 60 * 12, "the show is on");
        _w.Step(30);
        var animation = PXAnimationPlayer.Instance!;
        // The crossover: the left boot plays the ball, then the right one.
        animation.PlayNow("Rt_Foot_Crossover", 0.1f, 1f, 0f);
        // The two pictures are taken 0.6 and 1.3 seconds after the trick starts. The clip's name
        // is checked at the second one, so the movement measured belongs to this trick and not to
        // a following one.
        _w.Harness.StepSeconds(0.6f);
        var (first, at, width) = Frame();
        _w.Harness.StepSeconds(0.7f);
        Assert.Equal("Rt_Foot_Crossover", animation.GetCurrentAnimationName());
        var (second, later, _) = Frame();

        foreach (var part in new[] { "rt_forearm", "head", "rt_foot", "lt_foot" })
        {
            var moved = (later[part] - at[part]).magnitude;
            Assert.True(moved > 2f, $"{part} moved {moved} pixels");

            // Where the part was, the picture changed: the body was drawn moving, not only its bone.
            var changed = 0;
            // Compares a block of 9 by 9 pixels, 81 in all, around the part's first position. The
            // arrays hold row after row, so at a width of 320 the pixel (10, 2) is at index 2 *
            // 320 + 10 = 650. Nothing is clipped: the part must be at least 4 pixels inside the
            // picture, or the index runs into another row or off the array.
            var (cx, cy) = ((int)at[part].x, (int)at[part].y);
            for (var y = cy - 4; y <= cy + 4; y++)
            {
                for (var x = cx - 4; x <= cx + 4; x++)
                {
                    var i = (y * width) + x;
                    changed += first[i].Equals(second[i]) ? 0 : 1;
                }
            }

            Assert.True(changed > 10, $"{changed} pixels changed round {part}");
        }
    }

    [Fact]
    public void EveryJudgedHitIsWhereTheClipPutsTheBallAgainstTheBody()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Argentina");
        _w.Step(2);
        var guy = SceneObject.Find(Pavex.GUY)!;
        var animation = guy.Parent()!.GetComponent<Animation>()!;
        var carrier = guy.Parent()!.FindChildByName(global::Content.PavexScenes.BallCarrier)!.Transform;
        var catalogue = game.m_Animation!;
        // These two checks make sure the catalogue holds sitting tricks and around-the-world ones,
        // so the loop below cannot pass by having skipped them.
        Assert.Contains(catalogue.m_Info, i => i.m_Start == PXAnimation.BodyLocation.Sit);
        Assert.Contains(catalogue.m_Info, i => i.m_Name.Contains("ATW", StringComparison.Ordinal));
        foreach (var info in catalogue.m_Info)
        {
            Assert.NotNull(animation.GetClip(info.m_Name));
            foreach (var hit in info.m_Hits)
            {
                animation.Play(info.m_Name);
                // Setting the time and sampling poses the figure at the hit at once, without
                // stepping the world. Play has to come first, so that the sampled clip is the one
                // that drives the pose.
                animation[info.m_Name]!.Time = hit.m_Time;
                animation.Sample();
                // The hit is stored in the space of the carrier's parent, so it is compared with
                // the local position. The bone distances below need world positions, since the
                // bones have other parents.
                Assert.True((carrier.LocalPosition - hit.m_Position).magnitude < 0.01f, $"{info.m_Name} at {hit.m_Time}: the ball is at {carrier.LocalPosition}, the hit at {hit.m_Position}");

                // Something of the body is within a ball's reach of it: the ball touches the figure.
                var near = guy.GetComponentsInChildren<Transform>().Min(b => (b.Position - carrier.Position).magnitude);
                Assert.True(near < 0.45f, $"{info.m_Name} at {hit.m_Time}: the nearest bone is {near} away");
            }
        }
    }

    [Fact]
    public void ADroppedBallLandsOnTheStageAndComesToRest()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "USA");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && PXAnimationPlayer.Instance.IsAlive(), 60 * 12, "the show is on");
        _w.Step(30);
        var ball = _w.World.FindObjectOfType<PavexBall>()!;
        PXAnimationPlayer.Instance!.DropBall();
        Assert.False(ball.IsBallAttached());
        var body = ball.GetComponent<Rigidbody>()!;
        // Eight seconds cover the fall, the bounces and the rolling out, so a ball still moving
        // afterwards has failed to settle.
        _w.Harness.StepSeconds(8f);

        var p = ball.Transform.Position;
        // The ball's position is its centre, so at rest it lies one radius above the stage top.
        var top = global::Content.PavexStages.StageTop + global::Content.PavexFigure.BallRadius;
        Assert.InRange(p.y, top - 0.03f, top + 0.03f);
        Assert.True(new Vector2(p.x, p.z).magnitude < global::Content.PavexStages.StageRadius, $"the ball rolled off to {p}");
        Assert.True(body.Velocity.magnitude < 0.05f, $"the ball still moves at {body.Velocity}");

        // On screen it lies on the stage in plain view: hiding it changes the pixels where it lies.
        var s = Camera.Main!.WorldToScreenPoint(p);
        // Both pictures are rendered without a step in between and differ only in the ball's
        // renderer being off, so a changed pixel can only come from the ball.
        var seen = new SoftwareRenderer().Render(_w.World).GetPixel((int)s.x, (int)s.y);
        ball.GetComponentInChildren<MeshRenderer>()!.Enabled = false;
        var hidden = new SoftwareRenderer().Render(_w.World).GetPixel((int)s.x, (int)s.y);
        Assert.NotEqual(hidden, seen);
    }

    [Fact]
    public void TheCrowdBobsAndACarDrivesByWhileTheShowIsOn()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Turkey");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var section = SceneObject.Find("crowd_section3")!.Transform;
        var car = SceneObject.Find("Car1")!.Transform;
        var heights = new HashSet<float>();
        var carsAt = new HashSet<float>();
        // Samples every fifth frame for 8 seconds, 96 samples in all. The rounding keeps tiny
        // float differences from counting as movement: heights to a thousandth, car positions to a
        // tenth.
        for (var i = 0; i < 60 * 8; i += 5)
        {
            _w.Step(5);
            heights.Add(MathF.Round(section.LocalPosition.y, 3));
            carsAt.Add(MathF.Round(car.Position.x, 1));
        }

        Assert.True(heights.Count > 5, $"the crowd stood at {heights.Count} heights");
        Assert.True(carsAt.Max() - carsAt.Min() > 20f, $"the car moved from {carsAt.Min()} to {carsAt.Max()}");
    }

    [Theory]
    [InlineData("FloorSplat1")]
    [InlineData("FloorSplat3")]
    public void AFloorSplatLandsOnTheStageUnderItsSpawnPointThenGoesBackToItsPool(string template)
    {
        ScenarioPavexTests.StartLevel(_w, "China");
        _w.Step(30);
        var pools = _w.World.FindObjectOfType<Pavex>()!.GetComponent<SpawnManager>()!;
        // The splat is fetched at height 3 but must be at the stage top straight away, before any
        // step. Only the height is replaced by the landing.
        var splat = pools.Fetch(template, new Vector3(1f, 3f, -1f))!;
        Assert.IsType<FloorPaintSplat>(splat);
        Assert.Equal(global::Content.PavexStages.StageTop, splat.Transform.Position.y, 2);
        _w.Harness.StepSeconds(0.3f);
        Assert.True(splat.Transform.LocalScale.x > 0.5f, "the splat has grown");
        // Some 3.8 seconds after the fetch the splat is inactive, which is how it is put by. The
        // pools must still serve another template afterwards.
        _w.Harness.StepSeconds(3.5f);
        Assert.False(splat.SceneObject.ActiveSelf);
        Assert.NotNull(pools.Fetch("AirSplat", Vector3.zero));
    }

    /// <summary>
    /// Renders and projects without stepping, so the pixels and the part positions describe the
    /// same moment. The picture's width is returned too, because the pixel array alone does not
    /// tell where its rows begin.
    /// </summary>
    private (Color32[] Pixels, Dictionary<string, Vector2> Parts, int Width) Frame()
    {
        var frame = new SoftwareRenderer().Render(_w.World);
        var camera = Camera.Main!;
        var parts = new Dictionary<string, Vector2>();
        foreach (var name in new[] { "rt_forearm", "head", "rt_foot", "lt_foot" })
        {
            var bone = SceneObject.Find(name)!.Transform;
            // The hand is at the forearm's end, the head's middle above its joint, a foot's middle ahead of its ankle.
            var local = name switch { "rt_forearm" => new Vector3(0f, -0.28f, 0f), "head" => new Vector3(0f, 0.14f, 0f), _ => new Vector3(0f, -0.02f, -0.06f) };
            // The offset is in the bone's own space, so it turns with the bone before it is
            // projected to the screen.
            var s = camera.WorldToScreenPoint(bone.TransformPoint(local));
            parts[name] = new Vector2(s.x, s.y);
        }

        return (frame.GetPixels32(), parts, frame.Width);
    }
}
