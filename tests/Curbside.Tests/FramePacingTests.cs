using Curbside.Platform.Raylib;

namespace Curbside.Tests;

public sealed class FramePacingTests
{
    [Fact]
    public void Frames_under_a_cap_start_on_a_fixed_beat()
    {
        var p = new FramePacing();
        // 100 fps: the first frame takes 4 ms and waits 6.
        Assert.Equal(0.006, p.Rest(0.0, 0.004, 100), 9);
        // The next starts a little after 10 ms (the loop's own time) and ends at 15 ms: it waits for 20 ms, not 25.
        Assert.Equal(0.005, p.Rest(0.0101, 0.015, 100), 9);
        // One ends 3 ms past its beat: no wait, and the next one's shorter wait makes it up.
        Assert.Equal(0.0, p.Rest(0.0201, 0.033, 100), 9);
        Assert.Equal(0.004, p.Rest(0.0331, 0.036, 100), 9);
        // A stall of more than a period starts the beat again instead of rushing frames to catch up.
        Assert.Equal(0.0, p.Rest(0.0401, 0.5, 100), 9);
        Assert.Equal(0.006, p.Rest(0.5001, 0.504, 100), 9);
        // A new cap starts a new beat; no cap never waits.
        Assert.Equal(1.0 / 60 - 0.001, p.Rest(1.0, 1.001, 60), 9);
        Assert.Equal(0.0, p.Rest(1.02, 1.021, 0), 9);
    }

    [Theory]
    [InlineData(0, 0.002, true)]
    [InlineData(100, 0.005, false)]
    [InlineData(100, 0.0089, false)]
    [InlineData(100, 0.0095, true)]
    [InlineData(60, 0.03, true)]
    public void A_frame_is_shown_late_only_without_time_to_spare(int fps, double busy, bool later) =>
        Assert.Equal(later, FramePacing.ShowLater(fps, busy));
}
