/*
 * Stands in for a real canvas painter and keeps a list of what was drawn, so tests can check it
 * without pixels. Each draw call adds one Op whose bounds pass through Map, which applies the
 * current transform. PushTransform and PopTransform must come in pairs, as the current matrix
 * carries over into later paints. Text measuring follows a fixed formula, which makes line breaks
 * predictable.
 */
using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.UI;

/// <summary>Records what a canvas paints, with rects mapped through the pushed transforms to canvas space.</summary>
public sealed class RecordingPainter : ICanvasPainter
{
    /// <summary>
    /// A and B depend on the kind: corner radius for "rounded"; radius and band width for "rim";
    /// radius and thickness for "stroke"; start and end degrees for "ring"; font size in A for
    /// "text". They are stored as passed, not scaled by the transform.
    /// </summary>
    public sealed record Op(string Kind, RectF Bounds, Color Color, string? Text = null, float A = 0f, float B = 0f);

    /// <summary>
    /// Holds the outer matrices while _m is the current one, so an empty stack means that each push
    /// was popped.
    /// </summary>
    private readonly Stack<Matrix3x2> _stack = new();
    private Matrix3x2 _m = Matrix3x2.Identity;

    public List<Op> Ops { get; } = new();
    public int MeasureCalls { get; private set; }
    public int Depth => _stack.Count;
    /// <summary>
    /// The number of clips now open, not a total. Clip rects are not applied, so operations keep
    /// their full bounds.
    /// </summary>
    public int Clips { get; private set; }

    /// <summary>Glyphs are half as wide as the size; lines are one size tall.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        // Counted so that tests can tell reused line breaks from new ones.
        MeasureCalls++;
        return new Vector2(text.Length * size * 0.5f, size);
    }

    /// <summary>
    /// Drops the operations only; the measure count and transform state stay.
    /// </summary>
    public void Clear() => Ops.Clear();

    private RectF Map(RectF r)
    {
        // Maps all four corners and takes their extremes, because a rotated rect is no longer
        // aligned to the axes: a 100 by 100 box turned by 45 degrees is recorded about 141 wide
        // and high.
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.Left, r.Top), _m);
        c[1] = Vector2.Transform(new Vector2(r.Right, r.Top), _m);
        c[2] = Vector2.Transform(new Vector2(r.Right, r.Bottom), _m);
        c[3] = Vector2.Transform(new Vector2(r.Left, r.Bottom), _m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private RectF Around(Vector2 c, float r) => Map(new RectF(c.X - r, c.Y - r, 2 * r, 2 * r));

    public void FillRect(RectF rect, Color color) => Ops.Add(new Op("rect", Map(rect), color));
    public void FillRoundedRect(RectF rect, float radius, Color color) => Ops.Add(new Op("rounded", Map(rect), color, A: radius));
    public void FillRoundedRim(RectF rect, float radius, float width, Color color) => Ops.Add(new Op("rim", Map(rect), color, A: radius, B: width));
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Ops.Add(new Op("stroke", Map(rect), color, A: radius, B: thickness));
    public void FillCircle(Vector2 center, float radius, Color color) => Ops.Add(new Op("circle", Around(center, radius), color));
    /// <summary>
    /// The bounds are those of the full outer circle, however short the sweep; the inner radius is
    /// not recorded.
    /// </summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Ops.Add(new Op("ring", Around(center, outerRadius), color, A: startDegrees, B: endDegrees));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Boxes the triangle before mapping it, so under a rotation the bounds can be larger than
        // the triangle needs.
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        Ops.Add(new Op("triangle", Map(new RectF(x0, y0, x1 - x0, y1 - y0)), color));
    }
    /// <summary>
    /// A line to the left or upwards gives a negative width or height here, which the minimum and
    /// maximum in Map turn back into a normal rect. The thickness is not included.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Ops.Add(new Op("line", Map(new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y)), color));
    /// <summary>
    /// The width is recorded as 0 and the alignment not at all, so the bounds give only the anchor
    /// position and the line height.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        Ops.Add(new Op("text", Map(new RectF(position.X, position.Y, 0, size)), color, text, size));
    public void Texture(RenderTexture texture, RectF destination, Color tint) => Ops.Add(new Op("texture", Map(destination), tint));
    public void Image(ImageTexture texture, RectF destination, Color tint) => Ops.Add(new Op("image", Map(destination), tint));

    public void PushTransform(Vector2 pivot, float rotationDegrees, float scale)
    {
        _stack.Push(_m);
        // Row vectors apply the leftmost matrix first: move the pivot to the origin, scale,
        // rotate, move back, then apply the enclosing transform. With pivot (0, 0) and scale 0.5,
        // (200, 200) becomes (100, 100). Putting _m last is what makes nested transforms work.
        _m = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale)
             * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot) * _m;
    }

    /// <summary>
    /// Throws on an empty stack, so a pop without a push fails the test at once.
    /// </summary>
    public void PopTransform() => _m = _stack.Pop();
    public void PushClip(RectF rect) => Clips++;
    public void PopClip() => Clips--;
}
