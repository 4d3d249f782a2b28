using Platform.Device;
using Platform.Input;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// Texts as a player of the language reads them: Japanese lines that end after punctuation or a particle,
/// not inside the verb that follows (no line of only "ろう。"), read from the drawn glyphs of the tutorial.
/// </summary>
public sealed class ScenarioLanguageTextTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(480, 320)]
    public void JapaneseTutorialLinesEndAfterPunctuationOrAParticleNotInsideAVerb(int width, int height)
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
                    if (line.Length > 1 && next.Length > 0 && !PhraseEnds(line[^1], next[0]) && Enumerable.Range(0, line.Length - 1).Any(k => PhraseEnds(line[k], line[k + 1])))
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
        Assert.True(broken.Count == 0, "lines that break inside a word where a phrase ends earlier on them:\n" + string.Join("\n", broken));
    }

    // Where a Japanese phrase ends: after punctuation or a blank, or after kana before a word in kanji, katakana or Latin letters.
    private static bool PhraseEnds(char a, char b) =>
        "、。，．！？）」』】 ".Contains(a, StringComparison.Ordinal)
        || (a is >= '\u3041' and <= '\u309F' && (b is >= '\u4E00' and <= '\u9FFF' or >= '\u30A1' and <= '\u30FA' or >= 'A' and <= 'Z' or >= '0' and <= '9'));
}
