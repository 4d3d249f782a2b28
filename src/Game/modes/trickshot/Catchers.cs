/*
 * Ball-catching gadgets for the trick-shot mode, each a component that takes a ball on contact and
 * later fires it, pushes it off or ends it. Contact callbacks store the ball and a time taken from
 * Clock.Time, and OnUpdate compares the clock with that time to carry the gadget to its next step.
 * A tap, arriving through OnTouchCorners or OnGraffitiTouched, changes the outcome or brings it
 * forward. Timer fields such as mlastHitTime, ShootTime and hitStartTime hold -1 when nothing is
 * pending, and the guards test for a value above zero. TubeNode only passes balls on to its Tube,
 * which must have run OnStart first.
 */
using System.Collections;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>A bucket that catches the ball, holds it a moment and kicks it out along its up axis.</summary>
public class Bucket : TSGraffitiObject
{
    /// <summary>
    /// Seconds from catch to kick; one and a half times this must pass before the bucket takes a
    /// ball again.
    /// </summary>
    public float KickOutDelay = 1f;
    public float ForceMagnitude = 50f;
    public bool m_boostShot;
    /// <summary>
    /// Keeps the kick to once per catch, since OnUpdate goes on timing for half a delay after it.
    /// </summary>
    public bool m_Kicked;
    /// <summary>
    /// Clock time of the catch, or -1 when the bucket is free; it serves both as the timer and as
    /// the guard against a second ball.
    /// </summary>
    public float mlastHitTime = -1f;
    public TSSoccerBall? soccerBall;

    public override void OnSoccerBallTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var ball = BallOf(other);
        // A positive time means a ball is held or the bucket has not yet rearmed, so the newcomer
        // is ignored.
        if (mlastHitTime > 0f || ball is null)
        {
            return;
        }

        ShowTouchCorners(Transform.Position);
        BlinkCorners(KickOutDelay);
        soccerBall = ball;
        m_boostShot = false;
        m_Kicked = false;
        mlastHitTime = Clock.Time;
        ball.SetHoldingBall(true);
        TrickShot.Instance.OrNull()?.ShowTapForMorePower();
        AudioManager.PlaySFX("FirmBounce", 0.6f);
    }

    /// <summary>
    /// The tap only marks the boost, and KickBall uses it when the delay runs out. A mark left by a
    /// tap after the kick is wiped by the next catch, and the achievement counts only while a live
    /// ball is waiting.
    /// </summary>
    public override void OnTouchCorners()
    {
        base.OnTouchCorners();
        m_boostShot = true;
        if (!m_Kicked && soccerBall.IsAlive())
        {
            TrickShot.Instance.OrNull()?.HandleAchievementConditionsMet(TrickShot.Achievements.TouchBucket);
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (mlastHitTime <= 0f)
        {
            return;
        }

        var held = Clock.Time - mlastHitTime;
        if (!m_Kicked && held > KickOutDelay)
        {
            m_Kicked = true;
            // The child colliders go off before the ball is fired, so it does not strike them on
            // its way out; they return when the bucket rearms.
            EnableChildrenColliders(false);
            if (soccerBall.IsAlive())
            {
                KickBall(soccerBall);
            }

            TrickShot.Instance.OrNull()?.HideTapForMorePower();
            HideTouchCorners();
        }

        // With a delay of 1 the kick comes just after 1 s and the bucket rearms just after 1.5 s.
        // The gap gives the kicked ball time to get clear before the colliders return.
        if (held > 1.5f * KickOutDelay)
        {
            mlastHitTime = -1f;
            EnableChildrenColliders(true);
        }
    }

    /// <summary>
    /// Fires along the up axis with a sideways share of up to 0.05, a lean of at most about 3
    /// degrees. At a ForceMagnitude of 50 a plain kick is about 50 and a boosted one about 60.
    /// </summary>
    public void KickBall(TSSoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        AudioManager.PlaySFX("Kick2", m_boostShot ? 0.7f : 0.6f);
        var boost = m_boostShot;
        m_boostShot = false;
        var r = World.Random.Range(-0.05f, 0.05f);
        var direction = Transform.Up + (r * Transform.Right);
        ball.Fire(direction * ForceMagnitude * (boost ? 1.2f : 1f));
    }

    /// <summary>
    /// Reaches direct children only, and one collider on each; a collider on the bucket itself is
    /// left as it is.
    /// </summary>
    public void EnableChildrenColliders(bool on)
    {
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponent<Collider>();
            if (c is not null)
            {
                c.Enabled = on;
            }
        }
    }
}

