using System.Globalization;

namespace Game;

/// <summary>
/// Characters written into a caller's buffer (a stack one, say), for texts set from numbers and words
/// without making a string: <c>new CharacterWriter(buffer).Add(points).Add(' ').Add(word).Written</c>.
/// What does not fit the buffer is dropped.
/// </summary>
public ref struct CharacterWriter(Span<char> buffer)
{
    private readonly Span<char> _buffer = buffer;
    private int _count;

    /// <summary>The characters written so far.</summary>
    public readonly ReadOnlySpan<char> Written => _buffer[.._count];

    public CharacterWriter Add(char c)
    {
        if (_count < _buffer.Length)
        {
            _buffer[_count++] = c;
        }

        return this;
    }

    public CharacterWriter Add(ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, _buffer.Length - _count);
        text[..n].CopyTo(_buffer[_count..]);
        _count += n;
        return this;
    }

    /// <summary>The number in invariant digits.</summary>
    public CharacterWriter Add(long value)
    {
        if (value.TryFormat(_buffer[_count..], out var n, default, CultureInfo.InvariantCulture))
        {
            _count += n;
        }

        return this;
    }
}
