using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// One UI object drawn as many quads of one atlas (a laid-out bitmap text uses one). The quad array
/// may be longer than <see cref="Count"/>; it grows and never shrinks.
/// </summary>
public partial class UIMultiSprite : UIMosaicObject
{
    public SingleSprite[] _sprites = [];

    public int _spriteCount;

    // Quads kept in the atlas beyond the count (see reserve).
    private int _reserved;

    /// <summary>An object at (0, 0, depth) with no quads.</summary>
    public UIMultiSprite(int depth)
    {
        clientTransform!.Position = new Vector3(0f, 0f, depth);
    }

    /// <summary>Quads in use. Growing past the array makes it value + max(20, value / 2) long; all quads are renumbered.</summary>
    public int Count
    {
        get => _spriteCount;
        set
        {
            if (_sprites.Length < value)
            {
                Array.Resize(ref _sprites, value + Math.Max(20, value / 2));
                KeepSnappedFor(_sprites.Length);
            }

            _spriteCount = value;
            manager.OrNull()?.MultiSpriteCountChanged();
        }
    }

    /// <summary>Quads the atlas keeps for this object: its count, or the reserve when that is larger.</summary>
    public int HeldCount => Math.Max(_spriteCount, _reserved);

    /// <summary>
    /// Keeps at least this many quads in the atlas from now on, the ones past the count drawn as nothing,
    /// so a later count up to it renumbers no other quad and grows neither this array nor the atlas's.
    /// </summary>
    public void reserve(int quads)
    {
        if (quads <= _reserved)
        {
            return;
        }

        if (_sprites.Length < quads)
        {
            Array.Resize(ref _sprites, quads);
            KeepSnappedFor(quads);
        }

        // The atlas grows by what this object now holds more, keeping the room the others had.
        var atlas = manager;
        if (atlas.IsAlive())
        {
            atlas.addQuadCapacity(quads - HeldCount);
        }

        _reserved = quads;
        if (atlas.IsAlive())
        {
            atlas.MultiSpriteCountChanged();
        }
    }

    private protected override void HideIn(UIMosaic atlas) => atlas.hideSprite(this);

    private protected override void ShowIn(UIMosaic atlas) => atlas.showSprite(this);

    private protected override void ColorIn(UIMosaic atlas) => atlas.updateColors(this);

    public void Clear() => Count = 0;

    /// <summary>Quad index takes the rectangle (y from the top, relative to the client), scaled, and the frame.</summary>
    public void Set(int index, Rect rect, UIUVRect uvRect, float scale)
    {
        _quadScale = scale;
        ref var quad = ref _sprites[index];
        quad.x = rect.x;
        quad.y = -rect.y;
        quad.width = rect.width * scale;
        quad.height = rect.height * scale;
        SetUVFrame(index, uvRect);
        updateVertPositions();
        updateTransform();
    }

    public void SetUVFrame(int index, UIUVRect uvRect)
    {
        ref var quad = ref _sprites[index];
        if (quad._uvFrame == uvRect)
        {
            return;
        }

        quad._uvFrame = uvRect;
        manager.OrNull()?.updateUV(index, this);
    }

    public UIUVRect GetUVFrame(int index) => _sprites[index]._uvFrame;

    /// <summary>Moves a quad right; shown at the next <see cref="updateTransform"/>.</summary>
    public void ShiftX(int index, float delta) => _sprites[index].x += delta;

    /// <summary>Moves a quad up; shown at the next <see cref="updateTransform"/>.</summary>
    public void ShiftY(int index, float delta) => _sprites[index].y += delta;

    /// <summary>The corners of every quad of the array, used or not.</summary>
    public void updateVertPositions()
    {
        for (var k = 0; k < _sprites.Length; k++)
        {
            ref var q = ref _sprites[k];
            q.v1 = new Vector3(q.x, q.y, 0f);
            q.v2 = new Vector3(q.x, q.y - q.height, 0f);
            q.v3 = new Vector3(q.x + q.width, q.y - q.height, 0f);
            q.v4 = new Vector3(q.x + q.width, q.y, 0f);
        }
    }

    /// <summary>Writes the used quads' corners in world space into the atlas's vertex array.</summary>
    public virtual void updateTransform()
    {
        if (hidden || _suspendUpdates || !clientTransform.IsAlive() || manager is null)
        {
            return;
        }

        manager.refreshMultiSprites();
        updateVertPositions();
        var verts = meshVerts;
        if (verts is null)
        {
            return;
        }

        var m = UIClientMatrix.Of(clientTransform);
        if (wholePixels && GridFor(m) is { } grid)
        {
            WriteOnGrid(verts, m, grid);
            manager.updatePositions();
            return;
        }

        for (var k = 0; k < _spriteCount; k++)
        {
            ref var q = ref _sprites[k];
            var mv = q.vertexIndices.mv;
            verts[mv.one] = m.MultiplyPoint3x4(q.v1);
            verts[mv.two] = m.MultiplyPoint3x4(q.v2);
            verts[mv.three] = m.MultiplyPoint3x4(q.v3);
            verts[mv.four] = m.MultiplyPoint3x4(q.v4);
        }

        manager.updatePositions();
    }

    public override void transformChanged() => updateTransform();

    /// <summary>Puts every quad's corners at (0, 0, 0).</summary>
    public void HideVertPositions()
    {
        for (var k = 0; k < _sprites.Length; k++)
        {
            ref var q = ref _sprites[k];
            q.v1 = q.v2 = q.v3 = q.v4 = Vector3.zero;
        }
    }

    public void endUpdates()
    {
        _suspendUpdates = false;
        updateVertPositions();
        updateTransform();
    }

    /// <summary>Leaves the atlas and destroys the client.</summary>
    public override void destroy()
    {
        if (manager.IsAlive())
        {
            manager.removeSprite(this, destroyClient: true);
            return;
        }

        if (client.IsAlive())
        {
            EngineObject.Destroy(client);
        }

        clientTransform = null;
    }

    /// <summary>One quad: its top-left corner relative to the client (y upwards), size, corner indices and frame.</summary>
    public struct SingleSprite
    {
        public float x;
        public float y;
        public float width;
        public float height;
        public UIVertexIndices vertexIndices;
        public Vector3 v1;
        public Vector3 v2;
        public Vector3 v3;
        public Vector3 v4;
        public UIUVRect _uvFrame;

        public override readonly string ToString() => string.Format(
            CultureInfo.InvariantCulture,
            "({0}, {1}) {2}x{3}, ({4}, {5}, {6}, {7}), {8}, {9}",
            x, y, width, height, v1, v2, v3, v4, _uvFrame, vertexIndices);
    }
}
