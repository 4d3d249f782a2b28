using System.Runtime.ExceptionServices;
using Platform.Maths;
using Platform.Messaging;
using Platform.Physics;
using Platform.Routines;
using Platform.Timing;

namespace Platform.Scene;

/// <summary>
/// Owns everything of one run: objects, time, random numbers, log, services and systems, and the frame.
/// <see cref="Current"/> is the ambient world of the thread, set by the host around its frames.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? t_current;

    private readonly Dictionary<Type, object> _services = new();
    private readonly List<(IWorldSystem System, int Order, long Sequence)> _systems = new();
    private readonly List<ExceptionDispatchInfo> _pendingExceptions = new();
    private readonly List<bool> _pauseChanges = new();
    private long _systemSequence;
    private IInputStage[] _inputStages = [];
    private IPhysicsStage[] _physicsStages = [];
    private IUpdateStage[] _updateStages = [];
    private ILateStage[] _lateStages = [];
    private IRenderStage[] _renderStages = [];
    private IFrameEndStage[] _frameEndStages = [];
    private bool _inFrame;
    private bool _quitRequested;

    public World()
        : this(new WorldSettings())
    {
    }

    public World(WorldSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Seed = settings.Seed;
        Time = new TimeState(
            settings.TimeSource ?? new FixedDeltaTimeSource(),
            settings.FixedDeltaTime,
            settings.MaxDeltaTime,
            settings.MaxPhysicsStepsPerFrame,
            settings.TargetFrameRate);
        Random = new RandomSource(settings.Seed);
        Log = new WorldLog { FrameSource = () => Time.FrameCount };
        Layers = new LayerTable();
        Types = new TypeLookup(this);
        Routines = new RoutineScheduler(this);
        PhysicsEvents = new PhysicsEventQueue();
        DataFolder = settings.DataFolder;
    }

    /// <summary>The world of this thread; throws when none is current.</summary>
    public static World Current =>
        t_current ?? throw new InvalidOperationException("No world is current on this thread: run inside 'using (world.MakeCurrent())' or a frame.");

    public static World? CurrentOrNull => t_current;

    public WorldSettings Settings { get; }

    public int Seed { get; }

    public TimeState Time { get; }

    /// <summary>The world's one random source, seeded by <see cref="Seed"/>.</summary>
    public RandomSource Random { get; }

    public WorldLog Log { get; }

    public LayerTable Layers { get; }

    /// <summary>Type and method lookup by name, and the message cache.</summary>
    public TypeLookup Types { get; }

    /// <summary>Collision and trigger events the physics step buffers for dispatch.</summary>
    public PhysicsEventQueue PhysicsEvents { get; }

    /// <summary>The persistent data folder, or null; storage systems read it.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The test harness sets this: a routine's exception is thrown again at the end of the frame.</summary>
    public bool RethrowRoutineExceptions { get; set; }

    /// <summary>Likewise for exceptions thrown by hooks the frame calls; otherwise they are logged and the frame goes on.</summary>
    public bool RethrowHookExceptions { get; set; }

    public FramePhase Phase { get; private set; }

    public bool IsInFrame => _inFrame;

    /// <summary>The pause state last delivered to the behaviours.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> has delivered the quit hooks; hosts stop running frames.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Whether any render stage is installed (the frame only renders then).</summary>
    public bool HasRenderer => _renderStages.Length > 0;

    internal RoutineScheduler Routines { get; }

    /// <summary>Makes this the current world of the thread until the scope is disposed.</summary>
    public CurrentWorldScope MakeCurrent()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentWorldScope(this, previous);
    }

    internal static void RestoreCurrent(World? previous) => t_current = previous;

    // ---- services and systems -------------------------------------------------------------

    public void SetService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service registered for T, or null.</summary>
    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool TryGetService<T>(out T service)
        where T : class
    {
        var found = GetService<T>();
        service = found!;
        return found is not null;
    }

    /// <summary>The service registered for T; throws naming T when there is none.</summary>
    public T RequireService<T>()
        where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name} service; install it before use.");

    public bool RemoveService<T>()
        where T : class => _services.Remove(typeof(T));

    /// <summary>Adds a system to the frame; stages run in ascending order, then in the order systems were added.</summary>
    public void AddSystem(IWorldSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Exists(s => ReferenceEquals(s.System, system)))
        {
            throw new InvalidOperationException($"{system.GetType().Name} is already a system of this world.");
        }

        _systems.Add((system, order, _systemSequence++));
        RebuildStages();
    }

    public bool RemoveSystem(IWorldSystem system)
    {
        var removed = _systems.RemoveAll(s => ReferenceEquals(s.System, system)) > 0;
        if (removed)
        {
            RebuildStages();
        }

        return removed;
    }

    public IReadOnlyList<IWorldSystem> Systems => _systems.ConvertAll(s => s.System);

    private void RebuildStages()
    {
        _systems.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        _inputStages = Stages<IInputStage>();
        _physicsStages = Stages<IPhysicsStage>();
        _updateStages = Stages<IUpdateStage>();
        _lateStages = Stages<ILateStage>();
        _renderStages = Stages<IRenderStage>();
        _frameEndStages = Stages<IFrameEndStage>();
    }

    private T[] Stages<T>()
        where T : class => _systems.Select(s => s.System).OfType<T>().ToArray();

    // ---- application state -----------------------------------------------------------------

    /// <summary>The host reports a pause or resume; behaviours hear of it in the next frame's input phase.</summary>
    public void SetApplicationPaused(bool paused) => _pauseChanges.Add(paused);

    /// <summary>
    /// Quits: OnApplicationQuit runs once, at once when called between frames, else at the end of the frame.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        if (_inFrame)
        {
            _quitRequested = true;
            return;
        }

        DeliverQuit();
    }

    /// <summary>Restarts the time-since-level-load clock; the scene loader calls it when a scene is loaded.</summary>
    public void MarkSceneLoaded() => Time.MarkLevelLoaded();

    // ---- exceptions ------------------------------------------------------------------------

    internal void ReportException(Exception e, string where, bool isRoutine)
    {
        // Kept data that cannot be written is the machine's failure, not the code's: one line says it all.
        Log.Error(e is Storage.StorageFailureException
            ? $"{where} failed: {e.Message}"
            : $"{where} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        if (isRoutine ? RethrowRoutineExceptions : RethrowHookExceptions)
        {
            _pendingExceptions.Add(ExceptionDispatchInfo.Capture(e));
        }
    }

    private void ThrowPendingExceptions()
    {
        if (_pendingExceptions.Count == 0)
        {
            return;
        }

        var pending = _pendingExceptions.ToArray();
        _pendingExceptions.Clear();
        if (pending.Length == 1)
        {
            pending[0].Throw();
        }

        throw new AggregateException("Several routines or hooks failed during the frame.", pending.Select(p => p.SourceException));
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame: the phases listed in the platform README, always in that order.</summary>
    public void RunFrame()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        }

        var previous = t_current;
        t_current = this;
        _inFrame = true;
        try
        {
            // 0. Time
            Phase = FramePhase.Time;
            Time.BeginFrame();

            // 1. Input, then pause and resume
            Phase = FramePhase.Input;
            foreach (var stage in _inputStages)
            {
                var start = AllocationProbe.Start();
                stage.RunInputStage(this);
                AllocationProbe?.Stop(start, "RunInputStage", stage.GetType());
            }

            DeliverPauseChanges();

            // 2. Pending starts
            Phase = FramePhase.Starts;
            RunPendingStarts();

            // 3. Physics steps
            Phase = FramePhase.Physics;
            var physicsStart = AllocationProbe.Start();
            RunPhysicsSteps();
            AllocationProbe?.Stop(physicsStart, "physics", typeof(World));

            // 4. Frame update (starts first, so a behaviour added since starts before its first update)
            RunPendingStarts();
            Phase = FramePhase.Update;
            RunUpdateHooks();
            foreach (var stage in _updateStages)
            {
                var start = AllocationProbe.Start();
                stage.RunUpdateStage(this);
                AllocationProbe?.Stop(start, "RunUpdateStage", stage.GetType());
            }

            // 5. Routines whose wait is over
            ApplyJournal();
            Phase = FramePhase.Routines;
            Routines.RunFramePass();

            // 6. Late update
            ApplyJournal();
            Phase = FramePhase.LateUpdate;
            RunLateUpdateHooks();
            foreach (var stage in _lateStages)
            {
                var start = AllocationProbe.Start();
                stage.RunLateStage(this);
                AllocationProbe?.Stop(start, "RunLateStage", stage.GetType());
            }

            // 7. End of frame routines, destroy queue, compaction
            ApplyJournal();
            Phase = FramePhase.EndOfFrame;
            Routines.RunPass(endOfFrame: true);
            var destroyStart = AllocationProbe.Start();
            ProcessDestroyQueue();
            AllocationProbe?.Stop(destroyStart, "destroy", typeof(World));
            ApplyJournal();
            Routines.Compact();
            RunFrameEndStages();

            // 8. Render
            if (_renderStages.Length > 0)
            {
                Phase = FramePhase.Render;
                foreach (var stage in _renderStages)
                {
                    var start = AllocationProbe.Start();
                    stage.RunRenderStage(this);
                    AllocationProbe?.Stop(start, "RunRenderStage", stage.GetType());
                }
            }
        }
        finally
        {
            Phase = FramePhase.None;
            _inFrame = false;
            t_current = previous;
        }

        if (_quitRequested)
        {
            _quitRequested = false;
            using (MakeCurrent())
            {
                DeliverQuit();
            }
        }

        ThrowPendingExceptions();
    }

    private void RunPhysicsSteps()
    {
        var steps = 0;
        while (Time.TryBeginStep(steps))
        {
            steps++;
            RunPendingStarts();
            Time.InFixedStep = true;
            try
            {
                RunFixedStepHooks();
                ApplyJournal();
                var stepSeconds = Time.FixedDeltaTime;
                foreach (var stage in _physicsStages)
                {
                    stage.RunPhysicsStep(this, stepSeconds);
                }

                DispatchPhysicsEvents();
                ApplyJournal();
                Routines.RunPass(endOfFrame: false);
                ApplyJournal();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void DeliverPauseChanges()
    {
        if (_pauseChanges.Count == 0)
        {
            return;
        }

        // Changes made by the hooks themselves wait for the next frame.
        var changes = _pauseChanges.ToArray();
        _pauseChanges.Clear();
        foreach (var paused in changes)
        {
            if (paused == IsApplicationPaused)
            {
                continue;
            }

            IsApplicationPaused = paused;
            ApplyJournal();
            RunPauseHooks(paused);
        }
    }

    private void DeliverQuit()
    {
        HasQuit = true;
        ApplyJournal();
        RunQuitHooks();
        RunFrameEndStages();
        ThrowPendingExceptions();
    }

    private void RunFrameEndStages()
    {
        foreach (var stage in _frameEndStages)
        {
            var start = AllocationProbe.Start();
            stage.RunFrameEndStage(this);
            AllocationProbe?.Stop(start, "RunFrameEndStage", stage.GetType());
        }
    }
}

/// <summary>Restores the previously current world when disposed.</summary>
public readonly struct CurrentWorldScope : IDisposable
{
    private readonly World? _previous;

    internal CurrentWorldScope(World world, World? previous)
    {
        World = world;
        _previous = previous;
    }

    public World World { get; }

    public void Dispose() => Platform.Scene.World.RestoreCurrent(_previous);
}
