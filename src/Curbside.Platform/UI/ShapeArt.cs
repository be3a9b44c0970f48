using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.UI;

/// <summary>
/// A plain shape as an <see cref="Image"/> paints it: its shadow, its fill and its outline. The
/// same values always give the same pixels, so a painter can keep a picture of it (<see cref="IKeptPictures"/>).
/// </summary>
public readonly struct ShapeArt : IEquatable<ShapeArt>
{
    public readonly ImageShape Shape;
    public readonly float Width, Height, CornerRadius, RingThickness;
    public readonly Color Fill, Outline;
    public readonly bool Shadow;

    public ShapeArt(ImageShape shape, float width, float height, float cornerRadius, float ringThickness, Color fill, Color outline, bool shadow)
    {
        Shape = shape;
        Width = width;
        Height = height;
        // Values that cannot change the pixels are left out, so they do not tell two pictures apart.
        CornerRadius = shape == ImageShape.RoundedRect ? cornerRadius : 0f;
        RingThickness = shape == ImageShape.Ring ? ringThickness : 0f;
        Fill = fill;
        Outline = outline.A > 0f ? outline : Color.Clear;
        Shadow = shadow;
    }

    /// <summary>How far the painting reaches past the shape's rect on any side (the shadow's drop and spread, the outline).</summary>
    public const float Margin = UiTheme.ShadowOffset + 4f;

    /// <summary>Shapes this opaque hide what is painted under them (through a translucent panel a missing middle shows as a lighter box).</summary>
    public const float HidingAlpha = 0.995f;

    /// <summary>Paints the shape into <paramref name="rect"/> (its size is the art's).</summary>
    public void Paint(ICanvasPainter painter, in RectF rect)
    {
        if (Fill.A <= 0f) return;
        if (Shadow) PaintShadows(painter, Shape, CornerRadius, RingThickness, rect, Fill.A, Fill.A >= HidingAlpha);
        PaintShape(painter, Shape, CornerRadius, RingThickness, rect, Fill, 0f);
        if (Outline.A > 0f) PaintOutline(painter, Shape, CornerRadius, rect, Outline.WithAlpha(Outline.A * Fill.A));
    }

    /// <summary>The soft drop shadow under a shape of strength <paramref name="alpha"/>; <paramref name="hides"/>: an opaque shape is painted over it.</summary>
    internal static void PaintShadows(ICanvasPainter painter, ImageShape shape, float cornerRadius, float ringThickness, in RectF dest, float alpha, bool hides)
    {
        var sc = UiTheme.Shadow.WithAlpha(UiTheme.Shadow.A * alpha);
        var s1 = new RectF(dest.X - 1f, dest.Y + UiTheme.ShadowOffset - 1f, dest.Width + 2f, dest.Height + 2f);
        // Under an opaque shape only the shadow's rim shows: on the software rasteriser every
        // blended pixel counts, and panels cover much of the screen.
        RectF? cover = hides ? dest : null;
        PaintShadow(painter, shape, cornerRadius, ringThickness, s1, sc.WithAlpha(sc.A * 0.5f), 2f, cover);
        PaintShadow(painter, shape, cornerRadius, ringThickness, new RectF(dest.X, dest.Y + UiTheme.ShadowOffset * 0.6f, dest.Width, dest.Height), sc, 0f, cover);
    }

    /// <summary>
    /// A shadow shape at <paramref name="r"/>; when <paramref name="cover"/> is given, the shape
    /// painted over it there, the part the cover hides is left out where that is simple to do.
    /// </summary>
    private static void PaintShadow(ICanvasPainter painter, ImageShape shape, float cornerRadius, float ringThickness, in RectF r, Color color, float expand, RectF? cover)
    {
        var e = expand > 0f ? new RectF(r.X - expand, r.Y - expand, r.Width + 2 * expand, r.Height + 2 * expand) : r;
        if (cover is { } c && shape == ImageShape.RoundedRect)
        {
            float radius = MathF.Min(cornerRadius + expand, MathF.Min(e.Width, e.Height) / 2f);
            float coverRadius = MathF.Min(cornerRadius, MathF.Min(c.Width, c.Height) / 2f);
            // The rim's middle is the shadow inset by its radius: left out when the cover holds all its corners.
            var middle = new RectF(e.X + radius, e.Y + radius, e.Width - 2 * radius, e.Height - 2 * radius);
            if (middle.Width > 0f && middle.Height > 0f && InsideRounded(c, coverRadius, middle))
            {
                painter.FillRoundedRim(e, radius, radius, color);
                return;
            }
        }
        else if (cover is { } d && shape == ImageShape.Circle)
        {
            float outer = MathF.Min(e.Width, e.Height) / 2f;
            float inner = MathF.Min(d.Width, d.Height) / 2f - Vector2.Distance(e.Center, d.Center);
            if (inner > 1f && inner < outer)
            {
                painter.FillRing(e.Center, inner, outer, 0f, 360f, color);
                return;
            }
        }
        PaintShape(painter, shape, cornerRadius, ringThickness, r, color, expand);
    }

    /// <summary>Whether all of <paramref name="box"/> lies inside the rounded rect <paramref name="r"/> with corner <paramref name="radius"/>.</summary>
    internal static bool InsideRounded(in RectF r, float radius, in RectF box)
    {
        Span<Vector2> corners = [new(box.Left, box.Top), new(box.Right, box.Top), new(box.Left, box.Bottom), new(box.Right, box.Bottom)];
        foreach (var p in corners)
        {
            if (p.X < r.Left || p.X > r.Right || p.Y < r.Top || p.Y > r.Bottom) return false;
            // Nearest point of the rounded rect's inner box: outside it, the corner's circle decides.
            var q = Vector2.Clamp(p, new Vector2(r.Left + radius, r.Top + radius), new Vector2(r.Right - radius, r.Bottom - radius));
            if (Vector2.DistanceSquared(p, q) > radius * radius) return false;
        }
        return true;
    }

    internal static void PaintShape(ICanvasPainter painter, ImageShape shape, float cornerRadius, float ringThickness, in RectF r, Color color, float expand)
    {
        var e = expand > 0f ? new RectF(r.X - expand, r.Y - expand, r.Width + 2 * expand, r.Height + 2 * expand) : r;
        switch (shape)
        {
            case ImageShape.Rect:
                painter.FillRect(e, color);
                break;
            case ImageShape.RoundedRect:
                painter.FillRoundedRect(e, MathF.Min(cornerRadius + expand, MathF.Min(e.Width, e.Height) / 2f), color);
                break;
            case ImageShape.Circle:
                painter.FillCircle(e.Center, MathF.Min(e.Width, e.Height) / 2f, color);
                break;
            case ImageShape.Ring:
            {
                float outer = MathF.Min(e.Width, e.Height) / 2f;
                painter.FillRing(e.Center, outer * (1f - ringThickness), outer, 0f, 360f, color);
                break;
            }
        }
    }

    internal static void PaintOutline(ICanvasPainter painter, ImageShape shape, float cornerRadius, in RectF dest, Color color)
    {
        if (shape is ImageShape.Circle or ImageShape.Ring)
        {
            float r = MathF.Min(dest.Width, dest.Height) / 2f;
            painter.FillRing(dest.Center, r - 2f, r, 0f, 360f, color);
        }
        else painter.StrokeRoundedRect(dest, shape == ImageShape.Rect ? 0f : cornerRadius, 2f, color);
    }

    public bool Equals(ShapeArt o) =>
        Shape == o.Shape && Width == o.Width && Height == o.Height && CornerRadius == o.CornerRadius &&
        RingThickness == o.RingThickness && Fill == o.Fill && Outline == o.Outline && Shadow == o.Shadow;

    public override bool Equals(object? obj) => obj is ShapeArt o && Equals(o);

    public override int GetHashCode() => HashCode.Combine((int)Shape | (Shadow ? 16 : 0), Width, Height, CornerRadius, RingThickness, Fill, Outline);
}

/// <summary>
/// A painter that can keep pictures of plain shapes and lines of text and show one instead of
/// painting them again (one textured quad in place of a shadow, a fill and an outline, or of a
/// shadow and two passes of glyphs).
/// </summary>
public interface IKeptPictures
{
    /// <summary>
    /// Shows the kept picture of <paramref name="art"/> in <paramref name="rect"/>, faded by
    /// <paramref name="fade"/>; false when there is none yet, and the caller paints the shape itself.
    /// </summary>
    bool TryPaint(in ShapeArt art, in RectF rect, float fade);

    /// <summary>The same for a line of text whose left end is at <paramref name="topLeft"/>.</summary>
    bool TryPaint(in TextArt art, Vector2 topLeft, float fade);
}
