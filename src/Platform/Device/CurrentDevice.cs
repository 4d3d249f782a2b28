using Platform.Scene;

namespace Platform.Device;

/// <summary>The device and screen of the current world (its <see cref="DeviceInfo"/> service).</summary>
public static class CurrentDevice
{
    public static DeviceInfo Info => World.Current.RequireService<DeviceInfo>();

    /// <summary>Screen width in pixels.</summary>
    public static int Width => Info.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int Height => Info.ScreenHeight;

    public static string Model => Info.DeviceModel;

    public static string OperatingSystem => Info.OperatingSystem;

    public static int ProcessorCount => Info.ProcessorCount;

    public static string UniqueIdentifier => Info.DeviceUniqueIdentifier;

    public static SystemLanguage SystemLanguage => Info.SystemLanguage;

    public static RuntimePlatform Platform => Info.Platform;

    /// <summary>The screen orientation setting (how the screen is laid out, not how the device is held).</summary>
    public static ScreenOrientation Orientation
    {
        get => Info.ScreenOrientation;
        set => Info.ScreenOrientation = value;
    }

    /// <summary>The world's target frame rate (the same setting as <c>Clock.TargetFrameRate</c>).</summary>
    public static int TargetFrameRate
    {
        get => World.Current.Time.TargetFrameRate;
        set => World.Current.Time.TargetFrameRate = value;
    }

    public static int QualityLevel => Info.QualityLevel;

    public static IReadOnlyList<string> QualityNames => Info.QualityNames;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => Info.SetQualityLevel(level, applyExpensiveChanges);
}
