/*
 * Implements the gadgets a flying ball can hit or collect: bouncing surfaces, a bumper switched by
 * tapping, a breakable box and a coin. In ActiveSurface a hit runs the effects, then ReactToBall
 * sets the velocity that Response computes and shows the reaction material, and OnUpdate counts
 * reactAlpha down until SetRegMat brings the resting look back. BigBopBumper puts an on/off test
 * before the bounce, and GoodyBox adds damage after it and gives a reward on breaking. The
 * surfaces share one static ball measure, set in TrickShotComesAlive. Coin does not bounce the
 * ball; it is collected through a trigger.
 */
using System.Collections;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A bouncy surface: the ball leaves harder than it came, along the predicted path on the first bounce
/// the aim chose it for, else mirrored with a push away from the surface.
/// </summary>
public class ActiveSurface : TSGraffitiObject
{
    /// <summary>
    /// Added to 1 to scale the speed: 0 keeps the incoming speed, 1 doubles it.
    /// </summary>
    public float energyFactor = 1f;
    public Material? reactMaterial;
    public string bounceSound = "ActiveBounce";
    /// <summary>
    /// Seconds left of the reaction look, not an opacity: SetReactMat sets 0.2 and OnUpdate takes
    /// the frame time off.
    /// </summary>
    public float reactAlpha;
    public Material? regMaterial;

    // The surface's own copy of its bounce look, made once and shown again at every bounce.
    private Material? _reactCopy;

    private static float _ballDiameter = 1f;

    static ActiveSurface()
    {
        GameStatics.RegisterReset(() => _ballDiameter = 1f);
    }

    /// <summary>The level's ball size measure: eight times the ball collider's x half-extent.</summary>
    public static float m_ballDiameter
    {
        get => _ballDiameter;
        set => _ballDiameter = value;
    }

    protected override void OnStart()
    {
        base.OnStart();
        regMaterial = GetComponent<Renderer>().OrNull()?.SharedMaterial;
        if (reactMaterial is not null)
        {
            _reactCopy = new Material(reactMaterial);
        }
    }

    protected override void OnDestroy()
    {
        Destroy(_reactCopy);
        _reactCopy = null;
        base.OnDestroy();
    }

    public override void TrickShotComesAlive()
    {
        base.TrickShotComesAlive();
        var ball = TrickShot.Instance.OrNull()?.SoccerBall;
        var sphere = ball.OrNull()?.collider;
        // A half-extent of 0.25 gives 2. Without a ball or collider the earlier value stays.
        if (sphere is not null)
        {
            m_ballDiameter = 8f * sphere.Bounds.extents.x;
        }
    }

    public override void Reset()
    {
        base.Reset();
        reactAlpha = 0f;
    }

