/*
 * Checks what the end of a level writes to the store and to analytics, and that only the first
 * ending counts. Each test seeds the store, starts a level in a GameplayFixture, ends it through
 * LevelComplete, LevelFailed or real pick-ups, then reads coins, unlocked levels and one-time-try
 * flags back. Several tests end the level again, at once, mid-sequence or after time has stopped,
 * and expect nothing to change. CustomEvents gives them the recorded custom event names to compare
 * in order.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Progress;
using Curbside.Game.Session;

namespace Curbside.Game.Tests.Session;

/// <summary>What a completion pays and unlocks, and that completion and failure each happen once.</summary>
public class LevelRewardTests
{
    private const int StartCoins = 250;

    /// <summary>
    /// A level's own reward is paid for a first clear or a one-time try, and a replay pays 1000.
    /// The unlocked count rises by one at most: level 5 with 3 unlocked gives 4, not 6. A one-time
    /// try of level 7 with 4 unlocked pays but leaves 4, and level ten stays at 10 because there is
    /// nothing after it.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, bool, bool, int> Completions => new()
    {
        // case, level, unlocked before, level on a one-time try, truck, truck on a one-time try, pays the level's own reward, unlocked after
        { "first clear", 3, 3, false, 1, false, true, 4 },
        { "replay", 2, 5, false, 1, false, false, 5 },
        { "level ten", 10, 10, false, 1, false, false, 10 },
        { "level one-time try", 7, 4, true, 1, false, true, 4 },
        { "ordinary completion above the unlocked count", 5, 3, false, 1, false, true, 4 },
        { "truck one-time try", 2, 5, false, 4, true, false, 5 },
        { "truck one-time try on a first clear", 3, 3, false, 6, true, true, 4 },
        { "owned truck, no try", 2, 5, false, 5, false, false, 5 },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Completion_pays_and_unlocks_by_the_table(string name, int level, int unlocked, bool levelTry, int truck, bool truckTry, bool paysLevelReward, int unlockedAfter)
    {
        _ = name; // labels the case in the test list
        using var f = new GameplayFixture(level, truck, seedStore: h =>
        {
            var s = h.Store;
            s.SetInt(ProgressKeys.EarnedCoins, StartCoins);
            s.SetInt(ProgressKeys.LevelsUnlocked, unlocked);
            if (levelTry) s.SetInt(ProgressKeys.LevelWatched(level), 1);
            // Truck 1 gets no ownership key, so the ownership checks further down skip it as well.
            if (truck != 1) s.SetInt(ProgressKeys.JetSki(truck), 1);
            if (truckTry) s.SetInt(ProgressKeys.JetSkiWatched(truck), 1);
        });
        f.StartLevel();
        f.Host.Advance(0.5);
        // The balance is read when the scene starts; a grant during play must not be counted twice.
        f.Host.Store.SetInt(ProgressKeys.EarnedCoins, StartCoins + 77);

        f.Gc.LevelComplete();

        var store = f.Host.Store;
        int reward = paysLevelReward ? LevelCatalog.Levels[level - 1].Reward : 1000;
        // If a level's own reward were 1000, both branches above would expect the same sum and the
        // row could not tell a first clear from a replay.
        Assert.NotEqual(1000, LevelCatalog.Levels[level - 1].Reward); // the table needs rewards that differ from 1000
        // The 77 coins written during play must not show up here. For the first clear of level 3
        // that means 250 + 900 = 1150, not 1227.
        Assert.Equal(StartCoins + reward, store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(unlockedAfter, store.GetInt(ProgressKeys.LevelsUnlocked));
        // A key that was never written reads as 0, so this also covers the rows without a level
        // try.
        Assert.Equal(levelTry ? 1 : 0, store.GetInt(ProgressKeys.TrialPlayed(level)));
        if (truck != 1)
        {
            // Completing on a one-time try takes the truck away again and marks the try as played,
            // while an owned truck keeps its flag and gets no mark.
            Assert.Equal(truckTry ? 0 : 1, store.GetInt(ProgressKeys.JetSki(truck)));
            Assert.Equal(truckTry ? 1 : 0, store.GetInt(ProgressKeys.JetSkiTrialPlayed(truck)));
        }
        Assert.False(store.HasKey(ProgressKeys.JetSkiTrialPlayed(1)));
    }

    [Fact]
    public void A_second_completion_pays_nothing_and_the_timer_stops_at_completion()
    {
        // Level 3 has a 95 s timer.
        using var f = new GameplayFixture(3, seedStore: h => h.Store.SetInt(ProgressKeys.LevelsUnlocked, 3));
        f.StartLevel();
        f.Host.Advance(3.2);
        // The timer text and the seconds counted are kept from before completion, to be compared
        // after every later call. 3.2 s of play has counted 3 whole seconds.
        string shown = f.Refs.Ui.timerText!.Value;
        int counted = f.Gc.CurrentLevel.SecondsCounted;
        Assert.Equal(3, counted);

        f.Gc.LevelComplete();
        f.Gc.LevelComplete();
        // No coins were seeded, so the balance is level 3's reward of 900 paid once; a second
        // payment would make it larger.
        Assert.Equal(900, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(4, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked));

        // The panel ends by stopping time; run it out, then complete again.
        f.Host.FrameTime = 0.05f;
        Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeScale == 0f, 30));
        f.Gc.LevelComplete();
        f.Host.Advance(1);

        Assert.Equal(counted, f.Gc.CurrentLevel.SecondsCounted);
        Assert.Equal(shown, f.Refs.Ui.timerText.Value);
        Assert.Equal(900, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(4, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked));
        Assert.Equal(["Level Started : 3", "Level Completed : 3"], CustomEvents(f));
        // The progression event is recorded later than the completion itself, while the panel
        // runs, so it is counted only after that sequence has ended.
        Assert.Single(f.Host.Analytics.Recorded, e => e is { Name: "LevelProgression", Param: "Completed" });
    }

    [Fact]
    public void A_second_failure_shows_nothing_more()
    {
        using var f = new GameplayFixture(3);
        f.StartLevel();
        f.Gc.LevelFailed("first");
        // Half a second is well inside the three seconds before the failed panel stops time, so
        // the second failure arrives while the first one's sequence is running. The 4 s after it
        // outlast both.
        f.Host.Advance(0.5);
        f.Gc.LevelFailed("second");
        f.Host.Advance(4);

        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal("first", f.Refs.Ui.levelFailedText!.Value);
        // A second panel sequence would have toggled the panel shut again.
        Assert.True(f.Ui.IsShown("LevelFailed/Panel"));
        Assert.Equal(["Level Started : 3", "Level Failed : 3 => Reason : first"], CustomEvents(f));
        Assert.Single(f.Host.Analytics.Recorded, e => e is { Name: "LevelProgression", Param: "Failed", Value: "Level3" });
        Assert.Equal(0, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        // The unlocked count was not seeded, so the default of 1 stands for an untouched store,
        // and the check fails only if the failure wrote another number.
        Assert.Equal(1, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_of_completion_and_failure_decides_the_level(bool failFirst)
    {
        // The seeded 60 coins and 3 unlocked levels make each outcome visible: completion first
        // ends on 960 and 4, failure first leaves 60 and 3.
        using var f = new GameplayFixture(3, seedStore: h =>
        {
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, 3);
            h.Store.SetInt(ProgressKeys.EarnedCoins, 60);
        });
        f.StartLevel();
        f.Host.Advance(0.5);
        if (failFirst) f.Gc.LevelFailed("first");
        else f.Gc.LevelComplete();
        f.Host.Advance(0.5);
        if (failFirst) f.Gc.LevelComplete();
        else f.Gc.LevelFailed("late");
        // Until the panel's sequence has stopped time.
        f.FrameTimeFor(() => Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeScale == 0f, 20)));
        // Two further frames give the late call a chance to show its own panel before the state is
        // read.
        f.Host.Frames(2);

        Assert.Equal(failFirst, f.Gc.IsFailed);
        Assert.Equal(!failFirst, f.Gc.IsCompleted);
        Assert.Equal(failFirst ? 60 : 60 + 900, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(failFirst ? 3 : 4, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked));
        Assert.Equal(failFirst, f.Ui.IsShown("LevelFailed/Panel"));
        Assert.Equal(!failFirst, f.Ui.IsShown("LevelComplete/Panel"));
        // This only restricts the failure-first case, where no best time may be stored. When
        // completion comes first the condition holds whatever the store contains.
        Assert.False(f.Host.Store.HasKey(ProgressKeys.BestTime(3)) && failFirst);
        Assert.Equal(["Level Started : 3", failFirst ? "Level Failed : 3 => Reason : first" : "Level Completed : 3"], CustomEvents(f));
        Assert.DoesNotContain(f.Host.Analytics.Recorded, e => e.Name == "LevelProgression" && e.Param == (failFirst ? "Completed" : "Failed"));
    }

    [Fact]
    public void A_countdown_that_would_run_out_during_the_last_pick_up_is_stopped_by_the_full_gauge_and_the_level_pays()
    {
        using var f = new GameplayFixture(3, seedStore: h => h.Store.SetInt(ProgressKeys.LevelsUnlocked, 3));
        var level = f.Gc.CurrentLevel;
        // A long limit keeps the countdown from ending the level during the earlier stops. It is
        // shortened only once the last pick-up is under way.
        level.TimeToDrop = 500;
        f.StartLevel();
        f.Host.Advance(0.3);
        // The list is indexed from zero, so index 2 holds the stops of level 3.
        var stops = f.Refs.StopsByLevel[2];
        bool lastStarted = false, lastDone = false;
        // The two callbacks split the last pick-up in two: WaitCompleted marks the full gauge,
        // OnPickDropCompleted the end of the pick-up. The limit has to run out between them.
        var last = stops[^1].Stop;
        last.WaitCompleted.Add(() => lastStarted = true);
        last.OnPickDropCompleted.Add(() => lastDone = true);
        foreach (var (stop, _) in stops)
        {
            // A stop may become active only after the one before it is done, so each is awaited
            // before the truck is set on it, facing the stop's own heading. The last pick-up is
            // not waited out, because the limit is changed while it runs.
            Assert.True(f.Host.RunUntil(() => stop.GameObject.ActiveInHierarchy, 1));
            f.PlaceTruck(stop.Transform.Position, stop.Transform.EulerAngles.Y);
            Assert.True(f.Host.RunUntil(() => stop.PickUpRunning, 3), "no pick-up at " + stop.Name);
            if (stop != last) Assert.True(f.Host.RunUntil(() => !stop.PickUpRunning, 16));
        }
        Assert.True(f.Host.RunUntil(() => lastStarted, 2));
        // The limit now falls 2 s into the 14 s pick-up: the last gauge is full, the objective met.
        level.TimeToDrop = level.SecondsCounted + 1;
        // By the end of this wait the shortened limit has long passed, so a countdown still
        // running would have failed the level before the complete panel could appear.
        Assert.True(f.Host.RunUntil(() => lastDone, 14), "the last pick-up did not end");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete/Panel"), 4), "no complete panel");
        Assert.False(f.Gc.IsFailed);
        Assert.False(f.Ui.IsShown("LevelFailed/Panel"));
        Assert.Equal(900, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(4, f.Host.Store.GetInt(ProgressKeys.LevelsUnlocked));
        Assert.DoesNotContain(CustomEvents(f), e => e.StartsWith("Level Failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the order in which the events were recorded and drops those of other kinds, such as
    /// LevelProgression, which the tests check separately.
    /// </summary>
    private static List<string> CustomEvents(GameplayFixture f) =>
        f.Host.Analytics.Recorded.Where(e => e.Sdk == "custom").Select(e => e.Name).ToList();
}
