using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Maths;

namespace Host.Replay;

/// <summary>
/// Keeps what a run takes from outside, frame by frame (the delta, the calendar, the input as the
/// input phase takes it), with the state hash each frame ends in and the games finished.
/// </summary>
public sealed class ReplayRecorder : Platform.Net.IHttpJournal
{
    private readonly HeadlessHost _host;
    private readonly FrameClock _clock;
    private readonly List<ReplayFrame> _frames = new();
    private readonly List<ReplayGame> _games = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<(string, string)> _actions = new();
    private (string, string)[] _frameActions = [];
    private readonly List<long> _work = new();
    private readonly List<HttpOutcome> _http = new();
    private readonly List<(long, float)> _progress = new();
    private float _delta;
    private Vector2 _mouse;
    private Vector3 _acceleration;
    private DeviceOrientation _orientation;

    public ReplayRecorder(ReplayHeader header, HeadlessHost host, FrameClock clock)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        host.Services.Input.Source.Taken = _events.Add;
        host.Services.Work.Published = _work.Add;
        host.Services.Http.Journal = this;
    }

    public ReplayHeader Header { get; }

    public int FrameCount => _frames.Count;

    public IReadOnlyList<ReplayGame> Games => _games;

    /// <summary>Before a frame: the calendar it sees and what the host hands it.</summary>
    public void BeforeFrame()
    {
        _frameActions = _actions.Count == 0 ? [] : _actions.ToArray();
        _actions.Clear();
        _clock.Take();
        _delta = _host.FrameDelta;
        var source = _host.Services.Input.Source;
        _mouse = source.MousePosition;
        _acceleration = source.Acceleration;
        _orientation = source.DeviceOrientation;
    }

    /// <summary>After a frame: the frame as it went, ending in <paramref name="hash"/>.</summary>
    public void AfterFrame(uint hash)
    {
        _frames.Add(new ReplayFrame
        {
            Delta = _delta,
            UtcTicks = _clock.UtcTicks,
            OffsetTicks = _clock.OffsetTicks,
            MousePosition = _mouse,
            Acceleration = _acceleration,
            Orientation = _orientation,
            Events = _events.Count == 0 ? [] : _events.ToArray(),
            Actions = _frameActions,
            WorkDone = _work.Count == 0 ? [] : _work.ToArray(),
            HttpDone = _http.Count == 0 ? [] : _http.ToArray(),
            HttpProgress = _progress.Count == 0 ? [] : _progress.ToArray(),
            Hash = hash,
        });
        _events.Clear();
        _work.Clear();
        _http.Clear();
        _progress.Clear();
    }

    void Platform.Net.IHttpJournal.Finished(long sequence, Platform.Net.HttpTransportResponse? response, string? error) =>
        _http.Add(new HttpOutcome(sequence, response, error));

    void Platform.Net.IHttpJournal.Progressed(long sequence, float progress) => _progress.Add((sequence, progress));

    public void AddGame(ReplayGame game) => _games.Add(game);

    /// <summary>An action the player took between frames: it belongs to the next frame.</summary>
    public void AddAction(string action, string argument) => _actions.Add((action, argument));

    /// <summary>The run so far as a replay.</summary>
    public ReplayFile ToFile() => new() { Header = Header, Frames = _frames.ToArray(), Games = _games.ToArray(), Points = StateHash.Points(_host.World) };
}

/// <summary>Feeds a replay to a world frame by frame and compares the state each frame ends in with the recorded one.</summary>
public sealed class ReplayPlayer : Platform.Net.IHttpScript
{
    private readonly HeadlessHost _host;
    private readonly FrameClock _clock;

    public ReplayPlayer(ReplayFile file, HeadlessHost host, FrameClock clock)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        host.Services.Work.Script = n => Current.WorkDone.Contains(n);
        host.Services.Http.Script = this;
    }

    private ReplayFrame Current => File.Frames[Played];

    public ReplayFile File { get; }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool AtEnd => Played >= File.Frames.Count;

    /// <summary>The first frame (1-based) whose state differed from the recording; 0 while none has.</summary>
    public int FirstDifference { get; private set; }

    public uint LastHash { get; private set; }

    /// <summary>Hands the next frame's delta, calendar and input to the host.</summary>
    public void BeforeFrame()
    {
        if (AtEnd)
        {
            throw new InvalidOperationException("The replay has no more frames.");
        }

        var f = File.Frames[Played];
        _host.FrameDelta = f.Delta;
        _clock.Set(f.UtcTicks, f.OffsetTicks);
        foreach (var (action, argument) in f.Actions)
        {
            try
            {
                using (_host.World.MakeCurrent())
                {
                    Players.PlayerActions.Run(action, argument);
                }
            }
            catch (ArgumentException x)
            {
                throw new ReplayFormatException($"it is corrupt (frame {Played + 1}'s action cannot be taken: {PrintableLines.Of(x.Message)})");
            }
        }

        var source = _host.Services.Input.Source;
        source.MousePosition = f.MousePosition;
        source.Acceleration = f.Acceleration;
        source.DeviceOrientation = f.Orientation;
        foreach (var e in f.Events)
        {
            try
            {
                source.Inject(e);
            }
            catch (Exception x) when (x is InvalidOperationException or ArgumentOutOfRangeException)
            {
                throw new ReplayFormatException($"it is corrupt (frame {Played + 1}'s input cannot be given: {PrintableLines.Of(x.Message)})");
            }
        }
    }

    bool Platform.Net.IHttpScript.TryOutcome(long sequence, out Platform.Net.HttpTransportResponse? response, out string? error)
    {
        foreach (var h in Current.HttpDone)
        {
            if (h.Sequence == sequence)
            {
                (response, error) = (h.Response, h.Error);
                return true;
            }
        }

        (response, error) = (null, null);
        return false;
    }

    bool Platform.Net.IHttpScript.TryProgress(long sequence, out float progress)
    {
        foreach (var (n, value) in Current.HttpProgress)
        {
            if (n == sequence)
            {
                progress = value;
                return true;
            }
        }

        progress = 0f;
        return false;
    }

    /// <summary>After the frame: compares its state with the recorded one.</summary>
    public void AfterFrame(uint hash)
    {
        var recorded = File.Frames[Played].Hash;
        Played++;
        LastHash = hash;
        if (hash != recorded && FirstDifference == 0)
        {
            FirstDifference = Played;
        }
    }
}