    public override void OnHitSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        base.OnHitSoccerBall(contact);
        var point = FirstPoint(contact);
        ShowTouchCorners(point);
        BlinkCorners(m_TouchEffectEndurance);
        AudioManager.PlaySFX(bounceSound, 0.5f);
        CreateBallCollisionParticle(contact.Transform.Position);
        ReactToBall(contact);
        BallHitPlayerReward(point);
    }

    protected static Vector3 FirstPoint(Collision contact) => contact.ContactCount > 0 ? contact.GetContact(0).Point : contact.Transform.Position;

    /// <summary>Replaces the solver's bounce with the surface's own.</summary>
    public void ReactToBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var ball = BallOf(contact.Collider);
        var body = ball.OrNull()?.rigidbody;
        if (ball is not null && body is not null)
        {
            // Without contacts the normal is zero, and Response then adds no push.
            var normal = contact.ContactCount > 0 ? contact.GetContact(0).Normal : Vector3.zero;
            ball.SetBallVelocity(Response(ball, body.Velocity, normal));
        }

        SetReactMat();
    }

    /// <summary>The outgoing velocity for an incoming one; the normal points from the ball into the surface.</summary>
    public Vector3 Response(TSSoccerBall ball, Vector3 v, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var d = m_ballDiameter;
        if (ball.OverrideCollisionResponse(SceneObject))
        {
            // Keeps only the speed of v and takes the direction from the ball: a speed of 6 with
            // energyFactor 1 leaves at 12 along ResponseDir.
            var w = v.magnitude * ball.ResponseDir().normalized * (energyFactor + 1f);
            // Compares squares to spare the root: 4 * d * d is the square of 2 * d, the lowest
            // speed. With d = 2 a speed of 3 is raised to 4.
            if (w.sqrMagnitude < 4f * d * d)
            {
                w = w.normalized * (2f * d);
            }

            // The override serves one bounce; the next hit on this surface takes the general
            // branch unless it is set again.
            ball.SetOverrideCollisionResponse(false, SceneObject);
            return w;
        }

        var u = v * (energyFactor + 1f);
        if (u.sqrMagnitude < 4f * d * d)
        {
            u = u.normalized * (2f * d);
        }

        // A tiny random turn around the z axis, so equal hits do not leave on exactly the same
        // line.
        u = Quaternion.AngleAxis(World.Random.Range(-0.02f, 0.02f), Vector3.back) * u;
        // The normal points into the surface, so taking it away pushes the ball off. With d = 1,
        // energyFactor 1, v = (0, 3, 0) and normal (0, -1, 0), u is about (0, 6, 0) and the result
        // about (0, 8, 0).
        return u - (2f * d * normal);
    }

    public void CreateBallCollisionParticle(Vector3 position)
    {
        var p = spawnPool.OrNull()?.Fetch("CollisionParticle");
        if (p is not null)
        {
            p.Transform.Position = position;
            p.SceneObject.SetActive(true);
        }
    }

    public virtual void SetReactMat()
    {
        var r = GetComponent<Renderer>();
        if (reactMaterial is not null && r is not null)
        {
            if (!_reactCopy.IsAlive())
            {
                _reactCopy = new Material(reactMaterial);
            }

            GadgetLooks.Show(r, _reactCopy);
            reactAlpha = 0.2f;
        }
    }

    public virtual void SetRegMat()
    {
        var r = GetComponent<Renderer>();
        if (r is not null && regMaterial is not null)
        {
            Show(r, regMaterial);
        }
    }

    // The resting material is set again every frame; a renderer that already shows it keeps it.
    protected static void Show(Renderer r, Material? material) => GadgetLooks.Show(r, material);

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (reactAlpha > 0f)
        {
            reactAlpha -= Clock.DeltaTime;
        }

        // At 60 frames a second the 0.2 set by SetReactMat falls below 0.01 on the twelfth frame.
        // Without a reactMaterial the bounce does not change the look, so nothing is restored.
        if (reactMaterial is not null && regMaterial is not null && reactAlpha < 0.01f)
        {
            SetRegMat();
        }
    }
}

/// <summary>A bumper that bounces only while switched on by a tap; its button pulses while it is off.</summary>
public class BigBopBumper : ActiveSurface
{
    /// <summary>
    /// Also marks the on state: IsOn compares the renderer's material with this very instance, so
    /// it must be shown itself and not as a copy.
    /// </summary>
    public Material? m_ActiveMat;
    public Material? m_DeactiveMat;
    public Material? m_ChildButtonMat;
    public SceneObject? m_Button;

    protected override void OnStart()
    {
        base.OnStart();
        if (!m_Button.IsAlive() && Transform.ChildCount > 0)
        {
            m_Button = Transform.GetChild(0).SceneObject;
        }

        if (m_Button.IsAlive())
        {
            DeactivateBigBumper();
            var r = m_Button.GetComponent<Renderer>();
            if (r is not null && m_ChildButtonMat is not null)
            {
                // The button gets its own copy because UpdateButtonMatAnim writes the pulsing
                // alpha into its material; without the copy, the change would reach whatever else
                // uses m_ChildButtonMat.
                r.SharedMaterial = new Material(m_ChildButtonMat);
            }
        }
    }

    private Renderer? ButtonRenderer => m_Button.OrNull()?.GetComponent<Renderer>();

    /// <summary>
    /// The shown material and the button's Enabled flag change together; IsOn reads the first and
    /// SetRegMat the second.
    /// </summary>
    public void ActivateBigBumper()
    {
        var r = GetComponent<Renderer>();
        if (r is not null)
        {
            GadgetLooks.Show(r, m_ActiveMat);
        }

        var b = ButtonRenderer;
        if (b is not null)
        {
            b.Enabled = false;
        }
    }

    public void DeactivateBigBumper()
    {
        var r = GetComponent<Renderer>();
        if (r is not null)
        {
            GadgetLooks.Show(r, m_DeactiveMat);
        }

        var b = ButtonRenderer;
        if (b is not null)
        {
            b.Enabled = true;
        }
    }

