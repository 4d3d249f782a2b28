namespace Platform.Scene;

/// <summary>
/// The state bits of an engine object. The lower half holds states; a behaviour keeps the mask of the hooks
/// its type overrides in the upper half.
/// </summary>
[Flags]
internal enum ObjectFlags
{
    None = 0,
    Destroyed = 1 << 0,

    /// <summary>A component whose destruction has begun.</summary>
    Destroying = 1 << 1,

    // Behaviour states; the enabled flag is stored inverted so a new behaviour starts enabled.
    Disabled = 1 << 2,
    Created = 1 << 3,
    Started = 1 << 4,
    StartQueued = 1 << 5,
    InLists = 1 << 6,
    Callable = 1 << 7,
    Journaled = 1 << 8,
    InApplicationLists = 1 << 9,

    /// <summary>The world's routine scheduler holds a routine list for the behaviour.</summary>
    HostsRoutines = 1 << 10,

    States = 0xFFFF,
}
