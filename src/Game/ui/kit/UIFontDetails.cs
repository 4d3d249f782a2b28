using Platform.Content;
using Platform.Scene;

namespace Game;

/// <summary>One glyph of a bitmap font.</summary>
public sealed class UIFontCharInfo
{
    /// <summary>The character (one UTF-16 code unit).</summary>
    public int charID;

    /// <summary>Top-left corner of the glyph's image in the font image, y downwards.</summary>
    public int posX;

    public int posY;

    public int w;

    public int h;

    /// <summary>Drawn this far right of the pen.</summary>
    public int offsetx;

    /// <summary>Drawn this far below the top of the line.</summary>
    public int offsety;

    /// <summary>How far the pen moves after the glyph.</summary>
    public int xadvance;

    public UIFontCharInfo Copy() => (UIFontCharInfo)MemberwiseClone();
}

/// <summary>A bitmap font's glyph table, registered under the font file's name.</summary>
public sealed class UIFontDetails : Asset
{
    /// <summary>Read by nothing; kept with the table.</summary>
    public static readonly int[] TestValues = [1, 2, 3];

    public UIFontCharInfo[] _charInfo = [];

    public int[] test = (int[])TestValues.Clone();

    /// <summary>The table has glyphs for 145 to 148, the curly quotes at their Windows-1252 places.</summary>
    public bool hasLowAsciiQuotes;

    public UIFontDetails(string name)
        : base(name)
    {
    }

    public UIFontDetails(World world, string name)
        : base(world, name)
    {
    }
}

/// <summary>A glyph descriptor the import cannot read; the message names the font and the line.</summary>
public sealed class UIFontImportException : FormatException
{
    public UIFontImportException(string message)
        : base(message)
    {
    }

    public UIFontImportException()
    {
    }

    public UIFontImportException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
