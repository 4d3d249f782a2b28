using Game;
using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Content;

/// <summary>
/// The font table. Menu fonts come in three sizes (and a second style each) from "Edo" glyph
/// tables on one sheet, so Japanese and Korean devices switch them to their "Arial" versions;
/// the mode fonts leave the atlas empty and draw from their own sheets.
/// </summary>
public static class FontTable
{
    public const string MenuSheet = "EdoSheet";

    public static readonly string[] MenuFonts = ["MenuSmall", "MenuSmall2", "MenuMedium", "MenuMedium2", "MenuLarge", "MenuLarge2"];

    public static readonly string[] ModeFonts = ["BalconyShotSmall", "BalconyShotMedium", "BalconyShotLarge", "TSFontSmall", "TSFontSmallInverse"];

    public static readonly string[] TrickShotFonts = ["CaptureIt_18pt", "CaptureIt2_18pt"];

    /// <summary>Whether a device of the language draws its texts from fonts made for it.</summary>
    public static bool HasOwnFonts(SystemLanguage language) => language is SystemLanguage.Japanese or SystemLanguage.Korean;

    /// <summary>
    /// A glyph table's or an atlas's name as the font table asks for it on a device of the language:
    /// Japanese and Korean ones are the "Arial" files made for the language.
    /// </summary>
    public static string FileFor(string name, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(name);
        return HasOwnFonts(language) ? name.Replace(FontManager.EDO, FontManager.ARIAL, StringComparison.Ordinal) + "_" + language : name;
    }

    /// <summary>A font image's frame name as the font table asks for it on a device of the language.</summary>
    public static string FrameFor(string name, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(name);
        return HasOwnFonts(language)
            ? name.Replace(FontManager.EDO, FontManager.ARIAL, StringComparison.Ordinal).Replace("_0", "_" + language + "_0", StringComparison.Ordinal)
            : name;
    }

    /// <summary>The menu fonts' atlas on a device of the language.</summary>
    public static string MenuSheetFor(SystemLanguage language) => FileFor(MenuSheet, language);

    /// <summary>
    /// The generator of a font as a device of the language asks for it: its names renamed as the font
    /// table renames them, its glyphs those the language's texts need.
    /// </summary>
    public static FontGenerator Generator(string font, string frame, int scale, PixelFontStyle style, SystemLanguage language, bool marksInLine = false) =>
        new(FileFor(font, language), FrameFor(frame, language), scale, style, GlyphSet.For(language), marksInLine: marksInLine);

    /// <summary>The Balcony Shot and Pavex pop-up and HUD fonts: the body face at two, three and four pixels a design pixel.</summary>
    public static readonly (string Id, PixelFontStyle Style, int Scale)[] ModeFaces =
        [("BalconyShotSmall", PixelFontStyle.Body, 2), ("BalconyShotMedium", PixelFontStyle.Body, 3), ("BalconyShotLarge", PixelFontStyle.Body, 4)];

    /// <summary>The two modes' fonts, each on a sheet of its own, drawn for the screen's class and the device's language.</summary>
    public static void AddModeFonts(SceneBuildContext scene) => AddModeFonts(scene, ModeFaces);

    /// <summary>The mode fonts in the faces given, at their design scales.</summary>
    public static void AddModeFonts(SceneBuildContext scene, IEnumerable<(string Id, PixelFontStyle Style, int Scale)> faces)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(faces);
        var screen = ScreenClass.Of(scene.World);
        var language = CurrentDevice.SystemLanguage;
        foreach (var (id, designStyle, designScale) in faces)
        {
            var file = FontManager.EDO + id;
            var (style, scale) = screen.Face((designStyle, designScale));
            UIAssets.AddAtlas(scene, FileFor(FontManager.SHEET_PREFIX + file, language), [], Generator(file, file, scale, style, language));
        }
    }

    /// <summary>A new font table asset named <paramref name="name"/>.</summary>
    public static FontManager Create(World world, string name = FontManager.ASSET_NAME)
    {
        var table = new FontManager(world) { Name = name };
        var entries = new List<FontManager.FontEntry>(table.m_Fonts);
        foreach (var id in MenuFonts)
        {
            entries.Add(new FontManager.FontEntry { Name = id, FontFile = "Edo" + id, TextureName = "Edo" + id + "_0.png", TextureFile = MenuSheet });
        }

        foreach (var id in ModeFonts)
        {
            entries.Add(new FontManager.FontEntry { Name = id, FontFile = "Edo" + id });
        }

        // The Trick Shot HUD's fonts draw from their own sheets, "Sheet" + font.
        foreach (var id in TrickShotFonts)
        {
            entries.Add(new FontManager.FontEntry { Name = id, FontFile = id });
        }

        // The prototype font drawn again for the Trick Shot HUD's smaller texts, on the prototype's atlas.
        for (var pixels = 1; pixels <= TrickShot.MAX_TEXT_PIXELS; pixels++)
        {
            var id = TrickShot.TextFontId(pixels);
            entries.Add(new FontManager.FontEntry { Name = id, FontFile = id, TextureName = id + ".png", TextureFile = DeveloperAidsScene.Atlas });
        }

        table.m_Fonts = entries.ToArray();
        return table;
    }
}
