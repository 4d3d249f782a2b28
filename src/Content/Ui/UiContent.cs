using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The sprite UI's project settings and shared atlases: the named render layers, the kit root "UI"
/// with atlas objects placed under it, the front-end atlas "CommonFE" and the menu fonts' sheet.
/// </summary>
public static class UiContent
{
    /// <summary>The first layer number given to the UI layers; lower numbers stay free for the game.</summary>
    public const int FirstUiLayer = 8;

    public const string CommonAtlas = "CommonFE";

    /// <summary>Frames of the front-end atlas.</summary>
    public static readonly string[] CommonFrames = [LoadingView.BLANK_FRAME];

    /// <summary>The menu fonts' glyph tables and their frames on the sheet the font table names.</summary>
    public static IEnumerable<GeneratedAtlas.Font> MenuFonts =>
        FontTable.MenuFonts.Select(id => new GeneratedAtlas.Font("Edo" + id, "Edo" + id + "_0.png", MenuFontSize(id)));

    /// <summary>Names the kit's 2D and 3D layers in the world's layer table (each once, on free layers).</summary>
    public static void NameLayers(LayerTable layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var next = FirstUiLayer;
        foreach (var name in UI.c_LayerNames.Concat(UI.c_3DLayerNames))
        {
            if (layers.NameToLayer(name) >= 0)
            {
                continue;
            }

            while (layers.LayerToName(next).Length > 0)
            {
                next++;
            }

            layers.SetLayerName(next, name);
        }
    }

    /// <summary>The texture and frame table of the front-end atlas: the blank box is white, so any tint shows true.</summary>
    public static EngineObject[] CommonAtlasAssets(World world)
    {
        var frames = CommonFrames.Select(name => name == LoadingView.BLANK_FRAME
            ? new GeneratedAtlas.Frame(name, 16, 16, (t, x, y) => GeneratedAtlas.Fill(t, x, y, 16, 16, Color.white))
            : new GeneratedAtlas.Frame(name, 64, 32));
        var (texture, table) = GeneratedAtlas.Make(world, CommonAtlas, frames.ToList());
        return [texture, table];
    }

    /// <summary>The menu fonts' sheet with their glyph tables.</summary>
    public static EngineObject[] MenuFontAssets(World world)
    {
        var fonts = MenuFonts.ToList();
        var (texture, table) = GeneratedAtlas.Make(world, FontTable.MenuSheet, fonts.Select(GeneratedAtlas.FontFrame).ToList());
        return [texture, table, .. fonts.Select(f => GeneratedAtlas.GlyphTable(world, f))];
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

    private static int MenuFontSize(string id) => id.StartsWith("MenuSmall", StringComparison.Ordinal) ? 16
        : id.StartsWith("MenuMedium", StringComparison.Ordinal) ? 24
        : 32;
}
