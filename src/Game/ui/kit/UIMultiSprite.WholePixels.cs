using System.Runtime.InteropServices;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Glyphs on whole pixels. A texture sampled at its nearest texel and drawn a hair smaller than its
/// pixels, or at a fractional pixel, drops a row or column of them wherever the screen's pixel centres
/// skip one ("BRAZIL" drawn as "BRAZI_"). A text's quads are therefore written so that, on the screen
/// its atlas is drawn to, every glyph's corners lie on pixel edges and a glyph drawn within a few
/// percent of a whole number of pixels per font pixel is drawn at exactly that many. A text that
/// stands turned or tilted to the screen, or is drawn well between two sizes (growing into place), is
/// written as laid out.
/// </summary>
public partial class UIMultiSprite
{
    /// <summary>How far from a whole number of screen pixels per font pixel a text is drawn at that number.</summary>
    public const float WholePixelTolerance = 0.06f;

    /// <summary>Write the quads on whole screen pixels (a font's glyphs; see the class notes).</summary>
    public bool wholePixels;

    // The scale the quads were laid out at: their frames' pixels times it are their sizes.
    private float _quadScale = 1f;

    // The grids of the last poses the quads were written at, for the camera's view they were worked out in. A
    // layout writes a text at up to four: where a scene text is rebuilt (its parent's pose), where the kit lays
    // it out (the origin), where it anchors it when its size changed, and where it stands.
    private readonly KeptGrid[] _grids = new KeptGrid[4];
    private int _gridsKept;
    private int _latestGrid;
    private int _oldestGrid;
    private readonly GridView _gridView = new();

    /// <summary>Grids worked out for these quads (three camera projections each) rather than found kept.</summary>
    internal int gridsWorkedOut;

    // Each quad's corners on the grid it was last written on, with what they were worked out from: a layout
    // writes the glyphs before the one it sets again, on the same grid, unchanged.
    private SnappedQuad[] _snapped = [];

    // The grid the quads are written on now, or null to write them as laid out. A kept grid serves while the
    // pose and scale are those it was worked out for, and the camera's view (its pose, projection, layers,
    // rectangle and screen) and the atlas's pose are as they were, each compared at every write; which camera
    // draws the atlas, and that it is on, are looked up at the first write of a frame (the kit makes its
    // cameras with the kit, each seeing layers of its own, and switches none within a frame).
    private PixelGrid? GridFor(Matrix4x4 client)
    {
        var atlas = manager;
        if (atlas == null)
        {
            return null;
        }

        var parent = atlas.Transform.LocalToWorldMatrix;
        var frame = atlas.World.Time.FrameCount;
        var layer = atlas.SceneObject.Layer;
        var view = _gridView;
        if (!view.StillFor(frame, layer, parent))
        {
            var found = atlas.GetRenderCamera();
            if (found == null || !found.IsActiveAndEnabled)
            {
                return null;
            }

            var pixels = found.PixelRect;
            if ((int)MathF.Round(pixels.width) <= 0)
            {
                return null;
            }

            if (!view.IsOf(found, pixels, parent))
            {
                view.Take(found, pixels, parent);
                (_gridsKept, _latestGrid, _oldestGrid) = (0, 0, 0);
            }

            view.Seen(frame, layer);
        }

        var camera = view.Camera!;
        for (var i = 0; i < _gridsKept; i++)
        {
            var k = (_latestGrid + i) % _gridsKept;
            if (_grids[k].IsAt(client, _quadScale))
            {
                _latestGrid = k;
                return _grids[k].Grid;
            }
        }

        // A new pose takes a free place, else the oldest grid's.
        gridsWorkedOut++;
        if (_gridsKept < _grids.Length)
        {
            _latestGrid = _gridsKept++;
        }
        else
        {
            _latestGrid = _oldestGrid;
            _oldestGrid = (_oldestGrid + 1) % _grids.Length;
        }

        _grids[_latestGrid] = new KeptGrid(client, _quadScale, PixelGrid.Of(camera, parent * client, _quadScale, gridsWorkedOut));
        return _grids[_latestGrid].Grid;
    }

    // The snapped corners grow with the quads (a text switched to whole pixels later grows them at its next write).
    private void KeepSnappedFor(int quads)
    {
        if (wholePixels && _snapped.Length < quads)
        {
            Array.Resize(ref _snapped, quads);
        }
    }

