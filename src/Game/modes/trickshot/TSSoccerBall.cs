/*
 * Input callbacks record what the finger did, and the frame and physics steps act on it later.
 * While aiming, OnTouchDrag queues timed samples, and OnUpdate feeds them one by one through
 * DelayedOnTouchDrag into startPoint and mousePos. onEndFiring turns these into FiringVelocity and
 * stamps FireTime, which OnUpdate watches to call Fire. OnFixedStep then applies gravity, damping
 * and steering. Nearly every branch depends on the game's m_GamePlayState, and ResetBall must run
 * between shots because it clears the drag flags that otherwise block a second shot.
 */
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The Trick Shot ball: a drag on it aims, the release kicks it a moment later, its speed stays under a
/// cap, one swipe in flight nudges it, and extra balls (positive life time) are steered back on screen
/// and end after their time.
/// </summary>
public class TSSoccerBall : TSObject
{
    public const float GravityMultiplier = 0.8f;
    public const float KickDelay = 0.32f;
    public const float DragIgnoreAfterReset = 0.5f;

    public int bounceCount;
    /// <summary>
    /// Multiplies GetForce at the release; the product is used directly as a velocity, so this
    /// scales kick speed until MaxVelocity cuts it.
    /// </summary>
    public float ShootingFactor = 1f;
    public SceneObject? BallIndicatorTemplate;
    /// <summary>
    /// A hard limit wherever SetBallVelocity is used, but only a gradual one in OnFixedStep, so
    /// gravity or a swipe can push the ball over it for a while.
    /// </summary>
    public float MaxVelocity = 30f;
    public float MaxForceMag = 1000f;
    /// <summary>
    /// Negative marks the main ball, which never expires. Zero or more marks an extra ball,
    /// compared with its age in OnUpdate.
    /// </summary>
    public float LifeTime = -1f;
    public bool m_Dead;
    public Vector3 FiringVelocity;
    public float swipeForce = 75f;
    public Vector3 m_ResponseDir;
    public float m_TouchDelay = 0.1f;
    public bool m_TouchingObject;
    /// <summary>
    /// Drag samples in order of arrival: x and y are screen pixels and z is the time of the sample,
    /// not a depth.
    /// </summary>
    public List<Vector3> m_TouchQ = new(64);
    public SceneObject? _AssumedGraffiti;
    public bool m_OverrideCollisionResponse;
    public Vector3 mousePos;
    /// <summary>
    /// Becomes true with the second accepted drag sample, not with the one that sets startPoint;
    /// until then no force change is reported to the game.
    /// </summary>
    public bool setStartPoint;
    public Vector3 startPoint;
    /// <summary>
    /// Seconds until another swipe may start. Zero or less means ready, and OnFixedStep may leave
    /// it slightly below zero.
    /// </summary>
    public float swipeCooldown = -1f;
    /// <summary>
    /// The time the current swipe began; negative means that no swipe is under way.
    /// </summary>
    public float swipeStartTime = -1f;
    public bool m_TouchToStop;
    public bool m_LowSpeedState;
    public bool m_HoldingBall;
    public Vector2 m_LastProcessedTouch;
    public float _TimeSinceOutOfScreen = -1f;
    /// <summary>
    /// Set by a release that fires and cleared only by ResetBall, so one reset allows one shot.
    /// </summary>
    public bool dragEnded;
    public bool dragStarted;
    /// <summary>
    /// The time of the release while a kick is pending; OnUpdate puts it back to -1 as it kicks. A
    /// positive value also keeps a new touch from grabbing the ball.
    /// </summary>
    public float FireTime = -1f;
    public Vector3 flySwipeDir;
    public Vector3 flySwipePos;
    public Vector2 m_lastTouchStartPoint;
    public float lastResetTime;
    public SceneObject? locator;
    public bool m_ballTouched;
    public SceneObject? swipeTex;
    public SceneObject? indicator;

    // The kick time stays known through the flight, for the stronger damping just after it.
    private float m_KickTime = float.NegativeInfinity;
    private bool m_FirstRunDone;
    /// <summary>
    /// The scale seen at the first spawn; null until then.
    /// </summary>
    private Vector3? m_SpawnScale;

