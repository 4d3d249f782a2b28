using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The one mesh builder of the 3D content: boxes, cylinders, discs, rings, spheres, extruded outlines
/// and quads gathered into one mesh, each face one colour. The renderer is unlit, so the light is
/// baked in by one rule: a face's colour is its base scaled by <see cref="Light"/> of its normal
/// against a fixed sun. Marks and backdrops that must keep their colour are built unlit.
/// </summary>
public sealed class FlatMesh
{
    /// <summary>The sun: high, behind the camera's left shoulder, so tops are brightest, fronts next.</summary>
    public static readonly Vector3 Sun = new Vector3(-0.4f, 0.8f, -0.45f).normalized;

    private readonly List<Vector3> _vertices = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();
    private readonly bool _lit;

    /// <param name="lit">False for marks, glows and backdrops, whose colours stand as given.</param>
    public FlatMesh(bool lit = true) => _lit = lit;

    public bool Empty => _vertices.Count == 0;

    /// <summary>The light factor of a face: 0.6 facing away from the sun, up to 1.05 facing it.</summary>
    public static float Light(Vector3 normal) => 0.6f + (0.45f * MathF.Max(0f, Vector3.Dot(normal, Sun)));

    /// <summary>The base colour as the sun leaves it on a face with that normal.</summary>
    public static Color32 Lit(Color32 baseColor, Vector3 normal) => Palette.Shade(baseColor, Light(normal));

