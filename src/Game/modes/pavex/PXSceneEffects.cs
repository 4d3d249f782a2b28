using System.Collections;
using Platform.Animation;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Set dressing that switches on, with a zoom onto the figure, once the trick meter reaches its tier;
/// it stays on until the next level load resets it.
/// </summary>
public class ScoreEffect : Behaviour
{
    public const float ZOOM_FOV = 20f;

    public static bool camZoomTransitioning;
    public static float transitionTime = 1f;

    public PXGestureManager.ProgressionTier minDifficulty = PXGestureManager.ProgressionTier.DangerOfDroppingBall;
    public float overflowMin;
    public bool waitForMidTrans = true;
    public bool childrenActive;

    static ScoreEffect()
    {
        GameStatics.RegisterReset(() =>
        {
            camZoomTransitioning = false;
            transitionTime = 1f;
        });
    }

    private static PXGestureManager.ProgressionTier CurrentTier
    {
        get
        {
            var hub = PXGestureManager.Existing;
            return hub.IsAlive() ? hub.currentTrickMeterTier : PXGestureManager.ProgressionTier.DangerOfDroppingBall;
        }
    }

    public void ResetComponents()
    {
        var on = CurrentTier >= minDifficulty;
        SetChildren(on);
        childrenActive = on;
    }

    public void DoCamZoomTransition()
    {
        camZoomTransitioning = true;
        m_Zoom ??= new ZoomSteps();
        m_ZoomRun = Utility.Rerun(this, m_ZoomRun, m_Zoom);
    }

    // The zoom and the children's delayed showing, routines made with the effect and run again at each tier.
    private ZoomSteps? m_Zoom;
    private ShowLater? m_ShowLater;
    private Routine? m_ZoomRun;
    private Routine? m_ShowLaterRun;

    protected override void OnCreate()
    {
        m_Zoom = new ZoomSteps();
        m_ShowLater = new ShowLater(this);
        m_ZoomRun = PrepareRoutine(m_Zoom);
        m_ShowLaterRun = PrepareRoutine(m_ShowLater);
    }

    protected override void OnStart() => ResetComponents();

    protected override void OnUpdate()
    {
        if (childrenActive || CurrentTier < minDifficulty)
        {
            return;
        }

        var game = Pavex.Instance;
        if (!game.IsAlive() || !game.CanCamTrans())
        {
            return;
        }

        if (!camZoomTransitioning)
        {
            DoCamZoomTransition();
        }

        if (waitForMidTrans)
        {
            m_ShowLater ??= new ShowLater(this);
            m_ShowLater.Seconds = transitionTime * 0.5f;
            m_ShowLaterRun = Utility.Rerun(this, m_ShowLaterRun, m_ShowLater);
        }
        else
        {
            SetChildren(true);
        }

        childrenActive = true;
    }

    /// <summary>Shows the children once the game seconds given have passed.</summary>
    private sealed class ShowLater : IEnumerator
    {
        private readonly ScoreEffect m_Effect;
        private readonly WaitSeconds m_Wait = new(0f);
        private bool m_Waited;

        public ShowLater(ScoreEffect effect) => m_Effect = effect;

        public float Seconds { get; set; }

        public object? Current => m_Waited ? m_Wait : null;

        public void Reset() => m_Waited = false;

        public bool MoveNext()
        {
            if (!m_Waited)
            {
                m_Waited = true;
                m_Wait.Seconds = Seconds;
                return true;
            }

            m_Effect.SetChildren(true);
            return false;
        }
    }

