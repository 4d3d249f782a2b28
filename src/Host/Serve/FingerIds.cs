using Platform.Input;

namespace Host.Serve;

/// <summary>
/// Finger ids for a page's new contacts: of the ids free, the one that went down longest ago. The sprite
/// kit takes a finger's touch starts only ten frames apart (against a contact that bounces), so a page
/// that handed the lowest free id to every tap would lose a quick second tap on another button, or any
/// tap a busy frame loop takes within those frames of the last; a browser already tells one contact from
/// the next, and each gets an id that has rested.
/// </summary>
internal sealed class FingerIds
{
    public const int MaxFingers = 10;

    private readonly long[] _pressedAt = new long[MaxFingers];
    private long _presses;

    /// <summary>The id for a contact going down now, or -1 when every finger is down.</summary>
    public int Take(InputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var chosen = -1;
        for (var id = 0; id < MaxFingers; id++)
        {
            if (!source.IsFingerDown(id) && (chosen < 0 || _pressedAt[id] < _pressedAt[chosen]))
            {
                chosen = id;
            }
        }

        if (chosen >= 0)
        {
            _pressedAt[chosen] = ++_presses;
        }

        return chosen;
    }

    /// <summary>Forgets which ids went down when, for a fresh world.</summary>
    public void Reset()
    {
        Array.Clear(_pressedAt);
        _presses = 0;
    }
}
