/*
 * Turns one intensity value into the colours of the mode's materials. Towards and SetLimits give
 * PXColorManager a boost, Step spends it on m_Value and works out a pulse, and Position combines
 * the two. In OnLateUpdate, PavexColorControl has the manager evaluate the installed
 * PXMasterColor's ramps at Position, which leaves results in their m_CachedColor, then writes
 * those to the materials it collected by name. The manager, the master and the flash timer are
 * static, so controls share them. A master must be installed through Set before a control can
 * collect or recolour anything.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The colour ramps of the mode per material name, and the fixed colours of the gesture visuals.</summary>
public class PXMasterColor : Asset
{
    /// <summary>A colour ramp; its entries are spread evenly along 0..1.</summary>
    public class ColorArray
    {
        public Color[] m_Array = [Color.white, Color.white, Color.white];
        /// <summary>
        /// Holds the last EvaluateAndCache result, white until the first one. Evaluate leaves it
        /// alone, so a lookup at some other position doesn't disturb the colours of the frame.
        /// </summary>
        public Color m_CachedColor = Color.white;

        public ColorArray()
        {
        }

        /// <summary>
        /// Clones the entries, so editing one ramp's array leaves the other as it was. The cached
        /// colour is not carried over.
        /// </summary>
        public ColorArray(ColorArray other)
        {
            ArgumentNullException.ThrowIfNull(other);
            m_Array = (Color[])other.m_Array.Clone();
        }

        /// <summary>
        /// Keeps the array it is given, so a caller passing a ready-made array still shares its
        /// entries with the ramp.
        /// </summary>
        public ColorArray(params Color[] colors)
        {
            m_Array = colors;
        }

        /// <summary>
        /// Scales t to a place among the entries and blends the two neighbours in HSV. With three
        /// entries, t = 0.75 gives x = 1.5, halfway from entry 1 to entry 2. Values of t outside
        /// 0..1 give the end entries.
        /// </summary>
        public Color Evaluate(float t)
        {
            var n = m_Array.Length;
            if (n == 0)
            {
                return Color.white;
            }

            var x = (n - 1) * t;
            var i = (int)x;
            // Catches t of 1 or more, and also a ramp of one entry, where n - 1 is 0; past this
            // point i + 1 is a valid index.
            if (i >= n - 1)
            {
                return m_Array[n - 1];
            }

            if (x <= 0f)
            {
                return m_Array[0];
            }

            return ColorExtensions.HSVLerp(m_Array[i], x % 1f, m_Array[i + 1]);
        }

        public void EvaluateAndCache(float t) => m_CachedColor = Evaluate(t);

        /// <summary>
        /// Resamples the ramp at even steps, so its ends survive but inner entries may not: going
        /// from 3 to 5 keeps the middle colour at index 2, going from 3 to 2 drops it. Sizes below
        /// 2 are ignored, as the step divides by newSize - 1.
        /// </summary>
        public void Resize(int newSize)
        {
            if (newSize < 2 || newSize == m_Array.Length)
            {
                return;
            }

            var a = new Color[newSize];
            for (var i = 0; i < newSize; i++)
            {
                a[i] = Evaluate(i / (float)(newSize - 1));
            }

            m_Array = a;
        }
    }

    /// <summary>One ramp per colour property of a material, in property order.</summary>
    public class ColorSet
    {
        public ColorArray[] m_Color = [new(), new(), new()];

        public ColorSet()
        {
        }

        public ColorSet(ColorSet other)
        {
            ArgumentNullException.ThrowIfNull(other);
            m_Color = other.m_Color.Select(c => new ColorArray(c)).ToArray();
        }
    }

    public class MaterialSet
    {
        public string[] m_Names = ["MaterialNameGoesHere"];
        public ColorSet m_Data = new();
    }

    public MaterialSet[] m_Materials = [];
    public ColorSet m_Default = new();
    public ColorArray m_Sky = new();
    public ColorArray m_TapCollapse = new();
    public ColorArray m_GestureTarget = new();
    public Color m_TapFail = Color.white;
    public Color m_TapSuccess = Color.white;
    public Color m_HoldMeter = Color.white;
    /// <summary>
    /// Built by the first Find and then kept, so Find doesn't notice later changes to m_Materials
    /// unless this is set back to null.
    /// </summary>
    public Dictionary<string, ColorSet>? m_MaterialDictionary;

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

    /// <summary>The set listing <paramref name="name"/>, else the default; a name listed twice keeps its first set.</summary>
    public ColorSet Find(string name)
    {
        if (m_MaterialDictionary is null)
        {
            m_MaterialDictionary = new Dictionary<string, ColorSet>(StringComparer.Ordinal);
            foreach (var set in m_Materials)
            {
                foreach (var n in set.m_Names)
                {
                    if (!m_MaterialDictionary.TryAdd(n, set.m_Data))
                    {
                        World.Current.Log.Warning($"PXMasterColor {Name}: material \"{n}\" is listed twice; the first set is used");
                    }
                }
            }
        }

        return m_MaterialDictionary.TryGetValue(name, out var found) ? found : m_Default;
    }

    /// <summary>
    /// Refreshes the cached colours of the material ramps and the default set. The sky, tap and
    /// gesture ramps are left out; EvaluateColor can work those out on demand.
    /// </summary>
    public void EvaluateAllColors(float t)
    {
        foreach (var set in m_Materials)
        {
            foreach (var ramp in set.m_Data.m_Color)
            {
                ramp.EvaluateAndCache(t);
            }
        }

        foreach (var ramp in m_Default.m_Color)
        {
            ramp.EvaluateAndCache(t);
        }
    }
}

/// <summary>The scene-wide colour intensity: eased towards each score's target, pulsing inside the show's limits.</summary>
public class PXColorManager : Behaviour
{
    public const string OBJECT_NAME = "PXColorManager";
    public const float ATTACK = 0.6f;
    /// <summary>
    /// At zero, the intensity holds its level once the boost is spent.
    /// </summary>
    public const float DECAY = 0f;

    private static PXColorManager? _instance;
    private static PXMasterColor? m_Master;
    private static SceneObject? obj;

    public float m_Value;
    /// <summary>
    /// Signed change still to be added to m_Value; Step brings it to zero from either side.
    /// </summary>
    public float m_Boost;
    public float m_Pulse;
    public float m_Min;
    public float m_Max = 0.2f;
    public bool m_CameraChange;

    static PXColorManager()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            m_Master = null;
            obj = null;
        });
    }

    public static SceneObject Obj
    {
        get
        {
            if (!obj.IsAlive())
            {
                obj = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            }

            return obj;
        }
    }

    public static PXColorManager Instance => Singleton.Instance(ref _instance, static () => Obj);

    /// <summary>The manager when one exists; asking never makes one.</summary>
    public static PXColorManager? Existing => _instance.IsAlive() ? _instance : World.Current.FindObjectOfType<PXColorManager>();

    public static PXMasterColor? Master => m_Master.IsAlive() ? m_Master : null;

    /// <summary>The position on the ramps: the intensity plus the pulse, the pulse clipped to the limits.</summary>
    public float Position => Math.Clamp(m_Value + m_Pulse, Math.Min(m_Value, m_Min), Math.Max(m_Value, m_Max));

    /// <summary>
    /// Without bOverride a living master stays in place. With it the new one wins, and null then
    /// leaves the mode without a master.
    /// </summary>
    public static void Set(PXMasterColor? master, bool bOverride)
    {
        _ = Instance;
        if (bOverride || !m_Master.IsAlive())
        {
            m_Master = master;
        }
    }

    public static void SetLimits(float min, float max) => Instance.SetLimitsOn(min, max);

    /// <summary>
    /// Retargets the boost so that the intensity eases into the new range instead of jumping. At
    /// value 0.5 with no boost, limits 0.1..0.3 give a boost of -0.2, spent in about a third of a
    /// second. min must not exceed max, or Math.Clamp throws.
    /// </summary>
    public void SetLimitsOn(float min, float max)
    {
        m_Boost = Math.Clamp(m_Value + m_Boost, min, max) - m_Value;
        m_Min = min;
        m_Max = max;
    }

    public static void Towards(float target) => Instance.TowardsOn(target);

    /// <summary>
    /// Maps target 0..1 onto the limits and replaces the boost with a third of the remaining
    /// distance, so repeated calls close in gradually. From value 0 with limits 0..0.2, target 1
    /// gives a boost of about 0.067.
    /// </summary>
    public void TowardsOn(float target) => m_Boost = (m_Min + ((m_Max - m_Min) * Math.Clamp(target, 0f, 1f)) - m_Value) / 3f;

    public void EvaluateAllColors()
    {
        var master = Master;
        if (master.IsAlive())
        {
            master.EvaluateAllColors(Position);
        }
    }

    public Color EvaluateColor(PXMasterColor.ColorArray ramp)
    {
        ArgumentNullException.ThrowIfNull(ramp);
        return ramp.Evaluate(Position);
    }

    /// <summary>
    /// Reads the second ramp at the caller's degree, not at Position, so the set found needs at
    /// least two ramps. The first set listing the name wins, as in Find; without a master the
    /// answer is white.
    /// </summary>
    public Color FetchColor(string name, float degree)
    {
        var master = Master;
        if (!master.IsAlive())
        {
            return Color.white;
        }

        foreach (var set in master.m_Materials)
        {
            if (set.m_Names.Contains(name, StringComparer.Ordinal))
            {
                return set.m_Data.m_Color[1].Evaluate(degree);
            }
        }

        return master.m_Default.m_Color[1].Evaluate(degree);
    }

    public Color GetGestureColor() => Color.green;

    public float GetValue() => Math.Clamp(m_Value, m_Min, m_Max);

    public static void ModifyCamera(bool enable)
    {
        var m = Existing;
        if (m.IsAlive())
        {
            m.m_CameraChange = enable;
        }
    }

    public void UpdateCamera() => m_CameraChange = true;

    /// <summary>One step of the intensity: the boost is spent at <see cref="ATTACK"/> per second.</summary>
    public void Step(float dt, float gameTime)
    {
        var step = DECAY * dt;
        if (m_Boost > 0f)
        {
            step = ATTACK * dt;
            m_Boost -= step;
            if (m_Boost < 0f)
            {
                // Stopping at zero keeps the leftover from changing sign, which would send the
                // next step back the other way.
                m_Boost = 0f;
            }
        }
        else if (m_Boost < 0f)
        {
            step = -ATTACK * dt;
            m_Boost -= step;
            if (m_Boost > 0f)
            {
                m_Boost = 0f;
            }
        }

        // Swings between -0.3 and 0.15. It is kept apart from m_Value, so it never builds up in
        // the intensity.
        m_Pulse = (0.2f * MathF.Sin(gameTime)) + (0.1f * MathF.Sin((2f * gameTime) + 1.570796f));
        // Clamped to 0..1 rather than to m_Min and m_Max, because after a limit change the value
        // may lie outside them while the boost brings it in.
        m_Value = Math.Clamp(m_Value + step, 0f, 1f);
        m_CameraChange = true;
    }

    protected override void OnUpdate()
    {
        if (PavexState.IsStateActive())
        {
            Step(Clock.DeltaTime, Clock.Time);
        }
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the shared state; destroying a different one must not
        // drop the master in use.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            m_Master = null;
            obj = null;
        }
    }
}

/// <summary>Recolours the materials of its own subtree from the installed master, every frame.</summary>
public class PavexColorControl : Behaviour
{
    public const float FLASH_DURATION = 0.3f;
    public static readonly string[] PROPERTY_NAMES = ["_Color", "_Color2", "_Color3"];

    /// <summary>
    /// Seconds of flash left, shared by the controls; below zero means no flash.
    /// </summary>
    public static float m_FlashTimer = -1f;

    public struct MaterialData
    {
        public Material m_Material;
        public PXMasterColor.ColorSet m_ColorSet;
        public int m_NumberOfColors;
    }

    public PXMasterColor? _master;
    public PXMasterColor? m_Color;
    public MaterialData[]? m_MaterialDataArray;

    static PavexColorControl()
    {
        GameStatics.RegisterReset(() => m_FlashTimer = -1f);
    }

    public static PXColorManager boss => PXColorManager.Instance;

    public static void Flash() => m_FlashTimer = FLASH_DURATION;

    /// <summary>How many of the set's ramps apply: the leading colour properties the material has, at most three.</summary>
    public static int CountColors(Material material, PXMasterColor.ColorSet set)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(set);
        var limit = Math.Min(set.m_Color.Length, PROPERTY_NAMES.Length);
        var n = 0;
        // Stops at the first missing property, so a material with _Color and _Color3 but no
        // _Color2 counts 1. Ramp j thus always pairs with property j.
        while (n < limit && material.HasProperty(PROPERTY_NAMES[n]))
        {
            n++;
        }

        return n;
    }

    public void CollectAllColors(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _master = PXColorManager.Master;
        var map = new Dictionary<string, MaterialData>(StringComparer.Ordinal);
        if (_master.IsAlive())
        {
            Collect(root.Transform, _master, map);
        }

        m_MaterialDataArray = map.Values.ToArray();
    }

    /// <summary>
    /// Walks the subtree parent first, keeping one entry per material name; the first material met
    /// under a name serves the later renderers that use it.
    /// </summary>
    private static void Collect(Transform t, PXMasterColor master, Dictionary<string, MaterialData> map)
    {
        var renderer = t.SceneObject.GetComponent<Renderer>();
        if (renderer.IsAlive())
        {
            var mats = renderer.SharedMaterials;
            for (var i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m is null)
                {
                    continue;
                }

                if (map.TryGetValue(m.Name, out var known))
                {
                    mats[i] = known.m_Material;
                }
                else if (m.HasProperty(PROPERTY_NAMES[0]))
                {
                    // Recolouring a copy leaves the source material unchanged for its other users.
                    var copy = new Material(m);
                    var set = master.Find(m.Name);
                    mats[i] = copy;
                    map[m.Name] = new MaterialData { m_Material = copy, m_ColorSet = set, m_NumberOfColors = CountColors(copy, set) };
                }
            }

            renderer.SharedMaterials = mats;
        }

        var holder = t.SceneObject.GetComponent<MaterialHolder>();
        // A holder's material is registered as it is, without a copy, so it is recoloured in
        // place. It is skipped if its name is already in the map.
        if (holder.IsAlive() && holder.m_Material is not null && !map.ContainsKey(holder.m_Material.Name)
            && holder.m_Material.HasProperty(PROPERTY_NAMES[0]))
        {
            var set = master.Find(holder.m_Material.Name);
            map[holder.m_Material.Name] = new MaterialData { m_Material = holder.m_Material, m_ColorSet = set, m_NumberOfColors = CountColors(holder.m_Material, set) };
        }

        foreach (var child in t.Children)
        {
            Collect(child, master, map);
        }
    }

    protected override void OnLateUpdate()
    {
        if (!PavexState.IsStateActive())
        {
            return;
        }

        var master = PXColorManager.Master;
        // Collects on the first active frame and again when the master changes, since the entries
        // point into the old master's sets. Materials added to the subtree in between are not
        // picked up.
        if (m_MaterialDataArray is null || !ReferenceEquals(m_Color, master))
        {
            if (!master.IsAlive())
            {
                return;
            }

            CollectAllColors(SceneObject);
            m_Color = master;
        }

        // Has to come before the loop, which reads only the cached colours.
        boss.EvaluateAllColors();
        foreach (var d in m_MaterialDataArray!)
        {
            for (var j = 0; j < d.m_NumberOfColors; j++)
            {
                var c = d.m_ColorSet.m_Color[j].m_CachedColor;
                if (m_FlashTimer >= 0f)
                {
                    // The factor falls from 2 to 0 over the flash. A channel at 0.4 computes to
                    // 1.6 at the start, 1 at half time and 0.7 with a quarter left.
                    c += (Color.white - c) * (m_FlashTimer / FLASH_DURATION * 2f);
                }

                d.m_Material.SetColor(PROPERTY_NAMES[j], c);
            }
        }

        // Not reached on the early returns, so a flash started while the state is inactive waits
        // for it.
        m_FlashTimer -= Clock.DeltaTime;
    }
}
