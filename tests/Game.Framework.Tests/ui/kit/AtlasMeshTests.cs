/*
 * Checks how an atlas keeps its sprites as quads in shared arrays and how it sends them to one
 * mesh. Sprite slots come first, the quads of multi-sprites follow them, and spare quads fill the
 * rest; quad q owns vertices 4q to 4q + 3 and triangle indices 6q to 6q + 5. Adding or changing a
 * sprite writes to the atlas arrays, and a step of the game flushes them to the mesh. Tests
 * therefore read the arrays right after a call but step before they look at the mesh. The mesh's
 * upload counters, compared before and after, show which channels a change really sent.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class AtlasMeshTests
{
    /// <summary>
    /// Name, x, y, width and height in pixels, with y counted down from the top of the 256 by 256
    /// texture.
    /// </summary>
    private static readonly (string, int, int, int, int)[] Frames = [("f", 10, 20, 30, 40), ("g", 100, 50, 40, 20), ("big", 0, 100, 100, 50)];

    /// <summary>
    /// Each row gives the sprites added, the slots expected and the mesh capacity in quads. The
    /// slots go from 5 to 10, then grow by half rounded down: 15, 22, 33. The mesh stays at 25
    /// quads until the slots no longer fit, which happens at the 23rd sprite.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 25)]
    [InlineData(5, 5, 25)]
    [InlineData(6, 10, 25)]
    [InlineData(11, 15, 25)]
    [InlineData(16, 22, 25)]
    [InlineData(22, 22, 25)]
    [InlineData(23, 33, 53)]
    public void SlotsGrowByHalfAndTheMeshByTwoFifths(int sprites, int slots, int capacity)
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        for (var i = 0; i < sprites; i++)
        {
            atlas.addSprite("f", i, 0);
        }

        Assert.Equal(slots, atlas._sprites.Length);
        Assert.Equal(capacity * 4, atlas.vertices.Length);
        Assert.Equal(capacity * 4, atlas.UVs.Length);
        Assert.Equal(capacity * 4, atlas.colors.Length);
        Assert.Equal(capacity * 6, atlas.triIndices.Length);
    }

    [Fact]
    public void EverySlotGrowthRebuildsTheWholeMeshAtTheNextFlush()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        // Fills all five slots, so the next sprite must make them grow.
        for (var i = 0; i < 5; i++)
        {
            atlas.addSprite("f", i, 0);
        }

        kit.Game.Step();
        var mesh = atlas._mesh!;
        var triangles = mesh.GetUploadCount(MeshChannel.Triangles);

        // The sixth sprite fits the capacity of 25 quads, yet the slots grew.
        atlas.addSprite("f", 5, 0);
        Assert.True(atlas.vertCountChanged);
        kit.Game.Step();
        // A rebuild clears the mesh and sets every channel again: two writes of the triangles.
        Assert.Equal(triangles + 2, mesh.GetUploadCount(MeshChannel.Triangles));
        // Still 25 quads of 4 vertices, so the rebuild came from the slots and not from a larger
        // mesh.
        Assert.Equal(100, mesh.VertexCount);
    }

    [Fact]
    public void TheFlushUploadsOnlyTheChannelsThatChanged()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("f", 0, 0);
        kit.Game.Step();
        var mesh = atlas._mesh!;
        // Taken after the first step, so the uploads of the initial build do not count.
        var before = Counts(mesh);

        sprite.position = new Vector3(5, -5, 1);
        kit.Game.Step();
        Assert.Equal(Add(before, vertices: 1), Counts(mesh));

        sprite.color = Color.red;
        kit.Game.Step();
        Assert.Equal(Add(before, vertices: 1, colors: 1), Counts(mesh));

        // Frame "g" is 40 by 20 and "f" is 30 by 40, yet no vertices are sent below: a new image
        // keeps the sprite's size.
        sprite.setSpriteImage("g");
        kit.Game.Step();
        Assert.Equal(Add(before, vertices: 1, colors: 1, uvs: 1), Counts(mesh));

        // Nothing changed: nothing is sent.
        kit.Game.Step();
        Assert.Equal(Add(before, vertices: 1, colors: 1, uvs: 1), Counts(mesh));
        // The colour set two changes earlier is still in the mesh after the frame change.
        Assert.Equal(Color.red, mesh.Colors[0]);
    }

    [Fact]
    public void AQuadIsTopLeftTopRightBottomRightBottomLeftWithItsUvsAndTriangles()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        atlas.addSprite("f", 0, 0);
        var sprite = atlas.addSprite("g", 100, 50, 1);
        Assert.Equal(1, sprite.index);
        // The corners are listed from the top left by way of the bottom left, 4, 7, 6, 5, while
        // the vertices themselves are stored the other way round.
        Assert.Equal("(4, 7, 6, 5), (4, 7, 6, 5), (4, 7, 6, 5)", sprite.vertexIndices.ToString());

        // A place given as 50 down becomes y = -50; with a size of 40 by 20 the quad reaches x =
        // 140 and y = -70.
        Assert.Equal([new Vector3(100, -50, 1), new Vector3(140, -50, 1), new Vector3(140, -70, 1), new Vector3(100, -70, 1)], KitWorld.Quad(atlas, 1));
        var r = new UIUVRect(100, 50, 40, 20, new Vector2(256, 256));
        // Texture v runs upwards, so the two top corners are the ones that add the height.
        Assert.Equal(
            [r.lowerLeftUV + new Vector2(0, r.uvDimensions.y), r.lowerLeftUV + r.uvDimensions, r.lowerLeftUV + new Vector2(r.uvDimensions.x, 0), r.lowerLeftUV],
            atlas.UVs[4..8]);
        // The two triangles share the edge from 5 to 7, top right to bottom left.
        Assert.Equal([4, 5, 7, 7, 5, 6], atlas.triIndices[6..12]);
        Assert.All(atlas.colors[4..8], c => Assert.Equal(Color.white, c));

        // Spare quads show nothing and carry the same triangle pattern.
        Assert.All(atlas.vertices[8..], v => Assert.Equal(Vector3.zero, v));
        // Quad 24 is the last of the 25: its vertices start at 96 and its indices at 144.
        Assert.Equal([96, 97, 99, 99, 97, 98], atlas.triIndices[144..150]);
    }

    [Fact]
    public void ClockwiseWindingReversesTheTriangles()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        atlas.winding = UISpriteManager.UISpriteWindowOrder.CW;
        atlas.addSprite("f", 0, 0);
        // The default order would be 0, 1, 3 and 3, 1, 2; swapping the last two corners of each
        // triangle turns its face round.
        Assert.Equal([0, 3, 1, 3, 2, 1], atlas.triIndices[..6]);
    }

    [Fact]
    public void AFreedSlotGoesToTheNextSpriteLowestFirst()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        // All five slots are taken, so slot 2 is the only free one after the destroy, and without
        // its reuse the array would grow to 10.
        var sprites = Enumerable.Range(0, 5).Select(i => atlas.addSprite("f", i * 40, 0)).ToArray();

        sprites[2].destroy();
        // Slot and quad are cleared within the call, without waiting for a flush; the client
        // object is only checked after a step.
        Assert.Null(atlas._sprites[2]);
        Assert.All(KitWorld.Quad(atlas, 2), v => Assert.Equal(Vector3.zero, v));
        kit.Game.Step();
        Assert.False(sprites[2].client.IsAlive());

        var again = atlas.addSprite("g", 7, 9);
        Assert.Equal(2, again.index);
        Assert.Equal(5, atlas._sprites.Length);
        Assert.Equal(new Vector3(7, -9, 1), KitWorld.Quad(atlas, 2)[0]);
    }

    [Fact]
    public void GrowingSlotsMovesMultiSpriteQuadsBehindThemAndLeavesNoStaleQuads()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        for (var i = 0; i < 5; i++)
        {
            atlas.addSprite("f", 0, 0);
        }

        // With 5 slots in use, this multi-sprite takes quads 5 to 8 and the hidden one after it 9
        // and 10.
        var shown = Multi(atlas, 4, 300f);
        var hidden = Multi(atlas, 2, 600f);
        hidden.hidden = true;
        kit.Game.Step();
        // The field holds the index of a vertex, so dividing by 4 gives the quad.
        Assert.Equal(5, shown._sprites[0].vertexIndices.mv.one / 4);
        Assert.Equal(300f, atlas.vertices[4 * 5].x);

        atlas.addSprite("f", 0, 0);
        kit.Game.Step();

        // The multi-sprite now starts at quad 10; the new empty slots 6..9 show nothing.
        Assert.Equal(10, shown._sprites[0].vertexIndices.mv.one / 4);
        Assert.Equal(300f, atlas.vertices[4 * 10].x);
        // Slot 5 belongs to the new sprite. Quads 6 to 8 held the multi-sprite before the move and
        // would draw it a second time if they were not cleared.
        for (var q = 6; q < 10; q++)
        {
            Assert.All(KitWorld.Quad(atlas, q), v => Assert.Equal(Vector3.zero, v));
        }

        // These two belong to the hidden multi-sprite: it moves along with the slots and must stay
        // invisible at its new place.
        for (var q = 14; q < 16; q++)
        {
            Assert.All(KitWorld.Quad(atlas, q), v => Assert.Equal(Vector3.zero, v));
        }

        Assert.Equal(Pixels(atlas), atlas._mesh!.Vertices);
    }

    [Fact]
    public void ChangingAMultiSpritesCountRenumbersAndRebuildsWhileFramesOnlySendUvs()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var multi = Multi(atlas, 3, 0f);
        kit.Game.Step();
        var mesh = atlas._mesh!;
        var before = Counts(mesh);

        // Changes the picture of an existing quad, so the layout of the arrays stays the same and
        // UVs alone are sent.
        multi.SetUVFrame(1, atlas.uvRectForFilename("g"));
        kit.Game.Step();
        Assert.Equal(Add(before, uvs: 1), Counts(mesh));

        // The count is raised first because quad 3 does not exist until then.
        multi.Count = 4;
        multi.Set(3, new Rect(50, 0, 10, 10), atlas.uvRectForFilename("f"), 1f);
        kit.Game.Step();
        // Two more triangle writes are the sign of a full rebuild: one when the mesh is cleared
        // and one when it is filled.
        Assert.Equal(before.Triangles + 2, mesh.GetUploadCount(MeshChannel.Triangles));
    }

    // A text that keeps glyph quads (a message shown again and again) changes its count in place: no other
    // quad moves, the mesh keeps its size, and the quads past the count draw nothing.
    [Fact]
    public void AReservedMultiSpriteChangesItsCountInPlace()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var reserved = Multi(atlas, 2, 300f);
        var after = Multi(atlas, 2, 600f);
        // Quads that belong neither to a sprite slot nor to a multi-sprite.
        int Room() => (atlas.vertices.Length / 4) - (atlas._sprites.Length + atlas.multiSpriteQuadCount);
        var room = Room();
        reserved.reserve(30);
        kit.Game.Step();

        // The kept quads take none of the room the other sprites had: a text shown later grows nothing either.
        Assert.True(Room() >= room, $"{Room()} quads of room left, {room} before the reserve");
        // The array and the neighbour's place are noted after the reserve, which may itself move
        // things; from here on neither may change.
        var vertices = atlas.vertices;
        var next = after._sprites[0].vertexIndices.mv.one;
        Assert.Equal(30, reserved.HeldCount);

        // Uses the whole reserve first and then shrinks, so 23 quads that were just drawn have to
        // be cleared.
        foreach (var count in new[] { 30, 7 })
        {
            reserved.Count = count;
            for (var k = 0; k < count; k++)
            {
                reserved.Set(k, new Rect(300 + (10 * k), 0, 10, 10), atlas.uvRectForFilename("f"), 1f);
            }

            kit.Game.Step();
            // Same compares the reference: the array must not be replaced, even by one of equal
            // size.
            Assert.Same(vertices, atlas.vertices);
            Assert.Equal(next, after._sprites[0].vertexIndices.mv.one);
            Assert.Equal(600f, atlas.vertices[next].x);
            var first = reserved._sprites[0].vertexIndices.mv.one / 4;
            // With a count of 30 the range is empty; with 7 it covers the remaining 23 quads.
            Assert.All(Enumerable.Range(first + count, 30 - count), q => Assert.All(KitWorld.Quad(atlas, q), v => Assert.Equal(Vector3.zero, v)));
            Assert.Equal(Pixels(atlas), atlas._mesh!.Vertices);
        }
    }

    // The mesh's triangles run back to front by depth, equal depths in slot order; only a change of
    // that order uploads them again, so moving or hiding sprites sends positions alone.
    [Fact]
    public void TrianglesFollowDepthOrderAndAreSentOnlyWhenItChanges()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("depths", KitWorld.Layer, Frames);
        var near = atlas.addSprite("f", 0, 0, 0);
        var far = atlas.addSprite("g", 0, 0, 2);
        var mid = atlas.addSprite("g", 0, 0, 2);
        kit.Game.Step();
        var mesh = atlas._mesh!;
        // The first index of each group of six lies in the quad it draws, so dividing by 4 tells
        // which quad comes first, second and third.
        int[] Order() => Enumerable.Range(0, 3).Select(i => mesh.Triangles[6 * i] / 4).ToArray();
        // Greater z lies further back and is drawn earlier. The two sprites at depth 2 keep their
        // slot order, and the one at 0 comes last although it was added first.
        Assert.Equal([far.index, mid.index, near.index], Order());
        var before = Counts(mesh);

        // Moving sideways and hiding leave the depths alone, and both changes share a single
        // upload of the vertices.
        far.position += new Vector3(5f, 0f, 0f);
        mid.hidden = true;
        kit.Game.Step();
        Assert.Equal(Add(before, vertices: 1), Counts(mesh));

        near.position = new Vector3(near.position.x, near.position.y, 3f);
        kit.Game.Step();
        // One write and not two: the triangles are put in a new order without a rebuild of the
        // mesh. Depth 3 is now the deepest, so this sprite is drawn first.
        Assert.Equal(before.Triangles + 1, mesh.GetUploadCount(MeshChannel.Triangles));
        Assert.Equal(near.index, Order()[0]);
    }

    [Fact]
    public void AFrameTheTableLacksFailsNamingItAndChangesNothing()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("named", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("f", 0, 0);
        // A copy, since comparing the live array with itself would prove nothing.
        var slots = atlas._sprites.ToArray();

        var e = Assert.Throws<KeyNotFoundException>(() => atlas.addSprite("nope.png", 0, 0));
        Assert.Contains("'nope.png'", e.Message, StringComparison.Ordinal);
        Assert.Contains("'named'", e.Message, StringComparison.Ordinal);
        Assert.Equal(slots, atlas._sprites);

        var before = sprite.uvFrame;
        var onSprite = Assert.Throws<KeyNotFoundException>(() => sprite.setSpriteImage("nope.png"));
        Assert.Contains("UISprite", onSprite.Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => sprite.useNaturalSize("nope.png"));
        Assert.Throws<KeyNotFoundException>(() => UITexture.create(atlas, "nope.png", 0, 0, 1));
        Assert.Equal(before, sprite.uvFrame);
        // The width is still that of frame "f", so the failed useNaturalSize did not resize the
        // sprite either.
        Assert.Equal(30f, sprite.width);
    }

    [Fact]
    public void FrameUvsAndTheExtrudedAndCroppedFrames()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);

        var r = atlas.uvRectForFilename("f");
        // Left is 10 / 256. The frame's lower edge is 20 + 40 = 60 pixels from the top, so v is 1
        // - 60 / 256.
        Assert.Equal(new Vector2(0.0390625f, 0.765625f), r.lowerLeftUV);
        Assert.Equal(new Vector2(0.1171875f, 0.15625f), r.uvDimensions);
        Assert.Equal("x: 0.0390625, y: 0.765625, w: 0.1171875, h: 0.15625", r.ToString());

        // Takes one pixel off every side: the left edge moves to 11 / 256, the lower one to 197 /
        // 256, and the size becomes 28 by 38 pixels.
        var shrunk = atlas.GetUVRect("f", 1);
        Assert.Equal(new Vector2(0.04296875f, 0.76953125f), shrunk.lowerLeftUV);
        Assert.Equal(new Vector2(0.109375f, 0.1484375f), shrunk.uvDimensions);

        // Cuts a 50 by 50 piece from the middle of the 100 by 50 frame. The 25 pixels skipped on
        // the left are left in atlas.offset, so that must be read after this call.
        var crop = atlas.GetUVRect("big", 20f, 40f, justKeepRatio: true);
        Assert.Equal(new Vector2(25f, 0f), atlas.offset);
        Assert.Equal(new Vector2(25f / 256f, 1f - (150f / 256f)), crop.lowerLeftUV);
        Assert.Equal(new Vector2(50f / 256f, 50f / 256f), crop.uvDimensions);
    }

    [Fact]
    public void UvRectanglesCompareByCornerAndSizeOnly()
    {
        var size = new Vector2(256, 256);
        var a = new UIUVRect(10, 20, 30, 40, size);
        // Clipped to its full size, so the rectangle is the same and only the clipping plane
        // differs, which equality ignores.
        var clipped = a.rectClippedToBounds(30, 40, UIClippingPlane.Top, size);
        Assert.Equal(UIClippingPlane.Top, clipped.clippingPlane);
        Assert.True(a == clipped);
        Assert.True(a.Equals((object)clipped));
        Assert.False(a.Equals((object)"a"));
        Assert.True(a != new UIUVRect(11, 20, 30, 40, size));

        // Cut from the original frame: Left keeps the right part, Bottom the top part.
        var left = a.rectClippedToBounds(10, 40, UIClippingPlane.Left, size);
        // With 10 of 30 pixels kept on the right, the left edge moves from 10 to 30.
        Assert.Equal(new Vector2(30f / 256f, 1f - (60f / 256f)), left.lowerLeftUV);
        var bottom = a.rectClippedToBounds(30, 10, UIClippingPlane.Bottom, size);
        // With 10 of 40 pixels kept at the top, the lower edge lies 20 + 10 = 30 pixels from the
        // top.
        Assert.Equal(new Vector2(10f / 256f, 1f - (30f / 256f)), bottom.lowerLeftUV);
        Assert.Equal(new Vector2(30f / 256f, 10f / 256f), bottom.uvDimensions);
    }

    [Fact]
    public void AnOverrideTextureIsOneFrameInOneSlot()
    {
        using var kit = new KitWorld();
        var o = new SceneObject(kit.World, "remote");
        // The object is off while the texture and its name are set and the atlas is added to the
        // root, and is switched on last.
        o.SetActive(false);
        var atlas = o.AddComponent<UIMosaic>();
        atlas.overrideTexture = new Texture2D(512, 256);
        atlas.overrideName = "news_0.png";
        kit.Root.addMosaic(atlas, null);
        o.SetActive(true);

        Assert.Equal(1, atlas.textureDetails!.Count);
        var info = atlas.textureInfoForFilename("news_0.png");
        Assert.Equal(new Rect(0, 0, 512, 256), info.frame);
        // A single slot, not the five that a table atlas has here, because the whole texture is
        // the one frame.
        Assert.Single(atlas._sprites);
        Assert.Equal(new Vector2(512, 256), atlas.textureSize);
        Assert.Equal(UI.DefaultLayer, o.Layer);

        var sprite = atlas.addSprite("news_0.png", 0, 0);
        Assert.Equal(0, sprite.index);
        // The frame covers the full texture, so its corners are exactly 0 and 1.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)], atlas.UVs[..4]);
    }

    [Fact]
    public void AnOversizedOverrideTextureIsRefused()
    {
        using var kit = new KitWorld();
        var atlas = new SceneObject(kit.World, "remote").AddComponent<UIMosaic>();
        // One pixel over the limit on one side is enough, however small the other side is.
        atlas.overrideTexture = new Texture2D(UISpriteManager.MAX_OVERRIDE_TEXTURE_SIDE + 1, 4);
        atlas.overrideName = "huge.png";
        var e = Assert.Throws<InvalidOperationException>(() => kit.Root.addMosaic(atlas, null));
        Assert.Contains("'huge.png'", e.Message, StringComparison.Ordinal);
        // The refusal must leave no half-added atlas in the root's list.
        Assert.Empty(kit.Root.mosaicInstances);
    }

    /// <summary>
    /// Makes a row of 10 by 10 squares starting at x. The multi-sprite is added to the atlas while
    /// it has no quads, then gets its count, and only then are the quads filled.
    /// </summary>
    private static UIMultiSprite Multi(UIMosaic atlas, int quads, float x)
    {
        var multi = new UIMultiSprite(0);
        atlas.addSprite(multi);
        multi.Count = quads;
        for (var k = 0; k < quads; k++)
        {
            multi.Set(k, new Rect(x + (10 * k), 0, 10, 10), atlas.uvRectForFilename("f"), 1f);
        }

        return multi;
    }

    /// <summary>
    /// Returns the live array, not a copy, so the mesh must match it in length as well, spare quads
    /// included.
    /// </summary>
    private static Vector3[] Pixels(UIMosaic atlas) => atlas.vertices;

    /// <summary>
    /// The counters are running totals, so tests compare them with an earlier reading and not with
    /// fixed numbers.
    /// </summary>
    private static (int Vertices, int Colors, int Uvs, int Triangles) Counts(Mesh mesh) => (
        mesh.GetUploadCount(MeshChannel.Vertices),
        mesh.GetUploadCount(MeshChannel.Colors),
        mesh.GetUploadCount(MeshChannel.Uv),
        mesh.GetUploadCount(MeshChannel.Triangles));

    /// <summary>
    /// The triangle count is passed on unchanged, so each comparison made with this also demands
    /// that no triangles were sent.
    /// </summary>
    private static (int, int, int, int) Add((int Vertices, int Colors, int Uvs, int Triangles) c, int vertices = 0, int colors = 0, int uvs = 0) =>
        (c.Vertices + vertices, c.Colors + colors, c.Uvs + uvs, c.Triangles);
}
