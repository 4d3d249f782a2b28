using Platform.Maths;
using Platform.Timing;

namespace Game;

/// <summary>
/// A mode controller driven by the shared mode state machine: a current state with begin, update and
/// end hooks, a clock of the time spent in it, and eased moves of the main camera between named anchors.
/// </summary>
public abstract partial class KSStateBasedGame : KSGame
{
    public const string HOW_TO_PLAY = "How To Play!";

    public enum State
    {
        Null = 0,
        Loading = 1,
        Settings = 2,
        Intro = 3,
        Playing = 4,
        PhaseTwo = 5,
        PhaseThree = 6,
        PhaseFour = 7,
        Outro = 8,
        SummaryScreen = 9,
        Idle = 10,
        ResetGame = 11,
        Tutorial = 12,

        /// <summary>Modes number their own states from here on.</summary>
        LastDefaultState = 12,
    }

    // Enum names are ambiguous where two members share a value; these are the names of the states.
    private static readonly string[] StateNames =
        ["Null", "Loading", "Settings", "Intro", "Playing", "PhaseTwo", "PhaseThree", "PhaseFour", "Outro", "SummaryScreen", "Idle", "ResetGame", "Tutorial"];

    private int m_State;
    private float m_LastStateChangeTime;
    private List<StateCallbacks>? m_States;

    /// <summary>The begin, update and end hooks of one state.</summary>
    public struct StateCallbacks
    {
        public Action OnBegin;
        public Action OnUpdate;
        public Action OnEnd;

        public StateCallbacks(Action onBegin, Action onUpdate, Action onEnd)
        {
            OnBegin = onBegin;
            OnUpdate = onUpdate;
            OnEnd = onEnd;
        }
    }

    // ---- the state machine -----------------------------------------------------------------

    public State GetState() => (State)m_State;

    /// <summary>Playing and its later phases.</summary>
    public bool IsPlayingState() => m_State is >= (int)State.Playing and <= (int)State.PhaseFour;

    /// <summary>Game time spent in the current state.</summary>
    public float stateTime => Clock.Time - m_LastStateChangeTime;

    public void SetState(State state) => SetState((int)state);

    /// <summary>
    /// Nothing for the current state (its clock goes on); otherwise the old state's end hook, the new
    /// state and its clock, then its begin hook. A hook may change the state again; that runs at once.
    /// </summary>
    public void SetState(int state)
    {
        if (state == m_State)
        {
            return;
        }

        if (m_States is not null)
        {
            // A state without hooks is refused before anything changes.
            _ = HooksOf(state);
            HooksOf(m_State).OnEnd();
        }

        m_State = state;
        m_LastStateChangeTime = Clock.Time;
        if (m_States is not null)
        {
            HooksOf(m_State).OnBegin();
        }
    }

    /// <summary>Changes the state and, when it really changed, runs a frame's update at once.</summary>
    public void SetStateAndUpdate(int state)
    {
        var before = m_State;
        SetState(state);
        if (m_State != before)
        {
            OnUpdate();
        }
    }

    public void SetStateAndUpdate(State state) => SetStateAndUpdate((int)state);

    /// <summary>One entry per state 0 to 12; a mode with more states calls this and appends theirs in order.</summary>
    public virtual void PopulateStates()
    {
        static void Nothing()
        {
        }

        m_States =
        [
            new(Nothing, Nothing, Nothing),
            new(OnLoadingBegin, OnLoadingUpdate, OnLoadingEnd),
            new(OnSettingsBegin, OnSettingsUpdate, OnSettingsEnd),
            new(OnIntroBegin, OnIntroUpdate, OnIntroEnd),
            new(OnPlayingBegin, OnPlayingUpdate, OnPlayingEnd),
            new(OnPhaseTwoBegin, OnPhaseTwoUpdate, OnPhaseTwoEnd),
            new(OnPhaseThreeBegin, OnPhaseThreeUpdate, OnPhaseThreeEnd),
            new(OnPhaseFourBegin, OnPhaseFourUpdate, OnPhaseFourEnd),
            new(OnOutroBegin, OnOutroUpdate, OnOutroEnd),
            new(OnSummaryScreenBegin, OnSummaryScreenUpdate, OnSummaryScreenEnd),
            new(OnIdleBegin, OnIdleUpdate, OnIdleEnd),
            new(OnResetBegin, OnResetUpdate, OnResetEnd),
            new(OnTutorialBegin, OnTutorialUpdate, OnTutorialEnd),
        ];
    }

