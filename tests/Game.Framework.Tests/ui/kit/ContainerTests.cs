/*
 * Checks how the kit's containers place, scroll, clip and stretch their children. The plain
 * layouts and the panel are built in a KitWorld and measured straight after addChild, while the
 * scrolling lists need a WidgetWorld, whose finger and frame steps drive dragging, gliding and
 * springing back. Most lists hold strips of known width from the Strips atlas, so each expected
 * position can be worked out from widths, spacing and insets. A scroll position is 0 at the start
 * and goes negative as the content moves towards its end.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class ContainerTests
{
    /// <summary>
    /// Each entry is a name, then x, y, width and height in the texture. A "page" is as wide as the
    /// 400 pixel frame the lists below use, so one page is one full scroll step.
    /// </summary>
    private static UIMosaic Strips(KitWorld kit) => kit.Atlas("strips", 1024, 256,
        ("w100", 0, 0, 100, 40), ("w50", 100, 0, 50, 40), ("w70", 150, 0, 70, 40),
        ("page", 0, 100, 400, 100), ("w150", 400, 0, 150, 40));

    [Fact]
    public void A_row_places_children_after_the_inset_with_spacing_and_hidden_ones_keep_their_room()
    {
        using var kit = new KitWorld(800, 600);
        var atlas = Strips(kit);
        // The insets are given as top, left, bottom, right: the 5 shifts the first child and the 8
        // is added after the last one.
        var row = new UIHorizontalLayout(10) { edgeInsets = new UIEdgeInsets(0, 5, 0, 8) };
        var a = atlas.addSprite("w100", 0, 0);
        var b = atlas.addSprite("w50", 0, 0);
        var c = atlas.addSprite("w70", 0, 0);
        row.addChild(a, b, c);

        // 5, then 5 + 100 + 10 = 115, then 115 + 50 + 10 = 175. The last child ends at 175 + 70 =
        // 245, to which the right inset is added.
        Assert.Equal([5f, 115f, 175f], new[] { a.position.x, b.position.x, c.position.x });
        Assert.Equal(245f + 8f, row.contentWidth);
        Assert.Equal(40f, row.contentHeight);

        // A hidden middle child still takes its width; the spacing before the last child goes.
        b.hidden = true;
        row.layoutChildren();
        Assert.Equal([5f, 115f, 165f], new[] { a.position.x, b.position.x, c.position.x });
    }

    [Fact]
    public void A_column_stacks_children_downwards_and_aligns_them_across()
    {
        using var kit = new KitWorld(800, 600);
        var atlas = Strips(kit);
        var column = new UIVerticalLayout(4) { edgeInsets = new UIEdgeInsets(3, 2, 0, 0) };
        var a = atlas.addSprite("w100", 0, 0);
        var b = atlas.addSprite("w50", 0, 0);
        column.addChild(a, b);

        // Children go down, so y is negative: the first sits at the top inset of 3, the second at
        // 3 + 40 + 4 = 47. Both share the left inset although their widths differ, and the height
        // is 47 + 40 = 87.
        Assert.Equal(new Vector2(2f, -3f), new Vector2(a.position.x, a.position.y));
        Assert.Equal(new Vector2(2f, -47f), new Vector2(b.position.x, b.position.y));
        Assert.Equal(87f, column.contentHeight);
    }

    [Fact]
    public void Dragging_past_the_start_moves_the_content_by_a_rubber_band_share()
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0);
        list.setSize(400, 100);
        list.addChild(atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0));

        w.Begin(200, 50);
        w.Move(300, 50);

        // The finger went 100 pixels past the start, but the content follows by a factor of about
        // 0.447, so it stands near 44.7.
        Assert.Equal(100f * MathF.Pow(0.04f, 0.25f), list.scrollPosition, 3);
        Assert.True(list.isDraggingPastExtents);

        // Let go: it springs back until a step is below half a pixel (about 11 % of the way a frame).
        w.End();
        w.Step(120);
        // The spring doesn't land exactly on 0. It stops once 11 % of the remaining way is under
        // half a pixel, which leaves at most about 0.5 / 0.11 = 4.5 pixels.
        Assert.InRange(list.scrollPosition, 0f, 4.6f);
        Assert.False(list.isDraggingPastExtents);
    }

    [Fact]
    public void Content_smaller_than_its_frame_springs_back_to_end_at_the_frame_s_end_after_a_drag_towards_the_end()
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0);
        list.setSize(400, 100);
        list.addChild(atlas.addSprite("w150", 0, 0));
        // The free room, 400 - 150 = 250, becomes the inset that lets the short content rest
        // against the far end of the frame.
        Assert.Equal(250f, list.minEdgeInset.x);

        w.Begin(200, 50);
        w.Move(170, 50);
        Assert.True(list.isDraggingPastExtents);
        w.End();
        w.Step(120);

        Assert.InRange(list.scrollPosition, 245f, 250f);
    }

    /// <summary>
    /// Three frames at 2000 px/s move 100 pixels and at 3000 px/s 150, both less than half a page,
    /// so snapping alone would go back to page 0 in either case. Reaching -400 proves that the
    /// faster stroke glided past -200 before it snapped.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0f)]
    [InlineData(3000f, -400f)]
    public void A_paged_row_snaps_to_the_nearest_page_below_2500_px_per_second_and_glides_first_above(float speed, float page)
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0) { pagingEnabled = true };
        list.setSize(400, 100);
        list.addChild(atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0));
        var perFrame = speed / 60f;

        w.Begin(300, 50);
        for (var i = 1; i <= 3; i++)
        {
            w.Move(300 - (i * perFrame), 50);
        }

        w.End();
        w.Step(60);

        Assert.Equal(page, list.scrollPosition);
    }

    /// <summary>
    /// A press and release with no move in between leaves nothing to take a speed from; the list
    /// has to treat that as no speed and stay where it is.
    /// </summary>
    [Fact]
    public void A_release_without_any_movement_sample_does_not_glide()
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0);
        list.setSize(400, 100);
        list.addChild(atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0));

        w.Begin(200, 50);
        w.End();
        w.Step(30);

        Assert.Equal(0f, list.scrollPosition);
    }

    [Fact]
    public void A_fling_glides_on_and_slows_down()
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0);
        list.setSize(400, 100);
        list.addChild(atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0), atlas.addSprite("page", 0, 0));

        w.Begin(300, 50);
        w.Move(290, 50);
        w.Move(280, 50);
        // The glide's first step runs in the frame of the release.
        w.End();
        var released = list.scrollPosition;
        w.Step();
        var first = released - list.scrollPosition;
        w.Step();
        var second = (released - first) - list.scrollPosition;

        // Two moves of 10 pixels give -20, and the glide's first step in the release frame adds
        // another 10. Each later step is 0.93 of the one before: 9.3, then 8.649.
        Assert.Equal(-30f, released, 3);
        Assert.Equal(10f * 0.93f, first, 2);
        Assert.Equal(10f * 0.93f * 0.93f, second, 2);
        w.Step(200);
        // Steps shrinking by 0.93 add up to at most 10 / 0.07, about 143 pixels, so the glide ends
        // well before the end of the content at 400 - 1200 = -800.
        Assert.InRange(list.scrollPosition, -800f, -100f);
    }

    [Fact]
    public void Children_are_cut_at_the_frame_edge_and_hidden_outside_it()
    {
        using var w = new WidgetWorld();
        var atlas = Strips(w.Kit);
        var list = new UIScrollableHorizontalLayout(atlas, 0);
        list.setSize(400, 100);
        var kids = new[] { atlas.addSprite("w150", 0, 0), atlas.addSprite("w150", 0, 0), atlas.addSprite("w150", 0, 0), atlas.addSprite("w150", 0, 0) };
        list.addChild(kids);

        // The strips start at 0, 150, 300 and 450 in a 400 pixel frame: the second ends at 300 and
        // stays whole, the third would reach 450 and is cut at 400, the fourth starts outside.
        Assert.False(kids[1].clipped);
        Assert.True(kids[2].clipped);
        Assert.Equal(400f, KitWorld.Quad(atlas, kids[2].index).Max(v => v.x), 3);
        Assert.True(kids[3].hidden);
    }

    [Fact]
    public void A_resting_touch_reaches_a_child_button_after_the_delay_and_a_drag_never_does()
    {
        using var w = new WidgetWorld();
        var list = new UIScrollableVerticalLayout(w.Atlas, 0);
        list.setSize(200, 300);
        var button = UIButton.create(w.Atlas, "btn", "btn_hl", 0, 0, 1);
        w.Watch(button, "B");
        list.addChild(button);

        // The list holds the touch back at first, since it can't yet tell a press from a drag.
        // Three frames are too short for the button to hear of it; nine are enough.
        w.Begin(20, 20);
        w.Step(3);
        Assert.Equal(string.Empty, w.TakeLog());
        w.Step(6);
        Assert.Equal("B down", w.TakeLog());
        w.End();
        Assert.Equal("B up, B inside", w.TakeLog());

        w.Step(20);
        w.Begin(20, 20);
        // Moving 10 pixels before the delay is over makes the touch a drag. The ten steps that
        // follow outlast the delay, so a list that still passed the touch on would show up in the
        // log.
        w.Move(20, 10);
        w.Step(10);
        w.End();
        w.Step(60);
        Assert.Equal(string.Empty, w.TakeLog());
    }

    [Fact]
    public void A_panel_stretches_its_middle_strip_and_leaves_the_bottom_frame_s_own_height_below_the_content()
    {
        using var kit = new KitWorld(800, 600);
        var atlas = kit.Atlas("panel", 256, 256,
            ("top", 0, 0, 120, 20), ("middle", 0, 20, 120, 10), ("bottom", 0, 30, 120, 16), ("item", 0, 50, 100, 40));
        var panel = UIVerticalPanel.create(atlas, "top", "middle", "bottom");
        // Spacing, insets and children are set between beginUpdates and endUpdates, so the sizes
        // are read after the closing call.
        panel.beginUpdates();
        panel.spacing = 10;
        panel.edgeInsets = new UIEdgeInsets(30, 10, 20, 10);
        panel.addChild(atlas.addSprite("item", 0, 0), atlas.addSprite("item", 0, 0));
        panel.endUpdates();

        Assert.Equal(30f + 40f + 10f + 40f + 20f, panel.contentHeight);
        // The middle strip runs from under the top strip to 3 pixels into the bottom one, which ends with the content.
        Assert.Equal(140f - 20f - 16f + 3f, panel.middleStrip.height);
        // The bottom strip starts at 124 and the middle one runs from 20 to 127, which gives the
        // overlap of 3 and leaves no gap between them.
        Assert.Equal(-(140f - 16f), panel.bottomStrip.localPosition.y);
    }
}
