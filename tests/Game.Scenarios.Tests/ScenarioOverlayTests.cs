/*
 * Works the overlay canvas over the main menu by tapping its buttons where they lie on the screen,
 * and checks the quit panel, the score board and the rate button. Those tests boot the game, let
 * half a second pass, then tap and step the world until the result can be read. The last test
 * boots no menu: it loads the overlay demo scene alone and looks up its text ids in the table of
 * each language.
 */
using Game.g.txt;
using Platform.Canvas;
using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game.Tests;

/// <summary>The overlay main menu on the default content: shown with the main menu, quit through its panel.</summary>
public sealed class ScenarioOverlayTests
{
    /// <summary>
    /// Waits for isActive and not just for the object, because the menu can already be found while
    /// it is still being added.
    /// </summary>
    private static void Boot(GameWorld w)
    {
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
    }

    /// <summary>
    /// Taps the centre of the object's screen bounds, so the touch lands on whatever the canvas has
    /// at that point. An object without bounds throws with its path in the message; a wrong path
    /// fails earlier, on the null from Find. The two steps give the tap time to be handled.
    /// </summary>
    private static void TapOn(GameWorld w, string path)
    {
        var rect = w.World.Find(path)!.GetComponent<RectTransform>()!;
        var bounds = CanvasSystem.Of(w.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on screen");
        w.Harness.Tap(bounds.center);
        w.Step(2);
    }

    [Fact]
    public void TheQuitPanelOpensOverTheMainMenuHoldsTheSpriteUiAndQuits()
    {
        using var w = GameWorld.WithDefaultContent();
        Boot(w);
        w.Harness.StepSeconds(0.5f);
        var menu = MainMenu2D.Instance!;
        Assert.True(menu.mainMenu!.SceneObject.ActiveSelf);
        Assert.Equal("QUIT", w.World.Find("MainMenuRoot/OverlayCanvas/mainMenu/btn_quit/label")!.GetComponent<Label>()!.Content);

        TapOn(w, "MainMenuRoot/OverlayCanvas/mainMenu/btn_quit");
        Assert.True(menu.exitMenu!.SceneObject.ActiveSelf);
        Assert.True(QuitMenu.IsShow);

        // the click lock holds the answer back for 0.3 s; "no" closes the panel
        TapOn(w, "MainMenuRoot/OverlayCanvas/exitMenu/dialog/btn_no");
        // This tap came two frames after the one that opened the panel, inside the 0.3 s lock, so
        // the panel must still be open.
        Assert.True(menu.exitMenu.SceneObject.ActiveSelf);
        // 0.4 s carries the clock past the 0.3 s lock, so the same tap now counts.
        w.Harness.StepSeconds(0.4f);
        TapOn(w, "MainMenuRoot/OverlayCanvas/exitMenu/dialog/btn_no");
        w.Harness.StepSeconds(0.4f);
        Assert.False(menu.exitMenu.SceneObject.ActiveSelf);
        Assert.False(QuitMenu.IsShow);

        TapOn(w, "MainMenuRoot/OverlayCanvas/mainMenu/btn_quit");
        w.Harness.StepSeconds(0.4f);
        TapOn(w, "MainMenuRoot/OverlayCanvas/exitMenu/dialog/btn_yes");
        Assert.True(App.IsQuitRequested);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheScoreBoardOpensFromTheBarAndSaysWhenItsServerIsNotThere()
    {
        using var w = GameWorld.WithDefaultContent();
        Boot(w);
        w.Harness.StepSeconds(0.5f);

        TapOn(w, "MainMenuRoot/OverlayCanvas/mainMenu/btn_scores");
        // The status text depends on the request having failed, so the request has to end before
        // the label is read.
        w.Harness.WaitForHttp();
        w.Harness.StepSeconds(0.4f);
        var board = Menu2D.Instance!;
        Assert.Equal((int)MenuType.ScoreMenu, board.menuState);
        Assert.Equal("Connection failed", w.World.Find("MainMenuRoot/OverlayCanvas/scoreMenu/dialog/list/status")!.GetComponent<Label>()!.Content);

        TapOn(w, "MainMenuRoot/OverlayCanvas/scoreMenu/dialog/btn_close");
        w.Harness.StepSeconds(0.4f);
        Assert.False(board.m_Score!.SceneObject.ActiveSelf);
        Assert.True(MainMenu2D.Instance!.mainMenu!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void RateOpensTheStorePageOnceAndItsBadgeGoes()
    {
        using var w = GameWorld.WithDefaultContent();
        Boot(w);
        w.Harness.StepSeconds(0.5f);
        // Taken while the badge still shows, so the later check does not depend on finding a
        // hidden object.
        var badge = w.World.Find("MainMenuRoot/OverlayCanvas/mainMenu/btn_rate/badge")!;

        TapOn(w, "MainMenuRoot/OverlayCanvas/mainMenu/btn_rate");
        w.Step();

        // Comparing the whole list also proves the "once": a second opening would add a second
        // entry.
        Assert.Equal(["market://details?id=" + OpGlobals.BundleId], App.OpenedUrls);
        Assert.False(badge.ActiveSelf);
        Assert.True(w.World.Find("MainMenuRoot/OverlayCanvas/mainMenu/btn_more/badge")!.ActiveSelf);
    }

    [Fact]
    public void EveryOverlayTextHasARowInEveryLanguagesTable()
    {
        using var w = GameWorld.WithDefaultContent();
        Scenes.LoadScene(OverlayScenes());
        w.Step();
        // The ids come from the Lang components in the scene and from a fixed list of further ids
        // the tables must hold. Distinct drops those shared by several labels.
        var ids = w.World.FindObjectsOfType<Lang>().Select(l => l.locID)
            .Concat(["loading", "con_failed", "upl_ing", "upl_fail", "upl_comp", "share_desc", "title", "welcome"]).Distinct().ToArray();
        Assert.NotEmpty(ids);

        foreach (var language in Enum.GetValues<GTXTStorageLoc.ELanguage>())
        {
            // A fresh storage per language keeps the rows of one table from hiding a gap in the
            // next.
            var storage = new GTXTStorageLoc();
            TXTFactory.ResourcesLoad(GTXTManager.RESOURCE_PREFIX + language, storage, new TXTFactory.TXTloc());
            Assert.All(ids, id => Assert.True(storage.mDataDic.ContainsKey(id), $"{language} lacks {id}"));
            // A translation that lost its {0} would have a row but no place for the inserted
            // value, which the key check alone would not notice.
            Assert.Contains("{0}", storage.Get("share_desc", null), StringComparison.Ordinal);
        }

        Assert.DoesNotContain(w.Log.Entries, e => e.Level != LogLevel.Info);
    }

    private static string OverlayScenes() => global::Content.OverlayScenes.DemoScene;
}
