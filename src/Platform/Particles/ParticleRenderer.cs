using Platform.Maths;
using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// Draws the live particles of the particle system and the emitter on its object: the software renderer
/// turns each particle into a quad facing the camera, <see cref="Particle.Size"/> across, tinted by the
/// particle's colour and the material's colour, textured by the material's main texture (a soft round dot
/// without one), blended over the scene (additively when the material's shader says so), tested against
/// the scene's depth but never writing it, farthest first. Without a material it draws in the transparent
/// queue. Like every renderer it draws only for cameras whose culling mask holds its object's layer.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    /// <summary>Particles are quads made when a camera draws them, not a mesh.</summary>
    internal override Mesh? MeshForCamera(Camera camera, out Matrix4x4 objectToWorld)
    {
        objectToWorld = Matrix4x4.identity;
        return null;
    }

    /// <summary>The live particles of the system on this object (none when there is no system).</summary>
    internal ReadOnlySpan<Particle> SystemParticles() =>
        SceneObject.GetComponent<ParticleSystem>() is { } system && !system.IsDestroyed ? system.LiveParticles : default;

    /// <summary>The live particles of the emitter on this object (none when there is no emitter).</summary>
    internal ReadOnlySpan<Particle> EmitterParticles() =>
        SceneObject.GetComponent<ParticleEmitter>() is { } emitter && !emitter.IsDestroyed ? emitter.LiveParticles : default;
}
