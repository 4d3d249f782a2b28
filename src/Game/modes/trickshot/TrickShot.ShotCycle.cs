/*
 * Runs the shot cycle of the game: a state machine carries a ball from warm-up through aiming,
 * flight and stop to the end of the shot, then back to aiming while shots remain, or on to the
 * outro after a tap. SetGamePlayState is the gate for each change and runs the leave and enter
 * effects, while UpdateGamePlayState makes the changes that depend on time, camera or taps, and
 * the ball events make the rest. During aiming, PredictBallPos traces the path with casts, places
 * the dots and leaves the expected bounce on the ball. The camera methods share camZoomCur and the
 * four bounds, and BallFollowingCamera uses the same turning and bounding code for its own
 * transform.
 */
using System.Globalization;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The shot cycle inside Playing, the aim with its predicted path, and the in-play camera.</summary>
public partial class TrickShot
{
    public enum TSGamePlayState
    {
        WARMUP = 0,
        AIMING = 1,
        FIRING = 2,
        BALLFLYING = 3,
        BALLSTOP = 4,
        ENDOFSHOT = 5,
        REPLAY = 6,
        NONE = 7,
    }

    /// <summary>What a prediction cast met: the point, the surface normal and the object.</summary>
    public struct PredictionHit
    {
        public Vector3 point;
        public Vector3 normal;
        public SceneObject? obj;
    }

    /// <summary>A sphere cast for the prediction; the platform's by default, a test may give its own.</summary>
    public delegate bool PredictionCast(Vector3 origin, float radius, Vector3 direction, float distance, int layerMask, out PredictionHit hit);

    public const string BALL_LAYER = "TSSoccerBall";

    public TSGamePlayState m_GamePlayState = TSGamePlayState.NONE;
    /// <summary>
    /// Clock time of the last state change; UpdateGamePlayState measures the pause after a stopped
    /// ball from it.
    /// </summary>
    public float m_GamePlayStateStartTime = -1f;
    public Vector3 m_BallStartPoint;
    /// <summary>
    /// Where ResetBall puts the ball. It changes to the start point after a goal, to a white hole's
    /// exit after a black hole, or to the place where the ball came to rest.
    /// </summary>
    public Vector3 m_BallLastLegitimatePoint;
    public bool m_MoveBallToStartPos;
    /// <summary>
    /// When set, PrepareNextBall keeps the stored point instead of taking the ball's present
    /// position, then clears the flag.
    /// </summary>
    public bool _StartFromLastRestingLocation;
    /// <summary>
    /// Force size at the last change large enough to redraw the arrow, not the latest force; the
    /// angle below is kept the same way.
    /// </summary>
    public float _lastForceMag;
    public int _lastForceAngle;
    public bool _lastLeft;
    /// <summary>
    /// Number of simulated steps, not of visible dots: 200 steps of _dt = 0.01 cover 2 seconds, and
    /// a dot stands at every fifth step.
    /// </summary>
    public int m_nDots = 200;
    public int _DotDrawingFreq = 5;
    public float _dt = 0.01f;
    public SceneObject[]? trajectoryPoints;
    /// <summary>
    /// Zoom settings are positive distances, whereas camZoomCur is the camera's z and so negative:
    /// a zoom of 25 means z = -25. The Spd values are the share of the remaining gap closed per
    /// call.
    /// </summary>
    public float camZoomMin = 4f;
    public float camZoomMax = 50f;
    public float flyingZoom = 25f;
    public float flyingZoomSpd = 0.2f;
    public float aimingZoom = 30f;
    public float aimingZoomSpd = 0.2f;
    public float introZoom = 20f;
    public float introZoomSpd = 0.15f;
    public float deadZoom = 10f;
    public float deadZoomSpd = 0.2f;
    public float camZoomCur = -20f;
    public float zoomInc = 1f;
    public float tiltFactor = 0.1f;
    public Vector3 m_LeftBound;
    public Vector3 m_RightBound;
    public Vector3 m_TopBound;
    public Vector3 m_BottomBound;

    /// <summary>The prediction's cast; null uses the platform's sphere cast.</summary>
    public PredictionCast? predictionCast;

    private float m_BallRadius = 0.25f;
    private PhysicsQueryBatch m_PredictionBatch;
    private PredictionCast? _platformCast;

    /// <summary>
    /// The delegate is kept after first use, because converting the instance method anew would
    /// allocate one for each prediction.
    /// </summary>
    private PredictionCast m_PlatformCast => _platformCast ??= PlatformCast;
    private Camera? m_Camera;

    // ---- the cycle ---------------------------------------------------------------------------

