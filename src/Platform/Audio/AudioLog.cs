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
    private readonly List<AudioLogEntry> _entries = new();

    public IReadOnlyList<AudioLogEntry> Entries => _entries;

    /// <summary>Called for every entry as it is written (the host prints them).</summary>
    public Action<AudioLogEntry>? Sink { get; set; }

    /// <summary>Oldest entries are dropped past this count so a long run stays bounded.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>How many times a clip of this name started (plays and one-shots).</summary>
    public int CountOf(string clipName) => _entries.Count(e => string.Equals(e.ClipName, clipName, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    /// <summary>The entries, one a line.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        foreach (var entry in _entries)
        {
            text.AppendLine(entry.ToString());
        }

        return text.ToString();
    }

    internal void Write(AudioLogEntry entry)
    {
        if (_entries.Count >= Capacity && _entries.Count > 0)
        {
            _entries.RemoveAt(0);
        }

        _entries.Add(entry);
        Sink?.Invoke(entry);
    }
}
