using Platform.Physics;
using Platform.Scene;

namespace Game;

/// <summary>
/// Base of a show mode: a component that a driver starts, steps once a frame and stops, with empty
/// hooks for the ball's and the feet's contacts, a flub, a pop-up and a tier going up or down, and the
/// mode's camera, effect pool, figure and spawn pool at hand. The juggling mode runs its show through
/// the track player; no mode of the game is built on this base yet.
/// </summary>
public abstract class ShowMode : Behaviour
{
    public bool m_bActive;

    private PavexCamera? _camera;
    private FXManager? _fx;
    private SceneObject? _figure;
    private SpawnManager? _spawnPool;

    /// <summary>The mode's camera director, on the figure's animation player; none without one.</summary>
    public PavexCamera? modeCamera
    {
        get
        {
            if (!_camera.IsAlive())
            {
                var player = PXAnimationPlayer.Instance;
                _camera = player.IsAlive() ? player.camera : null;
            }

            return _camera;
        }
    }

    public FXManager? fx => _fx.IsAlive() ? _fx : _fx = FXManager.Current;

    /// <summary>The juggler; none while the animation player has not made it.</summary>
    public SceneObject? figure
    {
        get
        {
            if (!_figure.IsAlive())
            {
                var player = PXAnimationPlayer.Instance;
                _figure = player.IsAlive() ? player.GetGuy() : null;
            }

            return _figure;
        }
    }

    public SpawnManager? spawnPool
    {
        get
        {
            if (!_spawnPool.IsAlive())
            {
                var game = Pavex.Instance;
                _spawnPool = game.IsAlive() ? game.spawnPool : null;
            }

            return _spawnPool;
        }
    }

    /// <summary>Starts the mode once; a second start while active does nothing.</summary>
    public void StartMode()
    {
        if (m_bActive)
        {
            return;
        }

        m_bActive = true;
        OnStart();
    }

    public void StopMode()
    {
        if (!m_bActive)
        {
            return;
        }

        m_bActive = false;
        OnStop();
    }

    /// <summary>The driver's once-a-frame step: the mode's own step while it is active.</summary>
    public void UpdateMode()
    {
        if (m_bActive)
        {
            OnUpdate();
        }
    }

    // The mode's own hooks, called by StartMode, StopMode and UpdateMode; they hide the engine's hooks of
    // the same names, which this base leaves alone.
    protected new virtual void OnStart()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected new virtual void OnUpdate()
    {
    }

    public virtual void OnBallContact(Collision contact)
    {
    }

    public virtual void OnFootContact(Collision contact)
    {
    }

    public virtual void OnFlub()
    {
    }

    public virtual void OnPopUp(int points)
    {
    }

    public virtual void OnUpgrade()
    {
    }

    public virtual void OnDowngrade()
    {
    }
}

/// <summary>Kept for the editor's track tools; it has no members and nothing uses it.</summary>
public class PXAnimationSequencePlayer
{
}
