/*
 * Drives the balcony's special targets: balloons, bottles, breakables, crows, bird trees, and the
 * pieces that breaking leaves behind. Objects are reused, so OnSpawn puts back the state of the
 * last use, and OnUpdate, fixed steps or timers carry the object on until Despawn. A ball arrives
 * through a trigger or collision callback and ends in RegisterHit, which marks the ball useful,
 * reports the hit to balconyShot and breaks, pops or scares off the target. SpecialFx lies under
 * all of them and lets a missing pool, sound, clip or renderer pass without effect. A breaking
 * vase also hands its material to PhysicsBasedPieces, which keeps material copies and a recorded
 * layout from one break to the next.
 */
using Platform.Animation;
using Platform.Maths;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Helpers the specials share: effects from the mode's pool, sounds, clip players and materials.</summary>
internal static class SpecialFx
{
    public static Spawnable? Effect(KSObject owner, string name)
    {
        var pool = owner.spawnPool;
        // Without a live pool the answer is null, so callers must treat every effect as optional.
        if (!pool.IsAlive())
        {
            return null;
        }

        return pool.Fetch(name, owner.Transform);
    }

    /// <summary>Pieces at the special with its local scale.</summary>
    public static Spawnable? Pieces(KSObject owner, string name)
    {
        var pieces = Effect(owner, name);
        if (pieces.IsAlive())
        {
            // The scale is written at each fetch because pooled pieces still carry the scale of
            // the special that used them before.
            pieces.Transform.LocalScale = owner.Transform.LocalScale;
        }

        return pieces;
    }

    public static void Sound(KSObject owner, string name) => owner.bssound.OrNull()?.Play(name, 1f, 1f);

    /// <summary>
    /// Null stands both for a dead object and for one without an Animation, which is why Play and
    /// IsPlaying need no checks of their own.
    /// </summary>
    public static Animation? Clips(SceneObject? o) => o.IsAlive() ? o.GetComponent<Animation>() : null;

    public static void Play(SceneObject? o, string clip) => Clips(o).OrNull()?.Play(clip);

    /// <summary>
    /// False also when there is nothing to play, so a caller that waits for a clip to end moves on
    /// at once instead of waiting forever.
    /// </summary>
    public static bool IsPlaying(SceneObject? o) => Clips(o).OrNull() is { } a && a.IsPlaying;

    public static Renderer? RendererOf(SceneObject? o) => o.IsAlive() ? o.GetComponent<Renderer>() : null;

    /// <summary>Gives the renderer its own copy of its shared material; the copy is answered so its owner can destroy it.</summary>
    public static Material? DuplicateMaterial(Renderer? r)
    {
        if (!r.IsAlive() || !r.SharedMaterial.IsAlive())
        {
            return null;
        }

        // Colours are written through SharedMaterial, so without a copy a tint on one object would
        // show on every renderer that shares the material.
        var copy = new Material(r.SharedMaterial);
        r.SharedMaterial = copy;
        return copy;
    }

    public static void SetLayer(SceneObject o, string name)
    {
        var layer = o.World.Layers.NameToLayer(name);
        // A negative index is taken as an unknown layer name, and the object stays on the layer it
        // has.
        if (layer >= 0)
        {
            o.Layer = layer;
        }
    }
}

/// <summary>A balloon that inflates, rises at a tenth of gravity, bobs about a slow climb and drifts in gusts.</summary>
public class Balloon : Targetable
{
    public const float m_InflationTime = 0.8f;
    public const float m_MaxWind = 0.15f;

    public Color[] m_Color = [new(1f, 0f, 0f, 1f), new(1f, 0.92f, 0.016f, 1f), new(0f, 0f, 1f, 1f), new(0f, 1f, 0f, 1f)];
    public float m_Lifetime = 10f;
    public bool m_Inflating;
    public float m_InverseGravity = 0.1f;
    /// <summary>
    /// Set at the first attempt and left set across respawns, so a reused balloon keeps one copy
    /// instead of making one per spawn.
    /// </summary>
    public bool m_MaterialDuped;
    public Color m_MyColor = new(1f, 1f, 1f, 1f);
    public bool m_PopFXTriggered;
    public float m_Scale = 1f;
    public float m_TerminalVelocity = 0.25f;
    /// <summary>
    /// Counts fixed steps, not seconds. Starting below zero brings the first gust on the first
    /// fixed step.
    /// </summary>
    public int m_WindCounter = -1;

