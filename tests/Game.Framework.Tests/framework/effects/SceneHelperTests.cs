/*
 * Checks a set of small, unrelated scene helpers: distance-based models, fading, sprite-sheet
 * cells, camera shake, a guarded division, curve length, lens flare and mipmap bias. Rules that
 * can be called directly, such as Alpha, Cell and Div, are tested as plain functions with tables
 * of numbers. The others need a scene, so the test places objects in the world, steps it and reads
 * the component's state afterwards.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.framework.effects;

public sealed class SceneHelperTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A segment takes over beyond its distance, not at it: with bands starting at 0, 10 and 30, a
    /// distance of exactly 10 still shows the first model and 20 the second.
    /// </summary>
    [Theory]
    [InlineData(20f, 1)]
    [InlineData(10f, 0)]
    [InlineData(31f, 2)]
    [InlineData(3f, 0)]
    public void TheModelOfTheDistanceBandIsShown(float distance, int shown)
    {
        var camera = _w.Spawn("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, distance);
        var lod = _w.Spawn("Tree").AddComponent<LOD>();
        var models = new[] { _w.Spawn("Near"), _w.Spawn("Mid"), _w.Spawn("Far") };
        lod.m_LOD = [Segment(models[0], 0f), Segment(models[1], 10f), Segment(models[2], 30f)];

        _w.Step(20);

        Assert.Equal(shown, lod.m_CurrentSegment);
        // Comparing all three flags also proves that the models of the other bands are hidden.
        Assert.Equal([shown == 0, shown == 1, shown == 2], new[] { models[0].ActiveSelf, models[1].ActiveSelf, models[2].ActiveSelf });
        Assert.Equal(distance, lod.m_LastDist, 3);
    }

    /// <summary>
    /// With 1 and 3 the alpha climbs through the first second, holds at 1 until 3, then falls to 0
    /// at 4; 3.5 lies halfway down and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(4f, 0f)]
    public void TheFadeAlphaFollowsItsTable(float t, float alpha)
    {
        var fade = _w.Spawn("Splat").AddComponent<FadeAndRemoveSelf>();
        fade.m_FadeIn = 1f;
        fade.m_FadeOut = 3f;
        Assert.Equal(alpha, fade.Alpha(t), 4);
    }

    [Fact]
    public void AFadedObjectIsRemovedAfterItsFadeOut()
    {
        var fade = _w.Spawn("Splat").AddComponent<FadeAndRemoveSelf>();
        fade.m_FadeIn = 1f;
        fade.m_FadeOut = 3f;
        _w.Step();
        var start = Clock.FixedTime;
        _w.RunUntil(() => !fade.IsAlive(), 400, "the splat is removed");
        // The alpha reaches 0 after 4 s. Removal happens on a step, hence the small allowance
        // above that and none below.
        Assert.InRange(Clock.FixedTime - start, 4f, 4.1f);
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("FadeAndRemoveSelf", StringComparison.Ordinal));
    }

    /// <summary>
    /// On 7 columns by 4 rows, index 9 is column 2 of the second row: u = 2/7 and v = 1 - 2/4 =
    /// 0.5, since v grows upwards. The last row starts two rows further down, which gives 1 - 3/4 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3f / 7f, 0.75f)]
    [InlineData(9, 0, 2f / 7f, 0.5f)]
    [InlineData(13, 0, 6f / 7f, 0.5f)]
    [InlineData(0, 2, 0f, 0.25f)]
    public void ASheetCellHasItsOffsetCountingRowsFromTheTop(int index, int row, float u, float v)
    {
        var (offset, size) = AnimatedTextureUV.Cell(index, 7, 4, row, 0);
        Assert.Equal(new Vector2(1f / 7f, 0.25f), size);
        Assert.Equal(u, offset.x, 4);
        Assert.Equal(v, offset.y, 4);
    }

    [Fact]
    public void InitStartsOnItsCellAndTheCycleRepeats()
    {
        var uv = _w.Spawn("Crowd_top").AddComponent<AnimatedTextureUV>();
        _w.Step(5);
        uv.Init(7, 4, 14, 16, 3, 0f);
        Assert.Equal(3, uv.CurrentIndex());
        // Moving the start back stands in for waiting. 14 cells at 16 per second make one whole
        // cycle, so the index returns to 3.
        uv.timeStart -= 14f / 16f;
        Assert.Equal(3, uv.CurrentIndex());
        // Two and a half cells further: 3 + 2 = 5, and the half keeps the time away from a cell's
        // edge, where rounding could tip the index.
        uv.timeStart -= 2.5f / 16f;
        Assert.Equal(5, uv.CurrentIndex());
    }

    [Fact]
    public void AShakeDecaysFromItsFirstCentrePose()
    {
        var shake = _w.Spawn("Main Camera").AddComponent<CameraShake>();
        shake.Transform.Position = new Vector3(1f, 2f, 3f);
        _w.Step();
        Assert.Equal(new Vector3(1f, 3f, 1f).normalized, shake.heightBias);

        shake.Shake(2f, 4f);
        // Intensity divided by duration, 2 / 4, is what the shake loses per second.
        Assert.Equal(0.5f, shake.decay);
        shake.ApplyOffset();
        Assert.Equal(2f - (0.5f * Clock.DeltaTime), shake.intensity, 5);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), shake.Transform.Position);
        // The camera is displaced when this second shake begins. Taking that pose as the new
        // centre would make the camera drift with repeated shakes, so the first one is kept.
        shake.Shake(1f, 1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), shake.startPos);
    }

    /// <summary>
    /// An x divisor of 0.01 makes the whole result zero, although 4 / 100 and 2 / 100 on the other
    /// axes would not be. In the second row every axis is divided normally, and z = 2 / 0.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 100f, 100f, 0f, 0f, 0f)]
    [InlineData(2f, 4f, 0.5f, 1f, 1f, 4f)]
    public void DivGuardsOnlyX(float bx, float by, float bz, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), DelayedFollow.Div(new Vector3(2f, 4f, 2f), new Vector3(bx, by, bz)));

    [Fact]
    public void AnEmptyCurveLastsNoTime()
    {
        Assert.Equal(0f, new TweakableAnimationCurve().GetTimeLength());
        // The length is the time of the last key, here 2.
        Assert.Equal(2f, new TweakableAnimationCurve { m_Curve = Curve.Linear(0f, 0f, 2f, 1f) }.GetTimeLength());
    }

    private static LOD.LODSegment Segment(SceneObject? model, float distance) => new() { m_Model = model, m_Distance = distance };

    /// <summary>
    /// Brightness runs from 0.2 to 0.9 with the cosine of the angle between the object's forward
    /// and the way to the camera. At 120 degrees that is 0.5, so 0.2 + 0.5 x 0.7 = 0.55; from 90
    /// degrees down to 0 it stays at the minimum.
    /// </summary>
    [Theory]
    [InlineData(180f, 0.9f)]
    [InlineData(0f, 0.2f)]
    [InlineData(90f, 0.2f)]
    [InlineData(120f, 0.55f)]
    public void ALensFlareBrightensAsItsObjectFacesTheCamera(float turn, float brightness)
    {
        var camera = _w.Spawn("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var sun = _w.Spawn("Sun");
        sun.Transform.Position = new Vector3(0f, 0f, 50f);
        sun.Transform.Rotation = Quaternion.Euler(0f, turn, 0f);
        var flare = sun.AddComponent<LensFlare>();
        var aware = sun.AddComponent<LensFlareAware>();
        (aware.minBrightness, aware.maxBrightness) = (0.2f, 0.9f);

        _w.Step(2);

        Assert.Equal(brightness, flare.Brightness, 3);
    }

    [Fact]
    public void TheMipMapBiasReachesTheMainTexturesOfTheObjectAndItsActiveChildrenOnly()
    {
        // Gives the object a texture of its own, so that the three biases can be read apart.
        Texture2D Drawn(SceneObject o)
        {
            var texture = new Texture2D(4, 4);
            var material = new Material(Shader.Find("UIMosaic/Alpha Enabled (Default)")!) { MainTexture = texture };
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            return texture;
        }

        var root = _w.Spawn("Level");
        var own = Drawn(root);
        var child = _w.Spawn("Awning");
        child.Transform.SetParent(root.Transform, false);
        var shown = Drawn(child);
        var hidden = _w.Spawn("Spare");
        hidden.Transform.SetParent(root.Transform, false);
        var unused = Drawn(hidden);
        // Switched off before the first step, so the hidden child is inactive by the time the bias
        // is applied.
        hidden.SetActive(false);
        root.AddComponent<AdjustMipmapBias>();

        _w.Step();

        Assert.Equal((-1.5f, -1.5f, 0f), (own.MipMapBias, shown.MipMapBias, unused.MipMapBias));
    }
}
