namespace Curbside.Platform.Timing;

/// <summary>
/// A wall clock that starts at a given moment and from then on runs on a host's unscaled clock.
/// Headless that clock is simulated, so what the game reads off the wall (the daily reward's
/// countdown, the analytics' stamps) moves with the frames the run played, not with how fast or
/// how loaded the machine was that played them.
/// </summary>
public sealed class SimulatedWallClock(DateTimeOffset start, Time time, TimeZoneInfo? zone = null) : TimeProvider
{
    private readonly DateTimeOffset _start = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(time.UnscaledTimeSinceStart);

    public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Local;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(time.UnscaledTimeSinceStart * TimeSpan.TicksPerSecond);
}
