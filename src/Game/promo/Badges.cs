using Platform.Scene;

namespace Game;

/// <summary>The more-games badge: gone once the player has opened the more-games page.</summary>
public class MoreGameIcon : Behaviour
{
    public static bool shouldUpdate;

    static MoreGameIcon()
    {
        GameStatics.RegisterReset(() => shouldUpdate = false);
    }

    public void check()
    {
        if (Engine.Prefs.GetInt(Sys.MORE_GAME_ICON, 0) == 1)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnStart() => check();

    protected override void OnUpdate()
    {
        if (shouldUpdate)
        {
            shouldUpdate = false;
            check();
        }
    }
}

/// <summary>The rate badge: gone once the player has followed the rate link.</summary>
public class RateGameIcon : Behaviour
{
    public static bool shouldUpdate;

    static RateGameIcon()
    {
        GameStatics.RegisterReset(() => shouldUpdate = false);
    }

    public void check()
    {
        if (Engine.Prefs.GetInt(Sys.RATE_GAME_ICON, 0) == 1)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnStart() => check();

    protected override void OnUpdate()
    {
        if (shouldUpdate)
        {
            shouldUpdate = false;
            check();
        }
    }
}
