using System.Globalization;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

public enum UITextAlignMode
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum UITextVerticalAlignMode
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

public enum UITextLineWrapMode
{
    None = 0,
    AlwaysHyphenate = 1,
    MinimumLength = 2,
}

/// <summary>
/// A bitmap font drawn from one atlas: its glyph table (registered under the font file name) and the
/// font image, one frame of the atlas. Texts laid out with it are <see cref="UITextInstance"/>s.
/// </summary>
public sealed partial class UIText
{
    public const int ASCII_CR = 13;
    public const int ASCII_HYPHEN_MINUS = 45;
    public const int ASCII_LINEHEIGHT_REFERENCE = 77;
    public const int ASCII_NEWLINE = 10;
    public const int ASCII_SPACE = 32;

    /// <summary>Map dashes and curly quotes to their low codes before laying out.</summary>
    public bool forceLowAscii;

    /// <summary>Line pitch as a multiple of the line height.</summary>
    public float lineSpacing = 1.2f;

    public UITextLineWrapMode wrapMode = UITextLineWrapMode.None;

    /// <summary>Wrap width in unscaled font pixels.</summary>
    public float lineWrapWidth = 500f;

    public Dictionary<char, UIFontCharInfo> _fontDetails;

    public UIFontDetails _fontDetailsObject;

    public UIMosaic _manager;

    /// <summary>Where, in the atlas, the font image's untrimmed top-left corner lies.</summary>
    public Vector2 _textureOffset;

    /// <summary>A font on the kit root's first atlas.</summary>
    public UIText(string fontFilename, string textureFilename)
        : this(FirstMosaic(fontFilename), fontFilename, textureFilename)
    {
    }

    public UIText(UIMosaic manager, string fontFilename, string textureFilename)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(fontFilename);
        ArgumentNullException.ThrowIfNull(textureFilename);
        lineSpacing = 1.2f;
        lineWrapWidth = 500f;
        _manager = manager;
        _fontDetailsObject = ResourceManager.load<UIFontDetails>(fontFilename).OrNull()
            ?? ResourceManager.load<UIFontDetails>(fontFilename).OrNull()
            ?? throw new InvalidOperationException($"UIText: no glyph table is registered under the name '{fontFilename}'");
        _fontDetails = new Dictionary<char, UIFontCharInfo>();
        foreach (var glyph in _fontDetailsObject._charInfo)
        {
            if (!_fontDetails.TryAdd((char)glyph.charID, glyph))
            {
                throw new InvalidOperationException($"UIText: the glyph table '{fontFilename}' lists the character {glyph.charID} twice");
            }
        }

        if (!_fontDetails.ContainsKey((char)ASCII_SPACE))
        {
            throw new InvalidOperationException($"UIText: the glyph table '{fontFilename}' has no blank (32), which characters without a glyph are drawn as");
        }

