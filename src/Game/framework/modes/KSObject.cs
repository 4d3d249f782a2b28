using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The engine calls its per-frame hook by the name the game object base keeps for the modes' own
/// per-frame work; this layer takes the engine's call and hands it on.
/// </summary>
public abstract class KSObjectBase : Spawnable
{
    protected sealed override void OnUpdate() => RunFrame();

    private protected abstract void RunFrame();
}

/// <summary>
/// Base of the modes' pooled game objects: single-touch input through the touch gate (with the mouse as
/// a fallback), up to five delayed messages to itself, a gravity multiplier, its age since the last
/// hand-out, dice rolls, screen-ray casts and cached access to its parts, its game and its pools.
/// </summary>
public class KSObject : KSObjectBase
{
    /// <summary>Layer masks; their union is what <see cref="RayCastFromCamera"/> hits.</summary>
    protected const int DEFAULT_LAYER = 1;
    protected const int STATIC_COLLISION_LAYER = 1073741824;

    private const int MAX_DELAYED_MESSAGES = 5;

    protected float m_TimeBorn;
    protected bool m_ListenToInput;
    protected bool m_LastTouchValid;
    protected bool m_LastTouchState;
    protected Vector2 m_LastTouchPos;
    protected float m_GravityMultiplier = 1f;
    protected int m_DelayedMessagesCount;
    protected DelayedMessage[] m_DelayedMessages = new DelayedMessage[MAX_DELAYED_MESSAGES];

    private bool _useGravity = true;
    private Transform? _transform;
    private int _touchCompensationCount = -1;
    private SpawnManager? _spawnPool;
    private Rigidbody? _rigidbody;
    private SceneObject? _grandchild;
    private SceneObject? _gameObject;
    private KSGame? _game;
    private Collider? _collider;
    private SceneObject? _child;
    private TrailRenderer? _trailRenderer;
    private FabTrail? _fabTrail;
    private BalconyShotVariables? _bstweak;
    private BalconyShotSounds? _bssound;

    // Bumped whenever the pending messages are dropped, so a pass can tell that its entry is gone.
    private int _clearCount;

    public struct DelayedMessage
    {
        public string message;
        public float time;
    }

    // ---- cached parts ------------------------------------------------------------------------

    public Transform transform => _transform.IsAlive() ? _transform : _transform = Transform;

    public SceneObject gameObject => _gameObject.IsAlive() ? _gameObject : _gameObject = SceneObject;

    public Rigidbody? rigidbody => _rigidbody.IsAlive() ? _rigidbody : _rigidbody = GetComponent<Rigidbody>();

    public Collider? collider => _collider.IsAlive() ? _collider : _collider = GetComponent<Collider>();

    public TrailRenderer? trailRenderer => _trailRenderer.IsAlive() ? _trailRenderer : _trailRenderer = GetComponent<TrailRenderer>();

    /// <summary>The ball trail on this object, if any.</summary>
    public FabTrail? fabTrail => _fabTrail.IsAlive() ? _fabTrail : _fabTrail = GetComponent<FabTrail>();

    /// <summary>The first child of the transform.</summary>
    public SceneObject? child
    {
        get
        {
            if (!_child.IsAlive())
            {
                _child = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
            }

            return _child;
        }
    }

    /// <summary>The first child of the first child.</summary>
    public SceneObject? grandchild
    {
        get
        {
            if (!_grandchild.IsAlive())
            {
                var c = child;
                _grandchild = c is not null && c.Transform.ChildCount > 0 ? c.Transform.GetChild(0).SceneObject : null;
            }

            return _grandchild;
        }
    }

    /// <summary>The game on the object of the pool that handed this out; else the first in the scene.</summary>
    public KSGame? game
    {
        get
        {
            if (_game.IsAlive())
            {
                return _game;
            }

            _game = m_MySpawnManager.IsAlive() ? m_MySpawnManager.GetComponent<KSGame>() : null;
            if (!_game.IsAlive())
            {
                _game = World.FindObjectOfType<KSGame>();
            }

            return _game;
        }
    }

    public SpawnManager? spawnPool
    {
        get
        {
            if (!_spawnPool.IsAlive())
            {
                _spawnPool = game.OrNull()?.spawnPool;
            }

            return _spawnPool;
        }
    }

    /// <summary>The game when it is the Balcony Shot mode; looked up every time.</summary>
    public BalconyShot? balconyShot => game as BalconyShot;

