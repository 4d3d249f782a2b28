using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// "NewsFeedBar": the main menu's news ticker. A navy strip along the bottom with the scrolling
/// title in the middle and the yellow news tab at its right end (a tap slides the bar away and back),
/// and the news page "NewsFeedPage": a panel with the article's title (a tap opens the article),
/// its text and a back button. The main menu loads it beside its own screens; alone (the host's
/// --scene NewsFeedBar) it brings its own kit root.
/// </summary>
public static class NewsFeedBarScene
{
    public const string Atlas = "NewsFeed";
    public const string Layer = RSS.IMAGE_LAYER;

    /// <summary>The tab's layer, drawn after the bar's.</summary>
    public const string TabLayer = "UIMosaicLayer+3";

    public const string BarFrame = "newsBar.png";
    public const string TabFrame = "newsTab.png";
    public const string TabDownFrame = "newsTabDown.png";
    public const string PageFrame = "newsPage.png";
    public const string BackUp = "newsBackUp.png";
    public const string BackDown = "newsBackDown.png";
    public const string BorderFrame = "newsBorder.png";
    public const string Border = "NewsFeedImageBorder";

    /// <summary>The key of the ticker's text until the feed's titles come.</summary>
    public const string LoadingKey = "LATEST NEWS";

    /// <summary>The ticker's text as the scene sets it: the key in brackets, looked up when shown.</summary>
    public const string LoadingText = "[" + LoadingKey + "]";