    public void SetGamePlayState(TSGamePlayState state)
    {
        // Setting the present state again does nothing, so the effects do not run twice and the
        // start time is not pushed forward.
        if (state == m_GamePlayState)
        {
            return;
        }

        // Effects run before the new state and time are stored. Code called from them still sees
        // the old state, and a nested SetGamePlayState there would be overwritten by the two
        // assignments below.
        OnGamePlayStateChange(m_GamePlayState, state);
        m_GamePlayState = state;
        m_GamePlayStateStartTime = Clock.Time;
    }

    private void OnGamePlayStateChange(TSGamePlayState from, TSGamePlayState to)
    {
        switch (from)
        {
            case TSGamePlayState.AIMING:
                // The kick is counted on leaving the aim, so ShotOutcome already sees it included
                // when the ball stops.
                m_BallCount++;
                HideReplayButton();
                HideIndicatorArrow();
                break;
            case TSGamePlayState.BALLFLYING:
                HideNextShotButton();
                UpdatePlayingHUD();
                break;
            case TSGamePlayState.BALLSTOP:
                // After the last shot the messages stay on screen; UpdateGamePlayState removes
                // them when the player taps to go on.
                if (RemainingShots() > 0)
                {
                    RemoveSuccess();
                    RemoveFailure();
                    RemoveAchievementTexts();
                }

                break;
            case TSGamePlayState.ENDOFSHOT:
                Park("PleaseTouchTxt");
                break;
        }

        switch (to)
        {
            case TSGamePlayState.WARMUP:
                ResetBall();
                HidePauseButton();
                RemovePointsHud();
                break;
            case TSGamePlayState.AIMING:
                ShowPauseButton();
                ShowPointsHud();
                PrepareNextBall();
                AnimateShadowGuy(new Vector3(1f, 0f, 0f), false);
                // Matches the rightward direction just given to the shadow figure, so
                // OnShootingForceChanged turns it only once the force points left.
                _lastLeft = false;
                var ballcam = locatorManager.GetLocator("ballcam");
                if (ballcam is not null)
                {
                    var p = ballcam.Transform.Position;
                    ballcam.Transform.Position = new Vector3(p.x, p.y, -aimingZoom);
                }

                TransitionCameraFOVTo("ballcam", CameraFov(), 1.5f, CameraEase, true);
                break;
            case TSGamePlayState.BALLFLYING:
                ShowNextShotButton();
                break;
            case TSGamePlayState.BALLSTOP:
                ShotOutcome();
                HidePauseButton();
                RemovePointsHud();
                break;
        }
    }

    /// <summary>
    /// Settles a finished shot on entry to BALLSTOP. It depends on m_Success, m_BallCount and
    /// m_BallInBlackHole being set by then, and leaves m_Success alone because the pause length
    /// still needs it.
    /// </summary>
    private void ShotOutcome()
    {
        if (m_Success)
        {
            m_MoveBallToStartPos = true;
            if (m_BallCount == 1)
            {
                HandleAchievementConditionsMet(Achievements.OneKickGoal);
            }
            else if (m_BallCount == 2)
            {
                HandleAchievementConditionsMet(Achievements.TwoKickGoal);
            }
        }

        if (m_BallInBlackHole)
        {
            numBlackHoles++;
            // Equality gives the award at the fifth lost ball and not again at the sixth.
            if (numBlackHoles == 5)
            {
                HandleAchievementConditionsMet(Achievements.LoseBallsDownBlackHole);
            }

            m_BallInBlackHole = false;
        }

        // The shot's new awards are shown and dropped from the store's own list (taking them swapped in a
        // new list, which the next award grew again).
        var fresh = scoreManager.m_NewAchievements;
        if (fresh.Count > 0)
        {
            ShowAchievementTexts(fresh);
            fresh.Clear();
        }

        if (m_Success)
        {
            ShowSuccessMessage();
        }
        else
        {
            ShowFailureMessage();
        }

        if (RemainingShots() <= 0)
        {
            ShowPleaseTouch();
        }

        scoreManager.m_NewAchievements.Clear();
    }

