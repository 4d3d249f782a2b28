using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Base of everything on a Trick Shot playfield: a tap box, projected touches and a reset.</summary>
public class TSObject : KSObject
{
    /// <summary>Half width and half height, in screen pixels, of the box a tap must land in.</summary>
    public Vector2 m_TouchArea = new(40f, 40f);
    public Vector2 lastScreenPos;

    /// <summary>Puts the object back as a new game finds it.</summary>
    public virtual void Reset()
    {
    }

    public virtual void OnProjectionTouchDrag(Vector2 screenPos, Vector2 deltaPos)
    {
    }

    public virtual void OnProjectionTouchedStart(Vector2 screenPos)
    {
    }

    public virtual void OnProjectionTouchEnd(Vector2 screenPos)
    {
    }

    public void StartTouch(Vector2 screenPos)
    {
        OnProjectionTouchedStart(screenPos);
        lastScreenPos = screenPos;
    }

    public void ContinueTouch(Vector2 screenPos)
    {
        OnProjectionTouchDrag(screenPos, screenPos - lastScreenPos);
        lastScreenPos = screenPos;
    }

    public void EndTouch(Vector2 screenPos) => OnProjectionTouchEnd(screenPos);

    protected override void OnEnable()
    {
        base.OnEnable();
        Reset();
    }
}

/// <summary>
/// A playfield object the ball can hit: ball-only, flight-only notifications, points for a hit and for an
/// after-touch, and the blinking corners that appear where the ball hit.
/// </summary>
public class TSGraffitiObject : TSObject
{
    public int m_BallHitScore = 10;
    public int m_TouchScore = 10;
    public float m_TouchEffectEndurance = 1f;
    public bool m_InfluenceBallTrajectoryPrediction = true;
    public List<CollisionEffect> m_CollisionEffectList = new();
    public int m_EffectEnd;
    public float m_lastBallHitTime = -1f;
    public float m_lastTouchedTime = -1f;
    public Vector3 m_OrigScale = Vector3.one;
    public bool m_ShowTouchCorners = true;
    public TouchCorner? m_TouchCorners;
    public bool m_Touched;

    private bool m_ScaleTaken;

    public sealed class CollisionEffect
    {
        public Vector3 exitVelocity;
    }

    /// <summary>Only the shot in flight counts, and only balls do.</summary>
    public static bool CountsAsBall(string objectName) =>
        TrickShot.Instance is TrickShot game
        && game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING
        && IsBallName(objectName);

    // Compared in place: the path's casts ask this of every hit, every aiming frame.
    public static bool IsBallName(string objectName) => objectName.StartsWith("BALL", StringComparison.OrdinalIgnoreCase);

    protected override void OnCreate()
    {
        base.OnCreate();
        TakeScale();
    }

    private void TakeScale()
    {
        if (!m_ScaleTaken)
        {
            m_ScaleTaken = true;
            m_OrigScale = Transform.LocalScale;
        }
    }

    // ---- the level's hooks -----------------------------------------------------------------

    /// <summary>Called once per level set-up, after the ball is known.</summary>
    public virtual void TrickShotComesAlive()
    {
        var game = TrickShot.Instance;
        if (game is not null)
        {
            game.OnBallShotEvent -= OnBallShot;
            game.OnBallShotEvent += OnBallShot;
        }
    }

    public virtual void OnBallShot(object? sender, EventArgs args) => m_EffectEnd = 0;

    public void RecordCollisionEffect(Vector3 exitVelocity)
    {
        if (m_CollisionEffectList.Count <= m_EffectEnd)
        {
            m_CollisionEffectList.Add(new CollisionEffect());
        }

        m_CollisionEffectList[m_EffectEnd].exitVelocity = exitVelocity;
        m_EffectEnd++;
    }

    public override void Reset()
    {
        TakeScale();
        m_Touched = false;
        m_lastBallHitTime = -1f;
        m_lastTouchedTime = -1f;
        if (Clock.Time > 0f)
        {
            Transform.LocalScale = m_OrigScale;
        }

        HideTouchCorners();
    }

