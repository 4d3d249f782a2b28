namespace Platform.Animation;

/// <summary>
/// The play state of one named clip on an animation component: time, speed, weight, enabled, layer, wrap mode.
/// The component's stage moves it by game delta x speed; a fade moves its weight by game delta.
/// </summary>
public sealed class AnimationState
{
    private readonly Animation _owner;
    private double _time;
    private float _speed = 1f;
    private float _weight = 1f;

    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        _owner = owner;
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; private set; }

    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip (see <see cref="Animation.WrapMode"/> for how it wraps). Setting it jumps there.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The time of animation state '{Name}' must be finite.");
            }

            _time = value;
            IncludeStartEvents = true;
        }
    }

    /// <summary>Time over length (0 for a clip of length 0).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(_time / Length) : 0f;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the game delta that moves the time; negative plays backwards.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The speed of animation state '{Name}' must be finite.");
            }

            _speed = value;
        }
    }

    /// <summary>How much this state counts when poses blend; setting it ends a fade of this state.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The weight of animation state '{Name}' must be finite.");
            }

            _weight = value;
            Fading = false;
        }
    }

    /// <summary>Playing. Setting true plays the state on from its time without stopping others; false holds it.</summary>
    public bool Enabled
    {
        get => IsEnabled;
        set
        {
            if (value == IsEnabled)
            {
                return;
            }

            if (value)
            {
                _owner.EnableState(this);
            }
            else
            {
                IsEnabled = false;
                Fading = false;
            }
        }
    }

    /// <summary>States of a higher layer take their weight first; the lower layers share what is left.</summary>
    public int Layer { get; set; }

    /// <summary>The state's own wrap mode, from the clip at first; Default defers to the component's.</summary>
    public WrapMode WrapMode { get; set; }

    internal bool IsEnabled { get; set; }

    internal double RawTime
    {
        get => _time;
        set => _time = value;
    }

    /// <summary>Events at exactly the current time fire on the next move (after a play, a rewind or a jump).</summary>
    internal bool IncludeStartEvents { get; set; }

    /// <summary>The frame in which the state started; it moves from the next frame on.</summary>
    internal int StartedFrame { get; set; } = -1;

    internal bool Fading { get; set; }

    internal float FadeTarget { get; set; }

    internal float FadeRate { get; set; }

    internal bool StopWhenFaded { get; set; }

    internal int FadeStartedFrame { get; set; } = -1;

    /// <summary>Where in the clip the state is sampled this frame (after wrapping).</summary>
    internal double SampleTime { get; set; }

    internal void SetWeightUnchecked(float weight) => _weight = weight;

    internal void ReplaceClip(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public override string ToString() => $"{Name} ({(IsEnabled ? "playing" : "stopped")}, time {Time}, weight {Weight})";
}
