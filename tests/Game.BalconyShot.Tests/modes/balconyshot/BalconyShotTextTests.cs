/*
 * Loads the default content and the main loader scene, then looks up a list of keys in each
 * language table of StringManager. The list ends with a "Got" key for each SpecialType value below
 * Count, so a type added there needs its texts too.
 */
using Platform.Content;

namespace Game.Tests.modes.balconyshot;

/// <summary>The mode's texts are in every language of the shipped tables.</summary>
public sealed class BalconyShotTextTests
{
    [Fact]
    public void EveryKeyTheModeShowsHasATextInEveryLanguage()
    {
        using var w = GameWorld.WithDefaultContent();
        Scenes.LoadSceneAdditive(global::Content.BootScenes.MainLoader);
        string[] keys =
        [
            "POINTS", "BALCONYSHOT_HOWTOPLAY_TITLE", "BALCONYSHOT_HOWTOPLAY_DESC", "MultiX", "StreakX", "PlusX", "BS_XSeconds", "_Points",
            "MultiShot", "FireShot", "RapidFire", "SplitShot", "BEST STREAK", "MULTIPLIER", "TOTAL POINTS",
            .. Enumerable.Range(0, (int)BalconyShot.SpecialType.Count).Select(t => "Got" + (BalconyShot.SpecialType)t),
        ];

        foreach (var (language, table) in StringManager.Instance.m_Database)
        {
            foreach (var key in keys)
            {
                Assert.True(table.database.ContainsKey(key.ToLowerInvariant()), $"'{key}' has no {language} text");
            }
        }

        // The loop sees only the tables that were loaded, so the count catches a missing language.
        Assert.Equal(8, StringManager.Instance.m_Database.Count);
    }
}
