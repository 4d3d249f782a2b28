/*
 * Moves the street around the balcony: passing cars and a monorail, props that balls knock down,
 * swinging lines and wires, and small behaviours for spinning, rings, flames and swaying trees.
 * Passes and swings are worked out from the clock and a stored start or rest pose, so errors do
 * not build up from frame to frame. Ball contacts come in through trigger or collision callbacks,
 * which look for a SoccerBall and, on most props, tell it what it hit. HangingProp and Trashcan
 * record their rest pose once, before anything moves them, and ResetObject returns them to it.
 * Car, Monorail and BSTree find the BalconyShot in the world for tuning or sound, and do without
 * it when there is none.
 */
using Platform.Maths;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

// Rotation products below read as written: "a turn A followed by B" is A * B.

/// <summary>A car that drives through the street pass after pass, in a new paint each time, and sounds as it nears the player.</summary>
public class Car : KSObject
{
    /// <summary>
    /// Distance for each unit of m_CarSpeed, which is in km/h: at 50 the sound starts within 50 *
    /// 0.3968 = 19.84.
    /// </summary>
    public const float m_DistanceToPlaySound = 0.3968f;
    public const float KMH_TO_MS = 0.2778f;
    /// <summary>
    /// Used when there is no tuning object; it equals 50 km/h, as 50 * 0.2778 = 13.89.
    /// </summary>
    public const float BUILT_IN_SPEED = 13.89f;

    public Color[] m_Colors =
    [
        new Color32(169, 3, 3, 255), new Color32(255, 251, 0, 255), new Color32(95, 2, 12, 255), new Color32(9, 5, 93, 255),
        new Color32(237, 237, 237, 255), new Color32(6, 100, 104, 255), new Color32(28, 68, 19, 255),
    ];

    public SceneObject?[] m_Tires = [];
    public bool m_bCarSoundPlayed;
    public bool m_bHonked;
    public Vector3 m_IterationStartPosition;
    public float m_IterationTime;
    public float m_RepeatTime = 20f;
    public Vector3 m_StartPosition;
    public float m_StartTime;

    private BalconyShot? _game;
    private BallLauncher? _player;
    private Vector3 _lastPosition;

    /// <summary>
    /// Searches the world only while the remembered object is missing or dead, so reading this
    /// every frame stays cheap once it is found.
    /// </summary>
    private BalconyShot? Mode => _game.IsAlive() ? _game : _game = World.FindObjectOfType<BalconyShot>();

    private BallLauncher? Player => _player.IsAlive() ? _player : _player = World.FindObjectOfType<BallLauncher>();

    /// <summary>
    /// Points down the car's own negative z. The tuning is read at each call, so a changed speed
    /// acts at once.
    /// </summary>
    public Vector3 m_Velocity => new(0f, 0f, -(Mode.OrNull()?.tweak.OrNull() is { } t ? t.m_CarSpeed * KMH_TO_MS : BUILT_IN_SPEED));

    /// <summary>
    /// Turned into the parent's space, the one LocalPosition is measured in.
    /// </summary>
    public Vector3 m_DirectedVelocity => Transform.LocalRotation * m_Velocity;

    /// <summary>The speed the tyres roll at: the body's own when it has one that moves, else the distance covered this frame.</summary>
    public float Speed { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        // Must be read before ResetTime moves the car; it is the middle of every pass, not its
        // beginning.
        m_StartPosition = Transform.LocalPosition;
        ResetTime();
    }

    public void ResetTime()
    {
        // With the default repeat time of 20 a pass lasts between 10 and 30 seconds.
        m_IterationTime = World.Random.Range(0.5f, 1.5f) * m_RepeatTime;
        m_StartTime = Clock.Time;
        // Steps back half a pass so that the car crosses m_StartPosition halfway through: 20
        // seconds at 13.89 starts it 138.9 before that point and ends it as far beyond.
        m_IterationStartPosition = m_StartPosition - (m_DirectedVelocity * (0.5f * m_IterationTime));
        Transform.LocalPosition = m_IterationStartPosition;
        // Keeps the jump back to the start from being counted as distance travelled, which would
        // spin the tyres.
        _lastPosition = Transform.Position;
        if (m_Colors.Length > 0)
        {
            var colour = Utility.Desaturate(m_Colors[RandomInt(0, m_Colors.Length - 1)], 0.2f);
            var r = GetComponentInChildren<Renderer>();
            // The paint is taken to be the second material; a renderer with only one keeps its
            // look.
            var paint = r.IsAlive() && r.SharedMaterialCount > 1 ? r.GetSharedMaterial(1) : null;
            if (paint.IsAlive())
            {
                paint.SetColor(Material.TintProperty, colour);
            }
        }
    }

