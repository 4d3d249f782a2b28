using Platform.Maths;
using Platform.Rendering;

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

    private void WriteOnGrid(Vector3[] verts, Matrix4x4 m, PixelGrid grid)
    {
        var scale = _quadScale;
        for (var k = 0; k < _spriteCount; k++)
        {
            ref var q = ref _sprites[k];
            var (left, top) = (grid.SnapX(q.x), grid.SnapY(q.y));
            var width = grid.Width(q.width, scale);
            var height = grid.Height(q.height, scale);
            var mv = q.vertexIndices.mv;
            verts[mv.one] = m.MultiplyPoint3x4(new Vector3(left, top, 0f));
            verts[mv.two] = m.MultiplyPoint3x4(new Vector3(left, top - height, 0f));
            verts[mv.three] = m.MultiplyPoint3x4(new Vector3(left + width, top - height, 0f));
            verts[mv.four] = m.MultiplyPoint3x4(new Vector3(left + width, top, 0f));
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

        private PixelGrid(float ox, float oy, float px, float py, float gx, float gy) =>
            (_ox, _oy, _px, _py, _gx, _gy) = (ox, oy, px, py, gx, gy);

        public static PixelGrid? Of(UIMultiSprite glyphs, Matrix4x4 client)
        {
            var atlas = glyphs.manager;
            if (atlas == null)
            {
                return null;
            }

            var camera = atlas.GetRenderCamera();
            if (camera == null || !camera.IsActiveAndEnabled || camera.PixelWidth <= 0f)
            {
                return null;
            }

            var world = atlas.Transform.LocalToWorldMatrix * client;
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

            var scale = glyphs._quadScale;
            return new PixelGrid(o.x, o.y, px, py, WholeOf(px * scale), WholeOf(py * scale));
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

        public float Width(float width, float scale) => Size(width, scale, _px, _gx);

        public float Height(float height, float scale) => Size(height, scale, _py, _gy);

        // A frame's pixels drawn a whole number of screen pixels each (or at the laid-out size between two).
        private static float Size(float size, float scale, float pixels, float share)
        {
            if (share == 1f || scale <= 0f)
            {
                return size * share;
            }

            var texels = MathF.Round(size / scale);
            return texels * MathF.Round(scale * pixels * share) / pixels;
        }

        // The nearest pixel edge, so each pixel centre reads the middle of a texel, never a texel's edge
        // (where the projection's rounding decides). A corner on a pixel centre, as the sprite camera's whole
        // coordinates put it, goes to the edge before it: the text covers the pixels it covered. Glyphs of
        // one line share the fraction of a pixel their origin leaves: a hair's bias rounds them alike.
        private static float Edge(float screen) => MathF.Floor(screen + 0.5f - 1e-3f);
    }
}
