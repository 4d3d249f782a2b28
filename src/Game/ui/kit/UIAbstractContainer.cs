/*
 * Keeps a list of child sprites and works out their places again whenever a child, a layout
 * setting or the container's own transform changes. Such a change leads to layoutChildren, which
 * for a row or column has LayOutLine give each child a new anchor to this container, and then
 * refreshes the children's positions. The same pass measures the content size, which
 * matchSizeToContentSize can copy to the container and from which the scrolling subclass derives
 * its limits. beginUpdates and endUpdates enclose a batch of changes so that layout runs once, at
 * the end.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A UI object that owns a list of child sprites and places them in a row, a column, over a
/// background or where they already are. Children follow the container through their anchor info.
/// </summary>
public class UIAbstractContainer : UIObject
{
    /// <summary>
    /// Horizontal and Vertical measure and anchor the children in LayOutLine. AbsoluteLayout only
    /// measures them where they stand, and BackgroundLayout does neither: its children just have
    /// their positions refreshed.
    /// </summary>
    public enum UILayoutType
    {
        Horizontal = 0,
        Vertical = 1,
        BackgroundLayout = 2,
        AbsoluteLayout = 3,
    }

    /// <summary>
    /// Alignment across a column; a row ignores it and uses the vertical mode instead.
    /// </summary>
    public enum UIContainerAlignMode
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public enum UIContainerVerticalAlignMode
    {
        Top = 0,
        Middle = 1,
        Bottom = 2,
    }

    protected UIEdgeInsets _edgeInsets;
    protected UIContainerAlignMode _alignMode;
    protected List<UISprite> _children = new();
    protected float _contentHeight;
    protected float _contentWidth;
    protected bool _hidden;
    protected UILayoutType _layoutType;
    /// <summary>
    /// Added to each child's offset along the row or column: 0 shows the start, and negative values
    /// move the content towards its end.
    /// </summary>
    protected float _scrollPosition;
    protected int _spacing;
    protected bool _suspendUpdates;
    protected UIContainerVerticalAlignMode _verticalAlignMode;

    public UIAbstractContainer()
        : this(UILayoutType.Vertical)
    {
    }

    public UIAbstractContainer(UILayoutType layoutType)
    {
        _layoutType = layoutType;
        // The handler is virtual, so a subclass's override of transformChanged is what runs on the
        // event.
        onTransformChanged += transformChanged;
    }

    public IReadOnlyList<UISprite> children => _children;

    public float contentWidth => _contentWidth;

    public float contentHeight => _contentHeight;

    public float scrollPosition => _scrollPosition;

    public UIContainerAlignMode alignMode
    {
        get => _alignMode;
        set
        {
            _alignMode = value;
            layoutChildren();
        }
    }

    public UIContainerVerticalAlignMode verticalAlignMode
    {
        get => _verticalAlignMode;
        set
        {
            _verticalAlignMode = value;
            layoutChildren();
        }
    }

    public UIEdgeInsets edgeInsets
    {
        get => _edgeInsets;
        set
        {
            _edgeInsets = value;
            layoutChildren();
        }
    }

    public UILayoutType layoutType
    {
        get => _layoutType;
        set
        {
            _layoutType = value;
            layoutChildren();
        }
    }

    public int spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            layoutChildren();
        }
    }

    public virtual bool hidden
    {
        get => _hidden;
        // A change overwrites the hidden flag of each child, whatever it was before; setting the
        // value already held leaves the children alone.
        set
        {
            if (value == _hidden)
            {
                return;
            }

            _hidden = value;
            foreach (var child in _children)
            {
                child.hidden = value;
            }
        }
    }

    /// <summary>Half-size offsets on HD screens, whose art is drawn at twice the pixels.</summary>
    protected static float PixelFactor => UI.instance.OrNull() is { isHD: true } ? 0.5f : 1f;

    /// <summary>
    /// The parent is set before layout runs, because the anchors and positions worked out there are
    /// relative to it. One layout pass serves all the sprites passed in.
    /// </summary>
    public virtual void addChild(params UISprite[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
        {
            child.parentUIObject = this;
            _children.Add(child);
        }

        layoutChildren();
    }

    /// <summary>
    /// With removeFromManager false the sprite only leaves the list and the rest close up; it stays
    /// alive and keeps its parentUIObject. With true it is also taken off its atlas's touch list,
    /// detached and destroyed, in that order, so the atlas holds no touchable whose sprite is gone.
    /// </summary>
    public void removeChild(UISprite child, bool removeFromManager)
    {
        ArgumentNullException.ThrowIfNull(child);
        _children.Remove(child);
        layoutChildren();
        if (!removeFromManager)
        {
            return;
        }

        if (child is ITouchable touchable && child.manager is not null)
        {
            child.manager.removeTouchable(touchable);
        }

        child.parentUIObject = null;
        // The atlas zeroes the quad, frees the slot, destroys the client and marks its mesh changed.
        child.destroy();
    }

    /// <summary>
    /// A plain flag, not a counter: in nested batches the first endUpdates already resumes layout.
    /// </summary>
    public void beginUpdates() => _suspendUpdates = true;

    public virtual void endUpdates()
    {
        _suspendUpdates = false;
        layoutChildren();
    }

    /// <summary>
    /// Copies the sizes measured by the last layout, so call it after endUpdates rather than inside
    /// a batch. It starts no new layout. Scrolling containers report their size from their touch
    /// frame, which this does not alter.
    /// </summary>
    public void matchSizeToContentSize()
    {
        _width = _contentWidth;
        _height = _contentHeight;
    }

    public override void transformChanged() => layoutChildren();

    public virtual void layoutChildren()
    {
        if (_suspendUpdates)
        {
            return;
        }

        var f = PixelFactor;
        if (_layoutType is UILayoutType.Horizontal or UILayoutType.Vertical)
        {
            LayOutLine(f);
        }
        else if (_layoutType == UILayoutType.AbsoluteLayout)
        {
            foreach (var child in _children)
            {
                if (child.hidden)
                {
                    continue;
                }

                // Takes the child's present position as its local one, so the child is measured in
                // the container's terms.
                child.localPosition = child.position;
                var local = child.localPosition;
                // The size only grows here, since it is not reset first as it is for rows and
                // columns. Because y points up, a child's lower edge lies at height - y: a child
                // 20 high at y = -30 needs a content height of 50.
                _contentWidth = MathF.Max(_contentWidth, local.x + child.width);
                _contentHeight = MathF.Max(_contentHeight, child.height - local.y);
            }
        }

        // Needed for each layout type, and after the anchors are set, since they are what moves a
        // child to its new place.
        foreach (var child in _children)
        {
            child.refreshPosition();
        }
    }

    /// <summary>
    /// Uses _contentWidth or _contentHeight as a running cursor along the line while measuring. For
    /// a column with top inset 10, spacing 5 and two visible children 40 high, the children start
    /// at 10 and 55; the cursor ends at 95, and the bottom inset is added last. The factor f scales
    /// the anchor offsets but not the measured content size.
    /// </summary>
    private void LayOutLine(float f)
    {
        var horizontal = _layoutType == UILayoutType.Horizontal;
        // Both sizes start again from the leading insets, so repeated layouts do not add up.
        _contentHeight = _edgeInsets.top;
        _contentWidth = _edgeInsets.left;
        UIxAnchor crossX = UIxAnchor.Left;
        UIyAnchor crossY = UIyAnchor.Top;
        // Across the line a child is pinned to one edge at its inset, or centred with no offset;
        // this is the same for all children, so it is worked out once.
        float crossOffset = 0f;
        if (horizontal)
        {
            (crossY, crossOffset) = _verticalAlignMode switch
            {
                UIContainerVerticalAlignMode.Top => (UIyAnchor.Top, f * _edgeInsets.top),
                UIContainerVerticalAlignMode.Middle => (UIyAnchor.Center, 0f),
                _ => (UIyAnchor.Bottom, f * _edgeInsets.bottom),
            };
        }
        else
        {
            (crossX, crossOffset) = _alignMode switch
            {
                UIContainerAlignMode.Left => (UIxAnchor.Left, f * _edgeInsets.left),
                UIContainerAlignMode.Center => (UIxAnchor.Center, 0f),
                _ => (UIxAnchor.Right, f * _edgeInsets.right),
            };
        }

        var count = _children.Count;
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];

            // Hidden children still take their room; only the spacing before the last one goes.
            if (child.hidden)
            {
                count--;
            }

            if (i != 0 && i != count)
            {
                if (horizontal)
                {
                    _contentWidth += _spacing;
                }
                else
                {
                    _contentHeight += _spacing;
                }
            }

            var own = child.anchorInfo;
            // A new anchor replaces the child's own on each pass; only its origin anchors are
            // carried over, so other anchor settings made on a child do not survive a layout.
            var ai = new UIAnchorInfo
            {
                ParentUIObject = this,
                OriginUIxAnchor = own.OriginUIxAnchor,
                OriginUIyAnchor = own.OriginUIyAnchor,
                UIPrecision = UIPrecision.Pixel,
            };
            if (horizontal)
            {
                ai.ParentUIxAnchor = UIxAnchor.Left;
                ai.UIxAnchor = UIxAnchor.Left;
                ai.ParentUIyAnchor = crossY;
                ai.UIyAnchor = crossY;
                // The offset is taken before the child's width is added, so the cursor still marks
                // this child's left edge. Scrolling shifts the offset without changing the
                // measured width.
                ai.OffsetX = f * (_contentWidth + _scrollPosition);
                ai.OffsetY = crossOffset;
                _contentWidth += child.width;
                _contentHeight = MathF.Max(_contentHeight, child.height);
            }
            else
            {
                ai.ParentUIyAnchor = UIyAnchor.Top;
                ai.UIyAnchor = UIyAnchor.Top;
                ai.ParentUIxAnchor = crossX;
                ai.UIxAnchor = crossX;
                ai.OffsetY = f * (_contentHeight + _scrollPosition);
                ai.OffsetX = crossOffset;
                _contentHeight += child.height;
                _contentWidth = MathF.Max(_contentWidth, child.width);
            }

            child.anchorInfo = ai;
        }

        _contentHeight += _edgeInsets.bottom;
        _contentWidth += _edgeInsets.right;
    }
}

/// <summary>Children side by side, left to right.</summary>
public class UIHorizontalLayout : UIAbstractContainer
{
    public UIHorizontalLayout(int spacing)
        : base(UILayoutType.Horizontal)
    {
        // Writes the field rather than the property, since there are no children to lay out yet.
        _spacing = spacing;
    }
}

/// <summary>Children one below the other.</summary>
public class UIVerticalLayout : UIAbstractContainer
{
    public UIVerticalLayout(int spacing)
        : base(UILayoutType.Vertical)
    {
        _spacing = spacing;
    }
}

/// <summary>Children stay where they are; the content size grows to hold them.</summary>
public class UIAbsoluteLayout : UIAbstractContainer
{
    public UIAbsoluteLayout()
        : base(UILayoutType.AbsoluteLayout)
    {
    }
}

/// <summary>A container over a background sprite whose size it takes.</summary>
public class UIBackgroundLayout : UIAbstractContainer
{
    public UIBackgroundLayout(string filename)
        : this(UI.instance.OrNull()?.firstMosaic.OrNull() ?? throw new InvalidOperationException("UIBackgroundLayout: the kit root has no atlas"), filename)
    {
    }

    /// <summary>
    /// The background becomes the first child, and the container takes its size once, here; a later
    /// change to the background's size is not followed.
    /// </summary>
    public UIBackgroundLayout(UIMosaic manager, string filename)
        : base(UILayoutType.BackgroundLayout)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var background = manager.addSprite(filename, 0, 0, 2);
        addChild(background);
        _width = background.width;
        _height = background.height;
    }
}
