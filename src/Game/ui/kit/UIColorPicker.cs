/*
 * Turns a touch on a palette image into a colour by mapping the touch point to a pixel of the
 * atlas texture. create looks the image up, remembers where its frame starts and registers the
 * picker with the manager. The touch callbacks keep the old colour, let Pick read the new one and
 * then raise their event. The texture is looked up afresh on every read, so manager, material and
 * texture must exist whenever a touch arrives.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>A palette sprite that reads the colour under the finger from its atlas texture.</summary>
public class UIColorPicker : UITouchableSprite
{
    /// <summary>The top-left pixel of the picker's frame in the atlas texture.</summary>
    public Vector2 textureCoords;

    private Color _colorPicked = Color.white;
    private Action<UIColorPicker, Color, Color>? _onColorChange;
    private Action<UIColorPicker, Color, Color>? _onColorChangeBegan;

    public UIColorPicker(Rect frame, int depth, UIUVRect uvFrame)
        : base(frame, depth, uvFrame)
    {
    }

    /// <summary>Raised on every move of the finger, also when the colour stayed (new, old).</summary>
    public event Action<UIColorPicker, Color, Color>? onColorChange
    {
        add => _onColorChange += value;
        remove => _onColorChange -= value;
    }

    public event Action<UIColorPicker, Color, Color>? onColorChangeBegan
    {
        add => _onColorChangeBegan += value;
        remove => _onColorChangeBegan -= value;
    }

    /// <summary>
    /// Setting this from code raises no event; the touch callbacks raise theirs after they have
    /// stored the colour here.
    /// </summary>
    public Color colorPicked
    {
        get => _colorPicked;
        set
        {
            if (value != _colorPicked)
            {
                _colorPicked = value;
            }
        }
    }

    public static UIColorPicker create(string filename, int xPos, int yPos, int depth) =>
        create(KitAtlas.First(nameof(UIColorPicker)), filename, xPos, yPos, depth);

    public static UIColorPicker create(UIMosaic manager, string filename, int xPos, int yPos, int depth)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var info = manager.textureInfoForFilename(filename);
        var picker = new UIColorPicker(new Rect(xPos, yPos, info.frame.width, info.frame.height), depth, info.uvRect)
        {
            textureCoords = new Vector2(info.frame.x, info.frame.y),
        };
        manager.addTouchable(picker);
        return picker;
    }

    public Color getColorForPixel(int x, int y)
    {
        var texture = manager.OrNull()?.material.OrNull()?.MainTexture.OrNull()
            ?? throw new InvalidOperationException("UIColorPicker: the atlas has no texture to read colours from");
        return texture.GetPixel(x, y);
    }

    /// <summary>The texture pixel under a touch point (texture rows count from the bottom).</summary>
    public Vector2 getTouchTextureCoords(Vector2 touchPos)
    {
        // A missing manager, material or texture ends in this exception, because without the
        // texture height the row cannot be turned round.
        var texture = manager.OrNull()?.material.OrNull()?.MainTexture.OrNull()
            ?? throw new InvalidOperationException("UIColorPicker: the atlas has no texture to read colours from");
        var p = position;
        var s = scale;
        // The last column is the width less one: for a picker 100 wide at x 50 whose frame starts
        // at 10, a touch at x 200 clamps to 99 and gives 109.
        var x = Math.Clamp(touchPos.x - p.x, 0f, (_width * s.x) - 1f) + textureCoords.x;
        // Adding p.y takes the picker's top off the touch, as position counts upwards and touches
        // downwards. The range starts at 1 because rows are counted from the bottom: with a
        // texture height of 512 and a frame starting at 20, the top row gives 512 - 21 = 491.
        var y = texture.Height - (Math.Clamp(touchPos.y + p.y, 1f, _height * s.y) + textureCoords.y);
        return new Vector2(MathF.Truncate(x), MathF.Truncate(y));
    }

    public override void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        highlighted = true;
        // Taken before the assignment, otherwise listeners would get the new colour twice.
        var old = _colorPicked;
        colorPicked = Pick(touchPos);
        _onColorChangeBegan?.Invoke(this, _colorPicked, old);
    }

    public override void onTouchMoved(Touch touch, Vector2 touchPos)
    {
        var old = _colorPicked;
        colorPicked = Pick(touchPos);
        _onColorChange?.Invoke(this, _colorPicked, old);
    }

    private Color Pick(Vector2 touchPos)
    {
        var c = getTouchTextureCoords(touchPos);
        return getColorForPixel((int)c.x, (int)c.y);
    }
}
