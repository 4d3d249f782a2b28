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
    /// <summary>The atlas holding the font sheet of the texts on the items.</summary>
    public UIMosaic? textManager;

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
        foreach (var item in Items(atlas, textManager))
        {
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

    /// <summary>
    /// The twenty items both scrolling examples hold: a toggle every third item, else play and
    /// options buttons; item 1 carries a half-size toggle at its right, and item 4 is an empty
    /// button with a blue centred text and a small toggle nested inside it.
    /// </summary>
    internal static List<UITouchableSprite> Items(UIMosaic atlas, UIMosaic? textManager)
    {
        var items = new List<UITouchableSprite>(20);
        for (var i = 0; i < 20; i++)
        {
            if (i == 4)
            {
                var holder = UIButton.create(atlas, "emptyUp.png", "emptyDown.png", 0, 0);
                holder.onTouchUpInside += _ => Engine.Log.Info("touched button: 4");
                if (textManager is not null)
                {
                    var text = new UIText(textManager, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet);
                    var child = text.addTextInstance("Child Text", 0, 0, 0.5f, 0, Color.blue, UITextAlignMode.Center, UITextVerticalAlignMode.Middle);
                    child.parentUIObject = holder;
                    child.positionCenter();
                }

                var subsub = UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0);
                NameClient(subsub, "subsub");
                subsub.parentUIObject = holder;
                subsub.localScale = new Vector3(0.4f, 0.4f, 1f);
                subsub.pixelsFromRight(2);
                items.Add(holder);
            }
            else if (i % 3 == 0)
            {
                items.Add(UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0));
            }
            else
            {
                var name = i % 2 == 0 ? "play" : "options";
                var button = UIButton.create(atlas, name + "Up.png", name + "Down.png", 0, 0);
                var index = i;
                button.onTouchUpInside += _ => Engine.Log.Info("touched button: " + index.ToString(CultureInfo.InvariantCulture));
                if (i == 1)
                {
                    var thingy = UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0);
                    NameClient(thingy, "TEST THINGY");
                    thingy.parentUIObject = button;
                    thingy.localScale = new Vector3(0.5f, 0.5f, 1f);
                    thingy.pixelsFromRight(0);
                }

                items.Add(button);
            }
        }

        return items;
    }

    private static void NameClient(UIObject o, string name)
    {
        if (o.client.OrNull() is { } client)
        {
            client.Name = name;
        }
    }
}
