namespace Platform.Input;

/// <summary>
/// An editable line of text with a caret: what an on-screen keyboard or an immediate-mode text field
/// edits. Holding backspace deletes one character at once, then repeats after a delay.
/// </summary>
public sealed class TextField
{
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    private float _held = -1f;
    private float _nextRepeat;

    public TextField(string? text = null, string name = "")
    {
        Name = name;
        Text = text ?? "";
    }

    public string Name { get; }

    /// <summary>Setting the text puts the caret at its end.</summary>
    public string Text
    {
        get;
        set
        {
            field = value ?? "";
            Caret = field.Length;
        }
    } = "";

    /// <summary>Index of the caret, 0 .. text length.</summary>
    public int Caret
    {
        get;
        set => field = Math.Clamp(value, 0, Text.Length);
    }

    public bool HasFocus { get; set; }

    /// <summary>Inserts typed text at the caret.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed))
            return;
        var at = Caret;
        var text = Text.Insert(at, typed);
        Text = text;
        Caret = at + typed.Length;
    }

    /// <summary>Deletes the character before the caret (a surrogate pair as one).</summary>
    public void Backspace()
    {
        var at = Caret;
        if (at == 0)
            return;
        var count = at >= 2 && char.IsSurrogatePair(Text[at - 2], Text[at - 1]) ? 2 : 1;
        Text = Text.Remove(at - count, count);
        Caret = at - count;
    }

    public void MoveCaret(int by) => Caret += by;

    /// <summary>
    /// Once a frame with whether backspace is held: deletes on the press, then once per
    /// <see cref="RepeatInterval"/> after <see cref="RepeatDelay"/>.
    /// </summary>
    public void UpdateBackspace(bool held, float deltaTime)
    {
        if (!held)
        {
            _held = -1f;
            return;
        }
        if (_held < 0f)
        {
            _held = 0f;
            _nextRepeat = RepeatDelay;
            Backspace();
            return;
        }
        _held += deltaTime;
        while (_held >= _nextRepeat - 1e-5f && Caret > 0)
        {
            Backspace();
            _nextRepeat += RepeatInterval;
        }
    }
}
