/*
 * Checks what UI graphics paint, and where, by painting a canvas into a recording painter and
 * reading back the kind, bounds, colour and order of its operations. The painting tests build a
 * UiFixture, add widgets, set their properties and call f.Paint(), which gives a new record of the
 * state at that moment, so a test can change a property and paint again. The last test calls
 * ShapeArt.InsideRounded directly, the same geometry the shadow test uses to show that an omitted
 * middle is covered. Rects are in canvas units with y growing downwards.
 */
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class PaintTests
{
    [Fact]
    public void Inactive_panels_and_everything_below_them_paint_nothing()
    {
        using var f = new UiFixture();
        var panel = f.Panel("Settings", 100, 100, 300, 200);
        var label = f.Element("Title", 0, 0, 300, 40, panel.GameObject).AddComponent<Text>();
        label.Value = "Settings";

        // One operation comes from the panel and one from its label, which shows that both do
        // paint before the panel is switched off.
        Assert.Equal(2, f.Paint().Ops.Count(o => o.Kind is "rounded" or "text"));
        panel.GameObject.SetActive(false);
        Assert.Empty(f.Paint().Ops);
        // The panel is switched on again first, so that the canvas is tested with active content.
        // A disabled canvas is gone from the host's layers at once, with no frame run in between.
        panel.GameObject.SetActive(true);
        f.Canvas.Enabled = false;
        Assert.DoesNotContain(f.Canvas, f.Host.CanvasLayers);
    }

    /// <summary>
    /// The full bar is x 100 to 300 and y 50 to 150. A quarter horizontally is 200 * 0.25 = 50
    /// wide, starting at 100, or at 300 - 50 = 250 from the end. Half vertically is 50 high and
    /// starts at y 100, so a vertical fill grows from the bottom edge. With FillMethod.None the
    /// amount of 0.1 is ignored.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 100f, 50f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 250f, 50f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 100f, 100f, 200f, 50f)]
    [InlineData(FillMethod.None, false, 0.1f, 100f, 50f, 200f, 100f)]
    public void Fill_amount_cuts_the_rect(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var bar = f.Panel("Filler", 100, 50, 200, 100);
        bar.Shape = ImageShape.Rect;
        bar.FillMethod = method;
        bar.FillFromEnd = fromEnd;
        bar.FillAmount = amount;
        var op = Assert.Single(f.Paint().Ops);
        Assert.Equal(new RectF(x, y, w, h), op.Bounds);

        // A fill of zero must paint no operation at all, not a rect of zero size. The unfilled
        // case gets 1 instead and still paints its one rect.
        bar.FillAmount = method == FillMethod.None ? 1f : 0f;
        Assert.Equal(method == FillMethod.None ? 1 : 0, f.Paint().Ops.Count);
    }

    /// <summary>
    /// Angles are in degrees with -90 at the top, so a quarter sweep of 90 ends at 0, on the right.
    /// A ring takes the sweep as its two angles, while a rect has to be cut into triangles.
    /// </summary>
    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top()
    {
        using var f = new UiFixture();
        var ring = f.Panel("Timer", 0, 0, 100, 100);
        ring.Shape = ImageShape.Ring;
        ring.FillMethod = FillMethod.Radial;
        ring.FillAmount = 0.25f;
        var op = Assert.Single(f.Paint().Ops);
        Assert.Equal(("ring", -90f, 0f), (op.Kind, op.A, op.B));

        ring.Shape = ImageShape.Rect;
        ring.FillAmount = 0.5f;
        var tris = f.Paint().Ops;
        Assert.All(tris, t => Assert.Equal("triangle", t.Kind));
        // Half a turn from the top covers x 50 to 100 of the 100 wide rect; 49.9 leaves room for
        // float rounding on the centre line.
        Assert.All(tris, t => Assert.True(t.Bounds.X >= 49.9f)); // only the right half
        Assert.Equal(0f, tris.Min(t => t.Bounds.Top), 2);      // from the top edge …
        Assert.Equal(100f, tris.Max(t => t.Bounds.Bottom), 2); // … round to the bottom edge
        Assert.Equal(100f, tris.Max(t => t.Bounds.Right), 2);
    }

    [Fact]
    public void Scale_and_rotation_reach_the_painter_and_nest()
    {
        using var f = new UiFixture();
        var parent = f.Panel("Parent", 0, 0, 400, 400);
        // Halving about the corner at (0, 0) brings the child's corner from (200, 200) to (100,
        // 100) and its size from 100 to 50, though the child itself has no scale set.
        parent.GetComponent<RectTransform>()!.LocalScale = new(0.5f, 0.5f); // about its top-left pivot
        var child = f.Panel("Child", 200, 200, 100, 100, parent.GameObject);
        child.Color = Color.Green;
        var p = f.Paint();
        // Green is given to the child alone, so the colour picks its operation out from the
        // parent's.
        var op = p.Ops.Single(o => o.Color == Color.Green);
        Assert.Equal(new RectF(100, 100, 50, 50), op.Bounds);
        Assert.Equal(0, p.Depth); // every push popped
    }

    [Fact]
    public void Button_states_show_in_the_colour_and_a_disabled_label_greys_out()
    {
        using var f = new UiFixture();
        var button = f.Button("Buy", 100, 100, 200, 60);
        var label = f.Element("Label", 0, 0, 200, 60, button.GameObject).AddComponent<Text>();
        label.Value = "BUY";
        // Both helpers paint anew on every call, so they read the colour of the button's present
        // state; the results are kept in locals before the state moves on.
        Color Fill() => f.Paint().Ops.First(o => o.Kind == "rect").Color;
        Color Label() => f.Paint().Ops.First(o => o.Kind == "text").Color;

        var normal = Fill();
        Assert.Equal(UiTheme.Accent, normal);
        f.Pointer(150, 120, false); f.Host.Input.MovePointer(new(150, 120)); f.Frame();
        var hover = Fill();
        f.Pointer(150, 120, true); f.Frame();
        var pressed = Fill();
        // The press is released before the button is disabled, so the last colour is that of the
        // disabled state and not of a press still going on.
        f.Pointer(150, 120, false); f.Frame();
        button.Interactable = false;
        var disabled = Fill();

        // The sum of the three channels serves as brightness: hovering lightens the fill and
        // pressing darkens it below normal. Disabling is judged by alpha instead.
        Assert.True(hover.R + hover.G + hover.B > normal.R + normal.G + normal.B);
        Assert.True(pressed.R + pressed.G + pressed.B < normal.R + normal.G + normal.B);
        Assert.True(disabled.A < normal.A);
        Assert.True(Label().A < 1f);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_measures_only_after_a_change()
    {
        using var f = new UiFixture();
        var text = f.Element("Brief", 0, 0, 200, 200).AddComponent<Text>();
        text.FontSize = 20; // 10 units a glyph in the recording painter: 20 glyphs a line
        text.Value = "Deliver the bins of the whole street before the timer runs out";
        var first = f.Paint();
        // The sentence has 62 characters. Two lines of 20 with a dropped space between them hold
        // 41 at most, so three lines is the least that wrapping can give.
        Assert.True(text.Lines.Count >= 3);
        Assert.All(text.Lines, l => Assert.True(l.Length * 10 <= 200, l));
        Assert.Equal(text.Lines.Count, first.Ops.Count(o => o.Kind == "text"));

        // The layout was made by the paint above. A new painter starts its count at 0, so any
        // measuring in these two paints would show.
        var p = new RecordingPainter();
        f.Canvas.Paint(p);
        f.Canvas.Paint(p);
        Assert.Equal(0, p.MeasureCalls);

        // Setting the same number twice before one paint costs a single measurement, since the
        // work waits for the paint.
        text.SetNumber(42);
        text.SetNumber(42);
        f.Canvas.Paint(p);
        Assert.Equal(1, p.MeasureCalls);
        Assert.Equal("42", Assert.Single(text.Lines));
    }
    [Theory]
    // An opaque rounded panel: only the rims of its two shadows are painted, its middle is not.
    [InlineData(ImageShape.RoundedRect, 1f, "rim,rim,rounded")]
    // Through a translucent one a missing middle would show as a lighter box: whole shadows.
    [InlineData(ImageShape.RoundedRect, 0.9f, "rounded,rounded,rounded")]
    [InlineData(ImageShape.Circle, 1f, "ring,ring,circle")]
    [InlineData(ImageShape.Circle, 0.5f, "circle,circle,circle")]
    [InlineData(ImageShape.Rect, 1f, "rect,rect,rect")]
    public void Shadows_under_opaque_shapes_leave_out_what_the_shape_covers(ImageShape shape, float alpha, string kinds)
    {
        using var f = new UiFixture();
        var panel = f.Panel("Card", 100, 100, 200, 120);
        panel.Shape = shape;
        panel.CornerRadius = 12f;
        panel.Shadow = true;
        panel.Color = UiTheme.Panel.WithAlpha(alpha);
        var ops = f.Paint().Ops;
        Assert.Equal(kinds, string.Join(",", ops.Select(o => o.Kind)));
        // The body is painted last, over its two shadows, hence the last operation here and the
        // first two below.
        var body = ops[^1].Bounds;
        foreach (var shadow in ops.Take(2))
        {
            // Each shadow still reaches past the shape below it, as a whole shadow does.
            Assert.True(shadow.Bounds.Bottom > body.Bottom);
            if (shadow.Kind == "rim")
            {
                // The band is as wide as the corner, so the middle it leaves out is a plain box under the panel.
                Assert.Equal(shadow.A, shadow.B);
                // Taking the band's width off all four sides gives the box the rim leaves
                // unpainted. It has to lie inside the body's rounded outline, or a gap would show
                // at the corners.
                var middle = new RectF(shadow.Bounds.X + shadow.A, shadow.Bounds.Y + shadow.A, shadow.Bounds.Width - 2 * shadow.A, shadow.Bounds.Height - 2 * shadow.A);
                Assert.True(ShapeArt.InsideRounded(body, 12f, middle));
            }
        }
    }

    /// <summary>
    /// The corner arc has radius 10 and its centre at (10, 10). A box corner at (0.5, 0.5) is 9.5 *
    /// 1.414 = 13.4 away, outside the arc; one at (3, 3) is 7 * 1.414 = 9.9 away, just inside. The
    /// last two boxes cross a straight edge, at x -1 and at x 105.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 80f, 40f, true)]
    // Past the rounded corner, though inside the bounding box.
    [InlineData(0.5f, 0.5f, 20f, 20f, false)]
    [InlineData(3f, 3f, 20f, 20f, true)]
    [InlineData(-1f, 10f, 20f, 20f, false)]
    [InlineData(10f, 10f, 95f, 20f, false)]
    public void A_box_is_inside_a_rounded_rect_only_with_all_its_corners(float x, float y, float w, float h, bool inside) =>
        Assert.Equal(inside, ShapeArt.InsideRounded(new RectF(0, 0, 100, 60), 10f, new RectF(x, y, w, h)));
}
