using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A UI object drawn as one quad of its atlas's mesh. It exists before it is drawn: made (client
/// placed), then added to an atlas, which gives it a slot, the shared arrays and its UVs. From then
/// on every setter writes straight into the atlas's arrays.
/// </summary>
/// <remarks>
/// <see cref="width"/> and <see cref="height"/> are the scaled size and hide, not override, the
/// object's: held as a plain <see cref="UIObject"/> a sprite reports its unscaled size, while the
/// positioning functions (through <see cref="IPositionable"/>) see the scaled one.
/// </remarks>
public partial class UISprite : UIMosaicObject, IPositionable
{
    public bool gameObjectOriginInCenter;

    public UIVertexIndices vertexIndices;

    /// <summary>Top-left corner relative to the client, unscaled and unturned.</summary>
    public Vector3 v1;

    /// <summary>Bottom-left.</summary>
    public Vector3 v2;

    /// <summary>Bottom-right.</summary>
    public Vector3 v3;

    /// <summary>Top-right.</summary>
    public Vector3 v4;

    public float _clippedLeftXOffset;

    public float _clippedHeight;

    public UIUVRect _uvFrameClipped;

    public UIUVRect _uvFrame;

    public float _clippedWidth;

    public float _clippedTopYOffset;

    public bool _clipped;

    public UISprite(Rect frame, int depth, UIUVRect uvFrame)
        : this(frame, depth, uvFrame, false)
    {
    }

    /// <summary>A sprite at frame.x, frame.y pixels from the screen's top-left, at z = depth.</summary>
    public UISprite(Rect frame, int depth, UIUVRect uvFrame, bool gameObjectOriginInCenter)
    {
        this.gameObjectOriginInCenter = gameObjectOriginInCenter;
        if (gameObjectOriginInCenter)
        {
            var ai = _anchorInfo;
            ai.OriginUIxAnchor = UIxAnchor.Center;
            ai.OriginUIyAnchor = UIyAnchor.Center;
            _anchorInfo = ai;
        }

        clientTransform!.Position = new Vector3(frame.x, -frame.y, depth);
        _width = frame.width;
        _height = frame.height;
        _uvFrame = uvFrame;
    }

    /// <summary>The drawn width: the unscaled width times the scale.</summary>
    public new float width => _width * scale.x;

    /// <summary>The drawn height: the unscaled height times the scale.</summary>
    public new float height => _height * scale.y;

    float IPositionable.width => width;

    float IPositionable.height => height;

    public override Vector3 position
    {
        get => base.position;
        set
        {
            base.position = value;
            updateTransform();
        }
    }

    public override Vector3 localPosition
    {
        get => base.localPosition;
        set
        {
            base.localPosition = value;
            updateTransform();
        }
    }

    public override Vector3 localScale
    {
        get => base.localScale;
        set
        {
            base.localScale = value;
            updateTransform();
        }
    }

    public override Vector3 scale
    {
        get => base.scale;
        set
        {
            base.scale = value;
            updateTransform();
        }
    }

    public override Vector3 eulerAngles
    {
        get => base.eulerAngles;
        set
        {
            base.eulerAngles = value;
            updateTransform();
        }
    }

    /// <summary>The frame drawn: the clipped one while clipped.</summary>
    public virtual UIUVRect uvFrame
    {
        get => _clipped ? _uvFrameClipped : _uvFrame;
        set
        {
            if (value == _uvFrame)
            {
                return;
            }

            _uvFrame = value;
            if (_clipped)
            {
                var size = TextureSize;
                _uvFrameClipped = value.rectClippedToBounds(
                    _uvFrameClipped.getWidth(size), _uvFrameClipped.getHeight(size), _uvFrameClipped.clippingPlane, size);
            }

            manager.OrNull()?.updateUV(this);
        }
    }

    public virtual UIUVRect uvFrameClipped
    {
        get => _uvFrameClipped;
        set
        {
            _uvFrameClipped = value;
            clipped = value != UIUVRect.zero;
            manager.OrNull()?.updateUV(this);
        }
    }

    public bool clipped
    {
        get => _clipped;
        set
        {
            if (value == _clipped)
            {
                return;
            }

            _clippedLeftXOffset = 0f;
            _clippedTopYOffset = 0f;
            _clipped = value;
            updateVertPositions();
            manager.OrNull()?.updateUV(this);
        }
    }

    private protected override void HideIn(UIMosaic atlas) => atlas.hideSprite(this);

    private protected override void ShowIn(UIMosaic atlas) => atlas.showSprite(this);

    private protected override void ColorIn(UIMosaic atlas) => atlas.updateColors(this);

    private Vector2 TextureSize => manager.OrNull()?.textureSize ?? Vector2.one;

    /// <summary>The corners relative to the client, around the origin the anchor info names.</summary>
    public void updateVertPositions()
    {
        float w = _clipped ? _clippedWidth : _width;
        float h = _clipped ? _clippedHeight : _height;
        var p = new Vector3(_clippedLeftXOffset, -_clippedTopYOffset, 0f);
        switch (_anchorInfo.OriginUIxAnchor)
        {
            case UIxAnchor.Center:
                p.x -= w / 2f;
                break;
            case UIxAnchor.Right:
                p.x -= w;
                break;
        }

        switch (_anchorInfo.OriginUIyAnchor)
        {
            case UIyAnchor.Bottom:
                p.y += h;
                break;
            case UIyAnchor.Center:
                p.y += h / 2f;
                break;
        }

        v1 = p;
        v2 = p + new Vector3(0f, -h, 0f);
        v3 = p + new Vector3(w, -h, 0f);
        v4 = p + new Vector3(w, 0f, 0f);
    }

