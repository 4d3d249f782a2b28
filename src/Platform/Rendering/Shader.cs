namespace Platform.Rendering;

public enum BlendMode
{
    /// <summary>Writes the colour; alpha is written as 1.</summary>
    Opaque,

    /// <summary>Source-alpha over: out = src * a + dst * (1 - a).</summary>
    AlphaBlend,

    /// <summary>Adds the source weighted by its alpha: out = dst + src * a, saturated (glows, sparks).</summary>
    Additive,
}

/// <summary>Well-known render queue values; lower queues draw first.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How the software renderer shades a material: every shader is unlit and outputs
/// texture sample x vertex colour x the material's "_Color".
/// </summary>
public sealed class Shader
{
    public Shader(string name, BlendMode blend, int renderQueue, bool depthTest, bool depthWrite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Blend = blend;
        RenderQueue = renderQueue;
        DepthTest = depthTest;
        DepthWrite = depthWrite;
    }

    public string Name { get; }

    /// <summary>
    /// A global matrix (see <see cref="Graphics.SetGlobalMatrix"/>) applied in world space before the
    /// view, for example to flatten a mesh onto a ground plane; null for none.
    /// </summary>
    public string? WorldMatrixGlobal { get; init; }

    /// <summary>
    /// The name of a material float by which every vertex is pushed out along the mesh's normal (in
    /// object units) before it is drawn, making a shell around the mesh (an outline); null for none.
    /// A mesh without normals is drawn as it is.
    /// </summary>
    public string? NormalOffsetProperty { get; init; }

    /// <summary>
    /// For a shader that draws only the band of a mesh whose vertical texture coordinate lies between the
    /// material floats "_MinV" and "_MaxV" (a ribbon drawn in or eaten away); a float the material never
    /// set leaves that side open.
    /// </summary>
    public bool ClipsToVRange { get; init; }

    /// <summary>False for a shader that draws in its material's colour alone, ignoring the mesh's colours.</summary>
    public bool UseVertexColors { get; init; } = true;

    public BlendMode Blend { get; }

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>Fragments farther than the depth buffer's value are dropped.</summary>
    public bool DepthTest { get; }

    public bool DepthWrite { get; }

    /// <summary>The current world's shader of that exact name; null (and a logged warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        var world = Platform.Scene.World.Current;
        var shader = Graphics.Of(world).Shaders.Find(name);
        if (shader is null)
        {
            world.Log.Warning($"Shader '{name}' is not registered.");
        }

        return shader;
    }

    public override string ToString() => Name;
}