    public override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        var body = rigidbody;

        // A body moved by its transform answers no velocity; the last frame's travel stands in for it.
        var travelled = (Transform.Position - _lastPosition).magnitude;
        _lastPosition = Transform.Position;
        // The body's own velocity comes first, then travel over time. A frame of zero length gives
        // 0 instead of a division by zero.
        Speed = body.IsAlive() && body.Velocity.sqrMagnitude > 0f ? body.Velocity.magnitude : dt > 0f ? travelled / dt : 0f;
        foreach (var tyre in m_Tires)
        {
            var r = tyre.IsAlive() ? tyre.GetComponent<Renderer>() : null;
            var size = r.IsAlive() ? r.Bounds.size.z : 0f;
            if (size > 0f)
            {
                // Distance rolled over the tyre's z extent is taken as radians, and 57.29578 turns
                // it into degrees: 0.3 travelled with an extent of 0.6 turns it about 28.6
                // degrees.
                tyre!.Transform.LocalRotation *= Quaternion.AngleAxis(-(Speed * dt / size) * 57.29578f, Vector3.right);
            }
        }

        var t = Clock.Time - m_StartTime;
        if (t > m_IterationTime)
        {
            ResetTime();
            // Both flags are cleared with the new pass, so each sound plays at most once per pass.
            m_bCarSoundPlayed = false;
            m_bHonked = false;
            return;
        }

        Transform.LocalPosition = m_IterationStartPosition + (m_DirectedVelocity * t);
        var player = Player;
        var tweak = Mode.OrNull()?.tweak;
        if (!player.IsAlive() || !tweak.IsAlive())
        {
            return;
        }

        // Only the x axis counts; a difference in height or depth does not delay the sounds.
        var distance = MathF.Abs(player.Transform.Position.x - Transform.Position.x);
        var sound = Mode.OrNull()?.sound;
        if (!m_bCarSoundPlayed && distance <= tweak.m_CarSpeed * m_DistanceToPlaySound)
        {
            m_bCarSoundPlayed = true;
            sound.OrNull()?.Play("CarZoom", 1f, 1f);
        }

        // The distance covered in the warning time: 2 seconds at 50 km/h is 2 * 50 * 0.2778 =
        // 27.78.
        if (!m_bHonked && distance <= tweak.m_CarWarningTime * tweak.m_CarSpeed * KMH_TO_MS)
        {
            m_bHonked = true;
            sound.OrNull()?.Play("CarHonk", 1f, 1f);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        collision.SceneObject.GetComponent<SoccerBall>().OrNull()?.HitCar();
    }
}

/// <summary>The overhead train: a car without paint, tyres or sound.</summary>
public class Monorail : KSObject
{
    /// <summary>
    /// Equals 180 km/h by the car's factor: 180 * 0.2778 = 50.004.
    /// </summary>
    public const float BUILT_IN_SPEED = 50.004f;

    public Vector3 m_IterationStartPosition;
    public float m_IterationTime;
    public float m_RepeatTime = 20f;
    public Vector3 m_StartPosition;
    public float m_StartTime;

    private bool _velocityKnown;
    private Vector3 _velocity;

    /// <summary>
    /// Worked out at the first read and then kept, unlike the car's: later changes to the tuning do
    /// not reach it, and a first read without a BalconyShot settles on the built-in speed.
    /// </summary>
    public Vector3 m_Velocity
    {
        get
        {
            if (!_velocityKnown)
            {
                var tweak = World.FindObjectOfType<BalconyShot>().OrNull()?.tweak;
                _velocity = new Vector3(0f, 0f, -(tweak.IsAlive() ? tweak.m_Monorail * Car.KMH_TO_MS : BUILT_IN_SPEED));
                _velocityKnown = true;
            }

            return _velocity;
        }
    }

