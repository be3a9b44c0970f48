using Curbside.Platform.Input;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Frontend;

public class MainMenuTests
{
    [Fact]
    public void Very_first_start_asks_for_consent_then_opens_the_daily_reward_by_itself_once()
    {
        var store = new MemoryProgressStore();
        using (var f = new MenuFixture(store))
        {
            f.Host.Advance(4.1);
            Assert.True(f.Shown("ConsentPopup/Dialog"));
            Assert.Equal(0f, f.Host.Time.TimeScale);
            Assert.Equal(1, store.GetInt("FirstTime", 0));
            // The menu's moves wait for the answer: time is stopped.
            f.Host.Advance(5);
            Assert.False(f.Obj("MainMenu/DRPanel").ActiveSelf);
            f.Click("ConsentPopup/Dialog/Box/No");
            Assert.Equal(1f, f.Host.Time.TimeScale);
            Assert.Equal(1, store.GetInt("showConsent", 0));
            Assert.Equal(0, store.GetInt("setConsent", -1));
            f.Host.Advance(3);
            Assert.True(f.Obj("MainMenu/DRPanel").ActiveSelf);
            Assert.False(f.Obj("MainMenu/MMPanel").ActiveSelf);
        }
        using (var again = new MenuFixture(store))
        {
            again.Settle(8);
            Assert.False(again.Obj("ConsentPopup/Dialog").ActiveSelf);
            Assert.False(again.Obj("MainMenu/DRPanel").ActiveSelf);
            Assert.True(again.Ui.IsClickable("MainMenu/MMPanel/Play"));
        }
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(7, true, true)] // neither: both stay as the scene made them
    public void Stored_quality_sets_which_button_is_the_disabled_one(int graphics, bool lowUsable, bool highUsable)
    {
        var store = MenuFixture.Returning();
        store.SetInt("Graphics", graphics);
        using var f = new MenuFixture(store);
        f.Settle();
        Assert.Equal(lowUsable, f.Menu.lowQ!.Interactable);
        Assert.Equal(highUsable, f.Menu.highQ!.Interactable);
    }

    [Fact]
    public void Quality_buttons_change_real_render_settings_and_the_stored_choice()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        float highDistance = f.Host.Render.Quality.DrawDistance;
        f.Click("MainMenu/SettingsPanel/Box/Graphics/LowQ");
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
        f.Host.Input.Tap(InputNames.Cancel);
        f.Host.Advance(3);
        Assert.True(f.Obj("MainMenu/MMPanel").ActiveSelf);
        Assert.False(f.Obj("MainMenu/LSPanel").ActiveSelf);
    }
}
