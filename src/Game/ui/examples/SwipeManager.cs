using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Example: a swipe detector over the whole screen that logs each swipe.</summary>
public sealed class SwipeManager : Behaviour
{
    private UISwipeDetector? _detector;

    protected override void OnStart()
    {
        _detector = UISwipeDetector.create(KitAtlas.First(nameof(SwipeManager)), new Rect(0, 0, UI.Screen_width, UI.Screen_height), 1);
        _detector.onSwipe += (_, direction) => Engine.Log.Info("swipe direction: " + direction);
    }

    protected override void OnDestroy() => _detector = null;
}
