/*
 * Drives a PXTrackPlayer by hand, calling Update and stepping the world in turn, with no game mode
 * around it. The player shares its state with PXGestureManager: the tests set the current posture
 * and the meter there, and read back the wait flag and the count of combos performed. Update
 * answers true while the show goes on, which several loops use as their end condition. Tests that
 * run the show set up the foot figure first, while the pure choices of posture and combo are
 * called directly.
 */
using Platform.Scene;
using Platform.Timing;
using static Game.PXComboSequence.ComboPosture;

namespace Game.Tests.modes.pavex;

/// <summary>The show's phase machine, its clock and its combo choice, on a bare world.</summary>
public sealed class TrackPlayerTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameWorld W => _f.W;

    private static PXGestureManager Hub => PXGestureManager.Instance;

    /// <summary>
    /// Updates the player before each step and ignores what Update answers, so it suits only a
    /// number of frames shorter than the show.
    /// </summary>
    private PXTrackPlayer Run(PXTrack track, int frames)
    {
        var player = new PXTrackPlayer(track);
        for (var i = 0; i < frames; i++)
        {
            player.Update();
            W.Step();
        }

        return player;
    }

    [Fact]
    public void TheClockStandsUntilTheLaunchIsTakenThenRunsDownToTimeOverAndTheReplay()
    {
        _f.WithFootFigure();
        var track = _f.Track(_f.Launch());
        var player = Run(track, 60);

        Assert.Equal(PXTrackPlayer.Phase.ChargingCombo, player.m_Phase);
        Assert.True(player.IsLaunching(true));
        Assert.True(Hub.IsWaitFlagSet());
        // The full 60 s are still there after a second of show, because the clock stands while the
        // wait flag is set.
        Assert.Equal(60, player.GetTimeRemaining());

        // The launch trace is due 2.5 s after it was set; the clock runs from then on.
        for (var i = 0; i < 120 && Hub.IsWaitFlagSet(); i++)
        {
            player.Update();
            W.Step();
        }

        Assert.False(Hub.IsWaitFlagSet());
        var runFrom = Clock.Time;
        // Any of the three phases ends the loop, since the player may leave TimeOver before the
        // loop looks again. The assertion inside stops a clock that does not run down from hanging
        // the test.
        while (player.m_Phase is not (PXTrackPlayer.Phase.TimeOver or PXTrackPlayer.Phase.WaitingForOutro or PXTrackPlayer.Phase.Replay))
        {
            player.Update();
            W.Step();
            Assert.True(Clock.Time - runFrom < 61f, "the clock runs out within the track's length");
        }

        Assert.InRange(Clock.Time - runFrom, 58.9f, 60.1f);

        // The closing clip lasts 10 s, but the grace of real time ends the wait after 3 s.
        Assert.Equal(PXTrackPlayer.Phase.WaitingForOutro, player.m_Phase);
        var overAt = Clock.RealTimeSinceStartup;
        while (player.Update())
        {
            W.Step();
        }

        Assert.InRange(Clock.RealTimeSinceStartup - overAt, 2.9f, 3.1f);
        Assert.Equal(PXTrackPlayer.Phase.Replay, player.m_Phase);
        Assert.Equal(PXTrackPlayer.END_ANIMATION, _f.Player.GetEndAnimationName());
    }

    /// <summary>
    /// What counts is the total of extra time: 10 + 4 = 14 earns nothing, 14 + 5 = 19 earns
    /// achievement 45, and 14 + 6 = 20 earns 46 as well, so twenty itself is enough.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, false, false)]
    [InlineData(14f, 5f, true, false)]
    [InlineData(14f, 6f, true, true)]
    public void BonusTimeMovesTheClockAndAwardsTheClockAchievementsAtFifteenAndTwenty(float before, float bonus, bool timer, bool master)
    {
        _f.WithController();
        var player = new PXTrackPlayer(_f.Track(_f.Launch())) { m_StartTime = Clock.Time, m_extraTime = before };
        player.AddTime(bonus);

        // Bonus time moves the start later instead of lengthening the track. No step runs in
        // between, so Clock.Time is still the value the player was given and the sum is exact.
        Assert.Equal(Clock.Time + bonus, player.m_StartTime);
        Assert.Equal(before + bonus, player.m_extraTime);
        Assert.Equal(timer, W.Prefs.GetString("Achievement 45", "0") == "1");
        Assert.Equal(master, W.Prefs.GetString("Achievement 46", "0") == "1");
    }

    /// <summary>
    /// The second value is the number of combos already performed in the posture. Up to 2 the
    /// posture stays, at 3 the other one is offered too, and a very long run leaves only the move
    /// between them. From Standing, a false ground flag or a launch rules the ground out. A move is
    /// allowed while its own count is 0, and after 1 only the posture it leads to.
    /// </summary>
    [Theory]
    [InlineData(Standing, 0, false, true, new[] { Standing })]
    [InlineData(Standing, 5, false, false, new[] { Standing })]
    [InlineData(Standing, 2, false, true, new[] { Standing })]
    [InlineData(Standing, 3, false, true, new[] { Standing, Ground })]
    [InlineData(Standing, 100000, false, true, new[] { StandingToGround })]
    [InlineData(Standing, 5, true, true, new[] { Standing })]
    [InlineData(Ground, 2, false, false, new[] { Ground })]
    [InlineData(Ground, 3, false, false, new[] { Standing, Ground })]
    [InlineData(Ground, 100000, false, false, new[] { GroundToStanding })]
    [InlineData(StandingToGround, 0, false, false, new[] { StandingToGround })]
    [InlineData(StandingToGround, 1, false, false, new[] { Ground })]
    [InlineData(GroundToStanding, 1, false, false, new[] { Standing })]
    public void TheAllowedPosturesFollowThePostureItsRunAndTheGroundFlag(PXComboSequence.ComboPosture p, int c, bool launching, bool ground, PXComboSequence.ComboPosture[] allowed)
    {
        // The answer is a set of bits, one for each posture, so the order of the expected postures
        // does not matter.
        var expected = allowed.Aggregate(0, (bits, a) => bits | PXTrackPlayer.PostureBit(a));
        Assert.Equal(expected, PXTrackPlayer.AllowedPostures(p, c, launching, ground));
    }

    [Fact]
    public void StandingCombosAreNotDrawnTwiceBeforeARefillAndTheRunIsCounted()
    {
        // Argentina's list 0 is VeryEasy.
        var a = _f.Combo("A", PXTrack.Difficulty.VeryEasy);
        var b = _f.Combo("B", PXTrack.Difficulty.VeryEasy);
        var player = new PXTrackPlayer(_f.Track(_f.Launch(), a, b));
        Hub.m_CurrentPosture = Standing;
        var first = player.GetRandomComboSequence(false);
        var second = player.GetRandomComboSequence(false);

        // The draw is random, so the two results are sorted by name before they are compared.
        Assert.Equal(new[] { a, b }.OrderBy(x => x.Name), new[] { first, second }.OrderBy(x => x!.Name));
        Assert.Empty(player.m_RemainingCombos![0]);
        Assert.Equal((Standing, 2), (Hub.m_CurrentPosture, Hub.m_numComboSequencesPerformedAtCurrentPosture));

        // The empty list is refilled on the next draw.
        Assert.NotNull(player.GetRandomComboSequence(false));
        // The refill puts both combos back and the draw takes one of them, which leaves one.
        Assert.Single(player.m_RemainingCombos[0]);
    }

    [Fact]
    public void ATrackWithoutAComboToGiveAnswersNoneOnceLoggedAndTheShowRunsOnToItsEnd()
    {
        _f.WithFootFigure();

        // Only hard combos: nothing fills Argentina's lists, and the launch has no trace.
        var launch = _f.Combo("Bare", PXTrack.Difficulty.Launch, Standing, new PXComboSequence.AnimationDetails { Name = "Launch_Trace", StartTime = 0f });
        var player = new PXTrackPlayer(_f.Track(launch, _f.Combo("H", PXTrack.Difficulty.Hard)));
        Hub.m_CurrentPosture = Standing;

        Assert.Null(player.GetRandomComboSequence(false));
        Assert.Null(player.GetRandomComboSequence(false));
        // Two draws came back empty, but only one error may be logged, or a show without combos
        // would fill the log.
        Assert.Single(W.Log.Entries, e => e.Level == LogLevel.Error);

        // A launch without a trace lets the clock run at once.
        player.Update();
        Assert.Equal(PXTrackPlayer.Phase.ChargingCombo, player.m_Phase);
        Assert.False(Hub.IsWaitFlagSet());
        Assert.Equal("the launch combo 'Bare' holds no trace", _f.Track(launch).Validate());
    }

    [Fact]
    public void ATrackWithoutALaunchComboEndsTheShowAtOnce()
    {
        _f.WithFootFigure();
        var player = new PXTrackPlayer(_f.Track(_f.Combo("A", PXTrack.Difficulty.VeryEasy)));
        // Without a launch the first Update goes straight to the wait for the closing clip. From
        // there the 3 s grace allows at most 180 frames, and the lower bound of 1 makes sure that
        // the wait is not skipped.
        player.Update();
        Assert.Equal(PXTrackPlayer.Phase.WaitingForOutro, player.m_Phase);
        var frames = 0;
        while (player.Update())
        {
            W.Step();
            frames++;
        }

        Assert.InRange(frames, 1, 3 * 60);
        Assert.Equal("it holds no launch combo", _f.Track(_f.Combo("B", PXTrack.Difficulty.Easy)).Validate());
    }

    [Fact]
    public void ACombosPlayedWhenTheMeterAllowsAndItsSuccessGoesBackToCharging()
    {
        _f.WithFootFigure();
        var trick = _f.Combo("T", PXTrack.Difficulty.VeryEasy, Standing, ShowFixture.Taps("Trick", 0f, 1f));
        var player = new PXTrackPlayer(_f.Track(_f.Launch(), trick));
        // One Update comes first so that the launch is under way before the loop asks whether it
        // is over.
        player.Update();
        while (Hub.IsWaitFlagSet() || player.IsLaunching(true))
        {
            player.Update();
            W.Step();
        }

        Assert.Equal(PXTrackPlayer.Phase.ChargingCombo, player.m_Phase);
        Assert.True(player.IsJuggling());

        // Halfway through the first tier the trick waits; at its end it comes.
        Hub.m_progression = 500;
        player.Update();
        Assert.Equal(PXTrackPlayer.Phase.ChargingCombo, player.m_Phase);
        Hub.m_progression = 1000;
        player.Update();
        Assert.Equal(PXTrackPlayer.Phase.PlayingCombo, player.m_Phase);
        Assert.Same(trick, player.m_ComboSequencePlayer!.currentComboSequence);

        // The meter is emptied again so that a full one cannot call for another combo when the
        // trick ends.
        Hub.m_progression = 0;
        for (var i = 0; i < 600 && player.m_Phase == PXTrackPlayer.Phase.PlayingCombo; i++)
        {
            W.Step();
            player.Update();
        }

        var csp = player.m_ComboSequencePlayer;
        // The message is built even when the check passes, so m_CurrentGestures must not be null
        // at this point.
        Assert.True(player.m_Phase == PXTrackPlayer.Phase.ChargingCombo, $"{player.m_Phase} {csp.m_Stage} {csp.m_QueueEndTime} {Clock.Time} {_f.Player.isPlaying("Trick")} {csp.m_CurrentGestures!.Count(g => g.IsAlive())}");
        Assert.Contains("Trick", player.m_ComboSequencePlayer.m_AnimationHistory);
    }

    /// <summary>
    /// The order matters: reading either Instance brings that object into being. The gate is
    /// therefore asked before both, then with the state alone, then with the stack as well, where
    /// an idle state closes it.
    /// </summary>
    [Fact]
    public void TheModesGateIsOpenWithoutAStateOrAStackAndFollowsTheStateOnceBothExist()
    {
        Assert.True(PavexState.IsStateActive());
        var state = PavexState.Instance;
        Assert.True(PavexState.IsStateActive());
        _ = GameStateManager.Instance;
        Assert.False(PavexState.IsStateActive());
        Assert.Equal(GameState.eGameStateStatus.STATE_IDLE, state.gameStateStatus);
    }
}
