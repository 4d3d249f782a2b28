/*
 * Shared helpers for tests that watch the order in which a world calls its behaviours.
 * Trace.Install has to run before the probes' first hooks, because a probe looks the trace up in
 * its world each time it records. Spawn then builds the objects the behaviours sit on.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests;

/// <summary>What the probes saw, in order. Registered as a world service so probes find it from their first hook.</summary>
public sealed class Trace
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public static Trace Install(World world)
    {
        var trace = new Trace();
        world.SetService(trace);
        return trace;
    }
}

/// <summary>Records every lifetime and frame hook as "name:hook".</summary>
public class HookProbe : Behaviour
{
    /// <summary>
    /// Lets a test act from inside the update; the entry is recorded first, so whatever the
    /// callback causes is listed after it.
    /// </summary>
    public Action<HookProbe>? WhenUpdated;

    public Action<HookProbe>? WhenLateUpdated;

    /// <summary>
    /// Without an installed trace the hook is silently dropped, so a probe also works in tests that
    /// don't look at order.
    /// </summary>
    protected void Record(string hook) => World.GetService<Trace>()?.Add($"{Name}:{hook}");

    protected internal override void OnCreate() => Record("create");

    protected internal override void OnEnable() => Record("enable");

    protected internal override void OnDisable() => Record("disable");

    protected internal override void OnStart() => Record("start");

    protected internal override void OnUpdate()
    {
        Record("update");
        WhenUpdated?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        Record("late");
        WhenLateUpdated?.Invoke(this);
    }

    protected internal override void OnDestroy() => Record("destroy");
}

/// <summary>A behaviour with no hooks at all.</summary>
public sealed class Plain : Behaviour
{
    public int Value;
}

public static class HarnessExtensions
{
    public static SceneObject Spawn(this WorldHarness harness, string name, SceneObject? parent = null)
    {
        var o = new SceneObject(harness.World, name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        return o;
    }
}
