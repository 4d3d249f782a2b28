namespace Platform.Rendering;

/// <summary>The shaders a world knows, found by exact name; content adds its own under the names its materials ask for.</summary>
public sealed class ShaderRegistry
{
    /// <summary>Blended overlay shader; draws in painter's order (no depth test or write).</summary>
    public const string OverlayBlended = "Overlay/Blended";

    /// <summary>Opaque overlay shader; painter's order like the blended one.</summary>
    public const string OverlayOpaque = "Overlay/Opaque";

    /// <summary>Opaque 3D shader with depth test and write.</summary>
    public const string UnlitOpaque = "Unlit/Texture";

    /// <summary>Blended 3D shader: tests depth, does not write it.</summary>
    public const string UnlitBlended = "Unlit/Transparent";

    /// <summary>Additive 3D shader for glows and sparks: tests depth, does not write it.</summary>
    public const string ParticlesAdditive = "Particles/Additive";

    /// <summary>
    /// The outline shell: the mesh pushed out along its normals by the material's "_Outline", in the
    /// material's colour alone; drawn after the opaque geometry, depth-tested, writing no depth, so what
    /// is drawn over it later (the figure itself) shows it as a rim.
    /// </summary>
    public const string UnlitOutline = "Unlit/Outline";

    /// <summary>The float of <see cref="UnlitOutline"/> that sets the shell's width.</summary>
    public const string OutlineWidthProperty = "_Outline";

    /// <summary>Blended 3D shader that draws only between the material's "_MinV" and "_MaxV" of the mesh's v (a ribbon).</summary>
    public const string UnlitRibbon = "Unlit/Ribbon";

    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    public ShaderRegistry()
    {
        Register(new Shader(OverlayBlended, BlendMode.AlphaBlend, RenderQueue.Transparent, depthTest: false, depthWrite: false));
        Register(new Shader(OverlayOpaque, BlendMode.Opaque, RenderQueue.Geometry, depthTest: false, depthWrite: false));
        Register(new Shader(UnlitOpaque, BlendMode.Opaque, RenderQueue.Geometry, depthTest: true, depthWrite: true));
        Register(new Shader(UnlitBlended, BlendMode.AlphaBlend, RenderQueue.Transparent, depthTest: true, depthWrite: false));
        Register(new Shader(ParticlesAdditive, BlendMode.Additive, RenderQueue.Transparent, depthTest: true, depthWrite: false));
        Register(new Shader(UnlitOutline, BlendMode.Opaque, RenderQueue.AlphaTest, depthTest: true, depthWrite: false)
        {
            NormalOffsetProperty = OutlineWidthProperty,
            UseVertexColors = false,
        });
        Register(new Shader(UnlitRibbon, BlendMode.AlphaBlend, RenderQueue.Transparent, depthTest: true, depthWrite: false) { ClipsToVRange = true });
    }

    public IEnumerable<Shader> All => _shaders.Values;

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _shaders.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader; a second shader under the same name is an error.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!_shaders.TryAdd(shader.Name, shader))
        {
            throw new InvalidOperationException($"A shader named '{shader.Name}' is already registered.");
        }
    }
}
