using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Plays named clips on its object: play, cross-fade, blend, queue, stop, with a state per clip.
/// The animation system moves the states by game delta in the update stage (phase 4, after the frame update
/// hooks), so a time scale of 0 freezes them; each frame it then blends the playing states' curves into
/// the transforms below the object and sends the events whose time the states passed.
/// A state started during a frame starts moving in the next frame. Unknown clip names are logged as warnings
/// and otherwise ignored, as the game plays names its catalogue may lack.
/// </summary>
public sealed class Animation : Behaviour
{
    // A clip counts as finished when its time is this close to the end, so summed frame deltas that land a hair short still end it.
    private const double EndEpsilon = 1e-6;

    // Bounds the event search when a tiny looping clip is moved by a long frame.
    private const int MaxWrapsPerFrame = 1000;

    private const float FadeEpsilon = 1e-5f;

    private readonly List<AnimationState> _queue = new();
    private readonly List<(AnimationState State, AnimationEvent Event)> _firing = new();
    private readonly List<(double Time, int Order, AnimationEvent Event)> _candidates = new();
    private readonly List<AnimationState> _ordered = new();
    private readonly List<AnimationState> _ended = new();
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);

    [Setting]
    private AnimationClip? _clip;

    [Setting]
    private bool _playAutomatically = true;

    [Setting]
    private WrapMode _wrapMode = WrapMode.Default;

    [Setting]
    private List<ClipEntry> _clips = new();

    private List<AnimationState>? _states;
    private PoseMixer? _mixer;
    private AnimationSystem? _system;

    /// <summary>The clip <see cref="Play(PlayMode)"/> plays; it gets a state of its own name when it has none.</summary>
    public AnimationClip? Clip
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

            _clip = value;
        }
    }

    /// <summary>Plays the default clip whenever the component becomes active and enabled while nothing plays.</summary>
    public bool PlayAutomatically
    {
        get
        {
            ThrowIfDestroyed();
            return _playAutomatically;
        }
        set
        {
            ThrowIfDestroyed();
            _playAutomatically = value;
        }
    }

    /// <summary>The wrap mode of states whose own is Default; Default here means Once.</summary>
    public WrapMode WrapMode
    {
        get
        {
            ThrowIfDestroyed();
            return _wrapMode;
        }
        set
        {
            ThrowIfDestroyed();
            _wrapMode = value;
        }
    }

    /// <summary>Any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            ThrowIfDestroyed();
            foreach (var state in StateList())
            {
                if (state.IsEnabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            ThrowIfDestroyed();
            return StateList();
        }
    }

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            ThrowIfDestroyed();
            return Find(name);
        }
    }

    /// <summary>The state of that name plays.</summary>
    public bool IsClipPlaying(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        return Find(name)?.IsEnabled == true;
    }

    public int GetClipCount()
    {
        ThrowIfDestroyed();
        return StateList().Count;
    }

    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        return Find(name)?.Clip;
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip?.Name!);

    /// <summary>Adds the clip under the name; a clip already under that name is replaced (its state stays).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDestroyed();
        CheckClip(clip);
        var states = StateList();
        var index = _clips.FindIndex(e => string.Equals(e.Name, name, StringComparison.Ordinal));
        if (index >= 0)
        {
            _clips[index] = new ClipEntry(name, clip);
            states[index].ReplaceClip(clip);
            return;
        }

        _clips.Add(new ClipEntry(name, clip));
        states.Add(new AnimationState(this, name, clip));
    }

    /// <summary>Removes the clip of that name and its state; false when there is none.</summary>
    public bool RemoveClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var states = StateList();
        var index = _clips.FindIndex(e => string.Equals(e.Name, name, StringComparison.Ordinal));
        if (index < 0)
        {
            return false;
        }

        var state = states[index];
        state.IsEnabled = false;
        _queue.RemoveAll(s => ReferenceEquals(s, state));
        _clips.RemoveAt(index);
        states.RemoveAt(index);
        return true;
    }

    /// <summary>Removes every state that plays the clip; returns how many.</summary>
    public int RemoveClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfDestroyed();
        var names = _clips.Where(e => ReferenceEquals(e.Clip, clip)).Select(e => e.Name).ToList();
        foreach (var name in names)
        {
            RemoveClip(name);
        }

        return names.Count;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        ThrowIfDestroyed();
        if (_clip is null || _clip.IsDestroyed)
        {
            World.Log.Warning($"The animation on '{Name}' has no default clip to play.");
            return false;
        }

        var state = FindByClip(_clip);
        if (state is null)
        {
            AddClip(_clip, _clip.Name);
            state = Find(_clip.Name)!;
        }

        PlayState(state, mode);
        return true;
    }

    /// <summary>
    /// Plays the state at full weight, stopping the others of its layer (or all). A state that already plays
    /// goes on from its time; a stopped one starts at 0. Clears the layer's queue. False for an unknown name.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var state = FindOrWarn(name);
        if (state is null)
        {
            return false;
        }

        PlayState(state, mode);
        return true;
    }

    /// <summary>
    /// Fades the state in to weight 1 and the others of its layer (or all) out to 0 over the fade length, in
    /// game seconds; states faded out stop. A stopped state starts at time 0. A fade of 0 is a play.
    /// </summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var state = FindOrWarn(name);
        if (state is null)
        {
            return;
        }

        if (!(fadeLength > 0f) || !float.IsFinite(fadeLength))
        {
            PlayState(state, mode);
            return;
        }

        foreach (var other in StateList())
        {
            if (!ReferenceEquals(other, state) && other.IsEnabled && InScope(other, state, mode))
            {
                FadeTo(other, 0f, fadeLength, stopWhenFaded: true);
            }
        }

        if (!state.IsEnabled)
        {
            StartState(state);
            state.SetWeightUnchecked(0f);
        }

        FadeTo(state, 1f, fadeLength, stopWhenFaded: false);
        ClearQueue(state, mode);
    }

    /// <summary>Fades the state's weight towards the target without touching the other states.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        if (!float.IsFinite(targetWeight))
        {
            throw new ArgumentOutOfRangeException(nameof(targetWeight), targetWeight, "A blend weight must be finite.");
        }

        var state = FindOrWarn(name);
        if (state is null)
        {
            return;
        }

        if (!state.IsEnabled)
        {
            StartState(state);
            state.SetWeightUnchecked(0f);
        }

        if (fadeLength > 0f && float.IsFinite(fadeLength))
        {
            FadeTo(state, targetWeight, fadeLength, stopWhenFaded: false);
        }
        else
        {
            state.Weight = targetWeight;
        }
    }

    /// <summary>
    /// Plays the state once every state of its layer has stopped: at once when none plays, else in the frame in
    /// which the last one ends. Queued states start in the order they were queued. Null for an unknown name.
    /// </summary>
    public AnimationState? PlayQueued(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var state = FindOrWarn(name);
        if (state is null)
        {
            return null;
        }

        if (LayerBusy(state.Layer))
        {
            _queue.Add(state);
        }
        else
        {
            PlayState(state, PlayMode.StopSameLayer);
        }

        return state;
    }

    /// <summary>Stops every state (their times back to 0) and empties the queue.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        foreach (var state in StateList())
        {
            StopState(state);
        }

        _queue.Clear();
    }

    /// <summary>Stops the state of that name (its time back to 0) and takes it out of the queue.</summary>
    public void Stop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var state = FindOrWarn(name);
        if (state is not null)
        {
            StopState(state);
            Dequeue(state, PlayMode.StopAll, sameState: true);
        }
    }

    /// <summary>Puts every state's time back to 0.</summary>
    public void Rewind()
    {
        ThrowIfDestroyed();
        foreach (var state in StateList())
        {
            state.Time = 0f;
        }
    }

    public void Rewind(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var state = FindOrWarn(name);
        if (state is not null)
        {
            state.Time = 0f;
        }
    }

    /// <summary>Applies the playing states' pose at their current times now, without moving them or sending events.</summary>
    public void Sample()
    {
        ThrowIfDestroyed();
        OrderForSampling();
        foreach (var state in _ordered)
        {
            state.SampleTime = SamplePosition(state, state.RawTime);
        }

        ApplyPose();
    }

    internal override void OnComponentAttached()
    {
        _system = AnimationSystem.Install(World);
        _system.Register(this);
    }

    internal override void OnComponentRemoved()
    {
        _system?.Unregister(this);
        _system = null;
    }

    protected internal override void OnEnable()
    {
        if (_playAutomatically && _clip is not null && !_clip.IsDestroyed && !IsPlaying)
        {
            Play();
        }
    }

    // The states a prepared blender keeps room for at once (a cross-fade's two, with some to spare).
    private const int MixedStatesKept = 4;

    /// <summary>
    /// Makes now what the first play of each clip would make (its state, the blender and the transforms its
    /// curves move), playing and moving nothing: for a pooled object at load, so its first showing in play
    /// builds nothing.
    /// </summary>
    public void Prepare()
    {
        ThrowIfDestroyed();
        var states = StateList();
        var events = 0;
        var curved = 0;
        foreach (var state in states)
        {
            events += state.Clip.Events.Count;
            if (!state.Clip.HasCurves)
            {
                continue;
            }

            _mixer ??= new PoseMixer();
            var curves = state.Clip.Curves;
            for (var c = 0; c < curves.Count; c++)
            {
                var target = Resolve(curves[c].Path);
                if (target is not null)
                {
                    _mixer.Add(target, curves[c].Property, state.Layer, 0f, 0f);
                }
            }

            _mixer.EndState(state.Layer, 0f);
            curved++;
        }

        // A cross-fade samples a few states at once; more than that grows the lists in play.
        _mixer?.Reserve(Math.Min(curved, MixedStatesKept));
        _mixer?.Discard();
        _ordered.EnsureCapacity(states.Count);
        _ended.EnsureCapacity(states.Count);
        _queue.EnsureCapacity(states.Count);
        _firing.EnsureCapacity(events);
        _candidates.EnsureCapacity(events);
    }

    internal void EnableState(AnimationState state)
    {
        state.IsEnabled = true;
        state.IncludeStartEvents = true;
        state.StartedFrame = FrameStamp();
    }

    /// <summary>One frame: move times and fades, blend the pose, stop what ended, start queued states, send events.</summary>
    internal void Advance(float delta, int frame)
    {
        var states = StateList();
        if (states.Count == 0)
        {
            return;
        }

        _firing.Clear();
        _ended.Clear();
        foreach (var state in states)
        {
            if (!state.IsEnabled)
            {
                continue;
            }

            if (state.StartedFrame != frame)
            {
                MoveTime(state, delta);
            }
            else
            {
                state.SampleTime = SamplePosition(state, state.RawTime);
            }

            if (state.Fading && state.FadeStartedFrame != frame)
            {
                StepFade(state, delta);
            }
        }

        OrderForSampling();
        ApplyPose();
        foreach (var state in _ended)
        {
            StopState(state);
        }

        StartQueuedStates();
        FireEvents();
    }

    private List<AnimationState> StateList()
    {
        if (_states is null)
        {
            _states = new List<AnimationState>(_clips.Count);
            foreach (var entry in _clips)
            {
                _states.Add(new AnimationState(this, entry.Name, entry.Clip));
            }
        }

        return _states;
    }

    private AnimationState? Find(string name)
    {
        var states = StateList();
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
            {
                return states[i];
            }
        }

        return null;
    }

    private AnimationState? FindOrWarn(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            World.Log.Warning($"The animation on '{Name}' has no clip named '{name}'.");
        }

        return state;
    }

    private static bool InScope(AnimationState other, AnimationState state, PlayMode mode) =>
        mode == PlayMode.StopAll || other.Layer == state.Layer;

    private bool LayerBusy(int layer)
    {
        foreach (var s in StateList())
        {
            if (s.IsEnabled && s.Layer == layer)
            {
                return true;
            }
        }

        return false;
    }

    private AnimationState? FindByClip(AnimationClip clip)
    {
        foreach (var s in StateList())
        {
            if (ReferenceEquals(s.Clip, clip))
            {
                return s;
            }
        }

        return null;
    }

    private void PlayState(AnimationState state, PlayMode mode, bool clearQueue = true)
    {
        foreach (var other in StateList())
        {
            if (!ReferenceEquals(other, state) && other.IsEnabled && InScope(other, state, mode))
            {
                StopState(other);
            }
        }

        StartState(state);
        state.Weight = 1f;
        if (clearQueue)
        {
            ClearQueue(state, mode);
        }
    }

    private void StartState(AnimationState state)
    {
        if (state.IsEnabled)
        {
            return;
        }

        state.RawTime = 0.0;
        EnableState(state);
    }

    private static void StopState(AnimationState state)
    {
        state.IsEnabled = false;
        state.Fading = false;
        state.RawTime = 0.0;
    }

    private void ClearQueue(AnimationState state, PlayMode mode) => Dequeue(state, mode, sameState: false);

    // In place, without a predicate: a play or stop is a frame-time call and a capturing lambda allocates.
    private void Dequeue(AnimationState state, PlayMode mode, bool sameState)
    {
        var write = 0;
        for (var i = 0; i < _queue.Count; i++)
        {
            var s = _queue[i];
            var drop = sameState ? ReferenceEquals(s, state) : mode == PlayMode.StopAll || s.Layer == state.Layer;
            if (!drop)
            {
                _queue[write++] = s;
            }
        }

        _queue.RemoveRange(write, _queue.Count - write);
    }

    private void FadeTo(AnimationState state, float target, float length, bool stopWhenFaded)
    {
        var distance = MathF.Abs(target - state.Weight);
        if (distance <= FadeEpsilon)
        {
            state.SetWeightUnchecked(target);
            state.Fading = false;
            if (stopWhenFaded && target <= 0f)
            {
                StopState(state);
            }

            return;
        }

        state.Fading = true;
        state.FadeTarget = target;
        state.FadeRate = distance / length;
        state.StopWhenFaded = stopWhenFaded;
        state.FadeStartedFrame = FrameStamp();
    }

    private void StepFade(AnimationState state, float delta)
    {
        var weight = Maths.FloatMath.MoveTowards(state.Weight, state.FadeTarget, state.FadeRate * delta);
        if (MathF.Abs(weight - state.FadeTarget) <= FadeEpsilon)
        {
            weight = state.FadeTarget;
            state.Fading = false;
            if (state.StopWhenFaded && weight <= 0f)
            {
                // Out of the pose from this frame on; it takes no part in the blend any more.
                state.SetWeightUnchecked(0f);
                StopState(state);
                return;
            }
        }

        state.SetWeightUnchecked(weight);
    }

    private WrapMode EffectiveWrap(AnimationState state)
    {
        var mode = state.WrapMode != WrapMode.Default ? state.WrapMode : _wrapMode;
        if (mode == WrapMode.Default)
        {
            mode = WrapMode.Once;
        }

        // A clip without length cannot repeat.
        return state.Length <= 0f && mode is WrapMode.Loop or WrapMode.PingPong ? WrapMode.Once : mode;
    }

    private double SamplePosition(AnimationState state, double time)
    {
        double length = state.Length;
        return EffectiveWrap(state) switch
        {
            WrapMode.Loop => Repeat(time, length),
            WrapMode.PingPong => PingPong(time, length),
            _ => Math.Clamp(time, 0.0, length),
        };
    }

    private void MoveTime(AnimationState state, float delta)
    {
        var from = state.RawTime;
        var to = from + ((double)delta * state.Speed);
        double length = state.Length;
        var mode = EffectiveWrap(state);
        switch (mode)
        {
            case WrapMode.Loop:
                CollectEvents(state, from, to, mode, length);
                state.RawTime = Repeat(to, length);
                break;
            case WrapMode.PingPong:
                CollectEvents(state, from, to, mode, length);
                state.RawTime = Repeat(to, 2.0 * length);
                break;
            case WrapMode.ClampForever:
                to = Math.Max(to, 0.0);
                CollectEvents(state, from, Math.Clamp(to, 0.0, length), mode, length);
                state.RawTime = to;
                break;
            default:
                var forwardEnd = to > from && to + EndEpsilon >= length;
                var backwardEnd = to < from && to <= 0.0;
                if (forwardEnd || backwardEnd)
                {
                    to = forwardEnd ? length : 0.0;
                    _ended.Add(state);
                }

                CollectEvents(state, from, to, mode, length);
                state.RawTime = to;
                break;
        }

        state.IncludeStartEvents = false;
        state.SampleTime = SamplePosition(state, state.RawTime);
    }

    /// <summary>Queues the events the state passes from one time to the other, each occurrence once, in play order.</summary>
    private void CollectEvents(AnimationState state, double from, double to, WrapMode mode, double length)
    {
        var events = state.Clip.Events;
        if (events.Count == 0 || (from == to && !state.IncludeStartEvents))
        {
            return;
        }

        var forward = to >= from;
        var lo = Math.Min(from, to);
        var hi = Math.Max(from, to);
        var period = mode switch
        {
            WrapMode.Loop => length,
            WrapMode.PingPong => 2.0 * length,
            _ => 0.0,
        };

        _candidates.Clear();
        long firstCycle = 0, lastCycle = 0;
        if (period > 0.0)
        {
            firstCycle = (long)Math.Floor(lo / period);
            lastCycle = Math.Min((long)Math.Floor(hi / period), firstCycle + MaxWrapsPerFrame);
        }

        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * period;
            for (var i = 0; i < events.Count; i++)
            {
                var at = (double)events[i].Time;
                Consider(start + at, i);
                if (mode == WrapMode.PingPong && at > 0.0 && at < length)
                {
                    // On the way back.
                    Consider(start + period - at, i);
                }
            }
        }

        if (forward)
        {
            _candidates.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Order.CompareTo(b.Order));
        }
        else
        {
            _candidates.Sort((a, b) => a.Time != b.Time ? b.Time.CompareTo(a.Time) : a.Order.CompareTo(b.Order));
        }

        foreach (var candidate in _candidates)
        {
            _firing.Add((state, candidate.Event));
        }

        void Consider(double time, int order)
        {
            var passed = forward
                ? (time > from || (state.IncludeStartEvents && time == from)) && time <= to
                : (time < from || (state.IncludeStartEvents && time == from)) && time >= to;
            if (passed)
            {
                _candidates.Add((time, order, events[order]));
            }
        }
    }

    private void OrderForSampling()
    {
        // Highest layer first; within a layer the order clips were added. An insertion sort keeps that order
        // and allocates nothing in a steady frame.
        _ordered.Clear();
        foreach (var state in StateList())
        {
            if (!state.IsEnabled || !(state.Weight > 0f))
            {
                continue;
            }

            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].Layer < state.Layer)
            {
                at--;
            }

            _ordered.Insert(at, state);
        }
    }

    private void ApplyPose()
    {
        var any = false;
        foreach (var state in _ordered)
        {
            if (!state.Clip.HasCurves)
            {
                continue;
            }

            _mixer ??= new PoseMixer();
            var time = (float)state.SampleTime;
            var curves = state.Clip.Curves;
            for (var c = 0; c < curves.Count; c++)
            {
                var curve = curves[c];
                var target = Resolve(curve.Path);
                if (target is not null)
                {
                    _mixer.Add(target, curve.Property, state.Layer, state.Weight, curve.Curve.Evaluate(time));
                    any = true;
                }
            }

            _mixer.EndState(state.Layer, state.Weight);
        }

        if (any)
        {
            _mixer!.Apply();
        }
    }

    /// <summary>The transform at a path below this object; a missing one is looked for again next time.</summary>
    private Transform? Resolve(string path)
    {
        var own = Transform;
        if (path.Length == 0)
        {
            return own;
        }

        if (_paths.TryGetValue(path, out var cached) && cached.IsAlive() && cached.IsChildOf(own))
        {
            return cached;
        }

        var found = own.Find(path);
        _paths[path] = found;
        return found;
    }

    private void StartQueuedStates()
    {
        for (var i = 0; i < _queue.Count;)
        {
            var state = _queue[i];
            if (LayerBusy(state.Layer))
            {
                i++;
                continue;
            }

            _queue.RemoveAt(i);
            PlayState(state, PlayMode.StopSameLayer, clearQueue: false);
            i = 0;
        }
    }

    private void FireEvents()
    {
        if (_firing.Count == 0)
        {
            return;
        }

        var owner = SceneObject;

        // Only the events gathered before the first handler ran fire; indexing keeps a steady frame free of copies.
        var count = _firing.Count;
        for (var i = 0; i < count && i < _firing.Count; i++)
        {
            var animationEvent = _firing[i].Event;
            // A handler may have destroyed or deactivated the object.
            if (IsDestroyed || owner.IsDestroyed || !owner.ActiveInHierarchy)
            {
                break;
            }

            try
            {
                owner.SendMessage(animationEvent.FunctionName, animationEvent.Argument, requireReceiver: true);
            }
            catch (Exception e)
            {
                World.ReportException(e, $"Animation event '{animationEvent.FunctionName}' on '{owner.Name}'", isRoutine: false);
            }
        }

        _firing.Clear();
    }

    private void CheckClip(AnimationClip clip)
    {
        if (clip.IsDestroyed)
        {
            throw new ObjectDestroyedException(clip);
        }

        if (!ReferenceEquals(clip.World, World))
        {
            throw new ArgumentException($"The animation clip '{clip.Name}' belongs to another world than the animation on '{Name}'.", nameof(clip));
        }
    }

    private int FrameStamp() => World.IsInFrame ? World.Time.FrameCount : -1;

    private static double Repeat(double time, double length) =>
        length > 0.0 ? Math.Max(time - (Math.Floor(time / length) * length), 0.0) : 0.0;

    private static double PingPong(double time, double length)
    {
        var t = Repeat(time, 2.0 * length);
        return length - Math.Abs(t - length);
    }

    internal sealed record ClipEntry(string Name, AnimationClip Clip);
}
