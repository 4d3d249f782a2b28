/*
 * Builds two horizontal scrollers on one atlas at start, each positioned, sized and filled between
 * beginUpdates and endUpdates. The first takes its items from ScrollableContainerManager.Items, so
 * a change there shows in both scrolling examples. The second holds five identical panels in a
 * square view with paging on.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Example: a scrolling row of twenty items near the bottom and a paged row of panels at the top.</summary>
public sealed class ScrollableHorizontalContainerManager : Behaviour
{
    /// <summary>The atlas holding the font sheet of the texts on the items.</summary>
    public UIMosaic? textManager;

    private UIScrollableHorizontalLayout? _row;
    private UIScrollableHorizontalLayout? _pages;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(ScrollableHorizontalContainerManager));
        var hd = UI.instance.OrNull() is { isHD: true };
        float w = UI.Screen_width, h = UI.Screen_height;

        var row = new UIScrollableHorizontalLayout(atlas, 10);
        _row = row;
        var rowWidth = w / 1.4f;
        var rowHeight = hd ? 150f : 300f;
        row.beginUpdates();
        // Centred across, with its lower edge on the screen's: for h = 640 and rowHeight = 300, y
        // is -340, and 300 more reaches -640.
        row.position = new Vector3((w - rowWidth) / 2f, -(h - rowHeight), 3f);
        row.setSize(rowWidth, rowHeight);
        foreach (var item in ScrollableContainerManager.Items(atlas, textManager))
        {
            row.addChild(item);
        }

        row.endUpdates();

        var side = hd ? 500f : 250f;
        var pages = new UIScrollableHorizontalLayout(atlas, 0) { pagingEnabled = true };
        _pages = pages;
        pages.beginUpdates();
        // A y of 0 is the top edge; for w = 960 and side = 250, x is (960 - 250) / 2 = 355.
        pages.position = new Vector3((w - side) / 2f, 0f, 1f);
        pages.setSize(side, side);
        for (var i = 0; i < 5; i++)
        {
            var panel = UIButton.create(atlas, "pagePanel.png", "pagePanel.png", 0, 0);
            pages.addChild(panel);
        }

        pages.endUpdates();
    }

    protected override void OnDestroy()
    {
        _row = null;
        _pages = null;
    }
}
