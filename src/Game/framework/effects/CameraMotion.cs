/*
 * Moves objects for two independent visual effects. For the shake, Shake stores a centre pose and
 * a strength, and each later ApplyOffset call places the object at a random offset from that
 * centre and lowers the strength until it reaches zero. The ghost runs from OnUpdate alone: it
 * shows the position, scale and colour saved on the previous update, then saves the followed
 * object's current ones. With a single processor it skips the saved state and copies the current
 * values directly.
 */
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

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
        // During a running shake the current pose is already displaced, so taking it as the centre
        // would let the object drift with each restart.
        if (this.intensity <= 0f)
        {
            startPos = Transform.Position;
            startRot = Transform.Rotation;
        }

        // Strength lost per second: intensity 0.5 over 2 seconds gives 0.25.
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
        // Lowered after use, so the first step shakes at full strength.
        intensity -= decay * Clock.DeltaTime;
    }

    /// <summary>
    /// Normalised to about (0.30, 0.90, 0.30), so vertical shake reaches three times the sideways
    /// shake.
    /// </summary>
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
        // Returning before the set-up below leaves it to run on the first update that finds
        // everything present.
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
                // A separate material keeps the colour writes below from tinting the followed
                // object.
                own.SharedMaterial = new Material(followed.SharedMaterial);
                for (var i = 0; i < HISTORY; i++)
                {
                    m_OldPositions[i] = m_Follow.Transform.Position;
                    m_OldScales[i] = m_Follow.Transform.LossyScale;
                    // Zero alpha, because no earlier colour exists for the first update to show.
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
            // Local scale is relative to the parent: a followed scale of 2 under a parent scale of
            // 4 gives 0.5.
            Transform.LocalScale = Div(m_Follow.Transform.LossyScale, scaleParent.LossyScale);
            own.Material!.Color = half;
            return;
        }

        // Slot 0 must be shown before it is overwritten below; swapping the two would remove the
        // one-frame lag.
        Transform.Position = m_OldPositions[0];
        Transform.LocalScale = Div(m_OldScales[0], scaleParent.LossyScale);
        own.SharedMaterial!.Color = m_OldColors[0];
        m_OldPositions[0] = m_Follow.Transform.Position;
        m_OldScales[0] = m_Follow.Transform.LossyScale;
        m_OldColors[0] = half;
    }
}
