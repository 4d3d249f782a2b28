using Game;
using Platform.Canvas;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The overlay score board on the overlay canvas: the score screen (tabs, the list, name, best score,
/// Send and the share links), its upload window, the name prompt, the on-screen keyboard and the
/// rate prompt, each button bound to the board as a designer would bind it.
/// </summary>
public static partial class OverlayScenes
{
    public const int ListRows = 20;
    public const float RowHeight = 40f;

    // A key of the on-screen keyboard, and its text field.
    private const float KeyHeight = 54f;
    private const float FieldHeight = 56f;

    // Between the list's own navy and the dialog's: in the dialog's colour a row's stripe melted into the
    // dialog, and its text seemed to sit above the next row's.
    private static readonly Color32 EvenRow = Palette.Lerp(Palette.NightNavy, Palette.PanelNavy, 0.5f);

    // The keyboard's rows: symbol (what the key types) and width; "shift", "backspace", "enter" are the special keys.
    private static readonly (string Symbol, float Width)[][] KeyRows =
    [
        [.. "1234567890".Select(c => (c.ToString(), 100f))],
        [.. "qwertyuiop".Select(c => (c.ToString(), 100f))],
        [.. "asdfghjkl".Select(c => (c.ToString(), 100f)), ("enter", 180f)],
        [("shift", 160f), .. "zxcvbnm".Select(c => (c.ToString(), 100f)), (" ", 130f), ("backspace", 130f)],
    ];

    /// <summary>Canvas units a line of a label takes at that size on a canvas of that scale: the font at its whole screen pixels.</summary>
    private static float LineUnits(CanvasFont font, float size, float scale) =>
        font.LineHeight * MathF.Max(1f, MathF.Round(size * scale / font.LineHeight)) / scale;

    /// <summary>The score board, built under the overlay canvas.</summary>
    public static Menu2D AddScoreBoard(SceneBuildContext scene, SceneObject canvas, OverlayArt art)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        var b = new Builder(scene, art);

        // the board first: its run values are read before any label shows them
        var boardObject = b.Object("Menu2D", canvas);
        var board = boardObject.AddComponent<Menu2D>();
        boardObject.AddComponent<TyGlobals>();

        var input = b.Object("input", canvas);
        var inputCatcher = input.AddComponent<Image>();
        inputCatcher.Color = new Color(0f, 0f, 0f, 0f);
        inputCatcher.Rect.Stretch();
        input.SetActive(false);

        var score = b.Panel("scoreMenu", canvas);
        b.Dim(score.SceneObject);
        var dialog = b.Dialog(score.SceneObject, "dialog", "score_title", new Vector2(1120, 640));

        // tabs over the list, the period on show in orange, each as wide as its caption needs
        var scale = CanvasScale(ScreenClass.Of(scene.World));
        var (caption, value) = (LineUnits(art.Font, BodySize, scale), LineUnits(art.TitleFont, TitleSize, scale));
        var (face, pixel) = (caption + (2f / scale), 1f / scale);
        var tabs = new (string Id, string Period, int State)[] { ("tab_today", Menu2D.PERIOD_TODAY, 1), ("tab_month", Menu2D.PERIOD_MONTH, 2), ("tab_all", Menu2D.PERIOD_ALL, 3) };
        var tabWidths = tabs.Select(t => b.WidthFor(b.TextOf(t.Id), 180f)).ToArray();
        var tabHeight = tabs.Max(t => b.CaptionPlace(b.TextOf(t.Id), MathF.Max(56f, face)).Height);
        var tabButtons = tabs.Select((tab, i) =>
        {
            var place = new Vector2(-550f + tabWidths.Take(i).Sum() + (10f * i) + (tabWidths[i] / 2f), 205);
            var button = b.DialogButton(dialog, "tab_" + tab.Period, tab.Id, Palette.CalmBlue, place, new Vector2(tabWidths[i], tabHeight));
            var look = button.SceneObject.AddComponent<ScoreTabLook>();
            look.board = board;
            look.state = tab.State;
            look.normal = art.Button(Palette.CalmBlue);
            look.selected = art.Button(Palette.ActionOrange);
            look.face = button.uiImage;
            return (button, tab.Period);
        }).ToArray();

        var (view, rows) = b.List(dialog, new Vector2(-245, -55), new Vector2(600, 440));

        // the player's side: name, best score, send and share, each caption clear of what it names where the
        // language's glyphs stand taller than the capitals the column was laid out for
        var side = b.Object("player", dialog);
        side.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, -30), new Vector2(440, 480));
        var nameCaption = MathF.Min(30f, 78f - (value / 2f) - 2f - (caption / 2f));
        b.Text(side, "name_caption", "your_name", new Vector2(0.5f, 1f), new Vector2(0, -nameCaption), new Vector2(420, 30), BodySize, Palette.ChalkWhite);
        var name = b.Text(side, "name", null, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(10, 46), TitleSize, Palette.AccentYellow);
        name.SceneObject.AddComponent<ContentSizeFitter>().FitHeight = false;
        name.SceneObject.AddComponent<NameLabelUpdater>().updateKeyboard = true;

        // Below the name, each part at its place or, where the language's lines stand taller than the column
        // was laid out for on a screen this small, a pixel below the one above it; a button as tall as its
        // label's line and as wide as its caption with a little room either side.
        var above = 162f - (value / 2f);
        float Next(float place, float height)
        {
            var y = MathF.Min(place, above - pixel - (height / 2f));
            above = y - (height / 2f);
            return y;
        }

        var editSize = new Vector2(b.WidthFor(b.TextOf("btn_edit"), 220f), b.CaptionPlace(b.TextOf("btn_edit"), MathF.Max(52f, face)).Height);
        var edit = b.DialogButton(side, "btn_edit", "btn_edit", Palette.CalmBlue, new Vector2(0, Next(100f, editSize.y)), editSize);
        b.Text(side, "best_caption", "best_score", new Vector2(0.5f, 0.5f), new Vector2(0, Next(45f, caption)), new Vector2(420, 30), BodySize, Palette.ChalkWhite);
        var best = b.Text(side, "best", null, new Vector2(0.5f, 0.5f), new Vector2(0, Next(0f, value)), new Vector2(420, 50), TitleSize, Palette.AccentYellow);
        best.Content = "0";
        best.SceneObject.AddComponent<ScoreLabelUpdater>();
        var sendSize = new Vector2(b.WidthFor(b.TextOf("btn_send"), 300f), b.CaptionPlace(b.TextOf("btn_send"), MathF.Max(70f, face)).Height);
        var send = b.DialogButton(side, "btn_send", "btn_send", Palette.ActionOrange, new Vector2(0, Next(-75f, sendSize.y)), sendSize);
        var sendButton = send.SceneObject.GetComponent<Button>()!;
        sendButton.Interactable = false;
        var sendLook = send.SceneObject.AddComponent<DisabledLook>();
        sendLook.button = sendButton;
        sendLook.face = send.uiImage;
        sendLook.normal = art.Button(Palette.ActionOrange);
        sendLook.disabled = art.Button(Palette.MutedGrey);
        sendLook.label = send.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<Label>();
        b.Text(side, "share_caption", "share", new Vector2(0.5f, 0.5f), new Vector2(0, Next(-145f, caption)), new Vector2(420, 30), BodySize, Palette.ChalkWhite);
        var networks = new[] { ("btn_fb", "FB"), ("btn_tw", "TW"), ("btn_vk", "VK") };
        var shareSize = new Vector2(networks.Max(n => b.WidthFor(n.Item2, 100f)), networks.Max(n => b.CaptionPlace(n.Item2, MathF.Max(52f, face)).Height));
        var shareY = Next(-195f, shareSize.y);
        var shares = networks.Select((s, i) => b.DialogButton(side, s.Item1, null, Palette.CalmBlue, new Vector2((i - 1) * MathF.Max(120f, shareSize.x + 10f), shareY), shareSize, s.Item2)).ToArray();
        var close = b.IconButton(dialog, "btn_close", Palette.AlertRed, art.Cross, new Vector2(518, 276), new Vector2(56, 48));

        // the upload window over the score screen: a dim and the panel that scales in
        var upload = b.Object("uploadWindow", score.SceneObject);
        upload.AddComponent<RectTransform>().Stretch();
        b.Dim(upload);
        var window = upload.AddComponent<UploadWindow>();
        var panel = b.Object("panel", upload);
        var panelRect = panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, 240));
        b.Sliced(panel, art.Panel, Color.white);
        window.scalableObjects = [panelRect];
        var message = b.Text(panel, "message", null, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(520, 40), TitleSize, Palette.ChalkWhite);
        message.SceneObject.GetComponent<Outline>()!.Enabled = true;
        var spinner = b.Object("busy", panel).AddComponent<Image>();
        spinner.Sprite = art.Ball;
        spinner.RaycastTarget = false;
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(64, 64));
        spinner.SceneObject.AddComponent<LoadIndicator>();
        var ok = b.DialogButton(panel, "btn_ok", "btn_ok", Palette.ActionOrange, new Vector2(0, -55), new Vector2(200, 64));
        upload.SetActive(false);

        // the name prompt above the keyboard, before a first post
        // the prompt's ink in the middle of its panel, its line inside it, the panel's foot just over the keyboard
        var (promptHeight, promptY) = b.TitlePlace(b.TextOf("name_prompt"), 70f, 0f, PanelBorder);
        var prompt = b.Element("namePrompt", canvas, new Vector2(0.5f, 0f), new Vector2(0, 345f + (promptHeight / 2f)), new Vector2(760, promptHeight), Vector2.up);
        prompt.SceneObject.AddComponent<CanvasGroup>();
        b.Sliced(prompt.SceneObject, art.Panel, Color.white);
        b.Text(prompt.SceneObject, "text", "name_prompt", new Vector2(0.5f, 0.5f), new Vector2(0, promptY), new Vector2(720, 50), TitleSize, Palette.AccentYellow);
        prompt.SceneObject.SetActive(false);

        var (keyboard, enter) = b.Keyboard(canvas, board);

        var rate = b.Panel("rateMenu", canvas);
        b.Dim(rate.SceneObject);
        // three buttons in a row, each as wide as its caption needs (French's "NOTER MAINTENANT" on a small
        // screen), the prompt as wide as the row and as its line
        var rateWidths = new[] { "btn_later", "btn_never", "btn_rate_now" }.Select(id => b.WidthFor(b.TextOf(id), 240f)).ToArray();
        var rateRow = rateWidths.Sum() + 20f;
        var rateWidth = b.DialogWidthFor("rate_text", MathF.Max(800f, rateRow + 60f));
        var rateDialog = b.Dialog(rate.SceneObject, "dialog", "rate_title", new Vector2(rateWidth, 320));
        b.Text(rateDialog, "text", "rate_text", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(rateWidth - 60f, 40), BodySize, Palette.ChalkWhite);
        var rateLeft = -rateRow / 2f;
        Vector2 RatePlace(int i) => new(rateLeft + rateWidths.Take(i).Sum() + (10f * i) + (rateWidths[i] / 2f), -90);
        var later = b.DialogButton(rateDialog, "btn_later", "btn_later", Palette.CalmBlue, RatePlace(0), new Vector2(rateWidths[0], 70));
        var never = b.DialogButton(rateDialog, "btn_never", "btn_never", Palette.MutedGrey, RatePlace(1), new Vector2(rateWidths[1], 70));
        var rateNow = b.DialogButton(rateDialog, "btn_rate_now", "btn_rate_now", Palette.ActionOrange, RatePlace(2), new Vector2(rateWidths[2], 70));

        board.m_Score = score;
        board.m_RateGame = rate;
        board.nameConfirmPanel = prompt;
        board.leaderboard = rows.SceneObject;
        board.keyboard = keyboard;
        board.uploadWindow = window;
        board.btnSend = sendButton;
        board.m_InputObject = input;
        score.SceneObject.SetActive(false);
        rate.SceneObject.SetActive(false);

        // bindings: the score screen acts while it is the board's state; the keyboard and window have theirs
        void On(Component button, Func<bool> when, Action action) => button.SceneObject.GetComponent<Button>()!.AddListener(() =>
        {
            if (board.clickable && when())
            {
                action();
            }
        });
        bool OnScores() => board.menuState == (int)MenuType.ScoreMenu;
        foreach (var (button, period) in tabButtons)
        {
            On(button, OnScores, () => board.GetScoresDataUI(period));
        }

        On(close, OnScores, board.HideScore);
        On(send, OnScores, board.PostScoresDataUI);
        On(edit, OnScores, () =>
        {
            board.ShowKeyboard();
            board.SetMenuState((int)MenuType.KeyboardMenu);
        });
        On(shares[0], OnScores, board.ShareFacebook);
        On(shares[1], OnScores, board.ShareTwitter);
        On(shares[2], OnScores, board.ShareVk);
        ok.SceneObject.GetComponent<Button>()!.AddListener(board.UploadConfirmHide);
        enter.AddListener(() =>
        {
            // editing a name ends with it taken; an empty text is put back and the keyboard stays
            var typed = Keyboard.keyboardString.Length > 0;
            var editing = board.menuState == (int)MenuType.KeyboardMenu;
            board.KeyboardEnter();
            if (editing && typed)
            {
                board.SetMenuState((int)MenuType.ScoreMenu);
            }
        });
        bool OnRate() => board.menuState == (int)MenuType.RateMenu;
        On(later, OnRate, () =>
        {
            board.RateThis_Later();
            board.ShowElements(true);
        });
        On(never, OnRate, () =>
        {
            board.RateThis_Never();
            board.HideScreen(rate);
        });
        On(rateNow, OnRate, () =>
        {
            board.RateThis_Rate();
            board.HideScreen(rate);
        });

        // the back key closes the panel on top as its own button would: the upload window once it offers its
        // button, the keyboard with the name kept, the rate prompt as "later", the score screen
        board.backKey.Add(upload, ok.SceneObject.GetComponent<Button>()!.Click);
        board.backKey.Add(keyboard.SceneObject, board.CloseKeyboard);
        board.backKey.Add(rate.SceneObject, later.SceneObject.GetComponent<Button>()!.Click);
        board.backKey.Add(score.SceneObject, close.SceneObject.GetComponent<Button>()!.Click);
        return board;
    }

    private sealed partial class Builder
    {
        public void Dim(SceneObject o)
        {
            var dim = o.AddComponent<Image>();
            dim.Sprite = art.White;
            dim.Color = OverlayArt.Tint(Palette.NightNavy, 0.7f);
        }

        public Button2D IconButton(SceneObject parent, string name, Color32 color, CanvasSprite icon, Vector2 position, Vector2 size)
        {
            var button = DialogButton(parent, name, null, color, position, size, "");
            var glyph = Object("icon", button.SceneObject).AddComponent<Image>();
            glyph.Sprite = icon;
            glyph.RaycastTarget = false;
            glyph.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(32, 32));
            return button;
        }

        // The list: a clipped scroll view with the rows (child 0) and the status text (child 1).
        public (ScrollRect View, LeaderBoard Rows) List(SceneObject dialog, Vector2 position, Vector2 size)
        {
            var viewObject = Object("list", dialog);
            viewObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
            var back = viewObject.AddComponent<Image>();
            back.Sprite = art.White;
            back.Color = OverlayArt.Tint(Palette.NightNavy);
            viewObject.AddComponent<RectMask>();
            var view = viewObject.AddComponent<ScrollRect>();

            // The rows' names and scores in the Latin letters' face, as large as in the other languages (doubled, a
            // name ran into its score on the smallest screens); a row as tall as its line and a pixel either side.
            var rowFont = LatinFont();
            var rowHeight = MathF.Max(RowHeight, LineUnits(rowFont, BodySize, Scale) + (2f / Scale));

            var content = Object("leaderboard", viewObject);
            var contentRect = content.AddComponent<RectTransform>();
            contentRect.AnchorMin = new Vector2(0f, 1f);
            contentRect.AnchorMax = new Vector2(1f, 1f);
            contentRect.Pivot = new Vector2(0.5f, 1f);
            contentRect.SizeDelta = new Vector2(0, ListRows * rowHeight);
            view.Content = contentRect;
            var board = content.AddComponent<LeaderBoard>();
            board.items = Enumerable.Range(0, ListRows).Select(i =>
            {
                var row = Object("row" + i, content);
                var rowRect = row.AddComponent<RectTransform>();
                rowRect.AnchorMin = new Vector2(0f, 1f);
                rowRect.AnchorMax = new Vector2(1f, 1f);
                rowRect.Pivot = new Vector2(0.5f, 1f);
                rowRect.AnchoredPosition = new Vector2(0, -i * rowHeight);
                rowRect.SizeDelta = new Vector2(0, rowHeight);
                var stripe = row.AddComponent<Image>();
                stripe.Sprite = art.White;
                stripe.Color = OverlayArt.Tint(i % 2 == 0 ? EvenRow : Palette.NightNavy);
                stripe.RaycastTarget = false;
                var item = row.AddComponent<LeaderBoardItem>();
                item.Name = RowText(row, "name", TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(6, 0), Palette.ChalkWhite, rowFont);
                item.Score = RowText(row, "score", TextAnchor.MiddleRight, new Vector2(1f, 0.5f), new Vector2(-16, 0), Palette.AccentYellow, rowFont);
                return item;
            }).ToArray();

            // In the body size, so the longest languages' messages fit the list's width.
            Text(viewObject, "status", null, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, 40), BodySize, Palette.ChalkWhite)
                .SceneObject.GetComponent<Outline>()!.Enabled = true;
            return (view, board);
        }

        private Label RowText(SceneObject row, string name, TextAnchor alignment, Vector2 anchor, Vector2 position, Color32 color, CanvasFont font)
        {
            var label = Text(row, name, null, anchor, position, new Vector2(380, 30), BodySize, color);
            label.Font = font;
            label.Alignment = alignment;
            label.Rect.Pivot = new Vector2(anchor.x, 0.5f);
            return label;
        }

        // The keyboard panel at the bottom edge (hidden below it), its text field with the caret, the
        // keys, and the blocker above it while it slides.
        public (Keyboard Keyboard, Button Enter) Keyboard(SceneObject canvas, Menu2D board)
        {
            var o = Object("keyboard", canvas);
            var rect = o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, -170), new Vector2(1280, 340));
            Sliced(o, art.Panel, Color.white);
            var keyboard = o.AddComponent<Keyboard>();

            var field = Object("field", o);
            var fieldFrame = field.AddComponent<Image>();
            fieldFrame.Sprite = art.White;
            fieldFrame.Color = OverlayArt.Tint(Palette.NightNavy);

            // the typed name, of the keys' letters, clear of the field's left edge and in its middle
            const string typed = "1234567890QWERTYUIOPASDFGHJKLZXCVBNM";
            var (_, tall) = Ink(typed, art.TitleFont, TitleSize);
            var (fieldHeight, typedY) = CaptionPlace(typed, FieldHeight, art.TitleFont, TitleSize);
            fieldFrame.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(620, fieldHeight));
            var input = field.AddComponent<InputField>();
            var text = Text(field, "text", null, new Vector2(0f, 0.5f), new Vector2(MathF.Max(16f, Room(tall)), typedY), new Vector2(10, 46), TitleSize, Palette.AccentYellow);
            text.Alignment = TextAnchor.MiddleLeft;
            text.Rect.Pivot = new Vector2(0f, 0.5f);
            text.SceneObject.AddComponent<ContentSizeFitter>().FitHeight = false;
            input.TextComponent = text;
            var caret = Object("caret", text.SceneObject).AddComponent<Image>();
            caret.Sprite = art.White;
            caret.Color = OverlayArt.Tint(Palette.ChalkWhite, 0f);
            caret.RaycastTarget = false;
            caret.Rect.Place(new Vector2(1f, 0.5f), new Vector2(6, 0), new Vector2(6, 40));
            caret.SceneObject.AddComponent<TextCaret>();
            keyboard.inputField = input;
            keyboard.labelRT = text.Rect;

            var keys = Object("keys", o);
            var keysRect = keys.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -35), new Vector2(1240, 250));
            keyboard.keyboard = keysRect;
            Button? enter = null;
            for (var r = 0; r < KeyRows.Length; r++)
            {
                var row = KeyRows[r];
                var total = row.Sum(k => k.Width) + (row.Length - 1) * 10f;
                var x = -total / 2f;
                foreach (var (symbol, width) in row)
                {
                    var key = Key(keys, keyboard, symbol, new Vector2(x + width / 2f, 90 - r * 62), width);
                    if (symbol == "enter")
                    {
                        enter = key;
                    }

                    x += width + 10f;
                }
            }

            var blocker = Object("keyboardBlocker", canvas);
            var catcher = blocker.AddComponent<Image>();
            catcher.Color = new Color(0f, 0f, 0f, 0f);
            catcher.Rect.Stretch();
            blocker.SetActive(false);
            keyboard.blocker = blocker;
            _ = rect;
            _ = board;
            o.SetActive(false);
            return (keyboard, enter!);
        }

        private Button Key(SceneObject keys, Keyboard keyboard, string symbol, Vector2 position, float width)
        {
            var name = symbol switch { " " => "space", _ => symbol };
            var o = Object(name, keys);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(width, KeyHeight));
            Image face;
            if (symbol == "shift")
            {
                // the shift key's face is its picture, dark while shift is on
                face = Object("Picture", o).AddComponent<Image>();
                face.Rect.Stretch();
                face.RaycastTarget = false;
                o.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
            }
            else
            {
                face = o.AddComponent<Image>();
            }

            face.Sprite = art.Button(Palette.ChalkWhite);
            face.Type = ImageType.Sliced;
            face.Color = global::Game.Keyboard.colorNormal;
            // in the Latin letters' face, its ink in the key's middle
            var caption = symbol switch { "backspace" => "del", " " => "space", _ => symbol };
            var font = LatinFont();
            var label = Text(o, "Text", null, new Vector2(0.5f, 0.5f), new Vector2(0, CaptionPlace(caption, KeyHeight, font).Y), new Vector2(width - 8, 40), BodySize, Palette.ChalkWhite);
            label.Font = font;
            label.Content = caption;
            var button = o.AddComponent<Button>();
            button.TargetGraphic = face;
            var relay = o.AddComponent<PressRelay>();
            relay.button = button;
            switch (symbol)
            {
                case "shift":
                    button.AddListener(keyboard.ShiftPress);
                    break;
                case "enter":
                    relay.face = face;
                    break;
                case "backspace":
                    relay.face = face;
                    relay.onPress = keyboard.BackspacePressUI;
                    break;
                default:
                    relay.face = face;
                    button.AddListener(() => keyboard.PrintSymbol(symbol));
                    break;
            }

            return button;
        }
    }
}

