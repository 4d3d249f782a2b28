using Platform.Device;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// The rendering state of one world: shaders, fog and ambient settings, the cameras and renderers in
/// creation order, and the last frame a renderer drew. It is a world service, made on first use; it
/// costs nothing per frame until a renderer is installed. The screen size is the device's
/// (<see cref="DeviceInfo"/>) when the world has one, and quality levels live there too.
/// </summary>
public sealed class Graphics
{
    public const int DefaultScreenWidth = 1024;
    public const int DefaultScreenHeight = 768;

    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<string> _shotRequests = new();
    private readonly World _world;
    private int _screenWidth = DefaultScreenWidth;
    private int _screenHeight = DefaultScreenHeight;

    private Graphics(World world)
    {
        _world = world;
    }

    private readonly Dictionary<string, Maths.Matrix4x4> _globalMatrices = new(StringComparer.Ordinal);

    public ShaderRegistry Shaders { get; } = new();

    /// <summary>A matrix every shader can read by name (for example a projection onto a ground plane).</summary>
    public void SetGlobalMatrix(string name, Maths.Matrix4x4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _globalMatrices[name] = value;
    }

    /// <summary>The global matrix of that name; identity when none was set.</summary>
    public Maths.Matrix4x4 GetGlobalMatrix(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _globalMatrices.TryGetValue(name, out var m) ? m : Maths.Matrix4x4.identity;
    }

    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Screen width in pixels (the device's); cameras, conversions and the renderer's frame use it.</summary>
    public int ScreenWidth
    {
        get => _world.GetService<DeviceInfo>()?.ScreenWidth ?? _screenWidth;
        set
        {
            CheckSide(value, nameof(ScreenWidth));
            if (_world.GetService<DeviceInfo>() is { } device)
            {
                device.ScreenWidth = value;
            }

            _screenWidth = value;
        }
    }

    public int ScreenHeight
    {
        get => _world.GetService<DeviceInfo>()?.ScreenHeight ?? _screenHeight;
        set
        {
            CheckSide(value, nameof(ScreenHeight));
            if (_world.GetService<DeviceInfo>() is { } device)
            {
                device.ScreenHeight = value;
            }

            _screenHeight = value;
        }
    }

    /// <summary>Every camera component of the world, enabled or not, in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Every renderer component of the world, in creation order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The last frame a renderer drew, or null when none has been drawn.</summary>
    public FrameBuffer? LastFrame { get; internal set; }

    /// <summary>The world frame count at which <see cref="LastFrame"/> was drawn.</summary>
    public int LastFrameNumber { get; internal set; } = -1;

    internal List<string> ShotRequests => _shotRequests;

    /// <summary>The world's rendering state, made on first use.</summary>
    public static Graphics Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var graphics = world.GetService<Graphics>();
        if (graphics is null)
        {
            graphics = new Graphics(world);
            world.SetService(graphics);
        }

        return graphics;
    }

    /// <summary>The current world's rendering state.</summary>
    public static Graphics Current => Of(World.Current);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>
    /// Asks for the next drawn frame to be kept under a name (for the host's screenshots).
    /// Without a renderer nothing is drawn, so the request is dropped.
    /// </summary>
    public void RequestShot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_world.HasRenderer)
        {
            _shotRequests.Add(name);
        }
    }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    private static int CheckSide(int value, string what) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(what, value, "A screen side must be at least one pixel.");
}
