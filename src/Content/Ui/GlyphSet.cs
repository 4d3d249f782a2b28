using Platform.Device;

namespace Content;

/// <summary>
/// The glyphs one generated font draws: our pixel font, and for the languages it does not write a
/// subset of Unifont beside it (ours wins where both have a glyph). The menu and mode fonts of a
/// Japanese or Korean device, and the overlay's font in the languages of Asia and Arabic, take one.
/// </summary>
public sealed class GlyphSet
{
    private GlyphSet(UnifontGlyphs? wide)
    {
        Wide = wide;
        Characters = wide is null
            ? PixelFont.Characters
            : PixelFont.Characters.Concat(wide.Characters.Where(c => !PixelFont.Has(c))).ToArray();
    }

    /// <summary>Our pixel font alone: the European languages.</summary>
    public static GlyphSet Latin { get; } = new(null);

    /// <summary>Ours with the Japanese subset.</summary>
    public static GlyphSet Japanese => field ??= new(UnifontGlyphs.Japanese);

    /// <summary>Ours with the main subset: Korean, Chinese, Arabic.</summary>
    public static GlyphSet Main => field ??= new(UnifontGlyphs.Main);

    public UnifontGlyphs? Wide { get; }

    /// <summary>The characters with a glyph: ours in code order, then the subset's.</summary>
    public IReadOnlyList<char> Characters { get; }

    /// <summary>The glyphs a device of this language draws its game texts with.</summary>
    public static GlyphSet For(SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => Japanese,
        SystemLanguage.Korean => Main,
        _ => Latin,
    };

    /// <summary>Whether the character has a glyph; lower case reads our capitals.</summary>
    public bool Has(char c) => PixelFont.Has(c) || (Wide is not null && Wide.Has(c));

    public byte[,] Render(char c, PixelFontStyle style, int scale) =>
        IsWide(c) ? Wide!.Render(c, style, scale) : PixelFont.Render(c, style, scale);

    /// <summary>Pixels a rendered glyph starts above the top of the capitals (negative: below it).</summary>
    public int Top(char c, PixelFontStyle style, int scale) =>
        IsWide(c) ? UnifontGlyphs.Top(style, scale) : PixelFont.Top(c, style, scale);

    /// <summary>Pen advance: our glyphs keep one scaled pixel of space; Unifont's carry their own.</summary>
    public int Advance(char c, PixelFontStyle style, int scale) =>
        IsWide(c) ? Wide!.Advance(c, style, scale) : PixelFont.Advance(c, style, scale);

    private bool IsWide(char c) => !PixelFont.Has(c) && Wide is not null && Wide.Has(c);
}