    private Material? _copy;

    public override void OnSpawn()
    {
        base.OnSpawn();
        // A negative multiplier turns gravity into lift; OnUpdate flips the sign to hold the
        // climbing speed.
        gravityMultiplier = -m_InverseGravity;
        Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        m_Inflating = true;
        // Forgets the size given to the balloon's previous use.
        m_Scale = 1f;
        if (m_Color.Length > 0)
        {
            SetColor(m_Color[RandomInt(0, m_Color.Length - 1)]);
        }

        if (rigidbody.IsAlive())
        {
            // A reused body could still carry the speed it had when it was put away.
            rigidbody.Velocity = Vector3.zero;
        }

        // Arms the closing effect again: OnDespawn plays it only while this is false.
        m_PopFXTriggered = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        DupeMaterial();
    }

    /// <summary>
    /// Call this after the spawn, which puts the scale back to 1, and during inflation, since
    /// OnUpdate writes the scale only while m_Inflating is true.
    /// </summary>
    public void SetScale(float scale) => m_Scale = scale;

    /// <summary>
    /// Keeps the colour even when there is no renderer, because OnDespawn also tints the pop's
    /// particles with it.
    /// </summary>
    public void SetColor(Color c)
    {
        m_MyColor = c;
        var r = SpecialFx.RendererOf(child);
        if (r.IsAlive())
        {
            // The spawn can tint the balloon before OnStart has made the copy, so the copy is
            // ensured here first.
            DupeMaterial();
            r.SharedMaterial.OrNull()?.SetColor(Material.TintProperty, c);
        }
    }

    public void DupeMaterial()
    {
        if (m_MaterialDuped)
        {
            return;
        }

        m_MaterialDuped = true;
        _copy = DuplicateMaterial(SpecialFx.RendererOf(child));
    }

    public static Material? DuplicateMaterial(Renderer? r) => SpecialFx.DuplicateMaterial(r);

    public override void OnUpdate()
    {
        if (m_Inflating)
        {
            // Grows from a tenth to full size over m_InflationTime: age 0 gives 0.1, age 0.4 gives
            // 0.4 / 0.8 * 0.9 + 0.1 = 0.55, and age 0.8 gives 1.
            var a = (age / m_InflationTime * 0.9f) + 0.1f;
            if (a >= 1f)
            {
                m_Inflating = false;
                // Capped so that the last write leaves exactly m_Scale, however far a long frame
                // overshot.
                a = 1f;
            }

            Transform.LocalScale = new Vector3(a, a, a) * m_Scale;
        }

        var body = rigidbody;
        if (body.IsAlive())
        {
            var vy = body.Velocity.y;
            // Climbing faster than m_TerminalVelocity switches to a downward pull, and slowing to
            // it switches back to lift, so the rising speed hovers about 0.25. Testing the sign as
            // well means the multiplier is written only when it has to flip.
            if (vy > m_TerminalVelocity && gravityMultiplier < 0f)
            {
                gravityMultiplier = m_InverseGravity;
            }
            else if (vy <= m_TerminalVelocity && gravityMultiplier >= 0f)
            {
                gravityMultiplier = -m_InverseGravity;
            }
        }

        if (age > m_Lifetime)
        {
            Despawn();
        }
    }

