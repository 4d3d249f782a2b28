/*
 * Tests the life of a UISubscreen and its in-game variant: initialisation spread over frames,
 * requests to animate in and out, cached lookups of child elements, and fades. The private Screen
 * helper builds a screen with one child element, and the tests then drive it through InitRoutine,
 * RequestAnimateIn and RequestAnimateOut, with game steps in between. Steps are counted exactly,
 * because what happens in which frame is part of what is checked. ProbeScreen records when Init
 * runs and how often the animate-in is performed.
 */
using Game.Tests.ui.kit;
using Platform.Device;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

public sealed class SubscreenTests
{
    [Fact]
    public void Initialisation_runs_over_frames_init_then_done_then_elements_off()
    {
        using var kit = new KitWorld();
        var (screen, element) = Screen<ProbeScreen>(kit);
        var start = kit.Game.Frame;
        var doneAt = -1;
        screen.onInitDone += _ => doneAt = kit.Game.Frame;
        screen.InitRoutine(false);
        // The call only starts the routine; Init itself runs in the next frame.
        Assert.Empty(screen.InitFrames);
        kit.Game.Step();
        Assert.Equal([start + 1], screen.InitFrames);
        kit.Game.Step();
        Assert.Equal(start + 2, doneAt);
        // Switched on by hand, so that the following step can be seen switching it off as the last
        // stage of initialisation.
        element.Enabled = true;
        Assert.True(element.Enabled);
        kit.Game.Step();
        Assert.False(element.Enabled);
        Assert.False(screen.initInProgress);

        // A later run only raises the event again, one frame after the call.
        screen.InitRoutine(false);
        kit.Game.Step();
        // Three steps were made before the second call, so one frame later is start + 4. Init has
        // still run only once.
        Assert.Equal(start + 4, doneAt);
        Assert.Single(screen.InitFrames);
    }

    [Fact]
    public void A_pending_animate_in_waits_for_init_a_second_request_gives_null_and_animate_out_hides_at_once()
    {
        using var kit = new KitWorld();
        var (screen, element) = Screen<ProbeScreen>(kit);
        kit.Game.Step();
        element.Hide(false);
        var handle = screen.RequestAnimateIn();
        Assert.NotNull(handle);
        // One request is already waiting, so the second gets null and no handle.
        Assert.Null(screen.RequestAnimateIn());
        screen.RequestAnimateOut();
        Assert.True(element.hidden);
        Assert.False(element.Enabled);
        kit.Game.Step(3);
        // Steps alone do not start the animation, because InitRoutine has not been called. Hiding
        // did not drop the request either: it is carried out once initialisation is done.
        Assert.Equal(0, screen.AnimateIns);

        screen.InitRoutine(false);
        kit.Game.Step(2);
        Assert.Equal(1, screen.AnimateIns);
        Assert.False(screen.animInRequested);
        // The pending flag is cleared when the animation starts, so a new request gets a handle
        // again.
        Assert.NotNull(screen.RequestAnimateIn());
    }

    [Fact]
    public void Animate_in_restores_remembered_states_below_the_screen_only()
    {
        using var kit = new KitWorld();
        var (screen, element) = Screen<UISubscreen>(kit);
        // This element sits on the screen's own object and must stay hidden and disabled, since
        // only elements below the screen are restored.
        var own = screen.SceneObject.AddComponent<UIElementGO>();
        var hiddenBefore = kit.Game.Spawn("Hidden", screen.SceneObject).AddComponent<UIElementGO>();
        screen.InitRoutine(false);
        kit.Game.Step(4);
        // The remembered states are set by hand, one shown and one hidden, to prove that animating
        // in restores each and does not simply show everything.
        element.wasHidden = false;
        hiddenBefore.wasHidden = true;
        screen.RequestAnimateIn();
        kit.Game.Step();
        Assert.False(element.hidden);
        Assert.True(element.Enabled);
        Assert.True(hiddenBefore.hidden);
        Assert.True(own.hidden);
        Assert.False(own.Enabled);

        // Animating out has to remember the states afresh; the element that was hidden all along
        // must therefore still be hidden after the next showing.
        screen.RequestAnimateOut();
        Assert.True(element.hidden);
        screen.RequestAnimateIn();
        kit.Game.Step();
        Assert.False(element.hidden);
        Assert.True(hiddenBefore.hidden);
    }