/// <summary>An entrance or the exit of a cannon; an entrance hands every ball that enters to its cannon.</summary>
public class TubeNode : Behaviour
{
    /// <summary>
    /// Only its presence is read here: a node with a live NextNode is an entrance, one without is
    /// the exit.
    /// </summary>
    public SceneObject? NextNode;
    public bool m_IsEntrance;
    public Tube? m_Tube;

    public void SetParentTube(Tube tube) => m_Tube = tube;

    /// <summary>
    /// Decided once at start, by the same test Tube.OnStart uses to pick its exit, so the two must
    /// be changed together.
    /// </summary>
    protected override void OnStart() => m_IsEntrance = NextNode.IsAlive();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (m_IsEntrance && other.SceneObject.Tag == "soccerball")
        {
            // The tube is unset until Tube.OnStart hands itself over; a ball that enters before
            // then is ignored.
            m_Tube.OrNull()?.OnBallEnterTube(other);
        }
    }
}

/// <summary>A swinging cannon: a ball that enters waits while it swings, then is shot out of the muzzle.</summary>
public class Tube : TSGraffitiObject
{
    // Clockwise is decreasing angles, so the clockwise end lies below the other.
    public float RotFarCCW = 45f;
    public float RotFarCW = -45f;
    public bool StartRotCW = true;
    /// <summary>
    /// Degrees per OnUpdate call, not per second, so the pace of the swing follows the update rate.
    /// </summary>
    public float RotSpeed = 5f;
    public float ShootDelay = 4f;
    public float ExitForceFactor = 1f;
    public Material? openMat;
    public Material? closedMat;
    /// <summary>
    /// The tube owns both copies and frees them in OnDestroy; openMat and closedMat belong to
    /// others and are only read.
    /// </summary>
    private Material? _openCopy;
    private Material? _closedCopy;
    /// <summary>
    /// The placed angle, brought into the range -180 to 180; a tapped shot sends the tube back to
    /// it.
    /// </summary>
    public float originalRot;
    /// <summary>
    /// True from a ball's entry until the shot. It also makes the swing turn round at its ends,
    /// where otherwise it would stop.
    /// </summary>
    public bool tubeWaiting;
    public bool m_boostPower;
    public bool goingCW = true;
    /// <summary>
    /// Clock time at which the tube will fire by itself, or -1 when no shot is pending.
    /// </summary>
    public float ShootTime = -1f;
    public TSSoccerBall? soccerBall;
    public float currentRot;
    public float target;
    public SceneObject? tex;
    public TubeNode? m_Exit;

    protected override void OnStart()
    {
        base.OnStart();
        originalRot = Transform.LocalEulerAngles.z;
        // An angle read as 330 becomes -30, so that it is on the same signed scale as the swing
        // limits.
        if (originalRot > 180f)
        {
            originalRot -= 360f;
        }

        currentRot = 0f;
        tex = SceneObject.FindImmediateChildByName("texture");
        if (closedMat is not null)
        {
            _closedCopy = new Material(closedMat);
        }

        if (openMat is not null)
        {
            _openCopy = new Material(openMat);
        }

        foreach (var child in Transform.Children)
        {
            var node = child.SceneObject.GetComponent<TubeNode>();
            if (node is null)
            {
                continue;
            }

            node.SetParentTube(this);
            // A node that leads nowhere is the exit; if several qualify, the last child wins.
            if (!node.NextNode.IsAlive())
            {
                m_Exit = node;
            }
        }
    }

    /// <summary>
    /// Called by an entrance TubeNode. It hides and holds the ball, sets the time of the shot and
    /// starts the swing; OnUpdate or a tap then does the firing.
    /// </summary>
    public void OnBallEnterTube(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var ball = BallOf(other);
        // While a shot is pending a second ball is turned away, as there is room to remember only
        // one.
        if (ShootTime > 0f || ball is null)
        {
            return;
        }

        soccerBall = ball;
        m_boostPower = false;
        var body = ball.rigidbody;
        if (body is not null)
        {
            // Speed and spin from the arrival are cleared so they do not carry into the wait.
            body.Velocity = Vector3.zero;
            body.AngularVelocity = Vector3.zero;
        }

        if (m_Exit is not null)
        {
            var e = m_Exit.Transform.Position;
            // The ball takes the exit's x and y but keeps its own z, which leaves it in its plane
            // of play.
            ball.Transform.Position = new Vector3(e.x, e.y, ball.Transform.Position.z);
        }

        ball.Dissappear();
        ball.SetHoldingBall(true);
        tubeWaiting = true;
        ShootTime = Clock.Time + ShootDelay;
        AudioManager.PlaySFX("CannonLoad", 0.7f);
        ShowTouchCorners(Transform.Position);
        BlinkCorners(ShootDelay);
        TrickShot.Instance.OrNull()?.ShowTapForMorePower();
        SetTexture(closedMat);
        // The first leg runs to the end that matches the starting direction: with the defaults,
        // clockwise down to -45. OnUpdate swaps the target each time an end is reached.
        target = StartRotCW ? RotFarCW : RotFarCCW;
        goingCW = StartRotCW;
    }

