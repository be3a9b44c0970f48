using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Reward;

/// <summary>A claim is paid the moment it is made, and the calendar shows what this cycle has paid.</summary>
public sealed class DailyRewardClaimTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("curbside-claim-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);



    private static bool[] Marks(MenuFixture f) =>
        Enumerable.Range(1, 7).Select(d => f.Shown($"MainMenu/DRPanel/Days/Day{d}/Claimed")).ToArray();

    [Fact]
    public void A_claim_is_in_the_file_at_once_though_the_game_dies_before_the_count_up_ends()
    {
        string data = Path.Combine(_root, "data");
        var store = ProgressStore.Open(data, new Log());
        store.SetInt("FirstTime", 1);
        store.SetInt("showConsent", 1);
        store.SetInt("EarnedCoins", 500);
        var f = DailyRewardScreen.Open(store);
        int day1 = f.Daily.Coins[0];
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Frames(1);

        // The process dies here: no count-up end, no shutdown, the store never closed. What a
        // restart finds is what is on disk this instant, the file and its log as they are.
        string crashed = Path.Combine(_root, "after-crash");
        Directory.CreateDirectory(crashed);
        foreach (string file in Directory.GetFiles(data, "progress.db*"))
            if (!file.EndsWith("-shm", StringComparison.Ordinal)) File.Copy(file, Path.Combine(crashed, Path.GetFileName(file)));
        using (var restarted = ProgressStore.Open(crashed, new Log()))
        {
            Assert.True(restarted.IsPersistent);
            Assert.Equal(500 + day1, restarted.GetInt("EarnedCoins"));
            Assert.Equal(1, restarted.GetInt("DR_LastClaimedDay"));
            Assert.Equal(0b1, restarted.GetInt("DR_ClaimedDays"));
            Assert.Equal(store.GetString("M_time"), restarted.GetString("M_time"));
        }
        f.Dispose();
    }

    [Fact]
    public void Days_claimed_this_cycle_are_marked_and_every_offer_shows_its_picture()
    {
        var store = MenuFixture.Returning();
        using var f = DailyRewardScreen.Open(store);
        Assert.True(f.Shown("MainMenu/DRPanel/Offer/BigPicture"));
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Advance(3);
        // The coin flight put the picture away; the countdown is up.
        Assert.False(f.Shown("MainMenu/DRPanel/Offer/BigPicture"));
        Assert.Equal([true, false, false, false, false, false, false], Marks(f));

        // The next day's offer, on the open screen: day 1 stays marked, day 2 shows its picture.
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Advance(1.1);
        Assert.Equal(2, f.Daily.rewaredNo);
        Assert.True(f.Shown("MainMenu/DRPanel/Offer/BigPicture"));
        Assert.Equal([true, false, false, false, false, false, false], Marks(f));
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Advance(3);

        // Reopened on the same day: the countdown, both days marked.
        DailyRewardScreen.Reopen(f);
        Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
        Assert.Equal([true, true, false, false, false, false, false], Marks(f));

        // Missed days are not marked: two days away offers day 4.
        f.Clock.Advance(TimeSpan.FromDays(2));
        DailyRewardScreen.Reopen(f);
        Assert.Equal(4, f.Daily.rewaredNo);
        Assert.True(f.Shown("MainMenu/DRPanel/Offer/BigPicture"));
        Assert.Equal([true, true, false, false, false, false, false], Marks(f));
    }

    [Theory]
    [InlineData(6, 0b0111111, 1, 7, 0b0111111)] // day 7 of a full week: the six before it stay marked
    [InlineData(0, 0b1111111, 1, 1, 0)]         // after day 7 the cycle starts over with nothing marked
    [InlineData(6, 0b0111111, 2, 7, 0b0111111)] // overflow to day 7 …
    [InlineData(1, 0b1000000, 1, 2, 0)]         // … and the day after it starts a new cycle at day 2
    [InlineData(3, 0b0000111, 3, 6, 0b0000111)] // days away are skipped, not marked
    public void A_new_cycle_clears_the_marks_of_the_last(int counter, int claimed, int daysAway, int offered, int marked)
    {
        var store = MenuFixture.Returning();
        var clock = new Curbside.Platform.Timing.ManualClock(MenuFixture.Monday);
        store.SetInt("M_Day", counter);
        store.SetInt("DR_ClaimedDays", claimed);
        store.SetString("M_time", Game.Reward.RewardMoment.Format(clock.GetLocalNow().AddDays(-daysAway).AddMinutes(-1)));
        using var f = DailyRewardScreen.Open(store, clock);
        Assert.Equal(offered, f.Daily.rewaredNo);
        Assert.Equal(marked, store.GetInt("DR_ClaimedDays", -1));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (marked >> i & 1) != 0).ToArray(), Marks(f));

        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Frames(2);
        Assert.Equal(marked | 1 << (offered - 1), store.GetInt("DR_ClaimedDays", -1));
        Assert.True(f.Shown($"MainMenu/DRPanel/Days/Day{offered}/Claimed"));
    }
}
