/*
 * Tests the UI root: the two cameras it sets up, its layer tables and its list of atlases. A test
 * builds a KitWorld, places atlases through kit.Atlas or by hand, then reads the results from
 * kit.Root or from UI's static members. The order matters where the root picks up what already
 * exists, such as a camera or a child atlas, so those objects are made first. Destruction is
 * followed by a frame step before anything is asserted.
 */
using Content;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class UIRootTests
{
    /// <summary>
    /// With height h and width w, the expected size is h / 2, the position is (w / 2 - 0.5, -h / 2
    /// - 0.5) and the far plane is 2000 * h / 768. For 1280 x 800 that is 400, (639.5, -400.5) and
    /// 2083.33. The half-pixel shift applies on both axes. Heights 768 and 800 count as HD, 320
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 384f, 511.5f, -384.5f, 2000f, true)]
    [InlineData(1280, 800, 400f, 639.5f, -400.5f, 2083.3333f, true)]
    [InlineData(480, 320, 160f, 239.5f, -160.5f, 833.3333f, false)]
    public void TheTwoCamerasAreSetUpFromTheScreenSize(int width, int height, float size, float x, float y, float far, bool hd)
    {
        using var kit = new KitWorld(width, height);
        var ui = kit.Root;

        var cam = ui.uiCamera!;
        Assert.Equal("UICamera", cam.SceneObject.Name);
        Assert.True(cam.Orthographic);
        Assert.Equal(size, cam.OrthographicSize);
        Assert.Equal(new Vector3(x, y, -10f), cam.Transform.Position);
        Assert.Equal(-50f, cam.NearClipPlane);
        Assert.Equal(far, cam.FarClipPlane, 3);
        Assert.Equal(80f, cam.Depth);
        Assert.Equal(CameraClearFlags.Depth, cam.ClearFlags);
        Assert.Equal(Mask(UI.c_Layers), cam.CullingMask);
        Assert.Equal(hd, ui.isHD);

        var cam3d = ui.UICamera3d;
        Assert.Equal("UICamera3d", cam3d.SceneObject.Name);
        Assert.NotNull(cam3d.GetComponent<UICameraGO>());
        Assert.False(cam3d.Orthographic);
        Assert.Equal(21.7f, cam3d.FieldOfView);
        Assert.Equal(40f, cam3d.Depth);
        Assert.Equal(cam.Transform.Position, cam3d.Transform.Position);
        Assert.Equal(far, cam3d.FarClipPlane, 3);
        Assert.Equal(UI.uiCamera3DNear, cam3d.NearClipPlane);
        Assert.Equal(Mask(UI.c_3DLayers), cam3d.CullingMask);
        // No layer may be in both masks, or its content would be drawn once by each camera.
        Assert.Equal(0, cam.CullingMask & cam3d.CullingMask);
    }

    [Fact]
    public void AnExistingThreeDCameraKeepsItsOwnSettings()
    {
        using var kit = new KitWorld();
        // The camera must exist under this exact name before kit.Root is read; the root then
        // adopts it, and its field of view and depth stay at 50 and 3 instead of the 21.7 and 40
        // of a camera the root makes itself.
        var existing = new SceneObject(kit.World, "UICamera3d").AddComponent<Camera>();
        existing.FieldOfView = 50f;
        existing.Depth = 3f;

        Assert.Same(existing, kit.Root.UICamera3d);
        Assert.Equal(50f, existing.FieldOfView);
        Assert.Equal(3f, existing.Depth);
    }

    [Fact]
    public void LayersAreNumberedInListOrderAndGiveTheRenderQueues()
    {
        using var kit = new KitWorld();
        // The 2D list holds five layers, 8 to 12, and the 3D list the next ten, 13 to 22. The
        // defaults sit inside the lists, at index 2 and index 5, not at their starts.
        Assert.Equal([8, 9, 10, 11, 12], UI.c_Layers);
        Assert.Equal(Enumerable.Range(13, 10), UI.c_3DLayers);
        Assert.Equal(KitWorld.LayerOf("UIMosaicLayer+2"), UI.DefaultLayer);
        Assert.Equal(KitWorld.LayerOf("UIMosaic3DLayer+5"), UI.Default3DLayer);

        // The queue is a base plus the index in the list: 2200 for 2D and 2100 for 3D, so 3D
        // content at its highest, 2109, still sorts before the lowest 2D layer. A layer in neither
        // list gets 2000.
        Assert.Equal(2200, UI.RenderQueueForLayer(KitWorld.LayerOf("UIMosaicLayer")));
        Assert.Equal(2204, UI.RenderQueueForLayer(KitWorld.LayerOf("UIMosaicLayer+4")));
        Assert.Equal(2100, UI.RenderQueueForLayer(KitWorld.LayerOf("UIMosaic3DLayer")));
        Assert.Equal(2109, UI.RenderQueueForLayer(KitWorld.LayerOf("UIMosaic3DLayer+9")));
        Assert.Equal(2000, UI.RenderQueueForLayer(0));
        Assert.Equal(2000, UI.RenderQueueForLayer(31));

        // The next layer stays within the same list: the last entry of either list gives -1, as
        // does a layer outside both.
        Assert.Equal(KitWorld.LayerOf("UIMosaicLayer+3"), UI.NextLayer(KitWorld.LayerOf("UIMosaicLayer+2")));
        Assert.Equal(-1, UI.NextLayer(KitWorld.LayerOf("UIMosaicLayer+4")));
        Assert.Equal(-1, UI.NextLayer(KitWorld.LayerOf("UIMosaic3DLayer+9")));
        Assert.Equal(-1, UI.NextLayer(0));
    }

    [Fact]
    public void AnAtlasGetsTheQueueOfItsLayer()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", "UIMosaicLayer+4", ("f", 0, 0, 4, 4));
        Assert.Equal(2204, atlas.GetComponent<MeshRenderer>()!.SharedMaterial!.RenderQueue);
        Assert.Equal(KitWorld.LayerOf("UIMosaicLayer+4"), atlas.SceneObject.Layer);
    }

    [Fact]
    public void GetMosaicWalksUpItsOwnListOnly()
    {
        using var kit = new KitWorld();
        // Both 2D atlases hold a frame called "shared", so a lookup by frame name shows where the
        // walk starts, while "only3" and "only3d" show how far it goes.
        var on1 = kit.Atlas("one", "UIMosaicLayer+1", ("shared", 0, 0, 4, 4));
        var on3 = kit.Atlas("three", "UIMosaicLayer+3", ("shared", 0, 0, 4, 4), ("only3", 8, 0, 4, 4));
        var in3d = kit.Atlas("deep", "UIMosaic3DLayer+2", ("only3d", 0, 0, 4, 4));
        var ui = kit.Root;

        Assert.Same(on1, ui.getMosaic(KitWorld.LayerOf("UIMosaicLayer+1")));
        // Nothing is on the first layer, so the search goes up one and finds the atlas at +1.
        Assert.Same(on1, ui.getMosaic(KitWorld.LayerOf("UIMosaicLayer")));
        // The atlas at +1 lacks this frame, so the walk passes it and goes on to +3.
        Assert.Same(on3, ui.getMosaic("only3", KitWorld.LayerOf("UIMosaicLayer+1")));
        // The walk only goes up: from +4 the atlases at +1 and +3 are out of reach.
        Assert.Null(ui.getMosaic("shared", KitWorld.LayerOf("UIMosaicLayer+4")));
        Assert.Null(ui.getMosaic(KitWorld.LayerOf("UIMosaicLayer+4")));
        Assert.Null(ui.getMosaic("only3d", KitWorld.LayerOf("UIMosaicLayer")));

        // "Default" is the first 3D layer, walk included; a layer outside both lists searches only itself.
        Assert.Same(in3d, ui.getMosaic(0));
        Assert.Same(in3d, ui.getMosaic("only3d", KitWorld.LayerOf("UIMosaic3DLayer")));
        Assert.Null(ui.getMosaic(31));

        // Once the atlas at +1 is gone, the same lookup walks on to the one at +3.
        ui.removeMosaic(on1);
        Assert.Same(on3, ui.getMosaic(KitWorld.LayerOf("UIMosaicLayer+1")));
    }

    [Fact]
    public void RemovingAnAtlasMovesTheLastIntoItsPlace()
    {
        using var kit = new KitWorld();
        var first = kit.Atlas("first", KitWorld.Layer, ("f", 0, 0, 4, 4));
        var second = kit.Atlas("second", KitWorld.Layer, ("f", 0, 0, 4, 4));
        var third = kit.Atlas("third", KitWorld.Layer, ("f", 0, 0, 4, 4));
        var ui = kit.Root;
        Assert.Same(first, ui.firstMosaic);

        // The last atlas fills the gap, so [first, second, third] becomes [third, second] and the
        // first atlas is now third, not second. Code must not rely on the list keeping its
        // insertion order.
        ui.removeMosaic(first);
        Assert.Equal([third, second], ui.mosaicInstances);
        Assert.Same(third, ui.firstMosaic);

        // Removing an atlas that is no longer listed changes nothing.
        ui.removeMosaic(first);
        Assert.Equal([third, second], ui.mosaicInstances);
        ui.removeMosaic(third);
        ui.removeMosaic(second);
        Assert.Empty(ui.mosaicInstances);
        Assert.Null(ui.firstMosaic);
    }

    [Fact]
    public void AtlasesPlacedUnderTheRootAreCollectedWhenItIsMade()
    {
        using var kit = new KitWorld();
        // The texture and the frame table are registered under the name that
        // texturePackerConfigName gives below, and before the root is added, because the atlas is
        // loaded from them at that point.
        ResourceManager.register(new Texture2D(8, 8) { Name = "placed" });
        ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(
            new Platform.Content.TextAsset(kit.World, "placed", KitWorld.FrameTable(8, 8, ("f", 0, 0, 4, 4)))));
        var rootObject = new SceneObject(kit.World, UI.OBJECT_NAME);
        var placed = new SceneObject(kit.World, "placed");
        placed.Transform.SetParent(rootObject.Transform);
        placed.Layer = UILayerTable.First2DLayer;

        // Placed in the editor with a renderer and an untextured material of its own.
        var renderer = placed.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = UISpriteManager.NewMaterial(alphaEnabled: true);
        var mosaic = placed.AddComponent<UIMosaic>();
        mosaic.texturePackerConfigName = "placed";

        // Adding the root comes last: it collects the child atlas, sets its texture size and gives
        // the renderer's material the texture and the queue of the first 2D layer, 2200.
        var ui = rootObject.AddComponent<UI>();
        Assert.Equal([mosaic], ui.mosaicInstances);
        Assert.Same(mosaic, ui.firstMosaic);
        Assert.Equal(new Vector2(8, 8), mosaic.textureSize);
        Assert.Equal("placed", renderer.SharedMaterial!.MainTexture!.Name);
        Assert.Equal(2200, renderer.SharedMaterial.RenderQueue);
    }

    [Fact]
    public void AMissingLayerNameOrAnUnknownLayerIsAnErrorNamingIt()
    {
        // A world without the kit has no UI layer names, and the error quotes the first one in the
        // 2D list.
        using (var bare = new GameWorld())
        {
            var e = Assert.Throws<InvalidOperationException>(() => new SceneObject(bare.World, UI.OBJECT_NAME).AddComponent<UI>());
            Assert.Contains("'UIMosaicLayer'", e.Message, StringComparison.Ordinal);
        }

        using var kit = new KitWorld();
        var o = new SceneObject(kit.World, "atlas");
        var mosaic = o.AddComponent<UIMosaic>();
        // The 2D names end at +4, so +5 is refused, and the refusal leaves the atlas list
        // untouched.
        var unknown = Assert.Throws<ArgumentException>(() => kit.Root.addMosaic(mosaic, "UIMosaicLayer+5"));
        Assert.Contains("'UIMosaicLayer+5'", unknown.Message, StringComparison.Ordinal);
        Assert.Empty(kit.Root.mosaicInstances);
    }

    [Fact]
    public void DestroyingTheRootForgetsTheInstanceAndFirstAtlasButKeepsTheList()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, ("f", 0, 0, 4, 4));
        var ui = kit.Root;
        Assert.Same(ui, UI.instance);

        // The root's own fields are still readable through this reference after the step, which is
        // how the cleared first atlas and the kept list can be checked.
        EngineObject.Destroy(ui);
        kit.Game.Step();
        Assert.Null(UI.instance);
        Assert.Null(ui.firstMosaic);
        Assert.Equal([atlas], ui.mosaicInstances);
        Assert.Equal(1, UIRelative.pixelDensityMultiplier());
    }

    [Fact]
    public void ADestroyedAtlasTheRootStillNamesReadsAsAbsent()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, ("f", 0, 0, 4, 4));
        EngineObject.Destroy(atlas.SceneObject);
        kit.Game.Step();

        // The root keeps the reference (it only forgets atlases it is told about); a factory that takes the
        // root's first atlas must see none rather than build a button on the dead one.
        Assert.True(kit.Root.firstMosaic is not null && kit.Root.firstMosaic == null);
        var e = Assert.Throws<InvalidOperationException>(() => UIButton.create("f", null, 0, 0));
        Assert.Contains("the UI root has no atlas", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets one bit for each layer number: layers 8 to 12 give 256 + 512 + 1024 + 2048 + 4096 =
    /// 7936.
    /// </summary>
    private static int Mask(int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));
}
