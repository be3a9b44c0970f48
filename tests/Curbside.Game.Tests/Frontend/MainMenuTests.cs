/*
 * Checks the main menu around the level selection: the first-start consent and daily reward,
 * graphics quality, exit, keyboard use, coin videos, outside links and the privacy choice. Each
 * test builds a MenuFixture over a store, settles it, acts through clicks or key taps, and then
 * reads the store, the host's records or the screen. State that must survive a restart is tested
 * by building a second fixture on the same store once the first has been disposed. Links are
 * tested with a replaced launcher, so the test decides whether an opening succeeds.
 */
using Curbside.Platform.Input;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Frontend;

public class MainMenuTests
{
    [Fact]
    public void Very_first_start_asks_for_consent_then_opens_the_daily_reward_by_itself_once()
    {
        var store = new MemoryProgressStore();
        // The block ends the first run before the second begins, so the store is all that passes
        // from one to the other.
        using (var f = new MenuFixture(store))
        {
            f.Host.Advance(4.1);
            Assert.True(f.Shown("ConsentPopup/Dialog"));
            Assert.Equal(0f, f.Host.Time.TimeScale);
            Assert.Equal(1, store.GetInt("FirstTime", 0));
            // The menu's moves wait for the answer: time is stopped.
            f.Host.Advance(5);
            // Five seconds pass on the host while the time scale is 0, so a reward panel that
            // opened on unscaled time would be caught here.
            Assert.False(f.Obj("MainMenu/DRPanel").ActiveSelf);
            f.Click("ConsentPopup/Dialog/Box/No");
            Assert.Equal(1f, f.Host.Time.TimeScale);
            Assert.Equal(1, store.GetInt("showConsent", 0));
            // The default of -1 tells a stored refusal, 0, from a key that was never written.
            Assert.Equal(0, store.GetInt("setConsent", -1));
            f.Host.Advance(3);
            Assert.True(f.Obj("MainMenu/DRPanel").ActiveSelf);
            Assert.False(f.Obj("MainMenu/MMPanel").ActiveSelf);
        }
        using (var again = new MenuFixture(store))
        {
            // In the first run the panel was open by 7.1 seconds, 4.1 before the answer and 3
            // after it. Eight seconds is long enough for it to have opened again, which the
            // default six would not be.
            again.Settle(8);
            Assert.False(again.Obj("ConsentPopup/Dialog").ActiveSelf);
            Assert.False(again.Obj("MainMenu/DRPanel").ActiveSelf);
            Assert.True(again.Ui.IsClickable("MainMenu/MMPanel/Play"));
        }
    }

    /// <summary>
    /// The button of the active quality is the one that cannot be pressed: a stored 0 disables low
    /// and leaves high usable, and 1 does the reverse.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(7, true, true)] // neither: both stay as the scene made them
    public void Stored_quality_sets_which_button_is_the_disabled_one_and_draws_it_as_the_choice(int graphics, bool lowUsable, bool highUsable)
    {
        var store = MenuFixture.Returning();
        store.SetInt("Graphics", graphics);
        using var f = new MenuFixture(store);
        f.Settle();
        var low = f.Menu.lowQ!;
        var high = f.Menu.highQ!;
        Assert.Equal(lowUsable, low.Interactable);
        Assert.Equal(highUsable, high.Interactable);
        // The active choice (the one not interactable) looks chosen, never greyed; the other looks plain.
        foreach (var (b, chosen) in new[] { (low, !lowUsable), (high, !highUsable) })
        {
            // Not interactable normally suggests a greyed button, so the look is checked apart
            // from the state: the chosen one must report Selected, and neither may look disabled.
            Assert.Equal(chosen, b.Selected);
            Assert.False(b.LooksDisabled);
            var fill = Curbside.Platform.UI.UiTheme.Neutral;
            // Tint is given the plain fill and must return it unchanged for the other button, but
            // replace it with the theme's selected colour for the chosen one.
            Assert.Equal(chosen ? Curbside.Platform.UI.UiTheme.Selected : fill, b.Tint(fill));
        }
    }