    public Vector3 m_DirectedVelocity => Transform.LocalRotation * m_Velocity;

    public BalconyShotSounds? sounds => World.FindObjectOfType<BalconyShot>().OrNull()?.sound;

    protected override void OnStart()
    {
        base.OnStart();
        m_StartPosition = Transform.LocalPosition;
        ResetTime();
    }

    public void ResetTime()
    {
        m_IterationTime = World.Random.Range(0.5f, 1.5f) * m_RepeatTime;
        m_StartTime = Clock.Time;
        // As with the car, the recorded position is the middle of the pass, so the train starts
        // half a pass before it.
        m_IterationStartPosition = m_StartPosition - (m_DirectedVelocity * (0.5f * m_IterationTime));
        Transform.LocalPosition = m_IterationStartPosition;
    }

    public override void OnUpdate()
    {
        var t = Clock.Time - m_StartTime;
        if (t > m_IterationTime)
        {
            ResetTime();
            return;
        }

        Transform.LocalPosition = m_IterationStartPosition + (m_DirectedVelocity * t);
    }
}

/// <summary>Something hanging in the street that a ball knocks down; it sways as it falls and is hung back at every intro.</summary>
public abstract class HangingProp : KSObject
{
    /// <summary>
    /// A fallen prop stops moving at this height instead of gathering speed until the next reset.
    /// </summary>
    public const float FLOOR_OF_THE_WORLD = -500f;

    public bool m_Falling;
    public Quaternion m_FallingRotation = Quaternion.identity;
    public Vector3 m_InitialPosition;
    public Quaternion m_InitialRotation = Quaternion.identity;
    public Vector3 m_InitialScale = Vector3.one;
    public Transform? m_ParentTransform;
    public Vector3 m_Velocity;

    private bool _recorded;

    protected abstract void Score(SoccerBall ball);

    protected override void OnStart()
    {
        base.OnStart();
        Record();
    }

    /// <summary>
    /// Takes the rest pose only once; a second recording during a fall would make the fallen pose
    /// the one to return to.
    /// </summary>
    private void Record()
    {
        if (_recorded)
        {
            return;
        }

        _recorded = true;
        m_InitialPosition = Transform.LocalPosition;
        m_InitialRotation = Transform.LocalRotation;
        m_InitialScale = Transform.LocalScale;
        m_ParentTransform = Transform.Parent;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (m_Falling)
        {
            return;
        }

        var ball = collision.SceneObject.GetComponent<SoccerBall>();
        if (ball is null)
        {
            return;
        }

        // Covers a ball that strikes before OnStart has run. It has to come before the change of
        // parent below, which alters the local pose.
        Record();
        Score(ball);
        m_Falling = true;
        // Leaves its parent with the world pose kept, so a swinging line no longer carries the
        // prop while it falls. A prop that is its own root gets no parent.
        Transform.SetParent(Transform.Root == Transform ? null : Transform.Root, true);
        // Read after the move, because the local rotation is now relative to the new parent.
        m_FallingRotation = Transform.LocalRotation;
    }

    public override void OnUpdate()
    {
        if (!m_Falling || Transform.Position.y <= FLOOR_OF_THE_WORLD)
        {
            return;
        }

        var dt = Clock.DeltaTime;
        // Sways up to 40 degrees either way, about 2.1 seconds a cycle, and starts from the stored
        // rotation each frame so that the turns do not add up.
        Transform.LocalRotation = m_FallingRotation * Quaternion.AngleAxis(40f * MathF.Sin(3f * Clock.Time), Vector3.forward);
        m_Velocity += PhysicsWorld.Gravity * dt;
        Transform.Position += m_Velocity * dt;
    }

    public virtual void ResetObject()
    {
        // Nothing recorded means no ball has moved the prop, and the pose fields still hold their
        // defaults, which must not be applied.
        if (!_recorded)
        {
            return;
        }

        // The world pose is not kept, since the local values written next belong to the old
        // parent.
        Transform.SetParent(m_ParentTransform.IsAlive() ? m_ParentTransform : null, false);
        Transform.LocalPosition = m_InitialPosition;
        Transform.LocalRotation = m_InitialRotation;
        Transform.LocalScale = m_InitialScale;
        m_Falling = false;
        m_Velocity = Vector3.zero;
    }
}