    // By index: switching a child on or off leaves the order as it is.
    private void SetChildren(bool on)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(on);
        }
    }

    /// <summary>Swings the view onto the figure's chest while narrowing to 20 degrees, then out into the new shot; on real time.</summary>
    private sealed class ZoomSteps : IEnumerator
    {
        private Camera? m_Cam;
        private SceneObject? m_Focus;
        private Vector3 m_StartForward;
        private float m_StartFov;
        private float m_T;
        private bool m_Started;

        public object? Current => null;

        public void Reset()
        {
            m_Started = false;
            m_Cam = null;
            m_Focus = null;
        }

        public bool MoveNext()
        {
            if (!m_Started)
            {
                m_Started = true;
                m_Cam = Camera.Main;
                if (!m_Cam.IsAlive())
                {
                    camZoomTransitioning = false;
                    return false;
                }

                m_StartForward = m_Cam.Transform.Forward;
                var player = PXAnimationPlayer.Instance;
                var guy = player.IsAlive() ? player.GetGuy() : null;
                m_Focus = guy.IsAlive() ? guy.FindChildByName("spine_3") : null;
                m_StartFov = m_Cam.FieldOfView;
                PXAnimationPlayer.ForceCameraChange(false);
                m_T = 0f;
            }

            var cam = m_Cam!;
            m_T += Clock.RealDeltaTime / transitionTime;
            if (m_T >= 1f || !cam.IsAlive())
            {
                Finish(cam);
                return false;
            }

            var t = m_T;
            var focus = m_Focus;
            var toFocus = focus.IsAlive() ? (focus!.Transform.Position - cam.Transform.Position).normalized : m_StartForward;
            Vector3 dir;
            if (t < 0.5f)
            {
                var a = Easing.Quartic.easeInOut(2f * t);
                cam.FieldOfView = ZoomFov(m_StartFov, t);
                dir = Vector3.Slerp(m_StartForward, toFocus, a);
            }
            else
            {
                var a = 1f - Easing.Quartic.easeInOut((2f * t) - 1f);
                cam.FieldOfView = ZoomFov(m_StartFov, t);
                dir = Vector3.Slerp(ShotForward(m_StartForward), toFocus, a);
            }

            cam.Transform.LookAt(cam.Transform.Position + dir, Vector3.up);
            return true;
        }

        private void Finish(Camera cam)
        {
            if (cam.IsAlive())
            {
                var shot = CurrentShot();
                var endForward = shot.IsAlive() ? shot.Transform.Forward : cam.Transform.Forward;
                var up = shot.IsAlive() ? shot.Transform.Up : Vector3.up;
                cam.FieldOfView = m_StartFov;
                cam.Transform.LookAt(cam.Transform.Position + endForward, up);
            }

            m_Cam = null;
            m_Focus = null;
            camZoomTransitioning = false;
        }
    }

    /// <summary>The zoom's field of view at progress t: 20 at the middle, the start value at both ends.</summary>
    public static float ZoomFov(float startFov, float t)
    {
        if (t >= 1f)
        {
            return startFov;
        }

        if (t < 0.5f)
        {
            var a = Easing.Quartic.easeInOut(2f * t);
            return ((1f - a) * startFov) + (a * ZOOM_FOV);
        }

        var c = Easing.Quartic.easeInOut((2f * t) - 1f);
        return ((1f - c) * ZOOM_FOV) + (c * startFov);
    }

    private static PXCameraBase? CurrentShot()
    {
        var player = PXAnimationPlayer.Instance;
        return player.IsAlive() ? player.camera.CurrentCamera : null;
    }

    private static Vector3 ShotForward(Vector3 fallback)
    {
        var shot = CurrentShot();
        return shot.IsAlive() ? shot.Transform.Forward : fallback;
    }
}

/// <summary>Wraps the "b1_", "b2_" and "b3_" objects under it into score effects of rising tiers.</summary>
public class ScoreEffectAssigner : Behaviour
{
    public static void SetupEffect(IEnumerable<SceneObject> objs, PXGestureManager.ProgressionTier minDifficulty)
    {
        ArgumentNullException.ThrowIfNull(objs);
        foreach (var o in objs)
        {
            var holder = new SceneObject("p_" + o.Name);
            // Static batching is not a thing here; the holder is an ordinary object.
            holder.Transform.SetParent(o.Transform.Parent, false);
            o.Transform.SetParent(holder.Transform, true);
            var effect = holder.AddComponent<ScoreEffect>();
            effect.minDifficulty = minDifficulty;
            effect.overflowMin = -1f;
        }
    }