    // The tube shows its own copy of the open or the closed look, each made once and shown again at each shot.
    private void SetTexture(Material? material)
    {
        var r = tex.OrNull()?.GetComponent<Renderer>();
        if (r is null || material is null)
        {
            return;
        }

        // The material is matched by reference to choose which kept copy to show; one that is
        // neither field's gets a fresh copy.
        GadgetLooks.Show(r, ReferenceEquals(material, closedMat) ? KeptCopy(ref _closedCopy, material)
            : ReferenceEquals(material, openMat) ? KeptCopy(ref _openCopy, material)
            : new Material(material));
    }

    /// <summary>
    /// Takes the field by reference so that a copy made here is stored for the next shot. A copy
    /// that has been destroyed is made again.
    /// </summary>
    private static Material KeptCopy(ref Material? copy, Material material)
    {
        if (!copy.IsAlive())
        {
            copy = new Material(material);
        }

        return copy;
    }

    protected override void OnDestroy()
    {
        Destroy(_closedCopy);
        Destroy(_openCopy);
        _closedCopy = null;
        _openCopy = null;
        base.OnDestroy();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (goingCW)
        {
            currentRot -= RotSpeed;
            // A step past the target is pulled back to it: -43 less 5 is -48, which becomes -45.
            // While a ball waits the direction then flips; otherwise each later step is pulled
            // back too and the tube stands still.
            if (currentRot < target)
            {
                currentRot = target;
                if (tubeWaiting)
                {
                    goingCW = false;
                    target = RotFarCCW;
                }
            }
        }
        else
        {
            currentRot += RotSpeed;
            if (currentRot > target)
            {
                currentRot = target;
                if (tubeWaiting)
                {
                    goingCW = true;
                    target = RotFarCW;
                }
            }
        }

        var e = Transform.LocalEulerAngles;
        // The angle is written on every update, so a z rotation set elsewhere lasts only until the
        // next one.
        Transform.LocalEulerAngles = new Vector3(e.x, e.y, currentRot);
        if (tubeWaiting && ShootTime > 0f && Clock.Time > ShootTime)
        {
            ShootTime = -1f;
            AudioManager.PlaySFX("Kick", 0.5f);
            ShootTheBall();
            tubeWaiting = false;
        }
    }

    /// <summary>
    /// Reached both from the timer in OnUpdate and from a tap, so it clears the whole waiting state
    /// itself.
    /// </summary>
    public void ShootTheBall()
    {
        TrickShot.Instance.OrNull()?.HideTapForMorePower();
        SetTexture(openMat);
        // Cancels the timed shot, or a tapped shot would be followed by a second one when the
        // delay ran out.
        ShootTime = -1f;
        HideTouchCorners();
        var ball = soccerBall;
        if (ball.IsAlive())
        {
            ball.SetHoldingBall(false);
            ball.Appear();
            var boost = m_boostPower;
            m_boostPower = false;
            var muzzle = SceneObject.FindImmediateChildByName("TubeExit");
            // Without a live direct child named TubeExit, the ball leaves from the tube's own
            // position.
            ball.SetBallPosition(muzzle.IsAlive() ? muzzle.Transform.Position : Transform.Position);
            // The up axis at this moment sets the aim, so the timing of a tap within the swing
            // chooses the direction. A factor of 30 gives a speed of 30, or 36 when boosted.
            ball.SetBallVelocity(Transform.Up * ExitForceFactor * (boost ? 1.2f : 1f));
        }

        tubeWaiting = false;
        AudioManager.PlaySFXFadeOut("CannonFire", 0.9f, 0.3f, 2.5f);
    }

    /// <summary>
    /// A tap fires at once instead of waiting for the delay. The achievement test must come before
    /// ShootTheBall, which clears tubeWaiting, and so must the boost, which ShootTheBall reads.
    /// </summary>
    public override void OnTouchCorners()
    {
        base.OnTouchCorners();
        if (tubeWaiting)
        {
            TrickShot.Instance.OrNull()?.AwardAchievement((PluginManager.eAchievement)(int)TrickShot.Achievements.TouchCannon);
        }

        m_boostPower = true;
        ShootTheBall();
        // The step is at most 0.1 degrees, so the sign tested is nearly that of the current angle:
        // from 30 toward 0 it gives 29.9, and the tube turns clockwise down to its rest angle.
        goingCW = FloatMath.MoveTowardsAngle(currentRot, originalRot, 0.1f) > 0f;
        target = originalRot;
    }
}

