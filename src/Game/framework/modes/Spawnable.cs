using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Base of every pooled object: it knows its template and the pool that handed it out, hears when it
/// is handed out and given back, and releases its particle and texture resources when destroyed.
/// </summary>
public class Spawnable : Behaviour
{
    /// <summary>The template (and pool) this copy belongs to; written when made and at every hand-out.</summary>
    public string m_TemplateName = string.Empty;

    /// <summary>The manager that last handed this copy out; null for an object that never came from a pool.</summary>
    public SpawnManager? m_MySpawnManager;

    /// <summary>
    /// Gives the object back to its pool; an object without a pool, or one its pool refuses, is destroyed.
    /// An inactive object is already back, so a second despawn does nothing.
    /// </summary>
    public void Despawn()
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        if (m_MySpawnManager.IsAlive())
        {
            OnDespawn();
            if (m_MySpawnManager.IsAlive() && m_MySpawnManager.Return(this))
            {
                return;
            }
        }

        Destroy(SceneObject);
    }

    public void Spawn() => OnSpawn();

    /// <summary>Before the copy goes back to its pool.</summary>
    public virtual void OnDespawn()
    {
    }

    /// <summary>After the copy has been handed out and activated.</summary>
    public virtual void OnSpawn()
    {
    }

    /// <summary>Drops the texture references of the renderer of a component or a scene object, so they can be freed.</summary>
    public static void nullifyRendererMaterials(object obj)
    {
        var renderer = obj switch
        {
            Renderer r => r,
            Component c when c.IsAlive() => c.GetComponent<Renderer>(),
            SceneObject o when o.IsAlive() => o.GetComponent<Renderer>(),
            _ => null,
        };
        if (!renderer.IsAlive())
        {
            return;
        }

        // The own copies first: once made, the shared list holds them too, so shared assets keep their textures.
        foreach (var material in renderer.Materials)
        {
            ClearTexture(material);
        }

        foreach (var material in renderer.SharedMaterials)
        {
            ClearTexture(material);
        }

        ClearTexture(renderer.Material);
        renderer.Material = null;
        ClearTexture(renderer.SharedMaterial);
        renderer.SharedMaterial = null;

        static void ClearTexture(Material? material)
        {
            if (material.IsAlive() && material.MainTexture is not null)
            {
                material.MainTexture = null;
            }
        }
    }

    protected override void OnDestroy() => ReleaseResources();

    /// <summary>Stops and clears particles, drops the renderers and the textures they hold.</summary>
    protected void ReleaseResources()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles is not null)
        {
            particles.Stop(withChildren: true, clear: true);
            particles.Clear(withChildren: true);
            var emitter = GetComponent<ParticleEmitter>();
            if (emitter.IsAlive())
            {
                emitter.ClearParticles();
                emitter.Emitting = false;
                emitter.Enabled = false;
            }

            Detach();
            var particleRenderer = particles.Renderer;
            var renderer = GetComponent<Renderer>();
            var same = particleRenderer.IsAlive() && ReferenceEquals(particleRenderer, renderer);
            World.Log.Info("same renderer? " + (same ? "True" : "False"));
            if (particleRenderer.IsAlive())
            {
                Destroy(particleRenderer);
            }

            if (renderer.IsAlive())
            {
                Destroy(renderer);
            }

            Destroy(particles);
        }

        nullifyRendererMaterials(this);
    }

    private void Detach()
    {
        try
        {
            Transform.SetParent(null);
        }
        catch (InvalidOperationException)
        {
            // The object is being destroyed with its hierarchy; there is nothing left to detach from.
        }
    }
}
