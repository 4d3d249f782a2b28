/*
 * Checks the shadow projection first as bare matrix arithmetic, then through a PlaneShadows
 * component whose copy and global matrix are read back after a step. The splat tests spawn a
 * splat, give it curves built by Curve, call OnSpawn themselves and step the world to see when it
 * is removed. Curve times are in seconds and steps are sixtieths of one.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The planar shadow's projection, and the splats' landing and lifetime.</summary>
public sealed class ShadowAndSplatTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row is light direction, point, expected landing. In the second, the light moves one
    /// along x for each unit it falls, so from height 2 the point slides from x = 1 to x = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 1f, 2f, 3f, 1f, 0f, 3f)] // straight down onto y = 0
    [InlineData(1f, -1f, 0f, 1f, 2f, 3f, 3f, 0f, 3f)] // slanted light slides the point along x
    public void APointFallsAlongTheLightOntoThePlane(float lx, float ly, float lz, float px, float py, float pz, float ex, float ey, float ez)
    {
        var light = new Vector3(lx, ly, lz).normalized;
        var m = PlaneShadows.Projection(light, -Vector3.up, Vector3.zero);
        var h = m * new Vector4(px, py, pz, 1f);
        // The projected point is homogeneous, so it must be divided by w before it can be compared
        // with a position.
        var p = new Vector3(h.x / h.w, h.y / h.w, h.z / h.w);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 1e-4f, p.ToString());
    }

    [Fact]
    public void AShadowCopyFollowsItsMeshAndFeedsTheSharedGlobals()
    {
        var plane = _f.W.Spawn("PX_ShadowPlane");
        plane.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var light = _f.W.Spawn("PX_ShadowSource");
        // Turns the source's forward axis straight down, so the shadow falls vertically and only
        // the height changes.
        light.Transform.Rotation = Quaternion.LookRotation(Vector3.down, Vector3.forward);
        var guy = _f.W.Spawn("Kestova_Guy");
        guy.AddComponent<MeshFilter>();
        guy.AddComponent<MeshRenderer>();
        guy.Transform.Position = new Vector3(1f, 2f, 3f);
        var shadows = guy.AddComponent<PlaneShadows>();
        var material = new Material(Shader.Find(ShaderRegistry.UnlitBlended)!);
        material.SetVector("_planeNormal", Vector4.zero);
        shadows.shadowMaterial = material;
        shadows.Setup(null, plane.Transform, light.Transform);
        _f.W.Step();

        var copy = SceneObject.Find("Kestova_Guy shadow")!;
        Assert.Equal(guy.Transform.Position, copy.Transform.Position);
        Assert.Same(material, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        var p = Graphics.Current.GetGlobalMatrix("_projectionMatrix").MultiplyPoint(guy.Transform.Position);
        // The plane was raised to 0.5, so the point at height 2 must land there and not at zero.
        Assert.Equal(0.5f, p.y, 4);

        // Only the component is destroyed, not the figure; the copy must still go with it, by the
        // next step.
        EngineObject.Destroy(shadows);
        _f.W.Step();
        Assert.Null(SceneObject.Find("Kestova_Guy shadow"));
    }

    private static TweakableAnimationCurve Curve(params (float T, float V)[] keys)
    {
        var c = new TweakableAnimationCurve();
        foreach (var (t, v) in keys)
        {
            c.m_Curve.AddKey(t, v);
        }

        return c;
    }

    [Fact]
    public void AFloorSplatLandsOnTheFloorUnderTheBallAndLeavesAtItsCurvesEnd()
    {
        var floor = _f.W.Spawn("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.1f, 10f);
        var ball = _f.W.Spawn("Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<PavexBall>();
        _f.W.Step();

        var o = _f.W.Spawn("Splat");
        o.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var splat = o.AddComponent<FloorPaintSplat>();
        // Three keys but a last key at one second: a lifetime taken from the key count would be
        // three seconds.
        splat.m_Scale = Curve((0f, 0f), (0.5f, 1f), (1f, 2f));
        splat.m_Alpha = Curve((0f, 1f), (1f, 0f));
        splat.OnSpawn();
        // The floor box is 0.1 thick and centred on zero, so its top is at 0.05. The ball between
        // splat and floor must not catch the splat.
        Assert.Equal(0.05f, o.Transform.Position.y, 3);
        Assert.Equal(Vector3.zero, o.Transform.LocalScale);

        // 54 frames are 0.9 s, where a straight line from 1 to 2 gives about 1.8. Dividing by the
        // random scale takes the chance out of the check.
        _f.W.Step(54);
        Assert.True(o.IsAlive());
        Assert.InRange(o.Transform.LocalScale.x / splat.m_RandomScale, 1.7f, 2f);
        _f.W.Step(12);
        Assert.False(o.IsAlive()); // past its last key, not its key count
    }

    [Fact]
    public void ASplatWithoutBothCurvesLeavesAtOnce()
    {
        var o = _f.W.Spawn("Splat");
        var splat = o.AddComponent<AirPaintSplat>();
        // Only the scale curve gets a key; the alpha curve is left unset.
        splat.m_Scale = Curve((0f, 1f));
        splat.OnSpawn();
        _f.W.Step(2);
        Assert.False(o.IsAlive());
    }
}
