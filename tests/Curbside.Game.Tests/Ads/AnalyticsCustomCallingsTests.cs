/*
 * Stores 7 as the current level, calls LevelStartCall inside the host's scope and checks that the
 * only event recorded still says Level1, which shows that the saved level plays no part in the
 * report.
 */
using Curbside.Game.Ads;
using Curbside.Platform.Hosting;

namespace Curbside.Game.Tests.Ads;

public class AnalyticsCustomCallingsTests
{
    [Fact]
    public void LevelStartCall_always_reports_level_one_as_started()
    {
        AnalyticsCustomCallings calls = null!;
        using var host = new HeadlessHost(1);
        host.Scenes.Register(0, "menu", s => calls = s.Create("Analytics").AddComponent<AnalyticsCustomCallings>());
        host.LoadScene(0);
        host.Store.SetInt("currentLevel", 7);
        using (host.Enter()) calls.LevelStartCall();
        var e = Assert.Single(host.Analytics.Recorded);
        Assert.Equal(("event", "LevelProgression", "Started", "Level1"), (e.Sdk, e.Name, e.Param, e.Value));
    }
}
