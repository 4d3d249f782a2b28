/*
 * Runs the juggle ring meter once per frame in a fixed order: size and visibility, then touch
 * judging, then ring drawing, then the meter's own colour. A touch is scored against the hub's
 * ring list and the outcome is pushed into the ring and the hub, while state and stateTime
 * remember it for the meter's tint. Drawing maps hub rings onto slots, and m_Rings,
 * m_ActiveRingList and the cached part arrays all share that slot index. Rings advance their own
 * timeline in late update, so the sizes and colours read here precede that step.
 */
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The ring master: the one reader of touches for juggle rings, and the meter that draws them. A touch
/// anywhere near the meter is judged against the hub's live rings; the first ring in its scoring part
/// scores, a touch that only meets rings outside it is a false hit. Each meter visual shows one ring.
/// </summary>
public class PXRingAssist : Behaviour
{
    public const float METER_ALPHA = 0.3f;
    public const float METER_SCALE = 3.0f;
    public const float RING_SIZE = 0.65f;

    /// <summary>A touch counts within this share of the screen height from the meter.</summary>
    public const float TOUCH_REACH = 0.3f;

    /// <summary>
    /// Seconds that the hit or false-hit tint stays before the meter returns to neutral.
    /// </summary>
    public const float STATE_TIME = 0.3f;
    public const string SECOND_COLOR = "_Color2";
    public const string SPREAD_EFFECT = "SpreadCircle2";

    public enum State
    {
        Neutral = 0,
        Hit = 1,
        FalseHit = 2,
    }

    public SceneObject?[] m_Rings = [];
    /// <summary>
    /// Which hub ring each slot of m_Rings shows; null marks a free slot. UpdateRings rebuilds it
    /// when the slot count changes.
    /// </summary>
    public PXRingGesture?[]? m_ActiveRingList;
    /// <summary>
    /// Slot where the next search for a free place begins. It carries over between frames, so new
    /// rings go round the slots in turn.
    /// </summary>
    public int m_ActiveRingListOffset;
    public bool once;
    public State state = State.Neutral;
    public float stateTime = float.NegativeInfinity;

    private MeshRenderer? _renderer;
    /// <summary>
    /// Filled by Gather with the same indexes as m_Rings; a slot stays null when its object or
    /// renderer is missing.
    /// </summary>
    private MeshRenderer?[]? _ringRenderer;
    private Transform?[]? _ringTransform;

    private MeshRenderer? OwnRenderer
    {
        get
        {
            // A renderer that has died is looked up again. Reading Material once gives the meter
            // its own material copy, so the later SharedMaterial writes reach that copy.
            if (!_renderer.IsAlive())
            {
                _renderer = GetComponent<MeshRenderer>();
                _ = _renderer.OrNull()?.Material;
            }

            return _renderer.IsAlive() ? _renderer : null;
        }
    }

    /// <summary>The meter's point on screen, in the gesture camera's screen pixels.</summary>
    public Vector2 ScreenPos
    {
        get
        {
            var p = PXGestureManager.GestureCam.WorldToScreenPoint(Transform.Position);
            return new Vector2(p.x, p.y);
        }
    }

    public bool IsClose(Vector2 touchPos)
    {
        var height = Platform.Device.CurrentDevice.Height;
        // Distance is taken as a share of the height, so reach scales with the screen: at a height
        // of 1000, 250 pixels away counts and 350 does not. A height of zero gives false instead
        // of dividing by it.
        return height > 0 && (ScreenPos - touchPos).magnitude / height < TOUCH_REACH;
    }

    /// <summary>Whether a listed ring is shown; a destroyed ring still counts with the state it last had.</summary>
    public static bool HasRingsToPlay()
    {
        var hub = PXGestureManager.Existing;
        if (!hub.IsAlive())
        {
            return false;
        }

        foreach (var ring in hub.GetRingList())
        {
            if (ring is not null && ring.state is not PXRingGesture.State.WAITING and not PXRingGesture.State.DONE)
            {
                return true;
            }
        }

        // A positive count here keeps the answer true even when no listed ring is under way.
        return hub.m_RetiredShown > 0;
    }

    /// <summary>Every ring not yet judged goes, without a miss.</summary>
    public static void ClearCurrentRings()
    {
        var hub = PXGestureManager.Existing;
        if (!hub.IsAlive())
        {
            return;
        }

        foreach (var ring in hub.GetRingList())
        {
            // Rings in SUCCESS or FAIL are left alone so that their own timeline can play out the
            // pop.
            if (ring.IsAlive() && ring.state is not PXRingGesture.State.SUCCESS and not PXRingGesture.State.FAIL)
            {
                PXGestureManager.RetireRing(ring);
            }
        }
    }

