/*
 * Checks the credits page by two effects of its links: the points in ScoreManager and the
 * addresses the harness records as opened. OpenCredits goes in through the menu button and returns
 * the menu state, which the first test compares with after the back key. That test taps a link
 * like a player, while the other calls UICreditsScreen.OpenURL directly with objects that carry no
 * address.
 */
using Platform.Input;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The credits page: its link buttons grant points and open their address; the back key closes it.</summary>
public sealed class CreditsTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    private static MainMenuState OpenCredits(GameWorld w)
    {
        var menu = ScenarioSteps.Boot(w);
        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/CreditsBtn"));
        w.RunUntil(() => Stack.isStateActive(CreditsState.Instance) && CreditsState.UIScreen!.IsInited, 300, "the credits are up");
        w.Step(30);
        return menu;
    }

    [Fact]
    public void EveryLinkPressGrantsTwoPointsAndOpensTheAddressAndTheBackKeyReturnsToTheMenu()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = OpenCredits(w);
        var link = Part(CreditsState.ScreenObj!, "CreditsPanel/Link");
        // Taken after opening, so that only what the presses add is measured.
        var xp = ScoreManager.Instance.GetXP();

        for (var i = 0; i < 3; i++)
        {
            TapOn(w, link);
            w.Step(20);
        }

        // Three presses at two points each; repeating the same link still pays and opens its
        // address every time.
        Assert.Equal(xp + 6, ScoreManager.Instance.GetXP());
        var url = global::Content.FrontEndScenes.CreditLinks[0].Url;
        Assert.Equal([url, url, url], w.Harness.Services.Application.OpenedUrls);

        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        Assert.Equal([menu], Stack.gameStateList);
    }

    [Fact]
    public void ALinkWithoutAnAddressOrWithoutTouchableDoesNothing()
    {
        using var w = GameWorld.WithDefaultContent();
        OpenCredits(w);
        var root = CreditsState.ScreenObj!;
        var link = Part(root, "CreditsPanel/Link");
        var xp = ScoreManager.Instance.GetXP();

        UICreditsScreen.OpenURL(null);
        // The title has a UIElement but no touchable, so there are no arguments to read an address
        // from.
        UICreditsScreen.OpenURL(Part(root, "CreditsPanel/PanelTitle").GetComponent<UIElement>()!.uiObject);
        // Three ways to lack an address: no brackets, empty brackets and only a blank between
        // them. Where parsing yields no arguments, an empty array stands in for null.
        foreach (var callback in new[] { "UICreditsScreen.OpenURL", "UICreditsScreen.OpenURL()", "UICreditsScreen.OpenURL( )" })
        {
            link.GetComponent<UITouchableGO>()!.args = UITouchableGO.ParseCallback(callback).Args ?? [];
            UICreditsScreen.OpenURL(link.GetComponent<UIElement>()!.uiObject);
        }

        Assert.Equal(xp, ScoreManager.Instance.GetXP());
        Assert.Empty(w.Harness.Services.Application.OpenedUrls);
    }
}
