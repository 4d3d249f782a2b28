using Platform.Canvas;
using Platform.Device;
using Platform.Input;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// Texts as a player of the language reads them: Japanese tutorial lines broken only where the language's
/// rules let a line end, read from the drawn glyphs; buttons of two actions that read as two words in every
/// language, and a tutorial banner whose text keeps clear of its box's edges.
/// </summary>
public sealed class ScenarioLanguageTextTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(480, 320)]
    public void JapaneseTutorialLinesBreakOnlyWhereTheLanguageLetsALineEnd(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = SystemLanguage.Japanese });
        var game = StartLevel(w, "Brazil", tutorialSeen: false);
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 1800, "the tutorial is up");
        var state = HowToPlayState.Instance;
        var broken = new List<string>();
        var lines = 0;
        for (var page = 0; page < state.PageCount; page++)
        {
            w.Step(30);
            foreach (var (what, _, drawn) in ScreenLayout.DrawnLines(w.World).Where(t => t.Lines.Count > 1))
            {
                lines += drawn.Count;
                for (var i = 0; i + 1 < drawn.Count; i++)
                {
                    var (line, next) = (drawn[i].TrimEnd(), drawn[i + 1].TrimStart());
                    if (line.Length > 0 && next.Length > 0 && !UIText.canSplitBetween(line[^1], next[0], SystemLanguage.Japanese))
                    {
                        broken.Add($"page {page + 1}, {what}: \"{line}\" / \"{next}\"");
                    }
                }
            }

            // The back key turns a page back, a finger on "Next" on again.
            if (page == 1)
            {
                w.Harness.TapKey(KeyCode.Escape);
                w.Step(20);
                Assert.Equal(0, state.m_ParIndex);
                TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
                w.Step(20);
            }

            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
        }

        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 1800, "play after the last page");
        Assert.True(lines > 4, $"{lines} wrapped lines read");
        Assert.True(broken.Count == 0, "lines broken where the language keeps the characters together:\n" + string.Join("\n", broken));
    }

    // The level complete's Exit leaves the level for the menu; the menu's Quit ends the game: two actions, two words.
    [Theory]
    [InlineData(SystemLanguage.German, "BEENDEN")]
    [InlineData(SystemLanguage.French, "QUITTER")]
    [InlineData(SystemLanguage.Japanese, "終了")]
    [InlineData(SystemLanguage.English, "QUIT")]
    [InlineData(SystemLanguage.Italian, "QUIT")]
    [InlineData(SystemLanguage.Spanish, "QUIT")]
    [InlineData(SystemLanguage.Portuguese, "QUIT")]
    [InlineData(SystemLanguage.Korean, "종료")]
    public void TheLevelCompletesExitAndTheMenusQuitReadAsTwoActions(SystemLanguage language, string quitWord)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        Platform.Content.Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        var quit = w.World.Find("MainMenuRoot/OverlayCanvas/mainMenu/btn_quit")!.GetComponentInChildren<Label>()!.Content;
        HowToPlayState.TutorialHasBeenShown();
        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        var game = (BalconyShot)road.EnterLevel(PluginManager.eGameType.BALCONY_SHOT, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.m_CurrentGameLength = game.stateTime + 2f;
        KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance) || Stack.isStateActive(LvlCompleteState.Instance), 60 * 40, 20);
        road.ThroughSummary();

        var exit = ScreenLayout.DrawnLines(w.World).Single(t => t.What.Contains("ExitBtn", StringComparison.Ordinal)).Lines;
        Assert.Equal(quitWord, quit);
        Assert.NotEqual(quit, string.Join(' ', exit).Trim());

        // Exit, by a finger, leaves for the menu.
        road.ExitToMainMenu();
        Assert.Equal([typeof(MainMenuState)], Stack.gameStateList.Select(s => s.GetType()));
    }

    // The banner of the tutorial's last page: its text inside the box, clear of both edges.
    [Theory]
    [InlineData(480, 320, SystemLanguage.German)]
    [InlineData(1024, 768, SystemLanguage.German)]
    [InlineData(480, 320, SystemLanguage.English)]
    [InlineData(480, 320, SystemLanguage.French)]
    [InlineData(480, 320, SystemLanguage.Italian)]
    [InlineData(480, 320, SystemLanguage.Spanish)]
    [InlineData(480, 320, SystemLanguage.Portuguese)]
    [InlineData(480, 320, SystemLanguage.Japanese)]
    [InlineData(480, 320, SystemLanguage.Korean)]
    public void TheTutorialsBannerTextKeepsClearOfItsBoxesEdges(int width, int height, SystemLanguage language)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        var game = StartLevel(w, "Brazil", tutorialSeen: false);
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 1800, "the tutorial is up");
        var state = HowToPlayState.Instance;
        while (state.m_ParIndex < (int)HowToPlayState.eTUTS.SPECIALS)
        {
            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            w.Step(20);
        }

        w.Step(30);
        var parts = ScreenLayout.Parts(w.World);
        var box = parts.Single(p => !p.Text && p.What.Contains("/" + UIHowToPlayScreen.SPECIAL_BOX + "'", StringComparison.Ordinal)).Rect;
        var text = parts.Single(p => p.Text && p.What.Contains("/" + UIHowToPlayScreen.SPECIAL_DESC + "/", StringComparison.Ordinal)).Rect;
        var margin = box.width * 0.03f;
        Assert.True(text.xMin >= box.xMin + margin && text.xMax <= box.xMax - margin, $"the banner's text at {text.xMin:F0}-{text.xMax:F0}, its box at {box.xMin:F0}-{box.xMax:F0}");

        // The back key turns back a page; a finger on "Next" goes on, and past the last page into play.
        w.Harness.TapKey(KeyCode.Escape);
        w.Step(20);
        Assert.Equal((int)HowToPlayState.eTUTS.SPECIALS - 1, state.m_ParIndex);
        for (var i = 0; i < 2; i++)
        {
            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            w.Step(20);
        }

        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 1800, "play after the last page");
    }
}
