/*
 * Checks the path from a cached bundle file to usable content through the static bundle, asset and
 * scene entry points. The bundle file lists just names and kinds; the scenes and assets themselves
 * come from builders given to the harness at setup, and opening a bundle matches the two and
 * registers the result. A counter in the asset builder shows how often and when content is made.
 * One test loads synchronously, the other holds back the background work to separate the file read
 * from registration.
 */
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Content;

public sealed class BundleContentTests : IDisposable
{
    private const int Version = 6628;
    private int _made;
    private readonly WorldHarness _h;

    public BundleContentTests()
    {
        _h = new WorldHarness(new WorldHarnessOptions
        {
            Content = setup => setup.Bundles
                .AddScene("PX_Argentina", scene => scene.Create("Crowd"))
                .AddAsset("anthem", BundleAssetKind.TextAsset, world =>
                {
                    _made++;
                    return new TextAsset(world, "anthem", "la la");
                }),
        });
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ABundleWrittenToTheCacheIsFoundAgainAndRegistersItsContent()
    {
        // The second scene name has no builder in the setup, so loading must log it and still
        // succeed with the rest.
        var bundle = new BundleFile("PX_Argentina", ["PX_Argentina", "PX_Missing"], [new BundleAsset("anthem", BundleAssetKind.TextAsset)]);
        Bundles.Cache.Write(bundle, Version);
        // A builder given at setup does not make its scene loadable; the registry gains the name
        // when the bundle is opened.
        Assert.False(Scenes.Registry.Contains("PX_Argentina"));

        var request = Bundles.Load("PX_Argentina", Version);
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal("PX_Argentina", request.Bundle!.Name);

        Assert.Equal("la la", Assets.Find<TextAsset>("anthem")!.Text);
        Assert.NotNull(Scenes.LoadSceneAdditive("PX_Argentina"));
        Assert.NotNull(_h.World.Find("/PX_Argentina/Crowd"));
        Assert.True(_h.Log.Contains("lists scene 'PX_Missing', which the content does not provide", LogLevel.Error));

        // Opening it again keeps the assets already registered.
        var first = Assets.Find<TextAsset>("anthem");
        Assert.NotNull(Bundles.Open("file://" + Bundles.Cache.PathFor("PX_Argentina", Version), Version));
        // The builder ran a second time on reopening, but the name was already taken, so the first
        // instance stays registered and the new one is not listed.
        Assert.Equal(2, _made);
        Assert.Same(first, Assets.Find<TextAsset>("anthem"));
        Assert.Single(Assets.FindAll<TextAsset>());

        // Cache entries belong to one version, so the next number finds nothing.
        Assert.Null(Bundles.Open("PX_Argentina", Version + 1));
        Assert.True(_h.Log.Contains("not cached", LogLevel.Error));
    }

    [Fact]
    public void AnAsyncLoadReadsTheFileOffTheFrameAndRegistersTheContentInTheFrameItIsDone()
    {
        Bundles.Cache.Write(new BundleFile("PX_Argentina", ["PX_Argentina"], [new BundleAsset("anthem", BundleAssetKind.TextAsset)]), Version);
        // Stands for a server's error page saved under a bundle name: the file exists, so the
        // failure appears when it is read.
        File.WriteAllText(Bundles.Cache.PathFor("PX_Brazil", Version), "<html>maintenance</html>");
        // Holding the work queue keeps both file reads pending over the three steps, which proves
        // that frames do not read them.
        _h.Services.Work.Held = true;

        var good = Bundles.LoadAsync("PX_Argentina", Version);
        var bad = Bundles.LoadAsync("PX_Brazil", Version);
        var missing = Bundles.LoadAsync("PX_Chile", Version);
        _h.Step(3);

        // nothing was read on the frame: the content is not there until the work is let go
        Assert.False(good.IsDone || bad.IsDone);
        Assert.Equal(0, _made);
        // A bundle that is not cached fails without needing the held work, so this request
        // finishes while the other two wait.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Bundle);
        Assert.True(_h.Log.Contains("not cached", LogLevel.Error));

        _h.Services.Work.Held = false;
        // One step after the hold ends is enough to finish both reads and register the content.
        _h.Step();
        Assert.True(good.IsDone && bad.IsDone);
        Assert.Equal("PX_Argentina", good.Bundle!.Name);
        Assert.Equal(1, _made);
        Assert.True(Scenes.Registry.Contains("PX_Argentina"));
        Assert.Null(bad.Bundle);
        // The unreadable file is deleted, so it no longer counts as cached and can be fetched
        // again.
        Assert.False(File.Exists(Bundles.Cache.PathFor("PX_Brazil", Version)));
        Assert.True(_h.Log.Contains("it is downloaded again when needed", LogLevel.Error));
    }
}
