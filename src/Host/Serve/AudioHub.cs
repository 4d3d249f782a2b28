using System.Buffers.Binary;
using Platform.Audio;

namespace Host.Serve;

/// <summary>
/// Hands each frame's mix to the pages listening, as 16-bit stereo. The frame loop writes a frame's
/// samples (an audio output of the mixer); every page keeps what came since it last took, up to a
/// quarter of a second: a page that falls further behind loses the oldest sound, so its sound never
/// lags the game by more. Writing never waits for a page.
/// </summary>
internal sealed class AudioHub : IAudioOutput
{
    /// <summary>The first byte of an audio message; frame messages start with their encoding (1 or 2).</summary>
    public const byte MessageKind = 0x41;

    /// <summary>
    /// The audio message: <code>byte 0x41, byte channels (2), u16 0, u32 sample rate, u32 frame number, u32 sample frames,
    /// then the samples as i16, left and right interleaved</code>, little-endian.
    /// </summary>
    public const int HeaderSize = 16;

    /// <summary>The most sample frames a page keeps waiting: a quarter of a second.</summary>
    public const int MaxPending = AudioMixer.OutputFrequency / 4;

    private const int Channels = AudioMixer.OutputChannels;

    private readonly object _gate = new();
    private readonly List<Listener> _listeners = new();
    private short[] _frame = new short[2048 * Channels];

    public int ListenerCount
    {
        get
        {
            lock (_gate)
            {
                return _listeners.Count;
            }
        }
    }

    public Listener AddListener()
    {
        var listener = new Listener();
        lock (_gate)
        {
            _listeners.Add(listener);
        }

        return listener;
    }

    public void RemoveListener(Listener listener)
    {
        lock (_gate)
        {
            _listeners.Remove(listener);
        }
    }

    /// <summary>Takes a frame's mix, on the frame loop. With nobody listening it costs nothing.</summary>
    public void Write(ReadOnlySpan<float> samples, int frame)
    {
        if (ListenerCount == 0 || samples.IsEmpty)
        {
            return;
        }

        if (_frame.Length < samples.Length)
        {
            _frame = new short[samples.Length];
        }

        for (var i = 0; i < samples.Length; i++)
        {
            _frame[i] = WavRecorder.ToPcm(samples[i]);
        }

        lock (_gate)
        {
            foreach (var listener in _listeners)
            {
                listener.Append(_frame.AsSpan(0, samples.Length), frame);
            }
        }
    }

    /// <summary>
    /// Takes what came for this page since it last took, as one audio message in <paramref name="message"/>
    /// (grown when too small); 0 when nothing came.
    /// </summary>
    public int Take(Listener listener, ref byte[] message)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            var samples = listener.Count;
            if (samples == 0)
            {
                return 0;
            }

            var length = HeaderSize + (samples * 2);
            if (message.Length < length)
            {
                message = new byte[length];
            }

            var span = message.AsSpan();
            span[0] = MessageKind;
            span[1] = Channels;
            BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(span[4..], AudioMixer.OutputFrequency);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)listener.Frame);
            BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)(samples / Channels));
            listener.Drain(span[HeaderSize..length]);
            return length;
        }
    }

    /// <summary>One listening page: the samples not yet sent, and a signal when there are some.</summary>
    internal sealed class Listener
    {
        private readonly short[] _ring = new short[MaxPending * Channels];
        private readonly SemaphoreSlim _ready = new(0, 1);
        private int _start;

        /// <summary>Samples waiting (two per sample frame).</summary>
        public int Count { get; private set; }

        /// <summary>The frame number of the newest samples waiting.</summary>
        public int Frame { get; private set; }

        /// <summary>Sample frames dropped because the page fell behind.</summary>
        public long Dropped { get; private set; }

        public Task WaitAsync(CancellationToken cancellation) => _ready.WaitAsync(cancellation);

        internal void Append(ReadOnlySpan<short> samples, int frame)
        {
            for (var i = 0; i + Channels <= samples.Length; i += Channels)
            {
                if (Count == _ring.Length)
                {
                    // the oldest sample frame goes (both sides of it): the page hears the newest quarter second
                    _start = (_start + Channels) % _ring.Length;
                    Count -= Channels;
                    Dropped++;
                }

                for (var c = 0; c < Channels; c++)
                {
                    _ring[(_start + Count) % _ring.Length] = samples[i + c];
                    Count++;
                }
            }

            Frame = frame;
            if (_ready.CurrentCount == 0)
            {
                _ready.Release();
            }
        }

        internal void Drain(Span<byte> target)
        {
            for (var i = 0; i < Count; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(target[(i * 2)..], _ring[(_start + i) % _ring.Length]);
            }

            _start = 0;
            Count = 0;
        }
    }
}
