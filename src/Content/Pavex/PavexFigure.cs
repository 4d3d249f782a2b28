using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The juggler's rig: a tree of bones (hips, chest, head, arms, legs, boots) under the figure's mesh
/// object, each bone carrying the boxes of its body part. The parts are gathered into one mesh that
/// <see cref="FigureSkin"/> bends to the bones every frame, so the figure's planar shadow, which copies
/// that one mesh, moves with it.
/// </summary>
public static class PavexFigure
{
    public const float BallRadius = 0.11f;

    /// <summary>The height of the hip joint over the figure's origin when standing.</summary>
    public const float HipHeight = PavexStages.StageTop + 0.92f;

    /// <summary>A bone: its parent (none for the hips) and where it sits in the parent when at rest.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Offset);

    // The figure faces -z (the camera): its right side is at -x.
    public static readonly Bone[] Bones =
    [
        new("spine_1", null, new Vector3(0f, HipHeight, 0f)),
        new("spine_3", "spine_1", new Vector3(0f, 0.08f, 0f)),
        new("head", "spine_3", new Vector3(0f, 0.56f, 0f)),
        new("rt_upperarm", "spine_3", new Vector3(-0.29f, 0.46f, 0f)),
        new("rt_forearm", "rt_upperarm", new Vector3(0f, -0.28f, 0f)),
        new("lt_upperarm", "spine_3", new Vector3(0.29f, 0.46f, 0f)),
        new("lt_forearm", "lt_upperarm", new Vector3(0f, -0.28f, 0f)),
        new("rt_thigh", "spine_1", new Vector3(-0.11f, -0.08f, 0f)),
        new("rt_shin", "rt_thigh", new Vector3(0f, -0.42f, 0f)),
        new("rt_foot", "rt_shin", new Vector3(0f, -0.36f, 0f)),
        new("lt_thigh", "spine_1", new Vector3(0.11f, -0.08f, 0f)),
        new("lt_shin", "lt_thigh", new Vector3(0f, -0.42f, 0f)),
        new("lt_foot", "lt_shin", new Vector3(0f, -0.36f, 0f)),
    ];

    public static readonly Color32 Skin = new(224, 172, 128, 255);
    public static readonly Color32 Hair = new(60, 40, 28, 255);

    /// <summary>The path of a bone below the figure's root (the clips' curves are keyed on these).</summary>
    public static string PathOf(string bone) => Pavex.GUY + "/" + BonePath(bone);

    /// <summary>The path of a bone below the object that carries the figure's mesh.</summary>
    public static string BonePath(string bone)
    {
        var path = bone;
        var parent = Bones.First(b => b.Name == bone).Parent;
        while (parent is not null)
        {
            path = parent + "/" + path;
            parent = Bones.First(b => b.Name == parent).Parent;
        }

        return path;
    }

