/*
 * Builds a vertical panel from three frame images, fills it with four buttons in one batch of
 * updates, then centres it by its finished size.
 */
using Platform.Scene;

namespace Game;

/// <summary>Example: a framed vertical panel of four buttons, centred on the screen.</summary>
public sealed class PanelManager : Behaviour
{
    private UIVerticalPanel? _panel;

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(PanelManager));
        var panel = UIVerticalPanel.create(atlas, "vertPanelTop.png", "vertPanelMiddle.png", "vertPanelBottom.png");
        _panel = panel;
        panel.beginUpdates();
        panel.spacing = 20;
        panel.edgeInsets = new UIEdgeInsets(30, 10, 20, 10);
        panel.addChild(
            UIButton.create(atlas, "playUp.png", "playDown.png", 0, 0),
            UIContinuousButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0),
            UIZoomButton.create(atlas, "optionsUp.png", "optionsDown.png", 0, 0),
            UIContinuousButton.create(atlas, "scoresUp.png", "scoresDown.png", 0, 0));
        panel.endUpdates();
        // Set after endUpdates because it depends on the size the buttons give the panel. With a
        // screen 640 high and a content height of 400, y is -(640 - 400) / 2 = -120, leaving 120
        // above and below.
        panel.position = new Platform.Maths.Vector3((UI.Screen_width - panel.width) / 2f, -(UI.Screen_height - panel.contentHeight) / 2f, 1f);
    }

    protected override void OnDestroy() => _panel = null;
}