    protected override void OnFixedStep()
    {
        FixedUpdateModifiedGravity();
        m_WindCounter--;
        if (m_WindCounter < 0)
        {
            // The count passes through zero before it triggers: a draw of 7 brings the next gust
            // on the eighth fixed step from now.
            m_WindCounter = d6 + d6;
            var random = World.Random;
            // VelocityChange ignores mass, so a gust adds at most m_MaxWind to the speed on x and
            // on z, and nothing to the climb.
            rigidbody.OrNull()?.AddForce(new Vector3(random.Range(-m_MaxWind, m_MaxWind), 0f, random.Range(-m_MaxWind, m_MaxWind)), ForceMode.VelocityChange);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var ball = collision.SceneObject.GetComponent<SoccerBall>();
        if (ball is not null)
        {
            RegisterHit(ball);
        }
    }

    public override void RegisterHit(SoccerBall ball)
    {
        // A balloon that is no longer active cannot score, even if a late contact or blast still
        // reaches it.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ball.SetUseful();
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Balloon, ball, Transform.Position);
        Pop();
    }

    /// <summary>
    /// Sets the flag before Despawn so that OnDespawn does not add a second sound and effect on top
    /// of these.
    /// </summary>
    public void Pop()
    {
        SpecialFx.Sound(this, "BalloonPop");
        SpecialFx.Effect(this, "BalloonPop");
        m_PopFXTriggered = true;
        Despawn();
    }

    public override void OnDespawn()
    {
        base.OnDespawn();
        // Reached with the flag still down when the balloon left without being popped, for
        // instance by outliving m_Lifetime; it then gets the plain pop in its own colour.
        if (!m_PopFXTriggered)
        {
            SpecialFx.Sound(this, "BalloonPop");
            var pop = SpecialFx.Effect(this, "BalloonPopNormal");
            if (pop.IsAlive() && pop.GetComponentInChildren<ParticleSystem>() is { } particles)
            {
                particles.StartColor = m_MyColor;
            }

            m_PopFXTriggered = true;
        }
    }

    protected override void OnDestroy()
    {
        // The copy belongs to this balloon and not to the renderer. It outlives each despawn and
        // goes only when the object itself is destroyed.
        Destroy(_copy);
        _copy = null;
        base.OnDestroy();
    }
}

/// <summary>A bottle on a balcony ledge: a ball knocks it loose, and a loose bottle breaks on whatever it meets.</summary>
public class Bottle : Targetable
{
    public const float KNOCK_DESPAWN = 7.5f;

    public float m_Lifespan = 10f;
    public bool m_DespawnFX;

    public override void OnSpawn()
    {
        base.OnSpawn();
        SpecialFx.Effect(this, "Appear");
        // Hit sets a timer under this same name, with KNOCK_DESPAWN, once the bottle is knocked
        // off.
        SetTimer(nameof(Despawn), m_Lifespan);
        SpecialFx.SetLayer(SceneObject, "Default");
        m_DespawnFX = false;
    }

    /// <summary>
    /// The kinematic flag is the bottle's state: kinematic means still on the ledge. Hit clears it
    /// and OnDespawn sets it again for the next use.
    /// </summary>
    public bool IsLoose => rigidbody.IsAlive() && !rigidbody.IsKinematic;

    /// <summary>
    /// The getter passes over the stored value, so a bottle on its ledge is not targetable whatever
    /// was assigned.
    /// </summary>
    public override bool TargetableEnable { get => IsLoose; set => base.TargetableEnable = value; }

    public override Vector3 AimLocation => rigidbody.IsAlive() ? rigidbody.WorldCenterOfMass : Transform.Position;

    public override Vector3 HitboxCenter => AimLocation;

