/*
 * Runs bare KSGame subclasses in a simulated 800 by 600 world and checks that taps reach button
 * handlers, that control animations chain through callbacks, and that a mode's own atlases load on
 * demand and go with the mode. The constructor fixes the frame length and installs the common
 * atlas before a mode exists; a test then calls Start, which spawns the mode and steps one frame.
 * From there the tests drive the world by stepping it and read back call lists, recorded marks or
 * the scene's objects.
 */
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.framework.modes;

/// <summary>The mode's buttons, bars and chained animations, and the atlases the mode lists.</summary>
public sealed class KSGameControlTests : IDisposable
{
    private const int Height = 600;
    /// <summary>
    /// Seconds per step, so the ten steps in Tap cover one second and a run of forty covers four.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly GameWorld _w = new(new DeviceInfo { ScreenWidth = 800, ScreenHeight = Height });
    private readonly UIMosaic _mosaic;

    public KSGameControlTests()
    {
        _w.Harness.FrameDelta = Frame;
        _mosaic = PopupKit.Install(_w.World);
    }

    public void Dispose() => _w.Dispose();

    private float Now => _w.World.Time.RealTimeSinceStartup;

    private class Mode : KSGame
    {
        public override string GetGameName() => "Mode";

        public override string GetLevelName() => "Arena";
    }

    /// <summary>A mode that lists one atlas of its own, on the default layer.</summary>
    private sealed class AtlasMode : Mode
    {
        public const string ObjectName = "modeSet";
        public const string Frame = "setFrame.png";

        public override UIMosaicLoader.MosaicInfo[] AvailableUIAltases => [new(ObjectName, null, "setAtlas", true, null)];
    }

    /// <summary>
    /// The step after AddComponent gives the mode its first frame, so it has started before a test
    /// adds controls to it.
    /// </summary>
    private T Start<T>()
        where T : KSGame, new()
    {
        var mode = _w.Spawn("ModeRoot").AddComponent<T>();
        _w.Step();
        return mode;
    }

    // Touch points in the kit's space, pixels from the top-left.
    private void Tap(float x, float y)
    {
        // The harness counts y from the bottom, so it is flipped here: Tap(110, 110) presses at
        // (110, 490).
        _w.Harness.Tap(new Vector2(x, Height - y));
        // Ten frames leave time for the tap to be delivered and finished before the next one
        // begins.
        _w.Step(10);
    }

    [Fact]
    public void ButtonHandlersRunOncePerPressThroughTheKitsTouchDispatch()
    {
        var mode = Start<Mode>();
        var calls = new List<string>();
        var play = mode.AddUIButton("play", "longSplat.png", "longSplat.png", 100, 100);
        var sound = mode.AddUIStateButton("sound", "longSplat.png", "longSplat.png", 300, 100);
        play.onTouchUpInside += mode.onButton(() => calls.Add("play"));
        sound.onTouchUpInside += mode.onButtonFast(() => calls.Add("click"), () => calls.Add("sound"));
        var fast = mode.AddUIButton("fast", "longSplat.png", "longSplat.png", 100, 300);
        fast.onTouchUpInside += mode.onButtonFast(() => calls.Add("fast"));
        mode.AddUIButton("both", "longSplat.png", "longSplat.png", 300, 300).onTouchUpInside +=
            mode.onButton(() => calls.Add("first"), () => calls.Add("second"));

        // The taps land 10 pixels in from a button's corner, except (600, 500), which must add
        // nothing to the list. The last one repeats the first to show that a handler runs again on
        // a new press.
        Tap(110, 110);
        Tap(310, 110);
        Tap(110, 310);
        Tap(310, 310);
        Tap(600, 500);
        Tap(110, 110);

        Assert.Equal(["play", "click", "sound", "fast", "first", "second", "play"], calls);
        Assert.Same(play, mode.AsButton("play"));
        // A state button also counts as a plain button, so both lookups return the same object;
        // the reverse does not hold.
        Assert.Same(sound, mode.AsButton("sound"));
        Assert.Same(sound, mode.AsStateButton("sound"));
    }

    [Fact]
    public void ButtonAndBarLookupsGiveNullForAnotherKindAndNeedTheName()
    {
        var mode = Start<Mode>();
        var bar = mode.AddUIProgressBar("power", "longSplat.png", 10, 20);
        mode.AddUIButton("play", "longSplat.png", "longSplat.png", 100, 100);

        Assert.Same(bar, mode.AsProgressBar("power"));
        Assert.Equal(0, bar.zIndex);
        // A known name of another kind gives null, while an unknown name throws with that name in
        // its message.
        Assert.Null(mode.AsButton("power"));
        Assert.Null(mode.AsStateButton("play"));
        Assert.Null(mode.AsProgressBar("play"));
        Assert.Contains("'nothing'", Assert.Throws<KeyNotFoundException>(() => mode.AsButton("nothing")).Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => mode.AsStateButton("nothing"));
        Assert.Throws<KeyNotFoundException>(() => mode.AsProgressBar("nothing"));
    }

