/*
 * Renders small kit scenes with SoftwareRenderer and judges them by their pixels, so that quads,
 * depth order and touch mapping are checked as they appear on screen. The tests build an atlas and
 * sprites in a KitWorld, call Step, and only then render or read the mesh. Kit positions count y
 * downwards as negative numbers while GetPixel counts rows from the bottom, which is why rows are
 * flipped throughout. The last test loads a whole scene through GameWorld instead and compares the
 * names it uses with the content that exists.
 */
using Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class KitRenderTests
{
    [Fact]
    public void ATextAndTwoSpritesThroughTheSoftwareRenderer()
    {
        using var kit = new KitWorld(32, 16);
        var font = new FontGenerator("golden", "golden_0.png", 1);
        var atlas = AtlasGenerator.Generate(kit.World, "golden", [new AtlasFrame("a", 6, 5), new AtlasFrame("b", 4, 4), font.SheetFrame]);
        var mosaic = kit.Atlas("golden", atlas.FrameTable, atlas.Texture);
        KitWorld.Font("golden", font.Descriptor);

        mosaic.addSprite("a", 1, 1);
        var b = mosaic.addSprite("b", 0, 0);
        // Half alpha brings blending into the picture, so a change in how sprites mix with the
        // background also changes the hash.
        b.color = new Color(1f, 1f, 1f, 0.5f);
        b.pixelsFromBottomRight(1, 1);
        new UIText(mosaic, "golden", "golden_0.png").addTextInstance("HI!", 10, 2, 1f, 0, Color.yellow);
        kit.Game.Step();

        var frame = new SoftwareRenderer().Render(kit.World);
        var hash = KitWorld.Hash(frame);
        const string Expected = "843EE04F50B66421CDC4C1A97B0B453B0B2CAC628D3851D59C7A8DB3BACCABF6";
        if (hash != Expected)
        {
            // The hash cannot show what differs, so the picture is saved for inspection. Part of
            // the hash goes into the name, which keeps differing results apart.
            var path = Path.Combine(Path.GetTempPath(), $"golden-kit-{hash[..8]}.png");
            File.WriteAllBytes(path, frame.EncodeToPng(opaque: false));
            Assert.Fail($"kit golden image changed, hash {hash}; picture at {path}");
        }
    }

    // One atlas paints back to front by depth: a nearer quad made before a farther one still shows.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKnobMadeBeforeItsTrackOnOneAtlasIsDrawnByDepth(bool knobInFront)
    {
        using var kit = new KitWorld(300, 100);
        var texture = new Texture2D(256, 32);
        var pixels = new Color32[256 * 32];
        for (var i = 0; i < pixels.Length; i++)
        {
            // i % 256 is the texture column: the track's frame (columns 0 to 199) comes out red
            // and the knob's (from column 200) green, so one pixel tells which of the two is on
            // top.
            pixels[i] = i % 256 < 200 ? new Color32(200, 0, 0, 255) : new Color32(0, 200, 0, 255);
        }

        texture.SetPixels32(pixels);
        var atlas = kit.Atlas("slider", KitWorld.FrameTable(256, 32, ("track", 0, 0, 200, 20), ("knob", 200, 0, 20, 20)), texture);
        var slider = UISlider.create(atlas, "knob", "track", 50, 40, UISliderLayout.Horizontal, null, 2, knobInFront);
        slider.value = 0.5f;
        // The knob has the lower index, so painting by index alone would put the track over it in
        // both cases; this guards the premise of the test.
        Assert.True(slider.SliderKnob.index < slider.index, "the knob is made first");
        kit.Game.Step();

        var frame = new SoftwareRenderer().Render(kit.World);
        var centre = slider.SliderKnob.position;
        // At value 0.5 the knob's centre is (150, -50), which is row 50 from the top and 100 - 1 -
        // 50 = 49 from the bottom.
        var pixel = frame.GetPixel((int)centre.x, 100 - 1 - (int)-centre.y);
        Assert.Equal(knobInFront ? 200 : 0, (int)pixel.g);
        Assert.Equal(knobInFront ? 0 : 200, (int)pixel.r);
    }

    // The sprite camera's mapping: a sprite whose corner is at world (x, -y) draws exactly the pixels
    // [x, x + w) x [y, y + h) from the top-left, and a touch at a pixel's centre, flipped to the kit's
    // top-left space, falls in the sprite's rectangle exactly when that pixel shows the sprite.
    [Theory]
    [InlineData(16, 12, 3, 2)]
    [InlineData(16, 11, 0, 0)]
    [InlineData(20, 10, 13, 6)]
    public void TheHitRectangleAgreesWithTheDrawnPixels(int width, int height, int x, int y)
    {
        using var kit = new KitWorld(width, height);
        var white = new Texture2D(8, 8);
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 64).ToArray());
        var atlas = kit.Atlas("white", KitWorld.FrameTable(8, 8, ("w", 0, 0, 8, 8)), white);
        var sprite = atlas.addSprite(new Rect(x, y, 5, 4), atlas.uvRectForFilename("w"), 1, false);
        kit.Game.Step();
        var frame = new SoftwareRenderer().Render(kit.World);

        // The sprite's y is negated to get a rectangle in the top-left space that touches are
        // converted to.
        var touchFrame = new Rect(sprite.position.x, -sprite.position.y, sprite.width, sprite.height);
        var drawn = 0;
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var shown = frame.GetPixel(column, height - 1 - row).g == 255;
                // The half pixel aims at the pixel's centre, away from the rectangle's edges. With
                // height 12, row 2 is touched at 9.5 from the bottom, which flips to 2.5 and lies
                // inside a sprite covering rows 2 to 5.
                var touch = UIMosaic.GetFixedTouchPosition(new Vector2(column + 0.5f, height - row - 0.5f));
                Assert.True(shown == touchFrame.Contains(touch), $"pixel ({column}, {row}) from the top-left: drawn {shown}");
                drawn += shown ? 1 : 0;
            }
        }

        // The sprite is 5 x 4 pixels and lies wholly on screen in each case. Without this count, a
        // blank frame and a rectangle that contains no touch would agree and pass.
        Assert.Equal(20, drawn);
    }

    [Fact]
    public void TheKitTestSceneDrawsOnlyFramesItsAtlasHas()
    {
        using var world = GameWorld.WithDefaultContent();
        var root = Platform.Content.Scenes.LoadScene(KitTestScene.Name);
        Assert.NotNull(root);
        world.Step();

        var table = ResourceManager.load<UITextureAsset>(KitTestScene.Atlas)!;
        Assert.All(KitTestScene.UsedFrames, frame => Assert.True(table.ContainsKey(frame), $"atlas '{KitTestScene.Atlas}' lacks '{frame}'"));
        Assert.NotNull(ResourceManager.load<UIFontDetails>(KitTestScene.Font));
        Assert.NotNull(ResourceManager.load<UIFontDetails>(KitTestScene.TitleFont));

        var atlas = UI.instance!.getMosaic(KitTestScene.Panel, KitWorld.LayerOf(KitTestScene.Layer))!;
        // After the step the mesh must carry the same vertices as the atlas's own array, or the
        // sprites would be drawn from stale data.
        Assert.Equal(atlas.vertices, atlas._mesh!.Vertices);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= Platform.Scene.LogLevel.Warning);
    }
}
