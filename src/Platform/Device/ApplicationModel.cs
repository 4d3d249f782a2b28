namespace Platform.Device;

/// <summary>
/// The application's own controls. Nothing leaves the process by itself: opened addresses are
/// recorded and announced, and quitting raises a flag and an event, for the host to act on (a host
/// with a browser page opens the addresses there; headless they are only recorded).
/// </summary>
public sealed class ApplicationModel
{
    private readonly List<string> _openedUrls = new();

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    /// <summary>Raised with each address the game opens, once it is recorded, as the game handed it over.</summary>
    public event Action<string>? UrlOpened;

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
        UrlOpened?.Invoke(url);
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
