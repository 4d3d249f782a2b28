/*
 * Builds each front-end scene from the default content and checks that the texts it names exist
 * and that nothing is logged as a warning or error. A second test does the same for keys that are
 * put together from level names and tip numbers, which no scene's text would reveal.
 */
using System.Text.RegularExpressions;
using Platform.Content;
using Platform.Scene;

namespace Game.Tests.frontend;

/// <summary>The front end's default content: every screen scene builds, and what it names (frames, keys, handlers) exists.</summary>
public sealed partial class FrontEndContentTests
{
    /// <summary>
    /// Distinct keeps a screen that is in both lists from running twice.
    /// </summary>
    public static TheoryData<string> FrontEndScenes() => new(global::Content.FrontEndScenes.Screens.Concat(global::Content.ModeScenes.MenuScreens).Distinct());

    /// <summary>
    /// Group 1 is the key without its brackets: "[Some_Key]" gives "Some_Key". Empty brackets do
    /// not match.
    /// </summary>
    [GeneratedRegex(@"\[([^\]]+)\]")]
    private static partial Regex Key();

    [Theory]
    [MemberData(nameof(FrontEndScenes))]
    public void EveryFrontEndSceneBuildsWithItsRootAndWhatItNamesExists(string name)
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        // Booting may already have built this scene. The old root is destroyed and a frame passes,
        // so the search below finds the new one.
        var existing = SceneObject.Find(name);
        if (existing is not null)
        {
            EngineObject.Destroy(existing);
            w.Step();
        }

        // The talking head and the tutorial also draw on their state's atlas of the mode.
        new UIMosaicLoader([TalkingHeadState.MosaicFor(LvlSelectState.gameType), HowToPlayState.MosaicFor(LvlSelectState.gameType)]).LoadMosaics();
        Scenes.LoadSceneAdditive(name);
        var root = SceneObject.Find("/" + name);
        Assert.NotNull(root);

        // Bracketed keys are read before the texts lay themselves out (which replaces them).
        var tables = StringManager.Instance.m_Database;
        foreach (var text in root.GetComponentsInChildren<UITextGO>())
        {
            foreach (Match m in Key().Matches(text.text ?? string.Empty))
            {
                // Each table must hold the key, which is lower-cased first because that is how the
                // tables store it.
                Assert.All(tables.Values, t => Assert.True(t.database.ContainsKey(m.Groups[1].Value.ToLowerInvariant()), $"'{m.Groups[1].Value}' of '{text.Name}' has no text"));
            }
        }

        w.Step(10);
        // The log covers the boot too, so a warning from there also fails the scene.
        Assert.DoesNotContain(w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void TheLevelKeysAndTheTipsTheFrontEndShowsHaveTexts()
    {
        using var w = GameWorld.WithDefaultContent();
        // The main loader is enough for StringManager to answer; no full boot is needed.
        Scenes.LoadSceneAdditive(global::Content.BootScenes.MainLoader);
        var keys = BalconyShot.Levels.Concat(TrickShot.Levels)
            .Concat(Enumerable.Range(1, 5).Select(i => "Pavex " + i))
            .Concat(Enumerable.Range(1, PluginManager.BS_TIP_COUNT).Select(i => "BS_HINTS_" + i))
            .Concat(Enumerable.Range(1, PluginManager.PX_TIP_COUNT).Select(i => "PX_HINTS_" + i));
        foreach (var key in keys)
        {
            // A star in the answer is taken as the mark of a key without a text.
            Assert.DoesNotContain("*", StringManager.Get(key), StringComparison.Ordinal);
        }
    }
}
