using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Shows one model per distance band from the main camera, checked every <see cref="m_UpdateDelay"/> of game time.</summary>
public class LOD : Behaviour
{
    public LODSegment[] m_LOD = [];
    public float m_UpdateDelay = 0.1f;
    public float m_LastDist;
    public int m_CurrentSegment;
    public float m_NextUpdateTime;

    public sealed class LODSegment
    {
        public SceneObject? m_Model;

        /// <summary>From this distance on the segment applies; the first segment's is not used.</summary>
        public float m_Distance;

        public float m_DistanceSqr;
    }

    public void ReplaceMissingWith(SceneObject replacement)
    {
        foreach (var segment in m_LOD)
        {
            if (!segment.m_Model.IsAlive())
            {
                segment.m_Model = replacement;
            }
        }
    }

    protected override void OnStart()
    {
        foreach (var segment in m_LOD)
        {
            segment.m_DistanceSqr = segment.m_Distance * segment.m_Distance;
            Show(segment, false);
        }

        if (m_LOD.Length > 0)
        {
            Show(m_LOD[0], true);
        }
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (Clock.Time <= m_NextUpdateTime || camera is null || m_LOD.Length == 0)
        {
            return;
        }

        var d2 = (Transform.Position - camera.Transform.Position).sqrMagnitude;
        m_LastDist = MathF.Sqrt(d2);
        var i = 0;
        while (i + 1 < m_LOD.Length && d2 > m_LOD[i + 1].m_DistanceSqr)
        {
            i++;
        }

        if (i != m_CurrentSegment)
        {
            if (m_CurrentSegment >= 0 && m_CurrentSegment < m_LOD.Length)
            {
                Show(m_LOD[m_CurrentSegment], false);
            }

            Show(m_LOD[i], true);
            m_CurrentSegment = i;
        }

        m_NextUpdateTime = Clock.Time + m_UpdateDelay;
    }

    // A segment without a model just has nothing to show.
    private static void Show(LODSegment segment, bool active)
    {
        if (segment.m_Model.IsAlive())
        {
            segment.m_Model.SetActive(active);
        }
    }
}

/// <summary>Brightens the lens flare on its object as the object faces the main camera.</summary>
public class LensFlareAware : Behaviour
{
    public float maxBrightness;
    public float minBrightness;
    public LensFlare? lensFlare;

    protected override void OnStart()
    {
        lensFlare = GetComponent<LensFlare>();
        if (lensFlare is null)
        {
            Engine.Log.Info($"LensFlareAware '{Name}' has no lens flare on its object; it does nothing");
        }

        SetFlareBrightness();
    }

    protected override void OnUpdate() => SetFlareBrightness();

    /// <summary>Brightest head-on: min + (max - min) times how squarely the object faces the camera.</summary>
    public void SetFlareBrightness()
    {
        var camera = Camera.Main;
        if (!lensFlare.IsAlive() || camera is null)
        {
            return;
        }

        var facing = Math.Clamp(-Vector3.Dot(camera.Transform.Forward, Transform.Forward), 0f, 1f);
        lensFlare.Brightness = minBrightness + ((maxBrightness - minBrightness) * facing);
    }
}

/// <summary>At start, sets the mip-map bias of the main textures drawn by its object and its active descendants.</summary>
public class AdjustMipmapBias : Behaviour
{
    public float m_Bias = -1.5f;

    protected override void OnStart()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>())
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material.IsAlive() && material.MainTexture.OrNull() is { } texture)
                {
                    texture.MipMapBias = m_Bias;
                }
            }
        }
    }
}
