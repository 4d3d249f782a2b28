using Game;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The data of a Pavex show: the tuning with its point curve, the figure's clip catalogue, and the
/// track "2HComboTestTrack" with its launch combo, Standing combos of every difficulty the location grid
/// uses and the ground tricks.
/// </summary>
public static class PavexShow
{
    public const string TrackName = "2HComboTestTrack";
    public const string LaunchCurve = "PX_LaunchCurve";
    public const string SwirlCurve = "PX_SwirlCurve";

    // The launch combo's clip name is one the figure never plays: launch combos schedule no clips.
    public const string LaunchAnimation = "Launch_Trace";

    /// <summary>The given values with each city's medal thresholds; the point curve is ours: linear from the start of the point window to full points.</summary>
    public static PavexVariables Tuning(World world) => PavexTuning.Apply(new(world, "PavexVariables") { m_JugglePointCurve = PavexVariables.DefaultPointCurve() });

    public static PXMasterColor Colors(World world) => PavexLook.Colors(world);

    public static PXAnimation Catalogue(World world)
    {
        var catalogue = new PXAnimation(world, "PXAnimation");
        foreach (var move in PavexMoves.Moves)
        {
            var info = new PXAnimation.AnimationInfo { m_Name = move.Name, m_Start = move.Start, m_End = move.End, m_Type = move.Type, m_Length = move.Length };
            foreach (var (t, position) in PavexMoves.Hits(move))
            {
                info.m_Hits.Add(new PXAnimation.TimeSpace { m_Time = t, m_Position = position });
            }

            catalogue.m_Info.Add(info);
        }

        return catalogue;
    }

    /// <summary>The two trace shapes: a rising stroke for the launch and a swirl for the harder combos.</summary>
    public static SplineData[] Splines(World world) =>
    [
        new(world, LaunchCurve) { m_ControlPoints = [new(-5000.6f, -0.8f, 0f), new(-5000f, 0f, 0f), new(-4999.4f, 0.8f, 0f)] },
        new(world, SwirlCurve) { m_ControlPoints = [new(-5000.8f, 0f, 0f), new(-5000f, 0.7f, 0f), new(-4999.2f, 0f, 0f), new(-5000f, -0.7f, 0f)] },
    ];

