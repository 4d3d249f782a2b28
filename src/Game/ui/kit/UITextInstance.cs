using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// One laid-out text in a bitmap font: its glyphs are the quads of one multi-sprite of the font's
/// atlas, laid out again whenever its text, scale or alignment changes. Its position is its anchor
/// point; the origin anchors follow the alignments.
/// </summary>
public class UITextInstance : UIObject
{
    /// <summary>Lays a Middle vertical alignment out as Bottom (the mode controllers' named texts).</summary>
    public bool buttonHack;

    public UIMultiSprite? multiSprite;

    public UITextAlignMode _alignMode;

    public bool _hidden;

    public UIText _parentText;

    public float _scale;

    public string _text;

    public UITextVerticalAlignMode _verticalAlignMode;

    // Characters set through setNumber or setCharacters; _text catches up only when read.
    private char[] _chars = [];
    private int _charCount;
    private bool _textPending;

    public UITextInstance(UIText parentText, string text, float xPos, float yPos, float scale, int depth, Color color)
        : this(parentText, text, xPos, yPos, scale, depth, color, UITextAlignMode.Left, UITextVerticalAlignMode.Top)
    {
    }

    /// <summary>A text at (xPos, yPos) pixels from the screen's top-left; it is laid out by its font.</summary>
    public UITextInstance(UIText parentText, string text, float xPos, float yPos, float scale, int depth, Color color, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode)
    {
        ArgumentNullException.ThrowIfNull(parentText);
        ArgumentNullException.ThrowIfNull(text);
        _scale = scale;
        _parentText = parentText;
        _text = text;
        this.color = color;
        position = new Vector3(xPos, -yPos, depth);
        _hidden = false;
        _alignMode = alignMode;
        _verticalAlignMode = verticalAlignMode;
        updateAnchorAlign();
        var ai = _anchorInfo;
        ai.OffsetX = xPos;
        ai.OffsetY = yPos;
        _anchorInfo = ai;
        updateSize();
    }

    public string text
    {
        get
        {
            if (_textPending)
            {
                _text = new string(_chars, 0, _charCount);
                _textPending = false;
            }

            return _text;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _text = value;
            _textPending = false;
            if (multiSprite is not null && value.Length < multiSprite.Count)
            {
                multiSprite.Clear();
            }

            _parentText.updateText(this);
        }
    }

    /// <summary>The characters shown, whichever way they were set; what the layout reads.</summary>
    internal ReadOnlySpan<char> Characters => _textPending ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Shows a whole number in invariant digits without making a string (a clock, a score set every
    /// frame); the same number again does nothing.
    /// </summary>
    public void setNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        setCharacters(digits[..written]);
    }

