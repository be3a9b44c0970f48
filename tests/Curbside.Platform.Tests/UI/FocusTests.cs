/*
 * Checks keyboard control of the UI: moving the focus, submitting, cancelling and drawing the
 * focus ring. Each test builds buttons in a UiFixture, sends input through Press or Pointer, then
 * reads the host's UiSystem, the click counts or the painted operations. Coordinates matter,
 * because both reading order and arrow moves depend on where the buttons stand.
 */
using Curbside.Platform.Input;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class FocusTests
{
    [Fact]
    public void Arrows_move_the_focus_and_submit_clicks_the_focused_button()
    {
        using var f = new UiFixture();
        var a = f.Button("A", 100, 100);
        var b = f.Button("B", 300, 100);
        var c = f.Button("C", 100, 300);
        var ui = UiSystem.For(f.Host);

        f.Press(InputNames.Down);          // nothing focused yet: the first in reading order
        Assert.Same(a, ui.Focused);
        f.Press(InputNames.Right);
        Assert.Same(b, ui.Focused);
        f.Press(InputNames.Down);          // C is the only one below
        Assert.Same(c, ui.Focused);
        // Both A and B lie above C, but A is straight above it at x 100 while B is off to the side
        // at 300.
        f.Press(InputNames.Up);
        Assert.Same(a, ui.Focused);
        // Next follows reading order, so two presses go from A over B to C.
        f.Press(InputNames.Next);
        f.Press(InputNames.Next);
        Assert.Same(c, ui.Focused);
        f.Press(InputNames.Next);          // wraps
        Assert.Same(a, ui.Focused);

        f.Press(InputNames.Submit);
        Assert.Equal((1, 0, 0), (a.ClickCount, b.ClickCount, c.ClickCount));

        // The ring is the only stroke in this scene, so counting strokes counts rings.
        var ring = f.Paint().Ops.Where(o => o.Kind == "stroke").ToList();
        var only = Assert.Single(ring);
        Assert.True(only.Bounds.X < 100 && only.Bounds.Right > 200); // drawn around A
    }

    [Fact]
    public void A_popup_keeps_the_focus_on_its_own_buttons_and_non_navigable_ones_are_skipped()
    {
        using var f = new UiFixture();
        var play = f.Button("Play", 100, 100);
        var pedal = f.Button("Pedal", 900, 450);
        pedal.Navigable = false;
        var ui = UiSystem.For(f.Host);
        // Two presses tell skipping from stopping: with the pedal left out, the second wraps back
        // to Play instead of landing on Pedal.
        f.Press(InputNames.Next);
        f.Press(InputNames.Next);
        Assert.Same(play, ui.Focused);

        // The panel fills the canvas and is created after the other buttons, so it lies on top of
        // both.
        var popup = f.Panel("Popup", 0, 0, 1024, 576);
        var ok = f.Button("Ok", 450, 300, 100, 40, popup.GameObject);
        f.Frame();
        Assert.Null(ui.Focused);           // the focused button got covered
        f.Press(InputNames.Down);
        Assert.Same(ok, ui.Focused);
        // Ok is the only button that can be reached, so a move with no target keeps the focus
        // where it is.
        f.Press(InputNames.Up);
        Assert.Same(ok, ui.Focused);
        f.Press(InputNames.Submit);
        Assert.Equal(1, ok.ClickCount);
        Assert.Equal(0, play.ClickCount);
    }

    [Fact]
    public void Cancel_clicks_a_back_button_on_top_or_runs_the_canvas_back_action()
    {
        using var f = new UiFixture();
        var back = f.Button("Back", 20, 20);
        back.IsCancel = true;
        // Cancel must click this button even though the arrows and Next cannot focus it.
        back.Navigable = false;
        int canvasBack = 0;
        f.Canvas.Cancelled += () => canvasBack++;

        f.Press(InputNames.Cancel);
        Assert.Equal(1, back.ClickCount);
        Assert.Equal(0, canvasBack);

        // With no active cancel button left, the same key falls through to the canvas's Cancelled
        // event.
        back.GameObject.SetActive(false);
        f.Press(InputNames.Cancel);
        Assert.Equal(1, back.ClickCount);
        Assert.Equal(1, canvasBack);
    }

    [Fact]
    public void Using_the_pointer_hides_the_focus_ring()
    {
        using var f = new UiFixture();
        f.Button("A", 100, 100);
        var ui = UiSystem.For(f.Host);
        f.Press(InputNames.Down);
        Assert.True(ui.FocusVisible);
        // Press and release each get a frame, at a point away from the button, so pointer use
        // alone hides the ring.
        f.Pointer(600, 500, true); f.Frame();
        f.Pointer(600, 500, false); f.Frame();
        Assert.False(ui.FocusVisible);
        Assert.DoesNotContain(f.Paint().Ops, o => o.Kind == "stroke");
    }
}
