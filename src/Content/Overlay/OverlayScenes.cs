using System.Reflection;
using Game;
using Game.g.txt;
using Platform.Canvas;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The overlay layer's content: its text tables (packed as the game reads them), the overlay main menu
/// with its quit confirmation and more-games page, the toast, and a scene that shows them over a
/// stand-in for the main menu.
/// </summary>
public static partial class OverlayScenes
{
    /// <summary>The overlay over a pitch backdrop, for looking at it: <c>--scene OverlayMenus</c>.</summary>
    public const string DemoScene = "OverlayMenus";

    public const string CanvasName = "OverlayCanvas";
    public const string ToastCanvasName = "ToastCanvas";
    public const string TextsResource = "Content.data.overlay_texts.tsv";

    /// <summary>Canvas units of the overlay's layout (landscape).</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    // The bar's centre above the bottom edge: high enough to leave the menu's news ticker uncovered, the kana and
    // hangul of its label too, which reach a little above its strip on the smallest screens.
    private const float BarHeight = 140f;
    private const float BarThickness = 120f;

    // A bar button: its least width and its height, the right of its icon, the gap between two buttons, and how
    // far the badge on its top corner reaches in.
    private const float BarButtonLeast = 250f;
    private const float BarButtonHeight = 76f;
    private const float BarIconRight = 50f;
    private const float BarGap = 20f;
    private const float BadgeReach = 19f;

    // Screen pixels a canvas unit at most, a point of the kit's density: the scale the reference has
    // fitted into a 1024 x 768 screen, so on larger screens the overlay keeps the sprite menus' size.
    private const float MaxUnitPixelsAPoint = 0.4f;

    /// <summary>
    /// Screen pixels a canvas unit: the reference fitted into the screen, but no more than the sprite
    /// kit's points grow, so the overlay and the menus under it keep one size on every screen.
    /// </summary>
    public static float CanvasScale(ScreenClass screen)
    {
        var fit = MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
        return MathF.Min(fit, MaxUnitPixelsAPoint * screen.PixelsPerPoint);
    }

    /// <summary>The top of the main panel's bar above the screen's bottom edge, in pixels.</summary>
    public static float BarTopPixels(ScreenClass screen) => (BarHeight + (BarThickness / 2f)) * CanvasScale(screen);