    /// <summary>
    /// Polls for changes that no event announces. States without a case here wait for a ball event,
    /// a button or another caller.
    /// </summary>
    private void UpdateGamePlayState()
    {
        switch (m_GamePlayState)
        {
            case TSGamePlayState.WARMUP:
                if (IsCameraTransitionFinished())
                {
                    SetGamePlayState(TSGamePlayState.AIMING);
                }

                break;
            case TSGamePlayState.BALLFLYING:
                UpdatePlayingHUD();
                break;
            case TSGamePlayState.BALLSTOP:
                // A goal holds its message for 2.5 seconds and a miss for 1, counted from the
                // entry into BALLSTOP.
                if (Clock.Time - m_GamePlayStateStartTime > (m_Success ? 2.5f : 1f))
                {
                    SetGamePlayState(TSGamePlayState.ENDOFSHOT);
                }

                break;
            case TSGamePlayState.ENDOFSHOT:
                if (IsCameraTransitionFinished() && RemainingShots() > 0)
                {
                    SetGamePlayState(TSGamePlayState.AIMING);
                }

                if (RemainingShots() <= 0 && m_screenTapped)
                {
                    RemoveFailure();
                    RemoveSuccess();
                    RemoveAchievementTexts();
                    Park("PleaseTouchTxt");
                    // Uses up the tap, so that it cannot be read a second time after the outro has
                    // begun.
                    m_screenTapped = false;
                    SetState(State.Outro);
                }

                break;
        }
    }

    /// <summary>
    /// Chooses the next starting point, then places the ball and clears the last shot's result. A
    /// pending return to the start wins; otherwise the ball's own position is taken only if it is
    /// in view and slower than 1. In other cases the stored point stands, so a ball lost or still
    /// rolling goes back to where it was last placed.
    /// </summary>
    private void PrepareNextBall()
    {
        var ball = SoccerBall;
        if (m_MoveBallToStartPos)
        {
            m_MoveBallToStartPos = false;
            m_BallLastLegitimatePoint = m_BallStartPoint;
        }
        else if (ball is not null && !_StartFromLastRestingLocation && IsBallTouchable(ball))
        {
            var body = ball.rigidbody;
            if (body is not null && body.Velocity.magnitude < 1f)
            {
                m_BallLastLegitimatePoint = ball.Transform.Position;
            }
        }

        _StartFromLastRestingLocation = false;
        // Must follow the choice above, since ResetBall reads m_BallLastLegitimatePoint.
        ResetBall();
        m_ShotPoints = 0;
        m_Success = false;
    }

