/*
 * Checks the load lines and per-second lines that a host's frame statistics produce. Each test
 * registers its scenes, hooks a list to LoadReport or Report, steps frames and reads what arrived.
 * Frame counts and seconds follow the simulated FrameTime, while the longest frame is measured in
 * real time, which is why one test really sleeps.
 */
using System.Globalization;
using Curbside.Platform.Hosting;

namespace Curbside.Platform.Tests.Core;

public class FrameStatsTests
{
    [Fact]
    public void A_load_is_reported_once_after_the_first_frame_that_ran_the_new_scene()
    {
        using var host = new HeadlessHost(1) { FrameTime = 0.01f };
        host.Scenes.Register(0, "menu", s => s.Create("menu"));
        host.Scenes.Register(1, "play", s => s.Create("play"));
        var loads = new List<LoadLine>();
        host.Stats.LoadReport = loads.Add;
        host.LoadScene(0);
        // The scene is loaded, but its line waits until a frame has run in it.
        Assert.Empty(loads);
        host.Frames(1);
        Assert.Equal(0, Assert.Single(loads).Scene);

        // A load asked for during a frame is carried out at its end: that frame does not count.
        using (host.Enter()) host.Scenes.LoadScene(1);
        host.Frames(1);
        Assert.Single(loads);
        host.Frames(1);
        Assert.Equal(2, loads.Count);
        Assert.Equal(1, loads[1].Scene);
        Assert.True(loads[1].Ms >= 0);
        host.Frames(5);
        Assert.Equal(2, loads.Count);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"load: scene=1 ms={loads[1].Ms:0}"), loads[1].ToString());
    }

    [Fact]
    public void A_wait_the_host_makes_on_purpose_is_not_counted_as_a_long_frame()
    {
        // Four frames of 0.25 s fill one reporting second, so each sleep falls inside the span of
        // a single line.
        using var host = new HeadlessHost(1) { FrameTime = 0.25f };
        host.Scenes.Register(0, "fixture", s => s.Create("x"));
        host.LoadScene(0);
        var lines = new List<StatsLine>();
        host.Stats.Report = lines.Add;
        host.Frames(2);
        Thread.Sleep(300);
        // Called after the wait and before the next frame, so that the time already spent is left
        // out of that frame's length.
        host.Stats.HostWaited();
        host.Frames(2);
        // A frame of this empty scene takes well under a millisecond; the wait was 300.
        Assert.True(Assert.Single(lines).MaxFrameMs < 150, $"longest frame {lines[0].MaxFrameMs} ms");
        Thread.Sleep(300);
        host.Frames(4);
        // The limit is a little under the 300 ms slept, to allow for timer precision.
        Assert.True(lines[^1].MaxFrameMs >= 290, $"a wait the host did not own is a long frame: {lines[^1].MaxFrameMs} ms");
    }

    [Fact]
    public void The_stats_line_names_the_view_most_frames_of_the_second_showed_and_the_resident_memory()
    {
        using var host = new HeadlessHost(1) { FrameTime = 0.01f };
        host.Scenes.Register(0, "fixture", s => s.Create("x"));
        host.LoadScene(0);
        var lines = new List<StatsLine>();
        host.Stats.Report = lines.Add;
        int frame = 0;
        // 100 frames a second: 60 driving, 40 on a panel.
        host.Stats.ViewProbe = () => frame++ % 100 < 60 ? FrameView.Drive : FrameView.Panel;
        // Two frames more than a second, so that rounding in the summed time cannot hold the line
        // back.
        host.Advance(1.02);
        var line = Assert.Single(lines);
        Assert.Equal(FrameView.Drive, line.View);
        Assert.True(line.RssMb > 10, $"resident memory {line.RssMb} MB");
        Assert.Matches(@"^stats: t=1 fps=\d+\.\d traffic=0 pedestrians=0 step_ms=[\d.]+ alloc_bytes=\d+ draw_calls=0 view=drive rss_mb=\d+\.\d max_frame_ms=[\d.]+ ghost=0$", line.ToString());

        host.Stats.ViewProbe = () => FrameView.Cutscene;
        host.Advance(1.0);
        Assert.Equal("cutscene", StatsLine.ViewName(lines[^1].View));
        host.Stats.ViewProbe = null;
        host.Advance(1.0);
        // Without a probe the view falls back to Menu.
        Assert.Equal(FrameView.Menu, lines[^1].View);
    }
}