    public static IEnumerable<AtlasFrame> Frames =>
    [
        new(BarFrame, 64, 40, Bar),
        new(TabFrame, 48, 40, c => Tab(c, pressed: false)),
        new(TabDownFrame, 48, 40, c => Tab(c, pressed: true)),
        new(PageFrame, 128, 96, FrameArt.Panel(titleStrip: 18)),
        new(BackUp, 120, 40, FrontEndArt.BackButton(pressed: false)),
        new(BackDown, 120, 40, FrontEndArt.BackButton(pressed: true)),
        new(BorderFrame, 48, 48, PictureBorder),

        // The page's picture frames, on the bar's own layer.
        new(NewsFeedState.PICTURE_PLACEHOLDER, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, Palette.White)),
        new(NewsFeedState.PICTURE_AWAY, 16, 16, c => c.Fill(0, 0, c.Width, c.Height, new Color32(0, 0, 0, 160))),
    ];

    /// <summary>The bar's height in design pixels (two a point), the same on every screen.</summary>
    public const float BarHeight = 54f;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(RSSNewsFeed.SCENE_NAME, Build);
    }

    private static void Bar(PixelCanvas canvas)
    {
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Palette.PanelNavy);
        canvas.Fill(0, 0, canvas.Width, 2, Palette.ChalkWhite);
        canvas.Fill(0, canvas.Height - 2, canvas.Width, 2, Palette.NightNavy);
    }

    // The article picture's border: a chalk frame round a dark mount.
    private static void PictureBorder(PixelCanvas canvas)
    {
        canvas.Fill(0, 0, canvas.Width, canvas.Height, Palette.ChalkWhite);
        canvas.Fill(3, 3, canvas.Width - 6, canvas.Height - 6, Palette.NightNavy);
    }

    // A folded newspaper on the accent tab: a page with a headline bar and text lines; pressed, a step darker and a pixel down.
    private static void Tab(PixelCanvas canvas, bool pressed)
    {
        var face = pressed ? Palette.Shade(Palette.AccentYellow, 0.85f) : Palette.AccentYellow;
        FrameArt.RoundedRect(canvas, 0, 0, canvas.Width, canvas.Height, 8, Palette.Shade(Palette.AccentYellow, 0.8f));
        FrameArt.RoundedRect(canvas, 1, 1, canvas.Width - 2, canvas.Height - 2, 7, face);
        var down = pressed ? 1 : 0;
        canvas.Fill(12, 8 + down, 24, 24, Palette.ChalkWhite);
        canvas.Fill(14, 10 + down, 20, 4, Palette.AlertRed);
        for (var y = 17; y <= 27; y += 5)
        {
            canvas.Fill(14, y + down, 20, 2, Palette.NightNavy);
        }
    }

    private static void Build(SceneBuildContext scene)
    {
        var ui = UI.instance.OrNull();
        if (ui is null)
        {
            // Alone, the bar brings a kit root of its own, outside its scene: sprites leave for
            // their atlas while the scene is taken down, so the atlases must outlive it.
            UiContent.AddFrontEndAssets(scene);
            TextContent.AddStringManager(scene);
            ui = new SceneObject(scene.World, UI.OBJECT_NAME).AddComponent<UI>();
        }

        UIAssets.AddAtlas(scene, Atlas, Frames);
        var screen = ScreenClass.Of(scene.World);
        var layer = scene.World.Layers.NameToLayer(Layer);
        var atlas = UIAssets.AddMosaic(ui, Atlas, Layer);

        // The tab on a layer of its own, over the ticker's text, which eases in from behind it: made before
        // the text's font, its atlas takes a tap on the tab first.
        var tabAtlas = UIAssets.AddMosaic(ui, Atlas, TabLayer);
        var menuSheet = FontTable.MenuSheetFor(Platform.Device.CurrentDevice.SystemLanguage);
        UIMosaic? font = null;
        if (!ui.SceneObject.Transform.Children.Any(c => c.SceneObject.Name == menuSheet && c.SceneObject.Layer == layer))
        {
            font = UIAssets.AddMosaic(ui, menuSheet, Layer);
        }

        SceneObject Child(string name, SceneObject parent)
        {
            var o = scene.Create(name, parent);
            o.Layer = layer;
            return o;
        }

        var barObj = Child(RSSNewsFeed.BAR_OBJECT, scene.Root);
        Place(barObj, UIxAnchor.Center, UIyAnchor.Bottom, 0f, 0f, UIPrecision.Percentage);
        var bar = barObj.AddComponent<UIResizer>();
        (bar.precision, bar.relativeToParent, bar.relativeToScreen) = (UIPrecision.Percentage, false, true);
        (bar.widthEditor, bar.heightEditor) = (1f, screen.Pixels(BarHeight) / MathF.Max(1f, screen.Height));
        barObj.AddComponent<UITextureGO>().filename = BarFrame;
        barObj.AddComponent<RSSNewsFeed>();

        var tab = Child(RSSNewsFeed.ICON, barObj);
        tab.Layer = scene.World.Layers.NameToLayer(TabLayer);
        Place(tab, UIxAnchor.Right, UIyAnchor.Bottom, 30f, 8f);
        tab.AddComponent<UITouchableGO>().Callback = RSSNewsFeed.BAR_OBJECT + ".ToggleBar";
        var tabButton = tab.AddComponent<UIButtonGO>();
        (tabButton.BtnUp, tabButton.BtnDown) = (TabFrame, TabDownFrame);

        // Its letters hang from their top, so they lie where a tap on them is taken (the kit's touch frame of
        // a text spans from its place down, whatever its alignment); a line of the device's font high, they
        // stand in the bar's middle.
        var language = Platform.Device.CurrentDevice.SystemLanguage;
        var line = UiContent.MenuLinePixels(screen, language, "MenuSmall") * (float)AtlasGenerator.DesignDensity / screen.PixelsPerPoint;
        var ticker = Child(RSSNewsFeed.SCROLLING_TEXT, barObj);
        Place(ticker, UIxAnchor.Center, UIyAnchor.Bottom, 0f, (BarHeight - line) / 2f);
        ticker.AddComponent<UITouchableGO>().Callback = RSSNewsFeed.BAR_OBJECT + ".OnClickScrollingTxt";
        var tickerText = ticker.AddComponent<UITouchTextGO>();
        tickerText.fontID = "MenuSmall";
        tickerText.text = LoadingText;
        tickerText.textAlignMode = UITextAlignMode.Center;
        tickerText.textVerticalAlignMode = UITextVerticalAlignMode.Top;
        tickerText.ColorUp = Color.white;
        tickerText.ColorDown = Color.yellow;

        // The page between the logo and the bar, as large as its design where there is the room; its
        // parts are placed on it, their distances from its middle shrinking with it.
        const float pageWidth = 716f;
        const float pageHeight = 460f;
        var (top, bottom) = (104f, screen.DesignHeight - BarHeight - 8f);
        var height = MathF.Min(pageHeight, bottom - top);
        var k = height / pageHeight;
        var page = Child(RSSNewsFeed.PAGE, scene.Root);
        Place(page, UIxAnchor.Center, UIyAnchor.Center, 0f, ((top + bottom) / 2f) - (screen.DesignHeight / 2f));
        Size(page, screen.Pixels(MathF.Min(pageWidth, screen.DesignWidth - 40f)), screen.Pixels(height), UIPrecision.Pixel);
        page.AddComponent<UITextureGO>().filename = PageFrame;
        void OnPage(SceneObject o, float dy)
        {
            Place(o, UIxAnchor.Center, UIyAnchor.Center, 0f, dy * k);
            o.GetComponent<UIAnchor>()!.ParentUIObject = page;
        }

        var title = Child(NewsFeedState.TITLE, page);
        OnPage(title, -180f);
        title.AddComponent<UITouchableGO>().Callback = RSSNewsFeed.BAR_OBJECT + ".OnClickNewsFeedTitle";
        var titleText = title.AddComponent<UITouchTextGO>();
        titleText.fontID = "MenuMedium";
        titleText.textAlignMode = UITextAlignMode.Center;
        titleText.textVerticalAlignMode = UITextVerticalAlignMode.Top;
        titleText.ColorUp = Color.yellow;
        titleText.ColorDown = Color.white;

        // The picture keeps its own size; its border (its parent) is resized round it.
        var border = Child(Border, page);
        OnPage(border, -50f);
        Size(border, screen.Pixels(320f), screen.Pixels(180f), UIPrecision.Pixel);
        border.AddComponent<UITextureGO>().filename = BorderFrame;
        var picture = Child(NewsFeedState.IMAGE, border);
        Place(picture, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f);
        picture.GetComponent<UIAnchor>()!.ParentUIObject = border;
        picture.AddComponent<UITextureGO>().filename = NewsFeedState.PICTURE_PLACEHOLDER;

        var notice = Child(NewsFeedState.NO_NETWORK, page);
        OnPage(notice, -50f);
        var noticeText = notice.AddComponent<UITextGO>();
        noticeText.fontID = "MenuMedium";
        noticeText.text = "[No Network]";
        noticeText.textAlignMode = UITextAlignMode.Center;
        noticeText.textVerticalAlignMode = UITextVerticalAlignMode.Middle;
        noticeText.textColor = Palette.AlertRed;

        // Between the picture and the back button, room for the longest body's five lines.
        var body = Child(NewsFeedState.TEXT, page);
        OnPage(body, 100f);
        var bodyText = body.AddComponent<UITextGO>();
        bodyText.fontID = "MenuSmall";
        bodyText.textAlignMode = UITextAlignMode.Center;
        bodyText.textVerticalAlignMode = UITextVerticalAlignMode.Middle;
        bodyText.textWrapMode = UITextLineWrapMode.MinimumLength;
        bodyText.textLineWrapWidth = screen.Pixels(600f);

        var back = Child("NewsFeedBack", page);
        OnPage(back, 180f);
        back.AddComponent<UITouchableGO>().Callback = RSSNewsFeed.BAR_OBJECT + ".OnClickBack";
        var backButton = back.AddComponent<UIButtonGO>();
        backButton.BtnUp = BackUp;
        backButton.BtnDown = BackDown;

        var layout = scene.Root.AddComponent<NewsFeedBarLayout>();
        (layout.m_Atlas, layout.m_TabAtlas, layout.m_FontAtlas) = (atlas, tabAtlas, font);
    }

    // Pixel offsets count double on HD screens: the layout is written in pixels of a 1024-wide screen.
    private static void Place(SceneObject o, UIxAnchor x, UIyAnchor y, float dx, float dy, UIPrecision precision = UIPrecision.Pixel)
    {
        var a = o.AddComponent<UIAnchor>();
        (a.UIxAnchor, a.UIyAnchor, a.ParentUIxAnchor, a.ParentUIyAnchor) = (x, y, x, y);
        (a.OriginUIxAnchor, a.OriginUIyAnchor) = (UIxAnchor.Center, UIyAnchor.Center);
        a.AnchorPrecision = precision;
        var screen = ScreenClass.Of(o.World);
        a.AnchorOffset = precision == UIPrecision.Pixel ? new Vector3(screen.Offset(dx), screen.Offset(dy), 0f) : new Vector3(dx, dy, 0f);
    }

    private static void Size(SceneObject o, float w, float h, UIPrecision precision = UIPrecision.Percentage)
    {
        var r = o.AddComponent<UIResizer>();
        r.precision = precision;
        r.relativeToParent = false;
        r.relativeToScreen = precision == UIPrecision.Percentage;
        r.widthEditor = w;
        r.heightEditor = h;
    }
}