/// <summary>A box switched sticky by a tap on its corners: it holds every ball that hits it, then pushes them off.</summary>
public class StickyBox : TSGraffitiObject
{
    /// <summary>
    /// The states run in a ring: a tap turns READY to STICKY, and time alone leads on to TIRED and
    /// back to READY.
    /// </summary>
    public enum State
    {
        READY = 0,
        STICKY = 1,
        TIRED = 2,
    }

    public Material? m_ReadyMat;
    public Material? m_StickyMat;
    public Material? m_TiredMat;
    public SceneObject? _touchCorners;
    /// <summary>
    /// Scales the push-off speed in ShootTheBall; it is not a limit on the balls that stick.
    /// </summary>
    public float m_MinimumSpeed = 1f;
    public State m_State = State.READY;
    public float m_StateStartTime = -1f;
    /// <summary>
    /// Balls held in the present sticky spell, each listed once; emptied when the box tires or is
    /// reset.
    /// </summary>
    public List<TSSoccerBall> soccerBalls = new();

    // The box's own corner object, made once and reused by every reset.
    private TouchCorner? m_OwnCorners;

    public override void Reset()
    {
        base.Reset();
        // The corner object is made at the first reset that finds a live template, and later
        // resets use it again.
        if (!m_OwnCorners.IsAlive() && _touchCorners.IsAlive())
        {
            var o = World.Instantiate(_touchCorners);
            o.Transform.SetPositionAndRotation(Transform.Position + new Vector3(0f, 0f, -0.9f), Quaternion.LookRotation(Vector3.back));
            o.Transform.SetParent(Transform, true);
            m_OwnCorners = o.GetComponent<TouchCorner>();
        }

        if (m_OwnCorners is not null)
        {
            m_OwnCorners.SceneObject.SetActive(true);
            m_OwnCorners.m_ParentGraffiti = this;
            m_OwnCorners.SetBlinking(-1f);
        }

        // Set directly because SetState ignores a change to the present state: a box already READY
        // would skip its look, collider and corners. Bypassing SetState also means that held balls
        // are dropped from the list without being pushed off.
        m_State = State.TIRED;
        SetState(State.READY);
        soccerBalls.Clear();
    }

    // The box's corners are its own, never the pool's.
    public override void HideTouchCorners()
    {
    }

    public void SetState(State s)
    {
        // Asking for the present state does nothing, so its timer is not restarted.
        if (s == m_State)
        {
            return;
        }

        m_StateStartTime = Clock.Time;
        m_State = s;
        var r = GetComponent<Renderer>();
        var own = collider;
        switch (s)
        {
            case State.READY:
                SetLook(r, m_ReadyMat);
                SetCollider(own, false);
                ShowOwnCorners(true);
                break;
            case State.STICKY:
                SetLook(r, m_StickyMat);
                // STICKY is the only state that switches the collider on; the other two switch it
                // off.
                SetCollider(own, true);
                ShowOwnCorners(false);
                break;
            case State.TIRED:
                SetLook(r, m_TiredMat);
                // The collider goes off before the balls are released, so they do not hit the box
                // as they leave.
                SetCollider(own, false);
                foreach (var ball in soccerBalls)
                {
                    // A ball may have been destroyed while it was held.
                    if (ball.IsAlive())
                    {
                        ShootTheBall(ball);
                    }
                }

                // Left in the list, these balls would be refused by the Contains test in the next
                // spell and pushed off again at its end.
                soccerBalls.Clear();
                break;
        }
    }

    private static void SetLook(Renderer? r, Material? m)
    {
        if (r is not null && m is not null)
        {
            GadgetLooks.Show(r, m);
        }
    }

    private static void SetCollider(Collider? c, bool on)
    {
        if (c is not null)
        {
            c.Enabled = on;
        }
    }

    private void ShowOwnCorners(bool shown)
    {
        var corner = m_OwnCorners;
        // Before the first Reset there is no corner object to show.
        if (corner is null || !corner.IsAlive())
        {
            return;
        }

        corner.SceneObject.SetActive(shown);
        if (shown)
        {
            corner.m_ParentGraffiti = this;
            corner.SetBlinking(-1f);
            var r = corner.GetComponent<Renderer>();
            if (r is not null)
            {
                // Activating the object does not enable a renderer that was switched off, so that
                // is done separately.
                r.Enabled = true;
            }
        }
    }

    public override void OnTouchCorners()
    {
        // Taps while the box is sticky or tired have no effect, so a spell cannot be lengthened.
        if (m_State == State.READY)
        {
            SetState(State.STICKY);
        }
    }

