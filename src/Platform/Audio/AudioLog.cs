using System.Globalization;
using System.Text;

namespace Platform.Audio;

/// <summary>
/// One sound that started: a source's clip (when it actually began, so after any delay) or a one-shot.
/// Frame is the frame it started in (between frames, the last frame run). Volume is what was heard: the source
/// volume times the one-shot scale and the listener volume, 0 when muted.
/// </summary>
public readonly record struct AudioLogEntry(int Frame, string ClipName, string SourceName, int SourceId, bool OneShot, float Volume, float Pitch)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame}: {(OneShot ? "one-shot" : "play")} '{ClipName}' on '{SourceName}' volume {Volume:0.###} pitch {Pitch:0.###}");
}

/// <summary>What the world's sources played, in order, for tests to assert and the host to print.</summary>
public sealed class AudioLog
{
    // A ring made at its full size on the first sound, so writing a sound in a steady frame allocates
    // nothing; past the capacity the oldest entry is overwritten.
    private AudioLogEntry[] _ring = [];
    private int _start;
    private int _count;
    private int _capacity = 10_000;

    public AudioLog()
    {
        Entries = new View(this);
    }

    /// <summary>The entries, oldest first (a live view).</summary>
    public IReadOnlyList<AudioLogEntry> Entries { get; }

    /// <summary>Called for every entry as it is written (the host prints them).</summary>
    public Action<AudioLogEntry>? Sink { get; set; }

    /// <summary>Oldest entries are dropped past this count (at least 1) so a long run stays bounded.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            value = Math.Max(1, value);
            if (value == _capacity)
            {
                return;
            }

            if (_ring.Length > 0)
            {
                // The newest entries that fit move to a ring of the new size.
                var keep = Math.Min(_count, value);
                var ring = new AudioLogEntry[value];
                for (var i = 0; i < keep; i++)
                {
                    ring[i] = this[_count - keep + i];
                }

                _ring = ring;
                _start = 0;
                _count = keep;
            }

            _capacity = value;
        }
    }

    /// <summary>How many times a clip of this name started (plays and one-shots).</summary>
    public int CountOf(string clipName)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(this[i].ClipName, clipName, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _start = 0;
        _count = 0;
    }

    /// <summary>The entries, one a line.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _count; i++)
        {
            text.AppendLine(this[i].ToString());
        }

        return text.ToString();
    }

    private AudioLogEntry this[int index] => _ring[(_start + index) % _ring.Length];

    internal void Write(AudioLogEntry entry)
    {
        if (_ring.Length != _capacity)
        {
            _ring = new AudioLogEntry[_capacity];
        }

        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = entry;
            _count++;
        }
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % _ring.Length;
        }

        Sink?.Invoke(entry);
    }

    private sealed class View : IReadOnlyList<AudioLogEntry>
    {
        private readonly AudioLog _log;

        public View(AudioLog log) => _log = log;

        public int Count => _log._count;

        public AudioLogEntry this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _log._count);
                return _log[index];
            }
        }

        public IEnumerator<AudioLogEntry> GetEnumerator()
        {
            for (var i = 0; i < _log._count; i++)
            {
                yield return _log[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
