using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>
/// Reacts to a tap on its rectangle (any touch-taking graphic on it or below it): pressed while the
/// finger is down on it, clicked when the finger lifts still over it. Listeners run in the update
/// stage of that frame.
/// </summary>
public class Button : Behaviour
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button; nothing in the canvas changes its look.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>A finger is down on the button.</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners as a tap would (for tests and keyboard models).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>
/// A one-line text entry: a tap focuses it, and while focused the text is typed through
/// <see cref="Type"/>, <see cref="Backspace"/> and <see cref="Submit"/> (the on-screen keyboard's model
/// calls them). The label shows the text, or the placeholder while it is empty.
/// </summary>
public sealed class InputField : Button
{
    private string _text = "";

    public Label? TextComponent { get; set; }

    public string Placeholder { get; set; } = "";

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    public string Value
    {
        get => _text;
        set
        {
            var text = value ?? "";
            if (CharacterLimit > 0 && text.Length > CharacterLimit)
            {
                text = text[..CharacterLimit];
            }

            if (text == _text)
            {
                return;
            }

            _text = text;
            Show();
            ValueChanged?.Invoke(_text);
        }
    }

    public void Focus()
    {
        IsFocused = true;
        Show();
    }

    public void Type(string characters)
    {
        if (IsFocused)
        {
            Value = _text + characters;
        }
    }

    public void Backspace()
    {
        if (IsFocused && _text.Length > 0)
        {
            Value = _text[..^1];
        }
    }

    public void Submit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        EndEdit?.Invoke(_text);
    }

    protected internal override void OnCreate() => AddListener(Focus);

    protected internal override void OnStart() => Show();

    private void Show()
    {
        if (TextComponent is not null)
        {
            TextComponent.Content = _text.Length == 0 && !IsFocused ? Placeholder : _text;
        }
    }
}

/// <summary>
/// A window onto a larger content rectangle: its subtree is clipped to its rectangle, and a finger
/// dragged on it moves the content (vertically, horizontally or both) within the content's extent. A
/// drag longer than <see cref="DragThreshold"/> screen pixels cancels the tap on a button below.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public float DragThreshold { get; set; } = 10f;

    /// <summary>How far the content is moved from its rest: x to the left, y upwards, in canvas units.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The largest offset the content's size allows.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null)
            {
                return Vector2.zero;
            }

            var view = SceneObject.GetComponent<RectTransform>()?.Size ?? Vector2.zero;
            var size = Content.Size;
            return new Vector2(MathF.Max(0f, size.x - view.x), MathF.Max(0f, size.y - view.y));
        }
    }

    private Vector2 _rest;
    private bool _hasRest;

    /// <summary>Moves the content by a drag of that many canvas units.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        if (!_hasRest)
        {
            _rest = Content.AnchoredPosition;
            _hasRest = true;
        }

        var max = MaxOffset;
        var offset = Offset;
        if (Horizontal)
        {
            offset.x = Math.Clamp(offset.x - delta.x, 0f, max.x);
        }

        if (Vertical)
        {
            offset.y = Math.Clamp(offset.y + delta.y, 0f, max.y);
        }

        Offset = offset;
        Content.AnchoredPosition = new Vector2(_rest.x - offset.x, _rest.y + offset.y);
    }
}

/// <summary>What a canvas did with one finger.</summary>
internal sealed class CanvasPress
{
    public int Finger;
    public Button? Button;
    public ScrollRect? Scroll;
    public Vector2 Start;
    public bool Dragging;
}
