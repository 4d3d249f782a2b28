using Platform.Particles;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>One draw of a view: a renderer's sub-mesh with its material, or all of a particle renderer's particles.</summary>
internal readonly record struct DrawItem(Renderer Renderer, int SubMesh, Material? Material, int Queue, int SortingOrder, int Order)
{
    public static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        // particles after the meshes of their queue and sorting order, where they are sorted by distance
        c = (a.Renderer is ParticleRenderer).CompareTo(b.Renderer is ParticleRenderer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
    }
}

/// <summary>
/// The order every renderer draws a world in, so the software and WebGL renderers agree: the active
/// cameras by depth, and each camera's draws by queue, sorting order, particles last, then creation.
/// Both fill lists the caller keeps, so a steady frame allocates nothing.
/// </summary>
internal static class DrawOrder
{
    /// <summary>The active cameras by depth; equal depths keep creation order.</summary>
    public static void Cameras(Graphics graphics, List<Camera> into)
    {
        into.Clear();
        // by index: the list's enumerator would be boxed
        var cameras = graphics.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled)
            {
                into.Add(camera);
            }
        }

        // insertion sort: stable and free of allocation
        for (int i = 1; i < into.Count; i++)
        {
            var camera = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > camera.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = camera;
        }
    }

    /// <summary>What the camera sees, in drawing order.</summary>
    public static void Draws(Graphics graphics, Camera camera, List<DrawItem> into)
    {
        into.Clear();
        int mask = camera.CullingMask;
        var renderers = graphics.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.EnabledFlag || !renderer.SceneObject.ActiveInHierarchy || (mask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }

            if (renderer is ParticleRenderer particles)
            {
                // one draw of all its particles, in its material's queue (transparent without one)
                if (particles.SystemParticles().Length + particles.EmitterParticles().Length > 0)
                {
                    var first = renderer.MaterialData.Length > 0 ? renderer.MaterialData[0] : null;
                    var material = first.IsAlive() ? first : null;
                    into.Add(new DrawItem(renderer, 0, material, material?.RenderQueue ?? RenderQueue.Transparent, renderer.SortingOrder, renderer.InstanceId));
                }

                continue;
            }

            var materials = renderer.MaterialData;
            for (int m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                if (material.IsAlive())
                {
                    into.Add(new DrawItem(renderer, m, material, material.RenderQueue, renderer.SortingOrder, renderer.InstanceId));
                }
            }
        }

        into.Sort(DrawItem.Compare);
    }
}
