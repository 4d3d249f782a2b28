using Platform.Hosting;
using Platform.Maths;

namespace Game.Tests.ui.kit;

/// <summary>
/// A kit world on a non-HD 800 x 600 screen with one widget atlas, touch helpers that take points
/// in the kit's flipped screen space (pixels from the top-left) and an event log.
/// </summary>
internal sealed class WidgetWorld : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;
    public const string FontName = "widget_font";

    private UIText? _font;

    public WidgetWorld(int width = Width, int height = Height)
    {
        Kit = new KitWorld(width, height);
        Atlas = Kit.Atlas("widgets", 512, 512,
            ("btn", 0, 0, 100, 40), ("btn_hl", 0, 40, 100, 40), ("btn_sel", 0, 80, 100, 40), ("btn_off", 0, 120, 100, 40),
            ("s0", 100, 0, 100, 40), ("s1", 100, 40, 100, 40), ("s2", 100, 80, 100, 40),
            ("s0_hl", 200, 0, 100, 40), ("s1_hl", 200, 40, 100, 40), ("s2_hl", 200, 80, 100, 40),
            ("track", 0, 200, 200, 20), ("knob", 200, 200, 20, 20), ("bar", 0, 240, 200, 10),
            ("f0", 300, 0, 10, 10), ("f1", 310, 0, 10, 10), ("f2", 320, 0, 10, 10), ("f3", 330, 0, 10, 10),
            ("font", 0, 300, 128, 32));
    }

    public KitWorld Kit { get; }

    public GameWorld Game => Kit.Game;

    public WorldHarness Harness => Kit.Game.Harness;

    public UIMosaic Atlas { get; }

    public UI Root => Kit.Root;

    public List<string> Log { get; } = new();

    /// <summary>A font whose capitals and blank advance 20 pixels, lines 16 pixels high.</summary>
    public UIText Font
    {
        get
        {
            if (_font is null)
            {
                const string descriptor =
                    "info face=\"widget\" size=16\r\n" +
                    "common lineHeight=16 base=16 scaleW=128 scaleH=32 pages=1\r\n" +
                    "page id=0 file=\"font\"\r\n" +
                    "chars count=3\r\n" +
                    "char id=32 x=0 y=0 width=0 height=0 xoffset=0 yoffset=0 xadvance=20 page=0 chnl=15\r\n" +
                    "char id=65 x=0 y=0 width=16 height=16 xoffset=0 yoffset=0 xadvance=20 page=0 chnl=15\r\n" +
                    "char id=77 x=16 y=0 width=16 height=16 xoffset=0 yoffset=0 xadvance=20 page=0 chnl=15\r\n";
                KitWorld.Font(FontName, descriptor);
                _font = new UIText(Atlas, FontName, "font");
            }

            return _font;
        }
    }

    /// <summary>A platform position (from the bottom-left) for a point from the top-left.</summary>
    public static Vector2 At(float x, float y) => new(x, Height - y);

    public void Begin(float x, float y, int finger = 0)
    {
        Harness.Begin(finger, At(x, y));
        Step();
    }

    public void Move(float x, float y, int finger = 0)
    {
        Harness.Move(finger, At(x, y));
        Step();
    }

    public void End(int finger = 0)
    {
        Harness.End(finger);
        Step();
    }

    public void Cancel(int finger = 0)
    {
        Harness.Cancel(finger);
        Step();
    }

    /// <summary>Began in the next frame, ended in the one after.</summary>
    public void Tap(float x, float y, int finger = 0)
    {
        Harness.Tap(At(x, y), finger);
        Step(2);
    }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>A button at (x, y) whose events go to the log under its name.</summary>
    public UIButton Button(string name, int x, int y, int depth = 1, string? highlighted = "btn_hl")
    {
        var button = UIButton.create(Atlas, "btn", highlighted, x, y, depth);
        Watch(button, name);
        return button;
    }

    public void Watch(UIButton button, string name)
    {
        button.onTouchDown += _ => Log.Add(name + " down");
        button.onTouchUp += _ => Log.Add(name + " up");
        button.onTouchUpInside += _ => Log.Add(name + " inside");
    }

    public string TakeLog()
    {
        var text = string.Join(", ", Log);
        Log.Clear();
        return text;
    }

    public void Dispose() => Kit.Dispose();
}
