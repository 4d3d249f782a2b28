using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Setting]
    private Mesh? _sharedMesh;

    // whether _sharedMesh is this filter's own (made or copied by Mesh); a clone starts sharing
    private bool _ownsMesh;

    /// <summary>The mesh as given, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            ThrowIfDestroyed();
            return _sharedMesh;
        }
        set
        {
            ThrowIfDestroyed();
            _sharedMesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>
    /// This filter's own mesh: made empty when there is none, copied on first read when the
    /// current one may be shared (after a clone or <see cref="SharedMesh"/>), so edits stay here.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            ThrowIfDestroyed();
            if (!_sharedMesh.IsAlive())
            {
                _sharedMesh = new Mesh();
                _ownsMesh = true;
            }
            else if (!_ownsMesh)
            {
                _sharedMesh = _sharedMesh.Copy();
                _ownsMesh = true;
            }

            return _sharedMesh;
        }
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            _sharedMesh = value;
            _ownsMesh = true;
        }
    }
}