    /// <summary>
    /// Projects the ball to the screen and casts a ray back through that pixel. Only if the hit
    /// belongs to an object named "Ball" is the ball reachable; one hidden behind something else is
    /// not. Without a camera the answer is false.
    /// </summary>
    private bool IsBallTouchable(TSSoccerBall ball)
    {
        var camera = MainCamera;
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(ball.Transform.Position));
        return PhysicsWorld.Raycast(ray, out var hit) && hit.Collider.SceneObject.Name == "Ball";
    }

    /// <summary>Puts the main ball at the next try's start and shows it.</summary>
    public void ResetBall()
    {
        var ball = SoccerBall;
        if (ball is null)
        {
            return;
        }

        ball.SetBallPosition(m_BallLastLegitimatePoint);
        ball.Appear();
    }

    public void OnBallShot()
    {
        // Zero is the first step, so the whole path is hidden.
        HideBallTrajectory(0);
        // The state changes before OnBallShotEvent is raised, so its subscribers already find the
        // ball flying.
        SetGamePlayState(TSGamePlayState.BALLFLYING);
        AudioManager.PlaySFX("Kick", 1f, 1f);
        StartShadowFade();
        OnBallShotEvent?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Ends the shot once no ball is left to play. It acts only in flight, so late reports from
    /// other balls after the stop are ignored. A sender that is neither a plain TSSoccerBall nor a
    /// BlackHole ends the shot at once.
    /// </summary>
    public void OnBallFail(object? sender, EventArgs args)
    {
        if (m_GamePlayState != TSGamePlayState.BALLFLYING)
        {
            return;
        }

        // Compares the exact type, so a class derived from TSSoccerBall does not enter this
        // branch.
        if (sender is not null && sender.GetType() == typeof(TSSoccerBall))
        {
            var ball = (TSSoccerBall)sender;
            var main = SoccerBall;
            if (ball.IsMainBall())
            {
                ball.m_Dead = true;
            }
            else if (main is not null && !main.m_Dead)
            {
                return;
            }

            if (m_ExtraBalls.Count == 0)
            {
                SetGamePlayState(TSGamePlayState.BALLSTOP);
            }

            return;
        }

        if (sender is BlackHole hole)
        {
            if (hole.HasWhiteHole())
            {
                var w = hole.GetWhiteHolePosition();
                // Takes x and y from the white hole but keeps the start's z, so the next ball
                // stays in the plane of play.
                m_BallLastLegitimatePoint = new Vector3(w.x, w.y, m_BallStartPoint.z);
            }

            // Only noted here; ShotOutcome counts it and clears it when the shot ends, which may
            // be later if extra balls are still in play.
            m_BallInBlackHole = true;
            var main = SoccerBall;
            if (main is not null)
            {
                main.m_Dead = true;
            }

            if (m_ExtraBalls.Count > 0)
            {
                return;
            }
        }

        SetGamePlayState(TSGamePlayState.BALLSTOP);
    }

    /// <summary>
    /// Handles a goal during flight. Only a ball with a negative LifeTime sets m_Success and is
    /// marked dead. If the main ball is dead and extra balls remain, the shot goes on and m_Success
    /// keeps the goal until the stop.
    /// </summary>
    public void OnBallSuccess(object? sender, EventArgs args)
    {
        if (m_GamePlayState != TSGamePlayState.BALLFLYING)
        {
            return;
        }

        if (sender is not null && sender.GetType() == typeof(TSSoccerBall))
        {
            var ball = (TSSoccerBall)sender;
            if (ball.LifeTime < 0f)
            {
                m_Success = true;
                ball.m_Dead = true;
            }

            var main = SoccerBall;
            if (main is not null && main.m_Dead && m_ExtraBalls.Count > 0)
            {
                return;
            }
        }

        SetGamePlayState(TSGamePlayState.BALLSTOP);
    }

    /// <summary>Past the level's side bounds or below its bottom one: off the pitch the camera shows, with nothing to bring a ball back.</summary>
    public bool IsOutOfPlayfield(Vector3 position)
    {
        // A level without its bound locators has no playfield edge to leave.
        var sides = m_RightBound.x > m_LeftBound.x && (position.x < m_LeftBound.x || position.x > m_RightBound.x);
        // Comparisons are strict, so a ball exactly on a bound is still inside, and one above the
        // top is not out. With bounds of -10 and 10, x = 10 is in and 10.5 is out; with both at 0
        // the side test is off.
        return sides || (m_TopBound.y > m_BottomBound.y && position.y < m_BottomBound.y);
    }

    /// <summary>
    /// Stops the shot without touching m_Success, so ShotOutcome reports a failure unless a goal
    /// was already noted.
    /// </summary>
    public void NextShotButton() => SetGamePlayState(TSGamePlayState.BALLSTOP);

    public void OnScreenTapped() => m_screenTapped = true;

    public bool IsBallFlying() => m_GamePlayState == TSGamePlayState.BALLFLYING;

    /// <summary>
    /// The three states form one pattern after "is", so the pause check applies to all of them.
    /// </summary>
    public bool HandleGamePlayTouchEvents() =>
        !m_bPaused && m_GamePlayState is TSGamePlayState.AIMING or TSGamePlayState.FIRING or TSGamePlayState.BALLFLYING;

    // ---- aiming --------------------------------------------------------------------------------

    public void OnShootingForceChanged(Vector2 endPoint)
    {
        if (m_GamePlayState != TSGamePlayState.AIMING)
        {
            return;
        }

        var ball = SoccerBall;
        if (ball is null)
        {
            return;
        }

        var f = ball.GetForce();
        var mag = f.magnitude;
        var angle = ball.GetForceAngle();
        var redraw = false;
        // Measured against the last accepted value, so slow changes add up: from 100, a force of
        // 115 is passed over but 121 redraws. The angle works alike with a limit of 2.
        if (MathF.Abs(mag - _lastForceMag) > 20f)
        {
            _lastForceMag = mag;
            redraw = true;
        }

        if (Math.Abs(angle - _lastForceAngle) > 2)
        {
            _lastForceAngle = angle;
            redraw = true;
        }

        var camera = MainCamera;
        if (redraw && camera is not null)
        {
            var b3 = camera.WorldToScreenPoint(ball.Transform.Position);
            var b = new Vector2(b3.x, b3.y);
            var toFinger = endPoint - b;
            // The arrow is 50 screen units long whatever the distance to the finger, and shrinks
            // to nothing when the finger is exactly on the ball.
            var end = toFinger.sqrMagnitude > 0f ? b + (50f * toFinger.normalized) : b;
            ShowArrow(b, end);
        }

        // Runs on every change, even one too small to redraw the arrow, since the dots and the
        // stored bounce must match the current force.
        PredictBallPos();
        // Turns the figure only when the sign of x changes; a force straight up or down leaves it
        // facing as before.
        if (!_lastLeft && f.x < 0f)
        {
            _lastLeft = true;
            AnimateShadowGuy(f, false);
        }
        else if (_lastLeft && f.x > 0f)
        {
            _lastLeft = false;
            AnimateShadowGuy(f, false);
        }
    }

    // ---- prediction ------------------------------------------------------------------------

    public void CreateDots()
    {
        if (trajectoryPoints is not null)
        {
            return;
        }

        // The extra place covers a step count that does not divide evenly: 201 steps at every
        // fifth need index 40, thus 41 dots. The array is built once, so m_nDots and
        // _DotDrawingFreq must have their final values before the first prediction, and the
        // frequency must not be zero.
        var count = (m_nDots / _DotDrawingFreq) + 1;
        trajectoryPoints = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            var clone = CreateNewGraffiti(m_DotTemplate, new Vector3(0f, 0f, -2.7f));
            var dot = clone.IsAlive() ? clone : NewDot();
            dot.Name = "Dot" + i.ToString(CultureInfo.InvariantCulture);
            dot.SetActive(false);
            trajectoryPoints[i] = dot;
        }
    }

    private SceneObject NewDot()
    {
        var dot = new SceneObject(World, "Dot");
        dot.Transform.SetParent(SpawnedObjectParent.Transform, false);
        dot.Transform.Position = new Vector3(0f, 0f, -2.7f);
        return dot;
    }

    /// <summary>
    /// The aim's path: a parabola of the capped kick, cast forward step by step; the first counted
    /// hit bends the rest of the dots along the mirrored direction and arms the ball's bounce.
    /// </summary>
    public void PredictBallPos()
    {
        CreateDots();
        var ball = SoccerBall;
        if (ball is null || trajectoryPoints is null)
        {
            return;
        }

        var w = ball.GetForce() * ball.ShootingFactor;
        var max = ball.MaxVelocity;
        if (w.sqrMagnitude > max * max)
        {
            w = w.normalized * max;
        }

        var g = PhysicsWorld.Gravity.y * TSSoccerBall.GravityMultiplier;
        var p0 = ball.Transform.Position;
        var r = BallRadius(ball);
        // Clears the bounce left by the previous aim before anything can return early, so a path
        // that now meets nothing does not keep an old response.
        ball.m_OverrideCollisionResponse = false;
        ball._AssumedGraffiti = null;
        if (m_nDots < 1)
        {
            return;
        }

        // Every layer except the ball's own: for layer 8, all bits but bit 8. Max keeps a negative
        // index from being used as a shift, in which case layer 0 is the one left out.
        var mask = ~(1 << Math.Max(0, World.Layers.NameToLayer(BALL_LAYER)));
        // Must begin before the loop, because PlatformCast reads this field.
        m_PredictionBatch = PhysicsQueryBatch.Begin(World);
        var cast = predictionCast ?? m_PlatformCast;
        var prev = p0;
        for (var i = 0; ; i++)
        {
            if (i % _DotDrawingFreq == 0)
            {
                ShowDot(i / _DotDrawingFreq, true);
            }

            // Starts at one step, not zero, so the first dot is already ahead of the ball. Each
            // point is computed from p0 directly, so rounding does not build up along the path.
            var t = (i + 1) * _dt;
            var vy = w.y + (g * t);
            var v = new Vector3(w.x * (1f - (t / 10000000f)), vy, 0f);
            // The cap changes only the direction given to the cast; the dot positions below use
            // the uncapped parabola.
            if (v.sqrMagnitude > max * max)
            {
                vy = (v.normalized * max).y;
            }

            // With w.y = 10, g = -10 and t = 1, the height above the start is 10 - 5 = 5. The z
            // stays that of the ball.
            var p = new Vector3(p0.x + (w.x * t), p0.y + (w.y * t) + (0.5f * g * t * t), ball.Transform.Position.z);
            if (i % _DotDrawingFreq == 0)
            {
                trajectoryPoints[i / _DotDrawingFreq].Transform.Position = p;
            }

            var l = Vector3.Distance(prev, p);
            // The cast starts at the new point and looks ahead along the velocity by the length of
            // the step just taken. A hit that does not count is passed over and the path goes on.
            if (cast(p, r, new Vector3(w.x, vy, 0f), l, mask, out var hit) && Counts(hit.obj))
            {
                Bend(ball, i, p, l, hit);
                return;
            }

            prev = p;
            if (i + 1 >= m_nDots)
            {
                return;
            }
        }
    }

    /// <summary>
    /// A plain object counts as an obstacle; one with a TSGraffitiObject counts only if its flag
    /// says so. Balls are ruled out by name as well as by the layer mask.
    /// </summary>
    private static bool Counts(SceneObject? obj)
    {
        if (obj is null)
        {
            return false;
        }

        var graffiti = obj.GetComponent<TSGraffitiObject>();
        return (graffiti is null || graffiti.m_InfluenceBallTrajectoryPrediction) && !TSGraffitiObject.IsBallName(obj.Name);
    }

    /// <summary>
    /// Mirrors the ball's centre p about the surface normal through the contact point h, and takes
    /// the direction from h to that image as the way out.
    /// </summary>
    private void Bend(TSSoccerBall ball, int i, Vector3 p, float l, in PredictionHit hit)
    {
        var n = -hit.normal;
        var h = hit.point;
        var d = p - h;
        // The normal appears twice in the product, so its sign does not matter. With h at (0, 0),
        // normal (0, 1) and p at (-3, 4), the bracket gives (3, 0), the image is (3, 4) and u
        // becomes (0.6, 0.8).
        var reflected = p + (2f * ((n * ((n.x * d.x) + (n.y * d.y))) - new Vector3(d.x, d.y, 0f)));
        var u = (reflected - h).normalized;
        ball._AssumedGraffiti = hit.obj;
        ball.m_OverrideCollisionResponse = true;
        ball.m_ResponseDir = u;
        // At most nine steps follow the hit. For a hit at step 12, end is 22, so the dots of steps
        // 15 and 20 are placed on a straight line from h, without gravity.
        var end = Math.Min(m_nDots, i + 10);
        for (var m = 1; i + m < end; m++)
        {
            if ((i + m) % _DotDrawingFreq == 0)
            {
                // The bent dots are shown too: a first prediction straight at a wall has shown none of them yet.
                ShowDot((i + m) / _DotDrawingFreq, true);
                var q = h + (u * (m * l));
                trajectoryPoints![(i + m) / _DotDrawingFreq].Transform.Position = new Vector3(q.x, q.y, -2.3f);
            }
        }

        // Dots past the bend may still be showing from an earlier, longer path.
        HideBallTrajectory(end);
    }

    // Nothing moves while a path is traced, so its casts share one reading of the scene.
    private bool PlatformCast(Vector3 origin, float radius, Vector3 direction, float distance, int layerMask, out PredictionHit hit)
    {
        hit = default;
        // Written as a negated comparison so that a NaN direction is refused too, along with a
        // zero one.
        if (!(direction.sqrMagnitude > 0f) || !float.IsFinite(distance))
        {
            return false;
        }

        if (!m_PredictionBatch.SphereCast(origin, radius, direction, out var found, distance, layerMask, TriggerPolicy.Ignore))
        {
            return false;
        }

        hit.point = found.Point;
        hit.normal = found.Normal;
        hit.obj = found.Collider.SceneObject;
        return true;
    }

    /// <summary>
    /// The argument is a step number, not a dot index: 22 hides from step 25 on, which is dot 5.
    /// </summary>
    public void HideBallTrajectory(int startDot)
    {
        if (trajectoryPoints is null)
        {
            return;
        }

        for (var s = Math.Max(0, startDot); s < m_nDots; s++)
        {
            if (s % _DotDrawingFreq == 0)
            {
                ShowDot(s / _DotDrawingFreq, false);
            }
        }
    }

    private void ShowDot(int index, bool shown)
    {
        var dots = trajectoryPoints;
        if (dots is null || index >= dots.Length)
        {
            return;
        }

        var dot = dots[index];
        // Skips destroyed dots, and those already in the wanted state, so repeated predictions do
        // not switch them needlessly.
        if (dot.IsAlive() && dot.ActiveSelf != shown)
        {
            dot.SetActive(shown);
        }
    }

    /// <summary>Half the x extent of the ball collider's bounds.</summary>
    private static float BallRadius(TSSoccerBall ball)
    {
        var collider = ball.collider;
        return collider is null ? 0.25f : collider.Bounds.extents.x;
    }

    // ---- camera -------------------------------------------------------------------------------

    private Camera? MainCamera
    {
        get
        {
            // Looked up again only when the kept camera is gone or disabled; the result can still
            // be null, so callers check it.
            if (!m_Camera.IsAlive() || !m_Camera.IsActiveAndEnabled)
            {
                m_Camera = Camera.Main;
            }

            return m_Camera;
        }
    }

    private float CameraFov() => MainCamera.OrNull()?.FieldOfView ?? 60f;

    private Vector3 BallPosition() => SoccerBallObject.OrNull()?.Transform.Position ?? m_BallLastLegitimatePoint;

    /// <summary>
    /// Moves camZoomCur a share of the way to the target: from -20 towards a distance of 30 at rate
    /// 0.2 gives -22. Unless setOnlyZ is true only the number changes, and the caller must place
    /// the camera.
    /// </summary>
    private void ZoomCameraDepth(float distance, float rate, bool setOnlyZ)
    {
        camZoomCur += rate * (-distance - camZoomCur);
        ClampZoom();
        if (setOnlyZ)
        {
            var camera = MainCamera;
            if (camera is not null)
            {
                var p = camera.Transform.Position;
                camera.Transform.Position = new Vector3(p.x, p.y, camZoomCur);
            }
        }
    }

    /// <summary>
    /// The signs swap the limits: distances 4 to 50 become z from -50 to -4.
    /// </summary>
    private void ClampZoom() => camZoomCur = Math.Clamp(camZoomCur, -camZoomMax, -camZoomMin);

    private void UpdateCamera()
    {
        switch (m_GamePlayState)
        {
            case TSGamePlayState.WARMUP:
            case TSGamePlayState.REPLAY:
            case TSGamePlayState.NONE:
                ClampZoom();
                PlaceAtBall();
                break;
            case TSGamePlayState.AIMING:
                FollowStep();
                break;
            case TSGamePlayState.FIRING:
                ZoomCameraDepth(aimingZoom, aimingZoomSpd, false);
                FollowStep();
                break;
            case TSGamePlayState.BALLFLYING:
                // FollowStep eases towards flyingZoom as well, so in flight two steps of 0.2 close
                // 36% of the gap per call: from -20 towards -25 the depth goes to -21, then -21.8.
                ZoomCameraDepth(flyingZoom, flyingZoomSpd, false);
                FollowStep();
                break;
            case TSGamePlayState.BALLSTOP:
                ZoomCameraDepth(deadZoom, deadZoomSpd, false);
                PlaceAtBall();
                FollowStep();
                break;
            case TSGamePlayState.ENDOFSHOT:
                ZoomCameraDepth(deadZoom, deadZoomSpd, false);
                PlaceAtBall();
                break;
        }
    }

    /// <summary>
    /// Centres the camera on the ball at once, as far as the bounds allow, whereas FollowStep lets
    /// the ball drift within the middle of the view.
    /// </summary>
    private void PlaceAtBall()
    {
        var camera = MainCamera;
        if (camera is null)
        {
            return;
        }

        var b = BallPosition();
        camera.Transform.Position = KeepCameraInBound(new Vector3(b.x, b.y, camZoomCur));
        TurnTowards(camera.Transform, b);
    }

    private void FollowStep()
    {
        var camera = MainCamera;
        var ball = SoccerBallObject;
        if (camera is null || ball is null)
        {
            return;
        }

        var b = ball.Transform.Position;
        var c = camera.Transform.Position;
        var viewport = camera.WorldToViewportPoint(b);
        var (width, height) = ViewSize(camera, b.z - c.z);
        var x = c.x;
        // The camera rests while the ball is between 0.35 and 0.65 of the view, and otherwise
        // makes up a tenth of the excess per call. At 0.75 in a view 20 wide it moves 0.1 * 20 *
        // 0.1 = 0.2.
        if (viewport.x < 0.35f)
        {
            x += (viewport.x - 0.35f) * width * 0.1f;
        }
        else if (viewport.x > 0.65f)
        {
            x += (viewport.x - 0.65f) * width * 0.1f;
        }

        var y = c.y;
        if (viewport.y < 0.35f)
        {
            y += (viewport.y - 0.35f) * height * 0.1f;
        }
        else if (viewport.y > 0.65f)
        {
            y += (viewport.y - 0.65f) * height * 0.1f;
        }

        ZoomCameraDepth(flyingZoom, flyingZoomSpd, false);
        camera.Transform.Position = KeepCameraInBound(new Vector3(x, y, camZoomCur));
        TurnTowards(camera.Transform, b);
    }

    internal void TurnTowards(Transform from, Vector3 ball)
    {
        var d = ball - from.Position;
        // Shrinking the sideways parts makes the camera lean towards the ball rather than face it:
        // an offset of (5, 0, 25) becomes (0.5, 0, 25), about 1 degree instead of 11.
        d.x *= tiltFactor;
        d.y *= tiltFactor;
        if (d.sqrMagnitude > 9f)
        {
            d = d.normalized * 3f;
        }

        // A zero vector has no direction to look along, so the old rotation stays.
        if (d.sqrMagnitude > 0f)
        {
            from.Rotation = Quaternion.LookRotation(d, Vector3.up);
        }
    }

    /// <summary>
    /// World width and height of the view at the given distance, from its two opposite corners.
    /// </summary>
    private static (float Width, float Height) ViewSize(Camera camera, float distance)
    {
        var a = camera.ViewportToWorldPoint(new Vector3(0f, 0f, distance));
        var b = camera.ViewportToWorldPoint(new Vector3(1f, 1f, distance));
        return (b.x - a.x, b.y - a.y);
    }

    /// <summary>The camera point for p moved so that the level's bound locators stay at or beyond the view's edges.</summary>
    public Vector3 KeepCameraInBound(Vector3 p) => KeepInBound(p, m_LeftBound, m_RightBound, m_TopBound, m_BottomBound);

    /// <summary>
    /// Measures from the main camera by moving it to p for a moment, so its own rotation and field
    /// of view apply even when the result is meant for another transform. Without a camera p comes
    /// back unchanged.
    /// </summary>
    internal Vector3 KeepInBound(Vector3 p, Vector3 left, Vector3 right, Vector3 top, Vector3 bottom)
    {
        var camera = MainCamera;
        if (camera is null)
        {
            return p;
        }

        var transform = camera.Transform;
        var saved = transform.Position;
        transform.Position = p;
        // The size is taken at the depth of the right bound, because viewport shares become world
        // units only at a known distance.
        var (width, height) = ViewSize(camera, right.z - p.z);
        var l = camera.WorldToViewportPoint(left).x;
        var rt = camera.WorldToViewportPoint(right).x;
        var tp = camera.WorldToViewportPoint(top).y;
        var bt = camera.WorldToViewportPoint(bottom).y;
        // A view wider (or taller) than the bounds cannot keep both beyond its edges: one correction after
        // the other threw it past the middle (a mirrored, jumping camera on a wide screen), so it is centred on them.
        var x = p.x;
        if (rt - l <= 1f)
        {
            x += width * (((l + rt) / 2f) - 0.5f);
        }
        else if (l > 0f)
        {
            x += width * l;
        }
        else if (rt < 1f)
        {
            x -= width * (1f - rt);
        }

        var y = p.y;
        if (tp - bt <= 1f)
        {
            y += height * (((tp + bt) / 2f) - 0.5f);
        }
        else if (tp < 1f)
        {
            y -= height * (1f - tp);
        }
        else if (bt > 0f)
        {
            y += height * bt;
        }

        // The camera must be put back before returning, as only the caller decides whether to use
        // the point.
        transform.Position = saved;
        return new Vector3(x, y, p.z);
    }

    /// <summary>
    /// Lowers the distance that belongs to the present state, held between camZoomMin and
    /// camZoomMax; in states other than AIMING and BALLFLYING it does nothing.
    /// </summary>
    public void ZoomIn()
    {
        switch (m_GamePlayState)
        {
            case TSGamePlayState.AIMING:
                aimingZoom = Math.Clamp(aimingZoom - zoomInc, camZoomMin, camZoomMax);
                break;
            case TSGamePlayState.BALLFLYING:
                flyingZoom = Math.Clamp(flyingZoom - zoomInc, camZoomMin, camZoomMax);
                break;
        }
    }

    public void ZoomOut()
    {
        switch (m_GamePlayState)
        {
            case TSGamePlayState.AIMING:
                aimingZoom = Math.Clamp(aimingZoom + zoomInc, camZoomMin, camZoomMax);
                break;
            case TSGamePlayState.BALLFLYING:
                flyingZoom = Math.Clamp(flyingZoom + zoomInc, camZoomMin, camZoomMax);
                break;
        }
    }
}

