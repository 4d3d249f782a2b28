using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// Every glyph drawn whole where the smallest screen once lost strokes: the leaderboard's sliding pickers
/// ("BRAZI_" for "BRAZIL", "MUNIC-I", "WORL)") and the special event's status ("REGIST=R"), read from
/// the shot against their fonts' own pixels, each picker answering a finger and the board the back key.
/// </summary>
public sealed class ScreenGlyphsTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void TheLeaderboardsPickersAndTheEventStatusDrawEveryGlyphWholeOnTheSmallestScreen()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 480, ScreenHeight = 320 });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var menu = new GameRoad(w.Fingers).ToMainMenu();
        LeaderboardState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        w.Step(45);
        var board = LeaderboardState.ScreenObj!;

        // The level button slides its picker in; a level on it slides it out and names the button.
        TapOn(w, Button(board, UILeaderboard.SELECTION_BTN));
        w.Step(60);
        AssertWhole(w, "the level picker", "BRAZIL", "MUNICH");
        TapOn(w, Button(Item(board, UILeaderboard.LEADERBOARD_SELECTION, "MUNICH"), null));
        w.Step(60);
        Assert.Equal("MUNICH", Caption(Button(board, UILeaderboard.SELECTION_BTN)));

        TapOn(w, Button(board, UILeaderboard.RIGHT_FILTER_BTN));
        w.Step(60);
        AssertWhole(w, "the filter picker", "WORLD", "ALL TIME");
        TapOn(w, Button(Item(board, UILeaderboard.RIGHT_FILTERS, "WORLD"), null));
        w.Step(60);
        Assert.Equal("WORLD", Caption(Button(board, UILeaderboard.RIGHT_FILTER_BTN)));

        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 300, "the back key closes the leaderboard");

        Assert.True(SpecialEventManager.Instance.SetEvent(ScreenSizes.Cup()));
        SpecialEventManager.Instance.Load();
        SpecialEventStatusState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(SpecialEventStatusState.Instance), 300, "the event's status is up");
        w.Step(45);
        AssertWhole(w, "the event's status", "REGISTER");
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 300, "the back key closes the event's status");
    }

    // The walk's own reading, on the menu in Japanese: whole there, then a text drawn at nine tenths of its
    // font's pixels off the pixel grid, and one whose second line begins with 。, are named.
    [Fact]
    public void AGlyphDrawnWithoutItsStrokesAndALineBegunWithAClosingMarkAreNamed()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = SystemLanguage.Japanese });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(w.Fingers).ToMainMenu();
        w.Step(30);
        Assert.Empty(ScreenLayout.BrokenGlyphs(w.World, new SoftwareRenderer().Render(w.World)));
        Assert.Empty(ScreenLayout.LineBreaks(w.World));

        var texts = w.World.FindObjectsOfType<UITextGO>().Where(t => t is not UITouchTextGO && t.uitextI is { hidden: false } i && i.text.Length > 4).ToList();
        var (shrunk, broken) = (texts[0], texts[1]);
        var glyphs = shrunk.uitextI!;
        glyphs.multiSprite!.wholePixels = false;
        glyphs.textScale *= 0.9f;
        broken.text = "ゲーム\n。ゲーム";
        broken.resetText();

        Assert.Contains(ScreenLayout.BrokenGlyphs(w.World, new SoftwareRenderer().Render(w.World)), f => f.Contains(shrunk.SceneObject.Name, StringComparison.Ordinal));
        Assert.Contains(ScreenLayout.LineBreaks(w.World), f => f.Contains(broken.SceneObject.Name, StringComparison.Ordinal) && f.Contains("begins a line with '。'", StringComparison.Ordinal));
    }

    // The shot draws the words and every glyph of every text as its font has it.
    private static void AssertWhole(GameWorld w, string screen, params string[] words)
    {
        var shot = new SoftwareRenderer().Render(w.World);
        var shown = w.World.FindObjectsOfType<UITextGO>().Select(t => t.uitextI).Where(t => t is { hidden: false }).Select(t => t!.text).ToList();
        foreach (var word in words)
        {
            Assert.Contains(word, shown);
        }

        var broken = ScreenLayout.BrokenGlyphs(w.World, shot);
        Assert.True(broken.Count == 0, $"{screen}:\n" + string.Join("\n", broken));
    }

    // A picker's item whose caption reads the text.
    private static SceneObject Item(SceneObject board, string picker, string caption) =>
        board.FindChildByName(picker)!.GetComponentsInChildren<UITextGO>().First(t => t.uitextI?.text == caption).Transform.Parent!.SceneObject;

    // The button of a picker (or the item itself when it is one).
    private static SceneObject Button(SceneObject under, string? name)
    {
        var holder = name is null ? under : under.FindChildByName(name)!;
        return holder.GetComponentInChildren<UIButtonGO>()?.SceneObject ?? holder.GetComponentInChildren<UIToggleButtonGO>()!.SceneObject;
    }

    private static string Caption(SceneObject button) => button.GetComponentInChildren<UITextGO>()!.uitextI!.text;
}
