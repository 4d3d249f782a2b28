/*
 * Checks UIPopupScreen.Fit on plain strings first, with a character count in place of a measured
 * box, then drives a real popup in a GameWorld. The first two tests need no world, since Fit takes
 * its measure as a delegate. The notification test boots to the main menu, pushes a popup and taps
 * it page by page, reading PopupState's static screen and remainder after each tap. The last test
 * fills the screen directly, without pushing the state, so it can check button widths alone.
 */
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The popup: how a text too long for its box is split, paged and closed, and how its buttons fit their captions.</summary>
public sealed class PopupTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // (text, characters that fit) -> the page kept and the remainder.
    [Theory]
    [InlineData("SHORT", 10, "SHORT", "")]
    [InlineData("ONE\nTWO\nTHREE\nFOUR", 10, "ONE\nTWO", "THREE\nFOUR")]
    [InlineData("AAAA BBBB CCCC DDDD", 10, "AAAA ", "BBBB CCCC DDDD")]
    [InlineData("ABCDEFGHIJKLMNOP", 5, "ABCD", "EFGHIJKLMNOP")]
    [InlineData("\nABCDEFGH", 3, "\nA", "BCDEFGH")]
    [InlineData("XY", 0, "X", "Y")]
    [InlineData("A\nB\nC\nD\nE\nF\nG\nH", 3, "A", "B\nC\nD\nE\nF\nG\nH")]
    public void ALongTextIsCutAtALineBreakElseABlankElseTheHalfAndAlwaysKeepsSomething(string text, int fits, string page, string rest)
    {
        var kept = text;
        // Fit shortens kept through the ref and returns what was cut off. With a limit of 10,
        // "AAAA BBBB CCCC DDDD" keeps "AAAA " with its blank, while a cut at a line break drops
        // the break from both parts.
        var remainder = UIPopupScreen.Fit(ref kept, t => t.Length <= fits);
        Assert.Equal(page, kept);
        Assert.Equal(rest, remainder);
    }

    [Theory]
    [InlineData("LOREM IPSUM DOLOR SIT AMET CONSECTETUR ADIPISCING ELIT SED DO EIUSMOD", 9)]
    [InlineData("LINE ONE\nLINE TWO\nLINE THREE\nLINE FOUR\nLINE FIVE\nLINE SIX", 12)]
    [InlineData("NOBLANKSATALLINTHISVERYLONGWORDOFTEXT", 4)]
    public void PagingLosesNoCharacterAndKeepsTheOrder(string text, int fits)
    {
        var pages = new List<string>();
        var rest = text;
        // The loop ends because each cut keeps at least one character, so rest keeps shrinking;
        // the NotEmpty check stops the test at once if a page comes back empty.
        while (rest.Length > 0)
        {
            var page = rest;
            rest = UIPopupScreen.Fit(ref page, t => t.Length <= fits);
            Assert.NotEmpty(page);
            pages.Add(page);
        }

        // Only the line breaks a cut falls on are dropped.
        Assert.Equal(text.Replace("\n", string.Empty, StringComparison.Ordinal), string.Concat(pages).Replace("\n", string.Empty, StringComparison.Ordinal));
        Assert.True(pages.Count > 1);
    }

    [Fact]
    public void ANotificationNeedingThreeBoxesPagesTwiceThenClosesAndHidesItsFirstButton()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        var text = string.Join("\n", Enumerable.Range(1, 14).Select(i => "LINE " + i));

        PopupState.CreateAndPushNotification("[OK]", text, false);
        w.RunUntil(() => Stack.isStateActive(PopupState.Instance), 120, "the popup is up");
        w.Step(30);
        var root = PopupState.ScreenObj!;
        var body = Part(root, "PopupMenuRoot/Text").GetComponent<UITextGO>()!;
        Assert.False(MainMenuState.NewsFeed!.isVisible);
        // A notification has one answer, which sits on Btn2; Btn1 is hidden, and the "[OK]" key
        // appears as "OK".
        Assert.True(Part(root, "PopupMenuRoot/Btn1").GetComponent<UIElement>()!.hidden);
        Assert.False(Part(root, "PopupMenuRoot/Btn2").GetComponent<UIElement>()!.hidden);
        Assert.Equal("OK", Part(root, "PopupMenuRoot/Btn2/Title").GetComponent<UITextGO>()!.text);

        var pages = new List<string> { body.text! };
        // While a remainder is left, a tap turns the page and leaves the popup on the stack above
        // the menu. The limit of 10 ends the loop if the remainder never empties.
        while (PopupState.RemainingText.Length > 0 && pages.Count < 10)
        {
            TapOn(w, Part(root, "PopupMenuRoot/Btn2"));
            w.Step(10);
            Assert.Equal([menu, PopupState.Instance], Stack.gameStateList);
            pages.Add(body.text!);
        }

        Assert.Equal(3, pages.Count);
        // Each cut drops the line break it falls on, so joining the pages with "\n" must give the
        // 14 lines back in order.
        Assert.Equal(text.Split('\n'), string.Join("\n", pages).Split('\n'));
        TapOn(w, Part(root, "PopupMenuRoot/Btn2"));
        w.RunUntil(() => Stack.isStateActive(menu), 120, "the popup closes");
        w.RunUntil(() => MainMenuState.NewsFeed!.isVisible, 60, "the ticker slides back in");
    }

    [Fact]
    public void ACaptionWiderThanItsButtonWidensItAndADirectFillForgetsAStaleRemainder()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        var screen = PopupState.PopupScreen!;
        PopupState.RemainingText = "LEFT OVER";

        var rest = screen.SetTexts("TITLE", "FITS", "A CAPTION FAR TOO WIDE FOR ITS BUTTON", string.Empty);
        PopupState.Instance.onTouchBtn1 = _ => PopupState.PopMe(null);
        Assert.Equal(string.Empty, rest);

        var button = Part(screen.SceneObject, "PopupMenuRoot/Btn1").GetComponent<UIButtonGO>()!.btn!;
        var caption = Part(screen.SceneObject, "PopupMenuRoot/Btn1/Title").GetComponent<UITextGO>()!.uitextI!;
        Assert.Equal(UIPopupScreen.WIDEN_SHARE * caption.width, button._width, 2);
        // Setting the theme must leave the widened button alone, so the same width is checked
        // again.
        screen.SetTheme(true);
        Assert.Equal(UIPopupScreen.WIDEN_SHARE * caption.width, button._width, 2);
    }
}