    protected override void OnStart()
    {
        SetupEffect(Named("b1_"), PXGestureManager.ProgressionTier.EasyTrick);
        SetupEffect(Named("b2_"), PXGestureManager.ProgressionTier.MediumTrick);
        SetupEffect(Named("b3_"), PXGestureManager.ProgressionTier.HardTrickOverflow);
    }

    private List<SceneObject> Named(string prefix)
    {
        var found = new List<SceneObject>();
        Collect(Transform, prefix, found);
        return found;
    }

    private static void Collect(Transform t, string prefix, List<SceneObject> found)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                found.Add(child.SceneObject);
            }

            Collect(child, prefix, found);
        }
    }
}

/// <summary>Starts the flat crowd sheets under it: 7 by 4 cells, 14 frames at 16 fps.</summary>
public class CrowdAnimateAssigner : Behaviour
{
    protected override void OnStart()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var name = r.SceneObject.Name;
            if (!name.Contains("crowd", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var uv = r.SceneObject.AddComponent<AnimatedTextureUV>();
            uv.Init(7, 4, 14, 16, World.Random.Range(0, 14), 0f);
            if (name.Contains("top", StringComparison.Ordinal))
            {
                uv.rowNumber = 0;
            }
            else if (name.Contains("btm", StringComparison.Ordinal))
            {
                uv.rowNumber = 2;
            }
        }
    }
}

/// <summary>A clip-animated crowd that cheers harder as the progression meter rises.</summary>
public class CrowdAnimationController : Behaviour
{
    /// <summary>The longest stretch of idle clips queued ahead; the last one loops for the rest of a run.</summary>
    public const float MAX_QUEUED_IDLE = 30f;

    public class EffectInfo
    {
        public float scoreToEnable;
        public float scoreToDisable;
        public float idleTimeMin;
        public float idleTimeMax;
        public string[] animPool = [];
        public int animLoopMin;
        public int animLoopMax;
    }

    public string[]? idleAnimNames;
    public EffectInfo[]? effects;
    public float blendTime = 0.5f;
    public float chanceToSwitchIdles = 0.15f;
    public int currentEffectIndex = -1;
    public float idleBlendTime = 0.9f;
    public bool playingAnim;

    private Routine? _routine;

    /// <summary>The progression read by the ladder; the hub's meter unless a test sets it.</summary>
    public static float Progression
    {
        get
        {
            var hub = PXGestureManager.Existing;
            return hub.IsAlive() ? hub.m_progression : 0f;
        }
    }

    public bool UpdateEffectIndex() => UpdateEffectIndex(Progression);

    public bool UpdateEffectIndex(float p)
    {
        var start = currentEffectIndex;
        var ladder = effects ?? [];
        while (currentEffectIndex + 1 < ladder.Length && p >= ladder[currentEffectIndex + 1].scoreToEnable)
        {
            currentEffectIndex++;
        }

        while (currentEffectIndex >= 0 && p <= ladder[currentEffectIndex].scoreToDisable)
        {
            currentEffectIndex--;
        }

        return currentEffectIndex != start;
    }

    public float RefillIdle()
    {
        if (effects is null || effects.Length == 0)
        {
            return 10000000f;
        }

        if (currentEffectIndex < 0)
        {
            return 5f;
        }

        var e = effects[currentEffectIndex];
        return World.Random.Range(e.idleTimeMin, e.idleTimeMax);
    }

    protected override void OnEnable()
    {
        if (idleAnimNames is null || idleAnimNames.Length == 0)
        {
            idleAnimNames = ["Idle"];
        }

        _routine = StartRoutine(Run());
    }

