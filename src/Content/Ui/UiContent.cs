using Game;
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The front end's shared atlases as the loading scene places them: the front-end atlas "fe", the
/// menu fonts' sheet the font table names, and the kit root "UI" with atlas objects placed under it.
/// </summary>
public static class UiContent
{
    public const string CommonAtlas = "fe";

    /// <summary>The front-end atlas's frames for a screen class; the blank box is white, so any tint shows true.</summary>
    public static IEnumerable<AtlasFrame> CommonFrames(ScreenClass screen) => FrontEndArt.Fe(screen);

    /// <summary>The menu fonts of the design (two pixels a point): glyph tables "Edo" + id with their sheets "Edo" + id + "_0.png", small to large.</summary>
    public static FontGenerator[] MenuFonts => MenuFontsFor(SystemLanguage.English);

    /// <summary>The design's menu fonts as a device of the language asks for them (see <see cref="FontTable.FileFor"/>).</summary>
    public static FontGenerator[] MenuFontsFor(SystemLanguage language) => MenuFontsFor(DesignScreen, language);

    /// <summary>
    /// The menu fonts drawn for a screen and a language. The game moves the menu fonts a size on some
    /// screens (down on screens up to 960 pixels wide, up on small ones), so there each entry is drawn in
    /// the face of the size it then stands for, and a text reads at its own size on every screen.
    /// </summary>
    public static FontGenerator[] MenuFontsFor(ScreenClass screen, SystemLanguage language) =>
        FontTable.MenuFonts.Select(id => MenuFont(id, screen, language)).ToArray();

    // The screen the frames and fonts are designed for: 1024 x 768 at two pixels a point.
    private static readonly ScreenClass DesignScreen = new(GameManager.deviceID.IPAD2X, 2, 1024, 768);

    /// <summary>
    /// Registers, through the scene's asset lists, the front-end atlas, the menu fonts' sheet and the
    /// font table; the fonts are those of the device's language.
    /// </summary>
    public static void AddFrontEndAssets(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var language = CurrentDevice.SystemLanguage;
        var screen = ScreenClass.Of(scene.World);
        UIAssets.AddAtlas(scene, CommonAtlas, CommonFrames(screen));
        UIAssets.AddAtlas(scene, FontTable.MenuSheetFor(language), BootArt.MarkFrameSet, MenuFontsFor(screen, language));
        AssetScenes.AddList(scene, FontTable.Create(scene.World, "[UI]" + FontManager.ASSET_NAME));
    }

    /// <summary>
    /// The kit root "UI" under the scene's root, with one atlas object per (object, atlas, layer). The root's
    /// component comes last, so it collects the atlases placed under it when it is created; their textures
    /// and frame tables must be registered by then.
    /// </summary>
    public static UI AddRoot(SceneBuildContext scene, params (string Object, string Atlas, string Layer)[] atlases)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(atlases);
        var root = scene.Create(UI.OBJECT_NAME);
        var layers = scene.World.Layers;
        foreach (var (objectName, atlasName, layerName) in atlases)
        {
            var o = scene.Create(objectName, root);
            o.Layer = layers.NameToLayer(layerName) is var layer and >= 0
                ? layer
                : throw new InvalidOperationException($"Atlas object '{objectName}' asks for the layer '{layerName}', which is not named");
            var mosaic = o.AddComponent<UIMosaic>();
            mosaic.texturePackerConfigName = atlasName;
            mosaic.material = UISpriteManager.NewMaterial(alphaEnabled: true);
        }

        var ui = root.AddComponent<UI>();

