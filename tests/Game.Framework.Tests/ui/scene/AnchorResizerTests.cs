/*
 * Tests how UIResizer works out a width and how UIAnchor places objects in depth and along a
 * glide. Objects are spawned in a KitWorld, with parents passed to Spawn, and the results are read
 * from the components or their transforms. The anchor tests read kit.Root first so that the UI
 * cameras exist, and step a frame before placing anchors by hand.
 */
using Game.Tests.ui.kit;
using Platform.Maths;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

public sealed class AnchorResizerTests
{
    /// <summary>
    /// Row by row: half of the 1024 screen is 512; a pixel width of 0 stays 0 whatever the height;
    /// a width of 0 with height 0.5 takes its scale from the height, so 200 x 100 gives 100; 0.5 of
    /// an original 300 is 150; with both at 0 the result is 0.
    /// </summary>
    [Theory]
    [InlineData(UIPrecision.Percentage, 0.5f, 1f, true, false, 0f, 0f, 512f)]
    [InlineData(UIPrecision.Pixel, 0f, 100f, false, false, 0f, 0f, 0f)]
    [InlineData(UIPrecision.Percentage, 0f, 0.5f, false, false, 200f, 100f, 100f)]
    [InlineData(UIPrecision.Percentage, 0.5f, 1f, false, false, 300f, 0f, 150f)]
    [InlineData(UIPrecision.Percentage, 0f, 0f, false, false, 200f, 100f, 0f)]
    public void Resizer_width(UIPrecision precision, float w, float h, bool toScreen, bool toParent, float originalW, float originalH, float expected)
    {
        using var kit = new KitWorld(1024, 768);
        var parent = kit.Game.Spawn("P").AddComponent<UIResizer>();
        // The parent is 10 pixels wide, so a child that wrongly followed it would give 5 for a
        // factor of 0.5.
        parent.precision = UIPrecision.Pixel;
        parent.widthEditor = 10f;
        var r = kit.Game.Spawn("R", parent.SceneObject).AddComponent<UIResizer>();
        r.precision = precision;
        r.widthEditor = w;
        r.heightEditor = h;
        r.relativeToScreen = toScreen;
        r.relativeToParent = toParent;
        r.originalWidth = originalW;
        r.originalHeight = originalH;
        Assert.Equal(expected, r.width, 3);
    }

    [Fact]
    public void Resizer_follows_its_parent_resizer()
    {
        using var kit = new KitWorld(1024, 768);
        var parent = kit.Game.Spawn("P").AddComponent<UIResizer>();
        // Neither flag is set here, and the factors multiply down the chain: 1024 * 0.5 = 512 for
        // the parent, then 512 * 0.5 = 256 for the child.
        parent.widthEditor = 0.5f;
        var child = kit.Game.Spawn("C", parent.SceneObject).AddComponent<UIResizer>();
        child.widthEditor = 0.5f;
        Assert.Equal(256f, child.width, 3);
        Assert.Equal("P", child.parentName);
    }

    [Fact]
    public void Anchor_depth_is_within_the_render_camera_range_or_relative_to_the_parent_anchor()
    {
        using var kit = new KitWorld();
        _ = kit.Root;
        var layer = KitWorld.LayerOf(KitWorld.Layer);
        var parentObj = kit.Game.Spawn("Parent");
        parentObj.Layer = layer;
        var parent = parentObj.AddComponent<UIAnchor>();
        var childObj = kit.Game.Spawn("Child", parentObj);
        childObj.Layer = layer;
        var child = childObj.AddComponent<UIAnchor>();
        child.ParentUIObject = parentObj;
        foreach (var a in new[] { parent, child })
        {
            a.UIzAnchor = UIzAnchor.Center;
            a.AnchorOffset = new Vector3(0f, 0f, 10f);
        }

        kit.Game.Step();
        var camera = kit.Root.firstMosaic is null ? null : kit.Root.firstMosaic.GetRenderCamera(layer);
        // This test makes no atlas, so the camera is found by the layer it sees and by its name.
        camera ??= Platform.Rendering.Camera.AllCameras.First(c => c.SeesLayer(layer) && c.SceneObject.Name.Contains(UI.CameraBaseName, StringComparison.Ordinal));
        // The range starts at the camera's own z, not at its near clip plane. A camera at -10 with
        // a far plane of 2000 spans -10 to 1990, so the centre is 990 and an offset of 10 puts the
        // parent at 1000.
        var near = camera.Transform.Position.z;
        var back = near + camera.FarClipPlane;

        // The child is visited first: its parent is placed first all the same.
        child.SetAnchor();
        Assert.True(parent.PositionInited);
        Assert.Equal(((near + back) / 2f) + 10f, parentObj.Transform.LocalPosition.z, 2);
        // The child's depth is measured from its parent anchor, so only its own offset of 10
        // remains.
        Assert.Equal(10f, childObj.Transform.LocalPosition.z, 3);
    }

    [Fact]
    public void A_glide_clamps_its_position_to_the_end_point()
    {
        using var kit = new KitWorld();
        _ = kit.Root;
        var alt = kit.Game.Spawn("Alt").AddComponent<UIAnchor>();
        alt.AnchorOffset = new Vector3(100f, 50f, 0f);
        var a = kit.Game.Spawn("A").AddComponent<UIAnchor>();
        a.AlternateAnchor = alt.SceneObject;
        kit.Game.Step();
        a.SetAnchor();
        alt.SetAnchor();
        a.interpolation = true;
        a.toAlternate = true;
        // A factor above 1 must stop at the alternate anchor's position instead of overshooting
        // it; 0 gives the anchor's own position.
        a.interpolatePosition(1.3f);
        Assert.Equal(alt.GetPosition(), a.Transform.Position);
        a.interpolatePosition(0f);
        Assert.Equal(a.GetPosition(), a.Transform.Position);
    }
}
