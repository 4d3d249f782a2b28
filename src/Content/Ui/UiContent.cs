using Game;
using Platform.Content;
using Platform.Maths;

namespace Content;

/// <summary>
/// The front end's shared atlases as the loading scene places them: the front-end atlas "fe", the
/// menu fonts' sheet the font table names, and the kit root "UI" with atlas objects placed under it.
/// </summary>
public static class UiContent
{
    public const string CommonAtlas = "fe";

    /// <summary>The front-end atlas's frames; the blank box is white, so any tint shows true.</summary>
    public static IEnumerable<AtlasFrame> CommonFrames => FrontEndArt.Fe;

    /// <summary>The menu fonts of the design (two pixels a point): glyph tables "Edo" + id with their sheets "Edo" + id + "_0.png", small to large.</summary>
    public static FontGenerator[] MenuFonts => MenuFontsFor(new ScreenClass(GameManager.deviceID.IPAD2X, 2));

    /// <summary>
    /// The menu fonts drawn for a screen class. Small screens ask for every menu font one size up, so there
    /// each size is drawn as the one below it, and a text reads as large as on the next class up.
    /// </summary>
    public static FontGenerator[] MenuFontsFor(ScreenClass screen) =>
        FontTable.MenuFonts.Select(id => MenuFont(id, screen)).ToArray();

    /// <summary>Registers, through the scene's asset lists, the front-end atlas, the menu fonts' sheet and the font table.</summary>
    public static void AddFrontEndAssets(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        UIAssets.AddAtlas(scene, CommonAtlas, CommonFrames);
        UIAssets.AddAtlas(scene, FontTable.MenuSheet, [], MenuFontsFor(ScreenClass.Of(scene.World)));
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

        return root.AddComponent<UI>();
    }

    // The design: small is the body face doubled, medium the title face, large the title face doubled.
    private static readonly (PixelFontStyle Style, int Scale)[] MenuSizes = [(PixelFontStyle.Body, 2), (PixelFontStyle.Title, 1), (PixelFontStyle.Title, 2)];

    private static FontGenerator MenuFont(string id, ScreenClass screen)
    {
        var size = id.StartsWith("MenuSmall", StringComparison.Ordinal) ? 0 : id.StartsWith("MenuMedium", StringComparison.Ordinal) ? 1 : 2;
        if (screen.Small)
        {
            size = Math.Max(0, size - 1);
        }

        var (style, scale) = screen.Face(MenuSizes[size]);
        return new FontGenerator("Edo" + id, "Edo" + id + "_0.png", scale, style);
    }
}
