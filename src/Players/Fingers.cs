using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Players;

/// <summary>
/// What a scripted player has of a running game: fingers on the screen (raw touches that reach the game
/// through its touch gate, as on a device) and the world's frames, one step at a time.
/// </summary>
public sealed class Fingers
{
    private readonly InputSource _input;
    private readonly Action _step;

    /// <param name="step">Runs one frame of the world; the host's may stop the play by throwing.</param>
    public Fingers(World world, InputSource input, Action step)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(step);
        World = world;
        _input = input;
        _step = step;
    }

    public World World { get; }

    /// <summary>Sees each action the player takes outside the screen (<see cref="Act"/>), so a recording keeps it beside the touches.</summary>
    public Action<string, string>? Acted { get; set; }

    /// <summary>Takes one of the <see cref="PlayerActions"/> between frames, as a touch would be given.</summary>
    public void Act(string action, string argument)
    {
        using (World.MakeCurrent())
        {
            PlayerActions.Run(action, argument);
        }

        Acted?.Invoke(action, argument);
    }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _step();
        }
    }

    /// <summary>Steps until the condition holds; past <paramref name="maxFrames"/> the player is stuck and says why.</summary>
    public int RunUntil(Func<bool> done, int maxFrames, string because)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frames = 0; ; frames++)
        {
            if (done())
            {
                return frames;
            }

            if (frames >= maxFrames)
            {
                throw new PlayerStuckException(because, maxFrames, Frame);
            }

            _step();
        }
    }

    public void Begin(int finger, Vector2 at) => _input.Press(finger, at);

    public void Move(int finger, Vector2 at) => _input.Move(finger, at);

    public void End(int finger) => _input.Release(finger);

    public void End(int finger, Vector2 at) => _input.Release(finger, at);

    /// <summary>Down and up within the next frame.</summary>
    public void Tap(Vector2 at, int finger = 0) => _input.Tap(finger, at);

    /// <summary>Taps the centre of a sprite-kit part where it is drawn, then lets two frames see it.</summary>
    public void TapOn(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var element = part.GetComponent<Game.UIElement>();
        var ui = element == null ? null : element.uiObject;
        if (ui is null)
        {
            throw new InvalidOperationException($"'{part.Name}' has no UI object to tap");
        }

        Tap(new Vector2(ui.position.x, Game.UI.Screen_height + ui.position.y));
        Step(2);
    }

    /// <summary>Taps the centre of a canvas element (the overlay menus) where it is drawn, then lets two frames see it.</summary>
    public void TapOnCanvas(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var rect = element.GetComponent<Platform.Canvas.RectTransform>();
        var canvas = Platform.Canvas.CanvasSystem.Of(World);
        var bounds = rect == null || canvas is null ? null : canvas.ScreenBounds(rect);
        if (bounds is null)
        {
            throw new InvalidOperationException($"'{element.Name}' is not drawn on a canvas");
        }

        Tap(bounds.Value.center);
        Step(2);
    }

    /// <summary>The part at a path of names below a root, or a clear error naming both.</summary>
    public static SceneObject Part(SceneObject root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = root.Transform.Find(path);
        return found == null ? throw new InvalidOperationException($"'{root.Name}' has no '{path}'") : found.SceneObject;
    }
}

/// <summary>A scripted player waited longer than it allows itself for something that did not come.</summary>
public sealed class PlayerStuckException : Exception
{
    public PlayerStuckException(string because, int frames, int atFrame)
        : base($"The player waited {frames} frames for {because} (at frame {atFrame}).")
    {
        Because = because;
    }

    public PlayerStuckException()
    {
        Because = string.Empty;
    }

    public PlayerStuckException(string message)
        : base(message)
    {
        Because = message;
    }

    public PlayerStuckException(string message, Exception inner)
        : base(message, inner)
    {
        Because = message;
    }

    public string Because { get; }
}
