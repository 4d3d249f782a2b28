using Platform.Device;
using Platform.Maths;
using Platform.Physics;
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

/// <summary>Shakes its object around a centre pose, fading out linearly.</summary>
public class CameraShake : Behaviour
{
    public float decay;
    public Vector3 heightBias;
    public float intensity;
    public Vector3 startPos;
    public Quaternion startRot;

    /// <summary>Starts or restarts a shake; a shake already running keeps its centre pose.</summary>
    public void Shake(float intensity, float duration)
    {
        if (this.intensity <= 0f)
        {
            startPos = Transform.Position;
            startRot = Transform.Rotation;
        }

        decay = intensity / duration;
        this.intensity = intensity;
    }

    /// <summary>One shake step; reached by the "ApplyOffset" message late in the frame.</summary>
    public void ApplyOffset()
    {
        if (intensity <= 0f)
        {
            return;
        }

        var random = World.Current.Random;
        Transform.Position = startPos + Vector3.Scale(random.insideUnitSphere * intensity, heightBias);

        // Each component moves on its own; the result is deliberately not renormalised.
        float Jitter() => random.Range(-intensity, intensity) * 0.1f;
        Transform.Rotation = new Quaternion(startRot.x + Jitter(), startRot.y + Jitter(), startRot.z + Jitter(), startRot.w + Jitter());
        intensity -= decay * Clock.DeltaTime;
    }

    protected override void OnStart() => heightBias = new Vector3(1f, 3f, 1f).normalized;
}

/// <summary>A half-transparent ghost of another object, one frame behind it on a multi-core device.</summary>
public class DelayedFollow : Behaviour
{
    public const int HISTORY = 1;

    public SceneObject? m_Follow;
    public bool m_bInitialized;
    public Color[] m_OldColors = new Color[HISTORY];
    public Vector3[] m_OldPositions = new Vector3[HISTORY];
    public Vector3[] m_OldScales = new Vector3[HISTORY];
    public Transform? m_ParentTransform;

    private bool _warned;

    /// <summary>Component by component; the zero vector when b.x is 0.01 or less (only x is guarded).</summary>
    public static Vector3 Div(Vector3 a, Vector3 b) => b.x <= 0.01f ? Vector3.zero : new Vector3(a.x / b.x, a.y / b.y, a.z / b.z);

    protected override void OnUpdate()
    {
        if (!m_Follow.IsAlive())
        {
            return;
        }

        var own = GetComponent<Renderer>();
        var followed = m_Follow.GetComponent<Renderer>();
        var parent = Transform.Parent;
        if (own is null || !followed.IsAlive() || followed.SharedMaterial is null || parent is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.Warning($"DelayedFollow '{Name}': needs its own renderer, a parent and a followed renderer with a material");
            }

            return;
        }

        var multiCore = CurrentDevice.ProcessorCount > 1;
        if (!m_bInitialized)
        {
            m_bInitialized = true;
            if (multiCore)
            {
                own.SharedMaterial = new Material(followed.SharedMaterial);
                for (var i = 0; i < HISTORY; i++)
                {
                    m_OldPositions[i] = m_Follow.Transform.Position;
                    m_OldScales[i] = m_Follow.Transform.LossyScale;
                    m_OldColors[i] = new Color(0f, 0f, 0f, 0f);
                }
            }

            m_ParentTransform = parent;
        }

        var scaleParent = m_ParentTransform.OrNull() ?? parent;
        var half = followed.SharedMaterial.Color * 0.5f;
        if (!multiCore)
        {
            Transform.Position = m_Follow.Transform.Position;
            Transform.LocalScale = Div(m_Follow.Transform.LossyScale, scaleParent.LossyScale);
            own.Material!.Color = half;
            return;
        }

        Transform.Position = m_OldPositions[0];
        Transform.LocalScale = Div(m_OldScales[0], scaleParent.LossyScale);
        own.SharedMaterial!.Color = m_OldColors[0];
        m_OldPositions[0] = m_Follow.Transform.Position;
        m_OldScales[0] = m_Follow.Transform.LossyScale;
        m_OldColors[0] = half;
    }
}

/// <summary>Relays its trigger's entries to a listener as "OnChildTriggerEnter".</summary>
public class Detector : Behaviour
{
    public const string MESSAGE = "OnChildTriggerEnter";

    public SceneObject? m_Listener;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_Listener.IsAlive())
        {
            m_Listener.SendMessage(MESSAGE, other);
        }
    }
}

/// <summary>Fades its shared material's alpha in, holds, fades out and removes its object, in physics steps.</summary>
public class FadeAndRemoveSelf : Behaviour
{
    public float m_FadeIn;
    public float m_FadeOut;
    public float m_FadeDuration = 1f;
    public string m_ColorName = Material.ColorProperty;
    public float time;

    private bool _warned;

