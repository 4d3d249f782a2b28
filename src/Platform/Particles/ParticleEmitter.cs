using Platform.Maths;
using Platform.Scene;

namespace Platform.Particles;

/// <summary>
/// The older kind of particle emitter: while enabled and emitting it emits between
/// <see cref="MinEmission"/> and <see cref="MaxEmission"/> particles a second (a new draw each frame, the
/// fractions carried), each living between <see cref="MinEnergy"/> and <see cref="MaxEnergy"/> seconds.
/// Simulated like <see cref="ParticleSystem"/>: by game delta in the update stage, with a random source of its
/// own. A disabled emitter is frozen: it neither emits nor ages its particles. Deactivating its object clears it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly ParticleBuffer _buffer = new();

    [Setting]
    private bool _enabled = true;

    [Setting]
    private bool _emitting = true;

    [Setting]
    private float _minEmission = 50f;

    [Setting]
    private float _maxEmission = 50f;

    [Setting]
    private float _minEnergy = 3f;

    [Setting]
    private float _maxEnergy = 3f;

    [Setting]
    private float _minSize = 0.1f;

    [Setting]
    private float _maxSize = 0.1f;

    [Setting]
    private Vector3 _worldVelocity;

    [Setting]
    private Vector3 _randomVelocity;

    [Setting]
    private int _maxParticles = 1000;

    private ParticleSimulator? _simulator;
    private RandomSource? _random;

    public bool Enabled
    {
        get => Get(_enabled);
        set
        {
            ThrowIfDestroyed();
            _enabled = value;
        }
    }

    /// <summary>Emits over time while set (particles already out live on when cleared).</summary>
    public bool Emitting
    {
        get => Get(_emitting);
        set
        {
            ThrowIfDestroyed();
            _emitting = value;
        }
    }

    public float MinEmission
    {
        get => Get(_minEmission);
        set => _minEmission = Set(value, nameof(MinEmission));
    }

    public float MaxEmission
    {
        get => Get(_maxEmission);
        set
        {
            _maxEmission = Set(value, nameof(MaxEmission));
            _buffer.Reserve(_maxEmission, _maxEnergy, _maxParticles);
        }
    }

    /// <summary>Shortest lifetime of a particle, in seconds.</summary>
    public float MinEnergy
    {
        get => Get(_minEnergy);
        set => _minEnergy = Set(value, nameof(MinEnergy));
    }

    /// <summary>Longest lifetime of a particle, in seconds.</summary>
    public float MaxEnergy
    {
        get => Get(_maxEnergy);
        set
        {
            _maxEnergy = Set(value, nameof(MaxEnergy));
            _buffer.Reserve(_maxEmission, _maxEnergy, _maxParticles);
        }
    }

    public float MinSize
    {
        get => Get(_minSize);
        set => _minSize = Set(value, nameof(MinSize));
    }

    public float MaxSize
    {
        get => Get(_maxSize);
        set => _maxSize = Set(value, nameof(MaxSize));
    }

    /// <summary>The velocity every new particle starts with.</summary>
    public Vector3 WorldVelocity
    {
        get => Get(_worldVelocity);
        set
        {
            ThrowIfDestroyed();
            _worldVelocity = value;
        }
    }

    /// <summary>Per axis, the most a random extra velocity adds to a new particle.</summary>
    public Vector3 RandomVelocity
    {
        get => Get(_randomVelocity);
        set
        {
            ThrowIfDestroyed();
            _randomVelocity = value;
        }
    }

    public int MaxParticles
    {
        get => Get(_maxParticles);
        set
        {
            ThrowIfDestroyed();
            _maxParticles = Math.Max(0, value);
            _buffer.Reserve(_maxEmission, _maxEnergy, _maxParticles);
        }
    }

    public int ParticleCount => Get(_buffer).Count;

    public IReadOnlyList<Particle> Particles => Get(_buffer).Particles;

    internal ReadOnlySpan<Particle> LiveParticles => _buffer.Live;

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleRenderer? Renderer => GetComponent<ParticleRenderer>();

    /// <summary>Emits a burst of a random count between the minimum and maximum emission.</summary>
    public void Emit()
    {
        ThrowIfDestroyed();
        EmitNow((int)MathF.Round(Draw(_minEmission, _maxEmission)));
    }

    public void Emit(int count)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitNow(count);
    }

    public void ClearParticles()
    {
        ThrowIfDestroyed();
        _buffer.Clear();
    }

    internal override void OnComponentAttached()
    {
        _simulator = ParticleSimulator.Install(World);
        _random = new RandomSource(ParticleSimulator.SeedFor(World.Seed, InstanceId));
        _simulator.Register(this);
        _buffer.Reserve(_maxEmission, _maxEnergy, _maxParticles);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active)
        {
            _buffer.Clear();
            _buffer.ResetEmission();
        }
    }

    internal override void OnComponentRemoved()
    {
        _simulator?.Unregister(this);
        _simulator = null;
        _buffer.Clear();
    }

    internal void Simulate(float delta)
    {
        if (!_enabled || delta <= 0f)
        {
            return;
        }

        _buffer.Age(delta, Vector3.zero);
        if (_emitting)
        {
            EmitNow(_buffer.Accumulate(Draw(_minEmission, _maxEmission), delta));
        }
    }

    private void EmitNow(int count)
    {
        if (count <= 0)
        {
            return;
        }

        var random = _random ?? throw new InvalidOperationException($"The particle emitter on '{LastName}' is not attached to a world.");
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var velocity = _worldVelocity + Vector3.Scale(random.insideUnitSphere, _randomVelocity);
            var particle = new Particle(origin, velocity, 0f, Draw(_minEnergy, _maxEnergy), Draw(_minSize, _maxSize), Color.white);
            if (!_buffer.Add(particle, _maxParticles))
            {
                break;
            }
        }
    }

    /// <summary>A draw between the bounds; none when they are equal, so fixed settings leave the random sequence alone.</summary>
    private float Draw(float min, float max) => min == max ? min : _random!.Range(min, max);

    private T Get<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }

    private float Set(float value, string what)
    {
        ThrowIfDestroyed();
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of the particle emitter on '{LastName}' must be finite and 0 or more.");
        }

        return value;
    }
}
