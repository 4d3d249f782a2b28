using System.Runtime.InteropServices;
using Platform.Maths;

namespace Platform.Particles;

/// <summary>One live particle, in world space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color)
{
    public float RemainingLifetime => Lifetime - Age;
}

/// <summary>The live particles of one emitter and the fraction of a particle its emission has built up.</summary>
internal sealed class ParticleBuffer
{
    // Lets a summed emission that lands a hair short of a whole particle still emit it.
    private const double EmissionEpsilon = 1e-6;

    private readonly List<Particle> _particles = new();
    private double _pending;

    public int Count => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The live particles as they are stored; valid until the buffer next changes.</summary>
    public ReadOnlySpan<Particle> Live => CollectionsMarshal.AsSpan(_particles);

    /// <summary>Ages every particle by the delta, drops those whose lifetime is over and moves the rest.</summary>
    public void Age(float delta, Vector3 acceleration)
    {
        if (delta <= 0f || _particles.Count == 0)
        {
            return;
        }

        var write = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            var age = p.Age + delta;
            if (age >= p.Lifetime)
            {
                continue;
            }

            var velocity = p.Velocity + (acceleration * delta);
            _particles[write++] = p with { Age = age, Velocity = velocity, Position = p.Position + (velocity * delta) };
        }

        _particles.RemoveRange(write, _particles.Count - write);
    }

    /// <summary>Adds rate x seconds of emission to what is built up; returns the whole particles now due.</summary>
    public int Accumulate(double rate, double seconds)
    {
        if (!(rate > 0.0) || !(seconds > 0.0))
        {
            return 0;
        }

        _pending += rate * seconds;
        var whole = Math.Floor(_pending + EmissionEpsilon);
        _pending = Math.Max(_pending - whole, 0.0);
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }

    public void ResetEmission() => _pending = 0.0;

    /// <summary>Adds a particle unless the buffer holds the maximum already.</summary>
    public bool Add(in Particle particle, int maxParticles)
    {
        if (_particles.Count >= maxParticles)
        {
            return false;
        }

        _particles.Add(particle);
        return true;
    }

    public void Clear() => _particles.Clear();
}
