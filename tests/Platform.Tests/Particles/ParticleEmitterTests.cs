/*
 * Checks ParticleEmitter through a world stepped by hand. xUnit builds a new instance for each
 * test, so the constructor gives every test its own world and one emitter with a fixed rate of 10
 * and a fixed energy of 5, and Dispose takes the world down. Tests change the emitter or the
 * clock, step frames and then read the particle count or the particles. The expected counts imply
 * that 60 default frames make one second.
 */
using Platform.Hosting;
using Platform.Particles;

namespace Platform.Tests.Particles;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly ParticleEmitter _emitter;

    public ParticleEmitterTests()
    {
        _emitter = _h.Spawn("trail").AddComponent<ParticleEmitter>();
        _emitter.MinEmission = 10f;
        _emitter.MaxEmission = 10f;
        _emitter.MinEnergy = 5f;
        _emitter.MaxEnergy = 5f;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void An_emitting_emitter_emits_its_rate_over_a_second_of_frames()
    {
        _h.Step(60);

        Assert.Equal(10, _emitter.ParticleCount);
    }

    [Fact]
    public void A_random_rate_stays_within_its_bounds()
    {
        _emitter.MinEmission = 10f;
        _emitter.MaxEmission = 20f;

        _h.Step(60);

        Assert.InRange(_emitter.ParticleCount, 10, 20);
    }

    [Fact]
    public void Switching_emitting_off_keeps_the_particles_and_clearing_removes_them()
    {
        _h.Step(30);
        _emitter.Emitting = false;
        _h.Step(30);
        // Half a second at 10 per second gave 5, and the next half second, with emission off, adds
        // none. The energy of 5 outlasts both halves, so no death lowers the count.
        Assert.Equal(5, _emitter.ParticleCount);

        _emitter.ClearParticles();
        Assert.Equal(0, _emitter.ParticleCount);
    }

    [Fact]
    public void A_disabled_emitter_is_frozen()
    {
        _h.Step(30);
        // The copy is taken before the change, so the later comparison is against the old values
        // and not against the live particles.
        var before = _emitter.Particles.ToArray();
        _emitter.Enabled = false;

        _h.Step(30);

        Assert.Equal(before, _emitter.Particles);
    }

    [Fact]
    public void Time_scale_0_freezes_the_emitter()
    {
        _h.Step(30);
        var before = _emitter.Particles.ToArray();
        _h.Time.TimeScale = 0f;

        _h.Step(30);

        Assert.Equal(before, _emitter.Particles);
    }

    [Fact]
    public void Particles_live_between_the_energy_bounds()
    {
        _emitter.MinEnergy = 0.25f;
        _emitter.MaxEnergy = 0.5f;

        _emitter.Emit(50);

        Assert.All(_emitter.Particles, p => Assert.InRange(p.Lifetime, 0.25f, 0.5f));
        _emitter.Emitting = false;
        // 31 frames are just over the longest lifetime of 0.5 s. Emission is off by then, so no
        // younger particle can keep the count above zero.
        _h.Step(31);
        Assert.Equal(0, _emitter.ParticleCount);
    }

    [Fact]
    public void Deactivating_the_object_clears_the_emitter()
    {
        _h.Step(30);

        _emitter.SceneObject.SetActive(false);

        Assert.Equal(0, _emitter.ParticleCount);
    }
}
