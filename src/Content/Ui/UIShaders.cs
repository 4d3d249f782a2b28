using Game;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The sprite kit's atlas shaders under the names its materials ask for. Both draw in painter's order
/// (no depth test or write), so a later sprite covers an earlier one whatever the camera distance.
/// </summary>
public static class UIShaders
{
    /// <summary>Registers both shaders; a name the world already knows is left as it is.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shaders = Graphics.Of(world).Shaders;
        Add(shaders, new Shader(UISpriteManager.ALPHA_SHADER, BlendMode.AlphaBlend, RenderQueue.Transparent, depthTest: false, depthWrite: false));
        Add(shaders, new Shader(UISpriteManager.OPAQUE_SHADER, BlendMode.Opaque, RenderQueue.Geometry, depthTest: false, depthWrite: false));
    }

    private static void Add(ShaderRegistry shaders, Shader shader)
    {
        if (shaders.Find(shader.Name) is null)
        {
            shaders.Register(shader);
        }
    }
}
