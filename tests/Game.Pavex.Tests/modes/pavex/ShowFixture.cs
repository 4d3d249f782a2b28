using Platform.Animation;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>A bare world with a figure and its clip catalogue, and tracks made of the combos a test names.</summary>
public sealed class ShowFixture : IDisposable
{
    public ShowFixture()
    {
        W = new GameWorld();
    }

    public GameWorld W { get; }

    public PXAnimation Catalogue { get; private set; } = null!;

    public PXAnimationPlayer Player { get; private set; } = null!;

    public void Dispose() => W.Dispose();

    /// <summary>An animation player on a figure whose clips are named with their lengths.</summary>
    public PXAnimationPlayer WithFigure(params (string Name, PXAnimation.BodyLocation Start, PXAnimation.BodyLocation End, PXAnimation.Type Type, float Length)[] clips)
    {
        Catalogue = new PXAnimation(W.World, "Catalogue");
        var guy = W.Spawn("Guy");
        var animation = guy.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        foreach (var (name, start, end, type, length) in clips)
        {
            Catalogue.m_Info.Add(new PXAnimation.AnimationInfo { m_Name = name, m_Start = start, m_End = end, m_Type = type, m_Length = length });
            animation.AddClip(new AnimationClip(W.World, name, length));
        }

        Catalogue.m_GuyTemplate = guy;
        Player = W.Spawn(PXAnimationPlayer.OBJECT_NAME).AddComponent<PXAnimationPlayer>();
        Player.Set(Catalogue);
        return Player;
    }

    public PXAnimationPlayer WithFootFigure() => WithFigure(
        ("Rt_Foot_Idle", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Normal, 1f),
        ("Trick", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Trick, 2f),
        ("Rt_Foot_2_Floor", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Flourish, 1.5f),
        ("Floor_End_Good", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Floor, PXAnimation.Type.Flourish, 10f));

    /// <summary>The controller under the mode state, as the game scene puts it, so awards reach the score manager.</summary>
    public Pavex WithController()
    {
        var root = W.Spawn(Pavex.GAME_OBJECT_NAME, PavexState.Instance.SceneObject);
        var game = root.AddComponent<Pavex>();
        game.m_PXTweak = new PavexVariables(W.World, "Tuning");
        return game;
    }

    public PXComboSequence Combo(string name, PXTrack.Difficulty difficulty, PXComboSequence.ComboPosture posture = PXComboSequence.ComboPosture.Standing, params PXComboSequence.AnimationDetails[] animations) =>
        new(W.World, name) { m_Difficulty = difficulty, m_Posture = posture, m_Animations = animations };

    /// <summary>A launch combo whose one trace is due after the spline's 2.5 s of set-up.</summary>
    public PXComboSequence Launch(string name = "Launch") => Combo(name, PXTrack.Difficulty.Launch, PXComboSequence.ComboPosture.Standing,
        new PXComboSequence.AnimationDetails { Name = "Launch_Trace", StartTime = 0f, m_GestureTiming = [new PXSubSequence.GestureTiming { m_Gesture = new SplineData(W.World, "Curve") }] });

    public static PXComboSequence.AnimationDetails Taps(string clip, float start, params float[] taps) =>
        new() { Name = clip, StartTime = start, m_TapTiming = taps.Select(t => new PXSubSequence.TapTiming { m_StartTime = t }).ToArray() };

    /// <summary>Gone from play: destroyed, or kept switched off for reuse.</summary>
    public static bool Gone(PXGesturePlayer g) => !g.IsAlive() || !g.SceneObject.ActiveSelf;

    /// <summary>A tap that many screen heights to the right of the ring master, down one frame and up the next.</summary>
    public static void Touch(GameWorld w, PXRingAssist master, float screenHeightsAway)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(master);
        var at = master.ScreenPos + new Vector2(screenHeightsAway * Platform.Device.CurrentDevice.Height, 0f);
        w.Harness.Begin(0, at);
        w.Step();
        w.Harness.End(0, at);
        w.Step();
    }

    public PXTrack Track(params PXComboSequence[] combos) => new(W.World, "Track") { m_ComboSequences = combos };
}
