using Game;
using Platform.Content;
using Platform.Scene;

namespace Content;

/// <summary>
/// Generated atlases and fonts, turned into the game's assets through its own import code: the frame
/// table from its JSON text, the glyph table from its descriptor text.
/// </summary>
public static class UIAssets
{
    /// <summary>
    /// Generates the atlas (with the fonts' glyph sheets among its frames) and registers, through asset
    /// lists of the scene, its texture and frame-table text, the fonts' descriptors, then the imported
    /// frame table and glyph tables. Returns the imported frame table.
    /// </summary>
    public static UITextureAsset AddAtlas(SceneBuildContext scene, string atlasName, IEnumerable<AtlasFrame> frames, params FontGenerator[] fonts) =>
        Add(scene, atlasName, frames, fonts, deferred: false);

    /// <summary>
    /// An atlas registered as <see cref="AddAtlas"/> does, whose pixels are painted only when a screen first
    /// draws it: for the pictures of screens a player may never open in a run.
    /// </summary>
    public static UITextureAsset AddAtlasPaintedWhenShown(SceneBuildContext scene, string atlasName, IEnumerable<AtlasFrame> frames) =>
        Add(scene, atlasName, frames, [], deferred: true);

    private static UITextureAsset Add(SceneBuildContext scene, string atlasName, IEnumerable<AtlasFrame> frames, FontGenerator[] fonts, bool deferred)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(fonts);
        var world = scene.World;
        var all = frames.Concat(fonts.Select(f => f.SheetFrame)).ToArray();
        var atlas = AtlasGenerator.Generate(world, atlasName, all, ScreenClass.Of(world).PixelsPerPoint, deferred);
        var tableText = new TextAsset(world, atlasName, atlas.FrameTable);
        var descriptors = fonts.Select(f => (EngineObject)new TextAsset(world, f.FontName, f.Descriptor));
        AssetScenes.AddList(scene, [atlas.Texture, tableText, .. descriptors]);

        var table = UISpriteManager.preloadTexturesFromTexturePackerJSON(tableText);
        var glyphTables = fonts.Select(f => (EngineObject)UIText.loadTextConfigfile(f.FontName));
        AssetScenes.AddList(scene, [table, .. glyphTables]);
        return table;
    }

    /// <summary>
    /// An atlas object under the kit root's object, registered on the named layer and then
    /// switched on, as the states' atlas loaders do.
    /// </summary>
    public static UIMosaic AddMosaic(UI root, string atlasName, string layerName, bool alphaEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        var o = new SceneObject(root.World, atlasName);
        o.SetActive(false);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        var mosaic = o.AddComponent<UIMosaic>();
        mosaic.texturePackerConfigName = atlasName;
        using (root.World.MakeCurrent())
        {
            mosaic.material = UISpriteManager.NewMaterial(alphaEnabled);
            root.addMosaic(mosaic, layerName);
        }

        o.SetActive(true);
        return mosaic;
    }
}