/// <summary>Laundry on a line in the street. Put back in place at every intro.</summary>
public class Clothes : HangingProp
{
    protected override void Score(SoccerBall ball) => ball.HitClothes();
}

/// <summary>A pair of shoes on a wire. Put back in place at every intro.</summary>
public class Shoes : HangingProp
{
    protected override void Score(SoccerBall ball) => ball.HitShoes();
}

/// <summary>A clothes line that swings its parent in damped random swings with short pauses; a ball through it is slowed and starts a swing.</summary>
public class ClothesLine : KSObject
{
    public const float m_Frequency = 1.8f;
    public const float m_Intensity = 50f;
    public const float m_ReferenceAnimationLength = 4f;
    public const float m_TimeBetweenAnimations = 0.5f;

    /// <summary>
    /// While this lies in the future the line rests; once it has passed, the swing runs from it.
    /// </summary>
    public float m_AnimationStartTime = -1f;
    public float m_CurrentAnimationFrequency;
    public float m_CurrentAnimationIntensity;
    public float m_CurrentAnimationLength;
    public Quaternion m_InitialRotation = Quaternion.identity;
    /// <summary>
    /// True when the next pause still has to draw a swing. DrawSwing clears it, so the values are
    /// drawn once per pause and not every frame.
    /// </summary>
    public bool m_ResetValues;

    /// <summary>
    /// Up from a ball's contact until its swing has ended; other balls pass without being slowed
    /// meanwhile.
    /// </summary>
    private bool _ballSwing;

    protected override void OnStart()
    {
        base.OnStart();
        // The parent's rotation is the one recorded, because the swing turns the parent and not
        // this object.
        m_InitialRotation = Transform.Parent.IsAlive() ? Transform.Parent.LocalRotation : Quaternion.identity;
        m_ResetValues = true;
        m_AnimationStartTime = Clock.Time + (World.Random.Range(0.5f, 1.5f) * m_TimeBetweenAnimations);
    }

    /// <summary>The swing angle c of the way through a swing.</summary>
    public static float SwingAngle(float c, float intensity, float frequency) => -((1f - c) * (1f - c)) * intensity * MathF.Sin(c * 1.570796f * frequency);

    public override void OnUpdate()
    {
        var now = Clock.Time;
        var parent = Transform.Parent;
        if (now < m_AnimationStartTime)
        {
            if (m_ResetValues)
            {
                DrawSwing();
            }

            return;
        }

        m_ResetValues = true;
        // The clamp makes the last frame use c = 1, where the angle is 0, so the line ends exactly
        // at rest.
        var c = Math.Clamp((now - m_AnimationStartTime) / m_CurrentAnimationLength, 0f, 1f);
        var angle = SwingAngle(c, m_CurrentAnimationIntensity, m_CurrentAnimationFrequency);
        if (parent.IsAlive())
        {
            parent.LocalRotation = Quaternion.AngleAxis(angle, Vector3.up) * m_InitialRotation;
        }

        if (now >= m_AnimationStartTime + m_CurrentAnimationLength)
        {
            _ballSwing = false;
            // The pause before the next swing lasts from 0.25 to 0.75 seconds.
            m_AnimationStartTime = now + (World.Random.Range(0.5f, 1.5f) * m_TimeBetweenAnimations);
        }
    }

    private void DrawSwing()
    {
        var random = World.Random;
        m_CurrentAnimationLength = random.Range(0.5f, 1.5f) * m_ReferenceAnimationLength;
        m_CurrentAnimationIntensity = random.Range(0.5f, 1.5f) * m_Intensity;
        m_CurrentAnimationFrequency = random.Range(1f, 2f) * m_Frequency;
        m_ResetValues = false;
    }

