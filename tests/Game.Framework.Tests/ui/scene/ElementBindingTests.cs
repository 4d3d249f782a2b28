/*
 * Checks what scene elements do with their hidden and disabled states and what they take from
 * components on the same object: colliders, resizers, anchors and mosaic children. Each test
 * spawns objects in a fresh KitWorld, sets the components up, and runs one game step so that the
 * elements are built before it looks at them. Hide and Disable take an optional second argument
 * that remembers the state found at that moment, and RestoreHidden and RestoreDisabled return to
 * the remembered state.
 */
using Game.Tests.ui.kit;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

public sealed class ElementBindingTests
{
    [Theory]
    [InlineData("hide-backup-visible", false)]
    [InlineData("hide-then-restore", true)]
    [InlineData("hide-backup-hidden", true)]
    [InlineData("ignored", false)]
    public void Hide_and_restore_use_the_remembered_state(string step, bool hiddenAfterRestore)
    {
        using var kit = new KitWorld();
        var element = kit.Game.Spawn("E").AddComponent<UIElementGO>();
        kit.Game.Step();
        // Starts every case from a shown element, so the outcome depends only on the calls of its
        // own step.
        element.Hide(false);
        switch (step)
        {
            case "hide-backup-visible":
                // With the backup argument the state before the call is remembered. The element
                // was shown, so the restore shows it again.
                element.Hide(true, true);
                break;
            case "hide-then-restore":
                element.Hide(true);
                break;
            case "hide-backup-hidden":
                element.Hide(true);
                // The backup is taken when the element is already hidden, so hidden is what gets
                // remembered and the restore changes nothing.
                element.Hide(true, true);
                break;
            case "ignored":
                element.ignoreDisableOrHideChanges = true;
                // The flag stops Hide but not a direct write to hidden, as the two asserts show.
                // The last write leaves the element shown, which is the state expected after the
                // restore.
                element.Hide(true);
                Assert.False(element.hidden);
                element.hidden = true;
                Assert.True(element.hidden);
                element.hidden = false;
                break;
        }

        element.RestoreHidden();
        Assert.Equal(hiddenAfterRestore, element.hidden);
    }

    [Fact]
    public void Disable_with_backup_reads_a_buttons_flag_and_leaves_a_plain_element_as_it_was()
    {
        using var kit = new KitWorld();
        kit.Atlas("A", 64, 64, ("BtnUp", 0, 0, 32, 16), ("BtnDown", 32, 0, 32, 16));
        var plainObj = kit.Game.Spawn("Plain");
        plainObj.Layer = KitWorld.LayerOf(KitWorld.Layer);
        var plain = plainObj.AddComponent<UIElementGO>();
        var buttonObj = kit.Game.Spawn("Button");
        buttonObj.Layer = KitWorld.LayerOf(KitWorld.Layer);
        buttonObj.AddComponent<UITouchableGO>();
        var button = buttonObj.AddComponent<UIButtonGO>();
        button.BtnUp = "BtnUp";
        button.BtnDown = "BtnDown";
        kit.Game.Step();

        var element = buttonObj.GetComponent<UIElementGO>()!;
        Assert.False(element.Enabled); // built untouchable
        element.RestoreDisabled();
        Assert.True(element.Enabled);
        Assert.False(button.btn!.disabled);
        // The backup reads the button's own flag, false at this point, so the restore below
        // enables both the element and the button again.
        element.Disable(true, true);
        Assert.True(button.btn.disabled);
        element.RestoreDisabled();
        Assert.True(element.Enabled);
        Assert.False(button.btn.disabled);

        // A plain element has no button flag to read. Its remembered value is set to true by hand
        // and must come through a disable and an enable with backup unchanged.
        plain.wasDisabled = true;
        plain.Disable(true, true);
        Assert.True(plain.wasDisabled);
        plain.Disable(false, true);
        Assert.True(plain.wasDisabled);
    }

    [Fact]
    public void A_collider_is_shrunk_only_while_disabled_and_an_editor_size_survives_loading()
    {
        using var kit = new KitWorld();
        var obj = kit.Game.Spawn("Box");
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 20f, 0f);
        var element = obj.AddComponent<UIElement>();
        kit.Game.Step();
        // The size was set before the element was built, and the first step must not overwrite it.
        Assert.Equal(new Vector3(40f, 20f, 0f), box.Size);

