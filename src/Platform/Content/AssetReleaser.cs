using Platform.Routines;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// The world's counted registry of releasable assets. A request to unload unused assets is carried out at
/// the start of the next frame (its input stage), after the destroy queue of the requesting frame has run,
/// so objects destroyed in that frame no longer hold their assets; the returned operation is done then.
/// </summary>
public sealed class AssetReleaser : IInputStage
{
    /// <summary>Runs before the other input stages; releasing reads nothing of the input.</summary>
    public const int DefaultOrder = -1000;

    private readonly List<IReleasableAsset> _tracked = new();
    private readonly HashSet<IReleasableAsset> _trackedSet = new(ReferenceEqualityComparer.Instance);
    private readonly World _world;
    private AssetUnloadOperation? _pending;

    private AssetReleaser(World world)
    {
        _world = world;
    }

    /// <summary>Raised for every asset released, so name registries can forget it or reload it later.</summary>
    public event Action<IReleasableAsset>? Released;

    /// <summary>The tracked assets, in the order they were tracked.</summary>
    public IReadOnlyList<IReleasableAsset> Tracked => _tracked;

    /// <summary>True while a requested unload waits for the next frame.</summary>
    public bool HasPendingRequest => _pending is not null;

    /// <summary>The world's releaser, installed (as a service and an input stage) on first use.</summary>
    public static AssetReleaser Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<AssetReleaser>();
        if (existing is not null)
        {
            return existing;
        }

        var releaser = new AssetReleaser(world);
        world.SetService(releaser);
        world.AddSystem(releaser, DefaultOrder);
        return releaser;
    }

    /// <summary>Asks the current world to release every tracked asset nothing references; see <see cref="RequestUnload"/>.</summary>
    public static AssetUnloadOperation UnloadUnusedAssets() => Install(World.Current).RequestUnload();

    public void Track(IReleasableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_trackedSet.Add(asset))
        {
            _tracked.Add(asset);
        }
    }

    public bool Untrack(IReleasableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_trackedSet.Remove(asset))
        {
            return false;
        }

        _tracked.Remove(asset);
        return true;
    }

    public bool IsTracked(IReleasableAsset asset) => _trackedSet.Contains(asset);

    /// <summary>
    /// Requests the release of unused assets at the start of the next frame. Requests made before that share
    /// one operation.
    /// </summary>
    public AssetUnloadOperation RequestUnload() => _pending ??= new AssetUnloadOperation();

    /// <summary>Releases, now, every tracked asset whose reference count is 0 and untracks it; returns how many.</summary>
    public int ReleaseUnusedNow()
    {
        var released = 0;
        for (var i = 0; i < _tracked.Count;)
        {
            var asset = _tracked[i];
            if (asset is EngineObject { IsDestroyed: true })
            {
                // Destroyed with DestroyImmediate: nothing left to release.
                _tracked.RemoveAt(i);
                _trackedSet.Remove(asset);
                continue;
            }

            if (asset.ReferenceCount > 0)
            {
                i++;
                continue;
            }

            _tracked.RemoveAt(i);
            _trackedSet.Remove(asset);
            released++;
            try
            {
                asset.Release();
                Released?.Invoke(asset);
            }
            catch (Exception e)
            {
                // One faulty asset must not keep the others loaded.
                _world.Log.Error($"Releasing the asset '{asset.Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }

        return released;
    }

    void IInputStage.RunInputStage(World world)
    {
        if (_pending is null)
        {
            return;
        }

        var operation = _pending;
        _pending = null;
        operation.Complete(ReleaseUnusedNow());
    }
}

/// <summary>A requested release of unused assets; done at the start of the frame after the request.</summary>
public sealed class AssetUnloadOperation : IAsyncOperation
{
    internal AssetUnloadOperation()
    {
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>How many assets the release freed; 0 until done.</summary>
    public int ReleasedCount { get; private set; }

    internal void Complete(int released)
    {
        ReleasedCount = released;
        IsDone = true;
    }
}