    [Fact]
    public void ChainedAnimationsRunOneAfterAnotherInRealTime()
    {
        var mode = Start<Mode>();
        var panel = mode.AddUITexture("panel", "longSplat.png", 0, 0);
        // Keeping the panel's own z lets the whole position be compared with the target once the
        // move is over.
        var end = new Vector3(40f, -30f, panel.localPosition.z);
        var marks = new List<(string What, float At, float Alpha, Vector3 Position, float Scale)>();
        // Builds a callback that records the panel as the finished animation left it and only then
        // starts the next link.
        Action Mark(string what, Action? then) => () =>
        {
            marks.Add((what, Now, panel.color.a, panel.localPosition, panel.scale.x));
            then?.Invoke();
        };

        // These calls only build actions; the animations wait for chain() below. Read from the
        // outside in, the order is fade, move, pulse, wait, remove.
        var chain = mode.Fade(panel, 0.5f, Mark("faded",
            mode.Move(panel, 0.5f, end, Mark("moved",
                mode.Pulse(panel, 0.5f, 2f, Mark("pulsed",
                    mode.Wait(panel, 0.5f, Mark("waited", mode.KillControl("panel")))))))));

        // Game time stands still; the animations run on real time.
        _w.World.Time.TimeScale = 0f;
        var start = Now;
        chain();
        var widest = 0f;
        for (var i = 0; i < 40; i++)
        {
            _w.Step();
            // The chain ends by removing the panel, so its scale is read only while the mode still
            // holds it.
            if (mode.HasUIControl("panel"))
            {
                widest = MathF.Max(widest, panel.scale.x);
            }
        }

        Assert.Equal(["faded", "moved", "pulsed", "waited"], marks.Select(m => m.What));
        // The pulse and the wait are expected to take twice the 0.5 they are given, which puts the
        // four ends at 0.5, 1, 2 and 3 seconds.
        var ends = new[] { 0.5f, 1f, 2f, 3f };
        for (var i = 0; i < ends.Length; i++)
        {
            // A link may not end early but may be up to two frames late, plus 0.01 for rounding:
            // the move can end between 1 and 1.21 seconds.
            Assert.InRange(marks[i].At - start, ends[i], ends[i] + (2 * Frame) + 0.01f);
        }

        Assert.Equal(0f, marks[0].Alpha);
        Assert.Equal(end, marks[1].Position);
        // The peak is sampled once a frame and must reach the pulse's factor of 2; by the time its
        // callback runs the scale is back at 1.
        Assert.Equal(2f, widest, 2);
        Assert.Equal((1f, 1f), (marks[2].Scale, marks[3].Scale));
        Assert.False(mode.HasUIControl("panel"));
    }

    [Fact]
    public void TheModesAtlasesLoadBeforeAFrameIsLookedUpAndGoWithTheMode()
    {
        // The texture, the frame table and the entry in AvailableUIAltases share the name setAtlas
        // and must be changed together.
        var texture = new Texture2D(128, 128) { Name = "setAtlas" };
        ResourceManager.register(texture);
        ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(
            new TextAsset(_w.World, "setAtlas", KitWorld.FrameTable(128, 128, (AtlasMode.Frame, 0, 0, 32, 32)))));
        var mode = Start<AtlasMode>();
        // Starting the mode does not load its atlas; that waits until a frame or the list of
        // mosaics is asked for.
        Assert.Null(SceneObject.Find(AtlasMode.ObjectName));

        // The frame is only on the mode's own atlas, which the lookup loads first.
        var icon = mode.AddUITexture("icon", AtlasMode.Frame, 0, 0);
        var atlas = Assert.Single(mode.mosaics);
        Assert.Same(atlas, icon.manager);
        Assert.Same(atlas, SceneObject.Find(AtlasMode.ObjectName)!.GetComponent<UIMosaic>());
        Assert.Same(_mosaic, mode.GetMosaicByTextureName("longSplat.png"));

        // Setting the property unloads; the next read loads anew.
        mode.RemoveUIControl("icon");
        // The icon draws from this atlas, so it was removed before the atlas is unloaded.
        mode.mosaics = [];
        _w.Step();
        Assert.Null(SceneObject.Find(AtlasMode.ObjectName));
        mode.ForceMosaicCreation();
        var again = Assert.Single(mode.mosaics);
        Assert.NotSame(atlas, again);

        EngineObject.Destroy(mode.SceneObject);
        _w.Step(2);
        Assert.Null(SceneObject.Find(AtlasMode.ObjectName));
        Assert.False(again.IsAlive());
        // The installed atlas is not in the mode's list, so it outlives the mode.
        Assert.True(_mosaic.IsAlive());
    }
}