    /// <summary>The random source of the kick sound; a test may pin it.</summary>
    public Func<int>? kickSoundRoll;

    public bool IsMainBall() => LifeTime < 0f;

    public bool HoldingBall() => m_HoldingBall;

    /// <summary>The aiming force: the drag from its first to its last processed sample, scaled and capped.</summary>
    public Vector3 GetForce()
    {
        // Screen pixels become force at 0.05 each: a drag of 200 right and 100 up gives (10, 5).
        // With a ShootingFactor of 1, a drag of 600 pixels already reaches the default speed cap
        // of 30, long before MaxForceMag matters.
        var f = (mousePos - startPoint) * 0.05f;
        return f.sqrMagnitude > MaxForceMag * MaxForceMag ? f.normalized * MaxForceMag : f;
    }

    public int GetForceAngle()
    {
        var f = GetForce();
        // Degrees from -180 to 180, with the fraction cut towards zero: a force of (10, 5) is
        // 26.57 degrees and returns 26. No drag gives 0.
        return (int)(MathF.Atan2(f.y, f.x) * (180f / MathF.PI));
    }

    /// <summary>
    /// Needs both the switch and the very same object. ResetBall leaves the switch on but the
    /// object null, so after a reset no real object matches until SetOverrideCollisionResponse
    /// names one.
    /// </summary>
    public bool OverrideCollisionResponse(SceneObject obj) => m_OverrideCollisionResponse && ReferenceEquals(obj, _AssumedGraffiti);

    public Vector3 ResponseDir() => m_ResponseDir;

    public void SetOverrideCollisionResponse(bool on, SceneObject? obj)
    {
        _AssumedGraffiti = obj;
        m_OverrideCollisionResponse = on;
    }

    public void SetCollisionResponseDir(Vector3 direction) => m_ResponseDir = direction;

    // ---- set-up ----------------------------------------------------------------------------

    /// <summary>The level set-up's first touch of the main ball.</summary>
    public void Initialize() => FirstRun();

    private void FirstRun()
    {
        // Both Initialize and OnStart lead here, in whichever order they come; without this guard
        // the second call would create another indicator.
        if (m_FirstRunDone)
        {
            return;
        }

        m_FirstRunDone = true;
        m_GravityMultiplier = GravityMultiplier;
        ListenToInput();
        if (BallIndicatorTemplate.IsAlive())
        {
            indicator = World.Instantiate(BallIndicatorTemplate);
            indicator.Transform.SetPositionAndRotation(transform.Position, transform.Rotation);
            indicator.Transform.SetParent(transform, true);
            indicator.SetActive(false);
            indicator.GetComponent<BallIndicator>().OrNull()?.SetSoccerBall(this);
        }

        swipeTex = gameObject.FindImmediateChildByName("Swipe");
        swipeTex.OrNull()?.SetActive(false);
        bounceCount = 0;
    }

    protected override void OnStart() => FirstRun();

    public override void OnSpawn()
    {
        // A ball handed out again starts from the template's size, whatever a splitter made of it.
        if (m_SpawnScale is { } scale)
        {
            transform.LocalScale = scale;
        }
        else
        {
            m_SpawnScale = transform.LocalScale;
        }

        ResetBall();
        base.OnSpawn();
        // Set again after the base spawn, as FirstRun sets it only once in the ball's life while a
        // ball can be spawned many times.
        m_GravityMultiplier = GravityMultiplier;

        // The base spawn stops listening; a ball handed out again must still hear touches.
        ListenToInput();
        bounceCount = 0;
        swipeTex = gameObject.FindImmediateChildByName("Swipe");
        swipeTex.OrNull()?.SetActive(false);
    }

    public override void OnDespawn()
    {
        // The game is told before the base class despawns the ball, so its handlers run while this
        // object's own despawn work is still to come.
        var game = TrickShot.Instance;
        if (game is not null)
        {
            game.DespawnSoccerBall(this);
            game.OnBallFail(this, EventArgs.Empty);
        }

        base.OnDespawn();
    }

