using Game.g.txt;
using Platform.Canvas;
using Platform.Content;
using Platform.Device;

namespace Game.Tests;

/// <summary>
/// The overlay menu on a device of each language its tables are written in: its bar and its quit
/// question read in that language, every character drawn, shot as "overlay_quit_LANGUAGE.png".
/// </summary>
public sealed class ScenarioOverlayLanguageTests
{
    public static TheoryData<SystemLanguage, string, string> Languages => new()
    {
        { SystemLanguage.English, "QUIT", "QUIT THE GAME?" },
        { SystemLanguage.ChineseSimplified, "退出", "退出游戏？" },
        { SystemLanguage.ChineseTraditional, "離開", "離開遊戲？" },
        { SystemLanguage.Japanese, "終了", "ゲームを終了しますか？" },
        { SystemLanguage.Korean, "종료", "게임을 종료할까요?" },
        { SystemLanguage.French, "QUITTER", "QUITTER LE JEU\u00A0?" },
        { SystemLanguage.Russian, "ВЫХОД", "ВЫЙТИ ИЗ ИГРЫ?" },
        { SystemLanguage.German, "BEENDEN", "SPIEL BEENDEN?" },
        { SystemLanguage.Arabic, "خروج", "الخروج من اللعبة؟" },
        { SystemLanguage.Italian, "QUIT", "QUIT THE GAME?" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheOverlayBarAndItsQuitQuestionReadInTheTableLanguage(SystemLanguage language, string quit, string question)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        w.Harness.StepSeconds(0.5f);

        Assert.Equal(quit, Label(w, "mainMenu/btn_quit/label").Content);
        var bounds = CanvasSystem.Of(w.World)!.ScreenBounds(w.World.Find(Root + "mainMenu/btn_quit")!.GetComponent<RectTransform>()!)!.Value;
        w.Harness.Tap(bounds.center);
        w.Harness.StepSeconds(0.5f);
        Assert.True(QuitMenu.IsShow);
        Assert.Equal(question, Label(w, "exitMenu/dialog/title").Content);

        // Each label's characters have glyphs in the font it draws with, after Arabic is shaped.
        foreach (var label in w.World.FindObjectsOfType<Label>().Where(l => l.Font is not null && l.Content.Length > 0))
        {
            var shown = Platform.Text.ArabicShaping.Visual(label.Content);
            var missing = shown.Where(c => c != '\n' && !HasGlyph(label.Font!, c)).Distinct().ToArray();
            Assert.True(missing.Length == 0, $"{language}: '{label.Content}' has no glyph for '{new string(missing)}'");
        }

        ScenarioSteps.WriteShot(w, "overlay_quit_" + language);
    }

    private const string Root = "MainMenuRoot/OverlayCanvas/";

    private static Label Label(GameWorld w, string path) => w.World.Find(Root + path)!.GetComponent<Label>()!;

    // The canvas font answers '?' for what it lacks, so a lacking character reads as the question mark's glyph.
    private static bool HasGlyph(CanvasFont font, char c) =>
        c == '?' || !font.TryGet(c, out var glyph) || !font.TryGet('?', out var question) || glyph != question;
}