    [Fact]
    public void Cached_lookups_tell_paths_from_names_and_drop_destroyed_parts()
    {
        using var kit = new KitWorld();
        var (screen, _) = Screen<UISubscreen>(kit);
        var group = kit.Game.Spawn("Group", screen.SceneObject);
        var deep = kit.Game.Spawn("Part", group).AddComponent<UIElementGO>();
        // GetUIGO reads its argument as a path from the screen, so the part inside the group is
        // not found. The miss must not be cached, as the same call succeeds once a direct child of
        // that name exists.
        Assert.Null(screen.GetUIGO<UIElementGO>("Part"));
        var top = kit.Game.Spawn("Part", screen.SceneObject).AddComponent<UIElementGO>();
        Assert.Same(top, screen.GetUIGO<UIElementGO>("Part"));
        // GetUIGOByName searches at every depth and meets the part in the group first, because the
        // group was added earlier.
        Assert.Same(deep, screen.GetUIGOByName<UIElementGO>("Part"));
        Assert.Same(deep, screen.GetUIGO<UIElementGO>("Group/Part"));
        EngineObject.DestroyImmediate(deep.SceneObject);
        // The previous result for this name has been destroyed, so the lookup must pass over it
        // and find the remaining part.
        Assert.Same(top, screen.GetUIGOByName<UIElementGO>("Part"));
    }

