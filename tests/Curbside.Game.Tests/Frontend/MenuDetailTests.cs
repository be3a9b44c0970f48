/*
 * Covers smaller behaviours of the menu: the speed and length units on the showroom cards, where
 * the keyboard focus starts, and the plus sign shown beside a balance after a payment. The
 * showroom tests enter through InShowroom, which sets the unit before the scene loads, then
 * settles and walks through the level selection. The coin test stays on the main menu and watches
 * a rewarded video through the fixture.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Platform.Input;
using Curbside.Platform.Storage;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

public class MenuDetailTests
{
    private static MenuFixture InShowroom(MemoryProgressStore store, SpeedUnit unit)
    {
        var f = new MenuFixture(store, beforeLoad: h => SettingsService.For(h).Change(s => s.SpeedUnit = unit));
        f.Settle();
        f.OpenShowroom();
        return f;
    }

    [Theory]
    [InlineData(SpeedUnit.Kmh, "km/h", "mph", " m long")]
    [InlineData(SpeedUnit.Mph, "mph", "km/h", " ft long")]
    public void The_showroom_card_follows_the_chosen_units_also_after_a_change(SpeedUnit unit, string shown, string never, string length)
    {
        using var f = InShowroom(MenuFixture.Returning(), unit);
        var t = TruckCatalog.Default[1];
        // The card shows whole numbers, so 100 km/h becomes 62.1371 and is expected as "62 mph".
        float speed = unit == SpeedUnit.Mph ? t.TopSpeedKmh * 0.621371f : t.TopSpeedKmh;
        var details = f.Ui.TextOf("MainMenu/BSPanel/Stats1/Details");
        Assert.Contains($"{speed:0} {shown} |", details);
        Assert.Contains(length, details);
        Assert.DoesNotContain(never, details);

        // The other unit chosen while the menu stays loaded: the next card shown, and this one shown again, follow it.
        var other = unit == SpeedUnit.Mph ? SpeedUnit.Kmh : SpeedUnit.Mph;
        SettingsService.For(f.Host).Change(s => s.SpeedUnit = other);
        f.Click("MainMenu/BSPanel/Next");
        // From here the expectation is turned round: the unit that had to be absent above is now
        // the one the cards must show.
        Assert.Contains(never, f.Ui.TextOf("MainMenu/BSPanel/Stats2/Details"));
        f.Click("MainMenu/BSPanel/Previous");
        Assert.Contains(never, f.Ui.TextOf("MainMenu/BSPanel/Stats1/Details"));
        Assert.DoesNotContain(shown + " |", f.Ui.TextOf("MainMenu/BSPanel/Stats1/Details"));
    }

    [Theory]
    [InlineData(InputNames.Submit)]
    [InlineData(InputNames.Down)]
    [InlineData(InputNames.Next)]
    public void The_showroom_keyboard_focus_starts_on_go(string key)
    {
        using var f = InShowroom(MenuFixture.Returning(), SpeedUnit.Kmh);
        var ui = UiSystem.For(f.Host);
        // Nothing has the focus yet, so even Submit finds no button to press on its first tap and
        // only places the focus on Go.
        Assert.Null(ui.Focused);
        f.Host.Input.Tap(key);
        f.Host.Frames(2);
        Assert.Equal(f.Obj("MainMenu/BSPanel/Go"), ui.Focused?.GameObject);
        // Still in the showroom: the first key only placed the focus.
        Assert.True(f.Obj("MainMenu/BSPanel").ActiveSelf);
        Assert.False(f.GameplayLoaded);
    }

    [Fact]
    public void Coins_paid_for_a_video_show_a_short_plus_by_each_balance_in_plain_digits()
    {
        var store = MenuFixture.Returning();
        store.SetInt("EarnedCoins", 1200);
        using var f = new MenuFixture(store);
        f.Settle();
        // The balance read as the menu opens is no payment.
        Assert.False(f.Shown("MainMenu/MMPanel/Coins/Gain"));
        f.WaitForRewarded();
        f.Click("MainMenu/MMPanel/CoinsVideo");
        f.WatchRewardedToTheEnd();
        f.Host.Frames(2);
        // The payment is read from the change in the store, not from a fixed amount: a new balance
        // of 1300 means 100 paid, shown as "1300" and "+100".
        int paid = store.GetInt("EarnedCoins", 0) - 1200;
        Assert.True(paid > 0);
        Assert.Equal((1200 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.TextOf("MainMenu/MMPanel/Coins/Value"));
        Assert.True(f.Shown("MainMenu/MMPanel/Coins/Gain"));
        Assert.Equal("+" + paid, f.Ui.TextOf("MainMenu/MMPanel/Coins/Gain"));
        // The extra 0.2 seconds clears the end of the display time without depending on the exact
        // frame.
        f.Host.Advance(CoinGain.Seconds + 0.2);
        Assert.False(f.Shown("MainMenu/MMPanel/Coins/Gain"));
    }
}
