using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>Takes each frame's mix (a WAV file, a page in a browser).</summary>
public interface IAudioOutput
{
    /// <summary>
    /// The frame's samples: 44.1 kHz, stereo, interleaved left then right, linear (not clipped; 1 is full
    /// scale). Valid only during the call. Called once per frame, also with silence, so outputs stay in
    /// step with the frames.
    /// </summary>
    void Write(ReadOnlySpan<float> samples, int frame);
}

/// <summary>How a 3D source gets quieter with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance, held past the maximum distance.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Mixes what the sources play into one stereo buffer per frame. A frame's buffer holds the stretch of
/// every clip that its source's play time moved over in that frame, so the mix is gap-free and in step
/// with the model (a sound started during a frame is heard from the next frame's buffer on). The frame
/// gets as many samples as its real time covers (735 at 60 frames a second). Mixing runs only while
/// <see cref="Enabled"/> is set or an output is attached; a steady frame allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputFrequency = 44100;
    public const int OutputChannels = 2;

    private readonly List<IAudioOutput> _outputs = new();
    private readonly World _world;
    private float[] _buffer = new float[2048 * OutputChannels];
    private int _frames;
    private double _lastRealTime;
    private int _lastFrame = int.MinValue;
    private Vector3 _listenerPosition;
    private Vector3 _listenerRight = Vector3.right;
    private float _limiterGain = 1f;

    internal AudioMixer(World world)
    {
        _world = world;
    }

    /// <summary>Mixes every frame even with no output attached (tests read <see cref="LastFrame"/>).</summary>
    public bool Enabled { get; set; }

    public bool IsMixing => Enabled || _outputs.Count > 0;

    /// <summary>The last mixed frame's samples, interleaved left and right.</summary>
    public ReadOnlySpan<float> LastFrame => _buffer.AsSpan(0, _frames * OutputChannels);

    /// <summary>Sample frames (one left and one right sample each) in the last mixed frame.</summary>
    public int LastFrameLength => _frames;

    /// <summary>Sample frames mixed since mixing began.</summary>
    public long TotalFrames { get; private set; }

    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!_outputs.Contains(output))
        {
            _outputs.Add(output);
        }
    }

    public bool RemoveOutput(IAudioOutput output) => _outputs.Remove(output);

    /// <summary>Sizes and clears the frame's buffer from the real time the frame covers, and places the listener.</summary>
    internal void Begin()
    {
        var now = _world.Time.RealTimeSinceStartupAsDouble;
        var frame = _world.Time.FrameCount;
        if (frame != _lastFrame + 1)
        {
            // the first frame mixed, or the first after frames that were not: it covers its own delta only
            _lastRealTime = now - _world.Time.RealDeltaTime;
        }

        _lastFrame = frame;

        var frames = (int)(Math.Round(now * OutputFrequency) - Math.Round(_lastRealTime * OutputFrequency));
        _lastRealTime = now;
        _frames = Math.Max(0, frames);
        var length = _frames * OutputChannels;
        if (_buffer.Length < length)
        {
            // a frame longer than any before (the longest is the world's largest frame delta)
            _buffer = new float[length];
        }

        _buffer.AsSpan(0, length).Clear();
        PlaceListener();
    }

    /// <summary>Keeps the frame under full scale, then hands the buffer to the outputs.</summary>
    internal void End(int frame)
    {
        Limit();
        TotalFrames += _frames;
        var samples = LastFrame;
        for (var i = 0; i < _outputs.Count; i++)
        {
            _outputs[i].Write(samples, frame);
        }
    }

    /// <summary>
    /// When many sounds pile up past full scale, the whole mix is turned down at once (gliding over the frame)
    /// and comes back up over about half a second, instead of clipping; a mix under full scale is left exact.
    /// </summary>
    private void Limit()
    {
        const float ceiling = 0.9f;
        const float recovery = 0.05f; // of the way back to full gain per frame
        var length = _frames * OutputChannels;
        var peak = 0f;
        for (var i = 0; i < length; i++)
        {
            peak = Math.Max(peak, Math.Abs(_buffer[i]));
        }

        var target = peak > ceiling ? ceiling / peak : 1f;
        var from = _limiterGain;
        var to = target < from ? target : Math.Min(target, from + ((1f - from) * recovery) + 1e-4f);
        if (from == 1f && to == 1f)
        {
            return;
        }

        for (int i = 0, f = 0; i < length; i += OutputChannels, f++)
        {
            // down within the first 32 samples of a loud frame, so its peak is already under the ceiling
            var g = to < from ? (f < 32 ? from + ((to - from) * (f + 1) / 32f) : to) : from + ((to - from) * (f + 1) / _frames);
            _buffer[i] *= g;
            _buffer[i + 1] *= g;
        }

        _limiterGain = to;
    }

    /// <summary>
    /// The left and right gains of a source at the given volume (mute and listener volume already in it):
    /// its 2D pan blended with its direction from the listener, and its distance roll-off, by its spatial blend.
    /// </summary>
    internal void Gains(AudioSource source, float volume, out float left, out float right)
    {
        var pan = source.PanStereoValue;
        var blend = source.SpatialBlendValue;
        if (blend > 0f)
        {
            var offset = source.Transform.Position - _listenerPosition;
            var distance = offset.magnitude;
            var side = distance > 1e-5f ? Math.Clamp(Vector3.Dot(offset, _listenerRight) / distance, -1f, 1f) : 0f;
            var rolloff = Rolloff(source.RolloffModeValue, distance, source.MinDistanceValue, source.MaxDistanceValue);
            volume *= 1f + (blend * (rolloff - 1f));
            pan = (pan * (1f - blend)) + (side * blend);
        }

        // a balance: the centre keeps both sides at full volume, a side turns the other one down
        left = volume * Math.Min(1f, 1f - pan);
        right = volume * Math.Min(1f, 1f + pan);
    }

    /// <summary>The volume factor at a distance, 0..1.</summary>
    public static float Rolloff(AudioRolloff mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }

        if (mode == AudioRolloff.Linear)
        {
            return maxDistance <= minDistance ? 0f : Math.Clamp(1f - ((distance - minDistance) / (maxDistance - minDistance)), 0f, 1f);
        }

        return minDistance / Math.Min(distance, Math.Max(maxDistance, minDistance));
    }

    /// <summary>
    /// Adds a stretch of a clip to the frame's buffer from output sample frame <paramref name="outStart"/> on:
    /// <paramref name="clipSeconds"/> of the clip from <paramref name="startSeconds"/>, spread over the rest of the
    /// frame (so pitch and time base are in the spacing), read with linear interpolation. A clip that does not
    /// loop ends at its last sample; a looping one wraps. The gains move in a straight line over the stretch.
    /// </summary>
    internal void Render(AudioData data, double startSeconds, double clipSeconds, int outStart, bool loop, float fromLeft, float fromRight, float toLeft, float toRight)
    {
        var count = _frames - outStart;
        var clipFrames = data.Frames;
        if (count <= 0 || clipSeconds <= 0.0 || clipFrames == 0)
        {
            return;
        }

        if (fromLeft == 0f && fromRight == 0f && toLeft == 0f && toRight == 0f)
        {
            return;
        }

        var samples = data.Array;
        var channels = data.Channels;
        var position = startSeconds * data.Frequency;
        var step = clipSeconds * data.Frequency / count;
        if (loop)
        {
            position %= clipFrames;
        }

        var gainStepLeft = (toLeft - fromLeft) / count;
        var gainStepRight = (toRight - fromRight) / count;
        var gainLeft = fromLeft;
        var gainRight = fromRight;
        var buffer = _buffer;
        var o = outStart * OutputChannels;
        var last = clipFrames - 1;
        for (var done = 0; done < count;)
        {
            if (position >= clipFrames)
            {
                if (!loop)
                {
                    return;
                }

                position -= clipFrames;
                if (position >= clipFrames)
                {
                    position %= clipFrames;
                }
            }

            // a run of output samples whose reads (and the sample after each) lie inside the clip: no checks in it
            var room = (last - position) / step;
            var run = room > 0.0 ? Math.Min(count - done, (int)Math.Ceiling(room - 1e-7)) : 0;
            if (run > 0)
            {
                if (channels == 1)
                {
                    for (var k = 0; k < run; k++, o += OutputChannels, position += step)
                    {
                        gainLeft += gainStepLeft;
                        gainRight += gainStepRight;
                        var index = (int)position;
                        var a = samples[index];
                        var v = a + ((samples[index + 1] - a) * (float)(position - index));
                        buffer[o] += v * gainLeft;
                        buffer[o + 1] += v * gainRight;
                    }
                }
                else
                {
                    // the first two channels are left and right; any further ones are not heard
                    for (var k = 0; k < run; k++, o += OutputChannels, position += step)
                    {
                        gainLeft += gainStepLeft;
                        gainRight += gainStepRight;
                        var index = (int)position;
                        var fraction = (float)(position - index);
                        var ia = index * channels;
                        var ib = ia + channels;
                        buffer[o] += (samples[ia] + ((samples[ib] - samples[ia]) * fraction)) * gainLeft;
                        buffer[o + 1] += (samples[ia + 1] + ((samples[ib + 1] - samples[ia + 1]) * fraction)) * gainRight;
                    }
                }

                done += run;
                continue;
            }

            // a read of the last sample: it leans on the first one when looping, on itself when not
            gainLeft += gainStepLeft;
            gainRight += gainStepRight;
            var at = Math.Min((int)position, last);
            var next = at < last ? at + 1 : loop ? 0 : last;
            var f = (float)(position - at);
            var c0 = at * channels;
            var c1 = next * channels;
            var right = channels == 1 ? 0 : 1;
            buffer[o] += (samples[c0] + ((samples[c1] - samples[c0]) * f)) * gainLeft;
            buffer[o + 1] += (samples[c0 + right] + ((samples[c1 + right] - samples[c0 + right]) * f)) * gainRight;
            o += OutputChannels;
            position += step;
            done++;
        }
    }

    // The ear: the listener's anchor, else the main camera, else the world origin facing +z.
    private void PlaceListener()
    {
        var listener = _world.GetService<AudioListener>();
        var anchor = listener?.Anchor;
        Transform? ear = anchor is not null && anchor.IsAlive() ? anchor.Transform : MainCamera();
        if (ear is null)
        {
            _listenerPosition = Vector3.zero;
            _listenerRight = Vector3.right;
            return;
        }

        _listenerPosition = ear.Position;
        _listenerRight = ear.Right;
    }

    private Transform? MainCamera()
    {
        var graphics = _world.GetService<Graphics>();
        if (graphics is null)
        {
            return null;
        }

        var cameras = graphics.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled && camera.CompareTag(Camera.MainCameraTag))
            {
                return camera.Transform;
            }
        }

        return null;
    }
}
