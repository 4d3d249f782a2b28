using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Example: two joysticks, one per half of the screen, whose readings are shown every frame.</summary>
public sealed class JoystickManager : Behaviour
{
    private UIJoystick? _left;
    private UIJoystick? _right;
    private Vector2 _leftShown;
    private Vector2 _rightShown;

    internal UIJoystick? leftJoystick => _left;

    internal UIJoystick? rightJoystick => _right;

    /// <summary>The labels that show each stick as "x: 0.00, y: 0.00"; set in the scene.</summary>
    public DebugLabel? leftText;

    public DebugLabel? rightText;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(JoystickManager));
        float w = UI.Screen_width, h = UI.Screen_height;
        _left = UIJoystick.create(atlas, "joystickUp.png", new Rect(0, h / 2f, w / 2f, 200), w / 4f, -75);
        _left.deadZone = new Vector2(0.6f, 0.6f);
        _left.setJoystickHighlightedFilename("joystickDown.png");

        _right = UIJoystick.create(atlas, "joystickUp.png", new Rect(w / 2f, h / 2f, w / 2f, 200), w / 4f, -75);
        _right.deadZone = new Vector2(0.5f, 0.5f);
        _right.setJoystickHighlightedFilename("joystickDown.png");
        _right.addBackgroundSprite("joystickTrack.png");
    }

    protected override void OnUpdate()
    {
        if (_left is null || _right is null)
        {
            return;
        }

        // A reading is formatted again only when its stick moved, so a still frame allocates nothing.
        var left = _left.joystickPosition;
        if (leftText.IsAlive() && (left != _leftShown || leftText.text.Length == 0))
        {
            _leftShown = left;
            leftText.text = Reading(left);
        }

        var right = _right.joystickPosition;
        if (rightText.IsAlive() && (right != _rightShown || rightText.text.Length == 0))
        {
            _rightShown = right;
            rightText.text = Reading(right);
        }
    }

    protected override void OnDestroy()
    {
        _left = null;
        _right = null;
    }

    private static string Reading(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "x: {0:0.00}, y: {1:0.00}", p.x, p.y);
}