    // Like the wire: a ball slows and starts a full swing now; a ball during that swing passes.
    protected override void OnTriggerEnter(Collider other)
    {
        if (_ballSwing || !other.IsAlive() || other.GetComponent<SoccerBall>() is not { } ball)
        {
            return;
        }

        _ballSwing = true;
        // There is no pause ahead in which to draw values, so they are drawn here. A swing already
        // under way is cut short and restarts from angle zero.
        DrawSwing();
        m_ResetValues = true;
        m_AnimationStartTime = Clock.Time;
        ball.Slow();
    }
}

/// <summary>An overhead wire: a ball passing it is slowed and sets it swinging for four seconds.</summary>
public class SlowWire : KSObject
{
    public SceneObject? m_RendererObject;
    /// <summary>
    /// Negative means the wire is at rest. The trigger tests the same sign, so a ball crossing a
    /// swinging wire is not slowed.
    /// </summary>
    public float m_AnimationStartTime = -1f;
    public Quaternion m_InitialRotation = Quaternion.identity;
    public float m_TotalAnimationLength = 4f;

    protected override void OnStart()
    {
        base.OnStart();
        if (m_RendererObject.IsAlive())
        {
            m_InitialRotation = m_RendererObject.Transform.LocalRotation;
        }
    }

    /// <summary>
    /// Three quarter waves under a fading square: f = 0.2 gives -130 * sin(0.942) * 0.64, about -67
    /// degrees, and f = 1 gives 0.
    /// </summary>
    public static float SwingAngle(float f) => -130f * MathF.Sin(f * 1.570796f * 3f) * MathF.Max(0f, (1f - f) * (1f - f));

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_AnimationStartTime >= 0f || !other.IsAlive() || other.GetComponent<SoccerBall>() is not { } ball)
        {
            return;
        }

        m_AnimationStartTime = Clock.Time;
        ball.Slow();
    }

    public override void OnUpdate()
    {
        if (m_AnimationStartTime < 0f)
        {
            return;
        }

        // Not clamped: the last frame falls a little past 1, where the angle is still tiny, about
        // 0.013 degrees at 1.01.
        var f = (Clock.Time - m_AnimationStartTime) / m_TotalAnimationLength;
        if (m_RendererObject.IsAlive())
        {
            m_RendererObject.Transform.LocalRotation = Quaternion.AngleAxis(SwingAngle(f), Vector3.forward) * m_InitialRotation;
        }

        if (f > 1f)
        {
            m_AnimationStartTime = -1f;
        }
    }
}

/// <summary>A trash can a ball knocks over, its lid kicked up; stood back up at every intro.</summary>
public class Trashcan : KSObject
{
    public const float LID_KICK = 16f;

    public SceneObject? m_Lid;
    public bool m_Falling;
    public Vector3 m_InitialLidPosition;
    public Quaternion m_InitialLidRotation = Quaternion.identity;
    public Vector3 m_InitialPosition;
    public Quaternion m_InitialRotation = Quaternion.identity;

    private bool _recorded;

    private Rigidbody? LidBody => m_Lid.IsAlive() ? m_Lid.GetComponent<Rigidbody>() : null;

    private Collider? LidCollider => m_Lid.IsAlive() ? m_Lid.GetComponent<Collider>() : null;

    protected override void OnStart()
    {
        base.OnStart();
        Record();
    }

