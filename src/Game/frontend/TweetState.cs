using System.Collections;
using System.Globalization;
using Platform.Input;
using Platform.Scene;

namespace Game;

/// <summary>
/// The short-message composer: an opener stores the message and what it is about, pushes the state,
/// and the player edits the message with the on-screen keyboard (at most 140 characters, counted
/// live) and sends it on the network's own page.
/// </summary>
public sealed class TweetState : MenuState<TweetState, UITweetScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TweetState";
    public const string uiScreenName = "TweetMenu";
    public const int MAX_CHARS = 140;

    /// <summary>The message the composer opens with.</summary>
    public static string tweetText = string.Empty;

    /// <summary>What the message shares, for the post's record.</summary>
    public static string context = string.Empty;

    /// <summary>The keyboard last opened on the text box; kept after it closes, so its last text is still copied.</summary>
    public static OnScreenKeyboard? keyboard;

    static TweetState()
    {
        GameStatics.RegisterReset(() =>
        {
            (tweetText, context) = (string.Empty, string.Empty);
            keyboard = null;
        });
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    private static OnScreenKeyboards Keyboards => OnScreenKeyboards.Of(Engine.World);

    /// <summary>The first <see cref="MAX_CHARS"/> UTF-16 units, one fewer where the cut would split a surrogate pair.</summary>
    public static string Cut(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MAX_CHARS)
        {
            return text;
        }

        return text[..(char.IsHighSurrogate(text[MAX_CHARS - 1]) ? MAX_CHARS - 1 : MAX_CHARS)];
    }

    /// <summary>Button handler of the text box: a fresh keyboard each touch, opened on the box's text.</summary>
    [UIHandler]
    public static void onTouchTextBox(object? sender)
    {
        keyboard?.Close();
        keyboard = null;
        var box = UIScreen.OrNull()?.TweetText.OrNull();
        keyboard = Keyboards.Open(box is null ? string.Empty : box.text, KeyboardLayout.Default);
    }

    /// <summary>
    /// Button handler of the send button: posts the composed text and closes. No network's app is signed in
    /// here and a login never answers, so the post goes to the network's own page (the facade opens it with
    /// the text), where the player sends it.
    /// </summary>
    [UIHandler]
    public static void onTouchSend(object? sender)
    {
        var shown = UIScreen.OrNull()?.TweetText.OrNull()?.text;
        var text = shown is null or UITweetScreen.EMPTY_TEXT ? string.Empty : shown;
        PluginManager.postToSN(PluginManager.eSNType.TWITTER, context, text, string.Empty);
        PopMe(sender);
    }

    public override object? OnAdd() => StartRoutine(AddRoutine());

    public override object? OnResume() => StartRoutine(ResumeRoutine());

    public override object? OnRemove()
    {
        Keyboards.HideInputLine = false;
        keyboard?.Close();
        keyboard = null;
        return null;
    }

    private static IEnumerator AddRoutine()
    {
        yield return Load();
        UIScreen.OrNull()?.SetupText(tweetText);
    }

    private IEnumerator ResumeRoutine()
    {
        while (!UIScreen.IsAlive() || UIScreen.TweetText.OrNull() is not { uitextI: not null })
        {
            yield return null;
        }

        Keyboards.HideInputLine = true;
        yield return UIScreen.RequestAnimateIn();
    }

    protected override void OnUpdate()
    {
        if (UIScreen.OrNull() is { IsInited: true } screen)
        {
            screen.Follow(keyboard);
        }

        base.OnUpdate();
    }

    protected override void OnDestroy()
    {
        Destroy();
        base.OnDestroy();
    }
}

/// <summary>The composer's screen: the text box, the counter, the send button and the title on a panel.</summary>
public class UITweetScreen : UIIngameSubscreen
{
    public const string TEXT_PATH = "TweetMenuRoot/TweetTextBox/TweetText";
    public const string COUNT_PATH = "TweetMenuRoot/CharCount";
    public const string SEND_PATH = "TweetMenuRoot/Btn1";
    public const string SEND_TITLE_PATH = "TweetMenuRoot/Btn1/Title";
    public const string TITLE_PATH = "PanelTitle";
    public const string EMPTY_TEXT = " ";

    private int _shownCount = -1;

    public UITextGO? TweetText => GetUIGO<UITextGO>(TEXT_PATH);

    public UITextGO? CharCount => GetUIGO<UITextGO>(COUNT_PATH);

    public UIButtonGO? SendButton => GetUIGO<UIButtonGO>(SEND_PATH);

    public UITextGO? SendTitle => GetUIGO<UITextGO>(SEND_TITLE_PATH);

    public UITextGO? PanelTitle => GetUIGO<UITextGO>(TITLE_PATH);

    public UITextureGO? Panel => GetComponent<UITextureGO>();

    /// <summary>Puts the message into the text box (one blank when empty) and lays it out again.</summary>
    public void SetupText(string? message)
    {
        if (TweetText.OrNull() is not { } box)
        {
            return;
        }

        box.text = string.IsNullOrEmpty(message) ? EMPTY_TEXT : message;
        box.resetText();
    }

    /// <summary>Once a frame: the held keyboard's text (cut to the limit) into the box, and the counter.</summary>
    public void Follow(OnScreenKeyboard? keyboard)
    {
        if (TweetText.OrNull() is not { } box)
        {
            return;
        }

        if (keyboard is not null)
        {
            var typed = TweetState.Cut(keyboard.Text);
            if (typed.Length != keyboard.Text.Length)
            {
                keyboard.Text = typed;
            }

            var shown = typed.Length == 0 ? EMPTY_TEXT : typed;
            if (!string.Equals(shown, box.text, StringComparison.Ordinal))
            {
                box.text = shown;
                box.resetText();
            }
        }

        // Laid out again only when the count changes: the text itself is redrawn where it changes above.
        var count = box.text?.Length ?? 0;
        if (count != _shownCount && CharCount.OrNull() is { } counter)
        {
            _shownCount = count;
            counter.text = count.ToString(CultureInfo.InvariantCulture) + "/" + TweetState.MAX_CHARS.ToString(CultureInfo.InvariantCulture);
            counter.resetText();
        }
    }

    public override void Init()
    {
        fadeInSec = 0.2f;
        fadeOutSec = 0.2f;
        base.Init();
    }
}
