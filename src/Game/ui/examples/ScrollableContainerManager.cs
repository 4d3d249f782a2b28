using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// Example: a vertical scrolling list of twenty buttons and toggles, with buttons that scroll it to
/// either end and one that moves the whole list back and forth.
/// </summary>
public sealed class ScrollableContainerManager : Behaviour
{
    private UIScrollableVerticalLayout? _list;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(ScrollableContainerManager));
        var hd = UI.instance.OrNull() is { isHD: true };
        var list = new UIScrollableVerticalLayout(atlas, 10);
        _list = list;
        list.beginUpdates();
        list.position = new Vector3(0f, -50f, 1f);
        list.setSize(hd ? 300 : 150, UI.Screen_height / 1.4f);
        for (var i = 0; i < 20; i++)
        {
            UITouchableSprite item;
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

            list.addChild(item);
        }

        list.endUpdates();

        var toTop = UIButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0);
        toTop.pixelsFromTopRight(5, 5);
        toTop.onTouchUpInside += _ => list.scrollTo(-10, true);
        var toBottom = UIButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0);
        toBottom.pixelsFromBottomRight(5, 5);
        toBottom.onTouchUpInside += _ => list.scrollTo(-600, true);

        var b = hd ? 100f : 50f;
        var mover = UIButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0);
        mover.pixelsFromRight(0, 5);
        mover.onTouchUpInside += _ =>
        {
            var p = list.position;
            list.positionTo(0.4f, new Vector3(p.x + (2f * b), p.y + b, p.z), Easing.Quintic.easeIn);
            b = -b;
        };
    }

    protected override void OnDestroy() => _list = null;
}
