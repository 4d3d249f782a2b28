namespace Platform.Timing;

/// <summary>
/// The world's clocks. Phase 0 of every frame takes one delta from the time source and publishes a
/// snapshot (time, deltas, frame count) that every reader sees for the rest of the frame; only the
/// fixed-step time moves inside the frame, one step at a time.
/// </summary>
public sealed class TimeState
{
    // Lets a step fire when rounding leaves the accumulator a hair short of a whole step.
    private const double StepEpsilon = 1e-9;

    private ITimeSource _source;
    private double _time;
    private double _realTime;
    private double _fixedTime;
    private double _levelLoadTime;
    private double _accumulator;
    private float _deltaTime;
    private float _realDeltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime;
    private float _maxDeltaTime;
    private int _maxPhysicsSteps;

    internal TimeState(ITimeSource source, float fixedDeltaTime, float maxDeltaTime, int maxPhysicsStepsPerFrame, int targetFrameRate)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        FixedDeltaTime = fixedDeltaTime;
        MaxDeltaTime = maxDeltaTime;
        MaxPhysicsStepsPerFrame = maxPhysicsStepsPerFrame;
        TargetFrameRate = targetFrameRate;
    }

    public ITimeSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Game seconds since start-up (scaled).</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Game seconds this frame (real delta x time scale). Per-step hooks use <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => _deltaTime;

    /// <summary>Real seconds since start-up: the sum of the clamped frame deltas, not scaled.</summary>
    public float RealTimeSinceStartup => (float)_realTime;

    public double RealTimeSinceStartupAsDouble => _realTime;

    public float RealDeltaTime => _realDeltaTime;

    /// <summary>Scale of game time against real time; 0 freezes game time and physics. Takes effect next frame.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in game seconds; may be changed while running.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Game time of the latest physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game seconds since the last scene load was marked.</summary>
    public float TimeSinceLevelLoad => (float)(_time - _levelLoadTime);

    /// <summary>The frame rate the real-time host aims for; -1 for as fast as it can. Headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Upper bound on one frame's real delta, so a stall does not become a leap.</summary>
    public float MaxDeltaTime
    {
        get => _maxDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The delta clamp must be positive.");
            }

            _maxDeltaTime = value;
        }
    }

    /// <summary>At most this many physics steps run in one frame; whole steps beyond it are dropped.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => _maxPhysicsSteps;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one physics step per frame is needed.");
            }

            _maxPhysicsSteps = value;
        }
    }

    internal void BeginFrame()
    {
        var delta = _source.NextFrameDelta();
        if (!(delta >= 0) || double.IsInfinity(delta))
        {
            delta = 0;
        }

        delta = Math.Min(delta, _maxDeltaTime);
        FrameCount++;
        _realDeltaTime = (float)delta;
        _realTime += delta;
        var gameDelta = delta * _timeScale;
        _deltaTime = (float)gameDelta;
        _time += gameDelta;
        _accumulator += gameDelta;
    }

    /// <summary>True when the accumulator holds another whole step and the frame's cap allows it.</summary>
    internal bool TryBeginStep(int stepsThisFrame)
    {
        if (_accumulator + StepEpsilon < _fixedDeltaTime)
        {
            return false;
        }

        if (stepsThisFrame >= _maxPhysicsSteps)
        {
            // Drop the whole steps that did not fit; keep the fraction so the rhythm stays.
            _accumulator -= Math.Floor((_accumulator + StepEpsilon) / _fixedDeltaTime) * _fixedDeltaTime;
            _accumulator = Math.Max(_accumulator, 0);
            return false;
        }

        _accumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        PhysicsStepCount++;
        return true;
    }

    internal void MarkLevelLoaded() => _levelLoadTime = _time;
}
