/*
 * Plays levels 1 to 10 from start to finish with the built-in driver and checks the pay, the
 * unlock and the time left. The derived classes only supply level numbers; the shared Play method
 * builds the scene, steps frames until the session is done, then reads the store.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Progress;
using Curbside.Game.Session;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.Session;

// The levels are split over a few classes so the runner plays them side by side.
public class AutoplayEarlyLevelTests(ITestOutputHelper output) : AutoplayTests(output)
{
    [Theory, InlineData(1), InlineData(2), InlineData(3)]
    public void The_driver_completes_the_level_and_it_is_paid(int level) => Play(level);
}

public class AutoplayMiddleLevelTests(ITestOutputHelper output) : AutoplayTests(output)
{
    [Theory, InlineData(4), InlineData(5), InlineData(6)]
    public void The_driver_completes_the_level_and_it_is_paid(int level) => Play(level);
}

public class AutoplayLateLevelTests(ITestOutputHelper output) : AutoplayTests(output)
{
    [Theory, InlineData(7), InlineData(8)]
    public void The_driver_completes_the_level_and_it_is_paid(int level) => Play(level);
}

public class AutoplayFinalLevelTests(ITestOutputHelper output) : AutoplayTests(output)
{
    [Theory, InlineData(9), InlineData(10)]
    public void The_driver_completes_the_level_and_it_is_paid(int level) => Play(level);
}

/// <summary>The built-in driver plays every level to the end, with a quarter of any countdown to spare.</summary>
public abstract class AutoplayTests(ITestOutputHelper output)
{
    protected void Play(int level)
    {
        // The level is unlocked before the scene loads, and as the highest one open, so this run
        // counts as its first clear.
        using var f = new GameplayFixture(level: level, autoplay: true,
            seedStore: h => h.Store.SetInt(ProgressKeys.LevelsUnlocked, level));
        // Fifty frames a second: one physics step a frame, as fast as the test can go.
        f.Host.FrameTime = 0.02f;
        var session = new AutoplaySession(f.Host, level, 1) { Limit = 900 };
        double nextLog = 0;
        // The loop ends only when the session reports Done, so Tick must follow each frame.
        while (!session.Done)
        {
            f.Host.Frame(f.Host.CurrentFrameTime);
            session.Tick();
            // Logs about every ten seconds of unscaled time, which does not depend on the time
            // scale.
            if (f.Host.Time.UnscaledTimeSinceStart >= nextLog)
            {
                nextLog += 10;
                var t = f.Gc.currentBus.Transform.Position;
                output.WriteLine($"t={f.Host.Time.UnscaledTimeSinceStart:0} phase={f.Refs.Driver!.Phase} pos=({t.X:0},{t.Z:0}) kmh={f.Gc.currentBus.vc!.SpeedKmh:0} blocker={f.Refs.Driver!.Blocker?.GameObject.Name}/{f.Refs.Driver!.Blocker?.Transform.Parent?.GameObject.Name} at {f.Refs.Driver!.Blocker?.Transform.Position}");
            }
        }
        output.WriteLine(session.Summary());
        Assert.True(session.Completed, session.Failure);
        var def = LevelCatalog.Levels[level - 1];
        // Level 10 pays a flat 1000 instead of its catalog reward.
        int expectedReward = level == 10 ? 1000 : def.Reward;
        Assert.Equal(expectedReward, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        // Clearing level 3 unlocks 4; level 10 has no successor, so the count stays at 10.
        Assert.Equal(level == 10 ? 10 : level + 1, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked));
        if (def.HasTime)
        {
            int left = def.TimeLimit - f.Gc.CurrentLevel.SecondsCounted;
            output.WriteLine($"time left {left} of {def.TimeLimit}");
            // Whole-number division rounds the quarter down: a limit of 90 needs at least 22
            // seconds left.
            Assert.True(left >= def.TimeLimit / 4, $"only {left} s of {def.TimeLimit} left");
        }
    }
}