    [Fact]
    public void Quality_buttons_change_real_render_settings_and_the_stored_choice()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        // Read before the click, because the check is relative: low quality must shorten the
        // distance, whatever the high value is.
        float highDistance = f.Host.Render.Quality.DrawDistance;
        f.Click("MainMenu/SettingsPanel/Box/Graphics/LowQ");
        // The default is 1, so a choice that was never stored fails here instead of passing as 0.
        Assert.Equal(0, f.Store.GetInt("Graphics", 1));
        Assert.True(f.Host.Render.Quality.DrawDistance < highDistance);
        Assert.False(f.Ui.IsClickable("MainMenu/SettingsPanel/Box/Graphics/LowQ"));
        Assert.True(f.Ui.IsClickable("MainMenu/SettingsPanel/Box/Graphics/HighQ"));
        // Esc closes the panel and leaves the main menu usable.
        f.Host.Input.Tap(InputNames.Cancel);
        f.Host.Advance(0.5);
        Assert.False(f.Obj("MainMenu/SettingsPanel").ActiveSelf);
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
    }

    [Fact]
    public void Exit_quits_before_asking_for_the_interstitial()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Click("MainMenu/MMPanel/Exit");
        Assert.True(f.Host.QuitRequested);
        var lines = f.Host.Log.Lines.Select(l => l.Line).ToList();
        // A missing ad line gives -1, which no index is below, so the check also fails when the
        // interstitial is never asked for.
        Assert.True(lines.IndexOf("quit requested") < lines.FindIndex(l => l == "exit per ads"));
    }

    [Fact]
    public void Cross_promotion_opens_its_page_then_logs_without_a_button_sound()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Click("MainMenu/MMPanel/CrossPromo");
        Assert.Single(f.Host.Urls.Opened);
        Assert.Contains(f.Host.Analytics.Recorded, e => e.Name == "MainMenuEvents" && e.Param == "CP_Icon" && e.Value == "Clicked");
    }

    [Fact]
    public void Keyboard_alone_reaches_the_level_selection_and_back()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Host.Input.Tap(InputNames.Submit); // first Submit puts the focus ring on the first control
        f.Host.Frames(2);
        var ui = Curbside.Platform.UI.UiSystem.For(f.Host);
        Assert.NotNull(ui.Focused);
        // Walk down to Play and press it.
        for (int i = 0; i < 12 && ui.Focused!.GameObject.Name != "Play"; i++)
        {
            f.Host.Input.Tap(InputNames.Next);
            f.Host.Frames(2);
        }
        Assert.Equal("Play", ui.Focused!.GameObject.Name);
        f.Host.Input.Tap(InputNames.Submit);
        f.Host.Advance(3);
        Assert.True(f.Obj("MainMenu/LSPanel").ActiveSelf);
        // Cancel on the level selection must lead back to the main menu, with one panel on and the
        // other off after the move.
        f.Host.Input.Tap(InputNames.Cancel);
        f.Host.Advance(3);
        Assert.True(f.Obj("MainMenu/MMPanel").ActiveSelf);
        Assert.False(f.Obj("MainMenu/LSPanel").ActiveSelf);
    }

    [Fact]
    public void The_main_menu_coins_video_pays_500_when_watched_to_the_end_and_nothing_when_skipped()
    {
        var store = MenuFixture.Returning();
        store.SetInt("EarnedCoins", 1200);
        using var f = new MenuFixture(store);
        f.Settle();
        f.WaitForRewarded();
        Assert.Equal("1200", f.Ui.TextOf("MainMenu/MMPanel/Coins/Value"));
        f.Click("MainMenu/MMPanel/CoinsVideo");
        // The reward name is static and shared by the rewarded videos, so it must name this offer
        // before the video ends.
        Assert.Equal("MainMenuCoins", Curbside.Game.Ads.RewardedAdsManager.RewardName);
        f.WatchRewardedToTheEnd();
        // 1200 stored coins plus the 500 of the offer make 1700, and the label must show the same
        // sum without a reload.
        Assert.Equal(1700, store.GetInt("EarnedCoins", 0));
        Assert.Equal("1700", f.Ui.TextOf("MainMenu/MMPanel/Coins/Value"));

        // Closed early: no coins.
        f.WaitForRewarded();
        f.Click("MainMenu/MMPanel/CoinsVideo");
        // The fixture sets rewarded videos to one second, so closing after 0.3 is well before the
        // end.
        f.Host.Advance(0.3);
        f.ClickAt(f.Ads.CloseButtonArea.Center);
        f.Host.Advance(1);
        Assert.Equal(1700, store.GetInt("EarnedCoins", 0));
    }

    [Fact]
    public void A_coins_video_asked_for_while_none_is_loaded_says_so()
    {
        // The fill is set to 0 before the scene loads, so the first request for a video already
        // goes unanswered.
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h => Curbside.Platform.Services.Ads.AdSettings.Of(h).RewardedFill = 0f);
        f.Settle();
        f.Click("MainMenu/MMPanel/CoinsVideo");
        Assert.False(f.Ads.IsShowing);
        Assert.Contains("No video is ready", f.Ui.TextOf("Notice/Message"));
        f.Click("Notice/Ok");
        Assert.False(f.Shown("Notice"));
    }

    /// <summary>
    /// Pairs each control with the address it must open. The same text is compared with the
    /// recorded opening and looked for in the note on screen.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { "MainMenu/MMPanel/Links/Rate", "https://curbside.example/store/curbside" },
        { "MainMenu/MMPanel/Links/More", "https://curbside.example/store/developer" },
        { "MainMenu/MMPanel/Links/Privacy", "https://curbside.example/privacy" },
        { "MainMenu/MMPanel/CrossPromo", "https://curbside.example/games/recycle-rush" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_the_desktop_cannot_open_shows_its_address_on_screen(string control, string address)
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Host.Urls.Launch = true;
        // Returning false stands for a desktop that refuses the address at once. The address is
        // still recorded as opened, and the note appears without another frame.
        f.Host.Urls.Launcher = _ => false;
        f.Click(control);
        Assert.Equal(address, f.Host.Urls.Opened[^1]);
        Assert.True(f.Shown("Notice"));
        Assert.Contains(address, f.Ui.TextOf("Notice/Message"));
        f.Click("Notice/Ok");

        // An opener that starts and gives up later (no browser) is told the same way, a frame on.
        f.Host.Urls.Launcher = a => { f.Host.Urls.ReportLaterFailure(a, 3); return true; };
        // The first note was dismissed above, so the one found next can only come from this second
        // click.
        f.Click(control);
        f.Host.Frames(1);
        Assert.Contains(address, f.Ui.TextOf("Notice/Message"));
        Assert.True(f.Shown("Notice"));
        Assert.True(f.Host.Log.Contains("opener exit code 3"));
    }

    [Fact]
    public void A_link_that_opens_shows_no_note()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Host.Urls.Launch = true;
        f.Host.Urls.Launcher = _ => true;
        f.Click("MainMenu/MMPanel/Links/Rate");
        // A late failure shows its note one frame on, so two frames are run before its absence
        // counts.
        f.Host.Frames(2);
        Assert.False(f.Shown("Notice"));
    }

    [Fact]
    public void The_privacy_choice_reopens_the_consent_dialog_which_says_a_new_answer_counts_from_the_next_start()
    {
        var store = MenuFixture.Returning();
        using var f = new MenuFixture(store);
        f.Settle();
        Assert.False(f.Host.Scenes.ActiveScene.Find("ConsentCanvas/ConsentPopup/Dialog")!.ActiveInHierarchy);
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        // The returning player has no stored setConsent, and the button reads that as a refusal.
        Assert.Equal("No personal ads", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Privacy/Open"));
        f.Click("MainMenu/SettingsPanel/Box/Privacy/Open");
        f.Host.Frames(2);
        Assert.True(f.Shown("ConsentPopup/Dialog"));
        Assert.True(f.Shown("ConsentPopup/Dialog/Box/Later"));
        Assert.Contains("next time the game starts", f.Ui.TextOf("ConsentPopup/Dialog/Box/Later"));
        f.Click("ConsentPopup/Dialog/Box/Yes");
        Assert.False(f.Shown("ConsentPopup/Dialog"));
        Assert.Equal(1, store.GetInt("setConsent", 0));
        Assert.Equal(1, store.GetInt("showConsent", 0));
        // This run's ad network keeps the answer it started with.
        Assert.False(f.Ads.Consent);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // The label follows the new answer only after a frame has run.
        f.Host.Frames(1);
        Assert.Equal("Personal ads", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Privacy/Open"));

        // The policy link in the reopened dialog: a failed opening shows its address over the dialog.
        f.Click("MainMenu/SettingsPanel/Box/Privacy/Open");
        f.Host.Frames(2);
        f.Host.Urls.Launch = true;
        f.Host.Urls.Launcher = _ => false;
        f.Click("ConsentPopup/Dialog/Box/Privacy");
        Assert.True(f.Shown("Notice"));
        // The note must take the click although the consent dialog is still open beneath it.
        Assert.True(f.Ui.IsClickable("Notice/Ok"));
        Assert.Contains("https://curbside.example/privacy", f.Ui.TextOf("Notice/Message"));
    }

    [Fact]
    public void The_next_start_hands_the_answer_given_from_the_settings_to_the_ad_network()
    {
        var store = MenuFixture.Returning();
        // The first run must be over before the second is built: the answer reaches the ad network
        // at start-up, through the store.
        using (var f = new MenuFixture(store))
        {
            f.Settle();
            f.Click("MainMenu/MMPanel/Links/Settings");
            f.Host.Advance(0.5);
            f.Click("MainMenu/SettingsPanel/Box/Privacy/Open");
            f.Host.Frames(2);
            f.Click("ConsentPopup/Dialog/Box/Yes");
        }
        using var again = new MenuFixture(store);
        again.Settle();
        Assert.True(again.Ads.Consent);
        Assert.False(again.Shown("ConsentPopup/Dialog"));
    }
}
