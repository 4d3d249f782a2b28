/*
 * Builds chains of wall surfaces under the walls object, lets ProjectionManager tile them and
 * compares each renderer's texture scale, offset and visibility with worked values. Surface makes
 * one wall; m_NextSurface links them, starting from a surface marked m_IsFirst. The links and
 * flags are set before Start is called, as the tiling is checked right after it.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.trickshot;

/// <summary>A graffiti texture tiled along its chain of wall surfaces.</summary>
public sealed class GraffitiWallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own world, disposed
    /// after it.
    /// </summary>
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GraffitiWall Surface(SceneObject walls, string name, Vector3 scale, Material? material = null)
    {
        var o = _w.Spawn(name, walls);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o.AddComponent<GraffitiWall>();
    }

    [Fact]
    public void EachChainRunsTheHeadsTextureOnAcrossItsSurfacesKeepingTheirAspect()
    {
        var walls = _w.Spawn(ProjectionManager.WALLS_OBJECT);
        var paint = new Material(Graphics.Of(_w.World).Shaders.Find(ShaderRegistry.UnlitOpaque)!) { Name = "graffiti" };
        var head = Surface(walls, "wide", new Vector3(2f, 1f, 1f), paint);
        (head.m_IsFirst, head.scaleFactor) = (true, 2f);
        var tall = Surface(walls, "tall", new Vector3(1f, -3f, 1f));
        var hidden = Surface(walls, "square", new Vector3(1f, 1f, 1f));
        hidden.m_Visible = false;
        head.m_NextSurface = tall.SceneObject;
        tall.m_NextSurface = hidden.SceneObject;
        hidden.m_NextSurface = head.SceneObject; // a loop ends where it comes back

        // a head that is switched off tiles nothing
        var off = Surface(walls, "off", new Vector3(1f, 1f, 1f), paint);
        off.m_IsFirst = true;
        off.SceneObject.SetActive(false);

        ProjectionManager.Instance.Start();

        (Vector2 Scale, Vector2 Offset, bool On) Tile(GraffitiWall w)
        {
            var r = w.SceneObject.GetComponent<Renderer>()!;
            return (r.SharedMaterial!.MainTextureScale, r.SharedMaterial.MainTextureOffset, r.Enabled);
        }

        // The longer side repeats scaleFactor times and the shorter in proportion, whatever the
        // sign of the scale: 2x1 gives (2, 2 * 1/2) = (2, 1), and 1x-3 gives (2 * 1/3, 2).
        Assert.Equal((new Vector2(2f, 1f), new Vector2(0f, 0f), true), Tile(head));
        Assert.Equal((new Vector2(2f / 3f, 2f), new Vector2(2f, 0f), true), Tile(tall));
        // The x offset adds up the repeats before it, 2 + 2/3. An invisible surface is still
        // tiled; its renderer is just disabled.
        Assert.Equal((new Vector2(2f, 2f), new Vector2(2f + (2f / 3f), 0f), false), Tile(hidden));
        Assert.Same(paint, off.SceneObject.GetComponent<Renderer>()!.SharedMaterial);
        // The head shows a scale of (2, 1) while paint keeps (1, 1), so the tiling must go to
        // another material than the shared one.
        Assert.Equal(new Vector2(1f, 1f), paint.MainTextureScale);
    }

    /// <summary>
    /// No walls object is spawned here, and the search must then give an empty result, not fail.
    /// </summary>
    [Fact]
    public void WithoutTheWallsObjectThereAreNoHeads() => Assert.Empty(ProjectionManager.Instance.FindGraffitiWallHead());
}