        // Centred pixel-font texts start on half pixels, where the 3D camera's perspective leaves them a
        // hair either side of a pixel's centre and a glyph's first column can fall out; a quarter pixel
        // off the grid keeps every texel's centre clear of the samples.
        var camera = ui.UICamera3d.Transform;
        camera.Position += new Vector3(-QuarterPixel, -QuarterPixel, 0f);
        return ui;
    }

    private const float QuarterPixel = 0.25f;

    /// <summary>
    /// Texts on the 3D UI layers are drawn at the cosine of half the 3D camera's field of view of their
    /// font's pixels (the kit scales them by a sine over the screen, the camera by a tangent), which skips a
    /// glyph column now and then and loses one-pixel strokes. This multiplier brings them back a hair over
    /// whole pixels. The glyphs lie two units behind the point the kit scales them for, which draws them a
    /// little smaller again, the more the shorter the screen (a quarter of a percent at 320 pixels): the
    /// multiplier takes that back as well.
    /// </summary>
    public static T Crisp<T>(T text)
        where T : UITextGO
    {
        ArgumentNullException.ThrowIfNull(text);
        var layers = text.World.Layers;
        if (UI.c_3DLayerNames.Any(name => layers.NameToLayer(name) == text.SceneObject.Layer))
        {
            text.m_ScaleMultiplier = CrispScaleFor(Platform.Device.CurrentDevice.Height);
        }

        return text;
    }

    /// <summary>The multiplier <see cref="Crisp"/> gives a text on a 3D layer of a screen so many pixels tall.</summary>
    public static float CrispScaleFor(int screenHeight)
    {
        var half = UI.uiCamera3DFieldOfView * MathF.PI / 360f;

        // the distance of the kit's plane from the camera, in pixels
        var plane = Math.Max(1, screenHeight) / (2f * MathF.Tan(half));
        return 1.002f / MathF.Cos(half) * (plane + GlyphDepth) / plane;
    }

    // How far behind its anchor point a text instance lays its glyphs out.
    private const float GlyphDepth = 2f;

    // The design: small is the body face doubled, medium the title face, large the title face doubled.
    private static readonly (PixelFontStyle Style, int Scale)[] MenuSizes = [(PixelFontStyle.Body, 2), (PixelFontStyle.Title, 1), (PixelFontStyle.Title, 2)];

    private static FontGenerator MenuFont(string id, ScreenClass screen, SystemLanguage language)
    {
        var (style, scale) = MenuFace(id, screen);
        return new FontGenerator(FontTable.FileFor("Edo" + id, language), FontTable.FrameFor("Edo" + id + "_0.png", language), scale, style, GlyphSet.For(language), tallLines: true);
    }

    private static (PixelFontStyle Style, int Scale) MenuFace(string id, ScreenClass screen)
    {
        var size = id.StartsWith("MenuSmall", StringComparison.Ordinal) ? 0 : id.StartsWith("MenuMedium", StringComparison.Ordinal) ? 1 : 2;

        // Small screens ask a size up for the small and medium texts (which there share an entry), narrow
        // ones a size down for the medium and large texts; the large entry always draws the large texts.
        var shown = screen.Width > UITextGO.SmallScreenWidth ? size
            : screen.Small ? (size == 2 ? 2 : 0)
            : (size == 0 ? 1 : 2);
        return screen.Face(MenuSizes[shown]);
    }

    /// <summary>
    /// The screen pixels a line of a text in the menu font <paramref name="font"/> takes (its glyphs'
    /// height, which the kit steps lines by), as the game draws it on the screen in the language: on
    /// screens up to 960 pixels wide a text asks for the font a size down, and kana and hangul stand over
    /// our capitals at one pixel a point.
    /// </summary>
    public static int MenuLinePixels(ScreenClass screen, SystemLanguage language, string font)
    {
        var (style, scale) = MenuFace(Shown(font, screen), screen);
        return FontGenerator.LineRowsOf(style, scale, GlyphSet.For(language));
    }

    /// <summary>The screen pixels a line of text takes across in the menu font as the game draws it on the screen in the language.</summary>
    public static int MenuTextPixels(ScreenClass screen, SystemLanguage language, string font, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (style, scale) = MenuFace(Shown(font, screen), screen);
        var glyphs = GlyphSet.For(language);
        var width = 0;
        foreach (var c in text)
        {
            var shown = char.ToUpperInvariant(c);
            width += glyphs.Has(shown) ? glyphs.Advance(shown, style, scale) : glyphs.Advance(' ', style, scale);
        }

        return width;
    }

    // The font entry a text of that font asks for: on screens up to 960 pixels wide, a size down.
    private static string Shown(string font, ScreenClass screen)
    {
        ArgumentNullException.ThrowIfNull(font);
        return screen.Width > UITextGO.SmallScreenWidth ? font
            : font.StartsWith("MenuLarge", StringComparison.Ordinal) ? font.Replace("MenuLarge", "MenuMedium", StringComparison.Ordinal)
            : font.Replace("MenuMedium", "MenuSmall", StringComparison.Ordinal);
    }
}