    /// <summary>
    /// The show's track: a launch combo, Standing combos of every difficulty and the ground tricks, all
    /// offered everywhere from the start but one; around the world at every difficulty that tops a
    /// city's lists, so every city has it.
    /// </summary>
    /// <remarks>
    /// A tap's time is when its ring starts; its hit comes the ring's hint and collapse later (1.4 s at the
    /// easiest timing, 1 s at the hardest), so the first rings of a clip start before the clip does. The
    /// hub follows one trick at a time and names it when the trick's last gesture is hit, so a clip's first
    /// ring starts only once the clip before it has had its last one judged: 1.8 s after that ring started
    /// (its easiest lead, and the 0.4 s of its scoring window after the hit), or when a hold ending that
    /// clip has run out. And as the next combo's first ring may start 1.35 s after a combo's last clip ends,
    /// a combo that ends on a ring starts it at least 0.45 s before that end.
    /// </remarks>
    public static PXTrack Track(World world, SplineData[] splines)
    {
        ArgumentNullException.ThrowIfNull(splines);
        var launch = Combo(world, "PX_Launch", PXTrack.Difficulty.Launch,
            Anim(LaunchAnimation, 0f, traces: [new PXSubSequence.GestureTiming { m_Gesture = splines[0] }]));
        var combos = new List<PXComboSequence> { launch };
        combos.Add(Combo(world, "PX_KneeUp", PXTrack.Difficulty.VeryEasy, Anim("Rt_Foot_Knee_Up", 0f, taps: [-0.4f, 0f, 0.4f, 0.8f])));
        combos.Add(Combo(world, "PX_HeelFlick", PXTrack.Difficulty.Easy,
            Anim("Rt_Foot_Heel_Flick", 0f, taps: [-0.4f, 0f, 0.4f]), Anim("Rt_Foot_Knee_Up", 1.6f, taps: [0.6f, 1f])));
        combos.Add(Combo(world, "PX_HeadBounce", PXTrack.Difficulty.Medium,
            Anim("Rt_Foot_Head_Bounce", 0f, taps: [0f, 0.35f, 0.7f, 1.05f], holds: [2f])));
        combos.Add(Combo(world, "PX_Crossover", PXTrack.Difficulty.Hard,
            Anim("Rt_Foot_Crossover", 0f, taps: [-0.2f, 0.15f, 0.5f, 0.85f], traces: [new PXSubSequence.GestureTiming { m_StartTime = 2f, m_Gesture = splines[1] }])));
        combos.Add(Combo(world, "PX_ShoulderStall", PXTrack.Difficulty.Medium,
            Anim("Rt_Foot_Shoulder_Stall", 0f, taps: [0f, 0.35f, 0.7f, 1.05f], holds: [2f])));

        // Around the world: alone with a hold, then into a knee up, then into a crossover and its swirl.
        combos.Add(Combo(world, "PX_AroundTheWorld_Medium", PXTrack.Difficulty.Medium,
            Anim("Rt_Foot_ATW", 0f, taps: [-0.4f, 0f, 0.4f, 0.8f], holds: [2f])));
        combos.Add(Combo(world, "PX_AroundTheWorld_Hard", PXTrack.Difficulty.Hard,
            Anim("Rt_Foot_ATW", 0f, taps: [-0.4f, 0f, 0.4f, 0.8f]), Anim("Rt_Foot_Knee_Up", 2.4f, taps: [0.2f, 0.6f, 1f])));
        combos.Add(Combo(world, "PX_AroundTheWorld", PXTrack.Difficulty.VeryHard,
            Anim("Rt_Foot_ATW", 0f, taps: [-0.4f, 0f, 0.4f, 0.8f], holds: [1.2f]),
            Anim("Rt_Foot_Crossover", 2.4f, taps: [0.6f, 1f], traces: [new PXSubSequence.GestureTiming { m_StartTime = 1.6f, m_Gesture = splines[1] }])));

        // The ground tricks of the top lists (and of every China list): down to the stage, two tricks sitting, and back up.
        foreach (var difficulty in new[] { PXTrack.Difficulty.Medium, PXTrack.Difficulty.Hard, PXTrack.Difficulty.VeryHard })
        {
            var tag = "_" + difficulty;
            combos.Add(Ground(world, "PX_SitDown" + tag, difficulty, PXComboSequence.ComboPosture.StandingToGround,
                Anim("Rt_Foot_Sit_Down", 0f, taps: [-0.45f, 0f, 0.45f]), Anim("Sit_Foot_Juggle", 1.8f, taps: [0.45f, 0.85f])));
            combos.Add(Ground(world, "PX_SitJuggle" + tag, difficulty, PXComboSequence.ComboPosture.Ground,
                Anim("Sit_Foot_Juggle", 0f, taps: [-0.4f, 0f, 0.4f]), Anim("Sit_Knee_Juggle", 1.6f, taps: [0.6f, 1f])));
            combos.Add(Ground(world, "PX_SitKnee" + tag, difficulty, PXComboSequence.ComboPosture.Ground,
                Anim("Sit_Knee_Juggle", 0f, taps: [-0.4f, 0f, 0.4f]), Anim("Sit_Foot_Juggle", 1.6f, taps: [0.6f, 1f])));
            if (difficulty != PXTrack.Difficulty.Medium)
            {
                combos.Add(Ground(world, "PX_SitHeader" + tag, difficulty, PXComboSequence.ComboPosture.Ground,
                    Anim("Sit_Head_Juggle", 0f, taps: [-0.45f, 0f], holds: [0.45f]), Anim("Sit_Knee_Juggle", 1.8f, taps: [0.45f, 0.85f])));
            }

            combos.Add(Ground(world, "PX_KickUp" + tag, difficulty, PXComboSequence.ComboPosture.GroundToStanding,
                Anim("Sit_Foot_Juggle", 0f, taps: [-0.4f, 0f, 0.4f]), Anim("Sit_Kick_Up", 1.6f, taps: [0.6f, 1f])));
        }

        // A second easy combo that Argentina offers from the start and the other locations unlock.
        var unlock = Combo(world, "PX_DoubleFlick", PXTrack.Difficulty.Easy,
            Anim("Rt_Foot_Heel_Flick", 0f, taps: [-0.4f, 0f, 0.4f]), Anim("Rt_Foot_Heel_Flick", 1.6f, taps: [0.6f, 1f]));
        unlock.m_ComboLocationInclusion =
        [
            PXComboSequence.LocationComboInclusion.YesUnlockable, PXComboSequence.LocationComboInclusion.YesUnlockable, PXComboSequence.LocationComboInclusion.YesIncludedFromStart,
            PXComboSequence.LocationComboInclusion.YesUnlockable, PXComboSequence.LocationComboInclusion.YesUnlockable,
        ];
        combos.Add(unlock);
        foreach (var combo in combos)
        {
            PavexTuning.Include(combo);
        }

        return new PXTrack(world, TrackName) { m_ComboSequences = [.. combos] };
    }

    private static PXComboSequence Combo(World world, string name, PXTrack.Difficulty difficulty, params PXComboSequence.AnimationDetails[] animations) =>
        new(world, name) { m_Difficulty = difficulty, m_Posture = PXComboSequence.ComboPosture.Standing, m_Animations = animations };

    private static PXComboSequence Ground(World world, string name, PXTrack.Difficulty difficulty, PXComboSequence.ComboPosture posture, params PXComboSequence.AnimationDetails[] animations) =>
        new(world, name) { m_Difficulty = difficulty, m_Posture = posture, m_Animations = animations };

    private static PXComboSequence.AnimationDetails Anim(string name, float start, float[]? taps = null, float[]? holds = null, PXSubSequence.GestureTiming[]? traces = null) => new()
    {
        Name = name,
        StartTime = start,
        m_TapTiming = (taps ?? []).Select(t => new PXSubSequence.TapTiming { m_StartTime = t }).ToArray(),
        m_HoldTiming = (holds ?? []).Select(t => new PXSubSequence.HoldTiming { m_StartTime = t }).ToArray(),
        m_GestureTiming = traces ?? [],
    };
}
