/*
 * Checks how the daily reward's moment is written and read back, both through RewardMoment
 * directly and through the real screen. The written form is independent of culture and carries its
 * offset; older culture-dependent texts are still read, and several readings of one text may be
 * possible. Texts that cannot be read or lie too far ahead are told apart by MomentReading, and
 * the screen tests show what such a moment, or a bad counter, does to the cycle. The clock, the
 * zone and the thread's culture are all fixed by the tests.
 */
using System.Globalization;
using Curbside.Game.Reward;
using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;

namespace Curbside.Game.Tests.Reward;

/// <summary>The daily reward's stored moment reads the same whatever language wrote it or reads it.</summary>
public sealed class RewardMomentTests
{
    /// <summary>
    /// A fixed offset of one hour with no daylight saving rules, so the expected texts do not
    /// depend on the zone of the machine.
    /// </summary>
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.CreateCustomTimeZone("Plus1", TimeSpan.FromHours(1), "Plus1", "Plus1");

    /// <summary>Runs <paramref name="body"/> with the thread's culture set to <paramref name="name"/>.</summary>
    private static void Under(string name, Action body)
    {
        var (culture, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
        // The old cultures come back even when an assertion throws, so one failing case cannot
        // change the culture for tests that run later on this thread.
        try { body(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, ui); }
    }


    [Theory]
    [InlineData("en-US", "en-GB")]
    [InlineData("en-GB", "en-US")]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "ja-JP")]
    [InlineData("ar-SA", "fr-FR")] // another calendar altogether
    [InlineData("th-TH", "en-US")] // Buddhist era years
    [InlineData("fa-IR", "de-DE")]
    [InlineData("", "ru-RU")]
    public void An_offer_made_under_one_language_is_not_offered_again_the_same_day_under_another(string writer, string reader)
    {
        // The store and clock outlive each screen, as a save outlives a restart. The offer is made
        // at 10:00; 20 hours later four are left, even though the date has changed, and at 24
        // hours day 2 is due.
        var store = MenuFixture.Returning();
        var clock = new ManualClock(MenuFixture.Monday, Berlin);
        Under(writer, () =>
        {
            using var f = DailyRewardScreen.Open(store, clock);
            Assert.Equal(1, f.Daily.rewaredNo);
        });
        string stored = store.GetString("M_time");
        Assert.Equal("2026-03-02T10:00:00.0000000+01:00", stored);

        clock.Advance(TimeSpan.FromHours(20));
        Under(reader, () =>
        {
            using var f = DailyRewardScreen.Open(store, clock);
            Assert.False(f.Obj("MainMenu/DRPanel/Offer/Claim").ActiveSelf);
            // Looking at the countdown must not rewrite the moment, or each visit would start the
            // wait again.
            Assert.Equal(stored, store.GetString("M_time"));
            f.Host.Advance(1.2);
            Assert.Equal("04:00:00", f.Ui.TextOf("MainMenu/DRPanel/Offer/NextReward/Time"));
        });

        clock.Advance(TimeSpan.FromHours(4));
        Under(reader, () =>
        {
            using var f = DailyRewardScreen.Open(store, clock);
            Assert.Equal(2, f.Daily.rewaredNo);
        });
    }

    /// <summary>
    /// Each row holds the stored text, the culture it is read under, the expected kind of reading
    /// and the expected local time, where null means that the time is not checked.
    /// </summary>
    public static TheoryData<string, string, MomentReading, string?> Readings()
    {
        var now = new DateTime(2026, 3, 2, 10, 0, 0);
        // Writes an older save's text. The writing culture may differ from the reading one: 2
        // March from en-GB begins 02/03, which en-US alone would take for 3 February.
        string Old(DateTime t, string culture) => t.ToString(CultureInfo.GetCultureInfo(culture));
        // The rows set the limit for moments ahead of now: 23.5 hours ahead is accepted, 47 hours
        // is not, and the older form is held to it too.
        return new()
        {
            { "2026-03-02T09:00:00.0000000+01:00", "en-US", MomentReading.RoundTrip, "2026-03-02 09:00:00" },
            // Written in another zone: read as the same instant here.
            { "2026-03-02T08:00:00.0000000+00:00", "de-DE", MomentReading.RoundTrip, "2026-03-02 09:00:00" },
            { "2026-03-03T09:30:00.0000000+01:00", "en-US", MomentReading.RoundTrip, "2026-03-03 09:30:00" }, // under a day ahead
            { "2026-03-04T09:00:00.0000000+01:00", "en-US", MomentReading.Ahead, null },
            { Old(now.AddHours(-5), "en-US"), "en-US", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { Old(now.AddHours(-5), "de-DE"), "de-DE", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { Old(now.AddHours(-5), "ja-JP"), "ja-JP", MomentReading.OldForm, "2026-03-02 05:00:00" },
            // Written with no language set, read under one that puts the day first: 3 February would
            // pay again at once; the latest reading wins.
            { Old(now.AddHours(-5), ""), "de-DE", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { Old(now.AddHours(-5), "de-DE"), "", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { Old(now.AddHours(-5), "en-GB"), "en-US", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { "3/2/2026 5:00:00\u202FAM", "de-DE", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { "02.03.2026 05:00:00", "ja-JP", MomentReading.OldForm, "2026-03-02 05:00:00" },
            { Old(now.AddDays(3), "en-US"), "en-US", MomentReading.Ahead, null },
            { "sometime last tuesday", "en-US", MomentReading.Unreadable, null },
            { "", "en-US", MomentReading.Unreadable, null },
        };
    }

    [Theory, MemberData(nameof(Readings))]
    public void Stored_forms_read_as_expected(string text, string culture, MomentReading expected, string? moment)
    {
        Under(culture, () =>
        {
            // The present moment given here must match the one the rows were built from, since
            // readings are judged against it.
            var reading = RewardMoment.Read(text, new DateTime(2026, 3, 2, 10, 0, 0), Berlin, out var read);
            Assert.Equal(expected, reading);
            if (moment != null) Assert.Equal(moment, read.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        });
    }

    [Fact]
    public void The_written_form_keeps_whole_seconds_and_the_offset()
    {
        // The added ticks are 0.1234567 seconds. They are dropped, but the seven fraction digits
        // stay as zeros so that the form has a constant shape.
        var moment = new DateTimeOffset(2026, 3, 2, 10, 0, 3, TimeSpan.FromHours(1)).AddTicks(1234567);
        Assert.Equal("2026-03-02T10:00:03.0000000+01:00", RewardMoment.Format(moment));
    }

    [Fact]
    public void A_moment_more_than_a_day_ahead_moves_the_cycle_one_day_on()
    {
        var store = MenuFixture.Returning();
        var clock = new ManualClock(MenuFixture.Monday);
        store.SetInt("M_Day", 3);
        // A clock once set far ahead would otherwise hold back the reward for 40 days. The moment
        // counts as one day away instead, giving 3 + 1 = 4, and is replaced by the present one.
        store.SetString("M_time", RewardMoment.Format(clock.GetLocalNow().AddDays(40)));
        using var f = DailyRewardScreen.Open(store, clock);
        Assert.Equal(4, f.Daily.rewaredNo);
        Assert.Equal(4, store.GetInt("M_Day", 0));
        Assert.Equal(RewardMoment.Format(clock.GetLocalNow()), store.GetString("M_time"));
        Assert.True(f.Host.Log.Contains("more than a day ahead"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(99)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_day_counter_outside_0_to_7_starts_the_cycle_over(int counter)
    {
        var store = MenuFixture.Returning();
        var clock = new ManualClock(MenuFixture.Monday);
        store.SetInt("M_Day", counter);
        // One day away, so a counter taken as 0 leads to day 1. Used as it stands, int.MaxValue
        // would overflow on adding that day.
        store.SetString("M_time", RewardMoment.Format(clock.GetLocalNow().AddDays(-1).AddMinutes(-1)));
        using var f = DailyRewardScreen.Open(store, clock);
        Assert.Equal(1, f.Daily.rewaredNo);
        Assert.Equal(1, store.GetInt("M_Day", 0));
        Assert.True(f.Host.Log.Contains($"M_Day = {counter}"));
    }
}
