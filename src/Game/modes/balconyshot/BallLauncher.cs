/*
 * Runs the player's launcher as a state machine: SetShotState calls the old state's end hook and
 * the new one's begin hook, OnUpdate calls the update hook, and touches go to the current state's
 * touch hooks. The base class does the reloading, aiming and kicking, while BLDrag fills in the
 * ready and shooting states. A shot goes from ShotReady through Shooting to FireAt, which passes
 * BallInAir, and the caller then moves on to Reloading, where the next ball is fetched. Power-ups
 * live in m_ShotType and m_Ammo, read when a ball is fetched and when it is kicked.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The ball launcher at the player's place: holds the next ball, turns a swipe that starts on it into a
/// kick at the aimable under the release point, reloads, and carries the power-up the rewards switch on.
/// </summary>
public partial class BallLauncher : KSObject
{
    public enum State
    {
        Idle = 0,
        ShotReady = 1,
        Shooting = 2,
        PhaseTwo = 3,
        PhaseThree = 4,
        BallInAir = 5,
        Reloading = 6,
    }

    public enum ShotType
    {
        Normal = 0,
        Triple = 1,
        Fire = 2,
        RapidFire = 3,
        Split = 4,
        Count = 5,
    }

    /// <summary>
    /// The stream starts from WaitingForShot when a swipe from the ball is released on the facade.
    /// From then on a finger down changes Firing to Aiming, which pauses the fire and lets a drag
    /// move the crosshair, and a finger up resumes it while ammunition is left.
    /// </summary>
    public enum RapidFireState
    {
        WaitingForShot = 0,
        Aiming = 1,
        Firing = 2,
    }

    public const string BALL_TEMPLATE = "SoccerBall";
    public const float MIN_APEX = 5f;
    public const float TOUCH_RADIUS = 0.4f;
    public const float SPLIT_DELAY = 1f;
    /// <summary>
    /// Degrees the ball turns while it rolls in, 288 in all.
    /// </summary>
    public const float RELOAD_SPIN = 0.8f * 360f;
    public const int MAX_SWIPE_POINTS = 200;
    public const float m_MinLineLengthRatio = 0.15f;
    public const float m_MaxErrorRatio = 0.05f;

    public static readonly Vector3 TripleOffsetA = new(0.5f, 0f, -1f);
    public static readonly Vector3 TripleOffsetB = new(-0.5f, 0f, -2f);

    public State m_ShotState = State.Idle;
    public SoccerBall? m_SoccerBall;
    public ShotType m_ShotType = ShotType.Normal;
    public int m_Ammo;
    /// <summary>
    /// The z part shortens the horizontal reach in CalculateFiringSolution; being negative, it
    /// makes the lob come down before the target.
    /// </summary>
    public Vector3 m_TargetOffset = new(0.2f, 2f, -1.8f);
    /// <summary>
    /// Where a reloading ball enters, relative to the launcher. OnReloadingUpdate adds it in world
    /// axes, so the launcher's rotation does not turn it.
    /// </summary>
    public Vector3 m_StartingOffset = new(-1f, 0f, 0f);
    public RapidFireState m_RapidFireState = RapidFireState.WaitingForShot;
    public int m_NextBallID = 100;
    public float m_TrackingStartTime = -1f;
    public float m_LastStateChangeTime;
    /// <summary>
    /// Either null, which stops recording, or the reused _points list set by ClearSwipe.
    /// </summary>
    public List<Vector2>? m_DragPoints;
    public bool m_bTrackingShot;
    public Vector2 m_LineStart;
    public Vector2 m_LineEnd;
    public float m_ErrorSqr = -1f;
    public int m_FinalLinePoint = -1;
    public bool m_bRecordingSwipe;
    public CrossHair? m_Crosshair;

    // Swipe lists are reused: a new swipe clears the one list instead of making another.
    // Room for a slow drag of several seconds, so a long swipe grows nothing.
    private readonly List<Vector2> _points = new(512);

    public override int TouchCompensation => 3;

    /// <summary>
    /// Without a game the touch stays enabled; a paused game turns it off, which OnUpdate also uses
    /// to notice a pause during a swipe.
    /// </summary>
    public override bool TouchInputEnabled() => !(game.OrNull()?.m_bPaused ?? false);

    public virtual float ReloadingDelay => balconyShot.OrNull()?.m_ReloadingDelay ?? 1f;

    public float stateTime => Clock.Time - m_LastStateChangeTime;

    /// <summary>
    /// Without a game there is no shot, so the update hooks that test this end in OutOfShots.
    /// </summary>
    public bool CanTakeShot() => balconyShot.OrNull()?.CanTakeShot() ?? false;

    // ---- spawn and despawn ------------------------------------------------------------------

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_ShotType = ShotType.Normal;
        m_Ammo = 0;
        // The ready hook runs from here if the state was another one, before the new crosshair
        // exists, so such hooks must cope with a null m_Crosshair.
        SetShotState(State.ShotReady);
        ListenToInput();
        TargetUtility.SetOriginPoint(Transform);
        m_Crosshair?.Clear();
        m_Crosshair = new CrossHair();
    }

    private readonly List<SoccerBall> _field = new(64);

    public override void OnDespawn()
    {
        base.OnDespawn();
        m_SoccerBall = null;

        // Clearing the field breaks no streak. The balls are gathered root by root into a kept list: the
        // world's search made an array.
        _field.Clear();
        var roots = World.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_field);
        }

        // The gathering is finished before the first ball goes, so a despawn cannot disturb the
        // walk over the roots. Inactive balls are passed over, as they are not in play.
        foreach (var ball in _field)
        {
            if (ball.IsAlive() && ball.SceneObject.ActiveInHierarchy)
            {
                // Must come before Despawn, because that is where a ball not marked useful would
                // count against the streak.
                ball.SetUseful();
                ball.Despawn();
            }
        }

        _field.Clear();

        m_Crosshair?.Clear();
        m_Crosshair = null;
    }

    protected override void OnDestroy()
    {
        m_SoccerBall = null;
        m_DragPoints = null;
        m_Crosshair?.Clear();
        m_Crosshair = null;
        base.OnDestroy();
    }

    // ---- power-ups --------------------------------------------------------------------------

    public void ActivateTripleShot() => Activate(ShotType.Triple, BalconyShot.Reward.TripleShot, "TripleBanner");

    public void ActivateFireShot() => Activate(ShotType.Fire, BalconyShot.Reward.FireShot, "FireBanner");

    public void ActivateRapidFire()
    {
        Activate(ShotType.RapidFire, BalconyShot.Reward.RapidFire, "RapidFireBanner");
        // With the crosshair still showing, a stream is under way and simply goes on with the new
        // ammunition. Otherwise the player has to start one with a swipe.
        if (m_SoccerBall.IsAlive() && m_Crosshair is { } crosshair && !crosshair.IsVisible())
        {
            m_RapidFireState = RapidFireState.WaitingForShot;
        }
    }

    public void ActivateSplitShot() => Activate(ShotType.Split, BalconyShot.Reward.SplitShot, "SplitBanner");

    public virtual void onCameraLimited()
    {
    }

    private void Activate(ShotType type, BalconyShot.Reward reward, string sound)
    {
        // A new power-up replaces the running one, and its ammunition is set, not added. A ball
        // already waiting is changed too, since FetchSoccerBall sets the type just when it takes a
        // ball from the pool.
        m_ShotType = type;
        m_Ammo = bstweak.OrNull()?.Ammo(reward) ?? 1;
        if (m_SoccerBall.IsAlive())
        {
            m_SoccerBall.SetType(type);
        }

        bssound.OrNull()?.Play(sound, 1f, 1f);
    }

    // ---- state machine ----------------------------------------------------------------------

    public void SetShotState(State state)
    {
        // Setting the current state again runs no hooks and leaves stateTime counting. The triple
        // shot relies on this, as each of its kicks asks for BallInAir.
        if (state == m_ShotState)
        {
            return;
        }

        Hook(m_ShotState, Phase.End);
        // State and time are set before the begin hook, because OnReloadingBegin fetches a ball
        // whose starting place depends on m_ShotState.
        m_ShotState = state;
        m_LastStateChangeTime = Clock.Time;
        Hook(state, Phase.Begin);
    }

    private enum Phase
    {
        Begin,
        End,
        Update,
    }

    // A switch per phase, not delegates: a frame's hook call allocates nothing.
    private void Hook(State state, Phase phase)
    {
        switch (phase)
        {
            case Phase.Begin:
                switch (state)
                {
                    case State.Idle: OnIdleBegin(); break;
                    case State.ShotReady: OnShotReadyBegin(); break;
                    case State.Shooting: OnShootingBegin(); break;
                    case State.PhaseTwo: OnPhaseTwoBegin(); break;
                    case State.PhaseThree: OnPhaseThreeBegin(); break;
                    case State.BallInAir: OnBallInAirBegin(); break;
                    case State.Reloading: OnReloadingBegin(); break;
                }

                break;
            case Phase.End:
                switch (state)
                {
                    case State.Idle: OnIdleEnd(); break;
                    case State.ShotReady: OnShotReadyEnd(); break;
                    case State.Shooting: OnShootingEnd(); break;
                    case State.PhaseTwo: OnPhaseTwoEnd(); break;
                    case State.PhaseThree: OnPhaseThreeEnd(); break;
                    case State.BallInAir: OnBallInAirEnd(); break;
                    case State.Reloading: OnReloadingEnd(); break;
                }

                break;
            default:
                switch (state)
                {
                    case State.Idle: OnIdleUpdate(); break;
                    case State.ShotReady: OnShotReadyUpdate(); break;
                    case State.Shooting: OnShootingUpdate(); break;
                    case State.PhaseTwo: OnPhaseTwoUpdate(); break;
                    case State.PhaseThree: OnPhaseThreeUpdate(); break;
                    case State.BallInAir: OnBallInAirUpdate(); break;
                    case State.Reloading: OnReloadingUpdate(); break;
                }

                break;
        }
    }

    public override void OnTouchStart(Vector2 screenPos)
    {
        switch (m_ShotState)
        {
            case State.Idle: OnIdleTouchStart(screenPos); break;
            case State.ShotReady: OnShotReadyTouchStart(screenPos); break;
            case State.Shooting: OnShootingTouchStart(screenPos); break;
            case State.PhaseTwo: OnPhaseTwoTouchStart(screenPos); break;
            case State.PhaseThree: OnPhaseThreeTouchStart(screenPos); break;
            case State.BallInAir: OnBallInAirTouchStart(screenPos); break;
            case State.Reloading: OnReloadingTouchStart(screenPos); break;
        }
    }

    public override void OnTouchDrag(Vector2 screenPos)
    {
        switch (m_ShotState)
        {
            case State.Idle: OnIdleTouchDrag(screenPos); break;
            case State.ShotReady: OnShotReadyTouchDrag(screenPos); break;
            case State.Shooting: OnShootingTouchDrag(screenPos); break;
            case State.PhaseTwo: OnPhaseTwoTouchDrag(screenPos); break;
            case State.PhaseThree: OnPhaseThreeTouchDrag(screenPos); break;
            case State.BallInAir: OnBallInAirTouchDrag(screenPos); break;
            case State.Reloading: OnReloadingTouchDrag(screenPos); break;
        }
    }

    public override void OnTouchEnd(Vector2 screenPos)
    {
        switch (m_ShotState)
        {
            case State.Idle: OnIdleTouchEnd(screenPos); break;
            case State.ShotReady: OnShotReadyTouchEnd(screenPos); break;
            case State.Shooting: OnShootingTouchEnd(screenPos); break;
            case State.PhaseTwo: OnPhaseTwoTouchEnd(screenPos); break;
            case State.PhaseThree: OnPhaseThreeTouchEnd(screenPos); break;
            case State.BallInAir: OnBallInAirTouchEnd(screenPos); break;
            case State.Reloading: OnReloadingTouchEnd(screenPos); break;
        }
    }

    public override void OnUpdate()
    {
        // A pause ends the finger's touch unheard; the swipe it began is dropped, not resumed later.
        if (m_ShotState == State.Shooting && !TouchInputEnabled())
        {
            // Cleared before the change to ShotReady: the update hook below runs in this same
            // frame, and in BLDrag a tracking flag left on would send it straight back to
            // Shooting.
            m_bTrackingShot = false;
            ClearSwipe();
            SetShotState(State.ShotReady);
        }

        m_Crosshair?.Update();
        Hook(m_ShotState, Phase.Update);
        // Checked after the hooks, so the state has had its update before the launcher leaves a
        // game that is no longer playing. Without a game it stays.
        if (ShouldDespawn())
        {
            Despawn();
        }
    }

    public bool ShouldDespawn() => balconyShot.OrNull() is { } g && !g.IsPlayingState();

    // ---- state hooks --------------------------------------------------------------------------

    public virtual void OnIdleBegin()
    {
    }

    public virtual void OnIdleEnd()
    {
    }

    public virtual void OnIdleTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnIdleTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnIdleTouchStart(Vector2 screenPos)
    {
    }

    public virtual void OnIdleUpdate()
    {
    }

    public virtual void OnPhaseTwoBegin()
    {
    }

    public virtual void OnPhaseTwoEnd()
    {
    }

    public virtual void OnPhaseTwoTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseTwoTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseTwoTouchStart(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseTwoUpdate()
    {
    }

    public virtual void OnPhaseThreeBegin()
    {
    }

    public virtual void OnPhaseThreeEnd()
    {
    }

    public virtual void OnPhaseThreeTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseThreeTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseThreeTouchStart(Vector2 screenPos)
    {
    }

    public virtual void OnPhaseThreeUpdate()
    {
    }

    public virtual void OnBallInAirBegin()
    {
    }

    public virtual void OnBallInAirEnd()
    {
    }

    public virtual void OnBallInAirTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnBallInAirTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnBallInAirTouchStart(Vector2 screenPos)
    {
    }

    /// <summary>Passed through: the kick has let go of the ball, so the next one reloads at once.</summary>
    public virtual void OnBallInAirUpdate()
    {
        if (!m_SoccerBall.IsAlive() || !m_SoccerBall.SceneObject.ActiveInHierarchy || !m_SoccerBall.InAir())
        {
            SetShotState(State.Reloading);
        }
    }

    public virtual void OnShotReadyBegin()
    {
    }

    public virtual void OnShotReadyEnd()
    {
    }

    public virtual void OnShotReadyTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnShotReadyTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnShotReadyTouchStart(Vector2 screenPos)
    {
    }

    public virtual void OnShotReadyUpdate()
    {
    }

    public virtual void OnShootingBegin()
    {
    }

    public virtual void OnShootingEnd()
    {
    }

    public virtual void OnShootingTouchDrag(Vector2 screenPos)
    {
    }

    public virtual void OnShootingTouchEnd(Vector2 screenPos)
    {
    }

    public virtual void OnShootingTouchStart(Vector2 screenPos)
    {
    }

    /// <summary>A finger held across the end of the game must not keep the ball waiting, nor kick it afterwards.</summary>
    public virtual void OnShootingUpdate()
    {
        if (!CanTakeShot())
        {
            OutOfShots();
        }
    }

    public virtual void OnReloadingBegin()
    {
        // The kicked ball is let go first; otherwise FetchSoccerBall would find it alive and
        // active and hand it back as the next one.
        m_SoccerBall = null;
        m_bTrackingShot = false;
        FetchSoccerBall();
    }

    public virtual void OnReloadingEnd()
    {
    }

    public virtual void OnReloadingTouchDrag(Vector2 screenPos)
    {
        // Both calls are needed: the first moves the crosshair if a stream is being aimed, the
        // second extends a swipe begun early on the ball that is still rolling in.
        RapidFireTouchDrag(screenPos);
        if (m_bTrackingShot)
        {
            RecordSwipe(screenPos);
        }
    }

    /// <summary>A swipe let go of before the ball is ready is dropped.</summary>
    public virtual void OnReloadingTouchEnd(Vector2 screenPos)
    {
        RapidFireTouchUp(screenPos);
        if (m_bTrackingShot)
        {
            m_bTrackingShot = false;
            ClearSwipe();
        }
    }

    public virtual void OnReloadingTouchStart(Vector2 screenPos)
    {
        // A touch near the ball may begin the next swipe before the reload is over; BLDrag picks
        // it up from m_bTrackingShot once the ball is ready. The second call pauses a running
        // stream.
        BeginTrackingShot(screenPos);
        RapidFireTouchDown(screenPos);
    }

    public virtual void OnReloadingUpdate()
    {
        if (!CanTakeShot())
        {
            OutOfShots();
            return;
        }

        // Fetched anew each frame, so an empty pool just delays the reload until a ball comes
        // free.
        var ball = FetchSoccerBall();
        if (ball is null)
        {
            return;
        }

        var e = stateTime;
        // Read each frame, not stored, so a power-up that begins or ends during the reload changes
        // the time left.
        var delay = ReloadingDelay;
        if (e > delay)
        {
            SetShotState(State.ShotReady);
            Hold(ball, Transform.Position, Transform.Rotation);
            return;
        }

        // Falls from 1 to 0 over the delay. Half way, at 0.325 of 0.65 seconds, the ball is half
        // the starting offset away with 144 degrees still to turn. The branch above places it
        // exactly at the launcher, as no frame need land on 0.
        var k = 1f - (e / delay);
        var turn = Quaternion.AngleAxis(k * RELOAD_SPIN, Vector3.forward);
        Hold(ball, Transform.Position + (m_StartingOffset * k), Transform.Rotation * turn);
    }

    /// <summary>Time is up: the waiting ball goes without breaking the streak, and the launcher stops.</summary>
    protected void OutOfShots()
    {
        // Leaving for Idle first means no reload or ready hook can fetch another ball while this
        // one is being returned.
        SetShotState(State.Idle);
        if (m_SoccerBall.IsAlive())
        {
            m_SoccerBall.SetUseful();
            m_SoccerBall.Despawn();
        }

        m_SoccerBall = null;
        m_bTrackingShot = false;
        ClearSwipe();
    }

    // ---- the ball -----------------------------------------------------------------------------

    /// <summary>The held ball, or a new one from the pool hanging at the launcher; null while the pool is empty.</summary>
    public SoccerBall? FetchSoccerBall()
    {
        // The active test matters because a despawned ball can still be alive; such a ball is
        // replaced, not reused as the held one.
        if (m_SoccerBall.IsAlive() && m_SoccerBall.SceneObject.ActiveInHierarchy)
        {
            return m_SoccerBall;
        }

        var offset = m_ShotState == State.Reloading ? m_StartingOffset : Vector3.zero;
        // An empty pool and an object that is no SoccerBall end alike: nothing is held, and the
        // update hooks try again next frame.
        if (spawnPool.OrNull()?.Fetch(BALL_TEMPLATE, Transform, offset) is not SoccerBall ball)
        {
            m_SoccerBall = null;
            return null;
        }

        ball.SetType(m_ShotType);
        // Without gravity the ball hangs where it is put; FireSoccerBall turns it on again at the
        // kick.
        ball.gravityMultiplier = 0f;
        m_SoccerBall = ball;
        return ball;
    }

    private static void Hold(SoccerBall ball, Vector3 position, Quaternion rotation)
    {
        var body = ball.rigidbody;
        if (body.IsAlive())
        {
            // Any speed left over would let physics move or spin the ball away from the pose set
            // below.
            body.Velocity = Vector3.zero;
            body.AngularVelocity = Vector3.zero;
        }

        ball.Transform.SetPositionAndRotation(position, rotation);
    }

    public void ReleaseSoccerBall()
    {
        if (m_SoccerBall.IsAlive())
        {
            m_SoccerBall.SendMessage("Despawn");
        }

        m_SoccerBall = null;
    }

    // ---- rapid fire ---------------------------------------------------------------------------

    public void RapidFireTouchDrag(Vector2 screenPos)
    {
        if (m_RapidFireState == RapidFireState.Aiming && m_Crosshair is { } crosshair && PlaneHit(screenPos, null, out var p))
        {
            crosshair.SetPosition(p);
        }
    }

    public void RapidFireTouchUp(Vector2 screenPos)
    {
        if (m_RapidFireState != RapidFireState.Aiming)
        {
            return;
        }

        if (m_ShotType == ShotType.RapidFire && m_Ammo >= 1)
        {
            // The finger has chosen the spot, so the crosshair is shown there and
            // OnShotReadyUpdate resumes the stream. With the ammunition gone, the next stream
            // needs a new swipe.
            m_Crosshair?.Show();
            m_RapidFireState = RapidFireState.Firing;
        }
        else
        {
            m_RapidFireState = RapidFireState.WaitingForShot;
        }
    }

    public void RapidFireTouchDown(Vector2 screenPos)
    {
        if (m_ShotType == ShotType.RapidFire && m_RapidFireState == RapidFireState.Firing)
        {
            m_RapidFireState = RapidFireState.Aiming;
        }
    }

    /// <summary>The z of the facade: a random slot's, else the best target's; false with neither.</summary>
    protected bool TryGetZPlane(ITargetable? best, out float z)
    {
        // A random slot stands for the whole facade, so the plane is steady as long as the slots
        // share one z.
        var slot = balconyShot.OrNull()?.m_Spawner.OrNull()?.GetAnyTargetLocation();
        if (slot.IsAlive())
        {
            z = slot.Transform.Position.z;
            return true;
        }

        // Without slots the facade is where the best target stands.
        if (best is not null)
        {
            z = best.AimPosition.z;
            return true;
        }

        z = 0f;
        return false;
    }

    protected bool PlaneHit(Vector2 screenPos, ITargetable? best, out Vector3 point)
    {
        point = Vector3.zero;
        var camera = Camera.Main;
        // Turns a finger position into a point in the world by following the camera's ray to the
        // facade. Without a camera or a known plane the result is false and the point stays zero.
        return camera.IsAlive() && TryGetZPlane(best, out var z)
            && RayCastFromCameraToZPlane(camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f)), z, out point);
    }

    /// <summary>One ball of the rapid-fire stream at the crosshair, spread at random.</summary>
    protected void FireRapidShot()
    {
        if (m_Crosshair is not { } crosshair)
        {
            return;
        }

        var s = bstweak.OrNull()?.m_RapidFireSpread ?? 2f;
        var random = World.Current.Random;
        // The spread is drawn for each axis alone: with the default 2, a ball may land up to 2
        // units off along x, y and z at once.
        var aim = crosshair.GetPosition() + new Vector3(random.Range(-s, s), random.Range(-s, s), random.Range(-s, s));
        // FireAt spends the ammunition and turns the type back to Normal at 0, so the test below
        // already sees the count after this shot.
        FireAt(aim, Vector3.zero, 1f);
        m_SoccerBall = null;
        if (m_Ammo <= 0)
        {
            crosshair.Hide();
        }

        // Reloading is what spaces the stream: the fire state stays Firing, so the next ready ball
        // goes off at once. After the last ball the type is Normal and the longer normal delay
        // applies.
        SetShotState(State.Reloading);
    }

    // ---- kicking ------------------------------------------------------------------------------

    /// <summary>
    /// The scripted kick: the held ball (or a fresh one) straight at the target's aim point, at full
    /// power and without bend. Null when no shot can be taken or no ball is free.
    /// </summary>
    public SoccerBall? FireAt(ITargetable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!CanTakeShot())
        {
            return null;
        }

        // The overload called below kicks whatever m_SoccerBall holds, so the fetch makes sure
        // that there is one.
        var ball = FetchSoccerBall();
        if (ball is null)
        {
            return null;
        }

        FireAt(target.AimPosition, Vector3.zero, 1f);
        m_SoccerBall = null;
        // The ball the finger was swiping from has gone, so an unfinished swipe must not kick its
        // successor.
        m_bTrackingShot = false;
        SetShotState(State.Reloading);
        return ball;
    }

    /// <summary>Kicks the held ball (and the triple's two more) at the target and spends the power-up's ammo.</summary>
    public void FireAt(Vector3 target, Vector3 english, float power)
    {
        var ball = m_SoccerBall;
        // Returning here spends no ammunition, as nothing was kicked.
        if (!ball.IsAlive())
        {
            return;
        }

        switch (m_ShotType)
        {
            case ShotType.Split:
                // Set at the kick, so the ball splits one second into its flight.
                ball.SetTimer("SplitBall", SPLIT_DELAY);
                FireAt(ball, target, english, power);
                break;
            case ShotType.Triple:
                var pool = spawnPool;
                // Either extra may be missing when the pool runs low. The group keeps three places
                // with a null for it, and the remaining balls still fly.
                var a = pool.OrNull()?.Fetch(BALL_TEMPLATE, Transform, TripleOffsetA) as SoccerBall;
                var b = pool.OrNull()?.Fetch(BALL_TEMPLATE, Transform, TripleOffsetB) as SoccerBall;
                var brothers = ball.NewGroup(3);
                (brothers[0], brothers[1], brothers[2]) = (ball, a, b);
                foreach (var brother in brothers)
                {
                    // The balls are joined before any is kicked, so from the start of their flight
                    // each knows the others.
                    if (brother.IsAlive())
                    {
                        brother.SetType(ShotType.Triple);
                        brother.MakeSiblings(brothers);
                    }
                }

                FireAt(ball, target, english, power);
                if (a.IsAlive())
                {
                    // The extras aim half a unit to either side of the main ball's target, which
                    // spreads the three over one unit.
                    FireAt(a, target + new Vector3(0.5f, 0f, 0f), english, power);
                }

                if (b.IsAlive())
                {
                    FireAt(b, target - new Vector3(0.5f, 0f, 0f), english, power);
                }

                break;
            default:
                FireAt(ball, target, english, power);
                break;
        }

        // Counted per call, not per ball: a triple with ammunition 1 kicks three balls and costs
        // 1. A normal shot has ammunition 0 and leaves it there.
        if (m_Ammo >= 1)
        {
            m_Ammo--;
            if (m_Ammo == 0)
            {
                m_ShotType = ShotType.Normal;
            }
        }
    }

    public void FireAt(SoccerBall ball, Vector3 target, Vector3 english, float power)
    {
        ArgumentNullException.ThrowIfNull(ball);
        // The solution is for full power, and the power then scales the speed alone. At 0.8 the
        // ball leaves in the same direction but slower, and falls short of the solved lob.
        CalculateFiringSolution(ball, target, out var direction, out var speed);
        FireSoccerBall(ball, direction, speed * power, 1f);
        // The time of flight behind the compensation is solved again for full power, so a weak or
        // strong kick does not alter it.
        AddEnglish(ball, english, CalculateRequiredCompensation(ball, target, english));
    }

    /// <summary>A lob whose top is 5 above the target (and at least 5 above the ball), landing 1.8 short of it.</summary>
    public void CalculateFiringSolution(SoccerBall ball, Vector3 target, out Vector3 direction, out float speed)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var d = target - ball.Transform.Position;
        var u = new Vector3(d.x, 0f, d.z).normalized;
        // For a target 20 ahead and 8 up, the horizontal reach becomes 18.2 and the top 13. For
        // one 3 below the ball, the top is 5, since 2 would be under the minimum. The height
        // itself is not shortened.
        d += u * m_TargetOffset.z;
        var apex = MathF.Max(MIN_APEX, d.y + MIN_APEX);
        PhysicsHelper.calculateSolutionForApogee(new Vector3(d.x, apex, d.z), out _, out speed);
        // The speed found for the chosen top is fed back to find the angle that brings the ball to
        // the shortened point.
        direction = PhysicsHelper.calculateFireDirection(d, speed, true);
    }

    public float CalculateTimeToTarget(SoccerBall ball, Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(ball);
        CalculateFiringSolution(ball, target, out var direction, out var speed);
        var d = target - ball.Transform.Position;
        var v = direction * speed;
        // Gravity leaves the horizontal speed alone, so distance over speed gives the time. The
        // distance is the full one to the target, not the shortened one the lob was solved for.
        return new Vector3(d.x, 0f, d.z).magnitude / new Vector3(v.x, 0f, v.z).magnitude;
    }

    /// <summary>t / 2 for a spin, not a number without one.</summary>
    public float CalculateRequiredCompensation(SoccerBall ball, Vector3 target, Vector3 english)
    {
        var t = CalculateTimeToTarget(ball, target);
        // The sideways path under a constant pull, divided by the time, is its mean speed;
        // dividing by the size of the pull leaves half the time. A flight of 1.6 seconds gives
        // 0.8.
        return (english * (t * t / 2f) / t).magnitude / english.magnitude;
    }

    public Vector3 TotalEnglishDisplacement(SoccerBall ball, Vector3 target, Vector3 english)
    {
        var t = CalculateTimeToTarget(ball, target);
        // The english is treated as a constant acceleration, so the displacement grows with the
        // square of the flight time: a pull of 6 over 1 second moves the ball 3.
        return english * (t * t / 2f);
    }

    public void AddEnglish(SoccerBall? ball, Vector3 english, float compensation)
    {
        if (ball.IsAlive())
        {
            ball.SetEnglish(english, compensation);
        }
    }

    public void AddEnglish(SoccerBall? ball, Vector3 english) => AddEnglish(ball, english, 0.3f);

    public void FireSoccerBall(SoccerBall ball, Vector3 direction, float speed, float multiplier)
    {
        ArgumentNullException.ThrowIfNull(ball);
        // The solver's speed is cleaned before it reaches the body's velocity, where a value that
        // is not a number would spoil the ball's motion.
        if (float.IsNaN(speed))
        {
            speed = 0f;
        }

        // Bounds how long a kicked ball stays out, so that it is not kept from the pool for good.
        ball.SetTimer("Despawn", bstweak.OrNull()?.m_BallLifetime ?? 8f);
        var body = ball.rigidbody;
        if (body.IsAlive())
        {
            body.Velocity = direction * speed;
        }

        ball.gravityMultiplier = multiplier;
        // Each kicked ball takes its own number, and OnShotTaken is called for each, so a full
        // triple uses three numbers and reports three shots.
        ball.m_BallID = m_NextBallID++;
        balconyShot.OrNull()?.OnShotTaken();
        if (multiplier > 1f)
        {
            bssound.OrNull()?.Play("HardKick", 1f, 1f);
        }
        else
        {
            bssound.OrNull()?.Play("Kick", multiplier, 1f);
        }

        // The last step, after the ball has its velocity. FireAt's callers go on to Reloading in
        // the same frame, so the BallInAir update hook matters when a ball is kicked without that.
        SetShotState(State.BallInAir);
    }
}

/// <summary>The drag launcher: a swipe from the ball, judged at its release by the target under the finger.</summary>
public class BLDrag : BallLauncher
{
    /// <summary>
    /// The type is tested at each reading, so the ball following the last rapid shot already comes
    /// at the normal pace.
    /// </summary>
    public override float ReloadingDelay => m_ShotType == ShotType.RapidFire
        ? bstweak.OrNull()?.m_RapidFireReloadTime ?? 0.15f
        : bstweak.OrNull()?.m_NormalReloadTime ?? 0.65f;

    /// <summary>
    /// This launcher judges a swipe once, at its release, through FindRelativeError, so the fit
    /// after each point is switched off and m_ErrorSqr stays at -1 unless FindLine is called
    /// directly.
    /// </summary>
    public override void AnalyzePoints()
    {
    }

    public override void OnShootingBegin()
    {
    }

    public override void OnShootingTouchDrag(Vector2 screenPos) => RecordSwipe(screenPos);

    public override void OnShootingTouchEnd(Vector2 screenPos)
    {
        if (!CanTakeShot())
        {
            OutOfShots();
            return;
        }

        var camera = Camera.Main;
        if (!camera.IsAlive())
        {
            return;
        }

        var ray = camera.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        if (m_ShotType == ShotType.RapidFire)
        {
            // The release sets where the stream goes instead of kicking. Back in ShotReady, the
            // update hook sees Firing and sends the balls; if the facade is missed, the fire state
            // stays as it was.
            if (PlaneHit(screenPos, TargetUtility.FindBestTarget(ray), out var p) && m_Crosshair is { } crosshair)
            {
                m_RapidFireState = RapidFireState.Firing;
                crosshair.Show();
                crosshair.SetPosition(p);
            }

            SetShotState(State.ShotReady);
            return;
        }

        // The swipe's bend, limited to one chord length to either side, drives both the shift of
        // the aim and the spin.
        var c = Math.Clamp(FindRelativeError(), -1f, 1f);
        var best = TargetUtility.FindBestTarget(ray);
        if (best is null)
        {
            // Nothing to aim at yet: the swipe goes on.
            return;
        }

        Vector3 aim;
        if (best.WithinHitbox(ray))
        {
            // The ball is aimed off to the side of the bulge, and the spin below has the opposite
            // sign to pull it back. A bend of 0.1 with a maximum of 2 shifts the aim by 0.2, and a
            // bend arc of 6 gives a pull of -0.6.
            aim = best.AimPosition + new Vector3(c * best.GetMaxBend(), 0f, 0f);
            best.NotifyGoodAim();
        }
        else if (!TryGetZPlane(best, out var z) || !RayCastFromCameraToZPlane(ray, z, out aim))
        {
            // With no point on the facade there is nothing to kick at, so the state and the ball
            // stay as they are.
            return;
        }

        // The time runs from the first touch near the ball, which may have been made while it was
        // still rolling in.
        var power = Power(TargetUtility.FindTimingGauge(aim), Clock.Time - m_TrackingStartTime);
        var english = new Vector3(-(c * (balconyShot.OrNull()?.stats.OrNull()?.m_BendArc ?? 6f)), 0f, 0f);
        FireAt(aim, english, power);
        m_SoccerBall = null;
        SetShotState(State.Reloading);
    }

    /// <summary>Full power inside the gauge's window; towards under- or over-power by how far outside its margin.</summary>
    public float Power(ITargetable? gauge, float duration)
    {
        if (gauge is null)
        {
            return 1f;
        }

        if (gauge.WithinTime(duration))
        {
            gauge.NotifyGoodAim();
            return 1f;
        }

        var stats = balconyShot.OrNull()?.stats;
        // The fallback numbers apply when there is no game or no stats, so the gauge still has an
        // effect then.
        var power = KickPower(gauge.TimeError(duration), stats.OrNull()?.m_Underpower ?? 0.8f, stats.OrNull()?.m_Overpower ?? 1.3f,
            stats.OrNull()?.m_UndertimeMargin ?? 0.2f, stats.OrNull()?.m_OvertimeMargin ?? 0.5f);
        gauge.NotifyBadAim();
        return power;
    }

    /// <summary>The kick's power for a swipe that missed its window by <paramref name="error"/> seconds (negative: early).</summary>
    public static float KickPower(float error, float under, float over, float underMargin, float overMargin)
    {
        if (error < 0f)
        {
            // Early by 0.1 with a margin of 0.2 and a lower power of 0.8 gives 0.9; anything 0.2
            // or more early gives 0.8. Without a margin the lower power applies in full at once.
            return underMargin <= 0f ? under : 1f + (Math.Clamp(-error / underMargin, 0f, 1f) * (under - 1f));
        }

        // The late side works alike: 0.25 late with a margin of 0.5 and an upper power of 1.3
        // gives 1.15. An error of exactly 0 gives 1 as long as the margin is above 0.
        return overMargin <= 0f ? over : 1f + (Math.Clamp(error / overMargin, 0f, 1f) * (over - 1f));
    }

    public override void OnShotReadyBegin()
    {
        FetchSoccerBall();
        if (m_Crosshair is { } crosshair)
        {
            // The last rapid shot has already set the type to Normal, so this is where the fire
            // state returns to waiting. While the type is RapidFire and the crosshair shows,
            // Firing is kept, which carries the stream over each reload.
            if (m_ShotType != ShotType.RapidFire)
            {
                crosshair.Hide();
                m_RapidFireState = RapidFireState.WaitingForShot;
            }
            else if (!crosshair.IsVisible())
            {
                m_RapidFireState = RapidFireState.WaitingForShot;
            }
        }
    }

    public override void OnShotReadyUpdate()
    {
        if (!CanTakeShot())
        {
            OutOfShots();
            return;
        }

        var ball = FetchSoccerBall();
        if (ball is null)
        {
            return;
        }

        // Set each frame, so a waiting ball keeps to the launcher if that moves.
        ball.Transform.Position = Transform.Position;
        if (m_ShotType == ShotType.RapidFire)
        {
            if (m_RapidFireState == RapidFireState.Firing)
            {
                FireRapidShot();
            }
        }
        else if (m_bTrackingShot)
        {
            // A swipe begun during the reload goes on here with the points recorded so far.
            SetShotState(State.Shooting);
        }
    }

    public override void OnShotReadyTouchStart(Vector2 screenPos)
    {
        if (m_ShotType == ShotType.RapidFire)
        {
            // In a running stream a touch means aiming, wherever it lands. While the stream is
            // waiting, the touch falls through and must begin near the ball, like an ordinary
            // swipe.
            if (m_RapidFireState == RapidFireState.Firing)
            {
                m_RapidFireState = RapidFireState.Aiming;
                return;
            }

            if (m_RapidFireState == RapidFireState.Aiming)
            {
                return;
            }
        }

        if (BeginTrackingShot(screenPos))
        {
            SetShotState(State.Shooting);
        }
    }

    public override void OnShotReadyTouchDrag(Vector2 screenPos) => RapidFireTouchDrag(screenPos);

    public override void OnShotReadyTouchEnd(Vector2 screenPos) => RapidFireTouchUp(screenPos);
}
