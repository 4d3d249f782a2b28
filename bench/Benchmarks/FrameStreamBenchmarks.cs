/*
 * Setup plays the kitchen-sink scene in a headless host and keeps its last picture in the forms
 * the steps take, and each benchmark then times one step over that unchanging data. _frame holds
 * the colours as the renderer gave them, _previous the same picture flipped and made opaque, and
 * _rgba the bytes of _previous. The buffers are made once in setup and written over on each run,
 * so no benchmark depends on another having run first.
 */
using BenchmarkDotNet.Attributes;
using Host.Serve;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// The host's side of sending one 1024 x 768 frame of the kitchen-sink example to a page: the frame
/// loop's publish (rows flipped, made opaque, compared with the last frame) and each way of encoding
/// the whole screen (JPEG is lossy: listed for its cost only), against copying the same bytes as they are.
/// </summary>
[MemoryDiagnoser]
public class FrameStreamBenchmarks
{
    private const int Width = 1024;
    private const int Height = 768;

    private Color32[] _frame = [];
    private byte[] _rgba = [];
    private byte[] _copy = [];
    private uint[] _target = [];
    private uint[] _previous = [];
    private FrameEncoder _raw = null!;
    private FrameEncoder _deflate = null!;
    private FrameArea _whole;
    private readonly MemoryStream _jpeg = new();

    [GlobalSetup]
    public void Setup()
    {
        Game.GameStatics.ResetAll();
        var renderer = new SoftwareRenderer();
        using (var host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = renderer,
            Preferences = PreferencesKind.Memory,
            Device = new Platform.Device.DeviceInfo { ScreenWidth = Width, ScreenHeight = Height },
            Content = Content.DefaultContent.Install,
        }))
        {
            using (host.World.MakeCurrent())
            {
                host.Services.Scenes.LoadScene(Content.KitExampleScenes.SceneName("KitchenSink"));
            }

            // LastFrame is read without a null check, so frames must have run before it. The
            // pixels go into a field because the host ends with this block.
            host.RunFrames(30);
            _frame = Graphics.Of(host.World).LastFrame!.GetPixels32();
        }

        // Four bytes a pixel: 1024 x 768 x 4 = 3,145,728 bytes, the same memory as the 786,432
        // uints of _target.
        _rgba = new byte[Width * Height * 4];
        _copy = new byte[_rgba.Length];
        _target = new uint[Width * Height];
        _previous = new uint[Width * Height];
        // With null there is no earlier frame to compare with; this call is here to fill
        // _previous. Publish then flips the same picture and compares it with its equal.
        FrameHub.CopyFlipped(_frame, Width, Height, _previous, null);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(_previous.AsSpan()).CopyTo(_rgba);
        _raw = new FrameEncoder(FrameEncoding.Raw);
        _deflate = new FrameEncoder(FrameEncoding.Deflate);
        _whole = new FrameArea(Width, Height, new PixelArea(0, 0, Width, Height), 1);
    }

    [Benchmark(Baseline = true, Description = "copy the frame's bytes")]
    public void Copy() => _rgba.CopyTo(_copy, 0);

    [Benchmark(Description = "publish: flip, opaque, compare")]
    public int Publish() => FrameHub.CopyFlipped(_frame, Width, Height, _target, _previous).Width;

    [Benchmark(Description = "encode raw")]
    public int EncodeRaw() => _raw.Encode(_whole, _rgba).Count;

    [Benchmark(Description = "encode deflate (fastest)")]
    public int EncodeDeflate() => _deflate.Encode(_whole, _rgba).Count;

    [Benchmark(Description = "encode JPEG (quality 90)")]
    public long EncodeJpeg()
    {
        // Emptying the stream keeps its capacity, so its grown buffer is used again; without this
        // each run would append and the length answered would keep growing.
        _jpeg.SetLength(0);
        new StbImageWriteSharp.ImageWriter().WriteJpg(_rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, _jpeg, 90);
        return _jpeg.Length;
    }

    [Benchmark(Description = "encode PNG")]
    public int EncodePng() => ImageBytes.EncodePng(_frame, Width, Height, true).Length;
}
