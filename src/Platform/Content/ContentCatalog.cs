using Platform.Scene;

namespace Platform.Content;

/// <summary>Told of every bundle the loader opens, so the content it lists can be registered.</summary>
public interface IBundleContent
{
    void Register(BundleFile bundle);
}

/// <summary>
/// What the content provides for bundles: a builder for each scene and a factory for each asset a
/// bundle may list. When a bundle is opened, its scenes join the scene registry (replacing a
/// builder of the same name) and its assets are made and put in the asset store; a listed scene or
/// asset the content does not provide, or a factory that fails, is logged as an error and skipped.
/// An asset already in the store under that name and type stays, and the new copy is dropped.
/// </summary>
public sealed class ContentCatalog : IBundleContent
{
    private readonly World _world;
    private readonly SceneRegistry _scenes;
    private readonly AssetStore _assets;
    private readonly Dictionary<string, Action<SceneBuildContext>> _bundleScenes = new(StringComparer.Ordinal);
    private readonly Dictionary<BundleAsset, Func<World, EngineObject>> _bundleAssets = new();

    public ContentCatalog(World world, SceneRegistry scenes, AssetStore assets)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    /// <summary>The builder of a scene that arrives in a bundle.</summary>
    public ContentCatalog AddScene(string name, Action<SceneBuildContext> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _bundleScenes[name] = builder ?? throw new ArgumentNullException(nameof(builder));
        return this;
    }

    /// <summary>The factory of an asset that arrives in a bundle; it makes an engine object of that name in the given world.</summary>
    public ContentCatalog AddAsset(string name, BundleAssetKind kind, Func<World, EngineObject> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _bundleAssets[new BundleAsset(name, kind)] = create ?? throw new ArgumentNullException(nameof(create));
        return this;
    }

    public bool ProvidesScene(string name) => _bundleScenes.ContainsKey(name);

    public bool ProvidesAsset(string name, BundleAssetKind kind) => _bundleAssets.ContainsKey(new BundleAsset(name, kind));

    public void Register(BundleFile bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        foreach (var scene in bundle.Scenes)
        {
            if (_bundleScenes.TryGetValue(scene, out var builder))
            {
                _scenes.Register(scene, builder, replace: true);
            }
            else
            {
                _world.Log.Error($"Bundle '{bundle.Name}' lists scene '{scene}', which the content does not provide");
            }
        }

        foreach (var listed in bundle.Assets)
        {
            RegisterAsset(bundle, listed);
        }
    }

    private void RegisterAsset(BundleFile bundle, BundleAsset listed)
    {
        var what = $"Bundle '{bundle.Name}' asset '{listed.Name}' ({BundleFile.KindName(listed.Kind)})";
        if (!_bundleAssets.TryGetValue(listed, out var create))
        {
            _world.Log.Error($"{what} is not provided by the content");
            return;
        }

        EngineObject? asset;
        try
        {
            asset = create(_world);
        }
        catch (Exception e)
        {
            _world.Log.Error($"{what} could not be made: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (!asset.IsAlive() || asset.Name != listed.Name)
        {
            _world.Log.Error($"{what}: the content made {(asset.IsAlive() ? $"'{asset.Name}'" : "nothing")} instead");
            if (asset.IsAlive())
            {
                _world.DestroyImmediate(asset);
            }

            return;
        }

        if (!_assets.Register(asset))
        {
            _world.DestroyImmediate(asset);
        }
    }
}

/// <summary>What a content installer gets: the world and where scenes and assets go.</summary>
public sealed class ContentSetup
{
    public ContentSetup(World world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Scenes = world.RequireService<SceneRegistry>();
        Assets = world.RequireService<AssetStore>();
        Bundles = world.RequireService<ContentCatalog>();
    }

    public World World { get; }

    /// <summary>Scenes shipped with the game.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>Assets shipped with the game.</summary>
    public AssetStore Assets { get; }

    /// <summary>Scenes and assets that arrive in content bundles.</summary>
    public ContentCatalog Bundles { get; }
}
