using System.Collections;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// One camera shot of the mode, on a scene object named "Locator_" + its key: playing it moves the main
/// camera to that locator and installs the shot's screen layout for the gestures.
/// </summary>
public abstract class PXCameraBase : Behaviour
{
    public const string LOCATOR_PREFIX = "Locator_";

    /// <summary>Where a shot puts the ring meter and the point pop-ups, in viewport units.</summary>
    public class Presentation
    {
        public Vector2 m_ScorePosition = new(0.5f, 0.85f);
        public Vector2 m_JugglePosition = new(0.125f, 0.275f);
        public Vector2 m_PopUpOne = new(0.2f, 0.75f);
        public Vector2 m_PopUpTwo = new(0.8f, 0.75f);
        public Vector2 m_StarRoot = new(0.125f, 0.32f);
        public int m_CameraFilter;
    }

    public float m_SelectionWeight = 100f;
    public float m_Duration = 1f;
    public Presentation m_Presentation = new();
    public bool m_Active;
    public float m_QuittingTime;

    /// <summary>The shot's key: its object's name without "Locator_".</summary>
    /// <summary>The shot's anchor key: its name without the prefix, made again only when the name changes.</summary>
    public string Key
    {
        get
        {
            var name = SceneObject.Name;
            if (!ReferenceEquals(name, _keyOf))
            {
                _keyOf = name;
                _key = name.Replace(LOCATOR_PREFIX, string.Empty, StringComparison.Ordinal);
            }

            return _key;
        }
    }

    private string? _keyOf;
    private string _key = string.Empty;

    /// <summary>The figure of the show, else the display-case figure of a menu scene.</summary>
    public SceneObject? Guy
    {
        get
        {
            var player = PXAnimationPlayer.Instance;
            return player.IsAlive() ? player.GetGuy() : SceneObject.Find("DisplayCaseGuy");
        }
    }

    public abstract void EvaluateCamera(out Vector3 position, out Quaternion rotation);

    public abstract void OnPlay();

    public abstract void UpdateCamera();

    public void Play()
    {
        // Without the controller there is no camera move to make; the shot still counts as playing.
        var game = Pavex.Instance;
        if (game.IsAlive())
        {
            game.TransitionCameraTo(Key, ScoreEffect.transitionTime, Easing.Sinusoidal.easeInOut, false);
        }

        m_Active = true;
        m_QuittingTime = Clock.Time + m_Duration;
        PXGestureManager.SetPresentation(m_Presentation);
        PXGestureManager.UpdatePosition();
        OnPlay();
    }

    public void Stop() => m_Active = false;

    public bool IsPlaying() => m_Active;

    public float RemainingDuration() => m_QuittingTime - Clock.Time;

    protected override void OnUpdate()
    {
        if (m_Active)
        {
            UpdateCamera();
        }

        if (m_QuittingTime < Clock.Time)
        {
            m_Active = false;
        }
    }

    protected static float RandomRange(float a, float b) => World.Current.Random.Range(a, b);

    /// <summary>The spin's sign: negative when only the first flag is set, a coin toss when both are.</summary>
    protected static float SpinRate(float speed, bool first, bool second)
    {
        if (!first)
        {
            return speed;
        }

        if (!second)
        {
            return -speed;
        }

        return World.Current.Random.Range(0, 2) == 0 ? -speed : speed;
    }
}

/// <summary>A shot that is its locator's own pose; the only kind the director chooses.</summary>
public class PXCameraStatic : PXCameraBase
{
    public override void EvaluateCamera(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    public override void OnPlay()
    {
    }

    public override void UpdateCamera()
    {
    }
}

/// <summary>A shot set off from its parent (the pivot) by a random pitch and distance, turning about the vertical.</summary>
public class PXCameraPoint : PXCameraBase
{
    public const float m_VVZoom = 1f;

    public float m_LeftCameraLimit = -90f;
    public float m_RightCameraLimit = 90f;
    public float m_TopCameraLimit = 10f;
    public float m_BottomCameraLimit = -10f;
    public float m_CloseCameraLimit = 0.9f;
    public float m_FarCameraLimit = 1.1f;
    public bool m_ClockwiseSpin = true;
    public bool m_CounterClockwiseSpin = true;
    public float m_MinSpinSpeed = 10f;
    public float m_MaxSpinSpeed = 20f;
    public float m_AutoRotate;
    public float m_CurrentAngle;
    public Vector3 m_StartDisplacement;
    public Quaternion m_StartRotation = Quaternion.identity;

    private Transform Pivot => Transform.Parent.IsAlive() ? Transform.Parent : Transform;

