/*
 * OnStart builds both texts from one font and hands the moving one to the Slide routine, while
 * OnUpdate drives the counter. Slide makes two animations and loops over them, sending the text
 * down to mid-screen and back to the top; Move prepares and starts each run. The routine and the
 * counter share no state.
 */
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
        // On a screen 960 wide with density 2, x becomes 960 / 2 / 2 = 240 points.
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

    // Its two moves and three waits are made once and run again.
    private static IEnumerator Slide(UITextInstance moving, float w, float h)
    {
        var down = new UIAnimation(moving, 2f, UIAnimationProperty.Position, Vector3.zero, Vector3.zero, Easing.Quartic.easeIn, false);
        var up = new UIAnimation(moving, 1f, UIAnimationProperty.Position, Vector3.zero, Vector3.zero, Easing.Quintic.easeIn, false);
        // Each wait after a move outlasts it by half a second (2.5 against 2, 1.5 against 1), so
        // the text rests before the next move. A full pass takes about 4.5 seconds.
        var (first, low, high) = (new WaitSeconds(0.5f), new WaitSeconds(2.5f), new WaitSeconds(1.5f));
        while (true)
        {
            yield return first;
            var z = moving.position.z;
            Move(down, new Vector3(w / 2f, -h / 2f, z));
            yield return low;
            Move(up, new Vector3(w / 2f, 0f, z));
            yield return high;
        }
    }

    private static void Move(UIAnimation move, Vector3 target)
    {
        // The start is taken anew because the last move left the text elsewhere; start and target
        // must both be set before rerun.
        move.restartStartToCurrent();
        move.target = target;
        move.rerun();
    }
}
