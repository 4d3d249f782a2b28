using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>A run's sound written to a WAV file with --audio: in step with the frames, loud where the game played a sound.</summary>
public sealed partial class SoundFileTests : IDisposable
{
    // 44.1 kHz at 60 frames a second
    private const int FrameLength = 735;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [GeneratedRegex(@"^\[(\d+)\] sound: \S+ '(bs_kick\d|bs_balcony_got|bs_wall_hit|bs_balloon_pop)' on '[^']*' volume ([\d.]+)", RegexOptions.Multiline)]
    private static partial Regex KickOrHit();

    [Fact]
    public void TheFileLastsAsLongAsTheFramesRunAndGetsLouderAtEveryKickAndHitTheRunLogged()
    {
        var file = _temp.Combine("out", "demo.wav");
        var run = HostRun.Of("--data", _temp.Combine("data"), "--mode", "balconyshot", "--frames", "1500", "--audio", file, "--log", "sounds");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"sound file:    25.000 s ({1500 * FrameLength} sample frames) in {file}", run.Output, StringComparison.Ordinal);
        var (channels, rate, pcm) = ReadWav(file);
        Assert.Equal((2, 44100), (channels, rate));
        Assert.Equal(1500 * FrameLength * 2, pcm.Length);
        CheckWithSox(file, 1500 * FrameLength);

        // a sound logged in a frame is heard from the next frame's samples on: the file's frame at that index
        // A ball that only grazes a wall logs its hit at a volume no one hears (0.025 at 1.5 m/s): those are left out.
        var events = KickOrHit().Matches(run.Output)
            .Where(m => float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) >= 0.1f)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(events.Count >= 10, $"the level kicked and hit: {events.Count} kicks and hits logged");
        var ratios = events.Select(frame => Loudness(pcm, frame) / Math.Max(1e-4, Loudness(pcm, frame - 1))).Order().ToList();
        Assert.True(ratios[ratios.Count / 2] > 2.5, $"the median kick or hit more than doubles the loudness: {string.Join(", ", ratios.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}");
        Assert.True(ratios.Count(r => r > 1.2) >= ratios.Count * 0.85, $"nearly every kick or hit is heard at its frame: {string.Join(", ", ratios.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}");
        Assert.True(Loudness(pcm, 600) > 0.005, "the menu music plays before the level");
    }

    /// <summary>The root mean square of one frame's samples (index 0 is the first frame), full scale 1.</summary>
    private static double Loudness(short[] pcm, int frame)
    {
        var sum = 0.0;
        for (var i = frame * FrameLength * 2; i < (frame + 1) * FrameLength * 2; i++)
        {
            sum += (double)pcm[i] * pcm[i];
        }

        return Math.Sqrt(sum / (FrameLength * 2)) / short.MaxValue;
    }

    private static (int Channels, int Rate, short[] Pcm) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, length);
        var pcm = new short[length / 2];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2)));
        }

        return (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)), pcm);
    }

    // sox reads the file as any player would: its format and its length in sample frames
    private static void CheckWithSox(string path, int frames)
    {
        var sox = BrowserDriver.DebianTool.Of("sox", () => BrowserDriver.DebianTool.OnPath("soxi"));
        if (sox.Path is null)
        {
            Assert.Fail(sox.Problem);
        }

        Assert.Equal(["44100"], Start(sox.Path, "-r", path));
        Assert.Equal(["2"], Start(sox.Path, "-c", path));
        Assert.Equal([frames.ToString(CultureInfo.InvariantCulture)], Start(sox.Path, "-s", path));
    }

    private static string[] Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