    protected override void OnDestroy()
    {
        // The marker objects are separate scene objects held by this ball, so they are ended with
        // it.
        if (locator.IsAlive())
        {
            Destroy(locator);
        }

        if (indicator.IsAlive())
        {
            Destroy(indicator);
        }

        base.OnDestroy();
    }

    /// <summary>
    /// Returns the ball to its state before a shot: no drag, no swipe, not held, no bounces. The
    /// time stored here also starts the period in which OnDragFiring ignores samples.
    /// </summary>
    public void ResetBall()
    {
        var trail = trailRenderer;
        if (trail is not null)
        {
            trail.Clear();
            trail.Emitting = false;
            trail.Time = 0.5f;
        }

        lastResetTime = Clock.Time;
        dragEnded = false;
        dragStarted = false;
        mousePos = Vector3.zero;
        startPoint = Vector3.zero;
        m_OverrideCollisionResponse = true;
        _AssumedGraffiti = null;
        SetHoldingBall(false);
        bounceCount = 0;
        var body = rigidbody;
        if (body is not null)
        {
            // Holds until the first physics step in flight, where OnFixedStep switches it off and
            // applies the scaled pull instead.
            body.UseGravity = true;
        }

        m_Dead = false;
        swipeStartTime = -1f;
        swipeCooldown = -1f;
        var marker = indicator.OrNull()?.GetComponent<Renderer>();
        if (marker is not null)
        {
            marker.Enabled = false;
        }

        swipeTex.OrNull()?.SetActive(false);
    }

    public void SetBallPosition(Vector3 position)
    {
        var body = rigidbody;
        if (body is not null)
        {
            // The z axis is normally frozen, so the freeze is lifted for the move and put back
            // after it; the new position may lie at another depth. Both velocities are cleared so
            // the ball does not carry its old motion to the new place.
            body.Freeze &= ~FreezeAxes.PositionZ;
            body.Position = position;
            transform.Position = position;
            body.Freeze |= FreezeAxes.PositionZ;
            body.Velocity = Vector3.zero;
            body.AngularVelocity = Vector3.zero;
        }
        else
        {
            transform.Position = position;
        }

        ResetBall();
        UpdateBallCamFollowers(position);
    }

    public static void UpdateBallCamFollowers(Vector3 position)
    {
        // The level's followers as its set-up found them: a search of the world made two arrays a reset.
        var known = TrickShot.Instance.OrNull()?.m_BallFollowers;
        // With no list from the level, the world is searched on each call; with one, followers
        // that are dead or inactive are skipped.
        if (known is null || known.Length == 0)
        {
            foreach (var follower in World.Current.FindObjectsOfType<BallFollowingCamera>())
            {
                follower.UpdatePos(position);
            }

            return;
        }

        foreach (var follower in known)
        {
            if (follower.IsAlive() && follower.SceneObject.ActiveInHierarchy)
            {
                follower.UpdatePos(position);
            }
        }
    }

    public void Appear() => ShowRenderers(true);

    public void Dissappear() => ShowRenderers(false);

    private void ShowRenderers(bool shown)
    {
        var own = GetComponent<Renderer>();
        if (own is not null)
        {
            own.Enabled = shown;
        }

        var halo = gameObject.FindImmediateChildByName("BallHalo").OrNull()?.GetComponent<Renderer>();
        if (halo is not null)
        {
            halo.Enabled = shown;
        }
    }

    /// <summary>
    /// The order matters: SetHoldingBall(false) makes the body dynamic but also zeroes its
    /// velocity, so the kick velocity must be set after it or the shot would be lost.
    /// </summary>
    public void Fire(Vector3 velocity)
    {
        if (IsMainBall())
        {
            TrickShot.Instance.OrNull()?.OnBallShot();
        }

        indicator.OrNull()?.SetActive(false);
        SetHoldingBall(false);
        SetBallVelocity(velocity);
        m_KickTime = Clock.Time;
        var trail = trailRenderer;
        if (trail is not null)
        {
            trail.Time = 0.5f;
            trail.Emitting = true;
        }
    }

    public void SetBallVelocity(Vector3 velocity)
    {
        var body = rigidbody;
        if (body is null)
        {
            return;
        }

        body.Velocity = velocity;
        CutDownVelocity();
    }

