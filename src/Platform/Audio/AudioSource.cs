using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// Plays one clip at a time, plus any number of overlapping one-shots. The source keeps exact state, its play
/// time moves in the audio system's late stage (see <see cref="AudioSystem"/>), which also mixes what it moved
/// over (see <see cref="AudioMixer"/>), and every sound that starts is written to the world's <see cref="AudioLog"/>.
/// Where it is heard: <see cref="PanStereo"/> for a 2D source, its position against the listener's for a 3D one
/// (<see cref="SpatialBlend"/> 1, with a distance roll-off), or a blend of both.
/// A sound started during a frame starts moving in the next frame, since that frame's time had passed already.
/// Disabling the source or deactivating its object stops it; enabling it again plays the clip when
/// <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A clip counts as finished when its time is this close to the end, so summed frame deltas that land a hair short still end it.
    private const double EndEpsilon = 1e-6;

    // Room for a few overlapping one-shots from the start, so a source's first one-shot in play adds without growing.
    private readonly List<OneShot> _oneShots = new(4);

    [Setting]
    private AudioClip? _clip;

    [Setting]
    private float _volume = 1f;

    [Setting]
    private float _pitch = 1f;

    [Setting]
    private bool _mute;

    [Setting]
    private bool _loop;

    [Setting]
    private bool _playOnAwake = true;

    [Setting]
    private float _panStereo;

    [Setting]
    private float _spatialBlend;

    [Setting]
    private float _minDistance = 1f;

    [Setting]
    private float _maxDistance = 500f;

    [Setting]
    private AudioRolloff _rolloffMode = AudioRolloff.Logarithmic;

    // The clip's gains as last mixed, so a volume or pan change glides over a frame instead of clicking.
    private float _mixedLeft;
    private float _mixedRight;
    private bool _mixed;

    private AudioSystem? _system;
    private bool _playing;
    private bool _paused;
    private double _time;
    private double _delay;
    private int _startedFrame = -1;

    /// <summary>The clip <see cref="Play()"/> plays. Assigning another clip stops the current one (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get
        {
            ThrowIfDestroyed();
            return _clip;
        }
        set
        {
            ThrowIfDestroyed();
            if (value is not null)
            {
                CheckClip(value);
            }

            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            if (_system is not null)
            {
                _clip?.RemoveReference();
                value?.AddReference();
            }

            _clip = value;
            StopClip();
            MakeSamplesIfMixing();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get
        {
            ThrowIfDestroyed();
            return _volume;
        }
        set
        {
            ThrowIfDestroyed();
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback speed, 0..3 (clamped); it scales how fast the play time moves. Reverse play is not modelled.</summary>
    public float Pitch
    {
        get
        {
            ThrowIfDestroyed();
            return _pitch;
        }
        set
        {
            ThrowIfDestroyed();
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
        }
    }

    /// <summary>A muted source plays on, silently.</summary>
    public bool Mute
    {
        get
        {
            ThrowIfDestroyed();
            return _mute;
        }
        set
        {
            ThrowIfDestroyed();
            _mute = value;
        }
    }

    public bool Loop
    {
        get
        {
            ThrowIfDestroyed();
            return _loop;
        }
        set
        {
            ThrowIfDestroyed();
            _loop = value;
        }
    }

    /// <summary>Plays the clip whenever the source becomes active and enabled (when it has a clip).</summary>
    public bool PlayOnAwake
    {
        get
        {
            ThrowIfDestroyed();
            return _playOnAwake;
        }
        set
        {
            ThrowIfDestroyed();
            _playOnAwake = value;
        }
    }

    /// <summary>Left -1 .. right 1 (clamped) for the 2D part of the sound; 0 is the centre, both sides at full volume.</summary>
    public float PanStereo
    {
        get
        {
            ThrowIfDestroyed();
            return _panStereo;
        }
        set
        {
            ThrowIfDestroyed();
            _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        }
    }

    /// <summary>0 plays the sound flat (2D, by <see cref="PanStereo"/>); 1 places it in the world (3D); between blends the two.</summary>
    public float SpatialBlend
    {
        get
        {
            ThrowIfDestroyed();
            return _spatialBlend;
        }
        set
        {
            ThrowIfDestroyed();
            _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Within this distance of the listener a 3D sound is at full volume (more than 0).</summary>
    public float MinDistance
    {
        get
        {
            ThrowIfDestroyed();
            return _minDistance;
        }
        set
        {
            ThrowIfDestroyed();
            _minDistance = float.IsFinite(value) ? Math.Max(value, 1e-3f) : 1f;
            _maxDistance = Math.Max(_maxDistance, _minDistance);
        }
    }

    /// <summary>Where the roll-off ends: silence for the linear one, the quietest level for the logarithmic one.</summary>
    public float MaxDistance
    {
        get
        {
            ThrowIfDestroyed();
            return _maxDistance;
        }
        set
        {
            ThrowIfDestroyed();
            _maxDistance = float.IsFinite(value) ? Math.Max(value, _minDistance) : 500f;
        }
    }

    public AudioRolloff RolloffMode
    {
        get
        {
            ThrowIfDestroyed();
            return _rolloffMode;
        }
        set
        {
            ThrowIfDestroyed();
            _rolloffMode = value;
        }
    }

    /// <summary>The clip plays (or waits out its delay) and the source is not paused. One-shots do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            ThrowIfDestroyed();
            return _playing && !_paused;
        }
    }

    public bool IsPaused
    {
        get
        {
            ThrowIfDestroyed();
            return _paused;
        }
    }

    /// <summary>
    /// Seconds into the clip; 0 when stopped and during a delay. Wraps when looping; at the end of a clip that
    /// does not loop the source stops and the time goes back to 0. Setting it seeks (clamped to the clip).
    /// </summary>
    public float Time
    {
        get
        {
            ThrowIfDestroyed();
            return (float)_time;
        }
        set
        {
            ThrowIfDestroyed();
            var length = _clip?.Length ?? 0f;
            _time = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, length);
        }
    }

    /// <summary>Seconds left before a delayed play begins.</summary>
    public float DelayRemaining
    {
        get
        {
            ThrowIfDestroyed();
            return (float)_delay;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            ThrowIfDestroyed();
            return _oneShots.Count;
        }
    }

    /// <summary>The clip or a one-shot sounds (paused sounds do not).</summary>
    public bool IsSounding => IsPlaying || (!_paused && _oneShots.Count > 0);

    /// <summary>The volume heard: 0 when muted, else the source volume times the listener volume.</summary>
    public float EffectiveVolume
    {
        get
        {
            ThrowIfDestroyed();
            return _mute ? 0f : _volume * System.Listener.Volume;
        }
    }

    private AudioSystem System => _system ?? throw new InvalidOperationException($"The audio source on '{LastName}' is not attached to a world.");

    /// <summary>Plays the clip from the start (also when paused or already playing).</summary>
    public void Play() => StartClip(0.0);

    /// <summary>Plays the clip from the start once the given seconds have passed; it counts as playing meanwhile.</summary>
    public void PlayDelayed(float delaySeconds) => StartClip(float.IsFinite(delaySeconds) && delaySeconds > 0f ? delaySeconds : 0.0);

    /// <summary>
    /// Plays a clip once over whatever the source plays, at the source volume times <paramref name="volumeScale"/>.
    /// It never touches the source's own clip, time or playing state; Stop ends it, Pause holds it.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(clip);
        CheckClip(clip);
        if (!CanPlay("PlayOneShot"))
        {
            return;
        }

        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        clip.AddReference();
        _oneShots.Add(new OneShot(clip, FrameStamp(), scale));
        Record(clip, oneShot: true, scale);
    }

    /// <summary>Keeps room for this many one-shots sounding at once, so a quick run of them (bounces, hits) grows nothing.</summary>
    public void ReserveOneShots(int count)
    {
        ThrowIfDestroyed();
        _oneShots.EnsureCapacity(count);
    }

    /// <summary>Holds the clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        ThrowIfDestroyed();
        if (_playing || _oneShots.Count > 0)
        {
            _paused = true;
        }
    }

    public void UnPause()
    {
        ThrowIfDestroyed();
        _paused = false;
    }

    /// <summary>Stops the clip (its time back to 0) and every one-shot.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        StopClip();
        _paused = false;
        ClearOneShots();
    }

    // Where the source mixes among the others: by creation, unless a pool took it back (MixAsNew), which
    // places it in the room between two objects' numbers.
    internal long MixOrder { get; set; }

    internal static long MixOrderOf(int instanceId) => (long)instanceId << 24;

    /// <summary>
    /// Mixes the source from now on where a source made now would, after every source there is: the summed
    /// sound is then the same, to the bit, as when a pool that keeps this source had made a new one.
    /// </summary>
    public void MixAsNew()
    {
        ThrowIfDestroyed();
        System.MixAsNew(this, World);
    }

    internal override void OnComponentAttached()
    {
        _system = AudioSystem.Install(World);
        _clip?.AddReference();
        MixOrder = MixOrderOf(InstanceId);
        _system.Register(this);
        MakeSamplesIfMixing();
    }

    // A clip's samples may be made on first read (content made by code): a source given its clip while the
    // world mixes has them made now, as its scene or sound bank loads, so the first play makes nothing.
    private void MakeSamplesIfMixing()
    {
        if (_clip is not null && !_clip.IsDestroyed && _system is not null && _system.Mixer.IsMixing)
        {
            _clip.Data?.Make();
        }
    }

    internal override void OnComponentRemoved()
    {
        ClearOneShots();
        _clip?.RemoveReference();
        _system?.Unregister(this);
        _system = null;
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null && !_clip.IsDestroyed)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        StopClip();
        _paused = false;
        ClearOneShots();
    }

    internal float PanStereoValue => _panStereo;

    internal float SpatialBlendValue => _spatialBlend;

    internal float MinDistanceValue => _minDistance;

    internal float MaxDistanceValue => _maxDistance;

    internal AudioRolloff RolloffModeValue => _rolloffMode;

    /// <summary>
    /// Moves the play times by one frame's delta (seconds at pitch 1); with a mixer, first adds to its buffer
    /// what the clip and the one-shots sound over that stretch.
    /// </summary>
    internal void Advance(double delta, int frame, AudioMixer? mixer)
    {
        if (_paused)
        {
            return;
        }

        var step = delta * _pitch;
        var volume = _mute ? 0f : _volume * System.Listener.Volume;
        if (_playing && _startedFrame != frame)
        {
            if (mixer is not null)
            {
                MixClip(mixer, delta, step, volume);
            }

            AdvanceClip(delta, step);
        }

        for (var i = 0; i < _oneShots.Count;)
        {
            var shot = _oneShots[i];
            if (shot.StartedFrame != frame)
            {
                if (mixer is not null && shot.Clip.Data is { } data)
                {
                    mixer.Gains(this, volume * shot.Scale, out var left, out var right);
                    var (fromLeft, fromRight) = shot.Mixed ? (shot.MixedLeft, shot.MixedRight) : (left, right);
                    mixer.Render(data, shot.Time, step, 0, false, fromLeft, fromRight, left, right);
                    shot.MixedLeft = left;
                    shot.MixedRight = right;
                    shot.Mixed = true;
                }

                shot.Time += step;
                if (shot.Clip.IsDestroyed || shot.Time + EndEpsilon >= shot.Clip.Length)
                {
                    _oneShots.RemoveAt(i);
                    shot.Clip.RemoveReference();
                    continue;
                }

                _oneShots[i] = shot;
            }

            i++;
        }
    }

    // The stretch of the clip this frame's advance moves over; a delay that runs out mid-frame starts it part way in.
    private void MixClip(AudioMixer mixer, double delta, double step, float volume)
    {
        if (_clip is null || _clip.IsDestroyed || _clip.Data is not { } data)
        {
            return;
        }

        var start = _time;
        var outStart = 0;
        if (_delay > 0.0)
        {
            if (_delay >= delta)
            {
                return;
            }

            outStart = (int)Math.Round(_delay / delta * mixer.LastFrameLength);
            step = (delta - _delay) * _pitch;
            start = 0.0;
        }

        mixer.Gains(this, volume, out var left, out var right);
        var (fromLeft, fromRight) = _mixed ? (_mixedLeft, _mixedRight) : (left, right);
        mixer.Render(data, start, step, outStart, _loop, fromLeft, fromRight, left, right);
        _mixedLeft = left;
        _mixedRight = right;
        _mixed = true;
    }

    private void AdvanceClip(double delta, double step)
    {
        if (_clip is null || _clip.IsDestroyed)
        {
            StopClip();
            return;
        }

        if (_delay > 0.0)
        {
            _delay -= delta;
            if (_delay > 0.0)
            {
                return;
            }

            // The part of the frame after the delay ran out already plays.
            step = -_delay * _pitch;
            _delay = 0.0;
            Record(_clip, oneShot: false, 1f);
        }

        _time += step;
        var length = (double)_clip.Length;
        if (_time + EndEpsilon < length)
        {
            return;
        }

        if (_loop && length > 0.0)
        {
            _time -= Math.Floor((_time + EndEpsilon) / length) * length;
            _time = Math.Max(_time, 0.0);
        }
        else
        {
            StopClip();
        }
    }

    private void StartClip(double delay)
    {
        ThrowIfDestroyed();
        if (!CanPlay("Play"))
        {
            return;
        }

        if (_clip is null || _clip.IsDestroyed)
        {
            World.Log.Warning($"The audio source on '{Name}' has no clip to play.");
            return;
        }

        _playing = true;
        _paused = false;
        _mixed = false;
        _time = 0.0;
        _delay = delay;
        _startedFrame = FrameStamp();
        if (delay == 0.0)
        {
            Record(_clip, oneShot: false, 1f);
        }
    }

    private void StopClip()
    {
        _playing = false;
        _time = 0.0;
        _delay = 0.0;
    }

    private void ClearOneShots()
    {
        foreach (var shot in _oneShots)
        {
            shot.Clip.RemoveReference();
        }

        _oneShots.Clear();
    }

    private bool CanPlay(string what)
    {
        if (Enabled && SceneObject.ActiveInHierarchy)
        {
            return true;
        }

        World.Log.Warning($"{what} on the audio source of '{Name}' was ignored: the source is disabled or its object inactive.");
        return false;
    }

    private void CheckClip(AudioClip clip)
    {
        if (clip.IsDestroyed)
        {
            throw new ObjectDestroyedException(clip);
        }

        if (!ReferenceEquals(clip.World, World))
        {
            throw new ArgumentException($"The audio clip '{clip.Name}' belongs to another world than the source on '{Name}'.", nameof(clip));
        }
    }

    /// <summary>The frame in which a play counts as started: this frame when inside one, else none (the next frame moves it).</summary>
    private int FrameStamp() => World.IsInFrame ? World.Time.FrameCount : -1;

    private void Record(AudioClip clip, bool oneShot, float scale)
    {
        var system = System;
        var volume = _mute ? 0f : _volume * scale * system.Listener.Volume;
        system.Log.Write(new AudioLogEntry(World.Time.FrameCount, clip.Name, Name, SceneObject.InstanceId, oneShot, volume, _pitch));
    }

    // A struct held in the list by value: a sound played allocates nothing once the list has room.
    private struct OneShot(AudioClip clip, int startedFrame, float scale)
    {
        public AudioClip Clip { get; } = clip;

        public int StartedFrame { get; } = startedFrame;

        public float Scale { get; } = scale;

        public double Time { get; set; }

        public float MixedLeft { get; set; }

        public float MixedRight { get; set; }

        public bool Mixed { get; set; }
    }
}