    /// <summary>The Balcony Shot tuning; none outside that mode.</summary>
    public BalconyShotVariables? bstweak => _bstweak.IsAlive() ? _bstweak : _bstweak = balconyShot.OrNull()?.tweak;

    /// <summary>The Balcony Shot sound bank; none outside that mode.</summary>
    public BalconyShotSounds? bssound => _bssound.IsAlive() ? _bssound : _bssound = balconyShot.OrNull()?.sound;

    // ---- time and touch ----------------------------------------------------------------------

    public float time => Clock.Time;

    /// <summary>Game time since the last hand-out; an object never handed out counts from 0.</summary>
    public float age => Clock.Time - m_TimeBorn;

    public float gravityMultiplier
    {
        get => m_GravityMultiplier;
        set => m_GravityMultiplier = value;
    }

    public Vector2 lastTouchPos => m_LastTouchPos;

    public bool touchDown => m_LastTouchState;

    /// <summary>Passes held by the touch compensation (0 here; the ball launcher asks for 3). Nothing arms it yet.</summary>
    public virtual int TouchCompensation => 0;

    public virtual bool TouchInputEnabled() => InputManager.isTouchEnabled;

    public void ListenToInput() => m_ListenToInput = true;

    public string Translate(string text) => game.OrNull() is { } g ? g.Translate(text) : text;

    // ---- hooks ---------------------------------------------------------------------------

    /// <summary>Resets what must not survive a hand-out: age, touch, gravity factor, messages, listening.</summary>
    public override void OnSpawn()
    {
        m_TimeBorn = Clock.Time;
        m_LastTouchValid = false;
        m_GravityMultiplier = 1f;
        RemoveDelayedMessages();
        m_ListenToInput = false;
    }

    /// <summary>A ball hit this object, by contact or by a blast; a handler first checks that its object is still active.</summary>
    public virtual void RegisterHit(SoccerBall ball)
    {
    }

    public virtual void OnTouchStart(Vector2 screenPos)
    {
    }

    public virtual void OnTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnTouchEnd(Vector2 screenPos)
    {
    }

    /// <summary>The object's own per-frame work, after its input and before its delayed messages.</summary>
    public new virtual void OnUpdate()
    {
    }

    private protected sealed override void RunFrame()
    {
        if (m_ListenToInput)
        {
            UpdateInput();
        }

        OnUpdate();
        UpdateDelayedMessages();
    }

    protected override void OnDestroy()
    {
        if (_child.IsAlive())
        {
            nullifyRendererMaterials(_child);
            Destroy(_child);
            _child = null;
        }

        base.OnDestroy();
    }

    // ---- messages ------------------------------------------------------------------------

