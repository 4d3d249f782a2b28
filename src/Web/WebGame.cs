using System.Globalization;
using System.Runtime.InteropServices.JavaScript;
using System.Text;
using System.Text.Json;
using Host.Serve;
using Platform.Audio;
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Platform.Storage;

namespace Web;

/// <summary>
/// The game inside the page: one world on the page's screen, a frame for each animation frame the
/// page runs, the page's pointers and keys as the device's fingers and keys, its IndexedDB records
/// as the preferences, its audio as the speaker. main.js calls these exports.
/// </summary>
public static partial class WebGame
{
    private const string DataFolder = "/data";
    private const string StreamingFolder = "/streaming";

    private static HeadlessHost? s_host;
    private static GlRenderer? s_renderer;
    private static readonly PageGl s_gl = new();
    private static readonly PageSound s_sound = new();
    private static RecordPreferences? s_preferences;
    private static MainMenuDoor? s_door;
    private static readonly Dictionary<int, int> s_fingers = new();
    private static readonly FingerIds s_ids = new();
    private static readonly FrameClock s_clock = new();
    private static Platform.Rendering.SoftwareRenderer? s_software;
    private static Game.LoadingView? s_loadingView;
    private static Game.MainMenuState? s_menu;
    private static readonly Dictionary<string, float[]> s_premade = new(StringComparer.Ordinal);
    private static readonly List<string> s_premadeTaken = new();
    private static bool s_shown;

    public static World World => (s_host ?? throw new InvalidOperationException("The game has not started.")).World;

    public static void Main()
    {
        // the page starts the game once it knows the window and has read the stored records; the clips made
        // at publish are taken as the game first plays them (each handed over once)
        Content.Audio.SoundLibrary.Premade = name =>
        {
            if (!s_premade.Remove(name, out var samples))
            {
                return null;
            }

            s_premadeTaken.Add(name);
            return samples;
        };
    }

    /// <summary>The premade clips the game has taken so far, in order, separated by commas.</summary>
    [JSExport]
    public static string PremadeTaken() => string.Join(',', s_premadeTaken);

    /// <summary>
    /// A clip made when the build was published (<see cref="PremadeSound"/>), as the page read it: its channels and
    /// sample frames and its samples as 32-bit floats; one that is not the clip's shape is left, and the game makes the clip.
    /// </summary>
    [JSExport]
    public static void Premade(string name, int channels, int frames, byte[] samples)
    {
        if (Content.Audio.SoundLibrary.Contains(name) && Content.Audio.SoundLibrary.Data(name) is { IsMade: false } data
            && data.Channels == channels && data.Frames == frames && samples.Length == (long)channels * frames * sizeof(float))
        {
            s_premade[name] = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(samples).ToArray();
        }
        else
        {
            Page.Log($"the premade clip '{name}' does not fit this build; the game makes it");
        }
    }

    private const string DeviceIdRecord = "device-id";

    /// <summary>
    /// This browser's device identifier: made once at random and kept beside the preferences, so each
    /// browser is one player on the score boards (which count a player a device) and stays so.
    /// </summary>
    private static string DeviceId(BrowserRecordStore store)
    {
        var kept = store.Read(DeviceIdRecord) is { } bytes ? Encoding.UTF8.GetString(bytes) : string.Empty;
        if (Host.InstallId.IsId(kept))
        {
            return kept;
        }

        var id = Host.InstallId.Make();
        store.Write(DeviceIdRecord, Encoding.UTF8.GetBytes(id));
        return id;
    }

