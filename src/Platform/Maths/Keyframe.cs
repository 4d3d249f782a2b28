using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time with the slopes (value per unit time) the
/// curve has arriving at it and leaving it. An infinite tangent makes the segment a step.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public static bool operator ==(Keyframe a, Keyframe b) =>
        a.time == b.time && a.value == b.value && a.inTangent == b.inTangent && a.outTangent == b.outTangent;

    public static bool operator !=(Keyframe a, Keyframe b) => !(a == b);

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(time: {time}, value: {value}, in: {inTangent}, out: {outTangent})");
}
