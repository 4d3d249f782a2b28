namespace Platform.Device;

public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Italian,
    Spanish,
    Portuguese,
    Japanese,
    Korean,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Russian,
    Dutch,
    Turkish,
    Swedish,
    Norwegian,
    Danish,
    Finnish,
    Polish,
    Arabic,
}

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Editor,
}

/// <summary>How the screen is laid out; <see cref="AutoRotation"/> follows the device.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>How the device is physically held.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
