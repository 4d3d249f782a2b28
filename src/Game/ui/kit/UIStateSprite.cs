/*
 * Keeps an array of atlas frames and shows the one the current state points at. The create methods
 * place the sprite by its first filename, add it to the manager and pass the names to addFrames,
 * which looks up their UV rects, stores them and starts at state 0. After that, setting state
 * brings the number into range and swaps uvFrame.
 */
using Platform.Maths;

namespace Game;

/// <summary>A sprite that shows one of several numbered frames.</summary>
public class UIStateSprite : UISprite
{
    /// <summary>
    /// Set to the array's length by the uvFrames setter. The state setter takes its upper limit
    /// from here before indexing the array, so a larger value would read past the end.
    /// </summary>
    public int maxState;

    private bool _rollOverState = true;
    private int _state;
    private UIUVRect[] _uvFrames = [];

    public UIStateSprite(Rect frame, int depth, UIUVRect uvFrame)
        : base(frame, depth, uvFrame)
    {
    }

    /// <summary>Whether stepping past either end wraps to the other end (else it stops there).</summary>
    public bool rollOverState
    {
        get => _rollOverState;
        set => _rollOverState = value;
    }

    public UIUVRect[] uvFrames
    {
        get => _uvFrames;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _uvFrames = value;
            maxState = value.Length;
        }
    }

    public int state
    {
        get => _state;
        set
        {
            if (value == _state || maxState == 0)
            {
                return;
            }

            // An outside value goes to one end, not modulo: with 3 frames, 3 and 7 both become 0
            // with roll-over and 2 without, while -1 becomes 2 or 0.
            if (value < 0)
            {
                value = _rollOverState ? maxState - 1 : 0;
            }
            else if (value >= maxState)
            {
                value = _rollOverState ? 0 : maxState - 1;
            }

            _state = value;
            uvFrame = _uvFrames[value];
        }
    }

    public static UIStateSprite create(string filename, int xPos, int yPos) => create(KitAtlas.First(nameof(UIStateSprite)), [filename], xPos, yPos, 1);

    public static UIStateSprite create(string[] filenames, int xPos, int yPos, int depth = 1) =>
        create(KitAtlas.First(nameof(UIStateSprite)), filenames, xPos, yPos, depth);

    public static UIStateSprite create(UIMosaic manager, string[] filenames, int xPos, int yPos, int depth = 1)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(filenames);
        if (filenames.Length == 0)
        {
            throw new ArgumentException("UIStateSprite.create: at least one frame is needed", nameof(filenames));
        }

        var (frame, normal, _) = KitAtlas.Frames(manager, filenames[0], null, xPos, yPos);
        var sprite = new UIStateSprite(frame, depth, normal);
        manager.addSprite(sprite);
        sprite.addFrames(manager, filenames);
        return sprite;
    }

    public void addFrames(UIMosaic manager, string[] filenames)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(filenames);
        addFrames(Array.ConvertAll(filenames, manager.uvRectForFilename));
    }

    public void addFrames(UIUVRect[] frames)
    {
        uvFrames = frames;
        // Written straight to the field, with uvFrame set below, because the state setter returns
        // early when the state is already 0 and would leave the old frame showing.
        _state = 0;
        if (frames.Length > 0)
        {
            uvFrame = frames[0];
        }
    }
}
