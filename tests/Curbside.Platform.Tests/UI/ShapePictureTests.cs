/*
 * Checks the route by which a canvas hands a whole shape or text line to a painter that keeps
 * pictures, instead of painting it step by step. PicturePainter plays that painter: its flag
 * decides whether TryPaint accepts, and accepted pictures go to Shown or Lines while ordinary
 * painting goes to Inner. The tests compare both routes, which must look the same, and check that
 * a picture's description leaves out the fade and values without visible effect, so that one
 * picture can be reused. Widget supplies the image used by most shape tests.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class ShapePictureTests
{
    /// <summary>A painter that has pictures of some shapes: it records what it was asked to show and paints the rest.</summary>
    private sealed class PicturePainter(bool has) : ICanvasPainter, IKeptPictures
    {
        /// <summary>
        /// Holds what was painted the ordinary way. An empty Ops together with an entry in Shown
        /// means that the picture replaced the painting and was not added to it.
        /// </summary>
        public readonly RecordingPainter Inner = new();
        public readonly List<(ShapeArt Art, RectF Rect, float Fade)> Shown = new();
        public readonly List<(TextArt Art, Vector2 TopLeft, float Fade)> Lines = new();

        /// <summary>
        /// True tells the caller that the shape has been dealt with and must not be painted again;
        /// false sends it back to the ordinary calls below. A refused request is not recorded.
        /// </summary>
        public bool TryPaint(in ShapeArt art, in RectF rect, float fade)
        {
            if (has) Shown.Add((art, rect, fade));
            return has;
        }

        public bool TryPaint(in TextArt art, Vector2 topLeft, float fade)
        {
            if (has) Lines.Add((art, topLeft, fade));
            return has;
        }

        /// <summary>
        /// From here down calls are passed to Inner unchanged, so its record can be compared
        /// directly with the one a plain RecordingPainter makes.
        /// </summary>
        public void FillRect(RectF rect, Color color) => Inner.FillRect(rect, color);
        public void FillRoundedRect(RectF rect, float radius, Color color) => Inner.FillRoundedRect(rect, radius, color);
        public void FillRoundedRim(RectF rect, float radius, float width, Color color) => Inner.FillRoundedRim(rect, radius, width, color);
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Inner.StrokeRoundedRect(rect, radius, thickness, color);
        public void FillCircle(Vector2 center, float radius, Color color) => Inner.FillCircle(center, radius, color);
        public void FillRing(Vector2 c, float inner, float outer, float a, float b, Color color) => Inner.FillRing(c, inner, outer, a, b, color);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Inner.FillTriangle(a, b, c, color);
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Inner.Line(from, to, thickness, color);
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Inner.Text(text, position, size, color, align);
        public Vector2 MeasureText(string text, float size) => Inner.MeasureText(text, size);
        public void Texture(RenderTexture texture, RectF destination, Color tint) => Inner.Texture(texture, destination, tint);
        public void Image(ImageTexture texture, RectF destination, Color tint) => Inner.Image(texture, destination, tint);
        public void PushTransform(Vector2 pivot, float rotationDegrees, float scale) => Inner.PushTransform(pivot, rotationDegrees, scale);
        public void PopTransform() => Inner.PopTransform();
        public void PushClip(RectF rect) => Inner.PushClip(rect);
        public void PopClip() => Inner.PopClip();
    }

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with a
    /// discard-named using. Shadow and outline are switched on so that the image has several
    /// layers.
    /// </summary>
    private static (Image Image, UiFixture Fixture) Widget(ImageShape shape)
    {
        var f = new UiFixture();
        var img = f.Panel("Widget", 100, 80, 160, 90);
        img.Shape = shape;
        img.CornerRadius = 14f;
        img.Shadow = true;
        img.Outline = new Color(1f, 1f, 1f, 0.35f);
        return (img, f);
    }

    [Theory]
    [InlineData(ImageShape.RoundedRect, 1f)]
    [InlineData(ImageShape.RoundedRect, 0.9f)]
    [InlineData(ImageShape.Circle, 1f)]
    [InlineData(ImageShape.Circle, 0.6f)]
    [InlineData(ImageShape.Ring, 1f)]
    [InlineData(ImageShape.Rect, 0.8f)]
    public void A_shape_paints_within_its_margin_as_it_did_without_pictures(ImageShape shape, float alpha)
    {
        var (img, f) = Widget(shape);
        using var _ = f;
        // The colour is set before both the paint and the ShapeArt below, which copies the image's
        // values by hand; any value that differed would make the two records unequal.
        img.Color = img.Color.WithAlpha(alpha);
        var plain = f.Paint().Ops;
        var art = new ShapeArt(shape, 160, 90, 14f, img.RingThickness, img.Color, img.Outline, shadow: true);
        var direct = new RecordingPainter();
        art.Paint(direct, new RectF(100, 80, 160, 90));
        // The art alone paints what the image painted, so its picture stands for it.
        Assert.Equal(plain, direct.Ops);
        // The margin is added on all four sides, so the width grows by twice its value. Paint
        // beyond this rect would be cut off in a picture of that size.
        var reach = new RectF(100 - ShapeArt.Margin, 80 - ShapeArt.Margin, 160 + 2 * ShapeArt.Margin, 90 + 2 * ShapeArt.Margin);
        Assert.All(plain, o => Assert.True(o.Bounds.Left >= reach.Left && o.Bounds.Top >= reach.Top &&
                                           o.Bounds.Right <= reach.Right && o.Bounds.Bottom <= reach.Bottom, $"{o.Kind} {o.Bounds}"));
    }

    [Fact]
    public void A_kept_picture_is_shown_instead_and_a_fade_is_left_out_of_it()
    {
        var (img, f) = Widget(ImageShape.RoundedRect);
        using var _ = f;
        var group = f.CanvasObject.AddComponent<CanvasGroup>();
        // The group's alpha reaches the painter as a separate fade argument and is not mixed into
        // the art's fill colour. Otherwise each step of a fade would need a picture of its own.
        group.Alpha = 0.5f;
        var p = new PicturePainter(has: true);
        f.Canvas.Paint(p);
        Assert.Empty(p.Inner.Ops);
        var (art, rect, fade) = Assert.Single(p.Shown);
        Assert.Equal(new RectF(100, 80, 160, 90), rect);
        Assert.Equal(0.5f, fade, 3);
        // The picture is of the unfaded panel: the same one serves the whole fade.
        Assert.Equal(img.Color, art.Fill);

        group.Alpha = 0.25f;
        f.Canvas.Paint(p);
        // Shown grows with each paint, so index 1 is the second paint. Its art equals the first
        // although the alpha went from 0.5 to 0.25.
        Assert.Equal(art, p.Shown[1].Art);
    }

    [Fact]
    public void Without_a_picture_the_shape_is_painted_and_pictures_are_never_asked_for_plain_or_filled_rects()
    {
        var (img, f) = Widget(ImageShape.RoundedRect);
        using var _ = f;
        var none = new PicturePainter(has: false);
        f.Canvas.Paint(none);
        // With every request refused, the result must be the same list of operations that a
        // painter without pictures gets.
        Assert.Equal(f.Paint().Ops, none.Inner.Ops);

        var some = new PicturePainter(has: true);
        // Shadow and outline are both removed, which leaves a single rect operation; a picture
        // would save nothing there.
        img.Shape = ImageShape.Rect;
        img.Shadow = false;
        img.Outline = Color.Clear;
        f.Canvas.Paint(some);
        Assert.Empty(some.Shown);
        Assert.Equal("rect", Assert.Single(some.Inner.Ops).Kind);

        // A bar being filled changes every frame: painted, not kept.
        img.Shape = ImageShape.RoundedRect;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.4f;
        // The plain rect painted above is still in the record. Without clearing it, the last check
        // would pass even if the bar painted nothing.
        some.Inner.Clear();
        f.Canvas.Paint(some);
        Assert.Empty(some.Shown);
        Assert.NotEmpty(some.Inner.Ops);
    }

    /// <summary>
    /// Equality decides whether a kept picture can be used again. A circle has no corners and no
    /// ring, and an outline with alpha 0 is invisible whatever its red channel says, so those
    /// differences must not count.
    /// </summary>
    [Fact]
    public void Values_that_cannot_change_the_pixels_do_not_tell_two_pictures_apart()
    {
        var white = new Color(1f, 1f, 1f);
        var a = new ShapeArt(ImageShape.Circle, 50, 50, 4f, 0.1f, white, new Color(1f, 0f, 0f, 0f), true);
        var b = new ShapeArt(ImageShape.Circle, 50, 50, 9f, 0.3f, white, Color.Clear, true);
        Assert.Equal(a, b);
        // Equal arts need equal hash codes, or a lookup in a hash table would miss the picture
        // already kept.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // One visible value changes at a time from here: the fill's alpha, the height by a single
        // unit, then the shadow. The corner radius, ignored for the circle, does count for a
        // rounded rect.
        Assert.NotEqual(a, new ShapeArt(ImageShape.Circle, 50, 50, 4f, 0.1f, white.WithAlpha(0.9f), Color.Clear, true));
        Assert.NotEqual(a, new ShapeArt(ImageShape.Circle, 50, 51, 4f, 0.1f, white, Color.Clear, true));
        Assert.NotEqual(a, new ShapeArt(ImageShape.Circle, 50, 50, 4f, 0.1f, white, Color.Clear, false));
        Assert.NotEqual(new ShapeArt(ImageShape.RoundedRect, 50, 50, 4f, 0f, white, Color.Clear, true),
                        new ShapeArt(ImageShape.RoundedRect, 50, 50, 6f, 0f, white, Color.Clear, true));
    }

    /// <summary>
    /// The line is 5 glyphs of 6 units, 30 wide, in a label from x 100 to 260. It starts at 100 on
    /// the left, at 180 - 15 = 165 when centred and at 260 - 30 = 230 on the right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 100f)]
    [InlineData(TextAlign.Center, 180f - 15f)]
    [InlineData(TextAlign.Right, 260f - 30f)]
    public void A_label_line_is_shown_as_one_picture_placed_by_its_alignment(TextAlign align, float left)
    {
        using var f = new UiFixture();
        var label = f.Element("Speed", 100, 80, 160, 40).AddComponent<Text>();
        label.Value = "42 km";
        label.FontSize = 12f; // 6 units a glyph in the recording painter: 30 wide
        label.Align = align;
        label.Bold = true;
        label.Shadow = true;
        label.Color = new Color(1f, 0.8f, 0.2f, 0.9f);
        var group = f.CanvasObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        var none = new PicturePainter(has: false);
        f.Canvas.Paint(none);
        // Without a picture: the shadow, the glyphs and the bold pass, as always.
        Assert.Equal(f.Paint().Ops, none.Inner.Ops);
        // The three text operations are all of the same line. With pictures they become a single
        // entry in Lines, which is why the art has to carry the shadow and bold flags.
        Assert.Equal(3, none.Inner.Ops.Count(o => o.Kind == "text"));

        var some = new PicturePainter(has: true);
        f.Canvas.Paint(some);
        Assert.DoesNotContain(some.Inner.Ops, o => o.Kind == "text");
        var (art, topLeft, fade) = Assert.Single(some.Lines);
        // The line is centred vertically in the label: 80 + (40 - 12) / 2 = 94.
        Assert.Equal(new Vector2(left, 80f + (40f - 12f) / 2f), topLeft);
        Assert.Equal(("42 km", 30f, true, true), (art.Line, art.Width, art.Shadow, art.Bold));
        // The label's own alpha of 0.9 stays in the picture's colour, while the group's 0.5 is
        // handed over separately as the fade.
        Assert.Equal(label.Color, art.Color);
        Assert.Equal(0.5f, fade, 3);
        // The picture holds all three passes.
        var inside = new RecordingPainter();
        art.Paint(inside, topLeft);
        // The size stands in for the line's height, so the vertical test allows each pass to begin
        // at most one margin above or below the line's own top.
        Assert.All(inside.Ops, o => Assert.True(o.Bounds.Left >= topLeft.X - art.Margin && o.Bounds.Top >= topLeft.Y - art.Margin &&
                                                o.Bounds.Top + art.Size <= topLeft.Y + art.Size + art.Margin, o.ToString()));
    }
}
