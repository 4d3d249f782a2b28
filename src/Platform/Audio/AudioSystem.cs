using Platform.Scene;

namespace Platform.Audio;

/// <summary>Which delta moves the sources' play time.</summary>
public enum AudioTimeBase
{
    /// <summary>Real (unscaled) time: sound goes on at time scale 0, as on a device (pause menus, clicks).</summary>
    Real,

    /// <summary>Game time: sound freezes with the game at time scale 0.</summary>
    Game,
}

/// <summary>
/// The world's audio: the sources, the listener, the mixer and the log of what played. Its late stage (phase 6,
/// after the late update hooks) moves every active source by the frame's delta times its pitch and, while the
/// mixer mixes, adds what each one moved over to the frame's buffer, then hands the buffer to the mixer's
/// outputs. Installed, with the listener, the mixer and the log as services, by the first source attached or
/// by <see cref="Install"/>.
/// </summary>
public sealed class AudioSystem : ILateStage
{
    public const int DefaultOrder = 0;

    private readonly ComponentRoster<AudioSource> _sources = new(static s => s.MixOrder);

    // The mixing place the last moved source took.
    private long _lastMoved;

    private AudioSystem(World world)
    {
        Mixer = new AudioMixer(world);
    }

    public AudioListener Listener { get; } = new();

    public AudioMixer Mixer { get; }

    public AudioLog Log { get; } = new();

    /// <summary>Real time by default, so sound is not frozen while the game is paused by time scale 0.</summary>
    public AudioTimeBase TimeBase { get; set; } = AudioTimeBase.Real;

    /// <summary>The live sources, in the order they mix: creation order, a source taken back by a pool placed as a new one.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources.Snapshot();

    /// <summary>The world's audio system, installed on first use (system, listener and log as services).</summary>
    public static AudioSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<AudioSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new AudioSystem(world);
        world.SetService(system);
        world.SetService(system.Listener);
        world.SetService(system.Mixer);
        world.SetService(system.Log);
        world.AddSystem(system, DefaultOrder);
        return system;
    }

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>
    /// Moves a source to where one made now would mix: after every object made so far (and every source moved
    /// before it), before any made later.
    /// </summary>
    internal void MixAsNew(AudioSource source, World world)
    {
        _sources.Remove(source);
        var after = AudioSource.MixOrderOf(world.LastInstanceId);
        _lastMoved = Math.Max(_lastMoved, after) + 1;
        source.MixOrder = _lastMoved;
        _sources.Add(source);
    }

    void ILateStage.RunLateStage(World world)
    {
        var mixer = Mixer.IsMixing ? Mixer : null;
        mixer?.Begin();
        if (!Listener.Paused && _sources.Count > 0)
        {
            var delta = TimeBase == AudioTimeBase.Real ? world.Time.RealDeltaTime : world.Time.DeltaTime;
            var frame = world.Time.FrameCount;
            var sources = _sources.BeginPass();
            try
            {
                foreach (var source in sources)
                {
                    if (!source.IsDestroyed && _sources.Contains(source))
                    {
                        source.Advance(delta, frame, mixer);
                    }
                }
            }
            finally
            {
                _sources.EndPass();
            }
        }

        mixer?.End(world.Time.FrameCount);
    }
}
