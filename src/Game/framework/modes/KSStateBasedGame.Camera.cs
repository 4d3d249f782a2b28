using Platform.Animation;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Eased moves of the main camera towards anchors, look-at points and directions, optionally held inside four bound anchors.</summary>
public abstract partial class KSStateBasedGame
{
    public const string LEFT_BOUND = "LeftBound";
    public const string RIGHT_BOUND = "RightBound";
    public const string TOP_BOUND = "TopBound";
    public const string BOTTOM_BOUND = "BottomBound";

    /// <summary>Field of view while riding an animated anchor, and of the short move that follows it.</summary>
    public const float ANIMATED_FOV = 40f;

    public const float ANIMATED_FINAL_MOVE_SECONDS = 0.2f;

    // Made with the type, so the move after an animated ride makes no delegate on its first use.
    private static readonly Utility.EasingFunc AnimatedFinalEase = Easing.Sinusoidal.easeInOut;

    private SceneObject? _bottomLimiter;
    private bool m_limitCam = true;
    private string? m_FinalLocator;
    private Utility.EasingFunc? m_EaseType;
    private Quaternion m_EaseTargetRotation = Quaternion.identity;
    private Vector3 m_EaseTargetPosition;
    private float m_EaseTargetFOV;
    private float m_EaseStartTime = -1f;
    private Quaternion m_EaseSourceRotation = Quaternion.identity;
    private Vector3 m_EaseSourcePosition;
    private float m_EaseSourceFOV;
    private float m_EaseDuration;
    private SceneObject? m_AnimatingLocator;
    private SceneObject? _topLimiter;
    private SceneObject? _rightLimiter;
    private SceneObject? _leftLimiter;

    public bool limitCam => m_limitCam;

    // ---- placing -------------------------------------------------------------------------

    /// <summary>Stops any move and puts the camera on the anchor (it stays where it is when there is none); sets the clipping planes.</summary>
    public void SetCamera(string locator)
    {
        StopCameraTransition();
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }

        var anchor = locatorManager.GetLocator(locator);
        if (anchor is not null)
        {
            camera.Transform.SetParent(null);
            camera.Transform.SetPositionAndRotation(anchor.Transform.Position, anchor.Transform.Rotation);
        }

