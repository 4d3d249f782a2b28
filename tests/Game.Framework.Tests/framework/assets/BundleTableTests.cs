/*
 * Runs a plain scene request in a fresh game world whose bundle table is missing, malformed or
 * oddly shaped. The table is put in place before the request, the request is stepped to its end,
 * and then the loaded root, the touch state and the log are checked.
 */
using Platform.Scene;

namespace Game.Tests.framework.assets;

/// <summary>A broken "build_DLC.txt" means no content bundles: scene loads take the plain path.</summary>
public sealed class BundleTableTests
{
    [Theory]
    [InlineData(null, "build_DLC.txt cannot be read")]
    [InlineData("{\"url\":", "build_DLC.txt is not a JSON object")]
    [InlineData("[\"Menu\"]", "build_DLC.txt is not a JSON object")]
    [InlineData("{\"url\":\"x\",\"target\":\"y\",\"data\":\"Menu\"}", null)]
    [InlineData("{\"data\":[5,null,\"Other\"]}", null)]
    public void ABadTableGivesNoBundlesAClearLogLineAndAPlainSceneLoad(string? table, string? logged)
    {
        using var w = new GameWorld(content: setup => setup.Scenes.Register("Menu", scene => scene.Create("Panel")));
        // The null row leaves the file unwritten, so there the read itself fails rather than the
        // parse.
        if (table is not null)
        {
            File.WriteAllText(Path.Combine(w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE), table);
        }

        // A mode start asked for this bundle, as the front end would; no table lists it.
        ResourceManager.Instance.bundlesRequiringDownloadAndInstantiation.Add("Menu");
        ResourceManager.Instance.allRequiredBundlesInstantiated = true;

        var roots = new List<string>();
        var request = LoadFromScene.Request("Menu", "Menu", root => roots.Add(root.Name), false, false);
        w.RunUntil(() => request.IsDone, 120, "the scene request completes");

        Assert.False(ResourceManager.isDLCScene("Menu"));
        Assert.Equal(["Menu"], roots);
        Assert.True(InputManager.isTouchEnabled);
        Assert.Empty(ResourceManager.Instance.file);
        // Rows with null here hold a valid JSON object with a text or a mixed list under "data",
        // and none of them has to log a warning.
        if (logged is not null)
        {
            Assert.True(w.Log.Contains(logged, LogLevel.Warning));
        }

        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
