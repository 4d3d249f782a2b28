using System.Collections;
using Platform.Device;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The main menu's news ticker bar. For now: where the bar sits and how pages slide it out of the way
/// and back; the feed it shows comes with the news feed.
/// </summary>
public class RSSNewsFeed : Behaviour
{
    /// <summary>Share of the screen width the bar moves to the left when it slides out.</summary>
    public const float SLIDE_SHARE = 0.9f;

    public const float SLIDE_SECONDS = 0.7f;

    public bool isVisible = true;

    public bool pageFlag;

    private Vector3 _home;
    private bool _placed;
    private Routine? _slide;

    /// <summary>Remembers where the bar stands as placed by its scene.</summary>
    public void InitBarPos()
    {
        _home = Transform.LocalPosition;
        _placed = true;
    }

    public void SlideOut()
    {
        if (!isVisible)
        {
            return;
        }

        isVisible = false;
        Slide(Home() - new Vector3(SLIDE_SHARE * CurrentDevice.Width, 0f, 0f));
        Utility.HideUIElementInChildren(SceneObject, true, true);
    }

    public void SlideIn()
    {
        if (isVisible)
        {
            return;
        }

        isVisible = true;
        Utility.RestoreHiddenUIElementInChildren(SceneObject);
        Slide(Home());
    }

    public void TogglePage() => pageFlag = !pageFlag;

    private Vector3 Home()
    {
        if (!_placed)
        {
            InitBarPos();
        }

        return _home;
    }

    private void Slide(Vector3 to)
    {
        if (_slide is not null)
        {
            StopRoutine(_slide);
        }

        _slide = StartRoutine(SlideRoutine(Transform.LocalPosition, to));
    }

    // Menus slide on real time, so a stopped game clock does not hold the bar.
    private IEnumerator SlideRoutine(Vector3 from, Vector3 to)
    {
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            var t = Math.Clamp((Clock.RealTimeSinceStartup - start) / SLIDE_SECONDS, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(from, to, t);
            Utility.UpdateTransformInChildren(SceneObject, false);
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        _slide = null;
    }
}
