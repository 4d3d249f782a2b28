/*
 * Builds two containers from one atlas at start: a row of three buttons, and a column whose knob
 * and toggle get their first values in code. The row then goes to an endless routine that changes
 * its layout between beginUpdates and endUpdates and starts its slides through Move. Button touch
 * sounds go through PlayTouchSound, which finds or adds an audio source when one is needed.
 */
using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// Example: a row of three buttons that turns into a padded column and back every two seconds,
/// sliding to the bottom of the screen in between, and a column of a knob and a toggle.
/// </summary>
public sealed class LayoutContainerManager : Behaviour
{
    public Platform.Audio.AudioClip? scoresSound;
    public Platform.Audio.AudioClip? optionsSound;

    private UIHorizontalLayout? _row;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(LayoutContainerManager));
        var play = UIButton.create(atlas, "playUp.png", "playDown.png", 0, 0);
        // A sender without a client logs an empty name instead of failing, since joining null to a
        // string adds nothing.
        play.onTouchUpInside += sender => Engine.Log.Info("clicked the button: " + sender.client.OrNull()?.Name);
        var scores = UIContinuousButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0);
        scores.touchDownSound = scoresSound;
        scores.onTouchDown += _ => PlayTouchSound(scoresSound);
        var options = UIButton.create(atlas, "optionsUp.png", "optionsDown.png", 0, 0);
        options.touchDownSound = optionsSound;
        options.onTouchDown += _ => PlayTouchSound(optionsSound);
        _row = new UIHorizontalLayout(20);
        _row.addChild(play, scores, options);

        var column = new UIVerticalLayout(20);
        var knob = UIKnob.create(atlas, "knobUp.png", "knobDown.png", 0, 0);
        knob.value = 0.3f;
        knob.onKnobChanged += (_, value) => Engine.Log.Info("onKnobChanged: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var toggle = UIToggleButton.create(atlas, "cbUnchecked.png", "cbChecked.png", "cbDown.png", 0, 0);
        toggle.selected = true;
        column.addChild(knob, toggle);
        column.position = new Vector3(UI.Screen_width / 2f, -200f, 1f);

        StartRoutine(Switch(_row));
    }

    protected override void OnDestroy() => _row = null;

    // Its two moves and its wait are made once and run again.
    private static IEnumerator Switch(UIHorizontalLayout row)
    {
        // Move sets the target before each run, so the zero vectors given here are never where the
        // row ends up.
        var down = new UIAnimation(row, 0.7f, UIAnimationProperty.Position, Vector3.zero, Vector3.zero, Easing.Quartic.easeIn, false);
        var back = new UIAnimation(row, 0.7f, UIAnimationProperty.Position, Vector3.zero, Vector3.zero, Easing.Quartic.easeIn, false);
        var wait = new WaitSeconds(2f);
        while (true)
        {
            yield return wait;
            row.beginUpdates();
            row.layoutType = UIAbstractContainer.UILayoutType.Vertical;
            row.edgeInsets = new UIEdgeInsets(20);
            row.endUpdates();

            // Read before the slide down starts, so the way back has a fixed end. The 2 second
            // wait outlasts the 0.7 second move, so the row is at rest by now and home does not
            // drift from pass to pass.
            var home = row.position;
            // y falls towards the bottom: with a screen 640 high and a content height of 300, y is
            // -640 + 300 = -340, which puts the lower edge at -640. The height is read after the
            // switch to vertical, because the column is taller than the row.
            Move(down, new Vector3(home.x, -UI.Screen_height + row.contentHeight, home.z));
            yield return wait;
            Move(back, home);

            // Nothing is yielded after Move, so the row turns horizontal as the return slide
            // starts, not when it ends.
            row.beginUpdates();
            row.layoutType = UIAbstractContainer.UILayoutType.Horizontal;
            row.edgeInsets = new UIEdgeInsets(0);
            row.endUpdates();
        }
    }

    private static void Move(UIAnimation move, Vector3 target)
    {
        // The same animation object serves every pass, so its start and target must both be
        // renewed before rerun.
        move.restartStartToCurrent();
        move.target = target;
        move.rerun();
    }

    // Played straight on the example's own source, not through the game's sound manager.
    private void PlayTouchSound(Platform.Audio.AudioClip? clip)
    {
        // A clip left unset plays nothing and adds no audio source.
        if (clip is not null)
        {
            (GetComponent<Platform.Audio.AudioSource>() ?? SceneObject.AddComponent<Platform.Audio.AudioSource>()).PlayOneShot(clip);
        }
    }
}
