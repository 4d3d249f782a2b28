namespace Platform.Physics;

/// <summary>
/// Where one body's or collider's state lives: its simulation's array at its slot, so a step's walks
/// read the states in memory order, or its own one-element array while it is out of a simulation.
/// </summary>
internal struct StateSlot<T>
    where T : struct
{
    private readonly T[] _home;
    private T[] _store;
    private int _at;

    public StateSlot(T fresh)
    {
        _home = [fresh];
        _store = _home;
    }

    public readonly ref T Value => ref _store[_at];

    /// <summary>Moves the state to another array's place.</summary>
    public void MoveTo(T[] store, int at)
    {
        store[at] = _store[_at];
        _store = store;
        _at = at;
    }

    /// <summary>Follows its array when that is replaced by a larger one, keeping its place.</summary>
    public void Follow(T[] from, T[] to)
    {
        if (_store == from)
        {
            MoveTo(to, _at);
        }
    }

    /// <summary>The state back in its own array, as its owner leaves the simulation.</summary>
    public void Home() => MoveTo(_home, 0);
}

/// <summary>A body or collider numbered by <see cref="SlotStates{TState}"/>.</summary>
internal interface ISlotted<TState>
    where TState : struct
{
    ref StateSlot<TState> States { get; }

    int Slot { set; }
}

/// <summary>
/// A simulation's states by slot, and the array they move to when the slots are given again, so
/// numbering makes nothing once both have room.
/// </summary>
internal sealed class SlotStates<TState>
    where TState : struct
{
    private TState[] _spare = new TState[64];

    public TState[] Live { get; private set; } = new TState[64];

    /// <summary>Room for <paramref name="count"/>; the numbered owners' states move to a larger array at the same slots.</summary>
    public void Reserve<TOwner>(List<TOwner> owners, int count)
        where TOwner : class, ISlotted<TState>
    {
        if (_spare.Length < count)
        {
            _spare = new TState[count];
        }

        if (Live.Length < count)
        {
            var larger = new TState[count];
            foreach (var owner in owners)
            {
                owner.States.Follow(Live, larger);
            }

            Live = larger;
        }
    }

    /// <summary>Gives each owner its place in the list as its slot, and its state that place.</summary>
    public void Number<TOwner>(List<TOwner> owners)
        where TOwner : class, ISlotted<TState>
    {
        int n = owners.Count;
        if (_spare.Length < n)
        {
            _spare = new TState[Math.Max(n, _spare.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            owners[i].States.MoveTo(_spare, i);
            owners[i].Slot = i;
        }

        (Live, _spare) = (_spare, Live);
    }
}
