namespace Platform.Input;

public enum KeyboardLayout
{
    Default,
    EmailAddress,
}

/// <summary>
/// One on-screen keyboard as the device would show it. Tests and the host type into it and close it;
/// <see cref="Done"/> stays set after it closes.
/// </summary>
public sealed class OnScreenKeyboard
{
    private readonly TextField _field;

    internal OnScreenKeyboard(string? text, KeyboardLayout layout)
    {
        _field = new TextField(text) { HasFocus = true };
        Layout = layout;
    }

    public KeyboardLayout Layout { get; }

    public string Text
    {
        get => _field.Text;
        set => _field.Text = value;
    }

    public int Caret => _field.Caret;

    /// <summary>Shown and taking keys.</summary>
    public bool Active { get; private set; } = true;

    /// <summary>Closed by its done key; stays so.</summary>
    public bool Done { get; private set; }

    /// <summary>Closed without done (back key or another keyboard taking over the screen).</summary>
    public bool Cancelled { get; private set; }

    public void Type(string typed)
    {
        if (Active)
            _field.Type(typed);
    }

    public void Backspace()
    {
        if (Active)
            _field.Backspace();
    }

    public void MoveCaret(int by) => _field.MoveCaret(by);

    public void HoldBackspace(bool held, float deltaTime)
    {
        if (Active)
            _field.UpdateBackspace(held, deltaTime);
    }

    /// <summary>The done key: closes the keyboard and keeps its text.</summary>
    public void Close()
    {
        if (!Active)
            return;
        Active = false;
        Done = true;
    }

    public void Cancel()
    {
        if (!Active)
            return;
        Active = false;
        Cancelled = true;
    }
}

/// <summary>
/// The device's on-screen keyboards (a world service). Several may be open at once; the last opened is
/// the one the player types into.
/// </summary>
public sealed class OnScreenKeyboards
{
    private readonly List<OnScreenKeyboard> _opened = [];

    public IReadOnlyList<OnScreenKeyboard> Opened => _opened;

    /// <summary>Whether the keyboards show without their own input line above the keys (the game then shows the text itself).</summary>
    public bool HideInputLine { get; set; }

    /// <summary>The newest keyboard still open, or null.</summary>
    public OnScreenKeyboard? Current
    {
        get
        {
            for (var i = _opened.Count - 1; i >= 0; i--)
                if (_opened[i].Active)
                    return _opened[i];
            return null;
        }
    }

    public OnScreenKeyboard Open(string? text, KeyboardLayout layout = KeyboardLayout.Default)
    {
        var keyboard = new OnScreenKeyboard(text, layout);
        _opened.Add(keyboard);
        return keyboard;
    }

    /// <summary>The keyboards of the current world, installed on first use.</summary>
    public static OnScreenKeyboards Of(Scene.World world)
    {
        var found = world.GetService<OnScreenKeyboards>();
        if (found is not null)
            return found;
        var made = new OnScreenKeyboards();
        world.SetService(made);
        return made;
    }
}
