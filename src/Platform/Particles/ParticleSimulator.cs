using Platform.Scene;

namespace Platform.Particles;

/// <summary>
/// Moves every particle system and emitter on an active object by the frame's game delta in the update stage
/// (phase 4, after the frame update hooks and the animation system), systems first, each kind in creation
/// order. Installed by the first system or emitter attached, or by <see cref="Install"/>.
/// </summary>
public sealed class ParticleSimulator : IUpdateStage
{
    public const int DefaultOrder = 200;

    /// <summary>The downward acceleration a gravity modifier of 1 gives, in m/s^2.</summary>
    public const float Gravity = 9.81f;

    private readonly ComponentRoster<ParticleSystem> _systems = new();
    private readonly ComponentRoster<ParticleEmitter> _emitters = new();

    private ParticleSimulator()
    {
    }

    public IReadOnlyList<ParticleSystem> Systems => _systems.Snapshot();

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters.Snapshot();

    public static ParticleSimulator Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<ParticleSimulator>();
        if (existing is not null)
        {
            return existing;
        }

        var simulator = new ParticleSimulator();
        world.SetService(simulator);
        world.AddSystem(simulator, DefaultOrder);
        return simulator;
    }

    /// <summary>The seed of an emitter's own random source: fixed by the world's seed and the emitter's id.</summary>
    internal static int SeedFor(int worldSeed, int instanceId) => unchecked((worldSeed * 1_000_003) + instanceId);

    internal void Register(ParticleSystem system) => _systems.Add(system);

    internal void Unregister(ParticleSystem system) => _systems.Remove(system);

    internal void Register(ParticleEmitter emitter) => _emitters.Add(emitter);

    internal void Unregister(ParticleEmitter emitter) => _emitters.Remove(emitter);

    void IUpdateStage.RunUpdateStage(World world)
    {
        var delta = world.Time.DeltaTime;
        var frame = world.Time.FrameCount;
        var systems = _systems.BeginPass();
        try
        {
            foreach (var system in systems)
            {
                if (Simulates(system) && _systems.Contains(system))
                {
                    system.Simulate(delta, frame);
                }
            }
        }
        finally
        {
            _systems.EndPass();
        }

        var emitters = _emitters.BeginPass();
        try
        {
            foreach (var emitter in emitters)
            {
                if (Simulates(emitter) && _emitters.Contains(emitter))
                {
                    emitter.Simulate(delta);
                }
            }
        }
        finally
        {
            _emitters.EndPass();
        }
    }

    private static bool Simulates(Component c) => !c.IsDestroyed && c.SceneObjectOrNull!.ActiveInHierarchyFlag;
}
