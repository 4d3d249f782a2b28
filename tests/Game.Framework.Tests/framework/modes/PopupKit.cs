using System.Text;
using Content;
using Game.Tests.ui.kit;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.modes;

/// <summary>
/// The least sprite UI a mode's controls and pop-ups need: the UI layer table, the kit root, one atlas
/// on the default layer holding the pop-up frame "longSplat.png" and a font image, and that font.
/// </summary>
internal static class PopupKit
{
    public const string Atlas = "modeAtlas";
    public const string FontSheet = "font.png";
    public const string Font = "modeFont";

    public static UIMosaic Install(World world)
    {
        UILayerTable.Install(world);
        var root = new SceneObject(world, UI.OBJECT_NAME).AddComponent<UI>();
        var table = KitWorld.FrameTable(256, 256, ("longSplat.png", 0, 0, 64, 32), (FontSheet, 0, 64, 128, 64));
        var texture = new Texture2D(256, 256) { Name = Atlas };
        ResourceManager.register(texture);
        ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(new Platform.Content.TextAsset(world, Atlas, table)));
        KitWorld.Font(Font, Glyphs());
        return UIAssets.AddMosaic(root, Atlas, KitWorld.Layer);
    }

    /// <summary>The mode's bitmap text "text" on the kit's atlas.</summary>
    public static UIText AddPopupText(KSGame mode, UIMosaic mosaic)
    {
        var text = new UIText(mosaic, Font, FontSheet);
        mode.texts[KSGame.POPUP_TEXT_NAME] = text;
        return text;
    }

    // Eight pixels a glyph for the blank and the printable ASCII characters.
    private static string Glyphs()
    {
        var sb = new StringBuilder();
        for (var c = 32; c < 127; c++)
        {
            var i = c - 32;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"char id={c} x={i % 16 * 8} y={64 + (i / 16 * 10)} width=8 height=10 xoffset=0 yoffset=0 xadvance=8\r\n");
        }

        return sb.ToString();
    }
}
