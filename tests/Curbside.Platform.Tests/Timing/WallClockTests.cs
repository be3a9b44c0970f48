using Curbside.Platform.Hosting;

namespace Curbside.Platform.Tests.Timing;

public class WallClockTests
{
    /// <summary>
    /// An hour of frames is an hour on the headless wall, however few real seconds it took, and
    /// between frames the wall stands still: a run reads the same moments however loaded the machine.
    /// </summary>
    [Fact]
    public void A_headless_wall_clock_runs_on_the_frames_from_the_moment_the_host_was_made()
    {
        var before = DateTimeOffset.UtcNow;
        using var host = new HeadlessHost(new GameHostOptions { RethrowExceptions = true }) { FrameTime = 0.25f };
        var start = host.WallClock.GetUtcNow();
        Assert.InRange(start, before - TimeSpan.FromMinutes(5), before + TimeSpan.FromMinutes(5));
        long stamp = host.WallClock.GetTimestamp();

        host.Advance(3600);
        var now = host.WallClock.GetUtcNow();
        Assert.Equal(host.Time.UnscaledTimeSinceStart, (now - start).TotalSeconds, 3);
        Assert.Equal(3600.0, host.WallClock.GetElapsedTime(stamp).TotalSeconds, 3);
        Assert.Equal(now, host.WallClock.GetUtcNow());
    }
}
