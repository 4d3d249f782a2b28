using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A column drawn over a panel of three strips: a top and a bottom frame and a middle frame
/// stretched to the height of the content.
/// </summary>
public class UIVerticalPanel : UIAbstractContainer
{
    private const int StripDepth = 5;

    protected UISprite _bottomStrip;
    protected int _bottomStripHeight;
    protected UISprite _middleStrip;
    protected bool _sizeToFit = true;
    protected UISprite _topStrip;
    protected int _topStripHeight;

    public UIVerticalPanel(UIMosaic manager, string topStripFilename, string middleStripFilename, string bottomStripFilename)
        : base(UILayoutType.Vertical)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var topInfo = manager.textureInfoForFilename(topStripFilename);
        _topStrip = manager.addSprite(topStripFilename, 0, 0, StripDepth);
        _topStrip.parentUIObject = this;
        _topStripHeight = (int)topInfo.frame.height;
        _width = topInfo.frame.width;

        _middleStrip = manager.addSprite(middleStripFilename, 0, _topStripHeight, StripDepth);
        _middleStrip.parentUIObject = this;

        // The room below the content is the bottom frame's own height (not the middle one's).
        var bottomInfo = manager.textureInfoForFilename(bottomStripFilename);
        _bottomStrip = manager.addSprite(bottomStripFilename, 0, 0, StripDepth);
        _bottomStrip.parentUIObject = this;
        _bottomStripHeight = (int)bottomInfo.frame.height;
    }

    public UISprite topStrip => _topStrip;

    public UISprite middleStrip => _middleStrip;

    public UISprite bottomStrip => _bottomStrip;

    public bool sizeToFit
    {
        get => _sizeToFit;
        set
        {
            _sizeToFit = value;
            layoutChildren();
        }
    }

    public override Vector3 position
    {
        get => clientTransform!.Position;
        set
        {
            base.position = value;
            layoutChildren();
        }
    }

    public override bool hidden
    {
        get => base.hidden;
        set
        {
            if (value == _hidden)
            {
                return;
            }

            base.hidden = value;
            _bottomStrip.hidden = value;
            _middleStrip.hidden = value;
            _topStrip.hidden = value;
        }
    }

    public static UIVerticalPanel create(string topStripFilename, string middleStripFilename, string bottomStripFilename) =>
        create(UI.instance.OrNull()?.firstMosaic.OrNull() ?? throw new InvalidOperationException("UIVerticalPanel: the kit root has no atlas"),
            topStripFilename, middleStripFilename, bottomStripFilename);

    public static UIVerticalPanel create(UIMosaic manager, string topStripFilename, string middleStripFilename, string bottomStripFilename) =>
        new(manager, topStripFilename, middleStripFilename, bottomStripFilename);

    /// <summary>Children are drawn just in front of the strips.</summary>
    public override void addChild(params UISprite[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
        {
            child.zIndex = zIndex + 1;
        }

        base.addChild(children);
    }

    public override void layoutChildren()
    {
        base.layoutChildren();
        if (_suspendUpdates || _middleStrip is null)
        {
            return;
        }

        matchSizeToContentSize();
        var min = _topStripHeight + _bottomStripHeight + _edgeInsets.top + _edgeInsets.bottom + 1;
        var h = (int)_contentHeight > min ? (int)_contentHeight : min;
        _middleStrip.setSize(_middleStrip._width, h - _topStripHeight - _bottomStripHeight + 3);
        // The bottom strip ends where the content does, just under the middle strip (which overlaps it
        // by 3 pixels so no seam shows); one strip lower would leave a gap twice its height.
        var p = _bottomStrip.localPosition;
        _bottomStrip.localPosition = new Vector3(p.x, -_contentHeight + _bottomStripHeight, p.z);
    }
}
