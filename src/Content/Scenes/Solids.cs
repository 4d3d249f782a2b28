/*
 * Builds boxes, spheres and gradient quads as meshes and hangs them on a scene object the caller
 * supplies. Each builder fills vertex, colour and triangle arrays, recalculates the bounds and
 * hands the mesh with a new white material to Attach, which returns the same object. Light exists
 * only as vertex colours worked out at build time, so turning an object afterwards does not
 * relight it.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// Flat-shaded solids for the 3D levels: every face one colour, lit from one fixed sun so the sides
/// read apart on the unlit renderer.
/// </summary>
public static class Solids
{
    /// <summary>
    /// Points from the solid towards the sun. Its unit length, with unit normals, keeps the dot
    /// product in Lit between -1 and 1.
    /// </summary>
    private static readonly Vector3 Sun = new Vector3(-0.4f, 0.8f, -0.45f).normalized;

    /// <summary>The face colour under the sun: from 0.6 (facing away) to 1.05 of the base colour.</summary>
    public static Color Lit(Color32 baseColor, Vector3 normal)
    {
        // The clamp gives faces turned away a flat 0.6. On a box the top gets about 0.96, the -z
        // front 0.80, the left side 0.78, and the other three 0.6.
        var f = 0.6f + (0.45f * MathF.Max(0f, Vector3.Dot(normal, Sun)));
        var c = Palette.Shade(baseColor, f);
        return new Color(c.r / 255f, c.g / 255f, c.b / 255f, 1f);
    }

    /// <summary>
    /// Throws if the shader is not registered; the builders call it before Attach runs, so the
    /// object then gains no components.
    /// </summary>
    public static Material Material(Color32 tint)
    {
        var shader = Shader.Find(ShaderRegistry.UnlitOpaque) ?? throw new InvalidOperationException("The unlit shader is not registered");
        return new Material(shader) { Color = new Color(tint.r / 255f, tint.g / 255f, tint.b / 255f, tint.a / 255f) };
    }

    /// <summary>A box of the size centred on its object, drawn in one colour.</summary>
    public static SceneObject Box(SceneObject o, Vector3 size, Color32 color)
    {
        var mesh = new Mesh();
        var h = size * 0.5f;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        // Takes a face's normal and its two in-plane axes, which must satisfy v cross u = n: the
        // winding then turns outward like the normal. Swapping u and v would turn the face inside
        // out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var centre = new Vector3(n.x * h.x, n.y * h.y, n.z * h.z);
            var du = new Vector3(u.x * h.x, u.y * h.y, u.z * h.z);
            var dv = new Vector3(v.x * h.x, v.y * h.y, v.z * h.z);
            var start = vertices.Count;
            // Four vertices of its own per face, since a corner shared with a neighbour could hold
            // only one colour.
            vertices.Add(centre - du - dv);
            vertices.Add(centre - du + dv);
            vertices.Add(centre + du + dv);
            vertices.Add(centre + du - dv);
            var c = Lit(color, n);
            colors.AddRange([c, c, c, c]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        Face(Vector3.back, Vector3.right, Vector3.up);
        Face(Vector3.forward, Vector3.left, Vector3.up);
        Face(Vector3.up, Vector3.right, Vector3.forward);
        Face(Vector3.down, Vector3.right, Vector3.back);
        Face(Vector3.left, Vector3.back, Vector3.up);
        Face(Vector3.right, Vector3.forward, Vector3.up);
        mesh.Vertices = vertices.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return Attach(o, mesh, Material(Palette.White));
    }

    /// <summary>A sphere of the radius; the colour of each face comes from its centre's direction.</summary>
    public static SceneObject Sphere(SceneObject o, float radius, Func<Vector3, Color32> colorAt, int rings = 10, int segments = 16)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        // Unit direction of a grid point: ring 0 is the +y pole, ring 5 of 10 the equator, and seg
        // equal to segments comes back round to seg 0.
        Vector3 At(int ring, int seg)
        {
            var theta = MathF.PI * ring / rings;
            var phi = 2f * MathF.PI * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = At(ring, seg);
                var b = At(ring + 1, seg);
                var c = At(ring + 1, seg + 1);
                var d = At(ring, seg + 1);
                // The corners' mean direction serves as both the painter's input and the light
                // normal, and holds at the poles too, where two corners coincide.
                var n = (a + b + c + d).normalized;
                var col = Lit(colorAt(n), n);
                var start = vertices.Count;
                vertices.AddRange([a * radius, b * radius, c * radius, d * radius]);
                colors.AddRange([col, col, col, col]);
                // The corners run a, b, c, d the opposite way round from a box face, so the
                // indices are reversed to face outward. In the pole rings one triangle of each
                // quad has no area.
                triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        var mesh = new Mesh { Vertices = vertices.ToArray(), Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return Attach(o, mesh, Material(Palette.White));
    }

    /// <summary>A flat quad facing the camera (towards negative z) in a vertical gradient.</summary>
    public static SceneObject Backdrop(SceneObject o, float width, float height, Color32 top, Color32 bottom)
    {
        // Skips Lit, so the gradient keeps its given colours; alpha is forced to 1.
        static Color C(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, 1f);
        var w = width * 0.5f;
        var h = height * 0.5f;
        var mesh = new Mesh
        {
            Vertices = [new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f)],
            Colors = [C(bottom), C(top), C(top), C(bottom)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return Attach(o, mesh, Material(Palette.White));
    }

    private static SceneObject Attach(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
