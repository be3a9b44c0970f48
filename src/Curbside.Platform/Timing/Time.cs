namespace Curbside.Platform.Timing;

/// <summary>
/// The clocks of one host. Scaled time follows <see cref="TimeScale"/>; unscaled ("real") time is
/// the host's frame clock, which headless is simulated and never the wall clock.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Longest frame the scaled clock accepts; a stall does not become a huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Math.Clamp(value, 0.0005f, 0.1f);
    }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public double UnscaledTimeSinceStart { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public int FixedStepsThisFrame { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims at; 0 or less means unlimited.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Scaled seconds since start, for game logic.</summary>
    public float Now => (float)TimeSinceStart;

    /// <summary>Real seconds since start.</summary>
    public float RealNow => (float)UnscaledTimeSinceStart;

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDt;
        UnscaledTimeSinceStart += realDt;
        FrameDeltaTime = Math.Min(realDt, MaximumDeltaTime) * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        FixedStepsThisFrame = 0;
    }

    internal void AdvanceFixed() => FixedTime += _fixedDeltaTime;
}
