/*
 * Stands in for a real painter in the ad tests by storing a bounding box for each drawn shape and
 * the string of each text. Tests hand it to an ad network's Paint, then check that boxes lie
 * inside an area or that a label was painted. Nothing is drawn, and colours, thickness and radii
 * of corners are dropped.
 */
using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Ads;

/// <summary>Keeps the bounds of every primitive painted, and every text.</summary>
internal sealed class RecordingPainter : ICanvasPainter
{
    public readonly List<RectF> Bounds = new();
    public readonly List<string> Texts = new();

    /// <summary>
    /// Takes two corners in any order and stores a box with positive size: a line from (10, 5) to
    /// (2, 9) becomes X 2, Y 5, width 8, height 4.
    /// </summary>
    private void Add(float x0, float y0, float x1, float y1) =>
        Bounds.Add(new RectF(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0)));

    public void FillRect(RectF r, Color c) => Add(r.X, r.Y, r.Right, r.Bottom);
    public void FillRoundedRect(RectF r, float radius, Color c) => Add(r.X, r.Y, r.Right, r.Bottom);
    public void StrokeRoundedRect(RectF r, float radius, float t, Color c) => Add(r.X, r.Y, r.Right, r.Bottom);
    public void FillCircle(Vector2 c, float r, Color col) => Add(c.X - r, c.Y - r, c.X + r, c.Y + r);
    /// <summary>
    /// Records the full outer circle whatever the angles are, so a short arc gets a box larger than
    /// itself.
    /// </summary>
    public void FillRing(Vector2 c, float ri, float ro, float a0, float a1, Color col) => Add(c.X - ro, c.Y - ro, c.X + ro, c.Y + ro);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color col) =>
        Add(Math.Min(a.X, Math.Min(b.X, c.X)), Math.Min(a.Y, Math.Min(b.Y, c.Y)), Math.Max(a.X, Math.Max(b.X, c.X)), Math.Max(a.Y, Math.Max(b.Y, c.Y)));

    public void Line(Vector2 a, Vector2 b, float t, Color c) => Add(a.X, a.Y, b.X, b.Y);

    public void Text(string text, Vector2 p, float size, Color c, TextAlign align = TextAlign.Left)
    {
        Texts.Add(text);
        float w = MeasureText(text, size).X;
        // The point is the left end, the middle or the right end of the text. "Ad" at size 20
        // measures 20 wide, so centred on x = 100 its box starts at 90.
        float x = align switch { TextAlign.Center => p.X - w / 2, TextAlign.Right => p.X - w, _ => p.X };
        Add(x, p.Y, x + w, p.Y + size);
    }

    // Roughly what a sans font measures; enough to see text overflow its box.
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void Texture(RenderTexture t, RectF d, Color tint) => Add(d.X, d.Y, d.Right, d.Bottom);
    public void Image(ImageTexture t, RectF d, Color tint) => Add(d.X, d.Y, d.Right, d.Bottom);
    /// <summary>
    /// Transforms and clips are ignored, so the bounds stay in the coordinates the caller passed,
    /// and clipped content is recorded at full size.
    /// </summary>
    public void PushTransform(Vector2 pivot, float r, float s) { }
    public void PopTransform() { }
    public void PushClip(RectF r) { }
    public void PopClip() { }
}