    /// <summary>
    /// Must agree with the lift set in Hit: that force cancels 0.6 of gravity, which leaves 0.4 for
    /// the fall. Change the two together.
    /// </summary>
    public override Vector3 Acceleration { get => PhysicsWorld.Gravity * 0.4f; set => base.Acceleration = value; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive())
        {
            // Something other than a ball arrives in Hit as null; that breaks a loose bottle but
            // does not knock one off its ledge.
            Hit(other.GetComponent<SoccerBall>());
        }
    }

    public override void RegisterHit(SoccerBall ball) => Hit(ball);

    /// <summary>A hit by a ball, or by anything else when <paramref name="ball"/> is none.</summary>
    public void Hit(SoccerBall? ball)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var fire = ball is not null && ball.m_ShotType == BallLauncher.ShotType.Fire;
        m_DespawnFX = true;
        // A fire shot breaks the bottle even on its ledge. Another ball needs two steps: the first
        // hit knocks it loose, and a later one breaks it.
        if (fire || IsLoose)
        {
            Break();
            if (ball is not null)
            {
                ball.SetUseful();
                // Only a break by a ball is reported; the knock further down marks the ball useful
                // and no more.
                balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Bottle, ball, Transform.Position);
            }

            return;
        }

        if (ball is null)
        {
            return;
        }

        ball.SetUseful();
        SpecialFx.SetLayer(SceneObject, "GhostObject");
        if (ball.SceneObject.ActiveInHierarchy && ball.collider.IsAlive() && collider.IsAlive())
        {
            // The ball is touching the bottle at this moment. Ignoring the pair lets it fly on
            // without striking the body that is about to be released.
            PhysicsWorld.IgnoreCollision(ball.collider, collider);
        }

        var body = rigidbody;
        if (body.IsAlive())
        {
            // Has to come before the pushes, because a kinematic body does not respond to forces.
            body.IsKinematic = false;
            body.AddForce((Vector3.up * 7f) + Vector3.back, ForceMode.VelocityChange);
            body.AddTorque(new Vector3(12f, 0f, 0f), ForceMode.VelocityChange);
        }

        var force = GetComponent<ConstantForce>();
        if (force is not null)
        {
            // Holds up 60 percent of the weight so the bottle falls slowly. The mass factor makes
            // the fall the same for any mass: with mass 2 and gravity 9.81 the force is 9.81 * 0.6
            // * 2, about 11.8 upward.
            force.Force = -PhysicsWorld.Gravity * 0.6f * (body.IsAlive() ? body.Mass : 1f);
        }

        SetTimer(nameof(Despawn), KNOCK_DESPAWN);
    }

    public void Break()
    {
        SpecialFx.Sound(this, "BottleBreak");
        SpecialFx.Pieces(this, "BrokenBottle");
        Despawn();
    }

    /// <summary>
    /// Takes the bottle off the GhostObject layer that a knock puts it on; a new spawn does the
    /// same.
    /// </summary>
    public void Solidify() => SpecialFx.SetLayer(SceneObject, "Default");

    public override void OnDespawn()
    {
        base.OnDespawn();
        if (!m_DespawnFX)
        {
            SpecialFx.Effect(this, "Disappear");
            m_DespawnFX = true;
        }

        var force = GetComponent<ConstantForce>();
        if (force is not null)
        {
            // The lift would otherwise still be acting when the bottle is next knocked or reused.
            force.Force = Vector3.zero;
        }

        if (rigidbody.IsAlive())
        {
            // Back to the on-the-ledge state, so IsLoose is false at the next spawn.
            rigidbody.IsKinematic = true;
        }
    }
}

/// <summary>A breakable on a balcony: a ball breaks it into pooled pieces and scores it.</summary>
public abstract class Breakable : LimitedLifespan
{
    /// <summary>
    /// True means the object has already shown how it ended, and OnDespawn then leaves out the
    /// Disappear effect.
    /// </summary>
    public bool m_DespawnFX;

    protected abstract BalconyShot.SpecialType Type { get; }

    protected abstract string BreakSound { get; }

    protected abstract string BrokenTemplate { get; }

    public override void OnSpawn()
    {
        base.OnSpawn();
        SpecialFx.Effect(this, "Appear");
        m_DespawnFX = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.IsAlive() ? other.GetComponent<SoccerBall>() : null;
        if (ball is not null)
        {
            RegisterHit(ball);
        }
    }