    /// <summary>
    /// Shows the characters (formatted into a caller's buffer, say) from the text's own reused buffer;
    /// the string form is made only if <see cref="text"/> is read. The same characters again do nothing.
    /// </summary>
    public void setCharacters(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters))
        {
            return;
        }

        StoreCharacters(value);
        _parentText.updateText(this);
    }

    private void StoreCharacters(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(Math.Max(value.Length, 16), _chars.Length * 2)];
        }

        value.CopyTo(_chars);
        _charCount = value.Length;
        _textPending = true;
        if (multiSprite is not null && value.Length < multiSprite.Count)
        {
            multiSprite.Clear();
        }
    }

    public float textScale
    {
        get => _scale;
        set
        {
            if (value == _scale)
            {
                return;
            }

            _scale = value;
            _parentText.updateText(this);
        }
    }

    public UITextAlignMode alignMode
    {
        get => _alignMode;
        set
        {
            if (value == _alignMode)
            {
                return;
            }

            _alignMode = value;
            updateAnchorAlign();
            _parentText.updateText(this);
        }
    }

    public UITextVerticalAlignMode verticalAlignMode
    {
        get => _verticalAlignMode;
        set
        {
            if (value == _verticalAlignMode)
            {
                return;
            }

            _verticalAlignMode = value;
            updateAnchorAlign();
            _parentText.updateText(this);
        }
    }

    /// <summary>The position's z as a whole number.</summary>
    public int depth
    {
        get => (int)position.z;
        set
        {
            var p = position;
            position = new Vector3(p.x, p.y, value);
        }
    }

    public float xPos
    {
        get => position.x;
        set
        {
            var p = position;
            position = new Vector3(value, p.y, p.z);
        }
    }

    /// <summary>Set as a distance from the top; read back as the world y (so set 10, read -10).</summary>
    public float yPos
    {
        get => position.y;
        set
        {
            var p = position;
            position = new Vector3(p.x, -value, p.z);
        }
    }

    public virtual bool hidden
    {
        get => _hidden;
        set
        {
            _hidden = value;
            if (multiSprite is not null)
            {
                multiSprite.hidden = value;
            }
        }
    }

    public override Color color
    {
        get => base.color;
        set
        {
            base.color = value;
            applyColorToSprites();
        }
    }

    public UIText parentText => _parentText;

    public UIMosaic manager => _parentText.manager;

    protected override Transform? AtlasTransform => manager.IsAlive() ? manager.Transform : null;

    public void setText(float textScale, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode, string text, Color color)
    {
        SetLayout(textScale, alignMode, verticalAlignMode, color);
        this.text = text;
    }

    /// <summary>As the string form, with the characters kept in the text's own buffer (see <see cref="setCharacters"/>).</summary>
    public void setText(float textScale, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode, ReadOnlySpan<char> text, Color color)
    {
        SetLayout(textScale, alignMode, verticalAlignMode, color);
        StoreCharacters(text);
        _parentText.updateText(this);
    }

    private void SetLayout(float textScale, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode, Color color)
    {
        _scale = textScale;
        _alignMode = alignMode;
        _verticalAlignMode = verticalAlignMode;
        updateAnchorAlign();
        updateSize();
        this.color = color;
    }

    /// <summary>Keeps quads for this many glyphs, so a text up to that long later grows no atlas.</summary>
    public void reserveGlyphs(int glyphs)
    {
        if (_chars.Length < glyphs)
        {
            _chars = new char[glyphs];
        }

        _parentText.reserveGlyphs(this, glyphs);
    }

    public void setColorForAllLetters(Color color) => this.color = color;

    public void applyColorToSprites()
    {
        if (multiSprite is not null)
        {
            multiSprite.color = color;
        }
    }

    /// <summary>Drops the text and all glyph quads.</summary>
    public void clear()
    {
        _text = string.Empty;
        _textPending = false;
        multiSprite?.Clear();
    }

    /// <summary>Ends the text: its glyph quads leave the atlas and its client is destroyed.</summary>
    public override void destroy()
    {
        _text = string.Empty;
        _textPending = false;
        if (multiSprite is not null)
        {
            multiSprite.Clear();

            // Without this the atlas would keep walking an occupied slot whose client is gone.
            multiSprite.destroy();
            multiSprite = null;
        }

        if (client.IsAlive())
        {
            EngineObject.Destroy(client);
        }

        clientTransform = null;
    }

    public override void transformChanged()
    {
        base.transformChanged();
        this.refreshPosition();
    }

    /// <summary>Measures the text again and re-anchors it.</summary>
    public virtual void updateSize()
    {
        var size = _parentText.SizeForCharacters(Characters, _scale);
        _width = size.x;
        _height = size.y;
        this.refreshPosition();
        multiSprite?.updateTransform();
    }

    /// <summary>The origin anchors follow the alignments.</summary>
    public void updateAnchorAlign()
    {
        var ai = _anchorInfo;
        ai.OriginUIxAnchor = _alignMode switch
        {
            UITextAlignMode.Center => UIxAnchor.Center,
            UITextAlignMode.Right => UIxAnchor.Right,
            _ => UIxAnchor.Left,
        };
        ai.OriginUIyAnchor = _verticalAlignMode switch
        {
            UITextVerticalAlignMode.Middle => UIyAnchor.Center,
            UITextVerticalAlignMode.Bottom => UIyAnchor.Bottom,
            _ => UIyAnchor.Top,
        };
        _anchorInfo = ai;
    }
}
