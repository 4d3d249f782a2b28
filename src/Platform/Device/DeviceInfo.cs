namespace Platform.Device;

/// <summary>
/// What the game knows of the device it runs on. Headless there is no device, so every value is a
/// setting the host or a test chooses; the defaults describe a mid-range landscape tablet.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>Names of the quality levels, lowest first.</summary>
    public static readonly IReadOnlyList<string> DefaultQualityNames = ["Lowest", "Low", "Medium", "High", "Higher", "Highest"];

    public int ScreenWidth
    {
        get;
        set => field = NotNegative(value, nameof(ScreenWidth));
    } = 1024;

    public int ScreenHeight
    {
        get;
        set => field = NotNegative(value, nameof(ScreenHeight));
    } = 768;

    public string DeviceModel
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(DeviceModel));
    } = "Headless";

    public string OperatingSystem
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(OperatingSystem));
    } = "Headless";

    public int ProcessorCount
    {
        get;
        set => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(ProcessorCount), value, "a device has at least one processor");
    } = 4;

    public string DeviceUniqueIdentifier
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(DeviceUniqueIdentifier));
    } = "headless-device";

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public ScreenOrientation ScreenOrientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public IReadOnlyList<string> QualityNames
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count == 0)
            {
                throw new ArgumentException("at least one quality level is needed", nameof(QualityNames));
            }

            field = value.ToArray();
            QualityLevel = Math.Min(QualityLevel, field.Count - 1);
        }
    } = DefaultQualityNames;

    /// <summary>Index into <see cref="QualityNames"/>.</summary>
    public int QualityLevel { get; private set; } = DefaultQualityNames.Count - 1;

    public string QualityName => QualityNames[QualityLevel];

    /// <summary>True when the last level change asked for costly changes to be applied at once.</summary>
    public bool LastQualityChangeApplied { get; private set; }

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < 0 || level >= QualityNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"quality levels run from 0 to {QualityNames.Count - 1}");
        }

        QualityLevel = level;
        LastQualityChangeApplied = applyExpensiveChanges;
    }

    private static int NotNegative(int value, string name) =>
        value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, "a screen size cannot be negative");
}