        // A table that brings its own line feed gets the blank one: line feeds only break lines.
        _fontDetails[(char)ASCII_NEWLINE] = new UIFontCharInfo { charID = ASCII_NEWLINE };
        var sheet = manager.textureInfoForFilename(textureFilename);
        _textureOffset = new Vector2(sheet.frame.x - sheet.spriteSourceSize.x, sheet.frame.y - sheet.spriteSourceSize.y);
    }

    public UIMosaic manager => _manager;

    /// <summary>The height of 'M', or 1 when the font has none.</summary>
    public int lineHeight => _fontDetails.TryGetValue((char)ASCII_LINEHEIGHT_REFERENCE, out var m) ? m.h : 1;

    /// <summary>The drawing offset of 'M' below the line's top, or 1.</summary>
    public int lineOffsety => _fontDetails.TryGetValue((char)ASCII_LINEHEIGHT_REFERENCE, out var m) ? m.offsety : 1;

    /// <summary>
    /// How far a line feed moves the pen down, in whole units: the line spacing times the line height, or, when
    /// more, the height the text's own glyphs take (the top of its highest to the foot of its lowest), so tall
    /// glyphs (kana beside capitals of half their height, an accent under a descender) never reach into the next
    /// line, while a text of the font's lower glyphs keeps the spacing it had.
    /// </summary>
    public int lineStepAt(ReadOnlySpan<char> text, float scale)
    {
        var spaced = (int)(lineSpacing * lineHeight * scale);
        if (text.IndexOf('\n') < 0)
        {
            return spaced;
        }

        int top = int.MaxValue, foot = int.MinValue;
        foreach (var c in text)
        {
            if (_fontDetails.TryGetValue(c, out var glyph) && glyph.h > 0)
            {
                top = Math.Min(top, glyph.offsety);
                foot = Math.Max(foot, glyph.offsety + glyph.h);
            }
        }

        return foot > top ? Math.Max(spaced, (int)MathF.Ceiling(((foot - top) * scale) - 0.001f)) : spaced;
    }

    public static bool isLatinLetter(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z');

    // ---- texts --------------------------------------------------------------------------------

    public UITextInstance addTextInstance(string text, float xPos, float yPos) =>
        addTextInstance(text, xPos, yPos, 1f, 1, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Top);

    public UITextInstance addTextInstance(string text, float xPos, float yPos, float scale) =>
        addTextInstance(text, xPos, yPos, scale, 1, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Top);

    public UITextInstance addTextInstance(string text, float xPos, float yPos, float scale, int depth) =>
        addTextInstance(text, xPos, yPos, scale, depth, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Top);

    public UITextInstance addTextInstance(string text, float xPos, float yPos, float scale, int depth, Color color) =>
        addTextInstance(text, xPos, yPos, scale, depth, color, UITextAlignMode.Left, UITextVerticalAlignMode.Top);

    /// <summary>A laid-out text at (xPos, yPos) pixels from the screen's top-left.</summary>
    public UITextInstance addTextInstance(string text, float xPos, float yPos, float scale, int depth, Color color, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (forceLowAscii)
        {
            forceLowAsciiString(ref text);
        }

        var instance = new UITextInstance(this, text, xPos, yPos, scale, depth, color, alignMode, verticalAlignMode);
        instance.parent = _manager.Transform;
        var p = instance.position;
        drawText(instance, p.x, p.y, instance.textScale, (int)p.z, color, alignMode, verticalAlignMode);
        return instance;
    }

    /// <summary>Lays the text out again from its own position, scale, depth, colour and alignments.</summary>
    public void updateText(UITextInstance textInstance)
    {
        ArgumentNullException.ThrowIfNull(textInstance);
        var p = textInstance.position;
        drawText(textInstance, p.x, p.y, textInstance.textScale, (int)p.z, textInstance.color, textInstance.alignMode, textInstance.verticalAlignMode);
    }

    public Vector2 sizeForText(string text) => sizeForText(text, 1f);

    /// <summary>The size the text would take, wrapped and measured as the layout does.</summary>
    public Vector2 sizeForText(string text, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Measure(wrapText(text, scale), scale);
    }

    /// <summary>As <see cref="sizeForText(string, float)"/>; unwrapped characters are measured where they lie.</summary>
    internal Vector2 SizeForCharacters(ReadOnlySpan<char> text, float scale) =>
        Measure(wrapCharacters(text), scale);

    private Vector2 Measure(ReadOnlySpan<char> wrapped, float scale)
    {
        var lineStep = lineStepAt(wrapped, scale);
        var total = lineSpacing * lineHeight * scale;
        float pen = 0f, widest = 0f;
        foreach (var t in wrapped)
        {
            var glyph = GlyphFor(t);
            if (t == '\n')
            {
                total += lineStep;
                pen = 0f;
            }

            pen += glyph.xadvance * scale;
            widest = MathF.Max(widest, pen);
        }

        return new Vector2(widest, total - (lineSpacing * scale));
    }

    /// <summary>The sum of the characters' advances times scale; every character must have a glyph.</summary>
    public float wordWidth(string word, float scale)
    {
        ArgumentNullException.ThrowIfNull(word);
        var width = 0f;
        foreach (var c in word)
        {
            width += _fontDetails[c].xadvance * scale;
        }

        return width;
    }

    // ---- low codes ----------------------------------------------------------------------------

    /// <summary>Dashes to 150 and 151; curly quotes to 145-148 when the font has them, else to straight ones.</summary>
    public void forceLowAsciiString(ref string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var quotes = _fontDetailsObject.hasLowAsciiQuotes;
        text = string.Create(text.Length, (text, quotes), static (span, state) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                var c = state.text[i];
                span[i] = c switch
                {
                    '\u2013' => (char)150,
                    '\u2014' => (char)151,
                    '\u2018' => state.quotes ? (char)145 : '\'',
                    '\u2019' => state.quotes ? (char)146 : '\'',
                    '\u201C' => state.quotes ? (char)147 : '"',
                    '\u201D' => state.quotes ? (char)148 : '"',
                    _ => c,
                };
            }
        });
    }

    /// <summary>A decimal character code of a dash or curly quote to its low code, as text.</summary>
    public static void forceLowAsciiChar(ref string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = text switch
        {
            "8211" => "150",
            "8212" => "151",
            "8216" => "145",
            "8217" => "146",
            "8220" => "147",
            "8221" => "148",
            _ => text,
        };
    }

    /// <summary>Lower-case letters are drawn with the capitals' glyphs.</summary>
    public static void FillLowerCase(ref Dictionary<char, UIFontCharInfo> fontDetails)
    {
        ArgumentNullException.ThrowIfNull(fontDetails);
        for (var c = 'a'; c <= 'z'; c++)
        {
            if (fontDetails.TryGetValue(char.ToUpperInvariant(c), out var upper))
            {
                var copy = upper.Copy();
                copy.charID = c;
                fontDetails[c] = copy;
            }
        }
    }

    /// <summary>
    /// Largest place, size, offset or advance of a glyph, in pixels: a glyph lies in a font image, and no
    /// image with a side longer than this is read.
    /// </summary>
    public const int MAX_GLYPH_PIXELS = 8192;

    /// <summary>
    /// Imports a glyph table from the text form of the BMFont descriptor, registered as a text asset
    /// of that name: lines of blank-separated key=value tokens, of which id, x, y, width, height,
    /// xoffset, yoffset and xadvance are read. Lines end in CR LF (a bare LF is taken too).
    /// </summary>
    public static UIFontDetails loadTextConfigfile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var asset = ResourceManager.load<TextAsset>(name).OrNull()
            ?? ResourceManager.load<TextAsset>(name).OrNull()
            ?? throw new InvalidOperationException($"UIText: no glyph descriptor is registered under the name '{name}'");
        return importTextConfig(asset.World, name, asset.Text);
    }

    /// <summary>The import of <see cref="loadTextConfigfile"/> on descriptor text.</summary>
    public static UIFontDetails importTextConfig(World world, string name, string descriptor)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(descriptor);
        var details = new UIFontDetails(world, name);
        var glyphs = new Dictionary<char, UIFontCharInfo>();
        UIFontCharInfo? current = null;
        var lines = descriptor.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].EndsWith('\r') ? lines[n][..^1] : lines[n];
            if (line.Length == 0)
            {
                continue;
            }

            // A NUL is no text: the number reader would take "x=1\0" as 1 and a key with one would be passed over.
            if (line.Contains('\0', StringComparison.Ordinal))
            {
                throw new UIFontImportException($"Glyph descriptor '{name}', line {n + 1}: holds a NUL character");
            }

            foreach (var token in line.Split(' '))
            {
                var eq = token.IndexOf('=', StringComparison.Ordinal);
                if (eq < 0)
                {
                    continue;
                }

                var key = token[..eq];
                if (!IsGlyphKey(key))
                {
                    continue;
                }

                var text = token[(eq + 1)..];
                forceLowAsciiChar(ref text);
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    throw new UIFontImportException($"Glyph descriptor '{name}', line {n + 1}: '{token}' is not a whole number");
                }

                if (key == "id")
                {
                    // An id past one code unit would wrap onto another glyph and replace it.
                    if (value is < char.MinValue or > char.MaxValue)
                    {
                        throw new UIFontImportException($"Glyph descriptor '{name}', line {n + 1}: '{token}' is not a character of the font's range");
                    }

                    var id = (char)value;
                    if (!glyphs.TryGetValue(id, out current))
                    {
                        current = new UIFontCharInfo();
                        glyphs[id] = current;
                    }

                    current.charID = id;
                    if (id is >= (char)145 and <= (char)148)
                    {
                        details.hasLowAsciiQuotes = true;
                    }

                    continue;
                }

                if (value < 0 && key is "x" or "y" or "width" or "height" or "xadvance")
                {
                    throw new UIFontImportException($"Glyph descriptor '{name}', line {n + 1}: '{token}' is negative");
                }

                if (value is > MAX_GLYPH_PIXELS or < -MAX_GLYPH_PIXELS)
                {
                    throw new UIFontImportException($"Glyph descriptor '{name}', line {n + 1}: '{token}' lies outside a font image ({MAX_GLYPH_PIXELS} pixels at most)");
                }

                if (current is null)
                {
                    // A value before any id belongs to character 0, as if "id=0" had come first.
                    current = new UIFontCharInfo();
                    glyphs[(char)0] = current;
                }

                switch (key)
                {
                    case "x":
                        current.posX = value;
                        break;
                    case "y":
                        current.posY = value;
                        break;
                    case "width":
                        current.w = value;
                        break;
                    case "height":
                        current.h = value;
                        break;
                    case "xoffset":
                        current.offsetx = value;
                        break;
                    case "yoffset":
                        current.offsety = value;
                        break;
                    case "xadvance":
                        current.xadvance = value;
                        break;
                }
            }
        }

        FillLowerCase(ref glyphs);
        details._charInfo = glyphs.Values.ToArray();
        details.test = (int[])UIFontDetails.TestValues.Clone();
        return details;
    }

    // ---- layout -------------------------------------------------------------------------------

    internal UIFontCharInfo GlyphFor(char c) =>
        _fontDetails.TryGetValue(c, out var glyph) ? glyph : _fontDetails[(char)ASCII_SPACE];

    private void drawText(UITextInstance textInstance, float xPos, float yPos, float scale, int depth, Color color, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode)
    {
        var multi = GlyphsOf(textInstance, depth, color);
        textInstance.position = Vector3.zero;
        var hidden = textInstance.hidden;
        // Unwrapped texts are laid out from the instance's characters as they lie: no string is made.
        var wrapped = wrapCharacters(textInstance.Characters);
        var lineStep = lineStepAt(wrapped, scale);
        var lineY = verticalAlignMode == UITextVerticalAlignMode.Top ? 0 : (int)(lineHeight * scale * 0.5f);
        var total = lineSpacing * lineHeight * scale;

        multi.Count = wrapped.Length;

        // An empty text keeps no quad, not even a stale one from an earlier text.
        multi.Count = wrapped.Length == 0 ? 0 : 1;

        float pen = 0f, widest = 0f, glyphY = 0f;
        var lineStart = 0;
        for (var i = 0; i < wrapped.Length; i++)
        {
            var c = wrapped[i];
            var glyph = GlyphFor(c);
            if (c == '\n')
            {
                lineY += lineStep;
                total += lineStep;
                alignLine(multi, lineStart, i - 1, pen, alignMode);
                lineStart = i + 1;
                pen = 0f;
            }
            else
            {
                glyphY = lineY + (glyph.offsety * scale);
            }

            multi.Count = i + 1;
            configureSpriteForCharId(multi, i, glyph, pen, glyphY, scale);
            pen += glyph.xadvance * scale;
            widest = MathF.Max(widest, pen);
        }

        multi.parentUIObject = textInstance;
        multi.color = color;
        multi.hidden = hidden;
        alignLine(multi, lineStart, wrapped.Length - 1, pen, alignMode);

        var height = total - (lineSpacing * scale);
        if (widest != textInstance.width || height != textInstance.height)
        {
            textInstance._width = widest;
            textInstance._height = height;
            textInstance.refreshPosition();
            multi.updateTransform();
        }

        var vertical = textInstance.buttonHack && verticalAlignMode == UITextVerticalAlignMode.Middle
            ? UITextVerticalAlignMode.Bottom
            : verticalAlignMode;
        var shift = vertical switch
        {
            UITextVerticalAlignMode.Middle => height / 2f,
            UITextVerticalAlignMode.Bottom => height,
            _ => 0f,
        };
        if (shift != 0f)
        {
            for (var k = 0; k < multi.Count; k++)
            {
                multi.ShiftY(k, shift);
            }
        }

        textInstance.position = new Vector3(xPos, yPos, depth);
        multi.color = textInstance.color;
    }

    /// <summary>Keeps quads for this many glyphs of the text in the atlas (see <see cref="UIMultiSprite.reserve"/>).</summary>
    public void reserveGlyphs(UITextInstance textInstance, int glyphs)
    {
        ArgumentNullException.ThrowIfNull(textInstance);
        GlyphsOf(textInstance, (int)textInstance.position.z, textInstance.color).reserve(glyphs);
        ReserveWraps(glyphs);
    }

    private UIMultiSprite GlyphsOf(UITextInstance textInstance, int depth, Color color)
    {
        var multi = textInstance.multiSprite;
        if (multi is null)
        {
            // Glyphs drawn on whole pixels keep every stroke of their font.
            multi = new UIMultiSprite(depth) { wholePixels = true };
            _manager.addSprite(multi);
            multi.color = color;
            textInstance.multiSprite = multi;
        }

        return multi;
    }

    private void configureSpriteForCharId(UIMultiSprite multi, int index, UIFontCharInfo glyph, float xPos, float yPos, float scale)
    {
        var uv = new UIUVRect(
            glyph.posX + (int)_textureOffset.x,
            glyph.posY + (int)_textureOffset.y,
            glyph.w,
            glyph.h,
            _manager.textureSize);
        multi.Set(index, new Rect(xPos + (glyph.offsetx * scale), yPos, glyph.w, glyph.h), uv, scale);
    }

    private static void alignLine(UIMultiSprite multi, int first, int last, float lineWidth, UITextAlignMode alignMode)
    {
        var shift = alignMode switch
        {
            UITextAlignMode.Right => -lineWidth,
            UITextAlignMode.Center => -lineWidth / 2f,
            _ => 0f,
        };
        if (shift == 0f)
        {
            return;
        }

        for (var k = first; k <= last; k++)
        {
            multi.ShiftX(k, shift);
        }
    }

    private static bool IsGlyphKey(string key) =>
        key is "id" or "x" or "y" or "width" or "height" or "xoffset" or "yoffset" or "xadvance";

    private static UIMosaic FirstMosaic(string fontFilename)
    {
        return UI.instance.OrNull()?.firstMosaic.OrNull()
            ?? throw new InvalidOperationException($"UIText: font '{fontFilename}' asks for the kit root's first atlas, and none is loaded");
    }
}
