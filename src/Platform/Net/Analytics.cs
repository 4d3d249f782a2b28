namespace Platform.Net;

/// <summary>A web-analytics client: named events with text properties. Failures stay inside the client.</summary>
public interface IAnalyticsClient
{
    /// <summary>The properties are lent for the call (the caller fills the same table again): a client that keeps them copies them.</summary>
    void LogEvent(string eventName, IReadOnlyDictionary<string, string> properties);
}

/// <summary>One event as the client received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Properties, int Frame);

/// <summary>
/// The headless analytics client: nothing leaves the process, every event is kept (with a copy of its
/// properties and the frame it arrived in) so the host can print them and tests can assert on them.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsClient
{
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Func<int>? _frameSource;

    public RecordingAnalytics(Func<int>? frameSource = null)
    {
        _frameSource = frameSource;
    }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Called for every event as it arrives.</summary>
    public Action<AnalyticsEvent>? Sink { get; set; }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> properties)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        var recorded = new AnalyticsEvent(eventName, new Dictionary<string, string>(properties, StringComparer.Ordinal), _frameSource?.Invoke() ?? 0);
        _events.Add(recorded);
        Sink?.Invoke(recorded);
    }

    public IEnumerable<AnalyticsEvent> Named(string eventName) => _events.Where(e => string.Equals(e.Name, eventName, StringComparison.Ordinal));

    public void Clear() => _events.Clear();
}
