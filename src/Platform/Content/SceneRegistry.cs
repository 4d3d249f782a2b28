using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// The scenes a world can load: scene name (exact, case-sensitive) to the builder that makes its
/// objects under the scene's root, the object named like the scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<SceneBuildContext>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    /// <summary>Registered names in registration order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Registers a scene; a name registered twice throws unless <paramref name="replace"/> is set.</summary>
    public void Register(string name, Action<SceneBuildContext> builder, bool replace = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (_builders.ContainsKey(name))
        {
            if (!replace)
            {
                throw new InvalidOperationException($"Scene '{name}' is already registered.");
            }
        }
        else
        {
            _names.Add(name);
        }

        _builders[name] = builder;
    }

    public bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.Remove(name))
        {
            return false;
        }

        _names.Remove(name);
        return true;
    }

    public bool Contains(string name) => _builders.ContainsKey(name ?? throw new ArgumentNullException(nameof(name)));

    public bool TryGet(string name, out Action<SceneBuildContext> builder)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = _builders.TryGetValue(name, out var b);
        builder = b!;
        return found;
    }
}

/// <summary>What a scene builder gets: the world, the scene's root and a helper to make objects under it.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(World world, string sceneName, SceneObject root, bool additive)
    {
        World = world;
        SceneName = sceneName;
        Root = root;
        Additive = additive;
    }

    public World World { get; }

    public string SceneName { get; }

    /// <summary>The root object, named like the scene; the scene is unloaded by destroying it.</summary>
    public SceneObject Root { get; }

    /// <summary>False for a single load (the unkept objects are already gone when the builder runs).</summary>
    public bool Additive { get; }

    public AssetStore Assets => World.RequireService<AssetStore>();

    /// <summary>A new active object under <paramref name="parent"/>, or under the root when none is given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent((parent ?? Root).Transform, worldPositionStays: false);
        return o;
    }
}
