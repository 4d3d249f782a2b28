/*
 * OnStart builds the widgets from one atlas, attaches their handlers as lambdas and then starts
 * three routines. The handlers log, play a sound, hide another widget or start an animation, and
 * some chain a follow-up through onComplete. FillProgress and MovePlay advance one step per frame,
 * while Swing wakes every two seconds. Each routine gets its widget as an argument, so it does not
 * depend on the fields that OnDestroy clears. The scores and options buttons are moved by Swing's
 * holder as well as animated by their own handlers.
 */
using System.Collections;
using System.Globalization;
using Platform.Audio;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Example: most of the kit's widgets at once, placed by screen percentages, with animations
/// started from their events and from routines.
/// </summary>
public sealed class KitchenSinkManager : Behaviour
{
    public AudioClip? scoresSound;
    public AudioClip? optionsSound;

    /// <summary>The frames of the sprite animation "anim", in order.</summary>
    public static readonly string[] ANIMATION_FRAMES = Enumerable.Range(1, 12).Select(k => "ball" + k.ToString("00", CultureInfo.InvariantCulture) + ".png").ToArray();

    internal UISprite? spinner;

    private UIButton? _play;
    private UIProgressBar? _progress;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(KitchenSinkManager));
        float w = UI.Screen_width, h = UI.Screen_height;

        var play = UIButton.create(atlas, "playUp.png", "playDown.png", 0, 0);
        _play = play;
        play.positionFromTopLeft(0.05f, 0.02f);
        play.highlightedTouchOffsets = new UIEdgeOffsets(30);
        // When OrNull gives null, the concatenation adds nothing and the line is still logged.
        play.onTouchUpInside += sender => Engine.Log.Info("clicked the button: " + sender.client.OrNull()?.Name);

        var scores = UIContinuousButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0);
        scores.positionFromTopLeft(0.2f, 0.02f);
        scores.highlightedTouchOffsets = new UIEdgeOffsets(30);
        scores.touchDownSound = scoresSound;
        scores.onTouchDown += _ => PlayTouchSound(scoresSound);
        scores.onTouchIsDown += _ => Engine.Log.Info("touch is down: " + Clock.Time.ToString(CultureInfo.InvariantCulture));
        scores.onTouchUpInside += sender =>
        {
            var grow = sender.scaleTo(0.3f, new Vector3(1.3f, 1.3f, 1f), Easing.Sinusoidal.easeOut);
            // Brings the button back from 1.3 to its starting scale; without it the button would
            // stay enlarged after the touch.
            grow.autoreverse = true;
            grow.onComplete = () => Engine.Log.Info("done scaling button");
        };

        var options = UIButton.create(atlas, "optionsUp.png", "optionsDown.png", 0, 0);
        options.positionFromTopLeft(0.35f, 0.02f);
        options.highlightedTouchOffsets = new UIEdgeOffsets(30);
        options.touchDownSound = optionsSound;
        options.onTouchDown += _ => PlayTouchSound(optionsSound);
        options.onTouchUpInside += sender =>
        {
            // 359 degrees is one short of a full turn; 360 would be the same orientation as zero.
            // The way back to zero starts only when this turn completes.
            var turn = sender.eulerAnglesTo(1f, new Vector3(0f, 0f, 359f), Easing.Sinusoidal.easeOut);
            turn.onComplete = () => sender.eulerAnglesTo(1f, Vector3.zero, Easing.Circular.easeIn);
            // Read before the move starts, because the return trip needs the place the button
            // left. On a 960 x 640 screen it travels to (480, -448), y being negative down the
            // screen, and home.z keeps its depth.
            var home = sender.position;
            var move = sender.positionTo(1f, new Vector3(w / 2f, -0.7f * h, home.z), Easing.Quartic.easeInOut);
            move.onComplete = () => sender.positionTo(1f, home, Easing.Quartic.easeInOut);
        };

        var knob = UIKnob.create(atlas, "knobUp.png", "knobDown.png", 0, 0);
        knob.positionFromTopLeft(0.6f, 0.05f);
        knob.normalTouchOffsets = new UIEdgeOffsets(10);
        knob.highlightedTouchOffsets = new UIEdgeOffsets(30);
        // Set before the handler below is attached, so this first value is not logged; both
        // sliders and the toggle follow the same order.
        knob.value = 0.3f;
        knob.onKnobChanged += (_, value) => Engine.Log.Info("onKnobChanged: " + value.ToString(CultureInfo.InvariantCulture));

        var hSlider = UISlider.create(atlas, "sliderKnob.png", "hTrack.png", 0, 0, UISliderLayout.Horizontal, null, 2, true);
        hSlider.positionFromTopRight(0.1f, 0.05f);
        hSlider.highlightedTouchOffsets = new UIEdgeOffsets(30);
        hSlider.value = 0.6f;
        hSlider.onChange += (_, value) => Engine.Log.Info("horizontal slider: " + value.ToString(CultureInfo.InvariantCulture));

        var vSlider = UISlider.create(atlas, "sliderKnob.png", "vTrack.png", 0, 0, UISliderLayout.Vertical, null, 2, true);
        vSlider.positionFromTopRight(0.3f, 0.1f);
        vSlider.highlightedTouchOffsets = new UIEdgeOffsets(30);
        vSlider.continuous = true;
        vSlider.value = 0.3f;
        vSlider.onChange += (_, value) => Engine.Log.Info("vertical slider: " + value.ToString(CultureInfo.InvariantCulture));

        var toggle = UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0);
        toggle.positionFromTopRight(0.3f, 0.3f);
        toggle.selected = true;
        // Clearing the toggle hides the horizontal slider and ticking it shows the slider again.
        // The slider must exist before this handler, which captures it.
        toggle.onToggle += (_, selected) => hSlider.hidden = !selected;

        _progress = UIProgressBar.create(atlas, "progressBar.png", 0, 0, false, 1);
        _progress.positionFromBottomLeft(0.05f, 0.3f);
        // Shows only until the first step of FillProgress, which counts from zero and writes 0.01.
        _progress.value = 0.4f;

        // A twelve-frame animation, played forwards and back five times.
        var spinner = atlas.addSprite(ANIMATION_FRAMES[0], 0, 0, 1, true);
        this.spinner = spinner;
        spinner.positionFromBottomRight(0.1f, 0.1f);
        var spin = spinner.addSpriteAnimation("anim", 0.15f, ANIMATION_FRAMES);
        spin.loopReverse = true;
        spinner.playSpriteAnimation("anim", 5);

        // The scores and options buttons ride on an empty object that swings right and back.
        var holder = new UIObject();
        // From here a move of the holder carries both buttons, which is how Swing shifts them
        // without knowing about them.
        scores.parentUIObject = holder;
        options.parentUIObject = holder;

        var pulse = options.alphaTo(0.7f, 0.1f, Easing.Linear.easeIn);
        pulse.autoreverse = true;

        // Started last, since the routines take widgets built and placed above.
        StartRoutine(FillProgress(_progress));
        StartRoutine(MovePlay(play));
        StartRoutine(Swing(holder));
    }

    protected override void OnDestroy()
    {
        _play = null;
        _progress = null;
    }

    private static IEnumerator FillProgress(UIProgressBar bar)
    {
        var value = 0f;
        while (true)
        {
            value += 0.01f;
            // Tested with > because repeated adding of 0.01f need not land exactly on 1. After
            // about a hundred steps the bar drops to 0 and the resize mode flips, so successive
            // fills alternate between the two modes.
            if (value > 1f)
            {
                value = 0f;
                bar.resizeTextureOnChange = !bar.resizeTextureOnChange;
            }

            bar.value = value;
            yield return null;
        }
    }

    // Two pixels right each frame; once it has left the screen by half its width it starts again at the left.
    private static IEnumerator MovePlay(UIButton play)
    {
        // Ends the routine once the button has no client transform; the other two routines loop
        // without a condition.
        while (play.clientTransform is not null)
        {
            var p = play.position;
            // With a screen 960 wide and a button 100 wide, x grows to 1012, passes the limit of
            // 1010 and restarts at -50. The step is per frame, not per second, so speed follows
            // the frame rate: 120 pixels a second at 60 frames.
            p.x = p.x > UI.Screen_width + (play.width / 2f) ? -play.width / 2f : p.x + 2f;
            play.position = p;
            yield return null;
        }
    }

    // One move and one wait, run again every two seconds.
    private static IEnumerator Swing(UIObject holder)
    {
        var there = new UIAnimation(holder, 0.7f, UIAnimationProperty.Position, Vector3.zero, Vector3.zero, Easing.Quartic.easeIn, false);
        // Must outlast the swing: 0.7 seconds out and as long back make 1.4, leaving 0.6 at rest.
        // With a shorter wait the start below would be taken in mid-swing and the holder would
        // drift from its place.
        var wait = new Platform.Routines.WaitSeconds(2f);
        while (true)
        {
            var home = holder.position;
            there.restartStartToCurrent();
            // The target is a fixed point, not an offset from home; only the depth is carried
            // over.
            there.target = new Vector3(200f, 0f, home.z);
            there.autoreverse = true;
            there.rerun();
            yield return wait;
        }
    }

    // Played straight on the example's own source, not through the game's sound manager.
    private void PlayTouchSound(Platform.Audio.AudioClip? clip)
    {
        // A clip that was not set plays nothing. The audio source is looked up first and added
        // only if missing, so later sounds reuse it.
        if (clip is not null)
        {
            (GetComponent<Platform.Audio.AudioSource>() ?? SceneObject.AddComponent<Platform.Audio.AudioSource>()).PlayOneShot(clip);
        }
    }
}
