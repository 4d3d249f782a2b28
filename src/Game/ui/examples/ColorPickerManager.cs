/*
 * Keeps the picker's current colour, the button that shows it and a history array with one button
 * per slot in step. A new pick on the palette goes through Picked, which pushes the previous
 * colour into slot 0; a touch on a history button goes through PickRecent, which trades that
 * colour for the current one. Both change _recentColors first, then repaint through ShowRecent and
 * Show.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// Example: a palette to pick colours from, a button showing the picked colour and a row of the
/// recently picked ones that can be picked again.
/// </summary>
public sealed class ColorPickerManager : Behaviour
{
    /// <summary>
    /// Read once, in OnStart, to size both arrays; it must be at least 1, since Picked writes slot
    /// 0.
    /// </summary>
    public int numRecent = 10;

    private UIColorPicker? _picker;
    private UIButton? _chosen;
    private UIButton[] _recent = [];
    private Color[] _recentColors = [];

    public IReadOnlyList<Color> recentColors => _recentColors;

    public Color chosenColor => _chosen?.color ?? Color.white;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(ColorPickerManager));
        _picker = UIColorPicker.create(atlas, "ColorPalette.png", 0, 0, 1);
        _picker.positionFromTopLeft(0.3f, 0.2f);
        _picker.highlightedTouchOffsets = new UIEdgeOffsets(40);
        _picker.onColorChangeBegan += (_, picked, old) => Picked(picked, old);
        _picker.onColorChange += (_, picked, _) => Show(picked);

        _chosen = UIButton.create(atlas, "ColorButtonUp.png", "ColorButtonDown.png", 0, 0);
        _chosen.color = Color.white;
        _chosen.pixelsFromTopRight(50, 50);

        _recent = new UIButton[numRecent];
        _recentColors = new Color[numRecent];
        for (var i = 0; i < numRecent; i++)
        {
            var button = UIButton.create(atlas, "ColorButtonUp.png", "ColorButtonDown.png", 0, 0);
            button.pixelsFromBottomLeft(50, 50 + (i * (int)button.width));
            _recentColors[i] = Color.white;
            button.color = Color.white;
            // The handler needs its own copy: a for loop has one variable, so captured directly it
            // would read numRecent at every touch.
            var index = i;
            button.onTouchUpInside += _ => PickRecent(index);
            _recent[i] = button;
        }
    }

    protected override void OnDestroy()
    {
        _picker = null;
        _chosen = null;
        _recent = [];
    }

    private void Picked(Color picked, Color old)
    {
        ShiftUpTo(_recentColors.Length - 1);
        _recentColors[0] = old;
        ShowRecent();
        Show(picked);
    }

    private void PickRecent(int index)
    {
        if (_picker is null)
        {
            return;
        }

        // Read before the shift overwrites this slot. With recents A, B, C, D and current P,
        // touching C leaves P, A, B, D and makes C current, so no colour is lost.
        var touched = _recentColors[index];
        ShiftUpTo(index);
        _recentColors[0] = _picker.colorPicked;
        _picker.colorPicked = touched;
        ShowRecent();
        Show(touched);
    }

    // Moves the colours before the slot one place along, over the slot's own colour.
    private void ShiftUpTo(int slot)
    {
        // Runs downwards so each colour is copied before it is overwritten; upwards, slot 0 would
        // spread over the whole range.
        for (var i = slot; i > 0; i--)
        {
            _recentColors[i] = _recentColors[i - 1];
        }
    }

    private void ShowRecent()
    {
        for (var i = 0; i < _recent.Length; i++)
        {
            _recent[i].color = _recentColors[i];
        }
    }

    private void Show(Color color)
    {
        if (_chosen is not null)
        {
            _chosen.color = color;
        }
    }
}
