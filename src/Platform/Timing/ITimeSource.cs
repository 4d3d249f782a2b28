namespace Platform.Timing;

/// <summary>Where a world's frame deltas come from: a fixed step headless, measured time in the real-time host.</summary>
public interface ITimeSource
{
    /// <summary>Seconds of real time since the previous frame; asked once at the start of every frame.</summary>
    double NextFrameDelta();
}

/// <summary>The same delta every frame, so a headless run is the same run every time.</summary>
public sealed class FixedDeltaTimeSource : ITimeSource
{
    public const float DefaultDelta = 1f / 60f;

    private float _delta;

    public FixedDeltaTimeSource(float delta = DefaultDelta)
    {
        Delta = delta;
    }

    public float Delta
    {
        get => _delta;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame delta must be a finite number of seconds, 0 or more.");
            }

            _delta = value;
        }
    }

    public double NextFrameDelta() => _delta;
}
