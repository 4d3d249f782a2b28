/*
 * Renders a few particles into a 32 by 32 frame and reads back single pixels to check placement,
 * blending, depth order and culling. Each test first sets up the camera, which also fixes the
 * screen size, then spawns still particles, renders the world and finds the pixel to inspect by
 * projecting a world point through the same camera. The blue background makes missing or
 * half-transparent particles easy to tell apart. The last test also covers the older-style emitter
 * component and the cost of a repeated frame.
 */
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class ParticleRenderTests : WorldTest
{
    /// <summary>
    /// With a 60 degree view from 10 units away, the plane z = 0 shows about 5.8 units either side
    /// of the centre, so one unit spans roughly 2.8 pixels. Test positions and sizes have to stay
    /// within that.
    /// </summary>
    private const int Size = 32;

    /// <summary>A perspective camera at z = -10 looking along +z over a blue background.</summary>
    private Camera Camera()
    {
        Graphics.SetScreenSize(Size, Size);
        var camera = NewCamera("cam", false, new Vector3(0f, 0f, -10f));
        camera.FieldOfView = 60f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.blue;
        return camera;
    }

    /// <summary>A white one-texel texture, so the particle's own colour shows unshaded.</summary>
    private Material Flat(string shader = ShaderRegistry.UnlitBlended)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.white);
        texture.Apply();
        return NewMaterial(shader, texture: texture);
    }

    /// <summary>One still particle of the given colour and size at a point, drawn by a renderer with the material.</summary>
    private ParticleRenderer Particle(Vector3 at, Color color, float size = 2f, Material? material = null, string name = "fx")
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = at;
        var system = o.AddComponent<ParticleSystem>();
        // Keeps the system from starting by itself, so the single particle emitted below is the
        // only one.
        system.PlayOnAwake = false;
        system.StartSpeed = 0f;
        system.StartSize = size;
        system.StartColor = color;
        // Comes after speed, size and colour are set, because the particle takes its start values
        // when it is emitted.
        system.Emit(1);
        var renderer = o.AddComponent<ParticleRenderer>();
        // Left null, the material gives way to the renderer's default soft round dot; tests that
        // need a flat, exact colour pass Flat() instead.
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Projects a world point and cuts the result down to whole pixels. The point must lie inside
    /// the view, and the camera must be the one the frame was drawn with.
    /// </summary>
    private static Color32 PixelAt(FrameBuffer frame, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return frame.GetPixel((int)p.x, (int)p.y);
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is not checked. The tolerance absorbs rounding in
    /// the blend.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 2)
    {
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void AParticleShowsItsColourAtItsProjectedPixelAsASoftDot()
    {
        var camera = Camera();
        var at = new Vector3(2f, 1f, 0f);
        // At size 3 the quad reaches 1.5 units from its centre. The probe 1.2 to the side is
        // inside the dot's rim, while the one at (1.4, 1.4) is inside the quad but about 1.98
        // away, past the round edge.
        Particle(at, Color.red, size: 3f);
        var renderer = new SoftwareRenderer();
        var frame = renderer.Render(World);

        Assert.Equal(1, renderer.ParticlesDrawn);
        Near(new Color32(255, 0, 0, 255), PixelAt(frame, camera, at), tolerance: 6);

        // the default dot is round and soft: off the centre it fades to the background, the quad's corners show none of it
        var edge = PixelAt(frame, camera, at + new Vector3(1.2f, 0f, 0f));
        Assert.True(edge.r is > 0 and < 200 && edge.b > 50, $"the rim blends, got {edge}");
        Near(new Color32(0, 0, 255, 255), PixelAt(frame, camera, at + new Vector3(1.4f, 1.4f, 0f)));
        // The mirrored position must stay blue, which catches a projection flipped in x and y.
        Near(new Color32(0, 0, 255, 255), PixelAt(frame, camera, new Vector3(-2f, -1f, 0f)));
    }

    /// <summary>
    /// At alpha 0.5 red contributes 0.5 * 255, about 128. Alpha blending also halves the blue
    /// behind it, to about 127, whereas the additive shader leaves blue at 255. The last row shows
    /// that a particle with the opaque shader still blends by its alpha.
    /// </summary>
    [Theory]
    [InlineData(ShaderRegistry.UnlitBlended, 0.5f, 128, 0, 126)]
    [InlineData(ShaderRegistry.UnlitBlended, 1f, 255, 0, 0)]
    [InlineData(ShaderRegistry.ParticlesAdditive, 0.5f, 128, 0, 255)]
    [InlineData(ShaderRegistry.ParticlesAdditive, 1f, 255, 0, 255)]
    [InlineData(ShaderRegistry.UnlitOpaque, 0.5f, 128, 0, 126)]
    public void ParticlesBlendOverTheBackgroundByAlphaOrAdditively(string shader, float alpha, byte r, byte g, byte b)
    {
        var camera = Camera();
        Particle(Vector3.zero, new Color(1f, 0f, 0f, alpha), material: Flat(shader));
        Near(new Color32(r, g, b, 255), PixelAt(new SoftwareRenderer().Render(World), camera, Vector3.zero));
    }

    [Fact]
    public void NearerParticlesDrawOverFartherOnesWhateverTheirOrder()
    {
        var camera = Camera();
        var material = Flat();
        // The near particle is created first, so drawing in creation order would put green on top
        // and give about (64, 128, 63) instead.
        Particle(new Vector3(0f, 0f, -1f), new Color(1f, 0f, 0f, 0.5f), material: material, name: "near");
        Particle(new Vector3(0f, 0f, 1f), new Color(0f, 1f, 0f, 0.5f), material: material, name: "far");
        var frame = new SoftwareRenderer().Render(World);

        // the far green first, then the near red over it: red holds half, green a quarter
        Near(new Color32(128, 64, 63, 255), PixelAt(frame, camera, Vector3.zero));
    }

    [Fact]
    public void AnOpaqueMeshInFrontHidesAParticleOneBehindDoesNot()
    {
        var camera = Camera();
        Spawn("wall", Quad(-1f, -1f, 1f, 1f, z: 0f), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green));
        // Seen from the camera, this particle covers about 0.83 units either side of the centre at
        // the wall's depth, so the probe at (-0.5, -0.5) would turn red if the wall did not hide
        // it.
        Particle(new Vector3(0f, 0f, 2f), Color.red, material: Flat(), name: "behind");
        Particle(new Vector3(3f, 0f, 2f), Color.red, material: Flat(), name: "beside");
        Particle(new Vector3(0.5f, 0.5f, -2f), Color.white, size: 0.5f, material: Flat(), name: "before");
        var frame = new SoftwareRenderer().Render(World);

        Near(new Color32(0, 255, 0, 255), PixelAt(frame, camera, new Vector3(-0.5f, -0.5f, 0f)));
        Near(new Color32(255, 0, 0, 255), PixelAt(frame, camera, new Vector3(3f, 0f, 2f)));
        Near(new Color32(255, 255, 255, 255), PixelAt(frame, camera, new Vector3(0.5f, 0.5f, -2f)));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("culled layer")]
    [InlineData("no renderer")]
    [InlineData("behind the camera")]
    public void ParticlesAreNotDrawnWhereARendererWouldNotBe(string why)
    {
        var camera = Camera();
        // Layer 9 is masked out in all four cases, but only the culled layer case moves its
        // particle there.
        camera.CullingMask = ~(1 << 9);
        // The camera stands at z = -10 and looks along +z, so z = -12 is behind it.
        var at = why == "behind the camera" ? new Vector3(0f, 0f, -12f) : Vector3.zero;
        var renderer = Particle(at, Color.red, size: 2f, material: Flat());
        switch (why)
        {
            case "disabled":
                renderer.Enabled = false;
                break;
            case "culled layer":
                renderer.SceneObject.Layer = 9;
                break;
            case "no renderer":
                // Removes only the renderer; the particle system and its live particle stay, and
                // must not be drawn on their own.
                World.DestroyImmediate(renderer);
                break;
        }

        var frame = new SoftwareRenderer().Render(World);
        Assert.All(frame.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
    }

    [Fact]
    public void EmitterParticlesDrawTooAndARepeatedFrameAllocatesNothing()
    {
        var camera = Camera();
        var o = new SceneObject(World, "emitter");
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        // Equal limits leave no room for a random size.
        emitter.MinSize = emitter.MaxSize = 2f;
        emitter.Emit(3);
        o.AddComponent<ParticleRenderer>().SharedMaterial = Flat();
        Particle(new Vector3(3f, 3f, 0f), Color.red);
        var renderer = new SoftwareRenderer();
        var frame = renderer.Render(World);
        Near(new Color32(255, 255, 255, 255), PixelAt(frame, camera, Vector3.zero));

        // Measured after a first frame, which may allocate buffers that later frames reuse. The
        // counter covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render(World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count adds up over frames: three emitter particles and one system particle, drawn
        // twice, make 8.
        Assert.Equal(8, renderer.ParticlesDrawn);
    }
}