    /// <summary>An unlit material in the tint (white leaves the faces' own colours).</summary>
    public static Material Material(Color32 tint)
    {
        var shader = Shader.Find(ShaderRegistry.UnlitOpaque) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitOpaque}' is not registered");
        return new Material(shader) { Color = new Color(tint.r / 255f, tint.g / 255f, tint.b / 255f, tint.a / 255f) };
    }

    /// <summary>A box of the size centred on the object, as its mesh.</summary>
    public static SceneObject BoxOn(SceneObject o, Vector3 size, Color32 color) => new FlatMesh().Box(Vector3.zero, size, color).Attach(o);

    /// <summary>A sphere of the radius centred on the object, as its mesh; the painter colours each face from its direction.</summary>
    public static SceneObject SphereOn(SceneObject o, float radius, Func<Vector3, Color32> paint, int bands = 10, int segments = 16) =>
        new FlatMesh().Sphere(Vector3.zero, radius, bands, segments, paint).Attach(o);

    /// <summary>An unlit upright quad facing the camera (towards -z) in a vertical gradient, as the object's mesh.</summary>
    public static SceneObject BackdropOn(SceneObject o, float width, float height, Color32 top, Color32 bottom)
    {
        var w = width * 0.5f;
        var h = height * 0.5f;
        return new FlatMesh(lit: false).Gradient(new(-w, -h, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f), bottom, top).Attach(o);
    }

    /// <summary>An axis-aligned box from its centre and size.</summary>
    public FlatMesh Box(Vector3 centre, Vector3 size, Color32 color)
    {
        var h = size * 0.5f;
        var x0 = centre.x - h.x;
        var x1 = centre.x + h.x;
        var y0 = centre.y - h.y;
        var y1 = centre.y + h.y;
        var z0 = centre.z - h.z;
        var z1 = centre.z + h.z;
        Face(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), Vector3.back, color);
        Face(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.forward, color);
        Face(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.up, color);
        Face(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), Vector3.down, color);
        Face(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), Vector3.left, color);
        Face(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.right, color);
        return this;
    }

    /// <summary>A box turned about its centre (a limb between two joints, a tilted plank).</summary>
    public FlatMesh Box(Vector3 centre, Vector3 size, Quaternion rotation, Color32 color)
    {
        var start = _vertices.Count;
        Box(Vector3.zero, size, color);
        for (var i = start; i < _vertices.Count; i++)
        {
            _vertices[i] = centre + (rotation * _vertices[i]);
        }

        if (_lit)
        {
            // Relight the six faces with their turned normals.
            Vector3[] normals = [Vector3.back, Vector3.forward, Vector3.up, Vector3.down, Vector3.left, Vector3.right];
            for (var f = 0; f < 6; f++)
            {
                Color c = Lit(color, rotation * normals[f]);
                for (var k = 0; k < 4; k++)
                {
                    _colors[start + (f * 4) + k] = c;
                }
            }
        }

        return this;
    }

    /// <summary>A quad lit by its own normal (from a, b, c, d's winding).</summary>
    public FlatMesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.sqrMagnitude < 1e-12f)
        {
            n = Vector3.Cross(c - a, d - a);
        }

        return Face(a, b, c, d, n.normalized, color);
    }

    /// <summary>An unlit quad with one colour at its bottom edge (a, d) and another at its top (b, c): skies, glows.</summary>
    public FlatMesh Gradient(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 bottom, Color32 top)
    {
        Color lo = bottom;
        Color hi = top;
        Add(a, b, c, d, lo, hi);
        return this;
    }

    /// <summary>A flat ring in the XY plane facing -z (a disc when the inner radius is 0), seen from both sides.</summary>
    public FlatMesh Disc(float inner, float outer, int segments, Color32 color)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = 2f * MathF.PI * k / segments;
            var a1 = 2f * MathF.PI * (k + 1) / segments;
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0f);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0f);
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0f);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0f);
            Face(i0, o0, o1, i1, Vector3.back, color);
        }

        return this;
    }

    /// <summary>A flat horizontal ring about the vertical axis through centre, facing up (a disc when inner is 0).</summary>
    public FlatMesh Ring(Vector3 centre, float inner, float outer, int segments, Color32 color)
    {
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            Face(
                centre + Around(a0, inner, 0f),
                centre + Around(a0, outer, 0f),
                centre + Around(a1, outer, 0f),
                centre + Around(a1, inner, 0f),
                Vector3.up,
                color);
        }

        return this;
    }

    /// <summary>An upright cylinder standing on centre (its bottom), with its top cap; the side lit face by face.</summary>
    public FlatMesh Cylinder(Vector3 bottom, float radius, float height, int segments, Color32 color, bool caps = true)
    {
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var mid = (a0 + a1) / 2f;
            Face(
                bottom + Around(a0, radius, 0f),
                bottom + Around(a0, radius, height),
                bottom + Around(a1, radius, height),
                bottom + Around(a1, radius, 0f),
                new Vector3(MathF.Cos(mid), 0f, MathF.Sin(mid)),
                color);
        }

        if (caps)
        {
            Ring(bottom + new Vector3(0f, height, 0f), 0f, radius, segments, color);
        }

        return this;
    }

    /// <summary>A cylinder from one point to another (a post, a rail, a limb).</summary>
    public FlatMesh Rod(Vector3 from, Vector3 to, float radius, int segments, Color32 color)
    {
        var axis = to - from;
        var length = axis.magnitude;
        if (length < 1e-6f)
        {
            return this;
        }

        var rotation = Quaternion.FromToRotation(Vector3.up, axis / length);
        var start = _vertices.Count;
        Cylinder(Vector3.zero, radius, length, segments, color);
        Ring(Vector3.zero, 0f, radius, segments, color);
        for (var i = start; i < _vertices.Count; i++)
        {
            _vertices[i] = from + (rotation * _vertices[i]);
        }

        return this;
    }

    /// <summary>A low sphere (bands of latitude), coloured by the painter from each face's direction.</summary>
    public FlatMesh Sphere(Vector3 centre, float radius, int bands, Func<Vector3, Color32> paint) => Sphere(centre, radius, bands, bands * 2, paint);

    public FlatMesh Sphere(Vector3 centre, float radius, int bands, int segments, Func<Vector3, Color32> paint)
    {
        for (var b = 0; b < bands; b++)
        {
            var t0 = MathF.PI * b / bands;
            var t1 = MathF.PI * (b + 1) / bands;
            for (var s = 0; s < segments; s++)
            {
                var p0 = 2f * MathF.PI * s / segments;
                var p1 = 2f * MathF.PI * (s + 1) / segments;
                var mid = Polar((t0 + t1) / 2f, (p0 + p1) / 2f);
                Face(centre + (Polar(t1, p0) * radius), centre + (Polar(t0, p0) * radius), centre + (Polar(t0, p1) * radius), centre + (Polar(t1, p1) * radius), mid, paint(mid));
            }
        }

        return this;
    }

    /// <summary>An outline in the XY plane pushed along z from z0 to z1: a front and back face and the sides.</summary>
    public FlatMesh Extrude(IReadOnlyList<Vector2> outline, float z0, float z1, Color32 color)
    {
        // The caps are fans from the outline's centre, so the outline must be star-shaped about it.
        var centre = Vector2.zero;
        foreach (var p in outline)
        {
            centre += p;
        }

        centre /= outline.Count;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            var c = new Vector3(centre.x, centre.y, z0);
            Face(c, new Vector3(p.x, p.y, z0), new Vector3(q.x, q.y, z0), c, Vector3.back, color);
            var e = new Vector3(q.x - p.x, q.y - p.y, 0f);
            var side = new Vector3(e.y, -e.x, 0f).normalized;
            var toCentre = new Vector3(centre.x - p.x, centre.y - p.y, 0f);
            if (Vector3.Dot(side, toCentre) > 0f)
            {
                side = -side;
            }

            Face(new Vector3(p.x, p.y, z0), new Vector3(p.x, p.y, z1), new Vector3(q.x, q.y, z1), new Vector3(q.x, q.y, z0), side, color);
        }

        return this;
    }

    /// <summary>Another built mesh's faces, moved by the offset.</summary>
    public FlatMesh Append(Mesh mesh, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var start = _vertices.Count;
        foreach (var v in mesh.Vertices)
        {
            _vertices.Add(v + offset);
        }

        _colors.AddRange(mesh.Colors);
        foreach (var t in mesh.Triangles)
        {
            _triangles.Add(start + t);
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

    /// <summary>The gathered shapes as the mesh of the object, with an unlit renderer.</summary>
    public SceneObject Attach(SceneObject o)
    {
        o.AddComponent<MeshFilter>().SharedMesh = Build(o.Name);
        var material = Material(Palette.White);
        material.Name = o.Name;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name, Vertices = _vertices.ToArray(), Colors = _colors.ToArray() };
        mesh.Triangles = _triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Around(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static Vector3 Polar(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private FlatMesh Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color)
    {
        Color col = _lit ? Lit(color, normal) : color;
        Add(a, b, c, d, col, col);
        return this;
    }

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color lo, Color hi)
    {
        var i = _vertices.Count;
        _vertices.AddRange([a, b, c, d]);
        _colors.AddRange([lo, hi, hi, lo]);
        _triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }
}
