using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// Flat-shaded boxes and quads gathered into one mesh; each face takes its colour shaded by a fixed
/// sun (top brightest, the side facing the street next, the ends darker), since the renderer is unlit.
/// </summary>
public sealed class LowPoly
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public bool Empty => _vertices.Count == 0;

    /// <summary>An axis-aligned box from its centre and size.</summary>
    public LowPoly Box(Vector3 centre, Vector3 size, Color32 color)
    {
        var h = size * 0.5f;
        var x0 = centre.x - h.x;
        var x1 = centre.x + h.x;
        var y0 = centre.y - h.y;
        var y1 = centre.y + h.y;
        var z0 = centre.z - h.z;
        var z1 = centre.z + h.z;
        Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), Palette.Shade(color, 0.92f));
        Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Palette.Shade(color, 0.6f));
        Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), color);
        Quad(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), Palette.Shade(color, 0.45f));
        Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), Palette.Shade(color, 0.78f));
        Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Palette.Shade(color, 0.7f));
        return this;
    }

    public LowPoly Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color) => Quad(a, b, c, d, color, color);

    /// <summary>A quad with a colour at its bottom edge (a, d) and another at its top (b, c).</summary>
    public LowPoly Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 bottom, Color32 top)
    {
        var i = _vertices.Count;
        _vertices.AddRange([a, b, c, d]);
        Color lo = bottom;
        Color hi = top;
        _colors.AddRange([lo, hi, hi, lo]);
        _triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        return this;
    }

    /// <summary>A flat ring in the XY plane facing -z (a disc when the inner radius is 0), seen from both sides.</summary>
    public LowPoly Disc(float inner, float outer, int segments, Color32 color)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = 2f * MathF.PI * k / segments;
            var a1 = 2f * MathF.PI * (k + 1) / segments;
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0f);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0f);
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0f);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0f);
            Quad(i0, o0, o1, i1, color);
            Quad(i1, o1, o0, i0, color);
        }

        return this;
    }

    /// <summary>A low sphere (bands of latitude), coloured by the painter from each face's centre.</summary>
    public LowPoly Sphere(Vector3 centre, float radius, int bands, Func<Vector3, Color32> paint)
    {
        var segments = bands * 2;
        for (var b = 0; b < bands; b++)
        {
            var t0 = MathF.PI * b / bands;
            var t1 = MathF.PI * (b + 1) / bands;
            for (var s = 0; s < segments; s++)
            {
                var p0 = 2f * MathF.PI * s / segments;
                var p1 = 2f * MathF.PI * (s + 1) / segments;
                Vector3 P(float t, float p) => centre + (new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)) * radius);
                var mid = new Vector3(MathF.Sin((t0 + t1) / 2f) * MathF.Cos((p0 + p1) / 2f), MathF.Cos((t0 + t1) / 2f), MathF.Sin((t0 + t1) / 2f) * MathF.Sin((p0 + p1) / 2f));
                var light = 0.6f + (0.4f * Math.Clamp((mid.y * 0.6f) - (mid.z * 0.5f) + 0.4f, 0f, 1f));
                Quad(P(t1, p0), P(t0, p0), P(t0, p1), P(t1, p1), Palette.Shade(paint(mid), light));
            }
        }

        return this;
    }

    /// <summary>The gathered shapes as a mesh on a new child object with an unlit renderer.</summary>
    public SceneObject Attach(SceneBuildContext scene, string name, SceneObject parent)
    {
        var o = scene.Create(name, parent);
        Attach(o);
        return o;
    }

    public void Attach(SceneObject o)
    {
        var mesh = new Mesh { Name = o.Name, Vertices = _vertices.ToArray(), Colors = _colors.ToArray() };
        mesh.Triangles = _triangles.ToArray();
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var shader = Shader.Find(ShaderRegistry.UnlitOpaque) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitOpaque}' is not registered");
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = o.Name };
    }
}
