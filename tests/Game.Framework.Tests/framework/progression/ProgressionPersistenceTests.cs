/*
 * Checks which progression values outlive a restart, a destroyed object or the end of a mode.
 * StoreWorld keeps the preferences in a file, and its Restart resets the statics and opens a new
 * world on the same data folder, so a store fetched afterwards knows only what was written out.
 * The last test ties the names and level lists of the mode classes to the store's numeric IDs, in
 * both directions.
 */
using Platform.Scene;
using static Game.PluginManager;

namespace Game.Tests.framework.progression;

public sealed class ProgressionPersistenceTests : IDisposable
{
    private readonly StoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void EverythingStoredIsTextUnderTheDesignedKeysAndSurvivesARestart()
    {
        var store = _w.Store;
        store.StartGame("Pavex", "China");
        store.AddPoints(250);
        store.AwardMedal(KSGame.MedalLevel.GOLD);
        store.EndGame();
        store.AwardAchievement(eAchievement.PAVEX_1, silent: false);

        // The 11 experience is 1 for the start, 5 for the gold medal and 5 for the achievement.
        var expected = new Dictionary<string, string>
        {
            ["XP"] = "11",
            ["Achievement 36"] = "1",
            ["Pavex China_Played"] = "1",
            ["Pavex China_Score"] = "250",
            ["Pavex China GOLD"] = "Got",
            ["Pavex GOLD"] = "1",
        };
        // Comparing the complete key set also catches a key that should not have been written.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), _w.Prefs.Keys.Order(StringComparer.Ordinal));
        Assert.All(expected, kv => Assert.Equal(kv.Value, _w.Prefs.GetString(kv.Key, "not text")));

        // This game is never ended. Its points and the watcher live only in memory and are lost,
        // but the experience for its start is written at once, giving 11 + 1 = 12 after the
        // restart.
        store.StartGame("Pavex", "China");
        store.AddPoints(5);
        store.Register(new RecordingWatcher());
        _w.Restart();

        var fresh = ScoreManager.Instance;
        Assert.NotSame(store, fresh);
        Assert.Equal(12, fresh.GetXP());
        Assert.Equal(250, fresh.GetHighScore(eScoreMode.PAVEX_STAGE_5));
        Assert.Equal(KSGame.MedalLevel.GOLD, fresh.GetMedalFor(eScoreMode.PAVEX_STAGE_5));
        Assert.Equal(1, fresh.GetMedalCount("Pavex", KSGame.MedalLevel.GOLD));
        Assert.True(fresh.IsAchievementUnlocked(eAchievement.PAVEX_1));
        Assert.Equal(0, fresh.GetPoints());
        Assert.Empty(fresh.m_ScoreWatchers);
        Assert.False(fresh.HasNewAchievements());
    }

    [Fact]
    public void TheStoreIsTheRootScoreManagerOrANewOne()
    {
        // A component already in the scene must be the one Instance returns; only after it is
        // destroyed is a new object made.
        var existing = new SceneObject("ScoreManager").AddComponent<ScoreManager>();
        Assert.Same(existing, ScoreManager.Instance);

        EngineObject.DestroyImmediate(existing.SceneObject);
        var made = ScoreManager.Instance;
        Assert.NotSame(existing, made);
        Assert.Equal("ScoreManager", made.SceneObject.Name);
        Assert.True(made.SceneObject.KeepAcrossSceneChanges);
        Assert.Same(made, ScoreManager.Instance);
    }

    [Fact]
    public void TheHandOffValuesOutliveAMode()
    {
        KSGame.levelOverride = "USA";
        KSGame.specialEventMode = true;
        var mode = new SceneObject("PavexGame").AddComponent<Pavex>();
        _w.Step();

        EngineObject.Destroy(mode.SceneObject);
        // The frame lets the destruction take effect before the values are checked.
        _w.Step();

        Assert.Equal("USA", KSGame.levelOverride);
        Assert.True(KSGame.specialEventMode);
        // A restart goes through GameStatics.ResetAll, and only then do both values fall back to
        // null and false.
        _w.Restart();
        Assert.Null(KSGame.levelOverride);
        Assert.False(KSGame.specialEventMode);
    }

    [Fact]
    public void TheModesNamesAndLevelListsMatchTheStoresTable()
    {
        KSGame[] modes =
        [
            new SceneObject("b").AddComponent<BalconyShot>(),
            new SceneObject("t").AddComponent<TrickShot>(),
            new SceneObject("p").AddComponent<Pavex>(),
        ];
        // The lists must stand in the same order as the modes, since one index serves both.
        string[][] levels = [BalconyShot.Levels, TrickShot.Levels, Pavex.Levels];

        for (var m = 0; m < modes.Length; m++)
        {
            for (var i = 0; i < 5; i++)
            {
                var name = modes[m].GetGameName() + " " + levels[m][i];
                // Each game owns a block of 50 IDs: "Pavex China" has m = 2 and i = 4, which gives
                // 104.
                Assert.Equal((m * 50) + i, _w.Store.GetGameID(name));
                Assert.Equal(name, _w.Store.GetGameName((eScoreMode)((m * 50) + i)));
            }
        }
    }
}