/// <summary>On the ball camera locator: follows the ball inside the level's bounds and turns towards it.</summary>
public class BallFollowingCamera : Behaviour
{
    protected override void OnStart()
    {
        var introEnd = SceneObject.Find("Locator_TrickShotIntroEnd");
        var ball = SceneObject.Find("Ball");
        if (ball is null)
        {
            return;
        }

        var b = ball.Transform.Position;
        // Set before Follow, because the turn is worked out from the transform's present position.
        Transform.Position = new Vector3(b.x, b.y, introEnd is null ? Transform.Position.z : introEnd.Transform.Position.z);
        Follow(b);
    }

    protected override void OnUpdate()
    {
        var ball = TrickShot.Instance.OrNull()?.SoccerBallObject;
        if (ball is not null)
        {
            Follow(ball.Transform.Position);
        }
    }

    private void Follow(Vector3 ball)
    {
        var game = TrickShot.Instance;
        if (game is null)
        {
            return;
        }

        // Turns first, from the position of the previous update, and then moves.
        game.TurnTowards(Transform, ball);
        UpdatePos(ball);
    }

    public void UpdatePos(Vector3 ballPosition)
    {
        var game = TrickShot.Instance;
        var camera = Camera.Main;
        if (game is null || camera is null)
        {
            return;
        }

        var locators = game.locatorManager;
        // A missing locator counts as the origin. If both of a pair are missing their span is
        // zero, and KeepInBound centres the view on that point.
        Vector3 At(string name) => locators.GetLocator(name).OrNull()?.Transform.Position ?? Vector3.zero;
        Transform.Position = game.KeepInBound(
            new Vector3(ballPosition.x, ballPosition.y, camera.Transform.Position.z),
            At(KSStateBasedGame.LEFT_BOUND),
            At(KSStateBasedGame.RIGHT_BOUND),
            At(KSStateBasedGame.TOP_BOUND),
            At(KSStateBasedGame.BOTTOM_BOUND));
    }
}
