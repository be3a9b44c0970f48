using Curbside.Platform.Timing;

namespace Curbside.Platform.Hosting;

/// <summary>One second's worth of frame figures, for the stats line.</summary>
public readonly record struct StatsLine(double T, float Fps, int Traffic, int Pedestrians, double StepMs, long AllocBytes, int DrawCalls = 0)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"stats: t={T:0} fps={Fps:0.0} traffic={Traffic} pedestrians={Pedestrians} step_ms={StepMs:0.000} alloc_bytes={AllocBytes} draw_calls={DrawCalls}");
}

/// <summary>Gathers frame time, fixed-step wall time and allocations; reports once per clock second.</summary>
public sealed class FrameStats
{
    private int _frames;
    private int _steps;
    private TimeSpan _stepTime;
    private long _alloc;
    private long _drawCalls;
    private double _nextReport = 1.0;

    /// <summary>Called once per unscaled second with that second's figures.</summary>
    public Action<StatsLine>? Report { get; set; }

    /// <summary>Bytes the other threads allocated since the last call; added to each second's count.</summary>
    internal Func<long>? OtherThreadsAllocated { get; set; }

    public StatsLine Last { get; private set; }

    internal void AddFixedStep(TimeSpan elapsed)
    {
        _steps++;
        _stepTime += elapsed;
    }

    internal void EndFrame(Time time, long allocated, IAgentCounts? counts, int drawCalls = 0)
    {
        _frames++;
        _alloc += allocated;
        _drawCalls += drawCalls;
        double t = time.UnscaledTimeSinceStart;
        if (t + 1e-9 < _nextReport) return;
        double stepMs = _steps == 0 ? 0 : _stepTime.TotalMilliseconds / _steps;
        if (OtherThreadsAllocated != null) _alloc += OtherThreadsAllocated();
        Last = new StatsLine(Math.Round(t), _frames, counts?.Traffic ?? 0, counts?.Pedestrians ?? 0, stepMs, _alloc, (int)(_drawCalls / _frames));
        Report?.Invoke(Last);
        _frames = 0;
        _steps = 0;
        _stepTime = TimeSpan.Zero;
        _alloc = 0;
        _drawCalls = 0;
        _nextReport = Math.Floor(t + 1e-9) + 1.0;
    }
}
