namespace Platform.Maths;

/// <summary>How a curve is read before its first key or after its last.</summary>
public enum CurveWrap
{
    /// <summary>Hold the end key's value.</summary>
    Clamp,

    /// <summary>Repeat the keyed span.</summary>
    Loop,

    /// <summary>Play the keyed span forwards, then backwards.</summary>
    PingPong,
}

/// <summary>
/// A value over time given by keyframes, kept sorted by time, with cubic Hermite segments shaped by
/// each key's tangents. Outside the keyed span the wrap modes apply (clamped by default).
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> _keys = new();

    public Curve()
    {
    }

    public Curve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    public CurveWrap preWrapMode { get; set; } = CurveWrap.Clamp;

    public CurveWrap postWrapMode { get; set; } = CurveWrap.Clamp;

    public int length => _keys.Count;

    /// <summary>A copy of the keys in time order; assigning replaces them all (sorted, the last of equal times wins).</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys.Clear();
            foreach (Keyframe key in value)
            {
                int at = Search(key.time);
                if (at >= 0)
                {
                    _keys[at] = key;
                }
                else
                {
                    _keys.Insert(~at, key);
                }
            }
        }
    }

    public Keyframe this[int index] => _keys[CheckIndex(index)];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new Curve(new Keyframe(timeStart, valueStart));
        }
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>From (timeStart, valueStart) to (timeEnd, valueEnd) with flat tangents: slow, fast, slow.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new Curve(new Keyframe(timeStart, valueStart));
        }
        return new Curve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new Curve(new Keyframe(timeStart, value))
            : new Curve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with flat tangents; its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds the key in time order; its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int at = Search(key.time);
        if (at >= 0)
        {
            return -1;
        }
        _keys.Insert(~at, key);
        return ~at;
    }

    /// <summary>
    /// Replaces the key at index with key, re-sorting; returns its new index. When another key
    /// already sits at the new time the curve is left unchanged and -1 is returned.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        int at = Search(key.time);
        if (at >= 0 && at != index)
        {
            return -1;
        }
        _keys.RemoveAt(index);
        int insertAt = ~Search(key.time);
        _keys.Insert(insertAt, key);
        return insertAt;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(CheckIndex(index));

    /// <summary>
    /// Sets both tangents of a key to the mean slope of its neighbouring segments (the one segment at
    /// either end), scaled by 1 - weight: weight 0 gives a smooth pass through the key, 1 a flat one.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        CheckIndex(index);
        Keyframe key = _keys[index];
        float sum = 0f;
        int count = 0;
        if (index > 0)
        {
            Keyframe prev = _keys[index - 1];
            sum += (key.value - prev.value) / (key.time - prev.time);
            count++;
        }
        if (index < _keys.Count - 1)
        {
            Keyframe next = _keys[index + 1];
            sum += (next.value - key.value) / (next.time - key.time);
            count++;
        }
        float tangent = count == 0 ? 0f : sum / count * (1f - FloatMath.Clamp01(weight));
        key.inTangent = tangent;
        key.outTangent = tangent;
        _keys[index] = key;
    }

    /// <summary>The curve's value at time; 0 with no keys, the key's value with one.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }
        Keyframe first = _keys[0];
        if (count == 1)
        {
            return first.value;
        }
        Keyframe last = _keys[count - 1];
        float span = last.time - first.time;
        if (time < first.time)
        {
            time = Wrap(preWrapMode, time, first.time, span);
        }
        else if (time > last.time)
        {
            time = Wrap(postWrapMode, time, first.time, span);
        }
        if (time <= first.time)
        {
            return first.value;
        }
        if (time >= last.time)
        {
            return last.value;
        }

        int at = Search(time);
        if (at >= 0)
        {
            return _keys[at].value;
        }
        Keyframe k0 = _keys[~at - 1];
        Keyframe k1 = _keys[~at];
        return Hermite(k0, k1, time);
    }

    private static float Hermite(Keyframe k0, Keyframe k1, float time)
    {
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent))
        {
            return k0.value;
        }
        float dt = k1.time - k0.time;
        float s = (time - k0.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    private static float Wrap(CurveWrap mode, float time, float start, float span) => mode switch
    {
        CurveWrap.Loop => start + FloatMath.Repeat(time - start, span),
        CurveWrap.PingPong => start + FloatMath.PingPong(time - start, span),
        _ => time,
    };

    /// <summary>Index of the key at exactly time, or the complement of where it would be inserted.</summary>
    private int Search(float time)
    {
        int lo = 0;
        int hi = _keys.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = _keys[mid].time;
            if (t == time)
            {
                return mid;
            }
            if (t < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Curve has {_keys.Count} keys.");
        }
        return index;
    }
}