    public void UpdateButtonMatAnim()
    {
        var material = ButtonRenderer.OrNull()?.SharedMaterial;
        if (material is not null)
        {
            var c = material.Color;
            c.a = MathF.Abs(MathF.Sin(2f * Clock.Time));
            material.Color = c;
        }
    }

    public override void OnGraffitiTouched()
    {
        base.OnGraffitiTouched();
        ActivateBigBumper();
    }

    public override void OnGraffitiTouchEffectEnd()
    {
        base.OnGraffitiTouchEffectEnd();
        DeactivateBigBumper();
    }

    public bool IsOn()
    {
        var r = GetComponent<Renderer>();
        return r is not null && m_ActiveMat is not null && ReferenceEquals(r.SharedMaterial, m_ActiveMat);
    }

    /// <summary>
    /// Does not run the base hit: an off bumper leaves the ball's velocity as it is and gives no
    /// reward, and an on bumper plays "Bounce" rather than bounceSound.
    /// </summary>
    public override void OnHitSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        if (!IsOn())
        {
            return;
        }

        AudioManager.PlaySFX("Bounce", 0.5f);
        CreateBallCollisionParticle(contact.Transform.Position);
        ReactToBall(contact);
        BallHitPlayerReward();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_Touched)
        {
            UpdateButtonMatAnim();
        }
    }

    public override void SetRegMat()
    {
        var r = GetComponent<Renderer>();
        var b = ButtonRenderer;
        if (r is not null)
        {
            // After a bounce the renderer shows the reaction copy and cannot tell on from off, so
            // the button's flag decides. Without a button the active material is chosen.
            Show(r, b is not null && b.Enabled ? m_DeactiveMat : m_ActiveMat);
        }
    }

    public override void Reset()
    {
        base.Reset();
        DeactivateBigBumper();
    }
}

/// <summary>A box that cracks, then breaks into a reward: a hexagon of coins or another gadget.</summary>
public class GoodyBox : ActiveSurface
{
    /// <summary>
    /// An entry named "coin" in any letter case stands for the hexagon; others are cloned.
    /// </summary>
    public SceneObject[] RandomTargetObjects = [];
    /// <summary>
    /// With 1 here and 2 below, the first hit cracks the box and the second breaks it.
    /// </summary>
    public int MinCrackDamage = 1;
    public int MaxDamageLevel = 2;
    public Material? regularMat;
    public Material? crackedMat;
    public int m_DamageLevel;

    // The box's own copy of its cracked look, made when it starts and shown again at each crack.
    private Material? _crackedCopy;

    /// <summary>
    /// Shared by the boxes, so ten broken anywhere count together; a box's Reset puts it back to 0.
    /// </summary>
    private static int _numBroken;

    static GoodyBox()
    {
        GameStatics.RegisterReset(() => _numBroken = 0);
    }

    public static int numBroken
    {
        get => _numBroken;
        set => _numBroken = value;
    }

    /// <summary>The hexagon's corners around the centre, radius 1, corners straight up and down.</summary>
    public static readonly Vector3[] CoinOffsets =
    [
        Vector3.zero, new(0.8660254f, 0.5f, 0f), new(-0.8660254f, -0.5f, 0f), new(0.8660254f, -0.5f, 0f),
        new(-0.8660254f, 0.5f, 0f), new(0f, 1f, 0f), new(0f, -1f, 0f),
    ];

    public bool IsBroken() => m_DamageLevel >= MaxDamageLevel;

    protected override void OnStart()
    {
        base.OnStart();
        if (crackedMat is not null)
        {
            _crackedCopy = new Material(crackedMat);
        }
    }

    protected override void OnDestroy()
    {
        Destroy(_crackedCopy);
        _crackedCopy = null;
        base.OnDestroy();
    }

    // A broken box answers no further hit until its reset.
    public override void OnHitSoccerBall(Collision contact)
    {
        if (IsBroken())
        {
            return;
        }

        // The base hit runs first, so the ball also bounces off on the breaking hit, and the
        // cracked look is set over the reaction look.
        base.OnHitSoccerBall(contact);
        m_DamageLevel++;
        CheckForBreakage();
    }