    [Theory]
    [InlineData(4, 0.1f, 4, 5)] // ten frames a second: a third of alpha a frame at most, alpha a frame behind
    [InlineData(4, 1f / 60f, 12, 14)]
    [InlineData(1, 0.1f, 0, 0)] // lowest quality: the end value at once
    public void Ingame_fades_follow_real_time_capped_per_frame(int processors, float frameDelta, int minFrames, int maxFrames)
    {
        // The processor count sets the quality level here; with one processor the lowest applies
        // and fades are skipped.
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, ProcessorCount = processors });
        var (screen, element) = Screen<UIIngameSubscreen>(kit);
        kit.Game.Harness.FrameDelta = frameDelta;
        screen.InitRoutine(false);
        kit.Game.Step(4);
        element.uiObject!.color = new Platform.Maths.Color(0.2f, 0.4f, 0.6f, 0f);
        screen.RequestAnimateIn();
        var frames = 0;
        // The limit of 100 ends the loop if the fade stalls. On the lowest quality it is not
        // entered at all, as the request has already set alpha to 1.
        while (element.uiObject.color.a < 1f && frames < 100)
        {
            kit.Game.Step();
            frames++;
        }

        Assert.InRange(frames, minFrames, maxFrames);
        Assert.Equal(0.4f, element.uiObject.color.g, 3);
    }

    // The fades run on routines kept by the screen: each showing fades in whole again, each hiding out.
    [Fact]
    public void An_ingame_screen_shown_hidden_and_shown_again_fades_each_time_alike()
    {
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, ProcessorCount = 4 });
        var (screen, element) = Screen<UIIngameSubscreen>(kit);
        kit.Game.Harness.FrameDelta = 0.1f;
        screen.InitRoutine(false);
        kit.Game.Step(4);
        var seen = new List<(int Frames, float Alpha, float Green)>();
        foreach (var fadeIn in new[] { true, false, true })
        {
            // Each run begins from the opposite alpha, so the frame count covers a whole fade and
            // not a remainder.
            element.uiObject!.color = new Platform.Maths.Color(0.2f, 0.4f, 0.6f, fadeIn ? 0f : 1f);
            _ = fadeIn ? screen.RequestAnimateIn() : screen.RequestAnimateOut();
            var frames = 0;
            while ((fadeIn ? element.uiObject.color.a < 1f : element.uiObject.color.a > 0f) && frames < 100)
            {
                kit.Game.Step();
                frames++;
            }

            seen.Add((frames, element.uiObject.color.a, element.uiObject.color.g));
        }

        Assert.InRange(seen[0].Frames, 4, 5);
        // The two showings must match in frames, alpha and green, which fails if the first leaves
        // anything behind in the kept routine.
        Assert.Equal(seen[0], seen[2]);
        Assert.Equal((0f, 0.4f), (seen[1].Alpha, seen[1].Green));
    }

    // The default fades keep each element's animation and routine: the second showing must run from the
    // start again, keep each element's own colour, and not be cut short by the earlier run's state.
    [Fact]
    public void ADefaultScreenShownHiddenAndShownAgainFadesEachElementAlike()
    {
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, ProcessorCount = 4 });
        var (screen, element) = Screen<UISubscreen>(kit);
        var other = kit.Game.Spawn("Other", screen.SceneObject).AddComponent<UIElementGO>();
        kit.Game.Harness.FrameDelta = 0.05f;
        screen.InitRoutine(false);
        kit.Game.Step(4);
        var runs = new List<List<(float A, float B)>>();
        foreach (var fadeIn in new[] { true, false, true })
        {
            element.uiObject!.color = new Platform.Maths.Color(0.2f, 0.4f, 0.6f, fadeIn ? 0f : 1f);
            // A different colour from the first element, so a fade that shared one colour between
            // elements would show in the green values.
            other.uiObject!.color = new Platform.Maths.Color(0.9f, 0.1f, 0.3f, fadeIn ? 0f : 1f);
            _ = fadeIn ? screen.RequestAnimateIn() : screen.RequestAnimateOut();
            var seen = new List<(float A, float B)>();
            for (var i = 0; i < 8; i++)
            {
                kit.Game.Step();
                seen.Add((MathF.Round(element.uiObject.color.a, 3), MathF.Round(other.uiObject.color.a, 3)));
            }

            Assert.Equal((0.4f, 0.1f), (element.uiObject.color.g, other.uiObject.color.g));
            Assert.Equal(fadeIn ? 1f : 0f, seen[^1].A);
            Assert.Equal(seen[^1].A, seen[^1].B);
            runs.Add(seen);
        }

        // At least one value strictly between 0 and 1 proves a real fade; two runs that both
        // jumped to the end would otherwise compare as equal.
        Assert.Contains(runs[0], p => p.A is > 0f and < 1f);
        Assert.Equal(runs[0], runs[2]);
    }

    // A state may ask for the fade-in again once the first has started (a page asking when it is added and
    // again when it is resumed): the fade starts over and every element ends shown.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ADefaultFadeInAskedForAgainWhileItRunsStartsOverAndEndsShown(int framesApart)
    {
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, ProcessorCount = 4 });
        var (screen, element) = Screen<UISubscreen>(kit);
        kit.Game.Harness.FrameDelta = 0.05f;
        screen.InitRoutine(false);
        kit.Game.Step(4);
        element.uiObject!.color = new Platform.Maths.Color(0.2f, 0.4f, 0.6f, 0f);
        screen.RequestAnimateIn();
        // With 0 the second request arrives before the first fade has had a frame; with 2 it
        // arrives in the middle of it.
        kit.Game.Step(framesApart);
        screen.RequestAnimateIn();
        var seen = new List<float>();
        // Eight frames of 0.05 seconds give 0.4 seconds, enough for the restarted fade to finish.
        for (var i = 0; i < 8; i++)
        {
            kit.Game.Step();
            seen.Add(MathF.Round(element.uiObject.color.a, 3));
        }

        Assert.Contains(seen, a => a is > 0f and < 1f);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void A_screen_fades_over_a_hundredth_of_a_second_on_the_lowest_quality()
    {
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, ProcessorCount = 1 });
        var screen = kit.Game.Spawn("Screen").AddComponent<UISubscreen>();
        // Read straight after the component is added, without a step or InitRoutine, so the
        // duration must be known by then.
        Assert.Equal(0.01f, screen.FadeSeconds);
    }

    private static (T Screen, UIElementGO Element) Screen<T>(KitWorld kit)
        where T : UISubscreen, new()
    {
        // Read only for the effect of the getter, before the screen is spawned; the value is not
        // needed.
        _ = kit.Root;
        var screen = kit.Game.Spawn("Screen").AddComponent<T>();
        var element = kit.Game.Spawn("Child", screen.SceneObject).AddComponent<UIElementGO>();
        return (screen, element);
    }
}

public class ProbeScreen : UISubscreen
{
    public List<int> InitFrames { get; } = new();

    public int AnimateIns { get; private set; }

    public override void Init()
    {
        // Stores the frame number rather than a count, so a test can check both when Init ran and
        // that it ran once. The base call keeps the normal initialisation going.
        InitFrames.Add(World.Current.Time.FrameCount);
        base.Init();
    }

    public override object? DoAnimateIn()
    {
        AnimateIns++;
        return base.DoAnimateIn();
    }
}