    public override void OnHitSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var ball = BallOf(contact.Collider);
        // One ball can report several hits; without the Contains test it would be listed twice and
        // pushed off twice.
        if (m_State == State.STICKY && ball is not null && !soccerBalls.Contains(ball))
        {
            ball.SetHoldingBall(true);
            soccerBalls.Add(ball);
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // SetState renews the start time, so each limit counts from its own state's beginning. A
        // box tapped at 10 s tires just after 12 s and is ready just after 15 s.
        var inState = Clock.Time - m_StateStartTime;
        if (m_State == State.STICKY && inState > 2f)
        {
            SetState(State.TIRED);
        }
        else if (m_State == State.TIRED && inState > 3f)
        {
            SetState(State.READY);
        }
    }

    /// <summary>
    /// Pushes the ball off along the normal of the box's own face that a ray from the ball toward the
    /// box's centre meets, at a random speed of 3 to 27 hundredths of the minimum speed.
    /// </summary>
    public void ShootTheBall(TSSoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        // Adding three draws makes middle speeds more likely than extreme ones. Draws of 4, 5 and
        // 6 with a minimum speed of 1 give 0.15.
        var a = KSObject.RandomInt(1, 9);
        var b = KSObject.RandomInt(1, 9);
        var c = KSObject.RandomInt(1, 9);
        ball.SetHoldingBall(false);
        var n = FaceNormal(ball.Transform.Position);
        // The z part of the normal is dropped so the push adds no motion out of the plane of play.
        ball.Fire(new Vector3(n.x, n.y, 0f) * (a + b + c) * m_MinimumSpeed * 0.01f);
    }

    /// <summary>The outward normal of the face a ray from the point to the box's centre enters, in the play plane.</summary>
    public Vector3 FaceNormal(Vector3 point)
    {
        var box = GetComponent<BoxCollider>();
        // Half the box's size in world units; without a box collider a cube of side 1 is assumed.
        var half = box is null ? new Vector3(0.5f, 0.5f, 0.5f) : Vector3.Scale(box.Size, Transform.LossyScale) * 0.5f;
        // Only the rotation is undone, not the scale, so the offset stays in world units and can
        // be compared with the half size.
        var local = Quaternion.Inverse(Transform.Rotation) * (point - Transform.Position);
        // Distances are measured in half sizes, because the larger ratio names the face that is
        // met. For halves of 2 and 0.5, the offset (1, 0.4) gives 0.5 and 0.8, so the y face wins
        // although x is longer. The small floor prevents division by zero on a flat box.
        var sx = MathF.Abs(local.x) / MathF.Max(half.x, 1e-5f);
        var sy = MathF.Abs(local.y) / MathF.Max(half.y, 1e-5f);
        // Equal ratios go to the x face. A point exactly at the centre has sign 0 and gives a zero
        // normal.
        var axis = sx >= sy ? new Vector3(MathF.Sign(local.x), 0f, 0f) : new Vector3(0f, MathF.Sign(local.y), 0f);
        return Transform.Rotation * axis;
    }
}

/// <summary>A plant that eats the ball: a bonus ball, the arms close and reopen, and the shot ends.</summary>
public class Flytrap : TSGraffitiObject
{
    /// <summary>
    /// Used as the wait before eating, the blink time and the length of each arm movement; Turn
    /// divides by it, so it must be above zero.
    /// </summary>
    public float m_BallEatingDelay = 1f;
    /// <summary>
    /// Clock time at which the eaten ball is ended, or -1 when none is due.
    /// </summary>
    public float _BallFailureSignalTime = -1f;
    public bool m_BallEaten;
    public float m_EatingStartTime = -1f;
    public Transform? m_LeftArm;
    public float m_LeftClosedRotation = -29f;
    public float m_LeftOpenEasyRotation = -4f;
    public float m_LeftOpenHardRotation = -8f;
    /// <summary>
    /// Flipped at each eat, it chooses how wide the arms reopen: the easy angle when true, the hard
    /// one when false.
    /// </summary>
    public bool m_Open = true;
    public Transform? m_RightArm;
    public float m_RightClosedRotation = -29f;
    public float m_RightOpenEasyRotation = -4f;
    public float m_RightOpenHardRotation = -8f;
    public TSSoccerBall? soccerBall;

    // Both arms are turned in their own local space, so a turned plant closes as it opens.
    protected override void OnStart()
    {
        base.OnStart();
        m_LeftArm = SceneObject.FindImmediateChildByName("LArm_Pivot").OrNull()?.Transform;
        m_RightArm = SceneObject.FindImmediateChildByName("RArm_Pivot").OrNull()?.Transform;
        if (m_LeftArm is not null && m_RightArm is not null)
        {
            // The arms' placed angles replace the default easy angles, and the hard ones lie 7
            // degrees lower; with either arm missing the defaults stay.
            m_LeftOpenEasyRotation = m_LeftArm.LocalEulerAngles.z;
            m_LeftOpenHardRotation = m_LeftOpenEasyRotation - 7f;
            m_RightOpenEasyRotation = m_RightArm.LocalEulerAngles.z;
            m_RightOpenHardRotation = m_RightOpenEasyRotation - 7f;
        }
    }

