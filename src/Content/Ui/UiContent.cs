using Game;
using Platform.Content;
using Platform.Device;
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

    /// <summary>The menu fonts: glyph tables "Edo" + id with their sheets "Edo" + id + "_0.png", small to large.</summary>
    public static FontGenerator[] MenuFonts => MenuFontsFor(SystemLanguage.English);

    /// <summary>The menu fonts as a device of the language asks for them (see <see cref="FontTable.FileFor"/>).</summary>
    public static FontGenerator[] MenuFontsFor(SystemLanguage language) =>
        FontTable.MenuFonts.Select(id => MenuFont(id, language)).ToArray();

    /// <summary>
    /// Registers, through the scene's asset lists, the front-end atlas, the menu fonts' sheet and the
    /// font table; the fonts are those of the device's language.
    /// </summary>
    public static void AddFrontEndAssets(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var language = CurrentDevice.SystemLanguage;
        UIAssets.AddAtlas(scene, CommonAtlas, CommonFrames);
        UIAssets.AddAtlas(scene, FontTable.MenuSheetFor(language), [], MenuFontsFor(language));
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

    // Small: the body face doubled; medium: the title face; large: the title face doubled.
    private static FontGenerator MenuFont(string id, SystemLanguage language) => id.StartsWith("MenuSmall", StringComparison.Ordinal)
        ? FontTable.Generator("Edo" + id, "Edo" + id + "_0.png", 2, PixelFontStyle.Body, language)
        : FontTable.Generator("Edo" + id, "Edo" + id + "_0.png", id.StartsWith("MenuMedium", StringComparison.Ordinal) ? 1 : 2, PixelFontStyle.Title, language);
}
