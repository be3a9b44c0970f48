/*
 * Loads the menu scene on a headless host and checks which panels are up at chosen moments, for a
 * cold start and for the two returns picked by the static flags loading.GP_T_LS and
 * MainMenuController.isLS. The flags are set in beforeLoad, so they are in place when the scene
 * starts, and the tests expect the scene to clear them itself. Most checks sit just before or just
 * after the moment at which something should change.
 */
using Curbside.Game.Frontend;

namespace Curbside.Game.Tests.Frontend;

public class SceneLoadingTests
{
    [Fact]
    public void Cold_start_shows_the_main_menu_and_the_consent_popup_at_four_seconds()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        // Stops at 3.95 s, and the next step reaches 4.05 s, so the two sets of checks bracket the
        // four-second change.
        f.Host.Advance(3.95);
        Assert.False(f.Obj("MainMenu").ActiveSelf);
        Assert.False(f.Obj("ConsentPopup").ActiveSelf);
        Assert.True(f.Obj("Splash").ActiveSelf);
        f.Host.Advance(0.1);
        Assert.True(f.Obj("MainMenu").ActiveSelf);
        Assert.True(f.Obj("MainMenu/MMPanel").ActiveSelf);
        Assert.True(f.Obj("ConsentPopup").ActiveSelf);
        Assert.False(f.Obj("Splash").ActiveSelf);
        f.Host.Advance(2);
        // The fade cleared; the play button is on top and usable.
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
        Assert.Equal(60, f.Host.Time.TargetFrameRate);
    }

    [Fact]
    public void Returning_to_the_main_menu_opens_it_at_once_without_the_popup_and_clears_the_flag()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: _ => MainMenuController.isLS = true);
        f.Host.Frames(2);
        Assert.True(f.Obj("MainMenu/MMPanel").ActiveSelf);
        Assert.False(f.Obj("MainMenu/LSPanel").ActiveSelf);
        Assert.False(MainMenuController.isLS);
        f.Host.Advance(1);
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
        // Goes well past four seconds, when a cold start would have shown the popup, so its
        // absence is not merely a matter of looking too early.
        f.Host.Advance(6);
        Assert.False(f.Obj("ConsentPopup").ActiveSelf);
        // The splash object stays, with its picture and first child hidden.
        Assert.True(f.Obj("Splash").ActiveSelf);
        Assert.False(f.Obj("Splash/Logo").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the level-selection flag wins over the main-menu one
    public void Next_level_exit_opens_the_level_selection_at_four_seconds_and_clears_its_flag_at_five(bool alsoMainMenuFlag)
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: _ =>
        {
            loading.GP_T_LS = true;
            MainMenuController.isLS = alsoMainMenuFlag;
        });
        // The steps add up to 1.9, 3.1, 4.05 and 5.05 s: loading overlay up, overlay gone, level
        // selection open with the flag still set, flag cleared.
        f.Host.Advance(1.9);
        Assert.True(f.Obj("MainMenu/Loading").ActiveSelf);
        Assert.False(f.Obj("MainMenu/LSPanel").ActiveSelf);
        f.Host.Advance(1.2);
        Assert.False(f.Obj("MainMenu/Loading").ActiveSelf);
        f.Host.Advance(0.95);
        Assert.True(f.Obj("MainMenu/LSPanel").ActiveSelf);
        Assert.True(loading.GP_T_LS);
        f.Host.Advance(1);
        Assert.False(loading.GP_T_LS);
        Assert.False(f.Obj("Splash").ActiveSelf);
        f.Host.Advance(2);
        var ui = Curbside.Platform.UI.UiSystem.For(f.Host);
        var b = f.Ui.Find<Curbside.Platform.UI.Button>("MainMenu/LSPanel/Levels/Level1")!;
        var at = b.GetComponent<Curbside.Platform.UI.RectTransform>()!.WorldCenter;
        // The message names the object that would take a press at the button's centre, so a
        // failure shows what covers it.
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level1"), $"{b.IsInteractable} {at} {ui.PressTargetAt(at)?.Name} {ui.PressTargetAt(at)?.Transform.Parent?.GameObject.Name}");
        // With only the level-selection flag the main menu screen stays hidden beneath it.
        Assert.Equal(alsoMainMenuFlag, f.Obj("MainMenu/MMPanel").ActiveSelf);
    }

    [Fact]
    public void Hints_move_on_real_time_while_the_game_is_stopped()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        var overlay = f.Obj("MainMenu/Loading");
        var hint = overlay.GetComponent<hintLoading>()!;
        var text = f.Ui.TextOf("MainMenu/Loading/Hint");
        // With the time scale at zero, scaled time stands still, so the hint can change only if it
        // counts unscaled time. The checks at 3.05 and 6.05 s fall just after the first and second
        // change.
        f.Host.Time.TimeScale = 0f;
        overlay.SetActive(true);
        f.Host.Advance(3.05);
        Assert.Equal(hint.hints[1], f.Ui.TextOf("MainMenu/Loading/Hint"));
        f.Host.Advance(3);
        Assert.Equal(hint.hints[2], f.Ui.TextOf("MainMenu/Loading/Hint"));
        // Guards against a pass in which the text never moved: the last hint must differ from the
        // one read before the overlay opened.
        Assert.NotEqual(text, hint.hints[2]);
    }
}
