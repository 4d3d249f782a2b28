/*
 * Shows a button with three states and does its logging from the state change event.
 */
using System.Globalization;
using Platform.Scene;

namespace Game;

/// <summary>Example: a centred three-state button that logs its state and how often it was pressed.</summary>
public sealed class StateButtonManager : Behaviour
{
    private UIStateButton? _button;
    private int _presses;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(StateButtonManager));
        // The two arrays pair up by index, up image with down image, so a new state needs an entry
        // at the same place in both.
        _button = UIStateButton.create(atlas, ["playUp.png", "scoresUp.png", "optionsUp.png"], ["playDown.png", "scoresDown.png", "optionsDown.png"], 0, 0);
        _button.positionCenter();
        _button.onStateChange += (_, state) =>
        {
            Engine.Log.Info("Button is at state: " + state.ToString(CultureInfo.InvariantCulture));
            // Counts state change events, so whatever raises the event adds one.
            _presses++;
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Button was pressed {0} times", _presses));
        };
    }

    protected override void OnDestroy() => _button = null;
}