    /// <summary>The hook table, for a mode that appends its own states.</summary>
    protected List<StateCallbacks> States => m_States ?? throw new InvalidOperationException($"{GetType().Name}: the state hooks are not built yet.");

    public string GetStateName(int state) =>
        state > (int)State.LastDefaultState ? GetCustomStateName(state) : state >= 0 ? StateNames[state] : GetCustomStateName(state);

    public virtual string GetCustomStateName(int state) => "Unknown (" + state.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    public virtual bool CanReset() => true;

    public virtual void RetryGame()
    {
    }

    public virtual string GetHowToPlayTitle() => HOW_TO_PLAY;

    public virtual string GetHowToPlayDesc() => HOW_TO_PLAY;

    // ---- overrides of the controller's hooks ------------------------------------------------

    /// <summary>Every mode names its game; the base has no answer.</summary>
    public override string GetGameName() =>
        throw new NotImplementedException($"{GetType().Name} does not name its game.");

    public override string GetLevelName() =>
        throw new NotImplementedException($"{GetType().Name} does not name its level.");

    public override void OnStart()
    {
        m_LastStateChangeTime = Clock.Time;
        PopulateStates();
        HowToPlayState.Instance.SetHowToPlayText(GetHowToPlayTitle(), GetHowToPlayDesc());
    }

    public override void OnLoadFinished()
    {
        Init();
        SetState(State.Loading);
    }

    public override void OnResetGame() => SetStateAndUpdate(State.ResetGame);

    /// <summary>The camera's step, then the current state's update; the modes' own per-frame work calls this.</summary>
    public override void OnUpdate()
    {
        UpdateCameraTransition();
        if (m_States is not null)
        {
            HooksOf(m_State).OnUpdate();
        }
    }

    // ---- state hooks ---------------------------------------------------------------------

    public virtual void OnIdleBegin()
    {
    }

    public virtual void OnIdleEnd()
    {
    }

    public virtual void OnIdleUpdate()
    {
    }

    /// <summary>A game starts with its intro.</summary>
    public virtual void OnIntroBegin() => OnGameStart();

    public virtual void OnIntroEnd()
    {
    }

    public virtual void OnIntroUpdate()
    {
    }

    public virtual void OnLoadingBegin()
    {
    }

    public virtual void OnLoadingEnd()
    {
    }

    public virtual void OnLoadingUpdate()
    {
    }

    public virtual void OnOutroBegin()
    {
    }

    /// <summary>A game ends with its outro.</summary>
    public virtual void OnOutroEnd() => OnGameEnd();

    public virtual void OnOutroUpdate()
    {
    }

    public virtual void OnPhaseFourBegin()
    {
    }

    public virtual void OnPhaseFourEnd()
    {
    }

    public virtual void OnPhaseFourUpdate()
    {
    }

    public virtual void OnPhaseThreeBegin()
    {
    }

    public virtual void OnPhaseThreeEnd()
    {
    }

    public virtual void OnPhaseThreeUpdate()
    {
    }

    public virtual void OnPhaseTwoBegin()
    {
    }

    public virtual void OnPhaseTwoEnd()
    {
    }

    public virtual void OnPhaseTwoUpdate()
    {
    }

    public virtual void OnPlayingBegin()
    {
    }

    public virtual void OnPlayingEnd()
    {
    }

    public virtual void OnPlayingUpdate()
    {
    }

    public virtual void OnResetBegin()
    {
    }

    public virtual void OnResetEnd()
    {
    }

    /// <summary>A reset goes straight on into the intro.</summary>
    public virtual void OnResetUpdate() => SetStateAndUpdate(State.Intro);

    public virtual void OnSettingsBegin()
    {
    }

    public virtual void OnSettingsEnd()
    {
    }

    public virtual void OnSettingsUpdate()
    {
    }

    public virtual void OnSummaryScreenBegin()
    {
    }

    public virtual void OnSummaryScreenEnd()
    {
    }

    public virtual void OnSummaryScreenUpdate()
    {
    }

    public virtual void OnTutorialBegin()
    {
    }

    public virtual void OnTutorialEnd()
    {
    }

    public virtual void OnTutorialUpdate()
    {
    }

    private StateCallbacks HooksOf(int state)
    {
        if (state < 0 || state >= m_States!.Count)
        {
            throw new InvalidOperationException($"{GetType().Name}: state {GetStateName(state)} has no hooks; a mode appends the hooks of its own states in PopulateStates.");
        }

        return m_States[state];
    }
}
