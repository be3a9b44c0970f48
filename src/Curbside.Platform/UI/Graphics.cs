using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Platform.UI;

/// <summary>Something a canvas paints in its element's rectangle.</summary>
public abstract partial class Graphic : Component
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
public sealed partial class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every button below it non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children of its element to its rectangle (scroll views, the minimap frame).</summary>
public sealed partial class RectMask : Component
{
}

public enum ImageShape { Rect, RoundedRect, Circle, Ring }

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A filled shape or a picture. <see cref="FillAmount"/> cuts it from <see cref="FillFromEnd"/>'s side
/// (horizontal: left, vertical: bottom, radial: from 12 o'clock clockwise) so progress bars and
/// the garbage stop's filler need no extra art.
/// </summary>
public sealed partial class Image : Graphic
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

        if (!HasPicture && FillMethod == FillMethod.None)
        {
            // A plain shape: painted from its values alone, so the painter may show a kept picture of it.
            if (painter is IKeptPictures pictures && (Shape != ImageShape.Rect || Shadow || Outline.A > 0f))
            {
                // A fade (a group's alpha, a greyed button) is left out of the picture and applied when it is shown.
                float own = Color.A;
                float fade = own > 0f && color.A < own ? color.A / own : 1f;
                var unfaded = fade < 1f ? color.WithAlpha(own) : color;
                if (pictures.TryPaint(new ShapeArt(Shape, dest.Width, dest.Height, CornerRadius, RingThickness, unfaded, Outline, Shadow), dest, fade)) return;
            }
            new ShapeArt(Shape, dest.Width, dest.Height, CornerRadius, RingThickness, color, Outline, Shadow).Paint(painter, dest);
            return;
        }

        if (Shadow) ShapeArt.PaintShadows(painter, Shape, CornerRadius, RingThickness, dest, color.A, hides: false);
        if (HasPicture) PaintPicture(painter, dest, color);
        else if (FillMethod == FillMethod.Radial) PaintRadial(painter, dest, color);
        else ShapeArt.PaintShape(painter, Shape, CornerRadius, RingThickness, FilledPart(dest), color, 0f);

        if (Outline.A > 0f && FillMethod == FillMethod.None)
            ShapeArt.PaintOutline(painter, Shape, CornerRadius, dest, Outline.WithAlpha(Outline.A * color.A));
    }

    /// <summary>Shapes this opaque hide what is painted under them (through a translucent panel a missing middle shows as a lighter box).</summary>
    public const float HidingAlpha = ShapeArt.HidingAlpha;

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
