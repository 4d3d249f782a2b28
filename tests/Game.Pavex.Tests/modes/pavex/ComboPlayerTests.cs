/*
 * Checks the timing chain from a combo down to the figure's clips. PXComboSequencePlayer.Set turns
 * a combo into gestures and scheduled clips and fixes its time zero; after that the test calls
 * Update itself, in turn with world steps, until the player is finished. The second class checks
 * the schedule underneath: when a clip ends, when the stand-up is due and how many idles the
 * warm-up queues. Both classes rely on the shared game Clock and on the fixture's figure, which
 * has to exist before anything can be scheduled on it.
 */
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.modes.pavex;

/// <summary>The combo player: its time zero, its clip order, the launch hold, an abort and the replay.</summary>
public sealed class ComboPlayerTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameWorld W => _f.W;

    /// <summary>
    /// Builds a combo of one clip with one default hold, whose gesture sets up before the clip
    /// itself begins.
    /// </summary>
    private PXComboSequence WithHold(float start) => _f.Combo("Hold", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing,
        new PXComboSequence.AnimationDetails { Name = "Trick", StartTime = start, m_HoldTiming = [new PXSubSequence.HoldTiming()] });

    [Fact]
    public void TheEarliestGesturesSetUpPutsTheCombosTimeZeroAfterItAndTheFigureQueueCanPushItLater()
    {
        var combo = WithHold(0f);
        // The hold sets up 1.3 seconds ahead of a clip starting at 0. The combo's time zero must
        // therefore lie at least 1.3 seconds after Set, or the gesture would be due in the past.
        Assert.Equal(-1.3f, combo.GetEarliestTime(), 4);

        // Without a figure there is nothing to wait for.
        var bare = new PXComboSequencePlayer();
        var setAt = Clock.Time;
        bare.Set(combo);
        Assert.Equal(setAt + 1.3f, bare.m_StartTime, 4);

        // With a figure whose idles are 1 s long, the combo starts where the idles end, never before its set-up.
        _f.WithFootFigure();
        _f.Player.PlayAtTime(Clock.Time, "Rt_Foot_Idle", 0f, 1f, 0f);
        W.Step();
        var csp = new PXComboSequencePlayer();
        setAt = Clock.Time;
        csp.Set(combo);
        // The check is a lower bound because the clips already queued on the figure may push the
        // start later but must not bring it forward; the small allowance is for float rounding.
        Assert.True(csp.m_StartTime >= setAt + 1.3f - 0.0001f, $"{csp.m_StartTime - setAt} s after set");
        Assert.Equal(PXComboSequencePlayer.AnimationStage.ProcessingQueue, csp.m_Stage);
        Assert.Equal(["Trick"], csp.m_AnimationHistory);
    }

    [Fact]
    public void AComboSchedulesItsClipsInOrderAndIsFinishedOnceTheyAndItsGesturesAreDone()
    {
        _f.WithFootFigure();
        // Each Taps call gives a clip name, the clip's start and its tap times, so two clips with
        // one tap each make the two gestures counted below.
        var combo = _f.Combo("Two", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing,
            ShowFixture.Taps("Trick", 0f, 1f), ShowFixture.Taps("Rt_Foot_2_Floor", 2f, 0.5f));
        var csp = new PXComboSequencePlayer();
        csp.Set(combo);

        Assert.Equal(["Trick", "Rt_Foot_2_Floor"], csp.m_AnimationHistory);
        Assert.Equal(2, csp.m_CurrentGestures!.Count);
        Assert.Same(combo.m_Animations[0], csp.m_CurrentGestures[0].m_startsAnim);
        Assert.Same(combo.m_Animations[1], csp.m_CurrentGestures[1].m_endsAnim);

        var started = new List<string>();
        // The limit of eight seconds keeps a player that never finishes from hanging the test; the
        // assertion after the loop then fails instead.
        for (var i = 0; i < 60 * 8 && !csp.isFinished(); i++)
        {
            csp.Update();
            W.Step();
            var now = _f.Player.GetCurrentAnimationName();
            // Only a change of name is recorded, so a clip that plays for many frames appears
            // once.
            if (started.Count == 0 || started[^1] != now)
            {
                started.Add(now);
            }
        }

        Assert.True(csp.isFinished());
        // Whatever the figure showed before the combo began is skipped; only the order of the
        // combo's own clips counts.
        Assert.Equal(["Trick", "Rt_Foot_2_Floor"], started.SkipWhile(n => n != "Trick").Take(2));

        // Rings count as done from the start; they go by themselves once their pop is over.
        W.RunUntil(() => csp.m_CurrentGestures.All(g => !g.IsAlive()), 60 * 2, "the rings have popped");
    }

    [Fact]
    public void ALaunchComboSchedulesNoClipsAndWaitsForItsTraceBeforeItIsFinished()
    {
        _f.WithFootFigure();
        var csp = new PXComboSequencePlayer();
        csp.Set(_f.Launch());

        Assert.True(csp.IsPlayingLaunchSequence());
        Assert.Equal(PXComboSequencePlayer.AnimationStage.Waiting, csp.m_Stage);
        Assert.Equal(0, _f.Player.PendingAnimationCount);
        csp.Update();
        Assert.True(csp.m_bWaitingUntilTouch);
        Assert.False(csp.isFinished());

        // No touch is sent during this loop, so the wait has to end by itself within six seconds.
        for (var i = 0; i < 60 * 6 && !csp.isFinished(); i++)
        {
            W.Step();
            csp.Update();
        }

        Assert.False(csp.m_bWaitingUntilTouch);
        Assert.True(csp.isFinished());
    }

    [Fact]
    public void AnAbortTakesTheRemainingGesturesOutOfPlayAtTheNextStepKeepingItsRingsAndTheClipsPlayOn()
    {
        _f.WithFootFigure();
        var csp = new PXComboSequencePlayer();
        csp.Set(_f.Combo("One", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing, ShowFixture.Taps("Trick", 0f, 1f, 1.5f)));
        // The player empties its own list on an abort, so a copy is needed to look at the gestures
        // afterwards.
        var gestures = csp.m_CurrentGestures!.ToList();
        PXGestureManager.Instance.Abort();
        // The abort is only acted on once the player updates and the world steps; straight after
        // the call the gestures would still be listed.
        csp.Update();
        W.Step();

        Assert.Empty(csp.m_CurrentGestures!);
        Assert.All(gestures, g => Assert.True(ShowFixture.Gone(g)));
        Assert.Equal(2, PXGestureManager.Instance.m_Pool.RingCount);
        Assert.Equal(PXComboSequencePlayer.AnimationStage.Normal, csp.m_Stage);
        // The clip is still the last one scheduled: an abort removes gestures, not animations.
        Assert.Equal("Trick", _f.Player.GetEndAnimationName());
    }

    [Fact]
    public void TheReplayLoopsThroughTheShowsClipsFromTheFirst()
    {
        _f.WithFootFigure();
        var csp = new PXComboSequencePlayer { m_AnimationHistory = ["Trick", "Rt_Foot_2_Floor"] };
        var replayed = new List<string>();
        // StartReplay schedules the first clip itself, so three further calls give four entries
        // and pass the end of the two-clip history once.
        csp.StartReplay();
        replayed.Add(_f.Player.GetEndAnimationName());
        for (var i = 0; i < 3; i++)
        {
            csp.ReplayNextAnimation();
            replayed.Add(_f.Player.GetEndAnimationName());
        }

        Assert.Equal(["Trick", "Rt_Foot_2_Floor", "Trick", "Rt_Foot_2_Floor"], replayed);
        // After a reset the count begins again from the front, so a single further call leaves the
        // index at 1.
        csp.ResetHistory();
        csp.ReplayNextAnimation();
        Assert.Equal(1, csp.m_ReplayIndex);
    }

    [Fact]
    public void AStartTimeThatIsNoNumberIsLoggedAndBecomesZero()
    {
        // No StartTime is given here, so the clip keeps the not-a-number default that
        // ValidateStartTimes looks for.
        var combo = _f.Combo("Unset", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing, new PXComboSequence.AnimationDetails { Name = "Trick" });
        combo.ValidateStartTimes();

        Assert.Equal(0f, combo.m_Animations[0].StartTime);
        Assert.Contains(W.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Unset'", StringComparison.Ordinal));
    }
}

