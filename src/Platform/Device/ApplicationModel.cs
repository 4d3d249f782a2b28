namespace Platform.Device;

/// <summary>
/// The application's own controls. Headless nothing leaves the process: opened addresses are
/// recorded, and quitting raises a flag and an event that the host acts on.
/// </summary>
public sealed class ApplicationModel
{
    private readonly List<string> _openedUrls = new();

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    public string Version
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(Version));
    } = "1.0";

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>A build for developers: developer aids (screenshot keys and the like) are on only then.</summary>
    public bool IsDevelopmentBuild { get; set; }

    public bool IsQuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _openedUrls.Add(url);
    }

    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }
}