    public override void OnHitSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        base.OnHitSoccerBall(contact);
        var ball = BallOf(contact.Collider);
        if (ball is null || ball.HoldingBall())
        {
            return;
        }

        // While one ball is being eaten, a further main ball is held and an extra ball dies;
        // neither restarts the timer.
        if (m_EatingStartTime > 0f)
        {
            if (ball.IsMainBall())
            {
                ball.SetHoldingBall(true);
            }
            else
            {
                ball.Die();
            }

            return;
        }

        // Only the ball that starts the eat pays a bonus ball.
        ball.SetHoldingBall(true);
        var game = TrickShot.Instance;
        game.OrNull()?.GiveBonusBall();
        game.OrNull()?.StartFromLastLocation(true);
        AudioManager.PlaySFXFadeOut("FlytrapEat", 0.8f, 0.5f, 2f);
        soccerBall = ball;
        BlinkCorners(m_BallEatingDelay);
        // With the default delay, a hit at 10 s leads to EatTheBall just after 11 s and the end of
        // the ball about a second later.
        m_EatingStartTime = Clock.Time;
        _BallFailureSignalTime = -1f;
        m_BallEaten = false;
    }

    public override void OnStayHittingSoccerBall(Collision contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var ball = BallOf(contact.Collider);
        // Holds the ball again at each report of contact, until OnUpdate marks it eaten.
        if (ball is not null && ReferenceEquals(ball, soccerBall) && !m_BallEaten)
        {
            ball.SetHoldingBall(true);
        }
    }

    public override void OnTouchCorners()
    {
        base.OnTouchCorners();
        TrickShot.Instance.OrNull()?.IncreaseEndMultiplier();
        AudioManager.PlaySFX("AfterTouch", 0.6f);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_EatingStartTime > 0f && Clock.Time - m_EatingStartTime > m_BallEatingDelay)
        {
            // Cleared first so that the eat runs once and the trap can accept another ball.
            m_EatingStartTime = -1f;
            EatTheBall();
        }

        if (_BallFailureSignalTime > 0f && Clock.Time > _BallFailureSignalTime)
        {
            m_BallEaten = true;
            _BallFailureSignalTime = -1f;
            var ball = soccerBall;
            if (ball.IsAlive())
            {
                // Losing the main ball fails the shot; an extra ball just dies and play goes on.
                if (ball.IsMainBall())
                {
                    TrickShot.Instance.OrNull()?.OnBallFail(ball, EventArgs.Empty);
                }
                else
                {
                    ball.Die();
                }
            }
        }
    }

    /// <summary>
    /// Starts two things side by side: the one-second wait before the ball ends, and the arm
    /// movement. m_Open is flipped here and read by CloseArms once the arms have shut.
    /// </summary>
    public void EatTheBall()
    {
        _BallFailureSignalTime = Clock.Time + 1f;
        m_Open = !m_Open;
        StartRoutine(CloseArms());
        BallHitPlayerReward();
    }

    public void StopBall(TSSoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ball.SetHoldingBall(true);
    }

    public IEnumerator CloseArms()
    {
        if (m_LeftArm is not null && m_RightArm is not null)
        {
            yield return Turn(m_LeftOpenEasyRotation, m_LeftClosedRotation, m_RightOpenEasyRotation, m_RightClosedRotation);
        }

        yield return m_Open
            ? OpenArms(m_LeftOpenEasyRotation, m_RightOpenEasyRotation)
            : OpenArms(m_LeftOpenHardRotation, m_RightOpenHardRotation);
    }

    public IEnumerator OpenArms(float leftRotation, float rightRotation)
    {
        if (m_LeftArm is null || m_RightArm is null)
        {
            yield break;
        }

        yield return Turn(m_LeftClosedRotation, leftRotation, m_RightClosedRotation, rightRotation);
    }

    private IEnumerator Turn(float leftFrom, float leftTo, float rightFrom, float rightTo)
    {
        // Here t is the share of the delay that has passed. With a physics step of 0.02 s and a
        // delay of 1 s, each pass adds 0.02, giving about 49 passes.
        for (var t = Clock.FixedDeltaTime / m_BallEatingDelay; t < 1f; t += Clock.FixedDeltaTime / m_BallEatingDelay)
        {
            // Interpolating as angles takes the short way round: from 356 to -29 is a turn of 25
            // degrees, not 385.
            SetArm(m_LeftArm, FloatMath.LerpAngle(leftFrom, leftTo, t));
            SetArm(m_RightArm, FloatMath.LerpAngle(rightFrom, rightTo, t));
            yield return Wait.PhysicsStep;
        }

        // The loop stops short of 1, so the exact end angles are set here.
        SetArm(m_LeftArm, leftTo);
        SetArm(m_RightArm, rightTo);
    }

    private static void SetArm(Transform? arm, float z)
    {
        if (arm is not null)
        {
            var e = arm.LocalEulerAngles;
            arm.LocalEulerAngles = new Vector3(e.x, e.y, z);
        }
    }
}

