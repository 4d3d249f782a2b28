using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>Example: a two-line text that slides down and back forever, and a counter that grows every frame.</summary>
public sealed class ExtendedTextManager : Behaviour
{
    public const string FontName = "prototype";
    public const string FontSheet = "prototype.png";

    private UITextInstance? _moving;
    private UITextInstance? _counter;
    private int _count;

    protected override void OnStart()
    {
        var text = new UIText(KitAtlas.First(nameof(ExtendedTextManager)), FontName, FontSheet);
        float w = UI.Screen_width, h = UI.Screen_height;
        // Placing offsets count in points: half the screen is fewer of them on HD screens.
        var density = UIRelative.pixelDensityMultiplier();
        _moving = text.addTextInstance("hello world\nsecond line", w / 2f / density, 0f, 1f, 1, Color.white, UITextAlignMode.Center, UITextVerticalAlignMode.Top);
        _counter = text.addTextInstance("0", w / density, 35f / density, 1f, 5, Color.black, UITextAlignMode.Center, UITextVerticalAlignMode.Top);
        StartRoutine(Slide(_moving, w, h));
    }

    protected override void OnUpdate()
    {
        if (_counter is not null)
        {
            _count++;
            _counter.setNumber(_count);
        }
    }

    protected override void OnDestroy()
    {
        _moving = null;
        _counter = null;
    }

    private static IEnumerator Slide(UITextInstance moving, float w, float h)
    {
        while (true)
        {
            yield return new WaitSeconds(0.5f);
            var z = moving.position.z;
            moving.positionTo(2f, new Vector3(w / 2f, -h / 2f, z), Easing.Quartic.easeIn);
            yield return new WaitSeconds(2.5f);
            moving.positionTo(1f, new Vector3(w / 2f, 0f, z), Easing.Quintic.easeIn);
            yield return new WaitSeconds(1.5f);
        }
    }
}
