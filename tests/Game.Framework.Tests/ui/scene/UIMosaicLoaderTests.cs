/*
 * Checks how UIMosaicLoader turns MosaicInfo entries into atlases under the UI root, shares them
 * between loaders and takes them away again. Kit first registers the textures, frame tables and
 * fonts that a load looks up by name. The tests then compare three views of the same atlases:
 * GetMosaics for what a loader uses, m_OwnedMosaics for what it made, and the root's
 * mosaicInstances for what is registered. After an unload they step the world before asking what
 * is still alive, since destruction takes effect with the frame.
 */
using Content;
using Game.Tests.ui.kit;
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using static Game.UIMosaicLoader;

namespace Game.Tests.ui.scene;

public sealed class UIMosaicLoaderTests
{
    private const string Atlas = UiContent.CommonAtlas;

    /// <summary>
    /// With no font given, the entry's own name, atlas, alpha flag and layer count. Several tests
    /// use it twice to make two loaders meet on one object name.
    /// </summary>
    private static readonly MosaicInfo Common2 = new("CommonFE2", null, Atlas, true, "UIMosaicLayer+2");

    // The kit root "UI" with the front-end atlas, the menu fonts' sheet and the font table registered.
    private static KitWorld Kit()
    {
        var w = new KitWorld();
        Register(Atlas, ("blankBox.png", 0, 0, 16, 16));
        Register(FontTable.MenuSheet, ("EdoMenuMedium_0.png", 0, 0, 64, 32));
        ResourceManager.register(FontTable.Create(w.World));
        // Read only for its side effect: the root has to exist before a loader can hang atlases
        // under it.
        _ = w.Root;
        return w;

        void Register(string name, (string, int, int, int, int) frame)
        {
            // Texture and frame table go in under the same name, because an entry has just one
            // atlas name to find both with.
            ResourceManager.register(new Texture2D(64, 64) { Name = name });
            ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(w.World, name, KitWorld.FrameTable(64, 64, frame))));
        }
    }

    /// <summary>
    /// Read afresh on each use, as each test builds its own world and root. It is null until Kit
    /// has run.
    /// </summary>
    private static UI Root => UI.instance!;

    [Theory]
    [InlineData(true, "UIMosaicLayer+2", "UIMosaic/Alpha Enabled (Default)")]
    [InlineData(false, "UIMosaic3DLayer+1", "UIMosaic/No Alpha")]
    public void AnEntryMakesItsAtlasUnderTheRootAndASecondLoadMakesNothing(bool alpha, string layer, string shader)
    {
        using var w = Kit();
        var loader = new UIMosaicLoader([new MosaicInfo("CommonFE", null, Atlas, alpha, layer)]);

        loader.LoadMosaics();
        var mosaics = loader.GetMosaics()!;
        var mosaic = Assert.Single(mosaics);
        // An atlas the loader had to make is both used and owned by it; a shared one would be
        // missing here.
        Assert.Equal([mosaic], loader.m_OwnedMosaics!);
        Assert.Equal("CommonFE", mosaic.SceneObject.Name);
        Assert.Same(SceneObject.Find(UI.OBJECT_NAME)!.Transform, mosaic.Transform.Parent);
        Assert.True(mosaic.SceneObject.ActiveSelf);
        Assert.Equal(Atlas, mosaic.texturePackerConfigName);
        // The alpha flag chooses the shader, and the layer name ends up as the object's layer
        // number.
        Assert.Equal(shader, mosaic.material!.Shader.Name);
        Assert.Equal(w.World.Layers.NameToLayer(layer), mosaic.SceneObject.Layer);
        Assert.True(mosaic.textureDetails!.ContainsKey("blankBox.png"));
        Assert.Equal([mosaic], Root.mosaicInstances);
        Assert.Equal("CommonFE", loader.getNameOfMosaicToLoad(0));

        // A repeated load on the same loader must return the very same collection and add nothing
        // to the root or the world.
        loader.LoadMosaics();
        Assert.Same(mosaics, loader.GetMosaics());
        Assert.Single(Root.mosaicInstances);
        Assert.Single(w.World.FindObjectsOfType<UIMosaic>());
    }

    [Fact]
    public void AFontEntryStandsForItsSheetWithAlphaWhateverItsOtherFieldsHold()
    {
        using var w = Kit();
        // The font name leads through the font table to its sheet, which supplies both object name
        // and atlas. The false flag and "NotRead" are there to be ignored, so the shader must
        // still be the alpha one.
        var loader = new UIMosaicLoader([new MosaicInfo(null, "MenuMedium", "NotRead", false, "UIMosaicLayer+4")]);

        loader.LoadMosaics();

        var mosaic = Assert.Single(loader.GetMosaics()!);
        Assert.Equal(FontTable.MenuSheet, mosaic.SceneObject.Name);
        Assert.Equal(FontTable.MenuSheet, mosaic.texturePackerConfigName);
        Assert.Equal(UISpriteManager.ALPHA_SHADER, mosaic.material!.Shader.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoLoadersShareAnAtlasThatGoesWithTheLastUnload(bool makerUnloadsFirst)
    {
        using var w = Kit();
        var maker = new UIMosaicLoader([Common2]);
        // The first entry meets the maker's atlas and the second is new, so the two loaders
        // together give two registered atlases, not three.
        var sharer = new UIMosaicLoader([Common2, new MosaicInfo("CommonFE3", null, Atlas, true, "UIMosaicLayer+3")]);
        maker.LoadMosaics();
        sharer.LoadMosaics();

        var shared = Assert.Single(maker.m_OwnedMosaics!);
        Assert.Same(shared, sharer.GetMosaics()![0]);
        Assert.DoesNotContain(shared, sharer.m_OwnedMosaics!);
        Assert.Equal(2, Root.mosaicInstances.Count);

        // Both orders are run because ownership alone must not decide: when the maker leaves
        // first, the atlas has to stay for the sharer.
        var (first, second) = makerUnloadsFirst ? (maker, sharer) : (sharer, maker);
        first.UnloadMosaics();
        w.Game.Step();
        Assert.True(shared.IsAlive());
        Assert.Contains(shared, Root.mosaicInstances);
        Assert.Null(first.GetMosaics());

        second.UnloadMosaics();
        w.Game.Step();
        Assert.False(shared.IsAlive());
        Assert.Empty(Root.mosaicInstances);
        Assert.Null(SceneObject.Find("CommonFE2"));
    }

    [Fact]
    public void AReloadInTheFrameOfTheUnloadMakesTheAtlasAgain()
    {
        using var w = Kit();
        var loader = new UIMosaicLoader([Common2]);
        loader.LoadMosaics();
        var before = loader.GetMosaics()![0];

        loader.UnloadMosaics();
        Assert.Null(loader.GetMosaics());
        // There is no step in between, so the old object is still waiting to be destroyed. The
        // load must not take it for a shareable atlas, or the loader would hold a dead one after
        // the step.
        loader.LoadMosaics();
        w.Game.Step();

        var after = Assert.Single(loader.GetMosaics()!);
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive());
        Assert.True(after.IsAlive());
        Assert.Equal([after], Root.mosaicInstances);
    }

    [Fact]
    public void AnUnrelatedObjectOfTheEntrysNameLosesOnlyTheAtlasOnUnload()
    {
        using var w = Kit();
        // This object has the entry's name but no UIMosaic, so the loader puts its atlas on it
        // instead of making a new object.
        var panel = w.Game.Spawn("CommonFE2");
        var child = w.Game.Spawn("Button", panel);
        var loader = new UIMosaicLoader([Common2]);

        loader.LoadMosaics();
        var mosaic = Assert.Single(loader.m_OwnedMosaics!);
        Assert.Same(panel, mosaic.SceneObject);

        loader.UnloadMosaics();
        w.Game.Step();

        // The unload strips the three components that make up the atlas, while the object and its
        // child live on.
        Assert.True(panel.IsAlive() && panel.ActiveSelf);
        Assert.True(child.IsAlive());
        Assert.Null(panel.GetComponent<UIMosaic>());
        Assert.Null(panel.GetComponent<MeshFilter>());
        Assert.Null(panel.GetComponent<MeshRenderer>());
        Assert.Empty(Root.mosaicInstances);
    }

    [Theory]
    [InlineData("Other", "UIMosaicLayer+2")]
    [InlineData(Atlas, "UIMosaicLayer+1")]
    public void AFoundAtlasThatDiffersIsSharedUnchangedWithAWarning(string atlasName, string layer)
    {
        using var w = Kit();
        var scenes = new UIMosaicLoader([Common2]);
        scenes.LoadMosaics();
        var found = scenes.GetMosaics()![0];
        // Only the name matches the loaded entry fully: alpha differs in both cases, and either
        // the atlas or the layer differs too.
        var loader = new UIMosaicLoader([new MosaicInfo("CommonFE2", null, atlasName, false, layer)]);

        loader.LoadMosaics();

        // The name decides the match, so the first loader's atlas, layer and shader all stay, and
        // the difference is reported in a single warning.
        Assert.Same(found, loader.GetMosaics()![0]);
        Assert.Equal(Atlas, found.texturePackerConfigName);
        Assert.Equal(w.World.Layers.NameToLayer("UIMosaicLayer+2"), found.SceneObject.Layer);
        Assert.Equal(UISpriteManager.ALPHA_SHADER, found.material!.Shader.Name);
        Assert.Single(w.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'CommonFE2'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAtlasOfTheSceneIsSharedAndNeverTakenAwayAndADestroyedOneIsSkipped()
    {
        using var w = Kit();
        var sceneAtlas = w.Game.Spawn("CommonFE4", SceneObject.Find(UI.OBJECT_NAME));
        // Switched off while the atlas name and layer are set, so that they are in place when the
        // component becomes active.
        sceneAtlas.SetActive(false);
        var placed = sceneAtlas.AddComponent<UIMosaic>();
        placed.texturePackerConfigName = Atlas;
        Root.addMosaic(placed, "UIMosaicLayer+4");
        sceneAtlas.SetActive(true);

        var loader = new UIMosaicLoader([new MosaicInfo("CommonFE4", null, Atlas, true, "UIMosaicLayer+4"), Common2]);
        loader.LoadMosaics();
        Assert.Same(placed, loader.GetMosaics()![0]);
        // The placed atlas is used but not owned; only the second entry had to be made.
        Assert.Equal([loader.GetMosaics()![1]], loader.m_OwnedMosaics!);

        // The made one goes with its scene before the unload.
        EngineObject.Destroy(loader.m_OwnedMosaics![0].SceneObject);
        w.Game.Step();
        // One entry is already destroyed and the other belongs to the scene, so the unload has to
        // pass over both without an error.
        loader.UnloadMosaics();
        w.Game.Step();

        Assert.True(placed.IsAlive());
        Assert.Contains(placed, Root.mosaicInstances);
        Assert.Null(loader.GetMosaics());
    }

    [Fact]
    public void MissingPiecesAreClearErrorsAndLeaveNothingHalfMade()
    {
        using var w = Kit();
        var unknownAtlas = new UIMosaicLoader([new MosaicInfo("Broken", null, "NoSuchAtlas", true, "UIMosaicLayer+2")]);
        var error = Assert.Throws<InvalidOperationException>(unknownAtlas.LoadMosaics);
        Assert.Contains("NoSuchAtlas", error.Message, StringComparison.Ordinal);
        // The failed load may leave neither an object nor a registration behind, or a later load
        // would find the half-made one by name.
        Assert.Null(SceneObject.Find("Broken"));
        Assert.Empty(Root.mosaicInstances);

        // Without a name or a font there is nothing to call the atlas, which is an argument error.
        Assert.Throws<ArgumentException>(new UIMosaicLoader([new MosaicInfo(null, null, Atlas, true, null)]).LoadMosaics);

        // A loader without entries loads quietly, and its list stays null rather than empty.
        var never = new UIMosaicLoader();
        never.LoadMosaics();
        Assert.Null(never.GetMosaics());
    }
}
