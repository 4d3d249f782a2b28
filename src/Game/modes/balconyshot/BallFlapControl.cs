/*
 * Animates a gauge whose height chases m_DesiredHeight by playing one timed action after another.
 * OnUpdate calls Step while m_CanUpdate is set; Step lets ChooseNext pick an action once the
 * running one has used up its length, then turns the four wing parts and moves m_CurrentHeight by
 * that action's curves. The asset class holds the curves and lengths, indexed by the Action value.
 * ChooseNext fixes the goal and the distance for the whole action in m_CachedHeight and
 * m_MovementForState, so a desired height changed midway counts from the next choice.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The gauge's animation data: one entry per action, the wing angles and the glow pulse.</summary>
public sealed class BallFlapControlSO : Asset
{
    public const int ACTION_COUNT = 6;

    public BallFlapControl.ActionDetails[] m_ActionDetails = Enumerable.Range(0, ACTION_COUNT).Select(_ => new BallFlapControl.ActionDetails()).ToArray();
    public float MIN = -35f;
    public float MAX = 35f;
    public float WING2_NORMAL_OFFSET = 15f;

    /// <summary>Read far past its keyed span, so content gives it a looping wrap.</summary>
    public Curve m_GlowPulse = new();
    public float m_GlowPulseLength = 2f;

    public BallFlapControlSO()
        : base("BallFlapControlSO")
    {
    }

    public BallFlapControlSO(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>Whether every action has its entry; a gauge without them cannot animate.</summary>
    public bool IsComplete()
    {
        // The length pattern also fails for a null array, so the loop below has an array to walk.
        if (m_ActionDetails is not { Length: >= ACTION_COUNT })
        {
            return false;
        }

        foreach (var d in m_ActionDetails)
        {
            if (d is null)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// The winged-ball gauge: a ball that climbs or sinks towards a desired height (0 to 1) with flap,
/// glide and flapping actions shaped by curves, its wings turned by the action's curve, and a glow
/// that pulses while it flaps at the top.
/// </summary>
public class BallFlapControl : Behaviour
{
    /// <summary>
    /// The numeric values are the indices into m_ActionDetails, so a new or moved value must be
    /// matched by ACTION_COUNT and by the order of the content's entries.
    /// </summary>
    public enum Action
    {
        Hidden = 0,
        Show = 1,
        Flap = 2,
        Flapping = 3,
        Glide = 4,
        Hide = 5,
    }

    public sealed class ActionDetails
    {
        public Curve m_Curve = new();
        /// <summary>
        /// Shapes the change of height, despite its name: Step adds the curve's rise since the last
        /// frame, scaled by the distance chosen for the action.
        /// </summary>
        public Curve m_HorzontalMovement = new();
        public float m_Length = 1f;
        public float m_MaxHorzontalMovement = 1f;
        public float m_MinHorzontalMovement;
    }

    public BallFlapControlSO? m_Data;
    public float m_DesiredHeight = 0.07f;
    public bool m_CanUpdate;
    public float m_FlappingHeight = 0.92f;
    public float m_CurrentHeight = 0.07f;
    public float m_CachedHeight = 0.07f;
    public Action m_CurrentAction = Action.Hidden;
    public Action m_DesiredAction = Action.Hidden;
    public float m_CurrentActionTime;
    public float m_MovementForState;
    public bool bHidden;

    private Transform? _lwp;
    private Transform? _lwgp;
    private Transform? _rwp;
    private Transform? _rwgp;
    private UITextureGO? _glow;
    private bool _found;
    private bool _warnedData;

    public float GetCurrentHeight() => m_CurrentHeight;

    public float GetPulse()
    {
        if (m_CurrentHeight >= m_FlappingHeight && m_DesiredHeight >= m_FlappingHeight && m_Data is not null)
        {
            return m_Data.m_GlowPulse.Evaluate(Clock.Time / m_Data.m_GlowPulseLength);
        }

        return 1f;
    }

    /// <summary>
    /// Hiding takes the glow away at once. Showing again clears the flag alone; the glow returns
    /// when ChooseNext next finds the gauge at the top.
    /// </summary>
    public void Hide(bool hide)
    {
        bHidden = hide;
        if (hide)
        {
            SetGlowHidden(true);
        }
    }

    /// <summary>One frame of the gauge: choose the next action when the running one is over, then apply it.</summary>
    public void Step(float dt)
    {
        var data = m_Data;
        if (data is null || !data.IsComplete())
        {
            if (!_warnedData)
            {
                _warnedData = true;
                Engine.Log.Warning($"BallFlapControl '{SceneObject.Name}': the animation data needs all six actions; the gauge stands still");
            }

            return;
        }

        FindParts();
        if (_glow.OrNull()?.texture is { } glowSprite)
        {
            var s = bHidden ? 0f : GetPulse();
            glowSprite.localScale = new Vector3(s, s, s);
        }

        if (m_CurrentActionTime >= Details(m_CurrentAction).m_Length)
        {
            ChooseNext();
        }

        // ChooseNext reveals the glow as soon as both heights are at the top, even when the action
        // it picks is Show, so it is hidden again here until Flapping itself runs.
        if (m_CurrentAction != Action.Flapping)
        {
            SetGlowHidden(true);
        }

        var d = Details(m_CurrentAction);
        // Progress is read before and after the time step, and the height changes by the
        // difference of the two curve readings. Over a whole action these add up to the curve's
        // end minus its start, whatever the frame rate.
        var before = Math.Clamp(m_CurrentActionTime / d.m_Length, 0f, 1f);
        var c = d.m_Curve.Evaluate(before);
        // With the default -35, 35 and 15, a curve value of 0 gives angles 0 and 15, and a value
        // of 1 gives -35 for both, so the second pair closes up to the first as the curve rises.
        // The right wing mirrors the left by sign.
        var a1 = data.MAX + data.MIN - (c * data.MAX);
        var a2 = a1 + ((1f - c) * data.WING2_NORMAL_OFFSET);
        Turn(_lwp, a1);
        Turn(_lwgp, a2);
        Turn(_rwp, -a1);
        Turn(_rwgp, -a2);

        m_CurrentActionTime += dt;
        var after = Math.Clamp(m_CurrentActionTime / d.m_Length, 0f, 1f);
        m_CurrentHeight += (d.m_HorzontalMovement.Evaluate(after) - d.m_HorzontalMovement.Evaluate(before)) * m_MovementForState;
        // A minimum distance larger than what is left would carry the ball past its goal. With
        // 0.05 to go and a minimum of 0.1, the ball is stopped at the cached height instead of
        // overshooting by 0.05.
        if (m_CurrentAction == Action.Glide && m_CurrentHeight < m_CachedHeight)
        {
            m_CurrentHeight = m_CachedHeight;
        }
        else if (m_CurrentAction == Action.Flap && m_CurrentHeight > m_CachedHeight)
        {
            m_CurrentHeight = m_CachedHeight;
        }
    }

    protected override void OnUpdate()
    {
        if (m_CanUpdate)
        {
            Step(Clock.DeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        m_Data = null;
        _lwp = _lwgp = _rwp = _rwgp = null;
        _glow = null;
        _found = false;
    }

    private void ChooseNext()
    {
        // Snapping a near miss makes the two heights exactly equal, which the comparisons below
        // need to settle on Hidden instead of flapping and gliding around the goal.
        if (MathF.Abs(m_CurrentHeight - m_DesiredHeight) <= 0.001f)
        {
            m_CurrentHeight = m_DesiredHeight;
        }

        if (m_CurrentHeight >= m_FlappingHeight && m_DesiredHeight >= m_FlappingHeight)
        {
            if (!bHidden)
            {
                SetGlowHidden(false);
            }

            m_DesiredAction = Action.Flapping;
        }
        else
        {
            SetGlowHidden(true);
            m_DesiredAction = m_CurrentHeight < m_DesiredHeight ? Action.Flap
                : m_CurrentHeight > m_DesiredHeight ? Action.Glide
                : Action.Hidden;
        }

        // Show leads in from Hidden and Hide leads back out, so a short climb from rest runs Show,
        // Flap, Hide, Hidden. A climb longer than one action's maximum distance repeats Flap.
        if (m_CurrentAction != Action.Hidden)
        {
            if (m_DesiredAction != Action.Hidden)
            {
                m_CurrentAction = m_DesiredAction;
                if (m_DesiredAction != Action.Flapping)
                {
                    m_DesiredAction = Action.Hidden;
                }
            }
            else
            {
                m_CurrentAction = m_CurrentAction == Action.Hide ? Action.Hidden : Action.Hide;
            }
        }
        else if (m_DesiredAction != Action.Hidden)
        {
            m_CurrentAction = Action.Show;
        }

        var d = Details(m_CurrentAction);
        m_MovementForState = Math.Clamp(MathF.Abs(m_CurrentHeight - m_DesiredHeight), d.m_MinHorzontalMovement, d.m_MaxHorzontalMovement);
        m_CurrentActionTime = 0f;
        m_CachedHeight = m_DesiredHeight;
    }

    private ActionDetails Details(Action action) => m_Data!.m_ActionDetails[(int)action];

    private void FindParts()
    {
        if (_found)
        {
            return;
        }

        // Set before the search, so a part that is missing is looked for once and then skipped by
        // Turn and the glow code; OnDestroy clears it again.
        _found = true;
        _lwp = SceneObject.FindImmediateChildByName("LWP").OrNull()?.Transform;
        _lwgp = SceneObject.FindImmediateChildByName("LWGP").OrNull()?.Transform;
        _rwp = SceneObject.FindImmediateChildByName("RWP").OrNull()?.Transform;
        _rwgp = SceneObject.FindImmediateChildByName("RWGP").OrNull()?.Transform;
        _glow = SceneObject.FindImmediateChildByName("Glow").OrNull()?.GetComponent<UITextureGO>();
    }

    private void SetGlowHidden(bool hidden)
    {
        FindParts();
        if (_glow.OrNull()?.texture is { } sprite)
        {
            sprite.hidden = hidden;
        }
    }

    private static void Turn(Transform? t, float angle)
    {
        if (t is not null)
        {
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.x, e.y, angle);
        }
    }
}
