/*
 * Checks how UI rects are worked out from anchors, pivot, position and size, and how they behave
 * under nesting, scaling, rotation and reparenting. The theory calls the static ComputeRect with
 * plain numbers. The other tests build real elements through a UiFixture, change a RectTransform
 * and read the rect, corners or centre straight back without stepping a frame. Expected values are
 * worked out by hand in canvas units with y pointing down.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class RectTransformTests
{
    // Parent rect (30, 40, 200, 100) in canvas units, y down.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 40f, 60f, 50f, 30f)]          // top-left anchor and pivot
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 50f, 30f, 105f, 75f, 50f, 30f)]      // centred
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 20f, 185f, 115f, 40f, 20f)]         // bottom-right, inset 5
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -10f, 40f, 45f, 180f, 90f)]        // stretched with a margin
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 8f, -16f, 30f, 38f, 48f, 184f, 30f)]          // top bar, stretched across
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 0f, 0f, 40f, 20f, 130f, 70f, 40f, 20f)]        // pivot at its bottom-left corner
    [InlineData(.25f, 0f, .75f, 1f, .5f, .5f, 10f, 0f, 0f, 0f, 90f, 40f, 100f, 100f)]      // anchors apart, moved right
    public void Anchors_pivot_position_and_size_give_the_rect(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var parent = new RectF(30, 40, 200, 100);
        // Size is added to the span between the anchors, and the pivot is placed at the same
        // fraction of that span plus the position. In the stretched row the width is 200 - 20 =
        // 180, the pivot lies at 30 + 100 = 130, and the left edge is 130 - 90 = 40.
        var r = RectTransform.ComputeRect(parent, new(minX, minY), new(maxX, maxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void Nested_rects_follow_their_parents_and_the_anchored_position_is_the_local_position()
    {
        using var f = new UiFixture();
        var outer = f.Element("Outer", 100, 50, 400, 200);
        var inner = f.Element("Inner", 0, 0, 0, 0, outer).GetComponent<RectTransform>()!;
        inner.Set(new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(60, 40));
        // Anchor and pivot are both the bottom-right corner, so x = 100 + 400 - 10 - 60 = 430 and
        // y = 50 + 200 - 10 - 40 = 200.
        Assert.Equal(new RectF(430, 200, 60, 40), inner.Rect);

        // The local position is measured from the anchor point, here the outer rect's bottom-right
        // corner, so moving it from -10 to -20 shifts the rect left from 430 to 420.
        inner.Transform.LocalPosition = new Vector3(-20, -10, 0);
        Assert.Equal(new Vector2(-20, -10), inner.AnchoredPosition);
        Assert.Equal(420f, inner.Rect.X, 3);
    }

    [Fact]
    public void World_corners_and_centre_include_parent_scale_and_own_rotation()
    {
        using var f = new UiFixture();
        var parent = f.Element("Parent", 0, 0, 400, 400);
        var prt = parent.GetComponent<RectTransform>()!;
        prt.Pivot = new(0.5f, 0.5f);
        prt.AnchoredPosition = new(200, 200); // rect stays (0,0,400,400), pivot at its centre
        prt.LocalScale = new(0.5f, 0.5f);
        var wheel = f.Element("Wheel", 100, 100, 100, 100, parent).GetComponent<RectTransform>()!;
        wheel.Pivot = new(0.5f, 0.5f);
        wheel.AnchoredPosition = new(150, 150);
        wheel.LocalRotation = 90f;

        // The parent's half scale works about its pivot at (200, 200): 200 + (150 - 200) * 0.5 =
        // 175. The 100-unit wheel shrinks to 50, so it covers 150 to 200 on both axes.
        Assert.Equal(175f, wheel.WorldCenter.X, 3);
        Assert.Equal(175f, wheel.WorldCenter.Y, 3);
        Span<Vector2> corners = stackalloc Vector2[4];
        wheel.GetWorldCorners(corners);
        // Turned a quarter clockwise: the top-left corner now sits top-right.
        Assert.Equal(200f, corners[0].X, 2);
        Assert.Equal(150f, corners[0].Y, 2);
        Assert.Equal(90f, wheel.LocalRotation, 3);
        var bounds = wheel.CanvasRect;
        // The tuple comparison is exact, so the rounding absorbs the float error left by the
        // rotation.
        Assert.Equal((150f, 150f, 50f, 50f), (MathF.Round(bounds.X, 2), MathF.Round(bounds.Y, 2), MathF.Round(bounds.Width, 2), MathF.Round(bounds.Height, 2)));

        Assert.True(wheel.ContainsCanvasPoint(new Vector2(190, 190)));
        Assert.False(wheel.ContainsCanvasPoint(new Vector2(210, 175)));
    }

    [Fact]
    public void Reparenting_keeps_the_canvas_position()
    {
        using var f = new UiFixture();
        var a = f.Element("A", 50, 60, 300, 300);
        var b = f.Element("B", 500, 100, 200, 200);
        b.GetComponent<RectTransform>()!.LocalScale = new(2f, 2f);
        var coin = f.Element("Coin", 20, 30, 40, 40, a).GetComponent<RectTransform>()!;
        coin.Pivot = new(0.5f, 0.5f); // the pivot is what stays put; the new parent's scale grows it about there
        // With the pivot centred on the anchored position (20, 30), this is (70, 90) on the
        // canvas. Under b, with its origin at (500, 100) and scale 2, the same point is local
        // (-215, -5).
        var before = coin.WorldCenter;

        coin.SetParentKeepCanvasPosition(b.Transform);

        Assert.Same(b.Transform, coin.Transform.Parent);
        Assert.Equal(before.X, coin.WorldCenter.X, 2);
        Assert.Equal(before.Y, coin.WorldCenter.Y, 2);
    }
}
