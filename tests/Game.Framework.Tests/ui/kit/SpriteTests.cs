/*
 * Covers sprites and their relatives, multi-sprites, textures and plain UI objects, from the
 * values they report down to the vertices and UVs in the atlas. A sprite has a client scene object
 * that holds its pose and a quad in its mosaic, and most checks change one and look at the other.
 * Corners v1 to v4 are relative to the client, while KitWorld.Quad gives the corners as written to
 * the atlas. Several setters redraw at once, so those checks need no Step; Step is called where
 * pending changes must be flushed or a client destroyed.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class SpriteTests
{
    /// <summary>
    /// Name, x, y, width and height in the atlas. "s" and "t" have the same size, so swapping them
    /// changes only the UVs, and "natural" differs in size to make a resize visible.
    /// </summary>
    private static readonly (string, int, int, int, int)[] Frames = [("s", 0, 0, 40, 20), ("t", 50, 0, 40, 20), ("natural", 100, 0, 12, 10)];

    /// <summary>
    /// Corners run top left, bottom left, bottom right, top right, with y negative downwards. A
    /// centred 40 x 20 sprite therefore starts at (-20, 10), and an uncentred one at (0, 0).
    /// </summary>
    [Theory]
    [InlineData(false, -0f, 0f, 0f, -20f, 40f, -20f, 40f, 0f)]
    [InlineData(true, -20f, 10f, -20f, -10f, 20f, -10f, 20f, 10f)]
    public void ASpriteSitsAtItsFrameWithCornersAroundItsOrigin(bool centred, float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite(new Rect(100, 50, 40, 20), atlas.uvRectForFilename("s"), 1, centred);

        Assert.Equal(new Vector3(100, -50, 1), sprite.position);
        Assert.Equal(new Vector3(x1, y1, 0), sprite.v1);
        Assert.Equal(new Vector3(x2, y2, 0), sprite.v2);
        Assert.Equal(new Vector3(x3, y3, 0), sprite.v3);
        Assert.Equal(new Vector3(x4, y4, 0), sprite.v4);
        Assert.Equal(new Vector3(100 + x1, -50 + y1, 1), atlas.vertices[sprite.vertexIndices.mv.one]);
        Assert.Equal("UISprite", sprite.client!.Name);
        Assert.Equal(UI.DefaultLayer, sprite.client.Layer);
        Assert.Same(sprite, sprite.client.GetComponent<UIElement>()!.uiObject);
        Assert.Same(atlas.Transform, sprite.parent);
    }

    [Fact]
    public void CenterizeMovesTheClientAndKeepsTheQuadWhileSetOriginMovesTheQuad()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite(new Rect(100, 50, 40, 20), atlas.uvRectForFilename("s"), 1, false);
        var quad = KitWorld.Quad(atlas, sprite.index);

        sprite.centerize();
        // The client moves by half the size, (20, -10), and the corners shift the other way, so
        // nothing moves on screen.
        Assert.Equal(new Vector3(120, -60, 1), sprite.position);
        Assert.True(sprite.gameObjectOriginInCenter);
        Assert.Equal(quad, KitWorld.Quad(atlas, sprite.index));

        sprite.setOrigin(UIxAnchor.Left, UIyAnchor.Top);
        Assert.Equal(new Vector3(120, -60, 1), sprite.position);
        // setOrigin leaves the client alone, so the quad now starts at the old centre and has
        // moved by half its size.
        Assert.Equal(new Vector3(120, -60, 1), KitWorld.Quad(atlas, sprite.index)[0]);
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides: a box of 100 x 5 allows 5 / 20 = 0.25 and
    /// gives 10 x 5. The 100 x 100 box leaves the sprite at 40 x 20, since bound only shrinks.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 20f, 10f)]
    [InlineData(100f, 100f, 40f, 20f)]
    [InlineData(100f, 5f, 10f, 5f)]
    public void BoundFitsInsideTheBoxKeepingTheAspect(float boxWidth, float boxHeight, float width, float height)
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        sprite.bound(boxWidth, boxHeight);
        Assert.Equal((width, height), (sprite._width, sprite._height));
        Assert.Equal(new Vector3(width, -height, 1), KitWorld.Quad(atlas, sprite.index)[2]);
    }

    [Fact]
    public void ClippingAtTheTopKeepsTheBottomEdgeAndCutsTheFrame()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        var full = sprite.uvFrame;

        sprite.clipped = true;
        sprite.setClippedSize(40, 5, UIClippingPlane.Top);
        // The size and the frame are cut separately, and both must use the same bounds and plane,
        // or the remaining strip would show a stretched texture.
        sprite.uvFrameClipped = full.rectClippedToBounds(40, 5, UIClippingPlane.Top, atlas.textureSize);

        var quad = KitWorld.Quad(atlas, sprite.index);
        // Of the 20 pixels of height the lower 5 stay, so the top edge drops to -15 and the bottom
        // edge remains at -20.
        Assert.Equal(new Vector3(0, -15, 1), quad[0]);
        Assert.Equal(new Vector3(40, -20, 1), quad[2]);
        Assert.Equal(full.lowerLeftUV, atlas.UVs[sprite.vertexIndices.uv.two]);
        // UVs grow upwards: the bottom left corner keeps its place and the top one sits 5 pixels
        // above it, on a texture 256 pixels high.
        Assert.Equal(full.lowerLeftUV + new Vector2(0, 5f / 256f), atlas.UVs[sprite.vertexIndices.uv.one]);

        // A new frame while clipped is cut to the same size.
        sprite.uvFrame = atlas.uvRectForFilename("t");
        Assert.Equal(new Vector2(40f / 256f, 5f / 256f), sprite.uvFrame.uvDimensions);
        Assert.Equal(UIClippingPlane.Top, sprite.uvFrame.clippingPlane);
    }

    [Fact]
    public void SettingAnEqualFrameRewritesNothing()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        // The step clears the flag raised by adding the sprite, so that the checks below see only
        // what the assignments do.
        kit.Game.Step();
        Assert.False(atlas.uvsChanged);

        var same = sprite.uvFrame;
        // A different clipping plane alone does not make the frame unequal, so assigning it must
        // not mark the UVs as changed.
        same.clippingPlane = UIClippingPlane.Left;
        sprite.uvFrame = same;
        Assert.False(atlas.uvsChanged);

        sprite.uvFrame = atlas.uvRectForFilename("t");
        Assert.True(atlas.uvsChanged);
    }

    [Fact]
    public void WidthIsScaledForTheSpriteButNotForAPlainObjectView()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var parent = atlas.addSprite("s", 0, 0);
        var child = atlas.addSprite("t", 0, 0);
        child.parentUIObject = parent;
        parent.autoRefreshPositionOnScaling = false;
        parent.localScale = new Vector3(2, 2, 1);

        Assert.Equal(80f, child.width);
        Assert.Equal(40f, child.height);
        // The static type decides the answer: through UISprite or IPositionable the parent's scale
        // of 2 counts, while through UIObject the bare 40 x 20 comes back. Changing the type of a
        // variable can therefore change a layout.
        Assert.Equal(80f, ((IPositionable)child).width);
        Assert.Equal(40f, ((UIObject)child).width);
        Assert.Equal(20f, ((UIObject)child).height);

        // scale is the world scale: the parent already supplies 2, so the local scale works out at
        // 1.
        child.scale = new Vector3(2, 2, 1);
        Assert.Equal(Vector3.one, child.localScale);

        // The child redrew when its parent grew: its quad is twice as large.
        Assert.Equal(new Vector3(80, -40, 1), KitWorld.Quad(atlas, child.index)[2]);
    }

    [Fact]
    public void AHiddenSpriteWritesNothingUntilShown()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        sprite.hidden = true;
        // Hiding collapses the four corners to zero, so the quad keeps its slot in the arrays but
        // covers no area.
        Assert.All(KitWorld.Quad(atlas, 0), v => Assert.Equal(Vector3.zero, v));

        sprite.position = new Vector3(300, -200, 1);
        Assert.All(KitWorld.Quad(atlas, 0), v => Assert.Equal(Vector3.zero, v));

        var element = sprite.client!.GetComponent<UIElement>()!;
        Assert.True(element.hidden);
        // Showing through the element has to redraw at the position set while hidden, which the
        // quad has not received until now.
        element.hidden = false;
        Assert.Equal(new Vector3(300, -200, 1), KitWorld.Quad(atlas, 0)[0]);
    }

    [Fact]
    public void NaturalSizeAndSetSizeRedrawTheQuad()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        sprite.useNaturalSize("natural");
        Assert.Equal(new Vector3(12, -10, 1), KitWorld.Quad(atlas, 0)[2]);
        sprite.setSize(3, 4);
        Assert.Equal(new Vector3(3, -4, 1), KitWorld.Quad(atlas, 0)[2]);

        sprite.beginUpdates();
        sprite.position = new Vector3(50, -50, 1);
        // Between beginUpdates and endUpdates the quad keeps its old corners; the end call writes
        // the new ones, (50 + 3, -50 - 4).
        Assert.Equal(new Vector3(3, -4, 1), KitWorld.Quad(atlas, 0)[2]);
        sprite.endUpdates();
        Assert.Equal(new Vector3(53, -54, 1), KitWorld.Quad(atlas, 0)[2]);
    }

    /// <summary>
    /// The sprites are 40 x 20, so an offset of 40 makes the edges meet and still counts, while 41
    /// leaves a gap. Both directions are asked because the answer must not depend on which sprite
    /// is the caller.
    /// </summary>
    [Theory]
    [InlineData(40, 0, true)]
    [InlineData(41, 0, false)]
    [InlineData(0, 20, true)]
    [InlineData(0, 21, false)]
    [InlineData(-40, -20, true)]
    [InlineData(10, 10, true)]
    public void OverlapsCountsTouchingEdges(int dx, int dy, bool overlaps)
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var a = atlas.addSprite("s", 100, 100);
        var b = atlas.addSprite("s", 100 + dx, 100 + dy);
        Assert.Equal(overlaps, a.Overlaps(b));
        Assert.Equal(overlaps, b.Overlaps(a));
    }

    [Fact]
    public void AMultiSpritesQuadArrayGrowsAndNeverShrinks()
    {
        using var kit = new KitWorld();
        var multi = new UIMultiSprite(3);
        Assert.Equal(new Vector3(0, 0, 3), multi.position);
        multi.Count = 30;
        // The array gets more room than asked for, 50 for a count of 30, so its length must not be
        // taken for the number of quads in use.
        Assert.Equal(50, multi._sprites.Length);
        multi.Count = 10;
        Assert.Equal(50, multi._sprites.Length);
        multi.Count = 60;
        Assert.Equal(90, multi._sprites.Length);

        // The scale applies to the size and not to the place: 7 x 8 becomes 14 x 16 at (5, -6),
        // with y negated.
        multi.Set(2, new Rect(5, 6, 7, 8), UIUVRect.zero, 2f);
        Assert.Equal((5f, -6f, 14f, 16f), (multi._sprites[2].x, multi._sprites[2].y, multi._sprites[2].width, multi._sprites[2].height));
        multi.ShiftX(2, 1f);
        multi.ShiftY(2, -1f);
        // The corners are read only after this call, which brings them in line with the shifts:
        // the top left is (6, -7), the bottom right (6 + 14, -7 - 16).
        multi.updateVertPositions();
        Assert.Equal(new Vector3(6, -7, 0), multi._sprites[2].v1);
        Assert.Equal(new Vector3(20, -23, 0), multi._sprites[2].v3);
    }

    [Fact]
    public void TexturesAddThemselvesAndDetachingAChildPutsItBackUnderItsAtlas()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var texture = UITexture.create(atlas, "s", 10, 20, 2);
        Assert.Same(texture, atlas._sprites[0]);
        Assert.Equal("UITexture", texture.client!.Name);
        Assert.Equal(new Vector3(10, -20, 2), texture.position);

        var blank = UITexture.create(atlas, 0, 0, 16f, 8f, 1);
        Assert.Equal(UIUVRect.zero, blank.uvFrame);

        blank.parentUIObject = texture;
        Assert.Same(texture.clientTransform, blank.parent);
        texture.position = new Vector3(30, -20, 2);
        // The texture moved by 20 in x, and its child at (0, 0, 1) moved by the same amount.
        Assert.Equal(new Vector3(20, 0, 1), blank.position);

        blank.parentUIObject = null;
        Assert.Same(atlas.Transform, blank.parent);
        // Detaching changes the parent but keeps the world position, so the child does not jump
        // back.
        Assert.Equal(new Vector3(20, 0, 1), blank.position);
    }

    // Counts what its parent UI objects announce to it.
    private sealed class Follower : UIObject
    {
        public int Heard;

        public override void transformChanged() => Heard++;
    }

    [Fact]
    public void AChildHearsOnlyTheParentItFollowsNowAcrossLeavingsAndReturns()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var first = atlas.addSprite("s", 0, 0);
        var second = atlas.addSprite("t", 0, 0);
        // Turned off so that the scale changes in Heard do not also refresh the parents'
        // positions.
        first.autoRefreshPositionOnScaling = second.autoRefreshPositionOnScaling = false;
        var child = new Follower();
        // Doubles the parent's scale to make it announce a change and returns how many calls
        // reached the child. The difference is taken because the counter runs on through the test.
        int Heard(UISprite parent)
        {
            var before = child.Heard;
            parent.localScale *= 2f;
            return child.Heard - before;
        }

        child.parentUIObject = first;
        Assert.Equal((1, 0), (Heard(first), Heard(second)));
        child.parentUIObject = null;
        Assert.Equal((0, 0), (Heard(first), Heard(second)));
        child.parentUIObject = second;
        Assert.Equal((0, 1), (Heard(first), Heard(second)));
        child.parentUIObject = first;
        // Going back to the first parent must give one call, not two: a link left over from the
        // first time would show up here as a double count.
        Assert.Equal((1, 0), (Heard(first), Heard(second)));
    }

    [Fact]
    public void ChangeClientMovesTheObjectOntoAnElement()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, Frames);
        var sprite = atlas.addSprite("s", 0, 0);
        var old = sprite.client!;
        var placed = new SceneObject(kit.World, "placed");
        placed.Transform.SetParent(atlas.Transform);
        placed.Transform.Position = new Vector3(7, -8, 1);
        var element = placed.AddComponent<UIElement>();

        // The sprite takes over the element's object with its pose, so the quad has to move to (7,
        // -8, 1) without a position being set on the sprite.
        sprite.ChangeClient(element);
        // The old client is checked after a step, when its destruction has taken effect.
        kit.Game.Step();
        Assert.False(old.IsAlive());
        Assert.Same(sprite, element.uiObject);
        Assert.Equal(new Vector3(7, -8, 1), KitWorld.Quad(atlas, 0)[0]);
    }
}
