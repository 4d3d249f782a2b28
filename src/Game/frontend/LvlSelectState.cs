namespace Game;

/// <summary>The level select. For now only its hand-off values: which mode's levels and from where.</summary>
public class LvlSelectState : GameState
{
    public enum Source
    {
        MAIN_MENU = 0,
        LVL_COMPLETE = 1,
        PAUSE_MENU = 2,
    }

    public static PluginManager.eGameType gameType = PluginManager.eGameType.BALCONY_SHOT;

    public static Source source = Source.MAIN_MENU;

    static LvlSelectState()
    {
        GameStatics.RegisterReset(() =>
        {
            gameType = PluginManager.eGameType.BALCONY_SHOT;
            source = Source.MAIN_MENU;
        });
    }

    public override object? OnAdd() => null;

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}
