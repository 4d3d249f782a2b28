namespace Platform.Scene;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The world's log. Keeps what it was told so tests and the host can read it back,
/// and forwards each entry to an optional sink (the host prints them). Control characters other
/// than line breaks and tabs are escaped on the way in: messages quote text from peers and files,
/// and none of it may drive the terminal the host prints to.
/// </summary>
public sealed class WorldLog
{
    // Room for a session's first entries from the start, so the first lines logged in play (an award, a
    // missed request) grow nothing.
    private readonly List<LogEntry> _entries = new(256);

    /// <summary>Frame number stamped on new entries; the world keeps it current.</summary>
    public Func<long>? FrameSource { get; set; }

    /// <summary>Called for every entry as it is written.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Oldest entries are dropped past this count so a long run stays bounded.</summary>
    public int Capacity { get; set; } = 100_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var entry = new LogEntry(level, Text.ControlText.Escape(message, keepLineBreaks: true), FrameSource?.Invoke() ?? 0);
        if (_entries.Count >= Capacity && _entries.Count > 0)
        {
            _entries.RemoveAt(0);
        }

        _entries.Add(entry);
        Sink?.Invoke(entry);
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        _entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();
}