/// <summary>A splitter that draws the ball in; tapped in time it fires it with two extra balls, else it swallows it.</summary>
public class BallSplitterAtom : TSGraffitiObject
{
    public bool destroyOnReset;
    public float _AbsorbStartTime = -1f;
    public float m_AbsorbTime = 2.5f;
    /// <summary>
    /// Set by the tap that splits the ball; it bars new balls until Reset.
    /// </summary>
    public bool m_dead;
    public SceneObject? m_Moon1;
    public SceneObject? m_Moon2;
    public TSSoccerBall? soccerBall;

    // The pull goes on while the ball is held; made once.
    private Func<bool>? _absorbing;

    protected override void OnStart()
    {
        base.OnStart();
        m_Moon1 = SceneObject.FindChildByName("moon1");
        m_Moon2 = SceneObject.FindChildByName("moon2");
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // No tap came in time, so the ball is swallowed: the main ball fails the shot, an extra
        // one dies.
        if (_AbsorbStartTime > 0f && Clock.Time - _AbsorbStartTime > m_AbsorbTime)
        {
            AudioManager.PlaySFX("Gulp", 0.6f);
            // Clearing the time also ends the pull, because the _absorbing test reads this field.
            _AbsorbStartTime = -1f;
            HideTouchCorners();
            var ball = soccerBall;
            var game = TrickShot.Instance;
            if (ball.IsAlive() && game is not null)
            {
                if (ball.IsMainBall())
                {
                    game.StartFromLastLocation(true);
                    ball.Dissappear();
                    game.OnBallFail(ball, EventArgs.Empty);
                }
                else
                {
                    ball.Die();
                }
            }
        }

        // The moons circle whether or not a ball is held. At 3.14 radians per second a turn takes
        // about 2 s; the first goes anticlockwise at radius 1.5, the second clockwise at radius 1.
        var t = Clock.Time;
        var p = Transform.Position;
        if (m_Moon1.IsAlive())
        {
            m_Moon1.Transform.Position = p + (1.5f * new Vector3(MathF.Cos(3.14f * t), MathF.Sin(3.14f * t), 0f));
        }

        if (m_Moon2.IsAlive())
        {
            m_Moon2.Transform.Position = p + new Vector3(MathF.Cos(-3.14f * t), MathF.Sin(-3.14f * t), 0f);
        }
    }

    public override void OnSoccerBallTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var ball = BallOf(other);
        if (_AbsorbStartTime > 0f || m_dead || ball is null)
        {
            return;
        }

        soccerBall = ball;
        var p = Transform.Position;
        _absorbing ??= () => _AbsorbStartTime > 0f;
        // The point aimed at keeps the ball's own z, so the pull acts within the plane of play.
        StartSuck(ball, new Vector3(p.x, p.y, ball.Transform.Position.z), m_AbsorbTime, _absorbing);
        _AbsorbStartTime = Clock.Time;
        ShowTouchCorners(p);
        BlinkCorners(m_AbsorbTime);
    }

    public override void OnGraffitiTouched()
    {
        // A tap counts only while a ball is being drawn in.
        if (_AbsorbStartTime <= 0f)
        {
            return;
        }

        m_dead = true;
        // The pull must end before the shot, or it would go on drawing the fired ball back.
        _AbsorbStartTime = -1f;
        AudioManager.PlaySFX("Splitter", 0.6f);
        ShootTheBall();
        var game = TrickShot.Instance;
        game.OrNull()?.CreateParticle("GBParticle", Transform.Position);
        SceneObject.SetActive(false);
        game.OrNull()?.HandleAchievementConditionsMet(TrickShot.Achievements.ActivateSplitter);
        HideTouchCorners();
    }

    /// <summary>
    /// Fires the held ball and two extra ones, each in its own random direction in the plane, at
    /// the main ball's top speed or at 30 if there is no main ball.
    /// </summary>
    public void ShootTheBall()
    {
        var game = TrickShot.Instance;
        var main = game.OrNull()?.SoccerBall;
        var speed = main.OrNull()?.MaxVelocity ?? 30f;
        var ball = soccerBall;
        if (ball.IsAlive())
        {
            var a = World.Random.Range(0f, 6.28f);
            ball.Fire(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * speed);
        }

        if (game is null)
        {
            return;
        }

        var z = main.OrNull()?.Transform.Position.z ?? 0f;
        var p = Transform.Position;
        for (var i = 0; i < 2; i++)
        {
            // The extras start on opposite sides of the centre: offset (-1, -1) for the first and
            // (1, 1) for the second.
            var at = new Vector3(p.x - 1f + (2f * i), p.y - 1f + (2f * i), z);
            var extra = game.SpawnSoccerBall(at);
            if (extra is null)
            {
                continue;
            }

            // Extra balls are a fifth smaller and get a random LifeTime between 8 and 13.
            extra.Transform.LocalScale *= 0.8f;
            extra.LifeTime = World.Random.Range(8f, 13f);
            var b = World.Random.Range(0f, 6.28f);
            extra.Fire(new Vector3(MathF.Cos(b), MathF.Sin(b), 0f) * speed);
        }
    }

    public override void Reset()
    {
        if (destroyOnReset)
        {
            // Destroy does not leave the method, so the state below is cleared in this case as
            // well.
            Destroy(SceneObject);
        }

        base.Reset();
        soccerBall = null;
        m_dead = false;
        _AbsorbStartTime = -1f;
    }
}

