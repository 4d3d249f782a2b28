namespace Platform.Net;

/// <summary>What a network probe found.</summary>
public enum NetworkReachability
{
    /// <summary>No answer yet.</summary>
    Unknown,
    Online,
    Offline,
}

/// <summary>Finds whether the network can be reached. Polled once a frame until it answers.</summary>
public interface INetworkStatusProbe
{
    /// <summary>Unknown while the probe has no answer yet.</summary>
    NetworkReachability Current { get; }
}

/// <summary>
/// The in-process probe: answers whatever the host or a test sets. Unknown stands for a probe that
/// never answers, so callers' time-outs can be exercised.
/// </summary>
public sealed class ScriptedNetworkStatus : INetworkStatusProbe
{
    public ScriptedNetworkStatus(NetworkReachability current = NetworkReachability.Online)
    {
        Current = current;
    }

    public NetworkReachability Current { get; set; }
}
