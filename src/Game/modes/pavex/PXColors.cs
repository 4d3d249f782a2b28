using Platform.Content;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The colour ramps of the mode and the fixed colours of the gesture visuals.</summary>
public class PXMasterColor : Asset
{
    public Color m_RingColor = Color.white;
    public Color m_HoldColor = Color.white;
    public Color m_TraceColor = Color.white;

    public PXMasterColor()
        : base("PXMasterColor")
    {
    }

    public PXMasterColor(World world, string name)
        : base(world, name)
    {
    }
}

/// <summary>The scene-wide colour intensity 0..1 between two limits, eased towards the last push.</summary>
public class PXColorManager : Behaviour
{
    public const string OBJECT_NAME = "PXColorManager";

    private static PXColorManager? _instance;

    public PXMasterColor? m_Colors;
    public float m_Intensity;
    public float m_Target;
    public float m_Min;
    public float m_Max = 1f;
    public bool m_ModifyCamera;

    static PXColorManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static PXColorManager Instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            var o = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            var c = o.GetComponent<PXColorManager>();
            _instance = c.IsAlive() ? c : o.AddComponent<PXColorManager>();
            return _instance;
        }
    }

    /// <summary>The manager when one exists; asking never makes one.</summary>
    public static PXColorManager? Existing => _instance.IsAlive() ? _instance : World.Current.FindObjectOfType<PXColorManager>();

    public static void Set(PXMasterColor? colors, bool overrideExisting)
    {
        var m = Instance;
        if (overrideExisting || !m.m_Colors.IsAlive())
        {
            m.m_Colors = colors;
        }
    }

    public static void SetLimits(float min, float max)
    {
        var m = Instance;
        m.m_Min = min;
        m.m_Max = max;
    }

    public static void Towards(float value) => Instance.m_Target = Math.Clamp(value, 0f, 1f);

    public static void ModifyCamera(bool modify)
    {
        var m = Existing;
        if (m.IsAlive())
        {
            m.m_ModifyCamera = modify;
        }
    }

    protected override void OnUpdate()
    {
        if (!PavexState.IsStateActive())
        {
            return;
        }

        var goal = m_Min + ((m_Max - m_Min) * m_Target);
        m_Intensity += (goal - m_Intensity) * Math.Clamp(Clock.DeltaTime * 2f, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
