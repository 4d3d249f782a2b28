using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.InteropServices.JavaScript;
using Platform.Audio;
using Platform.Storage;
using Platform.Timing;

namespace Web;

/// <summary>The page's functions the game calls (main.js gives them to the runtime as the module "page").</summary>
internal static partial class Page
{
    [JSImport("glRun", "page")]
    internal static partial void GlRun([JSMarshalAs<JSType.MemoryView>] Span<byte> commands);

    [JSImport("glMesh", "page")]
    internal static partial void GlMesh(int id, [JSMarshalAs<JSType.MemoryView>] Span<byte> vertices, [JSMarshalAs<JSType.MemoryView>] Span<byte> indices);

    [JSImport("glTexture", "page")]
    internal static partial void GlTexture(int id, int width, int height, [JSMarshalAs<JSType.MemoryView>] Span<byte> pixels);

    [JSImport("storePut", "page")]
    internal static partial void StorePut(string key, [JSMarshalAs<JSType.MemoryView>] Span<byte> bytes);

    [JSImport("storeDelete", "page")]
    internal static partial void StoreDelete(string key);

    [JSImport("sound", "page")]
    internal static partial void Sound([JSMarshalAs<JSType.MemoryView>] Span<byte> samples, int frame);

    [JSImport("captured", "page")]
    internal static partial void Captured([JSMarshalAs<JSType.MemoryView>] Span<byte> pixels);

    [JSImport("now", "page")]
    internal static partial double Now();

    [JSImport("log", "page")]
    internal static partial void Log(string line);

    /// <summary>Opens a web address for the player: in a new tab, or offered on the rail (frame.js).</summary>
    [JSImport("openAddress", "page")]
    internal static partial void OpenAddress(string address);

    /// <summary>A read-only span as the mutable one the marshaller asks for; the page only reads it.</summary>
    internal static Span<byte> Writable(ReadOnlySpan<byte> span) => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(span), span.Length);
}

/// <summary>The page's WebGL through its functions.</summary>
internal sealed class PageGl : IGlDevice
{
    public double UploadMilliseconds { get; set; }

    public double RunMilliseconds { get; set; }

    public void Run(ReadOnlySpan<byte> commands)
    {
        var start = Page.Now();
        Page.GlRun(Page.Writable(commands));
        RunMilliseconds += Page.Now() - start;
    }

    public void Mesh(int id, ReadOnlySpan<byte> vertices, ReadOnlySpan<byte> indices)
    {
        var start = Page.Now();
        Page.GlMesh(id, Page.Writable(vertices), Page.Writable(indices));
        UploadMilliseconds += Page.Now() - start;
    }

    public void Texture(int id, int width, int height, ReadOnlySpan<byte> pixels)
    {
        var start = Page.Now();
        Page.GlTexture(id, width, height, Page.Writable(pixels));
        UploadMilliseconds += Page.Now() - start;
    }
}

/// <summary>
/// The page's IndexedDB records, read once before the game starts (the page hands them over) and
/// mirrored here, so reads answer at once; each write goes to the database as one transaction.
/// </summary>
internal sealed class BrowserRecordStore : IRecordStore
{
    private readonly Dictionary<string, byte[]> _records = new(StringComparer.Ordinal);

    public BrowserRecordStore(IReadOnlyDictionary<string, byte[]> records)
    {
        foreach (var (key, bytes) in records)
        {
            _records[key] = bytes;
        }
    }

    public IReadOnlyCollection<string> Keys => _records.Keys;

    public byte[]? Read(string key) => _records.GetValueOrDefault(key);

    public void Write(string key, byte[] bytes)
    {
        _records[key] = bytes;
        Page.StorePut(key, bytes);
    }

    public void Delete(string key)
    {
        _records.Remove(key);
        Page.StoreDelete(key);
    }
}

/// <summary>Each frame's mix to the page, as 16-bit stereo samples the page queues on its audio clock.</summary>
internal sealed class PageSound : IAudioOutput
{
    private short[] _pcm = [];

    public bool Enabled { get; set; }

    public void Write(ReadOnlySpan<float> samples, int frame)
    {
        if (!Enabled || samples.Length == 0)
        {
            return;
        }

        if (_pcm.Length < samples.Length)
        {
            _pcm = new short[samples.Length * 2];
        }

        for (int i = 0; i < samples.Length; i++)
        {
            _pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        }

        Page.Sound(MemoryMarshal.AsBytes(_pcm.AsSpan(0, samples.Length)), frame);
    }
}

/// <summary>The device's calendar time and culture: the page is where wall time enters the game.</summary>
internal sealed class BrowserClock : IWallClock
{
#pragma warning disable RS0030 // the page is the real-time host
    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public CultureInfo Culture => CultureInfo.CurrentCulture;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}
