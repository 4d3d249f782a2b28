using Game;
using Platform.Content;
using Platform.Maths;

namespace Content;

/// <summary>
/// "KitTest": a screen of the sprite kit on its own atlas and fonts: sprites placed by anchors
/// (screen corners, centre, a parent sprite), tinted and scaled ones, and texts aligned left,
/// centre and right, one of them wrapped. The host renders it with --scene KitTest --shots DIR.
/// </summary>
public static class KitTestScene
{
    public const string Name = "KitTest";
    public const string Atlas = "KitTest";
    public const string Font = "KitFont";
    public const string FontSheet = "KitFont_0.png";
    public const string TitleFont = "KitFontLarge";
    public const string TitleFontSheet = "KitFontLarge_0.png";
    public const string Layer = "UIMosaicLayer+2";

    public const string Panel = "panel.png";
    public const string PlayUp = "playUp.png";
    public const string Badge = "badge.png";
    public const string Icon = "icon.png";
    public const string Banner = "banner.png";
    public const string Bar = "bar.png";

    /// <summary>The frames the scene draws.</summary>
    public static readonly string[] UsedFrames = [Panel, PlayUp, Badge, Icon, Banner, Bar, FontSheet, TitleFontSheet];

    /// <summary>The atlas's own frames (the glyph sheets come from the fonts).</summary>
    public static IEnumerable<AtlasFrame> Frames =>
    [
        new(Panel, 420, 200, FrameArt.Panel()),
        new(PlayUp, 96, 40, FrameArt.Button(Palette.ActionOrange, "PLAY")),
        new(Badge, 48, 48, FrameArt.Medal(Palette.Gold)),
        new(Icon, 32, 32, FrameArt.Star(Palette.AccentYellow)),
        new(Banner, 256, 32, FrameArt.Fill(Palette.CalmBlue)),
        new(Bar, 200, 16, FrameArt.Fill(Palette.AccentYellow)),
    ];

    public static FontGenerator[] Fonts => [new(Font, FontSheet, 2), new(TitleFont, TitleFontSheet, 2, PixelFontStyle.Title)];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    private static void Build(SceneBuildContext scene)
    {
        UIAssets.AddAtlas(scene, Atlas, Frames, Fonts);
        var root = scene.Create(UI.OBJECT_NAME).AddComponent<UI>();
        var atlas = UIAssets.AddMosaic(root, Atlas, Layer);

        var panel = atlas.addSprite(Panel, 0, 0);
        panel.positionCenter();
        var play = atlas.addSprite(PlayUp, 0, 0);
        play.pixelsFromTopLeft(20, 20);
        var badge = atlas.addSprite(Badge, 0, 0);
        badge.pixelsFromBottomRight(20, 20);
        var banner = atlas.addSprite(Banner, 0, 0);
        banner.color = new Color(1f, 1f, 1f, 0.6f);
        banner.positionFromTop(0.12f);
        var bar = atlas.addSprite(Bar, 0, 0);
        bar.positionFromBottom(0.1f);

        // An icon that follows the panel, in its top-right corner, shown twice as large.
        var icon = atlas.addSprite(Icon, 0, 0, 0, true);
        icon.parentUIObject = panel;
        icon.localScale = new Vector3(2f, 2f, 1f);
        icon.pixelsFromTopRight(40, 40);
        var tinted = atlas.addSprite(Icon, 0, 0);
        tinted.color = Palette.AlertRed;
        tinted.pixelsFromBottomLeft(20, 20);

        var title = new UIText(atlas, TitleFont, TitleFontSheet);
        var heading = title.addTextInstance("SPRITE KIT", 0, 0, 1f, 0, Color.white, UITextAlignMode.Center, UITextVerticalAlignMode.Top);
        heading.pixelsFromTop(24);

        var text = new UIText(atlas, Font, FontSheet) { wrapMode = UITextLineWrapMode.MinimumLength, lineWrapWidth = 380f };
        var body = text.addTextInstance("The quick brown fox jumps over the lazy dog. 0123456789 (wrapped at 380 pixels)", 0, 0, 1f, 0, Palette.ChalkWhite);
        body.parentUIObject = panel;
        body.pixelsFromTopLeft(16, 16);

        var plain = new UIText(atlas, Font, FontSheet);
        var left = plain.addTextInstance("LEFT", 0, 0);
        left.pixelsFromTopLeft(70, 20);
        var right = plain.addTextInstance("RIGHT ALIGNED", 0, 0, 1f, 0, Palette.AccentYellow, UITextAlignMode.Right, UITextVerticalAlignMode.Bottom);
        right.pixelsFromBottomRight(80, 20);
        var centred = plain.addTextInstance("CENTRED UNDER THE PANEL", 0, 0, 1f, 0, Palette.SkyTop, UITextAlignMode.Center, UITextVerticalAlignMode.Middle);
        centred.parentUIObject = panel;
        centred.pixelsFromBottom(-40);
    }
}
