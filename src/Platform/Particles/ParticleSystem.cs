using Platform.Maths;
using Platform.Scene;

namespace Platform.Particles;

/// <summary>
/// A particle effect as a state model: it plays for <see cref="Duration"/> seconds (or loops), emitting
/// <see cref="EmissionRate"/> particles a second with the fractions carried from frame to frame, and each
/// particle lives <see cref="StartLifetime"/> seconds, moving at <see cref="StartSpeed"/> in a random direction.
/// The particle simulator moves it by game delta in the update stage, so a time scale of 0 freezes it.
/// A system played during a frame starts emitting in the next. Its spread comes from a random source of its
/// own, seeded from the world's seed and its instance id: the same run gives the same particles, and effects
/// never shift the game's own random draws. Deactivating its object stops and clears it; activating it plays
/// it again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const double EndEpsilon = 1e-6;

    private readonly ParticleBuffer _buffer = new();

    [Setting]
    private float _duration = 5f;

    [Setting]
    private bool _loop = true;

    [Setting]
    private float _startLifetime = 5f;

    [Setting]
    private float _startSpeed = 5f;

    [Setting]
    private float _startSize = 1f;

    [Setting]
    private Color _startColor = Color.white;

    [Setting]
    private int _maxParticles = 1000;

    [Setting]
    private float _emissionRate = 10f;

    [Setting]
    private float _gravityModifier;

    [Setting]
    private bool _playOnAwake = true;

    private ParticleSimulator? _simulator;
    private RandomSource? _random;
    private PlayState _state = PlayState.Stopped;
    private double _time;
    private int _startedFrame = -1;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>Seconds one run lasts (a loop's period); 0 or more.</summary>
    public float Duration
    {
        get => Get(_duration);
        set
        {
            _duration = Set(value, nameof(Duration));
            ReserveParticles();
        }
    }

    public bool Loop
    {
        get => Get(_loop);
        set
        {
            ThrowIfDestroyed();
            _loop = value;
            ReserveParticles();
        }
    }

    /// <summary>Seconds a new particle lives.</summary>
    public float StartLifetime
    {
        get => Get(_startLifetime);
        set
        {
            _startLifetime = Set(value, nameof(StartLifetime));
            ReserveParticles();
        }
    }

    public float StartSpeed
    {
        get => Get(_startSpeed);
        set
        {
            ThrowIfDestroyed();
            _startSpeed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The start speed must be finite.");
        }
    }

    public float StartSize
    {
        get => Get(_startSize);
        set => _startSize = Set(value, nameof(StartSize));
    }

    public Color StartColor
    {
        get => Get(_startColor);
        set
        {
            ThrowIfDestroyed();
            _startColor = value;
        }
    }

    /// <summary>Particles beyond this many live ones are not emitted.</summary>
    public int MaxParticles
    {
        get => Get(_maxParticles);
        set
        {
            ThrowIfDestroyed();
            _maxParticles = Math.Max(0, value);
            ReserveParticles();
        }
    }

    /// <summary>Particles a second while playing.</summary>
    public float EmissionRate
    {
        get => Get(_emissionRate);
        set
        {
            _emissionRate = Set(value, nameof(EmissionRate));
            ReserveParticles();
        }
    }

    /// <summary>Scales the downward pull (9.81 m/s^2) on the particles; 0 lets them fly straight.</summary>
    public float GravityModifier
    {
        get => Get(_gravityModifier);
        set
        {
            ThrowIfDestroyed();
            _gravityModifier = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The gravity modifier must be finite.");
        }
    }

    /// <summary>Plays when added to an active object and whenever its object becomes active.</summary>
    public bool PlayOnAwake
    {
        get => Get(_playOnAwake);
        set
        {
            ThrowIfDestroyed();
            _playOnAwake = value;
        }
    }

    public bool IsPlaying => Get(_state) == PlayState.Playing;

    public bool IsPaused => Get(_state) == PlayState.Paused;

    /// <summary>Not playing and not paused; particles emitted before may still be alive.</summary>
    public bool IsStopped => Get(_state) == PlayState.Stopped;

    /// <summary>Live particles.</summary>
    public int ParticleCount => Get(_buffer).Count;

    public IReadOnlyList<Particle> Particles => Get(_buffer).Particles;

    internal ReadOnlySpan<Particle> LiveParticles => _buffer.Live;

    /// <summary>Seconds into the current run.</summary>
    public float Time => (float)Get(_time);

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleRenderer? Renderer => GetComponent<ParticleRenderer>();

    /// <summary>Plays (or resumes) this system and, with children, every system below it.</summary>
    public void Play(bool withChildren = true)
    {
        var targets = RentTargets(withChildren);
        try
        {
            foreach (var system in targets)
            {
                system.PlaySelf();
            }
        }
        finally
        {
            ReturnTargets(targets);
        }
    }

    /// <summary>Stops emitting; the live particles run out their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        var targets = RentTargets(withChildren);
        try
        {
            foreach (var system in targets)
            {
                system.StopSelf();
                if (clear)
                {
                    system._buffer.Clear();
                }
            }
        }
        finally
        {
            ReturnTargets(targets);
        }
    }

    /// <summary>Holds the system and its particles where they are; <see cref="Play"/> goes on from there.</summary>
    public void Pause(bool withChildren = true)
    {
        var targets = RentTargets(withChildren);
        try
        {
            foreach (var system in targets)
            {
                if (system._state == PlayState.Playing)
                {
                    system._state = PlayState.Paused;
                }
            }
        }
        finally
        {
            ReturnTargets(targets);
        }
    }

    /// <summary>Removes every live particle of this system and, with children, of every system below it.</summary>
    public void Clear(bool withChildren = true)
    {
        var targets = RentTargets(withChildren);
        try
        {
            foreach (var system in targets)
            {
                system._buffer.Clear();
            }
        }
        finally
        {
            ReturnTargets(targets);
        }
    }

    /// <summary>Emits particles at once, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitNow(count);
    }

    /// <summary>Playing, paused or holding live particles (with children: any system below too).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        var targets = RentTargets(withChildren);
        try
        {
            foreach (var s in targets)
            {
                if (s._state != PlayState.Stopped || s._buffer.Count > 0)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            ReturnTargets(targets);
        }
    }

    internal override void OnComponentAttached()
    {
        _simulator = ParticleSimulator.Install(World);
        _random = new RandomSource(ParticleSimulator.SeedFor(World.Seed, InstanceId));
        _simulator.Register(this);
        ReserveParticles();
        if (_playOnAwake && SceneObjectOrNull!.ActiveInHierarchyFlag)
        {
            PlaySelf();
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (_playOnAwake)
            {
                PlaySelf();
            }
        }
        else
        {
            StopSelf();
            _buffer.Clear();
        }
    }

    internal override void OnComponentRemoved()
    {
        _simulator?.Unregister(this);
        _simulator = null;
        _buffer.Clear();
    }

    internal void Simulate(float delta, int frame)
    {
        if (_state == PlayState.Paused)
        {
            return;
        }

        _buffer.Age(delta, new Vector3(0f, -ParticleSimulator.Gravity * _gravityModifier, 0f));
        if (_state != PlayState.Playing || _startedFrame == frame || delta <= 0f)
        {
            return;
        }

        var from = _time;
        var to = from + delta;
        double emitting;
        if (_loop)
        {
            emitting = delta;
            _time = _duration > 0f ? to - (Math.Floor(to / _duration) * _duration) : 0.0;
        }
        else
        {
            var end = Math.Min(to, _duration);
            emitting = Math.Max(end - from, 0.0);
            _time = end;
            if (to + EndEpsilon >= _duration)
            {
                _state = PlayState.Stopped;
            }
        }

        EmitNow(_buffer.Accumulate(_emissionRate, emitting));
    }

    private void PlaySelf()
    {
        switch (_state)
        {
            case PlayState.Paused:
                _state = PlayState.Playing;
                break;
            case PlayState.Stopped:
                _state = PlayState.Playing;
                _time = 0.0;
                _buffer.ResetEmission();
                ReserveParticles();
                _startedFrame = World.IsInFrame ? World.Time.FrameCount : -1;
                break;
        }
    }

    // A run that ends keeps at most its duration's emission alive, and a run played again while the last one's
    // particles live adds its own; a loop keeps a lifetime's worth. Made when the emission is set (as the system
    // is made) as well as at each play, so a first burst grows nothing.
    private void ReserveParticles() =>
        _buffer.Reserve(_emissionRate, _loop ? _startLifetime : Math.Min(_startLifetime, 2f * _duration), _maxParticles);

    private void StopSelf()
    {
        _state = PlayState.Stopped;
        _time = 0.0;
        _buffer.ResetEmission();
    }

    private void EmitNow(int count)
    {
        if (count <= 0)
        {
            return;
        }

        var random = _random ?? throw new InvalidOperationException($"The particle system on '{LastName}' is not attached to a world.");
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var direction = random.onUnitSphere;
            var particle = new Particle(origin, direction * _startSpeed, 0f, _startLifetime, _startSize, _startColor);
            if (!_buffer.Add(particle, _maxParticles))
            {
                break;
            }
        }
    }

    // Lists of targets lent to one call at a time (a call inside another takes its own), so playing or
    // stopping a system every frame makes no array.
    [ThreadStatic]
    private static Stack<List<ParticleSystem>>? t_targetLists;

    private List<ParticleSystem> RentTargets(bool withChildren)
    {
        ThrowIfDestroyed();
        var lists = t_targetLists ??= new Stack<List<ParticleSystem>>();
        var list = lists.Count > 0 ? lists.Pop() : new List<ParticleSystem>(4);
        if (withChildren)
        {
            SceneObject.GetComponentsInChildren(list, includeInactive: true);
        }
        else
        {
            list.Add(this);
        }

        return list;
    }

    private static void ReturnTargets(List<ParticleSystem> list)
    {
        list.Clear();
        (t_targetLists ??= new Stack<List<ParticleSystem>>()).Push(list);
    }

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
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of the particle system on '{LastName}' must be finite and 0 or more.");
        }

        return value;
    }
}
