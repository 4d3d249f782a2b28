using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Base of the components that draw. Sub-mesh i is drawn with material i; sub-meshes without a
/// material are not drawn. Within a camera, draws are ordered by the material's render queue,
/// then <see cref="SortingOrder"/>, then creation order, then sub-mesh.
/// </summary>
public abstract class Renderer : Component
{
    [Setting]
    private bool _enabled = true;

    [Setting]
    private Material?[] _materials = [];

    [Setting]
    private bool _castShadows = true;

    [Setting]
    private bool _receiveShadows = true;

    [Setting]
    private int _sortingOrder;

    // per-renderer copies made by Material/Materials; a clone starts sharing again
    private bool _materialsInstanced;

    private Graphics? _graphics;

    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            ThrowIfDestroyed();
            _enabled = value;
        }
    }

    /// <summary>Kept for the game; the software renderer draws no shadows.</summary>
    public bool CastShadows
    {
        get
        {
            ThrowIfDestroyed();
            return _castShadows;
        }
        set
        {
            ThrowIfDestroyed();
            _castShadows = value;
        }
    }

    public bool ReceiveShadows
    {
        get
        {
            ThrowIfDestroyed();
            return _receiveShadows;
        }
        set
        {
            ThrowIfDestroyed();
            _receiveShadows = value;
        }
    }

    /// <summary>Orders draws of the same render queue before creation order does.</summary>
    public int SortingOrder
    {
        get
        {
            ThrowIfDestroyed();
            return _sortingOrder;
        }
        set
        {
            ThrowIfDestroyed();
            _sortingOrder = value;
        }
    }

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get
        {
            ThrowIfDestroyed();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set
        {
            ThrowIfDestroyed();
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                var copy = (Material?[])_materials.Clone();
                copy[0] = value;
                _materials = copy;
            }
        }
    }

    /// <summary>How many materials the renderer has.</summary>
    public int SharedMaterialCount
    {
        get
        {
            ThrowIfDestroyed();
            return _materials.Length;
        }
    }

    /// <summary>One of the materials as given, without copying the array.</summary>
    public Material? GetSharedMaterial(int index)
    {
        ThrowIfDestroyed();
        return _materials[index];
    }

    /// <summary>
    /// Puts a material in one slot in place, without copying the array: for content that swaps materials
    /// every frame (before and after a camera draws) and must not allocate.
    /// </summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ThrowIfDestroyed();
        _materials[index] = material;
    }

    /// <summary>The materials as given; reading returns a copy of the array.</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            ThrowIfDestroyed();
            return (Material?[])_materials.Clone();
        }
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _materialsInstanced = false;
        }
    }

    /// <summary>
    /// The first material as this renderer's own copy: the first read replaces the shared materials
    /// with copies, so changing it changes only this renderer. Setting it is setting <see cref="SharedMaterial"/>.
    /// </summary>
    public Material? Material
    {
        get
        {
            InstanceMaterials();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>All materials as this renderer's own copies (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            InstanceMaterials();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The world-space box around what the renderer draws.</summary>
    public Bounds Bounds
    {
        get
        {
            ThrowIfDestroyed();
            var mesh = DrawnMesh();
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.zero);
            }

            return TransformBounds(mesh.Bounds, DrawnMatrix());
        }
    }

    internal ReadOnlySpan<Material?> MaterialData => _materials;

    internal bool EnabledFlag => _enabled;

    /// <summary>The mesh a camera draws and its object-to-world matrix; null when there is nothing to draw.</summary>
    internal abstract Mesh? MeshForCamera(Camera camera, out Matrix4x4 objectToWorld);

    /// <summary>The mesh <see cref="Bounds"/> measures; lines and trails have none until drawn.</summary>
    internal virtual Mesh? DrawnMesh() => MeshForCamera(null!, out _);

    internal virtual Matrix4x4 DrawnMatrix() => Transform.LocalToWorldMatrix;

    internal override void OnComponentAttached() => (_graphics = Graphics.Of(World)).Add(this);

    internal override void OnComponentRemoved() => _graphics?.Remove(this);

    private void InstanceMaterials()
    {
        ThrowIfDestroyed();
        if (_materialsInstanced)
        {
            return;
        }

        var copies = new Material?[_materials.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            var m = _materials[i];
            copies[i] = m.IsAlive() ? new Material(m) { Name = m.Name + " (Instance)" } : m;
        }

        _materials = copies;
        _materialsInstanced = true;
    }

    private static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var center = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? MeshForCamera(Camera camera, out Matrix4x4 objectToWorld)
    {
        objectToWorld = Transform.LocalToWorldMatrix;
        var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        return mesh.IsAlive() ? mesh : null;
    }
}

/// <summary>
/// A mesh with bones. The software renderer draws the shared mesh as it is stored (the bind pose),
/// placed by this object's transform; the bones are kept for the game to read and move.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Setting]
    private Mesh? _sharedMesh;

    [Setting]
    private Transform?[] _bones = [];

    [Setting]
    private Transform? _rootBone;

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
        }
    }

    /// <summary>The bone transforms; reading returns a copy of the array.</summary>
    public Transform?[] Bones
    {
        get
        {
            ThrowIfDestroyed();
            return (Transform?[])_bones.Clone();
        }
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            _bones = (Transform?[])value.Clone();
        }
    }

    public Transform? RootBone
    {
        get
        {
            ThrowIfDestroyed();
            return _rootBone;
        }
        set
        {
            ThrowIfDestroyed();
            _rootBone = value;
        }
    }

    internal override Mesh? MeshForCamera(Camera camera, out Matrix4x4 objectToWorld)
    {
        objectToWorld = Transform.LocalToWorldMatrix;
        return _sharedMesh.IsAlive() ? _sharedMesh : null;
    }
}