    private void WriteOnGrid(Vector3[] verts, Matrix4x4 m, PixelGrid grid)
    {
        KeepSnappedFor(_sprites.Length);

        for (var k = 0; k < _spriteCount; k++)
        {
            ref var q = ref _sprites[k];
            ref var s = ref _snapped[k];
            if (!s.IsOf(grid, q))
            {
                s = new SnappedQuad(grid, q);
            }

            var (left, top, width, height) = (s.Left, s.Top, s.Width, s.Height);
            var mv = q.vertexIndices.mv;
            verts[mv.one] = m.MultiplyPoint3x4(new Vector3(left, top, 0f));
            verts[mv.two] = m.MultiplyPoint3x4(new Vector3(left, top - height, 0f));
            verts[mv.three] = m.MultiplyPoint3x4(new Vector3(left + width, top - height, 0f));
            verts[mv.four] = m.MultiplyPoint3x4(new Vector3(left + width, top, 0f));
        }
    }

    /// <summary>A quad's place and size on a grid, and the grid and the laid-out place and size (to the bit) they come from.</summary>
    private readonly struct SnappedQuad
    {
        private readonly int _grid;
        private readonly int _x;
        private readonly int _y;
        private readonly int _width;
        private readonly int _height;

        public SnappedQuad(PixelGrid grid, in SingleSprite quad)
        {
            (_grid, _x, _y, _width, _height) = (grid.Serial, Bits(quad.x), Bits(quad.y), Bits(quad.width), Bits(quad.height));
            (Left, Top, Width, Height) = (grid.SnapX(quad.x), grid.SnapY(quad.y), grid.Width(quad.width), grid.Height(quad.height));
        }

        public float Left { get; }

        public float Top { get; }

        public float Width { get; }

        public float Height { get; }

        public bool IsOf(PixelGrid grid, in SingleSprite quad) =>
            _grid == grid.Serial && _x == Bits(quad.x) && _y == Bits(quad.y) && _width == Bits(quad.width) && _height == Bits(quad.height);

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>A grid worked out for a pose and scale (none: the quads written as laid out).</summary>
    private readonly struct KeptGrid(Matrix4x4 client, float scale, PixelGrid? grid)
    {
        private readonly Matrix4x4 _client = client;
        private readonly float _scale = scale;

        public PixelGrid? Grid { get; } = grid;

        public bool IsAt(in Matrix4x4 client, float scale) => _scale == scale && SameBits(client, _client);
    }

    // The same numbers to the bit (what a grid is worked out from: bit for bit the same grid).
    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>
    /// What the kept grids were worked out in: the camera that draws the atlas, its view (what its screen points
    /// follow from: its pose, projection, layers, rectangle and the screen's size), the atlas's pose, and the
    /// frame and layer they were last looked up for.
    /// </summary>
    private sealed class GridView
    {
        private Rect _pixels;
        private DeviceInfo? _device;
        private int _screenWidth;
        private int _screenHeight;
        private Matrix4x4 _parent;
        private int _frame = -1;
        private int _layer = -1;
        private Matrix4x4 _pose;
        private bool _orthographic;
        private float _size;
        private float _fieldOfView;
        private int _layers;
        private Rect _rect;

        public Camera? Camera { get; private set; }

        public void Take(Camera camera, Rect pixels, in Matrix4x4 parent)
        {
            (Camera, _pixels, _parent) = (camera, pixels, parent);

            // The screen the camera's rectangle is a share of: the device's, read without a lookup while it stays.
            _device = camera.World.GetService<DeviceInfo>();
            (_screenWidth, _screenHeight) = _device is null ? (0, 0) : (_device.ScreenWidth, _device.ScreenHeight);
            _pose = camera.Transform.LocalToWorldMatrix;
            (_orthographic, _size, _fieldOfView, _layers, _rect) = (camera.Orthographic, camera.OrthographicSize, camera.FieldOfView, camera.CullingMask, camera.Rect);
        }

        public void Seen(int frame, int layer) => (_frame, _layer) = (frame, layer);

        // Looked up this frame for this layer (so the camera is on), seeing as it did, the atlas where it was.
        public bool StillFor(int frame, int layer, in Matrix4x4 parent) =>
            _frame == frame && _layer == layer && SameBits(parent, _parent) && Camera.IsAlive() && Sees(Camera);

        // The camera looked up, seeing as it did, the atlas where it was.
        public bool IsOf(Camera camera, Rect pixels, in Matrix4x4 parent) =>
            ReferenceEquals(Camera, camera) && _pixels == pixels && SameBits(parent, _parent) && Sees(camera);

        // (The pose's matrix tells the camera's position and rotation, which its screen points follow.)
        private bool Sees(Camera camera)
        {
            return SameBits(camera.Transform.LocalToWorldMatrix, _pose) && camera.Orthographic == _orthographic && camera.OrthographicSize == _size
                && camera.FieldOfView == _fieldOfView && camera.CullingMask == _layers && camera.Rect == _rect
                && (_device is null ? camera.PixelRect == _pixels : _device.ScreenWidth == _screenWidth && _device.ScreenHeight == _screenHeight);
        }
    }

    /// <summary>
    /// How the client's plane maps onto the screen, when it faces the camera upright: the screen point of
    /// its origin and the screen pixels per unit along its x and y, and the sizes glyphs take there.
    /// </summary>
    private readonly struct PixelGrid
    {
        // Far enough along each axis that the float rounding of the screen points is lost in the division.
        private const float Reach = 256f;

        private readonly float _ox;
        private readonly float _oy;
        private readonly float _px;
        private readonly float _py;
        private readonly float _gx;
        private readonly float _gy;
        private readonly float _scale;

        // Screen pixels a font pixel takes along x and y where the glyphs are drawn whole (see Size).
        private readonly float _wx;
        private readonly float _wy;

        private PixelGrid(float ox, float oy, float px, float py, float gx, float gy, float scale, int serial)
        {
            (_ox, _oy, _px, _py, _gx, _gy, _scale, Serial) = (ox, oy, px, py, gx, gy, scale, serial);
            (_wx, _wy) = (MathF.Round(scale * px * gx), MathF.Round(scale * py * gy));
        }

        /// <summary>Which of the quads' grids this is (a new number for each grid worked out).</summary>
        public int Serial { get; }

        // The grid of a plane at world, seen by the camera, its quads laid out at scale; null when it stands turned or tilted.
        public static PixelGrid? Of(Camera camera, Matrix4x4 world, float scale, int serial)
        {
            var o = camera.WorldToScreenPoint(world.MultiplyPoint3x4(Vector3.zero));
            var x = camera.WorldToScreenPoint(world.MultiplyPoint3x4(new Vector3(Reach, 0f, 0f)));
            var y = camera.WorldToScreenPoint(world.MultiplyPoint3x4(new Vector3(0f, Reach, 0f)));
            var (px, py) = ((x.x - o.x) / Reach, (y.y - o.y) / Reach);

            // Upright and facing the camera: the axes run along the screen's, at the origin's depth.
            const float Skew = 1e-3f;
            // (The sprite camera draws what lies behind it too: its near plane is behind it.)
            var depth = Skew * MathF.Max(MathF.Abs(o.z), 1f);
            if ((o.z <= 0f && !camera.Orthographic) || px <= 0f || py <= 0f || MathF.Abs(x.y - o.y) > Skew * Reach * px || MathF.Abs(y.x - o.x) > Skew * Reach * py
                || MathF.Abs(x.z - o.z) > depth || MathF.Abs(y.z - o.z) > depth || !float.IsFinite(px) || !float.IsFinite(py))
            {
                return null;
            }

            return new PixelGrid(o.x, o.y, px, py, WholeOf(px * scale), WholeOf(py * scale), scale, serial);
        }

        // The share a text's glyphs are drawn at for a whole number of pixels per font pixel, or 1 well between two.
        private static float WholeOf(float pixelsPerTexel)
        {
            var whole = MathF.Round(pixelsPerTexel);
            return whole >= 1f && MathF.Abs(pixelsPerTexel - whole) <= WholePixelTolerance * whole ? whole / pixelsPerTexel : 1f;
        }

        // A quad's corner on the nearest pixel edge; its offset from the origin follows the size's share.
        public float SnapX(float x) => (Edge(_ox + (x * _px * _gx)) - _ox) / _px;

        public float SnapY(float y) => (Edge(_oy + (y * _py * _gy)) - _oy) / _py;

        public float Width(float width) => Size(width, _px, _gx, _wx);

        public float Height(float height) => Size(height, _py, _gy, _wy);

        // A frame's pixels drawn a whole number of screen pixels each (or at the laid-out size between two).
        private float Size(float size, float pixels, float share, float whole)
        {
            if (share == 1f || _scale <= 0f)
            {
                return size * share;
            }

            var texels = MathF.Round(size / _scale);
            return texels * whole / pixels;
        }

        // The nearest pixel edge, so each pixel centre reads the middle of a texel, never a texel's edge
        // (where the projection's rounding decides). A corner on a pixel centre, as the sprite camera's whole
        // coordinates put it, goes to the edge before it: the text covers the pixels it covered. Glyphs of
        // one line share the fraction of a pixel their origin leaves: a hair's bias rounds them alike.
        private static float Edge(float screen) => MathF.Floor(screen + 0.5f - 1e-3f);
    }
}
