/*
 * Drives the daily reward screen through the real menu and checks which day is offered, what a
 * claim pays and what the countdown shows. The state lives in the store: M_Day is the cycle
 * counter, M_time the moment of the last offer, and EarnedCoins the balance. Opening the screen
 * compares M_time with the fixture clock and writes both keys again when it makes an offer; the
 * claim then pays. Two times run apart here: Host.Advance plays frames and animations, while only
 * Clock.Advance moves the calendar, so a test of the countdown has to move both.
 */
using System.Globalization;
using Curbside.Game.Reward;
using Curbside.Game.Scenes;
using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Reward;

public class DailyRewardTests
{
    private static DateTime Local(MenuFixture f) => f.Clock.GetLocalNow().DateTime;

    /// <summary>An older save's form of a moment: the current culture's default text.</summary>
    private static string Text(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    /// <summary>What the game writes now: the fixture clock's moment, culture-free.</summary>
    private static string Stored(MenuFixture f) => RewardMoment.Format(f.Clock.GetLocalNow());



    /// <summary>
    /// With k = counter + days away, these rows offer day k up to 7 and store k % 7. So 3 + 3 gives
    /// day 6 and counter 6, 6 + 1 gives day 7 and counter 0, and 6 + 2 = 8 gives day 7 and counter
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(5, 1, 6, 6)]
    [InlineData(6, 1, 7, 0)] // day 7 stores the counter as 0 …
    [InlineData(0, 1, 1, 1)] // … so the next day is day 1 again
    [InlineData(3, 3, 6, 6)] // missed days move the cycle on
    [InlineData(6, 2, 7, 1)] // overflow: day 7, counter 1
    [InlineData(1, 7, 7, 1)] // a week away
    [InlineData(0, 7, 7, 0)] // a week away from counter 0: k = 7, stored as 0
    public void System_3_offers_the_day_the_counter_and_the_days_away_give(int counter, int daysAway, int offered, int counterAfter)
    {
        var store = MenuFixture.Returning();
        store.SetInt("M_Day", counter);
        var clock = new Curbside.Platform.Timing.ManualClock(MenuFixture.Monday);
        // The extra minute puts the gap just past the full days: one day away is 24 hours and 1
        // minute. The moment is written in the older culture text, so each row also proves that
        // this form is still read.
        store.SetString("M_time", Text(clock.GetLocalNow().DateTime.AddDays(-daysAway).AddMinutes(-1)));
        using var f = new MenuFixture(store, clock);
        f.Settle();
        f.Click("MainMenu/MMPanel/DailyReward");
        f.Host.Advance(3.5);
        Assert.Equal(offered, f.Daily.rewaredNo);
        Assert.Equal(counterAfter, store.GetInt("M_Day", -1));
        Assert.True(f.Ui.IsClickable("MainMenu/DRPanel/Offer/Claim"));
        Assert.True(f.Ui.IsClickable($"MainMenu/DRPanel/Days/Day{offered}"));
        // The day after the offered one must be shut; the remainder wraps it, so 6 gives 7 and 7
        // gives 1.
        Assert.False(f.Ui.IsClickable($"MainMenu/DRPanel/Days/Day{offered % 7 + 1}"));
        // Making the offer, without any claim, already replaces the old text with the current
        // moment in the new form.
        Assert.Equal(Stored(f), store.GetString("M_time", ""));
    }

    [Fact]
    public void First_start_offers_day_one_and_shows_the_start_ribbon_only_before_that_offer()
    {
        var store = MenuFixture.Returning();
        using var f = DailyRewardScreen.Open(store);
        Assert.Equal(1, f.Daily.rewaredNo);
        Assert.Equal(1, store.GetInt("M_Day", -1));
        Assert.True(store.HasKey("M_time"));
        Assert.True(f.Shown("MainMenu/DRPanel/Days/Day1/StartHere"));
        // The clock has not moved, so this is a second look on the same day, with M_time now
        // present.
        DailyRewardScreen.Reopen(f);
        Assert.False(f.Shown("MainMenu/DRPanel/Days/Day1/StartHere"));
        // The same day again: the countdown, not a second offer.
        Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
        f.Host.Advance(1.2);
        Assert.True(f.Shown("MainMenu/DRPanel/Offer/NextReward"));
    }

