using System.Collections;
using System.Globalization;
using Platform.Scene;

namespace Game;

/// <summary>
/// The one stack of states (bottom first, top last). Requests only queue pushes and count pops; the
/// manager's routine applies them, one batch per pass, waiting at every step for the wait object the
/// state's hook returns. The manager holds references to the states but owns none of them.
/// </summary>
public sealed class GameStateManager : Behaviour
{
    public const string OBJECT_NAME = "GameStateManager";
    public const string SCREEN_VIEW_EVENT = "Screen View";
    public const string SCREEN_NAME_PROPERTY = "ScreenName";
    public const string TIMESTAMP_PROPERTY = "Timestamp";

    /// <summary>Local date and time of the "Screen View" event: one fixed form whatever the device culture.</summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss";

    private static GameStateManager? instance;
    private static SceneObject? obj;

    public List<GameState> gameStateList = new();
    public List<GameState> gameStatePushList = new();
    public int popCount;

    static GameStateManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static GameStateManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME, keepAcrossScenes: true);

    public static bool HasInstance() => instance.IsAlive();

    public void pushState(GameState[] g)
    {
        ArgumentNullException.ThrowIfNull(g);
        foreach (var state in g)
        {
            pushState(state);
        }
    }

    /// <summary>Queues one state, as <see cref="pushState(GameState[])"/> does each of its states.</summary>
    public void pushState(GameState state)
    {
        if (!state.IsAlive())
        {
            Log("a push of a missing state was dropped");
            return;
        }

        // A state on the stack may only be queued again when the pending pops take it off first;
        // the queued pushes raise this bound.
        var index = gameStateList.IndexOf(state);
        var qualifies = index < 0 || index >= gameStateList.Count + gameStatePushList.Count - popCount;
        if (qualifies && !gameStatePushList.Contains(state))
        {
            gameStatePushList.Add(state);
        }
        else
        {
            Log($"the push of '{state.Name}' was dropped: it is already queued or on the stack");
        }
    }

    public void popState(int iPops)
    {
        if (iPops >= 0 && gameStateList.Count >= popCount + iPops)
        {
            popCount += iPops;
        }
        else
        {
            Log($"a pop of {iPops} was dropped: {gameStateList.Count} states, {popCount} pops pending");
        }
    }

    public void popTillState(GameState? g)
    {
        if (!g.IsAlive())
        {
            Log("a pop to a missing state was dropped");
            return;
        }

        popCount = gameStateList.Count - 1 - gameStateList.IndexOf(g);
    }

    /// <summary>The state <paramref name="iIndex"/> places below the top the stack will have once the pending pops are applied.</summary>
    public GameState? getState(int iIndex)
    {
        var index = gameStateList.Count - 1 - iIndex - popCount;
        return index >= 0 && index < gameStateList.Count ? gameStateList[index] : null;
    }

    public int getCurrentStateTotal() => gameStateList.Count;

    public bool doesStateExistOnStack(GameState state) => gameStateList.Contains(state);

    public bool isStateOnTop(GameState state) =>
        state.gameStateStatus is not (GameState.eGameStateStatus.STATE_IDLE or GameState.eGameStateStatus.STATE_INACTIVE);

    public bool isStateActive(GameState state) => state.gameStateStatus == GameState.eGameStateStatus.STATE_ACTIVE;

    /// <summary>From the state below the sender (from the top when the sender is not on the stack) down, until one handles it.</summary>
    public void sendMessageDown(GameState sender, string message)
    {
        var index = gameStateList.IndexOf(sender);
        var start = index >= 0 ? index - 1 : gameStateList.Count - 1;
        for (var i = start; i >= 0 && i < gameStateList.Count; i--)
        {
            var state = gameStateList[i];
            if (state.IsAlive() && state.OnMessage(sender, message))
            {
                return;
            }
        }
    }

    /// <summary>From the state above the sender up to the top, until one handles it; nothing when the sender is not on the stack.</summary>
    public void sendMessageUp(GameState sender, string message)
    {
        var index = gameStateList.IndexOf(sender);
        if (index < 0)
        {
            return;
        }

        for (var i = index + 1; i < gameStateList.Count; i++)
        {
            var state = gameStateList[i];
            if (state.IsAlive() && state.OnMessage(sender, message))
            {
                return;
            }
        }
    }

    public IEnumerator UpdateRoutine()
    {
        while (true)
        {
            if (popCount > 0)
            {
                var size = gameStateList.Count;
                var popped = 0;

                // popCount is read again at every step: a pop asked for by a hook extends this batch.
                for (var i = 0; i < popCount && i < size; i++)
                {
                    popped = i + 1;
                    var state = gameStateList[size - 1 - i];
                    if (!state.IsAlive())
                    {
                        continue;
                    }

                    state.Enabled = false;
                    if (i == 0)
                    {
                        state.gameStateStatus = GameState.eGameStateStatus.STATE_SUSPENDING;
                        yield return state.OnSuspend();
                    }

                    if (state.IsAlive())
                    {
                        state.gameStateStatus = GameState.eGameStateStatus.STATE_REMOVING;
                        yield return state.OnRemove();
                    }

                    if (state.IsAlive())
                    {
                        state.isActive = false;
                        state.gameStateStatus = GameState.eGameStateStatus.STATE_IDLE;
                    }
                }

                gameStateList.RemoveRange(size - popped, popped);
                popCount = 0;

                // With a push queued the uncovered state stays suspended: the push comes next.
                if (gameStateList.Count > 0 && gameStatePushList.Count == 0)
                {
                    var top = gameStateList[^1];
                    if (top.IsAlive())
                    {
                        top.Enabled = true;
                        top.gameStateStatus = GameState.eGameStateStatus.STATE_RESUMING;
                        yield return top.OnResume();
                        if (top.IsAlive())
                        {
                            Activated(top);
                        }
                    }
                }

                yield return null;
            }
            else if (gameStatePushList.Count > 0)
            {
                var state = gameStatePushList[0];
                gameStatePushList.RemoveAt(0);
                if (!state.IsAlive())
                {
                    Log("a queued state was destroyed before its push");
                    yield return null;
                    continue;
                }

                gameStateList.Add(state);
                if (gameStateList.Count >= 2)
                {
                    var below = gameStateList[^2];
                    if (below.IsAlive() && below.gameStateStatus == GameState.eGameStateStatus.STATE_ACTIVE)
                    {
                        below.Enabled = false;
                        below.gameStateStatus = GameState.eGameStateStatus.STATE_SUSPENDING;
                        yield return below.OnSuspend();
                        if (below.IsAlive())
                        {
                            below.isActive = false;
                            below.gameStateStatus = GameState.eGameStateStatus.STATE_INACTIVE;
                        }
                    }
                }

                if (state.IsAlive())
                {
                    state.Enabled = true;
                    state.gameStateStatus = GameState.eGameStateStatus.STATE_ADDING;
                    yield return state.OnAdd();
                }

                if (state.IsAlive())
                {
                    state.gameStateStatus = GameState.eGameStateStatus.STATE_RESUMING;
                    yield return state.OnResume();
                }

                if (state.IsAlive())
                {
                    Activated(state);
                }

                yield return null;
            }
            else
            {
                yield return null;
            }
        }
    }

    protected override void OnCreate()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }

        StartRoutine(UpdateRoutine());
    }

    protected override void OnDestroy()
    {
        popCount = 0;
        gameStateList.Clear();
        gameStatePushList.Clear();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // Filled for each screen view: the event's sending copies it.
    private static readonly Dictionary<string, string> s_ScreenView = new(StringComparer.Ordinal);

    private static void Activated(GameState state)
    {
        // The stamp is a new text each second the client keeps: written only when a client takes it.
        s_ScreenView.Clear();
        if (PluginManager.LogsProperties)
        {
            s_ScreenView[SCREEN_NAME_PROPERTY] = state.SceneObject.Name;
            s_ScreenView[TIMESTAMP_PROPERTY] = Timestamp();
        }

        PluginManager.logEvent(SCREEN_VIEW_EVENT, s_ScreenView);
        state.isActive = true;
        state.gameStateStatus = GameState.eGameStateStatus.STATE_ACTIVE;
    }

    // The same text for every view within one second (the stamp is kept until it changes).
    private static string Timestamp() => WallTime.Stamp(Engine.LocalNow);

    private void Log(string what) => World.Log.Info($"GameStateManager: {what}");

    private static void ResetStatics()
    {
        instance = null;
        obj = null;
    }
}
