namespace Platform.Content;

/// <summary>
/// An asset whose loaded data can be dropped once nothing holds it. Holders (sources, animations, the
/// game's own caches) count themselves with <see cref="AddReference"/> and <see cref="RemoveReference"/>;
/// the <see cref="AssetReleaser"/> releases tracked assets whose count is 0.
/// Releasing only drops data that can be loaded again (such as audio samples): the object stays alive and
/// usable, because references held in plain fields are not counted and must not turn into dead objects.
/// </summary>
public interface IReleasableAsset
{
    string Name { get; }

    int ReferenceCount { get; }

    /// <summary>True once the asset's data has been released.</summary>
    bool IsReleased { get; }

    void AddReference();

    /// <summary>Takes one holder away; throws when none is left, since that is a holder's bookkeeping fault.</summary>
    void RemoveReference();

    /// <summary>Drops the asset's loaded data.</summary>
    void Release();
}

/// <summary>The reference count the platform's own assets share.</summary>
internal struct ReferenceCounter
{
    private int _count;

    public readonly int Count => _count;

    public void Add() => _count++;

    public void Remove(string assetName)
    {
        if (_count == 0)
        {
            throw new InvalidOperationException($"The asset '{assetName}' has no reference left to remove.");
        }

        _count--;
    }
}