    /// <summary>Sends the message by method name to this object's components, only while it is active.</summary>
    public void SendMessage(string message)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            SceneObject.SendMessage(message);
        }
    }

    /// <summary>
    /// The messages this kind sets timers for, besides "Despawn": a pool readies their receivers when it
    /// is made, so the first one sent in play looks nothing up.
    /// </summary>
    public virtual IReadOnlyList<string> TimerMessages => [];

    /// <summary>Sends the message to this object once <paramref name="delay"/> game seconds have passed. Five may be pending.</summary>
    public void SetTimer(string message, float delay)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (m_DelayedMessagesCount >= MAX_DELAYED_MESSAGES)
        {
            World.Log.Warning($"KSObject '{Name}': five delayed messages are pending; '{message}' is not set");
            return;
        }

        m_DelayedMessages[m_DelayedMessagesCount] = new DelayedMessage { message = message, time = Clock.Time + delay };
        m_DelayedMessagesCount++;
    }

    public void RemoveDelayedMessages()
    {
        m_DelayedMessagesCount = 0;
        _clearCount++;
    }

    /// <summary>Sends the first message that is due, if any: one a frame, in the order they were set.</summary>
    protected void UpdateDelayedMessages()
    {
        var now = Clock.Time;
        for (var i = 0; i < m_DelayedMessagesCount; i++)
        {
            if (!(m_DelayedMessages[i].time < now))
            {
                continue;
            }

            var clears = _clearCount;
            SendMessage(m_DelayedMessages[i].message);

            // A handler that dropped the messages (and perhaps set new ones) has removed this entry already.
            if (clears == _clearCount && m_DelayedMessagesCount > i)
            {
                m_DelayedMessagesCount--;
                Array.Copy(m_DelayedMessages, i + 1, m_DelayedMessages, i, m_DelayedMessagesCount - i);
            }

            return;
        }
    }

    // ---- input -----------------------------------------------------------------------------

    /// <summary>One touch (or the mouse) to start, drag and end hooks, one of them a frame at most.</summary>
    protected void UpdateInput()
    {
        var pos = Vector2.zero;
        m_LastTouchState = false;
        if (_touchCompensationCount >= 0)
        {
            _touchCompensationCount--;
        }

        if (!TouchInputEnabled())
        {
            // Switched off mid-touch: the touch ends without an end hook.
            m_LastTouchValid = false;
            m_LastTouchPos = Vector2.zero;
            return;
        }

        var down = false;
        if (PlayerInput.GetMouseButton(0))
        {
            down = true;
            pos = PlayerInput.MousePosition;
        }

        var mouseHeld = down;
        if (InputManager.touchCount() == 1)
        {
            down = true;
            pos = InputManager.getTouch(0).Position;
        }
        else if (!mouseHeld && m_LastTouchValid && _touchCompensationCount >= 0)
        {
            down = true;
            pos = m_LastTouchPos;
        }

        m_LastTouchState = down;
        if (m_LastTouchValid)
        {
            if (down)
            {
                OnTouchDrag(pos);
            }
            else
            {
                OnTouchEnd(m_LastTouchPos);
                m_LastTouchValid = false;
            }
        }
        else if (down)
        {
            OnTouchStart(pos);
            m_LastTouchValid = true;
        }

        m_LastTouchPos = pos;
    }

    // ---- gravity ---------------------------------------------------------------------------

    /// <summary>For derived objects to call once per physics step: gravity times the multiplier instead of the body's own.</summary>
    public void FixedUpdateModifiedGravity()
    {
        var body = rigidbody;
        if (!body.IsAlive())
        {
            return;
        }

        if (m_GravityMultiplier != 1f)
        {
            if (_useGravity)
            {
                body.UseGravity = false;
                _useGravity = false;
            }

            body.AddForce(PhysicsWorld.Gravity * m_GravityMultiplier, ForceMode.Acceleration);
        }
        else if (!_useGravity)
        {
            body.UseGravity = true;
            _useGravity = true;
        }
    }

    // ---- dice ----------------------------------------------------------------------------

    public int d4 => RandomInt(1, 4);

    public int d6 => RandomInt(1, 6);

    public int d8 => RandomInt(1, 8);

    public int d10 => RandomInt(1, 10);

    public int d12 => RandomInt(1, 12);

    public int d20 => RandomInt(1, 20);

    public int d100 => RandomInt(1, 100);

    /// <summary>A float from min to max + 0.99 (both ends included), truncated toward zero; bounds are not negative.</summary>
    public static int RandomInt(int min, int max) => (int)World.Current.Random.Range((float)min, max + 0.99f);

    public static int cube(int i) => i * i * i;

    // ---- rays ------------------------------------------------------------------------------

    /// <summary>The main camera's ray through the screen point, without a length limit, against the default and static layers.</summary>
    public bool RayCastFromCamera(Vector2 screenPos, out SceneObject? obj, out Vector3 pos)
    {
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
            if (PhysicsWorld.Raycast(ray, out var hit, float.PositiveInfinity, DEFAULT_LAYER | STATIC_COLLISION_LAYER))
            {
                obj = hit.SceneObject;
                pos = hit.Point;
                return true;
            }
        }

        obj = null;
        pos = Vector3.zero;
        return false;
    }

    public bool RayCastFromCameraToZPlane(Vector2 screenPos, float zPos, out Vector3 pos)
    {
        var camera = Camera.Main;
        if (!camera.IsAlive())
        {
            pos = Vector3.zero;
            return false;
        }

        return RayCastFromCameraToZPlane(camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f)), zPos, out pos);
    }

    /// <summary>Where the ray (or its line behind the origin) meets the plane z = zPos; false for a ray parallel to it.</summary>
    public static bool RayCastFromCameraToZPlane(Ray ray, float zPos, out Vector3 pos)
    {
        var d = ray.direction;
        if (d.z == 0f)
        {
            pos = Vector3.zero;
            return false;
        }

        pos = ray.origin + (d * ((zPos - ray.origin.z) / d.z));
        return true;
    }
}