    // A canvas whose reference grows past the layout's own, so it draws at the scale above.
    private static void Fit(Platform.Canvas.Canvas canvas, World world)
    {
        var screen = ScreenClass.Of(world);
        var grow = screen.Width <= 0 || screen.Height <= 0 ? 1f
            : MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight) / CanvasScale(screen);
        canvas.ReferenceWidth = ReferenceWidth * grow;
        canvas.ReferenceHeight = ReferenceHeight * grow;
    }

    // A label draws its pixel font at the whole number of screen pixels a font pixel nearest to its size; these
    // sizes give one on a screen of one pixel a point, two on a 1024 x 768 screen and four on a large tablet,
    // as the sprite menus' points grow, where sizes nearer a half would round up on one screen and down on
    // the next and make the labels outgrow their buttons.
    private const float BodySize = 22.5f;
    private const float TitleSize = 45f;

    // A dialog's title strip: its least height and how far it stands in from the dialog's edges; the border the
    // panel's frame draws round a dialog.
    private const float StripHeight = 64f;
    private const float StripInset = 6f;
    private const float PanelBorder = 2f;

    /// <summary>Registers the packed text tables and the demo scene.</summary>
    public static void Register(ContentSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        foreach (var (name, bytes) in PackTables(ReadTexts()))
        {
            setup.Assets.Register(new TextAsset(setup.World, name, bytes));
        }

        setup.Scenes.Register(DemoScene, BuildDemo);
    }

    /// <summary>
    /// One table file per overlay language from the tab-separated source (id, then a text per language;
    /// a language without its own column repeats English). Each file gets mask keys of its own.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Bytes)> PackTables(string source)
    {
        foreach (var (language, rows) in Columns(source))
        {
            var text = new System.Text.StringBuilder("id\tval\n");
            foreach (var (id, value) in rows)
            {
                text.Append(id).Append('\t').Append(value).Append('\n');
            }

            var k = (int)language;
            yield return (GTXTManager.RESOURCE_PREFIX + language, GTXTStorage.Pack(text.ToString(), (sbyte)(17 * k - 60), (sbyte)(5 - 13 * k)));
        }
    }

    /// <summary>The rows (id, text) of every overlay language from the tab-separated source, English where a column is missing or empty.</summary>
    public static IEnumerable<(GTXTStorageLoc.ELanguage Language, IReadOnlyList<(string Id, string Text)> Rows)> Columns(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split('\t');
        foreach (var language in Enum.GetValues<GTXTStorageLoc.ELanguage>())
        {
            var column = Array.IndexOf(header, language.ToString());
            if (column < 1)
            {
                column = 1;
            }

            var rows = new List<(string, string)>();
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split('\t');
                rows.Add((cells[0], column < cells.Length && cells[column].Length > 0 ? cells[column] : cells[1]));
            }

            yield return (language, rows);
        }
    }

    public static string ReadTexts()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(TextsResource)
            ?? throw new InvalidOperationException($"The content resource '{TextsResource}' is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The overlay main menu under the scene: its canvas with the main panel (a bar of more games, rate and
    /// quit), the quit confirmation and the more-games page, the promotion checker and loader, and the toast.
    /// </summary>
    public static MainMenu2D AddMainMenuOverlay(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        var art = OverlayArt.Create(world);
        var b = new Builder(scene, art);

        var canvas = scene.Create(CanvasName).AddComponent<Platform.Canvas.Canvas>();
        Fit(canvas, world);
        canvas.SortOrder = 100;
        canvas.SceneObject.AddComponent<CapScreen>();

        // the menu component comes last, switched on once its panels are set
        var menuObject = b.Object("MainMenu2D", canvas.SceneObject);
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MainMenu2D>();

        // The bar's four buttons in a row, each as wide as its caption needs beside its icon (and under the badge of
        // the two that carry one), the bar as wide as the row.
        var main = b.Panel("mainMenu", canvas.SceneObject);
        var items = new (string Id, Color32 Color, CanvasSprite Icon, bool Badge)[]
        {
            ("btn_scores", Palette.ActionOrange, art.Bars, false), ("btn_more", Palette.CalmBlue, art.Grid, true),
            ("btn_rate", Palette.ActionOrange, art.Star, true), ("btn_quit", Palette.AlertRed, art.Cross, false),
        };
        var widths = items.Select(i => b.BarButtonWidth(i.Id, i.Badge)).ToArray();
        var row = widths.Sum() + (BarGap * (items.Length - 1));
        var bar = b.Element("bar", main.SceneObject, new Vector2(0.5f, 0f), new Vector2(0, BarHeight), new Vector2(MathF.Max(1140f, row + (2f * BarGap)), BarThickness), Vector2.down);
        b.Sliced(bar.SceneObject, art.Panel, Color.white);
        var buttons = items.Select((i, k) =>
            b.BarButton(main.SceneObject, i.Id, i.Id, i.Color, i.Icon, (-row / 2f) + widths.Take(k).Sum() + (BarGap * k) + (widths[k] / 2f), widths[k], i.Badge)).ToArray();
        var (scores, more, rate, quit) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        b.BadgeOn(more.SceneObject).AddComponent<MoreGameIcon>();
        b.BadgeOn(rate.SceneObject).AddComponent<RateGameIcon>();

        var exit = b.Panel("exitMenu", canvas.SceneObject);
        var dim = exit.SceneObject.AddComponent<Image>();
        dim.Sprite = art.White;
        dim.Color = OverlayArt.Tint(Palette.NightNavy, 0.7f);
        // as wide as the question's line needs, kana and hangul on the smallest screens
        var quitWidth = b.DialogWidthFor("quit_text", 580f);
        var dialog = b.Dialog(exit.SceneObject, "dialog", "quit_title", new Vector2(quitWidth, 300));
        b.Text(dialog, "text", "quit_text", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(quitWidth - 60f, 40), BodySize, Palette.ChalkWhite);
        var (yesAt, noAt) = b.Pair("btn_yes", "btn_no", 130f);
        var yes = b.DialogButton(dialog, "btn_yes", "btn_yes", Palette.ActionOrange, new Vector2(yesAt, -90));
        var no = b.DialogButton(dialog, "btn_no", "btn_no", Palette.CalmBlue, new Vector2(noAt, -90));
        exit.SceneObject.AddComponent<QuitMenu>();

        var page = b.Panel("moreGames", canvas.SceneObject);
        var pageDim = page.SceneObject.AddComponent<Image>();
        pageDim.Sprite = art.White;
        pageDim.Color = OverlayArt.Tint(Palette.NightNavy, 0.7f);
        var pageDialog = b.Dialog(page.SceneObject, "dialog", "more_title", new Vector2(1040, 520));
        var tiles = Enumerable.Range(0, 4).Select(i => b.Tile(pageDialog, i)).ToArray();
        var (backAt, storeAt) = b.Pair("btn_back", "btn_store", 150f);
        var back = b.DialogButton(pageDialog, "btn_back", "btn_back", Palette.CalmBlue, new Vector2(backAt, -200));
        var store = b.DialogButton(pageDialog, "btn_store", "btn_store", Palette.ActionOrange, new Vector2(storeAt, -200));
        var gameInfo = page.SceneObject.AddComponent<GameInfoPage>();
        gameInfo.m_Items = tiles;

        // the promotion list is checked once per run by a checker of its own that outlives the scene
        if (MoreGameChecker.IsConfigured)
        {
            new SceneObject(world, "MoreGameChecker").AddComponent<MoreGameChecker>();
        }

        b.Object("MoreGameLoader", canvas.SceneObject).AddComponent<MoreGameLoader>();

        menu.mainMenu = main;
        menu.exitMenu = exit;
        exit.SceneObject.SetActive(false);
        page.SceneObject.SetActive(false);
        menuObject.SetActive(true);

        var board = AddScoreBoard(scene, canvas.SceneObject, art);

        // bindings: every button waits for the menu's click lock
        void Bind(Component button, Action action) => button.SceneObject.GetComponent<Button>()!.AddListener(() =>
        {
            if (menu.IsClickable)
            {
                action();
            }
        });
        Bind(more, () =>
        {
            if (MoreGameLoader.GameList is { Count: > 0 })
            {
                Sys.MoreGame();
                menu.ShowScreen(page);
            }
            else
            {
                menu.MoreGame();
            }
        });
        Bind(scores, () =>
        {
            if (Menu2D.CanClick())
            {
                board.ShowScore();
            }
        });
        Bind(rate, menu.RateGame);
        Bind(quit, () => menu.ShowScreen(exit));
        Bind(yes, menu.Quit);
        Bind(no, () => menu.HideScreen(exit));
        Bind(back, () => menu.HideScreen(page));
        Bind(store, menu.MoreGame);
        menu.backKey.Add(exit.SceneObject, no.SceneObject.GetComponent<Button>()!.Click);
        menu.backKey.Add(page.SceneObject, back.SceneObject.GetComponent<Button>()!.Click);
        foreach (var tile in tiles)
        {
            tile.SceneObject.GetComponent<Button>()!.AddListener(tile.View);
        }

        AddToast(scene, art, b);
        return menu;
    }

    // The toast on a canvas of its own above the menus: a rising label and three reward icons.
    private static void AddToast(SceneBuildContext scene, OverlayArt art, Builder b)
    {
        if (BubbleInfoUGUI.Instance.IsAlive())
        {
            return;
        }

        var root = new SceneObject(scene.World, ToastCanvasName);
        var canvas = root.AddComponent<Platform.Canvas.Canvas>();
        Fit(canvas, root.World);
        canvas.SortOrder = 200;
        var anchor = b.Object("toast", root);
        anchor.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(10, 10));
        anchor.SetActive(false);
        var toast = anchor.AddComponent<BubbleInfoUGUI>();
        var text = b.Text(anchor, "m_Text", null, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 40), TitleSize, Palette.AccentYellow);
        text.SceneObject.SetActive(false);
        toast.m_Text = text;
        toast.m_TextAndIcons = new[] { art.Coin, art.Star, art.Ball }.Select((icon, i) =>
        {
            var o = b.Object("reward" + i, anchor);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 40));
            o.AddComponent<CanvasGroup>();
            var image = b.Object("icon", o).AddComponent<Image>();
            image.Sprite = icon;
            image.RaycastTarget = false;
            image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(32, 32));
            b.Text(o, "count", null, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(80, 40), TitleSize, Palette.AccentYellow);
            o.SetActive(false);
            return o;
        }).ToArray();
        anchor.SetActive(true);
    }

    // A pitch under a sky, standing in for the main menu's own screen, then the overlay shown on it.
    private static void BuildDemo(SceneBuildContext scene)
    {
        var backdrop = scene.Create("Backdrop").AddComponent<Platform.Canvas.Canvas>();
        Fit(backdrop, scene.World);
        backdrop.SortOrder = -10;
        var art = OverlayArt.Create(scene.World);
        var b = new Builder(scene, art);
        b.Fill(backdrop.SceneObject, "sky", new Vector2(0, 0.55f), new Vector2(1, 1), Palette.SkyTop);
        b.Fill(backdrop.SceneObject, "haze", new Vector2(0, 0.55f), new Vector2(1, 0.7f), Palette.SkyBottom);
        b.Fill(backdrop.SceneObject, "stand", new Vector2(0, 0.47f), new Vector2(1, 0.56f), Palette.PanelNavy);
        b.Fill(backdrop.SceneObject, "pitch", new Vector2(0, 0), new Vector2(1, 0.47f), Palette.PitchGreen);
        for (var i = 0; i < 6; i++)
        {
            b.Fill(backdrop.SceneObject, "stripe" + i, new Vector2(i / 6f, 0), new Vector2(i / 6f + 1 / 12f, 0.47f), Palette.DeepGreen);
        }

        b.Fill(backdrop.SceneObject, "halfway", new Vector2(0.497f, 0), new Vector2(0.503f, 0.47f), Palette.ChalkWhite);
        b.Fill(backdrop.SceneObject, "touchline", new Vector2(0, 0.455f), new Vector2(1, 0.462f), Palette.ChalkWhite);
        var title = b.Text(backdrop.SceneObject, "title", "title", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 80), 56f, Palette.ChalkWhite);
        title.RaycastTarget = false;
        var ball = b.Object("ball", backdrop.SceneObject).AddComponent<Image>();
        ball.Sprite = art.Ball;
        ball.Rect.Place(new Vector2(0.5f, 0.3f), Vector2.zero, new Vector2(96, 96));

        AddMainMenuOverlay(scene);
        scene.Create("OverlayDemo").AddComponent<OverlayDemo>();
    }

    private sealed partial class Builder(SceneBuildContext scene, OverlayArt art)
    {
        public SceneObject Object(string name, SceneObject parent) => scene.Create(name, parent);

        // A panel over the whole canvas that fades as a whole.
        public UiElement Panel(string name, SceneObject parent)
        {
            var o = Object(name, parent);
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<CanvasGroup>();
            return o.AddComponent<UiElement>();
        }

        // An element that slides 200 units along the direction.
        public UiElement Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 direction)
        {
            var o = Object(name, parent);
            o.AddComponent<RectTransform>().Place(anchor, position, size);
            var element = o.AddComponent<UiElement>();
            var marker = Object("vector", o);
            element.vector = marker.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), direction * 100f, Vector2.zero);
            marker.AddComponent<Button2DVector>();
            return element;
        }

        public Image Sliced(SceneObject o, CanvasSprite sprite, Color color)
        {
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.Color = color;
            return image;
        }

        public void Fill(SceneObject parent, string name, Vector2 min, Vector2 max, Color32 color)
        {
            var image = Object(name, parent).AddComponent<Image>();
            image.Sprite = art.White;
            image.Color = OverlayArt.Tint(color);
            image.RaycastTarget = false;
            image.Rect.AnchorMin = min;
            image.Rect.AnchorMax = max;
            image.Rect.SizeDelta = Vector2.zero;
        }

        public Label Text(SceneObject parent, string name, string? locId, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color32 color)
        {
            var o = Object(name, parent);
            var label = o.AddComponent<Label>();
            label.Rect.Place(anchor, position, size);
            // titles use the title face, whose outline is drawn in; body texts get an outline of their own
            var title = fontSize >= TitleSize;
            label.Font = title ? art.TitleFont : art.Font;
            label.FontSize = fontSize;
            label.Color = OverlayArt.Tint(color);
            var outline = o.AddComponent<Outline>();
            outline.EffectColor = OverlayArt.Tint(Palette.NightNavy);
            outline.EffectDistance = new Vector2(2f, -2f);
            outline.Enabled = !title;
            if (locId is not null)
            {
                o.AddComponent<Lang>().locID = locId;
            }

            return label;
        }

        // Where a bar button's caption may stand: right of its icon and, where the caption is tall enough to reach
        // the badge in the top corner, left of the badge, each with the caption's room.
        private (float Left, float Right) BarCaptionSpan(string locId, bool badge, float width)
        {
            var (_, tall) = Ink(TextOf(locId));
            var room = Room(tall);
            var underBadge = badge && (BarButtonHeight / 2f) + (tall / 2f) + (1f / Scale) > BarButtonHeight - BadgeReach;
            return (BarIconRight + room, width - room - (underBadge ? BadgeReach : 0f));
        }

        public float BarButtonWidth(string locId, bool badge)
        {
            var (left, right) = BarCaptionSpan(locId, badge, 0f);
            return MathF.Max(BarButtonLeast, left - right + Ink(TextOf(locId)).Across);
        }

        // A bar button: face, icon and label; it slides in from below the bar and out below it.
        public Button2D BarButton(SceneObject panel, string name, string locId, Color32 color, CanvasSprite icon, float x, float width, bool badge)
        {
            var o = Object(name, panel);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(x, BarHeight), new Vector2(width, BarButtonHeight));
            var face = Sliced(o, art.Button(color), Color.white);
            var glyph = Object("icon", o).AddComponent<Image>();
            glyph.Sprite = icon;
            glyph.RaycastTarget = false;
            glyph.Rect.Place(new Vector2(0f, 0.5f), new Vector2(BarIconRight - 16f, 0), new Vector2(32, 32));
            var (left, right) = BarCaptionSpan(locId, badge, width);
            var label = Text(o, "label", locId, new Vector2(0.5f, 0.5f), new Vector2(((left + right) / 2f) - (width / 2f), CaptionPlace(TextOf(locId), BarButtonHeight).Y), new Vector2(right - left, 40), BodySize, Palette.ChalkWhite);
            o.AddComponent<Button>().TargetGraphic = face;
            var button = o.AddComponent<Button2D>();
            button.uiImage = face;
            button.normalSpr = face.Sprite;
            button.pressedSpr = art.Button(color, pressed: true);
            button.normalAlpha = 1f;
            button.uiTextGlow = label.SceneObject.GetComponent<Outline>();

            // far below: the slides run straight down whatever the button's place on the bar
            var marker = Object("vector", o);
            button.vector = marker.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(x, -100000f), Vector2.zero);
            marker.AddComponent<Button2DVector>();
            return button;
        }

        public SceneObject BadgeOn(SceneObject button)
        {
            var badge = Object("badge", button).AddComponent<Image>();
            badge.Sprite = art.Badge;
            badge.RaycastTarget = false;
            badge.Rect.Place(new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(22, 22));
            return badge.SceneObject;
        }

        // A framed dialog in the middle with a title strip, sliding down from above. The title's ink stands in the
        // strip's middle, its line reaching at most to the dialog's edge, the strip as tall as that needs and the
        // dialog wide enough for the title.
        public SceneObject Dialog(SceneObject panel, string name, string titleId, Vector2 size)
        {
            var title = TextOf(titleId);
            var (stripHeight, titleY) = TitlePlace(title, StripHeight, StripInset);
            var (across, tall) = Ink(title, art.TitleFont, TitleSize);
            size.x = MathF.Max(size.x, across + (2f * Room(tall)) + (2f * StripInset));
            var dialog = Element(name, panel, new Vector2(0.5f, 0.5f), Vector2.zero, size, Vector2.up);
            Sliced(dialog.SceneObject, art.Panel, Color.white);
            var strip = Object("strip", dialog.SceneObject).AddComponent<Image>();
            strip.Sprite = art.White;
            strip.Color = OverlayArt.Tint(Palette.Shade(Palette.PanelNavy, 0.75f));
            strip.Rect.AnchorMin = new Vector2(0f, 1f);
            strip.Rect.AnchorMax = new Vector2(1f, 1f);
            strip.Rect.Pivot = new Vector2(0.5f, 1f);
            strip.Rect.AnchoredPosition = new Vector2(0, -StripInset);
            strip.Rect.SizeDelta = new Vector2(-2f * StripInset, stripHeight);
            Text(dialog.SceneObject, "title", titleId, new Vector2(0.5f, 1f), new Vector2(0, -StripInset - (stripHeight / 2f) + titleY), new Vector2(size.x - 40, 50), TitleSize, Palette.AccentYellow);
            return dialog.SceneObject;
        }

        /// <summary>
        /// A dialog's width for its body text: at least <paramref name="least"/>, else the text with a caption's room
        /// either side inside the frame's border.
        /// </summary>
        public float DialogWidthFor(string locId, float least) => MathF.Max(least, WidthFor(TextOf(locId), 0f) + (2f * PanelBorder));

        public Button2D DialogButton(SceneObject dialog, string name, string? locId, Color32 color, Vector2 position, Vector2? size = null, string? caption = null)
        {
            var o = Object(name, dialog);
            var text = caption ?? (locId is null ? "" : TextOf(locId));
            var box = size ?? new Vector2(WidthFor(text, 220f), 70);
            var (height, y) = CaptionPlace(text, box.y);
            box.y = height;
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, box);
            var face = Sliced(o, art.Button(color), Color.white);
            var label = Text(o, "label", locId, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(box.x - 20, 40), BodySize, Palette.ChalkWhite);
            if (caption is not null)
            {
                label.Content = caption;
            }

            o.AddComponent<Button>().TargetGraphic = face;
            var button = o.AddComponent<Button2D>();
            button.uiImage = face;
            button.normalSpr = face.Sprite;
            button.pressedSpr = art.Button(color, pressed: true);
            button.normalAlpha = 1f;
            button.uiTextGlow = label.SceneObject.GetComponent<Outline>();
            return button;
        }

        // A promotion tile: icon, title and description on a darker card; it opens the game's store page.
        public GameInfoItemScript Tile(SceneObject dialog, int index)
        {
            var o = Object("tile" + index, dialog);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(-375 + index * 250, 20), new Vector2(230, 260));
            var card = o.AddComponent<Image>();
            card.Sprite = art.White;
            card.Color = OverlayArt.Tint(Palette.NightNavy);
            o.AddComponent<Button>().TargetGraphic = card;
            var tile = o.AddComponent<GameInfoItemScript>();
            var icon = Object("icon", o).AddComponent<RawImage>();
            icon.Texture = art.NullGame.Texture;
            icon.RaycastTarget = false;
            icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(110, 110));
            tile.m_RawImage = icon;
            tile.m_Title = Text(o, "title", null, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(220, 30), BodySize, Palette.AccentYellow);
            tile.m_Desc = Text(o, "desc", null, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(220, 60), 14f, Palette.ChalkWhite);
            return tile;
        }
    }
}