        // The low-end juggling mode draws a shorter range.
        if (GetType() == typeof(Pavex) && GameManager.UseLowEndAssets())
        {
            camera.NearClipPlane = 5f;
            camera.FarClipPlane = 350f;
        }
        else
        {
            camera.NearClipPlane = 0.3f;
            camera.FarClipPlane = 2000f;
        }
    }

    /// <summary>
    /// Rides a copy of the first anchor while its clip plays, then moves to the final anchor once the clip
    /// ends. The copy plays the clip and goes when the ride stops; the scene's anchor stays at rest.
    /// </summary>
    public void SetCameraAndAnimate(string locator, string finalLocator, string? animationName)
    {
        SetCamera(locator);
        var anchor = locatorManager.GetLocator(locator);
        m_FinalLocator = finalLocator;
        if (anchor is null)
        {
            SetCamera(finalLocator);
            return;
        }

        var copy = TakePreparedRide(anchor);
        var madeNow = copy is null;
        if (copy is null)
        {
            // Nothing made ahead for this anchor: the copy is made now.
            copy = Instantiate(anchor);
        }

        copy.CopyTransform(anchor);
        copy.SetActive(true);
        m_AnimatingLocator = copy;
        var animation = copy.GetComponent<Animation>();
        if (animation is not null)
        {
            // The copy's blending is made with it, so the ride's frames make nothing.
            if (madeNow)
            {
                animation.Prepare();
            }

            if (string.IsNullOrEmpty(animationName))
            {
                animation.Play();
            }
            else
            {
                animation.Play(animationName);
            }
        }

        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }

        camera.Transform.SetParent(copy.Transform, false);
        camera.Transform.LocalPosition = Vector3.zero;
        camera.Transform.LocalRotation = Quaternion.identity;
        camera.FieldOfView = ANIMATED_FOV;
    }

    // Copies of anchors made while the level is set up, by the anchor they copy; each waits inactive for its ride.
    private readonly Dictionary<SceneObject, SceneObject> _preparedRides = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes now, for a ride that comes in play, the copy of each anchor of the key: kept inactive beside
    /// its anchor with its clip ready, and taken by the ride that starts on that anchor (making a copy in
    /// play cost 3.7 KB in its frame). No anchor is picked, so the random sequence stays as it was. A copy
    /// left unused goes with its level.
    /// </summary>
    public void PrepareCameraRide(string locator)
    {
        ForgetGoneRides();

        // A key the table does not hold is left out of it (looking its list up would file an empty one).
        if (!locatorManager.Exists(locator))
        {
            return;
        }

        var anchors = locatorManager.GetLocatorList(locator, false);
        for (var i = 0; i < anchors.Count; i++)
        {
            var anchor = anchors[i];
            if (!anchor.IsAlive() || (_preparedRides.TryGetValue(anchor, out var kept) && kept.IsAlive()))
            {
                continue;
            }

            var copy = Instantiate(anchor);
            copy.SetActive(false);
            copy.CopyTransform(anchor);

            // Room for the camera, which rides as its child.
            copy.Transform.ReserveChildren(1);
            var animation = copy.GetComponent<Animation>();
            if (animation is not null)
            {
                animation.Prepare();
            }

            _preparedRides[anchor] = copy;
        }
    }

    // The copy made ahead for the anchor, no longer kept for it; null when there is none.
    private SceneObject? TakePreparedRide(SceneObject anchor) =>
        _preparedRides.Remove(anchor, out var copy) && copy.IsAlive() ? copy : null;

    // Copies whose anchor or level has gone are forgotten (a level's unload takes its copies with it).
    private void ForgetGoneRides()
    {
        foreach (var (anchor, copy) in _preparedRides)
        {
            if (!anchor.IsAlive() || !copy.IsAlive())
            {
                if (copy.IsAlive())
                {
                    Destroy(copy);
                }

                _preparedRides.Remove(anchor);
            }
        }
    }

    protected override void OnDestroy()
    {
        DestroyPreparedRides();
        base.OnDestroy();
    }

    // The mode goes: so do the copies it kept.
    private void DestroyPreparedRides()
    {
        foreach (var copy in _preparedRides.Values)
        {
            if (copy.IsAlive())
            {
                Destroy(copy);
            }
        }

        _preparedRides.Clear();
    }

    public void StopCameraTransition()
    {
        m_EaseStartTime = -1f;
        _boundsMissing = 0;
        var camera = MainCamera(warn: false);
        if (camera is not null)
        {
            camera.Transform.SetParent(null);
        }

        if (m_AnimatingLocator.IsAlive())
        {
            Destroy(m_AnimatingLocator);
        }

        m_AnimatingLocator = null;

        m_FinalLocator = null;
    }

    public bool IsCameraTransitionFinished() => m_EaseStartTime < 0f && !m_AnimatingLocator.IsAlive();

    // ---- moves ---------------------------------------------------------------------------

    public virtual void TransitionCameraTo(string locator, float duration, Utility.EasingFunc? easeType, bool limitCam)
    {
        StopCameraTransition();
        TCDefault(duration, easeType);
        TCUseLocatorAsTarget(locator);
        m_limitCam = limitCam;
    }

    public virtual void TransitionCameraFOVTo(string locator, float fov, float duration, Utility.EasingFunc? easeType, bool limitCam)
    {
        StopCameraTransition();
        TCDefault(duration, easeType);
        TCUseLocatorAsTarget(locator);
        m_EaseTargetFOV = fov;
        m_limitCam = limitCam;
    }

    public virtual void TransitionCameraLookAt(Vector3 lookAt, float fov, float duration, Utility.EasingFunc? easeType, bool limitCam)
    {
        StopCameraTransition();
        TCDefault(duration, easeType);
        m_EaseTargetRotation = Quaternion.FromToRotation(Vector3.forward, lookAt - m_EaseTargetPosition);
        m_EaseTargetFOV = fov;
        m_limitCam = limitCam;
    }

    /// <summary>Turns to look along the direction; leaves the limiting as it was.</summary>
    public virtual void TransitionCameraDirection(Vector3 dir, float fov, float duration, Utility.EasingFunc? easeType)
    {
        StopCameraTransition();
        TCDefault(duration, easeType);
        m_EaseTargetRotation = Quaternion.LookRotation(dir, Vector3.up);
        m_EaseTargetFOV = fov;
    }

    /// <summary>Starts a move from the camera's pose to the same pose; a duration of 0 or less lasts 1 s.</summary>
    public void TCDefault(float duration, Utility.EasingFunc? easeType)
    {
        TCUseCurrentAsSource();
        TCUseCurrentAsTarget();
        m_EaseStartTime = Clock.Time;
        m_EaseDuration = duration > 0f ? duration : 1f;
        m_EaseType = easeType ?? Easing.Sinusoidal.easeInOut;
    }

    public void TCUseCurrentAsSource()
    {
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }

        m_EaseSourcePosition = camera.Transform.Position;
        m_EaseSourceRotation = camera.Transform.Rotation;
        m_EaseSourceFOV = camera.FieldOfView;
    }

    public void TCUseCurrentAsTarget()
    {
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }

        m_EaseTargetPosition = camera.Transform.Position;
        m_EaseTargetRotation = camera.Transform.Rotation;
        m_EaseTargetFOV = camera.FieldOfView;
    }

    /// <summary>The anchor's pose becomes the target; a missing anchor leaves the target where the camera is.</summary>
    public virtual void TCUseLocatorAsTarget(string locator)
    {
        var anchor = locator is null ? null : locatorManager.GetLocator(locator);
        if (anchor is null)
        {
            World.Log.Warning($"{GetType().Name}: the camera has no anchor '{locator}' to move to; it stays where it is");
            return;
        }

        m_EaseTargetPosition = anchor.Transform.Position;
        m_EaseTargetRotation = anchor.Transform.Rotation;
    }

    /// <summary>Turns the camera part of the way towards looking at the point from the move's target position.</summary>
    public void CameraLookAt(Vector3 lookAt, float lerp)
    {
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }

        var want = Quaternion.FromToRotation(Vector3.forward, lookAt - m_EaseTargetPosition);
        camera.Transform.Rotation = Quaternion.Lerp(camera.Transform.Rotation, want, lerp);
    }

    /// <summary>A frame of the running move, or the hand-over from an animated anchor whose clip has ended.</summary>
    protected void UpdateCameraTransition()
    {
        if (m_EaseStartTime >= 0f)
        {
            var camera = MainCamera();
            if (camera is null)
            {
                m_EaseStartTime = -1f;
                return;
            }

            var t = (Clock.Time - m_EaseStartTime) / m_EaseDuration;
            var transform = camera.Transform;
            if (t >= 1f)
            {
                transform.SetPositionAndRotation(m_EaseTargetPosition, m_EaseTargetRotation);
                camera.FieldOfView = m_EaseTargetFOV;
                m_EaseStartTime = -1f;
            }
            else
            {
                var e = FloatMath.Clamp01((m_EaseType ?? Easing.Sinusoidal.easeInOut)(t));
                transform.SetPositionAndRotation(
                    Vector3.LerpUnclamped(m_EaseSourcePosition, m_EaseTargetPosition, e),
                    Quaternion.LerpUnclamped(m_EaseSourceRotation, m_EaseTargetRotation, e));
                camera.FieldOfView = FloatMath.LerpUnclamped(m_EaseSourceFOV, m_EaseTargetFOV, e);
            }

            if (m_limitCam)
            {
                LimitCamera(camera);
            }
        }
        else if (m_AnimatingLocator.IsAlive())
        {
            var animation = m_AnimatingLocator.GetComponent<Animation>();
            if (animation is null || !animation.IsPlaying)
            {
                var final = m_FinalLocator;
                if (final is null)
                {
                    StopCameraTransition();
                    return;
                }

                TransitionCameraFOVTo(final, ANIMATED_FOV, ANIMATED_FINAL_MOVE_SECONDS, AnimatedFinalEase, true);
            }
        }
    }

    // ---- limiting ------------------------------------------------------------------------

    public Vector3 leftLimiter => Bound(ref _leftLimiter, LEFT_BOUND, 1).OrNull()?.Transform.Position ?? Vector3.zero;

    public Vector3 rightLimiter => Bound(ref _rightLimiter, RIGHT_BOUND, 2).OrNull()?.Transform.Position ?? Vector3.zero;

    public Vector3 topLimiter => Bound(ref _topLimiter, TOP_BOUND, 4).OrNull()?.Transform.Position ?? Vector3.zero;

    public Vector3 bottomLimiter => Bound(ref _bottomLimiter, BOTTOM_BOUND, 8).OrNull()?.Transform.Position ?? Vector3.zero;

    public bool hasLeftLimiter => Bound(ref _leftLimiter, LEFT_BOUND, 1) is not null;

    public bool hasRightLimiter => Bound(ref _rightLimiter, RIGHT_BOUND, 2) is not null;

    public bool hasTopLimiter => Bound(ref _topLimiter, TOP_BOUND, 4) is not null;

    public bool hasBottomLimiter => Bound(ref _bottomLimiter, BOTTOM_BOUND, 8) is not null;

    public virtual void onCameraLimited()
    {
    }

    /// <summary>
    /// Turns the camera back towards the first bound (left, right, top, bottom) that shows inside the
    /// view; a bound the level lacks is skipped.
    /// </summary>
    private void LimitCamera(Camera camera)
    {
        Vector3 bound;
        Vector3 edge;
        if (Violated(camera, hasLeftLimiter, leftLimiter, 0, out bound, out edge)
            || Violated(camera, hasRightLimiter, rightLimiter, 1, out bound, out edge)
            || Violated(camera, hasTopLimiter, topLimiter, 2, out bound, out edge)
            || Violated(camera, hasBottomLimiter, bottomLimiter, 3, out bound, out edge))
        {
            var w = camera.ScreenToWorldPoint(edge);
            var q = Quaternion.FromToRotation(w, bound);
            var transform = camera.Transform;
            var desired = transform.LocalRotation * q;
            transform.LocalRotation = Quaternion.Lerp(transform.LocalRotation, desired, FloatMath.Clamp01(2f * Clock.DeltaTime));
            onCameraLimited();
        }
    }

    // Whether the bound (side 0 left, 1 right, 2 top, 3 bottom) shows inside the view, and the screen edge it is turned to.
    // No lambdas: one capturing the camera was a new closure every limited frame.
    private static bool Violated(Camera camera, bool has, Vector3 position, int side, out Vector3 bound, out Vector3 edge)
    {
        bound = position;
        edge = default;
        if (!has)
        {
            return false;
        }

        var s = camera.WorldToScreenPoint(position);
        var inside = side switch
        {
            0 => s.x > 0f,
            1 => s.x < camera.PixelWidth,
            2 => s.y < camera.PixelHeight,
            _ => s.y > 0f,
        };
        if (!inside)
        {
            return false;
        }

        edge = side switch
        {
            0 => new Vector3(0f, s.y, s.z),
            1 => new Vector3(camera.PixelWidth, s.y, s.z),
            2 => new Vector3(s.x, camera.PixelHeight, s.z),
            _ => new Vector3(s.x, 0f, s.z),
        };
        return true;
    }

    // A bound the level lacks is sought once a camera move (each starts by stopping the last), not every frame: a missing locator rebuilds the whole table.
    private SceneObject? Bound(ref SceneObject? cache, string key, int bit)
    {
        if (!cache.IsAlive() && (_boundsMissing & bit) == 0)
        {
            cache = locatorManager.GetLocator(key);
            if (cache is null)
            {
                _boundsMissing |= bit;
            }
        }

        return cache;
    }

    private int _boundsMissing;

    private Camera? MainCamera(bool warn = true)
    {
        var camera = Camera.Main;
        if (camera is null && warn)
        {
            World.Log.Warning($"{GetType().Name}: there is no main camera to move");
        }

        return camera;
    }
}