    protected override void OnDisable()
    {
        HideTouchCorners();
        OnGraffitiTouchEffectEnd();
        base.OnDisable();
    }

    // ---- the ball's notifications, filtered ------------------------------------------------

    protected override void OnCollisionBegin(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (CountsAsBall(collision.SceneObject.Name))
        {
            OnHitSoccerBall(collision);
        }
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (CountsAsBall(collision.SceneObject.Name))
        {
            OnReleaseSoccerBall(collision);
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (CountsAsBall(collision.SceneObject.Name))
        {
            OnStayHittingSoccerBall(collision);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (CountsAsBall(other.SceneObject.Name))
        {
            OnSoccerBallTriggerEnter(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (CountsAsBall(other.SceneObject.Name))
        {
            OnSoccerBallTriggerExit(other);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (CountsAsBall(other.SceneObject.Name))
        {
            OnSoccerBallTriggerStay(other);
        }
    }

    public virtual void OnHitSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        m_lastBallHitTime = Clock.Time;
        AfterTouchPlayerReward();
        if (!m_Touched && m_ShowTouchCorners)
        {
            ShowTouchCorners(contact.Transform.Position);
        }
    }

    public virtual void OnReleaseSoccerBall(Collision contact)
    {
    }

    public virtual void OnStayHittingSoccerBall(Collision contact)
    {
    }

    public virtual void OnSoccerBallTriggerEnter(Collider other)
    {
    }

    public virtual void OnSoccerBallTriggerExit(Collider other)
    {
    }

    public virtual void OnSoccerBallTriggerStay(Collider other)
    {
    }

    /// <summary>The ball component of a collider's object, when it has one.</summary>
    protected static TSSoccerBall? BallOf(Component other) => other.SceneObject.GetComponent<TSSoccerBall>();

    // ---- taps and rewards ------------------------------------------------------------------

    public void GraffitiTouched() => OnGraffitiTouched();

    public virtual void OnGraffitiTouched()
    {
        if (m_TouchCorners is null && !m_Touched)
        {
            m_Touched = true;
            m_lastTouchedTime = Clock.Time;
        }
    }

    public virtual void OnGraffitiTouchEffectEnd() => m_Touched = false;

    public override void OnUpdate()
    {
        base.OnUpdate();
        var now = Clock.Time;
        if (m_lastTouchedTime > 0f && now - m_lastTouchedTime > m_TouchEffectEndurance)
        {
            m_lastTouchedTime = -1f;
            OnGraffitiTouchEffectEnd();
        }

        if (m_lastBallHitTime > 0f && now - m_lastBallHitTime > m_TouchEffectEndurance)
        {
            m_lastBallHitTime = -1f;
            HideTouchCorners();
        }
    }

    public void BallHitPlayerReward() => BallHitPlayerReward(Transform.Position);

    public void BallHitPlayerReward(Vector3 position)
    {
        var game = TrickShot.Instance;
        if (m_BallHitScore != 0 && game is not null)
        {
            game.AddToShotPoint(m_BallHitScore, position);
        }
    }

    public void AfterTouchPlayerReward()
    {
        var game = TrickShot.Instance;
        if (m_TouchScore == 0 || !m_Touched || game is null)
        {
            return;
        }

        var at = m_TouchCorners.IsAlive() ? m_TouchCorners.Transform.Position : Transform.Position;
        game.CreateParticle("AfterTouchParticle", at);
        game.AddToShotPoint(m_TouchScore, at);
    }

    public void SetDepth(float z)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.x, p.y, z);
    }

    public void SetEnableCollider(bool on)
    {
        var own = collider;
        if (own is not null)
        {
            own.Enabled = on;
        }
    }

    // ---- pulling the ball in ---------------------------------------------------------------

    private BallSuck? _suck;
    private Platform.Routines.Routine? _suckRoutine;

    /// <summary>Makes the pull's routine (run empty) at the level's set-up, so the first catch starts nothing new.</summary>
    protected void PrepareSuck()
    {
        _suck ??= new BallSuck();
        if (_suckRoutine is null && SceneObject.ActiveInHierarchy)
        {
            _suckRoutine = StartRoutine(_suck);
        }
    }

    /// <summary>Draws the ball to the target over the seconds (while the condition holds), then holds it; one routine for every catch.</summary>
    protected void StartSuck(TSSoccerBall ball, Vector3 target, float seconds, Func<bool>? goOn)
    {
        _suck ??= new BallSuck();
        _suck.Begin(ball, target, seconds, goOn);
        if (_suckRoutine is not null && _suckRoutine.IsDone && RestartRoutine(_suckRoutine))
        {
            return;
        }

        // Still pulling (the ball came in again) or ended this very frame: a new run.
        StopRoutine(_suckRoutine);
        _suck.Begin(ball, target, seconds, goOn);
        _suckRoutine = StartRoutine(_suck);
    }

    // ---- touch corners ---------------------------------------------------------------------

    public virtual void ShowTouchCorners(Vector3 position)
    {
        if (!m_TouchCorners.IsAlive())
        {
            m_TouchCorners = null;
            var fetched = spawnPool.OrNull()?.Fetch("TouchCorners");
            var corner = fetched.OrNull()?.GetComponent<TouchCorner>();
            if (corner is null)
            {
                return;
            }

            m_TouchCorners = corner;
        }

        var c = m_TouchCorners;
        c.Transform.Position = position + new Vector3(0f, 0f, -0.9f);
        c.m_ParentGraffiti = this;
        c.SceneObject.SetActive(true);
        var r = c.GetComponent<Renderer>();
        if (r is not null)
        {
            r.Enabled = true;
        }

        c.SetBlinking(-1f);
    }

    public virtual void HideTouchCorners()
    {
        var corner = m_TouchCorners;
        if (corner is null)
        {
            return;
        }

        var game = TrickShot.Instance;
        var pool = game.OrNull()?.spawnPool;
        if (!corner.IsAlive())
        {
            m_TouchCorners = null;
            return;
        }

        if (game is null || !game.SceneObject.ActiveInHierarchy || pool is null)
        {
            return;
        }

        pool.Return(corner);
        m_TouchCorners = null;
    }

    /// <summary>A tap on the blinking corners: the after-touch pays once and the corners go.</summary>
    public virtual void OnTouchCorners()
    {
        m_Touched = true;
        AfterTouchPlayerReward();
        m_Touched = false;
        HideTouchCorners();
    }

    /// <summary>Lets the shown corners blink down for the given seconds.</summary>
    protected void BlinkCorners(float seconds) => m_TouchCorners.OrNull()?.SetBlinking(seconds);
}

/// <summary>The blinking corners shown where the ball hit; a tap inside their box pays the after-touch.</summary>
public class TouchCorner : TSObject
{
    public TSGraffitiObject? m_ParentGraffiti;
    public float blinkStartTime = -1f;
    public float blinkTime = -1f;

    public void SetBlinking(float seconds)
    {
        blinkStartTime = seconds;
        blinkTime = seconds;
    }

    public void SignalTouch() => m_ParentGraffiti.OrNull()?.OnTouchCorners();

    protected override void OnStart()
    {
        base.OnStart();
        ListenToInput();
    }

    public override void OnSpawn()
    {
        base.OnSpawn();
        ListenToInput();
        blinkStartTime = -1f;
        blinkTime = -1f;
    }

    public override void OnDespawn()
    {
        m_ParentGraffiti = null;
        base.OnDespawn();
    }

    public override void OnTouchStart(Vector2 screenPos)
    {
        base.OnTouchStart(screenPos);
        var game = TrickShot.Instance;
        var camera = Camera.Main;
        if (game is null || game.m_bPaused || camera is null)
        {
            return;
        }

        var s = camera.WorldToScreenPoint(Transform.Position);
        if (MathF.Abs(s.x - screenPos.x) < m_TouchArea.x && MathF.Abs(s.y - screenPos.y) < m_TouchArea.y)
        {
            m_ParentGraffiti.OrNull()?.OnTouchCorners();
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var r = GetComponent<Renderer>();
        if (blinkTime > 0f)
        {
            blinkTime -= Clock.DeltaTime;
            if (blinkTime <= 0f)
            {
                if (r is not null)
                {
                    r.Enabled = false;
                }

                return;
            }
        }

        var material = r.OrNull()?.Material;
        if (material is not null)
        {
            var c = material.Color;
            c.a = Pulse(Clock.Time, blinkTime, blinkStartTime);
            material.Color = c;
        }
    }

    /// <summary>The corners' alpha: slow with no countdown, quicker while counting, quickest near the end.</summary>
    public static float Pulse(float t, float blinkTime, float blinkStartTime)
    {
        var k = blinkTime > 0f ? (blinkTime > 0.6f * blinkStartTime ? 10f : 25f) : 2f;
        return 0.5f + (0.5f * MathF.Sin(k * t));
    }
}

/// <summary>A part of a playfield object that passes its taps to the object and never bends the path.</summary>
public class GraffitiChildTouch : TSGraffitiObject
{
    protected override void OnStart()
    {
        base.OnStart();
        m_InfluenceBallTrajectoryPrediction = false;
    }

    public override void OnGraffitiTouched() =>
        Transform.Parent.OrNull()?.SceneObject.GetComponent<TSGraffitiObject>().OrNull()?.GraffitiTouched();
}

/// <summary>The level's tap listener: finds the playfield object under the finger by one ray on the tap layer.</summary>
public class GraffitiTouchManager : KSObject
{
    /// <summary>The layer that tappable playfield colliders sit on; our sprite UI holds layer 12, so it is named.</summary>
    public const string TapLayerName = "TSGraffiti";

    /// <summary>The tap layer's mask: the named layer, else layer 12.</summary>
    public static int TapLayerMask(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layer = world.Layers.NameToLayer(TapLayerName);
        return layer < 0 ? 4096 : 1 << layer;
    }

    public SceneObject? touchedObject;
    private static GraffitiTouchManager? _instance;

    static GraffitiTouchManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static GraffitiTouchManager? Instance => Singleton.Find(ref _instance, static () => Singleton.Own<GraffitiTouchManager>(TrickShot.Instance.OrNull()?.environment));

    protected override void OnStart()
    {
        base.OnStart();
        ListenToInput();
    }

    public override void OnTouchStart(Vector2 screenPos)
    {
        base.OnTouchStart(screenPos);
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        game.OnScreenTapped();
        var camera = Camera.Main;
        if (!game.HandleGamePlayTouchEvents() || camera is null)
        {
            return;
        }

        // Triggers count: a splitter is tapped through its trigger.
        var ray = camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        if (PhysicsWorld.Raycast(ray, out var hit, float.PositiveInfinity, TapLayerMask(World), TriggerPolicy.Include))
        {
            touchedObject = hit.Collider.SceneObject;
            touchedObject.GetComponent<TSGraffitiObject>().OrNull()?.GraffitiTouched();
        }
    }

    public override void OnTouchEnd(Vector2 screenPos)
    {
        base.OnTouchEnd(screenPos);
        if (touchedObject.IsAlive())
        {
            touchedObject.GetComponent<TSGraffitiObject>().OrNull()?.EndTouch(screenPos);
        }

        touchedObject = null;
    }

    protected override void OnDestroy()
    {
        touchedObject = null;
        base.OnDestroy();
    }
}

/// <summary>How Trick Shot's gadgets swap their looks.</summary>
public static class GadgetLooks
{
    /// <summary>
    /// Shows the material in the renderer's first slot, written in place (no new material array) and only
    /// when it is not shown already: gadgets swap their looks at every bounce and every state change.
    /// </summary>
    public static void Show(Renderer r, Material? material)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (material is not null && ReferenceEquals(r.SharedMaterial, material))
        {
            return;
        }

        if (r.SharedMaterialCount > 0)
        {
            r.SetSharedMaterial(0, material);
        }
        else
        {
            r.SharedMaterial = material;
        }
    }
}
