using Game;
using Platform.Content;

namespace Content;

/// <summary>
/// "DeveloperAids": the developer toolbox's frame-rate line and version, drawn with the prototype
/// font on the "TextMosaic" atlas, over the kit test screen's frames so their size reads against a
/// screen. The host renders it with --scene DeveloperAids --frames 70 --shots DIR.
/// </summary>
public static class DeveloperAidsScene
{
    public const string Name = "DeveloperAids";
    public const string Atlas = "textDemoSheet";
    public const string Layer = "UIMosaicLayer+3";

    /// <summary>
    /// The prototype font three pixels to a font pixel: the frame-rate line at full size fits the
    /// screen's width, and the version at a third still gives every font pixel a screen pixel.
    /// </summary>
    public static FontGenerator Font => Prototype(DebugManager.FONT_ID, 3, PixelFontStyle.Body);

    /// <summary>
    /// The prototype font, or a copy of it under another name, at a scale: its line starts at the top of its
    /// marks, since Trick Shot centres its captions on their buttons by the line.
    /// </summary>
    public static FontGenerator Prototype(string id, int scale, PixelFontStyle style) =>
        FontTable.Generator(id, id + ".png", scale, style, Platform.Device.CurrentDevice.SystemLanguage, marksInLine: true);

    /// <summary>The same font drawn for a screen, for a mode that writes its messages with it: as big in points on every screen.</summary>
    public static FontGenerator FontFor(ScreenClass screen)
    {
        // Half of three rounds up on a phone: one screen pixel a font pixel would not read at the smaller scales the texts use.
        var (style, scale) = screen.PixelsPerPoint == 1 ? (PixelFontStyle.Body, 2) : screen.Face((PixelFontStyle.Body, 3));
        return Prototype(DebugManager.FONT_ID, scale, style);
    }

    /// <summary>The font's atlas as the font table names it on a device of the current language.</summary>
    public static string AtlasName => FontTable.FileFor(Atlas, Platform.Device.CurrentDevice.SystemLanguage);

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    private static void Build(SceneBuildContext scene)
    {
        AssetScenes.AddList(scene, FontTable.Create(scene.World));
        UIAssets.AddAtlas(scene, AtlasName, [], Font);
        var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
        UIAssets.AddMosaic(root, AtlasName, Layer).SceneObject.Name = DebugManager.TEXT_ATLAS_OBJECT;
        scene.Create(DebugManager.OBJECT_NAME).AddComponent<DeveloperAidsStarter>();
    }
}

/// <summary>Switches the frame-rate line and the version on once the scene has started.</summary>
public sealed class DeveloperAidsStarter : Platform.Scene.Behaviour
{
    protected override void OnStart()
    {
        var debug = DebugManager.Instance;
        debug.showFPS();
        debug.showVersion();
    }
}