    public override void RegisterHit(SoccerBall ball)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ball.SetUseful();
        Break();
        balconyShot.OrNull()?.OnSpecialHit(Type, ball, Transform.Position);
    }

    /// <summary>
    /// Breaks without scoring, which is left to RegisterHit. The flag goes up before Despawn so
    /// that Disappear is not played over the breakage.
    /// </summary>
    public void Break()
    {
        m_DespawnFX = true;
        SpecialFx.Sound(this, BreakSound);
        // Runs before Despawn, while the object still has the look it broke with; the vase reads
        // its glaze here.
        OnBroken(SpecialFx.Pieces(this, BrokenTemplate));
        Despawn();
    }

    /// <summary>
    /// The pieces are null when the pool gave none, so an override must check them.
    /// </summary>
    protected virtual void OnBroken(Spawnable? pieces)
    {
    }

    public override void OnDespawn()
    {
        base.OnDespawn();
        if (!m_DespawnFX)
        {
            SpecialFx.Effect(this, "Disappear");
            m_DespawnFX = true;
        }
    }
}

/// <summary>A vase in one of three glazes; its pieces take its glaze.</summary>
public class Vase : Breakable
{
    public Color[] m_Color =
    [
        new(0.2470588f, 0.7764706f, 0.6078432f, 1f),
        new(0.9215686f, 0.9294118f, 0.7019608f, 1f),
        new(0.8078431f, 0.5529412f, 0.8549020f, 1f),
    ];

    public bool m_MaterialDuped;

    private Material? _copy;

    /// <summary>
    /// A vase counts as FlowerPot, while the potted plant counts as RealFlowerPot; the type names
    /// do not follow the class names.
    /// </summary>
    protected override BalconyShot.SpecialType Type => BalconyShot.SpecialType.FlowerPot;

    protected override string BreakSound => "VaseBreak";

    public override void OnSpawn()
    {
        base.OnSpawn();
        // The copy must exist before the glaze is set, or the colour would reach other users of
        // the shared material. Later calls return at the flag.
        DupeMaterial();
        if (m_Color.Length > 0)
        {
            SpecialFx.RendererOf(child).OrNull()?.SharedMaterial.OrNull()?.SetColor(Material.ColorProperty, m_Color[RandomInt(0, m_Color.Length - 1)]);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        DupeMaterial();
    }

    public void DupeMaterial()
    {
        if (m_MaterialDuped)
        {
            return;
        }

        m_MaterialDuped = true;
        _copy = SpecialFx.DuplicateMaterial(SpecialFx.RendererOf(child));
    }

    /// <summary>The pieces' pool: they take the glaze of the vase that broke.</summary>
    public const string BROKEN_TEMPLATE = "BrokenVase";

    protected override string BrokenTemplate => BROKEN_TEMPLATE;

    // The pieces take the vase's glaze into copies of their own, kept with them and glazed again by each vase.
    protected override void OnBroken(Spawnable? pieces)
    {
        // Read from the renderer rather than from _copy, so the pieces match what the vase is
        // drawn with at this moment.
        var material = SpecialFx.RendererOf(child).OrNull()?.SharedMaterial;
        if (!pieces.IsAlive() || !material.IsAlive())
        {
            return;
        }

        pieces.GetComponent<PhysicsBasedPieces>().OrNull()?.Glaze(material);
    }

    /// <summary>Every vase's pieces in the scene make their glaze copies now (the level's load), not at their first break.</summary>
    public static void PrepareGlazes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Inactive objects are included because pooled pieces wait switched off until a break.
        foreach (var pieces in world.FindObjectsOfType<PhysicsBasedPieces>(includeInactive: true))
        {
            // Pieces of other breakables take no glaze and go on sharing their materials.
            if (pieces.m_TemplateName == BROKEN_TEMPLATE)
            {
                pieces.PrepareGlaze();
            }
        }
    }

    protected override void OnDestroy()
    {
        Destroy(_copy);
        _copy = null;
        base.OnDestroy();
    }
}

/// <summary>A potted plant on a ledge.</summary>
public class FlowerPot : Breakable
{
    protected override BalconyShot.SpecialType Type => BalconyShot.SpecialType.RealFlowerPot;

    protected override string BreakSound => "FlowerPotBreak";

    protected override string BrokenTemplate => "FlowerPotBroken";
}