    public void CheckForBreakage()
    {
        var r = GetComponent<Renderer>();
        if (m_DamageLevel >= MinCrackDamage && crackedMat is not null && r is not null)
        {
            if (!_crackedCopy.IsAlive())
            {
                _crackedCopy = new Material(crackedMat);
            }

            GadgetLooks.Show(r, _crackedCopy);
        }

        if (m_DamageLevel < MaxDamageLevel)
        {
            return;
        }

        var game = TrickShot.Instance;
        game.OrNull()?.CreateParticle("GBParticle", Transform.Position);
        AudioManager.PlaySFX("BoxBreak", 0.6f);
        numBroken++;
        // Equality reports the achievement once, when the count reaches ten, and not again at
        // eleven.
        if (numBroken == 10)
        {
            game.OrNull()?.HandleAchievementConditionsMet(TrickShot.Achievements.Open10Boxes);
        }

        Vanish();
        Reward();
    }

    public void Vanish()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(Shrink());
        }
    }

    private IEnumerator Shrink()
    {
        var factor = 1f;
        // The factors multiply up: after five steps the scale is 1 * 0.9 * 0.8 * 0.7 * 0.6 =
        // 0.3024 of the start. Reset restores it from m_OrigScale.
        while (factor >= 0.1f)
        {
            Transform.LocalScale *= factor;
            factor -= 0.1f;
            yield return null;
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Every entry may be drawn.</summary>
    public int RewardIndex() => World.Random.Range(0, RandomTargetObjects.Length);

    public void Reward()
    {
        if (RandomTargetObjects.Length == 0)
        {
            return;
        }

        var entry = RandomTargetObjects[RewardIndex()];
        if (!entry.IsAlive())
        {
            return;
        }

        if (entry.Name.ToUpperInvariant() == "COIN")
        {
            CreateCoinHexagon();
            return;
        }

        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        // The clone stands at the box with the entry's own rotation; the parenting keeps that
        // world placement, and SetActive covers an entry kept inactive.
        var clone = World.Instantiate(entry);
        clone.Transform.SetPositionAndRotation(Transform.Position, entry.Transform.Rotation);
        clone.Transform.SetParent(game.SpawnedObjectParent.Transform, true);
        clone.SetActive(true);
    }

    public void CreateCoinHexagon()
    {
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        foreach (var offset in CoinOffsets)
        {
            game.CreateCoin(Transform.Position + offset);
        }
    }

    public override void Reset()
    {
        base.Reset();
        Transform.LocalScale = m_OrigScale;
        m_DamageLevel = 0;
        numBroken = 0;
        var r = GetComponent<Renderer>();
        if (r is not null && regularMat is not null)
        {
            GadgetLooks.Show(r, regularMat);
        }

        bounceSound = "HitBox";
    }
}

/// <summary>A hovering coin the ball collects by flying through it.</summary>
public class Coin : TSGraffitiObject
{
    public bool amPopping;
    public float hoverOffset;
    /// <summary>
    /// The z of 100 means no position recorded yet: Reset tests for a z above 90, so real coins
    /// have to lie at 90 or less.
    /// </summary>
    public Vector3 m_origPos = new(0f, 0f, 100f);
    public float m_VanishStartTime = -1f;
    public Vector3 spinAxis;

    protected override void OnStart()
    {
        base.OnStart();
        m_VanishStartTime = -1f;
        m_InfluenceBallTrajectoryPrediction = false;
        hoverOffset = World.Random.Range(0f, 2f * MathF.PI);
        PreparePop();
    }

    public bool IsCollected() => m_VanishStartTime >= 0f;

    public override void OnSoccerBallTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // A collected coin stays active for half a second, so a second touch must not reward
        // again.
        if (IsCollected())
        {
            return;
        }

        AudioManager.PlaySFX("CollectCoin", 0.5f);
        var v = BallOf(other).OrNull()?.rigidbody.OrNull()?.Velocity ?? Vector3.zero;
        // Lies in the x-y plane at right angles to the flight: a velocity of (4, 0, 0) gives (0,
        // 4, 0). Without a ball the axis is zero.
        spinAxis = Vector3.Cross(v, Vector3.back);
        BallHitPlayerReward();
        m_VanishStartTime = Clock.Time;
    }

    public void Reward() => BallHitPlayerReward();

    public void Vanish() => m_VanishStartTime = Clock.Time;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_VanishStartTime >= 0f)
        {
            if (Clock.Time - m_VanishStartTime < 0.5f)
            {
                // The angle grows with the square of the ball's speed: an axis of length 4 gives
                // 16 * 0.5 = 8 per frame at a time scale of 1.
                Transform.RotateAround(Transform.Position, spinAxis, spinAxis.sqrMagnitude * 0.5f * Clock.TimeScale);
                return;
            }

            TrickShot.Instance.OrNull()?.CreateParticle("CoinParticle", Transform.Position);
            m_VanishStartTime = -1f;
            SceneObject.SetActive(false);
            return;
        }

        if (Clock.TimeScale > 0f)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.x, p.y + (0.0015f * MathF.Sin((0.8f * Clock.Time) + hoverOffset)), p.z);
            // One chance in 200 each frame, about one pop every 3.3 seconds at 60 frames a second.
            if (!amPopping && World.Random.Range(0, 200) == 0)
            {
                StartPop();
            }
        }
    }

    // A pop runs on one routine the coin makes with its start and runs again for each pop, so no pop makes one.
    private CoinPop? _pop;
    private Routine? _popRoutine;

    private void StartPop()
    {
        amPopping = true;
        var rotation = Transform.LocalEulerAngles;
        PopStep(0f, rotation);
        _pop ??= new CoinPop(this);
        _pop.Begin(rotation);
        if (_popRoutine is { IsDone: false })
        {
            // A reset let a pop start over one still running: that one goes on from the new start.
            return;
        }

        if (_popRoutine is null || !RestartRoutine(_popRoutine))
        {
            // Ended this very frame: a new run.
            _popRoutine = StartRoutine(_pop);
        }
    }

    /// <summary>Makes the pop's routine with the coin, so the first pop starts nothing new.</summary>
    private void PreparePop()
    {
        _pop ??= new CoinPop(this);
        _popRoutine ??= PrepareRoutine(_pop);
    }

    /// <summary>A pop: its first step ran as it started; the rest follow one a physics step for half a second, then it turns the coin over.</summary>
    private sealed class CoinPop(Coin coin) : IEnumerator
    {
        private Vector3 m_Rotation;
        private float m_T;

        public object? Current => Wait.PhysicsStep;

        public void Begin(Vector3 rotation)
        {
            m_Rotation = rotation;
            Reset();
        }

        public void Reset() => m_T = 0f;

        public bool MoveNext()
        {
            // At m_T = 0 only time is added, as StartPop has already run that step. With a physics
            // step of 0.02 the coin then moves at 0.02, 0.04 and so on, and the first value of 0.5
            // or more ends the pop.
            if (m_T > 0f && m_T < 0.5f)
            {
                coin.PopStep(m_T, m_Rotation);
            }
            else if (m_T >= 0.5f)
            {
                coin.EndPop(m_Rotation);
                return false;
            }

            m_T += Clock.FixedDeltaTime;
            return true;
        }
    }

    private void EndPop(Vector3 rotation)
    {
        var q = Transform.Position;
        Transform.Position = new Vector3(q.x, q.y, m_origPos.z);
        // Completes the turn the steps were heading for: 360 * 0.5 is 180. The depth is set back
        // exactly, as the last PopStep stopped short of 0.5.
        Transform.LocalEulerAngles = new Vector3(rotation.x, rotation.y, rotation.z + 180f);
        amPopping = false;
    }

    private void PopStep(float t, Vector3 rotation)
    {
        var p = Transform.Position;
        // t stays below 0.5, so the sine does not go negative and the coin moves out to one side
        // only: at t = 0.25 it is 0.3 off m_origPos.z and turned by 90. x and y come from the
        // current position, which lets the hover go on.
        Transform.Position = new Vector3(p.x, p.y, m_origPos.z - (0.3f * MathF.Sin(2f * MathF.PI * t)));
        Transform.LocalEulerAngles = new Vector3(rotation.x, rotation.y, rotation.z + (360f * t));
    }

    public override void Reset()
    {
        base.Reset();
        m_VanishStartTime = -1f;
        Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        // The first reset records the current place as home; later ones bring the coin back to it.
        if (m_origPos.z > 90f)
        {
            m_origPos = Transform.Position;
        }
        else
        {
            Transform.Position = m_origPos;
        }

        amPopping = false;
    }
}
