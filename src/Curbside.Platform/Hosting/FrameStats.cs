using System.Diagnostics;
using System.Globalization;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Hosting;

/// <summary>What a frame showed the player, for the stats line.</summary>
public enum FrameView { Drive, Cutscene, Panel, Menu, Attract }

/// <summary>One second's worth of frame figures, for the stats line.</summary>
public readonly record struct StatsLine(double T, float Fps, int Traffic, int Pedestrians, double StepMs, long AllocBytes, int DrawCalls = 0,
    FrameView View = FrameView.Menu, double RssMb = 0, double MaxFrameMs = 0, int Ghost = 0)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"stats: t={T:0} fps={Fps:0.0} traffic={Traffic} pedestrians={Pedestrians} step_ms={StepMs:0.000} alloc_bytes={AllocBytes} draw_calls={DrawCalls} view={ViewName(View)} rss_mb={RssMb:0.0} max_frame_ms={MaxFrameMs:0.0} ghost={Ghost}");

    public static string ViewName(FrameView v) => v switch
    {
        FrameView.Drive => "drive",
        FrameView.Cutscene => "cutscene",
        FrameView.Panel => "panel",
        FrameView.Attract => "attract",
        _ => "menu",
    };
}

/// <summary>A scene load: from the scene manager's load call to the end of the first frame the new scene ran and drew.</summary>
public readonly record struct LoadLine(int Scene, double Ms)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"load: scene={Scene} ms={Ms:0}");
}

/// <summary>The longest frame in the <see cref="FrameStats.AfterLoadSeconds"/> seconds after a load's first full frame.</summary>
public readonly record struct AfterLoadLine(int Scene, double MaxFrameMs)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"after-load: scene={Scene} max_frame_ms={MaxFrameMs:0.0}");
}

/// <summary>
/// Gathers frame time, fixed-step wall time, allocations and what each frame showed; reports once
/// per clock second, and once per scene load.
/// </summary>
public sealed class FrameStats
{
    private int _frames;
    private int _steps;
    private TimeSpan _stepTime;
    private long _alloc;
    private long _drawCalls;
    private double _nextReport = 1.0;
    private readonly int[] _views = new int[5];
    private int _ghostFrames;
    private long _lastFrameEnd;
    private double _maxFrameMs;
    private long _loadStart;
    private long _loadFrame = -1;
    private int _loadScene = -1;
    private readonly ResidentMemory _rss = new();

    /// <summary>Called once per unscaled second with that second's figures.</summary>
    public Action<StatsLine>? Report { get; set; }

    /// <summary>Bytes the other threads allocated since the last call; added to each second's count.</summary>
    internal Func<long>? OtherThreadsAllocated { get; set; }

    /// <summary>Called once per scene load, when the new scene's first full frame is done.</summary>
    public Action<LoadLine>? LoadReport { get; set; }

    /// <summary>Called two seconds (of the wall clock) after a load line with the longest frame in between.</summary>
    public Action<AfterLoadLine>? AfterLoadReport { get; set; }

    public const double AfterLoadSeconds = 2.0;
    private int _afterScene = -1;
    private long _afterStart;
    private double _afterMax;

    /// <summary>Says what the frame that just ended showed; the game installs it (menu when unset).</summary>
    public Func<FrameView>? ViewProbe { get; set; }

    /// <summary>Says whether the frame that just ended drew a ghost; the game installs it.</summary>
    public Func<bool>? GhostProbe { get; set; }

    public StatsLine Last { get; private set; }

    /// <summary>The last scene load's figures, once its first full frame is done.</summary>
    public LoadLine? LastLoad { get; private set; }

    /// <summary>
    /// The host has just waited on purpose (a headless run paced to the clock, which runs through
    /// the menus in bursts and then sleeps): the wait is no part of the next frame's time.
    /// </summary>
    public void HostWaited() => _lastFrameEnd = Stopwatch.GetTimestamp();

    internal void AddFixedStep(TimeSpan elapsed)
    {
        _steps++;
        _stepTime += elapsed;
    }