    /// <summary>
    /// Starts the game on the screen a window of that size gets, in the page's language, with the stored
    /// records (a JSON object of key to base64) and the settings (a JSON object of key to text); returns
    /// the screen as "width,height". The page draws the seed.
    /// </summary>
    [JSExport]
    public static string Start(double cssWidth, double cssHeight, double ratio, string language, string records, string settings, int seed)
    {
        var (width, height) = WindowScreen.For(cssWidth, cssHeight, ratio);
        WriteStreamingAssets();
        Directory.CreateDirectory(DataFolder);
        var device = new DeviceInfo
        {
            ScreenWidth = width,
            ScreenHeight = height,
            SystemLanguage = LanguageOf(language),
            DeviceModel = "Browser",
            OperatingSystem = "Web",
        };
        var config = new AppConfig(ReadObject(settings));
        var store = new BrowserRecordStore(ReadObject(records).ToDictionary(p => p.Key, p => Convert.FromBase64String(p.Value)));
        device.DeviceUniqueIdentifier = DeviceId(store);
        s_renderer = new GlRenderer(s_gl, Page.Now);
        s_host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = s_renderer,
            Seed = seed,
            DataFolder = DataFolder,
            StreamingAssetsFolder = StreamingFolder,
            Device = device,
            WallClock = new BrowserClock(),
            Preferences = PreferencesKind.Memory,
            Install = world =>
            {
                // the page's log first: reading the stored preferences may already have something to say
                world.Log.Sink = entry =>
                {
                    if (entry.Level != LogLevel.Info)
                    {
                        Page.Log(string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame}] {entry.Level}: {entry.Message}"));
                    }
                };
                world.SetService(config);
                s_preferences = new RecordPreferences(store, world.Log);
                world.SetService<IPreferences>(s_preferences);
                AudioSystem.Install(world).Mixer.AddOutput(s_sound);
            },
            Content = Content.DefaultContent.Install,
        });
        var world = s_host.World;
        s_door = new MainMenuDoor(world);
        s_host.Services.Application.UrlOpened += OpenInPage;
        using (world.MakeCurrent())
        {
            s_host.Services.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        }

        return string.Create(CultureInfo.InvariantCulture, $"{width},{height}");
    }

    /// <summary>Runs one frame of the given real seconds; returns the page's status: "starting", "menu", "playing" or "quit".</summary>
    [JSExport]
    public static string Frame(double seconds)
    {
        var host = s_host;
        if (host is null || host.World.HasQuit)
        {
            return "quit";
        }

        var start = Page.Now();
        s_gl.UploadMilliseconds = 0;
        s_gl.RunMilliseconds = 0;
        host.FrameDelta = (float)Math.Clamp(seconds, 1.0 / 240, 0.1);
        host.RunFrames(1);
        var total = Page.Now() - start;
        s_clock.Add(total - s_renderer!.Milliseconds, s_gl.UploadMilliseconds, s_renderer.Milliseconds - s_gl.UploadMilliseconds);
        if (host.World.HasQuit)
        {
            return "quit";
        }

        if (s_door!.IsUp())
        {
            return "menu";
        }

        // the page's cover goes once the game's own loading view has come down (a prompt over the menu is the game's to show)
        if (!s_shown)
        {
            if (!s_loadingView.IsAlive())
            {
                s_loadingView = host.World.FindObjectOfType<Game.LoadingView>();
            }

            if (!s_menu.IsAlive())
            {
                s_menu = host.World.FindObjectOfType<Game.MainMenuState>();
            }

            s_shown = s_door.EverUp || (s_loadingView.IsAlive() && !s_loadingView.showingView && s_menu.IsAlive() && s_menu.isActive);
        }

        return s_shown ? "playing" : "starting";
    }

    /// <summary>A web address the game opens goes to the page; anything else it hands over is refused, in one warning.</summary>
    private static void OpenInPage(string url)
    {
        if (PageAddress.For(url) is { } address)
        {
            Page.OpenAddress(address);
        }
        else
        {
            World.Log.Warning(PageAddress.Refused(url));
        }
    }

    /// <summary>A pointer of the page: kind "d" (down), "m" (move), "u" (up) or "c" (cancel), at canvas pixels from the top-left.</summary>
    [JSExport]
    public static void Touch(string kind, int pointer, double x, double y)
    {
        if (s_host is null)
        {
            return;
        }

        var source = s_host.Services.Input.Source;
        var graphics = Platform.Rendering.Graphics.Of(s_host.World);
        int width = graphics.ScreenWidth, height = graphics.ScreenHeight;
        var at = new Vector2((float)Math.Clamp(x, 0, width), (float)Math.Clamp(height - y, 0, height));
        var known = s_fingers.TryGetValue(pointer, out var finger);
        switch (kind)
        {
            case "d" when !known:
                finger = s_ids.Take(source);
                if (finger >= 0)
                {
                    s_fingers[pointer] = finger;
                    source.Press(finger, at);
                }

                break;
            case "d" or "m" when known:
                source.Move(finger, at);
                break;
            case "u" when known:
                s_fingers.Remove(pointer);
                source.Release(finger, at);
                break;
            case "c" when known:
                s_fingers.Remove(pointer);
                source.Cancel(finger);
                break;
        }
    }

    /// <summary>The back key (Escape, or the browser's back gesture) going down or up.</summary>
    [JSExport]
    public static void BackKey(bool down)
    {
        if (s_host is null)
        {
            return;
        }

        var source = s_host.Services.Input.Source;
        if (down && !source.IsKeyDown(KeyCode.Escape))
        {
            source.PressKey(KeyCode.Escape);
        }
        else if (!down && source.IsKeyDown(KeyCode.Escape))
        {
            source.ReleaseKey(KeyCode.Escape);
        }
    }

    /// <summary>Whether the page plays the mix (its audio has started).</summary>
    [JSExport]
    public static void SoundOn(bool on) => s_sound.Enabled = on;

    /// <summary>The page's database refused a write (<paramref name="full"/>: for want of room).</summary>
    [JSExport]
    public static void StoreFailed(string key, bool full, string reason)
    {
        if (s_preferences is not null && s_host is not null)
        {
            using (s_host.World.MakeCurrent())
            {
                s_preferences.WriteFailed(key, full, reason);
            }
        }
    }

    /// <summary>The frame clock's figures (milliseconds per frame, averaged since the last call) and the GPU sends so far, as JSON.</summary>
    [JSExport]
    public static string Stats()
    {
        var r = s_renderer;
        var text = s_clock.Report(r is null ? 0 : r.MeshUploads, r is null ? 0 : r.TextureUploads, r is null ? 0 : r.DrawCalls);
        s_clock.Reset();
        return text;
    }

    /// <summary>
    /// Draws the world as it stands once more through WebGL and once through the software renderer,
    /// handing the software frame (RGBA, bottom row first) to the page, which reads its own canvas beside it.
    /// </summary>
    [JSExport]
    public static void Capture()
    {
        var host = s_host ?? throw new InvalidOperationException("The game has not started.");
        using (host.World.MakeCurrent())
        {
            s_software ??= new Platform.Rendering.SoftwareRenderer();
            var frame = s_software.Render(host.World);
            s_renderer!.Render(host.World);
            Page.Captured(System.Runtime.InteropServices.MemoryMarshal.AsBytes(frame.ColorBuffer.AsSpan()));
        }
    }

    /// <summary>Opens a mode's level select from the main menu, as the menu's own cards do ("balconyshot", "pavex", "trickshot"); false when the menu is not up.</summary>
    [JSExport]
    public static bool OpenMode(string mode)
    {
        var type = mode switch
        {
            "balconyshot" => Game.PluginManager.eGameType.BALCONY_SHOT,
            "pavex" => Game.PluginManager.eGameType.PAVEX,
            "trickshot" => Game.PluginManager.eGameType.TRICK_SHOT,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a mode"),
        };
        return s_door is not null && s_door.Open(type);
    }

    /// <summary>The game's time now, in seconds: what the game times a swipe by.</summary>
    [JSExport]
    public static double Time() => s_host is null ? 0 : s_host.World.Time.TimeAsDouble;

    /// <summary>What a test driving the page by touch needs to know of the game now, as JSON; <paramref name="pick"/> chooses among the balconies to aim at.</summary>
    [JSExport]
    public static string Probe(int pick) => s_host is null ? "{}" : WebProbe.Describe(s_host.World, pick);

    private static void WriteStreamingAssets()
    {
        var assembly = typeof(WebGame).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            const string prefix = "StreamingAssets/";
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var path = Path.Combine(StreamingFolder, name[prefix.Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var from = assembly.GetManifestResourceStream(name)!;
            using var to = File.Create(path);
            from.CopyTo(to);
        }
    }

    private static Dictionary<string, string> ReadObject(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json))
        {
            return result;
        }

        using var document = JsonDocument.Parse(json);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.String)
            {
                result[property.Name] = property.Value.GetString()!;
            }
        }

        return result;
    }

    /// <summary>The game's language for a browser's language tag ("de-AT" is German), as a phone reports its own; English for a tag no culture has.</summary>
    internal static SystemLanguage LanguageOf(string tag)
    {
        try
        {
            return SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(tag ?? string.Empty));
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.English;
        }
    }
}

/// <summary>The page's frame clock: milliseconds of logic, uploads and draw commands per frame, averaged.</summary>
internal sealed class FrameClock
{
    private int _frames;
    private double _logic, _upload, _draw;

    public void Add(double logic, double upload, double draw)
    {
        _frames++;
        _logic += logic;
        _upload += upload;
        _draw += draw;
    }

    public void Reset() => (_frames, _logic, _upload, _draw) = (0, 0, 0, 0);

    public string Report(long meshUploads, long textureUploads, long drawCalls)
    {
        var n = Math.Max(1, _frames);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"frames\":{_frames},\"logic\":{_logic / n:0.###},\"upload\":{_upload / n:0.###},\"draw\":{_draw / n:0.###},");
        text.Append(CultureInfo.InvariantCulture, $"\"meshUploads\":{meshUploads},\"textureUploads\":{textureUploads},\"drawCalls\":{drawCalls}}}");
        return text.ToString();
    }
}
