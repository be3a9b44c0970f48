using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Platform.UI;

/// <summary>Something a canvas paints in its element's rectangle.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Paints into <paramref name="rect"/> (layout coordinates) with <paramref name="color"/> already tinted and faded.</summary>
    protected internal abstract void Paint(ICanvasPainter painter, in RectF rect, Color color);

    /// <summary>Whether a point in layout coordinates hits the painted shape.</summary>
    protected internal virtual bool HitTest(in RectF rect, Vector2 local) => rect.Contains(local);
}

/// <summary>Fades and locks a whole subtree: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every button below it non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children of its element to its rectangle (scroll views, the minimap frame).</summary>
public sealed class RectMask : Component
{
}

public enum ImageShape { Rect, RoundedRect, Circle, Ring }

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A filled shape or a picture. <see cref="FillAmount"/> cuts it from <see cref="FillFromEnd"/>'s side
/// (horizontal: left, vertical: bottom, radial: from 12 o'clock clockwise) so progress bars and
/// the garbage stop's filler need no extra art.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rect;
    public float CornerRadius { get; set; } = UiTheme.ButtonRadius;
    /// <summary>Ring width as a fraction of the radius.</summary>
    public float RingThickness { get; set; } = 0.25f;
    public ImageTexture? Texture { get; set; }
    public RenderTexture? RenderTexture { get; set; }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Horizontal: fill from the right; vertical: from the top; radial: counter-clockwise.</summary>
    public bool FillFromEnd { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A soft drop shadow under the shape (panels, buttons).</summary>
    public bool Shadow { get; set; }

    /// <summary>A thin border; transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public bool HasPicture => Texture != null || RenderTexture != null;

    /// <summary>Sizes the element to its picture's pixels (one pixel, one canvas unit).</summary>
    public void SetNativeSize()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (Texture != null) rt.SizeDelta = new Vector2(Texture.Width, Texture.Height);
        else if (RenderTexture != null) rt.SizeDelta = new Vector2(RenderTexture.Width, RenderTexture.Height);
    }

    protected internal override void Paint(ICanvasPainter painter, in RectF rect, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        if (FillMethod != FillMethod.None && _fillAmount <= 0f) return;
        var dest = PreserveAspect ? FitAspect(rect) : rect;

        if (Shadow)
        {
            var sc = UiTheme.Shadow.WithAlpha(UiTheme.Shadow.A * color.A);
            var s1 = new RectF(dest.X - 1f, dest.Y + UiTheme.ShadowOffset - 1f, dest.Width + 2f, dest.Height + 2f);
            // Under an opaque shape only the shadow's rim shows: on the software rasteriser every
            // blended pixel counts, and panels cover much of the screen.
            bool hides = color.A >= HidingAlpha && !HasPicture && FillMethod == FillMethod.None;
            PaintShadow(painter, s1, sc.WithAlpha(sc.A * 0.5f), 2f, hides ? dest : null);
            PaintShadow(painter, new RectF(dest.X, dest.Y + UiTheme.ShadowOffset * 0.6f, dest.Width, dest.Height), sc, 0f, hides ? dest : null);
        }

        if (HasPicture) PaintPicture(painter, dest, color);
        else if (FillMethod == FillMethod.Radial) PaintRadial(painter, dest, color);
        else PaintShape(painter, FilledPart(dest), color, 1f, expand: 0f);

        if (Outline.A > 0f && FillMethod == FillMethod.None)
        {
            var oc = Outline.WithAlpha(Outline.A * color.A);
            if (Shape == ImageShape.Circle || Shape == ImageShape.Ring)
            {
                float r = MathF.Min(dest.Width, dest.Height) / 2f;
                painter.FillRing(dest.Center, r - 2f, r, 0f, 360f, oc);
            }
            else painter.StrokeRoundedRect(dest, Shape == ImageShape.Rect ? 0f : CornerRadius, 2f, oc);
        }
    }

    /// <summary>Shapes this opaque hide what is painted under them (through a translucent panel a missing middle shows as a lighter box).</summary>
    public const float HidingAlpha = 0.995f;

    /// <summary>
    /// A shadow shape at <paramref name="r"/>; when <paramref name="cover"/> is given, the shape
    /// painted over it there, the part the cover hides is left out where that is simple to do.
    /// </summary>
    private void PaintShadow(ICanvasPainter painter, in RectF r, Color color, float expand, RectF? cover)
    {
        var e = expand > 0f ? new RectF(r.X - expand, r.Y - expand, r.Width + 2 * expand, r.Height + 2 * expand) : r;
        if (cover is { } c && Shape == ImageShape.RoundedRect)
        {
            float radius = MathF.Min(CornerRadius + expand, MathF.Min(e.Width, e.Height) / 2f);
            float coverRadius = MathF.Min(CornerRadius, MathF.Min(c.Width, c.Height) / 2f);
            // The rim's middle is the shadow inset by its radius: left out when the cover holds all its corners.
            var middle = new RectF(e.X + radius, e.Y + radius, e.Width - 2 * radius, e.Height - 2 * radius);
            if (middle.Width > 0f && middle.Height > 0f && InsideRounded(c, coverRadius, middle))
            {
                painter.FillRoundedRim(e, radius, radius, color);
                return;
            }
        }
        else if (cover is { } d && Shape == ImageShape.Circle)
        {
            float outer = MathF.Min(e.Width, e.Height) / 2f;
            float inner = MathF.Min(d.Width, d.Height) / 2f - Vector2.Distance(e.Center, d.Center);
            if (inner > 1f && inner < outer)
            {
                painter.FillRing(e.Center, inner, outer, 0f, 360f, color);
                return;
            }
        }
        PaintShape(painter, r, color, 1f, expand);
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

    /// <summary>The part of the rect a horizontal or vertical fill keeps.</summary>
    public RectF FilledPart(in RectF r) => FillMethod switch
    {
        FillMethod.Horizontal => FillFromEnd
            ? new RectF(r.Right - r.Width * _fillAmount, r.Y, r.Width * _fillAmount, r.Height)
            : new RectF(r.X, r.Y, r.Width * _fillAmount, r.Height),
        FillMethod.Vertical => FillFromEnd
            ? new RectF(r.X, r.Y, r.Width, r.Height * _fillAmount)
            : new RectF(r.X, r.Bottom - r.Height * _fillAmount, r.Width, r.Height * _fillAmount),
        _ => r,
    };

    private void PaintShape(ICanvasPainter painter, in RectF r, Color color, float fraction, float expand)
    {
        var e = expand > 0f ? new RectF(r.X - expand, r.Y - expand, r.Width + 2 * expand, r.Height + 2 * expand) : r;
        switch (Shape)
        {
            case ImageShape.Rect:
                painter.FillRect(e, color);
                break;
            case ImageShape.RoundedRect:
                painter.FillRoundedRect(e, MathF.Min(CornerRadius + expand, MathF.Min(e.Width, e.Height) / 2f), color);
                break;
            case ImageShape.Circle:
                painter.FillCircle(e.Center, MathF.Min(e.Width, e.Height) / 2f, color);
                break;
            case ImageShape.Ring:
            {
                float outer = MathF.Min(e.Width, e.Height) / 2f;
                painter.FillRing(e.Center, outer * (1f - RingThickness), outer, 0f, 360f * fraction, color);
                break;
            }
        }
    }

    private void PaintRadial(ICanvasPainter painter, in RectF r, Color color)
    {
        // Angles for the painter: degrees from +X, clockwise on screen; 12 o'clock is -90.
        float sweep = 360f * _fillAmount;
        float start = FillFromEnd ? -90f - sweep : -90f;
        float end = start + sweep;
        if (Shape == ImageShape.Circle || Shape == ImageShape.Ring)
        {
            float outer = MathF.Min(r.Width, r.Height) / 2f;
            float inner = Shape == ImageShape.Ring ? outer * (1f - RingThickness) : 0f;
            painter.FillRing(r.Center, inner, outer, start, end, color);
            return;
        }
        PaintRectSector(painter, r, start, sweep, color);
    }

    /// <summary>The part of a rectangle swept from its centre between two angles, as a triangle fan.</summary>
    internal static void PaintRectSector(ICanvasPainter painter, in RectF r, float startDeg, float sweepDeg, Color color)
    {
        var c = r.Center;
        var prev = EdgePoint(r, startDeg);
        // Step through the corners the sweep passes, so every triangle stays inside the rectangle.
        float a = startDeg;
        float end = startDeg + sweepDeg;
        while (a < end)
        {
            float next = MathF.Min(NextCornerAngle(r, a), end);
            var p = EdgePoint(r, next);
            painter.FillTriangle(c, prev, p, color);
            prev = p;
            a = next;
        }
    }

    private static float NextCornerAngle(in RectF r, float afterDeg)
    {
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float ca = MathF.Atan2(hh, hw) * MathUtil.Rad2Deg; // angle of the bottom-right corner
        // Corners in clockwise order (y down): bottom-right, bottom-left, top-left, top-right.
        float best = float.MaxValue;
        Span<float> corners = stackalloc float[] { ca, 180f - ca, 180f + ca, 360f - ca };
        float baseTurn = MathF.Floor(afterDeg / 360f) * 360f;
        for (int turn = 0; turn < 2; turn++)
            foreach (var k in corners)
            {
                float ang = baseTurn + turn * 360f + k;
                if (ang > afterDeg + 1e-3f && ang < best) best = ang;
            }
        return best;
    }

    private static Vector2 EdgePoint(in RectF r, float deg)
    {
        float rad = deg * MathUtil.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return r.Center + new Vector2(dx * t, dy * t);
    }

    private void PaintPicture(ICanvasPainter painter, in RectF dest, Color color)
    {
        bool clip = FillMethod is FillMethod.Horizontal or FillMethod.Vertical && _fillAmount < 1f;
        if (clip) painter.PushClip(FilledPart(dest));
        if (RenderTexture != null) painter.Texture(RenderTexture, dest, color);
        else painter.Image(Texture!, dest, color);
        if (clip) painter.PopClip();
    }

    private RectF FitAspect(in RectF r)
    {
        float w, h;
        if (Texture != null) { w = Texture.Width; h = Texture.Height; }
        else if (RenderTexture != null) { w = RenderTexture.Width; h = RenderTexture.Height; }
        else return r;
        float scale = MathF.Min(r.Width / w, r.Height / h);
        w *= scale; h *= scale;
        return new RectF(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }

    protected internal override bool HitTest(in RectF rect, Vector2 local)
    {
        if (!rect.Contains(local)) return false;
        if (Shape is ImageShape.Circle or ImageShape.Ring)
        {
            float r = MathF.Min(rect.Width, rect.Height) / 2f;
            return Vector2.DistanceSquared(local, rect.Center) <= r * r;
        }
        return true;
    }
}