    /// <summary>A load is being carried out now, in (or after) frame <paramref name="frame"/>.</summary>
    internal void BeginLoad(int scene, long frame)
    {
        _loadStart = Stopwatch.GetTimestamp();
        _loadFrame = frame;
        _loadScene = scene;
    }

    internal void EndFrame(Time time, long allocated, IAgentCounts? counts, int drawCalls = 0)
    {
        long now = Stopwatch.GetTimestamp();
        double frameMs = _lastFrameEnd != 0 ? Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds : 0;
        _maxFrameMs = Math.Max(_maxFrameMs, frameMs);
        _lastFrameEnd = now;
        if (_afterScene >= 0)
        {
            _afterMax = Math.Max(_afterMax, frameMs);
            if (Stopwatch.GetElapsedTime(_afterStart, now).TotalSeconds >= AfterLoadSeconds)
            {
                AfterLoadReport?.Invoke(new AfterLoadLine(_afterScene, _afterMax));
                _afterScene = -1;
            }
        }
        // The frame of the load itself draws a scene that has not started yet: the next one is the first full frame.
        if (_loadScene >= 0 && time.FrameCount > _loadFrame)
        {
            LastLoad = new LoadLine(_loadScene, Stopwatch.GetElapsedTime(_loadStart, now).TotalMilliseconds);
            _afterScene = _loadScene;
            _afterStart = now;
            _afterMax = 0;
            _loadScene = -1;
            LoadReport?.Invoke(LastLoad.Value);
        }
        _frames++;
        _alloc += allocated;
        _drawCalls += drawCalls;
        _views[(int)(ViewProbe?.Invoke() ?? FrameView.Menu)]++;
        if (GhostProbe?.Invoke() == true) _ghostFrames++;
        double t = time.UnscaledTimeSinceStart;
        if (t + 1e-9 < _nextReport) return;
        double stepMs = _steps == 0 ? 0 : _stepTime.TotalMilliseconds / _steps;
        if (OtherThreadsAllocated != null) _alloc += OtherThreadsAllocated();
        int view = 0;
        for (int i = 1; i < _views.Length; i++) if (_views[i] > _views[view]) view = i;
        Last = new StatsLine(Math.Round(t), _frames, counts?.Traffic ?? 0, counts?.Pedestrians ?? 0, stepMs, _alloc, (int)(_drawCalls / _frames),
            (FrameView)view, Report != null ? _rss.Megabytes() : 0, _maxFrameMs, _ghostFrames * 2 > _frames ? 1 : 0);
        Report?.Invoke(Last);
        _frames = 0;
        _steps = 0;
        _stepTime = TimeSpan.Zero;
        _alloc = 0;
        _drawCalls = 0;
        _maxFrameMs = 0;
        Array.Clear(_views);
        _ghostFrames = 0;
        _nextReport = Math.Floor(t + 1e-9) + 1.0;
    }
}

/// <summary>
/// The process's resident memory. On Linux it reads /proc/self/statm through one open handle, so
/// asking once a second allocates nothing; elsewhere it asks the runtime.
/// </summary>
internal sealed class ResidentMemory
{
    private FileStream? _statm;
    private readonly byte[] _buffer = new byte[128];
    private bool _failed;
    private static readonly long PageSize = Environment.SystemPageSize;

    public double Megabytes()
    {
        if (!_failed && OperatingSystem.IsLinux())
        {
            try
            {
                _statm ??= new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                _statm.Seek(0, SeekOrigin.Begin);
                int n = _statm.Read(_buffer, 0, _buffer.Length);
                // "size resident shared ...", in pages.
                int i = 0;
                while (i < n && _buffer[i] != ' ') i++;
                i++;
                long pages = 0;
                while (i < n && _buffer[i] >= '0' && _buffer[i] <= '9') pages = pages * 10 + (_buffer[i++] - '0');
                return pages * PageSize / (1024.0 * 1024.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
            }
        }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}
