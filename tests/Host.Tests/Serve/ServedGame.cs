using Host.Serve;
using Platform.Maths;
using Platform.Rendering;

namespace Host.Tests.Serve;

/// <summary>The host's --serve run on a thread of its own, for one test; disposing stops it and waits for it.</summary>
internal sealed class ServedGame : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private readonly Thread _thread;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private ServedGame(string scene, int width, int height, FrameEncoding encoding, bool sizeFromPage = false, Game.PluginManager.eGameType? openMode = null,
        string? recordFile = null)
    {
        var settings = new HostSettings
        {
            Frames = int.MaxValue,
            FramesGiven = false,
            Seed = 0,
            DataFolder = _data.Path,
            Width = width,
            Height = height,
            FirstScene = scene,
            Serve = true,
            Port = 0,
            SizeFromPage = sizeFromPage,
            OpenMode = openMode,
            RecordFile = recordFile,
        };
        Run = new ServeRun(settings, _output, _error, encoding);
        _thread = new Thread(() =>
        {
            // a failure on this thread would end the test process; it is kept for the test to see instead
            try
            {
                ExitCode = Run.Run();
            }
            catch (Exception e)
            {
                Failure = e;
            }
        })
        { IsBackground = true, Name = "served game" };
        _thread.Start();
    }

    public ServeRun Run { get; }

    public Uri Address { get; private set; } = null!;

    public int ExitCode { get; private set; } = -1;

    /// <summary>What ended the served run with an exception, if anything did.</summary>
    public Exception? Failure { get; private set; }

    public string Output => _output.ToString();

    public string Error => _error.ToString();

    public static Task<ServedGame> StartAsync(string scene, int width, int height, CancellationToken cancellation, FrameEncoding encoding = ServeRun.DefaultEncoding) =>
        StartAsync(new ServedGame(scene, width, height, encoding), cancellation);

    /// <summary>
    /// The whole game from its boot, as <c>--serve</c> plays it: the first page's window sizes the screen;
    /// with a mode (<c>--mode</c>), its level select opens whenever the main menu first comes up; with a
    /// file (<c>--record</c>), the run is kept there as a replay once it stops.
    /// </summary>
    public static Task<ServedGame> StartWholeGameAsync(CancellationToken cancellation, Game.PluginManager.eGameType? openMode = null, string? recordFile = null) =>
        StartAsync(new ServedGame(global::Content.DefaultContent.FirstScene, 0, 0, ServeRun.DefaultEncoding, sizeFromPage: true, openMode, recordFile), cancellation);

    private static async Task<ServedGame> StartAsync(ServedGame game, CancellationToken cancellation)
    {
        try
        {
            game.Address = await game.Run.Started.WaitAsync(cancellation);
            return game;
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
    }

    /// <summary>The host's newest drawn frame as RGB bytes, top row first.</summary>
    public Task<(byte[] Rgb, int FrameNumber)> LastFrameAsync() => Run.BetweenFrames(world =>
    {
        var frame = Graphics.Of(world).LastFrame!;
        var pixels = frame.Pixels;
        var rgb = new byte[frame.Width * frame.Height * 3];
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                Color32 c = pixels[(frame.Height - 1 - y) * frame.Width + x];
                var i = (y * frame.Width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.r, c.g, c.b);
            }
        }

        return (rgb, world.Time.FrameCount);
    });

    public Task<bool> LogContainsAsync(string message) =>
        Run.BetweenFrames(world => world.Log.Entries.Any(e => e.Message.Contains(message, StringComparison.Ordinal)));

    public async ValueTask DisposeAsync()
    {
        Run.Stop();
        if (!_thread.Join(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("The served game did not stop within 30 s of being asked.");
        }

        _data.Dispose();
        await Task.CompletedTask;
        if (Failure is not null)
        {
            throw new InvalidOperationException("The served game failed.", Failure);
        }
    }
}