/// <summary>The figure's schedule: clip ends by speed and blend, the stand-up, and the warm-up's guard.</summary>
public sealed class FigureScheduleTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AClipEndsAtItsLengthOverItsSpeedLessTheBlendAndTheStandUpIsDueASecondBeforeTheEnd()
    {
        var player = _f.WithFootFigure();
        var now = Clock.Time;
        Assert.Equal(now, player.GetEndOfAnimations(-1f));

        player.PlayAtTime(now + 10f, "Trick", 0f, 0.5f, 0f);
        // Two seconds of clip at half speed last 4 seconds, so a start at 10 ends at 14, less the
        // default blend of 0.03 that the argument -1 stands for.
        Assert.Equal(now + 14f - 0.03f, player.GetEndOfAnimations(-1f), 4);
        player.SwitchToStand();
        // An argument of 0 leaves the blend out. Taking off the stand-up's own length of 1.5 gives
        // its start: 13, one second before the trick's end at 14.
        Assert.Equal(now + 13f, player.GetEndOfAnimations(0f) - 1.5f, 4);

        // Played in time, the clip's own state runs at its speed.
        _f.W.Step(60 * 11);
        Assert.Equal("Trick", player.GetCurrentAnimationName());
        Assert.Equal(0.5f, player.m_CurrentState!.Speed);
        Assert.False(player.isFinished(-1f));
    }

    [Fact]
    public void TheGameClockStandsWhileGameTimeIsStopped()
    {
        var player = new PXTrackPlayer(_f.Track(_f.Launch())) { m_StartTime = Clock.Time };
        _f.W.Step(60);
        Assert.Equal(59, player.GetTimeRemaining());
        // With the time scale at 0, two seconds' worth of frames must not take anything off the
        // remaining time.
        Clock.TimeScale = 0f;
        _f.W.Step(120);
        Assert.Equal(59, player.GetTimeRemaining());
        // The time scale is static, so it is put back to normal before the test ends.
        Clock.TimeScale = 1f;
    }

    /// <summary>
    /// An idle clip of length 0 counts as none, so no idles are queued and only the stand-up plays;
    /// a length of 1 second gives two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    public void TheWarmUpQueuesIdlesForTheIntroAndNoneWithoutAnIdleClip(float idleLength, int idles)
    {
        // The figure is built by hand rather than by the fixture, because the length of its idle
        // clip has to vary between the rows.
        var root = _f.W.Spawn("Figure");
        _f.W.Spawn(Pavex.GUY, root);
        var animation = root.AddComponent<Platform.Animation.Animation>();
        animation.AddClip(new Platform.Animation.AnimationClip(_f.W.World, Pavex.IDLE_CLIP, idleLength));
        animation.AddClip(new Platform.Animation.AnimationClip(_f.W.World, Pavex.STAND_CLIP, 1.5f));
        var game = _f.WithController();

        game.WarmUp();

        // Each start of a clip is seen as a new name or a time that went back.
        var played = new List<string>();
        var last = (Name: string.Empty, Time: 0f);
        for (var i = 0; i < 60 * 6; i++)
        {
            var playing = animation.States.FirstOrDefault(st => st.Enabled);
            // Two idles in a row have the same name, so the second is noticed only because the
            // clip's time drops back.
            if (playing is not null && (playing.Name != last.Name || playing.Time < last.Time))
            {
                played.Add(playing.Name);
            }

            // A frame with nothing playing clears the name, so the next clip counts as a new start
            // even if it is the same one.
            last = playing is null ? (string.Empty, 0f) : (playing.Name, playing.Time);
            _f.W.Step();
        }

        Assert.Equal(idles, played.Count(n => n == Pavex.IDLE_CLIP));
        Assert.Contains(Pavex.STAND_CLIP, played);
    }
}
