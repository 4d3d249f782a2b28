using Platform.Routines;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Loads registered scenes by name. A scene is built under a root object named like the scene.
/// A single load first destroys, at once, every root object not kept across scene changes; an
/// additive load keeps everything. Synchronous loads build inside the call. Asynchronous loads are
/// built in the input phase of the next frame after the request (after input and HTTP), in request
/// order, and are done from then on, so a routine waiting on one resumes in that frame. Every load
/// restarts the time since the level load. An unknown scene name is logged as an error and loads
/// nothing; it never throws.
/// </summary>
public sealed class SceneLoader : IInputStage
{
    private readonly World _world;
    private readonly List<SceneLoadOperation> _queue = new();
    private readonly List<(string Name, SceneObject Root)> _loaded = new();

    public SceneLoader(World world, SceneRegistry registry)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Registry = registry ?? throw new ArgumentNullException(nameof(registry));
    }

    public SceneRegistry Registry { get; }

    /// <summary>The first scene this world loaded (the one the game starts from), or null before any load.</summary>
    public string? FirstScene { get; private set; }

    /// <summary>Asynchronous loads not built yet.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Names of the loaded scenes whose roots still exist, in load order (a name twice when loaded twice).</summary>
    public IReadOnlyList<string> LoadedScenes
    {
        get
        {
            Prune();
            return _loaded.ConvertAll(s => s.Name);
        }
    }

    /// <summary>Single load, now: destroys every root not kept across scene changes, then builds. Null when the scene is unknown.</summary>
    public SceneObject? LoadScene(string name) => LoadNow(name, additive: false);

    /// <summary>Additive load, now. Null when the scene is unknown.</summary>
    public SceneObject? LoadSceneAdditive(string name) => LoadNow(name, additive: true);

    /// <summary>Queues a load that is built in the input phase of the next frame; wait on the operation in a routine.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, bool additive = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, additive, _world.Time.FrameCount);
        _queue.Add(op);
        return op;
    }

    public bool IsLoaded(string name) => GetRoot(name) is not null;

    /// <summary>The root of the latest load of that scene that still exists, or null.</summary>
    public SceneObject? GetRoot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Prune();
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_loaded[i].Name, name, StringComparison.Ordinal))
            {
                return _loaded[i].Root;
            }
        }

        return null;
    }

    /// <summary>
    /// Unloads every loaded copy of the scene: it leaves the loaded list at once and its roots are
    /// destroyed at the end of the frame. False when the scene is not loaded.
    /// </summary>
    public bool UnloadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Prune();
        var unloaded = false;
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_loaded[i].Name, name, StringComparison.Ordinal))
            {
                _world.Destroy(_loaded[i].Root);
                _loaded.RemoveAt(i);
                unloaded = true;
            }
        }

        return unloaded;
    }

    void IInputStage.RunInputStage(World world)
    {
        var frame = world.Time.FrameCount;
        while (_queue.Count > 0)
        {
            var op = _queue[0];

            // Loads asked for during this frame (by a builder, say) wait for the next one.
            if (op.RequestFrame >= frame)
            {
                break;
            }

            // A load held back holds back the later ones, so scenes arrive in request order.
            if (!op.AllowSceneActivation)
            {
                op.HeldBack = true;
                break;
            }

            _queue.RemoveAt(0);
            Complete(op);
        }
    }

    private void Complete(SceneLoadOperation op)
    {
        if (!Registry.TryGet(op.SceneName, out var builder))
        {
            op.Finish(null, ReportUnknown(op.SceneName));
            return;
        }

        try
        {
            op.Finish(Build(op.SceneName, builder, op.Additive), null);
        }
        catch (Exception e)
        {
            _world.ReportException(e, $"Building scene '{op.SceneName}'", isRoutine: false);
            op.Finish(null, $"Scene '{op.SceneName}' failed to build: {e.Message}");
        }
    }

    private SceneObject? LoadNow(string name, bool additive)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Registry.TryGet(name, out var builder))
        {
            ReportUnknown(name);
            return null;
        }

        return Build(name, builder, additive);
    }

    private string ReportUnknown(string name)
    {
        var error = $"Scene '{name}' is not registered; nothing was loaded";
        _world.Log.Error(error);
        return error;
    }

    private SceneObject Build(string name, Action<SceneBuildContext> builder, bool additive)
    {
        if (!additive)
        {
            _world.DestroyObjectsNotKept(immediate: true);
        }

        var root = new SceneObject(_world, name);
        try
        {
            builder(new SceneBuildContext(_world, name, root, additive));
        }
        catch
        {
            // No half-built scene stays behind.
            _world.DestroyImmediate(root);
            throw;
        }

        _loaded.Add((name, root));
        FirstScene ??= name;
        _world.MarkSceneLoaded();
        return root;
    }

    private void Prune() => _loaded.RemoveAll(s => s.Root.IsDestroyed);
}

/// <summary>
/// An asynchronous scene load. Done in the input phase of the frame after the request (later while
/// <see cref="AllowSceneActivation"/> is false); then <see cref="Root"/> is the scene's root, or
/// <see cref="Failed"/> is set with the reason in <see cref="Error"/>.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, bool additive, int requestFrame)
    {
        SceneName = sceneName;
        Additive = additive;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while waiting, 0.9 while held back by <see cref="AllowSceneActivation"/>, 1 when done.</summary>
    public float Progress => IsDone ? 1f : HeldBack ? 0.9f : 0f;

    /// <summary>While false the scene is not built (and later loads wait behind it).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool Failed => Error is not null;

    public string? Error { get; private set; }

    /// <summary>The scene's root once done; null when it failed.</summary>
    public SceneObject? Root { get; private set; }

    internal int RequestFrame { get; }

    internal bool HeldBack { get; set; }

    internal void Finish(SceneObject? root, string? error)
    {
        Root = root;
        Error = error;
        IsDone = true;
    }
}

/// <summary>Scene loading of the current world (its <see cref="SceneLoader"/> service).</summary>
public static class Scenes
{
    public static SceneLoader Loader => World.Current.RequireService<SceneLoader>();

    public static SceneRegistry Registry => Loader.Registry;

    public static SceneObject? LoadScene(string name) => Loader.LoadScene(name);

    public static SceneObject? LoadSceneAdditive(string name) => Loader.LoadSceneAdditive(name);

    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = true) => Loader.LoadSceneAsync(name, additive);

    public static bool IsLoaded(string name) => Loader.IsLoaded(name);

    public static SceneObject? GetRoot(string name) => Loader.GetRoot(name);

    public static bool UnloadScene(string name) => Loader.UnloadScene(name);

    public static IReadOnlyList<string> LoadedScenes => Loader.LoadedScenes;

    public static string? FirstScene => Loader.FirstScene;
}
