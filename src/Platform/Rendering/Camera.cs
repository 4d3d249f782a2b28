using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears colour and depth; the software renderer has no sky and uses the background colour.</summary>
    Skybox,

    SolidColor,

    /// <summary>Keeps the colour of what was drawn before, clears depth.</summary>
    Depth,

    Nothing,
}

/// <summary>
/// A view of the world. The camera looks along its transform's +z with +y up; its transform's
/// scale is ignored. Screen points are in pixels from the bottom-left corner of the screen,
/// viewport points run 0..1 over the camera's rectangle, and the z of both is the distance in
/// world units in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A perspective camera's near plane when its own is not positive.</summary>
    public const float MinPerspectiveNear = 0.01f;

    [Setting]
    private bool _orthographic;

    [Setting]
    private float _fieldOfView = 60f;

    [Setting]
    private float _orthographicSize = 5f;

    [Setting]
    private float _nearClipPlane = 0.3f;

    [Setting]
    private float _farClipPlane = 1000f;

    [Setting]
    private float _depth;

    [Setting]
    private Rect _rect = new(0f, 0f, 1f, 1f);

    [Setting]
    private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;

    [Setting]
    private Color _backgroundColor = new(0.2f, 0.3f, 0.45f, 1f);

    [Setting]
    private int _cullingMask = -1;

    private Graphics? _graphics;

    /// <summary>
    /// Raised by the renderer just before it draws this camera, before it gathers what the camera sees,
    /// so a handler may change materials for this camera alone; each handler is called with the camera.
    /// </summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised by the renderer just after it has drawn this camera.</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>The current world's main camera: the first enabled, active camera tagged "MainCamera".</summary>
    public static Camera? Main => Graphics.Current.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && c.CompareTag(MainCameraTag));

    /// <summary>The current world's enabled cameras on active objects, in creation order.</summary>
    public static Camera[] AllCameras => Graphics.Current.Cameras.Where(c => c.IsActiveAndEnabled).ToArray();

    public static int AllCamerasCount => Graphics.Current.Cameras.Count(c => c.IsActiveAndEnabled);

    /// <summary>Fills the list with the active cameras, in the order of <see cref="AllCameras"/>, without allocating.</summary>
    public static int GetAllCameras(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var cameras = Graphics.Current.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled)
            {
                results.Add(cameras[i]);
            }
        }

        return results.Count;
    }

    public bool Orthographic
    {
        get => Get(_orthographic);
        set => Set(ref _orthographic, value);
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => Get(_fieldOfView);
        set => Set(ref _fieldOfView, value);
    }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => Get(_orthographicSize);
        set => Set(ref _orthographicSize, value);
    }

    /// <summary>May be negative for an orthographic camera, which then also sees behind itself.</summary>
    public float NearClipPlane
    {
        get => Get(_nearClipPlane);
        set => Set(ref _nearClipPlane, value);
    }

    public float FarClipPlane
    {
        get => Get(_farClipPlane);
        set => Set(ref _farClipPlane, value);
    }

    /// <summary>Cameras draw from low to high depth; equal depths keep creation order.</summary>
    public float Depth
    {
        get => Get(_depth);
        set => Set(ref _depth, value);
    }

    /// <summary>The viewport on the screen, normalised (0..1), bottom-left origin.</summary>
    public Rect Rect
    {
        get => Get(_rect);
        set => Set(ref _rect, value);
    }

    public CameraClearFlags ClearFlags
    {
        get => Get(_clearFlags);
        set => Set(ref _clearFlags, value);
    }

    public Color BackgroundColor
    {
        get => Get(_backgroundColor);
        set => Set(ref _backgroundColor, value);
    }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask
    {
        get => Get(_cullingMask);
        set => Set(ref _cullingMask, value);
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            ThrowIfDestroyed();
            var g = GraphicsState;
            float x0 = FloatMath.Clamp01(_rect.x), y0 = FloatMath.Clamp01(_rect.y);
            float x1 = FloatMath.Clamp01(_rect.x + _rect.width), y1 = FloatMath.Clamp01(_rect.y + _rect.height);
            return new Rect(x0 * g.ScreenWidth, y0 * g.ScreenHeight, MathF.Max(0f, x1 - x0) * g.ScreenWidth, MathF.Max(0f, y1 - y0) * g.ScreenHeight);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);

    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space: camera space has the camera at the origin looking along +z.</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraToWorldMatrix.inverse;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.one);

    /// <summary>Camera space to clip space (x, y, z in [-w, w]), built by the maths helpers' projections.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            ThrowIfDestroyed();
            float aspect = Aspect;
            var (near, far) = EffectivePlanes();
            if (_orthographic)
            {
                float halfHeight = _orthographicSize == 0f ? 1e-6f : _orthographicSize;
                float halfWidth = halfHeight * aspect;
                return Matrix4x4.Ortho(-halfWidth, halfWidth, -halfHeight, halfHeight, near, far);
            }

            return Matrix4x4.Perspective(Math.Clamp(_fieldOfView, 1e-3f, 179.9f), aspect, near, far);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => ProjectionMatrix * WorldToCameraMatrix;

    private Graphics GraphicsState => _graphics ??= Graphics.Of(World);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w == 0f ? 1e-7f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) and z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        ThrowIfDestroyed();
        float halfHeight = _orthographic
            ? _orthographicSize
            : position.z * MathF.Tan(Math.Clamp(_fieldOfView, 1e-3f, 179.9f) * FloatMath.Deg2Rad * 0.5f);
        float halfWidth = halfHeight * Aspect;
        var view = new Vector3((position.x * 2f - 1f) * halfWidth, (position.y * 2f - 1f) * halfHeight, position.z);
        return CameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(
            r.width == 0f ? 0f : (position.x - r.x) / r.width,
            r.height == 0f ? 0f : (position.y - r.y) / r.height,
            position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>
    /// The ray from the near plane through a screen point: along the view direction for an
    /// orthographic camera, away from the camera position for a perspective one.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, _) = EffectivePlanes();
        var origin = ViewportToWorldPoint(new Vector3(position.x, position.y, near));
        var direction = _orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    /// <summary>Whether objects on the layer are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    internal (float Near, float Far) EffectivePlanes()
    {
        float near = _nearClipPlane;
        if (!_orthographic && near < MinPerspectiveNear)
        {
            near = MinPerspectiveNear;
        }

        float far = _farClipPlane;
        if (!(far > near))
        {
            far = near + 1e-3f;
        }

        return (near, far);
    }

    internal override void OnComponentAttached() => GraphicsState.Add(this);

    internal override void OnComponentRemoved() => GraphicsState.Remove(this);

    private T Get<T>(T field)
    {
        ThrowIfDestroyed();
        return field;
    }

    private void Set<T>(ref T field, T value)
    {
        ThrowIfDestroyed();
        field = value;
    }

    internal void RaiseBeforeRender() => BeforeRender?.Invoke(this);

    internal void RaiseAfterRender() => AfterRender?.Invoke(this);
}