    private void Record()
    {
        if (_recorded)
        {
            return;
        }

        _recorded = true;
        m_InitialPosition = Transform.LocalPosition;
        m_InitialRotation = Transform.LocalRotation;
        if (m_Lid.IsAlive())
        {
            m_InitialLidPosition = m_Lid.Transform.LocalPosition;
            m_InitialLidRotation = m_Lid.Transform.LocalRotation;
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (m_Falling)
        {
            return;
        }

        var ball = collision.SceneObject.GetComponent<SoccerBall>();
        if (ball is null)
        {
            return;
        }

        // The pose must be stored before the bodies are released, and a ball may come before
        // OnStart has done it.
        Record();
        if (rigidbody.IsAlive())
        {
            rigidbody.IsKinematic = false;
        }

        ball.HitTrashcan();
        var lid = LidBody;
        if (lid.IsAlive())
        {
            lid.IsKinematic = false;
            if (LidCollider.IsAlive())
            {
                // The lid's collider is off while the can stands; it has to be on before the lid
                // flies, so that it can land on something.
                LidCollider!.Enabled = true;
            }

            // VelocityChange leaves mass out of it, so any lid starts upward 16 faster.
            lid.AddForce(new Vector3(0f, LID_KICK, 0f), ForceMode.VelocityChange);
        }

        var first = child;
        if (first.IsAlive())
        {
            foreach (var c in first.Transform.Children)
            {
                // The emitters sit on the grandchildren, below the child object; each gives three
                // particles.
                c.SceneObject.GetComponent<ParticleSystem>().OrNull()?.Emit(3);
            }
        }

        m_Falling = true;
    }

    // A can stood back up stays kinematic until the next ball: releasing it every frame would drop the
    // lid, whose collider is off at rest, through the street.
    public override void OnUpdate()
    {
        if (!m_Falling)
        {
            return;
        }

        // Keeps both bodies free for as long as the can is down, should anything turn them
        // kinematic again.
        if (rigidbody.IsAlive() && rigidbody.IsKinematic)
        {
            rigidbody.IsKinematic = false;
        }

        var lid = LidBody;
        if (lid.IsAlive() && lid.IsKinematic)
        {
            lid.IsKinematic = false;
        }
    }

    public virtual void ResetObject()
    {
        // Before a recording the stored pose is only the defaults, which would move the can to its
        // parent's origin.
        if (!_recorded)
        {
            return;
        }

        Transform.LocalPosition = m_InitialPosition;
        Transform.LocalRotation = m_InitialRotation;
        if (m_Lid.IsAlive())
        {
            m_Lid.Transform.LocalPosition = m_InitialLidPosition;
            m_Lid.Transform.LocalRotation = m_InitialLidRotation;
        }

        var body = rigidbody;
        if (body.IsAlive())
        {
            // Speeds are cleared while the body is still dynamic, as a kinematic one does not take
            // a velocity; left in place, they could return at the next release.
            if (!body.IsKinematic)
            {
                body.Velocity = Vector3.zero;
                body.AngularVelocity = Vector3.zero;
            }

            body.IsKinematic = true;
        }

        var lid = LidBody;
        if (lid.IsAlive())
        {
            if (!lid.IsKinematic)
            {
                lid.Velocity = Vector3.zero;
                lid.AngularVelocity = Vector3.zero;
            }

            lid.IsKinematic = true;
        }

        if (LidCollider.IsAlive())
        {
            // Off again with the can upright, to match the resting state that a hit expects.
            LidCollider!.Enabled = false;
        }

        m_Falling = false;
    }
}

/// <summary>A tree in the street that rustles when a ball passes through it.</summary>
public class BSTree : Spawnable
{
    private BalconyShotSounds? _sound;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || other.GetComponent<SoccerBall>() is null)
        {
            return;
        }

        // Looked up at the first rustle and kept, then searched for again only if that sound
        // object dies.
        if (!_sound.IsAlive())
        {
            _sound = World.FindObjectOfType<BalconyShot>().OrNull()?.sound;
        }

        _sound.OrNull()?.Play("BallHitTree", 1f, 1f);
    }
}

/// <summary>Turns its object steadily about its own axes.</summary>
public class Spinner : Behaviour
{
    public Vector3 m_SpinDegrees;

    protected override void OnUpdate()
    {
        // Degrees per second scaled to the frame: 90 over 0.02 seconds turns it by 1.8.
        var turn = m_SpinDegrees * Clock.DeltaTime;
        Transform.LocalRotation = Quaternion.Euler(turn) * Transform.LocalRotation;
    }
}

/// <summary>Moves a ring effect from its start to its end over its particles' duration, and goes after twice that.</summary>
public class Rings : Behaviour
{
    public Vector3 m_StartPoint;
    public Vector3 m_EndPoint;
    public float m_BirthTime = -1f;
    public float m_LifeTime = -1f;