    public void CutDownVelocity()
    {
        var body = rigidbody;
        if (body is null)
        {
            return;
        }

        var v = body.Velocity;
        var speed = v.magnitude;
        if (speed > MaxVelocity)
        {
            // Takes off the excess along the direction of travel, which keeps the direction. With
            // a cap of 30, a velocity of (30, 40) has speed 50, loses (12, 16) and becomes (18,
            // 24), whose speed is 30.
            body.Velocity = v - (v / speed * (speed - MaxVelocity));
        }
    }

    public void SetHoldingBall(bool hold)
    {
        // A repeated call must do nothing: a second release would otherwise zero the velocity of a
        // ball already in flight, for instance when ResetBall or Fire calls this on a ball that is
        // not held.
        if (hold == m_HoldingBall)
        {
            return;
        }

        m_HoldingBall = hold;
        var body = rigidbody;
        if (body is null)
        {
            return;
        }

        if (hold)
        {
            body.Velocity = Vector3.zero;
            body.IsKinematic = true;
            body.Sleep();
        }
        else
        {
            // The body leaves the kinematic state before its velocity is written, and it starts
            // from rest; a caller that wants motion sets it afterwards.
            body.IsKinematic = false;
            body.Velocity = Vector3.zero;
            body.WakeUp();
        }
    }

    public void Die()
    {
        // The particle is placed from the ball's position, so it is made before the despawn.
        TrickShot.Instance.OrNull()?.CreateParticle("BallDisappearParticle", transform.Position);
        Despawn();
    }

    /// <summary>
    /// The factor is an addition, not a multiplier: 0.5 turns (10, 4, 0) into (15, 6, 0), and 0
    /// changes nothing. The random tweak shifts only x, by at most a tenth of the factor, and the
    /// result still goes through the speed cap.
    /// </summary>
    public void IncreaseSpeedByFactor(float factor, bool randomDirTweak)
    {
        var body = rigidbody;
        if (body is null)
        {
            return;
        }

        var v = body.Velocity;
        var r = randomDirTweak ? World.Random.Range(-0.1f, 0.1f) : 0f;
        SetBallVelocity(v + (factor * new Vector3(v.x + r, v.y, v.z)));
    }

    // ---- touch -----------------------------------------------------------------------------

    private static bool Aiming(TrickShot game) =>
        game.m_GamePlayState is TrickShot.TSGamePlayState.AIMING or TrickShot.TSGamePlayState.FIRING;

    public override void OnTouchStart(Vector2 screenPos)
    {
        base.OnTouchStart(screenPos);
        var game = TrickShot.Instance;
        if (game is null || game.m_bPaused || !(Aiming(game) || game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING))
        {
            return;
        }

        var body = rigidbody;
        // In flight a swipe may begin anywhere on the screen, not just on the ball. It needs the
        // main ball, moving and not kinematic, with no swipe under way and the cooldown over.
        if (game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING && swipeCooldown <= 0f && swipeStartTime < 0f
            && body is not null && !body.IsKinematic && !m_LowSpeedState && IsMainBall())
        {
            flySwipePos = new Vector3(screenPos.x, screenPos.y, 0f);
            swipeStartTime = Clock.Time;
        }

        // From here on the touch must be on the ball, and a kick that is already pending cannot be
        // disturbed.
        if (FireTime > 0f || !IsTouchOnBall(screenPos))
        {
            return;
        }

        m_ballTouched = true;
        m_lastTouchStartPoint = screenPos;
        // A slow ball resting against something can be stopped by touching it;
        // CheckToShowIndicator decides when this is allowed.
        if (m_TouchToStop && body is not null)
        {
            SetBallVelocity(Vector3.zero);
            body.IsKinematic = true;
        }
    }

