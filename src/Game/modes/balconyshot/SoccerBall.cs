/*
 * Runs one pooled ball from spawn to despawn and draws the glow that follows it. OnSpawn resets
 * the state, SetEnglish launches the ball, OnFixedStep bends its path, and OnCollisionBegin ends
 * the curve, takes the ball out of scoring or sets off a fire shot. Objects it strikes report
 * through the Hit methods, which mark it useful; OnDespawn reads that mark to decide about the
 * streak. Balls of a triple or split share one m_Siblings array, so a useful hit by one counts for
 * the group. SoccerBall drives FabTrail through SetMaterial and EnableTrail, and FabTrail turns
 * its quads in OnLateUpdate.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// The Balcony Shot ball: kicked by the launcher with a spin that curves it, dulled by its first
/// contact, scored by what it hits, exploding as a fire shot and splitting as a split shot. A ball
/// that goes without having done anything useful ends the streak.
/// </summary>
public class SoccerBall : KSObject
{
    public const float DESPAWN_AFTER_OUT = 0.85f;
    public const float MAKE_BOUNCY_DELAY = 0.05f;
    public const float SPLIT_SPACING = 0.34f;

    public BallLauncher.ShotType m_ShotType;
    public int m_BallID;
    /// <summary>
    /// Set by a contact with any surface that faces upwards, as judged in OnCollisionBegin, not by
    /// railings alone.
    /// </summary>
    public bool m_HitRailing;
    public SoccerBall?[]? m_Siblings;
    public int m_LifetimePoints;
    public PhysicsMaterial? m_NormalBounce;
    public PhysicsMaterial? m_VeryBounce;
    public bool m_bHasHitCar;
    public bool m_bLaunched;
    /// <summary>
    /// True once the fire or split effect is spent or switched off; Explode and SplitBall run only
    /// while it is false.
    /// </summary>
    public bool m_bShotActive;
    public bool m_bUseful;
    public Vector3 m_English;
    public bool m_bEnglish;
    /// <summary>
    /// True until the first contact that dulls the ball; the spin acts only during this time.
    /// </summary>
    public bool m_InPlay = true;
    public float m_MinAgeToDull = 0.1f;
    /// <summary>
    /// True until MarkIneligible; unlike m_InPlay it survives the first contact when the ball is
    /// still above the launcher.
    /// </summary>
    public bool m_bEligible = true;
    /// <summary>
    /// The fraction of speed that Slow keeps, not the part it takes away.
    /// </summary>
    public float m_SlowAmount = 0.3f;

    // The blast's overlap and its distinct objects, reused from one explosion to the next, with room for a
    // crowded corner of the street, so a ball's first blast grows nothing.
    private const int BlastRoom = 16;
    private readonly List<Collider> _blast = new(BlastRoom);
    private readonly List<KSObject> _blastObjects = new(BlastRoom);

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_bShotActive = false;
        SetType(BallLauncher.ShotType.Normal);
        fabTrail.OrNull()?.EnableTrail(true);
        m_bEnglish = false;
        m_InPlay = true;
        m_bLaunched = false;
        m_bEligible = true;
        m_bHasHitCar = false;
        m_HitRailing = false;
        m_English = Vector3.zero;
        m_bUseful = false;
        m_LifetimePoints = 0;
        if (rigidbody.IsAlive())
        {
            rigidbody.Velocity = Vector3.zero;
            rigidbody.AngularVelocity = Vector3.zero;
        }

        if (collider.IsAlive())
        {
            // Undoes MakeBouncy from the ball's previous flight.
            collider.Material = m_NormalBounce;
        }
    }

    public void SetType(BallLauncher.ShotType type)
    {
        m_ShotType = type;
        fabTrail.OrNull()?.SetMaterial((int)type);
    }

    /// <summary>The kick's spin; a spin or compensation that is not a number leaves the ball without spin, yet kicked.</summary>
    /// <summary>A kick without spin comes with a compensation that is not a number: the ball stays unlaunched, so fire and split pass it by.</summary>
    public void SetEnglish(Vector3 english, float compensation)
    {
        if (float.IsNaN(english.x) || float.IsNaN(compensation))
        {
            return;
        }

        m_English = english;
        m_bEnglish = true;
        m_bLaunched = true;
        if (rigidbody.IsAlive())
        {
            // The kick is turned against the spin once, and the spin then pulls it back step by
            // step. With english 2 along x and compensation 0.5 the ball starts with -1 sideways,
            // is straight after 0.5 s and is back on its line after 1 s.
            rigidbody.AddForce(-english * compensation, ForceMode.VelocityChange);
        }
    }

    public void MakeSiblings(SoccerBall?[]? brothers) => m_Siblings = brothers;

    // The group arrays this ball leads, made with it and kept for its next triple or split.
    private SoccerBall?[] _ledGroup3 = new SoccerBall?[3];
    private SoccerBall?[] _ledGroup5 = new SoccerBall?[5];

    /// <summary>
    /// A cleared group array for a triple (3) or a split (5) this ball leads: the one it led before when no
    /// other ball of that group still holds it, else a new one.
    /// </summary>
    public SoccerBall?[] NewGroup(int size)
    {
        if (size != 3 && size != 5)
        {
            return new SoccerBall?[size];
        }

        // The ref points at the field itself, so assigning a new array below also replaces the one
        // kept for next time.
        ref var kept = ref size == 3 ? ref _ledGroup3 : ref _ledGroup5;
        // Balls of an earlier group may still be flying with this array as their m_Siblings;
        // clearing it would cut their links and mix them with the new group.
        if (StillHeld(kept))
        {
            kept = new SoccerBall?[size];
        }
        else
        {
            Array.Clear(kept);
        }

        return kept;
    }

    private bool StillHeld(SoccerBall?[] group)
    {
        foreach (var ball in group)
        {
            // This ball is left out because it is about to lead the new group; another ball counts
            // only if it still points at this very array.
            if (ball.IsAlive() && !ReferenceEquals(ball, this) && ReferenceEquals(ball.m_Siblings, group))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reports m_InPlay, so it turns false at the dulling contact even if the ball bounces up
    /// again.
    /// </summary>
    public bool InAir() => m_InPlay;

    /// <summary>
    /// Reports m_bEligible, not m_InPlay: a dulled ball can still be in play by this test.
    /// </summary>
    public bool InPlay() => m_bEligible;

    public void SetUseful()
    {
        m_bUseful = true;
        if (m_Siblings is null)
        {
            return;
        }

        foreach (var sibling in m_Siblings)
        {
            if (sibling.IsAlive())
            {
                // Sets the field directly; calling SetUseful here would send the balls of a group
                // calling each other without end.
                sibling.m_bUseful = true;
            }
        }
    }

    /// <summary>Points this ball has collected.</summary>
    public void TrackPoints(int points) => m_LifetimePoints += points;

    public void MarkIneligible()
    {
        // Only the first call starts the countdown, so later bounces near the floor do not put off
        // the despawn.
        if (!m_bEligible)
        {
            return;
        }

        m_bEligible = false;
        SetTimer("Despawn", DESPAWN_AFTER_OUT);
    }

    /// <summary>A wire or a line takes most of its speed.</summary>
    public void Slow()
    {
        if (rigidbody.IsAlive())
        {
            // A speed of 10 drops to 3, and to 0.9 after a second call. The spin shrinks by the
            // same factor, so a slowed ball does not curve with its full force.
            rigidbody.Velocity *= m_SlowAmount;
        }

        m_English *= m_SlowAmount;
        Play("HitWires", 0.3f);
    }

    public void HitCar()
    {
        SetUseful();
        // The car scores once per spawn, while the useful mark above is set on every hit.
        if (m_bHasHitCar)
        {
            return;
        }

        Play("HitCar1", 1f);
        Play("HitCar2", 1f);
        // Reported before MarkIneligible, so a ball that was still eligible reads as such during
        // this call.
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Car, this, Transform.Position);
        MarkIneligible();
        m_bHasHitCar = true;
    }

    public void HitClothes()
    {
        SetUseful();
        // Clothes score only while the ball is eligible, though the hit still counts as useful
        // afterwards. Shoes and trashcans have no such test.
        if (m_bEligible)
        {
            balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Clothing, this, Transform.Position);
            Play("ClothesHit", 1f);
        }
    }

    public void HitShoes()
    {
        SetUseful();
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Shoes, this, Transform.Position);
        Play("ShoesHit", 1f);
    }

    public void HitTrashcan()
    {
        SetUseful();
        Play("GarbageCanHit", 1f);
        balconyShot.OrNull()?.OnSpecialHit(BalconyShot.SpecialType.Trashcan, this, Transform.Position);
    }

    /// <summary>Lower than the launcher; false without one.</summary>
    public bool NearFloor()
    {
        var launcher = balconyShot.OrNull()?.GetLauncher();
        return launcher.IsAlive() && Transform.Position.y < launcher.Transform.Position.y;
    }

    public void CheckForAwesomeness()
    {
        // The limit is inclusive: with the default, 150 points play the sound and 149 do not.
        // OnDespawn calls this, when the total is final.
        if (m_LifetimePoints >= (bstweak.OrNull()?.m_AwesomeShotPoints ?? 150))
        {
            Play("AwesomeShot", 1f);
        }
    }

    /// <summary>
    /// These names must match the strings given to SetTimer; OnCollisionBegin writes "MakeBouncy"
    /// as a literal, which a rename of the method would not change.
    /// </summary>
    private static readonly string[] Timed = [nameof(MakeBouncy), nameof(SplitBall)];

    public override IReadOnlyList<string> TimerMessages => Timed;

    public void MakeBouncy()
    {
        if (collider.IsAlive())
        {
            collider.Material = m_VeryBounce;
        }
    }

    /// <summary>
    /// Marking the effect as spent keeps a fire ball from exploding and a split ball from
    /// splitting.
    /// </summary>
    public void DisableShotType() => m_bShotActive = true;

    public override void OnUpdate()
    {
        // Without a live balconyShot the ball simply stays.
        if (balconyShot.OrNull() is { } g && !g.IsPlayingState())
        {
            Despawn();
        }
    }

    protected override void OnFixedStep()
    {
        FixedUpdateModifiedGravity();
        if (m_InPlay && m_bEnglish && rigidbody.IsAlive())
        {
            rigidbody.AddForce(m_English, ForceMode.Acceleration);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var floorLike = false;
        foreach (var contact in collision.Contacts)
        {
            // Normals are unit length, so this accepts any surface whose normal lies within about
            // 84 degrees of straight up, steep slopes included.
            if (contact.Normal.y > 0.1f)
            {
                floorLike = true;
                break;
            }
        }

        var rel = collision.RelativeVelocity;
        // Comparing the square with 1 avoids a root for soft touches, which stay silent. An impact
        // at 11 gives (11 - 1) * 0.05 = 0.5, and from 21 upwards the volume is full.
        if (rel.sqrMagnitude > 1f)
        {
            var volume = MathF.Min((rel.magnitude - 1f) * 0.05f, 1f);
            // Reads m_InPlay before the block below clears it, so the first wall hit sounds like
            // the building and later ones like the ground.
            var sound = collision.SceneObject.Name == "Pole" ? "BallHitPole" : floorLike || !m_InPlay ? "GroundHit" : "BuildingImpact";
            Play(sound, volume);
        }

        // Contacts in the first 0.1 s, such as a brush at the launch, leave the trail and the spin
        // alone.
        if (m_InPlay && age >= m_MinAgeToDull)
        {
            fabTrail.OrNull()?.EnableTrail(false);
            m_InPlay = false;
            SetTimer("MakeBouncy", MAKE_BOUNCY_DELAY);
        }

        m_HitRailing |= floorLike;
        // A dulled ball lying above the launcher's height stays eligible; it goes out at a contact
        // below that height.
        if (!m_InPlay && NearFloor())
        {
            MarkIneligible();
        }

        // Needs no minimum age, so a launched fire ball explodes at its very first contact.
        if (!m_bShotActive && m_bLaunched && m_ShotType == BallLauncher.ShotType.Fire)
        {
            Explode();
        }
    }

    /// <summary>Scores every object within the blast once, however many colliders it has, then goes.</summary>
    private void Explode()
    {
        spawnPool.OrNull()?.Fetch("Fireball", Transform, Quaternion.identity);
        Play("FireShotExplode", 1f);
        _blast.Clear();
        _blastObjects.Clear();
        PhysicsWorld.OverlapSphere(Transform.Position, bstweak.OrNull()?.m_FireballRadius ?? 6f, _blast, PhysicsWorld.AllLayers, TriggerPolicy.Include);
        foreach (var c in _blast)
        {
            // Several colliders can lead to the same object, so the distinct objects are gathered
            // first and scored in a second pass.
            var o = c.GetComponent<KSObject>();
            if (o.IsAlive() && !_blastObjects.Contains(o))
            {
                _blastObjects.Add(o);
            }
        }

        // Set before the hits are handed out, so a contact arising from them cannot start a second
        // blast.
        m_bShotActive = true;
        foreach (var o in _blastObjects)
        {
            // Checked again here because an earlier RegisterHit in this loop may have removed the
            // object.
            if (o.IsAlive() && o.SceneObject.ActiveInHierarchy)
            {
                SetUseful();
                o.RegisterHit(this);
            }
        }

        // Emptied again so that a pooled ball does not hold on to the objects of its last blast.
        _blast.Clear();
        _blastObjects.Clear();
        Despawn();
    }

    /// <summary>Four more balls fan out across the flight, the middle one being this ball.</summary>
    public void SplitBall()
    {
        if (m_bShotActive || !m_bLaunched || !m_InPlay || !rigidbody.IsAlive())
        {
            return;
        }

        var v = rigidbody.Velocity;
        // The cross product with up is level and square to the flight: a velocity along z gives p
        // along x.
        var p = Vector3.Cross(Vector3.up, v).normalized;
        // The split amount is the sideways speed of the outermost balls. With 3, half is 1.5 and i
        // from -2 to 2 gives -3, -1.5, 0, 1.5 and 3; the starting places are spread the same way,
        // at 0.34 and 0.68 to each side.
        var half = p * ((bstweak.OrNull()?.m_SplitAmount ?? 3f) / 2f);
        var siblings = NewGroup(5);
        siblings[0] = this;
        var next = 1;
        for (var i = -2; i <= 2; i++)
        {
            if (i == 0)
            {
                continue;
            }

            if (spawnPool.OrNull()?.Fetch(BallLauncher.BALL_TEMPLATE, Transform, p * (SPLIT_SPACING * i)) is not SoccerBall ball)
            {
                continue;
            }

            ball.SetTimer("Despawn", bstweak.OrNull()?.m_BallLifetime ?? 8f);
            if (ball.rigidbody.IsAlive())
            {
                ball.rigidbody.Velocity = v + (half * i);
            }

            // OnSpawn sets the type back to Normal and switches the effect on again, so type and
            // m_bShotActive are set on the ball after it is fetched.
            ball.SetType(BallLauncher.ShotType.Split);
            ball.fabTrail.OrNull()?.EnableTrail(true);
            ball.m_bShotActive = true;
            // The index moves on only for a ball that was fetched, so missing ones leave nulls at
            // the end, which SetUseful and StillHeld skip.
            siblings[next++] = ball;
            ball.MakeSiblings(siblings);
        }

        m_Siblings = siblings;
        // The middle ball stops curving, so it keeps its place between the four others, which have
        // no spin.
        m_English = Vector3.zero;
        m_bShotActive = true;
        fabTrail.OrNull()?.EnableTrail(true);
    }

    public override void OnDespawn()
    {
        // ResetStreak is asked only for a ball that was not useful, and the effect appears only if
        // it returns true.
        if (!m_bUseful && balconyShot.OrNull() is { } g && g.ResetStreak(false))
        {
            spawnPool.OrNull()?.Fetch("Evil", Transform, Quaternion.Euler(-90f, 0f, 0f));
        }

        // Letting go of the group allows its leader to reuse the array in NewGroup.
        m_Siblings = null;
        CheckForAwesomeness();
        base.OnDespawn();
    }

    protected override void OnDestroy()
    {
        if (m_Siblings is not null)
        {
            Array.Clear(m_Siblings);
        }

        m_Siblings = null;
        m_NormalBounce = null;
        m_VeryBounce = null;
        base.OnDestroy();
    }

    private void Play(string sound, float volume) => bssound.OrNull()?.Play(sound, volume, 1f);
}

/// <summary>The ball's trail and its halo: two camera-facing quads turning against each other, coloured by shot type.</summary>
public class FabTrail : Behaviour
{
    /// <summary>
    /// Indexed, like m_TrailMaterial, by the number of the shot type that SoccerBall.SetType passes
    /// on.
    /// </summary>
    public Material?[] m_HaloMaterial = [];
    public Material?[] m_TrailMaterial = [];
    public float m_QuadSize = 0.43f;
    public float m_RotationFactor = 0.2f;
    public float m_ScaleAmount = 0.012f;
    public float m_ScaleFactor = 3f;
    public bool m_TrailEnabled;
    public bool m_Init;

    public int[] indices = new int[6];
    /// <summary>
    /// Two quads of four corners each, the first at 0 to 3 and the second at 4 to 7.
    /// </summary>
    public Vector3[] verts = new Vector3[8];
    public Vector2[] uvs = new Vector2[8];

    private TrailRenderer? _trail;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private readonly Material?[] _pair = new Material?[2];
    /// <summary>
    /// Starts at -1 so that the first SetMaterial(0) is not taken for a repeat.
    /// </summary>
    private int _material = -1;

    protected override void OnStart() => Init();

    public void Init()
    {
        if (m_Init)
        {
            return;
        }

        // Set before the calls at the end, because SetMaterial and EnableTrail call Init
        // themselves and would otherwise recurse without end. Those two may also be called before
        // OnStart, and then do the setup early.
        m_Init = true;
        _trail = GetComponent<TrailRenderer>();
        _filter = GetComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>();
        if (_filter.IsAlive())
        {
            _mesh = new Mesh { Name = "Halo" };
            _mesh.Vertices = verts;
            _mesh.Uv = uvs;
            _mesh.SubMeshCount = 2;
            Quad(0, Vector3.left, Vector3.up, m_QuadSize);
            Utility.MakeCenteredMesh(_mesh, 0, m_QuadSize, Vector3.left, Vector3.up, indices, verts, uvs);
            Utility.MakeCenteredMesh(_mesh, 1, m_QuadSize, Vector3.left, Vector3.up, indices, verts, uvs);
            _filter.Mesh = _mesh;
        }

        SetMaterial(0);
        EnableTrail(m_TrailEnabled);
    }

    public void EnableTrail(bool enable)
    {
        Init();
        m_TrailEnabled = enable;
        if (_renderer.IsAlive())
        {
            _renderer.Enabled = enable;
        }

        if (_trail.IsAlive())
        {
            _trail.Enabled = enable;
        }
    }

    public void SetMaterial(int index)
    {
        Init();
        if (index == _material)
        {
            return;
        }

        _material = index;
        // An index outside the array leaves the current materials in place. Both entries of the
        // pair are the same because the mesh has two submeshes, one for each quad.
        if (_renderer.IsAlive() && index >= 0 && index < m_HaloMaterial.Length)
        {
            _pair[0] = m_HaloMaterial[index];
            _pair[1] = m_HaloMaterial[index];
            _renderer.SharedMaterials = _pair;
        }

        if (_trail.IsAlive() && index >= 0 && index < m_TrailMaterial.Length)
        {
            _trail.SharedMaterial = m_TrailMaterial[index];
        }
    }

    /// <summary>After the ball has moved: both quads face the camera again, turned and pulsed by the time.</summary>
    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (!m_TrailEnabled || !_mesh.IsAlive() || !camera.IsAlive())
        {
            return;
        }

        var t = Platform.Timing.Clock.Time;
        // Three corners of the view, top left, bottom right and top right, are brought into the
        // ball's own space. Their differences give the screen's left and down there, so the quads
        // face the camera however the ball is rolling.
        var a = Transform.InverseTransformPoint(camera.ViewportToWorldPoint(new Vector3(0f, 1f, 100f)));
        var b = Transform.InverseTransformPoint(camera.ViewportToWorldPoint(new Vector3(1f, 0f, 100f)));
        var c = Transform.InverseTransformPoint(camera.ViewportToWorldPoint(new Vector3(1f, 1f, 100f)));
        var left = (a - c).normalized;
        var down = (b - c).normalized;
        // Cosine is the same for t and -t, so one value serves both quads; only the sine changes
        // sign, which turns them in opposite directions.
        var cos = MathF.Cos(t * m_RotationFactor);
        var pulse = MathF.Sin(t * m_ScaleFactor) * m_ScaleAmount;
        for (var q = 0; q < 2; q++)
        {
            var sin = MathF.Sin((q == 0 ? t : -t) * m_RotationFactor);
            var leftBasis = (left * cos) + (down * sin);
            var topBasis = (down * cos) - (left * sin);
            // The pulse is added to one quad and taken from the other: at its peak the sizes are
            // 0.442 and 0.418.
            Quad(q, leftBasis, topBasis, m_QuadSize + (q == 0 ? pulse : -pulse));
        }

        // Only the corners move; the coordinates and triangles stay as they were made.
        _mesh.Vertices = verts;
    }

    private void Quad(int submesh, Vector3 leftBasis, Vector3 topBasis, float size)
    {
        // The size is the full side, so each corner lies half of it from the centre. With size
        // 0.43, left at -x and top at +y, the first corner is (-0.215, -0.215) and the third
        // (0.215, 0.215). Only the array changes here; the mesh follows when verts is assigned to
        // it.
        var l = leftBasis * (size / 2f);
        var top = topBasis * (size / 2f);
        var b = submesh * 4;
        verts[b] = l - top;
        verts[b + 1] = -l - top;
        verts[b + 2] = -l + top;
        verts[b + 3] = l + top;
    }

    protected override void OnDestroy()
    {
        // m_Init stays true, so a later EnableTrail or SetMaterial does not build everything again
        // but passes over the missing components.
        _trail = null;
        _filter = null;
        _renderer = null;
        _mesh = null;
    }
}
