using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>
/// A front-end screen or a mode's front-end state on the state stack. A state does nothing until the
/// stack enables it; its hooks hand the stack a wait object (a routine handle, a timed wait, or null
/// for one frame) that the stack waits for before its next step.
/// </summary>
public abstract class GameState : Behaviour
{
    public enum eGameStateStatus
    {
        STATE_IDLE = 0,
        STATE_ACTIVE = 1,
        STATE_INACTIVE = 2,
        STATE_ADDING = 3,
        STATE_REMOVING = 4,
        STATE_SUSPENDING = 5,
        STATE_RESUMING = 6,
        STATE_COUNT = 7,
    }

    /// <summary>Set on a state placed alone in a test scene; derived states leave their shared menus out.</summary>
    public bool isTestMode;

    public bool isActive;

    public eGameStateStatus gameStateStatus = eGameStateStatus.STATE_IDLE;

    /// <summary>Asks the stack to pop one state, whichever is on top.</summary>
    public virtual void hide() => GameStateManager.Instance.popState(1);

    public abstract object? OnAdd();

    public virtual bool OnMessage(GameState sender, string message) => false;

    public abstract object? OnRemove();

    public abstract object? OnResume();

    public abstract object? OnSuspend();

    public virtual void reload() => StartRoutine(reloadRoutine());

    /// <summary>Runs the state's hooks again in place; the stack, the enabled flag and isActive stay as they are.</summary>
    public virtual IEnumerator reloadRoutine()
    {
        gameStateStatus = eGameStateStatus.STATE_SUSPENDING;
        yield return OnSuspend();
        gameStateStatus = eGameStateStatus.STATE_REMOVING;
        yield return OnRemove();
        gameStateStatus = eGameStateStatus.STATE_ADDING;
        yield return OnAdd();
        gameStateStatus = eGameStateStatus.STATE_RESUMING;
        yield return OnResume();
        gameStateStatus = eGameStateStatus.STATE_ACTIVE;
    }

    public virtual void sendGameMessageDown(string message) => GameStateManager.Instance.sendMessageDown(this, message);

    public virtual void sendGameMessageUp(string message) => GameStateManager.Instance.sendMessageUp(this, message);

    /// <summary>Sends the message down under the loading view: shown before it, hidden after, each fade waited for.</summary>
    public IEnumerator sendGameMessageDownUnderLoadingView(string message)
    {
        var view = LoadingView.Instance;
        var fade = view.showView();
        if (fade is not null)
        {
            yield return fade;
        }

        sendGameMessageDown(message);
        fade = view.hideView();
        if (fade is not null)
        {
            yield return fade;
        }
    }

    public virtual void show() => GameStateManager.Instance.pushState(this);

    /// <summary>True while active; also when the state's object is gone or there is no stack at all.</summary>
    public bool IsThisStateActive()
    {
        if (!this.IsAlive() || !GameStateManager.HasInstance())
        {
            return true;
        }

        return gameStateStatus == eGameStateStatus.STATE_ACTIVE;
    }

    /// <summary>A state waits switched off until the stack enables it.</summary>
    protected override void OnCreate() => Enabled = false;

    /// <summary>Under the manager's object, the state lives across scene changes with it.</summary>
    protected override void OnStart() => Transform.SetParent(GameStateManager.Obj.Transform);

    protected override void OnDestroy()
    {
    }
}
