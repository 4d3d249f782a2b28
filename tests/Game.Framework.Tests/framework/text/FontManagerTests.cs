/*
 * Checks how FontManager turns a font id into a font file, a texture name and a sheet name. The
 * first test runs the shipped table through a loaded asset scene; the other two build a
 * FontManager by hand, so that renaming and failed lookups can be seen without that data. Screen
 * width decides which entry an id reaches, and device language decides how that entry's names are
 * altered.
 */
using Platform.Device;

namespace Game.Tests.framework.text;

public sealed class FontManagerTests
{
    /// <summary>
    /// The shipped font table, found through the asset registry once the screen class's common asset
    /// scene has loaded, by screen class and device language.
    /// </summary>
    [Theory]
    [InlineData(1024, SystemLanguage.English, "MenuSmall", "EdoMenuSmall", "EdoMenuSmall_0.png", "EdoSheet")]
    [InlineData(480, SystemLanguage.English, "MenuSmall", "EdoMenuMedium", "EdoMenuMedium_0.png", "EdoSheet")]
    [InlineData(480, SystemLanguage.English, "MenuSmall2", "EdoMenuMedium2", "EdoMenuMedium2_0.png", "EdoSheet")]
    [InlineData(480, SystemLanguage.English, "MenuMedium", "EdoMenuLarge", "EdoMenuLarge_0.png", "EdoSheet")]
    [InlineData(480, SystemLanguage.English, "MenuMedium2", "EdoMenuLarge2", "EdoMenuLarge2_0.png", "EdoSheet")]
    [InlineData(480, SystemLanguage.English, "MenuLarge", "EdoMenuLarge", "EdoMenuLarge_0.png", "EdoSheet")]
    [InlineData(500, SystemLanguage.English, "MenuMedium", "EdoMenuMedium", "EdoMenuMedium_0.png", "EdoSheet")]
    [InlineData(1024, SystemLanguage.Korean, "MenuSmall", "ArialMenuSmall_Korean", "ArialMenuSmall_Korean_0.png", "ArialSheet_Korean")]
    [InlineData(480, SystemLanguage.Japanese, "MenuSmall", "ArialMenuMedium_Japanese", "ArialMenuMedium_Japanese_0.png", "ArialSheet_Japanese")]
    [InlineData(1024, SystemLanguage.French, "MenuLarge2", "EdoMenuLarge2", "EdoMenuLarge2_0.png", "EdoSheet")]
    [InlineData(1024, SystemLanguage.English, "BalconyShotSmall", "EdoBalconyShotSmall", "EdoBalconyShotSmall", "SheetEdoBalconyShotSmall")]
    [InlineData(480, SystemLanguage.Japanese, "TSFontSmall", "ArialTSFontSmall_Japanese", "ArialTSFontSmall", "SheetArialTSFontSmall_Japanese")]
    [InlineData(480, SystemLanguage.Korean, "prototype", "prototype_Korean", "prototype.png", "textDemoSheet_Korean")]
    public void FontsResolveByScreenClassAndLanguage(int width, SystemLanguage language, string id, string fontFile, string texture, string sheet)
    {
        // Width 480 moves the Menu ids up one size: MenuSmall reaches EdoMenuMedium, MenuMedium
        // reaches EdoMenuLarge, and MenuLarge stays where it is. At 500 MenuMedium keeps its own
        // entry. TSFontSmall and prototype are not moved, even at 480.
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = 320, SystemLanguage = language });
        var load = ResourceList.LoadAssets("common", null, false, false);
        w.RunUntil(() => load.IsDone, 120, "the common assets are loaded");

        var fonts = FontManager.Instance;
        Assert.NotNull(fonts);
        // Korean and Japanese replace Edo with Arial and add the language to the font file and
        // sheet; French keeps the Edo names. A texture name ending in _0.png takes the language
        // before that ending, while ArialTSFontSmall and prototype.png get no suffix.
        Assert.Equal(fontFile, fonts.GetFontFileName(id));
        Assert.Equal(texture, fonts.GetTextureFileName(id));
        Assert.Equal(sheet, fonts.GetTextureSheetFilename(id));
    }

    [Fact]
    public void AKoreanDeviceDrawsFromArialFontsNamedForKoreanAndTheLanguageIsReadAtEveryCall()
    {
        using var w = new GameWorld(new DeviceInfo { SystemLanguage = SystemLanguage.Korean });
        // One handmade entry leaves only the renaming to test: EdoMenu_0.png has to come out as
        // ArialMenu_Korean_0.png.
        var fonts = new FontManager { m_Fonts = [new FontManager.FontEntry { Name = "Menu", FontFile = "EdoMenu", TextureName = "EdoMenu_0.png", TextureFile = "EdoSheet" }] };

        Assert.Equal("ArialMenu_Korean", fonts.GetFontFileName("Menu"));
        Assert.Equal("ArialMenu_Korean_0.png", fonts.GetTextureFileName("Menu"));
        Assert.Equal("ArialSheet_Korean", fonts.GetTextureSheetFilename("Menu"));

        // The device changes under an existing manager, so a name cached from the Korean calls
        // would fail here.
        w.Device.SystemLanguage = SystemLanguage.Spanish;
        Assert.Equal("EdoMenu", fonts.GetFontFileName("Menu"));
        // The entry still reads EdoMenu after the Korean lookups, so the renamed form must not be
        // written back into the table.
        Assert.Equal("EdoMenu", fonts.GetFont("Menu").FontFile);
    }

    [Fact]
    public void ANewTableHoldsThePrototypeFontAndAnUnknownIdIsAnErrorNamingIt()
    {
        // The width of 480 matters for the last lookup, which expects the small-screen move.
        using var w = new GameWorld(new DeviceInfo { ScreenWidth = 480, ScreenHeight = 320 });
        var fonts = new FontManager();

        var prototype = Assert.Single(fonts.m_Fonts);
        Assert.Equal(("prototype", "prototype", "prototype.png", "textDemoSheet"), (prototype.Name, prototype.FontFile, prototype.TextureName, prototype.TextureFile));
        Assert.Equal(FontManager.ASSET_NAME, fonts.Name);
        Assert.Null(FontManager.Instance); // nothing registered

        var unknown = Assert.Throws<KeyNotFoundException>(() => fonts.GetFont("Headline"));
        Assert.Contains("'Headline'", unknown.Message, StringComparison.Ordinal);
        // MenuSmall is searched for as MenuMedium at this width, so the message has to give both
        // the id that was missing and the id the caller used.
        var bumped = Assert.Throws<KeyNotFoundException>(() => fonts.GetFont("MenuSmall"));
        Assert.Contains("'MenuMedium' (for 'MenuSmall' on a small screen)", bumped.Message, StringComparison.Ordinal);
    }
}