/// <summary>
/// Plays the overlay for a look: the main menu in, a toast, the quit confirmation, then the score board
/// with a best score standing in for a played game, and the name entry on the keyboard.
/// </summary>
public sealed class OverlayDemo : Behaviour
{
    private int _step;

    protected override void OnUpdate()
    {
        var menu = MainMenu2D.Instance;
        var board = Menu2D.Instance;
        if (!menu.IsAlive() || !board.IsAlive())
        {
            return;
        }

        var now = Platform.Timing.Clock.RealTimeSinceStartup;
        switch (_step)
        {
            case 0:
                menu!.ShowScreen(menu.mainMenu);
                Sys.SaveCoin(48250);
                break;
            case 1 when now > 1f:
                BubbleInfoUGUI.s_ShowText(GTXTStorageLoc.Lookup("welcome"));
                break;
            case 2 when now > 3f:
                menu!.ShowScreen(menu.exitMenu);
                break;
            case 3 when now > 4.5f:
                menu!.HideScreen(menu.exitMenu);

                // from the second launch on, the rate prompt may be up: it is answered later
                board!.ShowElements(true);
                break;
            case 4 when now > 5f:
                board!.ShowScore();
                break;
            case 5 when now > 7f:
                board!.PostScoresDataUI();
                break;
            case 6 when now > 7.6f:
                for (var i = 0; i < 6; i++)
                {
                    board!.keyboard!.PrintSymbol(Game.Keyboard.BACKSPACE);
                }

                board!.keyboard!.ShiftPress();
                board.keyboard.PrintSymbol("a");
                board.keyboard.ShiftPress();
                board.keyboard.PrintSymbol("n");
                board.keyboard.PrintSymbol("n");
                break;
            default:
                return;
        }

        _step++;
    }
}