    public override void OnPlay()
    {
        var pitch = RandomRange(-m_BottomCameraLimit, -m_TopCameraLimit);
        var factor = RandomRange(m_CloseCameraLimit, m_FarCameraLimit);
        var speed = RandomRange(m_MinSpinSpeed, m_MaxSpinSpeed);
        m_AutoRotate = SpinRate(speed, m_ClockwiseSpin, m_CounterClockwiseSpin);

        var offset = Transform.Position - Pivot.Position;
        var axis = Vector3.Cross(Vector3.up, offset).normalized;
        var q = Quaternion.AngleAxis(pitch, axis);
        m_StartDisplacement = q * (offset * factor);
        m_StartRotation = q * Transform.Rotation;

        m_CurrentAngle = RandomRange(-m_LeftCameraLimit, -m_RightCameraLimit);
        var T = m_QuittingTime - Clock.Time;
        if (m_AutoRotate >= 0f)
        {
            if (m_CurrentAngle + (m_AutoRotate * T) > -m_LeftCameraLimit)
            {
                m_CurrentAngle = -m_LeftCameraLimit - (m_AutoRotate * T);
            }
        }
        else if (m_CurrentAngle + (m_AutoRotate * T) < -m_RightCameraLimit)
        {
            m_CurrentAngle = -m_RightCameraLimit - (m_AutoRotate * T);
        }

        var guy = Guy;
        if (guy.IsAlive())
        {
            guy.LocateAt(Pivot);
        }
    }

    public override void UpdateCamera() => m_CurrentAngle += Clock.DeltaTime * m_AutoRotate;

    public override void EvaluateCamera(out Vector3 position, out Quaternion rotation)
    {
        position = Pivot.Position + (Transform.Rotation * m_StartDisplacement);
        rotation = Quaternion.AngleAxis(m_CurrentAngle, Vector3.up) * m_StartRotation;
    }
}

/// <summary>A shot set off from its pivot by a random yaw, a unit higher, looking at the figure while its pitch drifts.</summary>
public class PXCameraVert : PXCameraBase
{
    public const float m_VVZoom = 1f;

    public float m_LeftCameraLimit = -90f;
    public float m_RightCameraLimit = 90f;
    public float m_TopCameraLimit = 10f;
    public float m_BottomCameraLimit = -10f;
    public float m_CloseCameraLimit = 0.9f;
    public float m_FarCameraLimit = 1.1f;
    public bool m_UpClockwiseSpin = true;
    public bool m_DownClockwiseSpin = true;
    public float m_MinSpinSpeed = 10f;
    public float m_MaxSpinSpeed = 20f;
    public Quaternion m_StartRotation = Quaternion.identity;
    public SceneObject? guy;
    public float m_CurrentAngle;
    public float m_AutoRotate;
    public Vector3 m_StartDisplacement;

    private Transform Pivot => Transform.Parent.IsAlive() ? Transform.Parent : Transform;

    public override void OnPlay()
    {
        var yaw = RandomRange(-m_RightCameraLimit, -m_LeftCameraLimit);
        var factor = RandomRange(m_CloseCameraLimit, m_FarCameraLimit);
        var speed = RandomRange(m_MinSpinSpeed, m_MaxSpinSpeed);
        m_AutoRotate = SpinRate(speed, m_UpClockwiseSpin, m_DownClockwiseSpin);

        var q = Quaternion.AngleAxis(yaw, Vector3.up);
        m_StartDisplacement = q * ((Transform.Position - Pivot.Position) * factor);
        m_StartRotation = q * Transform.Rotation;

        m_CurrentAngle = RandomRange(m_BottomCameraLimit, m_TopCameraLimit);
        ClampStartAngle(m_QuittingTime - Clock.Time);

        guy = Guy;
        if (guy.IsAlive())
        {
            guy.LocateAt(Pivot);
        }
    }

    /// <summary>Starts the pitch so that its drift over the remaining time ends at the limit it turns toward.</summary>
    public void ClampStartAngle(float T)
    {
        if (m_AutoRotate >= 0f)
        {
            if (m_CurrentAngle + (m_AutoRotate * T) > m_TopCameraLimit)
            {
                m_CurrentAngle = m_TopCameraLimit - (m_AutoRotate * T);
            }
        }
        else if (m_CurrentAngle + (m_AutoRotate * T) < m_BottomCameraLimit)
        {
            m_CurrentAngle = m_BottomCameraLimit - (m_AutoRotate * T);
        }
    }

    public override void UpdateCamera() => m_CurrentAngle += Clock.DeltaTime * m_AutoRotate;