/// <summary>Builds and places the bar's UI once it is up, and keeps the news page hidden until it is opened.</summary>
public sealed class NewsFeedBarLayout : Behaviour
{
    /// <summary>The bar's own atlas on the kit root; it goes with the bar.</summary>
    public UIMosaic? m_Atlas;

    /// <summary>The bar's atlas on the tab's layer; it goes with the bar too.</summary>
    public UIMosaic? m_TabAtlas;

    /// <summary>
    /// The font atlas the bar made for its texts on its layer, when there was none; it goes with the bar too:
    /// kept, it would be drawn under the bar's atlas that the next bar makes after it, the ticker's text hidden.
    /// </summary>
    public UIMosaic? m_FontAtlas;

    protected override void OnStart()
    {
        Utility.CreateUIInChildren(SceneObject);
        Utility.SetAnchorInChildren(SceneObject, true);
        Utility.HideNDisableUIElementInChildren(SceneObject, false);
        if (SceneObject.FindChildByName(RSSNewsFeed.PAGE).OrNull() is { } page)
        {
            Utility.HideNDisableUIElementInChildren(page, true);
        }
    }

    protected override void OnDestroy()
    {
        Remove(m_Atlas);
        Remove(m_TabAtlas);
        Remove(m_FontAtlas);
    }

    private static void Remove(UIMosaic? atlas)
    {
        if (!atlas.IsAlive())
        {
            return;
        }

        if (UI.instance.OrNull() is { } ui)
        {
            ui.removeMosaic(atlas);
        }

        Destroy(atlas.SceneObject);
    }
}
