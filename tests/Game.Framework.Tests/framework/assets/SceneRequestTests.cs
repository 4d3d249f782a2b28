/*
 * Checks the timing, touch lock and callback of scene requests when no content bundles are listed.
 * The scene builders and the Record callback write to one shared trace, with the touch state at
 * that moment, and note the world time, so a test can compare both order and delay. A request
 * turns touch off when it is made and gives it back when it ends, whether the load worked, found
 * no root or was stopped.
 */
using Platform.Content;
using Platform.Scene;

namespace Game.Tests.framework.assets;

public sealed class SceneRequestTests : IDisposable
{
    /// <summary>
    /// Length of one step in seconds, used as the tolerance for the times below.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly List<string> _trace = new();
    private readonly GameWorld _w;
    /// <summary>
    /// -1 means not yet; a range check on a time that was never set therefore fails.
    /// </summary>
    private float _builtAt = -1f;
    private float _calledAt = -1f;

    public SceneRequestTests()
    {
        _w = new GameWorld(content: setup =>
        {
            setup.Scenes.Register("Menu", scene =>
            {
                _builtAt = scene.World.Time.Time;
                _trace.Add($"built touch={InputManager.isTouchEnabled}");
                scene.Create("Panel");
            });
            // Renames the root while the scene is built, so the scene loads but a lookup by its
            // own name finds nothing.
            setup.Scenes.Register("Misnamed", scene => scene.Root.Name = "Other");
        });

        // build_DLC.txt names no bundles: the plain path.
        File.WriteAllText(Path.Combine(_w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE), """{"url":"","target":"","data":[]}""");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Notes the time as well as the touch state, because touch has to be back on before the
    /// callback runs.
    /// </summary>
    private LoadFromScene.OnLoad Record => root =>
    {
        _calledAt = _w.World.Time.Time;
        _trace.Add($"called {root.Name} touch={InputManager.isTouchEnabled}");
    };

    [Fact]
    public void APlainRequestHoldsTouchOffLoadsWaitsAfterTheLoadAndAnswersWithTheRoot()
    {
        _w.Step();
        var asked = _w.World.Time.Time;
        var request = LoadFromScene.Request("Menu", "Menu", root =>
        {
            Assert.Same(Scenes.GetRoot("Menu"), root);
            Record(root);
        }, assetBundleInstantiateOnly: false, levelLoadOnly: false);
        // Read before any step: touch is already off when Request returns.
        Assert.False(InputManager.isTouchEnabled);

        _w.RunUntil(() => request.IsDone, 120, "the request is done");

        Assert.Equal(["built touch=False", "called Menu touch=True"], _trace);
        // The scene is built one frame after the request; half a frame on either side allows for
        // rounding. The callback check below spans about 0.342 to 0.375 s in the same way.
        Assert.InRange(_builtAt - asked, Frame / 2, 1.5f * Frame);

        // The loader saw the scene at its first 0.25 s poll, then waited 0.1 s more.
        Assert.InRange(_calledAt - asked, 0.35f - Frame / 2, 0.35f + 1.5f * Frame);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.Equal(LoadFromScene.OBJECT_NAME, LoadFromScene.instance.Name);
    }

    [Fact]
    public void RequestsRunSideBySideEachWithItsOwnTouchRequest()
    {
        var first = LoadFromScene.Request("Menu", "Menu", Record, false, false);
        // Five steps apart, so the first request ends while the second still holds its own touch
        // request.
        _w.Step(5);
        var second = LoadFromScene.Request("Menu", "Menu", Record, false, false);
        Assert.Equal(2, InputManager.touchDisableRefCount);

        _w.RunUntil(() => first.IsDone, 120, "the first request is done");
        // One holder is left, so touch stays off although the first request has finished.
        Assert.False(InputManager.isTouchEnabled);
        _w.RunUntil(() => second.IsDone, 120, "the second request is done");

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(2, _trace.Count(t => t.StartsWith("called Menu", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One scene loads with a wrongly named root, the other does not exist at all; both end in the
    /// same warning and without a callback.
    /// </summary>
    [Theory]
    [InlineData("Misnamed")]
    [InlineData("Unregistered")]
    public void ASceneWithoutItsRootCallsNothingBackButTheRequestCompletes(string scene)
    {
        var request = LoadFromScene.Request(scene, scene, Record, false, false);
        _w.RunUntil(() => request.IsDone, 120, "the request is done");

        Assert.DoesNotContain(_trace, t => t.StartsWith("called", StringComparison.Ordinal));
        Assert.True(InputManager.isTouchEnabled);
        Assert.True(_w.Log.Contains($"scene '{scene}' has no root object '/{scene}'", LogLevel.Warning));
    }

    [Fact]
    public void InstantiateOnlyLoadsNoSceneAndAnswersOnlyWithARootThatIsThere()
    {
        var request = LoadFromScene.Request("Menu", "Menu", Record, assetBundleInstantiateOnly: true, levelLoadOnly: false);
        _w.RunUntil(() => request.IsDone, 120, "the request is done");
        // Not even a "built" line: the scene was not loaded, and with no root there was no
        // callback either.
        Assert.Empty(_trace);
        Assert.Empty(Scenes.LoadedScenes);

        Scenes.LoadSceneAdditive("Menu");
        // Loading the scene by hand wrote a "built" line; it is cleared so that a second build by
        // the request would show up below.
        _trace.Clear();
        request = LoadFromScene.Request("Menu", "Menu", Record, assetBundleInstantiateOnly: true, levelLoadOnly: false);
        _w.RunUntil(() => request.IsDone, 120, "the request is done");
        Assert.StartsWith("called Menu", Assert.Single(_trace));
        Assert.Equal(["Menu"], Scenes.LoadedScenes);
        Assert.True(InputManager.isTouchEnabled);
    }

    [Fact]
    public void ALoadStoppedHalfwayStillGivesTouchBack()
    {
        LoadFromScene.Request("Menu", "Menu", Record, false, false);
        // Two steps are enough for the scene to be built but far short of the callback, which
        // comes after about 21 frames (0.35 s).
        _w.Step(2);
        Assert.False(InputManager.isTouchEnabled);

        // Destroys the object behind the loader, so the request never reaches its normal end and
        // the touch lock has to be released by the stop itself.
        _w.World.DestroyImmediate(LoadFromScene.instance.SceneObject);
        _w.Step();

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
    }
}