    protected override void OnDisable()
    {
        if (_routine is not null)
        {
            StopRoutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator Run()
    {
        var anim = SceneObject.GetComponent<Animation>();
        while (true)
        {
            UpdateEffectIndex();
            var d = RefillIdle();
            QueueIdles(anim, d);
            yield return new WaitSeconds(d);

            UpdateEffectIndex();
            if (currentEffectIndex < 0 || effects![currentEffectIndex].animPool.Length == 0)
            {
                continue;
            }

            var e = effects[currentEffectIndex];
            var n = World.Random.Range(e.animLoopMin, e.animLoopMax + 1);
            var clip = e.animPool[World.Random.Range(0, e.animPool.Length)];
            var len = ClipLength(anim, clip);
            if (anim.IsAlive())
            {
                anim.CrossFade(clip, blendTime);
                for (var i = 1; i < n; i++)
                {
                    anim.PlayQueued(clip);
                }
            }

            yield return new WaitSeconds(Math.Max(n * len, 0.1f));
        }
    }

    private void QueueIdles(Animation? anim, float d)
    {
        var idles = idleAnimNames!;
        var current = idles[World.Random.Range(0, idles.Length)];
        if (!anim.IsAlive())
        {
            return;
        }

        anim.CrossFade(current, blendTime);
        var sum = ClipLength(anim, current);
        var bound = Math.Min(d, MAX_QUEUED_IDLE);
        while (sum < bound)
        {
            if (World.Random.Value < chanceToSwitchIdles)
            {
                current = idles[World.Random.Range(0, idles.Length)];
            }

            var len = ClipLength(anim, current);
            if (len <= 0f)
            {
                break;
            }

            anim.PlayQueued(current);
            sum += len;
        }

        // The last idle loops for whatever of the run is left.
        var state = anim[current];
        if (state is not null)
        {
            state.WrapMode = WrapMode.Loop;
        }
    }

    private static float ClipLength(Animation? anim, string name)
    {
        var clip = anim.IsAlive() ? anim.GetClip(name) : null;
        return clip is null ? 0f : clip.Length;
    }
}

/// <summary>Sparkles that trail the first finger with a restless wiggle.</summary>
public class ComboEmitter : Behaviour
{
    public float baseEmitRate;
    public ParticleSystem? particles;
    public Vector3 waitPos;
    public float waitTime;

    /// <summary>
    /// The show's gesture camera goes at its time-over, and nothing draws the sparkles until a touch brings
    /// a camera back, which then stays until the show is torn down: this one, set up as the gesture camera,
    /// made with the emitter and left off (so a touch makes none), on from the first touch while the show's
    /// camera is gone, off again once a show has its own or the show is torn down, gone with the mode's scene.
    /// </summary>
    public Camera? m_OwnCamera;

    public const string OWN_CAMERA_NAME = "ComboEmitterCamera";

    public static Vector3 wigglyPos(Vector3 center, float t)
    {
        var d = new Vector3(
            (0.7f * MathF.Sin(7f * t)) + (0.3f * MathF.Cos(4.4f * t)),
            (0.37f * MathF.Sin(8f * t)) + (0.63f * MathF.Cos(t + 6.1f)),
            0f);
        return center + (0.3f * d.normalized);
    }

    protected override void OnStart()
    {
        particles = SceneObject.GetComponent<ParticleSystem>();
        if (particles != null)
        {
            baseEmitRate = particles.EmissionRate;
            particles.EmissionRate = 0f;
        }

        // Beside the emitter (its own place wiggles), under the same parent, so it goes with the mode.
        if (!m_OwnCamera.IsAlive())
        {
            var o = new SceneObject(World, OWN_CAMERA_NAME);
            o.Transform.SetParent(Transform.Parent, false);
            m_OwnCamera = o.AddComponent<Camera>();
            PXGestureManager.SetUpGestureView(m_OwnCamera);
            o.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (m_OwnCamera.IsAlive())
        {
            Destroy(m_OwnCamera.SceneObject);
        }

        m_OwnCamera = null;
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        if (particles == null)
        {
            return;
        }

        if (!PavexState.IsStateActive())
        {
            particles.EmissionRate = 0f;
            return;
        }

        // Touches come through the game's gate, like every other touch query of the mode. While the show has
        // its gesture camera the sparkles are on it; once it is gone, on this one from the next touch.
        var shows = PXGestureManager.ExistingGestureCameraObject.IsAlive();
        if (shows)
        {
            ShowOwnCamera(false);
        }

        if (InputManager.touchCount() > 0)
        {
            if (!shows)
            {
                ShowOwnCamera(true);
            }

            var camera = shows ? PXGestureManager.GestureCam : m_OwnCamera;
            if (camera.IsAlive())
            {
                var p = InputManager.getTouch(0).Position;
                var target = camera.ScreenToWorldPoint(new Vector3(p.x, p.y, 1f));
                waitPos.x += (target.x - waitPos.x) * 0.13f;
                waitPos.y += (target.y - waitPos.y) * 0.13f;
            }
        }

        if (Pavex.Instance.IsAlive())
        {
            particles.EmissionRate = baseEmitRate;
        }

        Transform.Position = wigglyPos(waitPos, Clock.Time - waitTime);
    }

    /// <summary>Switches the own camera off, as the show's tear-down takes the gesture camera a touch brought back.</summary>
    public void PutAwayOwnCamera() => ShowOwnCamera(false);

    private void ShowOwnCamera(bool shown)
    {
        if (m_OwnCamera.IsAlive() && m_OwnCamera.SceneObject.ActiveSelf != shown)
        {
            m_OwnCamera.SceneObject.SetActive(shown);
        }
    }
}

/// <summary>A car that drives across the set now and then, freshly painted each time.</summary>
public class PXCar : Behaviour
{
    public float travelDistance = 100f;
    public float travelSpeed = 10f;
    public Vector3 travelDirection = Vector3.forward;
    public float minRepeatTime = 1f;
    public float maxRepeatTime = 3f;

    public Color[] m_Colors =
    [
        Rgb(169, 3, 3), Rgb(255, 251, 0), Rgb(95, 2, 12), Rgb(9, 5, 93), Rgb(237, 237, 237), Rgb(6, 100, 104), Rgb(28, 68, 19),
    ];

    public Vector3 startPosition;

    /// <summary>Seconds one drive takes; none for a distance of zero or less.</summary>
    public float DriveTime => travelDistance > 0f && travelSpeed != 0f ? travelDistance / MathF.Abs(travelSpeed) : 0f;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        StartRoutine(Drive());
    }

    private IEnumerator Drive()
    {
        while (SceneObject.IsAlive())
        {
            Transform.Position = startPosition;
            var r = SceneObject.GetComponent<Renderer>();
            if (m_Colors.Length > 0 && r.IsAlive() && r.SharedMaterial is not null)
            {
                r.Material!.Color = m_Colors[World.Random.Range(0, m_Colors.Length)];
            }

            // Counted down here rather than by a new wait each pass: the car drives all level long.
            for (var wait = World.Random.Range(minRepeatTime, maxRepeatTime); wait > 0f; wait -= Clock.DeltaTime)
            {
                yield return null;
            }

            if (travelDistance <= 0f)
            {
                continue;
            }

            var step = MathF.Abs(travelSpeed / travelDistance);
            var t = 0f;
            while (t < 1f)
            {
                Transform.Position = startPosition + (travelDistance * t * travelDirection);
                yield return null;
                t += step * Clock.DeltaTime;
            }
        }
    }
}

/// <summary>A prop that plays a random one of its clips whenever it stands still.</summary>
public class RandomAnimation : Behaviour
{
    public string[] m_List = [];

    public Animation? GetAnimaton() => SceneObject.GetComponent<Animation>();

    public IReadOnlyList<AnimationState> GetAnimatonStates()
    {
        var a = GetAnimaton();
        return a.IsAlive() ? a.States : [];
    }

    public string[] GetAnimatonNames()
    {
        if (m_List.Length == 0)
        {
            m_List = GetAnimatonStates().Select(s => s.Name).ToArray();
        }

        return m_List;
    }

    protected override void OnUpdate()
    {
        var a = GetAnimaton();
        if (!a.IsAlive() || a.IsPlaying)
        {
            return;
        }

        var names = GetAnimatonNames();
        if (names.Length > 0)
        {
            a.Play(names[World.Random.Range(0, names.Length)]);
        }
    }
}

/// <summary>Kept for the scenes that name it; it does nothing in play.</summary>
public class PavexPostProcessor
{
}