/// <summary>A black hole that pulls a passing ball in and swallows it; the next try may start at its white hole.</summary>
public class BlackHole : TSGraffitiObject
{
    public SceneObject? m_WhiteHole;
    /// <summary>
    /// Counted in ball diameters: at 2, a ball more than two diameters from the centre is let go.
    /// </summary>
    public float suckRadius = 2f;
    public float suckForce = 10f;
    public TSSoccerBall? curBallTarget;
    public float hitStartTime = -1f;

    /// <summary>
    /// The main ball being swallowed; CaughtBall clears curBallTarget, so OnUpdate needs this to
    /// hide the ball 0.7 s later.
    /// </summary>
    private TSSoccerBall? m_Caught;

    public bool HasWhiteHole() => m_WhiteHole.IsAlive();

    /// <summary>
    /// A zero result can also be a real position, so ask HasWhiteHole first.
    /// </summary>
    public Vector3 GetWhiteHolePosition() => m_WhiteHole.IsAlive() ? m_WhiteHole.Transform.Position : Vector3.zero;

    public override void OnSoccerBallTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var ball = BallOf(other);
        // One ball at a time: newcomers are ignored while another is being pulled or swallowed.
        if (hitStartTime <= 0f && !curBallTarget.IsAlive() && ball is not null)
        {
            curBallTarget = ball;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var ball = curBallTarget;
        if (ball.IsAlive())
        {
            var d = Transform.Position - ball.Transform.Position;
            d.z = 0f;
            if (d.magnitude > suckRadius * ActiveSurface.m_ballDiameter)
            {
                // A ball that escapes is dropped and is pulled again only after a new trigger
                // entry.
                curBallTarget = null;
            }
            else if (d.sqrMagnitude < 0.08f)
            {
                // Caught within about 0.28 units, the square root of 0.08. Taking this branch also
                // keeps the division below away from zero.
                CaughtBall();
            }
            else
            {
                // The pull grows with the inverse square of the distance: with a force of 10 it is
                // 10 at distance 1, 40 at 0.5 and at most 125 near the catch limit.
                ball.rigidbody.OrNull()?.AddForce(d.normalized * suckForce / d.sqrMagnitude);
            }
        }
        else
        {
            curBallTarget = null;
        }

        if (hitStartTime > 0f && Clock.Time - hitStartTime > 0.7f)
        {
            // Cleared so that the failure is reported once per catch.
            hitStartTime = -1f;
            var game = TrickShot.Instance;
            if (game is not null)
            {
                game.StartFromLastLocation(true);
                m_Caught.OrNull()?.Dissappear();
                game.OnBallFail(this, EventArgs.Empty);
            }
        }
    }

    public void CaughtBall()
    {
        var ball = curBallTarget;
        // Cleared first, so the next update neither pulls nor catches the same ball again.
        curBallTarget = null;
        if (!ball.IsAlive())
        {
            return;
        }

        if (ball.IsMainBall())
        {
            // Only the main ball starts the timer that fails the shot; an extra ball dies at once.
            hitStartTime = Clock.Time;
            m_Caught = ball;
            AudioManager.PlaySFXFadeOut("BlackHoleGurgle", 0.8f, 0.5f, 2f);
            ball.SetHoldingBall(true);
        }
        else
        {
            ball.Die();
        }
    }

    public override void Reset()
    {
        base.Reset();
        curBallTarget = null;
        // Cancels a swallow under way, so a reset within the 0.7 s does not fail the new try.
        hitStartTime = -1f;
    }
}