    /// <summary>Writes the quad's corners in world space into the atlas's vertex array.</summary>
    public virtual void updateTransform()
    {
        if (hidden || _suspendUpdates || !clientTransform.IsAlive() || manager is null || meshVerts is null)
        {
            return;
        }

        // The corners form an axis-aligned rectangle: one point and two edges give all four.
        var m = UIClientMatrix.Of(clientTransform);
        var corner = m.MultiplyPoint3x4(v1);
        var across = m.MultiplyVector(v4 - v1);
        var down = m.MultiplyVector(v2 - v1);
        var mv = vertexIndices.mv;
        meshVerts[mv.one] = corner;
        meshVerts[mv.two] = corner + down;
        meshVerts[mv.three] = corner + across + down;
        meshVerts[mv.four] = corner + across;
        manager.updatePositions();
    }

    public override void transformChanged() => updateTransform();

    /// <summary>Run by the atlas when it adds the sprite: the size takes the scale of that moment.</summary>
    public void initializeSize()
    {
        var s = scale;
        _width *= s.x;
        _height *= s.y;
        updateVertPositions();
        updateTransform();
        manager.OrNull()?.updateUV(this);
    }

    public void setSize(float width, float height)
    {
        _width = width;
        _height = height;
        updateVertPositions();
        updateTransform();
    }

    /// <summary>Fits the sprite inside the box keeping its aspect; it never grows.</summary>
    public virtual void bound(float boundWidth, float boundHeight)
    {
        float w = _width, h = _height;
        if (w > boundWidth)
        {
            h = h * boundWidth / w;
            w = boundWidth;
        }

        if (h > boundHeight)
        {
            w = w * boundHeight / h;
            h = boundHeight;
        }

        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            updateVertPositions();
            updateTransform();
        }
    }

    /// <summary>Moves the client to the quad's centre; the quad stays where it is.</summary>
    public virtual void centerize()
    {
        if (_anchorInfo.OriginUIxAnchor == UIxAnchor.Center && _anchorInfo.OriginUIyAnchor == UIyAnchor.Center)
        {
            return;
        }

        var p = ClientPosition;
        clientTransform!.Position = new Vector3(p.x + (_width / 2f), p.y - (_height / 2f), p.z);
        gameObjectOriginInCenter = true;
        var ai = _anchorInfo;
        ai.OriginUIxAnchor = UIxAnchor.Center;
        ai.OriginUIyAnchor = UIyAnchor.Center;
        _anchorInfo = ai;
        updateVertPositions();
        updateTransform();
    }

    /// <summary>Moves the quad around the client, which stays.</summary>
    public virtual void setOrigin(UIxAnchor originX, UIyAnchor originY)
    {
        var ai = _anchorInfo;
        ai.OriginUIxAnchor = originX;
        ai.OriginUIyAnchor = originY;
        _anchorInfo = ai;
        updateVertPositions();
        updateTransform();
    }

    public virtual void setSpriteImage(string filename) => uvFrame = FrameInfo(filename).uvRect;

    /// <summary>Takes the frame's natural (untrimmed-rectangle) size.</summary>
    public virtual void useNaturalSize(string filename)
    {
        var info = FrameInfo(filename);
        _width = info.spriteSourceSize.width;
        _height = info.spriteSourceSize.height;
        updateVertPositions();
        updateTransform();
    }

    /// <summary>Cuts the quad to width x height from the given side; the visible part keeps its place on screen.</summary>
    public void setClippedSize(float width, float height, UIClippingPlane clippingPlane)
    {
        _clippedWidth = width;
        _clippedHeight = height;
        switch (clippingPlane)
        {
            case UIClippingPlane.Top:
                _clippedTopYOffset = _height - height;
                break;
            case UIClippingPlane.Left:
                _clippedLeftXOffset = _width - width;
                break;
            case UIClippingPlane.Bottom:
                _clippedTopYOffset = 0f;
                break;
            case UIClippingPlane.Right:
                _clippedLeftXOffset = 0f;
                break;
        }

        updateVertPositions();
        updateTransform();
    }

    public void endUpdates()
    {
        _suspendUpdates = false;
        updateVertPositions();
        updateTransform();
    }

    /// <summary>
    /// Whether the two quads overlap, each taken as its corners plus its client's world position
    /// (scale and turn ignored); touching edges count.
    /// </summary>
    public bool Overlaps(UISprite other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var a = ClientPosition;
        var b = other.ClientPosition;
        if (other.v1.x + b.x > v3.x + a.x || other.v3.x + b.x < v1.x + a.x)
        {
            return false;
        }

        return v2.y + a.y <= other.v1.y + b.y && other.v2.y + b.y <= v1.y + a.y;
    }

    /// <summary>Leaves the atlas: quad zeroed, slot freed, client destroyed.</summary>
    public override void destroy()
    {
        if (manager.IsAlive())
        {
            manager.removeElement(this);
            return;
        }

        if (client.IsAlive())
        {
            EngineObject.Destroy(client);
        }

        clientTransform = null;
    }

    private Vector3 ClientPosition => clientTransform.IsAlive() ? clientTransform.Position : Vector3.zero;

    // Looked up before anything changes, and the error names this sprite's class too.
    private UITextureInfo FrameInfo(string frame)
    {
        var atlas = manager.OrNull() ?? throw new InvalidOperationException($"{GetType().Name}: the sprite belongs to no atlas yet (asked for frame '{frame}')");
        try
        {
            return atlas.textureInfoForFilename(frame);
        }
        catch (KeyNotFoundException e)
        {
            throw new KeyNotFoundException($"{GetType().Name}: {e.Message}", e);
        }
    }
}
