using System.Collections.Concurrent;
using Engine.App;
using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Code;
using Engine.Log;
using Engine.Loop;
using Engine.Native;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;

namespace Engine;

/// <summary>
/// One running engine: scene, clocks, frame loop, log, storage and services. Hosts (the desktop window, the
/// headless runner, tests) create one and drive <see cref="Tick"/>. Engine code takes its runtime explicitly
/// (a component's runtime, a constructor or factory argument), so several runtimes may live side by side in
/// one process. Only the game layer, whose static names cannot take a runtime, reads <see cref="Current"/>.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private readonly MainThreadSynchronizationContext _syncContext;
    private readonly Action<Exception> _logQueueError;
    private StoredPreferences? _preferences;
    private readonly FileLogSink? _fileSink;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Log = new EngineLog();
        Capture = new CaptureLogSink(options.CapturedLogLines);
        if (options.CapturedLogLines > 0)
        {
            Log.AddSink(Capture);
        }
        if (options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        App = new AppInfo(options.PackageArea, options.DataDirectory, options.ProductName, options.VersionName);
        if (options.LogToFile)
        {
            _fileSink = new FileLogSink(Path.Combine(options.DataDirectory, options.LogFileName));
            Log.AddSink(_fileSink);
        }

        RealClock = options.RealClock ?? new ManualRealClock();
        WallClock = options.WallClock ?? new SystemWallClock();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        Time = new GameTime();
        MainQueue = new MainThreadQueue();
        _syncContext = new MainThreadSynchronizationContext(MainQueue, MainThreadId);
        Routines = new RoutineScheduler(Time, Log, MainQueue);
        Scene = new SceneGraph(Log, c => Routines.StopAll(c));
        Tasks = new TaskWaiters(Time);
        DelayedCalls = new DelayedCalls(Time, Log);
        Gui = new ImmediateGui();
        NativeMessages = new NativeMessageQueue(Log);
        Atlases = new SpriteAtlasRequests();
        Bundles = new ResourceBundles(Log, Atlases);
        Audio = new AudioService(Log);
        MetadataImages = new MetadataImages();
        _logQueueError = ex => Log.Error(ex.ToString());
        s_current = this;
    }

    /// <summary>
    /// The runtime created last. For the game layer's static names only (its managers' fixed static members
    /// cannot take a runtime); engine code never reads it.
    /// </summary>
    public static EngineRuntime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => s_current is not null;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public EngineLog Log { get; }

    /// <summary>The latest log lines of this runtime, kept in memory (as many as <see cref="EngineOptions.CapturedLogLines"/>).</summary>
    public CaptureLogSink Capture { get; }

    public AppInfo App { get; }

    public GameTime Time { get; }

    public IRealClock RealClock { get; }

    public IWallClock WallClock { get; }

    /// <summary>The shared pseudo-random generator.</summary>
    public Random Random { get; }

    public MainThreadQueue MainQueue { get; }

    public SynchronizationContext SynchronizationContext => _syncContext;

    public SceneGraph Scene { get; }

    public RoutineScheduler Routines { get; }

    public TaskWaiters Tasks { get; }

    public DelayedCalls DelayedCalls { get; }

    public ImmediateGui Gui { get; }

    public NativeMessageQueue NativeMessages { get; }

    /// <summary>The resource bundles this runtime has open and their content key.</summary>
    public ResourceBundles Bundles { get; }

    /// <summary>Sound effects and the music loop, through the sink the host gives it.</summary>
    public AudioService Audio { get; }

    /// <summary>The sprite atlases this runtime knows and the request for one it does not.</summary>
    public SpriteAtlasRequests Atlases { get; }

    /// <summary>The supplementary metadata images registered for downloaded code.</summary>
    public MetadataImages MetadataImages { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>A new object at the top of this runtime's scene, or below <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    /// <summary>The stored preferences, in the writable data directory; opened on first use.</summary>
    public StoredPreferences Preferences =>
        _preferences ??= new StoredPreferences(Path.Combine(App.DataDirectory, "prefs.json"), Log);

    /// <summary>Shared objects of other engine rooms (bundle facility, native bridge, web client), one per type.</summary>
    public T GetService<T>(Func<T> create)
        where T : class => (T)_services.GetOrAdd(typeof(T), static (_, make) => make(), create);

    public T? FindService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>
    /// One frame, in a fixed order: native messages, start of new components, per-frame updates, routines,
    /// awaitable tasks and main-thread work (the update step), delayed calls, the GUI pass, rendering.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        // No closure and no snapshot copies here: a steady frame allocates nothing in the engine.
        var previous = EnterMainThread();
        try
        {
            if (RealClock is ManualRealClock manual)
            {
                manual.Advance(deltaSeconds);
            }

            Time.Advance(deltaSeconds);
            NativeMessages.Deliver(Scene);
            Scene.StartPending();
            Scene.UpdateAll();
            Routines.ResumeDue();
            Tasks.CompleteDue();
            DrainQueue();
            DelayedCalls.RunDue();
            Gui.BeginPass();
            Scene.GuiPass(Gui);
            Gui.EndPass();
            Audio.Update();
            Renderer?.Render(this);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Between frames: runs main-thread work that is ready (finished web requests resume their routines here),
    /// so chains of I/O move at I/O speed rather than one step per rendered frame. Returns how much ran.
    /// </summary>
    public int Pump()
    {
        var previous = EnterMainThread();
        try
        {
            return DrainQueue();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> as the frame loop runs its own: in the main-thread context, so what game code
    /// awaits in it (a flow started by a click the host delivers between frames) comes back on the main thread.
    /// </summary>
    public void RunOnMainThread(Action work)
    {
        var previous = EnterMainThread();
        try
        {
            work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="step"/> seconds, picking up finished work between them.</summary>
    public void RunFrames(int frames, float step = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Pump();
            Tick(step);
        }
    }

    /// <summary>
    /// Ticks until <paramref name="done"/> holds. While operations are in flight and nothing is ready, it waits
    /// for them instead of ticking, so game time does not race ahead of real I/O. False on running out: of the
    /// real-time budget (monotonic), or of <paramref name="maxFrames"/> when a caller asserts a frame count.
    /// </summary>
    public bool RunUntil(Func<bool> done, float step = 1f / 60f, int maxFrames = int.MaxValue, TimeSpan? timeout = null)
    {
        var budget = timeout ?? TimeSpan.FromSeconds(60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && clock.Elapsed < budget; frame++)
        {
            // An idle loop spins far faster than work on other threads arrives; give them the processor now and
            // then so a busy machine still delivers it within the budget.
            if ((frame & 255) == 255)
            {
                Thread.Yield();
            }

            while (MainQueue.Count == 0 && MainQueue.OutstandingOperations > 0 && clock.Elapsed < budget)
            {
                if (MainQueue.WaitForWork(TimeSpan.FromMilliseconds(50)))
                {
                    break;
                }
            }

            Pump();
            if (done())
            {
                return true;
            }

            Tick(step);
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        _fileSink?.Dispose();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    private int DrainQueue() => MainQueue.Drain(_logQueueError);

    // Work run by the frame loop sees the main-thread context, so awaits inside it come back through the queue.
    private SynchronizationContext? EnterMainThread()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        return previous;
    }
}
