/*
 * Checks how pointer input finds its target and what the target hears: stacking, canvas order,
 * raycast blocking, locked buttons, drags, held buttons and click events. Most tests place widgets
 * in a UiFixture, issue pointer states and run frames, then read click counts, hold flags or
 * recorded events. Frames matter, because the tests run them to have input handled before they
 * look at the result. The last test builds its scenes in a HeadlessHost instead and checks that a
 * clicked button does not keep its scene in memory after another scene is loaded.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public partial class PointerTests
{
    private sealed partial class Receiver : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        /// <summary>
        /// Events are kept in order of arrival, so a test can check the sequence as well as the
        /// positions and deltas.
        /// </summary>
        public readonly List<(string Kind, Vector2 Position, Vector2 Delta)> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add(("down", e.Position, e.Delta));
        public void OnDrag(PointerEventData e) => Events.Add(("drag", e.Position, e.Delta));
        public void OnPointerUp(PointerEventData e) => Events.Add(("up", e.Position, e.Delta));
    }

    /// <summary>
    /// Issues press and release at one point before running two frames. Callers compare click
    /// counts straight afterwards, so both frames must have run by the time it returns.
    /// </summary>
    private static void Tap(UiFixture f, float x, float y)
    {
        f.Pointer(x, y, true);
        f.Pointer(x, y, false);
        f.Frame();
        f.Frame();
    }

    [Fact]
    public void Later_siblings_are_on_top_and_take_the_click()
    {
        using var f = new UiFixture();
        var a = f.Button("A", 0, 0, 100, 100);
        var b = f.Button("B", 50, 50, 100, 100);

        // The buttons overlap from 50 to 100 on both axes. The point (75, 75) lies in both and
        // counts for b alone, (25, 25) lies only in a, and (500, 500) is in neither and leaves the
        // counts as they were.
        Tap(f, 75, 75);
        Assert.Equal((0, 1), (a.ClickCount, b.ClickCount));
        Tap(f, 25, 25);
        Assert.Equal((1, 1), (a.ClickCount, b.ClickCount));
        Tap(f, 500, 500);
        Assert.Equal((1, 1), (a.ClickCount, b.ClickCount));
    }

    [Fact]
    public void A_higher_canvas_covers_a_lower_one_unless_its_graphic_lets_the_pointer_through()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", 100, 100);
        var top = f.AddCanvas("Popup", 10);
        var scrim = f.Panel("Scrim", 0, 0, 1024, 576, top.GameObject);

        Tap(f, 150, 120);
        Assert.Equal(0, button.ClickCount);

        // Click counts add up over the test, so each step expects the previous count plus one when
        // the tap gets through to the button.
        scrim.RaycastTarget = false;
        Tap(f, 150, 120);
        Assert.Equal(1, button.ClickCount);

        // A lower sort order puts the popup canvas underneath again.
        scrim.RaycastTarget = true;
        top.SortOrder = -1;
        Tap(f, 150, 120);
        Assert.Equal(2, button.ClickCount);
    }

    /// <summary>
    /// The icon has no handler of its own, so its click goes up to the button that holds it. The
    /// icon covers x 100 to 140, which leaves (250, 130) to the label.
    /// </summary>
    [Fact]
    public void Children_of_a_button_click_the_button_and_its_label_does_not_block()
    {
        using var f = new UiFixture();
        var button = f.Button("Go", 100, 100, 200, 60);
        f.Element("Icon", 0, 0, 40, 40, button.GameObject).AddComponent<Image>();
        f.Element("Label", 0, 0, 200, 60, button.GameObject).AddComponent<Text>().Value = "GO";

        Tap(f, 110, 110); // on the icon
        Tap(f, 250, 130); // on the label only
        Assert.Equal(2, button.ClickCount);
    }

    [Fact]
    public void Non_interactable_buttons_and_locked_groups_take_no_click()
    {
        using var f = new UiFixture();
        var panel = f.Panel("Panel", 0, 0, 400, 400);
        var button = f.Button("Buy", 50, 50, 100, 40, panel.GameObject);
        int wired = 0;
        button.OnClick.Add(() => wired++);

        // The button's own flag and then its parent's group are tested in turn. Each lock is
        // lifted before the next step, so a refused tap has one cause, and the count of 1 at the
        // end shows that the refused taps were not kept for later.
        button.Interactable = false;
        Tap(f, 60, 60);
        Assert.Equal(0, wired);

        button.Interactable = true;
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(f, 60, 60);
        Assert.Equal(0, wired);

        group.Interactable = true;
        Tap(f, 60, 60);
        Assert.Equal(1, wired);

        // A group that does not block lets the pointer reach what lies below it.
        var under = f.Button("Under", 500, 0, 100, 100);
        // The overlay is added after the button and covers (550, 50), so by sibling order alone it
        // would take the tap.
        var overlay = f.Panel("Overlay", 450, 0, 300, 300);
        overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(f, 550, 50);
        Assert.Equal(1, under.ClickCount);
    }

    [Fact]
    public void Down_drag_and_up_reach_the_receiver_with_canvas_positions_even_off_its_rect()
    {
        using var f = new UiFixture();
        var go = f.Element("Wheel", 50, 50, 100, 100);
        go.AddComponent<Image>();
        var r = go.AddComponent<Receiver>();

        f.Pointer(60, 70, true); f.Frame();
        // A drag carries the movement since the last event: from (60, 70) to (90, 70) is (30, 0).
        f.Host.Input.MovePointer(new Vector2(90, 70)); f.Frame();
        f.Frame(); // no movement: no drag
        // The point (300, 400) is far outside the rect, which spans 50 to 150. Drag and release
        // still go to the receiver that took the press.
        f.Host.Input.MovePointer(new Vector2(300, 400)); f.Frame();
        f.Pointer(300, 400, false); f.Frame();

        Assert.Equal(new[] { "down", "drag", "drag", "up" }, r.Events.Select(e => e.Kind));
        Assert.Equal(new Vector2(60, 70), r.Events[0].Position);
        Assert.Equal(new Vector2(30, 0), r.Events[1].Delta);
        Assert.Equal(new Vector2(300, 400), r.Events[2].Position);
        Assert.Equal(new Vector2(300, 400), r.Events[3].Position);
    }

    /// <summary>
    /// Release is raised before the click it completes; code that listens to both can rely on that
    /// order.
    /// </summary>
    [Fact]
    public void PointerEvents_component_raises_its_events()
    {
        using var f = new UiFixture();
        var go = f.Element("Pad", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var pe = go.AddComponent<PointerEvents>();
        var seen = new List<string>();
        pe.Down += p => seen.Add($"down {p.X}");
        pe.Up += p => seen.Add($"up {p.X}");
        pe.Click += _ => seen.Add("click");
        Tap(f, 40, 40);
        Assert.Equal(new[] { "down 40", "up 40", "click" }, seen);
    }

    /// <summary>
    /// IsHeld follows the press itself, wherever the pointer goes, while IsPressed also needs the
    /// pointer over the button. Locking ends the hold for good, and a new press is needed to start
    /// another.
    /// </summary>
    [Fact]
    public void A_held_pedal_stays_held_until_release_and_lets_go_when_locked()
    {
        using var f = new UiFixture();
        var pedal = f.Button("Accelerate", 900, 450, 100, 100);

        f.Pointer(950, 500, true); f.Frame();
        Assert.True(pedal.IsHeld);
        Assert.True(pedal.IsPressed);
        f.Host.Input.MovePointer(new Vector2(700, 300)); f.Frame();
        Assert.True(pedal.IsHeld);      // held wherever the pointer went
        Assert.False(pedal.IsPressed);  // but not drawn pressed off the button

        pedal.Interactable = false;     // a garbage stop locks the drive buttons
        // Read without running a frame: the hold ends as soon as the flag is cleared.
        Assert.False(pedal.IsHeld);
        pedal.Interactable = true;
        // The pointer is still down here, yet unlocking does not bring the old hold back. The
        // release that follows clears the way for a fresh press.
        Assert.False(pedal.IsHeld);
        f.Pointer(700, 300, false); f.Frame();

        f.Pointer(950, 500, true); f.Frame();
        Assert.True(pedal.IsHeld);
        f.Host.Input.MovePointer(new Vector2(10, 10)); f.Frame();
        f.Pointer(10, 10, false); f.Frame();
        Assert.False(pedal.IsHeld);
        Assert.Equal(0, pedal.ClickCount); // released elsewhere: no click
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_clicked_just_before_a_load_does_not_keep_its_scene_alive(bool byKeys)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        host.Scenes.Register(1, "next", _ => { });
        // The menu is built and clicked in a method of its own, so its strong references to button
        // and scene end when it returns. A local here could keep the scene alive and fail the
        // test.
        var menu = ClickPlayInAMenu(host, byKeys);
        host.Scenes.LoadScene(1);
        host.Frames(3);
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can reclaim them and what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(menu.IsAlive, "the menu scene outlived its load");
    }

    /// <summary>
    /// A menu scene whose button is clicked, with the pointer (which stays on it) or with Tab and
    /// Submit. Only a weak reference to the scene comes back.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ClickPlayInAMenu(HeadlessHost host, bool byKeys)
    {
        // The builder captures nothing: it stays registered with the host.
        host.Scenes.Register(0, "menu", static s =>
        {
            var canvas = new GameObject("Canvas", s);
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Play", s, canvas.Transform);
            // At position (100, 100) with size (100, 40) the button's middle is (150, 120), the
            // point clicked below.
            go.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 40));
            go.AddComponent<Image>();
            go.AddComponent<Button>();
        });
        host.LoadScene(0);
        var play = host.Scenes.ActiveScene.Objects.First(o => o.Name == "Play").GetComponent<Button>()!;
        if (byKeys)
        {
            // Nothing has focus at first: Next moves it to the scene's one button and Submit then
            // clicks that. The frames in between let the focus move before the second key.
            host.Input.Tap(InputNames.Next);
            host.Frames(2);
            host.Input.Tap(InputNames.Submit);
            host.Frames(2);
        }
        else
        {
            host.Input.SetPointer(new Vector2(150, 120), true);
            host.Frames(1);
            host.Input.SetPointer(new Vector2(150, 120), false);
            host.Frames(1);
        }
        // Without this check a click that missed would let the memory test pass while testing
        // nothing.
        Assert.Equal(1, play.ClickCount);
        return new WeakReference(host.Scenes.ActiveScene);
    }
}
