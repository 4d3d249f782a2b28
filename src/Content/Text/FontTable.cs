using Game;
using Platform.Content;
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

    // The Balcony Shot and Pavex pop-up and HUD fonts: the body face at two, three and four pixels a design pixel.
    private static readonly (string Id, int Scale)[] ModeFontSizes = [("BalconyShotSmall", 2), ("BalconyShotMedium", 3), ("BalconyShotLarge", 4)];

    /// <summary>The two modes' fonts, each on a sheet of its own, drawn for the screen's class.</summary>
    public static void AddModeFonts(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var screen = ScreenClass.Of(scene.World);
        foreach (var (id, designScale) in ModeFontSizes)
        {
            var file = FontManager.EDO + id;
            var (style, scale) = screen.Face((PixelFontStyle.Body, designScale));
            UIAssets.AddAtlas(scene, FontManager.SHEET_PREFIX + file, [], new FontGenerator(file, file, scale, style));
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

        table.m_Fonts = entries.ToArray();
        return table;
    }
}
