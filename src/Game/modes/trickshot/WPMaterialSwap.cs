using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// The outline camera's component: the skinned figures on the projected-object layer draw with their
/// own materials through this camera and with the outline material through every other one. Their own
/// materials are given back just before this camera draws and taken again just after.
/// </summary>
public class WPMaterialSwap : Behaviour
{
    public const int PROJECTED_OBJECT_LAYER = 11;

    public Material? OutlineMaterial;

    /// <summary>The figures' layer; content whose layer table gives 11 to something else names another.</summary>
    public int m_ProjectedObjectLayer = PROJECTED_OBJECT_LAYER;

    public List<SkinnedMeshRenderer> m_MeshRenderers = new();
    public List<Material?> m_OriginalMaterials = new();

    private Camera? _camera;

    protected override void OnStart()
    {
        foreach (var renderer in World.FindObjectsOfType<SkinnedMeshRenderer>())
        {
            if (renderer.SceneObject.Layer == m_ProjectedObjectLayer && renderer.SharedMaterialCount > 0)
            {
                m_MeshRenderers.Add(renderer);
                m_OriginalMaterials.Add(renderer.GetSharedMaterial(0));
            }
        }

        GiveOutline();
        _camera = GetComponent<Camera>();
        if (_camera.IsAlive())
        {
            _camera.BeforeRender += OnBeforeRender;
            _camera.AfterRender += OnAfterRender;
        }
    }

    protected override void OnDestroy()
    {
        if (_camera.IsAlive())
        {
            _camera.BeforeRender -= OnBeforeRender;
            _camera.AfterRender -= OnAfterRender;
        }

        _camera = null;
        m_MeshRenderers.Clear();
        m_OriginalMaterials.Clear();
        OutlineMaterial = null;
    }

    private void OnBeforeRender(Camera camera)
    {
        if (!Enabled)
        {
            return;
        }

        for (var i = 0; i < m_MeshRenderers.Count; i++)
        {
            if (m_MeshRenderers[i].IsAlive())
            {
                m_MeshRenderers[i].SetSharedMaterial(0, m_OriginalMaterials[i]);
            }
        }
    }

    private void OnAfterRender(Camera camera)
    {
        if (Enabled)
        {
            GiveOutline();
        }
    }

    private void GiveOutline()
    {
        foreach (var renderer in m_MeshRenderers)
        {
            if (renderer.IsAlive())
            {
                renderer.SetSharedMaterial(0, OutlineMaterial);
            }
        }
    }
}
