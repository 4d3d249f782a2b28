/*
 * Turns editor anchor settings into a position and then a rotation for a UI object. SetAnchor runs
 * SetPosition and SetRotation once each, guarded by flags that resetAnchor clears. SetPosition
 * climbs to unplaced parents first, gives the UI object an anchor record and keeps the resulting
 * world position in _GlobalPosition; SetRotation places the children before it turns.
 * animatePosition glides between that stored position and the alternate's, so both anchors must
 * have been placed beforehand. OnStart restores the links to the parent and the alternate that
 * these steps read.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

public enum UIzAnchor
{
    Front = 0,
    Back = 1,
    Center = 2,
}

/// <summary>
/// Places its object's UI object against a point of a parent element (or the screen), at a depth in
/// the render camera's range, with an optional fixed rotation; can glide to an alternate anchor's place.
/// </summary>
public class UIAnchor : Behaviour
{
    [NonSerialized]
    public UIAnchorInfo anchorInfo = UIAnchorInfo.DefaultAnchorInfo();

    public UIxAnchor OriginUIxAnchor;
    public UIyAnchor OriginUIyAnchor;
    public SceneObject? ParentUIObject;
    public UIxAnchor ParentUIxAnchor;
    public UIyAnchor ParentUIyAnchor;
    public string parentUIName = string.Empty;
    public UIxAnchor UIxAnchor;
    public UIyAnchor UIyAnchor;
    public UIzAnchor UIzAnchor;
    /// <summary>
    /// Also decides how AnchorOffset.z is read: Pixel adds it as it is, any other value takes it as
    /// a fraction of the camera's depth range.
    /// </summary>
    public UIPrecision AnchorPrecision = UIPrecision.Pixel;
    public Vector3 AnchorOffset;
    public Vector3 AnchorEulerAngles;
    public SceneObject? AlternateAnchor;
    public string AlternateAnchorName = string.Empty;
    public int AlternateAnchorInstanceID;
    public int parentInstanceID;
    public bool LiveEditPosition;
    public bool LiveEditRotation;
    public bool LiveEditScaling;
    public bool resetRotation;

    [NonSerialized]
    public bool AnchorInited;

    [NonSerialized]
    public bool PositionInited;

    [NonSerialized]
    public bool RotationInited;

    [NonSerialized]
    public bool interpolation;

    [NonSerialized]
    public bool toAlternate;

    /// <summary>
    /// The starting -1 lies outside 0 to 1, so interpolatePosition() without an argument does
    /// nothing until a value in that range is set.
    /// </summary>
    public float position_t = -1f;

    [NonSerialized]
    public Action<UIAnchor>? onEndCallback;

    [NonSerialized]
    private UIAnchor? _Alternate;

    [NonSerialized]
    private float AnchorDepth;

    [NonSerialized]
    private UIElement? _UIElt;

    /// <summary>
    /// World position as last placed by SetPosition. A glide reads it as an end point and never
    /// writes it, so the way back stays known.
    /// </summary>
    [NonSerialized]
    private Vector3 _GlobalPosition;

    [NonSerialized]
    private UIAnchor? parentAnchor;

    public UIAnchor? Alternate => _Alternate.IsAlive() ? _Alternate : _Alternate = AlternateAnchor.IsAlive() ? AlternateAnchor.GetComponent<UIAnchor>() : null;

    /// <summary>The object's element; a plain one sized by the resizer is made when there is none.</summary>
    public UIElement UIElt
    {
        // Reading this can add a component to the object, so SetPosition may leave a parent with
        // an element it lacked before.
        get
        {
            if (_UIElt.IsAlive())
            {
                return _UIElt;
            }

            _UIElt = GetComponent<UIElement>();
            if (_UIElt is null)
            {
                var element = SceneObject.AddComponent<UIElementGO>();
                element.Create();
                _UIElt = element;
            }

            return _UIElt;
        }
    }

    public void SetAnchor()
    {
        if (!PositionInited)
        {
            SetPosition();
        }

        if (!RotationInited)
        {
            SetRotation();
        }

        AnchorInited = true;
    }

    /// <summary>
    /// Clears this anchor's flags only: a parent or child that is already placed is not placed
    /// again.
    /// </summary>
    public void resetAnchor()
    {
        AnchorInited = false;
        PositionInited = false;
        RotationInited = false;
        SetAnchor();
    }

    public Vector3 GetPosition() => _GlobalPosition;

    public void SetPosition()
    {
        // The UI object's own record is the starting point, so whatever is not overwritten below
        // keeps its value.
        var info = UIAnchorInfo.DefaultAnchorInfo();
        var ui = UIElt.uiObject;
        if (ui is not null)
        {
            info = ui.anchorInfo;
        }

        parentAnchor = null;
        if (ParentUIObject.IsAlive())
        {
            var parentElement = ParentUIObject.GetComponent<UIElement>();
            if (parentElement is not null)
            {
                info.ParentUIObject = parentElement.uiObject;
            }

            parentAnchor = ParentUIObject.GetComponent<UIAnchor>();
        }

        // Parents are placed before their children, whatever order a screen visits them in.
        if (parentAnchor is not null && !parentAnchor.PositionInited)
        {
            // Climbs until it meets a placed anchor or one without a parent, so the chain of
            // parents must not form a loop. The parent's element is read again afterwards because
            // placing it may just have created that element.
            parentAnchor.SetPosition();
            if (parentAnchor.SceneObject.GetComponent<UIElement>() is { } pe)
            {
                info.ParentUIObject = pe.uiObject;
            }
        }

        // Texts and sprites keep the origin already in their record; the editor's origin fields
        // count only for other kinds of UI object.
        if (ui is not UITextInstance and not UISprite)
        {
            info.OriginUIxAnchor = OriginUIxAnchor;
            info.OriginUIyAnchor = OriginUIyAnchor;
        }

        info.ParentUIxAnchor = ParentUIxAnchor;
        info.ParentUIyAnchor = ParentUIyAnchor;
        info.UIxAnchor = UIxAnchor;
        info.UIyAnchor = UIyAnchor;
        info.UIPrecision = AnchorPrecision;
        info.OffsetX = AnchorOffset.x;
        info.OffsetY = AnchorOffset.y;
        anchorInfo = info;
        AnchorDepth = GetAnchorDepth(parentAnchor);
        if (ui is not null)
        {
            // The depth goes on the transform first, because the world position read from it two
            // lines down is what the UI object receives. refreshPosition may then move the object,
            // so _GlobalPosition is read last.
            Transform.LocalPosition = new Vector3(0f, 0f, AnchorDepth);
            ui.anchorInfo = info;
            ui.position = Transform.Position;
            ui.refreshPosition();
            _GlobalPosition = ui.position;
            ClipPlaneAutoFix();
        }

        PositionInited = true;
    }

    /// <summary>The local z: relative to the parent anchor, else the front, back or middle of the render camera's range.</summary>
    public float GetAnchorDepth(UIAnchor? parentAnchor)
    {
        float near = 0f, back = 0f;
        var camera = UI.instance.OrNull()?.firstMosaic.OrNull()?.GetRenderCamera(SceneObject.Layer).OrNull() ?? FindRenderCamera();
        if (camera is null)
        {
            Engine.Log.Error($"UIAnchor: no UI camera renders layer {SceneObject.Layer} of '{SceneObject.Name}'; depth taken from 0");
        }
        else
        {
            near = camera.Transform.Position.z;
            back = near + camera.FarClipPlane;
        }

        var depthBase = parentAnchor is not null ? 0f : UIzAnchor switch
        {
            UIzAnchor.Front => near,
            UIzAnchor.Back => back,
            _ => (near + back) / 2f,
        };
        return AnchorPrecision == UIPrecision.Pixel
            ? depthBase + AnchorOffset.z
            : depthBase + (MathF.Abs(back - near) * AnchorOffset.z);
    }

    /// <summary>Widens the 2D UI camera's clip range to take the object's depth.</summary>
    public void ClipPlaneAutoFix()
    {
        var camera = UI.instance.IsAlive() ? UI.instance.uiCamera : null;
        if (camera is null)
        {
            return;
        }

        // The planes are put in order first, since the two tests below rely on near not exceeding
        // far. With 1 and 100, a z of 120 moves only the far plane, to 120.
        if (camera.NearClipPlane > camera.FarClipPlane)
        {
            (camera.NearClipPlane, camera.FarClipPlane) = (camera.FarClipPlane, camera.NearClipPlane);
        }

        var z = Transform.Position.z;
        if (z < camera.NearClipPlane)
        {
            camera.NearClipPlane = z;
        }

        if (z > camera.FarClipPlane)
        {
            camera.FarClipPlane = z;
        }
    }

    public void SetRotation()
    {
        // Zero angles mean no fixed rotation. Angles equal to the transform's current ones have
        // already been applied, so a repeated call does not turn the object twice.
        if (AnchorEulerAngles != Vector3.zero && AnchorEulerAngles != Transform.LocalEulerAngles)
        {
            Transform.LocalEulerAngles = Vector3.zero;

            // The children are placed while this object is unrotated.
            foreach (var child in SceneObject.GetComponentsInChildren<UIAnchor>())
            {
                // This anchor is left out because its RotationInited is still false here, and
                // calling its SetAnchor would come straight back into this method.
                if (!ReferenceEquals(child, this) && child.Enabled && !child.RotationInited)
                {
                    child.SetAnchor();
                }
            }

            Transform.Rotate(AnchorEulerAngles);
            // Stores the angles as the transform reports them, which is what the test at the top
            // compares on a later call.
            AnchorEulerAngles = Transform.LocalEulerAngles;
        }

        RotationInited = true;
    }

    /// <summary>Copies the UI object's anchor record back into the editor fields.</summary>
    public void UpdatePositionFromUIObject()
    {
        var ui = UIElt.uiObject;
        if (ui is null)
        {
            return;
        }

        var info = ui.anchorInfo;
        ParentUIxAnchor = info.ParentUIxAnchor;
        ParentUIyAnchor = info.ParentUIyAnchor;
        UIxAnchor = info.UIxAnchor;
        UIyAnchor = info.UIyAnchor;
        OriginUIxAnchor = info.OriginUIxAnchor;
        OriginUIyAnchor = info.OriginUIyAnchor;
        AnchorPrecision = info.UIPrecision;
        // Depth keeps its editor value, since SetPosition puts only the x and y offsets into the
        // record.
        AnchorOffset = new Vector3(info.OffsetX, info.OffsetY, AnchorOffset.z);
    }

    /// <summary>Glides between this anchor's place and the alternate's, one step per physics step.</summary>
    public void animatePosition(float duration, Utility.EasingFunc easing, bool toAlternate)
    {
        interpolation = true;
        this.toAlternate = toAlternate;
        _step ??= interpolatePosition;
        _end ??= OnEndCallback;
        Utility.AnimateGeneric(duration, easing, _step, _end, this, ref _glide);
    }

    // The glide's callbacks and run, made with the anchor: a screen's anchors glide in and out for every message.
    private Action<float>? _step;
    private Action? _end;
    private Utility.EasedRun? _glide;

    public void interpolatePosition()
    {
        if (position_t is >= 0f and <= 1f)
        {
            interpolatePosition(position_t);
        }
    }

    public void interpolatePosition(float t)
    {
        var alternate = Alternate;
        if (!interpolation || alternate is null)
        {
            return;
        }

        // Values beyond the ends are held there, so an easing that overshoots does not carry the
        // object past its goal. Each step starts from the stored positions, not the current one:
        // from x = 0 to 100, t = 0.25 gives 25 whatever came before.
        t = FloatMath.Clamp(t, 0f, 1f);
        var from = toAlternate ? _GlobalPosition : alternate._GlobalPosition;
        var to = toAlternate ? alternate._GlobalPosition : _GlobalPosition;
        Transform.Position = from + ((to - from) * t);
        Utility.UpdateTransformInChildren(SceneObject, true);
    }

    public void OnEndCallback() => onEndCallback?.Invoke(this);

    /// <summary>
    /// Any rotation laid in the scene is dropped, leaving AnchorEulerAngles as the source of the
    /// angle. The callbacks exist before the glide is prepared, so animatePosition finds them
    /// ready.
    /// </summary>
    protected override void OnCreate()
    {
        Transform.LocalEulerAngles = Vector3.zero;
        _step ??= interpolatePosition;
        _end ??= OnEndCallback;
        Utility.PrepareEased(this, ref _glide);
    }

    protected override void OnStart()
    {
        (ParentUIObject, parentUIName, parentInstanceID) = Resolve(ParentUIObject, parentUIName, parentInstanceID);
        if (ParentUIObject.IsAlive())
        {
            parentAnchor = ParentUIObject.GetComponent<UIAnchor>();
        }

        (AlternateAnchor, AlternateAnchorName, AlternateAnchorInstanceID) = Resolve(AlternateAnchor, AlternateAnchorName, AlternateAnchorInstanceID);
        var resizer = GetComponent<UIResizer>();
        if (AlternateAnchor.IsAlive() && resizer is not null)
        {
            // The alternate takes over this object's size settings, and gets a resizer if it has
            // none, so the two places agree in size.
            var other = AlternateAnchor.GetComponent<UIResizer>() ?? AlternateAnchor.AddComponent<UIResizer>();
            other.widthEditor = resizer.widthEditor;
            other.heightEditor = resizer.heightEditor;
            other.precision = resizer.precision;
        }
    }

    /// <summary>
    /// A missing object with a recorded name is looked up by id; the name only shows that a link
    /// was recorded. A live object refreshes both name and id, and with neither object nor name the
    /// values pass through unchanged.
    /// </summary>
    private static (SceneObject?, string, int) Resolve(SceneObject? obj, string name, int id)
    {
        if (!obj.IsAlive() && !string.IsNullOrEmpty(name))
        {
            return (SceneObjectExtensions.FindDependency(id), name, id);
        }

        return obj.IsAlive() ? (obj, obj.Name, obj.HasDependency()) : (obj, name, id);
    }

    /// <summary>
    /// Fallback when the first atlas offers no camera: the first one that renders this layer and
    /// has the UI camera name within its own. Null makes GetAnchorDepth log an error and count from
    /// 0.
    /// </summary>
    private Camera? FindRenderCamera()
    {
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.SeesLayer(SceneObject.Layer) && camera.SceneObject.Name.Contains(UI.CameraBaseName, StringComparison.Ordinal))
            {
                return camera;
            }
        }

        return null;
    }
}
