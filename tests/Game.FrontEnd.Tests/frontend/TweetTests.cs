/*
 * Drives the composer through a simulated game world: text is put in TweetState's static fields,
 * the state is pushed, and the tests then read the screen's text and counter. Typing goes through
 * the fake on-screen keyboards, whose text reaches the screen on the next step, so a step must
 * come between an edit and its check. Other tests enter from the user page or the summary, where
 * the state stack, the opened addresses and a scripted network status show the outcome.
 */
using Platform.Input;
using Platform.Net;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The short-message composer: its text and counter, the keyboard, send, and the network check its openers wait for.</summary>
public sealed class TweetTests
{
    /// <summary>
    /// One visible character but two UTF-16 units, which is what the limit counts.
    /// </summary>
    private const string Smile = "\U0001F600";

    private static GameStateManager Stack => GameStateManager.Instance;

    private static UITweetScreen Screen => TweetState.UIScreen!;

    private static OnScreenKeyboards Keyboards(GameWorld w) => OnScreenKeyboards.Of(w.World);

    /// <summary>
    /// Text and context are static and must be set before PushMe, since the screen shows them on
    /// opening. The extra 20 steps let it settle before a test taps it.
    /// </summary>
    private static void OpenComposer(GameWorld w, string message)
    {
        TweetState.tweetText = message;
        TweetState.context = "Level Complete";
        TweetState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(TweetState.Instance), 300, "the composer is up");
        w.Step(20);
    }

    /// <summary>
    /// Goes through a real tap, so it also proves that the box can be hit; the steps give the
    /// keyboard time to open.
    /// </summary>
    private static void TouchTextBox(GameWorld w)
    {
        TapOn(w, Part(TweetState.ScreenObj!, "TweetMenuRoot/TweetTextBox"));
        w.Step(20);
    }

    [Theory]
    [InlineData(139, 139)]
    [InlineData(140, 140)]
    [InlineData(141, 140)]
    [InlineData(300, 140)]
    public void TheTextIsCutToItsFirst140Units(int length, int kept)
    {
        Assert.Equal(new string('a', kept), TweetState.Cut(new string('a', length)));
    }

    [Fact]
    public void ACutNeverSplitsASurrogatePair()
    {
        // That is 139 + 2 + 1 units. A plain cut at 140 would keep half of the pair, so the whole
        // pair goes and 139 remain; with 138 letters before it the pair ends exactly at 140 and
        // stays.
        var text = new string('a', 139) + Smile + "b";
        Assert.Equal(new string('a', 139), TweetState.Cut(text));
        Assert.Equal(new string('a', 138) + Smile, TweetState.Cut(new string('a', 138) + Smile + "bc"));
    }

    [Fact]
    public void FromTheMenuTheComposerShowsTheMessageTheKeyboardEditsItWithinTheLimitAndTheBackKeyCloses()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        OpenComposer(w, "Beat my score!");
        Assert.Equal("Beat my score!", Screen.TweetText!.text);
        Assert.Equal("14/140", Screen.CharCount!.text);
        // The platform's own input line is hidden as long as the composer is up; the end of this
        // test checks that closing gives it back.
        Assert.True(Keyboards(w).HideInputLine);
        ScenarioSteps.WriteShot(w, "tweet");

        // The keyboard opens on the box's text; typing past the limit keeps the first 140.
        TouchTextBox(w);
        var first = Assert.Single(Keyboards(w).Opened);
        Assert.Equal("Beat my score!", first.Text);
        // 14 + 130 makes 144 units, so the last four are dropped, from the keyboard's own text as
        // well as from the screen.
        first.Type(new string('x', 130));
        w.Step();
        Assert.Equal(140, first.Text.Length);
        Assert.Equal(first.Text, Screen.TweetText!.text);
        Assert.Equal("140/140", Screen.CharCount!.text);

        // Emptied, the box shows one blank, counted as one.
        first.Text = string.Empty;
        w.Step();
        Assert.Equal(" ", Screen.TweetText!.text);
        Assert.Equal("1/140", Screen.CharCount!.text);

        // Each touch of the box closes the old keyboard and opens a fresh one; a closed one is still followed.
        TouchTextBox(w);
        Assert.Equal(2, Keyboards(w).Opened.Count);
        Assert.False(first.Active);
        var second = Keyboards(w).Opened[1];
        // The second keyboard opened on the box's single blank, so the typed text lands behind it
        // and reads " Hi".
        second.Type("Hi");
        second.Close();
        w.Step();
        Assert.Equal(" Hi", Screen.TweetText!.text);
        second.Text = "Bye";
        w.Step();
        Assert.Equal("Bye", Screen.TweetText!.text);

        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        Assert.Equal([menu], Stack.gameStateList);
        Assert.False(Keyboards(w).HideInputLine);
        // The keyboard is held in a static field, which would otherwise carry over into the next
        // opening.
        Assert.Null(TweetState.keyboard);
    }

    [Fact]
    public void AnEmptyMessageShowsOneBlankAndALongOneIsCutOnlyOnceTheKeyboardIsHeld()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        OpenComposer(w, string.Empty);
        Assert.Equal(" ", Screen.TweetText!.text);
        Assert.Equal("1/140", Screen.CharCount!.text);
        TweetState.PopMe(null);
        // The composer is one shared instance, so it has to be off the stack before it is pushed
        // again.
        w.RunUntil(() => !Stack.doesStateExistOnStack(TweetState.Instance), 120, "the composer closes");

        var message = new string('m', 150);
        OpenComposer(w, message);
        // The opening text is shown and counted whole, over the limit; the cut to 140 comes with
        // the keyboard, as the touch below shows.
        Assert.Equal("150/140", Screen.CharCount!.text);
        TouchTextBox(w);
        Assert.Equal(new string('m', 140), Screen.TweetText!.text);
        Assert.Equal("140/140", Screen.CharCount!.text);
    }

    [Fact]
    public void SendFromMyPageOpensTheNetworksPostPageWithTheComposedTextAndClosesTheComposer()
    {
        using var w = GameWorld.WithDefaultContent();
        // Enters through the real page and its button, so the network check in front of the
        // composer runs too.
        var menu = UserPageTests.OpenUserPage(w);
        var page = UserPageState.Instance;
        TapOn(w, Part(UserPageState.ScreenObj!, "UserAccountRoot/IconDock/TwitterLink"));
        w.RunUntil(() => Stack.isStateActive(TweetState.Instance), 300, "the composer is up");
        w.Step(20);

        TouchTextBox(w);
        var keyboard = Assert.Single(Keyboards(w).Opened);
        keyboard.Text = "Top floor & 8 balconies!";
        w.Step();

        // SEND as a finger finds it, over its ink.
        var send = Assert.Single(AnswerWalk.Buttons(w.World), b => b.Name.EndsWith(UITweetScreen.SEND_PATH + "'", StringComparison.Ordinal));
        w.Harness.Tap(send.At);
        w.RunUntil(() => Stack.isStateActive(page), 120, "the composer closes onto My Page");

        var opened = Assert.Single(w.Harness.Services.Application.OpenedUrls);
        // The message holds an ampersand, which has to be escaped or it would end the text
        // parameter early.
        Assert.StartsWith(Sys.TWEET_INTENT + "?text=" + Sys.Escape("Top floor & 8 balconies!") + "&url=", opened, StringComparison.Ordinal);
        // Sending hands the text to a web page and must not start a login.
        Assert.False(PluginManager.loginInProgress);
        Assert.DoesNotContain(Stack.gameStateList, s => s is TweetState);
        w.Step(30);
        // A closed composer must not leave the page below it deaf to touches.
        Assert.True(AnswerWalk.AnswersTouches(w.World), "My Page answers a finger");
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "the back key returns to the menu");
        Assert.Equal([menu], Stack.gameStateList);
    }

    [Fact]
    public void TheSummaryOpensTheComposerOnlyOnline()
    {
        using var w = GameWorld.WithDefaultContent();
        var network = new ScriptedNetworkStatus(NetworkReachability.Offline);
        // The probe is replaced before boot, so the whole run sees the scripted status.
        w.World.SetService<INetworkStatusProbe>(network);
        var menu = ScenarioSteps.Boot(w);
        LvlCompleteState.score = 1234;
        LvlCompleteState.gameName = "[Balcony Shot]";
        LvlCompleteState.levelName = "[Munich]";

        // Calls the handler directly with the score fields set by hand, which spares playing a
        // level to reach the summary.
        UILvlCompleteScreen.TwitterLink(null);
        w.RunUntil(() => Stack.isStateActive(PopupState.Instance), 300, "the notice is up");
        Assert.Equal(" ", PopupState.PopupScreen!.title);
        Assert.DoesNotContain(Stack.gameStateList, s => s is TweetState);
        PopupState.PopMe(null);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");

        // The same call on the same world now succeeds, so the status is asked at each press and
        // not remembered from the first.
        network.Current = NetworkReachability.Online;
        UILvlCompleteScreen.TwitterLink(null);
        w.RunUntil(() => Stack.isStateActive(TweetState.Instance), 300, "the composer is up");
        Assert.Equal(LvlCompleteState.SHARE_CONTEXT, TweetState.context);
        Assert.Contains("1234", Screen.TweetText!.text, StringComparison.Ordinal);
    }
}