/// <summary>A cactus in its pot.</summary>
public class Cactus : Breakable
{
    protected override BalconyShot.SpecialType Type => BalconyShot.SpecialType.Cactus;

    protected override string BreakSound => "CactusBreak";

    protected override string BrokenTemplate => "CactusBroken";
}

/// <summary>A crow that flies in, perches and taunts, and flies off when its time is up or a ball gets it.</summary>
public class Crow : KSObject
{
    /// <summary>
    /// Measured against age, and it holds back only the trigger: a direct call to RegisterHit is
    /// not bound by it.
    /// </summary>
    public const float IMMUNE_TIME = 3.55f;

    public float m_Lifetime = 30f;
    public bool m_bFlyingIn;
    /// <summary>
    /// Negative while the crow has not begun to leave, then the clock time of its take-off.
    /// OnUpdate and the trigger read the sign as the state.
    /// </summary>
    public float m_bRuffleTime = -1f;
    public int m_CawDelay = -1;
    public float m_LandedTime = -1f;
    /// <summary>
    /// Place of joint13 in the crow's own space, measured once at the first spawn before the fly-in
    /// clip starts and put back after landings.
    /// </summary>
    public Vector3 m_Offset;
    public bool m_OffsetGot;

    public override void OnSpawn()
    {
        base.OnSpawn();
        // Counted in updates after landing, not in seconds: a draw of 7 gives 210 updates before
        // the first taunt.
        m_CawDelay = (d6 + d6) * 30;
        m_bRuffleTime = -1f;
        var joint = m_OffsetGot ? null : SceneObject.FindChildByName("joint13");
        if (joint.IsAlive())
        {
            m_Offset = Transform.InverseTransformPoint(joint.Transform.Position);
            m_OffsetGot = true;
        }

        SpecialFx.Play(child, "flyIn");
        m_bFlyingIn = true;
    }

    public override void OnUpdate()
    {
        var now = Clock.Time;
        if (m_bFlyingIn)
        {
            // The end of the clip is the sign of landing. A crow with no clip to play therefore
            // lands at its first update.
            if (!SpecialFx.IsPlaying(child))
            {
                m_LandedTime = now;
                SpecialFx.Play(child, "idle");
                m_bFlyingIn = false;
                var joint = m_OffsetGot ? SceneObject.FindChildByName("joint13") : null;
                if (joint.IsAlive())
                {
                    joint.Transform.Position = Transform.TransformPoint(m_Offset);
                }
            }
        }
        else if (m_bRuffleTime < 0f)
        {
            if (m_CawDelay < 0)
            {
                SpecialFx.Sound(this, "CrowTaunt");
                SpecialFx.Play(child, "taunt");
                // The wait between taunts is longer than the first one: a draw of 11 gives 440
                // updates.
                m_CawDelay = (d10 + d10) * 40;
            }

            m_CawDelay--;
            if (!SpecialFx.IsPlaying(child))
            {
                SpecialFx.Play(child, "idle");
            }

            // The lifetime runs from the landing, not the spawn: landed at 12 with a lifetime of
            // 30, the crow leaves just after 42.
            if (now - m_Lifetime > m_LandedTime)
            {
                SpecialFx.Play(child, "flyaway");
                m_bRuffleTime = now;
            }
        }
        else
        {
            var state = SpecialFx.Clips(child).OrNull()?["flyaway"];
            // A missing state counts as finished too, so a crow without this clip still despawns.
            if (state is null || !state.Enabled)
            {
                Despawn();
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_bRuffleTime < 0f && age > IMMUNE_TIME && other.IsAlive() && other.GetComponent<SoccerBall>() is { } ball)
        {
            RegisterHit(ball);
        }
    }

    // A blast may score a crow already flying off again: as designed.
    public override void RegisterHit(SoccerBall ball)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ball.SetUseful();
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Bird, ball, Transform.Position);
        SpecialFx.Play(child, "flyaway");
        SpecialFx.Sound(this, "CrowFlyAway");
        // Moves OnUpdate into its leaving branch, which despawns the crow when the clip is over;
        // the hit itself does not despawn it.
        m_bRuffleTime = Clock.Time;
    }
}

