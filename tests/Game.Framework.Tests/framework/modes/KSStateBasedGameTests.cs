/*
 * Checks the order in which a state-based game mode runs its hooks, and when its state, clock and
 * names change. The tests drive a Recorder, whose overridden hooks append to a log, and compare
 * that log with the expected sequence. SetState runs end and begin hooks inside the call, while
 * stepping the world runs the update hooks. The hook table has to be built by one frame first, so
 * tests that expect hooks get their mode from Started.
 */
using Platform.Device;
using Platform.Maths;
using Platform.Scene;
using State = Game.KSStateBasedGame.State;

namespace Game.Tests.framework.modes;

public sealed class KSStateBasedGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no world, mode or log
    /// carries over from one case to the next.
    /// </summary>
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Writes down the hooks of the states the tests pass through.</summary>
    private sealed class Recorder : KSStateBasedGame
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Runs inside OnPlayingBegin, after its log entry, so a test can change state while the
        /// outer SetState is still at work. Null means nothing extra happens.
        /// </summary>
        public Action<Recorder>? OnPlaying { get; set; }

        public override string GetGameName() => "Recorder";

        public override string GetLevelName() => "Arena";

        public override void OnGameStart() => Log.Add("gameStart");

        public override void OnGameEnd() => Log.Add("gameEnd");

        public override void OnLoadingBegin() => Log.Add("Loading.begin");

        public override void OnIntroBegin()
        {
            // The entry is written before the base call, so whatever the base hook sets off is
            // logged behind it. The reset test relies on this to see "gameStart" after
            // "Intro.begin".
            Log.Add("Intro.begin");
            base.OnIntroBegin();
        }

        public override void OnIntroUpdate() => Log.Add("Intro.update");

        public override void OnIntroEnd() => Log.Add("Intro.end");

        public override void OnPlayingBegin()
        {
            Log.Add("Playing.begin");
            OnPlaying?.Invoke(this);
        }

        public override void OnPlayingUpdate() => Log.Add("Playing.update");

        public override void OnPlayingEnd() => Log.Add("Playing.end");

        public override void OnPhaseTwoBegin() => Log.Add("PhaseTwo.begin");

        public override void OnOutroBegin() => Log.Add("Outro.begin");

        public override void OnOutroEnd()
        {
            // Logged before the base call for the same reason: "gameEnd" has to follow
            // "Outro.end".
            Log.Add("Outro.end");
            base.OnOutroEnd();
        }

        public override void OnResetBegin() => Log.Add("Reset.begin");

        public override void OnResetUpdate()
        {
            Log.Add("Reset.update");
            base.OnResetUpdate();
        }

        public override void OnResetEnd() => Log.Add("Reset.end");
    }

    /// <summary>
    /// Overrides nothing, so the behaviour of the base class shows through.
    /// </summary>
    private sealed class Nameless : KSStateBasedGame
    {
    }

    /// <summary>A mode that has started (its hook table is built).</summary>
    private Recorder Started()
    {
        var mode = _w.Spawn("Mode").AddComponent<Recorder>();
        // One frame builds the hook table. Clearing the log afterwards drops anything that frame
        // wrote, so tests see only their own entries.
        _w.Step();
        mode.Log.Clear();
        return mode;
    }

    [Fact]
    public void AChangeRunsTheOldEndThenTheNewBeginAndNestedChangesRunAtOnce()
    {
        var mode = Started();
        // Playing's begin hook asks for PhaseTwo at once, so "Playing.end" and "PhaseTwo.begin"
        // are logged before the outer SetState returns, and PhaseTwo stays the final state.
        mode.OnPlaying = m => m.SetState(State.PhaseTwo);

        mode.SetState(State.Playing);
        Assert.Equal(["Playing.begin", "Playing.end", "PhaseTwo.begin"], mode.Log);
        Assert.Equal(State.PhaseTwo, mode.GetState());

        mode.Log.Clear();
        mode.SetState(State.Outro);
        // The number overload reaches the same states: 8 is Outro, already current, so no
        // "Outro.end" appears.
        mode.SetState(8);
        Assert.Equal(["Outro.begin"], mode.Log);
    }

    [Fact]
    public void TheCurrentStateAgainRunsNothingAndKeepsItsClock()
    {
        var mode = Started();
        mode.SetState(State.Playing);
        _w.Step(6);
        var time = mode.stateTime;
        Assert.True(time > 0f);
        mode.Log.Clear();

        // Asking for the current state must neither restart the clock nor run end, begin or update
        // hooks, and SetStateAndUpdate follows the same rule.
        mode.SetState(State.Playing);
        mode.SetStateAndUpdate(State.Playing);

        Assert.Empty(mode.Log);
        Assert.Equal(time, mode.stateTime);
    }

    [Fact]
    public void TheStateClockIsGameTime()
    {
        var mode = Started();
        mode.SetState(State.Intro);
        // With a time scale of zero, ten frames pass but no game time does, so the clock stays at
        // 0. Three frames at scale 1 then add 3/60 = 0.05 seconds.
        _w.World.Time.TimeScale = 0f;
        _w.Step(10);
        Assert.Equal(0f, mode.stateTime);
        _w.World.Time.TimeScale = 1f;
        _w.Step(3);
        Assert.Equal(3f / 60f, mode.stateTime, 5);
    }

    [Fact]
    public void AResetDuringPlayRunsEveryStepWithinTheCall()
    {
        var mode = Started();
        mode.SetState(State.Playing);
        mode.Log.Clear();

        // No frame is stepped after this call, so the whole passage through Reset into Intro,
        // including one update of each, has to come from the call itself.
        mode.OnResetGame();

        Assert.Equal(["Playing.end", "Reset.begin", "Reset.update", "Reset.end", "Intro.begin", "gameStart", "Intro.update"], mode.Log);
        Assert.Equal(State.Intro, mode.GetState());
    }

    [Fact]
    public void TheFrameRunsTheCurrentStatesUpdateAndTheOutroEndsTheGame()
    {
        var mode = Started();
        mode.SetState(State.Playing);
        // Two frames give exactly two "Playing.update" entries, which also shows that SetState
        // alone runs no update.
        _w.Step(2);
        mode.SetState(State.Outro);
        mode.SetState(State.SummaryScreen);

        Assert.Equal(["Playing.begin", "Playing.update", "Playing.update", "Playing.end", "Outro.begin", "Outro.end", "gameEnd"], mode.Log);
    }

    [Fact]
    public void LoadingFinishedStartsTheModeOnceAndEntersLoading()
    {
        var mode = _w.Spawn("Mode").AddComponent<Recorder>();
        Assert.Equal(State.Null, mode.GetState());
        // Called before the first frame. The frame that follows must not start the mode again, so
        // "Loading.begin" may appear only once.
        mode.OnLoadFinished();
        _w.Step();

        Assert.Equal(["Loading.begin"], mode.Log);
        Assert.Equal(State.Loading, mode.GetState());
        Assert.Equal(["How To Play!"], HowToPlayState.Instance._ParagraphList);
        Assert.Equal(["How To Play!"], HowToPlayState.Instance._TitleList);
    }

    [Fact]
    public void BeforeTheHookTableIsBuiltAChangeRunsNoHooks()
    {
        var mode = _w.Spawn("Mode").AddComponent<Recorder>();
        // No frame has run, so there is no hook table yet: the state changes, but the log stays
        // empty.
        mode.SetState(State.Playing);
        Assert.Empty(mode.Log);
        Assert.Equal(State.Playing, mode.GetState());
    }

    [Theory]
    [InlineData(State.Intro, false)]
    [InlineData(State.Playing, true)]
    [InlineData(State.PhaseTwo, true)]
    [InlineData(State.PhaseThree, true)]
    [InlineData(State.PhaseFour, true)]
    [InlineData(State.Outro, false)]
    [InlineData(State.Tutorial, false)]
    public void PlayingAndItsPhasesArePlaying(State state, bool playing)
    {
        var mode = Started();
        mode.SetState(state);
        Assert.Equal(playing, mode.IsPlayingState());
    }

    [Theory]
    [InlineData(0, "Null")]
    [InlineData(9, "SummaryScreen")]
    [InlineData(12, "Tutorial")]
    [InlineData(13, "Unknown (13)")]
    public void StatesAreNamedAndModeStatesAreUnknownInTheBase(int state, string name)
    {
        Assert.Equal(name, Started().GetStateName(state));
    }

    [Fact]
    public void TheBaseNamesNoGameAndAStateWithoutHooksIsAClearError()
    {
        var nameless = _w.Spawn("Nameless").AddComponent<Nameless>();
        Assert.Throws<NotImplementedException>(() => nameless.GetGameName());
        Assert.Throws<NotImplementedException>(() => nameless.GetLevelName());

        // The frame is needed to get the error, because before the table exists a change only sets
        // the state. The failed change must leave the state at Null.
        _w.Step();
        var e = Assert.Throws<InvalidOperationException>(() => nameless.SetState(13));
        Assert.Contains("Unknown (13)", e.Message, StringComparison.Ordinal);
        Assert.Equal(State.Null, nameless.GetState());
    }
}
