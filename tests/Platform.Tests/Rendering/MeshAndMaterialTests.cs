/*
 * Pins the data rules of meshes, materials and shader lookup without rendering anything. The mesh
 * tests start from one four-vertex quad and check that arrays are copied both ways, that channels
 * must agree with the vertex count, and how sub-meshes share the triangle list. The material test
 * checks that a copy takes over the source's state and then goes its own way. The shader tests
 * cover lookup by exact name, through a fresh registry and through the world's own.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class MeshAndMaterialTests : WorldTest
{
    private static Mesh NamedQuad()
    {
        var mesh = new Mesh { Name = "quad" };
        // The last corner sits at z = 4, off the plane of the others, so the bounds get a depth to
        // check: they run from (0, 0, 0) to (2, 1, 4).
        mesh.Vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 4)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Assigned after the vertices, since indices are checked against the vertex count.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    [Fact]
    public void ChannelsCopyInAndOutAndCountTheirOwnUploads()
    {
        var mesh = NamedQuad();
        var positions = mesh.Vertices;
        // The getter hands out a copy, so this write reaches the mesh only when the array is
        // assigned back below.
        positions[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.zero, mesh.Vertices[0]);

        mesh.Uv = mesh.Uv;
        mesh.Vertices = positions;

        // NamedQuad made the first upload of vertices, uv and triangles. Assigning uv and vertices
        // again brings those to 2, even though the uv data is unchanged, while triangles stay at 1
        // and the untouched colours at 0.
        Assert.Equal(2, mesh.GetUploadCount(MeshChannel.Vertices));
        Assert.Equal(2, mesh.GetUploadCount(MeshChannel.Uv));
        Assert.Equal(0, mesh.GetUploadCount(MeshChannel.Colors));
        Assert.Equal(1, mesh.GetUploadCount(MeshChannel.Triangles));
        Assert.Equal(new Vector3(9, 9, 9), mesh.Vertices[0]);
    }

    [Fact]
    public void ReusedArraysNeverShareTheCallersDataAcrossClearsAndLengthChanges()
    {
        var mesh = NamedQuad();
        Vector3[] four = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
        Vector3[] eight = [.. four, .. four];
        int[] triangles = [0, 1, 2, 0, 2, 3];

        // Clear, grow, shrink back: each upload lands in a kept array of its length.
        mesh.Clear();
        mesh.Vertices = four;
        mesh.Triangles = triangles;
        mesh.Clear();
        mesh.Vertices = eight;
        mesh.Clear();
        mesh.Vertices = four;
        mesh.Triangles = triangles;
        mesh.Colors = [Color.red, Color.red, Color.red, Color.red];
        // Changing the callers' arrays after the uploads shows whether the mesh kept a reference
        // to one of them. The length-4 and length-8 arrays were both used, so sharing at either
        // length could surface here.
        four[0] = new Vector3(9, 9, 9);
        triangles[0] = 3;
        eight[0] = new Vector3(7, 7, 7);

        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[0]);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Equal(Color.red, mesh.Colors[3]);
        Assert.Empty(mesh.Uv);

        mesh.SubMeshCount = 2;
        // Only the second sub-mesh is filled, so the next assignment to Triangles has something to
        // discard: it puts the whole list in sub-mesh 0 and brings the count back to 1.
        mesh.SetTriangles([3, 2, 1], 1);
        mesh.Triangles = [1, 2, 3];
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([1, 2, 3], mesh.GetTriangles(0));
    }

    [Fact]
    public void BoundsFollowTheVertices()
    {
        var mesh = NamedQuad();
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.min);
        Assert.Equal(new Vector3(2, 1, 4), mesh.Bounds.max);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        // Clearing resets the bounds too, rather than leaving those of the removed vertices.
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void InconsistentChannelsAreRefusedNamingTheMesh()
    {
        var mesh = NamedQuad();
        Assert.Contains("quad", Assert.Throws<ArgumentException>(() => mesh.Uv = new Vector2[3]).Message);
        // Four vertices allow indices 0 to 3, so 4 is out of range; the next line fails because
        // two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);

        // fewer vertices while triangles still use the old ones
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = new Vector3[3]);

        // more vertices: channels of the old length are dropped
        mesh.Vertices = new Vector3[6];
        Assert.Empty(mesh.Uv);
        Assert.Equal(6, mesh.VertexCount);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTriangles()
    {
        var mesh = NamedQuad();
        mesh.SubMeshCount = 2;
        // Filled in reverse on purpose: Triangles joins the lists by sub-mesh index, not in the
        // order they were set.
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.SetTriangles([0, 1, 2], 0);

        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(2));
    }

    [Fact]
    public void MaterialCopiesAreIndependentAndKeepQueueAndProperties()
    {
        var shaders = new ShaderRegistry();
        var texture = new Texture2D(2, 2);
        var original = new Material(shaders.Find(ShaderRegistry.OverlayBlended)!) { Name = "atlas" };
        Assert.Equal(Color.white, original.Color);
        Assert.Equal(RenderQueue.Transparent, original.RenderQueue);

        original.MainTexture = texture;
        original.MainTextureScale = new Vector2(2, 3);
        original.SetFloat("_Cutoff", 0.25f);
        original.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        original.RenderQueue = 2203;

        var copy = new Material(original);
        // Overrides a value the copy inherited; the original must still read 0.25 below.
        copy.SetFloat("_Cutoff", 0.75f);
        copy.MainTextureOffset = new Vector2(0.5f, 0);

        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(2203, copy.RenderQueue);
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Wave"));
        Assert.Equal(0.25f, original.GetFloat("_Cutoff"));
        Assert.Equal(Vector2.zero, original.MainTextureOffset);
        Assert.True(copy.HasProperty("_Wave"));
        Assert.False(copy.HasProperty("_Missing"));

        // A queue of -1 drops the override of 2203 and falls back to the shader's own queue, the
        // one the original reported before it was changed.
        copy.RenderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, copy.RenderQueue);
    }

    [Fact]
    public void FindingAnUnknownShaderGivesNullAndAWarning()
    {
        Assert.Same(Graphics.Shaders.Find(ShaderRegistry.OverlayOpaque), Shader.Find("Overlay/Opaque"));
        Assert.Null(Shader.Find("Custom/Missing"));
        Assert.True(World.Log.Contains("'Custom/Missing'", Platform.Scene.LogLevel.Warning));
    }

    [Fact]
    public void ShaderRegistryFindsExactNamesOnly()
    {
        var shaders = new ShaderRegistry();
        Assert.Equal(BlendMode.AlphaBlend, shaders.Find("Overlay/Blended")!.Blend);
        Assert.Equal(BlendMode.Opaque, shaders.Find("Overlay/Opaque")!.Blend);
        Assert.True(shaders.Find(ShaderRegistry.UnlitOpaque)!.DepthWrite);
        // Lookup is case-sensitive, so a lower-case name finds nothing.
        Assert.Null(shaders.Find("overlay/opaque"));
        // The name is already taken in a new registry, and registering it again throws instead of
        // replacing the shader.
        Assert.Throws<InvalidOperationException>(() => shaders.Register(new Shader("Overlay/Opaque", BlendMode.Opaque, 2000, false, false)));
    }
}
