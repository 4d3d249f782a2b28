using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Example: a scrolling row of twenty items near the bottom and a paged row of panels at the top.</summary>
public sealed class ScrollableHorizontalContainerManager : Behaviour
{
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
        row.position = new Vector3((w - rowWidth) / 2f, -(h - rowHeight), 3f);
        row.setSize(rowWidth, rowHeight);
        for (var i = 0; i < 20; i++)
        {
            UISprite item;
            if (i % 3 == 0)
            {
                item = UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0);
            }
            else
            {
                var name = i % 2 == 0 ? "play" : "options";
                var button = UIButton.create(atlas, name + "Up.png", name + "Down.png", 0, 0);
                var index = i;
                button.onTouchUpInside += _ => Engine.Log.Info("touched button: " + index.ToString(CultureInfo.InvariantCulture));
                item = button;
            }

            row.addChild(item);
        }

        row.endUpdates();

        var side = hd ? 500f : 250f;
        var pages = new UIScrollableHorizontalLayout(atlas, 0) { pagingEnabled = true };
        _pages = pages;
        pages.beginUpdates();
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
