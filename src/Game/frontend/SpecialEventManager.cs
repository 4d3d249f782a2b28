using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The one special event the game can run beside its levels, and whether the user accepted its terms
/// and registered for it in this run. Nothing fills the event yet, so it is never on.
/// </summary>
public class SpecialEventManager : Behaviour
{
    public const string OBJECT_NAME = "SpecialEventManager";

    private static SpecialEventManager? _instance;

    /// <summary>First instant of the event (UTC).</summary>
    public DateTime eventStartTime = DateTime.MinValue;

    /// <summary>First instant after the event (UTC).</summary>
    public DateTime eventEndTime = DateTime.MinValue;

    /// <summary>The event's title and the suffix of its stored entries; null means there is no event.</summary>
    public string? eventName;

    /// <summary>The score mode the event's best entry is submitted under.</summary>
    public PluginManager.eScoreMode eventID;

    public bool userAccepted;

    public bool userRegistered;

    static SpecialEventManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static SpecialEventManager Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                _instance = new SceneObject(OBJECT_NAME).AddComponent<SpecialEventManager>();
            }

            return _instance;
        }
    }

    /// <summary>On while start &lt;= UTC now &lt; end; never without an event name. Instants compare by ticks.</summary>
    public bool SpecialEventOnNow
    {
        get
        {
            if (eventName is null)
            {
                return false;
            }

            return WallClock.UtcNow.Ticks >= eventStartTime.Ticks && WallClock.UtcNow.Ticks < eventEndTime.Ticks;
        }
    }
}
