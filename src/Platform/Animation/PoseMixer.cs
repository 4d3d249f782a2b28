using Platform.Maths;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Blends the curve values of one frame's states into local transform values. Higher layers take their weight
/// first; within a layer the weights are normalised when they add up to more than 1; what no layer takes is
/// left to the transform's current value, so a fade-in starts from the pose the object has.
/// Rotations blend as quaternions, each state's Euler curves filled in with the current angles they omit.
/// </summary>
internal sealed class PoseMixer
{
    private const int PositionChannel = 0;
    private const int ScaleChannel = 3;

    private readonly Dictionary<Transform, Target> _byTransform = new();
    private readonly List<Target> _targets = new();
    private readonly List<Target> _pendingRotations = new();
    private readonly Stack<Target> _pool = new();

    /// <summary>Adds one curve value of the state being sampled.</summary>
    public void Add(Transform transform, TransformProperty property, int layer, float weight, float value)
    {
        var target = TargetOf(transform);
        switch (property)
        {
            case TransformProperty.LocalPositionX:
            case TransformProperty.LocalPositionY:
            case TransformProperty.LocalPositionZ:
                target.Channels[PositionChannel + (property - TransformProperty.LocalPositionX)].Add(new Scalar(layer, weight, value));
                break;
            case TransformProperty.LocalScaleX:
            case TransformProperty.LocalScaleY:
            case TransformProperty.LocalScaleZ:
                target.Channels[ScaleChannel + (property - TransformProperty.LocalScaleX)].Add(new Scalar(layer, weight, value));
                break;
            default:
                if (!target.RotationPending)
                {
                    target.RotationPending = true;
                    target.PendingEuler = transform.LocalEulerAngles;
                    _pendingRotations.Add(target);
                }

                target.PendingEuler[property - TransformProperty.LocalRotationX] = value;
                break;
        }
    }

    /// <summary>Closes the state being sampled: its rotations become one entry per transform.</summary>
    public void EndState(int layer, float weight)
    {
        foreach (var target in _pendingRotations)
        {
            target.Rotations.Add(new Rotation(layer, weight, Quaternion.Euler(target.PendingEuler)));
            target.RotationPending = false;
        }

        _pendingRotations.Clear();
    }

    /// <summary>
    /// Gives every target's lists room for this many states' values at once: targets go back to one pool, and
    /// the next frame hands each to whichever transform comes, with whatever channels its curves move.
    /// </summary>
    public void Reserve(int states)
    {
        foreach (var target in _targets)
        {
            foreach (var channel in target.Channels)
            {
                channel.EnsureCapacity(states);
            }

            target.Rotations.EnsureCapacity(states);
        }

        _pendingRotations.EnsureCapacity(_targets.Count);
    }

    /// <summary>Writes the blended values to the transforms and forgets them.</summary>
    public void Apply() => Finish(write: true);

    /// <summary>Forgets the values without writing them: a dry run leaves the mixer sized for its transforms.</summary>
    public void Discard() => Finish(write: false);

    private void Finish(bool write)
    {
        foreach (var target in _targets)
        {
            var transform = target.Transform;
            if (write && !transform.IsDestroyed)
            {
                if (HasAny(target, PositionChannel))
                {
                    transform.LocalPosition = MixVector(target, PositionChannel, transform.LocalPosition);
                }

                if (HasAny(target, ScaleChannel))
                {
                    transform.LocalScale = MixVector(target, ScaleChannel, transform.LocalScale);
                }

                if (target.Rotations.Count > 0)
                {
                    transform.LocalRotation = MixRotation(target.Rotations, transform.LocalRotation);
                }
            }

            foreach (var channel in target.Channels)
            {
                channel.Clear();
            }

            target.Rotations.Clear();
            target.Transform = null!;
            _pool.Push(target);
        }

        _targets.Clear();
        _byTransform.Clear();
    }

    private Target TargetOf(Transform transform)
    {
        if (!_byTransform.TryGetValue(transform, out var target))
        {
            target = _pool.Count > 0 ? _pool.Pop() : new Target();
            target.Transform = transform;
            _byTransform[transform] = target;
            _targets.Add(target);
        }

        return target;
    }

    private static bool HasAny(Target target, int first) =>
        target.Channels[first].Count > 0 || target.Channels[first + 1].Count > 0 || target.Channels[first + 2].Count > 0;

    private static Vector3 MixVector(Target target, int first, Vector3 current) => new(
        Mix(target.Channels[first], current.x),
        Mix(target.Channels[first + 1], current.y),
        Mix(target.Channels[first + 2], current.z));

    /// <summary>Entries arrive sorted by layer, highest first.</summary>
    private static float Mix(List<Scalar> entries, float current)
    {
        if (entries.Count == 0)
        {
            return current;
        }

        double remaining = 1.0, result = 0.0;
        var i = 0;
        while (i < entries.Count && remaining > 1e-7)
        {
            var layer = entries[i].Layer;
            double sumWeight = 0.0, sumValue = 0.0;
            for (; i < entries.Count && entries[i].Layer == layer; i++)
            {
                sumWeight += entries[i].Weight;
                sumValue += (double)entries[i].Weight * entries[i].Value;
            }

            if (sumWeight <= 0.0)
            {
                continue;
            }

            var take = remaining * Math.Min(1.0, sumWeight);
            result += take * (sumValue / sumWeight);
            remaining -= take;
        }

        return remaining > 1e-7 ? (float)(result + remaining * current) : (float)result;
    }

    private static Quaternion MixRotation(List<Rotation> entries, Quaternion current)
    {
        var reference = entries[0].Value;
        double remaining = 1.0;
        double x = 0, y = 0, z = 0, w = 0;
        var i = 0;
        while (i < entries.Count && remaining > 1e-7)
        {
            var layer = entries[i].Layer;
            double sumWeight = 0.0, lx = 0, ly = 0, lz = 0, lw = 0;
            for (; i < entries.Count && entries[i].Layer == layer; i++)
            {
                var q = Aligned(entries[i].Value, reference);
                var weight = (double)entries[i].Weight;
                sumWeight += weight;
                lx += weight * q.x;
                ly += weight * q.y;
                lz += weight * q.z;
                lw += weight * q.w;
            }

            if (sumWeight <= 0.0)
            {
                continue;
            }

            var layerValue = Quaternion.Normalize(new Quaternion((float)lx, (float)ly, (float)lz, (float)lw));
            var take = remaining * Math.Min(1.0, sumWeight);
            x += take * layerValue.x;
            y += take * layerValue.y;
            z += take * layerValue.z;
            w += take * layerValue.w;
            remaining -= take;
        }

        if (remaining > 1e-7)
        {
            var c = Aligned(current, reference);
            x += remaining * c.x;
            y += remaining * c.y;
            z += remaining * c.z;
            w += remaining * c.w;
        }

        return Quaternion.Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
    }

    /// <summary>q or -q, whichever lies on the reference's side, so the blend takes the short way.</summary>
    private static Quaternion Aligned(Quaternion q, Quaternion reference) =>
        Quaternion.Dot(q, reference) < 0f ? new Quaternion(-q.x, -q.y, -q.z, -q.w) : q;

    private readonly record struct Scalar(int Layer, float Weight, float Value);

    private readonly record struct Rotation(int Layer, float Weight, Quaternion Value);

    private sealed class Target
    {
        public Transform Transform = null!;

        public Vector3 PendingEuler;

        public bool RotationPending;

        public List<Scalar>[] Channels { get; } = [new(), new(), new(), new(), new(), new()];

        public List<Rotation> Rotations { get; } = new();
    }
}