    public override void EvaluateCamera(out Vector3 position, out Quaternion rotation)
    {
        position = Pivot.Position + (Quaternion.Inverse(Transform.Rotation) * m_StartDisplacement) + Vector3.up;
        rotation = Quaternion.identity;
        var main = Camera.Main;
        if (guy.IsAlive() && main.IsAlive())
        {
            rotation = Quaternion.LookRotation(guy.Transform.Position + Vector3.up - main.Transform.Position);
        }
    }
}

/// <summary>
/// The shot director on the figure's player: it asks for "Cam1" when the player is set up and draws a
/// weighted other static shot at each forced change.
/// </summary>
public class PavexCamera : Behaviour
{
    public const float TRANSITION_TIME = 1f;

    public List<PXCameraBase>? m_ActiveCameras;
    public PXCameraBase? m_CurrentCamera;
    public float m_TransitionStart = float.NegativeInfinity;

    public PXCameraBase? CurrentCamera => m_CurrentCamera.IsAlive() ? m_CurrentCamera : null;

    public void Activate(bool enable, string? camOverride)
    {
        if (enable && !m_CurrentCamera.IsAlive())
        {
            PickCamera(camOverride);
        }
        else if (!enable && m_CurrentCamera.IsAlive())
        {
            m_CurrentCamera.Stop();
            m_CurrentCamera = null;
        }
    }

    public void PickCamera(string? camOverride)
    {
        if (m_ActiveCameras is null)
        {
            var found = World.FindObjectsOfType<PXCameraStatic>();
            if (found.Length == 0)
            {
                return;
            }

            m_ActiveCameras = new List<PXCameraBase>(found);

            // The shots' keys are read as they play.
            foreach (var c in m_ActiveCameras)
            {
                _ = c.Key;
            }
        }

        // A shot whose object went away leaves the list; the figure goes back to its mark.
        if (m_ActiveCameras.RemoveAll(c => !c.IsAlive()) > 0)
        {
            PlaceGuy();
        }

        if (m_ActiveCameras.Count == 0)
        {
            m_ActiveCameras = null;
            m_CurrentCamera = null;
            return;
        }

        var sum = 0f;
        foreach (var c in m_ActiveCameras)
        {
            if (!ReferenceEquals(c, m_CurrentCamera))
            {
                sum += c.m_SelectionWeight;
            }
        }

        var r = World.Random.Range(0f, sum);
        PXCameraBase chosen = m_ActiveCameras[^1];
        for (var i = 0; i < m_ActiveCameras.Count - 1; i++)
        {
            var c = m_ActiveCameras[i];
            if (camOverride is not null && c.Key == camOverride)
            {
                chosen = c;
                break;
            }

            if (ReferenceEquals(c, m_CurrentCamera))
            {
                continue;
            }

            if (r <= c.m_SelectionWeight)
            {
                chosen = c;
                break;
            }

            r -= c.m_SelectionWeight;
        }

        m_CurrentCamera = chosen;
        chosen.Play();
    }

    public void ForceCameraChange(bool bInstant)
    {
        if (m_CurrentCamera.IsAlive())
        {
            m_CurrentCamera.Stop();
        }

        PickCamera(null);
        m_TransitionStart = bInstant ? float.NegativeInfinity : Clock.Time;
    }

    public bool IsCameraChanging() => Clock.Time - m_TransitionStart < TRANSITION_TIME;

    protected override void OnStart() => PlaceGuy();

    protected override void OnUpdate()
    {
        if (m_ActiveCameras is null)
        {
            PickCamera(null);
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_CurrentCamera.IsAlive())
        {
            var main = Camera.Main;
            if (main.IsAlive())
            {
                main.SceneObject.SendMessage("ApplyOffset", null, false);
            }
        }
    }

    protected override void OnDestroy()
    {
        m_ActiveCameras = null;
        m_CurrentCamera = null;
    }

    private static void PlaceGuy()
    {
        var player = PXAnimationPlayer.Instance;
        var game = Pavex.Instance;
        if (!player.IsAlive() || !game.IsAlive())
        {
            return;
        }

        var guy = player.GetGuy();
        var mark = game.locatorManager.GetLocator("Guy1");
        if (guy.IsAlive() && mark.IsAlive())
        {
            guy.LocateAt(mark);
        }
    }
}

/// <summary>Keeps the shot on its parent object playing, without a director.</summary>
public class ConstantCameraPlayer : Behaviour
{
    protected override void OnUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return;
        }

        var o = parent.SceneObject;
        PXCameraBase? shot = o.GetComponent<PXCameraPoint>();
        if (!shot.IsAlive())
        {
            shot = o.GetComponent<PXCameraStatic>();
        }

        if (!shot.IsAlive())
        {
            shot = o.GetComponent<PXCameraVert>();
        }

        if (shot.IsAlive() && !shot.IsPlaying())
        {
            shot.Play();
        }
    }
}
