/*
 * Checks helpers that the kit's widgets lean on: the font lookup behind Utility.GetUIText, the
 * pair of calls that park a transform during a mosaic rebuild, and the hidden state held by
 * UIElement. Each test builds its own KitWorld first, makes its atlases and scene objects in it,
 * and disposes it at the end. The font test also works on static state, ResourceManager and
 * Utility.UITextHashTable, so its steps depend on their order.
 */
using Content;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class KitHelperTests
{
    [Fact]
    public void TextsOfOneKeyShareOneFontUntilItsAtlasIsGone()
    {
        using var kit = new KitWorld();
        ResourceManager.register(FontTable.Create(kit.World));
        var atlas = kit.Atlas("EdoSheet", KitWorld.Layer, ("EdoMenuSmall_0.png", 0, 0, 100, 100), ("EdoMenuLarge_0.png", 100, 0, 100, 100));
        KitWorld.Font("EdoMenuSmall", TestFonts.Descriptor(TestFonts.Latin));
        KitWorld.Font("EdoMenuLarge", TestFonts.Descriptor(TestFonts.Latin));
        var layer = KitWorld.LayerOf("UIMosaicLayer");

        var first = Utility.GetUIText("MenuSmall", layer, "MenuSmall 8");
        Assert.Same(atlas, first.manager);
        Assert.Equal(new Vector2(0, 0), first._textureOffset);
        // The key alone picks the cached font: "MenuLarge" is asked for, yet "MenuSmall 8" gives
        // back the font made for MenuSmall. A new key makes a second font, whose offset (100, 0)
        // is its frame's corner in the atlas.
        Assert.Same(first, Utility.GetUIText("MenuLarge", layer, "MenuSmall 8"));
        var other = Utility.GetUIText("MenuLarge", layer, "MenuLarge 8");
        Assert.NotSame(first, other);
        Assert.Equal(new Vector2(100, 0), other._textureOffset);

        // The atlas is unloaded and made again: the key gets a font on the new atlas.
        kit.Root.removeMosaic(atlas);
        EngineObject.Destroy(atlas.SceneObject);
        kit.Game.Step();
        // The table was filled from the destroyed atlas, so the next lookup of the same key has to
        // replace its entry instead of returning it.
        var again = kit.Atlas("EdoSheet2", KitWorld.Layer, ("EdoMenuSmall_0.png", 0, 0, 100, 100));
        var remade = Utility.GetUIText("MenuSmall", layer, "MenuSmall 8");
        Assert.Same(again, remade.manager);
        Assert.Same(remade, Utility.UITextHashTable["MenuSmall 8"]);

        // EdoSheet2 holds only the small sheet, so an uncached key for MenuLarge finds no frame,
        // and the message must name it.
        var missing = Assert.Throws<InvalidOperationException>(() => Utility.GetUIText("MenuLarge", layer, "MenuLarge 9"));
        Assert.Contains("'EdoMenuLarge_0.png'", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARebuildHappensAtAnIdentityPoseAndThePoseComesBack()
    {
        using var kit = new KitWorld();
        var parent = new SceneObject(kit.World, "parent");
        parent.Transform.Position = new Vector3(10, 20, 0);
        var o = new SceneObject(kit.World, "o");
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        o.Transform.LocalScale = new Vector3(2, 2, 1);

        // The returned backup is the only link to the old parent and local pose, so it has to
        // reach the matching Stop call.
        var backup = Utility.StartUIMosaicTransformChange(o.Transform);
        Assert.Null(o.Transform.Parent);
        Assert.Equal(Vector3.zero, o.Transform.Position);
        Assert.Equal(Vector3.one, o.Transform.LocalScale);

        Utility.StopUIMosaicTransformChange(o.Transform, backup);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.Equal(30f, o.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);

        // Zeroing keeps the parent, so the object lands on the parent's world position (10, 20,
        // 0), not on the world origin.
        Utility.transformZeroing(o.Transform);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), o.Transform.Position);
    }

    [Fact]
    public void ElementsRememberAndRestoreTheHiddenState()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("a", KitWorld.Layer, ("s", 0, 0, 10, 10));
        var element = atlas.addSprite("s", 0, 0).client!.GetComponent<UIElement>()!;

        element.Hide(true, true);
        Assert.True(element.hidden);
        element.RestoreHidden();
        Assert.False(element.hidden);

        // Without the second argument there is no earlier state to go back to: RestoreHidden
        // leaves the element hidden.
        element.Hide(true);
        element.RestoreHidden();
        Assert.True(element.hidden);

        // With this flag set, Hide(false) is ignored and the element stays hidden from the step
        // before.
        element.ignoreDisableOrHideChanges = true;
        element.Hide(false);
        Assert.True(element.isHidden());

        // A plain object keeps the element's own flag.
        var plain = new UIObject();
        var own = plain.client!.GetComponent<UIElement>()!;
        own.hidden = true;
        Assert.True(own.hidden);
        Assert.Equal(new Color(0, 0, 0, 0), plain.color);
    }
}
