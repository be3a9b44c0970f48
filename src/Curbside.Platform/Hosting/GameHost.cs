using System.Diagnostics;
using Curbside.Platform.Audio;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Services;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Hosting;

public sealed class GameHostOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Where the progress store and the analytics log live; null keeps both in memory.</summary>
    public string? DataDir { get; set; }

    public Log? Log { get; set; }
    public TimeProvider? WallClock { get; set; }

    /// <summary>A store to use instead of opening one in <see cref="DataDir"/>.</summary>
    public IProgressStore? Store { get; set; }

    /// <summary>Rethrow exceptions from game code instead of logging them (tests want the stack).</summary>
    public bool RethrowExceptions { get; set; }

    public bool LaunchUrls { get; set; }
}

/// <summary>Something that advances once a frame after the timed sequences (tweens, animators).</summary>
public interface IFrameSystem
{
    void Tick(Time time);
}

/// <summary>Draws a frame; the window host has one, the headless host none.</summary>
public interface IRenderBackend
{
    void Render(GameHost host);
}

/// <summary>Live agent counts for the stats line; the city provides them.</summary>
public interface IAgentCounts
{
    int Traffic { get; }
    int Pedestrians { get; }
}

/// <summary>
/// One running game: its clocks, scenes, physics world, input, store and sequences. Nothing is
/// global, so several hosts can run side by side (tests). <see cref="Frame"/> runs one frame in the
/// fixed order: input, Start, fixed steps (FixedUpdate, physics, contacts), Update, sequences,
/// tweens and animators, LateUpdate, visibility, destruction and scene load, then drawing.
/// </summary>
public abstract class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    private readonly List<IFrameSystem> _systems = new();
    private readonly List<GameObject> _destroyQueue = new();
    private double _accumulator;
    private const int MaxFixedStepsPerFrame = 5;

    protected GameHost(GameHostOptions options) : this(options, simulatedWallClock: false)
    {
    }

    /// <param name="simulatedWallClock">
    /// Unless the options bring a clock: the wall clock starts at the real moment and then follows
    /// the host's own frames (headless), instead of being the real one throughout.
    /// </param>
    private protected GameHost(GameHostOptions options, bool simulatedWallClock)
    {
        Options = options;
        Log = options.Log ?? new Log { Echo = null };
        Time = new Time();
        WallClock = options.WallClock
                    ?? (simulatedWallClock ? new SimulatedWallClock(TimeProvider.System.GetUtcNow(), Time) : TimeProvider.System);
        Input = new Input.Input();
        Random = new GameRandom(options.Seed);
        State = new AppState();
        Hooks = new HookLists();
        Sequencer = new Sequencer(this, Time);
        Audio = new AudioMixer(Time);
        using (Enter())
        {
            Scenes = new SceneManager(this);
            Physics = new PhysicsWorld(this);
            Visibility = new VisibilitySystem(this);
        }
        Store = options.Store ?? OpenStore(options.DataDir);
        Analytics = new AnalyticsLog(Log, WallClock,
            options.DataDir == null ? null : System.IO.Path.Combine(options.DataDir, "analytics.jsonl"));
        Urls = new UrlOpener(Log, options.LaunchUrls);
        _allocTotalMark = GC.GetTotalAllocatedBytes(precise: true);
        _allocMainMark = GC.GetAllocatedBytesForCurrentThread();
        Stats.OtherThreadsAllocated = OtherThreadsAllocated;
    }

    private long _allocTotalMark, _allocMainMark;
    private int _allocThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// What every thread but the main one allocated since the last call. The exact process-wide
    /// count costs microseconds, so it is taken once per stats second, not per frame; the main
    /// thread's own share is counted frame by frame (between frames it is the caller's, not the game's).
    /// </summary>
    private long OtherThreadsAllocated()
    {
        long total = GC.GetTotalAllocatedBytes(precise: true);
        long main = GC.GetAllocatedBytesForCurrentThread();
        long others = total - _allocTotalMark - (main - _allocMainMark);
        _allocTotalMark = total;
        _allocMainMark = main;
        // Frames moved to another thread (a test runner may do that): start counting afresh.
        int thread = Environment.CurrentManagedThreadId;
        if (thread != _allocThread)
        {
            _allocThread = thread;
            return 0;
        }
        return Math.Max(0, others);
    }

    /// <summary>The host whose frame or set-up is running on this thread.</summary>
    public static GameHost Current => _current ?? throw new InvalidOperationException("no game host is running on this thread");

    public static GameHost? CurrentOrNull => _current;

    public GameHostOptions Options { get; }
    public Log Log { get; }
    public TimeProvider WallClock { get; }
    public Time Time { get; }
    public Input.Input Input { get; }
    public GameRandom Random { get; }
    public AppState State { get; }
    public SceneManager Scenes { get; }
    public Sequencer Sequencer { get; }
    public AudioMixer Audio { get; }
    public PhysicsWorld Physics { get; }
    public VisibilitySystem Visibility { get; }
    public IProgressStore Store { get; private set; }
    public AnalyticsLog Analytics { get; }
    public UrlOpener Urls { get; }
    internal HookLists Hooks { get; }

    /// <summary>
    /// Bumped whenever an object is created, destroyed, renamed or re-parented, or gains a
    /// component: lookups by name path can keep their answers while it stands still.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void NoteHierarchyChanged() => HierarchyVersion++;

    public IRenderBackend? Renderer { get; set; }

    /// <summary>Sky, fog, sun, quality and lights for the 3-D pass.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>Overlays painted after the 3-D picture; the renderer sorts them by order.</summary>
    public List<ICanvasLayer> CanvasLayers { get; } = new();
    public IAgentCounts? AgentCounts { get; set; }
    public FrameStats Stats { get; } = new();

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    public int ExceptionCount { get; private set; }

    /// <summary>The window host draws; the headless one does not.</summary>
    public virtual bool IsHeadless => true;

    /// <summary>Width and height of the screen in pixels, as the game sets and reads them.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1024, 576);
    public bool FullScreen { get; set; }

    public void Quit()
    {
        QuitRequested = true;
        Log.Info("quit requested");
    }

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public Scope Enter() => new(this);

    /// <summary>Loads a scene at once (between frames) so a test or a program can start there.</summary>
    public void LoadScene(int buildIndex)
    {
        using (Enter()) Scenes.LoadNow(buildIndex);
    }

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds of the unscaled clock.</summary>
    public void Frame(float realDt)
    {
        using var _ = Enter();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        Time.BeginFrame(CalmAfterLoad(realDt));

        Input.Snapshot();
        Hooks.RunStarts();
        Physics.MakeRoomForPrewarmed();
        RunFixedSteps();
        Hooks.RunUpdate();
        Sequencer.ResumeAll();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Tick(Time);
        Hooks.RunLateUpdate();
        Visibility.Run();
        DestroyQueued();
        Scenes.CarryOutPendingLoad();
        Renderer?.Render(this);
        Scenes.CollectIfDue();
        Audio.Output?.Update();

        Stats.EndFrame(Time, GC.GetAllocatedBytesForCurrentThread() - allocBefore, AgentCounts, Render.LastDrawCalls);
    }

    private int _loadsSeen, _calmFrames;

    /// <summary>Longest real frame the two frames after a scene load may pass on to the game clock.</summary>
    public const float CalmFrameSeconds = 1f / 60f;

    /// <summary>
    /// The load and the new scene's first frame take long on the wall clock; passed on, they would
    /// make the frames after it run a burst of physics steps to catch up (a hitch right after the
    /// load) and move the game on by time nobody saw. When set (a window host), the two frames
    /// after a load pass on at most <see cref="CalmFrameSeconds"/>. Hosts with a fixed frame time
    /// have no such frames.
    /// </summary>
    public bool CalmAfterLoads { get; set; }

    /// <summary>
    /// When set (a window host), a full collection runs at the end of each new scene's first full
    /// frame and hands the freed memory back (see <see cref="SceneManager.CollectIfDue"/>).
    /// Headless hosts (tests, fast autoplay) come and go and skip it.
    /// </summary>
    public bool CollectAfterLoads { get; set; }

    private float CalmAfterLoad(float realDt)
    {
        if (!CalmAfterLoads) return realDt;
        if (Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = Scenes.LoadCount;
            _calmFrames = 2;
        }
        if (_calmFrames == 0) return realDt;
        _calmFrames--;
        return Math.Min(realDt, CalmFrameSeconds);
    }

    /// <summary>The overlay pass; the renderer calls it after drawing the scene.</summary>
    public void RunGuiPass(IGui gui) => Hooks.RunGui(gui);

    private void RunFixedSteps()
    {
        _accumulator += Time.FrameDeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (_accumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= step;
            long t0 = Stopwatch.GetTimestamp();
            Time.InFixedStep = true;
            Time.AdvanceFixed();
            try
            {
                Hooks.RunFixedUpdate();
                Physics.Step(step);
                Physics.DispatchNotifications();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Stats.AddFixedStep(Stopwatch.GetElapsedTime(t0));
            steps++;
            step = Time.FixedDeltaTime;
        }
        // Falling behind: drop the backlog rather than spiral.
        if (_accumulator > step) _accumulator = 0;
        Time.FixedStepsThisFrame = steps;
    }

    internal void QueueDestroy(GameObject obj) => _destroyQueue.Add(obj);

    private void DestroyQueued()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) GameObject.DestroyImmediate(o);
        }
        _destroyQueue.Clear();
    }

    internal void ReportException(string source, Exception e)
    {
        ExceptionCount++;
        Log.Error($"exception in {source}: {e}");
        if (Options.RethrowExceptions) throw new GameCodeException(source, e);
    }

    private IProgressStore OpenStore(string? dataDir)
    {
        if (dataDir == null) return new MemoryProgressStore();
        return ProgressStore.Open(dataDir, Log);
    }

    /// <summary>Replaces the store; for hosts that open it themselves.</summary>
    public void UseStore(IProgressStore store)
    {
        Store.Dispose();
        Store = store;
    }

    public virtual void Dispose()
    {
        using (Enter())
        {
            Scenes.ActiveScene.DestroyAll();
            Scenes.PersistentScene.DestroyAll();
        }
        Physics.Dispose();
        Store.Dispose();
        GC.SuppressFinalize(this);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameHost? _previous;
        internal Scope(GameHost host)
        {
            _previous = _current;
            _current = host;
        }
        public void Dispose() => _current = _previous;
    }
}

public sealed class GameCodeException(string source, Exception inner)
    : Exception($"exception in {source}: {inner.Message}", inner);
