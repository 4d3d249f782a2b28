/*
 * Pins down where sprites land when placed by pixels, by percentages or by anchors, against the
 * screen or a parent object. Offsets are given with the vertical one first, and the resulting y is
 * negative below the top edge. On HD, pixel offsets and edge margins are doubled while percentages
 * and sprite sizes are not, so tests that depend on it set kit.Root.isHD before placing anything
 * or choose the screen size. Placement stores anchor information on the sprite, which
 * refreshPosition, scaling and parent moves later use to work out the position again.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class PositioningTests
{
    /// <summary>
    /// One name per call in the switch of PlacingAgainstTheScreen, since InlineData can carry
    /// constants but not a placement call.
    /// </summary>
    public enum Place
    {
        TopLeft,
        BottomRight,
        Center,
        FromTopPercent,
        CenteredOriginTopLeft,
        CenterDown75,
        CenterUp75,
        TopRight,
        Left,
    }

    // A 100 x 40 sprite (origin Left/Top unless said) on a 1024 x 768 screen.
    [Theory]
    [InlineData(Place.TopLeft, false, 20f, -10f)]
    [InlineData(Place.TopLeft, true, 40f, -20f)]
    [InlineData(Place.BottomRight, false, 904f, -718f)]
    [InlineData(Place.BottomRight, true, 884f, -708f)]
    [InlineData(Place.Center, false, 462f, -364f)]
    [InlineData(Place.Center, true, 462f, -364f)]
    [InlineData(Place.FromTopPercent, false, 462f, -76.8f)]
    [InlineData(Place.FromTopPercent, true, 462f, -76.8f)]
    [InlineData(Place.CenteredOriginTopLeft, false, 50f, -20f)]
    [InlineData(Place.CenterDown75, false, 462f, -439f)]
    [InlineData(Place.CenterUp75, false, 462f, -289f)]
    [InlineData(Place.TopRight, false, 904f, -10f)]
    [InlineData(Place.Left, false, 20f, -364f)]
    public void PlacingAgainstTheScreen(Place place, bool hd, float x, float y)
    {
        using var kit = new KitWorld();
        // Set ahead of the placement, because the doubling happens when offsets are turned into a
        // position. BottomRight (10, 20) gives x = 1024 - 20 - 100 = 904 and y = -(768 - 10 - 40)
        // = -718; on HD the offsets become 20 and 40, giving 884 and -708.
        kit.Root.isHD = hd;
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40));
        var sprite = atlas.addSprite("s", 0, 0, 0, place == Place.CenteredOriginTopLeft);
        switch (place)
        {
            case Place.TopLeft:
                sprite.pixelsFromTopLeft(10, 20);
                break;
            case Place.BottomRight:
                sprite.pixelsFromBottomRight(10, 20);
                break;
            case Place.Center:
                sprite.positionCenter();
                break;
            case Place.FromTopPercent:
                // A tenth of the screen's height, 76.8, with or without HD; the x stays centred at
                // (1024 - 100) / 2 = 462.
                sprite.positionFromTop(0.1f);
                break;
            case Place.CenteredOriginTopLeft:
                // With a centred origin the position is the sprite's middle, so a sprite flush
                // with the corner reports half its size, (50, -20).
                sprite.pixelsFromTopLeft(0, 0);
                break;
            case Place.CenterDown75:
                // A positive vertical offset moves down: -364 - 75 = -439.
                sprite.pixelsFromCenter(75, 0);
                break;
            case Place.CenterUp75:
                sprite.pixelsFromCenter(-75, 0);
                break;
            case Place.TopRight:
                sprite.pixelsFromTopRight(10, 20);
                break;
            case Place.Left:
                sprite.pixelsFromLeft(20);
                break;
        }

        Assert.Equal(x, sprite.position.x, 3);
        Assert.Equal(y, sprite.position.y, 3);
        // The position alone could be right while the mesh is stale, so the first corner written
        // to the atlas is compared as well.
        Assert.Equal(new Vector3(sprite.position.x + sprite.v1.x, sprite.position.y + sprite.v1.y, 0), KitWorld.Quad(atlas, sprite.index)[0]);
    }

    // HD follows the screen: a side of at least 960 pixels doubles the offsets.
    [Theory]
    [InlineData(480, 320, 360f, -270f)]
    [InlineData(2048, 1536, 1908f, -1476f)]
    public void TheScreenDecidesHd(int width, int height, float x, float y)
    {
        using var kit = new KitWorld(width, height);
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40));
        var sprite = atlas.addSprite("s", 0, 0);
        // At 480 x 320 the offsets count once: 480 - 20 - 100 = 360. At 2048 x 1536 they count
        // twice: 2048 - 40 - 100 = 1908.
        sprite.pixelsFromBottomRight(10, 20);
        Assert.Equal(new Vector3(x, y, 1), sprite.position);
    }

    [Fact]
    public void AChildIsPlacedAgainstItsParentsAnchorPoint()
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var atlas = kit.Atlas("a", KitWorld.Layer, ("panel", 0, 0, 200, 100), ("s", 0, 100, 20, 10));
        var panel = atlas.addSprite("panel", 300, 200);
        var child = atlas.addSprite("s", 0, 0, 0, true);
        child.parentUIObject = panel;

        // The panel covers x 300 to 500 and y 200 to 300. The child is 20 x 10 with a centred
        // origin, so its middle is at 500 - 5 - 10 = 485 and 200 + 5 + 5 = 210.
        child.pixelsFromTopRight(5, 5);
        Assert.Equal(new Vector3(485, -210, 0), child.position);

        // Percentages are taken of the parent's size: a tenth of 100 up from the bottom is 300 -
        // 10 - 5 = 285, a quarter of 200 from the left is 300 + 50 + 10 = 360.
        child.positionFromBottomLeft(0.1f, 0.25f);
        Assert.Equal(new Vector3(360, -285, 0), child.position);

        // The child follows when the parent moves.
        panel.position = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(60, -85, 0), child.position);
        Assert.Equal(new Vector3(50, -80, 0), KitWorld.Quad(atlas, child.index)[0]);
    }

    [Theory]
    [InlineData(UIPrecision.Pixel, false)]
    [InlineData(UIPrecision.Pixel, true)]
    [InlineData(UIPrecision.Percentage, false)]
    [InlineData(UIPrecision.Percentage, true)]
    public void RefreshingTheAnchorFromAHandMovedObjectKeepsItWhereItIs(UIPrecision precision, bool hd)
    {
        using var kit = new KitWorld();
        kit.Root.isHD = hd;
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40));
        var sprite = atlas.addSprite("s", 0, 0);
        if (precision == UIPrecision.Pixel)
        {
            sprite.pixelsFromBottomRight(10, 20);
        }
        else
        {
            sprite.positionFromBottomRight(0.1f, 0.2f);
        }

        var moved = new Vector3(333, -222, 1);
        sprite.position = moved;
        sprite.refreshAnchorInformation();
        // Moving the sprite away first proves that refreshPosition rebuilds the place from the
        // refreshed anchor offsets, and does not merely leave it where it was.
        sprite.position = Vector3.zero;
        sprite.refreshPosition();
        Assert.Equal(moved.x, sprite.position.x, 3);
        Assert.Equal(moved.y, sprite.position.y, 3);
    }

    [Fact]
    public void PercentagesAgainstAZeroSizedParentAreZero()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40), ("empty", 0, 50, 0, 0));
        var parent = atlas.addSprite("empty", 10, 10);
        var sprite = atlas.addSprite("s", 0, 0);
        sprite.parentUIObject = parent;
        sprite.positionFromTopLeft(0.5f, 0.5f);
        // The sprite is now 40 pixels from a parent of size 0, so turning that distance into a
        // percentage would divide by zero; the offsets have to be 0, not infinity or NaN.
        sprite.position = new Vector3(50, -50, 1);
        sprite.refreshAnchorInformation();
        Assert.Equal(0f, sprite.anchorInfo.OffsetX);
        Assert.Equal(0f, sprite.anchorInfo.OffsetY);
    }

    [Fact]
    public void ScalingASpriteAnchoredAtItsRightEdgeKeepsThatEdge()
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40));
        var sprite = atlas.addSprite("s", 0, 0);
        sprite.pixelsFromTopRight(0, 20);
        Assert.Equal(1004f, sprite.position.x + sprite.width);

        // The width grows to 200, so x has to move back to 1004 - 200 = 804. Entry 1 of
        // KitWorld.Quad is the top right corner, unlike v2 of a sprite, which is the bottom left.
        sprite.localScale = new Vector3(2, 2, 1);
        Assert.Equal(804f, sprite.position.x);
        Assert.Equal(new Vector3(1004, 0, 1), KitWorld.Quad(atlas, sprite.index)[1]);
    }

    [Fact]
    public void RotatedPlacementTruncatesThePivotToWholePixels()
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 100, 40));
        var sprite = atlas.addSprite("s", 0, 0);

        // (10, 5) turned by 30 degrees is (11.16, -0.67): cut to (11, 0).
        var v = IPositionablePositioningExtensions.RotateVector2(new Vector2(10, 5), 30f * 0.01745329f);
        Assert.Equal(11.160254f, v.x, 4);
        Assert.Equal(-0.669873f, v.y, 4);

        // The truncated pivot is taken off the left offset: 200 - 11 = 189, where the exact value
        // would give 188.84. Cutting goes towards zero, so -0.67 becomes 0 and not -1.
        sprite.pixelsFromTopLeftRotatedAroundAnchor(100, 200, 30f, 10f, 5f);
        Assert.Equal(30f, sprite.eulerAngles.z, 3);
        Assert.Equal(189f, sprite.position.x, 3);
        Assert.Equal(-100f, sprite.position.y, 3);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 10)]
    public void EdgeMarginsAreDoubledOnHd(bool hd, int side)
    {
        using var kit = new KitWorld();
        kit.Root.isHD = hd;
        var offsets = new UIEdgeOffsets(5);
        var insets = new UIEdgeInsets(5);
        Assert.Equal((side, side, side, side), (offsets.top, offsets.left, offsets.bottom, offsets.right));
        Assert.Equal((side, side, side, side), (insets.top, insets.left, insets.bottom, insets.right));
        // Four different values show the argument order, top, left, bottom, right, which equal
        // sides would hide.
        var four = new UIEdgeOffsets(1, 2, 3, 4);
        Assert.Equal(hd ? (2, 4, 6, 8) : (1, 2, 3, 4), (four.top, four.left, four.bottom, four.right));
    }

    [Fact]
    public void EdgeMarginsMadeBeforeTheRootAreNotDoubledAndGrowARectOnTheScreen()
    {
        using var kit = new KitWorld();
        // Nothing here touches kit.Root or makes an atlas first; doing so on this 1024 x 768
        // screen would make it HD and double the margins.
        var offsets = new UIEdgeOffsets(1, 2, 3, 4);
        Assert.Equal(1, offsets.top);
        // x is 1 - 2 = -1, held at 0, and y is 10 - 1 = 9. The size grows by both margins, 10 + 2
        // + 4 and 10 + 1 + 3, and is not reduced when the corner is held at a screen edge.
        Assert.Equal(new Rect(0, 9, 16, 14), offsets.addToRect(new Rect(1, 10, 10, 10)));
        Assert.Equal(new Rect(1024, 768, 16, 14), offsets.addToRect(new Rect(2000, 2000, 10, 10)));
    }

    /// <summary>
    /// The result is the anchor's share of the size less the origin's, with 0 for Left, 0.5 for
    /// Center and 1 for Right: Center against Right is (0.5 - 1) x 100 = -50. An anchor value
    /// outside the enum gives 0.
    /// </summary>
    [Theory]
    [InlineData(UIxAnchor.Left, UIxAnchor.Left, 0f)]
    [InlineData(UIxAnchor.Left, UIxAnchor.Right, -100f)]
    [InlineData(UIxAnchor.Left, UIxAnchor.Center, -50f)]
    [InlineData(UIxAnchor.Right, UIxAnchor.Left, 100f)]
    [InlineData(UIxAnchor.Right, UIxAnchor.Right, 0f)]
    [InlineData(UIxAnchor.Right, UIxAnchor.Center, 50f)]
    [InlineData(UIxAnchor.Center, UIxAnchor.Left, 50f)]
    [InlineData(UIxAnchor.Center, UIxAnchor.Right, -50f)]
    [InlineData(UIxAnchor.Center, UIxAnchor.Center, 0f)]
    [InlineData((UIxAnchor)7, UIxAnchor.Left, 0f)]
    public void AnchorAdjustments(UIxAnchor anchor, UIxAnchor origin, float expected)
    {
        Assert.Equal(expected, UIRelative.xAnchorAdjustment(anchor, 100f, origin));
        // The casts reuse the table for the vertical axis, so both enums must keep matching
        // numbers for their members.
        Assert.Equal(expected, UIRelative.yAnchorAdjustment((UIyAnchor)(int)anchor, 100f, (UIyAnchor)(int)origin));
    }
}