    protected override void OnUpdate()
    {
        var now = Clock.Time;
        // Negative means not yet started. The clock starts at the first update rather than at
        // creation, which leaves time to set the two points.
        if (m_BirthTime < 0f)
        {
            m_BirthTime = now;
            m_LifeTime = GetComponent<ParticleSystem>().OrNull()?.Duration ?? 1f;
        }

        // A duration of zero would divide by zero; 2.1 lies past the limit below, so such a ring
        // goes at once.
        var f = m_LifeTime > 0f ? (now - m_BirthTime) / m_LifeTime : 2.1f;
        if (f > 2f)
        {
            // A pooled ring goes back to its pool; destroying it would leave a hole in the pool.
            var pooled = GetComponent<Spawnable>();
            if (pooled.IsAlive() && pooled.m_MySpawnManager.IsAlive())
            {
                // Marks the ring as not started, so its next use takes a new birth time.
                m_BirthTime = -1f;
                pooled.Despawn();
            }
            else
            {
                Destroy(SceneObject);
            }

            return;
        }

        // Travels during the first duration and waits at the end during the second: with 2 seconds
        // it is halfway at 1, arrives at 2 and goes after 4.
        Transform.Position = f < 1f ? m_StartPoint + ((m_EndPoint - m_StartPoint) * f) : m_EndPoint;
    }
}

/// <summary>A short fire flash: flames on for a tenth of a second, gone after three.</summary>
public class FlameGod : Spawnable
{
    public const float FADE_TIME = 0.1f;

    public float m_DespawnTime = -1f;
    public float m_FadeTime = -1f;

    public override void OnSpawn()
    {
        base.OnSpawn();
        EnableFire(true);
        m_FadeTime = Clock.Time + FADE_TIME;
        // Leaves 0.2 seconds between the emitters stopping and the despawn, in which the last
        // flames can die out.
        m_DespawnTime = Clock.Time + 0.3f;
    }

    /// <summary>Switches the emitters of every direct child on or off.</summary>
    public void EnableFire(bool shouldEnable)
    {
        foreach (var c in Transform.Children)
        {
            var particles = c.SceneObject.GetComponent<ParticleSystem>();
            if (particles is null)
            {
                continue;
            }

            if (shouldEnable)
            {
                particles.Play();
            }
            else
            {
                particles.Stop();
            }
        }
    }

    protected override void OnUpdate()
    {
        var now = Clock.Time;
        // A negative time means this step is done, so the emitters are stopped once and not every
        // frame.
        if (m_FadeTime >= 0f && now >= m_FadeTime)
        {
            EnableFire(false);
            m_FadeTime = -1f;
            return;
        }

        if (m_DespawnTime >= 0f && now >= m_DespawnTime)
        {
            m_DespawnTime = -1f;
            Despawn();
        }
    }

    public override void OnDespawn()
    {
        // Also stops the fire when the flash is despawned before its fade time, so a pooled one is
        // not left burning.
        EnableFire(false);
        base.OnDespawn();
    }
}

/// <summary>Sways a tree gently about x and z at slightly random rates.</summary>
public class TreeShaker : Behaviour
{
    public const float RANDOM_RATIO = 0.1f;
    public const float X_AMOUNT = 0.5f;
    public const float X_PERIOD = 0.6366197f;
    public const float Z_AMOUNT = 1.0f;
    public const float Z_PERIOD = 0.4774648f;

    public Quaternion m_InitialRotation = Quaternion.identity;
    public float m_xPeriod;
    public float m_zPeriod;

    protected override void OnStart()
    {
        m_InitialRotation = Transform.LocalRotation;
        // Despite the names, the results are rates in radians per second. With a factor of 1, z
        // gets 1 / 0.4774648 = 2.094, a sway of 3 seconds, and x gets 1.571, one of 4 seconds. The
        // random tenth either way keeps trees from moving in step.
        m_zPeriod = 1f / (World.Random.Range(1f - RANDOM_RATIO, 1f + RANDOM_RATIO) * Z_PERIOD);
        m_xPeriod = 1f / (World.Random.Range(1f - RANDOM_RATIO, 1f + RANDOM_RATIO) * X_PERIOD);
    }

    protected override void OnUpdate()
    {
        var now = Clock.Time;
        // Built on the rest rotation each frame, so the tree stays within half a degree about x
        // and one degree about z.
        Transform.LocalRotation = m_InitialRotation * Quaternion.Euler(X_AMOUNT * MathF.Sin(m_xPeriod * now), 0f, Z_AMOUNT * MathF.Sin(m_zPeriod * now));
    }
}
