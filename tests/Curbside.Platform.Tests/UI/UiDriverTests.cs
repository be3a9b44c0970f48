/*
 * Checks that the UI driver finds elements by path, judges whether they are shown or clickable,
 * and clicks them as a player's pointer would. Each test builds a small hierarchy with UiFixture
 * and then asks the driver about it by path. The last theory looks a path up once before changing
 * the hierarchy, so a stale remembered result would be caught by the second lookup.
 */
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class UiDriverTests
{
    /// <summary>
    /// One reason for each way a click can be refused; None is the control case that proves the
    /// button works when nothing is in the way. A new value needs both an InlineData row and a case
    /// in the switch, or it would run as None.
    /// </summary>
    public enum Obstacle { None, Hidden, ParentHidden, NotInteractable, CoveredByPopup, CanvasDisabled, FadedGroupLocked }

    [Theory]
    [InlineData(Obstacle.None, true)]
    [InlineData(Obstacle.Hidden, false)]
    [InlineData(Obstacle.ParentHidden, false)]
    [InlineData(Obstacle.NotInteractable, false)]
    [InlineData(Obstacle.CoveredByPopup, false)]
    [InlineData(Obstacle.CanvasDisabled, false)]
    [InlineData(Obstacle.FadedGroupLocked, false)]
    public void Click_lands_only_on_a_shown_interactable_uncovered_button(Obstacle obstacle, bool clicked)
    {
        using var f = new UiFixture();
        var menu = f.Element("MainMenu", 0, 0, 1024, 576);
        var play = f.Button("Play", 400, 300, 200, 60, menu);
        int calls = 0;
        play.OnClick.Add(() => calls++);
        switch (obstacle)
        {
            case Obstacle.Hidden: play.GameObject.SetActive(false); break;
            case Obstacle.ParentHidden: menu.SetActive(false); break;
            case Obstacle.NotInteractable: play.Interactable = false; break;
            // The popup is added to the canvas after the menu and spans (300, 200) to (700, 400),
            // so it lies over the button's centre at (500, 330).
            case Obstacle.CoveredByPopup: f.Panel("Popup", 300, 200, 400, 200); break;
            case Obstacle.CanvasDisabled: f.Canvas.Enabled = false; break;
            // The group sits on the parent and the button's own Interactable stays true, so the
            // refusal has to come from looking up through the ancestors. Alpha is left alone.
            case Obstacle.FadedGroupLocked: menu.AddComponent<CanvasGroup>().Interactable = false; break;
        }

        // The query and the click must agree, since callers may use one to predict the other. No
        // frame is stepped by the test, so Click has to see the press and release through by
        // itself.
        Assert.Equal(clicked, f.Driver.IsClickable("MainMenu/Play"));
        Assert.Equal(clicked, f.Driver.Click("MainMenu/Play"));
        Assert.Equal(clicked ? 1 : 0, calls);
        // A refused click must leave the button's own counter at zero as well, not merely skip the
        // listener.
        Assert.Equal(calls, play.ClickCount);
    }

    [Fact]
    public void Click_goes_through_the_pointer_so_receivers_see_it()
    {
        using var f = new UiFixture();
        var play = f.Button("Play", 400, 300, 200, 60);
        var pe = play.GameObject.AddComponent<PointerEvents>();
        int downs = 0;
        // Listening for the pointer press separates a real pointer click from a shortcut that
        // would just invoke OnClick.
        pe.Down += _ => downs++;
        Assert.True(f.Driver.Click("Play"));
        Assert.Equal(1, downs);
        // An unknown path gives false rather than an exception.
        Assert.False(f.Driver.Click("Missing/Path"));
    }

    [Fact]
    public void Finds_by_path_with_or_without_the_canvas_name_and_reads_texts()
    {
        using var f = new UiFixture();
        var panel = f.Element("LevelComplete", 0, 0, 500, 300);
        var label = f.Element("Reward", 0, 0, 100, 40, panel).AddComponent<Text>();
        label.SetNumber(1500);

        Assert.Same(panel, f.Driver.Find("LevelComplete"));
        Assert.Same(label.GameObject, f.Driver.Find("Canvas/LevelComplete/Reward"));
        // The text sits on the child Reward, so TextOf has to search below the object the path
        // names.
        Assert.Equal("1500", f.Driver.TextOf("LevelComplete"));
        Assert.True(f.Driver.IsShown("LevelComplete/Reward"));

        // Alpha 0 on the panel's group hides the label although both objects are still active.
        panel.AddComponent<CanvasGroup>().Alpha = 0f;
        Assert.False(f.Driver.IsShown("LevelComplete/Reward"));
        panel.SetActive(false);
        Assert.False(f.Driver.IsShown("LevelComplete"));
        Assert.NotNull(f.Driver.Find("LevelComplete/Reward")); // hidden things are still found
    }

    public enum Change { Renamed, Reparented, Destroyed, Created, SecondCanvasShown }

    /// <summary>The driver keeps what a path named; any change to the hierarchy must show at the next lookup.</summary>
    [Theory]
    [InlineData(Change.Renamed)]
    [InlineData(Change.Reparented)]
    [InlineData(Change.Destroyed)]
    [InlineData(Change.Created)]
    [InlineData(Change.SecondCanvasShown)]
    public void A_path_is_looked_up_afresh_after_the_hierarchy_changes(Change change)
    {
        using var f = new UiFixture();
        var menu = f.Element("MainMenu", 0, 0, 1024, 576);
        var other = f.Element("Other", 0, 0, 1024, 576);
        var play = f.Button("Play", 400, 300, 200, 60, menu);
        // This first lookup matters: it gives the driver something to remember, without which the
        // later one could not be stale.
        Assert.Same(play.GameObject, f.Driver.Find("MainMenu/Play"));
        // Other lies over the menu at full size but has no Image, so it does not block the button.
        Assert.True(f.Driver.IsClickable("MainMenu/Play"));
        GameObject? expected = null;
        using (f.Host.Enter())
            switch (change)
            {
                case Change.Renamed:
                    play.GameObject.Name = "Start";
                    expected = null;
                    // Asked before a frame is stepped, so the new name must be found at once. The
                    // old path is checked after the switch, where null is expected.
                    Assert.Same(play.GameObject, f.Driver.Find("MainMenu/Start"));
                    break;
                case Change.Reparented:
                    play.Transform.SetParent(other.Transform);
                    Assert.Same(play.GameObject, f.Driver.Find("Other/Play"));
                    break;
                case Change.Destroyed:
                    GameObject.DestroyImmediate(play.GameObject);
                    break;
                case Change.Created:
                    GameObject.DestroyImmediate(play.GameObject);
                    // The replacement has the same name and parent as the destroyed button, so
                    // only the object's identity tells a fresh lookup from a stale one.
                    expected = f.Button("Play", 100, 100, 200, 60, menu).GameObject;
                    break;
                case Change.SecondCanvasShown:
                    // The same path on a canvas that shows up later: the one on screen wins.
                    var top = f.AddCanvas("Top", 10);
                    var topMenu = f.Element("MainMenu", 0, 0, 1024, 576, top.GameObject);
                    var topPlay = f.Button("Play", 100, 100, 200, 60, topMenu).GameObject;
                    // The first button is still alive under its old path, so checking that a
                    // remembered object still exists is not enough; whether its canvas is shown
                    // has to count too.
                    f.Canvas.Enabled = false;
                    expected = topPlay;
                    break;
            }
        f.Frame();
        Assert.Same(expected, f.Driver.Find("MainMenu/Play"));
        // A path that finds nothing must also report not clickable.
        Assert.Equal(expected != null, f.Driver.IsClickable("MainMenu/Play"));
    }
}
