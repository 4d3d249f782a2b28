using System.Collections;
using Platform.Routines;

namespace Game;

/// <summary>
/// Flips a sprite through atlas frames at a fixed frame time of game time, a number of passes,
/// optionally back and forth, then gives the sprite back its own frame. With n frames a pass shows
/// 1 … n − 1 and then 0 (the sprite's own frame stands for frame 0 at the start).
/// </summary>
public class UISpriteAnimation
{
    /// <summary>Play back and forth instead of starting again at the first frame.</summary>
    public bool loopReverse;

    /// <summary>Seconds per frame.</summary>
    public float frameTime;

    /// <summary>The frames in playing order.</summary>
    public List<UIUVRect> uvRects;

    private bool _isPlaying;

    public UISpriteAnimation(float frameTime, List<UIUVRect> uvRects)
    {
        ArgumentNullException.ThrowIfNull(uvRects);
        this.frameTime = frameTime;
        this.uvRects = uvRects;
    }

    public bool isPlaying => _isPlaying;

    /// <summary>The routine that plays the frames; loopCount k plays k + 1 passes.</summary>
    public IEnumerator play(UISprite sprite, int loopCount)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var own = sprite.uvFrame;
        var n = uvRects.Count;
        var index = 0;
        var forward = true;

        // one wait for every frame while the frame time holds (the deadline is taken when it is
        // yielded), so a playing animation allocates nothing
        var wait = new WaitSeconds(frameTime);
        _isPlaying = true;
        while (true)
        {
            if (!_isPlaying || loopCount < 0 || n == 0)
            {
                _isPlaying = false;
                sprite.uvFrame = own;
                yield break;
            }

            index += forward ? 1 : -1;
            if (index < 0 || index >= n)
            {
                loopCount--;
                if (loopReverse)
                {
                    forward = !forward;
                }

                index = forward ? 0 : index - 1;
            }

            sprite.uvFrame = uvRects[index];
            if (wait.Seconds != frameTime)
            {
                wait = new WaitSeconds(frameTime);
            }

            yield return wait;
        }
    }

    /// <summary>The sprite gets its own frame back at the next step.</summary>
    public void stop() => _isPlaying = false;
}
