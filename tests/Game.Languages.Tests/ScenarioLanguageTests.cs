using System.Text.RegularExpressions;
using Platform.Device;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// The game on a device of each of its eight languages: the main menu, a level select, the achievements
/// page, the pause menu and the tutorial's pages, and after a short game the talking head and the level
/// complete, each written as a shot ("lang_menu_Japanese.png"
/// and so on). Every text drawn on them is in the device's language, has a glyph for each of its
/// characters and names no missing key.
/// </summary>
public sealed partial class ScenarioLanguageTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<SystemLanguage, string> Languages => new()
    {
        { SystemLanguage.English, "CHOOSE A GAME" },
        { SystemLanguage.French, "CHOISISSEZ UN JEU" },
        { SystemLanguage.German, "WÄHLE EIN SPIEL" },
        { SystemLanguage.Italian, "SCEGLI UN GIOCO" },
        { SystemLanguage.Spanish, "ELIGE UN JUEGO" },
        { SystemLanguage.Portuguese, "ESCOLHA UM JOGO" },
        { SystemLanguage.Japanese, "ゲームを選ぼう" },
        { SystemLanguage.Korean, "게임을 고르세요" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheMenuALevelSelectTheAwardsAndALevelCompleteSpeakTheDeviceLanguage(SystemLanguage language, string heading)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        Platform.Content.Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        var menu = road.ToMainMenu();
        w.Step(30);
        Assert.Contains(heading, Shown(w));
        AssertLegible(w, language, "menu");

        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        Assert.Contains(StringManager.Get("SELECT LEVEL"), Shown(w));
        AssertLegible(w, language, "levelselect");
        LvlSelectState.OnTouchBack(null);
        w.RunUntil(() => Stack.isStateActive(menu), 300, "back on the menu");

        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/AchievementsBtn"));
        w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance), 300, "the achievements are up");
        w.Step(30);
        Assert.Contains(StringManager.Get(TextKeys.AchievementTitle(PluginManager.eAchievement.BALCONY_1)) + "\n" + StringManager.Get(TextKeys.AchievementDescription(PluginManager.eAchievement.BALCONY_1)), Shown(w));
        AssertLegible(w, language, "achievements");
        AchievementPageState.PopMe(null);
        w.RunUntil(() => Stack.isStateActive(menu), 300, "back on the menu");

        // A short game in Munich: the clock ends a few seconds into play.
        HowToPlayState.TutorialHasBeenShown();
        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        var game = (BalconyShot)road.EnterLevel(PluginManager.eGameType.BALCONY_SHOT, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");

        // Paused: the pause menu, and over it the tutorial's pages.
        PauseState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
        w.Step(30);
        Assert.Contains(StringManager.Get("PAUSED"), Shown(w));
        AssertLegible(w, language, "pause");
        TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn"));
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 120, "the tutorial is up");
        for (var page = 0; page < HowToPlayState.Instance.PageCount; page++)
        {
            w.Step(30);
            AssertLegible(w, language, "howtoplay" + page);
            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
        }

        w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "back in the pause menu");
        w.Step(30);
        TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/ResumeBtn"));
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && Stack.isStateActive(BalconyShotState.Instance), 300, "the game resumes");
        game.m_CurrentGameLength = game.stateTime + 6f;

        // An award with one of the longer descriptions for the talking head to announce first.
        game.scoreManager.m_NewAchievements.Add(nameof(PluginManager.eAchievement.BALCONY_13));
        KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);
        w.Step(80);
        Assert.Contains(StringManager.Get(TextKeys.AchievementTitle(PluginManager.eAchievement.BALCONY_13)), Shown(w));
        AssertLegible(w, language, "talkinghead");
        road.ThroughSummary();
        Assert.Contains(StringManager.Get("Munich"), Shown(w));
        AssertLegible(w, language, "levelcomplete");
    }

    // The longer German and French descriptions: each award's text ends before its points, on every page of both tabs.
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryAwardsTextFitsBesideItsPoints(SystemLanguage language, string heading)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        Assert.NotEmpty(heading);
        Boot(w);
        AchievementPageState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance) && AchievementPageState.UIScreen!.IsInited, 300, "the achievements are up");
        w.Step(30);
        var screen = AchievementPageState.UIScreen!;
        var rows = 0;
        var cut = new List<string>();
        foreach (var mode in new[] { 0, 1 })
        {
            screen.OnGameModeChanged(screen.GameModes!, mode);
            for (var page = 0; page < screen.pageCount; page++, UIAchievements.OnClickPageDown(null))
            {
                for (var i = 0; i < UIAchievements.PER_PAGE; i++)
                {
                    var text = screen.GetRow(i)!.Text!.uitextI!;
                    var points = screen.GetRow(i)!.Points!.uitextI!;
                    var end = text.position.x + text.width;
                    var pointsStart = points.position.x - points.width;
                    if (end >= pointsStart - 8f)
                    {
                        cut.Add($"'{text.text.Replace('\n', '/')}' ends at {end:F0}, its points start at {pointsStart:F0}");
                    }

                    rows++;
                }
            }
        }

        Assert.Equal(36, rows);
        Assert.True(cut.Count == 0, language + ":\n" + string.Join("\n", cut));
    }

    private static List<string> Shown(GameWorld w) =>
        Texts(w).Select(t => t.text).ToList();

    private static IEnumerable<UITextInstance> Texts(GameWorld w) =>
        w.World.FindObjectsOfType<UITextGO>()
            .Select(t => t.uitextI)
            .OfType<UITextInstance>()
            .Where(t => !t.hidden && t.text.Length > 0);

    // Every drawn text: no key shown for want of a text, a glyph in its font for each character.
    private static void AssertLegible(GameWorld w, SystemLanguage language, string screen)
    {
        foreach (var text in Texts(w))
        {
            Assert.False(MissingKey().IsMatch(text.text), $"{language} {screen}: '{text.text}' names a key with no text");
            var font = text.parentText._fontDetails;
            var missing = text.text.Where(c => c is not '\n' && !font.ContainsKey(c)).Distinct().ToArray();
            Assert.True(missing.Length == 0, $"{language} {screen}: '{text.text}' has no glyph for '{new string(missing)}'");
        }

        WriteShot(w, "lang_" + screen + "_" + language);
    }

    [GeneratedRegex(@"^\*.+\*$")]
    private static partial Regex MissingKey();
}
