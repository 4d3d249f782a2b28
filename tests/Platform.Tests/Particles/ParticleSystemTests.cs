/*
 * Exercises ParticleSystem in a hand-stepped world: emission rate, lifetime, play state, child
 * systems, seeding and the tie to a renderer. The System helper spawns an object with a system
 * that is stopped unless asked otherwise, so a test can set its values first and then call Play or
 * Emit. After that the harness advances frames and the test compares counts, states or a copied
 * particle list. Where exact counts depend on time, the frame length is set before the first step.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A system starts to play as soon as it is added, so the helper stops it again unless play is
    /// true. Without that, frames stepped later would emit with the default values and add to the
    /// counts.
    /// </summary>
    private ParticleSystem System(string name = "sparks", SceneObject? parent = null, bool play = false)
    {
        var system = _h.Spawn(name, parent).AddComponent<ParticleSystem>();
        if (!play)
        {
            system.Stop(withChildren: false);
        }

        return system;
    }

    [Theory]
    [InlineData(10f, 60)]
    [InlineData(25f, 60)]
    [InlineData(7.5f, 30)] // 7 whole particles, half of one carried
    [InlineData(3f, 50)]
    public void Emission_at_a_rate_yields_the_rate_over_a_second_of_frames(float rate, int framesPerSecond)
    {
        // With a frame of 1 / framesPerSecond, stepping framesPerSecond frames covers one second
        // whatever the theory row says, so only the carrying of fractions between frames differs.
        _h.FrameDelta = 1f / framesPerSecond;
        var system = System();
        system.EmissionRate = rate;
        system.Play();

        _h.Step(framesPerSecond);

        Assert.Equal((int)rate, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        _h.FrameDelta = 0.125f;
        var system = System();
        system.EmissionRate = 8f;
        system.StartLifetime = 0.5f;
        system.Play();

        // At 8 per second and 0.125 s a frame, one particle is born per frame. A lifetime of 0.5 s
        // is four frames, so from then on births and deaths balance at 4. The frame length is
        // exact in binary, so no rounding blurs the edge.
        _h.Step(20);

        Assert.Equal(4, system.ParticleCount);
        Assert.All(system.Particles, p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void A_run_that_does_not_loop_stops_emitting_after_its_duration_and_its_particles_live_on()
    {
        _h.FrameDelta = 0.125f;
        var system = System();
        system.Loop = false;
        system.Duration = 1f;
        system.EmissionRate = 8f;
        system.Play();

        // 16 frames are 2 s, twice the duration. Emission covers only the first second, 8
        // particles, and those must still be there for IsAlive to hold although the system already
        // reports stopped.
        _h.Step(16);

        Assert.True(system.IsStopped);
        Assert.False(system.IsPlaying);
        Assert.Equal(8, system.ParticleCount);
        Assert.True(system.IsAlive());
    }

    [Fact]
    public void Stop_ends_emission_and_with_clear_removes_the_particles()
    {
        var system = System(play: true);
        _h.Step(30);
        var count = system.ParticleCount;

        system.Stop();
        _h.Step(30);
        // An equal count shows both that nothing was emitted after Stop and that a plain Stop
        // leaves the living particles alone.
        Assert.Equal(count, system.ParticleCount);

        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Clear_with_children_walks_every_system_below()
    {
        var root = System("root");
        var child = System("child", root.SceneObject);
        var grandchild = System("grandchild", child.SceneObject);
        foreach (var s in new[] { root, child, grandchild })
        {
            s.Emit(5);
        }

        root.Clear(withChildren: false);
        Assert.Equal((0, 5, 5), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));

        // The root is empty now and the child holds 6. The next clear must therefore go on to the
        // children even though the root has nothing of its own to remove.
        child.Emit(1);
        root.Clear();
        Assert.Equal((0, 0, 0), (root.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
    }

    [Fact]
    public void Play_and_stop_with_children_reach_the_systems_below()
    {
        var root = System("root");
        var child = System("child", root.SceneObject);

        // The child was stopped by the helper, so it can only be playing if a call on the root
        // reached it.
        root.Play(withChildren: false);
        Assert.False(child.IsPlaying);

        root.Play();
        Assert.True(child.IsPlaying);

        root.Stop();
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void Time_scale_0_freezes_emission_and_the_particles()
    {
        var system = System(play: true);
        _h.Step(30);
        var before = system.Particles.ToArray();

        _h.Time.TimeScale = 0f;
        _h.Step(30);

        Assert.Equal(before, system.Particles);
    }

    [Fact]
    public void Pause_holds_the_particles_and_play_goes_on()
    {
        var system = System(play: true);
        _h.Step(30);
        system.Pause();
        var before = system.Particles.ToArray();

        _h.Step(30);
        Assert.True(system.IsPaused);
        Assert.Equal(before, system.Particles);

        system.Play();
        _h.Step(30);
        // Only the frames before the pause and after the second Play count: 30 + 30 make one
        // second, 10 particles at the default rate. The 30 paused frames add none.
        Assert.Equal(10, system.ParticleCount);
    }

    [Fact]
    public void Emit_is_capped_at_the_maximum_and_works_while_stopped()
    {
        var system = System();
        system.MaxParticles = 3;

        system.Emit(10);

        // Ten were asked for and three fit, so the surplus is dropped without an exception. A
        // negative count does throw.
        Assert.Equal(3, system.ParticleCount);
        Assert.True(system.IsStopped);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.Emit(-1));
    }

    [Fact]
    public void New_particles_start_at_the_system_with_the_start_values_and_fly_at_the_start_speed()
    {
        var system = System();
        system.Transform.Position = new Vector3(1f, 2f, 3f);
        system.StartSpeed = 4f;
        system.StartSize = 0.5f;
        system.StartColor = Color.red;
        system.StartLifetime = 2f;

        system.Emit(20);

        Assert.All(system.Particles, p =>
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
            // The speed is compared to four decimals because the velocity is a direction scaled by
            // the speed, and its length comes back with rounding.
            Assert.Equal(4f, p.Velocity.magnitude, 4);
            Assert.Equal((0.5f, 2f, 0f), (p.Size, p.Lifetime, p.Age));
            Assert.Equal(Color.red, p.Color);
        });
        // Equal speeds would also pass if all particles flew the same way, so at least two
        // different velocities are required.
        Assert.True(system.Particles.Select(p => p.Velocity).Distinct().Count() > 1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_game_random_stream_is_untouched()
    {
        using var other = new WorldHarness();
        var mine = System(play: true);
        var theirs = other.Spawn("sparks").AddComponent<ParticleSystem>();
        // The state is read after the system exists, so the check covers what emission draws while
        // frames run, not what creating the object may draw.
        var randomBefore = _h.World.Random.State;

        _h.Step(30);
        other.Step(30);

        Assert.Equal(mine.Particles, theirs.Particles);
        Assert.Equal(randomBefore, _h.World.Random.State);
    }

    [Fact]
    public void A_system_that_plays_on_awake_plays_when_added_and_when_its_object_comes_back()
    {
        var system = _h.Spawn("dust").AddComponent<ParticleSystem>();
        Assert.True(system.IsPlaying);
        system.Emit(3);

        // Deactivating both stops and clears. Activating again starts a new run, because
        // PlayOnAwake still holds at that point.
        system.SceneObject.SetActive(false);
        Assert.True(system.IsStopped);
        Assert.Equal(0, system.ParticleCount);

        system.SceneObject.SetActive(true);
        Assert.True(system.IsPlaying);

        system.PlayOnAwake = false;
        // The source is playing when it is cloned. The copy is stopped all the same, so its state
        // follows PlayOnAwake and not the state of its source.
        var copy = _h.World.Instantiate(system);
        Assert.True(copy.IsStopped);
    }

    [Fact]
    public void The_renderer_is_the_one_on_the_same_object()
    {
        var system = System();
        Assert.Null(system.Renderer);

        var renderer = system.SceneObject.AddComponent<ParticleRenderer>();
        // The null-forgiving mark states that the registry name resolves to a shader; the test
        // relies on that lookup.
        renderer.SharedMaterial = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive)!);

        Assert.Same(renderer, system.Renderer);
        Assert.True(renderer.Enabled);
    }
}
