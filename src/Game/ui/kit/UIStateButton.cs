using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A button that steps through states, one normal and one highlighted frame each, at every tap that
/// ends over it: past the last state it goes back to 0 (roll-over) or stays on the last.
/// </summary>
public class UIStateButton : UIButton
{
    public const string HIGHLIGHT_COUNT_ERROR = "Highlight frames count does not match normal frames count";

    /// <summary>The number of states.</summary>
    public int maxState;

    protected bool _rollOverState = true;

    protected int _state;

    protected UIUVRect[] _uvFrames = [];

    protected UIUVRect[] _uvHighlightFrames = [];

    private UIStateButtonStateChange? _onStateChange;

    public UIStateButton(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame, UIUVRect highlightedUVframe)
        : base(manager, frame, depth, uvFrame, highlightedUVframe)
    {
        _rollOverState = true;
    }

    public delegate void UIStateButtonStateChange(UIStateButton sender, int state);

    public event UIStateButtonStateChange? onStateChange
    {
        add => _onStateChange += value;
        remove => _onStateChange -= value;
    }

    public bool rollOverState
    {
        get => _rollOverState;
        set => _rollOverState = value;
    }

    /// <summary>Setting it brings it into range and shows its frames; it raises no event.</summary>
    public int state
    {
        get => _state;
        set
        {
            if (value == _state)
            {
                return;
            }

            _state = value;
            adjustForStateRollover(value);
            setFramesForState(_state);
        }
    }

    public UIUVRect[] uvFrames => _uvFrames;

    public UIUVRect[] uvHighlightFrames => _uvHighlightFrames;

    public static new UIStateButton create(string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIStateButton)), Single(filename), Optional(highlightedFilename), xPos, yPos, 1);

    public static new UIStateButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos) =>
        create(manager, Single(filename), Optional(highlightedFilename), xPos, yPos, 1);

    public static new UIStateButton create(UIMosaic manager, string filename, string? highlightedFilename, int xPos, int yPos, int depth) =>
        create(manager, Single(filename), Optional(highlightedFilename), xPos, yPos, depth);

    public static UIStateButton create(string[] filenames, string[]? highlightedFilenames, int xPos, int yPos) =>
        create(KitAtlas.First(nameof(UIStateButton)), filenames, highlightedFilenames, xPos, yPos, 1);

    public static UIStateButton create(UIMosaic manager, string[] filenames, string[]? highlightedFilenames, int xPos, int yPos) =>
        create(manager, filenames, highlightedFilenames, xPos, yPos, 1);

    /// <summary>Sized by the first normal frame; the first highlighted frame (or the normal one) shows while pressed.</summary>
    public static UIStateButton create(UIMosaic manager, string[] filenames, string[]? highlightedFilenames, int xPos, int yPos, int depth)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(filenames);
        if (filenames.Length == 0)
        {
            throw new ArgumentException("UIStateButton.create: a state button needs at least one normal frame", nameof(filenames));
        }

        var first = manager.textureInfoForFilename(filenames[0]);
        var highlighted = highlightedFilenames is { Length: > 0 } ? manager.uvRectForFilename(highlightedFilenames[0]) : first.uvRect;
        var button = new UIStateButton(manager, new Rect(xPos, yPos, first.frame.width, first.frame.height), depth, first.uvRect, highlighted);
        button.rollOverState = true;
        button.addFrames(filenames, highlightedFilenames);
        return button;
    }

    public UIUVRect[] loadFrames(string[] filenames)
    {
        ArgumentNullException.ThrowIfNull(filenames);
        var atlas = manager.OrNull() ?? throw new InvalidOperationException("UIStateButton.loadFrames: the button belongs to no atlas");
        var frames = new UIUVRect[filenames.Length];
        for (var i = 0; i < filenames.Length; i++)
        {
            frames[i] = atlas.uvRectForFilename(filenames[i]);
        }

        return frames;
    }

    public void addFrames(string[] normalFrames, string[]? highlightedFrames) =>
        addFrames(loadFrames(normalFrames), highlightedFrames is null ? null : loadFrames(highlightedFrames));

    /// <summary>Takes the frames per state and goes back to state 0; the frames shown do not change.</summary>
    public void addFrames(UIUVRect[] normalFrames, UIUVRect[]? highlightedFrames)
    {
        ArgumentNullException.ThrowIfNull(normalFrames);
        _uvFrames = normalFrames;
        _state = 0;
        maxState = normalFrames.Length;
        if (highlightedFrames is { Length: > 0 })
        {
            if (highlightedFrames.Length == normalFrames.Length)
            {
                _uvHighlightFrames = highlightedFrames;
            }
            else
            {
                Engine.Log.Error(HIGHLIGHT_COUNT_ERROR);
                _uvHighlightFrames = normalFrames;
            }
        }
        else
        {
            _uvHighlightFrames = normalFrames;
        }
    }

    public void setFramesForState(int state)
    {
        if (state < 0 || state >= _uvFrames.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(state), state, $"UIStateButton: no frames for state {state} (it has {_uvFrames.Length})");
        }

        uvFrame = _uvFrames[state];
        _tempUVframe = _uvFrames[state];
        highlightedUVframe = _uvHighlightFrames[state];
    }

    /// <summary>
    /// Brings the stored state back into range (the argument is not used): past the last it goes to 0
    /// with roll-over, else stays on the last; below 0 it goes to the last with roll-over, else to 0.
    /// </summary>
    public void adjustForStateRollover(int newState)
    {
        _ = newState;
        if (_state >= maxState)
        {
            _state = _rollOverState ? 0 : maxState - 1;
        }
        else if (_state < 0)
        {
            _state = _rollOverState ? maxState - 1 : 0;
        }

        if (_state < 0)
        {
            // No frames at all: state 0 is all there is.
            _state = 0;
        }
    }

    /// <summary>A tap that ends over the button steps the state, then raises onStateChange (also when a caller un-highlighted it).</summary>
    public override void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        if (!touchWasInsideTouchFrame)
        {
            base.onTouchEnded(touch, touchPos, false);
            return;
        }

        _state++;
        adjustForStateRollover(_state);
        base.onTouchEnded(touch, touchPos, true);
        setFramesForState(_state);
        _onStateChange?.Invoke(this, _state);
    }

    private static string[] Single(string filename) => [filename];

    private static string[]? Optional(string? filename) => string.IsNullOrEmpty(filename) ? null : [filename];
}