/// <summary>Reports a button's press and release (the editor's pointer-down and pointer-up bindings) and darkens its face meanwhile.</summary>
public sealed class PressRelay : Behaviour
{
    public Button? button;
    public Image? face;
    public Action<bool>? onPress;
    private bool _pressed;

    protected override void OnUpdate()
    {
        if (!button.IsAlive() || button!.IsPressed == _pressed)
        {
            return;
        }

        _pressed = button.IsPressed;
        if (_pressed)
        {
            Game.Keyboard.ImageColorPressed(face);
        }
        else
        {
            Game.Keyboard.ImageColorNormal(face);
        }

        if (onPress is not null)
        {
            onPress(_pressed);
        }
    }

    protected override void OnDisable()
    {
        // a key that goes away while held counts as let go
        if (_pressed)
        {
            _pressed = false;
            Game.Keyboard.ImageColorNormal(face);
            if (onPress is not null)
            {
                onPress(false);
            }
        }
    }
}

/// <summary>A tab's face: orange while its period is the one on show.</summary>
public sealed class ScoreTabLook : Behaviour
{
    public Menu2D? board;
    public int state;
    public Image? face;
    public CanvasSprite? normal;
    public CanvasSprite? selected;

    protected override void OnUpdate()
    {
        if (board.IsAlive() && face.IsAlive())
        {
            face!.Sprite = board!.leaderboardState == state ? selected : normal;
        }
    }
}

/// <summary>The muted-grey face and a half-contrast label while a button cannot be used.</summary>
public sealed class DisabledLook : Behaviour
{
    public Button? button;
    public Image? face;
    public Label? label;
    public CanvasSprite? normal;
    public CanvasSprite? disabled;

    protected override void OnUpdate()
    {
        if (!button.IsAlive() || !face.IsAlive())
        {
            return;
        }

        face!.Sprite = button!.Interactable ? normal : disabled;
        if (label.IsAlive())
        {
            label!.Alpha = button.Interactable ? 1f : 0.5f;
        }
    }
}