    /// <summary>
    /// Reports the miss to the hub and starts the red tint. The caller must also mark the ring with
    /// SetFalseHitFailure, or the ring would report the same miss again through MissedRing.
    /// </summary>
    public void OnFalseHit()
    {
        PXGestureManager.Instance.FalseHit();
        state = State.FalseHit;
        stateTime = Clock.Time;
        Pavex.ssound.OrNull()?.Play("RingFalseHit", 1f, 1f);
    }

    public void ShutDown()
    {
        foreach (var o in m_Rings)
        {
            if (o.IsAlive())
            {
                Destroy(o);
            }
        }

        Destroy(SceneObject);
    }

    /// <summary>Finds the ring parts and takes their materials and its own now (a master made ahead, before its start).</summary>
    internal void PrepareParts()
    {
        // Each frame sets the second colour: set once now, the first frame adds no property.
        var own = OwnRenderer;
        var material = own is not null ? own.SharedMaterial : null;
        if (material.IsAlive())
        {
            material.SetColor(SECOND_COLOR, Color.white);
        }

        Gather();
        m_ActiveRingList ??= new PXRingGesture?[m_Rings.Length];
    }

    protected override void OnStart()
    {
        var own = OwnRenderer;
        if (own is not null)
        {
            // Stays hidden until the first update has checked whether there are rings to play.
            own.Enabled = false;
        }

        Gather();
        foreach (var t in _ringTransform!)
        {
            if (t.IsAlive())
            {
                t.LocalScale = Vector3.zero;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!once)
        {
            once = true;
            // Keeps the sign of x so a mirrored meter stays mirrored: an x scale of -2 becomes
            // -0.65, and 2 becomes 0.65.
            var x = Transform.LocalScale.x < 0f ? -RING_SIZE : RING_SIZE;
            Transform.LocalScale = new Vector3(x, RING_SIZE, RING_SIZE);
        }

        var own = OwnRenderer;
        if (own is not null)
        {
            var game = Pavex.Instance;
            own.Enabled = HasRingsToPlay() && !(game.IsAlive() && game.IsLaunching(true));
        }

        // Input comes first so that a ring judged now is drawn with its new state, and the meter
        // takes its hit or false-hit tint, in this same frame.
        UpdateInput();
        UpdateRings();
        UpdateState();
    }

    protected override void OnDestroy()
    {
        m_ActiveRingList = null;
        _renderer = null;
        _ringRenderer = null;
        _ringTransform = null;
    }

    private void Gather()
    {
        // The cache is rebuilt on a change of length, not of content: replacing an object in an
        // array of the same length keeps the parts found earlier.
        if (_ringTransform is not null && _ringTransform.Length == m_Rings.Length)
        {
            return;
        }

        _ringTransform = new Transform?[m_Rings.Length];
        _ringRenderer = new MeshRenderer?[m_Rings.Length];
        for (var i = 0; i < m_Rings.Length; i++)
        {
            var o = m_Rings[i];
            if (!o.IsAlive())
            {
                continue;
            }

            _ringTransform[i] = o.Transform;
            var r = o.GetComponent<MeshRenderer>();
            if (r.IsAlive())
            {
                _ = r.Material;
                _ringRenderer[i] = r;
            }
        }
    }

    // Touches through the touch gate, so a covered screen judges nothing; the mouse is the desktop fallback.
    private bool TouchIsNear()
    {
        var count = InputManager.touchCount();
        for (var i = 0; i < count; i++)
        {
            var touch = InputManager.getTouch(i);
            // One near touch is enough, so several that begin in the same frame lead to a single
            // judgement.
            if (touch.Phase == TouchPhase.Began && IsClose(touch.Position))
            {
                return true;
            }
        }

        return PlayerInput.GetMouseButtonDown(0) && IsClose(PlayerInput.MousePosition);
    }

    private void UpdateInput()
    {
        if (!TouchIsNear())
        {
            return;
        }

        var hub = PXGestureManager.Instance;
        PXRingGesture? falseHit = null;
        foreach (var ring in hub.GetRingList())
        {
            if (!ring.IsAlive() || !ring.CanTouch())
            {
                continue;
            }

            var r = ring.GetPointRatio();
            if (r <= 0f)
            {
                // Kept as a candidate while the search goes on, because a later ring may still
                // score. With one ring at ratio 0 and the next at 0.5, the second scores and the
                // first is not failed. If none scores, the last candidate in list order fails.
                falseHit = ring;
                continue;
            }

            Hit(hub, ring, r);
            return;
        }

        if (falseHit is not null)
        {
            OnFalseHit();
            falseHit.SetFalseHitFailure();
        }
    }

    private void Hit(PXGestureManager hub, PXRingGesture ring, float r)
    {
        var bonus = hub.Success(ring, r);
        // The cast drops the fraction: a ratio of 0.756 with 100 juggle points gives 75, and a
        // bonus of 20 makes 95. The value 100 also serves when no PavexVariables instance is
        // alive.
        var points = bonus + (int)(r * (PavexVariables.Instance.OrNull()?.m_JugglePoints ?? 100));
        hub.ReportScore(points, points, Transform.Position, r >= 1f);
        ring.SetSuccess(r >= 1f);
        if (!GameManager.UseLowEndAssets())
        {
            PXGestureManager.fx.OrNull()?.Fetch(SPREAD_EFFECT, Transform.Position + new Vector3(0f, 0f, -1f));
        }

        // Stops the ring following the ball; it flies to the score position and shrinks over its
        // MOVE_TIME.
        ring.MoveTo(hub.GetScorePosition());
        state = State.Hit;
        stateTime = Clock.Time;
    }

    private void UpdateRings()
    {
        Gather();
        var slots = m_Rings.Length;
        if (m_ActiveRingList is null || m_ActiveRingList.Length != slots)
        {
            m_ActiveRingList = new PXRingGesture?[slots];
        }
        else
        {
            for (var i = 0; i < slots; i++)
            {
                var ring = m_ActiveRingList[i];
                // Size is zero in WAITING and DONE, so finished rings free their slot, as do
                // pooled ones, which are reset to WAITING.
                if (ring is not null && (!ring.IsAlive() || ring.GetSize() <= 0f))
                {
                    m_ActiveRingList[i] = null;
                }
            }
        }

        var hub = PXGestureManager.Existing;
        if (slots > 0 && hub.IsAlive())
        {
            var list = hub.GetRingList();
            // The remainder keeps the offset in range if the slot count has shrunk.
            var start = m_ActiveRingListOffset % slots;
            m_ActiveRingListOffset = start;
            var next = 0;
            var moved = false;
            // Ends when the list runs out or the offset has gone full circle; moved stops it
            // ending before the first step. With three slots, offset 1, slot 1 holding A and a
            // list of A and B both showing, slot 1 is passed, A is skipped as already held, B
            // takes slot 2 and the offset ends at 0.
            while (next < list.Count && !(moved && m_ActiveRingListOffset == start))
            {
                if (m_ActiveRingList[m_ActiveRingListOffset] is null)
                {
                    var ring = list[next++];
                    if (ring.IsAlive() && !Holds(m_ActiveRingList, ring) && ring.GetSize() > 0f)
                    {
                        m_ActiveRingList[m_ActiveRingListOffset] = ring;
                        m_ActiveRingListOffset = (m_ActiveRingListOffset + 1) % slots;
                        moved = true;
                    }
                }
                else
                {
                    m_ActiveRingListOffset = (m_ActiveRingListOffset + 1) % slots;
                    moved = true;
                }
            }
        }

        var own = OwnRenderer;
        var material = own is not null ? own.SharedMaterial : null;
        if (material.IsAlive())
        {
            // Reset each frame, since the loop below tints it for rings of size 1 or less; with
            // several such rings, the highest slot's colour stays.
            material.SetColor(SECOND_COLOR, Color.white);
        }

        for (var i = 0; i < slots; i++)
        {
            var t = _ringTransform![i];
            var ring = m_ActiveRingList[i];
            if (!t.IsAlive())
            {
                continue;
            }

            if (!ring.IsAlive())
            {
                t.LocalScale = Vector3.zero;
                continue;
            }

            var c = ring.GetColor();
            // GetSize also stores the size during hint and collapse, and the ring returns that
            // stored value in WAIT and SUCCESS, so these reads affect what is drawn later.
            var s = ring.GetSize();
            float scale;
            if (s > 1f)
            {
                // Both branches meet at 0.98 when the size is 1, so the ring shrinks without a
                // jump: size 2 gives 3.98, and 0.7 gives 0.686.
                scale = ((s - 1f) * METER_SCALE) + 0.98f;
            }
            else
            {
                if (material.IsAlive())
                {
                    material.SetColor(SECOND_COLOR, c);
                }

                scale = s * 0.98f;
            }

            t.LocalScale = new Vector3(scale, scale, scale);
            var r = _ringRenderer![i];
            var ringMaterial = r.IsAlive() ? r.SharedMaterial : null;
            if (ringMaterial.IsAlive())
            {
                ringMaterial.Color = c;
            }
        }
    }

    // By reference: Array.IndexOf makes the type's equality comparer on its first use, in play.
    private static bool Holds(PXRingGesture?[] slots, PXRingGesture ring)
    {
        foreach (var r in slots)
        {
            if (ReferenceEquals(r, ring))
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateState()
    {
        var own = OwnRenderer;
        var material = own is not null ? own.SharedMaterial : null;
        // Expiry is checked before the material test, so the state still returns to neutral when
        // there is nothing to tint.
        if (state != State.Neutral && Clock.Time - stateTime > STATE_TIME)
        {
            state = State.Neutral;
        }

        if (!material.IsAlive())
        {
            return;
        }

        material.Color = state switch
        {
            State.FalseHit => Color.red,
            State.Hit => new Color(0f, 0.71f, 0.95f, 1f),
            _ => new Color(0.5f, 0.5f, 0.5f, 0.8f),
        };
    }
}