    /// <summary>
    /// Tries a screen box about the ball's centre first, with m_TouchArea as its half width and
    /// half height, then a ray into the scene, which counts only if the first thing hit is this
    /// ball. Without a main camera no touch is on the ball.
    /// </summary>
    private bool IsTouchOnBall(Vector2 screenPos)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return false;
        }

        var s = camera.WorldToScreenPoint(transform.Position);
        if (MathF.Abs(s.x - screenPos.x) < m_TouchArea.x && MathF.Abs(s.y - screenPos.y) < m_TouchArea.y)
        {
            return true;
        }

        var ray = camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        return PhysicsWorld.Raycast(ray, out var hit) && ReferenceEquals(hit.Collider.SceneObject, gameObject);
    }

    public override void OnTouchDrag(Vector2 screenPos)
    {
        base.OnTouchDrag(screenPos);
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        if (game.m_GamePlayState == TrickShot.TSGamePlayState.AIMING)
        {
            // Queued even when the touch did not start on the ball; DelayedOnTouchDrag drops such
            // samples when their turn comes.
            m_TouchQ.Add(new Vector3(screenPos.x, screenPos.y, Clock.Time));
        }
        else if (game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING && swipeStartTime >= 0f)
        {
            flySwipeDir = new Vector3(screenPos.x, screenPos.y, 0f) - flySwipePos;
            if (SwipeLongEnough() && swipeTex.IsAlive())
            {
                // The sound plays only as the swipe picture goes from hidden to shown, so further
                // drag events of the same swipe stay silent.
                if (!swipeTex.ActiveSelf)
                {
                    AudioManager.PlaySFXFadeOut("Swipe", 0.85f, 0.2f, 0.1f);
                }

                swipeTex.SetActive(true);
                swipeTex.Transform.LookAt(swipeTex.Transform.Position + flySwipeDir, Vector3.back);
            }
        }
    }

    // Squared pixels against a hundredth of the width: any deliberate move of a few pixels counts.
    private bool SwipeLongEnough() => flySwipeDir.sqrMagnitude > 0.01f * CurrentDevice.Width;

    public override void OnTouchEnd(Vector2 screenPos)
    {
        base.OnTouchEnd(screenPos);
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        if (Aiming(game))
        {
            onEndFiring();
            m_ballTouched = false;
        }
        else if (game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING && swipeStartTime >= 0f && SwipeLongEnough())
        {
            ApplySwipe();
        }
    }

    /// <summary>
    /// Reached from the release or from OnUpdate, whichever comes first; clearing swipeStartTime
    /// keeps the other from applying the same swipe again. The force grows with the ball's speed:
    /// at 15 with a cap of 30 it is half of swipeForce, 37.5, and a ball at rest gets none.
    /// </summary>
    private void ApplySwipe()
    {
        var body = rigidbody;
        if (body is not null)
        {
            body.AddForce(flySwipeDir.normalized * (body.Velocity.magnitude / MaxVelocity * swipeForce));
        }

        swipeCooldown = 0.5f;
        swipeStartTime = -1f;
        swipeTex.OrNull()?.SetActive(false);
    }

    /// <summary>The release: fires with the last processed sample, a moment later.</summary>
    public void onEndFiring()
    {
        // Samples still waiting are thrown away, so the last m_TouchDelay seconds or so of finger
        // movement before the release do not affect the aim.
        m_TouchQ.Clear();
        setStartPoint = false;
        mousePos = new Vector3(m_LastProcessedTouch.x, m_LastProcessedTouch.y, 0f);
        // Stops a second release after a shot, and a plain tap, which never had a sample accepted
        // as its start point.
        if (dragEnded || !dragStarted)
        {
            return;
        }

        var velocity = ShootingFactor * GetForce();
        if (!float.IsFinite(velocity.sqrMagnitude))
        {
            // A broken drag fires nothing and leaves the next drag free to fire.
            dragStarted = false;
            return;
        }

        dragEnded = true;
        FiringVelocity = velocity;
        TrickShot.Instance.OrNull()?.AnimateShadowGuy(FiringVelocity, true);
        // From here the kick belongs to OnUpdate, which calls Fire once KickDelay has passed; the
        // figure's animation and the sound start now.
        FireTime = Clock.Time;
        var r = kickSoundRoll is null ? KSObject.RandomInt(0, 99) : kickSoundRoll();
        AudioManager.PlaySFX(KickSound(r), 0.8f);
    }

    /// <summary>
    /// For rolls from 0 to 99 the shares are 50, 30 and 20 in a hundred. A pinned roll outside that
    /// range still gets a name: below 0 the first, above 99 the last.
    /// </summary>
    public static string KickSound(int roll) => roll <= 49 ? "Kick1" : roll <= 79 ? "Kick2" : "Kick3";

    private void DelayedOnTouchDrag(Vector3 sample)
    {
        if (!m_ballTouched)
        {
            return;
        }

        m_LastProcessedTouch = new Vector2(sample.x, sample.y);
        // The game hears of the force from the third accepted sample on: the first sets the start
        // point and the second raises the flag after this test. The call comes before mousePos
        // moves, so GetForce still gives the previous sample's force during it.
        if (setStartPoint)
        {
            TrickShot.Instance.OrNull()?.OnShootingForceChanged(m_LastProcessedTouch);
        }

        OnDragFiring(m_LastProcessedTouch);
    }

    private void OnDragFiring(Vector2 point)
    {
        // Measured when the sample is processed, not when the finger moved. The first sample after
        // this period becomes the start point, wherever the drag really began.
        if (Clock.Time - lastResetTime < DragIgnoreAfterReset)
        {
            return;
        }

        mousePos = new Vector3(point.x, point.y, 0f);
        if (!dragStarted)
        {
            startPoint = mousePos;
        }
        else
        {
            setStartPoint = true;
        }

        dragStarted = true;
    }

    // ---- per frame and per step --------------------------------------------------------------

    public override void OnUpdate()
    {
        var game = TrickShot.Instance;
        // A held extra ball outlives its time, and ends at the first update after it is let go if
        // its age is over by then.
        if (!IsMainBall() && age > LifeTime && !m_HoldingBall)
        {
            Die();
            return;
        }

        // A swipe that lasts over 0.2 seconds takes effect without waiting for the finger to lift.
        if (game is not null && game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING
            && swipeStartTime >= 0f && Clock.Time - swipeStartTime > 0.2f && SwipeLongEnough())
        {
            ApplySwipe();
        }

        if (FireTime > 0f && Clock.Time - FireTime > KickDelay)
        {
            FireTime = -1f;
            Fire(FiringVelocity);
        }

        // Cleared on each frame before the check, which raises it again only while its conditions
        // hold, so permission to stop the ball does not outlast them.
        m_TouchToStop = false;
        CheckToShowIndicator(game);

        // At most one sample is taken per frame, the oldest, and only once it is older than
        // m_TouchDelay; the aim therefore trails the finger.
        if (m_TouchQ.Count > 0 && Clock.Time - m_TouchQ[0].z > m_TouchDelay)
        {
            var sample = m_TouchQ[0];
            m_TouchQ.RemoveAt(0);
            DelayedOnTouchDrag(sample);
        }
    }

    private void CheckToShowIndicator(TrickShot? game)
    {
        if (game is null)
        {
            return;
        }

        var marker = indicator;
        switch (game.m_GamePlayState)
        {
            case TrickShot.TSGamePlayState.BALLFLYING:
                var body = rigidbody;
                // Squared speed below 3 means a speed below about 1.73. The flag is renewed only
                // in flight and also blocks new swipes in OnTouchStart.
                m_LowSpeedState = body is not null && body.Velocity.sqrMagnitude < 3f;
                if (m_LowSpeedState && m_TouchingObject && !m_HoldingBall)
                {
                    m_TouchToStop = true;
                    // The parameters are passed only when the marker goes from hidden to shown, so
                    // it keeps the point it was given until it is hidden and shown again.
                    if (marker.IsAlive() && !marker.ActiveSelf)
                    {
                        marker.SetActive(true);
                        marker.GetComponent<BallIndicator>().OrNull()?.SetParameters(8f, 1f, game.m_BallLastLegitimatePoint);
                    }
                }
                else if (marker.IsAlive() && marker.ActiveSelf)
                {
                    marker.SetActive(false);
                }

                break;
            case TrickShot.TSGamePlayState.AIMING:
                if (marker.IsAlive() && !marker.ActiveSelf)
                {
                    marker.SetActive(true);
                    marker.GetComponent<BallIndicator>().OrNull()?.SetParameters(8f, 0.4f, game.m_BallLastLegitimatePoint);
                }

                break;
            default:
                if (marker.IsAlive() && marker.ActiveSelf)
                {
                    marker.SetActive(false);
                }

                break;
        }
    }

    protected override void OnFixedStep()
    {
        var step = Clock.FixedDeltaTime;
        if (swipeCooldown > 0f)
        {
            swipeCooldown -= step;
        }

        var game = TrickShot.Instance;
        var body = rigidbody;
        if (body is null)
        {
            return;
        }

        if (game is not null && game.m_GamePlayState is TrickShot.TSGamePlayState.BALLFLYING or TrickShot.TSGamePlayState.BALLSTOP)
        {
            // The reset switched the body's own gravity on; in flight only the lighter pull acts.
            body.UseGravity = false;
            body.AddForce(PhysicsWorld.Gravity * m_GravityMultiplier, ForceMode.Acceleration);
        }

        var v = body.Velocity;
        if (v.sqrMagnitude > MaxVelocity * MaxVelocity && !body.IsKinematic)
        {
            // Each step removes a share of the excess, not all of it. At speed 40 with a cap of
            // 30, one step within 5 seconds of the kick leaves 37, and a later one 39.8. A ball
            // that never went through Fire has a kick time of minus infinity and so gets the
            // weaker share.
            var k = Clock.Time - m_KickTime <= 5f ? 0.3f : 0.02f;
            body.Velocity = v - (v.normalized * ((v.magnitude - MaxVelocity) * k));
        }

        if (IsMainBall() || m_HoldingBall)
        {
            _TimeSinceOutOfScreen = -1f;
            return;
        }

        SteerBackOnScreen(body);
    }

    /// <summary>
    /// Points the velocity back towards the screen on each axis where the ball's centre is past an
    /// edge. Taking the absolute value first leaves a ball that is already returning on its course,
    /// where a plain sign flip would send it out again.
    /// </summary>
    private void SteerBackOnScreen(Rigidbody body)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        var s = camera.WorldToScreenPoint(transform.Position);
        var v = body.Velocity;
        var off = false;
        if (s.x < 0f)
        {
            v.x = MathF.Abs(v.x);
            off = true;
        }
        else if (s.x > CurrentDevice.Width)
        {
            v.x = -MathF.Abs(v.x);
            off = true;
        }

        if (s.y < 0f)
        {
            v.y = MathF.Abs(v.y);
            off = true;
        }
        else if (s.y > CurrentDevice.Height)
        {
            v.y = -MathF.Abs(v.y);
            off = true;
        }

        if (!off)
        {
            _TimeSinceOutOfScreen = -1f;
            return;
        }

        if (!body.IsKinematic)
        {
            // Repeats on each step spent off screen, so the speed builds up by a fifth at a time
            // until the cap. Past the left edge, (-10, 2) becomes (10, 2) and then (12, 2.4).
            SetBallVelocity(v * 1.2f);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var game = TrickShot.Instance;
        if (game is null || game.m_GamePlayState != TrickShot.TSGamePlayState.BALLFLYING)
        {
            return;
        }

        bounceCount++;
        // Tested for equality, so the award is reported once as the count passes 100, not on each
        // later bounce; ResetBall starts the count again.
        if (bounceCount == 100)
        {
            game.HandleAchievementConditionsMet(TrickShot.Achievements.Bounce100);
        }

        if (!HasActiveSurface(collision.SceneObject))
        {
            AudioManager.PlaySFX("FirmBounce", 0.7f);
        }
    }

    /// <summary>Bouncy surfaces play their own sound.</summary>
    protected virtual bool HasActiveSurface(SceneObject other) => other.GetComponent<ActiveSurface>() is not null;

    /// <summary>
    /// Together with OnCollisionEnd this tells CheckToShowIndicator whether the ball rests on
    /// something. If one of several contacts ends, the flag drops until the next stay event raises
    /// it again.
    /// </summary>
    protected override void OnCollisionStay(Collision collision) => m_TouchingObject = true;

    protected override void OnCollisionEnd(Collision collision) => m_TouchingObject = false;
}
