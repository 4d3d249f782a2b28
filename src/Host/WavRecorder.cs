using System.Buffers.Binary;
using Platform.Audio;

namespace Host;

/// <summary>
/// Writes the mix of a run to a WAV file (PCM, 44.1 kHz, 16-bit, stereo) as the frames run: one frame's
/// samples per frame, so the file's length is the run's real time. The header's sizes are written when it
/// is closed. A write that fails ends the recording and keeps the reason for the run to report.
/// </summary>
internal sealed class WavRecorder : IAudioOutput, IDisposable
{
    private const int HeaderSize = 44;
    private const int BytesPerFrame = AudioMixer.OutputChannels * 2;

    private readonly FileStream _file;
    private byte[] _bytes = new byte[4096];
    private bool _closed;

    public WavRecorder(string path)
    {
        Path = path;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>Sample frames written (one left and one right sample each).</summary>
    public long SampleFrames { get; private set; }

    public double Seconds => (double)SampleFrames / AudioMixer.OutputFrequency;

    /// <summary>Why the recording stopped early, or null.</summary>
    public string? Failure { get; private set; }

    public void Write(ReadOnlySpan<float> samples, int frame)
    {
        if (Failure is not null || _closed)
        {
            return;
        }

        var length = samples.Length * 2;
        if (_bytes.Length < length)
        {
            _bytes = new byte[length];
        }

        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), ToPcm(samples[i]));
        }

        try
        {
            _file.Write(_bytes, 0, length);
            SampleFrames += samples.Length / AudioMixer.OutputChannels;
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        try
        {
            if (Failure is null)
            {
                _file.Position = 0;
                WriteHeader(SampleFrames * BytesPerFrame);
                _file.Flush();
            }
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
        finally
        {
            _file.Dispose();
        }
    }

    /// <summary>A linear sample as 16-bit PCM, clipped at full scale.</summary>
    internal static short ToPcm(float sample) => (short)Math.Round(Math.Clamp(float.IsNaN(sample) ? 0f : sample, -1f, 1f) * short.MaxValue);

    private void WriteHeader(long dataBytes)
    {
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.OutputChannels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.OutputFrequency);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.OutputFrequency * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }
}
