using System.Numerics;

namespace Curbside.Platform.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// 2-D drawing on the 1024 × 576 canvas (origin top-left, y down). The window backend scales the
/// canvas to the window; the UI draws only through this, so it never sees the graphics library.
/// </summary>
public interface ICanvasPainter
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    /// <summary>
    /// The band of a filled rounded rect within <paramref name="width"/> (at most the radius) of its
    /// edge, its middle left out: for a shape whose middle something opaque covers anyway. Painting
    /// it whole is right too.
    /// </summary>
    void FillRoundedRim(RectF rect, float radius, float width, Color color) => FillRoundedRect(rect, radius, color);
    void FillCircle(Vector2 center, float radius, Color color);
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Text whose top edge is at <paramref name="position"/>.Y, aligned on its X.</summary>
    void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);
    void Texture(RenderTexture texture, RectF destination, Color tint);
    void Image(ImageTexture texture, RectF destination, Color tint);
    /// <summary>Rotates (degrees, clockwise on screen) and scales what follows about <paramref name="pivot"/>.</summary>
    void PushTransform(Vector2 pivot, float rotationDegrees, float scale);
    void PopTransform();
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>A picture made in code (RGBA8, row-major, top row first).</summary>
public sealed class ImageTexture
{
    public ImageTexture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Backend data; owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }
}
