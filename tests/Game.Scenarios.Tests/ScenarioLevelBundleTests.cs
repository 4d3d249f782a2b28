/*
 * Checks that starting a level whose bundle is listed as required opens that bundle once and
 * clears the requirement by the time the mode's state is active. The order of the setup matters:
 * the bundle name is worked out in the current world, written to the DLC file before the boot,
 * then put in the cache and in the required set before startGame. The asset factory notes each
 * opening in a list that the final checks read.
 */
using Platform.Content;
using Platform.Scene;

namespace Game.Tests;

/// <summary>A mode entered while content bundles are required: its level's bundle is loaded with its resources.</summary>
public sealed class ScenarioLevelBundleTests
{
    private const int Version = 6628;

    [Theory]
    [InlineData("Pavex", "Argentina")]
    [InlineData("Balcony Shot", "Brazil")]
    public void TheLevelsBundleIsLoadedFromTheCacheWhileTheModeIsAdded(string mode, string level)
    {
        var pavex = mode == "Pavex";
        var bundle = "";
        var opened = new List<string>();
        using var w = new GameWorld(content: setup =>
        {
            global::Content.DefaultContent.Install(setup);
            setup.Bundles.AddAsset("level_dressing", BundleAssetKind.TextAsset, world =>
            {
                // The lambda reads bundle when the asset is built, not when it is registered, so
                // it sees the name assigned after the world exists.
                opened.Add(bundle);
                return new TextAsset(world, "level_dressing", "dressing");
            });
        });
        using var current = w.World.MakeCurrent();
        bundle = pavex ? Pavex.AdjustAssetNameForGameAndDevice(level) : BalconyShot.AdjustAssetNameForGameAndDevice(level);
        File.WriteAllText(Path.Combine(w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE), $$"""{"url":"http://127.0.0.1:9/","target":"test","data":["{{bundle}}"]}""");
        ScenarioSteps.Boot(w);
        Bundles.Cache.Write(new BundleFile(bundle, [], [new BundleAsset("level_dressing", BundleAssetKind.TextAsset)]), Version);
        HowToPlayState.TutorialHasBeenShown();
        ResourceManager.Instance.bundlesRequiringDownloadAndInstantiation.Add(bundle);

        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.gameType = pavex ? PluginManager.eGameType.PAVEX : PluginManager.eGameType.BALCONY_SHOT;
        SceneBasedState state = pavex ? PavexState.Instance : BalconyShotState.Instance;
        LvlSelectState.Instance.startGame(state, level);
        w.RunUntil(() => GameStateManager.Instance.isStateActive(state), 1200, "the mode is added");

        // One entry means one opening; loading the bundle a second time would add its name again.
        Assert.Equal([bundle], opened);
        Assert.Empty(ResourceManager.Instance.bundlesRequiringDownloadAndInstantiation);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