    /// <summary>The alpha at a time since start.</summary>
    public float Alpha(float t)
    {
        if (t < m_FadeIn - m_FadeDuration)
        {
            return 0f;
        }

        if (t < m_FadeIn)
        {
            return (t - (m_FadeIn - m_FadeDuration)) / m_FadeDuration;
        }

        if (t < m_FadeOut)
        {
            return 1f;
        }

        return t < m_FadeOut + m_FadeDuration ? 1f - ((t - m_FadeOut) / m_FadeDuration) : 0f;
    }

    protected override void OnStart()
    {
        time = 0f;
        Apply();
    }

    protected override void OnFixedStep()
    {
        time += Clock.FixedDeltaTime;
        Apply();
        if (time > m_FadeOut + m_FadeDuration)
        {
            Destroy(SceneObject);
        }
    }

    // The shared material fades: every object sharing it fades along.
    private void Apply()
    {
        var material = GetComponent<Renderer>()?.SharedMaterial;
        if (material is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.Warning($"FadeAndRemoveSelf '{Name}': no renderer material to fade");
            }

            return;
        }

        var c = material.GetColor(m_ColorName);
        material.SetColor(m_ColorName, new Color(c.r, c.g, c.b, Alpha(time)));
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

/// <summary>Gives its renderer a material of its own, so later changes touch this object only.</summary>
public class AnimatedMaterial : Behaviour
{
    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer.IsAlive() && renderer.SharedMaterial is not null)
        {
            renderer.SharedMaterial = new Material(renderer.SharedMaterial);
        }
    }
}

/// <summary>Turns about its local vertical axis.</summary>
public class AnimatedSkybox : Behaviour
{
    public float m_RotationRate = 0.4f;

    protected override void OnUpdate() =>
        Transform.LocalRotation *= Quaternion.AngleAxis(m_RotationRate * Clock.DeltaTime, new Vector3(0f, 1f, 0f));
}

/// <summary>Steps through the cells of a sprite sheet (rows counted from the top) on its own material.</summary>
public class AnimatedTextureUV : Behaviour
{
    public int colCount = 4;
    public int rowCount = 4;
    public int rowNumber;
    public int colNumber;
    public int totalCells = 4;
    public int fps = 10;
    public float startTimeOffset;
    public float timeStart;

    private bool _warned;

    /// <summary>The texture offset and scale of a cell of a sheet.</summary>
    public static (Vector2 Offset, Vector2 Size) Cell(int index, int colCount, int rowCount, int rowNumber, int colNumber)
    {
        var size = new Vector2(1f / colCount, 1f / rowCount);
        var u = index % colCount;
        var v = index / colCount;
        return (new Vector2((u + colNumber) * size.x, (1f - size.y) - ((v + rowNumber) * size.y)), size);
    }

    /// <summary>Shows cell <paramref name="startIndex"/> at once.</summary>
    public void Init(int colCount, int rowCount, int totalCells, int fps, int startIndex, float startTimeOffset)
    {
        this.colCount = colCount;
        this.rowCount = rowCount;
        this.totalCells = totalCells;
        this.fps = fps;
        rowNumber = 0;
        colNumber = 0;
        timeStart = Clock.Time - ((float)startIndex / fps) + startTimeOffset;
    }

    /// <summary>The cell index for the current time.</summary>
    public int CurrentIndex() => (int)(fps * (Clock.Time - timeStart)) % totalCells;

    public void SetSpriteAnimation(int colCount, int rowCount, int rowNumber, int colNumber, int totalCells, int fps)
    {
        var index = (int)(fps * (Clock.Time - timeStart)) % totalCells;
        var (offset, size) = Cell(index, colCount, rowCount, rowNumber, colNumber);
        var material = GetComponent<Renderer>()?.Material;
        if (material is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.Warning($"AnimatedTextureUV '{Name}': no renderer material to animate");
            }

            return;
        }

        material.SetTextureOffset(Material.MainTextureProperty, offset);
        material.SetTextureScale(Material.MainTextureProperty, size);
    }

    protected override void OnStart() => Init(colCount, rowCount, totalCells, fps, 0, startTimeOffset);

    protected override void OnUpdate() => SetSpriteAnimation(colCount, rowCount, rowNumber, colNumber, totalCells, fps);
}

/// <summary>An editor-tuned curve.</summary>
public sealed class TweakableAnimationCurve
{
    public Curve m_Curve = new();

    /// <summary>The time of the last keyframe; 0 for an empty curve.</summary>
    public float GetTimeLength() => m_Curve.length == 0 ? 0f : m_Curve[m_Curve.length - 1].time;
}

/// <summary>Holds a material for scripts that read it.</summary>
public class MaterialHolder : Behaviour
{
    public Material? m_Material;

    protected override void OnDestroy() => m_Material = null;
}

public class TweakManager : Behaviour
{
}

public class HierarchicalColor : Behaviour
{
}

public abstract class VisualTrackObject : Behaviour
{
}

/// <summary>An editor import hook; nothing at run time.</summary>
public sealed class ArtExportPostProcessor
{
}

/// <summary>An editor import hook; nothing at run time.</summary>
public sealed class AudioExportPostProcessor
{
}