/// <summary>A tree its birds fly into; they call from it and burst out when their time is up or a ball gets them.</summary>
public class BirdTree : KSObject
{
    public const float IMMUNE_TIME = 3.55f;

    public float m_Lifetime = 30f;
    public bool m_bFlyingIn;
    /// <summary>
    /// Negative until the birds leave, then the time they burst out; its sign selects the branch in
    /// OnUpdate.
    /// </summary>
    public float m_bRuffleTime = -1f;
    public int m_CawDelay = -1;
    public float m_LandingTime;

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_bRuffleTime = -1f;
        m_CawDelay = (d6 + d6) * 30;
        foreach (var bird in Transform.Children)
        {
            SpecialFx.Play(bird.SceneObject, "flyIn");
        }

        m_bFlyingIn = true;
    }

    /// <summary>
    /// Activates before playing, since an inactive object cannot run a clip. A null clip only
    /// switches the birds on or off.
    /// </summary>
    private void Birds(bool active, string? clip)
    {
        foreach (var bird in Transform.Children)
        {
            bird.SceneObject.SetActive(active);
            if (clip is not null)
            {
                SpecialFx.Play(bird.SceneObject, clip);
            }
        }
    }

    public override void OnUpdate()
    {
        var now = Clock.Time;
        // One bird is watched on behalf of them all, so the birds' clips need to run equally long.
        var first = child;
        if (m_bFlyingIn)
        {
            if (first.IsAlive() && first.ActiveSelf && !SpecialFx.IsPlaying(first))
            {
                // Once landed, the birds are hidden in the tree until they leave; meanwhile only
                // their calls give them away.
                Birds(false, null);
                m_LandingTime = now;
                m_bFlyingIn = false;
            }
        }
        else if (m_bRuffleTime < 0f)
        {
            if (m_CawDelay < 0)
            {
                SpecialFx.Sound(this, "CrowTaunt");
                m_CawDelay = (d10 + d10) * 40;
            }

            m_CawDelay--;
            if (now - m_LandingTime > m_Lifetime)
            {
                Birds(true, "flyaway");
                m_bRuffleTime = now;
            }
        }
        else if (!SpecialFx.IsPlaying(first))
        {
            Despawn();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_bRuffleTime < 0f && age > IMMUNE_TIME && other.IsAlive() && other.GetComponent<SoccerBall>() is { } ball)
        {
            RegisterHit(ball);
        }
    }

    public override void RegisterHit(SoccerBall ball)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ball.SetUseful();
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.BirdTree, ball, Transform.Position);
        // The birds have been hidden since landing, so they must be switched on again to be seen
        // flying out.
        Birds(true, "flyaway");
        SpecialFx.Sound(this, "CrowFlyAway");
        m_bRuffleTime = Clock.Time;
    }
}

/// <summary>Broken pieces that fly apart; every spawn after the first puts them back in their first layout.</summary>
public class PhysicsBasedPieces : LimitedLifespan
{
    public struct OriginalTransform
    {
        public Vector3 localPos;
        public Quaternion localRot;
    }

    /// <summary>
    /// Read position in the recorded layout, shared by the whole recursion while it restores; it
    /// has to start at zero.
    /// </summary>
    public int m_CurrentIndex;
    public List<OriginalTransform> m_OriginalPositions = new();

    /// <summary>
    /// The pieces' own materials for what broke to glaze (a vase's), one a piece in the order of the pieces;
    /// made once, glazed again by each break, destroyed with the pieces.
    /// </summary>
    public readonly List<Material> m_MaterialCopies = new();

    // The renderer of each copy, in the same order.
    private readonly List<Renderer> _glazed = new();

    public override void OnSpawn()
    {
        base.OnSpawn();
        ResetOrRecordOriginalPositions();
    }

