namespace Game;

/// <summary>The registration screen script.</summary>
public sealed class SpecialEventRegisterState : MenuState<SpecialEventRegisterState, UISpecialEventRegisterScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventRegisterState";
    public const string uiScreenName = "SpecialEventRegisterMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UISpecialEventRegisterScreen : UIIngameSubscreen
{
}
