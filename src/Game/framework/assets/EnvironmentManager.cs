using Platform.Content;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>Loads and unloads one environment scene for its mode state.</summary>
public class EnvironmentManager : Behaviour
{
    public SceneObject? m_CurrentEnvironment;
    public bool m_Loading;

    /// <summary>False, and nothing happens, when either name is empty; otherwise the old environment goes and the new one is asked for.</summary>
    public bool Load(string bundle, string name)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(name))
        {
            return false;
        }

        m_Loading = true;
        Unload();
        LoadFromScene.Request(bundle, name, OnLoadComplete, false, true);
        return true;
    }

    public void OnLoadComplete(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_CurrentEnvironment = root;
        root.Transform.SetParent(Transform);
        m_Loading = false;
    }

    public void Unload()
    {
        if (m_CurrentEnvironment.IsAlive())
        {
            // A camera placed inside the environment outlives it.
            var main = Camera.Main;
            if (main.IsAlive())
            {
                main.Transform.SetParent(null);
            }

            Destroy(m_CurrentEnvironment);
            LightmapSettings.Install(World.Current).Lightmaps = [];
            AssetReleaser.UnloadUnusedAssets();
        }

        m_CurrentEnvironment = null;
    }

    public bool isLoading() => m_Loading;

    public SceneObject? GetCurrentEnvironment() => m_CurrentEnvironment.IsAlive() ? m_CurrentEnvironment : null;

    // The root is the state's to destroy; the manager only forgets it.
    protected override void OnDestroy() => m_CurrentEnvironment = null;
}
