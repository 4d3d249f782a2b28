using System.Collections;

namespace Game;

/// <summary>
/// A menu state's removal as a routine object run again at each removal: the state's atlases are
/// unloaded, then a frame's wait. The loader is read at each run, since a state makes it at its adding.
/// </summary>
internal sealed class MosaicUnloadSteps(Func<UIMosaicLoader?> loader) : IEnumerator
{
    private bool m_Unloaded;

    public object? Current => null;

    public void Reset() => m_Unloaded = false;

    public bool MoveNext()
    {
        if (m_Unloaded)
        {
            return false;
        }

        m_Unloaded = true;
        loader()?.UnloadMosaics();
        return true;
    }
}