        element.Disable(true);
        Assert.False(box.Enabled);
        Assert.Equal(Vector3.zero, box.Size);
        // Repeated on purpose: the size is already zero here, and if this call remembered it,
        // enabling would bring back zero and not 40 by 20.
        element.Disable(true);
        element.Disable(false);
        Assert.True(box.Enabled);
        Assert.Equal(new Vector3(40f, 20f, 0f), box.Size);
    }

    [Fact]
    public void A_hidden_or_disabled_touch_area_takes_no_touches()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("A", 64, 64, ("F", 0, 0, 8, 8));
        var obj = kit.Game.Spawn("Area");
        obj.Layer = KitWorld.LayerOf(KitWorld.Layer);
        // Gives the area a fixed size of 100 by 50 pixels, so that a point ten units inside its
        // corner is certain to hit.
        var resizer = obj.AddComponent<UIResizer>();
        resizer.precision = UIPrecision.Pixel;
        resizer.widthEditor = 100f;
        resizer.heightEditor = 50f;
        obj.AddComponent<UITouchableGO>();
        var element = obj.AddComponent<UIElementGO>();
        element.isTouchable = true;
        kit.Game.Step();
        var area = Assert.IsType<UITouchableObject>(element.uiObject);
        // The area comes out of the build switched off, so both states are restored before a touch
        // can find it.
        element.RestoreHidden();
        element.RestoreDisabled();
        // Area positions go negative downwards while screen points count up from the bottom. On a
        // screen 768 high, an area at y -100 gives 768 - (100 + 10) = 658, ten units below its top
        // edge.
        var inside = new Vector2(area.position.x + 10f, UI.Screen_height - (-area.position.y + 10f));
        Assert.Same(area, atlas.getButtonForScreenPosition(inside));

        element.Hide(true);
        Assert.Null(atlas.getButtonForScreenPosition(inside));
        // Shown again first, so that the miss below can come only from the disabling.
        element.Hide(false);
        element.Disable(true);
        Assert.Null(atlas.getButtonForScreenPosition(inside));
    }

    [Fact]
    public void An_element_copies_the_anchor_info_only_from_an_enabled_anchor()
    {
        using var kit = new KitWorld();
        UIElementGO Make(bool anchorEnabled)
        {
            var obj = kit.Game.Spawn("E");
            var anchor = obj.AddComponent<UIAnchor>();
            anchor.anchorInfo.OffsetX = 7f;
            // Set before the step, because the element reads the anchor while it is being built. A
            // disabled anchor leaves the offset at its default of 0.
            anchor.Enabled = anchorEnabled;
            return obj.AddComponent<UIElementGO>();
        }

        var on = Make(true);
        var off = Make(false);
        kit.Game.Step();
        Assert.Equal(7f, on.uiObject!.anchorInfo.OffsetX);
        Assert.Equal(0f, off.uiObject!.anchorInfo.OffsetX);
    }

    [Fact]
    public void A_mosaic_child_on_a_root_with_no_name_finds_nothing_silently_and_a_missing_name_is_logged()
    {
        using var kit = new KitWorld();
        var root = kit.Game.Spawn("Root").AddComponent<UIMosaicChild>();
        var named = kit.Game.Spawn("Named").AddComponent<UIMosaicChild>();
        // Turns the lookup through the parent off, so that the mosaic name is used.
        named.useParentMosaic = false;
        named.mosaicName = "Nowhere";
        // Only entries logged after this count matter, which keeps messages from the setup out of
        // the checks.
        var errors = kit.Game.Log.Entries.Count;
        kit.Game.Step();
        Assert.Null(root.mosaic);
        Assert.Null(named.mosaic);
        Assert.Contains(kit.Game.Log.Entries.Skip(errors), e => e.Message == "For Named cannot find UIMosaic Object:Nowhere");
        // Exactly one entry for two failed lookups: the one with the missing name is reported and
        // the nameless root stays silent.
        Assert.Single(kit.Game.Log.Entries.Skip(errors), e => e.Message.Contains("UIMosaic Object", StringComparison.Ordinal));
    }
}