    [Fact]
    public void Claim_pays_at_once_and_the_count_up_runs_from_the_old_balance_to_the_new()
    {
        var store = MenuFixture.Returning();
        store.SetInt("EarnedCoins", 1000);
        using var f = DailyRewardScreen.Open(store);
        // The amount is changed after the screen has opened, so the claim must read it at the
        // click. 50 over 20 steps also makes the rounding visible.
        f.Daily.Coins[0] = 50;
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Frames(2);
        // Paid with the click, long before the count-up ends.
        Assert.Equal(1050, store.GetInt("EarnedCoins", 0));
        Assert.Equal(1, store.GetInt("DR_LastClaimedDay", 0));
        var seen = new List<string>();
        for (int i = 0; i < 260; i++)
        {
            var t = f.Ui.TextOf("MainMenu/DRPanel/Offer/CoinCounter") ?? "";
            // Records a text only when it changes, so the list does not depend on how many frames
            // each step lasts.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            f.Host.Frames(1);
        }
        // Step k shows 1000 + 50 * k / 20 in whole numbers: 1002, 1005, 1007 and so on to 1050.
        // Distinct matches the recording, which merges equal neighbours.
        var expected = Enumerable.Range(1, 20).Select(k => (1000 + 50 * k / 20).ToString(CultureInfo.InvariantCulture)).Distinct().ToList();
        // Blank texts before the count starts are dropped. The rest must match in full, so the old
        // balance itself is not shown and nothing follows the last step.
        Assert.Equal(expected, seen.SkipWhile(s => s == "").ToList());
        // The end of the count-up must not pay a second time.
        Assert.Equal(1050, store.GetInt("EarnedCoins", 0));
        Assert.Equal("1050", f.Ui.TextOf("MainMenu/DRPanel/Coins/Value"));
        Assert.True(f.Shown("MainMenu/DRPanel/Days/Day1/Claimed"));
        Assert.True(f.Shown("MainMenu/DRPanel/DoubleReward"));
        // The double reward offer gives way to the countdown by itself after about ten seconds.
        f.Host.Advance(10.1);
        Assert.False(f.Shown("MainMenu/DRPanel/DoubleReward"));
        Assert.True(f.Shown("MainMenu/DRPanel/Offer/NextReward"));
        Assert.False(f.Ui.IsClickable("MainMenu/DRPanel/Offer/Claim"));
    }

    [Fact]
    public void Leaving_the_screen_during_the_count_up_keeps_the_coins_and_the_menu_shows_them()
    {
        var store = MenuFixture.Returning();
        store.SetInt("EarnedCoins", 40);
        using var f = DailyRewardScreen.Open(store);
        f.Click("MainMenu/DRPanel/Offer/Claim");
        // Three frames leave the count-up barely begun when the panel is hidden.
        f.Host.Frames(3);
        f.Obj("MainMenu/DRPanel").SetActive(false);
        f.Host.Advance(3);
        int paid = 40 + MenuScene.DailyCoins[0];
        Assert.Equal(paid, store.GetInt("EarnedCoins", 0));
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), f.Ui.TextOf("MainMenu/MMPanel/Coins/Value"));
        // Reopened the same day: the countdown, and the claim is not offered again.
        f.Obj("MainMenu/DRPanel").SetActive(true);
        f.Host.Frames(2);
        Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
        // Reopening must not pay again either.
        Assert.Equal(paid, store.GetInt("EarnedCoins", 0));
    }

    [Fact]
    public void A_claim_near_the_coin_limit_saturates_instead_of_wrapping()
    {
        var store = MenuFixture.Returning();
        // Only 10 coins fit below the limit, so both the balance and the counter's last text must
        // stop at int.MaxValue.
        store.SetInt("EarnedCoins", int.MaxValue - 10);
        using var f = DailyRewardScreen.Open(store);
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Advance(2.5);
        Assert.Equal(int.MaxValue, store.GetInt("EarnedCoins", 0));
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), f.Ui.TextOf("MainMenu/DRPanel/Offer/CoinCounter"));
    }

    [Fact]
    public void Clock_set_back_two_hours_shows_two_hours_left_in_the_text()
    {
        var store = MenuFixture.Returning();
        using var f = DailyRewardScreen.Open(store);
        f.Click("MainMenu/DRPanel/Offer/Claim");
        // The stored moment now lies two hours ahead of the clock, so a full day after it is 26
        // hours off; the text is expected to read 02:00:00, with no claim offered.
        f.Clock.Advance(TimeSpan.FromHours(-2));
        DailyRewardScreen.Reopen(f);
        f.Host.Advance(1.5);
        Assert.Equal("02:00:00", f.Ui.TextOf("MainMenu/DRPanel/Offer/NextReward/Time"));
        Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
    }

    [Fact]
    public void Countdown_reaching_zero_offers_the_next_day_without_reopening()
    {
        var store = MenuFixture.Returning();
        using var f = DailyRewardScreen.Open(store);
        f.Click("MainMenu/DRPanel/Offer/Claim");
        f.Host.Advance(3);
        // Two seconds short of 24 hours since the offer. The host then runs just over a second so
        // the open screen refreshes its text.
        f.Clock.Advance(TimeSpan.FromHours(23) + TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(58));
        f.Host.Advance(1.05);
        Assert.Equal("00:00:02", f.Ui.TextOf("MainMenu/DRPanel/Offer/NextReward/Time"));
        Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        f.Host.Advance(1.05);
        Assert.True(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
        Assert.Equal(2, f.Daily.rewaredNo);
        // The counter moves on with the offer, before day 2 is claimed.
        Assert.Equal(2, store.GetInt("M_Day", 0));
    }

    [Fact]
    public void An_unreadable_stored_moment_offers_the_next_day_and_keeps_the_counter_going()
    {
        var store = MenuFixture.Returning();
        store.SetString("M_time", "sometime last tuesday");
        store.SetInt("M_Day", 3);
        using var f = DailyRewardScreen.Open(store);
        // Text that cannot be read counts as one day away: 3 + 1 = 4. The bad text is logged and
        // then overwritten, so the next opening reads a good moment.
        Assert.Equal(4, f.Daily.rewaredNo);
        Assert.Equal(4, store.GetInt("M_Day", 0));
        Assert.Equal(Stored(f), store.GetString("M_time", ""));
        Assert.True(f.Host.Log.Contains("sometime last tuesday"));
    }
}
