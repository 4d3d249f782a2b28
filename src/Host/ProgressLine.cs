using System.Text;

namespace Host;

/// <summary>
/// The progress of a long run on standard error. On a terminal it is one line rewritten in place and
/// wiped before anything else is printed; redirected (a file, a test) it is a line at a time.
/// </summary>
internal sealed class ProgressLine
{
    private readonly TextWriter _error;
    private readonly bool _inPlace;
    private readonly object _gate = new();
    private int _shown;

    public ProgressLine(TextWriter error, bool inPlace = false)
    {
        _error = error;
        _inPlace = inPlace;
    }

    /// <summary>For the console's own standard error when a person watches it.</summary>
    public static ProgressLine For(TextWriter error) =>
        new(error, ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected);

    public void Show(string text)
    {
        lock (_gate)
        {
            if (!_inPlace)
            {
                _error.WriteLine(text);
                return;
            }

            _error.Write("\r" + text.PadRight(_shown));
            _shown = text.Length;
        }
    }

    /// <summary>Wipes the line, so that what is printed next starts on a clean line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (_shown == 0)
            {
                return;
            }

            _error.Write("\r" + new string(' ', _shown) + "\r");
            _shown = 0;
        }
    }

    /// <summary>A writer that wipes the progress line before it writes (only needed in place).</summary>
    public TextWriter Before(TextWriter output) => _inPlace ? new Wiping(output, this) : output;

    private sealed class Wiping(TextWriter inner, ProgressLine progress) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override IFormatProvider FormatProvider => inner.FormatProvider;

        public override void Write(char value)
        {
            progress.Clear();
            inner.Write(value);
        }

        public override void Write(string? value)
        {
            progress.Clear();
            inner.Write(value);
        }

        public override void WriteLine(string? value)
        {
            progress.Clear();
            inner.WriteLine(value);
        }

        public override void Flush() => inner.Flush();
    }
}
