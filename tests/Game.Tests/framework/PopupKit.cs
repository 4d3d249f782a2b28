using System.Text;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework;

/// <summary>
/// The least sprite UI a mode's controls and pop-ups need: the kit root, one atlas on the default
/// layer holding the pop-up frame "longSplat.png" and a font image, and that font's glyph table.
/// </summary>
internal static class PopupKit
{
    public const string Atlas = "modeAtlas";
    public const string FontSheet = "font.png";
    public const string Font = "modeFont";

    public static UIMosaic Install(World world)
    {
        var layer = 8;
        foreach (var name in UI.c_LayerNames.Concat(UI.c_3DLayerNames))
        {
            world.Layers.SetLayerName(layer++, name);
        }

        var size = new Vector2(256f, 256f);
        ResourceManager.register(new Texture2D(256, 256) { Name = Atlas });
        ResourceManager.register(new UITextureAsset(world, Atlas)
        {
            m_Infos = [Frame("longSplat.png", new Rect(0f, 0f, 64f, 32f), size), Frame(FontSheet, new Rect(0f, 64f, 128f, 64f), size)],
        });
        ResourceManager.register(UIText.importTextConfig(world, Font, Glyphs()));

        new SceneObject(world, UI.OBJECT_NAME).AddComponent<UI>();
        var mosaic = new SceneObject(world, Atlas).AddComponent<UIMosaic>();
        mosaic.texturePackerConfigName = Atlas;
        UI.instance!.addMosaic(mosaic, null);
        return mosaic;
    }

    /// <summary>The mode's bitmap text "text" on the kit's atlas.</summary>
    public static UIText AddPopupText(KSGame mode, UIMosaic mosaic)
    {
        var text = new UIText(mosaic, Font, FontSheet);
        mode.texts[KSGame.POPUP_TEXT_NAME] = text;
        return text;
    }

    private static UITextureInfo Frame(string name, Rect frame, Vector2 textureSize) => new()
    {
        name = name,
        textureSize = textureSize,
        frame = frame,
        spriteSourceSize = new Rect(0f, 0f, frame.width, frame.height),
        sourceSize = new Vector2(frame.width, frame.height),
    };

    // Eight pixels a glyph for the blank and the printable ASCII letters.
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
