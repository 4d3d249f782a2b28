/*
 * Gives tests a game state whose transition timing they choose and whose calls they can read back.
 * The add, remove, resume and suspend hooks go through Hook, which logs the call, runs the test's
 * callback and turns the text in Waits into the returned wait. StatusText samples statuses after
 * each stepped frame, and both records carry frame numbers, so they can be lined up.
 */
using System.Collections;
using Platform.Routines;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// A state whose hooks record "frame:name.hook" and hand back the wait set for that hook:
/// "none", "frames:N" (a routine of its own that runs N frames) or "seconds:S" (a timed wait).
/// </summary>
public sealed class StateProbe : GameState
{
    /// <summary>
    /// Keyed by hook name, case-sensitive: "add", "remove", "resume" or "suspend". A missing key
    /// counts as "none".
    /// </summary>
    public readonly Dictionary<string, string> Waits = new(StringComparer.Ordinal);

    /// <summary>
    /// Probes given the same list show their hooks interleaved in call order; null records nothing.
    /// </summary>
    public List<string>? Trace;

    /// <summary>
    /// Runs before the wait is looked up, so a callback can still change Waits for the hook in
    /// progress.
    /// </summary>
    public Action<string>? WhenHooked;

    public List<string> Messages { get; } = new();

    public bool HandlesMessages;

    public override object? OnAdd() => Hook("add");

    public override object? OnRemove() => Hook("remove");

    public override object? OnResume() => Hook("resume");

    public override object? OnSuspend() => Hook("suspend");

    public override bool OnMessage(GameState sender, string message)
    {
        // Recorded whether or not the probe claims to handle the message.
        Messages.Add($"{sender.Name}:{message}");
        return HandlesMessages;
    }

    public static StateProbe Make(GameWorld w, string name, List<string>? trace = null)
    {
        var probe = w.Spawn(name).AddComponent<StateProbe>();
        probe.Trace = trace;
        return probe;
    }

    private object? Hook(string hook)
    {
        Trace?.Add($"{World.Time.FrameCount}:{Name}.{hook}");
        WhenHooked?.Invoke(hook);
        var wait = Waits.GetValueOrDefault(hook, "none");
        var parts = wait.Split(':');
        // "frames:3" splits into "frames" and "3" and starts a three-yield routine; invariant
        // parsing reads "seconds:0.5" alike on every machine.
        return parts[0] switch
        {
            "none" => null,
            "frames" => StartRoutine(Frames(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture))),
            "seconds" => new WaitSeconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException($"unknown wait '{wait}'"),
        };
    }

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }
}

public static class StatusText
{
    /// <summary>
    /// STATE_ACTIVE becomes ACTIVE.
    /// </summary>
    public static string Of(GameState s) => s.gameStateStatus.ToString().Replace("STATE_", string.Empty, StringComparison.Ordinal);

    /// <summary>Steps frame by frame and writes "name=STATUS ..." of the states after each frame.</summary>
    public static List<string> Record(GameWorld w, int frames, params GameState[] states)
    {
        var rows = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            w.Step();
            rows.Add($"{w.Frame}: " + string.Join(' ', states.Select(s => $"{s.Name}={Of(s)}")));
        }

        return rows;
    }
}