    /// <summary>The boxes of one bone's body part, in the bone's own space (limbs hang along -y).</summary>
    private static void Part(FlatMesh m, string bone)
    {
        var kit = Palette.ActionOrange;
        var shorts = Palette.ChalkWhite;
        var boots = Palette.NightNavy;
        switch (bone)
        {
            case "spine_1":
                m.Box(new Vector3(0f, -0.03f, 0f), new Vector3(0.4f, 0.2f, 0.22f), shorts);
                break;
            case "spine_3":
                m.Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.44f, 0.5f, 0.24f), kit)
                    .Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.25f), Palette.Shade(kit, 0.9f))
                    .Box(new Vector3(0f, 0.3f, -0.125f), new Vector3(0.12f, 0.16f, 0.01f), Palette.ChalkWhite)
                    .Box(new Vector3(0f, 0.3f, 0.125f), new Vector3(0.16f, 0.22f, 0.01f), Palette.ChalkWhite)
                    .Box(new Vector3(0f, 0.53f, 0f), new Vector3(0.1f, 0.08f, 0.1f), Skin);
                break;
            case "head":
                m.Sphere(new Vector3(0f, 0.14f, 0f), 0.14f, 5, n => n.y > 0.35f || (n.z > 0.3f && n.y > -0.3f) ? Hair : Skin)
                    .Box(new Vector3(-0.05f, 0.16f, -0.13f), new Vector3(0.035f, 0.03f, 0.02f), Palette.NightNavy)
                    .Box(new Vector3(0.05f, 0.16f, -0.13f), new Vector3(0.035f, 0.03f, 0.02f), Palette.NightNavy);
                break;
            case "rt_upperarm":
            case "lt_upperarm":
                m.Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.13f, 0.2f, 0.13f), kit)
                    .Box(new Vector3(0f, -0.23f, 0f), new Vector3(0.1f, 0.1f, 0.1f), Skin);
                break;
            case "rt_forearm":
            case "lt_forearm":
                m.Box(new Vector3(0f, -0.12f, 0f), new Vector3(0.09f, 0.24f, 0.09f), Skin)
                    .Box(new Vector3(0f, -0.28f, 0f), new Vector3(0.09f, 0.09f, 0.07f), Skin);
                break;
            case "rt_thigh":
            case "lt_thigh":
                m.Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.16f, 0.22f, 0.17f), shorts)
                    .Box(new Vector3(0f, -0.31f, 0f), new Vector3(0.13f, 0.22f, 0.14f), Skin);
                break;
            case "rt_shin":
            case "lt_shin":
                m.Box(new Vector3(0f, -0.07f, 0f), new Vector3(0.12f, 0.14f, 0.13f), Skin)
                    .Box(new Vector3(0f, -0.25f, 0f), new Vector3(0.125f, 0.22f, 0.135f), Palette.ChalkWhite)
                    .Box(new Vector3(0f, -0.14f, 0f), new Vector3(0.13f, 0.03f, 0.14f), kit);
                break;
            case "rt_foot":
            case "lt_foot":
                m.Box(new Vector3(0f, -0.015f, -0.06f), new Vector3(0.13f, 0.09f, 0.28f), boots)
                    .Box(new Vector3(0f, -0.055f, -0.06f), new Vector3(0.135f, 0.015f, 0.285f), Palette.ChalkWhite);
                break;
        }
    }

    /// <summary>
    /// Builds the figure under its root: the mesh object with the bone tree, the toe colliders that set
    /// the ball's spin, and the carrier the clips move the ball on. Returns the bones by name.
    /// </summary>
    public static Dictionary<string, SceneObject> Build(SceneBuildContext scene, SceneObject guyRoot)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var guy = scene.Create(Pavex.GUY, guyRoot);
        var bones = BuildOn(scene, guy);
        guy.AddComponent<PlaneShadows>();
        return bones;
    }

    /// <summary>The figure's bones under the object, its one bent mesh on it and (for the juggler) the toe colliders; returns the bones by name.</summary>
    public static Dictionary<string, SceneObject> BuildOn(SceneBuildContext scene, SceneObject guy, bool toes = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var bones = new Dictionary<string, SceneObject>();
        foreach (var bone in Bones)
        {
            var o = scene.Create(bone.Name, bone.Parent is null ? guy : bones[bone.Parent]);
            o.Transform.LocalPosition = bone.Offset;
            bones[bone.Name] = o;
        }

        // One mesh: each bone's part laid out where the bone stands at rest, with the bone of each vertex noted.
        var whole = new FlatMesh();
        var vertexBone = new List<int>();
        var bind = new List<Vector3>();
        for (var b = 0; b < Bones.Length; b++)
        {
            var part = new FlatMesh();
            Part(part, Bones[b].Name);
            var restPosition = RestPosition(Bones[b].Name);
            var mesh = part.Build(Bones[b].Name);
            foreach (var v in mesh.Vertices)
            {
                vertexBone.Add(b);
                bind.Add(v);
            }

            whole.Append(mesh, restPosition);
        }

        whole.Attach(guy);
        var skin = guy.AddComponent<FigureSkin>();
        skin.m_Bones = [.. Bones.Select(b => (Transform?)bones[b.Name].Transform)];
        skin.m_VertexBone = [.. vertexBone];
        skin.m_BindVertices = [.. bind];

        foreach (var side in toes ? ["lt", "rt"] : Array.Empty<string>())
        {
            // The front of the boot: the ball meets it on every kick.
            var toe = scene.Create(side + "_toe_Collision", bones[side + "_foot"]);
            toe.Transform.LocalPosition = new Vector3(0f, -0.01f, -0.12f);
            toe.AddComponent<BoxCollider>().Size = new Vector3(0.14f, 0.12f, 0.16f);
        }

        return bones;
    }

    /// <summary>Where a bone's origin stands in the figure when every joint is at rest.</summary>
    public static Vector3 RestPosition(string bone)
    {
        var at = Vector3.zero;
        string? name = bone;
        while (name is not null)
        {
            var b = Bones.First(x => x.Name == name);
            at += b.Offset;
            name = b.Parent;
        }

        return at;
    }
}

/// <summary>
/// Bends the figure's one mesh to its bones: each vertex follows the bone it belongs to, rigidly. Runs
/// late in the frame, after the clips have posed the bones, and writes into the same vertex array.
/// </summary>
public sealed class FigureSkin : Behaviour, ICloneAware
{
    public Transform?[] m_Bones = [];
    public int[] m_VertexBone = [];

    /// <summary>Each vertex in its bone's own space.</summary>
    public Vector3[] m_BindVertices = [];

    private Vector3[] _vertices = [];
    private Matrix4x4[] _matrices = [];
    private MeshFilter? _filter;

    /// <summary>A clone bends its own mesh, not the template's.</summary>
    public void OnCloned(Component original, CloneContext context)
    {
        var filter = GetComponent<MeshFilter>();
        var mesh = filter.IsAlive() ? filter.SharedMesh : null;
        if (mesh is not null)
        {
            filter!.SharedMesh = mesh.Copy();
        }
    }

    protected override void OnLateUpdate() => Bend();

    /// <summary>Moves the mesh's vertices to the bones' current pose.</summary>
    public void Bend()
    {
        if (!_filter.IsAlive())
        {
            _filter = GetComponent<MeshFilter>();
        }

        var mesh = _filter.IsAlive() ? _filter.SharedMesh : null;
        if (mesh is null || mesh.VertexCount != m_BindVertices.Length)
        {
            return;
        }

        if (_vertices.Length != m_BindVertices.Length)
        {
            _vertices = new Vector3[m_BindVertices.Length];
            _matrices = new Matrix4x4[m_Bones.Length];
        }

        var toLocal = Transform.WorldToLocalMatrix;
        for (var b = 0; b < m_Bones.Length; b++)
        {
            var bone = m_Bones[b];
            _matrices[b] = bone.IsAlive() ? toLocal * bone.LocalToWorldMatrix : Matrix4x4.identity;
        }

        for (var v = 0; v < _vertices.Length; v++)
        {
            _vertices[v] = _matrices[m_VertexBone[v]].MultiplyPoint3x4(m_BindVertices[v]);
        }

        mesh.Vertices = _vertices;
        mesh.RecalculateBounds();
    }
}