    /// <summary>Every set of pieces in the scene has room for its layout from the level's load, so a first break records it in place.</summary>
    public static void PrepareLayouts(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var pieces in world.FindObjectsOfType<PhysicsBasedPieces>(includeInactive: true))
        {
            // Reserving room leaves Count at zero, so the first spawn is still recognised as the
            // one that records.
            pieces.m_OriginalPositions.EnsureCapacity(CountBelow(pieces.Transform));
        }
    }

    /// <summary>
    /// Counts the transforms at every depth below t, which is the number of entries a recording
    /// adds. Two children, one with three of its own, give (1 + 3) + (1 + 0) = 5.
    /// </summary>
    private static int CountBelow(Transform t)
    {
        var count = 0;
        foreach (var c in t.Children)
        {
            count += 1 + CountBelow(c);
        }

        return count;
    }

    public void ResetOrRecordOriginalPositions()
    {
        m_CurrentIndex = 0;
        // An empty list marks the first spawn, which records; later ones restore. The pieces must
        // not have moved before that first call.
        var record = m_OriginalPositions.Count == 0;
        foreach (var c in Transform.Children)
        {
            RescursiveROR(c, record);
        }
    }

    /// <summary>
    /// Visits a parent before its children, in the same order for recording and restoring, so
    /// entries are matched by position alone: A with child A1, then B, are 0, 1 and 2. Reordering
    /// the hierarchy between spawns would give pieces each other's places.
    /// </summary>
    public void RescursiveROR(Transform t, bool bRecord)
    {
        if (bRecord)
        {
            m_OriginalPositions.Add(new OriginalTransform { localPos = t.LocalPosition, localRot = t.LocalRotation });
        }
        else
        {
            // Transforms beyond the recorded ones stay where they are.
            if (m_CurrentIndex >= m_OriginalPositions.Count)
            {
                return;
            }

            var o = m_OriginalPositions[m_CurrentIndex++];
            t.LocalPosition = o.localPos;
            t.LocalRotation = o.localRot;
        }

        foreach (var c in t.Children)
        {
            RescursiveROR(c, bRecord);
        }
    }

    /// <summary>Each piece draws with its own copy of its material from now on (made once), ready to take a glaze.</summary>
    public void PrepareGlaze()
    {
        // Existing copies mean the work is done, and GetChild(0) below needs at least one child.
        if (m_MaterialCopies.Count > 0 || Transform.ChildCount == 0)
        {
            return;
        }

        // The pieces are the children of the first child, not of this object itself.
        foreach (var piece in Transform.GetChild(0).Children)
        {
            var r = piece.SceneObject.GetComponent<Renderer>();
            var own = r.OrNull()?.SharedMaterial;
            if (r is null || !own.IsAlive())
            {
                // Skipped in both lists, which keeps copy i paired with renderer i.
                continue;
            }

            var copy = new Material(own);
            r.SetSharedMaterial(0, copy);
            m_MaterialCopies.Add(copy);
            _glazed.Add(r);
        }
    }

    /// <summary>Every piece takes the glaze whole (shader, properties, queue) into its own copy, which it keeps.</summary>
    public void Glaze(Material glaze)
    {
        ArgumentNullException.ThrowIfNull(glaze);
        PrepareGlaze();
        for (var i = 0; i < m_MaterialCopies.Count; i++)
        {
            var copy = m_MaterialCopies[i];
            var r = _glazed[i];
            if (!copy.IsAlive() || !r.IsAlive())
            {
                continue;
            }

            // The glaze is copied in rather than shared, so recolouring or destroying the vase
            // later does not change pieces already lying about.
            copy.Shader = glaze.Shader;
            copy.CopyPropertiesFromMaterial(glaze);
            copy.RenderQueue = glaze.RenderQueue;
            r.SetSharedMaterial(0, copy);
        }
    }

    /// <summary>
    /// Both lists are emptied together because Glaze walks them with one index.
    /// </summary>
    public void ReleaseMaterialCopies()
    {
        foreach (var m in m_MaterialCopies)
        {
            Destroy(m);
        }

        m_MaterialCopies.Clear();
        _glazed.Clear();
    }

    protected override void OnDestroy()
    {
        ReleaseMaterialCopies();
        base.OnDestroy();
    }
}
